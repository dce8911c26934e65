using BattleSim;

namespace Tools.Tests;

/// <summary>
/// The headless battle tool on the packed sample content: a battle enters through the scripts
/// and the battle scene, a run stopped by the frame cap says why the battle still runs and the
/// tool exits non-zero, the golden battles, and the fault drill. Each class below has a tool of
/// its own (its own packed content, each run in a world of its own), so the classes run side by
/// side.
/// </summary>
public abstract class BattleSimFixture : IDisposable
{
    protected BattleSimulation sim { get; } = new(RepoPaths.Content);

    public void Dispose()
    {
        sim.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A golden battle: the result JSON and the callback log at seed 7, the same bytes on a second
    /// run.
    /// </summary>
    protected void Golden(string battle)
    {
        const int seed = 7;
        var run = sim.Run(battle, seed);
        Assert.True(run.Finished, run.DirectorState);
        if (!battle.StartsWith("fault", StringComparison.Ordinal))
        {
            Assert.Empty(run.Errors);
        }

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
}

/// <summary>
/// Entering, the frame cap's report, seeds, the scripts' clock, refusals and the command line.
/// The command line tests redirect the console, which is the process's: they only look for
/// lines in what they read back, so other classes writing to it meanwhile change nothing.
/// </summary>
public sealed class BattleSimTests : BattleSimFixture
{
    [Fact]
    public void ARunEntersThroughTheScriptsAndAFrameCapReportsWhyTheBattleStillRuns()
    {
        var first = sim.Run("stageAuto", 7, frameCap: 30);
        Assert.False(first.Finished);
        Assert.Equal(30, first.Frames);
        Assert.Equal(["hideCityObjs()", "getItemValue(nil, \"I1001\")", "getItemSprite(nil, \"I1001\")"], first.Calls.Take(3));
        Assert.StartsWith("wave 1/3", first.DirectorState, StringComparison.Ordinal);
        var report = first.Report();
        Assert.Contains("frame cap after 30 frames", report, StringComparison.Ordinal);
        Assert.Contains("director: wave ", report, StringComparison.Ordinal);
        Assert.Matches(@"current wave: 1 of 3, state \w+, \d+ in the wave list", report);
        Assert.Matches(@"march: moving count \d+ of \d+ in the unit list", report);
        Assert.Contains("line-up countdown: not running, 0 of 20 steps", report, StringComparison.Ordinal);
        Assert.Contains("pending revivals: 0", report, StringComparison.Ordinal);
        Assert.Matches(@"team 1 hero H1001 \(Hero_H1001\): state \w+, hp \d+/\d+", report);
        Assert.Contains(": state Standby, ", report, StringComparison.Ordinal); // the later waves wait

        var second = sim.Run("stageAuto", 7, frameCap: 30);
        Assert.Equal(first.Report(), second.Report());
    }

    [Fact]
    public void TheToolExitsNonZeroWithTheDiagnosticWhenTheCapEndsARun()
    {
        var (code, text) = RunTool("--battle", "stageAuto", "--seed", "7", "--frames", "30", "--content", RepoPaths.Content);
        Assert.Equal(1, code);
        Assert.Contains("frame cap after 30 frames", text, StringComparison.Ordinal);
        Assert.Contains("pending revivals: 0", text, StringComparison.Ordinal);

        (code, text) = RunTool("--battle", "noWaves", "--runs", "2", "--content", RepoPaths.Content);
        Assert.Equal(0, code);
        Assert.Contains("2 runs: 2 won, 0 lost, 0 at the frame cap", text, StringComparison.Ordinal);
    }

    [Fact]
    public void ADifferentSeedCanGiveADifferentBattle()
    {
        var seven = sim.Run("melee", 7);
        var eight = sim.Run("melee", 8);
        Assert.NotEqual(seven.ResultJson, eight.ResultJson);
        Assert.NotEqual(seven.Calls, eight.Calls);
    }

    [Fact]
    public void TheTimeoutBattleIsLostByTheScriptsClock()
    {
        var run = sim.Run("timeout", 7);
        Assert.True(run.Finished);
        Assert.False(run.Won);
        Assert.Contains("battle clock: time is up after 20 s", run.Log!);
        Assert.Contains("\"state\":0", run.ResultJson, StringComparison.Ordinal);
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
        var (exit, text) = RunTool(args);
        Assert.Equal(code, exit);
        Assert.Contains("usage: BattleSim --battle NAME", text, StringComparison.Ordinal);
    }

    private static (int Code, string Text) RunTool(params string[] args)
    {
        var saved = (Console.Out, Console.Error);
        using var text = new StringWriter();

        // Runs of the other classes may write to the console while it is this writer (a plain
        // StringWriter read meanwhile throws): every write goes through the synchronized wrapper,
        // and the text is read under the wrapper's lock.
        var shared = TextWriter.Synchronized(text);
        Console.SetOut(shared);
        Console.SetError(shared);
        int code;
        try
        {
            code = Program.Main(args);
        }
        finally
        {
            Console.SetOut(saved.Out);
            Console.SetError(saved.Error);
        }

        lock (shared)
        {
            return (code, text.ToString());
        }
    }
}

/// <summary>Golden battles of the fights (see <see cref="BattleSimFixture"/>).</summary>
public sealed class BattleSimGoldenFightTests : BattleSimFixture
{
    /// <summary>One per sample fight.</summary>
    [Theory]
    [InlineData("melee")]
    [InlineData("area")]
    [InlineData("buffs")]
    [InlineData("ranged")]
    [InlineData("drops")]
    [InlineData("heroes")]
    [InlineData("shadow")]
    public void GoldenBattles(string battle) => Golden(battle);
}

/// <summary>
/// Golden battles of each source mode (stageAuto −1, stage 0, arena 1, worldMap 2, trial 3,
/// keepHp 4, noWaves another source type), a timeout by the scripts' clock, a lost battle, and
/// the fault drill (failing callbacks, broken cells, missing models).
/// </summary>
public sealed class BattleSimGoldenModeTests : BattleSimFixture
{
    /// <summary>One per source mode and ending.</summary>
    [Theory]
    [InlineData("stageAuto")]
    [InlineData("stage")]
    [InlineData("arena")]
    [InlineData("worldMap")]
    [InlineData("trial")]
    [InlineData("keepHp")]
    [InlineData("noWaves")]
    [InlineData("timeout")]
    [InlineData("lost")]
    [InlineData("faultCallbacks")]
    [InlineData("faultCells")]
    [InlineData("faultModels")]
    public void GoldenBattles(string battle) => Golden(battle);
}

public sealed class BattleSimFaultDrillTests : BattleSimFixture
{
    /// <summary>
    /// The fault drill over a few seeds: failing callbacks, broken design cells and missing
    /// models and effects each end with one result and the battle's own log lines naming the fault.
    /// </summary>
    [Theory]
    [InlineData("faultCallbacks", "battle callback \"setCurNuqi\" failed: Game.BattleCallbacks:", "battle callback \"getItemValue\" failed: ", "battle callback \"addItemNum\" failed: ", "call_lua_obj.hideCityObjs failed: ")]
    [InlineData("faultCells", "e:soldier.S9001.profession \"9\" is not a member of Profession", "A9001 err===skill_active.A9001.preCD \"-\" is not a whole number", "A9002 err===skill_active.A9002.targetNum \"two\" is not a whole number")]
    [InlineData("faultModels", "Failed to open bundle arts_battleres_roles_missing_spear", "id==S9002", "No prefab of Missing_Arrow")]
    public void FaultDrillBattlesEndWithOneResultAndClearLogLines(string battle, params string[] lines)
    {
        for (var seed = 1; seed <= 3; seed++)
        {
            var run = sim.Run(battle, seed);
            Assert.True(run.Finished, RunSummary.Line(run) + "\n" + run.CapDiagnostic);
            Assert.Single(run.Calls, c => c.StartsWith("battleEndReal(", StringComparison.Ordinal));
            Assert.NotNull(run.ResultJson);
            foreach (var line in lines)
            {
                Assert.Contains(run.Log!, l => l.StartsWith(line, StringComparison.Ordinal));
            }
        }
    }
}

public sealed class BattleSimSeedTests : BattleSimFixture
{
    /// <summary>Every sample fight ends with one result over a range of seeds, none at the frame cap.</summary>
    [Theory]
    [InlineData("melee")]
    [InlineData("area")]
    [InlineData("buffs")]
    [InlineData("ranged")]
    [InlineData("drops")]
    [InlineData("heroes")]
    [InlineData("stageAuto")]
    [InlineData("timeout")]
    [InlineData("lost")]
    public void EverySeedEndsWithOneResult(string battle) => EndsWithOneResult(sim, battle, 100, 105);

    /// <summary>Runs <paramref name="battle"/> at seeds <paramref name="first"/> up to <paramref name="end"/>: each ends with one result, none at the frame cap.</summary>
    internal static void EndsWithOneResult(BattleSimulation sim, string battle, int first, int end)
    {
        var summary = new RunSummary();
        for (var seed = first; seed < end; seed++)
        {
            var run = sim.Run(battle, seed);
            summary.Add(run);
            Assert.True(run.Finished, RunSummary.Line(run));
            Assert.Single(run.Calls, c => c.StartsWith("battleEndReal(", StringComparison.Ordinal));
        }

        Assert.Equal(0, summary.Capped);
    }
}

/// <summary>The crowd (the most units a battle holds) over the first seeds of the range: its runs are the suite's longest, so its seeds are split over two classes that run side by side.</summary>
public sealed class BattleSimSeedCrowdTests : BattleSimFixture
{
    [Fact]
    public void EverySeedEndsWithOneResult() => BattleSimSeedTests.EndsWithOneResult(sim, "crowd", 100, 103);
}

/// <summary>The crowd over the rest of the seed range.</summary>
public sealed class BattleSimSeedCrowdMoreTests : BattleSimFixture
{
    [Fact]
    public void EverySeedEndsWithOneResult() => BattleSimSeedTests.EndsWithOneResult(sim, "crowd", 103, 105);
}
