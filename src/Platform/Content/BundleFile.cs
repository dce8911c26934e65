using System.Buffers.Binary;
using System.Text;

namespace Platform;

/// <summary>A bundle file that cannot be read; the message says what is wrong.</summary>
public sealed class BundleFormatException(string message) : IOException(message);

/// <summary>One asset as stored in a bundle file.</summary>
/// <remarks>A read bundle's payloads are slices of the file's bytes, not copies.</remarks>
public sealed record BundleEntry(string Path, AssetKind Kind, ReadOnlyMemory<byte> Payload)
{
    public BundleEntry(string path, AssetKind kind, byte[] payload)
        : this(path, kind, (ReadOnlyMemory<byte>)(payload ?? throw new ArgumentNullException(nameof(payload))))
    {
    }
}

/// <summary>
/// The bundle file format. Little-endian throughout:
/// <code>
///   "KVXB"                       magic
///   u16 version (1), u16 flags (0)
///   u32 name length, name        bundle name, UTF-8
///   u32 entry count
///   per entry: u8 kind, u32 path length, path (UTF-8, "Assets/..."), u32 payload length, payload
///   u32 CRC-32 of every byte before it
/// </code>
/// Entries are written sorted by path (ordinal), so the same assets always give the same bytes.
/// Paths are unique ignoring letter case, since lookups ignore it.
/// </summary>
public static class BundleFile
{
    public const ushort Version = 1;
    public const string PathPrefix = "Assets/";
    internal const int MaxNameBytes = 1024;

    public static ReadOnlySpan<byte> Magic => "KVXB"u8;

    /// <summary>Writes a bundle; throws <see cref="ArgumentException"/> for paths that the reader would refuse.</summary>
    public static byte[] Write(string bundleName, IEnumerable<BundleEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        var sorted = entries.OrderBy(e => e.Path, StringComparer.Ordinal).ToList();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in sorted)
        {
            var problem = PathProblem(e.Path) ?? (AssetKinds.IsDefined(e.Kind) ? null : "unknown kind")
                ?? (seen.Add(e.Path) ? null : "path listed twice");
            if (problem is not null)
            {
                throw new ArgumentException($"bundle \"{bundleName}\": asset \"{e.Path}\": {problem}");
            }
        }

        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write((ushort)0);
            WriteText(w, bundleName);
            w.Write(sorted.Count);
            foreach (var e in sorted)
            {
                w.Write((byte)e.Kind);
                WriteText(w, e.Path);
                w.Write(e.Payload.Length);
                w.Write(e.Payload.Span);
            }
        }

        var crc = Crc32.Compute(ms.GetBuffer().AsSpan(0, (int)ms.Length));
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(tail, crc);
        ms.Write(tail);
        return ms.ToArray();
    }

    /// <summary>
    /// Reads and checks a whole bundle file. Throws <see cref="BundleFormatException"/> for
    /// anything short of a complete, intact file; never returns part of one.
    /// </summary>
    public static (string Name, List<BundleEntry> Entries) Read(ReadOnlyMemory<byte> file)
    {
        var data = file.Span;
        const int header = 4 + 2 + 2 + 4 + 4;
        if (data.Length < header + 4)
        {
            throw new BundleFormatException($"file too short for a bundle ({data.Length} bytes)");
        }

        if (!data[..4].SequenceEqual(Magic))
        {
            throw new BundleFormatException("not a bundle file (wrong magic)");
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != Version)
        {
            throw new BundleFormatException($"bundle format version {version} is not supported (expected {Version})");
        }

        var stored = BinaryPrimitives.ReadUInt32LittleEndian(data[^4..]);
        if (Crc32.Compute(data[..^4]) != stored)
        {
            throw new BundleFormatException("bundle file is damaged or truncated (checksum mismatch)");
        }

        if (BinaryPrimitives.ReadUInt16LittleEndian(data[6..]) != 0)
        {
            throw new BundleFormatException("bundle uses flags this reader does not know");
        }

        var r = new SpanReader(data[..^4], 8);
        var name = Text(r.Bytes(r.Length(MaxNameBytes, "bundle name")), "bundle name");
        var count = r.Length(int.MaxValue, "entry count");
        // Every entry takes at least 9 bytes: a hostile count cannot make us allocate much.
        if (count > r.Remaining / 9)
        {
            throw new BundleFormatException($"entry count {count} does not fit the file");
        }

        var entries = new List<BundleEntry>(count);
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < count; i++)
        {
            var kind = (AssetKind)r.Byte();
            var path = Text(r.Bytes(r.Length(MaxNameBytes, "asset path")), $"entry {i}'s asset path");
            var problem = PathProblem(path) ?? (AssetKinds.IsDefined(kind) ? null : $"unknown kind {(int)kind}")
                ?? (seen.Add(path) ? null : "path listed twice");
            if (problem is not null)
            {
                throw new BundleFormatException($"entry {i} (\"{path}\"): {problem}");
            }

            var length = r.Length(int.MaxValue, "payload");
            var start = r.Position;
            r.Bytes(length);
            entries.Add(new BundleEntry(path, kind, file.Slice(start, length)));
        }

        if (r.Remaining != 0)
        {
            throw new BundleFormatException($"{r.Remaining} unexpected bytes after the last entry");
        }

        return (name, entries);
    }

    /// <summary>A stored name; bytes that are not UTF-8 make the whole file unreadable, like any other flaw.</summary>
    private static string Text(ReadOnlySpan<byte> bytes, string what)
    {
        try
        {
            return ContentText.DecodeStrict(bytes, what);
        }
        catch (InvalidDataException e)
        {
            throw new BundleFormatException(e.Message);
        }
    }

    /// <summary>Why a path cannot be stored, or none when it can.</summary>
    internal static string? PathProblem(string path)
    {
        if (!path.StartsWith(PathPrefix, StringComparison.Ordinal) || path.Length == PathPrefix.Length)
        {
            return "path must start with \"Assets/\"";
        }

        if (path.Contains('\\') || path.Any(char.IsControl) || path.Split('/').Any(s => s is "" or "." or ".."))
        {
            return "path must be a clean \"/\"-separated path";
        }

        return Encoding.UTF8.GetByteCount(path) > MaxNameBytes ? "path too long" : null;
    }

    private static void WriteText(BinaryWriter w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    private ref struct SpanReader(ReadOnlySpan<byte> data, int position)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int position = position;

        public readonly int Remaining => data.Length - position;

        public readonly int Position => position;

        public byte Byte()
        {
            Need(1, "entry kind");
            return data[position++];
        }

        public int Length(int max, string what)
        {
            Need(4, what);
            var value = BinaryPrimitives.ReadUInt32LittleEndian(data[position..]);
            position += 4;
            if (value > (uint)max)
            {
                throw new BundleFormatException($"{what} length {value} is out of range");
            }

            return (int)value;
        }

        public ReadOnlySpan<byte> Bytes(int length)
        {
            Need(length, "data");
            var span = data.Slice(position, length);
            position += length;
            return span;
        }

        private readonly void Need(int count, string what)
        {
            if (count > Remaining)
            {
                throw new BundleFormatException($"bundle ends inside its {what}");
            }
        }
    }
}

/// <summary>CRC-32 (IEEE 802.3), as zip and PNG use it.</summary>
internal static class Crc32
{
    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);
}
