/*
 * Checks WavDecoder against WAV files built in memory. The helper Wav assembles a file from loose
 * format fields, so a test can state a format that Encode16 may not produce, including a wrong
 * one. Two theories draw on data members: Encodings pairs a file with its expected samples, and
 * Broken pairs a damaged file with a fragment of the expected error. The round-trip test feeds
 * Encode16 output straight back into Decode. No state is shared between tests.
 */
using System.Buffers.Binary;
using Platform;

namespace Platform.Tests.Audio;

public class WavDecoderTests
{
    /// <summary>A WAV file from its format fields and raw sample bytes, with optional chunks before the data.</summary>
    internal static byte[] Wav(ushort tag, int channels, int rate, int bits, byte[] data, byte[]? extraChunk = null, bool extensible = false)
    {
        // The fields go in WAV order and BitConverter writes them in the machine's byte order, so
        // the result is a valid little-endian file on a little-endian machine.
        var fmt = new List<byte>();
        void U16(int v) => fmt.AddRange(BitConverter.GetBytes((ushort)v));
        void U32(int v) => fmt.AddRange(BitConverter.GetBytes(v));
        U16(extensible ? 0xFFFE : tag);
        U16(channels);
        U32(rate);
        // Bytes per second, then bytes per frame: 2 channels of 16 bits at 8000 Hz give 32000 and
        // 4.
        U32(rate * channels * bits / 8);
        U16(channels * bits / 8);
        U16(bits);
        if (extensible)
        {
            // The extension is 22 bytes long: valid bits (2), channel mask (4) and a 16-byte
            // subformat. The real tag fills the first two bytes of the subformat and zeros the
            // other 14, so the decoder has to look there instead of at 0xFFFE.
            U16(22);
            U16(bits);
            U32(0);
            U16(tag);
            fmt.AddRange(new byte[14]);
        }

        var body = new List<byte>();
        body.AddRange("WAVE"u8.ToArray());
        void Chunk(string id, byte[] bytes)
        {
            body.AddRange(System.Text.Encoding.ASCII.GetBytes(id));
            // The declared length leaves out the pad byte below. A 3-byte chunk declares 3 but
            // takes up 4, and a reader that forgets this looks for the next chunk one byte early.
            body.AddRange(BitConverter.GetBytes(bytes.Length));
            body.AddRange(bytes);
            if (bytes.Length % 2 == 1)
            {
                body.Add(0);
            }
        }

        Chunk("fmt ", fmt.ToArray());
        if (extraChunk is not null)
        {
            Chunk("LIST", extraChunk);
        }

        Chunk("data", data);
        var file = new List<byte>();
        file.AddRange("RIFF"u8.ToArray());
        // The RIFF size counts what follows it, "WAVE" included, so it equals the file length
        // minus 8.
        file.AddRange(BitConverter.GetBytes(body.Count));
        file.AddRange(body);
        return file.ToArray();
    }

    [Fact]
    public void SixteenBitRoundTripKeepsLengthRateAndSamples()
    {
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f };
        // Six samples in two channels make 3 frames, which last 3/8000 s. Samples are compared to
        // three decimals because 16-bit storage rounds them.
        var data = WavDecoder.Decode(WavDecoder.Encode16(samples, channels: 2, frequency: 8000));

        Assert.Equal(2, data.Channels);
        Assert.Equal(8000, data.Frequency);
        Assert.Equal(3, data.Frames);
        Assert.Equal(3f / 8000, data.Length, 6);
        for (var i = 0; i < samples.Length; i++)
        {
            Assert.Equal(samples[i], data.Samples[i], 3);
        }
    }

    /// <summary>
    /// Integer samples are scaled by half their range. 8-bit is unsigned around 128, so 255 gives
    /// 127/128 and 0 gives -1; 24-bit 0x400000 over 0x800000 gives 0.5. The odd chunk row fails if
    /// the pad byte is not skipped.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Encodings => new()
    {
        { "8-bit", Wav(1, 1, 100, 8, [128, 255, 0]), [0f, 127 / 128f, -1f] },
        { "24-bit", Wav(1, 1, 100, 24, [0, 0, 0x40, 0, 0, 0xC0]), [0.5f, -0.5f] },
        { "32-bit", Wav(1, 1, 100, 32, [0, 0, 0, 0x40]), [0.5f] },
        { "float", Wav(3, 1, 100, 32, BitConverter.GetBytes(-0.25f)), [-0.25f] },
        { "double", Wav(3, 1, 100, 64, BitConverter.GetBytes(0.75)), [0.75f] },
        { "extensible", Wav(1, 1, 100, 16, [0, 0x40], extensible: true), [0.5f] },
        { "odd chunk before data", Wav(1, 1, 100, 16, [0, 0xC0], extraChunk: [1, 2, 3]), [-0.5f] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void DecodesEachSupportedEncoding(string what, byte[] wav, float[] expected)
    {
        _ = what;
        var data = WavDecoder.Decode(wav);
        Assert.Equal(expected.Length, data.Samples.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], data.Samples[i], 5);
        }
    }

    public static TheoryData<string, byte[], string> Broken()
    {
        // Four mono 16-bit samples make 8 data bytes, so cutting 3 off the end leaves the 5 named
        // in the expected message.
        var good = WavDecoder.Encode16([0.1f, 0.2f, 0.3f, 0.4f], 1, 8000);
        var rifx = (byte[])good.Clone();
        "RIFX"u8.CopyTo(rifx);
        var notWave = (byte[])good.Clone();
        "AVI "u8.CopyTo(notWave.AsSpan(8));
        // The first 36 bytes are the RIFF header (12) and the whole format chunk (8 + 16). The
        // RIFF size is set to 36 - 8 = 28, so the missing data chunk is the one thing wrong.
        var noData = good[..36];
        BinaryPrimitives.WriteInt32LittleEndian(noData.AsSpan(4), 28);
        return new()
        {
            { "empty", [], "no RIFF/WAVE header" },
            { "wrong magic", rifx, "no RIFF/WAVE header" },
            { "not WAVE", notWave, "no RIFF/WAVE header" },
            { "cut inside the data", good[..^3], "chunk \"data\" is truncated (8 bytes declared, 5 present)" },
            { "cut inside the format", good[..30], "chunk \"fmt \" is truncated" },
            { "no data chunk", noData, "has no data chunk" },
            { "ADPCM", Wav(2, 1, 8000, 4, [0, 0]), "encoding 2 with 4 bits per sample is not supported" },
            { "no channels", Wav(1, 0, 8000, 16, [0, 0]), "channel count 0" },
            { "half a frame", Wav(1, 2, 8000, 16, [0, 0, 0, 0, 0, 0]), "ends inside a sample frame" },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenFilesAreRefusedWithTheReason(string what, byte[] wav, string reason)
    {
        // Assert.Throws wants exactly InvalidDataException, so an index or argument error escaping
        // from the decoder fails the test. The row's label is put in the failure message.
        var e = Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(wav));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {e.Message}");
    }
}
