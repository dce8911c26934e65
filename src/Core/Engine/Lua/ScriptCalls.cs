using Platform.Lua;

namespace Engine;

/// <summary>
/// The one way core code goes into Lua: the global lookup, reading a function field, and the
/// call. <see cref="Call"/> raises (a script error is a <see cref="LuaException"/> holding the
/// traceback, for callers whose own work must stop with it); <see cref="TryCall"/> logs the failure
/// with the function's name and the traceback and returns none, for callers whose work goes on.
/// Both call in the function's own state; whether a call needs a live Lua host is the caller's
/// rule (the UI hooks drop notifications without one, the battle sends its result all the same)
/// and reads <see cref="HostIsLive"/>. Delegates made from Lua functions and the UI toolkit's
/// script hooks call through here too.
/// </summary>
internal static class ScriptCalls
{
    /// <summary>True while a woken Lua host lives.</summary>
    public static bool HostIsLive => LuaController.Instance is { } host && Platform.EngineObject.IsAlive(host);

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

    /// <summary>Calls a Lua function; a Lua error surfaces as a <see cref="LuaException"/> here, a released handle or closed state as <see cref="ObjectDisposedException"/>.</summary>
    public static object?[] Call(LuaFunction function, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(function);
        return function.Call(args);
    }

    /// <summary>
    /// Calls a Lua function with typed arguments for its one typed result: no arrays, and
    /// numbers, booleans and strings cross unboxed. Fails as <see cref="Call"/> does.
    /// </summary>
    public static TResult Call<TResult>(LuaFunction function) => StateOf(function).Invoke<TResult>(function);

    public static TResult Call<T1, TResult>(LuaFunction function, T1 a1) => StateOf(function).Invoke<T1, TResult>(function, a1);

    public static TResult Call<T1, T2, TResult>(LuaFunction function, T1 a1, T2 a2) =>
        StateOf(function).Invoke<T1, T2, TResult>(function, a1, a2);

    public static TResult Call<T1, T2, T3, TResult>(LuaFunction function, T1 a1, T2 a2, T3 a3) =>
        StateOf(function).Invoke<T1, T2, T3, TResult>(function, a1, a2, a3);

    private static LuaState StateOf(LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        return function.State;
    }

    /// <summary>
    /// Calls a Lua function; a failure (a script error, a released handle, a closed state) is
    /// logged as "Lua call NAME failed: " with the error and its traceback, and gives none.
    /// </summary>
    public static object?[]? TryCall(string name, LuaFunction? function, params object?[]? args)
    {
        if (function is null)
        {
            return null;
        }

        try
        {
            return function.Call(args);
        }
        catch (Exception e) when (e is LuaException or ObjectDisposedException or InvalidOperationException or ArgumentException)
        {
            Platform.EngineLog.Error("Lua call " + name + " failed: " + e.Message);
            return null;
        }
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
