namespace Platform.Ui;

/// <summary>
/// A rectangle of the UI: size in UI units, a pivot, a draw depth within its panel, a colour
/// and alpha. Its position is its transform's. The nearest <see cref="UIPanel"/> above it
/// decides its draw group and clipping.
/// </summary>
public class UIWidget : MonoBehaviour
{
    public int width = 100;

    public int height = 100;

    public UIPivot pivot = UIPivot.Center;

    /// <summary>Higher draws on top within the same panel.</summary>
    public int depth;

    public Color color = Color.White;

    public float alpha
    {
        get => color.A;
        set => color.A = Mathf.Clamp01(value);
    }

    /// <summary>Alpha times the alpha of the panels above.</summary>
    public float finalAlpha => color.A * (panel?.finalAlpha ?? 1f);

    public UIPanel? panel => GameObject.GetComponentInParent<UIPanel>();

    public UIRoot? root => GameObject.GetComponentInParent<UIRoot>();

    public Vector2 localSize => new(width, height);

    /// <summary>The pivot as fractions of the size from the bottom-left corner.</summary>
    public Vector2 pivotOffset => PivotOffset(pivot);

    /// <summary>The rectangle in the root's UI space.</summary>
    public UIRect rootRect
    {
        get
        {
            var o = pivotOffset;
            var x0 = -o.X * width;
            var y0 = -o.Y * height;
            return UIRect.Bounds(Transform, root, x0, y0, x0 + width, y0 + height);
        }
    }

    /// <summary>Whether the widget is drawn at all (active, enabled, not fully transparent).</summary>
    public virtual bool isVisible => IsActiveAndEnabled && finalAlpha > 0.001f;

    public void SetDimensions(int w, int h)
    {
        width = Math.Max(0, w);
        height = Math.Max(0, h);
    }

    public static Vector2 PivotOffset(UIPivot p) => p switch
    {
        UIPivot.TopLeft => new Vector2(0f, 1f),
        UIPivot.Top => new Vector2(0.5f, 1f),
        UIPivot.TopRight => new Vector2(1f, 1f),
        UIPivot.Left => new Vector2(0f, 0.5f),
        UIPivot.Right => new Vector2(1f, 0.5f),
        UIPivot.BottomLeft => new Vector2(0f, 0f),
        UIPivot.Bottom => new Vector2(0.5f, 0f),
        UIPivot.BottomRight => new Vector2(1f, 0f),
        _ => new Vector2(0.5f, 0.5f),
    };
}

/// <summary>
/// Keeps its object at a side or corner of the root's visible area (plus an offset in UI
/// units), so edge-bound UI follows the window's aspect ratio.
/// </summary>
public sealed class UIAnchor : MonoBehaviour
{
    public UIPivot side = UIPivot.Center;

    public Vector2 pixelOffset;

    public void Apply()
    {
        var root = GameObject.GetComponentInParent<UIRoot>();
        if (root is null)
        {
            return;
        }

        var size = root.visibleSize;
        var o = UIWidget.PivotOffset(side);
        var ui = new Vector2(((o.X - 0.5f) * size.X) + pixelOffset.X, ((o.Y - 0.5f) * size.Y) + pixelOffset.Y);
        var world = root.Transform.TransformPoint(new Vector3(ui.X, ui.Y, 0f));
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(world.X, world.Y, z);
    }

    protected override void Start() => Apply();

    protected override void Update() => Apply();
}
