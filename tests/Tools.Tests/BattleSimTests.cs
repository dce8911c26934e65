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
        Assert.False(first.Finished);
        Assert.Equal(30, first.Frames);
        Assert.Equal(["hideCityObjs()", "getItemValue(nil, \"I1001\")", "getItemSprite(nil, \"I1001\")"], first.Calls.Take(3));
        Assert.StartsWith("wave 1/3", first.DirectorState, StringComparison.Ordinal);
        Assert.Contains("frame cap after 30 frames", first.Report(), StringComparison.Ordinal);
        Assert.Contains("director: wave ", first.Report(), StringComparison.Ordinal);

        var second = sim.Run("stageAuto", 7, frameCap: 30);
        Assert.Equal(first.Report(), second.Report());
    }

    /// <summary>Golden battles: the result JSON and the callback log at a fixed seed, the same on a second run.</summary>
    [Theory]
    [InlineData("melee", 7)]
    [InlineData("area", 7)]
    [InlineData("buffs", 7)]
    [InlineData("ranged", 7)]
    [InlineData("drops", 7)]
    [InlineData("heroes", 7)]
    public void GoldenBattles(string battle, int seed)
    {
        var run = sim.Run(battle, seed);
        Assert.True(run.Finished, run.DirectorState);
        Assert.Empty(run.Errors);
        Assert.Single(run.Calls, c => c.StartsWith("battleEndReal(", StringComparison.Ordinal));
        var folder = Path.Combine(RepoPaths.Root, "tests", "Core.Tests", "Battle", "Golden");
        var json = Path.Combine(folder, "battle-" + battle + "-seed" + seed + ".json");
        var calls = Path.Combine(folder, "battle-" + battle + "-seed" + seed + ".calls.txt");
        var log = string.Join("\n", run.Calls) + "\n";
        if (Environment.GetEnvironmentVariable("UPDATE_GOLDEN") == "1")
        {
            File.WriteAllText(json, run.ResultJson + "\n");
            File.WriteAllText(calls, log);
        }

        Assert.Equal(File.ReadAllText(json), run.ResultJson + "\n");
        Assert.Equal(File.ReadAllText(calls), log);

        var again = sim.Run(battle, seed);
        Assert.Equal(run.Report(), again.Report());
    }

    /// <summary>Every sample fight ends with one result over a range of seeds, none at the frame cap.</summary>
    [Theory]
    [InlineData("melee")]
    [InlineData("area")]
    [InlineData("buffs")]
    [InlineData("ranged")]
    [InlineData("drops")]
    [InlineData("heroes")]
    [InlineData("stageAuto")]
    public void EverySeedEndsWithOneResult(string battle)
    {
        var summary = new RunSummary();
        for (var seed = 100; seed < 105; seed++)
        {
            var run = sim.Run(battle, seed);
            summary.Add(run);
            Assert.True(run.Finished, RunSummary.Line(run));
            Assert.Single(run.Calls, c => c.StartsWith("battleEndReal(", StringComparison.Ordinal));
        }

        Assert.Equal(0, summary.Capped);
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
