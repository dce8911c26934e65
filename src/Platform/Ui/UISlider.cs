namespace Platform.Ui;

/// <summary>
/// A slider from 0 to 1. Pressing or dragging on its collider sets the value from the pointer
/// across the background widget (or the widget on the slider's object). The foreground shows
/// the value: a filled sprite by its fill amount, any other widget by its width; the thumb, if
/// any, is moved along.
/// </summary>
public sealed class UISlider : MonoBehaviour
{
    [SerializeField]
    private float mValue = 1f;
    [SerializeField]
    private int foregroundFullWidth = -1;

    public UIWidget? foregroundWidget;

    public UIWidget? backgroundWidget;

    public Transform? thumb;

    /// <summary>0 or 1 for a continuous value; otherwise the value snaps to that many steps.</summary>
    public int numberOfSteps;

    /// <summary>Called after the value changed, in order.</summary>
    public readonly List<Action> onChange = [];

    public static UISlider? current => ChangeNotice<UISlider>.Current;

    public float value
    {
        get => mValue;
        set
        {
            var v = Snap(Mathf.Clamp01(value));
            if (MathF.Abs(v - mValue) < 1e-6f)
            {
                return;
            }

            mValue = v;
            ForceUpdate();
            ChangeNotice<UISlider>.Run(this, onChange);
        }
    }

    /// <summary>Brings foreground and thumb in line with the value.</summary>
    public void ForceUpdate()
    {
        if (foregroundWidget is UISprite { type: UISpriteType.Filled } filled)
        {
            filled.fillAmount = mValue;
        }
        else if (foregroundWidget is not null)
        {
            if (foregroundFullWidth < 0)
            {
                foregroundFullWidth = foregroundWidget.width;
            }

            foregroundWidget.width = (int)MathF.Round(foregroundFullWidth * mValue);
        }

        if (thumb is not null && Track is { } track && thumb.Parent is { } parent)
        {
            var rect = track.rootRect;
            var ui = new Vector2(rect.XMin + (rect.Width * mValue), rect.Center.Y);
            var root = GameObject.GetComponentInParent<UIRoot>();
            var world = root is null ? new Vector3(ui.X, ui.Y, 0f) : root.Transform.TransformPoint(new Vector3(ui.X, ui.Y, 0f));
            var local = parent.InverseTransformPoint(world);
            thumb.LocalPosition = new Vector3(local.X, local.Y, thumb.LocalPosition.Z);
        }
    }

    /// <summary>The value the pointer at a screen point stands for.</summary>
    public float ValueAt(Vector2 screenPoint)
    {
        if (Track is not { } track)
        {
            return mValue;
        }

        var rect = track.rootRect;
        var p = UIRoot.ScreenToUi(screenPoint, UIRoot.ScaleOf(GameObject.GetComponentInParent<UIRoot>()));
        return rect.Width <= 0f ? mValue : Mathf.Clamp01((p.X - rect.XMin) / rect.Width);
    }

    private UIWidget? Track => backgroundWidget ?? GetComponent<UIWidget>() ?? foregroundWidget;

    private float Snap(float v) => numberOfSteps > 1 ? MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1) : v;

    protected override void Start() => ForceUpdate();

    private void OnPress(bool pressed)
    {
        if (pressed)
        {
            value = ValueAt(UICamera.lastEventPosition);
        }
    }

    private void OnDrag(Vector2 delta)
    {
        _ = delta;
        value = ValueAt(UICamera.lastEventPosition);
    }
}
