using BattleSim;

namespace Tools.Tests;

/// <summary>
/// The headless battle tool on the packed sample content: a battle enters through the scripts
/// and the battle scene, a run stopped by the frame cap says so with the director's state, and
/// two runs in one process give the same report.
/// </summary>
[Collection("global switches")]
public sealed class BattleSimTests : IDisposable
{
    private readonly BattleSimulation sim = new(RepoPaths.Content);

    public void Dispose() => sim.Dispose();

    [Fact]
    public void ARunEntersThroughTheScriptsAndAFrameCapReportsTheDirector()
    {
        var first = sim.Run("stageAuto", 7, frameCap: 30);
        Assert.True(first.Finished || first.Frames == 30);
        Assert.Equal(["hideCityObjs()", "getItemValue(nil, \"I1001\")", "getItemSprite(nil, \"I1001\")"], first.Calls.Take(3));
        if (!first.Finished)
        {
            Assert.StartsWith("wave ", first.DirectorState, StringComparison.Ordinal);
            Assert.Contains("frame cap after 30 frames", first.Report(), StringComparison.Ordinal);
            Assert.Contains("director: wave ", first.Report(), StringComparison.Ordinal);
        }

        var second = sim.Run("stageAuto", 7, frameCap: 30);
        Assert.Equal(first.Report(), second.Report());
    }

    [Fact]
    public void AnUnknownBattleIsRefusedWithTheKnownNames()
    {
        var e = Assert.Throws<ArgumentException>(() => sim.Run("nope", 1, frameCap: 1));
        Assert.Contains("stageAuto", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, "--help")]
    [InlineData(2, "--seed", "x", "--battle", "stage")]
    [InlineData(2, "--runs", "0", "--battle", "stage")]
    [InlineData(2)]
    public void TheCommandLineSaysHowToUseIt(int code, params string[] args)
    {
        var saved = (Console.Out, Console.Error);
        using var text = new StringWriter();
        Console.SetOut(text);
        Console.SetError(text);
        try
        {
            Assert.Equal(code, Program.Main(args));
        }
        finally
        {
            Console.SetOut(saved.Out);
            Console.SetError(saved.Error);
        }

        Assert.Contains("usage: BattleSim --battle NAME", text.ToString(), StringComparison.Ordinal);
    }
}
