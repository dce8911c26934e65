using Platform.Ui;

namespace Platform.Tests.Ui;

/// <summary>Receives every UI event by its message name and records it with the receiver's name.</summary>
public sealed class UiEventProbe : MonoBehaviour
{
    // Each test's own log (its flow's), so tests running side by side keep theirs apart.
    private static readonly AsyncLocal<List<string>?> Own = new();

    public static List<string> Log => Own.Value ??= [];

    private void Add(string what) => Log.Add($"{Name}.{what}");

    private void OnHover(bool on) => Add($"OnHover({on})");

    private void OnPress(bool down) => Add($"OnPress({down})");

    private void OnSelect(bool on) => Add($"OnSelect({on})");

    private void OnClick() => Add("OnClick");

    private void OnDoubleClick() => Add("OnDoubleClick");

    private void OnDragStart() => Add("OnDragStart");

    private void OnDrag(Vector2 delta) => Add(FormattableString.Invariant($"OnDrag({delta.X},{delta.Y})"));

    private void OnDragOver(GameObject dragged) => Add($"OnDragOver({dragged.Name})");

    private void OnDragOut(GameObject dragged) => Add($"OnDragOut({dragged.Name})");

    private void OnDragEnd() => Add($"OnDragEnd(hovered={UICamera.hoveredObject?.Name ?? "none"})");

    private void OnDrop(GameObject dropped) => Add($"OnDrop({dropped.Name})");

    private void OnSubmit() => Add("OnSubmit");

    private void OnTooltip(bool show) => Add($"OnTooltip({show})");

    private void OnKey(KeyCode key) => Add($"OnKey({key})");

    private void OnScroll(float delta) => Add(FormattableString.Invariant($"OnScroll({delta})"));
}

/// <summary>A 1280×720 UI (one UI unit per pixel, origin at the centre) stepped headless, with synthetic input.</summary>
public sealed class UiFixture
{
    public UiFixture(float frameTime = 0.1f)
    {
        Host = new HeadlessHost(frameTime);
        Input.Reset();
        UiEventProbe.Log.Clear();
        Screen.Width = 1280;
        Screen.Height = 720;
        var rootObject = new GameObject("UI Root");
        Root = rootObject.AddComponent<UIRoot>();
        Root.manualHeight = 720;
        var camObject = new GameObject("Camera");
        camObject.Transform.SetParent(rootObject.Transform, false);
        camObject.AddComponent<UICamera>();
        var panelObject = new GameObject("Panel");
        panelObject.Transform.SetParent(rootObject.Transform, false);
        Panel = panelObject.AddComponent<UIPanel>();
    }

    public HeadlessHost Host { get; }

    public UIRoot Root { get; }

    public UIPanel Panel { get; }

    public static List<string> Log => UiEventProbe.Log;

    /// <summary>A hit target of w×h centred at (x, y) in UI units, under the panel (or a given parent).</summary>
    public GameObject Target(string name, float x, float y, int w = 100, int h = 100, int depth = 0, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? Panel.Transform, false);
        go.Transform.LocalPosition = new Vector3(x, y, 0f);
        var widget = go.AddComponent<UIWidget>();
        widget.SetDimensions(w, h);
        widget.depth = depth;
        go.AddComponent<UIBoxCollider>();
        go.AddComponent<UiEventProbe>();
        return go;
    }

    /// <summary>Moves the pointer to UI point (x, y), sets the button and steps one frame.</summary>
    public void Frame(float x, float y, bool button = false, float scroll = 0f, params KeyCode[] keys)
    {
        Input.SetMousePosition(Root.UiToScreen(new Vector2(x, y)));
        Input.SetMouseButton(0, button);
        if (scroll != 0f)
        {
            Input.AddScroll(scroll);
        }

        foreach (var k in Enum.GetValues<KeyCode>())
        {
            Input.SetKey(k, keys.Contains(k));
        }

        Host.Step();
    }

    /// <summary>Press and release at (x, y) over two frames.</summary>
    public void Click(float x, float y)
    {
        Frame(x, y, true);
        Frame(x, y, false);
    }

    public List<string> Take()
    {
        var copy = Log.ToList();
        Log.Clear();
        return copy;
    }
}
