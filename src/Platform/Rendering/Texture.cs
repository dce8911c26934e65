namespace Platform;

/// <summary>The base of every texture: a size in pixels.</summary>
public abstract class Texture : EngineObject
{
    protected Texture(string name)
        : base(name)
    {
    }

    public abstract int width { get; }

    public abstract int height { get; }
}

/// <summary>
/// A texture a camera can draw into. This build keeps its size and whether it was created; the
/// desktop host does not draw into it, so it holds no pixels.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>Largest side accepted, as on the devices the game targets.</summary>
    public const int MaxSize = 8192;

    private readonly int w;
    private readonly int h;

    public RenderTexture(int width, int height, int depth)
        : base("RenderTexture")
    {
        w = CheckSide(width, nameof(width));
        h = CheckSide(height, nameof(height));
        if (depth is not (0 or 16 or 24 or 32))
        {
            throw new ArgumentOutOfRangeException(nameof(depth), "depth must be 0, 16, 24 or 32 bits");
        }

        this.depth = depth;
    }

    // The world's: a texture made active in one world is no other world's target.
    private static readonly WorldSlot<RenderTexture> Worlds = new();

    /// <summary>The texture cameras draw into when they have no target of their own; none draws to the screen.</summary>
    public static RenderTexture? active { get => Worlds.Value; set => Worlds.Value = value; }

    public override int width => w;

    public override int height => h;

    /// <summary>Bits of the depth buffer (0, 16, 24 or 32).</summary>
    public int depth { get; }

    public bool IsCreated() => created && !IsDestroyed;

    /// <summary>Makes the texture ready; false once it has been destroyed.</summary>
    public bool Create()
    {
        created = !IsDestroyed;
        return created;
    }

    public void Release() => created = false;

    private bool created;

    private static int CheckSide(int value, string name) =>
        value is >= 1 and <= MaxSize ? value : throw new ArgumentOutOfRangeException(name, $"must be between 1 and {MaxSize} pixels");
}
