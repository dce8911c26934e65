using Raylib_cs;

namespace Desktop.Tests;

/// <summary>
/// The battle scene opened alone (the debug battle) in the real window: the frame saved just
/// after a blow shows the hit unit's HP bar, the floating number above it, the rings under the
/// units and both debug panels. The shot waits for the number itself, so a slow machine only
/// takes more frames to get there; the frames run at a fixed frame time, so the shot two frames
/// later is always the number's same moment (with the measured frame time a loaded machine's
/// slow frames let it rise and fade for most of its 0.9 s first).
/// </summary>
public sealed class DebugBattleWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("game-debugbattle-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // The templates' colours as drawn: the enemy bar's red front (#e04040) inside its dark
    // frame (#101010), the hurt number (#ff5040), the enemy ring (#ff5050) and the player's ring
    // (#40ff80) on the ground, the immediate-mode buttons' grey and their white captions.
    private static bool BarRed(Color c) => c.R > 180 && c.G < 120 && c.B < 110 && c.R - c.G > 100;

    private static bool BarFrame(Color c) => c.R < 70 && c.G < 80 && c.B < 90;

    private static bool HurtNumber(Color c) => c.R > 235 && c.G is > 50 and < 140 && c.B is > 30 and < 130;

    private static bool EnemyRing(Color c) => c.R > 220 && c.G is > 90 and < 180 && c.B is > 90 and < 180 && Math.Abs(c.G - c.B) < 25;

    private static bool PlayerRing(Color c) => c.G > 225 && c.R is > 60 and < 160 && c.B is > 170 and < 250;

    private static bool ButtonGrey(Color c) => Math.Abs(c.R - 75) <= 14 && Math.Abs(c.G - 77) <= 14 && Math.Abs(c.B - 77) <= 14;

    private static bool Caption(Color c) => c.R > 200 && c.G > 200 && c.B > 200;

    [Fact]
    public void AHitShowsTheBarTheNumberTheRingsAndBothDebugPanels()
    {
        var png = Path.Combine(dir, "s5.png");
        var steps = Path.Combine(dir, "shot.txt");
        File.WriteAllLines(steps, ["wait hurtUI", "frames 2", "shot " + png, "quit"]);
        var (code, output) = WindowTests.Run(["--scene", "S5", "--frames", "6000", "--frame-time", "0.016667", "--input", steps, "--data", Path.Combine(dir, "data")], exe: WindowTests.DesktopExe);
        Assert.True(code == 0, output);
        Assert.Contains("input: found hurtUI", output, StringComparison.Ordinal);
        Assert.True(File.Exists(png), output);

        using var shot = new Screenshot(png);
        var (w, h) = (shot.Width, shot.Height);
        Assert.Equal((1280, 720), (w, h));
        var counts = shot.Histogram();
        Assert.True(counts.Count > 200 && counts.Values.Max() < w * h * 0.8, "the frame looks blank");

        // The pause buttons (a column at the top left) and the hero's skill row (300 wide, 80 above the bottom).
        foreach (var (x0, y0, x1, y1) in new[] { (2, 112, 68, 196), ((w / 2) - 148, h - 78, (w / 2) + 148, h - 22) })
        {
            var area = (x1 - x0) * (y1 - y0);
            var grey = shot.Count(x0, y0, x1, y1, ButtonGrey);
            var caption = shot.Count(x0, y0, x1, y1, Caption);
            Assert.True(grey > area / 2 && caption > 20, $"debug panel at ({x0}, {y0}): {grey} grey, {caption} caption pixels of {area}");
        }

        // The hit unit's bar: a long run of its red with the dark frame just above and below.
        var bar = FindBar(shot);
        Assert.True(bar is not null, "no HP bar in the frame");
        var (left, right, row) = bar.Value;

        // The number rises from the bar's point: above the bar (its first frames overlap the frame), over its width and a little beyond.
        var number = shot.Count(Math.Max(0, left - 60), Math.Max(0, row - 130), Math.Min(w, right + 60), row - 1, HurtNumber);
        Assert.True(number >= 15, $"no hurt number above the bar at ({left}..{right}, {row}): {number} pixels");

        // The enemy's ring lies on the ground under its bar; the player's on the ground as well, to its left.
        var enemyRing = shot.Count(Math.Max(0, left - 40), row + 30, Math.Min(w, right + 40), Math.Min(h, row + 200), EnemyRing);
        Assert.True(enemyRing > 150, $"no enemy ring under the bar: {enemyRing} pixels");
        var playerRing = shot.Count(0, row, right, Math.Min(h, row + 200), PlayerRing);
        Assert.True(playerRing > 150, $"no player ring: {playerRing} pixels");
    }

    // The first row (top down) holding a run of at least 60 bar-red pixels with the bar's dark
    // frame two rows above it and two rows below the run's last red row: (first x, last x, row).
    private static (int Left, int Right, int Row)? FindBar(Screenshot shot)
    {
        for (var y = 4; y < shot.Height - 4; y++)
        {
            var start = -1;
            for (var x = 0; x <= shot.Width; x++)
            {
                if (x < shot.Width && BarRed(shot.At(x, y)))
                {
                    start = start < 0 ? x : start;
                    continue;
                }

                if (start >= 0 && x - start >= 60 && Framed(shot, start, x, y))
                {
                    return (start, x - 1, y);
                }

                start = -1;
            }
        }

        return null;
    }

    private static bool Framed(Screenshot shot, int from, int to, int top)
    {
        var bottom = top;
        var middle = (from + to) / 2;
        while (bottom + 3 < shot.Height && BarRed(shot.At(middle, bottom + 1)))
        {
            bottom++;
        }

        var framed = 0;
        for (var x = from; x < to; x++)
        {
            framed += BarFrame(shot.At(x, top - 2)) ? 1 : 0;
            framed += BarFrame(shot.At(x, bottom + 2)) ? 1 : 0;
        }

        return framed > (to - from) * 3 / 2;
    }
}
