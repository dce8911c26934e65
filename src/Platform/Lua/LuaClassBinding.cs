using System.Reflection;

namespace Platform.Lua;

/// <summary>What <c>New</c> does on a bound class.</summary>
public enum LuaConstructor
{
    /// <summary>No <c>New</c> entry at all (enumerations).</summary>
    None,

    /// <summary><c>New</c> raises "{name} class does not have a constructor function" (components, static classes).</summary>
    Refused,

    /// <summary><c>New()</c> makes an object with the parameterless constructor; any argument is refused.</summary>
    NoArguments,

    /// <summary><c>New(...)</c> picks among the public constructors as a function picks among its forms.</summary>
    Constructors,
}

/// <summary>
/// The declaration of one class binding: its Lua name, the functions it publishes (on the class
/// or on the object, each with its forms), its fields, its <c>New</c> rule and its base binding.
/// The layer builds the tables, argument conversion, form choice and error texts from it.
/// </summary>
public sealed class LuaClassBinding
{
    private LuaClassBinding(Type type, string luaName)
    {
        Type = type;
        LuaName = luaName;
        Key = BindingKey.Of(luaName).Value;
    }

    /// <summary>Registry key: the import name with "_" for "." and "Wrap" appended.</summary>
    public string Key { get; private set; }

    public string LuaName { get; }

    public Type Type { get; }

    /// <summary>Key of the base binding whose members objects also reach once it is registered.</summary>
    public string? BaseKey { get; private set; }

    public LuaConstructor Constructor { get; private set; } = LuaConstructor.Refused;

    public bool IsEnum => Type.IsEnum;

    internal List<LuaFunctionDecl> Functions { get; } = new();

    /// <summary>The constructor forms when <see cref="Constructor"/> is <see cref="LuaConstructor.Constructors"/>.</summary>
    internal LuaFunctionDecl? ConstructorForms { get; private set; }

    internal Dictionary<string, LuaFieldDecl> Fields { get; } = new(StringComparer.Ordinal);

    public IEnumerable<string> FunctionNames => Functions.Select(f => f.Name);

    public IEnumerable<string> FieldNames => Fields.Keys;

    /// <summary>Starts a declaration for <typeparamref name="T"/> published as <paramref name="luaName"/>.</summary>
    public static Builder Declare<T>(string luaName) => Declare(typeof(T), luaName);

    public static Builder Declare(Type type, string luaName) => new(new LuaClassBinding(type, luaName));

    public override string ToString() => Key;

    /// <summary>Fluent declaration; reflection happens here, once.</summary>
    public sealed class Builder
    {
        private readonly LuaClassBinding b;

        internal Builder(LuaClassBinding binding)
        {
            b = binding;
            if (binding.Type.IsEnum)
            {
                DeclareEnum();
            }
        }

        public Builder Key(string key)
        {
            b.Key = key;
            return this;
        }

        /// <summary>The base binding, by its typed key (<see cref="BindingKey"/> lists the common bases).</summary>
        public Builder Base(BindingKey baseKey) => Base(baseKey.Value);

        /// <summary>The base binding by its key text; prefer <see cref="Base(BindingKey)"/>.</summary>
        public Builder Base(string baseKey)
        {
            b.BaseKey = baseKey;
            return this;
        }

        public Builder New(LuaConstructor rule)
        {
            b.Constructor = rule;
            if (rule == LuaConstructor.Constructors)
            {
                var ctors = b.Type.GetConstructors().OrderBy(c => c.MetadataToken).ToList();
                if (ctors.Count == 0)
                {
                    throw new ArgumentException($"{b.Type.FullName} has no public constructor");
                }

                b.ConstructorForms = new LuaFunctionDecl("New", false);
                foreach (var c in ctors)
                {
                    AddForms(b.ConstructorForms, c);
                }
            }

            return this;
        }

        /// <summary>A class function with every public static overload of that name, in declaration order.</summary>
        public Builder ClassFunction(string name) => AddOverloads(name, BindingFlags.Static);

