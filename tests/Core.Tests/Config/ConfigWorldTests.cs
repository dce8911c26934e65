/*
 * Checks where static state lives by writing it and reading it back. One test runs two flows in
 * step, each with its own headless host, and compares what each reads once both have written. The
 * other fills two groups of statics, starts a new world either by constructing a HeadlessHost or
 * through EngineLoop.Reset, and expects the first group to survive and the second to be back at
 * its starting values.
 */
using Configs;
using Dabuger;
using Engine;
using Platform;
using Startup;

namespace Core.Tests.Config;

/// <summary>
/// The configuration, start-up and loading-screen statics belong to their world: hosts side by
/// side keep their own switches, and a world made from another takes over only the settings
/// (what the command line or a tool set before its host), never what the world found or was asked.
/// </summary>
public sealed class ConfigWorldTests
{
    [Fact]
    public async Task HostsInTwoFlowsKeepTheirOwnSwitches()
    {
        // Neither flow passes the first meeting until both have written, so a static shared
        // between them would show the other flow's values.
        using var meet = new Barrier(2);

        Task<string> Flow(bool on, int loginType) => Task.Run(() =>
        {
            new HeadlessHost();
            Cons.isENC = on;
            Cons.SCREEN_W = loginType * 100;
            Dabug.isEnable = on;
            LuaConfigInfo.loginType = loginType;
            AudioPlayer.soundVolume = loginType / 10f;
            Assert.True(meet.SignalAndWait(TimeSpan.FromSeconds(30)));

            var seen = string.Join(" ", Cons.isENC, Cons.SCREEN_W, Dabug.isEnable, LuaConfigInfo.loginType, AudioPlayer.soundVolume);
            // Keeps either flow from ending before the other has read its values.
            Assert.True(meet.SignalAndWait(TimeSpan.FromSeconds(30)));
            return seen;
        });

        // Flow(true, 1) writes width 1 * 100 = 100 and volume 1 / 10f = 0.1. WhenAll returns
        // results in argument order, whichever flow ends first.
        Assert.Equal(
            ["True 100 True 1 0.1", "False 200 False 2 0.2"],
            await Task.WhenAll(Flow(true, 1), Flow(false, 2)));
    }

    [Theory]
    [InlineData("a fresh host")]
    [InlineData("the loop's reset")]
    public void AFreshWorldTakesOverTheSettingsButNotWhatTheWorldFound(string fresh)
    {
        new HeadlessHost();
        // Held in a local so that the later check can compare the very same delegate instance.
        Action<string> hook = _ => { };
        Cons.isENC = true;
        Cons.platform = "iOS";
        Dabug.isEnable = false;
        GameConfig.PATH = "Other.xml";
        LuaController.luaMemoryLimitMB = 64;
        S2.VersionReplyTimeout = 2f;
        HotUpdate.DownloadTimeout = TimeSpan.FromSeconds(4);
        S1.UnpackFailedText = "unpack failed";
        CheckerBoot.StartAtOnce = true;
        UpdateStage.PhaseReached = hook;
        DelegateFactory.dict[typeof(Action)] = _ => () => { };

        // The values from here on must be lost. Each differs from the default asserted at the end,
        // so a leftover would show.
        LuaConfigInfo.loginType = 2;
        LuaConfigInfo.channel = "c";
        S1.withoutScreen = true;
        SLoading.loadingType = 3;
        SLoading.sceneName = "World";
        BLoading.sceneName = "S5";
        AudioPlayer.musicVolume = 0.5f;
        var root = new GameObject("DontDestroy");
        root.AddComponent<DontDestroy>();
        S2.manHttp = root.AddComponent<NetHttp>();
        // Proves the component registered its game object, so the null check at the end shows a
        // loss and not a value that was never set.
        Assert.Same(root, DontDestroy.instance);

        if (fresh == "a fresh host")
        {
            new HeadlessHost();
        }
        else
        {
            EngineLoop.Reset();
        }

        Assert.Equal((true, "iOS", false, "Other.xml", 64), (Cons.isENC, Cons.platform, Dabug.isEnable, GameConfig.PATH, LuaController.luaMemoryLimitMB));
        Assert.Equal((2f, TimeSpan.FromSeconds(4), "unpack failed", true), (S2.VersionReplyTimeout, HotUpdate.DownloadTimeout, S1.UnpackFailedText, CheckerBoot.StartAtOnce));
        Assert.Same(hook, UpdateStage.PhaseReached);
        Assert.True(DelegateFactory.dict.ContainsKey(typeof(Action)));

        Assert.Equal((0, null), (LuaConfigInfo.loginType, LuaConfigInfo.channel));
        Assert.False(S1.withoutScreen);
        Assert.Equal((0, null, null), (SLoading.loadingType, SLoading.sceneName, BLoading.sceneName));
        Assert.Equal(1f, AudioPlayer.musicVolume);
        Assert.Null(DontDestroy.instance);
        Assert.Null(S2.manHttp);
    }
}
