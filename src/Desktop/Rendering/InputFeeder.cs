/*
 * Turns Raylib's polled window state into calls on Input. Feed reads the mouse first, then goes
 * through a key table built once when the type is initialised, and last drains the queue of typed
 * characters. Keys and text travel separately: SetKey reports whether a key is held, AddText what
 * was typed.
 */
using Platform;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Copies the window's mouse and keyboard into <see cref="Input"/> before each frame.</summary>
internal static class InputFeeder
{
    private static readonly (KeyboardKey Raylib, KeyCode Code)[] Keys = BuildKeys();

    public static void Feed()
    {
        var m = Raylib.GetMousePosition();
        // Raylib counts from the top; the input state from the bottom.
        Input.SetMousePosition(new Platform.Vector2(m.X, Raylib.GetScreenHeight() - m.Y));
        Input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            Input.AddScroll(wheel);
        }

        // Released keys are sent as well as held ones, so Input gets a fresh value for the whole
        // table on each call.
        foreach (var (key, code) in Keys)
        {
            Input.SetKey(code, Raylib.IsKeyDown(key));
        }

        // Raylib queues typed characters and returns 0 once the queue is empty, so the loop picks
        // up several typed within one frame.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // char.ConvertFromUtf32 throws for surrogates (0xD800 to 0xDFFF) and for values above
            // 0x10FFFF. Code points above 0xFFFF come out as two chars.
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                Input.AddText(char.ConvertFromUtf32(c));
            }
        }
    }

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.RightShift, KeyCode.RightShift), (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightControl, KeyCode.RightControl), (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
        };
        // This and the loops below rely on both enums numbering their keys in sequence: i = 2
        // pairs the two C keys.
        for (var i = 0; i < 26; i++)
        {
            list.Add((KeyboardKey.A + i, KeyCode.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            list.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        }

        return list.ToArray();
    }
}
