using System.Globalization;
using Platform;
using Platform.Ui;

namespace Desktop;

/// <summary>
/// A scripted player for window tests and demonstrations (--input FILE): instead of the
/// window's mouse, each frame's pointer comes from the script's steps, one after another, so
/// a run walks through the screens the way a player would and saves a screenshot where the
/// script says. Steps, one a line ("#" starts a comment):
/// <c>wait NAME</c> (until an active object of that name exists), <c>frames N</c> (let N
/// frames pass), <c>click NAME</c> (move to the object's centre, press, release),
/// <c>drag NAME DX</c> (press on it, move DX pixels to the right over some frames, release),
/// <c>log TEXT</c> (until a line of the engine log or the debug list holding TEXT has come
/// after the line the previous <c>log</c> step found: the awaited lines are taken in order),
/// <c>clickuntil NAME TEXT</c> (click the object, again every <see cref="RetryFrames"/> frames,
/// until a line holding TEXT comes, as <c>log</c> takes lines: a press the game may refuse for a
/// moment), <c>shot FILE</c> (save the frame drawn now), <c>quit</c>. A wait gives up after
/// <see cref="WaitLimit"/> frames, says so and ends the run.
/// </summary>
internal sealed class InputScript : IDisposable
{
    public const int WaitLimit = 3600;

    public const int RetryFrames = 30;

    private readonly List<string[]> steps;
    private readonly Queue<(Vector2 Position, bool Down)> pointer = new();
    private int index;
    private int waited;
    private int framesLeft = -1;
    private Vector2 last = new(-1f, -1f);

    // Every line heard since the script started (the log may write from other threads), and
    // how many of them the log steps have passed.
    private readonly List<string> lines = new();
    private readonly LineWatch watch;
    private int linesPassed;

    private InputScript(List<string[]> steps)
    {
        this.steps = steps;
        watch = new LineWatch(line =>
        {
            lock (lines)
            {
                lines.Add(line);
            }
        });
    }

    /// <summary>A screenshot the current frame must save, if any.</summary>
    public string? PendingShot { get; private set; }

    public bool Finished { get; private set; }