        /// <summary>One form of a class function, chosen by its parameter types.</summary>
        public Builder ClassFunction(string name, params Type[] parameters) => AddForm(name, BindingFlags.Static, parameters);

        /// <summary>An object function (called with ":") with every public overload of that name.</summary>
        public Builder ObjectFunction(string name) => AddOverloads(name, BindingFlags.Instance);

        /// <summary>
        /// An object function that a class derived from the bound one declares: published on this
        /// binding, it takes only objects of <paramref name="declaring"/> (others get the usual
        /// "expected, got" error).
        /// </summary>
        public Builder ObjectFunctionOf(Type declaring, string name)
        {
            if (!b.Type.IsAssignableFrom(declaring))
            {
                throw new ArgumentException($"{declaring.FullName} does not derive from {b.Type.FullName}");
            }

            return AddOverloads(name, BindingFlags.Instance, declaring);
        }

        /// <summary>A class function declared by another (helper) class, published on this binding.</summary>
        public Builder ClassFunctionOf(Type holder, string name) => AddOverloads(name, BindingFlags.Static, holder);

        public Builder ObjectFunction(string name, params Type[] parameters) => AddForm(name, BindingFlags.Instance, parameters);

        /// <summary>A field or property, static or on the object; read-only ones refuse writes.</summary>
        public Builder Field(string name, bool readOnly = false)
        {
            const BindingFlags any = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;
            var t = b.Type;
            if (t.GetField(name, any) is { } f)
            {
                var ro = readOnly || f.IsInitOnly || f.IsLiteral;
                b.Fields[name] = new LuaFieldDecl(name, f.IsStatic, LuaArgs.KindOf(f.FieldType), f.GetValue, ro ? null : f.SetValue) { Member = f.IsLiteral ? null : f };
            }
            else if (t.GetProperty(name, any) is { } p)
            {
                var getter = p.GetGetMethod() ?? throw new ArgumentException($"{t.FullName}.{name} cannot be read");
                var setter = readOnly ? null : p.GetSetMethod();
                b.Fields[name] = new LuaFieldDecl(
                    name,
                    getter.IsStatic,
                    LuaArgs.KindOf(p.PropertyType),
                    o => p.GetValue(o),
                    setter is null ? null : (o, v) => p.SetValue(o, v))
                { Member = p.GetIndexParameters().Length == 0 ? p : null };
            }
            else
            {
                throw new ArgumentException($"{t.FullName} has no public field or property {name}");
            }

            return this;
        }

        public LuaClassBinding Build() => b;

        public static implicit operator LuaClassBinding(Builder builder) => builder.Build();

        private Builder AddOverloads(string name, BindingFlags scope, Type? declaring = null)
        {
            var owner = declaring ?? b.Type;
            var methods = owner.GetMethods(BindingFlags.Public | scope)
                .Where(m => m.Name == name && !m.IsGenericMethodDefinition)
                .OrderBy(m => m.MetadataToken)
                .ToList();
            if (methods.Count == 0)
            {
                throw new ArgumentException($"{owner.FullName} has no public {scope.ToString().ToLowerInvariant()} method {name}");
            }

            var f = Function(name, scope == BindingFlags.Instance);
            if (declaring is not null && scope == BindingFlags.Instance)
            {
                f.TargetType = declaring;
            }

            foreach (var m in methods)
            {
                AddForms(f, m);
            }

            return this;
        }

        // Parameters with defaults may be left out: one form per count that can be called. A
        // trailing params array takes the remaining arguments.
        private static void AddForms(LuaFunctionDecl f, MethodBase m)
        {
            var ps = m.GetParameters();
            var required = ps.Count(p => !p.IsOptional);
            for (var count = ps.Length; count >= required; count--)
            {
                f.Forms.Add(LuaForm.FromMethod(m, count));
            }
        }

        private Builder AddForm(string name, BindingFlags scope, Type[] parameters)
        {
            var m = b.Type.GetMethod(name, BindingFlags.Public | scope, parameters)
                ?? throw new ArgumentException($"{b.Type.FullName}.{name}({string.Join(", ", parameters.Select(p => p.Name))}) not found");
            Function(name, scope == BindingFlags.Instance).Forms.Add(LuaForm.FromMethod(m));
            return this;
        }

