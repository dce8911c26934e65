/*
 * Tests how AudioClip recognises and decodes its bytes: Sniff picks the format from the leading
 * bytes, and the shape of the sound comes from decoding them. A clip that cannot be decoded stays
 * usable as an empty one, keeps its reason and logs it once. The audio system is reset before and
 * after each test because its state is static, and a LogCapture held for the whole test lets the
 * tests look for entries about their own clip.
 */
using Platform;

namespace Platform.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    private readonly LogCapture log = new();

    public AudioClipTests()
    {
        _ = new HeadlessHost();
        AudioSystem.Reset();
    }

    public void Dispose()
    {
        log.Dispose();
        AudioSystem.Reset();
    }

    /// <summary>
    /// RIFF alone does not make a WAV: the bytes at offset 8 must read WAVE, so the AVI row is
    /// unknown.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, AudioFormat.Wav)]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0 }, AudioFormat.Ogg)]
    [InlineData(new byte[] { (byte)'I', (byte)'D', (byte)'3', 4, 0 }, AudioFormat.Mp3)]
    [InlineData(new byte[] { 0xFF, 0xFB, 0x90, 0x00 }, AudioFormat.Mp3)]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'A', (byte)'V', (byte)'I', (byte)' ' }, AudioFormat.Unknown)]
    [InlineData(new byte[0], AudioFormat.Unknown)]
    public void TheFormatComesFromTheBytes(byte[] head, AudioFormat expected) =>
        Assert.Equal(expected, AudioClip.Sniff(head));

    [Fact]
    public void AWavClipReportsItsShape()
    {
        // The samples of both channels share one array, so 2 * 4410 values are 4410 samples per
        // channel, or 0.1 s at 44100 Hz.
        var clip = new AudioClip("tone", WavDecoder.Encode16(new float[2 * 4410], 2, 44100));
        Assert.Equal((AudioFormat.Wav, 0.1f, 2, 44100, 4410), (clip.format, clip.length, clip.channels, clip.frequency, clip.samples));
        Assert.DoesNotContain(log.Entries, e => ReferenceEquals(e.Context, clip));
    }

    /// <summary>
    /// Three ways to fail: no known format, a WAV header with no chunks behind it, and a recognised
    /// format that the silent backend cannot decode.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4 }, "the bytes are not WAV, OGG or MP3")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 99, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "WAV file has no format chunk")]
    [InlineData(new byte[] { (byte)'I', (byte)'D', (byte)'3', 4, 0 }, "the audio backend \"silent\" cannot decode Mp3")]
    public void AClipThatCannotBeDecodedIsSilentAndLogsOnce(byte[] bytes, string reason)
    {
        var clip = new AudioClip("bad", bytes);
        Assert.Equal(0f, clip.length);
        Assert.Equal(0, clip.samples);
        Assert.Null(clip.GetData());
        Assert.Equal(reason, clip.decodeError);
        // Another read after the failure must not log a second time.
        _ = clip.length;
        var logged = Assert.Single(log.Entries, e => ReferenceEquals(e.Context, clip));
        Assert.Equal((LogLevel.Error, $"Audio clip \"bad\" cannot be decoded: {reason}"), (logged.Level, logged.Message));
    }

    [Fact]
    public void TheSampleSoundsAreWavBytesUnderMp3Names()
    {
        foreach (var file in new[] { "Audio/Outsound/ui_click.mp3", "Audio/Music/bgm_main.mp3" })
        {
            // The clip's name ends in .mp3, but the format has to follow the bytes.
            var clip = new AudioClip(file, File.ReadAllBytes(Path.Combine(RepoPaths.Content, "Assets", file)));
            Assert.Equal(AudioFormat.Wav, clip.format);
            Assert.True(clip.length > 0, file);
        }
    }
}
