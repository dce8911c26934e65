using System.Diagnostics;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>
/// A player's walk through the game's areas in the real window, driven by scripted pointer
/// input (--input): first screen → city (through the area loading screen) → hero screen →
/// world map → back to the city → stage list → a stage entry through the battle loading screen
/// into battle → back to the city.
/// Each saved frame must be the screen expected there: not blank, its own background, and
/// different from the others.
/// </summary>
public sealed class AreasWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("game-areas-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // Each screen, a point that shows its own background there, that colour, and what else it must hold.
    private static readonly (string Name, int X, int Y, (int R, int G, int B)? Background)[] Screens =
    [
        ("loading_city", 640, 150, (20, 60, 70)),
        ("city", 760, 560, (42, 74, 48)),
        ("hero", 640, 660, (24, 24, 40)),
        ("world", 640, 420, (30, 90, 140)),
        ("city2", 760, 560, (42, 74, 48)),
        ("stage", 200, 200, (90, 60, 30)),
        ("battle_loading", 640, 150, (42, 24, 24)),
        ("battle", 0, 0, null),
        ("city3", 760, 560, (42, 74, 48)),
    ];

    private string Shot(string name) => Path.Combine(dir, name + ".png");

    [Fact]
    public void APlayerWalksFromTheCityToAnAreaAndBackAndFromTheCityThroughAStageIntoTheBattleLoadingScreen()
    {
        var steps = Path.Combine(dir, "walk.txt");
        File.WriteAllLines(steps,
        [
            "wait CityButton", "frames 20", "click CityButton",
            "wait Loading_S", "shot " + Shot("loading_city"),
            "wait CityScreen", "frames 40", "shot " + Shot("city"),
            "drag HeroStage 180", "frames 3", "shot " + Shot("city_turned"), "click HeroStage", "frames 5",
            "click HeroButton", "wait HeroScreen", "frames 5", "shot " + Shot("hero"), "click CloseButton", "frames 5",
            "click WorldButton", "wait WorldPanel", "frames 60", "shot " + Shot("world"),
            "click BackButton", "wait CityScreen", "frames 20", "shot " + Shot("city2"),
            "click StageButton", "wait StagePanel", "frames 10", "shot " + Shot("stage"),
            "click Stage1", "wait Loading_d", "shot " + Shot("battle_loading"),
            "wait BattleBack", "frames 20", "shot " + Shot("battle"), "click BattleBack", "wait Loading_S", "wait CityScreen", "frames 20", "shot " + Shot("city3"), "quit",
        ]);
        var (code, output) = DevServerProcess.RunScriptedPlayer(dir, steps, 6000, 240_000);
        Assert.True(code == 0, output);

        // The input went where the screens put their buttons, and each screen came.
        foreach (var found in new[] { "CityButton", "Loading_S", "CityScreen", "HeroScreen", "WorldPanel", "StagePanel", "Loading_d", "BattleBack" })
        {
            Assert.True(output.Contains("input: found " + found, StringComparison.Ordinal), "no " + found + ":\n" + output);
        }

        Assert.DoesNotContain("input: gave up", output, StringComparison.Ordinal);

        var histograms = new Dictionary<string, Dictionary<int, int>>();
        foreach (var (name, x, y, background) in Screens)
        {
            Assert.True(File.Exists(Shot(name)), name + " was not saved:\n" + output);
            using var shot = new Screenshot(Shot(name));
            if (background is var (r, g, b))
            {
                Assert.True(Screenshot.Near(shot.At(x, y), r, g, b), $"{name}: {shot.At(x, y)} at ({x}, {y})");
            }


            // Not blank: no colour fills nearly the whole frame.
            var counts = shot.Histogram();
            Assert.True(counts.Count > 20 && counts.Values.Max() < shot.Width * shot.Height * 0.97, $"{name} looks blank");
            histograms[name] = counts;
            switch (name)
            {
                case "loading_city":
                    // The bar moved: some of its green fill shows.
                    Assert.True(shot.Count(190, 625, 1090, 655, c => c.G > 180 && c.R < 90) > 200, "the loading bar did not move");
                    break;
                case "city" or "city2" or "city3":
                    // The hero model stands at the left and the area buttons at the right.
                    Assert.True(shot.Count(400, 200, 620, 480, c => c.R > 150 && c.G < 80 && c.B < 80) > 2000, $"{name}: no hero");
                    Assert.True(Screenshot.Near(shot.At(1000, 165), 32, 96, 160), $"{name}: world button {shot.At(1000, 165)}");
                    break;
                case "hero":
                    // The chart's fan blends its corner colours: many shades inside it.
                    var shades = new HashSet<int>();
                    for (var py = 200; py < 520; py += 4)
                    {
                        for (var px = 480; px < 800; px += 4)
                        {
                            var c = shot.At(px, py);
                            shades.Add((c.R << 16) | (c.G << 8) | c.B);
                        }
                    }

                    Assert.True(shades.Count > 300, $"the chart has {shades.Count} shades");
                    Assert.True(shot.Count(600, 180, 680, 220, c => c.R > 200 && c.G < 110) > 100, "no red top corner");
                    break;
                case "world":
                    // Seagulls: white birds over the sea.
                    Assert.True(shot.Count(0, 150, 1280, 450, c => c.R > 170 && c.G > 170 && c.B > 170) > 60, "no birds");
                    break;
                case "battle_loading":
                    // The stage entry's battle opens its bundles: the bar has started.
                    Assert.True(shot.Count(190, 625, 1090, 655, c => c.R > 200 && c.G < 110) > 50, "the battle loading bar did not move");
                    break;
            }
        }

        // The drag across the hero turned it: its part of the frame changed.
        using (var before = new Screenshot(Shot("city")))
        using (var after = new Screenshot(Shot("city_turned")))
        {
            var changed = 0;
            for (var py = 180; py < 500; py++)
            {
                for (var px = 380; px < 640; px++)
                {
                    var (a, b) = (before.At(px, py), after.At(px, py));
                    changed += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60 ? 1 : 0;
                }
            }

            Assert.True(changed > 4000, $"the hero did not turn ({changed} pixels changed)");
        }

        // Distinct screens: every pair but the city's two visits differs over much of the frame.
        var names = Screens.Select(s => s.Name).ToArray();
        for (var i = 0; i < names.Length; i++)
        {
            for (var j = i + 1; j < names.Length; j++)
            {
                if (names[i].StartsWith("city", StringComparison.Ordinal) && names[j].StartsWith("city", StringComparison.Ordinal))
                {
                    continue;
                }

                var shared = histograms[names[i]].Sum(kv => Math.Min(kv.Value, histograms[names[j]].GetValueOrDefault(kv.Key)));
                Assert.True(shared < 1280 * 720 * 0.6, $"{names[i]} and {names[j]} look alike ({shared} shared pixels)");
            }
        }
    }
}