    public static InputScript Load(string path)
    {
        var steps = new List<string[]>();
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.Split('#')[0].Trim();
            if (line.StartsWith("log ", StringComparison.Ordinal))
            {
                // The awaited text is the rest of the line, spaces and all.
                steps.Add(["log", line[4..].Trim()]);
            }
            else if (line.StartsWith("clickuntil ", StringComparison.Ordinal) && line[11..].Trim().Split(' ', 2) is [var name, var text])
            {
                steps.Add(["clickuntil", name, text.Trim()]);
            }
            else if (line.Length > 0)
            {
                steps.Add(line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries));
            }
        }

        return new InputScript(steps);
    }

    public void Dispose() => watch.Dispose();

    /// <summary>Runs the steps due this frame and sets the pointer for it.</summary>
    public void Feed()
    {
        PendingShot = null;
        while (!Finished && pointer.Count == 0 && framesLeft <= 0)
        {
            if (!RunStep())
            {
                break;
            }
        }

        if (framesLeft > 0)
        {
            framesLeft--;
        }

        if (pointer.Count > 0)
        {
            var (position, down) = pointer.Dequeue();
            last = position;
            Input.SetMousePosition(position);
            Input.SetMouseButton(0, down);
        }
        else if (last.X >= 0f)
        {
            Input.SetMousePosition(last);
            Input.SetMouseButton(0, false);
        }
    }

    // One step; false when it has to wait for a later frame.
    private bool RunStep()
    {
        if (index >= steps.Count)
        {
            Finished = true;
            return false;
        }

        var step = steps[index];
        var arguments = step[0] switch { "wait" or "frames" or "click" or "shot" or "log" => 1, "drag" or "clickuntil" => 2, _ => 0 };
        if (step.Length <= arguments || (step[0] == "drag" && !float.TryParse(step[2], NumberStyles.Float, CultureInfo.InvariantCulture, out _)))
        {
            Console.WriteLine("input: bad step: " + string.Join(' ', step));
            Finished = true;
            return false;
        }

        switch (step[0])
        {
            case "wait":
                if (Live(step[1]) is null)
                {
                    if (++waited > WaitLimit)
                    {
                        Console.WriteLine("input: gave up waiting for " + step[1]);
                        Finished = true;
                    }

                    return false;
                }

                Console.WriteLine("input: found " + step[1]);
                waited = 0;
                break;
            case "log":
                if (Heard(step[1]) is not { } heard)
                {
                    if (++waited > WaitLimit)
                    {
                        Console.WriteLine("input: gave up waiting for the line " + step[1]);
                        Finished = true;
                    }

                    return false;
                }

                Console.WriteLine("input: heard " + heard);
                waited = 0;
                break;
            case "clickuntil":
                if (Heard(step[2]) is { } answer)
                {
                    Console.WriteLine("input: heard " + answer);
                    waited = 0;
                    break;
                }

                if (waited++ > WaitLimit)
                {
                    Console.WriteLine("input: gave up waiting for the line " + step[2]);
                    Finished = true;
                }
                else if ((waited - 1) % RetryFrames == 0 && ScreenPointOf(step[1]) is { } press)
                {
                    Click(step[1], press);
                }

                return false;
            case "frames" when step.Length > 1 && int.TryParse(step[1], NumberStyles.None, CultureInfo.InvariantCulture, out var frames):
                framesLeft = frames;
                index++;
                return false;
            case "frames":
                Console.WriteLine("input: bad step: " + string.Join(' ', step));
                Finished = true;
                return false;
            case "click" when ScreenPointOf(step[1]) is { } at:
                Click(step[1], at);
                break;
            case "drag" when ScreenPointOf(step[1]) is { } from:
                var dx = float.Parse(step[2], NumberStyles.Float, CultureInfo.InvariantCulture);
                pointer.Enqueue((from, false));
                pointer.Enqueue((from, true));
                for (var i = 1; i <= 10; i++)
                {
                    pointer.Enqueue((new Vector2(from.X + (dx * i / 10f), from.Y), true));
                }

                pointer.Enqueue((new Vector2(from.X + dx, from.Y), false));
                Console.WriteLine("input: drag " + step[1] + " by " + Format(new Vector2(dx, 0f)));
                break;
            case "click" or "drag":
                Console.WriteLine("input: no " + step[1] + " to press on");
                Finished = true;
                return false;
            case "shot":
                PendingShot = Path.GetFullPath(step[1]);
                index++;
                return false;
            case "quit":
                Finished = true;
                return false;
            default:
                Console.WriteLine("input: unknown step " + step[0]);
                break;
        }

        index++;
        return true;
    }

    // Move there, press, release.
    private void Click(string name, Vector2 at)
    {
        pointer.Enqueue((at, false));
        pointer.Enqueue((at, true));
        pointer.Enqueue((at, false));
        Console.WriteLine("input: click " + name + " at " + Format(at));
    }

    // The first line holding text after those passed (which then passes it), or null.
    private string? Heard(string text)
    {
        lock (lines)
        {
            for (var i = linesPassed; i < lines.Count; i++)
            {
                if (lines[i].Contains(text, StringComparison.Ordinal))
                {
                    linesPassed = i + 1;
                    return lines[i];
                }
            }

            return null;
        }
    }

    private static GameObject? Live(string name) => GameObject.Find(name) is { ActiveInHierarchy: true } go ? go : null;

    /// <summary>Where on the window (pixels from the bottom left) an object shows: a widget's centre, or a collider's centre through the camera that draws it.</summary>
    private static Vector2? ScreenPointOf(string name)
    {
        if (Live(name) is not { } go)
        {
            return null;
        }

        if (go.GetComponent<UIWidget>() is { } widget)
        {
            var r = widget.rootRect;
            var centre = new Vector2((r.XMin + r.XMax) * 0.5f, (r.YMin + r.YMax) * 0.5f);
            return widget.root is { } root ? root.UiToScreen(centre) : new Vector2(centre.X + (Screen.Width * 0.5f), centre.Y + (Screen.Height * 0.5f));
        }

        var world = go.Transform.Position;
        if (go.GetComponent<BoxCollider>() is { } box)
        {
            world = go.Transform.TransformPoint(box.center);
        }

        foreach (var camera in Camera.AllCameras.Reverse())
        {
            if (camera.UiRoot is null && LayerMask.Contains(camera.CullingMask, go.Layer))
            {
                var p = camera.WorldToScreenPoint(world);
                return new Vector2(p.X, p.Y);
            }
        }

        return null;
    }

    private static string Format(Vector2 v) => v.X.ToString("0", CultureInfo.InvariantCulture) + "," + v.Y.ToString("0", CultureInfo.InvariantCulture);
}
