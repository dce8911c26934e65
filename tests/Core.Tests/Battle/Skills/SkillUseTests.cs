using Battle;
using Core.Tests.Battle.Units;
using Platform;

namespace Core.Tests.Battle.Skills;

/// <summary>
/// Skill use on a real model: the Skill state draws the action, the animator's pass sends the
/// clip's release marks to the model's receiver, and each mark releases the skill once; a
/// two-hit action deals two hits. The receiver's lookups and its dead/alive rules.
/// </summary>
public sealed class SkillUseTests : IDisposable
{
    private readonly UnitWorld world = new();
    private readonly BattleManager director;

    public SkillUseTests()
    {
        BattleManager.battleResults = new BattleResults();
        BattleManager.battleResults.init(0, "S1", null, 1);
        BattleRandom.Seed = 3;
        director = new GameObject("BattleManager").AddComponent<BattleManager>();
        director.numOfBattle = 1;
        director.battleIndex = 0;
        director.team2[0] = new List<RoleBase>();
        director.bState = BattleState.Battle;
    }

    public void Dispose() => world.Dispose();

    // The marks of "skill_1" lie at 0.4 s and 0.7 s. With a long cooldown they are release events
    // 0 and 1 (50 % and 150 %). A cooldown of 28 fixed steps runs out between them: the skill is
    // queued again with its count back at 0, so the second mark is event 0 again (50 %) and adds
    // the owner's rage a second time.
    [Theory]
    [InlineData("100", "hurt 50,hurt 150", 10)]
    [InlineData("28", "hurt 50,hurt 50", 20)]
    public void ATwoHitActionDealsTwoHitsAtItsMarks(string cd, string hits, int rage)
    {
        world.Cell("skill_active", "A5001", "actionOdds", "50&150");
        world.Cell("skill_active", "A5001", "CD", cd);
        world.Cell("skill_active", "A5001", "effectOdds", "0");
        world.Cell("skill_active", "A5001", "effectValue", "100");
        world.Cell("skill_active", "A5001", "hitType", "MUST");
        world.Cell("skill_active", "A5001", "mpSelfAdd", "10");
        var soldier = Soldier.creatSoldier("S2001")!;
        Assert.NotNull(soldier);
        soldier.myTeam = 1;
        soldier.isActive = true;
        soldier.isReadBattle = true;
        soldier.set5wei(100, 1000, 0, 0, 0, 0);
        director.team1.Add(soldier);
        RoleBase.allRoleList.Add(soldier);
        var target = Fighter.Make("target", 2);
        target.set5wei(100, 100000, 0, 0, 0, 0);
        target.Transform.Position = new Vector3(1.5f, 0f, 0f);
        director.curTeam2!.Add(target);
        RoleBase.allRoleList.Add(target);
        world.Host.Step();

        var skill = soldier.skillActiveArray[0];
        soldier.curActiveSkill = skill;
        soldier.moveTarget = target;
        soldier.SetTransition(Transition.ToSkill);
        Assert.Equal(StateID.Skill, soldier.curState);
        Assert.Equal("skill_1", soldier.curSkillAni);
        var rageBefore = director.getNuqi(1, Profession.type1);

        // Until the use ends (a queued skill may start the next use in the same frame).
        Assert.True(world.Host.StepUntil(() => soldier.curState != StateID.Skill || target.Shown.Count >= 2, 200), string.Join(",", target.Shown));
        Assert.Equal(hits, string.Join(",", target.Shown));
        Assert.Equal(rage, director.getNuqi(1, Profession.type1) - rageBefore);
        Assert.Equal(cd == "28" ? 1 : 0, soldier.curActiveSkillArray.Count);
    }

    [Fact]
    public void TheReceiverFindsItsUnitLaterAndIgnoresLabelsAndTheWrongLife()
    {
        var model = new GameObject("model");
        var events = model.AddComponent<SkillEvent>();
        events.releaseEvent();
        Assert.Null(events.MyRole);

        var unit = Fighter.Make("unit", 1);
        model.Transform.SetParent(unit.Transform, false);
        Assert.Same(unit, events.MyRole);
        Assert.Null(events.MyHero);
        events.heroFlashStart();
        events.shakebig();
        events._______释放技能点_______();

        var target = Fighter.Make("target", 2);
        target.set5wei(100, 1000, 0, 0, 0, 0);
        director.curTeam2!.Add(target);
        var skill = SkillWorld.Skill(unit, "PHYSICAL_DAMAGE", ("effectOdds", "0"), ("effectValue", "7"));
        unit.curActiveSkill = skill;
        unit.moveTarget = target;
        events.releaseEvent();
        events.deadReleaseEvent();
        Assert.Equal(["hurt 7"], target.Shown);

        unit.isDead = true;
        events.releaseEvent();
        Assert.Equal(["hurt 7"], target.Shown);
        unit.myShadow = new GameObject("shadow");
        events.shadowDisappear();
        Assert.False(unit.myShadow.ActiveSelf);
        events.shadowAppear();
        Assert.True(unit.myShadow.ActiveSelf);
    }
}
