namespace Platform.Ui;

/// <summary>
/// The top of a UI hierarchy. Its children are laid out in design pixels
/// (<see cref="manualWidth"/> × <see cref="manualHeight"/>) with the origin at the screen centre
/// and y up; the root scales that space to the window (fit the height, the width, or both
/// keeping the whole design area visible).
/// </summary>
public sealed class UIRoot : MonoBehaviour
{
    public int manualWidth = 1280;

    public int manualHeight = 720;

    public bool fitWidth;

    public bool fitHeight = true;

    /// <summary>Screen pixels per UI unit.</summary>
    public float pixelScale => ScaleFor(manualWidth, manualHeight, fitWidth, fitHeight);

    /// <summary>The UI-space size the window shows.</summary>
    public Vector2 visibleSize => new(Screen.Width / pixelScale, Screen.Height / pixelScale);

    /// <summary>The UI height the window shows (the design height when fitting the height).</summary>
    public int activeHeight => (int)MathF.Round(visibleSize.Y);

    /// <summary>A screen position (pixels, bottom-left origin) in this root's space.</summary>
    public Vector2 ScreenToUi(Vector2 screen) => ScreenToUi(screen, pixelScale);

    /// <summary>A point of this root's space in screen pixels (bottom-left origin).</summary>
    public Vector2 UiToScreen(Vector2 ui)
    {
        var s = pixelScale;
        return new Vector2((ui.X * s) + (Screen.Width * 0.5f), (ui.Y * s) + (Screen.Height * 0.5f));
    }

    internal static Vector2 ScreenToUi(Vector2 screen, float scale) =>
        new((screen.X - (Screen.Width * 0.5f)) / scale, (screen.Y - (Screen.Height * 0.5f)) / scale);

    /// <summary>Screen pixels per UI unit under the given root (1 without one).</summary>
    public static float ScaleOf(UIRoot? root) => root is null ? 1f : root.pixelScale;

    /// <summary>A world point in the root's space (the root's own transform taken out).</summary>
    internal static Vector2 ToRootSpace(UIRoot? root, Vector3 world)
    {
        var p = root is null ? world : root.Transform.InverseTransformPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static float ScaleFor(int w, int h, bool byWidth, bool byHeight)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        var sw = Screen.Width / (float)w;
        var sh = Screen.Height / (float)h;
        var s = byWidth && byHeight ? MathF.Min(sw, sh) : byWidth ? sw : byHeight ? sh : 1f;
        return s > 0f ? s : 1f;
    }
}
