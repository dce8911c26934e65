/*
 * Turns WAV bytes into interleaved float samples and back, keeping no state between calls. Decode
 * walks the chunks, remembers the fields of the format chunk, and hands them with the bytes of the
 * first data chunk to ReadSamples, which checks the format before it scales anything. Chunks of
 * other kinds are stepped over. Encode16 goes the other way, writing a 44-byte header followed by
 * the samples.
 */
using System.Buffers.Binary;

namespace Platform;

/// <summary>
/// Reads RIFF WAVE files: PCM 8/16/24/32-bit, IEEE float 32/64-bit, and the extensible header
/// carrying either. Anything else, or a file cut short, is refused with
/// <see cref="InvalidDataException"/> naming what is wrong.
/// </summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioData Decode(ReadOnlySpan<byte> wav)
    {
        // The length test comes first so that the slices stay in range. Bytes 4 to 7, the declared
        // RIFF size, are not read; each chunk is measured against the real length instead.
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        }

        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ushort tag = 0;
        var haveFormat = false;
        var pos = 12;
        // A chunk header takes 8 bytes, so a shorter tail ends the walk without an error.
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            var body = pos + 8;
            // Compared unsigned and before the cast to int: a declared size of 0xFFFFFFFF would
            // otherwise become -1. Past this test the size fits in an int.
            if (size > (uint)(wav.Length - body))
            {
                throw new InvalidDataException(
                    $"WAV chunk \"{ChunkName(id)}\" is truncated ({size} bytes declared, {wav.Length - body} present)");
            }

            var chunk = wav.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                {
                    throw new InvalidDataException("WAV format chunk is too short");
                }

                tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                // Capping keeps a huge rate from turning negative in the cast; ReadSamples then
                // refuses it as too high.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (tag == FormatExtensible)
                {
                    // The real format is the first two bytes of the sub-format GUID.
                    if (chunk.Length < 26)
                    {
                        throw new InvalidDataException("WAV extensible format chunk is too short");
                    }

                    // From here on an extensible file is handled like a plain one with the same
                    // tag.
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException("WAV data comes before its format chunk");
                }

                // Returns at the first data chunk, so whatever follows it is never looked at.
                return new AudioData(ReadSamples(chunk, tag, channels, rate, bits, blockAlign), channels, rate);
            }

            // Chunks are padded to an even length.
            pos = body + (int)size + (int)(size & 1);
        }

        throw new InvalidDataException(haveFormat ? "WAV file has no data chunk" : "WAV file has no format chunk");
    }

    private static float[] ReadSamples(ReadOnlySpan<byte> data, ushort tag, int channels, int rate, int bits, int blockAlign)
    {
        if (channels is < 1 or > 32)
        {
            throw new InvalidDataException($"WAV channel count {channels} is not supported");
        }

        if (rate is < 1 or > 768_000)
        {
            throw new InvalidDataException($"WAV sample rate {rate} is not supported");
        }

        var valid = (tag, bits) is (FormatPcm, 8 or 16 or 24 or 32) or (FormatFloat, 32 or 64);
        if (!valid)
        {
            throw new InvalidDataException($"WAV encoding {tag} with {bits} bits per sample is not supported");
        }

        var width = bits / 8;
        // Channels and width are both at least 1 here, so a matching block size cannot be zero and
        // the remainder below is well defined.
        if (blockAlign != width * channels)
        {
            throw new InvalidDataException($"WAV block size {blockAlign} does not match {channels} channels of {bits} bits");
        }

        if (data.Length % blockAlign != 0)
        {
            throw new InvalidDataException($"WAV data ends inside a sample frame ({data.Length} bytes, frames of {blockAlign})");
        }

        // One float per sample, not per frame; an empty data chunk gives an empty array.
        var result = new float[data.Length / width];
        for (var i = 0; i < result.Length; i++)
        {
            var s = data.Slice(i * width, width);
            // Integer samples are divided by half their range: 8-bit is unsigned around 128, so 0
            // gives -1 and 255 about 0.992. For 24 bits, shifting up and back down by 8 copies the
            // sign bit: FF FF FF becomes -1, not 16777215. Float samples pass unscaled and
            // unclamped. The catch-all arms rely on the encoding check above.
            result[i] = (tag, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (FormatPcm, _) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }

        return result;
    }

    private static string ChunkName(ReadOnlySpan<byte> id)
    {
        var chars = new char[id.Length];
        for (var i = 0; i < id.Length; i++)
        {
            // Bytes outside printable ASCII become '?' to keep the error message readable.
            chars[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        }

        return new string(chars);
    }

    /// <summary>Writes 16-bit PCM WAV bytes; for generated content and tests.</summary>
    public static byte[] Encode16(ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        // Two bytes per sample. The sample count should be a multiple of the channels, since
        // Decode refuses a partial frame.
        var dataBytes = interleaved.Length * 2;
        var wav = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), (short)FormatPcm);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), frequency);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), dataBytes);
        for (var i = 0; i < interleaved.Length; i++)
        {
            // Clamped before narrowing so loud input saturates instead of wrapping: 1.5 rounds to
            // 49150 or so and is stored as 32767. Decode divides by 32768, so 1.0 comes back as
            // about 0.99997.
            var v = (short)Math.Clamp((int)MathF.Round(interleaved[i] * 32767f), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(44 + (i * 2)), v);
        }

        return wav;
    }
}
