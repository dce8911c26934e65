/*
 * Covers channel sign-in and payment in both directions: operations going out as static Java
 * calls, and answers coming back to listeners and on into Lua functions. The constructor installs
 * a recording Java bridge and defines script functions that record a line when called; the tests
 * then read java.Calls, w.Lines and the log. SDKMgr and SdkUtils hold static state, so it is reset
 * around each test. A recharge is stored by SetRecharge as panel, function and parameter, and
 * waits there until a usable success calls the function.
 */
using Core.Tests.Online.Fakes;
using Platform;
using Platform.Sdk;

namespace Core.Tests.Online;

public sealed class ChannelSdkTests : IDisposable
{
    private readonly ServicesWorld w = new();
    private readonly FakeJava java = new();

    public ChannelSdkTests()
    {
        // The bridge and the SdkUtils fields are static, so values left by an earlier test are
        // replaced before anything runs.
        PlatformSdks.Java = java;
        SdkUtils.callLua = null;
        SdkUtils.SetRechargeCallBackFunc(null, null, null);
        // select('#', ...) counts the arguments, so a line ending in 0 shows a call with none, not
        // even a self. The recharge function uses tostring because table.concat rejects booleans
        // and nil.
        w.L.DoString("""
            call_lua_obj.googlePlayLogin = function(...) record('googlePlayLogin ' .. select('#', ...)) end
            call_lua_obj.noneChannelLogin = function(...) record('noneChannelLogin ' .. select('#', ...)) end
            panel = { name = 'panel' }
            para = { name = 'para' }
            function recharge(self, p, rid, noChannel, data, signature)
              record(table.concat({ self.name, p.name, rid, tostring(noChannel), tostring(data), tostring(signature) }, ' '))
            end
            """);
        // Takes the script's call_lua_obj into SdkUtils.callLua; without it the login calls reach
        // no script function.
        SdkUtils.initSdkUtils();
    }

    public void Dispose()
    {
        SDKMgr.mInstance = null;
        // The table reference belongs to this world's Lua state, so it is released before the
        // world is.
        SdkUtils.callLua?.Dispose();
        SdkUtils.callLua = null;
        SdkUtils.SetRechargeCallBackFunc(null, null, null);
        w.Dispose();
    }

    /// <summary>
    /// The id is matched as exact text: "1004" gives 4, but "01001" and "1001 " give -1 although
    /// both would parse as 1001. An unknown or null id still reaches Java, as Pay(-1).
    /// </summary>
    [Theory]
    [InlineData("1001", 1)]
    [InlineData("1004", 4)]
    [InlineData("1006", 6)]
    [InlineData("1007", -1)]
    [InlineData("01001", -1)]
    [InlineData("1001 ", -1)]
    [InlineData(null, -1)]
    public void PayCallsTheJavaMethodWithTheRechargeNumber(string? rid, int number)
    {
        var mgr = new GameObject("sdk").AddComponent<SDKMgr>();
        mgr.Pay(rid!, null);
        Assert.Equal("com.sdk.API", java.AskedFor);
        Assert.Equal([$"Pay({number})"], java.Calls);
    }

    [Fact]
    public void TheOtherOperationsAreStaticJavaCallsAndSkippedWhereJavaIsAbsent()
    {
        var mgr = new GameObject("sdk").AddComponent<SDKMgr>();
        Assert.Same(mgr, SDKMgr.Instance);
        mgr.Init(3);
        mgr.login(null);
        mgr.LogOut();
        mgr.GameCenter();
        Assert.Equal(["Init(3)", "login()", "LogOut()", "GameCenter()"], java.Calls);

        // The desktop has no Java: every call is skipped without a line.
        PlatformSdks.Java = new NoJavaBridge();
        // Made after the bridge is swapped, so that its class lookup meets the bridge without Java
        // and jc is null.
        var desktop = new SdkForAndroid();
        Assert.Null(desktop.jc);
        desktop.Init(1);
        desktop.login();
        desktop.Pay("1001");
        // The count is still the four calls made through mgr, so none of the desktop calls reached
        // the fake.
        Assert.Equal(4, java.Calls.Count);
        Assert.Empty(w.Lines);
    }

    /// <summary>
    /// One set of methods serves both listener interfaces, so a test needs two instances to tell a
    /// login answer from a payment answer.
    /// </summary>
    private sealed class Recorder : SDKMgr.LoingListener, SDKMgr.PayListener
    {
        public List<string> Calls { get; } = [];

        public void OnSuccess(string uid) => Calls.Add("OnSuccess " + uid);

        public void OnCancel() => Calls.Add("OnCancel");

        public void OnFail() => Calls.Add("OnFail");
    }

    /// <summary>
    /// Null and empty text mean failure and exactly "-1" means cancel. Anything else is a success
    /// passed on unchanged, even "0" or "-1 " with its trailing space.
    /// </summary>
    [Theory]
    [InlineData(null, "OnFail")]
    [InlineData("", "OnFail")]
    [InlineData("-1", "OnCancel")]
    [InlineData("0", "OnSuccess 0")]
    [InlineData("-1 ", "OnSuccess -1 ")]
    [InlineData("{\"uid\":7}", "OnSuccess {\"uid\":7}")]
    public void AnswerMessagesGoToTheirOwnListener(string? result, string call)
    {
        var mgr = new GameObject("sdk").AddComponent<SDKMgr>();
        // No listener is set yet, so these answers are dropped; the exact lists below show that
        // they are not replayed later.
        mgr.LoginCallBack(result);
        mgr.PayCallBack(result);
        var login = new Recorder();
        var pay = new Recorder();
        mgr.login(login);
        mgr.Pay("1001", pay);
        mgr.LoginCallBack(result);
        Assert.Equal([call], login.Calls);
        Assert.Empty(pay.Calls);
        mgr.PayCallBack(result);
        // The listener stays registered after an answer, so the same message is reported a second
        // time.
        mgr.PayCallBack(result);
        Assert.Equal([call, call], pay.Calls);
    }

