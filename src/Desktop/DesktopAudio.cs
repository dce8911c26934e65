using Platform;

namespace Desktop;

/// <summary>
/// The desktop host's sound: raylib when a device opens, silence otherwise; back to silence on
/// dispose. A machine without a sound card gets the silent backend at once: opening the device
/// there (the ALSA null device) leaves the drawing library's mixer thread spinning a full core
/// to play silence.
/// </summary>
internal sealed class DesktopAudio : IDisposable
{
    private readonly IAudioBackend backend;

    private DesktopAudio(IAudioBackend backend) => this.backend = backend;

    public static DesktopAudio Start()
    {
        IAudioBackend backend;
        if (HasSoundOutput())
        {
            backend = RaylibAudioBackend.Open();
        }
        else
        {
            EngineLog.Info("No sound card: the game runs without sound.");
            backend = new SilentAudioBackend();
        }

        AudioSystem.Use(backend);
        return new DesktopAudio(backend);
    }

    /// <summary>A sound card the kernel lists, or a sound server named to reach one elsewhere.</summary>
    internal static bool HasSoundOutput()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        try
        {
            // "/proc/asound/cards" lists one numbered line per card, or " --- no soundcards ---".
            return File.ReadLines("/proc/asound/cards").Any(line => line.TrimStart().Length > 0 && char.IsAsciiDigit(line.TrimStart()[0]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No sound subsystem at all (or not Linux): let the device open decide.
            return !OperatingSystem.IsLinux();
        }
    }

    public void Dispose()
    {
        AudioSystem.Use(null);
        (backend as IDisposable)?.Dispose();
    }
}
