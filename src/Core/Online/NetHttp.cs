using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Configs;
using Dabuger;
using Engine;
using Platform;
using Platform.Lua;

/// <summary>
/// The HTTP link to the portal server (plain JSON) and the game server (DES-ciphered JSON).
/// Every exchange is one form POST ("cmd", "data") and one reply, the envelope
/// {"e": code, "m": message, ...}; the reply text goes to the request's callback when the code
/// is 0, otherwise to the scripts' error function (or a fixed log line). Transport failures,
/// and requests or replies the link cannot handle, close the scripts' loading mark instead,
/// so a script never waits for a reply that will not come. One link component lives on the
/// persistent root object; its static <see cref="Instance"/> serves scripts, start-up and the tick.
/// </summary>
public class NetHttp : MonoBehaviour
{
    /// <summary>Portal address when the package has no configuration (development).</summary>
    public const string DevDoorUrl = "http://127.0.0.1:18080/ZqPortalServer/servlet/PortalServlet.servlet";

    /// <summary>Game-server address when the package has no configuration (development).</summary>
    public const string DevGameUrl = "http://127.0.0.1:18080/ZqGameServer/servlet/GameServlet.servlet";

    /// <summary>Most reply bytes one request takes: a reply claiming or sending more is a transport failure.</summary>
    public const long MaxReplyBytes = 8L << 20;

    /// <summary>
    /// The longest one request may take (start-up sets it from the link settings); a server that
    /// never answers, stops after the headers or drips its reply fails as a transport failure.
    /// </summary>
    public static TimeSpan RequestTimeout { get => Addresses.Value.RequestTimeout; set => Addresses.Value.RequestTimeout = value; }

    // The link is the world's: its addresses and time limit are settings a host's world takes
    // over from the code that made it; the session, cookie, script callbacks and the component
    // itself are what the world made, so a fresh world starts without them.
    private static readonly PerWorld<LinkAddresses> Addresses = new();
    private static readonly PerWorld<LinkSession> Sessions = new();
    private static readonly WorldSlot<NetHttp> Instances = new();

    public static NetHttp? Instance { get => Instances.Value; set => Instances.Value = value; }

    public static string HTTP_DOOR_URL { get => Addresses.Value.Door; set => Addresses.Value.Door = value; }

    public static string HTTP_URL { get => Addresses.Value.Game; set => Addresses.Value.Game = value; }

    public static string HTTP_UPDATE_URL { get => Addresses.Value.Update; set => Addresses.Value.Update = value; }

    public static long SID { get => Sessions.Value.Sid; set => Sessions.Value.Sid = value; }

    public static long TOKEN { get => Sessions.Value.Token; set => Sessions.Value.Token = value; }

    /// <summary>Kept for the scripts; the link itself neither reads nor fills it.</summary>
    public static Dictionary<string, string> responseHeaders { get => Sessions.Value.ResponseHeaders; set => Sessions.Value.ResponseHeaders = value; }

    /// <summary>Reply function of <see cref="luaSend"/> requests.</summary>
    public static LuaFunction? luaCallBackFunc { get => Sessions.Value.ReplyFunction; set => Sessions.Value.ReplyFunction = value; }

    /// <summary>Error function for replies whose code is not 0.</summary>
    public static LuaFunction? luaCallBackErrFunc { get => Sessions.Value.ErrorFunction; set => Sessions.Value.ErrorFunction = value; }

    /// <summary>The session cookie and the origin that set it.</summary>
    private static LinkCookieJar Cookies => Sessions.Value.Cookies;

    /// <summary>
    /// The session cookie from the game server's last "Set-Cookie", echoed verbatim. It goes
    /// back only to the host that set it (portal requests to that host included).
    /// </summary>
    public static string? Cur_Cookie => Cookies.Value;

    /// <summary>The reply callback of one request: the object handed over and the reply text.</summary>
    public delegate void defineDeleMethod(EngineObject? o, string callbackJ);

    /// <summary>One <see cref="luaSend"/> request: the script's table, handed back with the reply.</summary>
    public sealed class luaCallBackData : IDisposable
    {
        public LuaTable? table;

        public luaCallBackData(LuaTable? table) => this.table = table;

        /// <summary>The request's reply callback: the reply function registered now gets (table, reply).</summary>
        public void myCallBack(EngineObject? o, string callback)
        {
            if (luaCallBackFunc is { } f)
            {
                CallLua(f, table, callback);
            }
        }

        /// <summary>Releases the table handle (the request has ended).</summary>
        public void Dispose()
        {
            table?.Dispose();
            table = null;
        }
    }

    protected override void Awake() => Instances.Claim(this);

