namespace Platform.Ui;

/// <summary>
/// Makes its object a target of UI input: the UI camera sends the pointer and key events to
/// the topmost object with an enabled collider under the pointer. The box is
/// <see cref="size"/> around <see cref="center"/> in the object's space; a zero size takes the
/// rectangle of the widget on the same object.
/// </summary>
public sealed class UIBoxCollider : MonoBehaviour
{
    public Vector2 center;

    public Vector2 size;

    /// <summary>The box in the root's UI space.</summary>
    public UIRect rootRect
    {
        get
        {
            var root = GameObject.GetComponentInParent<UIRoot>();
            if ((size.X <= 0f || size.Y <= 0f) && GetComponent<UIWidget>() is { } w)
            {
                return w.rootRect;
            }

            return UIRect.Bounds(Transform, root, center.X - (size.X * 0.5f), center.Y - (size.Y * 0.5f),
                center.X + (size.X * 0.5f), center.Y + (size.Y * 0.5f));
        }
    }

    /// <summary>The depth hits are ordered by: the widget on the object, else the highest below it.</summary>
    internal int HitDepth
    {
        get
        {
            if (GetComponent<UIWidget>() is { } w)
            {
                return w.depth;
            }

            var below = GetComponentsInChildren<UIWidget>();
            return below.Length == 0 ? 0 : below.Max(x => x.depth);
        }
    }
}
