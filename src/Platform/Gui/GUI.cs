/*
 * Draws debug controls from plain method calls and answers pointer input in the same call, either
 * at given rectangles or placed by automatic layout. Each control hands draw commands to
 * ImmediateGui, and buttons and sliders also claim its HotControl when pressed, so a drag or click
 * stays with the control it began on. Automatic layout needs the same calls made twice: a layout
 * run records entries, and an event run takes back their finished rectangles. The order is
 * BeginPass, the layout run, ComputeLayout, BeginEvents, the event run, then EndPass. Skin, tints
 * and layout state are kept per world.
 */
namespace Platform;

/// <summary>The styles the controls use when given none.</summary>
public sealed class GUISkin
{
    public GUIStyle button = new() { alignment = TextAnchor.MiddleCenter, normal = { background = new Color(0.25f, 0.25f, 0.25f, 0.9f) } };

    public GUIStyle label = new();

    public GUIStyle box = new() { alignment = TextAnchor.UpperCenter, normal = { background = new Color(0f, 0f, 0f, 0.5f) } };

    public GUIStyle horizontalSlider = new() { normal = { background = new Color(0.3f, 0.3f, 0.3f, 0.9f) } };

    public GUIStyle horizontalSliderThumb = new() { normal = { background = new Color(0.85f, 0.85f, 0.85f, 1f) } };
}

/// <summary>
/// Immediate-mode controls at given rectangles, for the debug views, called from a component's
/// <c>OnGUI</c> (see <see cref="ImmediateGui"/>). Rectangles are GUI pixels: x from the left, y
/// from the top of the window. A button answers true in the run in which the pointer is
/// released over it after being pressed on it.
/// </summary>
public static class GUI
{
    // The skin and tints are the world's: a fresh world starts with the default skin, untinted.
    private static readonly PerWorld<Look> Looks = new();

    public static GUISkin skin { get => Looks.Value.Skin; set => Looks.Value.Skin = value; }

    /// <summary>Tints the text of the controls drawn after it is set.</summary>
    public static Color contentColor { get => Looks.Value.Content; set => Looks.Value.Content = value; }

    /// <summary>Tints the backgrounds of the controls drawn after it is set.</summary>
    public static Color backgroundColor { get => Looks.Value.Background; set => Looks.Value.Background = value; }

    public static bool Button(Rect position, string text) => Button(position, text, skin.button);

    public static bool Button(Rect position, string text, GUIStyle style)
    {
        // Taken before the Layouting check, so the counter advances by one for this control in
        // either run.
        var id = NextId();
        var p = ImmediateGui.Pointer;
        var inside = position.Contains(p.Position);
        var clicked = false;
        if (!ImmediateGui.Layouting)
        {
            if (p.Down && inside)
            {
                ImmediateGui.HotControl = id;
            }
            else if (p.Up && ImmediateGui.HotControl == id)
            {
                // A release counts only over the button that holds HotControl, so pressing and
                // then dragging off before letting go cancels the click.
                clicked = inside;
            }
        }

        var bg = style.normal.background * backgroundColor;
        // The highlight depends on HotControl alone, so it stays while the pointer is held outside
        // the button. With a white tint, the default grey of 0.25 becomes 0.25 + 0.75 * 0.3 =
        // 0.475.
        if (ImmediateGui.HotControl == id && p.Held)
        {
            bg = Color.Lerp(bg, Color.White, 0.3f);
        }

        ImmediateGui.AddDraw(new GuiDrawCommand(position, bg, null, 0, style.alignment));
        DrawText(position, text, style);
        return clicked;
    }

    public static void Label(Rect position, string text) => Label(position, text, skin.label);

    /// <summary>
    /// Labels and boxes take no control id, so adding or removing one does not shift the ids of the
    /// buttons and sliders after it.
    /// </summary>
    public static void Label(Rect position, string text, GUIStyle style)
    {
        if (style.normal.background.A > 0f)
        {
            ImmediateGui.AddDraw(new GuiDrawCommand(position, style.normal.background, null, 0, style.alignment));
        }

        DrawText(position, text, style);
    }

    public static void Box(Rect position, string text) => Label(position, text, skin.box);

