namespace Platform.Lua;

/// <summary>
/// Marks a static class whose public static <see cref="LuaClassBinding"/> fields and properties
/// are binding declarations; registries collect them from every loaded assembly.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaBindingsAttribute : Attribute
{
}
