namespace Platform;

/// <summary>Which sides a <see cref="CharacterController.Move"/> touched something on.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// A collider shaped by the object's primitive mesh (its box bounds), or a unit box without
/// one: this build has no triangle meshes, so picks hit the mesh's bounding box.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Kept for the scripts and templates; every mesh collider here is tested as its box.</summary>
    public bool convex;

    /// <summary>The box a ray is tested against, in local space.</summary>
    public (Vector3 Center, Vector3 Size) Bounds =>
        Owner?.GetComponent<PrimitiveMesh>() is { } mesh ? (Vector3.Zero, mesh.Extents * 2f) : (Vector3.Zero, Vector3.One);

    private protected override bool LocalRaycast(Vector3 o, Vector3 d, out float s, out Vector3 normal)
    {
        var (center, size) = Bounds;
        return Box(o, d, center, size, out s, out normal);
    }
}

/// <summary>
/// A walking character's capsule: moved by <see cref="Move"/>, hit by picks like a capsule
/// collider. This build has no collision response, so a move goes the whole way; a move that
/// ends at or below the height it started from with a downward part counts as grounded.
/// </summary>
public sealed class CharacterController : Collider
{
    public Vector3 center;

    public float radius = 0.5f;

    public float height = 2f;

    public float slopeLimit = 45f;

    public float stepOffset = 0.3f;

    public bool isGrounded { get; private set; }

    /// <summary>The speed of the last move, in units per second.</summary>
    public Vector3 velocity { get; private set; }

    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>Moves the object by <paramref name="motion"/> (world units).</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        Transform.Position += motion;
        var dt = Time.DeltaTime;
        velocity = dt > 0f ? motion * (1f / dt) : Vector3.Zero;
        isGrounded = motion.Y < 0f;
        collisionFlags = isGrounded ? CollisionFlags.Below : CollisionFlags.None;
        return collisionFlags;
    }

    /// <summary>Moves at <paramref name="speed"/> units per second over the frame's time; true when grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        Move(speed * Time.DeltaTime);
        return isGrounded;
    }

    private protected override bool LocalRaycast(Vector3 o, Vector3 d, out float s, out Vector3 normal) =>
        Capsule(o, d, center, radius, height, 1, out s, out normal);
}
