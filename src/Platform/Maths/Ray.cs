/*
 * Supplies two small value types: a ray that yields points along its direction, and an
 * axis-aligned rectangle with hit testing. Ray normalises in both its constructor and its
 * Direction setter, so GetPoint can treat distance as a true length without dividing. Rect works
 * out its upper edges from position and size on each read.
 */
namespace Platform;

/// <summary>A half-line from <see cref="Origin"/> along <see cref="Direction"/> (kept unit length).</summary>
public struct Ray
{
    /// <summary>
    /// Unit length or zero: a near-zero input normalises to zero, and default(Ray) skips the
    /// constructor.
    /// </summary>
    private Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        this.direction = direction.Normalized;
    }

    public Vector3 Origin { get; set; }

    public Vector3 Direction
    {
        readonly get => direction;
        set => direction = value.Normalized;
    }

    /// <summary>The point <paramref name="distance"/> along the ray.</summary>
    public readonly Vector3 GetPoint(float distance) => Origin + (direction * distance);

    public override readonly string ToString() => $"Origin: {Origin}, Dir: {direction}";
}

/// <summary>A rectangle: <see cref="X"/>, <see cref="Y"/> its lower-left corner (y up), then its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public readonly float XMax => X + Width;

    public readonly float YMax => Y + Height;

    /// <summary>
    /// Half-open, so rectangles sharing an edge do not both claim a point on it: Rect(0, 0, 10, 5)
    /// holds (0, 0) but not (10, 2). A zero or negative size holds nothing.
    /// </summary>
    public readonly bool Contains(Vector2 point) => point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;

    public readonly bool Equals(Rect other) => X.Equals(other.X) && Y.Equals(other.Y) && Width.Equals(other.Width) && Height.Equals(other.Height);

    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() => FormattableString.Invariant($"(x:{X:F2}, y:{Y:F2}, width:{Width:F2}, height:{Height:F2})");
}