    /// <summary>A slider from <paramref name="leftValue"/> to <paramref name="rightValue"/>; dragging on it sets the value under the pointer.</summary>
    public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue)
    {
        var id = NextId();
        var p = ImmediateGui.Pointer;
        if (!ImmediateGui.Layouting)
        {
            if (p.Down && position.Contains(p.Position))
            {
                ImmediateGui.HotControl = id;
            }

            // Once pressed, the slider follows the pointer even outside its rectangle, and the
            // release position still counts. The width check guards the division below.
            if (ImmediateGui.HotControl == id && (p.Held || p.Down || p.Up) && position.Width > 0f)
            {
                // With the slider at x 10, width 200 and the pointer at x 60, f is 0.25; a range
                // of 0 to 8 then gives 2. A reversed range works too: 10 to 0 gives 7.5.
                var f = Mathf.Clamp01((p.Position.X - position.X) / position.Width);
                value = leftValue + ((rightValue - leftValue) * f);
            }
        }

        var span = rightValue - leftValue;
        // A range of zero length puts the thumb at the left instead of dividing by zero. The clamp
        // affects the thumb only: a value outside the range is returned unchanged unless the
        // slider is dragged.
        var at = span == 0f ? 0f : Mathf.Clamp01((value - leftValue) / span);
        ImmediateGui.AddDraw(new GuiDrawCommand(new Rect(position.X, position.Y + (position.Height * 0.35f), position.Width, position.Height * 0.3f), skin.horizontalSlider.normal.background, null, 0, TextAnchor.MiddleLeft));
        const float thumb = 10f;
        // The thumb travels the width less its own 10 pixels, so at the far end of a 200 wide
        // slider it covers 190 to 200 and stays inside.
        ImmediateGui.AddDraw(new GuiDrawCommand(new Rect(position.X + (at * (position.Width - thumb)), position.Y, thumb, position.Height), skin.horizontalSliderThumb.normal.background, null, 0, TextAnchor.MiddleLeft));
        return value;
    }

    private sealed class Look
    {
        internal GUISkin Skin = new();
        internal Color Content = Color.White;
        internal Color Background = Color.White;
    }

    private static void DrawText(Rect position, string text, GUIStyle style)
    {
        if (!string.IsNullOrEmpty(text))
        {
            ImmediateGui.AddDraw(new GuiDrawCommand(position, style.normal.textColor * contentColor, text, style.Size, style.alignment));
        }
    }

    /// <summary>
    /// The owner sits above the low 20 bits, which keeps ids of different owners apart while the
    /// counter fits in those bits. Owner 3 with the counter at 0 gives 3 * 1048576 + 1 = 3145729.
    /// </summary>
    private static long NextId() => (ImmediateGui.CurrentOwner << 20) + ++ImmediateGui.ControlCounter;
}

/// <summary>
/// Immediate-mode controls placed by automatic layout, inside areas (<see cref="BeginArea"/>, or
/// the whole window) and nested vertical and horizontal groups. <see cref="Space"/> adds fixed
/// room along the group, <see cref="FlexibleSpace"/> shares the room left over; controls take
/// their text's size unless given <see cref="Width"/> or <see cref="Height"/>, and stretch across
/// a vertical group.
/// </summary>
public static class GUILayout
{
    private static readonly PerWorld<LayoutState> Layout = new();

    /// <summary>
    /// Entries in the order of the calls that made them; the event run reads them back by index
    /// through the cursor.
    /// </summary>
    private static List<Entry> Flat => Layout.Value.Flat;

    private static Stack<Group> Open => Layout.Value.Open;

    /// <summary>
    /// Groups laid out independently of each other: the window group from BeginPass at index 0,
    /// then each area.
    /// </summary>
    private static List<Group> Roots => Layout.Value.Roots;

    private static ref int cursor => ref Layout.Value.Cursor;

    public static GUILayoutOption Width(float width) => new(true, width);

    public static GUILayoutOption Height(float height) => new(false, height);

