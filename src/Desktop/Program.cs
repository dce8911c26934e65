using System.Globalization;
using System.Runtime.InteropServices;
using Platform;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The desktop host: a Raylib window around the same loop the headless host steps. It only
/// feeds the window's input into the input state and draws what the scene says (see
/// <see cref="Desktop.Rendering.UiRenderer"/>) with a frame-rate read-out.
/// Options: --frames N (exit after N frames), --screenshot FILE (save the last frame as PNG),
/// --data DIR (persistent folder), --scene NAME (the scene to start in; "S1", the start-up,
/// by default; "ui-sample" is a code-built sample screen; "battle-sample" the battle art on its
/// stage; "checker" the design-data checker),
/// --check (the checker scene, its pass started as soon as the tables are loaded), --headless (the same loop without a
/// window: no drawing, no sound device, a fixed frame time paced in real time; for tools and tests),
/// --until TEXT (end, with the screenshot, a few frames after a line of the log or the debug list holds TEXT;
/// --frames stays the limit),
/// --input FILE (a scripted player: the pointer comes from the file's steps, see <see cref="InputScript"/>),
/// --frame-time SECONDS (in a window, every frame after the first advances the game by this much
/// instead of the measured frame time, so frame N shows the same moment however slow the machine
/// runs; for screenshots that tests compare).
/// </summary>
public static class Program
{
    public const int DefaultFrameRate = 60;

    /// <summary>The game always starts in the first start-up scene.</summary>
    public const string DefaultScene = "S1";

    public static int Main(string[] args)
    {
        Options options;
        Desktop.Samples.UiSample.Register();
        Desktop.Samples.BattleSample.Register();

        // Scene templates name the game's components; make them known before any scene loads.
        ComponentRegistry.RegisterAssembly(typeof(S1).Assembly);
        try
        {
            options = Options.Parse(Application.ApplyCommandLine(args));
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Game: " + e.Message);
            Console.Error.WriteLine("usage: Game [--frames N] [--screenshot FILE] [--data DIR] [--scene NAME] [--check] [--headless] [--until TEXT] [--input FILE] [--frame-time SECONDS]");
            return 2;
        }

        if (options.Headless)
        {
            return RunHeadless(options);
        }

        if (!Display.CanOpen(out var why))
        {
            Console.Error.WriteLine("Game: cannot open a window: " + why);
            return 3;
        }

        return new WindowHost(options).Run();
    }

    /// <summary>Loads the scene the options name (a missing one is reported and the loop runs on empty).</summary>
    internal static void StartScene(Options options)
    {
        if (options.Scene is { } scene && SceneManager.CanLoad(scene))
        {
            SceneManager.LoadScene(scene);
        }
        else if (options.Scene is { } missing)
        {
            Console.Error.WriteLine("Game: the scene \"" + missing + "\" is not in the built-in resources.");
        }
    }

    private static int RunHeadless(Options options)
    {
        var host = new HeadlessHost(1f / DefaultFrameRate) { Paced = true };
        try
        {
            StartScene(options);
            host.RunFrames(options.Frames);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Game: " + e);
            return 1;
        }

        Console.WriteLine("Game: ran " + host.Frames.ToString(CultureInfo.InvariantCulture) + " frames headless");
        return 0;
    }
}

internal sealed record Options(int? Frames, string? Screenshot, string? Scene = null, bool Headless = false, string? Until = null)
{
    /// <summary>The game time each windowed frame advances by, when fixed; null: the measured frame time.</summary>
    public float? FrameTime { get; init; }

    /// <summary>The scripted player's steps, when given.</summary>
    public string? InputScript { get; init; }

    public static Options Parse(IReadOnlyList<string> args)
    {
        int? frames = null;
        string? screenshot = null;
        string? scene = null;
        var headless = false;
        string? until = null;
        string? input = null;
        float? frameTime = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--frames":
                    if (i + 1 >= args.Count || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        throw new ArgumentException("--frames needs a positive whole number.");
                    }

                    frames = n;
                    break;
                case "--screenshot":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0)
                    {
                        throw new ArgumentException("--screenshot needs a file name.");
                    }

                    screenshot = Path.GetFullPath(args[++i]);
                    break;
                case "--scene":
                    if (i + 1 >= args.Count || !SceneManager.CanLoad(args[i + 1]))
                    {
                        throw new ArgumentException("--scene needs the name of a known scene.");
                    }

                    scene = args[++i];
                    break;
                case "--headless":
                    headless = true;
                    break;
                case "--until":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0)
                    {
                        throw new ArgumentException("--until needs the text of a log line.");
                    }

                    until = args[++i];
                    break;
                case "--input":
                    if (i + 1 >= args.Count || !File.Exists(args[i + 1]))
                    {
                        throw new ArgumentException("--input needs an existing file of steps.");
                    }

                    input = Path.GetFullPath(args[++i]);
                    break;
                case "--frame-time":
                    if (i + 1 >= args.Count || !float.TryParse(args[++i], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var t) || !(t > 0f && t <= 1f))
                    {
                        throw new ArgumentException("--frame-time needs a number of seconds above 0 and at most 1.");
                    }

                    frameTime = t;
                    break;
                case "--check":
                    scene = CheckerBoot.SceneName;
                    CheckerBoot.StartAtOnce = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{args[i]}'.");
            }
        }

        if (headless && (screenshot is not null || until is not null || frameTime is not null))
        {
            throw new ArgumentException("--screenshot, --until and --frame-time need a window (they cannot go with --headless).");
        }

        return new Options(frames, screenshot, scene ?? Program.DefaultScene, headless, until) { InputScript = input, FrameTime = frameTime };
    }
}

