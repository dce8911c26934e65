namespace Platform;

/// <summary>
/// A collision volume for ray casts and picks. Shapes are given in the object's local space
/// (around <c>center</c>) and follow its transform, scale included. A disabled collider, or
/// one on an inactive object, is never hit.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;

    /// <summary>
    /// Where the ray first meets the shape within <paramref name="maxDistance"/>; a ray that
    /// starts inside reports the point where it leaves. False when it misses.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!IsActiveAndEnabled)
        {
            return false;
        }

        var t = Transform;
        var o = t.InverseTransformPoint(ray.Origin);
        var d = t.InverseTransformPoint(ray.Origin + ray.Direction) - o;
        if (d.SqrMagnitude < 1e-20f || !LocalRaycast(o, d, out var s, out var localNormal))
        {
            return false;
        }

        // s is measured in local units of d, which is one world unit long before scaling.
        var point = t.TransformPoint(o + (d * s));
        var distance = Vector3.Distance(ray.Origin, point);
        if (distance > maxDistance)
        {
            return false;
        }

        var scale = t.LossyScale;
        var n = new Vector3(SafeDiv(localNormal.X, scale.X), SafeDiv(localNormal.Y, scale.Y), SafeDiv(localNormal.Z, scale.Z));
        hit = new RaycastHit(point, (t.Rotation * n).Normalized, distance, this);
        return true;
    }

    /// <summary>The nearest parameter s ≥ 0 at which o + d·s meets the shape (local space), and the local normal there.</summary>
    private protected abstract bool LocalRaycast(Vector3 o, Vector3 d, out float s, out Vector3 normal);

    private protected static bool Sphere(Vector3 o, Vector3 d, Vector3 c, float r, out float s, out Vector3 normal)
    {
        s = 0f;
        normal = default;
        var m = o - c;
        var a = Vector3.Dot(d, d);
        var b = Vector3.Dot(m, d);
        var cc = Vector3.Dot(m, m) - (r * r);
        var disc = (b * b) - (a * cc);
        if (r <= 0f || disc < 0f)
        {
            return false;
        }

        var sq = MathF.Sqrt(disc);
        var t0 = (-b - sq) / a;
        var t1 = (-b + sq) / a;
        s = t0 >= 0f ? t0 : t1;
        if (s < 0f)
        {
            return false;
        }

        normal = (o + (d * s) - c).Normalized;
        return true;
    }

    /// <summary>The ray (local units of <paramref name="d"/>) against an axis-aligned box of <paramref name="size"/> around <paramref name="center"/>.</summary>
    private protected static bool Box(Vector3 o, Vector3 d, Vector3 center, Vector3 size, out float s, out Vector3 normal)
    {
        var min = center - (size * 0.5f);
        var max = center + (size * 0.5f);
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        var nearAxis = -1;
        var farAxis = -1;
        for (var i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < min[i] || o[i] > max[i])
                {
                    s = 0f;
                    normal = default;
                    return false;
                }

                continue;
            }

            var t1 = (min[i] - o[i]) / d[i];
            var t2 = (max[i] - o[i]) / d[i];
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            if (t1 > tNear)
            {
                tNear = t1;
                nearAxis = i;
            }

            if (t2 < tFar)
            {
                tFar = t2;
                farAxis = i;
            }
        }

        normal = default;
        s = 0f;
        if (tNear > tFar || tFar < 0f || size.X < 0f || size.Y < 0f || size.Z < 0f)
        {
            return false;
        }

        var axis = tNear >= 0f ? nearAxis : farAxis;
        s = tNear >= 0f ? tNear : tFar;
        if (axis >= 0)
        {
            var n = Vector3.Zero;
            n[axis] = tNear >= 0f ? -MathF.Sign(d[axis]) : MathF.Sign(d[axis]);
            normal = n;
        }

        return true;
    }

    /// <summary>The ray against a capsule <paramref name="height"/> long along local axis <paramref name="direction"/> (0 x, 1 y, 2 z).</summary>
    private protected static bool Capsule(Vector3 o, Vector3 d, Vector3 center, float radius, float height, int direction, out float s, out Vector3 normal)
    {
        var axis = direction switch { 0 => Vector3.Right, 2 => Vector3.Forward, _ => Vector3.Up };
        var half = MathF.Max(0f, (height * 0.5f) - radius);
        var a = center - (axis * half);
        var b = center + (axis * half);
        var best = float.PositiveInfinity;
        normal = default;

        // The side: the ray against the infinite cylinder, kept where it lies between the caps.
        var ao = o - a;
        var dPerp = d - (axis * Vector3.Dot(d, axis));
        var oPerp = ao - (axis * Vector3.Dot(ao, axis));
        var qa = Vector3.Dot(dPerp, dPerp);
        var qb = Vector3.Dot(oPerp, dPerp);
        var qc = Vector3.Dot(oPerp, oPerp) - (radius * radius);
        var disc = (qb * qb) - (qa * qc);
        if (qa > 1e-12f && disc >= 0f && radius > 0f)
        {
            var sq = MathF.Sqrt(disc);
            foreach (var t in new[] { (-qb - sq) / qa, (-qb + sq) / qa })
            {
                if (t < 0f || t >= best)
                {
                    continue;
                }

                var along = Vector3.Dot(ao + (d * t), axis);
                if (along >= 0f && along <= 2f * half)
                {
                    best = t;
                    var p = o + (d * t);
                    normal = (p - (a + (axis * along))).Normalized;
                }
            }
        }

        foreach (var cap in new[] { a, b })
        {
            if (Sphere(o, d, cap, radius, out var t, out var n) && t < best)
            {
                best = t;
                normal = n;
            }
        }

        s = best;
        return float.IsFinite(best);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}

