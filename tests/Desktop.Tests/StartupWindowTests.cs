using System.Diagnostics;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>
/// The whole start-up as a player gets it: ./run.sh starts the local servers and the game,
/// which unpacks, updates, preloads, boots Lua and shows the main script's first screen.
/// </summary>
public sealed class StartupWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("game-startup-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "run.sh")) && Directory.Exists(Path.Combine(d.FullName, "content")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("run.sh not found above the test folder");
    }

    private static (int Code, string Output) RunScript(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RepoRoot() };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(240_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("run.sh did not end");
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public unsafe void RunShowsTheFirstScreenAfterStartUp()
    {
        var png = Path.Combine(dir, "first.png");
        var (code, output) = RunScript(["run.sh", "--data", Path.Combine(dir, "data"), "--frames", "600", "--screenshot", png]);
        Assert.True(code == 0, output);
        Assert.Contains("main script: platform Android", output, StringComparison.Ordinal);
        Assert.Contains("path==Wesk/Lua/Game/FirstScreen.txt", output, StringComparison.Ordinal);

        var image = Raylib.LoadImage(png);
        try
        {
            var colors = Raylib.LoadImageColors(image);
            try
            {
                Color At(int x, int y) => colors[(y * image.Width) + x];
                int Count(int x0, int y0, int x1, int y1, Func<Color, bool> match)
                {
                    var n = 0;
                    for (var y = y0; y < y1; y++)
                    {
                        for (var x = x0; x < x1; x++)
                        {
                            n += match(At(x, y)) ? 1 : 0;
                        }
                    }

                    return n;
                }

                static bool Near(Color c, int r, int g, int b) => Math.Abs(c.R - r) <= 6 && Math.Abs(c.G - g) <= 6 && Math.Abs(c.B - b) <= 6;

                Assert.Equal((1280, 720), (image.Width, image.Height));
                Assert.True(Near(At(640, 320), 28, 42, 72), $"background {At(640, 320)}");
                Assert.True(Near(At(540, 470), 0, 0, 255), $"button {At(540, 470)}");
                Assert.True(Near(At(212, 450), 255, 0, 0), $"badge {At(212, 450)}");
                var grey = At(1067, 450);
                Assert.True(Math.Abs(grey.R - grey.G) <= 4 && Math.Abs(grey.G - grey.B) <= 4 && grey.R is > 40 and < 140, $"greyed badge {grey}");
                Assert.True(Near(At(500, 585), 255, 0, 0), $"slider fill {At(500, 585)}");

                // The tagged word of the welcome line is yellow; the debug list's opening line is yellow too.
                var welcome = Count(500, 195, 575, 240, c => c.R > 220 && c.G > 170 && c.B < 90);
                Assert.True(welcome > 150, $"yellow welcome pixels: {welcome}");
                var debug = Count(0, 680, 320, 715, c => c.R > 220 && c.G > 220 && c.B < 70);
                Assert.True(debug > 150, $"debug list pixels: {debug}");
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
