namespace Platform;

/// <summary>
/// The world's audio backend and the audio clock. The host plugs its backend in with
/// <see cref="Use"/> and calls <see cref="Update"/> once per frame; headless runs keep the
/// silent default. The clock is real (unscaled) loop time that stands still while the listener
/// is paused; sources measure their clips' progress on it.
/// </summary>
public static class AudioSystem
{
    // The world's backend and listener: a fresh world starts silent, at full volume, not paused.
    private static readonly PerWorld<Listener> Worlds = new();

    private static ref IAudioBackend backend => ref Worlds.Value.Backend;

    private static ref double clock => ref Worlds.Value.Clock;

    private static ref double lastReal => ref Worlds.Value.LastReal;

    private static ref bool paused => ref Worlds.Value.Paused;

    private static ref float masterVolume => ref Worlds.Value.MasterVolume;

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

    private sealed class Listener
    {
        internal IAudioBackend Backend = new SilentAudioBackend();
        internal double Clock;
        internal double LastReal;
        internal bool Paused;
        internal float MasterVolume = 1f;
    }
}