/// <summary>What a ray cast hit: the point, the surface normal, the distance from the ray's origin and the collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public float Distance { get; }

    public Collider? Collider { get; }

    public Transform? Transform => Collider?.Transform;

    public GameObject? GameObject => Collider?.GameObject;
}

/// <summary>A box <see cref="size"/> wide around <see cref="center"/>, aligned with the object's axes.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;

    public Vector3 size = Vector3.One;

    private protected override bool LocalRaycast(Vector3 o, Vector3 d, out float s, out Vector3 normal) =>
        Box(o, d, center, size, out s, out normal);
}

/// <summary>A ball of <see cref="radius"/> around <see cref="center"/>.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;

    public float radius = 0.5f;

    private protected override bool LocalRaycast(Vector3 o, Vector3 d, out float s, out Vector3 normal) =>
        Sphere(o, d, center, radius, out s, out normal);
}

/// <summary>
/// A capsule-shaped collision volume: <see cref="height"/> end to end along the local axis
/// <see cref="direction"/> (0 = x, 1 = y, 2 = z), <see cref="radius"/> wide, around
/// <see cref="center"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;

    public float radius = 0.5f;

    public float height = 2f;

    public int direction = 1;

    private protected override bool LocalRaycast(Vector3 o, Vector3 d, out float s, out Vector3 normal) =>
        Capsule(o, d, center, radius, height, direction, out s, out normal);
}

/// <summary>Ray casts against the colliders of the loaded scenes.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>The nearest hit of an enabled collider on a layer of <paramref name="layerMask"/> within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        var found = false;
        foreach (var c in EngineObject.FindObjectsOfType<Collider>())
        {
            if (!LayerMask.Contains(layerMask, c.GameObject.Layer) || !c.Raycast(ray, out var h, maxDistance))
            {
                continue;
            }

            if (!found || h.Distance < hitInfo.Distance)
            {
                hitInfo = h;
                found = true;
            }
        }

        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in EngineObject.FindObjectsOfType<Collider>())
        {
            if (LayerMask.Contains(layerMask, c.GameObject.Layer) && c.Raycast(ray, out var h, maxDistance))
            {
                hits.Add(h);
            }
        }

        return [.. hits.OrderBy(h => h.Distance)];
    }

    /// <summary>
    /// What a tap at a screen point hits through a camera: the nearest enabled collider on a
    /// layer the camera draws and <paramref name="layerMask"/> holds, up to its far plane.
    /// </summary>
    public static bool ScreenPick(Camera camera, Vector2 screenPoint, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var ray = camera.ScreenPointToRay(screenPoint);
        return Raycast(ray, out hitInfo, camera.FarClipPlane, camera.CullingMask & layerMask);
    }
}
