/*
 * Stores each object's pose relative to its parent and derives world values by walking up the
 * parent chain. World setters run the other way: they convert the given value into the parent's
 * space and store only the local result. The hierarchy is held twice, in the parent field and in
 * the parent's children list, and the reparenting and destroy paths must change both together. An
 * object without a parent is ordered by its scene's root list instead, so reparenting also moves
 * it into or out of that list.
 */
namespace Platform;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy. World
/// values are computed from the parents on demand (no cache to go stale). y is up, +z forward.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// List order is sibling order: sibling indices, name searches and GetChild all depend on it.
    /// </summary>
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform()
    {
    }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    private Transform? parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    public int ChildCount => children.Count;

    internal IReadOnlyList<Transform> Children => children;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// The left side is null only when there is no parent; a root then asks its scene, and one
    /// without a scene reports 0.
    /// </summary>
    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? (GameObject.Scene?.RootIndex(GameObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            GameObject.Scene?.MoveRoot(GameObject, index);
            return;
        }

        parent.children.Remove(this);
        // The clamp reads the count after the removal, so the upper bound means "append". With
        // three siblings the count is now 2, and int.MaxValue lands at 2, the end; a negative
        // index lands at 0.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalising here keeps rounding errors from building up when rotations are multiplied
        // onto the old value again and again.
        set => localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    public Vector3 LocalEulerAngles
    {
        get => localRotation.EulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 Position
    {
        // Recursive: the parent's TransformPoint reads its own world position, rotation and scale,
        // each walking up to the root, so deep hierarchies pay more per read.
        get => parent is null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => parent is null ? localRotation : parent.Rotation * localRotation;
        // Solves parent.Rotation * local = value for local, and stores it through LocalRotation so
        // that it is normalised.
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, exact as long as no parent is rotated against a non-uniform scale.</summary>
    public Vector3 LossyScale => parent is null ? localScale : Vector3.Scale(parent.LossyScale, localScale);

    public Vector3 Forward
    {
        get => Rotation * Vector3.Forward;
        set => Rotation = Quaternion.LookRotation(value);
    }

    public Vector3 Right => Rotation * Vector3.Right;

    public Vector3 Up => Rotation * Vector3.Up;

    /// <summary>
    /// The order is scale, rotate, then move. At position (10, 0, 0), unrotated, with scale 2, the
    /// local point (1, 0, 0) becomes (12, 0, 0).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Position + (Rotation * Vector3.Scale(LossyScale, local));

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse order: (12, 0, 0) minus (10, 0, 0) is 2 along x, and
        // divided by scale 2 gives 1. An axis with almost no scale yields 0.
        var local = Quaternion.Inverse(Rotation) * (world - Position);
        var s = LossyScale;
        return new Vector3(SafeDivide(local.X, s.X), SafeDivide(local.Y, s.Y), SafeDivide(local.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 direction) => Rotation * direction;

    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(Rotation) * direction;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves in local axes (self) or world axes.</summary>
    public void Translate(Vector3 translation, bool relativeToSelf = true) =>
        Position += relativeToSelf ? TransformDirection(translation) : translation;

    public void Translate(Vector3 translation, Space relativeTo) => Translate(translation, relativeTo == Space.Self);

    public void Rotate(Vector3 eulerAngles, Space relativeTo) => Rotate(eulerAngles, relativeTo == Space.Self);

    /// <summary>Rotates by Euler angles about the local axes (self) or the world axes.</summary>
    public void Rotate(Vector3 eulerAngles, bool relativeToSelf = true)
    {
        var q = Quaternion.Euler(eulerAngles);
        if (relativeToSelf)
        {
            // Multiplying on the right turns about the object's own axes; the other branch
            // multiplies the world rotation on the left, which turns about the world's.
            LocalRotation = localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // Turns the offset from the pivot, then adds the pivot back. Half a turn about y around
        // the origin takes (1, 0, 0) to (-1, 0, 0).
        Position = point + (q * (Position - point));
        Rotation = q * Rotation;
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.Up);

    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.Position, worldUp);

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.Up);

    /// <summary>Turns +z toward the point; does nothing when the point is (nearly) where we are.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - Position;
        // Tests the normalised vector, so the cut-off is whatever length Normalized treats as
        // zero.
        if (direction.Normalized.SqrMagnitude == 0f)
        {
            return;
        }

        Rotation = Quaternion.LookRotation(direction, worldUp);
    }

    /// <summary>A direct child by name, or a descendant by path ("a/b/c"); null when absent.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/a//b" equals "a/b" and an empty path returns this
            // transform.
            if (part.Length == 0)
            {
                continue;
            }

            Transform? next = null;
            foreach (var c in current.children)
            {
                if (c.GameObject.Name == part)
                {
                    // The first match is final, with no backtracking: if two children are named
                    // "a" and only the second holds "b", "a/b" gives null.
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>The first descendant of that name at any depth, depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.GameObject.Name == name)
            {
                return c;
            }

            // A child's whole subtree is searched before its next sibling, so a deep match under
            // the first child wins over a direct second child.
            var found = c.FindDeep(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as its own child; SetParent relies on that to
        // refuse parenting an object to itself.
        for (var t = this; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: a root of its scene). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// The subtree joins the parent's scene; activity callbacks follow the new hierarchy.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, parent) || IsDestroyed)
        {
            return;
        }

        if (newParent is not null && (newParent.IsDestroyed || newParent.GameObject.IsTearingDown || newParent.IsChildOf(this)))
        {
            EngineLog.Error($"Cannot parent '{Name}' under '{newParent.Name}': it is destroyed or would make a cycle.", this);
            return;
        }

        // World values must be read before the links change, because they are computed through the
        // old parent.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var go = GameObject;

        if (parent is null)
        {
            go.Scene?.RemoveRoot(go);
        }
        else
        {
            parent.children.Remove(this);
        }

        parent = newParent;
        if (newParent is null)
        {
            go.Scene?.AddRoot(go);
        }
        else
        {
            newParent.children.Add(this);
            if (!ReferenceEquals(go.Scene, newParent.GameObject.Scene))
            {
                // The whole subtree moves, since descendants must be in the same scene as their
                // new ancestor.
                go.SetSceneRecursive(newParent.GameObject.Scene);
            }
        }

        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Local scale is the old world scale over the new parent's: world scale 2 under a
            // parent of 4 gives 0.5.
            localScale = new Vector3(SafeDivide(scale.X, ps.X), SafeDivide(scale.Y, ps.Y), SafeDivide(scale.Z, ps.Z));
        }

        // Runs last, so that activity changes see the final parent, scene and pose.
        go.RefreshActive();
    }

    public void DetachChildren()
    {
        // Iterates over a copy, because SetParent removes each child from the live list, which
        // would break the enumeration.
        foreach (var c in children.ToArray())
        {
            c.SetParent(null, true);
        }
    }

    internal void DetachFromParentForDestroy()
    {
        if (parent is not null)
        {
            parent.children.Remove(this);
            // With the parent cleared, the unchanged local values now read as world values; no
            // scene root list is touched.
            parent = null;
        }
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
    }

    /// <summary>
    /// Gives 0 instead of infinity or NaN for a near-zero divisor: 6 / 2 is 3, but 6 / 0 is 0.
    /// </summary>
    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