    public static void BeginArea(Rect screenRect)
    {
        if (ImmediateGui.Layouting)
        {
            // An area is a root, not a child of the open group, so it takes no room there. Its
            // entry goes into Flat only to match the Take of the event run; without it, later
            // controls would get their neighbour's rectangle.
            var g = new Group(false) { Area = screenRect };
            Roots.Add(g);
            Flat.Add(new Entry { Group = g });
            Open.Push(g);
        }
        else
        {
            Take();
        }
    }

    public static void EndArea() => End();

    public static void BeginHorizontal(params GUILayoutOption[] options) => Begin(true, options);

    public static void EndHorizontal() => End();

    public static void BeginVertical(params GUILayoutOption[] options) => Begin(false, options);

    public static void EndVertical() => End();

    public static void Space(float pixels)
    {
        if (ImmediateGui.Layouting)
        {
            var horizontal = Current.Horizontal;
            // The pixels go along the enclosing group and the other side is zero. Marking the
            // width as fixed keeps Arrange from stretching the space across a vertical group.
            Add(new Entry { W = horizontal ? pixels : 0f, H = horizontal ? 0f : pixels, FixedW = true, FixedH = true });
        }
        else
        {
            Take();
        }
    }

    public static void FlexibleSpace()
    {
        if (ImmediateGui.Layouting)
        {
            Add(new Entry { Flexible = true });
        }
        else
        {
            Take();
        }
    }

    public static bool Button(string text, params GUILayoutOption[] options) => Button(text, GUI.skin.button, options);

    public static bool Button(string text, GUIStyle style, params GUILayoutOption[] options) =>
        GUI.Button(Place(style.CalcSize(text), options), text, style);

    public static void Label(string text, params GUILayoutOption[] options) => Label(text, GUI.skin.label, options);

    public static void Label(string text, GUIStyle style, params GUILayoutOption[] options) =>
        GUI.Label(Place(style.CalcSize(text), options), text, style);

    public static void Box(string text, params GUILayoutOption[] options) =>
        GUI.Box(Place(GUI.skin.box.CalcSize(text), options), text);

    public static float HorizontalSlider(float value, float leftValue, float rightValue, params GUILayoutOption[] options) =>
        GUI.HorizontalSlider(Place(new Vector2(100f, 18f), options), value, leftValue, rightValue);

    /// <summary>
    /// Opens a window-sized group at the bottom of the stack, so controls placed outside an area
    /// have a group to join.
    /// </summary>
    internal static void BeginPass(long owner)
    {
        _ = owner;
        Flat.Clear();
        Roots.Clear();
        Open.Clear();
        var screen = new Group(false) { Area = new Rect(0f, 0f, Screen.Width, Screen.Height) };
        Roots.Add(screen);
        Open.Push(screen);
        cursor = 0;
    }

    /// <summary>
    /// Runs between the two runs. Sizes are measured from the innermost groups outward first,
    /// because Arrange needs them to place entries from the outside in.
    /// </summary>
    internal static void ComputeLayout()
    {
        foreach (var root in Roots)
        {
            Measure(root);
            Arrange(root, root.Area);
        }
    }

    internal static void BeginEvents() => cursor = 0;

    internal static void EndPass()
    {
        Flat.Clear();
        Roots.Clear();
        Open.Clear();
    }

    private static Group Current => Open.Count > 0 ? Open.Peek() : Roots[0];

    // One world's layout pass.
    private sealed class LayoutState
    {
        internal readonly List<Entry> Flat = [];
        internal readonly Stack<Group> Open = [];
        internal readonly List<Group> Roots = [];
        internal int Cursor;
    }

    private static void Begin(bool horizontal, GUILayoutOption[] options)
    {
        if (!ImmediateGui.Layouting)
        {
            Take();
            return;
        }

        var g = new Group(horizontal);
        var e = new Entry { Group = g };
        Apply(e, options);
        // Added before the push, while the enclosing group is still current; the other way round
        // the group would contain itself and Measure would never end.
        Add(e);
        Open.Push(g);
    }

    private static void End()
    {
        // The last group stays open, so a surplus End call is ignored rather than closing the
        // window group.
        if (ImmediateGui.Layouting && Open.Count > 1)
        {
            Open.Pop();
        }
    }