    [Theory]
    [InlineData("success", "LoginCallBack.OnSuccess -> infosuccess", true)]
    [InlineData("Success", "LoginCallBack.OnSuccess -> infoSuccess", false)]
    [InlineData("ok", "LoginCallBack.OnSuccess -> infook", false)]
    public void ASignInSuccessOpensTheScriptsLoginOnlyForSuccess(string info, string line, bool opens)
    {
        // The comparison is case-sensitive: "Success" is logged like the others but does not open
        // the script's login.
        new SdkUtils.LoginCallBack().OnSuccess(info);
        Assert.True(w.Log.Contains(line, LogLevel.Info));
        Assert.Equal(opens ? ["googlePlayLogin 0"] : [], w.Lines);
    }

    [Fact]
    public void TheListenersLogTheirCancelsAndFailures()
    {
        new SdkUtils.LoginCallBack().OnCancel();
        new SdkUtils.LoginCallBack().OnFail();
        new SdkUtils.PayCallBack("1001").OnCancel();
        new SdkUtils.PayCallBack("1001").OnFail();
        Assert.Equal(
            ["LoginCallBack.OnCancel", "LoginCallBack.OnFail", "PayCallBack.OnCancel", "PayCallBack.OnFail"],
            w.Log.Messages(LogLevel.Info).Where(m => m.Contains("CallBack.On", StringComparison.Ordinal)));
    }

    [Fact]
    public void WithoutAChannelSignInAndPayGoStraightToTheScripts()
    {
        SetRecharge();
        var none = new SDKBase();
        none.login();
        none.Pay("1003");
        // The recharge line reads self, parameter, id, then true for no channel, with nil for the
        // data and signature.
        Assert.Equal(["noneChannelLogin 0", "panel para 1003 true nil nil"], w.Lines);
        Assert.True(w.Log.Contains("当前登陆为编辑器状态！", LogLevel.Info));
        Assert.True(w.Log.Contains("编辑器状态，支付申请的充值id为：1003", LogLevel.Info));
        Assert.True(w.Log.Contains("调用了无渠道的充值回调", LogLevel.Info));
    }

    [Fact]
    public void APaySuccessIsARechargeWithoutAChannelAndAnsweredOnce()
    {
        SetRecharge();
        new SdkUtils.PayCallBack("1002").OnSuccess("{\"ignored\":1}");
        // The first success cleared the function and its parameter, so this one finds nothing to
        // call. The answer's text is not handed to the script, which is why the line ends in nil
        // nil.
        new SdkUtils.PayCallBack("1002").OnSuccess("again");
        Assert.Equal(["panel para 1002 true nil nil"], w.Lines);
        Assert.Null(SdkUtils.rechargeCallBackFunc);
        Assert.Null(SdkUtils.rechargeFuncPara);
        Assert.NotNull(SdkUtils.luaRechargeSelf);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"purchaseData\":\"d\"}")]
    [InlineData("{\"dataSignature\":\"s\"}")]
    [InlineData(null)]
    public void AnUnusableGooglePlayAnswerLeavesTheRechargePending(string? answer)
    {
        SetRecharge();
        SdkUtils.googleplayGoLuaBuyPanel("1001", answer!);
        Assert.Empty(w.Lines);
        Assert.NotNull(SdkUtils.rechargeCallBackFunc);
        Assert.True(w.Log.Contains("the recharge callback stays pending", LogLevel.Error));

        // The pending recharge is still usable. An object in purchaseData reaches the script as
        // its JSON text, and the second valid answer calls nothing because the first used up the
        // callback.
        SdkUtils.googleplayGoLuaBuyPanel("1001", "{\"purchaseData\":{\"orderId\":\"o\"},\"dataSignature\":\"sig\"}");
        SdkUtils.googleplayGoLuaBuyPanel("1001", "{\"purchaseData\":\"d\",\"dataSignature\":\"s\"}");
        Assert.Equal(["panel para 1001 false {\"orderId\":\"o\"} sig"], w.Lines);
        Assert.True(w.Log.Contains("调用了googleplay渠道的充值回调", LogLevel.Info));
    }

    [Fact]
    public void ScriptCallsNeedTheTableTakenAtInit()
    {
        SdkUtils.callLua = null;
        SdkUtils.GoLuaLoginPanel();
        SdkUtils.GoLuaNoneChannelLoginPanel();
        Assert.Empty(w.Lines);

        // A table without the wanted function is tolerated as well: the call is skipped, as it is
        // with no table.
        w.L.DoString("call_lua_obj = { }");
        SdkUtils.initSdkUtils();
        SdkUtils.GoLuaLoginPanel();
        Assert.Empty(w.Lines);
    }

    /// <summary>
    /// Reads the panel, function and parameter that the constructor's chunk left as Lua globals,
    /// and hands them over in the order self, function, parameter.
    /// </summary>
    private void SetRecharge()
    {
        SdkUtils.SetRechargeCallBackFunc((Platform.Lua.LuaTable)w.L["panel"]!, w.L.GetFunction("recharge"), (Platform.Lua.LuaTable)w.L["para"]!);
    }
}
