/*
 * Checks an analytics component against recording fakes: how it starts when the library's
 * dependencies are present or missing, and how script calls turn into service calls. Each test
 * gets a new ServicesWorld, adds the component to a new GameObject, which wakes it at once, and
 * then compares the fakes' call lists and the on-screen debug list. The script tests go through
 * the Lua state, so they cover the binding's choice of overload as well as the method it picks. A
 * fake has to be installed before the component is added, because waking already uses it.
 */
using Core.Tests.Online.Fakes;
using Platform;
using Platform.Sdk;
using Platform.Ui;

namespace Core.Tests.Online;

public sealed class AnalyticsManagerTests : IDisposable
{
    private readonly ServicesWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void WithTheDependenciesThereCollectionAndTheUserAreSetWhenItWakes()
    {
        var analytics = new GameObject("SDKManager").AddComponent<AnalyticsManager>();
        Assert.Same(analytics, AnalyticsManager.Instance);
        Assert.Equal(DependencyStatus.Available, analytics.dependencyStatus);
        // The order is part of the check: dependencies first, then collection, then the user
        // property and the user id.
        Assert.Equal(["Check Available", "Collection True", "UserProperty sign_up_method=Google", "UserId uber_user_510"], w.Firebase.Calls);
        Assert.Equal(["Enabling data collection.", "Set user properties."], UIDebugList.Entries);
    }

    [Theory]
    [InlineData(DependencyStatus.Available, "Collection True")]
    [InlineData(DependencyStatus.UnavilableMissing, "Could not resolve all Firebase dependencies: UnavilableMissing")]
    [InlineData(DependencyStatus.UnavailableUpdating, "Could not resolve all Firebase dependencies: UnavailableUpdating")]
    public void MissingDependenciesAreFixedOnTheLibrarysThreadAndCheckedAgain(DependencyStatus afterFix, string outcome)
    {
        // The fake hands out its answers in order, so the first check gets UnavilableMissing and
        // the one after the fix gets afterFix.
        w.Firebase = new FakeFirebase(DependencyStatus.UnavilableMissing, afterFix);
        // The component reaches the library through PlatformSdks, so replacing the world's own
        // reference is not enough.
        Platform.Sdk.PlatformSdks.Firebase = w.Firebase;
        var analytics = new GameObject("SDKManager").AddComponent<AnalyticsManager>();
        Assert.Equal(DependencyStatus.UnavilableMissing, analytics.dependencyStatus);
        // The fix is still open here, so no second check has been made and the status keeps its
        // first value.
        Assert.Equal(["Check UnavilableMissing", "Fix"], w.Firebase.Calls);

        // The follow-up runs on a pool thread; the debug list takes its line from there.
        w.Firebase.Fix.SetResult();
        // UserId is the last call of a successful start, so waiting for it lets the calls before
        // it finish. The two failing cases end with their debug line instead.
        bool Done() => w.Firebase.Calls.Contains("UserId uber_user_510") || UIDebugList.Entries.Contains(outcome);
        Assert.True(SpinWait.SpinUntil(Done, TimeSpan.FromSeconds(30)), "the fix's follow-up did not run");
        Assert.Equal(afterFix, analytics.dependencyStatus);
        // The outcome is a library call in the Available case and a debug line in the others, so
        // either list may hold it.
        Assert.True(w.Firebase.Calls.Contains(outcome) || UIDebugList.Entries.Contains(outcome), outcome);
    }

    // The script forms as the binding chooses them (the count includes the component), each
    // with its debug-list line and what reaches the services.
    [Theory]
    [InlineData("a:SendFirebaseLogEvent('start')", "SendFirebaseLogEvent: start", "Event start")]
    [InlineData("a:SendFirebaseLogEvent('lvl', 'level', 5)", "SendFirebaseLogEvent: lvl,level,5", "Event lvl level=5")]
    [InlineData("a:SendFirebaseLogEvent('lvl', 'level', 5.9)", "SendFirebaseLogEvent: lvl,level,5", "Event lvl level=5")]
    [InlineData("a:SendFirebaseLogEvent('lvl', 'level', '5')", "SendFirebaseLogEvent: lvl,level,5", "Event lvl level=\"5\"")]
    [InlineData("a:SendFacebookLogEvent('buy')", "fb  log event: ", "LogAppEvent buy none none")]
    [InlineData("a:SendKochavaLogEvent('open')", "SendKochavaLogEvent: open", "Kochava open \"\"")]
    [InlineData("a:SendKochavaLogEvent('open', 'x=1')", "SendKochavaLogEvent: open,x=1", "Kochava open \"x=1\"")]
    public void ScriptSendForms(string call, string debugLine, string sent)
    {
        new GameObject("SDKManager").AddComponent<AnalyticsManager>();
        // Waking left its own calls and debug lines, which would spoil the exact comparisons
        // below.
        w.Firebase.Calls.Clear();
        UIDebugList.Clear();
        w.L.DoString("import('AnalyticsManager') local a = AnalyticsManager.Instance " + call);
        Assert.Equal([debugLine], UIDebugList.Entries);
        // The three lists are joined, so an event that also reached a second service would fail.
        // In the rows above, 5.9 is cut to the integer 5, while the text '5' stays text and is
        // recorded in quotes.
        Assert.Equal([sent], w.Firebase.Calls.Concat(w.Facebook.Calls).Concat(w.Attribution.Calls));
    }

    [Theory]
    [InlineData("a:SendFirebaseLogEvent('lvl', 'level')", "invalid arguments to method: AnalyticsManager.SendFirebaseLogEvent")]
    [InlineData("a:SendFirebaseLogEvent()", "invalid arguments to method: AnalyticsManager.SendFirebaseLogEvent")]
    [InlineData("a:SendFirebaseLogEvent('lvl', 'level', true)", "invalid arguments to method: AnalyticsManager.SendFirebaseLogEvent")]
    [InlineData("a:SendKochavaLogEvent()", "invalid arguments to method: AnalyticsManager.SendKochavaLogEvent")]
    [InlineData("a:SendKochavaLogEvent('a', 'b', 'c')", "invalid arguments to method: AnalyticsManager.SendKochavaLogEvent")]
    [InlineData("a:SendFacebookLogEvent()", "no overload for method 'AnalyticsManager.SendFacebookLogEvent' takes '1' arguments")]
    [InlineData("a:SendFacebookLogEvent('a', 'b')", "no overload for method 'AnalyticsManager.SendFacebookLogEvent' takes '3' arguments")]
    public void OtherArgumentListsRaiseTheScriptError(string call, string error)
    {
        new GameObject("SDKManager").AddComponent<AnalyticsManager>();
        // With the start-up calls removed, an empty list at the end shows that the rejected call
        // did not reach the library.
        w.Firebase.Calls.Clear();
        var text = w.World.LuaError("import('AnalyticsManager') local a = AnalyticsManager.Instance " + call);
        Assert.Contains(error, text, StringComparison.Ordinal);
        Assert.Empty(w.Firebase.Calls);
    }
}
