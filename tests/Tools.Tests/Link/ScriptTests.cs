/*
 * Runs Lua chunks against the bound NetHttp class and reads the outcome from Lua globals, from
 * NetHttp's static fields and from the captured log. A request started by a chunk makes progress
 * while the test steps frames, so such tests send first and then wait with StepUntil for a global
 * or a log line. Chunks meant to fail go through Error, which returns the Lua message. Two smaller
 * classes then test, without Lua, the address override from a stored preference and the rule that
 * tells portal addresses from others.
 */
using Configs;
using Platform;
using Platform.Lua;

namespace Tools.Tests.Link;

/// <summary>The link as the scripts reach it through its class binding.</summary>
public sealed class ScriptTests : LinkTestBase
{
    /// <summary>
    /// The scripts' state, made on first use in the test itself: the set-up's await may resume on
    /// another thread than the test's, and the state lives on the thread that made it.
    /// </summary>
    private new LuaState L => base.L ?? StartScripts();

    /// <summary>
    /// Makes the state and imports both classes, so that chunks can use their short names. StartLua
    /// has to leave the state in base.L; otherwise the next use of L would build another one,
    /// without the globals a chunk has set.
    /// </summary>
    private LuaState StartScripts()
    {
        var state = StartLua();
        state.DoString("import('NetHttp') import('DelegateFactory')");
        return state;
    }

    /// <summary>
    /// Runs the chunk inside pcall, so a Lua error comes back as the pair false and message instead
    /// of ending DoString. A chunk that succeeds yields true and fails the test here. The chunk
    /// becomes a function body, so it must consist of whole statements.
    /// </summary>
    private string Error(string chunk)
    {
        var r = L!.DoString("local ok, e = pcall(function() " + chunk + " end) return ok, e");
        Assert.Equal(false, r[0]);
        return Assert.IsType<string>(r[1]);
    }

    [Theory]
    [InlineData("NetHttp.New()")]
    [InlineData("NetHttp()")]
    public void TheLinkHasNoConstructor(string chunk) =>
        Assert.Contains("NetHttp class does not have a constructor function", Error(chunk));

    [Theory]
    [InlineData("NetHttp.Instance:doHttpConn(1001, '{}', nil, function(o, r) got_o, got = o, r end)")]
    [InlineData("NetHttp.Instance:doHttpConn(1001, '{}', nil, DelegateFactory.NetHttp_defineDeleMethod(function(o, r) got_o, got = o, r end))")]
    public void ALuaFunctionOrConvertedDelegateIsCalledBackWithObjectAndReply(string chunk)
    {
        // got_o starts as 'unset' so that null afterwards proves the callback ran and was handed
        // nil. Without it, a global that was never assigned would look the same.
        L!.DoString("got_o = 'unset' " + chunk);
        StepUntil(() => L["got"] is not null);

        Assert.Null(L["got_o"]);
        Assert.Contains("\"m1\"", (string)L["got"]!);
    }

    [Fact]
    public void FractionalCommandNumbersAreCutToIntegers()
    {
        // 1011.7 has to become 1011. Rounding to the nearest number would ask for 1012 instead.
        L!.DoString("NetHttp.Instance:doDoorHttpConn(1011.7, '{}', nil, function(o, r) got = r end)");
        StepUntil(() => L["got"] is not null);

        // The portal's sample answer to 1011 names the account.
        Assert.Contains("\"account\"", (string)L["got"]!);
    }

    /// <summary>
    /// The colon call passes the object itself as argument 1, so the four written arguments are 2
    /// to 5 and the callback is number 5.
    /// </summary>
    [Fact]
    public void ACallbackOfAnotherKindIsRefused() =>
        Assert.Contains("bad argument #5 to 'doHttpConn'", Error("NetHttp.Instance:doHttpConn(1001, '{}', nil, 5)"));

