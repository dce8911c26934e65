using Platform;

namespace Desktop;

/// <summary>The desktop host's sound: raylib when a device opens, silence otherwise; back to silence on dispose.</summary>
internal sealed class DesktopAudio : IDisposable
{
    private readonly IAudioBackend backend;

    private DesktopAudio(IAudioBackend backend) => this.backend = backend;

    public static DesktopAudio Start()
    {
        var backend = RaylibAudioBackend.Open();
        AudioSystem.Use(backend);
        return new DesktopAudio(backend);
    }

    public void Dispose()
    {
        AudioSystem.Use(null);
        (backend as IDisposable)?.Dispose();
    }
}
