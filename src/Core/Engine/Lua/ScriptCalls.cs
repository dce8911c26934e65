using Platform.Lua;

namespace Engine;

/// <summary>
/// The few steps the script components share on the way into Lua: the global lookup, reading a
/// function field, and the call through the host.
/// </summary>
internal static class ScriptCalls
{
    /// <summary>The Lua global of that name when it is a table; null when there is no state, no such global or another kind of value.</summary>
    public static LuaTable? GlobalTable(string? name)
    {
        if (string.IsNullOrEmpty(name) || LuaController.LuaMgr is not { } state)
        {
            return null;
        }

        return Keep<LuaTable>(state[name]);
    }

    /// <summary>The table's field when it holds a function, else null.</summary>
    public static LuaFunction? Function(LuaTable table, string name) => Keep<LuaFunction>(table[name]);

    /// <summary>Calls a Lua function through the host; a Lua error surfaces as an exception here.</summary>
    public static object?[] Call(LuaFunction function, object?[] args)
    {
        var host = LuaController.Instance ?? throw new InvalidOperationException("The Lua host has not woken; no script can be called yet.");
        return host.callFunction(function, args);
    }

    /// <summary>Writes a table field unless the handle or the state behind it is gone (the application is closing).</summary>
    public static void Set(LuaTable table, string key, object? value)
    {
        if (!table.IsDisposed && !table.State.IsClosed)
        {
            table[key] = value;
        }
    }

    // A lookup hands back a fresh handle for any table or function; the ones of the wrong kind go back at once.
    private static T? Keep<T>(object? value)
        where T : LuaRef
    {
        if (value is T wanted)
        {
            return wanted;
        }

        (value as IDisposable)?.Dispose();
        return null;
    }
}
