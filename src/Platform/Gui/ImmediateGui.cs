namespace Platform;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>How a style looks in one state: its text colour and its background colour (clear: none).</summary>
public sealed class GUIStyleState
{
    public Color textColor = Color.White;

    public Color background = Color.Clear;
}

/// <summary>The look of an immediate-mode control: colours, font size and text alignment.</summary>
public sealed class GUIStyle
{
    public GUIStyle()
    {
    }

    public GUIStyle(GUIStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        normal = new GUIStyleState { textColor = other.normal.textColor, background = other.normal.background };
        fontSize = other.fontSize;
        alignment = other.alignment;
    }

    public GUIStyleState normal = new();

    /// <summary>Pixels; 0 means the default (14).</summary>
    public int fontSize;

    public TextAnchor alignment = TextAnchor.MiddleLeft;

    internal int Size => fontSize > 0 ? fontSize : 14;

    /// <summary>A text's size in pixels at this style (a width estimate that the desktop font matches closely).</summary>
    public Vector2 CalcSize(string text)
    {
        var width = 0f;
        foreach (var c in text ?? string.Empty)
        {
            width += c < 0x2E80 ? Size * 0.55f : Size;
        }

        return new Vector2(MathF.Ceiling(width) + 8f, Size + 8f);
    }
}

/// <summary>A fixed width or height for a layout control.</summary>
public sealed class GUILayoutOption
{
    internal GUILayoutOption(bool width, float value)
    {
        IsWidth = width;
        Value = value;
    }

    internal bool IsWidth { get; }

    internal float Value { get; }
}

/// <summary>One thing the desktop host draws for the immediate-mode GUI: a filled box or a text, in GUI pixels (top-left origin).</summary>
public readonly record struct GuiDrawCommand(Rect Rect, Color Color, string? Text, int FontSize, TextAnchor Alignment);

/// <summary>The pointer as the immediate-mode GUI sees it: GUI pixels (top-left origin, y down) and button 0.</summary>
public readonly record struct GuiPointer(Vector2 Position, bool Down, bool Held, bool Up)
{
    /// <summary>The pointer of the engine's input state this frame.</summary>
    public static GuiPointer FromInput() => new(
        new Vector2(Input.MousePosition.X, Screen.Height - Input.MousePosition.Y),
        Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0));
}

/// <summary>
/// The immediate-mode debug GUI pass. Once per frame, after every LateUpdate, the loop calls
/// <c>OnGUI()</c> on every started, active and enabled script component that declares one, in
/// the order they woke: first a layout run (controls only report their sizes and answer
/// false), then the event run, where each control gets its place, reads the pointer
/// (<see cref="PointerSource"/>, the engine's input by default; tests inject their own) and
/// adds its drawing to <see cref="DrawCommands"/>, which the desktop host draws over the frame.
/// Headless runs take the same two runs and simply draw nothing. A failing OnGUI is logged
/// and the rest still run.
/// </summary>
public static class ImmediateGui
{
    private static readonly PerWorld<PassState> Pass = new();

    private static List<MonoBehaviour> Buffer => Pass.Value.Buffer;

    private static List<GuiDrawCommand> Commands => Pass.Value.Commands;

    /// <summary>Where the pointer is read from each frame (the world's).</summary>
    public static Func<GuiPointer> PointerSource { get => Pass.Value.PointerSource; set => Pass.Value.PointerSource = value; }

    /// <summary>What the last pass drew, in order.</summary>
    public static IReadOnlyList<GuiDrawCommand> DrawCommands => Commands;

    internal static bool Layouting { get => Pass.Value.Layouting; private set => Pass.Value.Layouting = value; }

    internal static GuiPointer Pointer { get => Pass.Value.Pointer; private set => Pass.Value.Pointer = value; }

    internal static long HotControl { get => Pass.Value.HotControl; set => Pass.Value.HotControl = value; }

    internal static long CurrentOwner { get => Pass.Value.CurrentOwner; private set => Pass.Value.CurrentOwner = value; }

    internal static int ControlCounter { get => Pass.Value.ControlCounter; set => Pass.Value.ControlCounter = value; }

    internal static void AddDraw(GuiDrawCommand command)
    {
        if (!Layouting)
        {
            Commands.Add(command);
        }
    }

    /// <summary>Runs OnGUI of every component that has one: the layout run, then the event run.</summary>
    internal static void RunPass()
    {
        Commands.Clear();
        Buffer.Clear();
        foreach (var mb in SceneKernel.Behaviours)
        {
            if (mb.Started && !mb.IsDestroyed && mb.IsActiveAndEnabled && (mb.Overridden & MonoBehaviour.Callbacks.OnGUI) != 0)
            {
                Buffer.Add(mb);
            }
        }

        if (Buffer.Count == 0)
        {
            if (PointerSource().Up)
            {
                HotControl = 0;
            }

            return;
        }

        Pointer = PointerSource();
        foreach (var mb in Buffer)
        {
            CurrentOwner = mb.InstanceId;
            GUILayout.BeginPass(mb.InstanceId);
            Layouting = true;
            mb.CallOnGui();
            GUILayout.ComputeLayout();
            Layouting = false;
            ControlCounter = 0;
            GUILayout.BeginEvents();
            mb.CallOnGui();
            GUILayout.EndPass();
        }

        if (Pointer.Up)
        {
            HotControl = 0;
        }

        Buffer.Clear();
    }

    // One world's pass: a fresh world starts with nothing drawn, no hot control and the engine's input.
    private sealed class PassState
    {
        internal readonly List<MonoBehaviour> Buffer = [];
        internal readonly List<GuiDrawCommand> Commands = [];
        internal Func<GuiPointer> PointerSource = GuiPointer.FromInput;
        internal bool Layouting;
        internal GuiPointer Pointer;
        internal long HotControl;
        internal long CurrentOwner;
        internal int ControlCounter;
    }
}
