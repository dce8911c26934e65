/*
 * Gives static settings of many subsystems values that differ from their defaults, calls
 * CoreState.Reset and compares them with the expected defaults. A setting added here needs a line
 * in both halves: checked without being changed first, it would pass even if the reset skipped it.
 */
using Dabuger;
using Engine;
using Platform;

namespace Core.Tests;

public sealed class CoreStateTests
{
    [Fact]
    public void TheCoreResetPutsEverySubsystemsStaticsBack()
    {
        // The settings below go into this flow's own world, never into the process's.
        CoreState.Reset();
        Cons.isKvexDebug = true;
        Cons.SCREEN_W = 640;
        Dabug.isEnable = false;
        LuaConfigInfo.loginType = 3;
        NetHttp.SID = 5;
        NetHttp.HTTP_URL = "http://x";
        NetHttp.responseHeaders["a"] = "b";
        MainTick.tickMaxCount = 7;
        MainTick.heartbeatSender = null!;
        CT.abc("a", "b", "c");
        CT.m_strEncryptKey = "key";
        S2.VersionReplyTimeout = 1f;
        Application.TargetFrameRate = 30;
        NetHttp.RequestTimeout = TimeSpan.FromSeconds(1);
        global::Startup.HotUpdate.DownloadTimeout = TimeSpan.FromSeconds(1);
        CheckerBoot.StartAtOnce = true;

        CoreState.Reset();

        Assert.False(Cons.isKvexDebug);
        Assert.Equal(0, Cons.SCREEN_W);
        Assert.True(Dabug.isEnable);
        Assert.Equal(0, LuaConfigInfo.loginType);
        Assert.Equal((0L, ""), (NetHttp.SID, NetHttp.HTTP_URL));
        Assert.Empty(NetHttp.responseHeaders);
        Assert.Equal(50, MainTick.tickMaxCount);
        // The reset has to restore the shared sender itself; a new instance of the same type would
        // fail.
        Assert.Same(HttpLinkHeartbeat.Shared, MainTick.heartbeatSender);
        Assert.Equal((null, null, null, null), (CT.m1, CT.m2, CT.m3, CT.m_strEncryptKey));
        Assert.Equal(15f, S2.VersionReplyTimeout);
        Assert.Equal(-1, Application.TargetFrameRate);
        // Both time limits were set to one second above, so neither default can pass by accident.
        Assert.Equal((TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(300)), (NetHttp.RequestTimeout, global::Startup.HotUpdate.DownloadTimeout));
        Assert.False(CheckerBoot.StartAtOnce);
    }
}
