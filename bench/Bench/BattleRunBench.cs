using BattleSim;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// A whole sample battle played headless, from the director's start to its result, at a fixed
/// seed (so every iteration plays the same battle): "stageAuto", the first screen's battle,
/// three waves on stage S101. The loading before it is not measured. Its length in game time is
/// <see cref="GameSeconds"/> (frames of 0.02 s); game time per wall time is that over the mean.
/// </summary>
[MemoryDiagnoser]
public class BattleRunBench
{
    private const string Battle = "stageAuto";
    private const int Seed = 7;
    private BattleSimulation sim = null!;
    private HeadlessHost host = null!;

    /// <summary>The battle's length in game seconds at this seed, printed once at set-up.</summary>
    public static double GameSeconds { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        sim = new BattleSimulation(BattleSimulation.FindContent() ?? throw new InvalidOperationException("run from the repository"));
        var run = sim.Run(Battle, Seed);
        if (!run.Finished)
        {
            throw new InvalidOperationException("the battle \"" + Battle + "\" reached the frame cap");
        }

        GameSeconds = run.Frames * BattleSimulation.FrameTime;
        Console.WriteLine($"// {Battle} at seed {Seed}: {run.Frames} frames, {GameSeconds:0.00} s of game time");
    }

    [GlobalCleanup]
    public void Cleanup() => sim.Dispose();

    [IterationSetup]
    public void Start() => host = sim.StartBattle(Battle, Seed);

    [IterationCleanup]
    public void Stop() => BattleSimulation.Stop();

    [Benchmark]
    public int WholeBattle() => BattleSimulation.StepToResult(host);
}
