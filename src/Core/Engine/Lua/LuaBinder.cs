using System.Reflection;
using System.Runtime.CompilerServices;
using Platform;
using Platform.Lua;

/// <summary>
/// The registry of class bindings. Scripts ask for a class with the global <c>import</c>; the
/// binding is registered the first time its name is asked for. Bindings are declared anywhere
/// (a static class marked <see cref="LuaBindingsAttribute"/>) and found when the name map is built.
/// </summary>
public static class LuaBinder
{
    private const int ExpectedBindings = 81;
    private static readonly object Gate = new();
    private static readonly ConditionalWeakTable<LuaState, List<string>> Handled = new();
    private static readonly List<LuaClassBinding> Declared = new();
    private static Dictionary<string, int>? nameMap;

    // The list of the state that bound last in this world (a test's host world has its own).
    private static readonly PerWorld<LastBound> Current = new();

    /// <summary>Every name already handled by <see cref="Bind"/> in the current world's (last bound) state, registered or not.</summary>
    public static List<string> wrapList => Current.Value.Names;

    /// <summary>Binding key → index of its declaration; null until the first <see cref="Bind"/>.</summary>
    public static IReadOnlyDictionary<string, int>? NameMap => nameMap;

    /// <summary>The declaration behind a key (builds the name map if nothing has bound yet).</summary>
    public static LuaClassBinding? Find(string key)
    {
        lock (Gate)
        {
            // A lookup must not depend on whether some other state happened to bind first.
            BuildMap();
            return nameMap!.TryGetValue(key, out var i) ? Declared[i] : null;
        }
    }

    /// <summary>Adds a declaration that the assembly scan does not see (e.g. from a plug-in loaded later).</summary>
    public static void Declare(LuaClassBinding binding)
    {
        lock (Gate)
        {
            BuildMap();
            Add(binding);
        }
    }

    /// <summary>Publishes the global <c>import(name)</c>: dots become "_", a missing or empty name does nothing.</summary>
    public static void RegisterImport(LuaState L)
    {
        L.RegisterFunction("import", s =>
        {
            var name = LuaArgs.Text(s, 1);
            if (!string.IsNullOrEmpty(name))
            {
                Bind(s, name.Replace('.', '_'));
            }

            return 0;
        });
    }

    /// <summary>Registers the binding "<paramref name="type"/>Wrap" once; unknown names are remembered and ignored.</summary>
    public static void Bind(LuaState L, string? type)
    {
        ArgumentNullException.ThrowIfNull(L);
        var list = Handled.GetValue(L, _ => new List<string>());
        Current.Value.Names = list;
        if (type is null || list.Contains(type))
        {
            return;
        }

        list.Add(type);
        LuaClassBinding binding;
        lock (Gate)
        {
            BuildMap();
            if (!nameMap!.TryGetValue(type + "Wrap", out var index))
            {
                return;
            }

            binding = Declared[index];
        }

        L.RegisterBinding(binding);
    }

    private static void BuildMap()
    {
        if (nameMap is not null)
        {
            return;
        }

        nameMap = new Dictionary<string, int>(ExpectedBindings, StringComparer.Ordinal);
        var platform = typeof(LuaClassBinding).Assembly;
        var platformName = platform.GetName().Name;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a == platform || a.GetReferencedAssemblies().Any(r => r.Name == platformName))
            .OrderBy(a => a.GetName().Name, StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.OfType<Type>().ToArray();
            }

            foreach (var holder in types.Where(t => t.IsDefined(typeof(LuaBindingsAttribute), false)).OrderBy(t => t.FullName, StringComparer.Ordinal))
            {
                const BindingFlags flags = BindingFlags.Public | BindingFlags.Static;
                var values = holder.GetFields(flags).Where(f => f.FieldType == typeof(LuaClassBinding)).Select(f => (f.MetadataToken, f.GetValue(null)))
                    .Concat(holder.GetProperties(flags).Where(p => p.PropertyType == typeof(LuaClassBinding)).Select(p => (p.MetadataToken, p.GetValue(null))))
                    .OrderBy(v => v.MetadataToken);
                foreach (var (_, value) in values)
                {
                    if (value is LuaClassBinding b)
                    {
                        Add(b);
                    }
                }
            }
        }
    }

    private static void Add(LuaClassBinding b)
    {
        if (nameMap!.ContainsKey(b.Key))
        {
            EngineLog.Error("Lua binding " + b.Key + " is declared twice; the first declaration is kept");
            return;
        }

        nameMap[b.Key] = Declared.Count;
        Declared.Add(b);
    }

    private sealed class LastBound
    {
        internal List<string> Names = [];
    }
}
