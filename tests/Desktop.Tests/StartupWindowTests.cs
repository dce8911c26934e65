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

    private static (int Code, string Output) RunScript(IEnumerable<string> args)
    {
        // Under the lock every run.sh user takes: no other run's dev server (its own signing key) answers this one.
        var psi = new ProcessStartInfo("flock") { WorkingDirectory = RepoPaths.Root };
        foreach (var a in new[] { "/tmp/runsh.lock", "bash" }.Concat(args))
        {
            psi.ArgumentList.Add(a);
        }

        return Processes.Run(psi, 240_000);
    }

    [Fact]
    public void RunShowsTheFirstScreenAfterStartUp()
    {
        var png = Path.Combine(dir, "first.png");
        var (code, output) = RunScript(["run.sh", "--no-build", "--data", Path.Combine(dir, "data"), "--until", "IAPManager: OnInitialized", "--frames", "1800", "--screenshot", png]);
        Assert.True(code == 0, output);
        Assert.Contains("main script: platform Android", output, StringComparison.Ordinal);
        Assert.Contains("path==Wesk/Lua/Game/FirstScreen.txt", output, StringComparison.Ordinal);

        // The sign-in step came first: the desktop Play Games stand-in signed in the development account.
        Assert.Contains("path==Wesk/Lua/Game/SignIn.txt", output, StringComparison.Ordinal);
        Assert.Contains("\"call\":\"Authenticate\",\"success\":true,\"id\":\"dev-player-0001\"", output, StringComparison.Ordinal);

        // The first screen's shop registered its two products with the desktop store.
        Assert.Contains("\"call\":\"Initialize\",\"products\":[\"gem_pack_small\",\"gem_pack_large\"]", output, StringComparison.Ordinal);

        using var shot = new Screenshot(png);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(Screenshot.Near(shot.At(640, 320), 28, 42, 72), $"background {shot.At(640, 320)}");
        Assert.True(Screenshot.Near(shot.At(540, 470), 0, 0, 255), $"button {shot.At(540, 470)}");
        Assert.True(Screenshot.Near(shot.At(212, 450), 255, 0, 0), $"badge {shot.At(212, 450)}");
        var grey = shot.At(1067, 450);
        Assert.True(Math.Abs(grey.R - grey.G) <= 4 && Math.Abs(grey.G - grey.B) <= 4 && grey.R is > 40 and < 140, $"greyed badge {grey}");
        Assert.True(Screenshot.Near(shot.At(500, 585), 255, 0, 0), $"slider fill {shot.At(500, 585)}");
        Assert.True(Screenshot.Near(shot.At(45, 40), 0, 0, 255), $"shop button {shot.At(45, 40)}");
        Assert.True(Screenshot.Near(shot.At(1230, 690), 0, 0, 255), $"score button {shot.At(1230, 690)}");

        // The tagged word of the welcome line is yellow; the debug list's opening line is yellow too.
        var welcome = shot.Count(500, 195, 575, 240, c => c.R > 220 && c.G > 170 && c.B < 90);
        Assert.True(welcome > 150, $"yellow welcome pixels: {welcome}");
        var debug = shot.Count(0, 680, 320, 715, c => c.R > 220 && c.G > 220 && c.B < 70);
        Assert.True(debug > 150, $"debug list pixels: {debug}");
    }
}