/// <summary>Checks for an X display before Raylib tries one: its window start aborts the process when there is none.</summary>
internal static partial class Display
{
    public static bool CanOpen(out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            reason = string.Empty;
            return true;
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "no X display (DISPLAY is not set); run under xvfb-run or from a desktop session.";
            return false;
        }

        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                reason = $"the X display '{name}' cannot be opened.";
                return false;
            }

            _ = XCloseDisplay(display);
        }
        catch (DllNotFoundException)
        {
            reason = "libX11 is not installed.";
            return false;
        }

        reason = string.Empty;
        return true;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

/// <summary>Hears the lines of the engine log and of the on-screen debug list.</summary>
internal sealed class LineWatch : IDisposable
{
    private readonly Action<string> line;
    private readonly IDisposable sink;

    /// <summary>Calls <paramref name="seen"/> for each line holding <paramref name="text"/>.</summary>
    public LineWatch(string text, Action seen)
        : this(line =>
        {
            if (line.Contains(text, StringComparison.Ordinal))
            {
                seen();
            }
        })
    {
    }

    /// <summary>Calls <paramref name="line"/> for every line (possibly from another thread).</summary>
    public LineWatch(Action<string> line)
    {
        this.line = line;
        sink = EngineLog.AddSink(entry => line(entry.Message));
        Platform.Ui.UIDebugList.LineAdded += line;
    }

    public void Dispose()
    {
        sink.Dispose();
        Platform.Ui.UIDebugList.LineAdded -= line;
    }
}

/// <summary>The window host: time from the window's frame clock, input from the window, drawing into it.</summary>
internal sealed class WindowHost(Options options) : EngineHost
{
    // Frames drawn after the awaited line, so what the same step started is on screen.
    private const int SettleFrames = 3;

    // The frame in which the awaited log line came; -1 while it has not.
    private int untilSeenAt = -1;
    private readonly InputScript? script = options.InputScript is { } path ? Desktop.InputScript.Load(path) : null;
    private int appliedFrameRate;
    private bool minimised;
    private Desktop.Rendering.UiRenderer? renderer;

    public int Run()
    {
        // The host's own world: nothing of the start-up's registrations lives in it.
        EngineLoop.Reset();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Screen.Width, Screen.Height, Application.ProductName);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Game: the window could not be created.");
            return 3;
        }

        // The game has no quit key; only the window's close button ends it.
        Raylib.SetExitKey(KeyboardKey.Null);
        using var audio = DesktopAudio.Start();
        using var watch = options.Until is { } until ? new LineWatch(until, () => Interlocked.CompareExchange(ref untilSeenAt, Frames, -1)) : null;
        using var steps = script;
        var status = 0;
        renderer = new Desktop.Rendering.UiRenderer();
        try
        {
            Program.StartScene(options);
            RunFrames(options.Frames);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Game: " + e);
            status = 1;
        }
        finally
        {
            // GPU resources go before the window's context does.
            renderer.Dispose();
            Raylib.CloseWindow();
        }

        return status;
    }

    protected override void FeedInput()
    {
        ApplyFrameRate();

        // A minimised window is the desktop's "app in the background".
        var nowMinimised = Raylib.IsWindowMinimized();
        if (nowMinimised != minimised)
        {
            minimised = nowMinimised;
            EngineLoop.SetApplicationPaused(minimised);
        }

        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        Desktop.Rendering.InputFeeder.Feed();
        script?.Feed();
    }

    // The first frame is the start (no time has passed); then the fixed frame time when given, else the window's measured one.
    protected override float NextFrameTime() => Frames == 0 ? 0f : options.FrameTime ?? Raylib.GetFrameTime();

    protected override void Present()
    {
        Draw(renderer!, script?.PendingShot ?? (IsLastFrame() ? options.Screenshot : null));
    }

    protected override bool ShouldStop() => Raylib.WindowShouldClose() || (options.Until is not null && IsLastFrame()) || script is { Finished: true };

    private bool IsLastFrame()
    {
        var seenAt = Volatile.Read(ref untilSeenAt);
        return (options.Frames is { } limit && Frames >= limit) || (seenAt >= 0 && Frames >= seenAt + SettleFrames);
    }

    private void ApplyFrameRate()
    {
        var target = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : Program.DefaultFrameRate;
        if (target != appliedFrameRate)
        {
            Raylib.SetTargetFPS(target);
            appliedFrameRate = target;
        }
    }

    private static void Draw(Desktop.Rendering.UiRenderer renderer, string? screenshot)
    {
        Raylib.BeginDrawing();
        renderer.Draw();
        Raylib.DrawFPS(10, 10);
        if (screenshot is not null)
        {
            // Drawing is batched until EndDrawing; flush so the read-back holds the whole frame.
            Rlgl.DrawRenderBatchActive();
            SaveScreen(screenshot);
        }

        Raylib.EndDrawing();
    }

    /// <summary>Reads the frame just drawn (before the buffers swap) and writes it as PNG.</summary>
    private static unsafe void SaveScreen(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8)
            {
                data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            }

            if (data is null || size <= 0)
            {
                Console.Error.WriteLine("Game: the screenshot could not be encoded.");
                return;
            }

            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir))
                {
                    Directory.CreateDirectory(dir);
                }

                File.WriteAllBytes(path, new ReadOnlySpan<byte>(data, size).ToArray());
                Console.WriteLine("Screenshot saved: " + path);
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
