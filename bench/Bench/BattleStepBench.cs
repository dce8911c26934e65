using Battle;
using BenchmarkDotNet.Attributes;
using BattleSim;
using Platform;

namespace Bench;

/// <summary>
/// One fixed step (a frame of 0.02 s) of a battle in progress: the sample battle "crowd", the
/// hero and four soldiers against three waves of a monster hero and four soldiers (4 heroes and
/// 16 soldiers in the scene, the most the five-a-side, one-hero-a-side input allows; the first
/// wave fighting with skills, the stage's buff, the hero's talent buffs and a priest's passive),
/// beside the same step of an empty scene. Each iteration restarts the battle at its fight and
/// measures the next 100 steps; the step's share of the 20 ms fixed step is its mean over 20 ms.
/// </summary>
[MemoryDiagnoser]
public class BattleStepBench
{
    private const int Steps = 100;
    private BattleSimulation sim = null!;
    private HeadlessHost host = null!;
    private int seed;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        sim = new BattleSimulation(BattleSimulation.FindContent() ?? throw new InvalidOperationException("run from the repository"));
    }

    [GlobalCleanup]
    public void Cleanup() => sim.Dispose();

    [IterationSetup(Target = nameof(FightStep))]
    public void StartFight()
    {
        host = sim.StartFight("crowd", ++seed);
        if (RoleBase.allRoleList.Count + BattleManager.Instance!.team2All.Count < 20)
        {
            throw new InvalidOperationException("the crowd battle has too few units");
        }
    }

    [IterationCleanup(Target = nameof(FightStep))]
    public void StopFight() => BattleSimulation.Stop();

    [IterationSetup(Target = nameof(EmptyStep))]
    public void StartEmpty()
    {
        Engine.CoreState.Reset();
        host = new HeadlessHost(BattleSimulation.FrameTime);
        host.Step();
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void FightStep() => host.Step(Steps);

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void EmptyStep() => host.Step(Steps);
}
