/*
 * Keeps the skybox, fog and ambient light settings behind static properties. Each property reads
 * or writes one field of the Values object that Current yields at that moment, so code running in
 * different worlds can see different values through the same property. Nothing is range-checked on
 * the way in. Reset builds a fresh Values and copies it over the current one, which makes the
 * field initializers in Values the only place where defaults are written.
 */
namespace Platform;

/// <summary>
/// Numbering starts at 1, so default(FogMode) is 0 and matches no named mode; Values therefore sets
/// its mode explicitly.
/// </summary>
public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>
/// The numbers skip 2: Flat is third in the list but has the value 3, so a list position cannot be
/// cast to a mode.
/// </summary>
public enum AmbientMode
{
    Skybox = 0,
    Trilight = 1,
    Flat = 3,
}

/// <summary>
/// Scene-wide render settings: skybox, fog and ambient light. They are the world's: a test's
/// host world has its own, and a host's world takes them over from the world that made it.
/// </summary>
public static class RenderSettings
{
    private static readonly PerWorld<Values> Current = new();

    public static Material? skybox
    {
        get => Current.Value.skybox;
        set => Current.Value.skybox = value;
    }

    public static bool fog
    {
        get => Current.Value.fog;
        set => Current.Value.fog = value;
    }

    public static FogMode fogMode
    {
        get => Current.Value.fogMode;
        set => Current.Value.fogMode = value;
    }

    public static Color fogColor
    {
        get => Current.Value.fogColor;
        set => Current.Value.fogColor = value;
    }

    public static float fogDensity
    {
        get => Current.Value.fogDensity;
        set => Current.Value.fogDensity = value;
    }

    public static float fogStartDistance
    {
        get => Current.Value.fogStartDistance;
        set => Current.Value.fogStartDistance = value;
    }

    public static float fogEndDistance
    {
        get => Current.Value.fogEndDistance;
        set => Current.Value.fogEndDistance = value;
    }

    public static AmbientMode ambientMode
    {
        get => Current.Value.ambientMode;
        set => Current.Value.ambientMode = value;
    }

    public static Color ambientSkyColor
    {
        get => Current.Value.ambientSkyColor;
        set => Current.Value.ambientSkyColor = value;
    }

    public static Color ambientEquatorColor
    {
        get => Current.Value.ambientEquatorColor;
        set => Current.Value.ambientEquatorColor = value;
    }

    public static Color ambientGroundColor
    {
        get => Current.Value.ambientGroundColor;
        set => Current.Value.ambientGroundColor = value;
    }

    public static float ambientIntensity
    {
        get => Current.Value.ambientIntensity;
        set => Current.Value.ambientIntensity = value;
    }

    /// <summary>The flat ambient colour; the same as the sky colour.</summary>
    public static Color ambientLight
    {
        get => ambientSkyColor;
        // Nothing is stored separately: setting this also changes what ambientSkyColor returns,
        // whatever ambientMode is.
        set => ambientSkyColor = value;
    }

    /// <summary>Back to the defaults (a new scene's settings).</summary>
    public static void Reset() => Current.Value.CopyFrom(new Values());

    private sealed class Values : CarriedSettings
    {
        internal Material? skybox;
        internal bool fog;
        internal FogMode fogMode = FogMode.ExponentialSquared;
        internal Color fogColor = new(0.5f, 0.5f, 0.5f);
        internal float fogDensity = 0.01f;
        internal float fogStartDistance;
        /// <summary>
        /// Start (0 by default) and end are independent; no setter keeps the start below the end.
        /// </summary>
        internal float fogEndDistance = 300f;
        internal AmbientMode ambientMode = AmbientMode.Skybox;
        internal Color ambientSkyColor = new(0.212f, 0.227f, 0.259f);
        internal Color ambientEquatorColor = new(0.114f, 0.125f, 0.133f);
        internal Color ambientGroundColor = new(0.047f, 0.043f, 0.035f);
        internal float ambientIntensity = 1f;

        /// <summary>
        /// Overwrites the fields in place, so Reset keeps the same Values instance and only its
        /// contents change. A field added to Values needs a line here too, or it would keep its old
        /// value through a Reset.
        /// </summary>
        internal void CopyFrom(Values other)
        {
            skybox = other.skybox;
            fog = other.fog;
            fogMode = other.fogMode;
            fogColor = other.fogColor;
            fogDensity = other.fogDensity;
            fogStartDistance = other.fogStartDistance;
            fogEndDistance = other.fogEndDistance;
            ambientMode = other.ambientMode;
            ambientSkyColor = other.ambientSkyColor;
            ambientEquatorColor = other.ambientEquatorColor;
            ambientGroundColor = other.ambientGroundColor;
            ambientIntensity = other.ambientIntensity;
        }
    }
}
