/*
 * Tests the MainTick component, which calls the script function callTick once a second and sends a
 * heartbeat every sixty ticks. Setting IsStart, to either value, sends a heartbeat at once; fixed
 * steps then drive the periodic work. The constructor puts a recorder in the static sender slot
 * and sets the static session values before any component exists, so the tests read the sent
 * bodies without a network.
 */
using Engine;
using Platform;

namespace Core.Tests.Scripting;

/// <summary>Records heartbeats instead of sending them.</summary>
public sealed class HeartbeatRecorder : IHeartbeatSender
{
    public List<(int Cmd, string Json)> Sent { get; } = [];

    public NetHttp.defineDeleMethod? Callback { get; private set; }

    /// <summary>
    /// Keeps the callback without invoking it, so a test can play the server's reply when it
    /// chooses.
    /// </summary>
    public void Send(int cmd, string json, NetHttp.defineDeleMethod callback)
    {
        Sent.Add((cmd, json));
        Callback = callback;
    }
}

public sealed class MainTickTests : IDisposable
{
    // callTick counts its calls and remembers how many arguments the last one got.
    private const string CallLuaObj = """
        call_lua_obj = { n = 0, args = -1 }
        function call_lua_obj.callTick(...) call_lua_obj.n = call_lua_obj.n + 1 call_lua_obj.args = select('#', ...) end
        """;

    private readonly ScriptWorld w = new();
    private readonly HeartbeatRecorder beats = new();

    public MainTickTests()
    {
        MainTick.heartbeatSender = beats;
        NetHttp.SID = 5;
        NetHttp.TOKEN = 7;
    }

    public void Dispose() => w.Dispose();

    private double Ticks() => (double)w.Lua("return call_lua_obj.n")[0]!;

    private static MainTick NewTick() => new GameObject("MainTick").AddComponent<MainTick>();

    /// <summary>
    /// At 50 fixed steps per second, the call made on starting plus one at step 50 gives 2. By step
    /// 2999 there have been 1 + 59 = 60 calls; step 3000 makes the 61st, which completes sixty
    /// periodic ticks, sends the second heartbeat and resets the count. Stopping sends a third,
    /// after which 200 steps add nothing.
    /// </summary>
    [Fact]
    public void HeartbeatAtEverySetAndEverySixtyTicksAndCallTickOnceASecond()
    {
        w.Lua(CallLuaObj);
        var tick = NewTick();
        tick.IsStart = true;
        Assert.Equal([(3001, """{"sid":5,"token":7}""")], beats.Sent);
        Assert.Equal("""{"sid":5,"token":7}""", tick.sendJason);
        Assert.Equal(new object?[] { 1.0, 0.0 }, w.Lua("return call_lua_obj.n, call_lua_obj.args"));

        w.Step(49);
        Assert.Equal(1.0, Ticks());
        w.Step();
        Assert.Equal(2.0, Ticks());
        Assert.Equal(0.0, w.Lua("return call_lua_obj.args")[0]);

        w.Step(2949);
        Assert.Single(beats.Sent);
        Assert.Equal(60.0, Ticks());
        w.Step();
        Assert.Equal(2, beats.Sent.Count);
        Assert.Equal(61.0, Ticks());
        Assert.Equal(0, tick.count);

        tick.IsStart = false;
        Assert.Equal(3, beats.Sent.Count);
        w.Step(200);
        Assert.Equal(61.0, Ticks());
        Assert.Equal(3, beats.Sent.Count);
        Assert.Equal(3200, Time.FixedStepCount);
    }

    /// <summary>
    /// 1500 steps make 30 periodic ticks, plus the call on starting, so 31. Setting IsStart again
    /// while running rebuilds the body and sends it, but neither calls callTick nor resets the
    /// count.
    /// </summary>
    [Fact]
    public void ASecondSetSendsAgainWithTheCurrentSessionButCallsTickOnlyOnceAndKeepsTheCount()
    {
        w.Lua(CallLuaObj);
        var tick = NewTick();
        tick.IsStart = true;
        NetHttp.SID = 9;
        w.Step(1500);
        Assert.Equal(30, tick.count);
        Assert.Equal(31.0, Ticks());

        tick.IsStart = true;
        Assert.Equal(31.0, Ticks());
        Assert.Equal(30, tick.count);
        Assert.Equal(["""{"sid":5,"token":7}""", """{"sid":9,"token":7}"""], beats.Sent.Select(b => b.Json));

        // The periodic heartbeat comes after the rest of the current 60 ticks, with the body of the last set.
        NetHttp.SID = 11;
        w.Step(1499);
        Assert.Equal(2, beats.Sent.Count);
        w.Step();
        Assert.Equal("""{"sid":9,"token":7}""", beats.Sent[^1].Json);
        Assert.Equal(3, beats.Sent.Count);
    }

