using Engine;
using Platform.Lua;

/// <summary>The server link's delegate kinds (see <see cref="DelegateFactory"/>).</summary>
public static class LinkDelegates
{
    /// <summary>A server-link reply callback: the function gets (o, reply text).</summary>
    [BareFunction]
    public static NetHttp.defineDeleMethod NetHttp_defineDeleMethod(LuaFunction func) => (o, callbackJ) => ScriptCalls.Call(func, o, callbackJ);
}
