using System.Runtime.CompilerServices;
using System.Globalization;
using System.Reflection;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

public sealed unsafe partial class LuaState
{
    private readonly Dictionary<string, BoundClass> boundByKey = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, BoundClass> boundByType = new();
    private readonly Dictionary<Type, BoundClass[]> chainCache = new();

    /// <summary>True once the binding with this key has been registered in this state.</summary>
    public bool IsRegistered(string key) => boundByKey.ContainsKey(key);

    /// <summary>
    /// Registers a class binding: creates (or fills) the global table of its Lua name, nesting
    /// dotted names, with its functions, fields and <c>New</c>. False when already registered.
    /// </summary>
    public bool RegisterBinding(LuaClassBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        if (boundByKey.ContainsKey(binding.Key))
        {
            return false;
        }

        var L = Begin();
        var top = lua_gettop(L);
        try
        {
            if (!PushGlobalPath(binding.LuaName, create: true) || lua_type(L, -1) != LUA_TTABLE)
            {
                throw new LuaException(binding.LuaName + " is already used by a value that is not a table");
            }

            var table = lua_gettop(L);
            var bound = new BoundClass(binding);
            foreach (var f in binding.Functions)
            {
                var decl = f;
                PushFunction(st => CallBound(bound, decl));
                declaredOf[functions.Count - 1] = (bound, decl);
                lua_pushvalue(L, -1);
                bound.FunctionRefs[f.Name] = luaL_ref(L, LUA_REGISTRYINDEX);
                RawSetField(L, table, f.Name);
            }

            if (!binding.IsEnum)
            {
                PushFunction(st => GetClassType(bound));
                RawSetField(L, table, "GetClassType");
            }

            // Static fields and the bases' functions: found by the bridge in the class's own tables.
            PushMemberLookups(bound.StaticTables, st => ClassStaticGet(bound), st => ClassStaticSet(bound));
            if (binding.Constructor != LuaConstructor.None)
            {
                PushFunction(st => New(bound, 0));
                RawSetField(L, table, "New");
                PushFunction(st => New(bound, 1));
                RawSetField(L, -2, "__call");
            }

            ProtectMetatable();
            lua_setmetatable(L, table);
            boundByKey[binding.Key] = bound;
            boundByType.TryAdd(binding.Type, bound);
            chainCache.Clear();
            foreach (var c in boundByKey.Values)
            {
                if (ReferenceEquals(c, bound) || Array.IndexOf(ClassChain(c), bound) > 0)
                {
                    FillStaticMembers(c);
                }
            }

            RefreshObjectMetatables();

            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The name scripts know a type by: its registered binding's Lua name, else its full name.</summary>
    public string LuaTypeName(Type t) =>
        boundByType.TryGetValue(t, out var b) ? b.Binding.LuaName : (t.FullName ?? t.Name).Replace('+', '.');

    private int GetClassType(BoundClass bound)
    {
        var n = lua_gettop(ptr);
        if (n != 0)
        {
            throw CountError(bound, "GetClassType", n);
        }

        Push(bound.Binding.Type);
        return 1;
    }

    private int New(BoundClass bound, int skip)
    {
        var L = ptr;
        var b = bound.Binding;
        if (b.Constructor == LuaConstructor.Refused)
        {
            throw new LuaScriptException(b.LuaName + " class does not have a constructor function");
        }

        if (b.ConstructorForms is { } forms)
        {
            return CallDeclared(bound, forms, skip);
        }

        if (lua_gettop(L) != skip)
        {
            throw new LuaScriptException("invalid arguments to method: " + b.LuaName + ".New");
        }

        Push(Activator.CreateInstance(b.Type));
        return 1;
    }

    /// <summary>
    /// A bound function: its typed call straight away where it has one form of plain parameters,
    /// the argument count fits and (for an object function) argument 1 is a live object carrying
    /// the class's own metatable; otherwise, and for every refusal, the general path with its texts.
    /// </summary>
    private int CallBound(BoundClass bound, LuaFunctionDecl f)
    {
        if (f.Fast is { } fast)
        {
            var n = fast.TryCall(this, bound.Self, f.Name);
            if (n >= 0)
            {
                return n;
            }
        }

        return CallDeclared(bound, f);
    }

    // Not inlined into the dispatcher's handler, where the JIT would not inline its native calls.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int CallDeclared(BoundClass bound, LuaFunctionDecl f, int skip = 0)
    {
        var L = ptr;
        var n = lua_gettop(L) - skip;
        var self = f.OnObject ? 1 : 0;
        LuaForm? form = null;
        if (f.Forms.Count == 1)
        {
            form = f.Forms[0];
            if (!form.Takes(n - self))
            {
                throw CountError(bound, f.Name, n);
            }
        }
        else
        {
            form = ChooseForm(bound, f, n - self, self + skip);
        }

        object? target = null;
        if (f.OnObject)
        {
            target = SelfArg(bound, f);
        }

        var first = 1 + self + skip;
        if (form.Typed is { } typed)
        {
            // No handler here (it would keep the JIT from inlining the native calls of the typed
            // call): the dispatcher's handler turns a refused argument into the general path's text.
            return typed.Call(this, target, first, self, f.Name);
        }

        var args = ConvertArgs(form, first, self, f.Name, n);
        object? result;
        try
        {
            result = form.Invoke(target, args);
        }
        catch (Exception e) when (ArgumentFault(e, form, args, self, bound.Binding.LuaName, f.Name) is { } clear)
        {
            throw clear;
        }

        if (form.ReturnsVoid)
        {
            return 0;
        }

        if (result is LuaResults many)
        {
            if (lua_checkstack(L, many.Values.Length + 1) == 0)
            {
                throw new LuaScriptException("Lua stack overflow");
            }

            foreach (var v in many.Values)
            {
                Push(v);
            }

            return many.Values.Length;
        }

        Push(result);
        return 1;
    }

    // Apart from CallDeclared: a lambda there would make its locals a closure on every call.
    private LuaForm ChooseForm(BoundClass bound, LuaFunctionDecl f, int count, int offset)
    {
        LuaForm? form = null;
        var candidates = 0;
        foreach (var c in f.Forms)
        {
            if (c.Takes(count))
            {
                candidates++;
                form ??= c;
            }
        }

        if (candidates > 1)
        {
            form = f.Forms.FirstOrDefault(c => c.Takes(count) && FormFits(c, offset, count));
        }

        return form ?? throw new LuaScriptException("invalid arguments to method: " + bound.Binding.LuaName + "." + f.Name);
    }

    /// <summary>The arguments from <paramref name="first"/> on as the form's parameter types (a params array takes the rest).</summary>
    private object?[] ConvertArgs(LuaForm form, int first, int self, string func, int n)
    {
        var ps = form.Parameters;
        var args = form.Rest is null && ps.Length == 0 ? [] : new object?[ps.Length + (form.Rest is null ? 0 : 1)];
        for (var i = 0; i < ps.Length; i++)
        {
            args[i] = LuaArgs.Convert(this, first + i, ps[i], i + 1 + self, func);
        }

        if (form.Rest is { } rest)
        {
            var more = Array.CreateInstance(rest.Type, n - self - ps.Length);
            for (var i = 0; i < more.Length; i++)
            {
                more.SetValue(LuaArgs.Convert(this, first + ps.Length + i, rest, ps.Length + i + 1 + self, func), i);
            }

            args[ps.Length] = more;
        }

        return args;
    }

    /// <summary>
    /// The binding's own text for an argument the called code refused (a null or out-of-range
    /// argument), so that scripts see which argument was wrong rather than a .NET exception
    /// text; null when the failure is not about arguments.
    /// </summary>
    private LuaScriptException? ArgumentFault(Exception e, LuaForm form, object?[] args, int self, string luaName, string func)
    {
        e = Unwrap(e);
        var i = e is ArgumentException { ParamName: { } name } ? Array.IndexOf(form.Names, name) : -1;
        if (e is NullReferenceException || (e is ArgumentNullException && i < 0))
        {
            // Called code that does not check its arguments (or names something else): blame the
            // first argument that was nil.
            i = Array.FindIndex(args, a => a is null);
        }

        if (i < 0)
        {
            // An argument check that names no parameter: the binding's own text, with the reason.
            return e is ArgumentException a
                ? new LuaScriptException("invalid arguments to method: " + luaName + "." + func + " (" + (a is ArgumentNullException && a.ParamName is { } what ? what : BareMessage(a)) + ")")
                : null;
        }

        var pos = i + 1 + self;
        if (e is ArgumentNullException or NullReferenceException)
        {
            var p = i < form.Parameters.Length ? form.Parameters[i] : form.Rest ?? LuaArgs.KindOf(typeof(object));
            return LuaArgs.ArgError(pos, func, ExpectedName(p) + " expected, got nil");
        }

        return LuaArgs.ArgError(pos, func, BareMessage((ArgumentException)e));
    }

    private string ExpectedName(LuaParam p) => p.Kind switch
    {
        LuaArgKind.String => "string",
        LuaArgKind.Table => "table",
        LuaArgKind.Function => "function",
        LuaArgKind.Boolean => "boolean",
        LuaArgKind.Object or LuaArgKind.Delegate => LuaTypeName(p.Type),
        LuaArgKind.AnyObject => "value",
        _ => "number",
    };

    /// <summary>An argument exception's message without the " (Parameter 'x')" that .NET appends.</summary>
    private static string BareMessage(ArgumentException e)
    {
        var m = e.Message;
        var suffix = " (Parameter '" + e.ParamName + "')";
        var at = m.IndexOf(suffix, StringComparison.Ordinal);
        return (at >= 0 ? m.Remove(at, suffix.Length) : m).Replace(Environment.NewLine, " ", StringComparison.Ordinal).Trim();
    }

    private bool FormFits(LuaForm form, int offset, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var p = i < form.Parameters.Length ? form.Parameters[i] : form.Rest!.Value;
            if (!LuaArgs.Fits(this, i + 1 + offset, p))
            {
                return false;
            }
        }

        return true;
    }

    private object SelfArg(BoundClass bound, LuaFunctionDecl f)
    {
        var type = f.TargetType ?? bound.Binding.Type;
        if (TryGetSelf(out var o, out var mt) && o is not null)
        {
            // An object carrying the class's own metatable is of it (its nearest bound class); the
            // type last accepted for the class's own functions saves the type test too.
            if ((f.TargetType is null && mt == bound.MetaPtr) || Accepts(bound, f, type, o.GetType()))
            {
                if (o is EngineObject e && !EngineObject.IsAlive(e))
                {
                    throw LuaArgs.ArgError(1, f.Name, SelfName(bound, f) + " expected, got nil");
                }

                // Every object of a derived class's metatable suits the class's own functions: the
                // fast path takes them from now on.
                if (f.TargetType is null && mt != bound.MetaPtr && mt != IntPtr.Zero && classOfMeta.TryGetValue(mt, out var derived)
                    && bound.Binding.Type.IsAssignableFrom(derived.Binding.Type))
                {
                    bound.DerivedMeta = mt;
                }

                return o;
            }
        }

        var got = lua_type(ptr, 1) is LUA_TNIL or LUA_TNONE ? "nil" : o is not null ? LuaTypeName(o.GetType()) : Describe(ptr, 1);
        throw LuaArgs.ArgError(1, f.Name, SelfName(bound, f) + " expected, got " + got);
    }

    private static bool Accepts(BoundClass bound, LuaFunctionDecl f, Type type, Type t) =>
        f.TargetType is null ? t == bound.SelfType || (type.IsAssignableFrom(t) && (bound.SelfType = t) == t) : type.IsAssignableFrom(t);

    private string SelfName(BoundClass bound, LuaFunctionDecl f) => f.TargetType is null ? bound.Binding.LuaName : LuaTypeName(f.TargetType);

    private static LuaScriptException CountError(BoundClass bound, string func, int n) =>
        new(string.Format(CultureInfo.InvariantCulture, "no overload for method '{0}.{1}' takes '{2}' arguments", bound.Binding.LuaName, func, n));

    private readonly Dictionary<IntPtr, (byte[] Bytes, string Text)> keyCache = new();

    /// <summary>
    /// A member key as text. Lua strings are interned, so the text is cached by address; the
    /// bytes are compared as well because an address is reused once its string is collected.
    /// </summary>
    private string KeyText(int idx)
    {
        var L = ptr;
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                var p = lua_tolstring(L, idx, out var len);
                var bytes = new ReadOnlySpan<byte>(p, checked((int)len));
                if (keyCache.TryGetValue((IntPtr)p, out var hit) && bytes.SequenceEqual(hit.Bytes))
                {
                    return hit.Text;
                }

                var text = System.Text.Encoding.UTF8.GetString(bytes);
                if (keyCache.Count >= 4096)
                {
                    keyCache.Clear();
                }

                keyCache[(IntPtr)p] = (bytes.ToArray(), text);
                return text;
            case LUA_TNUMBER:
                return NumberText(idx);
            default:
                return Describe(L, idx);
        }
    }

