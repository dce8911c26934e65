using Platform.Lua;

namespace Engine;

/// <summary>The asset service's delegate kinds (see <see cref="DelegateFactory"/>).</summary>
public static class ContentDelegates
{
    [BareFunction]
    public static AssetLoader.OACallback Engine_AssetLoader_OACallback(LuaFunction func) => o => ScriptCalls.Call(func, o);
}
