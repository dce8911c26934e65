/*
 * Drives the immediate GUI with a HeadlessHost and a scripted pointer. Host must run first, as it
 * sets the screen size and installs the pointer source; each Frame then stores a pointer state and
 * steps the host, which runs the components' OnGUI. The tests read the outcome from the
 * components' fields or from ImmediateGui.DrawCommands.
 */
namespace Platform.Tests.Gui;

/// <summary>A debug panel like the battle's: a row of toggle buttons, a centred label and a slider.</summary>
public sealed class PanelProbe : MonoBehaviour
{
    public bool Paused;
    /// <summary>
    /// Stays -1 until a skill button is clicked, then holds that button's index, 0 to 2.
    /// </summary>
    public int Skill = -1;
    public float Speed = 1f;

    private void OnGUI()
    {
        GUILayout.BeginVertical();
        GUILayout.Space(200);
        GUILayout.BeginHorizontal();
        GUILayout.Space(300);
        for (var i = 0; i < 3; i++)
        {
            if (GUILayout.Button("skill" + (i + 1), GUILayout.Width(100), GUILayout.Height(60)))
            {
                Skill = i;
            }
        }

        GUILayout.EndHorizontal();
        GUILayout.BeginHorizontal();
        // This space and the one after the label share the leftover width equally, which puts the
        // label's middle at 640 on a screen 1280 wide.
        GUILayout.FlexibleSpace();
        GUILayout.Label("centred", new GUIStyle { normal = { textColor = Color.Yellow, background = Color.Black } });
        GUILayout.FlexibleSpace();
        GUILayout.EndHorizontal();
        GUILayout.EndVertical();

        // The caption is chosen before the click is known, so the new text shows only in a later
        // run.
        if (GUI.Button(new Rect(10, 10, 80, 30), Paused ? "resum" : "pause"))
        {
            Paused = !Paused;
        }

        // The returned value has to be stored and passed in again next time, or a drag would be
        // lost.
        Speed = GUI.HorizontalSlider(new Rect(10, 50, 200, 20), Speed, 0f, 2f);
    }
}

/// <summary>Counts its OnGUI runs; a private OnGUI that a derived class inherits.</summary>
public class GuiCounter : MonoBehaviour
{
    public int Runs;

    private void OnGUI() => Runs++;
}

public sealed class DerivedGuiCounter : GuiCounter
{
}

public sealed class FailingGui : MonoBehaviour
{
    private void OnGUI() => throw new InvalidOperationException("gui broke");
}

public sealed class ImmediateGuiTests
{
    private static GuiPointer pointer;

    private static HeadlessHost Host()
    {
        // Comes before the screen size is set: a new host starts a fresh world, and the size
        // belongs to the world.
        var host = new HeadlessHost();
        (Screen.Width, Screen.Height) = (1280, 720);
        ImmediateGui.PointerSource = () => pointer;
        pointer = default;
        return host;
    }

    /// <summary>
    /// A click takes two calls: one with down and held, then one with up. With no flags the pointer
    /// only hovers.
    /// </summary>
    private static void Frame(HeadlessHost host, float x, float y, bool down = false, bool held = false, bool up = false)
    {
        pointer = new GuiPointer(new Vector2(x, y), down, held, up);
        host.Step();
    }

    [Fact]
    public void ButtonsAnswerTrueOnReleaseOverThePressedButtonOnly()
    {
        var host = Host();
        var panel = new GameObject("gui").AddComponent<PanelProbe>();

        Frame(host, 20, 20, down: true, held: true);
        Assert.False(panel.Paused);
        Frame(host, 20, 20, up: true);
        Assert.True(panel.Paused);
        // One more frame, because the caption drawn during the click was picked while Paused was
        // still false.
        Frame(host, 20, 20);
        Assert.Contains(ImmediateGui.DrawCommands, c => c.Text == "resum");

        // Pressed elsewhere and released over the button: no click; pressed on it and released off it: none either.
        Frame(host, 500, 500, down: true, held: true);
        Frame(host, 20, 20, up: true);
        Frame(host, 20, 20, down: true, held: true);
        Frame(host, 500, 500, up: true);
        Assert.True(panel.Paused);

        // The second skill button sits after a space of 300 and one button of 100, below a space of 200.
        Assert.Equal(new Rect(400, 200, 100, 60), ButtonRect(1));
        // (450, 230) is the middle of the rectangle that starts at (400, 200) and measures 100 by
        // 60.
        Frame(host, 450, 230, down: true, held: true);
        Frame(host, 450, 230, up: true);
        Assert.Equal(1, panel.Skill);
    }

    [Fact]
    public void FlexibleSpaceCentresTheLabelAndTheSliderFollowsADrag()
    {
        var host = Host();
        var panel = new GameObject("gui").AddComponent<PanelProbe>();
        Frame(host, 0, 0);
        var label = ImmediateGui.DrawCommands.Single(c => c.Text == "centred");
        Assert.Equal(640f, label.Rect.X + (label.Rect.Width / 2f), 1);
        Assert.Equal(Color.Yellow, label.Color);
        Assert.Contains(ImmediateGui.DrawCommands, c => c.Text is null && c.Rect == label.Rect && c.Color == Color.Black);

        // The slider starts at x 10, is 200 wide and runs from 0 to 2, so a drag to x 160 gives
        // (160 - 10) / 200 * 2 = 1.5.
        Frame(host, 60, 60, down: true, held: true);
        Frame(host, 160, 60, held: true);
        Frame(host, 160, 60, up: true);
        Assert.Equal(1.5f, panel.Speed, 2);

        // Switched off, the panel draws nothing.
        panel.Enabled = false;
        Frame(host, 0, 0);
        Assert.Empty(ImmediateGui.DrawCommands);
    }

    [Fact]
    public void OnGuiRunsTwicePerFrameAlsoWhenInheritedAndAFailureIsLoggedWithoutStoppingTheRest()
    {
        var host = Host();
        var go = new GameObject("gui");
        // Throws in each of its runs, while the counter on the same object must still get all of
        // its own.
        go.AddComponent<FailingGui>();
        var derived = go.AddComponent<DerivedGuiCounter>();
        var off = go.AddComponent<GuiCounter>();
        off.Enabled = false;
        using var capture = new LogCapture();

        Frame(host, 0, 0);
        Frame(host, 0, 0);

        // The layout run and the event run of each frame; a switched-off component gets neither.
        Assert.Equal((4, 0), (derived.Runs, off.Runs));
        Assert.True(capture.Contains("FailingGui.OnGUI: System.InvalidOperationException: gui broke", LogLevel.Error));
    }

    /// <summary>
    /// Finds a skill button by its background, a command without text. The size of 100 by 60 leaves
    /// out the pause button, which is 80 by 30, and index counts in drawing order from 0.
    /// </summary>
    private static Rect ButtonRect(int index) =>
        ImmediateGui.DrawCommands.Where(c => c.Text is null && c.Rect.Width == 100 && c.Rect.Height == 60).Select(c => c.Rect).ElementAt(index);
}