    /// <summary>
    /// The class table's lookups, as <see cref="ClassIndex"/> walks them: per class of the chain
    /// its static fields, then (for the bases) its functions; writes reach static fields only.
    /// </summary>
    private void FillStaticMembers(BoundClass bound)
    {
        var L = ptr;
        var t = bound.StaticTables;
        ClearTable(t.MembersRef);
        ClearTable(t.SettersRef);
        t.Getters.Clear();
        t.Setters.Clear();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        lua_rawgeti(L, LUA_REGISTRYINDEX, t.MembersRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, t.SettersRef);
        foreach (var c in ClassChain(bound))
        {
            foreach (var field in c.Binding.Fields.Values)
            {
                if (field.IsStatic && seen.Add(field.Name))
                {
                    t.Getters.Add(field);
                    lua_pushlightuserdata(L, t.Getters.Count - 1);
                    RawSetField(L, -3, field.Name);
                    t.Setters.Add(field);
                    lua_pushlightuserdata(L, t.Setters.Count - 1);
                    RawSetField(L, -2, field.Name);
                }
            }

            if (!ReferenceEquals(c, bound))
            {
                foreach (var f in c.Binding.Functions)
                {
                    if (c.FunctionRefs.TryGetValue(f.Name, out var r) && seen.Add(f.Name))
                    {
                        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
                        RawSetField(L, -3, f.Name);
                    }
                }
            }
        }

        lua_pop(L, 2);
    }

