/*
 * Holds the rectangle arithmetic behind clipping and hit tests, plus the pivot names for widgets.
 * Bounds turns a local box into a root-space rectangle, Intersect narrows one rectangle by
 * another, and IsEmpty and Contains then read the result.
 */
namespace Platform.Ui;

/// <summary>An axis-aligned rectangle in UI units (y up).</summary>
public readonly record struct UIRect(float XMin, float YMin, float XMax, float YMax)
{
    public float Width => XMax - XMin;

    public float Height => YMax - YMin;

    public Vector2 Center => new((XMin + XMax) * 0.5f, (YMin + YMax) * 0.5f);

    public bool IsEmpty => XMax <= XMin || YMax <= YMin;

    /// <summary>
    /// Edges count as inside, so a zero-width rectangle still contains points on its line although
    /// IsEmpty is true.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= XMin && p.X <= XMax && p.Y >= YMin && p.Y <= YMax;

    /// <summary>
    /// Disjoint inputs give an inverted rectangle, not an error: x 0..10 with 20..30 yields XMin
    /// 20, XMax 10, which IsEmpty reports and Contains rejects for every point.
    /// </summary>
    public UIRect Intersect(UIRect o) => new(MathF.Max(XMin, o.XMin), MathF.Max(YMin, o.YMin), MathF.Min(XMax, o.XMax), MathF.Min(YMax, o.YMax));

    public static UIRect FromCenter(Vector2 center, Vector2 size) =>
        new(center.X - (size.X * 0.5f), center.Y - (size.Y * 0.5f), center.X + (size.X * 0.5f), center.Y + (size.Y * 0.5f));

    /// <summary>The bounding box of local corners taken through a transform into a root's space.</summary>
    internal static UIRect Bounds(Transform t, UIRoot? root, float x0, float y0, float x1, float y1)
    {
        // All four corners are needed because under rotation any of them can become an extreme.
        Span<Vector2> pts = [UIRoot.ToRootSpace(root, t.TransformPoint(new Vector3(x0, y0, 0f))),
            UIRoot.ToRootSpace(root, t.TransformPoint(new Vector3(x1, y0, 0f))),
            UIRoot.ToRootSpace(root, t.TransformPoint(new Vector3(x0, y1, 0f))),
            UIRoot.ToRootSpace(root, t.TransformPoint(new Vector3(x1, y1, 0f)))];
        // Starts inverted so the first corner replaces both limits.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts)
        {
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        return new UIRect(minX, minY, maxX, maxY);
    }
}

/// <summary>Where a widget's own position sits on its rectangle.</summary>
public enum UIPivot
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}
