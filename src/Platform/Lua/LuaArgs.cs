/*
 * Turns values on the Lua stack into arguments for bound C# functions and builds the errors for
 * those that do not match. KindOf sorts a parameter type into a LuaArgKind once, so later calls
 * need not inspect the type again. Fits then tests stack values to choose among overloads, and
 * Convert produces the argument or throws. Fits is the stricter of the two: the string "12" does
 * not fit an int parameter, yet Convert accepts it. The class keeps no state of its own;
 * everything is read through the LuaState passed in.
 */
using System.Runtime.CompilerServices;
using System.Globalization;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

/// <summary>How a declared parameter type takes a Lua value.</summary>
public enum LuaArgKind
{
    Int32,
    Int64,
    Int16,
    UInt16,
    UInt32,
    UInt64,
    Byte,
    SByte,
    Single,
    Double,
    Boolean,
    /// <summary>
    /// Takes nil as null, and Convert accepts other values by turning them into text.
    /// </summary>
    String,
    Table,
    Function,
    AnyObject,
    /// <summary>
    /// Takes a Lua function, wrapped by the state's FunctionToDelegate, or an object that already
    /// is a delegate of the right type.
    /// </summary>
    Delegate,
    /// <summary>
    /// Covers enums and every type without a kind of its own; nil is accepted only for reference
    /// types.
    /// </summary>
    Object,
}

/// <summary>A parameter's type and the way it converts, computed once per declared form.</summary>
public readonly record struct LuaParam(Type Type, LuaArgKind Kind);

/// <summary>Argument conversion and the standard bad-argument texts.</summary>
public static class LuaArgs
{
    public static LuaParam KindOf(Type t)
    {
        // The enum test must come first: Type.GetTypeCode reports an enum's underlying type, so an
        // int-based enum would otherwise become Int32 and accept plain numbers. Types with an
        // unlisted code, such as decimal, fall through to Object.
        var kind = Type.GetTypeCode(t) switch
        {
            _ when t.IsEnum => LuaArgKind.Object,
            TypeCode.Int32 => LuaArgKind.Int32,
            TypeCode.Int64 => LuaArgKind.Int64,
            TypeCode.Int16 => LuaArgKind.Int16,
            TypeCode.UInt16 => LuaArgKind.UInt16,
            TypeCode.UInt32 => LuaArgKind.UInt32,
            TypeCode.UInt64 => LuaArgKind.UInt64,
            TypeCode.Byte => LuaArgKind.Byte,
            TypeCode.SByte => LuaArgKind.SByte,
            TypeCode.Single => LuaArgKind.Single,
            TypeCode.Double => LuaArgKind.Double,
            TypeCode.Boolean => LuaArgKind.Boolean,
            TypeCode.String => LuaArgKind.String,
            _ when t == typeof(LuaTable) => LuaArgKind.Table,
            _ when t == typeof(LuaFunction) => LuaArgKind.Function,
            _ when t == typeof(object) => LuaArgKind.AnyObject,
            _ when typeof(Delegate).IsAssignableFrom(t) => LuaArgKind.Delegate,
            _ => LuaArgKind.Object,
        };
        return new LuaParam(t, kind);
    }

    /// <summary>Strict kind test used to choose among forms with the same argument count.</summary>
    public static bool Fits(LuaState s, int idx, LuaParam p)
    {
        var L = s.Handle;
        var tp = lua_type(L, idx);
        switch (p.Kind)
        {
            case LuaArgKind.Boolean:
                return tp == LUA_TBOOLEAN;
            case LuaArgKind.String:
                // A number does not fit, although Convert would turn it into text, so a numeric
                // overload can win.
                return tp is LUA_TSTRING or LUA_TNIL;
            case LuaArgKind.Table:
                return tp == LUA_TTABLE;
            case LuaArgKind.Function:
                return tp == LUA_TFUNCTION;
            case LuaArgKind.AnyObject:
                return true;
            case LuaArgKind.Delegate:
                // Nil does not fit a delegate here, although Convert passes it on as null.
                return (tp == LUA_TFUNCTION && s.FunctionToDelegate is not null) || ObjectFits(s, idx, p.Type);
            case LuaArgKind.Object:
                return (tp == LUA_TNIL && !p.Type.IsValueType) || ObjectFits(s, idx, p.Type);
            default:
                // All numeric kinds end here and need a real Lua number. They look alike to this
                // test, so it cannot separate an int overload from a float one.
                return tp == LUA_TNUMBER;
        }
    }