    /// <summary>
    /// In the layout run the returned rectangle is still empty, since Arrange has not run. In the
    /// event run the size and options are ignored and the recorded entry decides.
    /// </summary>
    private static Rect Place(Vector2 natural, GUILayoutOption[] options)
    {
        if (!ImmediateGui.Layouting)
        {
            return Take();
        }

        var e = new Entry { W = natural.X, H = natural.Y };
        Apply(e, options);
        Add(e);
        return e.Result;
    }

    /// <summary>
    /// When two options set the same side, the later one wins.
    /// </summary>
    private static void Apply(Entry e, GUILayoutOption[] options)
    {
        foreach (var o in options ?? [])
        {
            if (o.IsWidth)
            {
                e.W = o.Value;
                e.FixedW = true;
            }
            else
            {
                e.H = o.Value;
                e.FixedH = true;
            }
        }
    }

    /// <summary>
    /// Both lists hold the same object: Arrange writes Result through the group, and Take reads it
    /// through Flat.
    /// </summary>
    private static void Add(Entry e)
    {
        Current.Entries.Add(e);
        Flat.Add(e);
    }

    // The event run walks the same calls in the same order; a run that calls fewer or more gets empty rectangles.
    private static Rect Take() => cursor < Flat.Count ? Flat[cursor++].Result : default;

    /// <summary>
    /// Sums sizes along the group and takes the largest across it: a row of 40x18 and 60x20
    /// measures 100x20. A nested group's size is stored in its entry for Arrange, except on a side
    /// fixed by an option.
    /// </summary>
    private static Vector2 Measure(Group g)
    {
        float main = 0f, cross = 0f;
        foreach (var e in g.Entries)
        {
            if (e.Group is { } child)
            {
                var s = Measure(child);
                e.W = e.FixedW ? e.W : s.X;
                e.H = e.FixedH ? e.H : s.Y;
            }

            main += g.Horizontal ? e.W : e.H;
            cross = MathF.Max(cross, g.Horizontal ? e.H : e.W);
        }

        return g.Horizontal ? new Vector2(main, cross) : new Vector2(cross, main);
    }

    private static void Arrange(Group g, Rect r)
    {
        var natural = g.Entries.Sum(e => g.Horizontal ? e.W : e.H);
        var flexible = g.Entries.Count(e => e.Flexible);
        // A 300 wide row holding 40 and 60 has 200 left, so two flexible spaces get 100 each. When
        // the content is larger than the room, extra is 0 and entries run past the edge without
        // shrinking.
        var extra = MathF.Max(0f, (g.Horizontal ? r.Width : r.Height) - natural);
        var share = flexible > 0 ? extra / flexible : 0f;
        var at = g.Horizontal ? r.X : r.Y;
        foreach (var e in g.Entries)
        {
            var along = e.Flexible ? share : g.Horizontal ? e.W : e.H;
            // Controls without a set width fill a vertical group, while controls in a row keep
            // their own height. Nested groups start from the full size across.
            var across = e.Group is not null || (!g.Horizontal && !e.FixedW) ? (g.Horizontal ? r.Height : r.Width) : g.Horizontal ? e.H : e.W;
            // A Height option on a group inside a row overrides the stretch to the row's height.
            if (g.Horizontal && e.Group is not null && e.FixedH)
            {
                across = e.H;
            }

            e.Result = g.Horizontal ? new Rect(at, r.Y, along, across) : new Rect(r.X, at, across, along);
            if (e.Group is { } child)
            {
                Arrange(child, e.Result);
            }

            at += along;
        }
    }

    private sealed class Group(bool horizontal)
    {
        public bool Horizontal { get; } = horizontal;

        /// <summary>
        /// Set for root groups only; a nested group is arranged in its entry's Result.
        /// </summary>
        public Rect Area;

        public List<Entry> Entries { get; } = [];
    }

    private sealed class Entry
    {
        public float W;
        public float H;
        public bool FixedW;
        public bool FixedH;
        public bool Flexible;
        public Group? Group;
        /// <summary>
        /// Empty until Arrange fills it in.
        /// </summary>
        public Rect Result;
    }
}