/// <summary>The development server run as its own process on a free port, stopped on dispose.</summary>
internal sealed class DevServerProcess : IDisposable
{
    private readonly Process process;

    private DevServerProcess(Process process, string portal, string update)
    {
        this.process = process;
        PortalUrl = portal;
        UpdateUrl = update;
    }

    public string PortalUrl { get; }

    public string UpdateUrl { get; }

    /// <summary>Starts the server the solution built beside the game (same configuration), serving the game's development update.</summary>
    public static DevServerProcess Start()
    {
        var desktop = Path.GetDirectoryName(WindowTests.DesktopExe)!;
        var output = new DirectoryInfo(desktop);
        var exe = Path.Combine(RepoPaths.Root, "tools", "DevServer", "bin", output.Parent!.Name, output.Name, "DevServer");
        var psi = new ProcessStartInfo(exe) { WorkingDirectory = RepoPaths.Root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--port", "0", "--content", Path.Combine(desktop, "DevUpdate"), "--settings", "deploy/dev/LinkSettings.json", "--signing-key", "build/keys/update-signing.pem" })
        {
            psi.ArgumentList.Add(a);
        }

        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? portal = null, update = null;
        while ((portal is null || update is null) && p.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("portal: ", StringComparison.Ordinal))
            {
                portal = line["portal: ".Length..].Trim();
            }
            else if (line.StartsWith("update: ", StringComparison.Ordinal))
            {
                update = line["update: ".Length..].Split(' ')[0];
            }
        }

        if (portal is null || update is null)
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the dev server did not start");
        }

        // Its further output is not needed; keep the pipe drained.
        _ = p.StandardOutput.ReadToEndAsync();
        return new DevServerProcess(p, portal, update);
    }

    /// <summary>
    /// Runs the game with the scripted player's <paramref name="steps"/> against a dev server of
    /// its own on a free port, over a persistent folder in <paramref name="dir"/> laid out as a
    /// finished unpack whose configuration names that server: no other run's server can answer.
    /// </summary>
    public static (int Code, string Output) RunScriptedPlayer(string dir, string steps, int frames, int timeoutMs)
    {
        using var server = Start();
        var data = Path.Combine(dir, "data");
        SeedUnpackedPackage(data, server.PortalUrl, server.UpdateUrl);
        var psi = new ProcessStartInfo(WindowTests.DesktopExe) { WorkingDirectory = RepoPaths.Root };
        foreach (var a in new[] { "--data", data, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--input", steps })
        {
            psi.ArgumentList.Add(a);
        }

        return Processes.Run(psi, timeoutMs);
    }

    /// <summary>The shipped package copied flat into <paramref name="data"/> as a finished unpack, its configuration naming the given server.</summary>
    public static void SeedUnpackedPackage(string data, string portal, string update)
    {
        var package = Path.Combine(Path.GetDirectoryName(WindowTests.DesktopExe)!, "StreamingAssets", "Pkgs", "Android");
        Directory.CreateDirectory(data);
        foreach (var file in Directory.GetFiles(package))
        {
            File.Copy(file, Path.Combine(data, Path.GetFileName(file)));
        }

        var config = Path.Combine(data, "GameConfig.xml");
        var text = File.ReadAllText(config);
        var version = System.Text.RegularExpressions.Regex.Match(text, "<Svn version=\"([^\"]*)\"").Groups[1].Value;
        text = System.Text.RegularExpressions.Regex.Replace(text, "doorUrl=\"[^\"]*\"", "doorUrl=\"" + portal + "\"");
        text = System.Text.RegularExpressions.Regex.Replace(text, "updateUrl=\"[^\"]*\"", "updateUrl=\"" + update + "\"");
        File.WriteAllText(config, text);
        File.WriteAllText(Path.Combine(data, "UserConfig.xml"), "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<UserConfig>\n  <Svn version=\"" + version + "\" />\n</UserConfig>\n");
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }
}
