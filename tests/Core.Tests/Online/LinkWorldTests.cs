/*
 * Checks which parts of the link's state belong to one world and which pass to the next. NetHttp,
 * MainTick and CT are used through static members, but their values are looked up in the current
 * world. One test runs two hosts at the same time and compares what each reads back; the other
 * fills one world and then replaces it, by a new host or by EngineLoop.Reset.
 */
using Platform;

namespace Core.Tests.Online;

/// <summary>
/// The server link belongs to its world: hosts side by side keep their own addresses, session,
/// cipher keys and link component, and a world made from another takes over only the settings.
/// </summary>
public sealed class LinkWorldTests
{
    /// <summary>
    /// Makes settings that are easy to tell apart: a key of eight equal characters, the shortest
    /// length accepted, and an IV of eight bytes with that character's code.
    /// </summary>
    private static LinkSettings Keys(char c) => new(new string(c, 8), Enumerable.Repeat((byte)c, 8).ToArray());

    [Fact]
    public async Task HostsInTwoFlowsKeepTheirOwnLinkAndKeys()
    {
        using var meet = new Barrier(2);

        // Each flow makes its host inside Task.Run, so the world is tied to that task and not to
        // the test's own flow.
        Task<string> Flow(string name, char key) => Task.Run(() =>
        {
            new HeadlessHost();
            var link = new GameObject("DontDestroy").AddComponent<NetHttp>();
            var beats = new Scripting.HeartbeatRecorder();
            NetHttp.HTTP_URL = "http://" + name;
            // The char is converted to its number, so 'a' is read back as 97 and 'b' as 98.
            NetHttp.SID = key;
            MainTick.heartbeatSender = beats;
            CT.Configure(Keys(key));
            CT.abc(name, name, "1");
            CT.m_strEncryptKey = name + "-slot";
            // Neither flow reads before both have written; without this meeting the flows could
            // run one after the other and shared state would go unnoticed. The timeout makes a
            // lost partner a failed assertion instead of a hang.
            Assert.True(meet.SignalAndWait(TimeSpan.FromSeconds(30)));

            var seen = string.Join(" ", NetHttp.HTTP_URL, NetHttp.SID, CT.k, CT.m1, CT.m_strEncryptKey);
            Assert.Same(link, NetHttp.Instance);
            Assert.Same(beats, MainTick.heartbeatSender);
            Assert.True(meet.SignalAndWait(TimeSpan.FromSeconds(30)));
            return seen;
        });

        // Task.WhenAll returns results in the order of its arguments, not of completion, so flow a
        // comes first.
        Assert.Equal(
            ["http://a 97 aaaaaaaa a a-slot", "http://b 98 bbbbbbbb b b-slot"],
            await Task.WhenAll(Flow("a", 'a'), Flow("b", 'b')));
    }

    [Theory]
    [InlineData("a fresh host")]
    [InlineData("the loop's reset")]
    public void AFreshWorldTakesOverTheLinksSettingsButNotItsSession(string fresh)
    {
        new HeadlessHost();
        NetHttp.HTTP_DOOR_URL = "http://portal/ZqPortalServer/x";
        NetHttp.HTTP_URL = "http://game/ZqGameServer/x";
        NetHttp.HTTP_UPDATE_URL = "http://update/";
        NetHttp.RequestTimeout = TimeSpan.FromSeconds(3);
        CT.Configure(Keys('k'));
        new GameObject("DontDestroy").AddComponent<NetHttp>();
        Assert.NotNull(NetHttp.Instance);
        NetHttp.SID = 5;
        NetHttp.TOKEN = 7;
        NetHttp.responseHeaders["a"] = "b";
        MainTick.tickMaxCount = 3;
        MainTick.heartbeatSender = new Scripting.HeartbeatRecorder();
        CT.abc("m1", "m2", "0");
        CT.m_strEncryptKey = "slot";

        if (fresh == "a fresh host")
        {
            new HeadlessHost();
        }
        else
        {
            EngineLoop.Reset();
        }

        // These five values and the IV are the settings that carry over.
        Assert.Equal(
            ("http://portal/ZqPortalServer/x", "http://game/ZqGameServer/x", "http://update/", TimeSpan.FromSeconds(3), "kkkkkkkk"),
            (NetHttp.HTTP_DOOR_URL, NetHttp.HTTP_URL, NetHttp.HTTP_UPDATE_URL, NetHttp.RequestTimeout, CT.k));
        Assert.Equal(Enumerable.Repeat((byte)'k', 8), CT.IV);
        // From here on the values are back at a new world's start: no component, no session
        // numbers, headers or key parts, and the heartbeat sender and tick limit at their
        // defaults.
        Assert.Null(NetHttp.Instance);
        Assert.Equal((0L, 0L), (NetHttp.SID, NetHttp.TOKEN));
        Assert.Empty(NetHttp.responseHeaders);
        Assert.Null(NetHttp.Cur_Cookie);
        Assert.Equal(50, MainTick.tickMaxCount);
        Assert.Same(HttpLinkHeartbeat.Shared, MainTick.heartbeatSender);
        Assert.Equal((null, null, null, null), (CT.m1, CT.m2, CT.m3, CT.m_strEncryptKey));
    }
}
