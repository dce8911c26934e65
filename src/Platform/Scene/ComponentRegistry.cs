using System.Reflection;

namespace Platform;

/// <summary>
/// Component types by name, for templates and scripts that add components by name. A name is
/// looked up as registered first (<see cref="Register(string, Type)"/>); otherwise the loaded
/// assemblies are searched once for a concrete component type whose full name, or whose short
/// name when only one type has it, matches. Results are remembered.
/// </summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Misses = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static void Register<T>()
        where T : Component => Register(typeof(T));

    /// <summary>Registers the type under its short name and its full name.</summary>
    public static void Register(Type type)
    {
        Register(type.Name, type);
        if (type.FullName is { } full && full != type.Name)
        {
            Register(full, type);
        }
    }

    public static void Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }

        lock (Gate)
        {
            Types[name] = type;
            Misses.Remove(name);
        }
    }

    /// <summary>Registers every concrete component type of an assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in ComponentTypes(assembly))
        {
            Register(t);
        }
    }

    /// <summary>The component type of that name, or null.</summary>
    public static Type? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        lock (Gate)
        {
            if (Types.TryGetValue(name, out var known))
            {
                return known;
            }

            if (Misses.Contains(name))
            {
                return null;
            }
        }

        var found = Search(name);
        lock (Gate)
        {
            if (found is null)
            {
                Misses.Add(name);
            }
            else
            {
                Types[name] = found;
            }
        }

        return found;
    }

    private static Type? Search(string name)
    {
        var candidates = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic)
            .SelectMany(ComponentTypes)
            .ToList();
        var byFullName = candidates.FirstOrDefault(t => t.FullName == name);
        if (byFullName is not null)
        {
            return byFullName;
        }

        var byShortName = candidates.Where(t => t.Name == name).ToList();
        if (byShortName.Count > 1)
        {
            EngineLog.Error($"Component name '{name}' is ambiguous ({string.Join(", ", byShortName.Select(t => t.FullName))}); register the one meant.");
            return null;
        }

        return byShortName.FirstOrDefault();
    }

    private static IEnumerable<Type> ComponentTypes(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t is not null).ToArray()!;
        }

        return types.Where(t => t.IsClass && !t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t != typeof(Transform));
    }
}
