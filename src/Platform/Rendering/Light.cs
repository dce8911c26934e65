/*
 * Describes a scene light as public fields with defaults, unchecked on assignment, plus the enums
 * for its kind and its shadows.
 */
namespace Platform;

public enum LightType
{
    Spot,
    Directional,
    Point,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>A light in the scene.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;

    public Color color = Color.White;

    public float intensity = 1f;

    public float range = 10f;

    public float spotAngle = 30f;

    public LightShadows shadows = LightShadows.None;

    public float shadowStrength = 1f;

    /// <summary>
    /// All 32 bits are set in -1, so the default covers every layer.
    /// </summary>
    public int cullingMask = -1;
}
