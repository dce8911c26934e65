using System.Diagnostics;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>Runs the real game executable in a window (under a virtual display when there is none).</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("game-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string Exe => Path.Combine(AppContext.BaseDirectory, "Game");

    internal static (int Code, string Output) Run(IEnumerable<string> args, string? display = null, bool forceDisplay = false)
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
    [InlineData("--scene", "nowhere")]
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
    public unsafe void SampleScreenShowsTextSpritesGreySpriteSliderClippingAndDebugList()
    {
        var png = Path.Combine(dir, "ui.png");
        var (code, output) = WindowTests.Run(["--scene", "ui-sample", "--frames", "10", "--screenshot", png, "--data", Path.Combine(dir, "data")]);
        Assert.True(code == 0, output);
        Assert.Contains("glyphs from /usr/share/fonts/truetype/wqy/wqy-microhei.ttc", output, StringComparison.Ordinal);

        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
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

                Assert.True(Near(At(1200, 250), 20, 30, 60), $"background {At(1200, 250)}");

                // The wide sprite shows inside its panel's clip region only.
                Assert.True(Near(At(1040, 560), 0, 0, 255), $"clipped sprite inside {At(1040, 560)}");
                Assert.True(Near(At(1190, 560), 20, 30, 60), $"clipped sprite outside {At(1190, 560)}");
                Assert.True(Near(At(240, 360), 0, 255, 0), $"sprite {At(240, 360)}");

                // The greyed copy of the same green sprite: equal channels, as bright as green's luminance.
                var grey = At(490, 360);
                Assert.True(Math.Abs(grey.R - grey.G) <= 4 && Math.Abs(grey.G - grey.B) <= 4 && grey.R is > 120 and < 180, $"grey sprite {grey}");

                Assert.True(Near(At(750, 360), 255, 128, 0), $"slider fill {At(750, 360)}");
                Assert.True(Near(At(1050, 360), 77, 77, 77), $"slider track {At(1050, 360)}");

                // Text: the tagged part of the coloured label is red, the Chinese line is white strokes.
                var red = Count(80, 135, 215, 185, c => c.R > 200 && c.G < 70 && c.B < 70);
                Assert.True(red > 300, $"red text pixels: {red}");
                Assert.Equal(0, Count(80, 135, 215, 185, c => c.G > 200 && c.R < 70));
                var white = Count(80, 55, 480, 105, c => c.R > 220 && c.G > 220 && c.B > 220);
                Assert.True(white > 800, $"white text pixels: {white}");

                // Twelve CJK glyphs at 40 px reach past x = 440; the built-in font's stand-ins would not.
                var tail = Count(440, 55, 480, 105, c => c.R > 220 && c.G > 220 && c.B > 220);
                Assert.True(tail > 50, $"white pixels at the end of the Chinese line: {tail}");
                var yellow = Count(0, 655, 320, 715, c => c.R > 220 && c.G > 220 && c.B < 70);
                Assert.True(yellow > 150, $"debug list pixels: {yellow}");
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
