namespace Platform;

/// <summary>
/// A camera. For now the renderer reads its background colour: the desktop host clears the
/// window with the main camera's colour.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Cleared with when there is no main camera.</summary>
    public static readonly Color DefaultBackground = new(0.19215687f, 0.3019608f, 0.4745098f);

    public Color BackgroundColor = DefaultBackground;

    /// <summary>Cameras with a lower depth draw first.</summary>
    public float Depth;

    /// <summary>Layers this camera draws (all by default).</summary>
    public int CullingMask = -1;

    public float FieldOfView = 60f;

    /// <summary>UI cameras draw without perspective, <see cref="OrthographicSize"/> being half the view's height.</summary>
    public bool Orthographic;

    public float OrthographicSize = 5f;

    public float NearClipPlane = 0.3f;

    public float FarClipPlane = 1000f;

    /// <summary>The first active, enabled camera tagged "MainCamera" in the loaded scenes; null when none.</summary>
    public static Camera? Main =>
        EngineObject.FindObjectsOfType<Camera>().FirstOrDefault(c => c.IsActiveAndEnabled && c.CompareTag(MainCameraTag));

    public static Camera[] AllCameras => EngineObject.FindObjectsOfType<Camera>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToArray();
}
