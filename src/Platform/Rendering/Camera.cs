using Platform.Ui;

namespace Platform;

/// <summary>What a camera clears its viewport with before it draws.</summary>
public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// A camera: what it draws (<see cref="CullingMask"/>), in which order (<see cref="Depth"/>),
/// where on the window (<see cref="Rect"/>, normalized) and how it maps the world to the screen.
/// <para>
/// Screen points are window pixels from the bottom-left corner (y up), with z the distance in
/// front of the camera along its forward axis (world units). A camera looks along its
/// transform's +z with +y up (left-handed space). A perspective camera has a vertical
/// <see cref="FieldOfView"/> in degrees; an orthographic one shows 2 × <see cref="OrthographicSize"/>
/// world units from bottom to top. The aspect ratio is that of the camera's pixel rectangle.
/// </para>
/// <para>
/// A camera inside a UI root (<see cref="UIRoot"/> among its parents) is a UI camera: it maps
/// through the root's space (origin at the window centre, y up, <see cref="UIRoot.pixelScale"/>
/// pixels per unit), the space the UI is drawn in; z is the root-space depth in front of the camera.
/// </para>
/// The desktop renderer draws with the same view and projection, so a point projected here
/// lands where its object is drawn.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>A callback about one camera (before culling, before and after drawing it).</summary>
    public delegate void CameraCallback(Camera cam);

    /// <summary>Cleared with when there is no main camera.</summary>
    public static readonly Color DefaultBackground = new(0.19215687f, 0.3019608f, 0.4745098f);

    public Color BackgroundColor = DefaultBackground;

    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;

    /// <summary>Cameras with a lower depth draw first.</summary>
    public float Depth;

    /// <summary>Layers this camera draws (all by default).</summary>
    public int CullingMask = -1;

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView = 60f;

    /// <summary>UI cameras draw without perspective, <see cref="OrthographicSize"/> being half the view's height.</summary>
    public bool Orthographic;

    public float OrthographicSize = 5f;

    public float NearClipPlane = 0.3f;

    public float FarClipPlane = 1000f;

    /// <summary>The part of the window the camera draws into, as fractions of it (x, y from the bottom-left, width, height).</summary>
    public Rect Rect = new(0f, 0f, 1f, 1f);

    /// <summary>The first active, enabled camera tagged "MainCamera" in the loaded scenes; null when none.</summary>
    public static Camera? Main =>
        EngineObject.FindObjectsOfType<Camera>().FirstOrDefault(c => c.IsActiveAndEnabled && c.CompareTag(MainCameraTag));

    /// <summary>Every active, enabled camera, lowest depth first (equal depths keep scene order).</summary>
    public static Camera[] AllCameras => EngineObject.FindObjectsOfType<Camera>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToArray();

    /// <summary>The camera's rectangle in window pixels (bottom-left origin), clipped to the window.</summary>
    public Rect PixelRect
    {
        get
        {
            var x0 = Mathf.Clamp01(Rect.X);
            var y0 = Mathf.Clamp01(Rect.Y);
            var x1 = Mathf.Clamp01(Rect.X + Rect.Width);
            var y1 = Mathf.Clamp01(Rect.Y + Rect.Height);
            return new Rect(x0 * Screen.Width, y0 * Screen.Height, MathF.Max(0f, x1 - x0) * Screen.Width, MathF.Max(0f, y1 - y0) * Screen.Height);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height of the pixel rectangle (1 for an empty one).</summary>
    public float Aspect => AspectOf(PixelRect);

    /// <summary>The UI root this camera belongs to; none for a world camera.</summary>
    public UIRoot? UiRoot => Owner is null ? null : GetComponentInParent<UIRoot>();

    /// <summary>A world point as a screen point (pixels, bottom-left origin; z = distance in front of the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        if (UiRoot is { } root)
        {
            var p = root.Transform.InverseTransformPoint(position);
            var s = root.UiToScreen(new Vector2(p.X, p.Y));
            return new Vector3(s.X, s.Y, p.Z - root.Transform.InverseTransformPoint(Transform.Position).Z);
        }

        var c = ToCameraSpace(position);
        var r = PixelRect;
        var (hx, hy) = HalfExtents(c.Z, r);
        var nx = hx == 0f ? 0f : c.X / hx;
        var ny = hy == 0f ? 0f : c.Y / hy;
        return new Vector3(r.X + ((nx * 0.5f) + 0.5f) * r.Width, r.Y + ((ny * 0.5f) + 0.5f) * r.Height, c.Z);
    }

    /// <summary>A screen point (pixels, bottom-left origin; z = distance in front of the camera) as a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => ScreenToWorldPoint(UiRoot, position);

    private Vector3 ScreenToWorldPoint(UIRoot? uiRoot, Vector3 position)
    {
        if (uiRoot is { } root)
        {
            var ui = root.ScreenToUi(new Vector2(position.X, position.Y));
            var camZ = root.Transform.InverseTransformPoint(Transform.Position).Z;
            return root.Transform.TransformPoint(new Vector3(ui.X, ui.Y, camZ + position.Z));
        }

        var c = ScreenToCameraSpace(position, position.Z);
        return Transform.Position + (Transform.Rotation * c);
    }

    /// <summary>The ray from the camera through a screen point (from the near plane for perspective, from the view plane for orthographic cameras).</summary>
    public Ray ScreenPointToRay(Vector3 position)
    {
        if (UiRoot is { } root)
        {
            var p = ScreenToWorldPoint(root, new Vector3(position.X, position.Y, 0f));
            return new Ray(p, Transform.Forward);
        }

        var rot = Transform.Rotation;
        if (Orthographic)
        {
            var o = ScreenToCameraSpace(position, NearClipPlane);
            return new Ray(Transform.Position + (rot * o), rot * Vector3.Forward);
        }

        var near = ScreenToCameraSpace(position, NearClipPlane);
        return new Ray(Transform.Position + (rot * near), rot * near);
    }

    public Ray ScreenPointToRay(Vector2 position) => ScreenPointToRay(new Vector3(position.X, position.Y, 0f));

    /// <summary>A world point in the camera's own axes (x right, y up, z forward; no scale).</summary>
    public Vector3 ToCameraSpace(Vector3 world) => Quaternion.Inverse(Transform.Rotation) * (world - Transform.Position);

    private static float AspectOf(Rect r) => r.Width > 0f && r.Height > 0f ? r.Width / r.Height : 1f;

    // Half the view's width and height at depth z, in world units, for the pixel rectangle r.
    private (float X, float Y) HalfExtents(float depth, Rect r)
    {
        var hy = Orthographic ? OrthographicSize : depth * MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        return (hy * AspectOf(r), hy);
    }

    private Vector3 ScreenToCameraSpace(Vector3 screen, float depth)
    {
        var r = PixelRect;
        var nx = r.Width > 0f ? (((screen.X - r.X) / r.Width) - 0.5f) * 2f : 0f;
        var ny = r.Height > 0f ? (((screen.Y - r.Y) / r.Height) - 0.5f) * 2f : 0f;
        var (hx, hy) = HalfExtents(depth, r);
        return new Vector3(nx * hx, ny * hy, depth);
    }
}