    protected override void OnDestroy() => Instances.Release(this);

    // ---- requests ----

    /// <summary>Starts a game-server request on this component.</summary>
    public void doHttpConn(int cmd, string json, EngineObject? o, defineDeleMethod? ddm) =>
        StartCoroutine(HttpConn(cmd, json, o, ddm, false));

    /// <summary>Starts a portal request on this component.</summary>
    public void doDoorHttpConn(int cmd, string json, EngineObject? o, defineDeleMethod? ddm) =>
        StartCoroutine(HttpConn(cmd, json, o, ddm, true));

    /// <summary>
    /// A portal request whose caller also learns why no reply reached <paramref name="ddm"/>
    /// (start-up captions it); otherwise as <see cref="doDoorHttpConn"/>.
    /// </summary>
    public void SendDoor(int cmd, string json, defineDeleMethod ddm, Action<LinkFailure> failed) =>
        StartCoroutine(Exchange(cmd, json, null, ddm, true, owned: null, failed));

    /// <summary>
    /// The request routine: builds and sends the request when started, then, once the reply is
    /// in, takes its cookie, deciphers and tests it and calls <paramref name="ddm"/>(o, reply)
    /// when its code is 0.
    /// </summary>
    public IEnumerator HttpConn(int cmd, string json, EngineObject? o, defineDeleMethod? ddm, bool isDoor) =>
        Exchange(cmd, json, o, ddm, isDoor, owned: null, failed: null);

    /// <summary>
    /// Sends <paramref name="msg"/> on <see cref="Instance"/>; a successful reply goes to the reply
    /// function registered at that moment with (<paramref name="table"/>, reply).
    /// </summary>
    public static void luaSend(int cmd, string msg, LuaTable table, bool isDoor)
    {
        var link = Instance;
        if (link == null)
        {
            throw new InvalidOperationException("NetHttp.luaSend: the link component is not awake");
        }

        var data = new luaCallBackData(table);
        link.StartCoroutine(link.Exchange(cmd, msg, null, data.myCallBack, isDoor, owned: data, failed: null));
    }

    /// <summary>Stores the reply function of <see cref="luaSend"/> and the error function; null clears either.</summary>
    public static void setLuaCallBackFunc(LuaFunction? func, LuaFunction? funcErr)
    {
        luaCallBackFunc = func;
        luaCallBackErrFunc = funcErr;
    }

    /// <summary>The scripts' form: each argument a Lua function or nil.</summary>
    public static void setLuaCallBackFunc(object? func, object? funcErr) =>
        setLuaCallBackFunc(FunctionOrNil(func, 1), FunctionOrNil(funcErr, 2));

    private IEnumerator Exchange(int cmd, string? json, EngineObject? o, defineDeleMethod? ddm, bool isDoor, IDisposable? owned,
        Action<LinkFailure>? failed)
    {
        using (owned)
        {
            var url = (isDoor ? HTTP_DOOR_URL : HTTP_URL) ?? "";
            var request = BuildRequest(cmd, json, isDoor, url, out var key, out var notSent);
            if (request is null)
            {
                TransportFailed();
                failed?.Invoke(new LinkFailure(LinkFailureKind.NotSent, notSent));
                yield break;
            }

            using (request)
            {
                request.Send();
                yield return request;
                var failure = OnReplied(request, cmd, url, isDoor, key, o, ddm);
                if (failure is not null)
                {
                    failed?.Invoke(failure);
                }
            }
        }
    }

    /// <summary>The form request, or null (logged) when it cannot be built.</summary>
    private static WebRequest? BuildRequest(int cmd, string? json, bool isDoor, string url, out string? key, out string notSent)
    {
        key = null;
        notSent = "";
        var form = new WebForm();
        form.AddField("cmd", cmd);
        var data = json ?? "";
        if (!isDoor && !TryCipher(cmd, data, out key, out data, out notSent))
        {
            return null;
        }

        form.AddField("data", data);
        Dabug.Log("url= " + url);
        var request = CookieFor(url) is { } cookie
            ? WebRequest.Post(url, form.Data, new Dictionary<string, string> { ["Cookie"] = cookie })
            : WebRequest.Post(url, form);
        request.Timeout = RequestTimeout;
        request.MaxResponseBytes = MaxReplyBytes;
        return request;
    }

    /// <summary>Sets the key slot for the command and ciphers the body; false (logged) when that fails.</summary>
    private static bool TryCipher(int cmd, string json, out string? key, out string data, out string reason) =>
        LinkMessages.TrySeal(cmd, json, out key, out data, out reason) || NotSent(cmd, reason);

