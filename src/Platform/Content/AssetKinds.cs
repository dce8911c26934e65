using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>The kinds of asset a bundle or the resource folder holds; the numbers are stored in bundle files.</summary>
public enum AssetKind : byte
{
    Text = 1,
    Template = 2,
    Audio = 3,
    Material = 4,
    Texture = 5,
    SpriteAtlas = 6,
}

/// <summary>
/// The one place that knows how a content file becomes an asset: kind by extension, the payload
/// stored for it, and the asset object made from a payload. The packer and the resource folder
/// both go through it.
/// </summary>
public static class AssetKinds
{
    private static readonly Dictionary<string, AssetKind> ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = AssetKind.Text,
        [".json"] = AssetKind.Text,
        [".bytes"] = AssetKind.Text,
        [".lua"] = AssetKind.Text,
        [".prefab"] = AssetKind.Template,
        [".wav"] = AssetKind.Audio,
        [".ogg"] = AssetKind.Audio,
        [".mp3"] = AssetKind.Audio,
        [".mat"] = AssetKind.Material,
        [".png"] = AssetKind.Texture,
        [".atlas"] = AssetKind.SpriteAtlas,
    };

    /// <summary>The kind of a file by its extension (any letter case), or none for a file that is not content.</summary>
    public static AssetKind? FromExtension(string path) =>
        ByExtension.TryGetValue(Path.GetExtension(path), out var kind) ? kind : null;

    /// <summary>The asset class of a kind.</summary>
    public static Type ClassOf(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Template => typeof(Template),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Material => typeof(Material),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.SpriteAtlas => typeof(SpriteAtlas),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static bool IsDefined(AssetKind kind) => kind is >= AssetKind.Text and <= AssetKind.SpriteAtlas;

    /// <summary>An asset's object name: its file name without extension.</summary>
    public static string ObjectName(string assetPath) => Path.GetFileNameWithoutExtension(assetPath.Replace('\\', '/'));

    /// <summary>
    /// The payload stored for a source file. Most kinds store the file as it is; a sprite atlas
    /// stores its description followed by the PNG it names (a path relative to the description's
    /// folder), so the atlas is complete in itself. Throws <see cref="InvalidDataException"/>
    /// when the file is not valid content of its kind.
    /// </summary>
    public static byte[] PayloadFromFile(string filePath, AssetKind kind)
    {
        var bytes = File.ReadAllBytes(filePath);
        if (kind == AssetKind.SpriteAtlas)
        {
            var description = ContentText.DecodeStrict(bytes, "atlas description");
            var textureName = AtlasTextureName(description);
            var png = File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(filePath))!, textureName));
            bytes = AtlasPayload(Encoding.UTF8.GetBytes(description), png);
        }

        // Reject broken content here rather than when a player opens the bundle.
        Create(kind, filePath, bytes);
        return bytes;
    }

    /// <summary>Makes the asset object from a stored payload; throws <see cref="InvalidDataException"/> for a broken one.</summary>
    public static EngineObject Create(AssetKind kind, string assetPath, ReadOnlyMemory<byte> payload)
    {
        var name = ObjectName(assetPath);
        return kind switch
        {
            AssetKind.Text => new TextAsset(name, payload),
            AssetKind.Template => new Template(name, ContentText.DecodeStrict(payload.Span, "template")),
            AssetKind.Audio => new AudioClip(name, payload),
            AssetKind.Material => Material.Parse(name, ContentText.DecodeStrict(payload.Span, "material")),
            AssetKind.Texture => new Texture2D(name, payload),
            AssetKind.SpriteAtlas => CreateAtlas(name, payload),
            _ => throw new InvalidDataException($"unknown asset kind {(int)kind}"),
        };
    }

    private static byte[] AtlasPayload(byte[] description, byte[] png)
    {
        var payload = new byte[4 + description.Length + png.Length];
        BinaryPrimitives.WriteInt32LittleEndian(payload, description.Length);
        description.CopyTo(payload, 4);
        png.CopyTo(payload, 4 + description.Length);
        return payload;
    }

    // Atlas description: {"texture": "file.png", "sprites": [{"name", "x", "y", "width", "height"}]}.
    private static string AtlasTextureName(string description)
    {
        using var doc = ContentText.ParseJson(description, "atlas");
        if (doc.RootElement.ValueKind != JsonValueKind.Object ||
            !doc.RootElement.TryGetProperty("texture", out var t) || t.ValueKind != JsonValueKind.String)
        {
            throw new InvalidDataException("atlas: \"texture\" must name the atlas's PNG file");
        }

        var name = t.GetString()!.Replace('\\', '/');
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Split('/').Any(s => s is "" or "." or ".."))
        {
            throw new InvalidDataException($"atlas: texture \"{name}\" must be a path below the atlas's folder");
        }

        return name;
    }

    private static SpriteAtlas CreateAtlas(string name, ReadOnlyMemory<byte> payload)
    {
        if (payload.Length < 4)
        {
            throw new InvalidDataException("atlas: payload too short");
        }

        var length = BinaryPrimitives.ReadInt32LittleEndian(payload.Span);
        if (length < 0 || length > payload.Length - 4)
        {
            throw new InvalidDataException("atlas: description length out of range");
        }

        var description = ContentText.DecodeStrict(payload.Span.Slice(4, length), "atlas description");
        var textureName = AtlasTextureName(description);
        var texture = new Texture2D(ObjectName(textureName), payload[(4 + length)..]);
        var sprites = new List<SpriteRect>();
        using var doc = ContentText.ParseJson(description, "atlas");
        if (!doc.RootElement.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException("atlas: \"sprites\" must be a list");
        }

        foreach (var s in list.EnumerateArray())
        {
            var where = $"atlas: sprite {sprites.Count}";
            if (s.ValueKind != JsonValueKind.Object || !s.TryGetProperty("name", out var n) ||
                n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()))
            {
                throw new InvalidDataException($"{where}: needs a non-empty \"name\"");
            }

            int Int(string key) => s.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number &&
                v.TryGetInt32(out var i) && i >= 0
                ? i
                : throw new InvalidDataException($"{where} (\"{n.GetString()}\"): \"{key}\" must be a whole number, 0 or more");

            var rect = new SpriteRect(n.GetString()!, Int("x"), Int("y"), Int("width"), Int("height"));
            if ((long)rect.x + rect.width > texture.width || (long)rect.y + rect.height > texture.height)
            {
                throw new InvalidDataException($"{where} (\"{rect.name}\") lies outside the {texture.width}x{texture.height} texture");
            }

            sprites.Add(rect);
        }

        return new SpriteAtlas(name, texture, sprites);
    }
}
