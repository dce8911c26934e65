/*
 * Measures opening one large bundle and loading its assets against reading the same file in one
 * go. Setup gathers the sample payloads, pads them with generated sounds, textures and texts, and
 * has BenchContent write the bundle and hand back a folder and a loader. Both benchmarks depend on
 * what Setup leaves in the fields: the baseline reads the file, the other asks the loader for each
 * stored path. Cleanup unloads before it deletes the temporary folder.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Platform;

namespace Bench;

/// <summary>
/// A large bundle (every sample text, sound and texture, then large sounds, textures and texts to about 8.6 MB) opened
/// through the asset service's synchronous open with every asset loaded, beside a plain
/// <see cref="File.ReadAllBytes(string)"/> of the same file.
/// </summary>
[MemoryDiagnoser]
public class BundleBench
{
    private const string BundleName = "large";
    /// <summary>
    /// Counts payload bytes only, so the file itself, whose size Setup prints, need not match this
    /// number.
    /// </summary>
    private const int TargetBytes = 8_600_000;
    /// <summary>
    /// Asset paths in bundle order. They must equal the paths written to the bundle, since they are
    /// the keys for loading.
    /// </summary>
    private readonly List<string> paths = [];
    private string folder = "";
    private string file = "";
    private AssetLoader loader = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        Dabuger.Dabug.isEnable = false;
        var source = Path.Combine(ContentBench.ContentFolder(), "Assets");
        var originals = new List<(string Relative, AssetKind Kind, byte[] Payload)>();
        // Ordinal sorting makes the entry order independent of the order in which the file system
        // lists the files.
        foreach (var full in Directory.GetFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // The byte-payload kinds (texts, sounds, textures): what makes a bundle large.
            if (AssetKinds.FromExtension(full) is { } kind and (AssetKind.Text or AssetKind.Audio or AssetKind.Texture))
            {
                try
                {
                    // Bundle paths use forward slashes, so a Windows relative path such as
                    // Audio\a.wav becomes Audio/a.wav.
                    originals.Add((Path.GetRelativePath(source, full).Replace('\\', '/'), kind, AssetKinds.PayloadFromFile(full, kind)));
                }
                catch (InvalidDataException)
                {
                    // An atlas's PNG is stored inside the atlas; other broken files are no content.
                }
            }
        }

        // Every sample asset once, then large sounds, textures and texts (what makes a bundle large) up to the size.
        var entries = originals.Select(o => new BundleEntry("Assets/" + o.Relative, o.Kind, o.Payload)).ToList();
        long total = originals.Sum(o => (long)o.Payload.Length);
        // A fixed seed makes the generated payloads repeat from run to run, which keeps results
        // comparable.
        var random = new Random(15);
        // Sound, texture and text take turns. One round adds 400,044 + 262,189 + 200,000 = 862,233
        // bytes, and the loop ends with the first payload that reaches the target, so the total
        // can pass it by less than one payload.
        for (var i = 0; total < TargetBytes; i++)
        {
            var (path, kind, payload) = (i % 3) switch
            {
                0 => ($"Assets/Audio/Large/voice{i:D2}.wav", AssetKind.Audio, Wav(random, 400_000)),
                1 => ($"Assets/Arts/Large/map{i:D2}.png", AssetKind.Texture, Texture(random, 256)),
                _ => ($"Assets/LuaScripts/Large/story{i:D2}.lua", AssetKind.Text, Text(random, 200_000)),
            };
            entries.Add(new BundleEntry(path, kind, payload));
            total += payload.Length;
        }

        paths.AddRange(entries.Select(e => e.Path));
        (folder, loader) = BenchContent.Loader("bundlebench", BundleName, entries);
        file = Path.Combine(folder, BundleName);
        Console.WriteLine($"// bundle: {new FileInfo(file).Length} bytes, {paths.Count} assets");
    }

    /// <summary>
    /// Builds a 44-byte WAV header followed by random samples. The header describes mono 16-bit
    /// sound at 22,050 samples a second, hence 2 bytes a sample and 44,100 bytes a second; 400,000
    /// bytes play for about 9 seconds.
    /// </summary>
    private static byte[] Wav(Random random, int sampleBytes)
    {
        var wav = new byte[44 + sampleBytes];
        random.NextBytes(wav.AsSpan(44));
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out the first 8 bytes of the file: 44 + sampleBytes - 8 = 36 +
        // sampleBytes.
        BitConverter.TryWriteBytes(wav.AsSpan(4), 36 + sampleBytes);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BitConverter.TryWriteBytes(wav.AsSpan(16), 16);
        BitConverter.TryWriteBytes(wav.AsSpan(20), (short)1);
        BitConverter.TryWriteBytes(wav.AsSpan(22), (short)1);
        BitConverter.TryWriteBytes(wav.AsSpan(24), 22050);
        BitConverter.TryWriteBytes(wav.AsSpan(28), 44100);
        BitConverter.TryWriteBytes(wav.AsSpan(32), (short)2);
        BitConverter.TryWriteBytes(wav.AsSpan(34), (short)16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BitConverter.TryWriteBytes(wav.AsSpan(40), sampleBytes);
        return wav;
    }

    /// <summary>A PNG's signature and header chunk, then stored pixel data: opening reads only the header.</summary>
    private static byte[] Texture(Random random, int side)
    {
        // Four bytes a pixel, matching the 8-bit RGBA format in the header below: side 256 gives
        // 262,144 bytes.
        var data = new byte[side * side * 4];
        random.NextBytes(data);
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = [0, 0, 0, 0, 0, 0, 0, 0, 8, 6, 0, 0, 0];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, side);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header[4..], side);
        Chunk(png, "IHDR"u8, header);
        Chunk(png, "IDAT"u8, data);
        return png.ToArray();
    }

    /// <summary>
    /// Writes a PNG chunk as big-endian length, type, data and checksum. The length counts the data
    /// alone, while the checksum covers type and data, so each chunk adds 12 bytes to its data.
    /// </summary>
    private static void Chunk(MemoryStream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        png.Write(type);
        png.Write(data);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(word, Crc([.. type, .. data]));
        png.Write(word);
    }

    // Bitwise CRC-32, enough for a fixture.
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }

    private static byte[] Text(Random random, int length)
    {
        var text = new char[length];
        for (var i = 0; i < length; i++)
        {
            // Every 64th character is a line break, giving lines of 63 letters. All are ASCII, so
            // the UTF-8 result has exactly the requested length in bytes.
            text[i] = (char)(i % 64 == 63 ? '\n' : 'a' + random.Next(26));
        }

        return System.Text.Encoding.UTF8.GetBytes(text);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        loader.UnloadAll();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int ReadAllBytes() => File.ReadAllBytes(file).Length;

    [Benchmark]
    public int OpenAndLoadEveryAsset()
    {
        var bundle = loader.OpenBundleSync(BundleName) ?? throw new InvalidOperationException("the bundle did not open");
        var loaded = 0;
        foreach (var path in paths)
        {
            // An asset that fails to load lowers the returned count but does not stop the run.
            loaded += bundle.LoadAsset(path) is null ? 0 : 1;
        }

        // Unloading belongs to the measured time, and lets the next invocation open the bundle
        // anew.
        loader.UnloadAll();
        return loaded;
    }
}
