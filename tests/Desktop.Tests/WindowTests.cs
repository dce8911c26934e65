using System.Diagnostics;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>Runs the real game executable in a window (under a virtual display when there is none).</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("game-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string Exe => Path.Combine(AppContext.BaseDirectory, "Game");

    private static (int Code, string Output) Run(IEnumerable<string> args, string? display = null, bool forceDisplay = false)
    {
        var useXvfb = !forceDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(useXvfb ? "xvfb-run" : Exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (useXvfb)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x800x24", Exe })
            {
                psi.ArgumentList.Add(a);
            }
        }

        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        if (forceDisplay)
        {
            psi.Environment["DISPLAY"] = display ?? string.Empty;
        }

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit");
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public unsafe void RunsTheGivenFramesAndSavesANonBlankScreenshot()
    {
        var png = Path.Combine(dir, "shots", "out.png");
        var (code, output) = Run(["--frames", "30", "--screenshot", png, "--data", Path.Combine(dir, "data")]);

        Assert.True(code == 0, output);
        Assert.True(File.Exists(png), output);
        var header = File.ReadAllBytes(png).Take(8).ToArray();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, header);

        var image = Raylib.LoadImage(png);
        try
        {
            Assert.True(image.Width >= 320 && image.Height >= 200, $"{image.Width}x{image.Height}");
            var colors = Raylib.LoadImageColors(image);
            var counts = new Dictionary<int, int>();
            var total = image.Width * image.Height;
            for (var i = 0; i < total; i++)
            {
                var c = colors[i];
                var key = (c.R << 16) | (c.G << 8) | c.B;
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }

            Raylib.UnloadImageColors(colors);

            // The clear colour fills most of the frame and the frame-rate read-out stands out from it.
            var background = counts.MaxBy(kv => kv.Value);
            Assert.NotEqual(0, background.Key);
            Assert.True(background.Value > total / 2);
            Assert.True(counts.Count >= 2, "the frame holds only one colour");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":987", "cannot be opened")]
    public void FailsClearlyWithoutADisplay(string display, string message)
    {
        var (code, output) = Run(["--frames", "1"], display, forceDisplay: true);
        Assert.Equal(3, code);
        Assert.Contains(message, output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--screenshot")]
    [InlineData("--bogus")]
    public void RefusesBadOptions(params string[] args)
    {
        var (code, output) = Run(args, ":0", forceDisplay: true);
        Assert.Equal(2, code);
        Assert.Contains("usage:", output, StringComparison.Ordinal);
    }
}
