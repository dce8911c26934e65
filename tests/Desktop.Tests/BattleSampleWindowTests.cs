using System.Globalization;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>The battle art sample drawn by the real executable: each model's colour lies where the camera projects its body.</summary>
public sealed class BattleSampleWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("game-battle-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // What each body's colour must look like once lit: the channels that lead and those that stay low.
    private static readonly Dictionary<string, Func<Color, bool>> Looks = new()
    {
        ["Hero_Sword"] = c => c.R > 140 && c.G < 100 && c.B < 100,
        ["Hero_Archer"] = c => c.B > 140 && c.R < 100 && c.G < 120,
        ["war_a01"] = c => c.R > 160 && c.G is > 60 and < 190 && c.B < 80 && c.R > c.G + 40,
        ["Soldier_Bow"] = c => c.R > 140 && c.G > 140 && c.B < 100,
        ["Monster_Goblin"] = c => c.G > 120 && c.R < 100 && c.B < 110,
        ["Monster_Ogre"] = c => c.R > 100 && c.B > 130 && c.G < 90,
        ["ground"] = c => c.G > c.R && c.G > c.B && c.G is > 80 and < 220 && c.B < 200,
    };

    [Fact]
    public void EveryModelAndTheGroundShowTheirColourWhereWorldToScreenPointPutsThem()
    {
        // A fixed frame time: frame 40 then always shows the same moment. With the measured one a
        // loaded machine's slow frames show a later moment, one in which war_a01's shield (or the
        // archer's bow) can stand in front of the body's centre, rightly drawn but not the body's colour.
        var png = Path.Combine(dir, "battle.png");
        var (code, output) = WindowTests.Run(["--scene", "battle-sample", "--frames", "40", "--frame-time", "0.016667", "--screenshot", png, "--data", Path.Combine(dir, "data")], exe: WindowTests.DesktopExe);
        Assert.True(code == 0, output);

        // The points printed after the last frame, the one saved.
        var points = new Dictionary<string, (float X, float Y)>();
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts is ["model", var name, var x, var y])
            {
                points[name] = (float.Parse(x, CultureInfo.InvariantCulture), float.Parse(y, CultureInfo.InvariantCulture));
            }
            else if (parts is ["ground", var gx, var gy])
            {
                points["ground"] = (float.Parse(gx, CultureInfo.InvariantCulture), float.Parse(gy, CultureInfo.InvariantCulture));
            }
        }

        Assert.Equal(Looks.Keys.Order(), points.Keys.Order());
        using var shot = new Screenshot(png);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        foreach (var (name, (x, y)) in points)
        {
            // Screen points count from the bottom, the picture's rows from the top.
            var px = (int)MathF.Round(x);
            var py = shot.Height - 1 - (int)MathF.Round(y);
            Assert.True(px is > 5 and < 1275 && py is > 5 and < 715, $"{name} projected off the picture: {x}, {y}");
            var matching = shot.Count(px - 4, py - 4, px + 5, py + 5, Looks[name]);
            Assert.True(matching >= 40, $"{name} at ({px}, {py}): {matching} of 81 pixels match, centre {shot.At(px, py)}");
        }

        // The map inset (viewport 0.35, 0.62, 0.3 × 0.36 of the window, drawn after the main view):
        // ground at its centre, and the main view's sky where the top-down camera sees past the
        // ground, as it clears depth only.
        Assert.True(Looks["ground"](shot.At(640, 145)), $"map centre {shot.At(640, 145)}");
        Assert.True(Looks["ground"](shot.At(500, 145)), $"map left {shot.At(500, 145)}");
        var sky = shot.At(640, 22);
        Assert.True(Math.Abs(sky.R - 140) <= 8 && Math.Abs(sky.G - 180) <= 8 && Math.Abs(sky.B - 220) <= 8, $"map edge shows the sky {sky}");

        // The immediate-mode panel sits on top: its first button's grey (nine tenths over the sky).
        var button = shot.At(1045, 45);
        Assert.True(Math.Abs(button.R - 72) <= 14 && Math.Abs(button.G - 76) <= 14 && Math.Abs(button.B - 80) <= 14, $"panel button {button}");
    }
}
