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

    /// <summary>
    /// Alpha times that of the widgets above it up to its panel, times the panel's: fading a
    /// group's root widget fades the whole group.
    /// </summary>
    public float finalAlpha
    {
        get
        {
            var a = color.A;
            var p = panel;
            for (var t = Transform.Parent; t is not null && (p is null || !ReferenceEquals(t, p.Transform)); t = t.Parent)
            {
                if (t.GameObject.GetComponent<UIWidget>() is { } above)
                {
                    a *= above.color.A;
                }
            }

            return a * (p?.finalAlpha ?? 1f);
        }
    }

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

    /// <summary>Called after the widget's geometry was filled: (widget, index of its first vertex, positions, texture coordinates, colours).</summary>
    public delegate void OnPostFillCallback(UIWidget widget, int bufferOffset, List<Vector3> verts, List<Vector2> uvs, List<Color32> cols);

    private readonly UIGeometry geometry = new();
    private bool geometryChanged = true;

    /// <summary>Runs after each geometry fill.</summary>
    public OnPostFillCallback? onPostFill;

    /// <summary>The draw call the widget's geometry goes to; none until it is first drawn or after it left its panel.</summary>
    public UIDrawCall? drawCall;

    /// <summary>The material the geometry is drawn with (plain widgets have none).</summary>
    public virtual Material? material
    {
        get => null;
        set => _ = value;
    }

    /// <summary>The texture the geometry is drawn with: the material's, when there is one.</summary>
    public virtual Texture? mainTexture
    {
        get => material?.mainTexture;
        set => _ = value;
    }

    /// <summary>The shader the geometry is drawn with: the material's, when there is one.</summary>
    public virtual Shader? shader
    {
        get => material is { } m ? Shader.Find(m.shader) : null;
        set => _ = value;
    }

    /// <summary>The drawn rectangle in the widget's local space: (left, bottom, right, top) around its pivot.</summary>
    public virtual Vector4 drawingDimensions
    {
        get
        {
            var o = pivotOffset;
            var x0 = -o.X * width;
            var y0 = -o.Y * height;
            return new Vector4(x0, y0, x0 + width, y0 + height);
        }
    }

    /// <summary>A point of the widget's local space in its root's UI space.</summary>
    public Vector2 LocalToRoot(Vector3 local) => UIRoot.ToRootSpace(root, Transform.TransformPoint(local));

    /// <summary>Whether the geometry is rebuilt before it is next drawn.</summary>
    public bool isGeometryChanged => geometryChanged;

    /// <summary>Asks for the geometry to be rebuilt before the widget is next drawn.</summary>
    public void MarkAsChanged() => geometryChanged = true;

    /// <summary>Takes the widget out of its draw call; the next draw gives it a new one and rebuilds its geometry.</summary>
    public void RemoveFromPanel()
    {
        drawCall = null;
        geometryChanged = true;
    }

    /// <summary>
    /// Fills the widget's own geometry in local space: groups of four points, each drawn as one
    /// quad (two triangles), then calls <see cref="onPostFill"/>. Widgets drawn by the toolkit
    /// itself (sprites, labels) fill nothing.
    /// </summary>
    public virtual void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
    }

    /// <summary>The widget's geometry, rebuilt first when it was marked changed.</summary>
    public UIGeometry UpdateGeometry()
    {
        if (geometryChanged)
        {
            geometryChanged = false;
            geometry.Clear();
            OnFill(geometry.verts, geometry.uvs, geometry.cols);
        }

        drawCall ??= new UIDrawCall(this);
        return geometry;
    }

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

/// <summary>A widget's own geometry in its local space: positions, texture coordinates and colours, four points per quad.</summary>
public sealed class UIGeometry
{
    public readonly List<Vector3> verts = [];
    public readonly List<Vector2> uvs = [];
    public readonly List<Color32> cols = [];

    /// <summary>Whether there is anything to draw.</summary>
    public bool hasVertices => verts.Count > 0;

    public void Clear()
    {
        verts.Clear();
        uvs.Clear();
        cols.Clear();
    }
}

/// <summary>What one widget's geometry is drawn with. Each geometry widget has one of its own here (no batching).</summary>
public sealed class UIDrawCall
{
    public UIDrawCall(UIWidget owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        widgetCount = 1;
        mainTexture = owner.mainTexture;
        shader = owner.shader;
        baseMaterial = owner.material;
    }

    /// <summary>How many widgets the call draws.</summary>
    public int widgetCount;

    public Texture? mainTexture;

    public Shader? shader;

    public Material? baseMaterial;
}
