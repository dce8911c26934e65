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
        Key = luaName.Replace('.', '_') + "Wrap";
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

        public Builder Base(string baseKey)
        {
            b.BaseKey = baseKey;
            return this;
        }

        public Builder New(LuaConstructor rule)
        {
            b.Constructor = rule;
            return this;
        }

        /// <summary>A class function with every public static overload of that name, in declaration order.</summary>
        public Builder ClassFunction(string name) => AddOverloads(name, BindingFlags.Static);

        /// <summary>One form of a class function, chosen by its parameter types.</summary>
        public Builder ClassFunction(string name, params Type[] parameters) => AddForm(name, BindingFlags.Static, parameters);

        /// <summary>An object function (called with ":") with every public overload of that name.</summary>
        public Builder ObjectFunction(string name) => AddOverloads(name, BindingFlags.Instance);

        public Builder ObjectFunction(string name, params Type[] parameters) => AddForm(name, BindingFlags.Instance, parameters);

        /// <summary>A field or property, static or on the object; read-only ones refuse writes.</summary>
        public Builder Field(string name, bool readOnly = false)
        {
            const BindingFlags any = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;
            var t = b.Type;
            if (t.GetField(name, any) is { } f)
            {
                var ro = readOnly || f.IsInitOnly || f.IsLiteral;
                b.Fields[name] = new LuaFieldDecl(name, f.IsStatic, LuaArgs.KindOf(f.FieldType), f.GetValue, ro ? null : f.SetValue);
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
                    setter is null ? null : (o, v) => p.SetValue(o, v));
            }
            else
            {
                throw new ArgumentException($"{t.FullName} has no public field or property {name}");
            }

            return this;
        }

        public LuaClassBinding Build() => b;

        public static implicit operator LuaClassBinding(Builder builder) => builder.Build();

        private Builder AddOverloads(string name, BindingFlags scope)
        {
            var methods = b.Type.GetMethods(BindingFlags.Public | scope)
                .Where(m => m.Name == name && !m.IsGenericMethodDefinition)
                .OrderBy(m => m.MetadataToken)
                .ToList();
            if (methods.Count == 0)
            {
                throw new ArgumentException($"{b.Type.FullName} has no public {scope.ToString().ToLowerInvariant()} method {name}");
            }

            foreach (var m in methods)
            {
                // Parameters with defaults may be left out: one form per count that can be called.
                var ps = m.GetParameters();
                var required = ps.Count(p => !p.IsOptional);
                for (var count = ps.Length; count >= required; count--)
                {
                    Function(name, scope == BindingFlags.Instance).Forms.Add(LuaForm.FromMethod(m, count));
                }
            }

            return this;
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

    public List<LuaForm> Forms { get; } = new();
}

/// <summary>One form of a function: its parameters and how to invoke it.</summary>
internal sealed class LuaForm(LuaParam[] parameters, bool returnsVoid, Func<object?, object?[], object?> invoke)
{
    public LuaParam[] Parameters { get; } = parameters;

    public bool ReturnsVoid { get; } = returnsVoid;

    public Func<object?, object?[], object?> Invoke { get; } = invoke;

    public static LuaForm FromMethod(MethodInfo m) => FromMethod(m, m.GetParameters().Length);

    /// <summary>A form taking the first <paramref name="count"/> parameters; the rest get their defaults.</summary>
    public static LuaForm FromMethod(MethodInfo m, int count)
    {
        var invoker = MethodInvoker.Create(m);
        var all = m.GetParameters();
        var ps = all.Take(count).Select(p => LuaArgs.KindOf(p.ParameterType)).ToArray();
        if (count == all.Length)
        {
            return new LuaForm(ps, m.ReturnType == typeof(void), (target, args) => invoker.Invoke(target, args.AsSpan()));
        }

        var defaults = all.Skip(count).Select(p => p.HasDefaultValue ? p.DefaultValue : null).ToArray();
        return new LuaForm(ps, m.ReturnType == typeof(void), (target, args) => invoker.Invoke(target, [.. args, .. defaults]));
    }
}

internal sealed record LuaFieldDecl(string Name, bool IsStatic, LuaParam Param, Func<object?, object?> Get, Action<object?, object?>? Set);
