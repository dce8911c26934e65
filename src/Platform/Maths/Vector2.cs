/*
 * Does 2D arithmetic on a mutable value type whose operators and static helpers return new
 * vectors, while Set and the instance Normalize overwrite the variable they are called on.
 * Normalising is delegated to Vector3 through the implicit conversions, so both types share one
 * set of rules for tiny and huge lengths. Equality comes in two forms: the operators tolerate
 * small differences, Equals does not.
 */
using System.Globalization;

namespace Platform;

/// <summary>A 2D vector (screen and UI positions). Normalising a (near) zero vector gives zero.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float X;
    public float Y;

    public Vector2(float x, float y)
    {
        X = x;
        Y = y;
    }

    public static Vector2 Zero => new(0f, 0f);

    public static Vector2 One => new(1f, 1f);

    public static Vector2 Up => new(0f, 1f);

    public static Vector2 Down => new(0f, -1f);

    public static Vector2 Right => new(1f, 0f);

    public static Vector2 Left => new(-1f, 0f);

    public readonly float Magnitude => MathF.Sqrt(SqrMagnitude);

    public readonly float SqrMagnitude => (X * X) + (Y * Y);

    public readonly Vector2 Normalized => Normalize(this);

    public void Set(float x, float y)
    {
        X = x;
        Y = y;
    }

    public void Normalize() => this = Normalize(this);

    /// <summary>
    /// The argument widens to a Vector3 with Z = 0 and the result narrows back; the added zero
    /// leaves the length unchanged.
    /// </summary>
    public static Vector2 Normalize(Vector2 v) => Vector3.Normalize(v);

    public static float Dot(Vector2 a, Vector2 b) => (a.X * b.X) + (a.Y * b.Y);

    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + ((b - a) * Mathf.Clamp01(t));

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        var delta = target - current;
        var dist = delta.Magnitude;
        // Returning target itself avoids overshoot and rounding drift at the end. The zero test
        // matters for a negative step, where 0 / 0 would give NaN. From (0, 0) to (3, 4) with step
        // 2, dist is 5 and the result is (1.2, 1.6).
        return dist <= maxDistanceDelta || dist == 0f ? target : current + (delta / dist * maxDistanceDelta);
    }

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.X * b.X, a.Y * b.Y);

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);

    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.X - b.X, a.Y - b.Y);

    public static Vector2 operator -(Vector2 a) => new(-a.X, -a.Y);

    public static Vector2 operator *(Vector2 a, float d) => new(a.X * d, a.Y * d);

    public static Vector2 operator *(float d, Vector2 a) => a * d;

    public static Vector2 operator /(Vector2 a, float d) => new(a.X / d, a.Y / d);

    /// <summary>
    /// Compares squared distance, so 1e-10 means a distance of 1e-5. This is not transitive: a
    /// chain of close vectors can end far from its start.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).SqrMagnitude < 1e-10f;

    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>
    /// Exact per component, to agree with GetHashCode; vectors equal under == can therefore be
    /// different dictionary keys.
    /// </summary>
    public readonly bool Equals(Vector2 other) => X.Equals(other.X) && Y.Equals(other.Y);

    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2})", X, Y);
}
