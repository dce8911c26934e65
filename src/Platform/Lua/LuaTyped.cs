/*
 * Moves values between the Lua stack and bound C# fields, properties and methods through typed
 * delegates that are built once per declaration and reused on each access. LuaValue<T> reads or
 * pushes a single value, and the member accessors and call forms combine it with their delegate.
 * Both families are created by a static For, which returns null when a member or method does not
 * fit, so the caller must keep a general path. The Try methods refuse with false or -1 before they
 * read an argument or push a result, so the same stack can then go to that path. Once an attempt
 * is under way, an argument of the wrong type throws instead.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

/// <summary>
/// Reading and pushing one C# type on the stack without boxing for numbers, booleans and text;
/// other types go through the general conversion (<see cref="LuaArgs.Convert"/>, <see cref="LuaState.Push"/>).
/// The type tests are constants for the JIT, so each instantiation keeps only its own branch.
/// </summary>
internal static class LuaValue<T>
{
    /// <summary>
    /// Worked out once per T and used only by the last line of Read, for types without a branch of
    /// their own.
    /// </summary>
    private static readonly LuaParam Param = LuaArgs.KindOf(typeof(T));

    /// <summary>
    /// idx is where the value lies on the stack, while pos and func serve only the error text. The
    /// two numbers are separate because a caller may count arguments differently from stack slots.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read(LuaState s, int idx, int pos, string func)
    {
        var L = s.Handle;
        if (typeof(T) == typeof(int) || typeof(T) == typeof(float) || typeof(T) == typeof(double) || typeof(T) == typeof(long))
        {
            // The quick test comes first. Only when it fails do the slower API calls decide
            // whether the value can still count as a number.
            if (!s.TryNumberArg(idx, out var d))
            {
                // lua_isnumber also accepts text that Lua can convert, so the string "10" passes
                // here and lua_tonumber yields 10, while "abc", nil or a table throws.
                if (lua_type(L, idx) != LUA_TNUMBER && lua_isnumber(L, idx) == 0)
                {
                    throw LuaArgs.TypeError(L, idx, pos, func, "number");
                }

                d = lua_tonumber(L, idx);
            }

            if (typeof(T) == typeof(int))
            {
                // T is exactly int in this branch, so reinterpreting the local by reference is
                // valid and avoids the box that a cast through object would need. The branches
                // below rely on the same exact type match.
                var v = LuaArgs.ToInt32(d);
                return Unsafe.As<int, T>(ref v);
            }

            if (typeof(T) == typeof(float))
            {
                // Narrowing keeps the nearest float, and a number beyond the float range becomes
                // an infinity: 1e300 arrives as positive infinity, without an error.
                var v = (float)d;
                return Unsafe.As<float, T>(ref v);
            }

            if (typeof(T) == typeof(long))
            {
                var v = LuaArgs.ToInt64(d);
                return Unsafe.As<long, T>(ref v);
            }

            return Unsafe.As<double, T>(ref d);
        }

        if (typeof(T) == typeof(bool))
        {
            // Only a real boolean is accepted. Lua's truth rules are not applied, so nil or 0
            // throws here although a Lua condition would take them as false and true.
            if (lua_type(L, idx) != LUA_TBOOLEAN)
            {
                throw LuaArgs.TypeError(L, idx, pos, func, "boolean");
            }

            var b = lua_toboolean(L, idx) != 0;
            return Unsafe.As<bool, T>(ref b);
        }

        if (typeof(T) == typeof(string))
        {
            // The cast through object satisfies the compiler and costs no box, since a string is
            // already a reference. A null from Text is passed on as null.
            return (T)(object)LuaArgs.Text(s, idx)!;
        }

        if (typeof(T) == typeof(Vector3))
        {
            // The struct is read into a local and reinterpreted as T, which keeps it off the
            // managed heap. This holds only because T is exactly this struct.
            var v = s.ReadInline<Vector3>(idx, pos, func);
            return Unsafe.As<Vector3, T>(ref v);
        }

        if (typeof(T) == typeof(Quaternion))
        {
            var v = s.ReadInline<Quaternion>(idx, pos, func);
            return Unsafe.As<Quaternion, T>(ref v);
        }

        if (typeof(T) == typeof(Color))
        {
            var v = s.ReadInline<Color>(idx, pos, func);
            return Unsafe.As<Color, T>(ref v);
        }

        // The conversion returns an object, so a value type is unboxed here, and its boxed type
        // must match T. The type tests above are exact: short, byte and enum types come this way
        // too, even an enum stored as an int.
        return (T)LuaArgs.Convert(s, idx, Param, pos, func)!;
    }

    /// <summary>
    /// Mirrors Read: the same types have a branch here and leave without a box. A type added to one
    /// method should be added to the other, or its values take the fast way in one direction only.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(LuaState s, T value)
    {
        var L = s.Handle;
        if (typeof(T) == typeof(int))
        {
            // A Lua 5.1 number is a double, which holds each int exactly.
            lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(double))
        {
            lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            // A double is exact for whole numbers only up to 2^53, so larger values may be
            // rounded: 9007199254740993 reaches Lua as 9007199254740992.
            lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else if (typeof(T) == typeof(string))
        {
            lua_pushstring(L, Unsafe.As<T, string>(ref value));
        }
        else if (typeof(T) == typeof(Vector3))
        {
            s.PushInline(Unsafe.As<T, Vector3>(ref value));
        }
        else if (typeof(T) == typeof(Quaternion))
        {
            s.PushInline(Unsafe.As<T, Quaternion>(ref value));
        }
        else if (typeof(T) == typeof(Color))
        {
            s.PushInline(Unsafe.As<T, Color>(ref value));
        }
        else
        {
            // The general push chooses by the value's run-time type, where the branches above
            // choose by the declared type T.
            s.Push(value);
        }
    }
}

/// <summary>
/// A field or property read and written through delegates made once for its declaration (no
/// reflection invoke, no boxing of numbers, booleans and text).
/// </summary>
internal abstract class LuaMemberAccess
{
    /// <summary>Pushes the value of the member of <paramref name="target"/> (null for a static member).</summary>
    public abstract void Get(LuaState s, object? target);

    /// <summary>Sets the member from the value at <paramref name="idx"/>, with the bad-argument texts of <paramref name="key"/>.</summary>
    public abstract void Set(LuaState s, object? target, int idx, string key);

    /// <summary>
    /// The fast read for an object at 1 of the class <paramref name="kind"/> describes (see
    /// <see cref="LuaState.TrySelf"/>): pushes the value, or returns false with nothing pushed.
    /// <paramref name="owned"/>: every object of the class is of the member's declaring type.
    /// </summary>
    public abstract bool TryGet(LuaState s, LuaSelfKind kind, bool owned);

    /// <summary>The fast write from the value at 3, as <see cref="TryGet"/>; its refusals throw as <see cref="Set"/> does.</summary>
    public abstract bool TrySet(LuaState s, LuaSelfKind kind, bool owned, string key);

    /// <summary>The typed access of a declared member, or null where only the general path serves (values held in structs, enumeration constants).</summary>
    public static LuaMemberAccess? For(LuaFieldDecl decl)
    {
        // Any other kind of member yields two nulls and is refused by the test below.
        var (type, owner) = decl.Member switch
        {
            FieldInfo f => (f.FieldType, f.DeclaringType),
            PropertyInfo p => (p.PropertyType, p.DeclaringType),
            _ => (null, null),
        };
        // A value-type owner would break the class constraint on TOwner, and this also rules out
        // enumeration constants, whose owner is the enum. By-reference and pointer types cannot be
        // type arguments, and an owner with open type parameters has no concrete type to build a
        // delegate for.
        if (type is null || owner is null || owner.IsValueType || type.IsByRef || type.IsPointer || owner.ContainsGenericParameters)
        {
            return null;
        }

        // MakeGenericType reports type arguments that break a constraint as ArgumentException.
        // Null then sends the member to the general path instead of failing the binding.
        try
        {
            var access = typeof(LuaMemberAccess<,>).MakeGenericType(owner, type);
            return (LuaMemberAccess)Activator.CreateInstance(access, decl)!;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}

/// <summary>
/// Typed accessor for one member of TOwner. It is created by reflection in For, because the two
/// types are known only at run time; afterwards calls go through the abstract base without
/// reflection.
/// </summary>
internal sealed class LuaMemberAccess<TOwner, TValue> : LuaMemberAccess
    where TOwner : class
{
    /// <summary>
    /// Both delegates take a target even for a static member, so the methods below need only one
    /// call shape.
    /// </summary>
    private readonly Func<TOwner?, TValue> get;
    /// <summary>
    /// Null when the declaration has no setter or the property has no public one. TrySet tests for
    /// that; Set does not, so its caller must know that the member can be written.
    /// </summary>
    private readonly Action<TOwner?, TValue>? set;

    private readonly bool isStatic;

    public LuaMemberAccess(LuaFieldDecl decl)
    {
        isStatic = decl.IsStatic;
        var target = Expression.Parameter(typeof(TOwner), "target");
        var value = Expression.Parameter(typeof(TValue), "value");
        switch (decl.Member)
        {
            case PropertyInfo p:
                // GetGetMethod without an argument finds public getters only. An instance getter
                // becomes an open delegate, whose first parameter is the object, so one delegate
                // serves all objects of the class.
                var getter = p.GetGetMethod()!;
                get = getter.IsStatic
                    ? Static(getter.CreateDelegate<Func<TValue>>())
                    : getter.CreateDelegate<Func<TOwner?, TValue>>();
                // Both conditions are needed: the declaration must allow writing and the property
                // must have a public setter.
                if (decl.Set is not null && p.GetSetMethod() is { } setter)
                {
                    set = setter.IsStatic
                        ? Static(setter.CreateDelegate<Action<TValue>>())
                        : setter.CreateDelegate<Action<TOwner?, TValue>>();
                }

                break;
            case FieldInfo f:
                // A field has no accessor method to bind a delegate to, so a small lambda is
                // compiled. For a static field the instance is null and the target parameter stays
                // in the signature unused.
                var field = Expression.Field(f.IsStatic ? null : target, f);
                get = Expression.Lambda<Func<TOwner?, TValue>>(field, target).Compile();
                // Built only on request of the declaration, since Expression.Assign refuses a
                // readonly or constant field.
                if (decl.Set is not null)
                {
                    set = Expression.Lambda<Action<TOwner?, TValue>>(Expression.Assign(field, value), target, value).Compile();
                }

                break;
            default:
                // Not reached through For, which returns null for other kinds of member before it
                // creates an accessor.
                throw new ArgumentException("not a field or property", nameof(decl));
        }
    }

    // A checked cast: a binding may name a base it does not derive from, where the general path throws too.
    public override void Get(LuaState s, object? target) => LuaValue<TValue>.Push(s, get((TOwner?)target));

    /// <summary>
    /// The stack index doubles as the argument position, and key stands in for the function name in
    /// error texts. The target is cast before the value is read, so a wrong target is reported
    /// ahead of a wrong value.
    /// </summary>
    public override void Set(LuaState s, object? target, int idx, string key) =>
        set!((TOwner?)target, LuaValue<TValue>.Read(s, idx, idx, key));

    public override bool TryGet(LuaState s, LuaSelfKind kind, bool owned)
    {
        // The object is checked before the getter runs, so a refusal has no side effects and the
        // general path can start afresh.
        if (!s.TrySelf(kind, out var o))
        {
            return false;
        }

        LuaValue<TValue>.Push(s, get(Target(o, owned)));
        return true;
    }

    public override bool TrySet(LuaState s, LuaSelfKind kind, bool owned, string key)
    {
        // A member that cannot be written is refused like a wrong object, which leaves the outcome
        // to the general path. The arguments are those of __newindex: object at 1, key at 2, value
        // at 3.
        if (set is null || !s.TrySelf(kind, out var o))
        {
            return false;
        }

        set(Target(o, owned), LuaValue<TValue>.Read(s, 3, 3, key));
        return true;
    }

    /// <summary>
    /// With owned true the cast is unchecked, so the caller must pass it only when objects of the
    /// class surely derive from TOwner; a wrong promise would let the delegate work on memory of
    /// another type. With owned false a mismatch throws InvalidCastException. Static members get
    /// null, which their delegates ignore.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private TOwner? Target(object o, bool owned) => isStatic ? null : owned ? Unsafe.As<TOwner>(o) : (TOwner)o;

    /// <summary>
    /// Adapts a getter without a target to the common shape by dropping the first argument.
    /// </summary>
    private static Func<TOwner?, TValue> Static(Func<TValue> f) => _ => f();

    private static Action<TOwner?, TValue> Static(Action<TValue> f) => (_, v) => f(v);
}

/// <summary>
/// One form of a bound function called through a delegate made once for it: each argument read
/// by its declared type, the result pushed by its type. Forms with out, optional or params
/// parameters, more than three parameters, or methods of structs use the general path.
/// </summary>
internal abstract class LuaFormCall
{
    /// <summary>Reads the arguments from <paramref name="first"/> on, calls, pushes the result; returns the result count.</summary>
    public abstract int Call(LuaState s, object? target, int first, int self, string func);

    // The values on the stack the call takes (its arguments, and the object for an object function).
    private int stackCount;
    /// <summary>
    /// For sets this and stackCount right after construction. TryCall depends on both, so a form
    /// must be obtained through For.
    /// </summary>
    private bool onObject;

    /// <summary>
    /// The call straight from the stack where exactly its arguments are there and (for an object
    /// function) argument 1 passes <see cref="LuaState.TrySelf"/> for <paramref name="kind"/>; -1
    /// (nothing done) otherwise. Refused arguments throw as <see cref="Call"/> does.
    /// </summary>
    public int TryCall(LuaState s, LuaSelfKind kind, string func)
    {
        // The count must match exactly. An object method with two parameters has a stackCount of
        // 3, so a call with one argument leaves 2 values and returns -1, as does a call with a
        // surplus argument.
        if (s.ArgCount() != stackCount)
        {
            return -1;
        }

        if (!onObject)
        {
            // Without an object the arguments start at slot 1 and their positions are not shifted.
            return Call(s, null, 1, 0, func);
        }

        // The object fills slot 1, so arguments start at slot 2, and self = 1 shifts the reported
        // positions: the first parameter is read from slot 2 and reported as position 2.
        return s.TrySelf(kind, out var o) ? Call(s, o, 2, 1, func) : -1;
    }

    /// <summary>
    /// count is the number of arguments this form takes. Constructors are refused here too, since
    /// they are a MethodBase but not a MethodInfo.
    /// </summary>
    public static LuaFormCall? For(MethodBase m, int count)
    {
        if (m is not MethodInfo method || method.ContainsGenericParameters || method.ReturnType.IsByRef || method.ReturnType.IsPointer)
        {
            return null;
        }

        var ps = method.GetParameters();
        // A count below the parameter list means optional parameters were left out, which a
        // delegate cannot express because it needs each argument. The limit of three matches the
        // shapes in the switch below; raising it alone would send longer methods to the wrong
        // shape.
        if (count != ps.Length || ps.Length > 3
            || ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.IsDefined(typeof(ParamArrayAttribute), false))
            || (!method.IsStatic && (method.DeclaringType is null || method.DeclaringType.IsValueType)))
        {
            return null;
        }

        // The order must be that of the nested classes' type parameters: owner, parameters, then
        // result. An instance method of Foo that takes an int and returns a string gives Foo, int,
        // string, and so ObjectCall<Foo, int, string>.
        var types = new List<Type>();
        if (!method.IsStatic)
        {
            types.Add(method.DeclaringType!);
        }

        types.AddRange(ps.Select(p => p.ParameterType));
        // void cannot be a type argument, so methods without a result use the Action shapes and
        // add nothing to the list.
        var returns = method.ReturnType != typeof(void);
        if (returns)
        {
            types.Add(method.ReturnType);
        }

        // The last arm stands for a static method with three parameters and no result. It can be a
        // catch-all only because longer parameter lists were refused above.
        var shape = (method.IsStatic, returns, ps.Length) switch
        {
            (false, true, 0) => typeof(ObjectCall<,>),
            (false, true, 1) => typeof(ObjectCall<,,>),
            (false, true, 2) => typeof(ObjectCall<,,,>),
            (false, true, 3) => typeof(ObjectCall<,,,,>),
            (false, false, 0) => typeof(ObjectAction<>),
            (false, false, 1) => typeof(ObjectAction<,>),
            (false, false, 2) => typeof(ObjectAction<,,>),
            (false, false, 3) => typeof(ObjectAction<,,,>),
            (true, true, 0) => typeof(ClassCall<>),
            (true, true, 1) => typeof(ClassCall<,>),
            (true, true, 2) => typeof(ClassCall<,,>),
            (true, true, 3) => typeof(ClassCall<,,,>),
            (true, false, 0) => typeof(ClassAction),
            (true, false, 1) => typeof(ClassAction<>),
            (true, false, 2) => typeof(ClassAction<,>),
            _ => typeof(ClassAction<,,>),
        };
        try
        {
            // ClassAction has no type parameters, and MakeGenericType throws on a type that is not
            // a generic definition, so it is used as it is.
            var closed = shape.IsGenericTypeDefinition ? shape.MakeGenericType([.. types]) : shape;
            var call = (LuaFormCall)Activator.CreateInstance(closed, method)!;
            call.onObject = !method.IsStatic;
            // The object counts as one value on the stack, so an instance method with two
            // parameters needs 3.
            call.stackCount = ps.Length + (method.IsStatic ? 0 : 1);
            return call;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// The object forms cast the target without a check. The caller must have established that it
    /// is a TSelf, as TryCall does through TrySelf with the kind it is given.
    /// </summary>
    private sealed class ObjectCall<TSelf, TR>(MethodInfo m) : LuaFormCall
        where TSelf : class
    {
        /// <summary>
        /// An open delegate: the object is passed as the first argument of each call, and a virtual
        /// method still runs the override of that object.
        /// </summary>
        private readonly Func<TSelf, TR> f = m.CreateDelegate<Func<TSelf, TR>>();

        public override int Call(LuaState s, object? target, int first, int self, string func)
        {
            LuaValue<TR>.Push(s, f(Unsafe.As<TSelf>(target!)));
            return 1;
        }
    }

    private sealed class ObjectCall<TSelf, T1, TR>(MethodInfo m) : LuaFormCall
        where TSelf : class
    {
        private readonly Func<TSelf, T1, TR> f = m.CreateDelegate<Func<TSelf, T1, TR>>();

        public override int Call(LuaState s, object? target, int first, int self, string func)
        {
            // first locates the value on the stack, whereas 1 + self is the position for the error
            // text.
            var a = LuaValue<T1>.Read(s, first, 1 + self, func);
            LuaValue<TR>.Push(s, f(Unsafe.As<TSelf>(target!), a));
            return 1;
        }
    }

    private sealed class ObjectCall<TSelf, T1, T2, TR>(MethodInfo m) : LuaFormCall
        where TSelf : class
    {
        private readonly Func<TSelf, T1, T2, TR> f = m.CreateDelegate<Func<TSelf, T1, T2, TR>>();

        public override int Call(LuaState s, object? target, int first, int self, string func)
        {
            // Both arguments are read before the delegate runs, so if the second is refused the
            // method has not been called and has had no effect.
            var a = LuaValue<T1>.Read(s, first, 1 + self, func);
            var b = LuaValue<T2>.Read(s, first + 1, 2 + self, func);
            LuaValue<TR>.Push(s, f(Unsafe.As<TSelf>(target!), a, b));
            return 1;
        }
    }

    private sealed class ObjectCall<TSelf, T1, T2, T3, TR>(MethodInfo m) : LuaFormCall
        where TSelf : class
    {
        private readonly Func<TSelf, T1, T2, T3, TR> f = m.CreateDelegate<Func<TSelf, T1, T2, T3, TR>>();

        public override int Call(LuaState s, object? target, int first, int self, string func)
        {
            // With first = 2 and self = 1, as TryCall passes them, the three values come from
            // slots 2, 3 and 4 and are reported as positions 2, 3 and 4.
            var a = LuaValue<T1>.Read(s, first, 1 + self, func);
            var b = LuaValue<T2>.Read(s, first + 1, 2 + self, func);
            var c = LuaValue<T3>.Read(s, first + 2, 3 + self, func);
            LuaValue<TR>.Push(s, f(Unsafe.As<TSelf>(target!), a, b, c));
            return 1;
        }
    }

    private sealed class ObjectAction<TSelf>(MethodInfo m) : LuaFormCall
        where TSelf : class
    {
        private readonly Action<TSelf> f = m.CreateDelegate<Action<TSelf>>();

        public override int Call(LuaState s, object? target, int first, int self, string func)
        {
            f(Unsafe.As<TSelf>(target!));
            // Zero tells the caller that nothing was pushed, so a Lua caller gets no value at all
            // rather than a nil.
            return 0;
        }
    }

    private sealed class ObjectAction<TSelf, T1>(MethodInfo m) : LuaFormCall
        where TSelf : class
    {
        private readonly Action<TSelf, T1> f = m.CreateDelegate<Action<TSelf, T1>>();

        public override int Call(LuaState s, object? target, int first, int self, string func)
        {
            f(Unsafe.As<TSelf>(target!), LuaValue<T1>.Read(s, first, 1 + self, func));
            return 0;
        }
    }

    private sealed class ObjectAction<TSelf, T1, T2>(MethodInfo m) : LuaFormCall
        where TSelf : class
    {
        private readonly Action<TSelf, T1, T2> f = m.CreateDelegate<Action<TSelf, T1, T2>>();

        public override int Call(LuaState s, object? target, int first, int self, string func)
        {
            var a = LuaValue<T1>.Read(s, first, 1 + self, func);
            var b = LuaValue<T2>.Read(s, first + 1, 2 + self, func);
            f(Unsafe.As<TSelf>(target!), a, b);
            return 0;
        }
    }

    private sealed class ObjectAction<TSelf, T1, T2, T3>(MethodInfo m) : LuaFormCall
        where TSelf : class
    {
        private readonly Action<TSelf, T1, T2, T3> f = m.CreateDelegate<Action<TSelf, T1, T2, T3>>();

        public override int Call(LuaState s, object? target, int first, int self, string func)
        {
            var a = LuaValue<T1>.Read(s, first, 1 + self, func);
            var b = LuaValue<T2>.Read(s, first + 1, 2 + self, func);
            var c = LuaValue<T3>.Read(s, first + 2, 3 + self, func);
            f(Unsafe.As<TSelf>(target!), a, b, c);
            return 0;
        }
    }

    /// <summary>
    /// The class forms serve static methods and ignore target. They still add self to the position,
    /// so a caller that passes an object ahead of the arguments gets positions counted with it.
    /// </summary>
    private sealed class ClassCall<TR>(MethodInfo m) : LuaFormCall
    {
        private readonly Func<TR> f = m.CreateDelegate<Func<TR>>();

        public override int Call(LuaState s, object? target, int first, int self, string func)
        {
            LuaValue<TR>.Push(s, f());
            return 1;
        }
    }

    private sealed class ClassCall<T1, TR>(MethodInfo m) : LuaFormCall
    {
        private readonly Func<T1, TR> f = m.CreateDelegate<Func<T1, TR>>();

        public override int Call(LuaState s, object? target, int first, int self, string func)
        {
            LuaValue<TR>.Push(s, f(LuaValue<T1>.Read(s, first, 1 + self, func)));
            return 1;
        }
    }

    private sealed class ClassCall<T1, T2, TR>(MethodInfo m) : LuaFormCall
    {
        private readonly Func<T1, T2, TR> f = m.CreateDelegate<Func<T1, T2, TR>>();

        public override int Call(LuaState s, object? target, int first, int self, string func)
        {
            // From TryCall first is 1 and self is 0, so slots and positions agree: 1 and 2.
            var a = LuaValue<T1>.Read(s, first, 1 + self, func);
            var b = LuaValue<T2>.Read(s, first + 1, 2 + self, func);
            LuaValue<TR>.Push(s, f(a, b));
            return 1;
        }
    }

    private sealed class ClassCall<T1, T2, T3, TR>(MethodInfo m) : LuaFormCall
    {
        private readonly Func<T1, T2, T3, TR> f = m.CreateDelegate<Func<T1, T2, T3, TR>>();

        public override int Call(LuaState s, object? target, int first, int self, string func)
        {
            var a = LuaValue<T1>.Read(s, first, 1 + self, func);
            var b = LuaValue<T2>.Read(s, first + 1, 2 + self, func);
            var c = LuaValue<T3>.Read(s, first + 2, 3 + self, func);
            LuaValue<TR>.Push(s, f(a, b, c));
            return 1;
        }
    }

    /// <summary>
    /// The one shape that is not generic, for a static method with neither parameters nor result;
    /// For creates it without closing a type.
    /// </summary>
    private sealed class ClassAction(MethodInfo m) : LuaFormCall
    {
        private readonly Action f = m.CreateDelegate<Action>();

        public override int Call(LuaState s, object? target, int first, int self, string func)
        {
            f();
            return 0;
        }
    }

    private sealed class ClassAction<T1>(MethodInfo m) : LuaFormCall
    {
        private readonly Action<T1> f = m.CreateDelegate<Action<T1>>();

        public override int Call(LuaState s, object? target, int first, int self, string func)
        {
            f(LuaValue<T1>.Read(s, first, 1 + self, func));
            return 0;
        }
    }

    private sealed class ClassAction<T1, T2>(MethodInfo m) : LuaFormCall
    {
        private readonly Action<T1, T2> f = m.CreateDelegate<Action<T1, T2>>();

        public override int Call(LuaState s, object? target, int first, int self, string func)
        {
            var a = LuaValue<T1>.Read(s, first, 1 + self, func);
            var b = LuaValue<T2>.Read(s, first + 1, 2 + self, func);
            f(a, b);
            return 0;
        }
    }

    private sealed class ClassAction<T1, T2, T3>(MethodInfo m) : LuaFormCall
    {
        private readonly Action<T1, T2, T3> f = m.CreateDelegate<Action<T1, T2, T3>>();

        public override int Call(LuaState s, object? target, int first, int self, string func)
        {
            // As in the other forms, reading comes first, so a bad third argument throws before
            // the method has run.
            var a = LuaValue<T1>.Read(s, first, 1 + self, func);
            var b = LuaValue<T2>.Read(s, first + 1, 2 + self, func);
            var c = LuaValue<T3>.Read(s, first + 2, 3 + self, func);
            f(a, b, c);
            return 0;
        }
    }
}

/// <summary>
/// What the fast paths check of argument 1 for a bound class: the class's own metatable and one
/// derived class's (0: none), and whether its objects are engine objects, which may be destroyed.
/// </summary>
internal readonly record struct LuaSelfKind(IntPtr Meta, IntPtr Derived, byte Engine)
{
    /// <summary>
    /// Zero, and therefore also what a default LuaSelfKind holds.
    /// </summary>
    public const byte Never = 0;
    public const byte Always = 1;
    public const byte Maybe = 2;
}