    /// <summary>
    /// Does not check whether an engine object is still alive; a destroyed one can fit and is
    /// refused later by ObjectArg.
    /// </summary>
    private static bool ObjectFits(LuaState s, int idx, Type t) => s.TryGetObject(idx, out var o) && o is not null && t.IsInstanceOfType(o);

    /// <summary>
    /// Converts argument <paramref name="idx"/> to the parameter's type or throws the Lua
    /// bad-argument error (argument position <paramref name="pos"/>, function <paramref name="func"/>).
    /// </summary>
    public static object? Convert(LuaState s, int idx, LuaParam p, int pos, string func)
    {
        var L = s.Handle;
        var tp = lua_type(L, idx);
        switch (p.Kind)
        {
            case LuaArgKind.Int32:
            case LuaArgKind.Int64:
            case LuaArgKind.Int16:
            case LuaArgKind.UInt16:
            case LuaArgKind.UInt32:
            case LuaArgKind.UInt64:
            case LuaArgKind.Byte:
            case LuaArgKind.SByte:
            case LuaArgKind.Single:
            case LuaArgKind.Double:
                // lua_isnumber also accepts strings that read as numbers, so "12" becomes 12.
                if (lua_isnumber(L, idx) == 0)
                {
                    throw TypeError(L, idx, pos, func, "number");
                }

                return Number(lua_tonumber(L, idx), p.Kind);
            case LuaArgKind.Boolean:
                if (tp != LUA_TBOOLEAN)
                {
                    throw TypeError(L, idx, pos, func, "boolean");
                }

                return lua_toboolean(L, idx) != 0;
            case LuaArgKind.String:
                // There is no type check: a table or a boolean is also accepted and arrives as
                // text.
                return Text(s, idx);
            case LuaArgKind.Table:
                if (tp != LUA_TTABLE)
                {
                    throw TypeError(L, idx, pos, func, "table");
                }

                return s.ToObject(idx);
            case LuaArgKind.Function:
                if (tp != LUA_TFUNCTION)
                {
                    throw TypeError(L, idx, pos, func, "function");
                }

                return s.ToObject(idx);
            case LuaArgKind.AnyObject:
                return s.ToObject(idx);
            // Only Lua functions take this branch; other values go to the default case, where
            // ObjectArg accepts a matching delegate object or nil.
            case LuaArgKind.Delegate when tp == LUA_TFUNCTION:
                // Fails if the state has no factory, the value does not become a LuaFunction, or
                // the factory returns null for this delegate type.
                if (s.FunctionToDelegate is { } make && s.ToObject(idx) is LuaFunction f && make(p.Type, f) is { } d)
                {
                    return d;
                }

                throw ArgError(pos, func, ObjectExpected(s, idx, p.Type));
            default:
                return ObjectArg(s, idx, p.Type, pos, func);
        }
    }

