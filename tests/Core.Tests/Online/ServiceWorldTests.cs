/*
 * Tests that service state held in static members is separate for each world. One test runs two
 * flows at once, each filling the slots and reading its own values back; the other fills them in a
 * single flow, then starts a new host or resets the loop and checks what is left. No fixture is
 * shared: each test builds its own host and fakes.
 */
using Core.Tests.Online.Fakes;
using Platform;
using Platform.Sdk;

namespace Core.Tests.Online;

/// <summary>
/// The platform services belong to their world: the managers, the SDK slots, the social
/// platform and the scripts' pending callbacks of one host are not another's, and a fresh world
/// starts without them (only the store names, settings, are taken over).
/// </summary>
public sealed class ServiceWorldTests
{
    [Fact]
    public async Task HostsInTwoFlowsKeepTheirOwnServices()
    {
        // Both flows must meet twice, which forces their writes and reads to overlap instead of
        // leaving that to chance.
        using var meet = new Barrier(2);

        Task<bool> Flow() => Task.Run(() =>
        {
            new HeadlessHost();
            var completions = new Completions();
            var playGames = new FakePlayGames(completions);
            PlatformSdks.PlayGames = playGames;
            playGames.Activate();
            var host = SDKManager.Instance;
            var channel = host.GameObject.AddComponent<SDKMgr>();
            var store = host.GameObject.AddComponent<IAPManager>();
            RankingUtility.SetSuccessAuth(true);
            // Neither flow reads before both have written, so a slot shared between them would
            // hold the wrong object for at least one. The timeout keeps a flow from waiting
            // forever if the other one failed.
            Assert.True(meet.SignalAndWait(TimeSpan.FromSeconds(30)));

            var own = ReferenceEquals(playGames, PlatformSdks.PlayGames) && ReferenceEquals(playGames, Social.Active) &&
                ReferenceEquals(host, SDKManager.Instance) && ReferenceEquals(channel, SDKMgr.Instance) &&
                ReferenceEquals(store, IAPManager.Instance) && RankingUtility.successAuth;
            // Holds each world in place until both flows have finished comparing.
            Assert.True(meet.SignalAndWait(TimeSpan.FromSeconds(30)));
            return own;
        });

        var own = await Task.WhenAll(Flow(), Flow());
        Assert.All(own, Assert.True);
    }

    [Theory]
    [InlineData("a fresh host")]
    [InlineData("the loop's reset")]
    public void AFreshWorldStartsWithoutTheServicesButKeepsTheStoreNames(string fresh)
    {
        new HeadlessHost();
        var java = new FakeJava();
        PlatformSdks.Java = java;
        PlatformSdks.Store = new FakeStore(new Completions());
        PlatformSdks.Firebase = new FakeFirebase();
        // This slot is only read, not replaced: the final check needs its default object to show
        // that a fresh world makes another.
        var standIn = PlatformSdks.Facebook;
        new FakePlayGames(new Completions()).Activate();
        var host = SDKManager.Instance;
        host.GameObject.AddComponent<IAPManager>();
        host.GameObject.AddComponent<SDKMgr>();
        host.GameObject.AddComponent<AnalyticsManager>();
        // Confirms the instance was really set, so that finding null later means it was cleared.
        Assert.NotNull(AnalyticsManager.Instance);
        RankingUtility.SetSuccessAuth(true);
        IAPManager.GOOGLE_PLAY_STORE_NAME = "Play";

        if (fresh == "a fresh host")
        {
            new HeadlessHost();
        }
        else
        {
            EngineLoop.Reset();
        }

        // Only the Google name was changed, so the pair shows that a changed name is carried over
        // and the other keeps its default.
        Assert.Equal(("Play", "AppleAppStore"), (IAPManager.GOOGLE_PLAY_STORE_NAME, IAPManager.APPLE_STORE_NAME));
        Assert.Null(SDKManager.instance);
        Assert.Null(IAPManager.Instance);
        Assert.Null(SDKMgr.Instance);
        Assert.Null(AnalyticsManager.Instance);
        Assert.Null(LoginManager.Instance);
        Assert.False(RankingUtility.successAuth);
        // Cleared slots do not become null; they fall back to default implementations that callers
        // can still use.
        Assert.IsType<NoSocialPlatform>(Social.Active);
        Assert.IsType<NoJavaBridge>(PlatformSdks.Java);
        Assert.IsType<Platform.Sdk.Desktop.DesktopStore>(PlatformSdks.Store);
        Assert.NotSame(standIn, PlatformSdks.Facebook);
    }
}
