/*
 * Checks the early actor's combat formulas and the way it talks to its animator. The formula tests
 * build bare actors with Make and compare results with hand-worked numbers; the draw test also
 * installs a seeded generator in BattleManager.battleRandom. The animator test alternates between
 * playing a clip and calling UpdateCurState, because the actor learns its state from the animator.
 * Dispose clears that static generator along with the engine and core state.
 */
using Battle;
using Engine;
using Platform;

namespace Core.Tests.Battle.Units;

/// <summary>The early actor's odds and its animator transition numbers.</summary>
public sealed class PrototypeActorTests : IDisposable
{
    private readonly HeadlessHost host;

    public PrototypeActorTests()
    {
        CoreState.Reset();
        host = new HeadlessHost(0.02f);
    }

    public void Dispose()
    {
        BattleManager.battleRandom = null;
        EngineLoop.Reset();
        CoreState.Reset();
    }

    private static BaseActor Make(int level, int critLevel = 0)
    {
        var a = new GameObject("actor").AddComponent<BaseActor>();
        a.level = level;
        a.critLevel = critLevel;
        return a;
    }

    /// <summary>
    /// The whole quotient is multiplied by 20: 7 / 2 gives 3 and 60, 10 / 5 gives 2 and 40, while 1
    /// / 2 gives 0 and no odds at all.
    /// </summary>
    [Theory]
    [InlineData(7, 2, 60f)]   // 7 / 2 = 3 in whole steps
    [InlineData(7, 0, 140f)]  // a level below 1 divides by 1
    [InlineData(7, -3, 140f)]
    [InlineData(1, 2, 0f)]
    [InlineData(10, 5, 40f)]
    public void CritOddsDivideInWholeSteps(int critLevel, int targetLevel, float odds) =>
        Assert.Equal(odds, Formula.critOddsFormula(Make(1, critLevel), Make(targetLevel)));

    /// <summary>
    /// The result is the first level minus the second, held within -5 and 5: 12 - 3 = 9 becomes 5,
    /// and 1 - 6 is exactly -5.
    /// </summary>
    [Theory]
    [InlineData(12, 3, 5)]
    [InlineData(3, 12, -5)]
    [InlineData(4, 2, 2)]
    [InlineData(2, 2, 0)]
    [InlineData(1, 6, -5)]
    public void LevelDifferenceIsClampedToFive(int a, int b, int diff) =>
        Assert.Equal(diff, Formula.getLevelDifference(Make(a), Make(b)));

    [Fact]
    public void DrawsComeFromTheBattleGeneratorAndAHitNeverLands()
    {
        BattleManager.battleRandom = new BattleRandom(11);
        var a = Make(1, 1000);
        var t = Make(1);
        for (var i = 0; i < 50; i++)
        {
            Assert.False(Formula.isHit(a, null, t));
            Assert.True(Formula.isCrit(a, t));           // odds 20000 beat any draw of 1..99
            Assert.InRange(Formula.passiveBuffPR(), 1, 100);
        }

        // Fifty rounds of three calls make 150 draws, so isHit uses up a draw even though its odds
        // are 0. Dropping that draw would shift the later results of a seeded battle.
        Assert.Equal(150, BattleManager.battleRandom.Draws);
        Assert.Equal(0, Formula.hitOddsFormula(a, null, t));
        Assert.False(Formula.isCrit(Make(1, 0), t));
    }

    /// <summary>
    /// The two numbers are joined as text and parsed back: 100 and 101 give 100101, -1 and 5 give
    /// -15. A minus sign in second place cannot parse, and the result is then 0.
    /// </summary>
    [Theory]
    [InlineData(1, 23, 123)]
    [InlineData(-1, 5, -15)]
    [InlineData(100, 101, 100101)]
    [InlineData(-1, 104, -1104)]
    [InlineData(-1, -1, 0)] // "-1-1" does not parse
    [InlineData(103, -1, 0)]
    public void TransitionIsBothNumbersSideBySide(int f, int t, int id)
    {
        var (from, to) = ((BaseActor.STATE_ID)f, (BaseActor.STATE_ID)t);
        using var log = LogCapture.OnThisThread();
        Assert.Equal(id, Make(1).getTransition(from, to));
        Assert.Contains(log.Entries, e => e.Message == from.ToString() + to.ToString());
        // The "e:" line must appear exactly when the result is 0, which ties the fallback value to
        // a logged parse failure.
        Assert.Equal(id == 0, log.Entries.Any(e => e.Message.StartsWith("e:", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnimatorStateIsFollowedAndAPlayingStateReplays()
    {
        var go = new GameObject("actor");
        var animator = go.AddComponent<Animator>();
        foreach (var n in (string[])["idle", "run"])
        {
            animator.clips.Add(new AnimationClip { name = n, length = 1f });
        }

        var a = go.AddComponent<BaseActor>();
        // One frame has to pass before a.animator is expected to hold the Animator on the same
        // object.
        host.Step();
        Assert.Same(animator, a.animator);
        a.initStateDic();
        Assert.Equal(["none", "idle", "run", "attack", "dead", "hurt"], a.stateDic.Keys);
        animator.Play("idle");
        a.UpdateCurState();
        Assert.Equal(BaseActor.STATE_ID.idle, a.curState);
        Assert.Equal(BaseActor.STATE_ID.none, a.preState);

        // Changing state only sets the transitionID integer, here from idle (100) to run (101).
        // The test plays "run" itself, and curState follows at the next UpdateCurState.
        a.changeAnimatorState(BaseActor.STATE_ID.run);
        Assert.Equal(100101, animator.GetInteger("transitionID"));
        animator.Play("run");
        a.UpdateCurState();
        Assert.Equal(BaseActor.STATE_ID.run, a.curState);
        Assert.Equal(BaseActor.STATE_ID.idle, a.preState);

        // Ten frames of 0.02 s bring the 1 s clip to about 0.2, so a normalized time below 0.01
        // afterwards proves a restart.
        host.Step(10);
        a.changeAnimatorState(BaseActor.STATE_ID.run);
        Assert.Equal("run", animator.currentState);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).normalizedTime < 0.01f);
    }

    [Fact]
    public void AnActorWithoutAMachineLogsAndItsButtonsAreHarmless()
    {
        var root = new GameObject("UI Root");
        var idle = new GameObject("Idle");
        idle.Transform.SetParent(root.Transform, false);
        var a = new GameObject("actor").AddComponent<Actor>();
        // "UI Root" and its "Idle" child must exist before this call, which is what puts the
        // ClickRelay on the button.
        a.createUI();
        idle.GetComponent<ClickRelay>()!.OnClick();
        using var log = LogCapture.OnThisThread();
        a.FixUpdate();
        Assert.Contains(log.Entries, e => e.Message == "fsm or CurrentState == null!");
    }
}
