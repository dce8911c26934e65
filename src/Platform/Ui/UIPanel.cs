namespace Platform.Ui;

public enum UIClipping
{
    None,
    /// <summary>Widgets are cut at the clip region.</summary>
    SoftClip,
    /// <summary>The region bounds dragging but nothing is cut.</summary>
    ConstrainButDontClip,
}

/// <summary>
/// A draw group: its widgets draw together ordered by widget depth, panels ordered by
/// <see cref="depth"/>. A clipping panel cuts its widgets (and those of panels below it) at
/// its clip region, which lives in the panel's own space shifted by <see cref="clipOffset"/>.
/// </summary>
public sealed class UIPanel : MonoBehaviour
{
    public int depth;

    public float alpha = 1f;

    public int sortingOrder;

    public UIClipping clipping = UIClipping.None;

    /// <summary>Centre x, centre y, width, height in the panel's space.</summary>
    public Vector4 baseClipRegion = new(0f, 0f, 300f, 200f);

    public Vector2 clipOffset;

    public UIPanel? parentPanel => Transform.Parent?.GameObject.GetComponentInParent<UIPanel>();

    public float finalAlpha => alpha * (parentPanel?.finalAlpha ?? 1f);

    /// <summary>The clip region in the root's space (whether or not it clips).</summary>
    public UIRect clipRect
    {
        get
        {
            var cx = baseClipRegion.X + clipOffset.X;
            var cy = baseClipRegion.Y + clipOffset.Y;
            var hw = baseClipRegion.Z * 0.5f;
            var hh = baseClipRegion.W * 0.5f;
            return UIRect.Bounds(Transform, GameObject.GetComponentInParent<UIRoot>(), cx - hw, cy - hh, cx + hw, cy + hh);
        }
    }

    /// <summary>The area its widgets may show in, taking every clipping panel above into account; null when unclipped.</summary>
    public UIRect? finalClipRect
    {
        get
        {
            UIRect? result = null;
            for (var p = this; p is not null; p = p.parentPanel)
            {
                if (p.clipping == UIClipping.SoftClip)
                {
                    var r = p.clipRect;
                    result = result is { } acc ? acc.Intersect(r) : r;
                }
            }

            return result;
        }
    }

    /// <summary>
    /// The size of what the panel shows, in UI units: its clip region when it clips, otherwise
    /// the area its root shows of the window (the window size when there is no root).
    /// </summary>
    public Vector2 GetViewSize()
    {
        if (clipping != UIClipping.None)
        {
            return new Vector2(baseClipRegion.Z, baseClipRegion.W);
        }

        return GameObject.GetComponentInParent<UIRoot>() is { } root ? root.visibleSize : new Vector2(Screen.Width, Screen.Height);
    }

    /// <summary>Whether a root-space point is inside the panel's visible area.</summary>
    public bool IsVisible(Vector2 rootPoint) => finalClipRect is not { } r || r.Contains(rootPoint);
}
