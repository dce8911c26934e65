/*
 * Supplies the sample assets and the byte-level builders that the content tests share. AllKinds
 * lists entries of the different asset kinds, and AllKindsBundle passes them to BundleFile.Write
 * for a well-formed file. Raw takes the other way: it lays out the bytes itself, without the
 * writer's checks, so a test can build a bundle the writer would refuse. WithChecksum completes
 * such a file and must come last, after any change to the body.
 */
using System.Buffers.Binary;
using System.Text;

namespace Platform.Tests.Content;

/// <summary>Small in-memory content for bundle tests.</summary>
internal static class ContentFixtures
{
    /// <summary>
    /// Tests depend on what is absent as much as on what is present: Root has no "active" or
    /// "scale", which shows the defaults. A bundle test also compares this text as a whole.
    /// </summary>
    public const string TemplateJson = """
        {
          "name": "Root", "layer": 5,
          "components": [ { "type": "UIRoot", "fields": { "manualHeight": 640, "title": "主城" } } ],
          "children": [
            { "name": "Camera", "active": false, "position": [0, 1.5, -10],
              "children": [ { "name": "Eye", "scale": [2, 2, 2] } ] }
          ]
        }
        """;

    /// <summary>
    /// The fractions 0.5 and 0.25 are exact in binary, so tests can compare them without a
    /// tolerance.
    /// </summary>
    public const string MaterialJson = """{ "shader": "Unlit/Color", "properties": { "_Color": [1, 0.5, 0, 1], "_Cutoff": 0.25, "_MainTex": "Assets/T/white.png" } }""";

    /// <summary>A PNG as far as its header goes: signature, IHDR, IEND.</summary>
    public static byte[] Png(int width, int height)
    {
        // Signature 8, IHDR 25 (length 4, type 4, data 13, CRC 4) and IEND 12 make 45 bytes. The
        // CRC fields stay zero and there is no pixel data, so this suits a reader that wants the
        // size, not one that decodes the image.
        var png = new byte[8 + 25 + 12];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
        // PNG numbers are big-endian, unlike those of the bundle around them.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), (uint)height);
        // Bit depth 8 and colour type 6, which is RGBA.
        png[24] = 8;
        png[25] = 6;
        "IEND"u8.CopyTo(png.AsSpan(37));
        return png;
    }

    public static byte[] AtlasPayload(string description, byte[] png)
    {
        // The prefix counts UTF-8 bytes, not characters, so the text is encoded before its length
        // is taken. The PNG follows directly and runs to the end of the payload.
        var d = Encoding.UTF8.GetBytes(description);
        var payload = new byte[4 + d.Length + png.Length];
        BinaryPrimitives.WriteInt32LittleEndian(payload, d.Length);
        d.CopyTo(payload, 4);
        png.CopyTo(payload, 4 + d.Length);
        return payload;
    }

    /// <summary>
    /// Begins like a WAV file but cannot be decoded, so the bundle tests also show that loading an
    /// audio asset does not need to decode it. The array is shared between tests and must not be
    /// changed.
    /// </summary>
    public static readonly byte[] Wav = [(byte)'R', (byte)'I', (byte)'F', (byte)'F', 1, 2, 3, 4, 0, 255];

    /// <summary>
    /// Builds a new list on each call, so a test may reorder its own. The paths are not in sorted
    /// order, which gives the sorting test something to prove.
    /// </summary>
    public static List<BundleEntry> AllKinds() =>
    [
        new("Assets/Wesk/Lua/System/Global.txt", AssetKind.Text, Encoding.UTF8.GetBytes("-- 你好\nfunction traceback() end")),
        new("Assets/Data/raw.bytes", AssetKind.Text, [0, 1, 2, 255]),
        new("Assets/UI/Root.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(TemplateJson)),
        new("Assets/Audio/click.wav", AssetKind.Audio, Wav),
        new("Assets/Mat/color.mat", AssetKind.Material, Encoding.UTF8.GetBytes(MaterialJson)),
        new("Assets/T/white.png", AssetKind.Texture, Png(4, 2)),
        new("Assets/UI/common.atlas", AssetKind.SpriteAtlas, AtlasPayload(
            """{ "texture": "common.png", "sprites": [ { "name": "a", "x": 0, "y": 0, "width": 2, "height": 2 }, { "name": "b", "x": 2, "y": 0, "width": 2, "height": 2 } ] }""",
            Png(4, 2))),
    ];

    public static byte[] AllKindsBundle(string name = "testbundle") => BundleFile.Write(name, AllKinds());

    /// <summary>
    /// A bundle file built by hand, with a correct checksum, so that tests reach the checks behind it.
    /// </summary>
    public static byte[] Raw(ushort version, IEnumerable<(byte Kind, string Path, byte[] Payload)> entries, string name = "raw")
    {
        using var ms = new MemoryStream();
        // Disposing the writer flushes it before ToArray below, and leaveOpen keeps the stream
        // usable.
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write("KVXB"u8);
            w.Write(version);
            w.Write((ushort)0);
            var n = Encoding.UTF8.GetBytes(name);
            // Lengths are written as plain 32-bit numbers in front of the bytes.
            // BinaryWriter.Write(string) would use its own variable-length prefix instead.
            w.Write(n.Length);
            w.Write(n);
            // The count comes before the entries, so the sequence is read into a list once.
            var list = entries.ToList();
            w.Write(list.Count);
            foreach (var (kind, path, payload) in list)
            {
                w.Write(kind);
                var p = Encoding.UTF8.GetBytes(path);
                w.Write(p.Length);
                w.Write(p);
                w.Write(payload.Length);
                w.Write(payload);
            }
        }

        return WithChecksum(ms.ToArray());
    }

    public static byte[] WithChecksum(byte[] body)
    {
        var result = new byte[body.Length + 4];
        body.CopyTo(result, 0);
        // The checksum covers all bytes before it. A body cut from a finished file must lose its
        // old checksum first, or that would be counted as content.
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(body.Length), Crc32.Compute(body));
        return result;
    }
}