    // Stack: class table, key; the bridge found the static field's number (or -1).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int ClassStaticGet(BoundClass bound)
    {
        var member = callMember;
        if (member < 0)
        {
            return ClassIndex(bound);
        }

        PushField(bound.StaticTables.Getters[member], null);
        return 1;
    }

    // Stack: class table, key, value; the bridge found the static field's number (or -1).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int ClassStaticSet(BoundClass bound)
    {
        var member = callMember;
        if (member < 0)
        {
            return ClassNewIndex(bound);
        }

        var field = bound.StaticTables.Setters[member];
        SetField(field, null, field.Name);
        return 0;
    }

    private int ClassIndex(BoundClass bound)
    {
        var key = KeyText(2);
        var chain = ClassChain(bound);
        foreach (var c in chain)
        {
            if (c.Binding.Fields.TryGetValue(key, out var field) && field.IsStatic)
            {
                Push(field.Get(null));
                return 1;
            }

            // The class's own functions sit in its table; those of its bases are found here.
            if (!ReferenceEquals(c, bound) && c.FunctionRefs.TryGetValue(key, out var r))
            {
                lua_rawgeti(ptr, LUA_REGISTRYINDEX, r);
                return 1;
            }
        }

        throw new LuaScriptException(bound.Binding.IsEnum ? "field " + key + " does not exist" : "unknown member name " + key);
    }

