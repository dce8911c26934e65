namespace Platform.Lua;

/// <summary>
/// The registry key of a class binding: the import name with "_" for "." and "Wrap" appended
/// ("UnityEngine.Object" is "UnityEngine_ObjectWrap"). The bindings that others name as their base
/// are listed here, so each base is spelled once.
/// </summary>
public readonly record struct BindingKey
{
    public static readonly BindingKey SystemObject = Of("System.Object");
    public static readonly BindingKey Object = Of("Object");
    public static readonly BindingKey Component = Of("Component");
    public static readonly BindingKey Behaviour = Of("Behaviour");
    public static readonly BindingKey MonoBehaviour = Of("MonoBehaviour");
    public static readonly BindingKey TrackedReference = Of("TrackedReference");
    public static readonly BindingKey Collider = Of("Collider");
    public static readonly BindingKey Renderer = Of("Renderer");
    public static readonly BindingKey Texture = Of("Texture");
    public static readonly BindingKey UIWidget = Of("UIWidget");
    public static readonly BindingKey UITweener = Of("UITweener");

    private BindingKey(string value) => Value = value;

    public string Value { get; }

    /// <summary>The key of the binding imported as <paramref name="luaName"/>.</summary>
    public static BindingKey Of(string luaName)
    {
        ArgumentException.ThrowIfNullOrEmpty(luaName);
        return new BindingKey(luaName.Replace('.', '_') + "Wrap");
    }

    public override string ToString() => Value;
}
