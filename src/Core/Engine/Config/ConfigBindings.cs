/*
 * Declares, by name, which C# types and members Lua scripts can reach, one static binding per
 * class. Member names are plain strings, so renaming a member in C# means changing its string here
 * too, and the compiler does not point it out.
 */
using Dabuger;
using Platform.Lua;

namespace Engine;

/// <summary>Class bindings of the configuration: the game constants, the scripts' configuration and the switchable log.</summary>
[LuaBindings]
public static class ConfigBindings
{
    /// <summary>
    /// Each name bound as a field is a static property of Cons that reads and writes the current
    /// world's settings, so a script's write shows at the next C# read in that world.
    /// </summary>
    public static readonly LuaClassBinding Cons = LuaClassBinding.Declare<global::Cons>("Cons")
        .Base(BindingKey.SystemObject)
        .New(LuaConstructor.NoArguments)
        .ClassFunction("InitGameConst")
        .Field("isKvexDebug")
        .Field("isENC")
        .Field("EDITOR_DOOR_URL_KEY")
        .Field("IS_SHOW_GUIDE_KEY")
        .Field("SYS_LANG_KEY")
        .Field("OPEN_YOUME_CHAT")
        .Field("IS_HAVE_SHADOW")
        .Field("IS_SHOW_FPS")
        .Field("isShowSecret")
        .Field("isRunInEditor")
        .Field("bundleIdentifier")
        .Field("SYSTEM_COMMON_TEXT_01")
        .Field("isDownLoad")
        .Field("curSystemLanguage")
        .Field("platform")
        .Field("SCREEN_W")
        .Field("SCREEN_H");

    /// <summary>
    /// Binds functions but no fields, so through this binding scripts reach the channel, login type
    /// and channel type by set and get calls.
    /// </summary>
    public static readonly LuaClassBinding LuaConfigInfo = LuaClassBinding.Declare<global::LuaConfigInfo>("LuaConfigInfo")
        .Base(BindingKey.SystemObject)
        .New(LuaConstructor.NoArguments)
        .ClassFunction("setLuaConfig")
        .ClassFunction("setChannel")
        .ClassFunction("getChannel")
        .ClassFunction("setLoginType")
        .ClassFunction("getLoginType")
        .ClassFunction("setChannelType")
        .ClassFunction("getChannelType");

    /// <summary>
    /// Dabug derives from MonoBehaviour, hence the component base and the refused constructor.
    /// isEnable starts true, and Cons.InitGameConst sets it false; until a script sets it again,
    /// the three log functions write nothing.
    /// </summary>
    public static readonly LuaClassBinding Dabug = LuaClassBinding.Declare<Dabug>("Dabuger.Dabug")
        .Base(BindingKey.Component)
        .New(LuaConstructor.Refused)
        .ClassFunction("Log")
        .ClassFunction("LogError")
        .ClassFunction("LogWarning")
        .Field("isEnable");
}