    private static bool NotSent(int cmd, string reason)
    {
        EngineLog.Error("Http request of cmd " + cmd.ToString(CultureInfo.InvariantCulture) + " not sent: " + reason);
        return false;
    }

    /// <summary>Handles a completed request; why no reply reached the callback, or none when it did.</summary>
    private static LinkFailure? OnReplied(WebRequest request, int cmd, string url, bool isDoor, string? key, EngineObject? o, defineDeleMethod? ddm)
    {
        TakeCookie(request, url);
        if (!string.IsNullOrEmpty(request.Error))
        {
            Dabug.LogError("HttpError:" + request.Error);
            TransportFailed();
            return new LinkFailure(request.Result == WebRequestResult.ConnectionError ? LinkFailureKind.Transport : LinkFailureKind.Unreadable,
                request.Error);
        }

        if (!LinkMessages.TryOpen(request.Text, isDoor, key, out var reply, out var envelope, out var unreadable))
        {
            return Unreadable(cmd, unreadable);
        }

        var errorFunction = luaCallBackErrFunc is not null;
        if (TestEnvelope(envelope))
        {
            if (!errorFunction)
            {
                // No error function will answer the script that is waiting: close its loading mark.
                TransportFailed();
            }

            return new LinkFailure(LinkFailureKind.Refused, envelope.Message, envelope.Code);
        }

        ddm?.Invoke(o, reply);
        return null;
    }

    private static LinkFailure Unreadable(int cmd, string reason)
    {
        EngineLog.Error("Http reply of cmd " + cmd.ToString(CultureInfo.InvariantCulture) + " cannot be read: " + reason);
        TransportFailed();
        return new LinkFailure(LinkFailureKind.Unreadable, reason);
    }

    /// <summary>No usable reply: the scripts' loading mark is closed, once a Lua state exists.</summary>
    private static void TransportFailed()
    {
        if (LuaController.LuaMgr is not null)
        {
            closeClientLoading();
        }
    }

    // ---- cookie ----

    /// <summary>Takes a non-empty "Set-Cookie" of any reply that does not come from the portal, with its host.</summary>
    private static void TakeCookie(WebRequest request, string url) =>
        Cookies.Take(request.ResponseHeaders.TryGetValue("SET-COOKIE", out var value) ? value : null, url, isDoorHttpConn(url));

    /// <summary>The held cookie when <paramref name="url"/> goes to the host that set it.</summary>
    private static string? CookieFor(string url) => Cookies.For(url);

    // ---- envelope ----

    /// <summary>
    /// Tests a reply envelope: true when its code is not 0. With an error function registered
    /// that function gets (code, message) for a non-zero code; without one a fixed line is logged.
    /// A text that is not an envelope fails with a format error.
    /// </summary>
    public bool isHttpError(string callback) => TestEnvelope(ReplyEnvelope.Parse(callback));

    private static bool TestEnvelope(ReplyEnvelope envelope)
    {
        var (code, message) = envelope;
        if (luaCallBackErrFunc is { } err)
        {
            if (code == 0)
            {
                return false;
            }

            CallLua(err, code, message);
            return true;
        }

        Dabug.Log(code switch
        {
            0 => "Http连接正常！",
            -1 => "Http连接异常！弹泡泡",
            -2 => "Http连接异常！重新登录",
            -3 => "Http连接异常！cmd号不对",
            _ => "Http连接异常！",
        });
        return code != 0;
    }

    // ---- addresses ----

    /// <summary>
    /// Game-server address and, when given, session id and token from the scripts' table
    /// {url = ..., sid = ..., token = ...}; absent sid or token keep their values.
    /// </summary>
    public static void setHTTP_URL(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        HTTP_URL = table["url"] switch
        {
            null => "",
            string s => s,
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            var other => other.ToString() ?? "",
        };
        if (table["sid"] is { } sid)
        {
            SID = ToInt64(sid, "sid");
        }

        if (table["token"] is { } token)
        {
            TOKEN = ToInt64(token, "token");
        }
    }

    private static long ToInt64(object value, string name)
    {
        double? d = value switch
        {
            double x => x,
            string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) => x,
            _ => null,
        };

        // 2^63 itself does not fit; the fraction is dropped.
        if (d is not { } n || double.IsNaN(n) || n >= 9223372036854775808.0 || n < -9223372036854775808.0)
        {
            throw new ArgumentException("setHTTP_URL: " + name + " is not a number that fits a 64-bit integer");
        }

