using System.Diagnostics;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>
/// The player's hero's close-up in the real window: a scripted player enters the shadow master's
/// stage battle and presses its third skill button until the press is taken; once the close-up rig shows, the saved frame
/// holds the hero alone on the rig's dark clear, with none of the battle camera's sky around it.
/// The frames run at a fixed frame time: the presses (every 30 frames) and the shot one frame
/// after the rig then fall at the same game moments on any machine; with the measured frame time
/// a machine down to 3 frames a second lets 10 s of battle pass between presses, and the fight
/// ends before one is taken.
/// </summary>
public sealed class CloseupWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("game-closeup-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // The shadow master's lit violet body; the battle view's sky.
    private static bool Body(Color c) => c.B > c.G + 15 && c.R > c.G && c.R < 150 && c.B is > 50 and < 190;

    private static bool Sky(Color c) => Math.Abs(c.R - 140) <= 30 && Math.Abs(c.G - 180) <= 30 && Math.Abs(c.B - 220) <= 30;

    [Fact]
    public void ThePressedSkillShowsTheHeroAloneInItsCloseUp()
    {
        var shot = Path.Combine(dir, "closeup.png");
        var steps = Path.Combine(dir, "closeup.txt");
        File.WriteAllLines(steps,
        [
            "wait CityButton", "frames 20", "click CityButton", "wait CityScreen", "frames 20",
            "click StageButton", "wait StagePanel", "frames 10", "click Stage4", "wait BattleBack",

            // The button works once the fight has begun and the rage is there; the rig shows at the skill clip's flash mark.
            "clickuntil Skill3 useHeroSkill 3 true", "wait battle_skill_camera", "frames 1", "shot " + shot, "quit",
        ]);
        using var server = DevServerProcess.Start();
        var data = Path.Combine(dir, "data");
        DevServerProcess.SeedUnpackedPackage(data, server.PortalUrl, server.UpdateUrl);
        var psi = new ProcessStartInfo(WindowTests.DesktopExe) { WorkingDirectory = RepoPaths.Root };
        foreach (var a in new[] { "--data", data, "--frames", "9000", "--frame-time", "0.016667", "--input", steps })
        {
            psi.ArgumentList.Add(a);
        }

        var (code, output) = Processes.Run(psi, 240_000);
        Assert.True(code == 0, output);
        Assert.Contains("input: found battle_skill_camera", output, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), output);

        using var frame = new Screenshot(shot);
        // The body moves with its clip (it rises and leans), so it is counted above the skill
        // buttons (whose third is of a like colour) wherever it is; the sky band is the battle view's.
        var body = frame.Count(0, 0, 1280, 580, Body);
        var sky = frame.Count(300, 120, 1000, 240, Sky);
        Assert.True(body > 2500, $"the hero's body covers {body} pixels");
        Assert.True(sky < 50, $"{sky} pixels of sky: the battle camera still draws");
    }
}