    /// <summary>
    /// The log shows the last two characters of the token and a star for each one before them. The
    /// minus sign counts as a character: "-4321" has five, so three stars and then 21. A single
    /// digit is left as it is.
    /// </summary>
    [Theory]
    [InlineData(123456789L, """{"sid":5,"token":*******89}""")]
    [InlineData(7L, """{"sid":5,"token":7}""")]
    [InlineData(-4321L, """{"sid":5,"token":***21}""")]
    public void TheLogLineMasksTheTokenButTheBodyKeepsIt(long token, string logged)
    {
        NetHttp.TOKEN = token;
        var tick = NewTick();
        tick.IsStart = true;
        Assert.True(w.Log.Contains("sendJason == " + logged, LogLevel.Info));
        Assert.Equal($$"""{"sid":5,"token":{{token}}}""", beats.Sent.Single().Json);
        // Short and negative tokens skip this check; a lone 7 could turn up in other messages.
        if (token > 99)
        {
            Assert.DoesNotContain(w.Log.Messages(), m => m.Contains(token.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        }
    }

    [Fact]
    public void AFailingCallTickDoesNotMakeEveryStepTick()
    {
        // The wrapper counts the call through the first function and throws from the second call
        // on, so the call on starting succeeds. Steps 50 and 100 fail, giving three calls.
        w.Lua(CallLuaObj + " local ok = call_lua_obj.callTick  function call_lua_obj.callTick() ok() if call_lua_obj.n > 1 then error('tick broke') end end");
        var tick = NewTick();
        tick.IsStart = true;
        w.Step(100);
        Assert.Equal(3.0, Ticks());
        // Both counters move on although the call throws. A tickCount left at its limit would make
        // each following step tick again.
        Assert.Equal(2, tick.count);
        Assert.Equal(0, tick.tickCount);
        Assert.True(w.Log.Contains("tick broke", LogLevel.Error));
        Assert.Single(beats.Sent);
    }

    [Fact]
    public void TheScriptTableIsLookedUpUntilItExistsAndThenNeverAgain()
    {
        var tick = NewTick();
        tick.IsStart = true;
        w.Step(50);
        Assert.Null(MainTick.calLua);

        // A table without callTick is kept: ticks are skipped, heartbeats still go out.
        w.Lua("call_lua_obj = { n = 0 }");
        tick.IsStart = true;
        Assert.NotNull(MainTick.calLua);
        Assert.Null(MainTick.callLuaFunc);
        // This creates a new table, but MainTick still holds the earlier one, which has no
        // callTick. The new table's count therefore stays 0, and the three heartbeats come from
        // the three sets.
        w.Lua(CallLuaObj);
        tick.IsStart = true;
        w.Step(100);
        Assert.Equal(0.0, Ticks());
        Assert.Equal(3, beats.Sent.Count);
    }

    /// <summary>
    /// The period is the number of whole fixed steps in a second: 1 / 0.02 = 50, and 1 / 0.03 =
    /// 33.3 becomes 33. The 7 stored beforehand proves that starting MainTick overwrites it, even
    /// with IsStart never set.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 50)]
    [InlineData(0.03f, 33)]
    public void StartingSetsTheTickPeriodOfEveryScriptComponent(float fixedStep, int period)
    {
        Time.FixedDeltaTime = fixedStep;
        // Matching the frame time to the fixed step makes one Step equal one fixed step.
        w.Host.FrameTime = fixedStep;
        w.Lua("T = { n = 0, Tick = function(self) self.n = self.n + 1 end }");
        MainTick.tickMaxCount = 7;
        NewTick();
        var script = LuaBehaviour.Add(new GameObject("script"), 64, "T");
        w.Step(period - 1);
        Assert.Equal(period, MainTick.tickMaxCount);
        Assert.Equal(0.0, w.Lua("return T.n")[0]);
        w.Step();
        Assert.Equal(1.0, w.Lua("return T.n")[0]);
        Assert.Equal(0, script.tickCount);
    }

    [Fact]
    public void TheReplyIsLoggedAndTheDefaultSenderNeedsTheLink()
    {
        var tick = NewTick();
        tick.IsStart = true;
        beats.Callback!(null, "{\"code\":0}");
        Assert.True(w.Log.Contains("tick:{\"code\":0}", LogLevel.Info));

        MainTick.heartbeatSender = HttpLinkHeartbeat.Shared;
        tick.IsStart = false;
        Assert.True(w.Log.Contains("heartbeat skipped: no HTTP link", LogLevel.Warning));

        S2.manHttp = new GameObject("DontDestroy").AddComponent<NetHttp>();
        tick.IsStart = true;
        // Still one warning in total: with the link set, the second send adds no other.
        Assert.Single(w.Log.Messages(LogLevel.Warning), m => m.Contains("heartbeat skipped", StringComparison.Ordinal));
    }
}
