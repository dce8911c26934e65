/*
 * Checks how LoginManager turns a sign-in request into a call to Google Play Games or Facebook and
 * then into one script callback. LuaConfigInfo.loginType and the account type given to SignIn
 * together choose the service; a pair that does not match gets the error callback at once. The
 * fakes in ServicesWorld record calls and answer when their completion is run, so a test starts
 * the manager, sets the answer, signs in and lets the world settle before it looks at the lines.
 * Start-up, pausing, sign-out and missing script functions are covered as well.
 */
using Core.Tests.Online.Fakes;
using Platform;
using Platform.Sdk;
using Platform.Ui;

namespace Core.Tests.Online;

public sealed class LoginManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own world, fakes
    /// and recorded callbacks.
    /// </summary>
    private readonly ServicesWorld w = new();

    public void Dispose() => w.Dispose();

    // Login type × account type → the library call made and the script callback that follows
    // (the fakes answer on worker threads; "random" stands for the 20-character string).
    [Theory]
    [InlineData(1, 1, "Authenticate", "loginMgrSignInCallback nil 1 g-42 random")]
    [InlineData(1, 2, "", "loginMgrErrCallback nil 2")]
    [InlineData(1, 3, "", "loginMgrErrCallback nil 3")]
    [InlineData(2, 3, "LogIn public_profile,email,user_friends", "loginMgrSignInCallback nil 3 fb-7 random")]
    [InlineData(2, 1, "", "loginMgrErrCallback nil 1")]
    [InlineData(2, 2, "", "loginMgrErrCallback nil 2")]
    [InlineData(3, 3, "", "loginMgrErrCallback nil 3")]
    [InlineData(3, 2, "", "loginMgrErrCallback nil 2")]
    [InlineData(0, 1, "", "loginMgrErrCallback nil 1")]
    public void SignInMatrix(int loginType, int accountType, string libraryCall, string callback)
    {
        LuaConfigInfo.loginType = loginType;
        // Answers arrive on worker threads here, which gives the thread check at the end its
        // meaning: callbacks must still run on the main thread.
        w.Completions.OnWorker = true;
        var login = w.StartLogin();
        w.Settle();
        // Starting the manager already calls both libraries, so those calls are removed before the
        // sign-in is counted.
        ClearCalls();
        UIDebugList.Clear();

        w.L.DoString($"import('LoginManager') LoginManager.Instance:SignIn({accountType})");
        w.Settle();

        // Graph requests follow a successful Facebook login, so they are left out to compare the
        // login call alone.
        var calls = w.PlayGames.Calls.Concat(w.Facebook.Calls).Where(c => !c.StartsWith("API", StringComparison.Ordinal)).ToArray();
        Assert.Equal(libraryCall.Length == 0 ? [] : [libraryCall], calls);
        var line = Assert.Single(w.Callbacks).Line;
        if (callback.EndsWith(" random", StringComparison.Ordinal))
        {
            var prefix = callback[..^"random".Length];
            Assert.StartsWith(prefix, line, StringComparison.Ordinal);
            Assert.Matches("^[A-Za-z0-9]{20}$", line[prefix.Length..]);
        }
        else
        {
            Assert.Equal(callback, line);
        }

        Assert.Equal(accountType, login.curAccountType);
        Assert.Equal($"loginType === {loginType}", UIDebugList.Entries[0]);
        Assert.Equal($"accountType === {accountType}", UIDebugList.Entries[1]);
        // The script state belongs to the main thread, so an answer from a worker must be handed
        // over before the callback runs.
        Assert.All(w.Callbacks, c => Assert.Equal(w.MainThreadId, c.Thread));
    }

    [Fact]
    public void AGoogleSuccessOpensTheLeaderboardAndEachSuccessHasItsOwnRandomString()
    {
        var login = w.StartLogin();
        Assert.Equal("Activate debug=True", w.PlayGames.Calls.First());
        login.SignIn(1);
        login.SignIn(1);
        w.Settle();

        Assert.True(RankingUtility.successAuth);
        var randoms = w.Lines.Select(l => l.Split(' ')).Select(p =>
        {
            Assert.Equal(["loginMgrSignInCallback", "nil", "1", "g-42"], p[..4]);
            return p[4];
        }).ToArray();
        Assert.Equal(2, randoms.Length);
        Assert.NotEqual(randoms[0], randoms[1]);
        // Each SignIn first writes two entries, its login type and account type. Two calls fill
        // indexes 0 to 3, and the first answer's three entries follow at 4 to 6.
        Assert.Equal(["GoogleSignIn : True", "Google UserName: Tester", "Google id: g-42"], UIDebugList.Entries[4..7]);
    }

    [Fact]
    public void AGoogleFailureCallsTheFailureCallbackAndLeavesTheLeaderboardFlag()
    {
        var login = w.StartLogin();
        w.PlayGames.AuthAnswer = Answer.Fail;
        login.SignIn(1);
        w.Settle();
        Assert.Equal(["loginMgrFailureCallback nil 1"], w.Lines);
        Assert.Contains("GoogleSignIn : False", UIDebugList.Entries);
        Assert.False(RankingUtility.successAuth);

        // With the flag already true, a second failure shows that failing does not write it at
        // all; the first part alone could not tell that from setting it to false.
        RankingUtility.successAuth = true;
        login.SignIn(1);
        w.Settle();
        Assert.True(RankingUtility.successAuth);
    }

    [Fact]
    public void EachCompletionAnswersWithTheAccountTypeOfItsOwnSignIn()
    {
        var login = w.StartLogin();
        // A late answer is held until ReleaseLate, which leaves time to change the current account
        // type while the first sign-in is still open.
        w.PlayGames.AuthAnswer = Answer.Late;
        login.SignIn(1);
        login.SignIn(3);
        login.SetCurAccountType(2);
        w.Settle();
        Assert.Equal(["loginMgrErrCallback nil 3"], w.Lines);
        Assert.Equal(1, w.Completions.HeldCount);

        w.Completions.ReleaseLate();
        w.Settle();
        // The held answer reports 1, the type its own SignIn was given, though the current type
        // has since been 3 and then 2; it does not change the current type back either.
        Assert.StartsWith("loginMgrSignInCallback nil 1 g-42 ", w.Callbacks[1].Line, StringComparison.Ordinal);
        Assert.Equal(2, login.curAccountType);
    }

    [Fact]
    public void AnAnswerAfterTheManagerIsGoneIsDropped()
    {
        var login = w.StartLogin();
        w.PlayGames.AuthAnswer = Answer.Late;
        login.SignIn(1);
        EngineObject.Destroy(login.GameObject);
        // Destroy takes effect when the world steps, so the step must come before the answer is
        // released; otherwise the manager would still be there to receive it.
        w.World.Step();
        w.Completions.ReleaseLate();
        w.Settle();
        Assert.Empty(w.Lines);
        Assert.False(RankingUtility.successAuth);
    }

    /// <summary>
    /// A login that fails is reported in the same way as one the user cancels: with no user logged
    /// in, the script gets the cancel callback and not the failure one.
    /// </summary>
    [Theory]
    [InlineData(Answer.Cancel)]
    [InlineData(Answer.Fail)]
    public void AFacebookLogInWithoutAUserIsACancelAndSendsNoGraphRequest(Answer answer)
    {
        LuaConfigInfo.loginType = 2;
        var login = w.StartLogin();
        w.Facebook.LoginAnswer = answer;
        login.SignIn(3);
        w.Settle();

        Assert.Equal(["loginMgrCancelCallback nil 3"], w.Lines);
        Assert.True(w.Log.Contains("User cancelled login", LogLevel.Info));
        Assert.DoesNotContain(w.Facebook.Calls, c => c.StartsWith("API", StringComparison.Ordinal));
    }

    [Fact]
    public void AFacebookSuccessLogsTheUserAndPermissionsButNeverTheTokenThenAsksTheGraph()
    {
        LuaConfigInfo.loginType = 2;
        var login = w.StartLogin();
        w.Facebook.LoginAnswer = Answer.Late;
        login.SignIn(3);
        w.Settle();
        Assert.Empty(w.Lines);

        w.Completions.ReleaseLate();
        // One step is enough for the login answer, and using it instead of Settle shows the state
        // before the Graph requests are answered.
        w.World.Step();
        var messages = w.Log.Messages().ToList();
        var first = messages.IndexOf("aToken.UserId: fb-7");
        // The user and permission lines must follow each other directly. If the first is missing,
        // IndexOf gives -1, Skip drops nothing and the comparison fails.
        Assert.Equal(["aToken.UserId: fb-7", "aToken.Permissions: public_profile", "aToken.Permissions: email"], messages.Skip(first).Take(3));
        Assert.StartsWith("loginMgrSignInCallback nil 3 fb-7 ", Assert.Single(w.Lines), StringComparison.Ordinal);
        Assert.Equal(
            ["API GET /me?fields=first_name", "API GET /me/picture?type=square&height=128&width=128"],
            w.Facebook.Calls.Where(c => c.StartsWith("API", StringComparison.Ordinal)));

        w.Settle();
        Assert.True(w.Log.Contains("Hi: Ann"));
        // The token must stay out of both outputs, the log and the on-screen debug list.
        Assert.DoesNotContain(w.Log.Messages(), m => m.Contains(FakeFacebook.SecretToken, StringComparison.Ordinal));
        Assert.DoesNotContain(UIDebugList.Entries, m => m.Contains(FakeFacebook.SecretToken, StringComparison.Ordinal));
    }

    /// <summary>
    /// The sign-in has been reported before the name request is answered, so its error must not add
    /// a second callback.
    /// </summary>
    [Fact]
    public void AGraphNameErrorIsOnlyLogged()
    {
        LuaConfigInfo.loginType = 2;
        var login = w.StartLogin();
        w.Facebook.NameAnswer = new GraphResult("rate limited", null);
        login.SignIn(3);
        w.Settle();
        Assert.True(w.Log.Contains("DisplayUserName  rate limited"));
        Assert.Single(w.Lines);
    }

    /// <summary>
    /// The current account type alone decides here, not the login type: 3 logs out of Facebook, 1
    /// signs out of Google, and others only write the log line. No callback follows and the type is
    /// kept.
    /// </summary>
    [Theory]
    [InlineData(3, "LogOut", "")]
    [InlineData(1, "", "SignOut")]
    [InlineData(2, "", "")]
    [InlineData(0, "", "")]
    public void SignOutGoesToTheServiceOfTheCurrentAccountType(int accountType, string facebookCall, string playGamesCall)
    {
        var login = w.StartLogin();
        w.Settle();
        ClearCalls();
        login.SetCurAccountType(accountType);
        login.SignOut();

        Assert.True(w.Log.Contains($"SignOut  curAccountType == {accountType}"));
        Assert.Equal(facebookCall.Length == 0 ? [] : [facebookCall], w.Facebook.Calls);
        Assert.Equal(playGamesCall.Length == 0 ? [] : [playGamesCall], w.PlayGames.Calls);
        Assert.Empty(w.Lines);
        Assert.Equal(accountType, login.curAccountType);
    }

    [Fact]
    public void StartUpActivatesTheAppOnceTheSocialSdkIsUpAndResumeActivatesItAgain()
    {
        LuaConfigInfo.loginType = 2;
        w.StartLogin();
        w.Settle();
        Assert.Equal(["Init hide=True", "ActivateApp"], w.Facebook.Calls);
        Assert.DoesNotContain(w.PlayGames.Calls, c => c.StartsWith("Activate", StringComparison.Ordinal));

        ClearCalls();
        // Pausing does nothing; only the return from a pause activates the app, and it does so
        // without a second Init because the SDK is already up.
        EngineLoop.SetApplicationPaused(true);
        Assert.Empty(w.Facebook.Calls);
        EngineLoop.SetApplicationPaused(false);
        Assert.Equal(["ActivateApp"], w.Facebook.Calls);
    }

    [Fact]
    public void AFailedSocialSdkStartIsLoggedAndResumeStartsItWithoutAHideHandler()
    {
        w.Facebook.InitSucceeds = false;
        w.StartLogin();
        w.Settle();
        Assert.True(w.Log.Contains("Failed to Initialize the Facebook SDK"));

        ClearCalls();
        w.Facebook.InitSucceeds = true;
        // Resuming finds the SDK not started and tries again, this time without a hide handler;
        // the app is activated only once that start succeeds.
        EngineLoop.SetApplicationPaused(false);
        w.Settle();
        Assert.Equal(["Init hide=False", "ActivateApp"], w.Facebook.Calls);
    }

    [Fact]
    public void TheSocialSdkScreensStopTimeUntilTheGameIsShownAgain()
    {
        w.Completions.OnWorker = true;
        w.StartLogin();
        w.Settle();
        var hide = w.Facebook.HideHandler!;
        // False means the game is hidden. The call comes from another thread, so the time scale
        // must stay at 1 until the next step applies the change on the main thread.
        OnOtherThread(() => hide(false));
        Assert.Equal(1f, Time.TimeScale);
        w.World.Step();
        Assert.Equal(0f, Time.TimeScale);
        OnOtherThread(() => hide(true));
        w.World.Step();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void CallbacksMissingFromTheScriptsAreSkipped()
    {
        // The error callback is present but is a number, and the others are absent; both cases
        // must be skipped without an error, while the rest of the sign-in still takes effect.
        w.L.DoString("call_lua_obj = { loginMgrErrCallback = 5 }");
        var login = w.StartLogin();
        login.SignIn(3);
        login.SignIn(1);
        w.Settle();
        Assert.Empty(w.Lines);
        Assert.True(RankingUtility.successAuth);

        w.L.DoString("call_lua_obj = nil");
        // The manager picks up the script table when it starts, so a new one is needed to see it
        // missing. The newest manager also becomes Instance, although the first still exists.
        var other = new GameObject("other").AddComponent<LoginManager>();
        w.World.Step();
        Assert.Null(other.luaObject);
        other.SignIn(3);
        Assert.Same(other, LoginManager.Instance);
    }

    /// <summary>
    /// Join waits for the action to finish, so what a test checks next does not depend on thread
    /// timing.
    /// </summary>
    private static void OnOtherThread(Action a)
    {
        var t = new Thread(() => a());
        t.Start();
        t.Join();
    }

    /// <summary>
    /// Empties only the recorded library calls; script callbacks and debug entries stay.
    /// </summary>
    private void ClearCalls()
    {
        w.PlayGames.Calls.Clear();
        w.Facebook.Calls.Clear();
    }
}
