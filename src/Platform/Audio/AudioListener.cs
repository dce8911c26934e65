namespace Platform;

/// <summary>
/// The ear of the scene. Sounds play whether or not one exists (there is no 3D placement);
/// the game looks one up to find the object that carries its shared source. The volume and
/// the pause are the world's, not a listener's.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Volume over all sound, 0 to 1 (values outside are clamped).</summary>
    public static float volume
    {
        get => AudioSystem.MasterVolume;
        set => AudioSystem.MasterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Pauses every sound; playback clocks stand still until it is lifted.</summary>
    public static bool pause
    {
        get => AudioSystem.Paused;
        set => AudioSystem.Paused = value;
    }
}
