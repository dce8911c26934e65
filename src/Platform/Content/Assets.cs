using System.Text;

namespace Platform;

/// <summary>A text or binary file shipped as content (scripts, design tables, raw data).</summary>
public sealed class TextAsset : EngineObject
{
    private readonly ReadOnlyMemory<byte> data;
    private string? decoded;

    public TextAsset(string name, byte[] bytes)
        : base(name)
    {
        data = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    /// <summary>Over bytes nobody changes (a slice of a bundle's file); they are not copied.</summary>
    internal TextAsset(string name, ReadOnlyMemory<byte> bytes)
        : base(name)
    {
        data = bytes;
    }

    public TextAsset(string name, string text)
        : this(name, Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))))
    {
        decoded = text;
    }

    /// <summary>The content as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string text => decoded ??= ContentText.Decode(data.Span);

    /// <summary>The raw content; a copy, so callers cannot change the asset.</summary>
    public byte[] bytes => data.ToArray();

    /// <summary>The raw content without copying.</summary>
    public ReadOnlySpan<byte> Span => data.Span;

    /// <summary>Length of the raw content in bytes.</summary>
    public int Length => data.Length;

    public override string ToString() => text;
}

/// <summary>A texture as PNG bytes with the size read from the PNG header.</summary>
public sealed class Texture2D : Texture
{
    private readonly ReadOnlyMemory<byte> png;

    /// <summary>Throws <see cref="InvalidDataException"/> when the bytes are not a PNG.</summary>
    public Texture2D(string name, byte[] pngBytes)
        : this(name, (ReadOnlyMemory<byte>)(pngBytes ?? throw new ArgumentNullException(nameof(pngBytes))))
    {
    }

    /// <summary>Over bytes nobody changes (a slice of a bundle's file); they are not copied.</summary>
    internal Texture2D(string name, ReadOnlyMemory<byte> pngBytes)
        : base(name)
    {
        png = pngBytes;
        (width, height) = PngHeader.ReadSize(png.Span);
    }

    public override int width { get; }

    public override int height { get; }

    /// <summary>The PNG file bytes (a copy).</summary>
    public byte[] bytes => png.ToArray();
}

/// <summary>One named rectangle of an atlas texture, in pixels from the top-left corner.</summary>
public sealed record SpriteRect(string name, int x, int y, int width, int height);

/// <summary>A texture with named sprite rectangles.</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, SpriteRect> byName;

    public SpriteAtlas(string name, Texture2D texture, IReadOnlyList<SpriteRect> sprites)
        : base(name)
    {
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        this.sprites = sprites ?? throw new ArgumentNullException(nameof(sprites));
        byName = new Dictionary<string, SpriteRect>(StringComparer.Ordinal);
        foreach (var s in sprites)
        {
            if (!byName.TryAdd(s.name, s))
            {
                throw new InvalidDataException($"sprite \"{s.name}\" is listed twice");
            }
        }
    }

    public Texture2D texture { get; }

    /// <summary>The sprites in their listed order.</summary>
    public IReadOnlyList<SpriteRect> sprites { get; }

    public int spriteCount => sprites.Count;

    /// <summary>The sprite of that exact name, or none.</summary>
    public SpriteRect? GetSprite(string spriteName) => byName.GetValueOrDefault(spriteName);
}
