using System.Collections.Concurrent;

namespace Platform;

/// <summary>A shader by name. Drawing backends decide what a name means; unknown names still resolve.</summary>
public sealed class Shader : EngineObject
{
    private static readonly ConcurrentDictionary<string, Shader> ByName = new(StringComparer.Ordinal);

    private Shader(string name)
        : base(name)
    {
    }

    /// <summary>The shader of that name (the same object for the same name); none for an empty name.</summary>
    public static Shader? Find(string? name) => string.IsNullOrEmpty(name) ? null : ByName.GetOrAdd(name, n => new Shader(n));
}
