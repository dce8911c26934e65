using Platform;

namespace Battle;

/// <summary>Ground-plane helpers: battle positions have y as height, and ranges, movement and ordering ignore it.</summary>
public static class BattleUtils
{
    /// <summary>The distance between (a.x, 0, a.z) and (b.x, 0, b.z), in single precision.</summary>
    public static float v3Distance_xz(Vector3 v1, Vector3 v2)
    {
        var dx = v1.X - v2.X;
        var dz = v1.Z - v2.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    /// <summary>The vector with its height dropped: (v.x, 0, v.z).</summary>
    public static Vector3 v3_xz(Vector3 v1) => new(v1.X, 0f, v1.Z);
}