        private LuaFunctionDecl Function(string name, bool onObject)
        {
            var f = b.Functions.FirstOrDefault(x => x.Name == name);
            if (f is null)
            {
                f = new LuaFunctionDecl(name, onObject);
                b.Functions.Add(f);
            }
            else if (f.OnObject != onObject)
            {
                throw new ArgumentException($"{name} is declared both on the class and on the object");
            }

            return f;
        }

        private void DeclareEnum()
        {
            var t = b.Type;
            b.Constructor = LuaConstructor.None;
            foreach (var name in Enum.GetNames(t))
            {
                var boxed = Enum.Parse(t, name);
                b.Fields[name] = new LuaFieldDecl(name, true, LuaArgs.KindOf(t), _ => boxed, null);
            }

            var intToEnum = new LuaFunctionDecl("IntToEnum", false);
            intToEnum.Forms.Add(new LuaForm([LuaArgs.KindOf(typeof(int))], false, (_, a) => Enum.ToObject(t, (int)a[0]!)));
            b.Functions.Add(intToEnum);
        }
    }

}

internal sealed class LuaFunctionDecl(string name, bool onObject)
{
    public string Name { get; } = name;

    public bool OnObject { get; } = onObject;

    /// <summary>The class the object must be of, when narrower than the binding's own.</summary>
    public Type? TargetType { get; set; }

    public List<LuaForm> Forms { get; } = new();

    private LuaFormCall? fast;
    private bool fastMade;
    private object? fastLock;

    /// <summary>The typed call of the only form, when the function has one of plain parameters and takes any object of its class; made on first use.</summary>
    public LuaFormCall? Fast => Volatile.Read(ref fastMade) ? fast : MakeFast();

    private LuaFormCall? MakeFast() => LazyInitializer.EnsureInitialized(ref fast, ref fastMade, ref fastLock, () =>
        Forms.Count == 1 && TargetType is null && Forms[0].Rest is null ? Forms[0].Typed : null);
}

/// <summary>One form of a function: its parameters and how to invoke it.</summary>
internal sealed class LuaForm(LuaParam[] parameters, bool returnsVoid, Func<object?, object?[], object?> invoke, string[]? names = null, LuaParam? rest = null)
{
    /// <summary>The fixed parameters (a params array is not among them; see <see cref="Rest"/>).</summary>
    public LuaParam[] Parameters { get; } = parameters;

    /// <summary>The parameters' names, so an argument check inside the call can name the argument.</summary>
    public string[] Names { get; } = names ?? [];

    /// <summary>The element kind of a trailing params array, which takes every further argument.</summary>
    public LuaParam? Rest { get; } = rest;

    public bool ReturnsVoid { get; } = returnsVoid;

    public Func<object?, object?[], object?> Invoke { get; } = invoke;

    /// <summary>The method when the form takes exactly its parameters (no defaults, out or params).</summary>
    public MethodBase? Method { get; init; }

    private LuaFormCall? typed;
    private bool typedMade;
    private object? typedLock;

    /// <summary>The typed call of this form, made on first use (null where only <see cref="Invoke"/> serves).</summary>
    public LuaFormCall? Typed => Volatile.Read(ref typedMade) ? typed : MakeTyped();

    private LuaFormCall? MakeTyped() => Method is null ? null : LazyInitializer.EnsureInitialized(ref typed, ref typedMade, ref typedLock, () => LuaFormCall.For(Method, Parameters.Length));

    /// <summary>True when <paramref name="n"/> arguments (after the object) suit this form.</summary>
    public bool Takes(int n) => Rest is null ? n == Parameters.Length : n >= Parameters.Length;

    public static LuaForm FromMethod(MethodBase m) => FromMethod(m, m.GetParameters().Length);

