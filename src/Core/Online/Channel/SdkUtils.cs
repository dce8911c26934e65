/*
 * Links the scripts and the channel SDK in both directions. Sign-in and purchase requests go to
 * the scene's SDKMgr with a listener from this class, and the listener's success answer comes back
 * here and ends in a script call. Sign-in answers run a named function of the script table that
 * initSdkUtils fetches, so until that has run they do nothing. Recharge answers run the function
 * last stored by SetRechargeCallBackFunc, which has to be set before the answer arrives, or the
 * answer is dropped.
 */
using System.Text.Json;
using Engine;
using Platform;
using Platform.Lua;

/// <summary>
/// The scripts' side of the channel SDK: sign-in and recharge panels through <c>call_lua_obj</c>,
/// the SDK's listeners, and the pending recharge callback, which is answered at most once.
/// </summary>
public static class SdkUtils
{
    // The scripts' tables and the pending recharge callback are of the world's Lua state.
    private static readonly PerWorld<ScriptRefs> Refs = new();

    public static LuaTable? callLua { get => Refs.Value.CallLua; set => Refs.Value.CallLua = value; }

    public static LuaFunction? rechargeCallBackFunc { get => Refs.Value.RechargeCallBack; set => Refs.Value.RechargeCallBack = value; }

    public static LuaTable? rechargeFuncPara { get => Refs.Value.RechargePara; set => Refs.Value.RechargePara = value; }

    public static LuaTable? luaRechargeSelf { get => Refs.Value.RechargeSelf; set => Refs.Value.RechargeSelf = value; }

    public static void initSdkUtils()
    {
        // The lookup runs only while no table is held, so repeated calls are cheap.
        if (callLua is null)
        {
            callLua = ScriptCalls.GlobalTable("call_lua_obj");
        }
    }

    public static void GoSDKLoginPanel() => SDKMgr.Instance?.login(new LoginCallBack());

    public static void GoLuaLoginPanel() => CallScript("googlePlayLogin");

    public static void GoLuaNoneChannelLoginPanel() => CallScript("noneChannelLogin");

    /// <summary>
    /// With no SDKMgr in the world nothing is asked, and a pending recharge callback simply stays
    /// pending.
    /// </summary>
    public static void GoSDKBuyPanel(string id) => SDKMgr.Instance?.Pay(id, new PayCallBack(id));

    public static void googleplayGoLuaBuyPanel(string rid, string strJson)
    {
        EngineLog.Info("调用了googleplay渠道的充值回调");
        rechargeGoogleplayCallFunc(rid, strJson);
    }

    /// <summary>
    /// Reached both from the channel-less SDKBase.Pay and from a successful PayCallBack.
    /// </summary>
    public static void GoLuaNoneChannelBuyPanel(string rid)
    {
        EngineLog.Info("调用了无渠道的充值回调");
        rechargeNoneChannelCallFunc(rid);
    }

    /// <summary>
    /// Overwrites whatever was pending, so only the latest request can be answered; a null function
    /// means later answers are ignored.
    /// </summary>
    public static void SetRechargeCallBackFunc(LuaTable? panelSelf, LuaFunction? func, LuaTable? para)
    {
        luaRechargeSelf = panelSelf;
        rechargeCallBackFunc = func;
        rechargeFuncPara = para;
    }

    /// <summary>
    /// The script function's fourth argument tells the two answer kinds apart: true here, with
    /// nothing after it, and false for Google Play, followed by the purchase data and its
    /// signature.
    /// </summary>
    public static void rechargeNoneChannelCallFunc(string rid)
    {
        if (rechargeCallBackFunc is not { } f)
        {
            return;
        }

        // Clear() empties the parameter field, so its value is taken first; luaRechargeSelf is not
        // cleared and can still be read in the call.
        var para = rechargeFuncPara;
        Clear();
        ScriptCalls.Call(f, [luaRechargeSelf, para, rid, true]);
    }

    /// <summary>
    /// The Google Play channel's recharge answer: a JSON object with "purchaseData" and
    /// "dataSignature". An answer without them is logged and leaves the function pending.
    /// </summary>
    public static void rechargeGoogleplayCallFunc(string rid, string? strJson)
    {
        if (rechargeCallBackFunc is not { } f)
        {
            return;
        }

        string purchaseData, dataSignature;
        try
        {
            // A null answer is turned into a JsonException so that it takes the same path as
            // malformed text, before Clear() has touched the callback.
            using var doc = JsonDocument.Parse(strJson ?? throw new JsonException("no answer"));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("purchaseData", out var data) || !root.TryGetProperty("dataSignature", out var signature))
            {
                throw new JsonException("\"purchaseData\" or \"dataSignature\" is missing");
            }

            purchaseData = TextForm(data);
            dataSignature = TextForm(signature);
        }
        catch (JsonException e)
        {
            EngineLog.Error("SdkUtils: the Google Play recharge answer for " + rid + " is unusable (" + e.Message + "); the recharge callback stays pending");
            return;
        }

        var para = rechargeFuncPara;
        Clear();
        ScriptCalls.Call(f, [luaRechargeSelf, para, rid, false, purchaseData, dataSignature]);
    }

    /// <summary>
    /// A JSON string gives its unescaped content, anything else its source text: "abc" gives abc,
    /// while {"a":1} stays {"a":1}.
    /// </summary>
    private static string TextForm(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString()! : e.GetRawText();

    // The function and its table go before the call: a script error in it must not leave it pending for a second answer.
    private static void Clear()
    {
        rechargeCallBackFunc = null;
        rechargeFuncPara = null;
    }

    private static void CallScript(string name)
    {
        if (callLua is null || callLua.IsDisposed || callLua.State.IsClosed)
        {
            return;
        }

        // The function reference is fetched anew and disposed after each call; the table stays
        // held.
        using var f = ScriptCalls.Function(callLua, name);
        if (f is not null)
        {
            ScriptCalls.Call(f, []);
        }
    }

    public sealed class LoginCallBack : SDKMgr.LoingListener
    {
        public void OnSuccess(string info)
        {
            EngineLog.Info("LoginCallBack.OnSuccess -> info" + info);
            // Cancel ("-1") and empty answers were already split off by SDKMgr; of the remaining
            // texts only this exact word opens the scripts' login.
            if (info == "success")
            {
                GoLuaLoginPanel();
            }
        }

        public void OnCancel() => EngineLog.Info("LoginCallBack.OnCancel");

        public void OnFail() => EngineLog.Info("LoginCallBack.OnFail");
    }

    public sealed class PayCallBack(string rechargeID) : SDKMgr.PayListener
    {
        public string rechargeID = rechargeID;

        /// <summary>
        /// The id is the one kept from the request: for "1001" the Android SDK is sent just the
        /// number 1, yet the scripts get "1001" back.
        /// </summary>
        public void OnSuccess(string strJson) => GoLuaNoneChannelBuyPanel(rechargeID);

        public void OnCancel() => EngineLog.Info("PayCallBack.OnCancel");

        public void OnFail() => EngineLog.Info("PayCallBack.OnFail");
    }

    private sealed class ScriptRefs
    {
        internal LuaTable? CallLua;
        internal LuaFunction? RechargeCallBack;
        internal LuaTable? RechargePara;
        internal LuaTable? RechargeSelf;
    }
}
