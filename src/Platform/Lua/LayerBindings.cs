namespace Platform.Lua;

/// <summary>The binding layer's numbers that scripts may need: the Lua version and the stack's special indices.</summary>
public static class LuaConstants
{
    public const string Version = "Lua 5.1";

    public const int MultipleResults = LuaNative.LUA_MULTRET;

    public const int RegistryIndex = LuaNative.LUA_REGISTRYINDEX;

    public const int GlobalsIndex = LuaNative.LUA_GLOBALSINDEX;

    /// <summary>Stack slots the layer makes sure of beyond a call's arguments before it calls into Lua.</summary>
    public const int StackReserve = 6;
}

/// <summary>The binding layer's own log: straight to the engine log, not through the game's switch.</summary>
public static class LuaLog
{
    public static void Log(object? message) => EngineLog.Info(message);

    public static void LogWarning(object? message) => EngineLog.Warning(message);

    public static void LogError(object? message) => EngineLog.Error(message);
}

/// <summary>Small tests scripts cannot make by themselves on values of the layer.</summary>
public static class LuaLayerUtils
{
    /// <summary>True for none and for a destroyed engine object (which is not nil in Lua).</summary>
    public static bool IsNull(object? value) => value is null || (value is EngineObject e && !EngineObject.IsAlive(e));

    /// <summary>The runtime type name of a value of the layer; "nil" for none.</summary>
    public static string TypeName(object? value) => value is null ? "nil" : value.GetType().FullName ?? value.GetType().Name;

    /// <summary>True when the two values are the same object (not only equal).</summary>
    public static bool IsSame(object? a, object? b) => ReferenceEquals(a, b);
}

/// <summary>An example enumeration, as every binding layer ships one to show how enumerations cross.</summary>
public enum LuaExampleKind
{
    None,
    First,
    Second,
}

/// <summary>Bindings of the binding layer itself: its constants, log, utility functions and example enumeration.</summary>
[LuaBindings]
public static class LayerBindings
{
    public static readonly LuaClassBinding Constants = LuaClassBinding.Declare(typeof(LuaConstants), "LuaLayer.Constants")
        .New(LuaConstructor.Refused)
        .Field("Version")
        .Field("MultipleResults")
        .Field("RegistryIndex")
        .Field("GlobalsIndex")
        .Field("StackReserve");

    public static readonly LuaClassBinding Log = LuaClassBinding.Declare(typeof(LuaLog), "LuaLayer.Log")
        .New(LuaConstructor.Refused)
        .ClassFunction("Log")
        .ClassFunction("LogWarning")
        .ClassFunction("LogError");

    public static readonly LuaClassBinding Utils = LuaClassBinding.Declare(typeof(LuaLayerUtils), "LuaLayer.Utils")
        .New(LuaConstructor.Refused)
        .ClassFunction("IsNull")
        .ClassFunction("TypeName")
        .ClassFunction("IsSame");

    public static readonly LuaClassBinding ExampleKind = LuaClassBinding.Declare<LuaExampleKind>("LuaLayer.ExampleKind");
}
