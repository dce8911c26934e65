/*
 * Checks what a unit does per frame and per fixed step, and how its animator, life span and stage
 * switches behave. The drive tests step a headless host and read the counters of CountingUnit, a
 * soldier that counts its own update calls. The animator test bypasses the host and advances the
 * Animator by hand to get exact times. The constructor and Dispose reset the global state around
 * each test.
 */
using Battle;
using Engine;
using Platform;

namespace Core.Tests.Battle.Units;

/// <summary>The unit's frame and fixed-step drive, its animator operations and a pet's life span.</summary>
public sealed class UnitDriveTests : IDisposable
{
    private readonly HeadlessHost host;

    public UnitDriveTests()
    {
        CoreState.Reset();
        host = new HeadlessHost(0.02f);
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        CoreState.Reset();
    }

    [Fact]
    public void AnInactiveUnitRunsItsFixedStepsOnlyAndAPausedBattleRunsNeither()
    {
        var u = new GameObject("u").AddComponent<CountingUnit>();
        u.createFSM();
        // The unit starts inactive, so five host steps add five fixed steps and no frames.
        host.Step(5);
        Assert.Equal((0, 5), (u.Frames, u.Steps));

        u.isActive = true;
        host.Step(2);
        Assert.Equal((2, 7), (u.Frames, u.Steps));

        var director = new GameObject("Director").AddComponent<BattleManager>();
        // The director is created after the unit and not passed to it, yet its pause stops both
        // counters.
        director.isPause = true;
        host.Step(3);
        Assert.Equal((2, 7), (u.Frames, u.Steps));
    }

    [Fact]
    public void APetWithALifeOfThreeStepsIsMarkedToDieAtTheEndOfItsThirdStep()
    {
        var u = new GameObject("pet").AddComponent<CountingUnit>();
        // lastTime counts fixed steps, not seconds: 3 falls to 1 after two steps, and the step
        // that reaches 0 sets the death mark.
        u.lastTime = 3;
        host.Step(2);
        Assert.Equal((1, false), (u.lastTime, u.isLaterDead));
        host.Step();
        Assert.Equal((0, true), (u.lastTime, u.isLaterDead));
    }

    [Fact]
    public void TheAnimatorOperationsPreferUpVariantsAndRestartOnlyWhenAsked()
    {
        var u = new GameObject("u").AddComponent<CountingUnit>();
        var a = u.animator = u.GameObject.AddComponent<Animator>();
        foreach (var name in (string[])["idle", "attack", "attack_up"])
        {
            a.clips.Add(new AnimationClip { name = name, length = 1f, loop = name == "idle" });
        }

        u.changeAnimatorState(AniID.idle);
        a.Advance(0.5f);
        // Asking again for the running idle leaves it at 0.5; passing true in the next request
        // sends it back to 0.
        u.changeAnimatorState(AniID.idle);
        Assert.Equal(("idle", 0.5f), (a.currentState, a.normalizedTime));
        u.changeAnimatorState(AniID.idle, true);
        Assert.Equal(("idle", 0f), (a.currentState, a.normalizedTime));

        // At skill level 1 "attack" resolves to "attack_up" because that clip exists, while idle
        // has no such variant and keeps its name. A repeated attack restarts without the flag,
        // unlike idle.
        u.Skill_LV = 1;
        u.changeAnimatorState(AniID.attack);
        Assert.Equal(("attack_up", "attack_up"), (a.currentState, u.curSkillAni));
        a.Advance(0.5f);
        u.changeAnimatorState(AniID.attack);
        Assert.Equal(0f, a.normalizedTime);
        u.changeAnimatorState(AniID.idle);
        Assert.Equal("idle", u.curSkillAni);

        // The end is the end of the state last asked for, not of whatever plays.
        u.changeAnimatorState("attack");
        a.Advance(1.1f);
        Assert.True(u.isAnimatorEnd());
        u.curSkillAni = "idle";
        Assert.False(u.isAnimatorEnd());
        // "0" and the empty name count as no animation, so the current one stays.
        u.changeAnimatorState("0");
        u.changeAnimatorState("");
        Assert.Equal("attack", a.currentState);
    }

    [Fact]
    public void OffTheStageAUnitIsHiddenAndCountsAsDead()
    {
        var u = new GameObject("u").AddComponent<CountingUnit>();
        var body = new GameObject("Body");
        body.Transform.SetParent(u.Transform, false);
        body.AddComponent<MeshRenderer>();
        u.myCircle = new GameObject("ring");
        u.myMaterial = u.GameObject.AddComponent<RoleMaterial>();
        // The body renderer must exist by now, since init collects the renderers that setOutStage
        // hides and shows.
        u.myMaterial.init();
        u.setOutStage(true);
        Assert.Equal((true, false, false), (u.isDead, body.ActiveSelf, u.myCircle.ActiveSelf));
        u.setOutStage(false);
        Assert.Equal((false, true, true), (u.isDead, body.ActiveSelf, u.myCircle.ActiveSelf));
        Assert.Same(u.Transform, u.getPoint("point4"));
        // getPoint falls back to the unit's own transform, even when the name is that of an
        // existing child.
        Assert.Same(u.Transform, u.getPoint("Body"));
    }

    private sealed class CountingUnit : Soldier
    {
        public int Frames;
        public int Steps;

        /// <summary>
        /// Replaces the soldier's frame work with a count, whereas the fixed step below also calls
        /// the base so the soldier's own step still runs.
        /// </summary>
        protected override void myUpdate() => Frames++;

        protected override void myFixUpdate()
        {
            Steps++;
            base.myFixUpdate();
        }
    }
}