    private int ClassNewIndex(BoundClass bound)
    {
        var key = KeyText(2);
        foreach (var c in ClassChain(bound))
        {
            if (c.Binding.Fields.TryGetValue(key, out var field) && field.IsStatic)
            {
                SetField(field, null, key);
                return 0;
            }
        }

        throw new LuaScriptException("field or property " + key + " does not exist");
    }

    private int ObjectIndex(LuaState s)
    {
        TryGetObject(1, out var o);
        var key = KeyText(2);
        var chain = o is null ? [] : ObjectChain(o.GetType());
        var dead = o is EngineObject e && !EngineObject.IsAlive(e);
        foreach (var c in chain)
        {
            if (c.FunctionRefs.TryGetValue(key, out var r))
            {
                lua_rawgeti(ptr, LUA_REGISTRYINDEX, r);
                return 1;
            }

            if (c.Binding.Fields.TryGetValue(key, out var field))
            {
                if (dead && !field.IsStatic)
                {
                    break;
                }

                Push(field.Get(field.IsStatic ? null : o));
                return 1;
            }
        }

        throw new LuaScriptException(dead ? "attempt to index " + key + " on a nil value" : "unknown member name " + key);
    }

    private int ObjectNewIndex(LuaState s)
    {
        TryGetObject(1, out var o);
        var key = KeyText(2);
        if (o is EngineObject e && !EngineObject.IsAlive(e))
        {
            throw new LuaScriptException("attempt to index " + key + " on a nil value");
        }

        foreach (var c in o is null ? [] : ObjectChain(o.GetType()))
        {
            if (c.Binding.Fields.TryGetValue(key, out var field))
            {
                SetField(field, field.IsStatic ? null : o, key);
                return 0;
            }
        }

        throw new LuaScriptException("field or property " + key + " does not exist");
    }

