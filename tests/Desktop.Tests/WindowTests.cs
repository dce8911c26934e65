using System.Diagnostics;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>Runs the real game executable in a window (under a virtual display when there is none).</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("game-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string Exe => Path.Combine(AppContext.BaseDirectory, "Game");

    /// <summary>The desktop app's own build output (it holds the packed sample content) for the test's configuration.</summary>
    internal static string DesktopExe
    {
        get
        {
            var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            return Path.Combine(RepoPaths.Root, "src", "Desktop", "bin", output.Parent!.Name, output.Name, "Game");
        }
    }

    internal static (int Code, string Output) Run(IEnumerable<string> args, string? display = null, bool forceDisplay = false, string? exe = null)
    {
        exe ??= Exe;
        var useXvfb = !forceDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(useXvfb ? "xvfb-run" : exe);
        if (useXvfb)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x800x24 -noreset", exe })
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

        return Processes.Run(psi, 120_000);
    }

    [Fact]
    public void RunsTheGivenFramesAndSavesANonBlankScreenshot()
    {
        var png = Path.Combine(dir, "shots", "out.png");
        var (code, output) = Run(["--frames", "30", "--screenshot", png, "--data", Path.Combine(dir, "data")]);

        Assert.True(code == 0, output);
        Assert.True(File.Exists(png), output);
        var header = File.ReadAllBytes(png).Take(8).ToArray();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, header);

        using var shot = new Screenshot(png);
        Assert.True(shot.Width >= 320 && shot.Height >= 200, $"{shot.Width}x{shot.Height}");
        var counts = shot.Histogram();
        var total = shot.Width * shot.Height;

        // The clear colour fills most of the frame and the frame-rate read-out stands out from it.
        var background = counts.MaxBy(kv => kv.Value);
        Assert.NotEqual(0, background.Key);
        Assert.True(background.Value > total / 2);
        Assert.True(counts.Count >= 2, "the frame holds only one colour");
    }

    [Fact]
    public void RunsHeadlessWithoutADisplay()
    {
        // The same loop and scene start without a window (the sample screen needs no server).
        var (code, output) = Run(["--headless", "--scene", "ui-sample", "--frames", "5", "--data", Path.Combine(dir, "data")], string.Empty, forceDisplay: true);
        Assert.True(code == 0, output);
        Assert.Contains("ran 5 frames headless", output, StringComparison.Ordinal);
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
    [InlineData("--scene", "nowhere")]
    [InlineData("--headless", "--screenshot", "out.png")]
    [InlineData("--until")]
    [InlineData("--headless", "--until", "first screen shown")]
    [InlineData("--frame-time", "0")]
    [InlineData("--frame-time", "-0.5")]
    [InlineData("--frame-time", "2")]
    [InlineData("--headless", "--frame-time", "0.02")]
    public void RefusesBadOptions(params string[] args)
    {
        var (code, output) = Run(args, ":0", forceDisplay: true);
        Assert.Equal(2, code);
        Assert.Contains("usage:", output, StringComparison.Ordinal);
    }
}

/// <summary>The sample UI screen drawn by the real executable, checked by colour per region.</summary>
public sealed class UiSampleWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("game-ui-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void SampleScreenShowsTextSpritesGreySpriteSliderClippingAndDebugList()
    {
        var png = Path.Combine(dir, "ui.png");
        var (code, output) = WindowTests.Run(["--scene", "ui-sample", "--frames", "10", "--screenshot", png, "--data", Path.Combine(dir, "data")]);
        Assert.True(code == 0, output);
        Assert.Contains("glyphs from /usr/share/fonts/truetype/wqy/wqy-microhei.ttc", output, StringComparison.Ordinal);

        using var shot = new Screenshot(png);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(Screenshot.Near(shot.At(1200, 250), 20, 30, 60), $"background {shot.At(1200, 250)}");

        // The wide sprite shows inside its panel's clip region only.
        Assert.True(Screenshot.Near(shot.At(1040, 560), 0, 0, 255), $"clipped sprite inside {shot.At(1040, 560)}");
        Assert.True(Screenshot.Near(shot.At(1190, 560), 20, 30, 60), $"clipped sprite outside {shot.At(1190, 560)}");
        Assert.True(Screenshot.Near(shot.At(240, 360), 0, 255, 0), $"sprite {shot.At(240, 360)}");

        // The greyed copy of the same green sprite: equal channels, as bright as green's luminance.
        var grey = shot.At(490, 360);
        Assert.True(Math.Abs(grey.R - grey.G) <= 4 && Math.Abs(grey.G - grey.B) <= 4 && grey.R is > 120 and < 180, $"grey sprite {grey}");

        Assert.True(Screenshot.Near(shot.At(750, 360), 255, 128, 0), $"slider fill {shot.At(750, 360)}");
        Assert.True(Screenshot.Near(shot.At(1050, 360), 77, 77, 77), $"slider track {shot.At(1050, 360)}");

        // Text: the tagged part of the coloured label is red, the Chinese line is white strokes.
        var red = shot.Count(80, 135, 215, 185, c => c.R > 200 && c.G < 70 && c.B < 70);
        Assert.True(red > 300, $"red text pixels: {red}");
        Assert.Equal(0, shot.Count(80, 135, 215, 185, c => c.G > 200 && c.R < 70));
        var white = shot.Count(80, 55, 480, 105, c => c.R > 220 && c.G > 220 && c.B > 220);
        Assert.True(white > 800, $"white text pixels: {white}");

        // Twelve CJK glyphs at 40 px reach past x = 440; the built-in font's stand-ins would not.
        var tail = shot.Count(440, 55, 480, 105, c => c.R > 220 && c.G > 220 && c.B > 220);
        Assert.True(tail > 50, $"white pixels at the end of the Chinese line: {tail}");
        var yellow = shot.Count(0, 655, 320, 715, c => c.R > 220 && c.G > 220 && c.B < 70);
        Assert.True(yellow > 150, $"debug list pixels: {yellow}");
    }
}
