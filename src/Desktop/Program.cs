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
/// by default; "ui-sample" is a code-built sample screen).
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

        // Scene templates name the game's components; make them known before any scene loads.
        ComponentRegistry.RegisterAssembly(typeof(S1).Assembly);
        try
        {
            options = Options.Parse(Application.ApplyCommandLine(args));
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Game: " + e.Message);
            Console.Error.WriteLine("usage: Game [--frames N] [--screenshot FILE] [--data DIR] [--scene NAME]");
            return 2;
        }

        if (!Display.CanOpen(out var why))
        {
            Console.Error.WriteLine("Game: cannot open a window: " + why);
            return 3;
        }

        return new Host(options).Run();
    }
}

internal sealed record Options(int? Frames, string? Screenshot, string? Scene = null)
{
    public static Options Parse(IReadOnlyList<string> args)
    {
        int? frames = null;
        string? screenshot = null;
        string? scene = null;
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
                default:
                    throw new ArgumentException($"unknown option '{args[i]}'.");
            }
        }

        return new Options(frames, screenshot, scene ?? Program.DefaultScene);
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

internal sealed class Host(Options options)
{
    private int appliedFrameRate;

    public int Run()
    {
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
        var status = 0;
        var renderer = new Desktop.Rendering.UiRenderer();
        try
        {
            if (options.Scene is { } scene && SceneManager.CanLoad(scene))
            {
                SceneManager.LoadScene(scene);
            }
            else if (options.Scene is { } missing)
            {
                Console.Error.WriteLine("Game: the scene \"" + missing + "\" is not in the built-in resources.");
            }

            var frame = 0;
            while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
            {
                ApplyFrameRate();
                Screen.Width = Raylib.GetScreenWidth();
                Screen.Height = Raylib.GetScreenHeight();
                Desktop.Rendering.InputFeeder.Feed();
                EngineLoop.Step(frame == 0 ? 0f : Raylib.GetFrameTime());
                AudioSystem.Update();
                Input.EndFrame();
                frame++;
                var last = options.Frames is { } limit && frame >= limit;
                Draw(renderer, last ? options.Screenshot : null);
                if (last)
                {
                    break;
                }
            }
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