    /// <summary>Pushes the member's value: through its typed access where it has one.</summary>
    private void PushField(LuaFieldDecl field, object? target)
    {
        if (field.Access is { } access)
        {
            access.Get(this, target);
        }
        else
        {
            Push(field.Get(target));
        }
    }

    /// <summary>Assigns the value at index 3; a read-only member or a refused value gets the binding's text.</summary>
    private void SetField(LuaFieldDecl field, object? target, string key)
    {
        if (field.Set is null)
        {
            throw new LuaScriptException("field or property " + key + " is read-only");
        }

        try
        {
            if (field.Access is { } access)
            {
                access.Set(this, target, 3, key);
            }
            else
            {
                var value = LuaArgs.Convert(this, 3, field.Param, 3, key);
                field.Set(target, value);
            }
        }
        catch (Exception e) when (SetFault(e, field, key) is { } clear)
        {
            throw clear;
        }
    }

    /// <summary>The binding's text for a value the member's setter refused, or null.</summary>
    private LuaScriptException? SetFault(Exception e, LuaFieldDecl field, string key)
    {
        if (e is LuaScriptException || Unwrap(e) is not (ArgumentException or NullReferenceException))
        {
            return null;
        }

        var inner = Unwrap(e);
        return LuaArgs.ArgError(3, key, inner is ArgumentException a and not ArgumentNullException ? BareMessage(a) : ExpectedName(field.Param) + " expected, got nil");
    }

    /// <summary>
    /// For the dispatcher's handler: the general path's argument texts where the called code of a bound
    /// function (function <paramref name="id"/>) refused an argument; otherwise the exception itself.
    /// The stack still holds the call's arguments.
    /// </summary>
    private Exception Refined(Exception e, int id)
    {
        if (e is LuaScriptException || !declaredOf.TryGetValue(id, out var d))
        {
            return e;
        }

        try
        {
            var (bound, f) = d;
            var self = f.OnObject ? 1 : 0;
            var n = lua_gettop(ptr);
            var form = f.Forms.Count == 1 ? f.Forms[0] : ChooseForm(bound, f, n - self, self);
            return ArgumentFault(e, form, ConvertArgs(form, 1 + self, self, f.Name, n), self, bound.Binding.LuaName, f.Name) ?? e;
        }
        catch (Exception)
        {
            // The arguments no longer convert: the exception as it came.
            return e;
        }
    }

