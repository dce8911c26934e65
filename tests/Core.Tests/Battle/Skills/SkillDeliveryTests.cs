using Battle;
using Platform;

namespace Core.Tests.Battle.Skills;

/// <summary>
/// The moving deliveries (blink, charge, mirror jump), the knock-back drift on the frame's time,
/// the pending revive of a unit whose revive cannot land, and the run-and-strike of a big boss.
/// The battle line of the test director runs from x 0 to x 12.
/// </summary>
public sealed class SkillDeliveryTests : IDisposable
{
    private readonly SkillWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(5f, 3f, false, 1.2f, 1.2f)] // lands 1.8 on the far side, whichever event hits
    [InlineData(1f, 3f, false, 4.8f, 4.8f)]
    [InlineData(5f, 3f, true, 5f, 5f)] // a big boss: event 0 leaves the owner where it is
    public void BlinkLandsBehindTheTargetAndEventOneHits(float ownerX, float targetX, bool boss, float afterFirst, float afterSecond)
    {
        var owner = world.Unit("owner", 1, ownerX);
        var target = world.Unit("target", 2, targetX);
        if (boss)
        {
            target.myData!.isBigBoss = 1;
        }

        var skill = SkillWorld.Skill(owner, "PHYSICAL_DAMAGE", ("releaseType", "BLINK_MELEE"), ("effectOdds", "0"), ("effectValue", "10"));
        skill.release(target);
        Assert.Equal(afterFirst, owner.Transform.Position.X, 4);
        Assert.Empty(target.Shown);
        skill.release(target);
        Assert.Equal(afterSecond, owner.Transform.Position.X, 4);
        Assert.Equal(["hurt 10"], target.Shown);
        skill.release(target);
        Assert.Single(target.Shown);
    }

    [Theory]
    [InlineData(false, 7.5f)]
    [InlineData(true, 4.5f)]
    public void TheChargeHitsItsLaneAndEndsBeyondTheFarthest(bool bossAtSix, float endX)
    {
        var owner = world.Unit("owner", 1, 0f);
        owner.Transform.LookAt(new Vector3(1f, 0f, 0f));
        var a = world.Unit("a", 2, 3f);
        a.Transform.Position = new Vector3(3f, 0f, 1f);
        var b = world.Unit("b", 2, 6f);
        b.Transform.Position = new Vector3(6f, 0f, -1.9f);
        b.myData!.isBigBoss = bossAtSix ? 1 : 0;
        var edge = world.Unit("edge", 2, 4f);
        edge.Transform.Position = new Vector3(4f, 0f, 2f);
        var behind = world.Unit("behind", 2, -1f);
        var skill = SkillWorld.Skill(owner, "PHYSICAL_DAMAGE", ("releaseType", "THROUGH_ALL"), ("effectOdds", "0"), ("effectValue", "10"));

        skill.release(null);

        Assert.Equal((1, 1, 0, 0), (a.Shown.Count, b.Shown.Count, edge.Shown.Count, behind.Shown.Count));
        Assert.Equal(endX, owner.Transform.Position.X, 4);
        Assert.Equal(0f, owner.Transform.Position.Z, 4);
    }

    [Fact]
    public void TheMirrorJumpCrossesTheBattleLine()
    {
        // The line runs from 0 to 12: x 2 jumps to x 10; event 1 hits every eligible enemy at entry 0's percentage.
        var owner = world.Unit("owner", 1, 2f);
        var a = world.Unit("a", 2, 8f);
        var hidden = world.Unit("hidden", 2, 9f);
        hidden.noPointTo = true;
        var skill = SkillWorld.Skill(owner, "PHYSICAL_DAMAGE", ("releaseType", "BLINK_POS_MELEE"), ("effectOdds", "0"), ("effectValue", "100"), ("actionOdds", "50&150"));
        skill.release(null);
        Assert.Equal(10f, owner.Transform.Position.X, 4);
        skill.release(null);
        Assert.Equal(["hurt 50"], a.Shown);
        Assert.Empty(hidden.Shown);
    }

    [Theory]
    [InlineData(-1f, 3f, 5f, 3f, 0f, true)] // 3 right and 5 up over 0.3 s, down over the next 0.3 s
    [InlineData(-1f, 20f, 0.1f, 14f, 0f, true)] // kept 2 beyond the line's right edge
    [InlineData(-1f, 0f, 0f, 0f, 0f, false)] // no knock-back: not even a flinch
    [InlineData(-1f, -1f, 0f, 0f, 0f, true)] // a flinch without moving
    public void TheDrift(float fromX, float dX, float dY, float endX, float endY, bool hurt)
    {
        var unit = world.Unit("unit", 2, 0f);
        unit.isActive = true;
        unit.getDrift(new Vector3(fromX, 0f, 0f), dX, dY);
        Assert.Equal(hurt, unit.curState == StateID.Hurt);
        if (dX > 0f && dY == 5f)
        {
            Assert.Equal(0.3f, unit.driftT, 5);
            world.Host.Step(15);
            Assert.Equal(5f, unit.Transform.Position.Y, 1);
        }

        world.Host.Step(40);
        Assert.Equal(endX, unit.Transform.Position.X, 3);
        Assert.Equal(endY, unit.Transform.Position.Y, 3);
        Assert.False(unit.isInDrift);
    }

    [Fact]
    public void APendingReviveThatCannotLandIsSettledWhenTheBodyIsHidden()
    {
        // The death skill revives, but the fight is over before its release mark: the pending
        // revive would hold the outcome for ever; hiding the body settles it.
        var unit = world.Unit("unit", 2, 0f);
        world.Unit("other", 2, 5f);
        world.Unit("player", 1, -5f);
        unit.isActive = true;
        unit.deadActiveSkill = SkillWorld.Skill(unit, "RELIVE", ("triggerType", "SELF_DIE"), ("targetType", "SELF"));
        unit.SetTransition(Transition.ToDead);
        Assert.True(unit.isDead);
        Assert.Equal(1, SkillActive.UsingDeadReliveCount);

        world.Director.bState = BattleState.Move;
        unit.deadSkillRelease();
        Assert.True(unit.isDead);

        // No animator here: mark the death clip ended; the unit keeping its death skill is then hidden.
        Assert.IsType<StateDead>(unit.fsm!.CurrentState).isAniEnd = true;
        world.Host.Step(1);
        Assert.False(unit.GameObject.ActiveSelf);
        Assert.Equal(0, SkillActive.UsingDeadReliveCount);
        Assert.False(unit.isRelivePending);
    }

    [Fact]
    public void ARevivingDeathSkillBringsTheUnitBackOnceThroughItsReviveAction()
    {
        var unit = world.Unit("unit", 2, 0f);
        world.Unit("other", 2, 5f);
        unit.isActive = true;
        unit.myData!.reviveActionName = "skill_2";
        unit.skillActiveArray.Add(SkillWorld.Skill(unit, "PHYSICAL_DAMAGE", ("preCD", "100")));
        unit.deadActiveSkill = SkillWorld.Skill(unit, "RELIVE", ("triggerType", "SELF_DIE"), ("targetType", "SELF"));
        unit.SetTransition(Transition.ToDead);
        unit.deadSkillRelease();

        Assert.False(unit.isDead);
        Assert.Equal(1000, unit.curHP);
        Assert.Equal(150, unit.skillActiveArray[0].curCD);
        Assert.Equal(StateID.Skill, unit.curState);
        Assert.Single(world.Director.curTeam2!, u => u == unit);
        Assert.Equal(0, SkillActive.UsingDeadReliveCount);
        Assert.True(world.Log.Contains("当前播放的复活动作名 ==== skill_2"));

        unit.SetTransition(Transition.ToStandby);
        Assert.Null(unit.deadActiveSkill);
    }

    [Fact]
    public void ABigBossReleasesItsRunAndStrikeWhereItStands()
    {
        var boss = world.Unit("boss", 2, 6f);
        boss.myData!.isBigBoss = 1;
        world.Unit("enemy", 1, 0f);
        var strikes = new List<Vector3>();
        var skill = new RecordingStrike(boss, strikes);
        boss.curActiveSkill = skill;
        boss.SetTransition(Transition.ToSkill);
        Assert.True(boss.isNoShake);
        world.Host.Step(2);
        Assert.Equal(6f, boss.Transform.Position.X, 4);
        Assert.Equal([new Vector3(6f, 0f, 0f)], strikes);
        Assert.False(boss.isNoShake);
        Assert.Equal(StateID.Standby, boss.curState);
    }

    private sealed class RecordingStrike : SkillActive
    {
        private readonly List<Vector3> strikes;

        public RecordingStrike(RoleBase owner, List<Vector3> strikes)
            : base("run", owner)
        {
            this.strikes = strikes;
            releaseType = RELEASE_TYPE.RUN_TELEPORT;
            targetType = TARGET_TYPE.ENEMY;
            myData = new SkillData { skillAction = ["0"], CD = 10 };
        }

        public override void strikeAt(Vector3 point) => strikes.Add(point);
    }
}