    /// <summary>A form taking the first <paramref name="count"/> parameters; the rest get their defaults.</summary>
    public static LuaForm FromMethod(MethodBase m, int count)
    {
        var call = Invoker(m);
        var all = m.GetParameters();
        var returnsVoid = m is MethodInfo mi && mi.ReturnType == typeof(void);
        var names = all.Take(count).Select(p => p.Name ?? string.Empty).ToArray();
        if (count == all.Length && count > 0 && all[^1].IsDefined(typeof(ParamArrayAttribute), false))
        {
            // params T[]: the fixed parameters, then every further argument as one array.
            var element = all[^1].ParameterType.GetElementType()!;
            var fixedKinds = all[..^1].Select(p => LuaArgs.KindOf(p.ParameterType)).ToArray();
            return new LuaForm(fixedKinds, returnsVoid, (target, args) => call(target, args), names, LuaArgs.KindOf(element));
        }

        if (all.Take(count).Any(IsOut))
        {
            return WithOutParameters(all, count, returnsVoid, call);
        }

        var ps = all.Take(count).Select(p => LuaArgs.KindOf(p.ParameterType)).ToArray();
        if (count == all.Length)
        {
            return new LuaForm(ps, returnsVoid, call, names) { Method = m };
        }

        var defaults = all.Skip(count).Select(p => p.HasDefaultValue ? p.DefaultValue : null).ToArray();
        return new LuaForm(ps, returnsVoid, (target, args) => call(target, [.. args, .. defaults]), names);
    }

    private static bool IsOut(ParameterInfo p) => p.IsOut && p.ParameterType.IsByRef;

    /// <summary>
    /// Out parameters take no argument from Lua; their values come back after the result, as
    /// further results (<c>local hit, info = Physics.Raycast(ray)</c>).
    /// </summary>
    private static LuaForm WithOutParameters(ParameterInfo[] all, int count, bool returnsVoid, Func<object?, object?[], object?> call)
    {
        var taken = all.Take(count).ToArray();
        var visible = Enumerable.Range(0, count).Where(i => !IsOut(taken[i])).ToArray();
        var outs = Enumerable.Range(0, count).Where(i => IsOut(taken[i])).ToArray();
        var defaults = all.Skip(count).Select(p => p.HasDefaultValue ? p.DefaultValue : null).ToArray();
        var ps = visible.Select(i => LuaArgs.KindOf(taken[i].ParameterType)).ToArray();
        var names = visible.Select(i => taken[i].Name ?? string.Empty).ToArray();
        return new LuaForm(ps, false, (target, args) =>
        {
            var full = new object?[all.Length];
            for (var i = 0; i < visible.Length; i++)
            {
                full[visible[i]] = args[i];
            }

            defaults.CopyTo(full, count);
            var result = call(target, full);
            var values = outs.Select(i => full[i]);
            return new LuaResults(returnsVoid ? [.. values] : [result, .. values]);
        }, names);
    }

    private static Func<object?, object?[], object?> Invoker(MethodBase m)
    {
        if (m is ConstructorInfo c)
        {
            var make = ConstructorInvoker.Create(c);
            return (_, args) => make.Invoke(args.AsSpan());
        }

        var invoker = MethodInvoker.Create(m);
        return (target, args) => invoker.Invoke(target, args.AsSpan());
    }
}

/// <summary>Several results of one call (a result and out parameters), pushed in order.</summary>
internal sealed record LuaResults(object?[] Values);

internal sealed record LuaFieldDecl(string Name, bool IsStatic, LuaParam Param, Func<object?, object?> Get, Action<object?, object?>? Set)
{
    private LuaMemberAccess? access;
    private bool accessMade;
    private object? accessLock;

    /// <summary>The field or property behind the declaration (null for enumeration constants).</summary>
    public System.Reflection.MemberInfo? Member { get; init; }

    /// <summary>Typed access, made on first use; null where only <see cref="Get"/> and <see cref="Set"/> serve.</summary>
    public LuaMemberAccess? Access => Volatile.Read(ref accessMade) ? access : MakeAccess();

    private LuaMemberAccess? MakeAccess() => Member is null ? null : LazyInitializer.EnsureInitialized(ref access, ref accessMade, ref accessLock, () => LuaMemberAccess.For(this));
}