    /// <summary>Text conversion: nil → null, numbers as Lua writes them, booleans "True"/"False", objects by their own text.</summary>
    public static string? Text(LuaState s, int idx)
    {
        var L = s.Handle;
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TSTRING:
                return lua_tostring(L, idx);
            case LUA_TNUMBER:
                // Numbers avoid lua_tostring because it would change the number in the stack slot
                // itself into a string.
                return s.NumberText(idx);
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0 ? "True" : "False";
            // Userdata that the state cannot resolve to an object fails this guard and goes to the
            // default case.
            case LUA_TUSERDATA when s.TryGetObject(idx, out var o):
                return o?.ToString();
            default:
                return s.ToStringProtected(idx);
        }
    }

    private static object? ObjectArg(LuaState s, int idx, Type t, int pos, string func)
    {
        var tp = lua_type(s.Handle, idx);
        // Only an explicit nil becomes null; a missing argument has a different type code and does
        // not pass this test.
        if (tp == LUA_TNIL && !t.IsValueType)
        {
            return null;
        }

        if (s.TryGetObject(idx, out var o))
        {
            // Must come before the type test: a destroyed object is still an instance of its class
            // and would be returned. The script is told it got nil.
            if (o is EngineObject e && !EngineObject.IsAlive(e))
            {
                throw ArgError(pos, func, s.LuaTypeName(t) + " expected, got nil");
            }

            if (o is not null && t.IsInstanceOfType(o))
            {
                return o;
            }
        }

        throw ArgError(pos, func, ObjectExpected(s, idx, t));
    }

    /// <summary>
    /// Names userdata by the object's own class, since the Lua type alone would only say
    /// "userdata". A missing argument is reported as nil.
    /// </summary>
    private static string ObjectExpected(LuaState s, int idx, Type t)
    {
        var L = s.Handle;
        var got = lua_type(L, idx) switch
        {
            LUA_TNIL or LUA_TNONE => "nil",
            LUA_TUSERDATA when s.TryGetObject(idx, out var o) && o is not null => s.LuaTypeName(o.GetType()),
            var tp => TypeName(L, tp),
        };
        return s.LuaTypeName(t) + " expected, got " + got;
    }

    private static object Number(double d, LuaArgKind kind)
    {
        if (kind == LuaArgKind.Double)
        {
            return d;
        }

        if (kind == LuaArgKind.Single)
        {
            // A value beyond float's range becomes infinity, and precision is lost: 16777217
            // arrives as 16777216.
            return (float)d;
        }

        // Integers: fractions are cut toward zero; out-of-range values saturate.
        var t = double.IsNaN(d) ? 0 : Math.Truncate(d);
        // long and ulong have no common type, so the switch is typed as object and each arm boxes
        // its own type. Without the ulong arm, the rest would all be widened to long and boxed as
        // that. Example for Byte: 300.7 is cut to 300 and clamped to 255.
        return kind switch
        {
            LuaArgKind.Int32 => ToInt32(d),
            LuaArgKind.Int64 => ToInt64(d),
            LuaArgKind.Int16 => (short)Math.Clamp(t, short.MinValue, short.MaxValue),
            LuaArgKind.UInt16 => (ushort)Math.Clamp(t, ushort.MinValue, ushort.MaxValue),
            LuaArgKind.UInt32 => (uint)t,
            LuaArgKind.UInt64 => (ulong)t,
            LuaArgKind.Byte => (byte)Math.Clamp(t, byte.MinValue, byte.MaxValue),
            _ => (sbyte)Math.Clamp(t, sbyte.MinValue, sbyte.MaxValue),
        };
    }

    /// <summary>A Lua number as an int argument: cut toward zero, NaN as 0, saturating.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int ToInt32(double d) =>
        d > -2147483649.0 && d < 2147483648.0 ? (int)d : double.IsNaN(d) ? 0 : d > 0 ? int.MaxValue : int.MinValue;

    /// <summary>
    /// The lower bound is inclusive because -2^63 is exact as a double. The upper is exclusive
    /// because 2^63 is one more than long.MaxValue, which a double cannot hold exactly.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long ToInt64(double d) =>
        d >= -9223372036854775808.0 && d < 9223372036854775808.0 ? (long)d : double.IsNaN(d) ? 0 : d > 0 ? long.MaxValue : long.MinValue;

    /// <summary>Lua's standard "bad argument" text.</summary>
    public static LuaScriptException ArgError(int pos, string func, string detail) =>
        new(string.Format(CultureInfo.InvariantCulture, "bad argument #{0} to '{1}' ({2})", pos, func, detail));

    /// <summary>
    /// Reads the actual type from the stack, so idx must still be valid. It only builds the
    /// exception, for example "bad argument #2 to 'SetLayer' (number expected, got table)"; the
    /// caller throws it.
    /// </summary>
    internal static LuaScriptException TypeError(IntPtr L, int idx, int pos, string func, string expected) =>
        ArgError(pos, func, expected + " expected, got " + TypeName(L, lua_type(L, idx)));
}
