namespace Platform;

/// <summary>
/// The process's audio backend and the audio clock. The host plugs its backend in with
/// <see cref="Use"/> and calls <see cref="Update"/> once per frame; headless runs keep the
/// silent default. The clock is real (unscaled) loop time that stands still while the listener
/// is paused; sources measure their clips' progress on it.
/// </summary>
public static class AudioSystem
{
    private static IAudioBackend backend = new SilentAudioBackend();
    private static double clock;
    private static double lastReal;
    private static bool paused;
    private static float masterVolume = 1f;

    public static IAudioBackend Backend => backend;

    /// <summary>
    /// Switches to <paramref name="next"/> (the silent backend when none) and hands it the
    /// listener's volume and pause. Voices started on the old backend stay with it.
    /// </summary>
    public static void Use(IAudioBackend? next)
    {
        backend = next ?? new SilentAudioBackend();
        backend.SetMasterVolume(masterVolume);
        if (paused)
        {
            backend.SetPaused(true);
        }
    }

    /// <summary>Once per frame, after the loop step.</summary>
    public static void Update() => backend.Update();

    /// <summary>Seconds of audio time.</summary>
    internal static double Clock
    {
        get
        {
            Advance();
            return clock;
        }
    }

    internal static float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = value;
            backend.SetMasterVolume(value);
        }
    }

    internal static bool Paused
    {
        get => paused;
        set
        {
            if (paused == value)
            {
                return;
            }

            Advance();
            paused = value;
            backend.SetPaused(value);
        }
    }

    internal static void ClipDestroyed(AudioClip clip) => backend.ReleaseClip(clip);

    /// <summary>Back to the silent backend, full volume, not paused (tests).</summary>
    [StateReset]
    public static void Reset()
    {
        backend = new SilentAudioBackend();
        masterVolume = 1f;
        paused = false;
        clock = 0;
        lastReal = Time.RealtimeExact;
    }

    private static void Advance()
    {
        // Real time starts again from 0 when the loop is reset; then there is nothing to add.
        var now = Time.RealtimeExact;
        var step = now - lastReal;
        lastReal = now;
        if (step > 0 && !paused)
        {
            clock += step;
        }
    }
}
