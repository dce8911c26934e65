namespace Platform;

/// <summary>The container format of a clip's bytes, told from the bytes themselves (never from the file name).</summary>
public enum AudioFormat
{
    Unknown = 0,
    Wav,
    Ogg,
    Mp3,
}

/// <summary>Decoded sound: interleaved samples in [-1, 1], the channel count and the sample rate.</summary>
public sealed class AudioData
{
    public AudioData(float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public float[] Samples { get; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Seconds of sound.</summary>
    public float Length => (float)Frames / Frequency;
}

/// <summary>
/// A sound as its encoded file bytes. WAV is decoded here; other formats are decoded by the
/// current audio backend (<see cref="AudioSystem"/>). Decoding happens once, on first use of
/// <see cref="length"/>, <see cref="channels"/>, <see cref="frequency"/>, <see cref="samples"/>
/// or <see cref="GetData"/>; a clip that cannot be decoded logs one error and reports no sound.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Fills a buffer of samples for a clip that streams its sound from code.</summary>
    public delegate void PCMReaderCallback(float[] data);

    /// <summary>Tells a streaming clip's code where playback jumped to (in samples).</summary>
    public delegate void PCMSetPositionCallback(int position);

    private readonly ReadOnlyMemory<byte> data;
    private AudioData? decoded;
    private bool decodeTried;

    public AudioClip(string name, byte[] bytes)
        : base(name)
    {
        data = bytes ?? throw new ArgumentNullException(nameof(bytes));
        format = Sniff(data.Span);
    }

    /// <summary>Over bytes nobody changes (a slice of a bundle's file); they are not copied.</summary>
    internal AudioClip(string name, ReadOnlyMemory<byte> bytes)
        : base(name)
    {
        data = bytes;
        format = Sniff(data.Span);
    }

    /// <summary>The encoded file bytes (a copy).</summary>
    public byte[] bytes => data.ToArray();

    /// <summary>The encoded file bytes without copying; for decoders and backends.</summary>
    public ReadOnlySpan<byte> EncodedBytes => data.Span;

    /// <summary>The format the bytes are in. Content may carry WAV bytes under an ".mp3" name; this is what counts.</summary>
    public AudioFormat format { get; }

    /// <summary>Seconds of sound; 0 when the clip cannot be decoded.</summary>
    public float length => Decoded?.Length ?? 0f;

    public int channels => Decoded?.Channels ?? 0;

    /// <summary>Sample rate in Hz.</summary>
    public int frequency => Decoded?.Frequency ?? 0;

    /// <summary>Sample frames (per channel).</summary>
    public int samples => Decoded?.Frames ?? 0;

    /// <summary>Set once a backend has seen the clip (played or decoded it), so only those are told when it goes.</summary>
    internal bool HandedToBackend { get; set; }

    /// <summary>Why decoding failed; none when it worked or has not been tried.</summary>
    public string? decodeError { get; private set; }

    /// <summary>The decoded sound, or none when the clip cannot be decoded.</summary>
    public AudioData? GetData() => Decoded;

    private AudioData? Decoded
    {
        get
        {
            if (!decodeTried)
            {
                decodeTried = true;
                Decode();
            }

            return decoded;
        }
    }

    /// <summary>Tells the format from the first bytes.</summary>
    public static AudioFormat Sniff(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return AudioFormat.Wav;
        }

        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8))
        {
            return AudioFormat.Ogg;
        }

        // An ID3 tag in front, or straight into an MPEG frame sync.
        if ((bytes.Length >= 3 && bytes[..3].SequenceEqual("ID3"u8)) ||
            (bytes.Length >= 2 && bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0))
        {
            return AudioFormat.Mp3;
        }

        return AudioFormat.Unknown;
    }

    private void Decode()
    {
        try
        {
            decoded = format switch
            {
                AudioFormat.Wav => WavDecoder.Decode(data.Span),
                AudioFormat.Unknown => throw new InvalidDataException("the bytes are not WAV, OGG or MP3"),
                _ => DecodeInBackend()
                    ?? throw new InvalidDataException($"the audio backend \"{AudioSystem.Backend.Name}\" cannot decode {format}"),
            };
        }
        catch (InvalidDataException e)
        {
            decodeError = e.Message;
            EngineLog.Error($"Audio clip \"{Name}\" cannot be decoded: {e.Message}", this);
        }
    }

    private AudioData? DecodeInBackend()
    {
        HandedToBackend = true;
        return AudioSystem.Backend.Decode(this);
    }

    protected internal override void DestroyNow()
    {
        if (!IsDestroyed && HandedToBackend)
        {
            AudioSystem.ClipDestroyed(this);
        }

        base.DestroyNow();
    }
}
