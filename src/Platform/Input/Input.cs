using System.Text;

namespace Platform;

/// <summary>
/// The pointer and keyboard state of the current frame. A host writes it (the desktop host
/// from the window, tests synthetically) before stepping a frame and calls <see cref="EndFrame"/>
/// after it; "down" and "up" are the changes against the previous frame. Screen positions are
/// pixels with the origin at the bottom-left corner and y up. Main thread only.
/// </summary>
public static class Input
{
    private const int ButtonCount = 3;

    // Each world has its own input: a host's world starts with nothing pressed.
    private static readonly PerWorld<State> Now = new();

    private static bool[] Buttons => Now.Value.Buttons;

    private static bool[] PreviousButtons => Now.Value.PreviousButtons;

    private static HashSet<KeyCode> Keys => Now.Value.Keys;

    private static HashSet<KeyCode> PreviousKeys => Now.Value.PreviousKeys;

    private static StringBuilder Text => Now.Value.Text;

    /// <summary>The pointer in screen pixels (bottom-left origin).</summary>
    public static Vector2 MousePosition { get => Now.Value.MousePosition; private set => Now.Value.MousePosition = value; }

    /// <summary>The wheel movement of this frame (positive away from the user).</summary>
    public static float MouseScrollDelta { get => Now.Value.MouseScrollDelta; private set => Now.Value.MouseScrollDelta = value; }

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => Text.ToString();

    public static bool AnyKeyDown => Keys.Any(k => !PreviousKeys.Contains(k)) || Enumerable.Range(0, ButtonCount).Any(GetMouseButtonDown);

    public static bool GetMouseButton(int button) => Valid(button) && Buttons[button];

    public static bool GetMouseButtonDown(int button) => Valid(button) && Buttons[button] && !PreviousButtons[button];

    public static bool GetMouseButtonUp(int button) => Valid(button) && !Buttons[button] && PreviousButtons[button];

    public static bool GetKey(KeyCode key) => Keys.Contains(key);

    public static bool GetKeyDown(KeyCode key) => Keys.Contains(key) && !PreviousKeys.Contains(key);

    public static bool GetKeyUp(KeyCode key) => !Keys.Contains(key) && PreviousKeys.Contains(key);

    /// <summary>Keys that went down this frame, in ascending key order.</summary>
    public static KeyCode[] KeysDown() => Keys.Where(k => !PreviousKeys.Contains(k)).Order().ToArray();

    // ---- feeding (hosts and tests) -------------------------------------------------------

    public static void SetMousePosition(Vector2 screenPosition) => MousePosition = screenPosition;

    public static void SetMouseButton(int button, bool pressed)
    {
        if (Valid(button))
        {
            Buttons[button] = pressed;
        }
    }

    public static void AddScroll(float delta) => MouseScrollDelta += delta;

    public static void SetKey(KeyCode key, bool pressed)
    {
        if (pressed)
        {
            Keys.Add(key);
        }
        else
        {
            Keys.Remove(key);
        }
    }

    public static void AddText(string typed) => Text.Append(typed);

    /// <summary>Closes the frame: the current state becomes the previous one; wheel and text are cleared.</summary>
    public static void EndFrame()
    {
        Array.Copy(Buttons, PreviousButtons, ButtonCount);
        PreviousKeys.Clear();
        PreviousKeys.UnionWith(Keys);
        MouseScrollDelta = 0f;
        Text.Clear();
    }

    /// <summary>Everything released, pointer at the origin.</summary>
    public static void Reset()
    {
        Array.Clear(Buttons);
        Array.Clear(PreviousButtons);
        Keys.Clear();
        PreviousKeys.Clear();
        Text.Clear();
        MouseScrollDelta = 0f;
        MousePosition = Vector2.Zero;
    }

    private static bool Valid(int button) => button is >= 0 and < ButtonCount;

    private sealed class State
    {
        internal readonly bool[] Buttons = new bool[ButtonCount];
        internal readonly bool[] PreviousButtons = new bool[ButtonCount];
        internal readonly HashSet<KeyCode> Keys = [];
        internal readonly HashSet<KeyCode> PreviousKeys = [];
        internal readonly StringBuilder Text = new();
        internal Vector2 MousePosition;
        internal float MouseScrollDelta;
    }
}
