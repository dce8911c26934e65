using System.Globalization;
using System.Text.Json;
using Dabuger;
using Engine;
using Platform;
using Platform.Lua;

/// <summary>
/// The global tick: once it is set running (<see cref="IsStart"/>) it calls <c>call_lua_obj.callTick</c>
/// every <see cref="tickMaxCount"/> fixed steps (one second) and sends the session heartbeat
/// (command 3001) every 60 ticks and at every set of <see cref="IsStart"/>.
/// </summary>
public class MainTick : MonoBehaviour
{
    /// <summary>The heartbeat command of the game server.</summary>
    public const int HeartbeatCmd = 3001;

    /// <summary>Ticks between two periodic heartbeats.</summary>
    public const int TicksPerHeartbeat = 60;

    /// <summary>The heartbeat body, built when <see cref="IsStart"/> is set.</summary>
    public string sendJason;

    // The tick's shared values are the world's: what the world's tick found and set, and where
    // its heartbeats go (a test's recorder stays in its own world).
    private static readonly PerWorld<TickState> Ticks = new();

    /// <summary>The tick period in fixed steps, shared with every script component; rewritten when a tick starts.</summary>
    public static int tickMaxCount { get => Ticks.Value.MaxCount; set => Ticks.Value.MaxCount = value; }

    /// <summary>The Lua table "call_lua_obj", fetched once.</summary>
    public static LuaTable? calLua { get => Ticks.Value.CallLua; set => Ticks.Value.CallLua = value; }

    /// <summary>Its function "callTick", fetched once.</summary>
    public static LuaFunction? callLuaFunc { get => Ticks.Value.CallTick; set => Ticks.Value.CallTick = value; }

    /// <summary>Ticks since the last periodic heartbeat.</summary>
    public int count;

    private bool isStart;

    /// <summary>Fixed steps since the last tick.</summary>
    public int tickCount;

    public MainTick()
    {
        sendJason = "";
    }

    /// <summary>Where heartbeats go; the HTTP link by default.</summary>
    public static IHeartbeatSender heartbeatSender { get => Ticks.Value.Sender; set => Ticks.Value.Sender = value; }

    /// <summary>Whether ticking is on. Every set, to either value, sends a heartbeat with the current session.</summary>
    public bool IsStart
    {
        get => isStart;
        set
        {
            isStart = value;
            var body = new JsonSendData(NetHttp.SID, NetHttp.TOKEN);
            sendJason = JsonSerializer.Serialize(body);
            Dabug.Log("sendJason == " + body.ForLog());
            SendHeartbeat();
            if (calLua is null)
            {
                calLua = ScriptCalls.GlobalTable("call_lua_obj");
                if (calLua is not null)
                {
                    callLuaFunc = ScriptCalls.Function(calLua, "callTick");
                    if (callLuaFunc is not null)
                    {
                        ScriptCalls.Call(callLuaFunc, []);
                    }
                }
            }
        }
    }

    /// <summary>One tick: while on, calls "callTick" and sends the periodic heartbeat every 60 ticks.</summary>
    public void tick()
    {
        if (!isStart)
        {
            return;
        }

        count++;
        if (callLuaFunc is not null)
        {
            ScriptCalls.Call(callLuaFunc, []);
        }

        if (count >= TicksPerHeartbeat)
        {
            SendHeartbeat();
            count = 0;
        }
    }

    /// <summary>The heartbeat's reply.</summary>
    public void funcCallback(EngineObject? o, string callback) => Dabug.Log("tick:" + callback);

    protected override void Start()
    {
        // Single precision on purpose: 0.02 s gives 50 steps, 0.03 s gives 33.
        tickMaxCount = (int)(1f / Time.FixedDeltaTime);
    }

    protected override void FixedUpdate()
    {
        tickCount++;
        if (tickCount >= tickMaxCount)
        {
            // Reset before the scripts run: a failing "callTick" must not make every later step tick.
            tickCount = 0;
            tick();
        }
    }

    private void SendHeartbeat() => heartbeatSender.Send(HeartbeatCmd, sendJason, funcCallback);

    /// <summary>The heartbeat body: {"sid":…,"token":…}.</summary>
    public sealed record JsonSendData(long sid, long token)
    {
        /// <summary>The body for the log: the token shows only its last two digits.</summary>
        public string ForLog() => JsonSerializer.Serialize(this).Replace(
            "\"token\":" + TokenText, "\"token\":" + MaskedToken, StringComparison.Ordinal);

        private string TokenText => token.ToString(CultureInfo.InvariantCulture);

        private string MaskedToken => TokenText.Length <= 2 ? TokenText : new string('*', TokenText.Length - 2) + TokenText[^2..];
    }

    private sealed class TickState
    {
        internal int MaxCount = 50;
        internal LuaTable? CallLua;
        internal LuaFunction? CallTick;
        internal IHeartbeatSender Sender = HttpLinkHeartbeat.Shared;
    }
}
