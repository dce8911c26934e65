namespace Platform;

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

public enum AmbientMode
{
    Skybox = 0,
    Trilight = 1,
    Flat = 3,
}

/// <summary>Scene-wide render settings: skybox, fog and ambient light.</summary>
public static class RenderSettings
{
    public static Material? skybox { get; set; }

    public static bool fog { get; set; }

    public static FogMode fogMode { get; set; } = FogMode.ExponentialSquared;

    public static Color fogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    public static float fogDensity { get; set; } = 0.01f;

    public static float fogStartDistance { get; set; }

    public static float fogEndDistance { get; set; } = 300f;

    public static AmbientMode ambientMode { get; set; } = AmbientMode.Skybox;

    public static Color ambientSkyColor { get; set; } = new(0.212f, 0.227f, 0.259f);

    public static Color ambientEquatorColor { get; set; } = new(0.114f, 0.125f, 0.133f);

    public static Color ambientGroundColor { get; set; } = new(0.047f, 0.043f, 0.035f);

    /// <summary>The flat ambient colour; the same as the sky colour.</summary>
    public static Color ambientLight
    {
        get => ambientSkyColor;
        set => ambientSkyColor = value;
    }

    public static float ambientIntensity { get; set; } = 1f;

    /// <summary>Back to the defaults (a new scene's settings).</summary>
    [StateReset]
    public static void Reset()
    {
        skybox = null;
        fog = false;
        fogMode = FogMode.ExponentialSquared;
        fogColor = new Color(0.5f, 0.5f, 0.5f);
        fogDensity = 0.01f;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        ambientMode = AmbientMode.Skybox;
        ambientSkyColor = new Color(0.212f, 0.227f, 0.259f);
        ambientEquatorColor = new Color(0.114f, 0.125f, 0.133f);
        ambientGroundColor = new Color(0.047f, 0.043f, 0.035f);
        ambientIntensity = 1f;
    }
}
