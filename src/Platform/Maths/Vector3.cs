/*
 * Does 3D arithmetic for directions, positions and angles, and holds the normalising rule that Ray
 * and Vector2 also rely on. Normalized and both Normalize forms end in the static Normalize, which
 * copes with tiny, overflowing and non-finite lengths. Projection, clamping and angle measurement
 * build on Dot, SqrMagnitude and that method. Implicit conversions let a Vector2 be passed where a
 * Vector3 is expected and back again, with Z filled by zero or dropped.
 */
using System.Globalization;

namespace Platform;

/// <summary>
/// A 3D vector in engine space: y up, +z forward, +x right. Normalising a vector shorter than
/// 1e-5 gives zero rather than NaN, so callers never have to guard a zero direction.
/// </summary>
public struct Vector3 : IEquatable<Vector3>
{
    /// <summary>
    /// Also the length limit in Vector4.Normalized and, squared, in Project, so changing it moves
    /// all of those thresholds.
    /// </summary>
    public const float NormalizeEpsilon = 1e-5f;

    public float X;
    public float Y;
    public float Z;

    public Vector3(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public Vector3(float x, float y)
        : this(x, y, 0f)
    {
    }

    public static Vector3 Zero => new(0f, 0f, 0f);

    public static Vector3 One => new(1f, 1f, 1f);

    public static Vector3 Up => new(0f, 1f, 0f);

    public static Vector3 Down => new(0f, -1f, 0f);

    public static Vector3 Forward => new(0f, 0f, 1f);

    public static Vector3 Back => new(0f, 0f, -1f);

    public static Vector3 Right => new(1f, 0f, 0f);

    public static Vector3 Left => new(-1f, 0f, 0f);

    public readonly float Magnitude => MathF.Sqrt(SqrMagnitude);

    public readonly float SqrMagnitude => (X * X) + (Y * Y) + (Z * Z);

    public readonly Vector3 Normalized => Normalize(this);

    /// <summary>
    /// Indexes 0, 1 and 2 map to X, Y and Z; reading or writing any other index throws.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch { 0 => X, 1 => Y, 2 => Z, _ => throw new IndexOutOfRangeException("Invalid Vector3 index") };
        set
        {
            switch (index)
            {
                case 0: X = value; break;
                case 1: Y = value; break;
                case 2: Z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3 index");
            }
        }
    }

    public void Set(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    /// <summary>
    /// Replaces the variable it is called on. Called on a property's result, it changes only a
    /// temporary copy.
    /// </summary>
    public void Normalize() => this = Normalize(this);

    public static Vector3 Normalize(Vector3 v)
    {
        var m = v.Magnitude;
        if (float.IsPositiveInfinity(m))
        {
            // The squares overflowed: scale into range first (NaN or infinite parts give zero below).
            var big = MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
            // Dividing by the largest part leaves the direction unchanged and brings the parts
            // within -1 to 1. For (3e20, 4e20, 0) the squares exceed the float range; scaling
            // gives (0.75, 1, 0), length 1.25, and finally (0.6, 0.8, 0).
            v /= big;
            m = v.Magnitude;
        }

        // A NaN length fails the first comparison and so takes the Zero branch.
        return m > NormalizeEpsilon && float.IsFinite(m) ? v / m : Zero;
    }

    public static float Dot(Vector3 a, Vector3 b) => (a.X * b.X) + (a.Y * b.Y) + (a.Z * b.Z);

    /// <summary>
    /// Order matters: swapping the arguments negates the result. Cross(Right, Up) gives (0, 0, 1),
    /// which is Forward.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new((a.Y * b.Z) - (a.Z * b.Y), (a.Z * b.X) - (a.X * b.Z), (a.X * b.Y) - (a.Y * b.X));

    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside 0 to 1 extrapolates along the same line: from X = 0 to X = 10, t = 1.5 gives 15.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + ((b - a) * t);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var delta = target - current;
        var dist = delta.Magnitude;
        // Lands exactly on target once it is within reach, so repeated calls settle there. A
        // negative step moves away from target.
        return dist <= maxDistanceDelta || dist == 0f ? target : current + (delta / dist * maxDistanceDelta);
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        var sqr = onNormal.SqrMagnitude;
        // Dividing by the squared length means onNormal need not be unit length. Projecting (3, 4,
        // 0) on (2, 0, 0) gives 6 / 4 = 1.5, then (3, 0, 0). The guard compares squares and keeps
        // a near-zero normal from dividing by almost nothing.
        return sqr < NormalizeEpsilon * NormalizeEpsilon ? Zero : onNormal * (Dot(v, onNormal) / sqr);
    }

    /// <summary>
    /// Removes the part along the normal: (3, 4, 0) with normal (2, 0, 0) leaves (0, 4, 0). A
    /// near-zero normal leaves v unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    public static Vector3 ClampMagnitude(Vector3 v, float maxLength) =>
        v.SqrMagnitude > maxLength * maxLength ? v.Normalized * maxLength : v;

    /// <summary>Unsigned angle in degrees; 0 when either vector is (near) zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (denominator < 1e-15f)
        {
            return 0f;
        }

        // Rounding can push the cosine of parallel vectors just past 1 or -1, where Acos returns
        // NaN, hence the clamp. For (1, 0, 0) and (0, 2, 0) it is 0 / 2 = 0, giving 90 degrees.
        var dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Works per component, so the result may be neither input: (1, 5, 0) and (2, 3, 0) give (1, 3,
    /// 0).
    /// </summary>
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));

    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public static Vector3 operator -(Vector3 a) => new(-a.X, -a.Y, -a.Z);

    public static Vector3 operator *(Vector3 a, float d) => new(a.X * d, a.Y * d, a.Z * d);

    public static Vector3 operator *(float d, Vector3 a) => a * d;

    public static Vector3 operator /(Vector3 a, float d) => new(a.X / d, a.Y / d, a.Z / d);

    /// <summary>Approximate equality (distance below 1e-5), as game code compares positions.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).SqrMagnitude < 1e-10f;

    /// <summary>
    /// True whenever a NaN is involved, even for a vector compared with itself; Equals treats NaN
    /// as equal to NaN.
    /// </summary>
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static implicit operator Vector3(Vector2 v) => new(v.X, v.Y, 0f);

    /// <summary>
    /// Drops Z silently, and being implicit it needs no cast at the call site.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Exact, unlike the == operator, because hashed collections need equal values to have equal
    /// hash codes.
    /// </summary>
    public readonly bool Equals(Vector3 other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z);

    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", X, Y, Z);
}