    [Fact]
    public void LuaSendHandsTheTableAndReplyToTheReplyFunctionRegisteredWhenItArrives()
    {
        // The function is replaced after the send but before a frame is stepped, so the reply
        // cannot have been handed over yet. That 'first' stays nil shows the function is looked up
        // on arrival, while the table travels with its own request.
        L!.DoString("""
            NetHttp.setLuaCallBackFunc(function(t, r) first = t.tag end, nil)
            NetHttp.luaSend(1031, '{}', { tag = 'a' }, true)
            NetHttp.setLuaCallBackFunc(function(t, r) tag, got = t.tag, r end, nil)
            """);
        StepUntil(() => L["got"] is not null);

        Assert.Null(L["first"]);
        Assert.Equal("a", L["tag"]);
        Assert.Contains("\"servers\"", (string)L["got"]!);
    }

    [Fact]
    public void LuaSendWithoutAReplyFunctionDropsTheReply()
    {
        // A function is set and then cleared, so this covers clearing with nil and not just a
        // field that was never filled.
        L!.DoString("NetHttp.setLuaCallBackFunc(function() end, nil) NetHttp.setLuaCallBackFunc(nil, nil) NetHttp.luaSend(1031, '{}', {}, true)");
        Assert.Null(NetHttp.luaCallBackFunc);
        StepUntil(() => Log.Contains("Http连接正常！"));
        // One more frame after the success line lets the routine get past the point where it would
        // call a reply function; an error raised there would be in the log by then.
        Host.Step();
        Assert.Empty(Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheLuaSendTableIsReleasedWhenItsRequestEnds()
    {
        L!.DoString("t = { tag = 'x' }");
        var table = (Platform.Lua.LuaTable)L["t"]!;
        NetHttp.luaSend(1031, "{}", table, true);
        // Checked before a frame is stepped: the request still needs the table for its reply, so
        // the send must not release it. The wait below then sees it released once the request is
        // through.
        Assert.False(table.IsDisposed);
        StepUntil(() => table.IsDisposed);
    }

    [Fact]
    public void AScriptErrorInTheCallbackEndsTheRequestRoutineWithTheError()
    {
        // The error is raised inside the routine that waits for the reply, not inside this
        // DoString, so it can be observed only through the log, after stepping frames.
        L!.DoString("NetHttp.Instance:doHttpConn(1001, '{}', nil, function(o, r) error('callback broke') end)");
        StepUntil(() => Log.Contains("callback broke", LogLevel.Error));
        Assert.True(Log.Contains("Routine of NetHttp", LogLevel.Error));
    }

    /// <summary>
    /// Nil is accepted for either function of setLuaCallBackFunc but has to be written out: the
    /// second row gets past argument 1 with nil, while the third leaves an argument off and finds
    /// no overload. The table of luaSend has no such freedom, and nil is refused there.
    /// </summary>
    [Theory]
    [InlineData("NetHttp.setLuaCallBackFunc(1, nil)", "bad argument #1 to 'setLuaCallBackFunc' (function expected, got number)")]
    [InlineData("NetHttp.setLuaCallBackFunc(nil, {})", "bad argument #2 to 'setLuaCallBackFunc' (function expected, got table)")]
    [InlineData("NetHttp.setLuaCallBackFunc(nil)", "no overload for method 'NetHttp.setLuaCallBackFunc' takes '1' arguments")]
    [InlineData("NetHttp.luaSend(1031, '{}', nil, true)", "bad argument #3 to 'luaSend' (table expected, got nil)")]
    public void ArgumentErrors(string chunk, string expected) => Assert.Contains(expected, Error(chunk));

    [Fact]
    public void SetHttpUrlTakesAddressAndTheSessionNumbersThatAreGiven()
    {
        // Both number forms are covered: 12.9 is cut to 12 and the string '77' is read as 77.
        L!.DoString("NetHttp.setHTTP_URL({ url = 'http://h/ZqGameServer/x', sid = 12.9, token = '77' })");
        Assert.Equal("http://h/ZqGameServer/x", NetHttp.HTTP_URL);
        Assert.Equal(12, NetHttp.SID);
        Assert.Equal(77, NetHttp.TOKEN);

        // sid and token are absent here, so the numbers from the first call have to survive. An
        // absent field means keep, not reset to zero.
        L.DoString("NetHttp.setHTTP_URL({ url = 'u' })");
        Assert.Equal("u", NetHttp.HTTP_URL);
        Assert.Equal(12, NetHttp.SID);
        Assert.Equal(77, NetHttp.TOKEN);

        // A string that does not read as a number raises an error, in contrast to '77' above.
        Assert.Contains("sid is not a number", Error("NetHttp.setHTTP_URL({ sid = 'x' })"));
    }

    [Fact]
    public void SessionNumbersAreFieldsTruncatedToIntegersAndExactUpTo2To53()
    {
        // 9007199254740992 is 2 to the power 53. Lua numbers are doubles here, and beyond that
        // value neighbouring integers can no longer be told apart, so a larger token could change
        // on its way through a script.
        L!.DoString("NetHttp.SID = 5.7 NetHttp.TOKEN = 9007199254740992 sid, token = NetHttp.SID, NetHttp.TOKEN");
        Assert.Equal(5, NetHttp.SID);
        Assert.Equal(9007199254740992, NetHttp.TOKEN);
        Assert.Equal(5.0, L["sid"]);
        Assert.Equal(9007199254740992.0, L["token"]);
        // Assigning a name the binding does not expose raises an error; it does not quietly create
        // a new field on the class table.
        Assert.Contains("field or property Cur_Cookie does not exist", Error("NetHttp.Cur_Cookie = 'x'"));
    }

    [Fact]
    public void IsHttpErrorTestsAnEnvelopeFromAScript()
    {
        // An e of -2 counts as an error and asks for a new login. The second envelope has e 0 but
        // lacks m, and that raises an error in the script instead of returning false.
        L!.DoString("""r = NetHttp.Instance:isHttpError('{"e":-2,"m":"x"}')""");
        Assert.Equal(true, L["r"]);
        Assert.True(Log.Contains("Http连接异常！重新登录"));
        Assert.Contains("\"m\" is missing or null", Error("""NetHttp.Instance:isHttpError('{"e":0}')"""));
    }

    /// <summary>
    /// The empty set-up leaves the fixture's own call_lua_obj in place, whose function does the
    /// counting, so Closed becomes 1. The other rows take away the table or the function in it; the
    /// call then does nothing and logs no error.
    /// </summary>
    [Theory]
    [InlineData("call_lua_obj = nil", false)]
    [InlineData("call_lua_obj = 5", false)]
    [InlineData("call_lua_obj = {}", false)]
    [InlineData("call_lua_obj = { closeClientLoading = 3 }", false)]
    [InlineData("", true)]
    public void CloseClientLoadingCallsTheScriptsFunctionWhenThereIsOne(string setup, bool called)
    {
        L!.DoString(setup);
        NetHttp.closeClientLoading();
        Assert.Equal(called ? 1.0 : 0.0, Closed);
        Assert.Empty(Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AddressesComeFromThePackageConfigurationOrFallBackToTheDevelopmentOnes()
    {
        var config = new GameConfig();
        config.svnInfo.doorUrl = "http://portal/ZqPortalServer/p";
        config.svnInfo.updateUrl = "http://update/ZqUpdateServer/";
        // The configuration carries no game address, so a marker value shows that setURLS leaves
        // HTTP_URL alone when a configuration is given.
        NetHttp.HTTP_URL = "kept";
        Link.setURLS(config);
        Assert.Equal(("http://portal/ZqPortalServer/p", "http://update/ZqUpdateServer/", "kept"),
            (NetHttp.HTTP_DOOR_URL, NetHttp.HTTP_UPDATE_URL, NetHttp.HTTP_URL));
        Assert.Empty(Log.Messages(LogLevel.Error));

        // Without a configuration the game address is replaced too, so "kept" is gone. No error
        // had been logged before this call, so the single one found below belongs to it.
        L!.DoString("NetHttp.Instance:setURLS(nil)");
        Assert.Equal("http://127.0.0.1:18080/ZqPortalServer/servlet/PortalServlet.servlet", NetHttp.HTTP_DOOR_URL);
        Assert.Equal("http://127.0.0.1:18080/ZqGameServer/servlet/GameServlet.servlet", NetHttp.HTTP_URL);
        Assert.Equal("url config error!", Assert.Single(Log.Messages(LogLevel.Error)));
    }
}

/// <summary>The editor override of the portal and update addresses, from a stored preference.</summary>
public sealed class EditorAddressTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each row, so the random name gives each row a preference
    /// folder of its own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "link-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly NetHttp link;

    public EditorAddressTests()
    {
        // The host comes first, because the game object, the preferences and the link's addresses
        // set below belong to the world it makes. "door" and "update" are markers that show
        // whether setUrlEditor replaced anything.
        _ = new HeadlessHost();
        link = new GameObject("DontDestroy").AddComponent<NetHttp>();
        PlayerPrefs.FolderPath = folder;
        NetHttp.HTTP_DOOR_URL = "door";
        NetHttp.HTTP_UPDATE_URL = "update";
    }

    public void Dispose()
    {
        // The preferences are detached from the folder before it is deleted. The folder may not
        // exist if nothing was written to it.
        PlayerPrefs.FolderPath = null;
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The address field decides. If it is missing or empty, or the record is not JSON, both
    /// markers stay, even when updateAddress is given. If it is present, both are replaced, and a
    /// missing updateAddress becomes an empty string instead of keeping "update".
    /// </summary>
    [Theory]
    [InlineData("""{"address":"http://d/ZqPortalServer/p","updateAddress":"http://u/"}""", "http://d/ZqPortalServer/p", "http://u/")]
    [InlineData("""{"address":"http://d/ZqPortalServer/p"}""", "http://d/ZqPortalServer/p", "")]
    [InlineData("""{"address":"","updateAddress":"http://u/"}""", "door", "update")]
    [InlineData("""{"updateAddress":"http://u/"}""", "door", "update")]
    [InlineData("not json", "door", "update")]
    public void ARecordNamingAPortalReplacesBothAddresses(string record, string door, string update)
    {
        PlayerPrefs.SetString(Cons.EDITOR_DOOR_URL_KEY, record);
        link.setUrlEditor();
        Assert.Equal((door, update), (NetHttp.HTTP_DOOR_URL, NetHttp.HTTP_UPDATE_URL));
    }
}

/// <summary>Which replies count as the portal's: the first path segment after the host.</summary>
public sealed class PortalTestTests
{
    private const string Door = "http://127.0.0.1:18080/ZqPortalServer/servlet/PortalServlet.servlet";

    // The portal address is the test's own host world's.
    public PortalTestTests() => _ = new HeadlessHost();

    /// <summary>
    /// With Door the segment compared is ZqPortalServer. Another host or port still matches, other
    /// casing does not, and the doubled slash is passed over. An address without a path has no
    /// segment, so the last row is false although both sides are equal.
    /// </summary>
    [Theory]
    [InlineData(Door, "http://127.0.0.1:18080/ZqGameServer/servlet/GameServlet.servlet", false)]
    [InlineData(Door, "http://other.example:80/ZqPortalServer/anything", true)]
    [InlineData(Door, "http://127.0.0.1:18080/zqportalserver/servlet/PortalServlet.servlet", false)]
    [InlineData(Door, "http://127.0.0.1:18080//ZqPortalServer/x", true)]
    [InlineData(Door, "http://127.0.0.1:18080", false)]
    [InlineData(Door, null, false)]
    [InlineData("", "http://127.0.0.1:18080/ZqPortalServer/x", false)]
    [InlineData("http://127.0.0.1:18080", "http://127.0.0.1:18080", false)]
    public void TheFirstPathSegmentIsComparedExactly(string door, string? url, bool expected)
    {
        // The address is static, so it is put back even when the assertion throws.
        var saved = NetHttp.HTTP_DOOR_URL;
        NetHttp.HTTP_DOOR_URL = door;
        try
        {
            Assert.Equal(expected, NetHttp.isDoorHttpConn(url));
        }
        finally
        {
            NetHttp.HTTP_DOOR_URL = saved;
        }
    }
}