        return (long)Math.Truncate(n);
    }

    /// <summary>Takes the addresses from the package configuration.</summary>
    public void setURLS(GameConfig? gcon) => setUrlClient(gcon);

    /// <summary>
    /// Portal and update addresses from the configuration (the game-server address is left to
    /// the scripts); without one, the development addresses and an error line.
    /// </summary>
    public void setUrlClient(GameConfig? gcon)
    {
        if (gcon is not null)
        {
            HTTP_DOOR_URL = gcon.svnInfo?.doorUrl ?? "";
            HTTP_UPDATE_URL = gcon.svnInfo?.updateUrl ?? "";
            return;
        }

        HTTP_DOOR_URL = DevDoorUrl;
        HTTP_URL = DevGameUrl;
        EngineLog.Error("url config error!");
    }

    /// <summary>Editor override: portal and update addresses from the stored preference record, when it names a portal.</summary>
    public void setUrlEditor()
    {
        var text = PlayerPrefs.GetString(Cons.EDITOR_DOOR_URL_KEY);
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        try
        {
            using var doc = StrictJson.ParseDocument(text);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object &&
                root.TryGetProperty("address", out var address) && address.ValueKind == JsonValueKind.String &&
                address.GetString() is { Length: > 0 } door)
            {
                HTTP_DOOR_URL = door;
                HTTP_UPDATE_URL = root.TryGetProperty("updateAddress", out var update) && update.ValueKind == JsonValueKind.String
                    ? update.GetString()!
                    : "";
            }
        }
        catch (JsonException)
        {
            EngineLog.Error("setUrlEditor: the preference " + Cons.EDITOR_DOOR_URL_KEY + " is not JSON");
        }
    }

    /// <summary>True when the URL's first path segment is the portal address's (case-sensitive).</summary>
    public static bool isDoorHttpConn(string? url)
    {
        var door = FirstSegment(HTTP_DOOR_URL);
        return door is not null && FirstSegment(url) == door;
    }

    /// <summary>The third piece after "//" → "/" and splitting at "/"; none when the address has no path.</summary>
    private static string? FirstSegment(string? url)
    {
        if (url is null)
        {
            return null;
        }

        var pieces = url.Replace("//", "/", StringComparison.Ordinal).Split('/');
        return pieces.Length > 2 ? pieces[2] : null;
    }

    // ---- scripts ----

    /// <summary>Calls the scripts' call_lua_obj.closeClientLoading() when there is one.</summary>
    public static void closeClientLoading()
    {
        var state = LuaController.LuaMgr;
        if (state is null)
        {
            return;
        }

        var global = state["call_lua_obj"];
        try
        {
            if (global is LuaTable table && table["closeClientLoading"] is LuaFunction f)
            {
                using (f)
                {
                    CallLua(f);
                }
            }
        }
        finally
        {
            (global as IDisposable)?.Dispose();
        }
    }

    // The scripts' reply and error functions: a failing one is logged with its traceback and the link goes on.
    private static void CallLua(LuaFunction f, params object?[] args) => Engine.ScriptCalls.TryCall("NetHttp reply function", f, args);

    private static LuaFunction? FunctionOrNil(object? value, int position) => value switch
    {
        null => null,
        LuaFunction f => f,
        _ => throw LuaArgs.ArgError(position, nameof(setLuaCallBackFunc), "function expected, got " + value switch
        {
            double => "number",
            string => "string",
            bool => "boolean",
            LuaTable => "table",
            _ => "userdata",
        }),
    };

    /// <summary>Where the link sends and how long it waits: settings, taken over by a fresh world.</summary>
    private sealed class LinkAddresses : CarriedSettings
    {
        internal string Door = "";
        internal string Game = "";
        internal string Update = "";
        internal TimeSpan RequestTimeout = TimeSpan.FromSeconds(LinkSettings.DefaultRequestTimeoutSeconds);
    }

    /// <summary>What one world's link holds: the session, its cookie and the scripts' callbacks.</summary>
    private sealed class LinkSession
    {
        internal long Sid;
        internal long Token;
        internal Dictionary<string, string> ResponseHeaders = new();
        internal LuaFunction? ReplyFunction;
        internal LuaFunction? ErrorFunction;
        internal readonly LinkCookieJar Cookies = new();
    }
}

/// <summary>Why a request's reply did not reach its callback.</summary>
public enum LinkFailureKind
{
    /// <summary>The request could not be built (key or session parts); it was not sent.</summary>
    NotSent,

    /// <summary>No reply: the server could not be reached, the connection broke or the time limit passed.</summary>
    Transport,

    /// <summary>A reply came but cannot be used (not deciphered, not an envelope, too large).</summary>
    Unreadable,

    /// <summary>The envelope's code is not 0.</summary>
    Refused,
}

/// <summary>Why one request gave no reply to its callback; <see cref="code"/> is the envelope's code of a refusal.</summary>
public sealed record LinkFailure(LinkFailureKind kind, string reason, int code = 0);
