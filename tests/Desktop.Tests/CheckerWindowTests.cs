namespace Desktop.Tests;

/// <summary>The design-data checker in the window: a pass over the sample content reports clean on screen and in the log.</summary>
public sealed class CheckerWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("game-checker-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void ThePassOverTheSampleContentReportsClean()
    {
        var png = Path.Combine(dir, "checker.png");
        var data = Path.Combine(dir, "data");
        var (code, output) = WindowTests.Run(["--check", "--frames", "240", "--data", data, "--screenshot", png], exe: WindowTests.DesktopExe);
        Assert.True(code == 0, output);

        // The checker works on its own copy of the shipped package, beside the game's persistent folder.
        Assert.True(File.Exists(Path.Combine(data + "-checker", "designdatas")));
        Assert.False(Directory.Exists(data) && Directory.EnumerateFileSystemEntries(data).Any());
        Assert.Contains("检测数据，当前的表名：monster", output, StringComparison.Ordinal);
        Assert.Contains("检查完毕！没有发现问题！", output, StringComparison.Ordinal);
        Assert.DoesNotContain("填表错误描述", output, StringComparison.Ordinal);

        using var shot = new Screenshot(png);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(Screenshot.Near(shot.At(640, 400), 24, 35, 63), $"board {shot.At(640, 400)}");
        Assert.True(Screenshot.Near(shot.At(1060, 70), 32, 96, 192), $"start button {shot.At(1060, 70)}");

        // The report line: "检查完毕！" in white, then "没有发现问题！" in red; the progress bar is gone.
        var white = shot.Count(30, 100, 110, 130, c => c.R > 200 && c.G > 200 && c.B > 200);
        var red = shot.Count(110, 100, 230, 130, c => c.R > 200 && c.G < 60 && c.B < 60);
        Assert.True(white > 60, $"white report pixels: {white}");
        Assert.True(red > 100, $"red report pixels: {red}");
        var bar = shot.Count(190, 640, 1090, 690, c => Screenshot.Near(c, 240, 160, 32));
        Assert.Equal(0, bar);
    }
}
