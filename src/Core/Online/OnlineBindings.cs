/*
 * Declares which members of the online classes Lua scripts may reach, one static LuaClassBinding
 * per class. Each declaration starts from the C# type and the name given for Lua, then chains its
 * base, its constructor rule and its functions and fields. Members are named by string, so the
 * compiler does not catch a rename in the bound class; both places must change together.
 */
using Platform.Lua;

namespace Engine;

/// <summary>Class bindings of the online services' classes.</summary>
[LuaBindings]
public static class OnlineBindings
{
    /// <summary>
    /// Decrypt is listed with its parameter types, two strings, while the other functions go by
    /// name alone; a change to that signature must be repeated here.
    /// </summary>
    public static readonly LuaClassBinding CT = LuaClassBinding.Declare<global::CT>("CT")
        .Base(BindingKey.SystemObject)
        .New(LuaConstructor.NoArguments)
        .ClassFunction("Encrypt")
        .ClassFunction("Decrypt", typeof(string), typeof(string))
        .ClassFunction("abc")
        .ClassFunction("gtm")
        .ClassFunction("HashPassword")
        .ClassFunction("DesEncryptFixKey")
        .ClassFunction("DesDecryptFixKey")
        .Field("k", readOnly: true)
        .Field("m1")
        .Field("m2")
        .Field("m3")
        .Field("m_strEncryptKey");

    public static readonly LuaClassBinding NetHttp = LuaClassBinding.Declare<global::NetHttp>("NetHttp")
        .Base(BindingKey.Component)
        .New(LuaConstructor.Refused)
        .ClassFunction("setHTTP_URL")
        .ClassFunction("setLuaCallBackFunc", typeof(object), typeof(object))
        .ClassFunction("luaSend")
        .ObjectFunction("isHttpError")
        .ObjectFunction("setURLS")
        .ObjectFunction("doHttpConn")
        .ObjectFunction("doDoorHttpConn")
        .Field("Instance")
        .Field("HTTP_DOOR_URL")
        .Field("HTTP_URL")
        .Field("HTTP_UPDATE_URL")
        .Field("SID")
        .Field("TOKEN")
        .Field("responseHeaders");

    /// <summary>
    /// Scripts cannot construct this class: it is a component that SDKManager.Init adds to its host
    /// object, and scripts reach it through the read-only Instance.
    /// </summary>
    public static readonly LuaClassBinding LoginManager = LuaClassBinding.Declare<global::LoginManager>("LoginManager")
        .Base(BindingKey.MonoBehaviour)
        .New(LuaConstructor.Refused)
        .ObjectFunction("Init")
        .ObjectFunction("SignIn")
        .ObjectFunction("SignOut")
        .ObjectFunction("SetCurAccountType")
        .Field("Instance", readOnly: true);

    /// <summary>
    /// A nested type, so its Lua name carries the outer class before the dot.
    /// </summary>
    public static readonly LuaClassBinding LoginType = LuaClassBinding.Declare<global::LoginManager.LoginType>("LoginManager.LoginType");

    public static readonly LuaClassBinding AccountType = LuaClassBinding.Declare<global::LoginManager.AccountType>("LoginManager.AccountType");

    /// <summary>
    /// Uses the typeof form because a static class cannot be a generic type argument. The
    /// successAuth property is not listed, so scripts change it through SetSuccessAuth.
    /// LoadAchievements takes a delegate, which ServiceDelegates builds from a Lua function; that
    /// function receives the integer passed along with it, not the achievement list.
    /// </summary>
    public static readonly LuaClassBinding RankingUtility = LuaClassBinding.Declare(typeof(global::RankingUtility), "RankingUtility")
        .Base(BindingKey.SystemObject)
        .New(LuaConstructor.Refused)
        .ClassFunction("Auth")
        .ClassFunction("SetSuccessAuth")
        .ClassFunction("ShowLeaderboardUI")
        .ClassFunction("ShowAchievementsUI")
        .ClassFunction("ReportScoreNormal")
        .ClassFunction("ReportAchievementLevelUp")
        .ClassFunction("ReportAchievementScore")
        .ClassFunction("LoadAchievements");

    public static readonly LuaClassBinding AnalyticsManager = LuaClassBinding.Declare<global::AnalyticsManager>("AnalyticsManager")
        .Base(BindingKey.MonoBehaviour)
        .New(LuaConstructor.Refused)
        .ObjectFunction("SendFirebaseLogEvent")
        .ObjectFunction("SendFacebookLogEvent")
        .ObjectFunction("SendKochavaLogEvent")
        .Field("Instance", readOnly: true);

    /// <summary>
    /// Instance is bound without readOnly here, unlike the Instance of LoginManager and
    /// AnalyticsManager.
    /// </summary>
    public static readonly LuaClassBinding IAPManager = LuaClassBinding.Declare<global::IAPManager>("IAPManager")
        .Base(BindingKey.MonoBehaviour)
        .New(LuaConstructor.Refused)
        .ObjectFunction("OnInitializeFailed")
        .ObjectFunction("ProcessPurchase")
        .ObjectFunction("OnPurchaseFailed")
        .ObjectFunction("OnInitialized")
        .ObjectFunction("InitPurchasing")
        .ObjectFunction("BuyConsumable")
        .ObjectFunction("ConfirmPendingPurchase")
        .Field("Instance")
        .Field("GOOGLE_PLAY_STORE_NAME")
        .Field("APPLE_STORE_NAME");
}
