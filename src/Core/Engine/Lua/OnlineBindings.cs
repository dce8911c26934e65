/*
 * Declares, as static tables built once by chained calls, which members of two online classes Lua
 * scripts can reach; members are named by string, so the compiler won't catch a rename in the
 * bound class.
 */
using Platform.Lua;

namespace Engine;

/// <summary>Class bindings of the online services' classes.</summary>
[LuaBindings]
public static class OnlineBindings
{
    /// <summary>
    /// Scripts may construct this one, without arguments. Decrypt alone lists parameter types,
    /// tying the entry to its two-string form, and k alone is declared read-only.
    /// </summary>
    public static readonly LuaClassBinding CT = LuaClassBinding.Declare<global::CT>("CT")
        .Base("System_ObjectWrap")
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

    /// <summary>
    /// Construction from scripts is refused, unlike CT. setLuaCallBackFunc is pinned to its
    /// two-object signature.
    /// </summary>
    public static readonly LuaClassBinding NetHttp = LuaClassBinding.Declare<global::NetHttp>("NetHttp")
        .Base("ComponentWrap")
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
}
