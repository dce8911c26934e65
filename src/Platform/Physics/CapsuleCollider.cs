namespace Platform;

/// <summary>
/// A capsule-shaped collision volume: <see cref="height"/> end to end along the local axis
/// <see cref="direction"/> (0 = x, 1 = y, 2 = z), <see cref="radius"/> wide, around
/// <see cref="center"/>. Only the shape is kept for now; queries arrive with the physics layer.
/// </summary>
public sealed class CapsuleCollider : Behaviour
{
    public Vector3 center;

    public float radius = 0.5f;

    public float height = 2f;

    public int direction = 1;

    public bool isTrigger;
}
