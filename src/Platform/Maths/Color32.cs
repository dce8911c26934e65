/*
 * Stores a colour in four bytes and converts implicitly to and from the float Color. Going to
 * bytes passes each channel through Byte, which rounds and clamps; going back divides by 255
 * through Color.FromBytes.
 */
namespace Platform;

/// <summary>An RGBA colour with 8-bit channels, as vertex colours are stored.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Each channel clamped to 0..1 and rounded to 0..255.</summary>
    public static implicit operator Color32(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>
    /// Bytes survive the trip to Color and back, but a float colour loses whatever falls between
    /// two of the 256 steps.
    /// </summary>
    public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);

    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";

    /// <summary>
    /// NaN is replaced by 0 before scaling. MathF.Round takes halves to the even number, so 0.5
    /// gives 127.5 and then 128; 1.2 gives 306, clamped to 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round((float.IsNaN(v) ? 0f : v) * 255f), 0, 255);
}
