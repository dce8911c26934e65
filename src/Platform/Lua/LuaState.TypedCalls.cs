using System.Runtime.CompilerServices;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

/// <summary>
/// Calls into Lua with typed arguments and one typed result (or none): no argument or result
/// array, and numbers, booleans and strings cross without boxing. Other argument types go
/// through <see cref="Push"/>; a result of another type is read as <see cref="ToObject"/> reads
/// it. A Lua error throws <see cref="LuaException"/>, as <see cref="Call"/> does; so does a
/// result that is not of the asked type (nil reads as the type's default, except for numbers
/// and booleans, which must be there).
/// </summary>
public sealed unsafe partial class LuaState
{
    public TResult Invoke<TResult>(LuaFunction function)
    {
        var top = BeginTypedCall(function, 0);
        return EndTypedCall<TResult>(top, 0);
    }

    public TResult Invoke<T1, TResult>(LuaFunction function, T1 a1)
    {
        var top = BeginTypedCall(function, 1);
        PushTyped(a1, top);
        return EndTypedCall<TResult>(top, 1);
    }

    public TResult Invoke<T1, T2, TResult>(LuaFunction function, T1 a1, T2 a2)
    {
        var top = BeginTypedCall(function, 2);
        PushTyped(a1, top);
        PushTyped(a2, top);
        return EndTypedCall<TResult>(top, 2);
    }

    public TResult Invoke<T1, T2, T3, TResult>(LuaFunction function, T1 a1, T2 a2, T3 a3)
    {
        var top = BeginTypedCall(function, 3);
        PushTyped(a1, top);
        PushTyped(a2, top);
        PushTyped(a3, top);
        return EndTypedCall<TResult>(top, 3);
    }

    /// <summary>Calls without taking a result.</summary>
    public void InvokeAction(LuaFunction function)
    {
        var top = BeginTypedCall(function, 0);
        EndTypedAction(top, 0);
    }

    public void InvokeAction<T1>(LuaFunction function, T1 a1)
    {
        var top = BeginTypedCall(function, 1);
        PushTyped(a1, top);
        EndTypedAction(top, 1);
    }

    public void InvokeAction<T1, T2>(LuaFunction function, T1 a1, T2 a2)
    {
        var top = BeginTypedCall(function, 2);
        PushTyped(a1, top);
        PushTyped(a2, top);
        EndTypedAction(top, 2);
    }

    public void InvokeAction<T1, T2, T3>(LuaFunction function, T1 a1, T2 a2, T3 a3)
    {
        var top = BeginTypedCall(function, 3);
        PushTyped(a1, top);
        PushTyped(a2, top);
        PushTyped(a3, top);
        EndTypedAction(top, 3);
    }

    /// <summary>Pushes the handler and the function; returns the stack top to restore.</summary>
    private int BeginTypedCall(LuaFunction function, int nargs)
    {
        ArgumentNullException.ThrowIfNull(function);
        if (!ReferenceEquals(function.State, this))
        {
            throw new ArgumentException("the function belongs to another Lua state", nameof(function));
        }

        var L = Begin();
        var top = lua_gettop(L);
        if (!SurelyFits(top, nargs + LuaConstants.StackReserve) && lua_checkstack(L, nargs + LuaConstants.StackReserve) == 0)
        {
            throw new LuaException("Lua stack overflow");
        }

        PushErrorHandler();
        try
        {
            function.PushValue(L);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }

        return top;
    }

    // Lua 5.1 never shrinks a stack below 80 slots once grown and starts it at 40, 5 of them
    // kept spare: between calls (the main thread, no call running) the first 30 always fit.
    private const int MainStackSlots = 30;

    private bool SurelyFits(int top, int extra) => running == 0 && ptr == mainPtr && top + extra + 2 <= MainStackSlots;

    // Decided when the method is compiled for T: values and text cannot fail to push.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushTyped<T>(T value, int top)
    {
        if (typeof(T).IsValueType || typeof(T) == typeof(string))
        {
            LuaValue<T>.Push(this, value);
            return;
        }

        try
        {
            Push(value);
        }
        catch
        {
            // A released or foreign handle: leave the stack as it was.
            lua_settop(ptr, top);
            throw;
        }
    }

    private TResult EndTypedCall<TResult>(int top, int nargs)
    {
        var L = ptr;
        if (ProtectedCall(L, nargs, 1, top + 1) != LUA_OK)
        {
            throw Fail(top);
        }

        var idx = top + 2;
        TResult result;
        if (typeof(TResult) == typeof(double) || typeof(TResult) == typeof(int) || typeof(TResult) == typeof(float) ||
            typeof(TResult) == typeof(long))
        {
            if (lua_type(L, idx) != LUA_TNUMBER)
            {
                throw WrongResult(top, "number");
            }

            var d = lua_tonumber(L, idx);
            result = default!;
            if (typeof(TResult) == typeof(double))
            {
                Unsafe.As<TResult, double>(ref result) = d;
            }
            else if (typeof(TResult) == typeof(int))
            {
                Unsafe.As<TResult, int>(ref result) = (int)d;
            }
            else if (typeof(TResult) == typeof(float))
            {
                Unsafe.As<TResult, float>(ref result) = (float)d;
            }
            else
            {
                Unsafe.As<TResult, long>(ref result) = (long)d;
            }
        }
        else if (typeof(TResult) == typeof(bool))
        {
            if (lua_type(L, idx) != LUA_TBOOLEAN)
            {
                throw WrongResult(top, "boolean");
            }

            result = default!;
            Unsafe.As<TResult, bool>(ref result) = lua_toboolean(L, idx) != 0;
        }
        else
        {
            var value = ToObject(idx);
            if (value is TResult typed)
            {
                result = typed;
            }
            else if (value is null && default(TResult) is null)
            {
                result = default!;
            }
            else
            {
                (value as IDisposable)?.Dispose();
                throw WrongResult(top, typeof(TResult).Name);
            }
        }

        lua_settop(L, top);
        return result;
    }

    private void EndTypedAction(int top, int nargs)
    {
        if (ProtectedCall(ptr, nargs, 0, top + 1) != LUA_OK)
        {
            throw Fail(top);
        }

        lua_settop(ptr, top);
    }

    private LuaException WrongResult(int top, string expected)
    {
        var got = LuaTypeNameAt(top + 2);
        lua_settop(ptr, top);
        return new LuaException("the function returned " + got + " where " + expected + " was expected");
    }

    private string LuaTypeNameAt(int idx) => lua_type(ptr, idx) switch
    {
        LUA_TNIL or LUA_TNONE => "nil",
        LUA_TBOOLEAN => "a boolean",
        LUA_TNUMBER => "a number",
        LUA_TSTRING => "a string",
        LUA_TTABLE => "a table",
        LUA_TFUNCTION => "a function",
        _ => "another value",
    };
}