    // The bound functions by their function id, for Refined.
    private readonly Dictionary<int, (BoundClass Bound, LuaFunctionDecl Decl)> declaredOf = new();

    private static Exception Unwrap(Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }

        return e;
    }

    /// <summary>The registered bindings an object reaches: its nearest bound type, then the base bindings that are registered.</summary>
    private BoundClass[] ObjectChain(Type type)
    {
        if (chainCache.TryGetValue(type, out var chain))
        {
            return chain;
        }

        BoundClass? nearest = null;
        for (var t = type; t is not null && nearest is null; t = t.BaseType)
        {
            boundByType.TryGetValue(t, out nearest);
        }

        if (nearest is null && type.IsEnum && boundByType.TryGetValue(typeof(Enum), out var en))
        {
            nearest = en;
        }

        // A class known only by an interface it implements (a routine is an IEnumerator).
        if (nearest is null || nearest.Binding.Type == typeof(object))
        {
            foreach (var i in type.GetInterfaces().OrderBy(i => i.FullName, StringComparer.Ordinal))
            {
                if (boundByType.TryGetValue(i, out var byInterface))
                {
                    nearest = byInterface;
                    break;
                }
            }
        }

        chain = nearest is null ? [] : ClassChain(nearest);
        chainCache[type] = chain;
        return chain;
    }

    private BoundClass[] ClassChain(BoundClass start)
    {
        if (start.Chain is { } known && known.Version == ChainVersion)
        {
            return known.Items;
        }

        var list = new List<BoundClass>();
        for (var c = start; c is not null && !list.Contains(c);)
        {
            list.Add(c);
            c = c.Binding.BaseKey is { } k && boundByKey.TryGetValue(k, out var next) ? next : null;
        }

        var items = list.ToArray();
        start.Chain = (items, ChainVersion);
        return items;
    }

    private int ChainVersion => boundByKey.Count;

    private sealed class BoundClass(LuaClassBinding binding)
    {
        public LuaClassBinding Binding { get; } = binding;

        public Dictionary<string, int> FunctionRefs { get; } = new(StringComparer.Ordinal);

        public (BoundClass[] Items, int Version)? Chain { get; set; }

        // The objects' metatable (0 until one is pushed) and its member tables.
        public int MetaRef { get; set; }

        // Whether the class's objects are engine objects (which may be destroyed): from its type.
        private readonly byte engine = typeof(EngineObject).IsAssignableFrom(binding.Type) ? LuaSelfKind.Always
            : binding.Type.IsInterface || binding.Type.IsAssignableFrom(typeof(EngineObject)) ? LuaSelfKind.Maybe : LuaSelfKind.Never;

        private IntPtr metaPtr;
        private IntPtr derivedMeta;

        public IntPtr MetaPtr
        {
            get => metaPtr;
            set
            {
                metaPtr = value;
                Self = new(metaPtr, derivedMeta, engine);
            }
        }

        /// <summary>The metatable of a derived class whose objects the class's functions took last.</summary>
        public IntPtr DerivedMeta
        {
            get => derivedMeta;
            set
            {
                derivedMeta = value;
                Self = new(metaPtr, derivedMeta, engine);
            }
        }

        /// <summary>What the fast paths check of argument 1 (no object passes until a metatable is known).</summary>
        public LuaSelfKind Self { get; private set; }

        public MemberTables Tables { get; } = new();

        /// <summary>The class table's own lookups (static fields, the bases' functions).</summary>
        public MemberTables StaticTables { get; } = new();

        /// <summary>The object type last found to be of this class (a cache for the type test).</summary>
        public Type? SelfType { get; set; }

    }
}
