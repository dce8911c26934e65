using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Dabuger;
using DevServer;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Platform;
using Platform.Lua;
using Tools.Tests.DevServer;

namespace Tools.Tests.Link;

/// <summary>
/// Extra endpoints on the stand-in servers: they record the Cookie header of each request and
/// answer with a reply, a status and a "Set-Cookie" the test chooses. The game-side one ciphers
/// its reply under the first-connection key, so tests send it command 1001.
/// </summary>
public sealed class EchoEndpoints
{
    public const string PortalPath = "/ZqPortalServer/echo";
    public const string GamePath = "/ZqGameServer/echo";

    public ConcurrentQueue<string?> Cookies { get; } = new();

    public string Reply { get; set; } = "{\"e\":0,\"m\":\"\"}";

    public int Status { get; set; } = 200;

    /// <summary>None sends no header; "" sends an empty one.</summary>
    public string? SetCookie { get; set; }

    public void Map(Microsoft.AspNetCore.Routing.IEndpointRouteBuilder app)
    {
        app.MapPost(PortalPath, context => Answer(context, Reply));
        app.MapPost(GamePath, context => Answer(context, CT.DesEncrypt(Reply, ServerTestBase.TestKey, ServerTestBase.TestIV)));
    }

    private Task Answer(HttpContext context, string body)
    {
        Cookies.Enqueue(context.Request.Headers.Cookie.Count == 0 ? null : context.Request.Headers.Cookie.ToString());
        context.Response.StatusCode = Status;
        if (SetCookie is not null)
        {
            context.Response.Headers.SetCookie = SetCookie;
        }

        return context.Response.WriteAsync(body);
    }
}

/// <summary>
/// The link component on a headless loop against an in-process stand-in server. The link's
/// addresses, cookie, callbacks and the cipher's slots are the test's own host world's.
/// </summary>
public abstract class LinkTestBase : IAsyncLifetime
{
    protected LinkTestBase()
    {
        CoreState.Reset();
        Host = new HeadlessHost(0.02f);
        Root = new GameObject("DontDestroy");
        Link = Root.AddComponent<NetHttp>();
        Log = new LogCapture();
    }

    protected HeadlessHost Host { get; }

    protected GameObject Root { get; }

    protected NetHttp Link { get; }

    protected LogCapture Log { get; private set; }

    /// <summary>Forgets what was logged so far (e.g. by a sign-in).</summary>
    protected void ResetLog()
    {
        Log.Dispose();
        Log = new LogCapture();
    }

    protected DevServerHost Server { get; private set; } = null!;

    protected EchoEndpoints Echo { get; } = new();

    protected LuaState? L { get; private set; }

    /// <summary>Replies handed to <see cref="Callback"/>, in order.</summary>
    protected List<string> Replies { get; } = [];

    protected void Callback(EngineObject? o, string reply) => Replies.Add(reply);

    public virtual async Task InitializeAsync()
    {
        Server = await StartServer(Echo);
        CT.Configure(ServerTestBase.TestSettings);
        NetHttp.HTTP_DOOR_URL = Server.PortalUrl;
        NetHttp.HTTP_URL = Server.GameUrl;
    }

    /// <remarks>
    /// The reset ends the test's world, which closes the Lua state <see cref="StartLua"/> gave its
    /// host; it comes before the first await: this part runs on the thread that ran the test,
    /// where the state was made. Make no state in <see cref="InitializeAsync"/>: its continuation
    /// may run on another thread than the test.
    /// </remarks>
    public virtual async Task DisposeAsync()
    {
        CoreState.Reset();
        Log.Dispose();
        await Server.DisposeAsync();
    }

    protected static Task<DevServerHost> StartServer(EchoEndpoints echo) => DevServerHost.StartAsync(new DevServerOptions
    {
        Port = 0,
        LinkSettings = ServerTestBase.TestSettings,
        ConfigureEndpoints = echo.Map,
    });

    /// <summary>
    /// A Lua host as the game has one: the state with import and the delegate kinds, and a
    /// table call_lua_obj whose closeClientLoading counts its calls in "closed". Call it from the
    /// test method, which keeps one thread to its end and on into the synchronous start of
    /// <see cref="DisposeAsync"/>.
    /// </summary>
    protected LuaState StartLua()
    {
        var manager = new LuaScriptManager(_ => null, LuaBinder.RegisterImport, DelegateFactory.Register);
        var state = manager.State;
        LuaController.LuaMgr = manager;

        // The host component sits on an inactive object so it never boots: the test supplies the state.
        var host = new GameObject("LuaHost");
        host.SetActive(false);
        LuaController.instance = host.AddComponent<LuaController>();
        state.DoString("closed = 0 call_lua_obj = { closeClientLoading = function() closed = closed + 1 end }");
        L = state;
        return state;
    }

    protected double Closed => (double)L!["closed"]!;

    /// <summary>Steps the loop until the condition holds; the wall-clock guard only stops a broken test hanging.</summary>
    protected void StepUntil(Func<bool> done)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(30);
        Assert.True(Host.StepUntil(() =>
        {
            if (DateTime.UtcNow > giveUp)
            {
                throw new TimeoutException("The link did not finish in time.");
            }

            Thread.Sleep(1);
            return done();
        }, int.MaxValue));
    }

    /// <summary>Runs one request routine on the link until it ends.</summary>
    protected void Run(int cmd, string json, bool isDoor, NetHttp.defineDeleMethod? ddm = null)
    {
        var routine = Link.StartCoroutine(Link.HttpConn(cmd, json, null, ddm ?? Callback, isDoor));
        StepUntil(() => routine.IsDone);
        Assert.False(routine.IsFaulted, routine.Error?.ToString());
    }

    /// <summary>The first connection to the game server, with its parts handed to the cipher as the scripts do.</summary>
    protected JsonObject SignIn()
    {
        string? text = null;
        Run(1001, "{}", isDoor: false, (o, r) => text = r);
        var reply = JsonNode.Parse(text!)!.AsObject();
        CT.abc((string?)reply["m1"], (string?)reply["m2"], (string?)reply["m3"]);
        NetHttp.SID = (long)reply["sid"]!;
        NetHttp.TOKEN = (long)reply["token"]!;
        return reply;
    }
}
