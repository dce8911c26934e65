using Platform;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>A test that needs a sound device; skipped, with the reason, on a machine where none opens.</summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Missing = new(Probe);

    public AudioDeviceFactAttribute()
    {
        if (Missing.Value is { } why)
        {
            Skip = why;
        }
    }

    private static string? Probe()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        if (ready)
        {
            Raylib.CloseAudioDevice();
        }

        return ready ? null : "no audio device can be opened (set ALSA_CONFIG_PATH=scripts/alsa-null.conf for the null device)";
    }
}

/// <summary>The real raylib path: decode, play a sound and a music stream, stop, release.</summary>
// Raylib has one audio device per process.
[Collection("global switches")]
public sealed class AudioSmokeTests
{
    [AudioDeviceFact]
    public void RaylibPlaysStreamsAndReleasesClips()
    {
        var host = new HeadlessHost(1f / 60f);
        var backend = RaylibAudioBackend.Open();
        var raylib = Assert.IsType<RaylibAudioBackend>(backend);
        using var log = new LogCapture();
        try
        {
            AudioSystem.Use(raylib);
            // Stereo, so frames and samples differ.
            var tone = new float[2 * 8000];
            for (var i = 0; i < tone.Length; i++)
            {
                tone[i] = 0.2f * MathF.Sin(i * 0.05f);
            }

            // WAV bytes as the content keeps them under ".mp3" names: raylib is told the type the bytes have.
            var bytes = WavDecoder.Encode16(tone, 2, 8000);
            var music = new AudioClip("bgm_main", bytes);
            var decoded = raylib.Decode(music);
            Assert.NotNull(decoded);
            Assert.Equal((2, 8000, 8000), (decoded.Channels, decoded.Frequency, decoded.Frames));
            Assert.Equal(WavDecoder.Decode(bytes).Samples[..100], decoded.Samples[..100], (a, b) => MathF.Abs(a - b) < 1e-3f);

            var source = new GameObject("speaker").AddComponent<AudioSource>();
            source.loop = true;
            source.clip = music;
            source.Play();
            for (var i = 0; i < 5; i++)
            {
                host.Step();
                AudioSystem.Update();
            }

            Assert.True(source.isPlaying);
            Assert.InRange(source.time, 0f, 1f);
            source.time = 0.5f;
            Assert.InRange(source.time, 0f, 1f);
            source.PlayOneShot(new AudioClip("ui_click", bytes), 0.5f);
            source.volume = 0.5f;
            source.pitch = 1.5f;
            source.Pause();
            Assert.False(source.isPlaying);
            source.UnPause();
            source.Stop();
            Assert.False(source.isPlaying);

            EngineObject.DestroyImmediate(music);
            Assert.Empty(log.Messages(LogLevel.Error));
        }
        finally
        {
            AudioSystem.Reset();
            raylib.Dispose();
        }
    }
}
