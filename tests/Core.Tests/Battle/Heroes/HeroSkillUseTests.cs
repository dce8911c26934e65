/*
 * Follows a special skill from its table row through payment, aiming and release to the end of its
 * state. HeroSkillWorld supplies heroes, rows and rage pools, and the tests press with
 * useSpecialSkill or go straight to releaseSkill or autoUseSkill. releaseStep tells where a press
 * lands: at 0 it starts and pays for a skill, at 1 it acts on the one already running.
 * isInRealease blocks further use, and tmpPos carries the chosen aim to the release. Marker
 * templates have to be registered before the press, because a missing one makes the skill fire at
 * once.
 */
using Battle;
using Core.Tests.Battle.Skills;
using FSM;
using Platform;
using static Battle.SkillActiveHero.SPECIAL_TYPE;

namespace Core.Tests.Battle.Heroes;

/// <summary>Special skills: the row, the rage payment, the aiming step with its marker, the sweep's second press, automatic use.</summary>
public sealed class HeroSkillUseTests : IDisposable
{
    private readonly SkillWorld w = new();

    public void Dispose() => w.Dispose();

    private BattleManager D => w.Director;

    [Fact]
    public void TheRowReadsTheHeadAndOneDriftAndABrokenRowStillAddsTheSkill()
    {
        var h = D.Hero("h", 1, player: true);
        // A single drift number fills driftX and leaves driftY at 0, and effectOdds is divided by
        // 100, so 2500 reads as 25.
        var s = HeroSkillWorld.Special(h, MODAN_SKILL1, 30, Profession.type2, ("drift", "1.5"), ("effectOdds", "2500"));
        Assert.Equal((MODAN_SKILL1, Profession.type2, 30, 1.5f, 0f, 25f, 1), (s.specialType, s.powerType, s.powerNum, s.myData!.driftX, s.myData.driftY, s.myData.effectOdds, s.curCD));

        // Reading this row fails and is logged, but the skill still joins the list, so later
        // skills keep their button positions. Its curCD stays 0, where the good row above ended
        // with 1.
        var broken = HeroSkillWorld.Special(h, NONE, 0, cells: ("drift", "1&2"));
        Assert.Same(broken, h.skillHeroActiveArray[^1]);
        Assert.Equal(0, broken.curCD);
        Assert.True(w.Log.Contains("err===" + broken.Id + "  "));
    }

    /// <summary>
    /// A use takes the whole pool and not just the cost: 45 against 30 leaves 0, not 15. An equal
    /// pool of 30 is enough, while 29 is refused and stays 29.
    /// </summary>
    [Theory]
    [InlineData(45, 30, true, 0)]
    [InlineData(30, 30, true, 0)]
    [InlineData(29, 30, false, 29)]
    public void APaidUseEmptiesThePoolAndTooLittleRageChangesNothing(int pool, int cost, bool taken, int left)
    {
        var h = D.Hero("h", 1, player: true);
        h.isReadBattle = true;
        var s = HeroSkillWorld.Special(h, NONE, cost, Profession.type2);
        // The other two pools could also pay the cost of 30, so their unchanged 50 shows that only
        // the skill's own powerType counts.
        D.Pools(1, 50, pool, 50);

        Assert.Equal(taken, h.useSpecialSkill(0));
        Assert.Equal((left, 50, 50), (D.getNuqi(1, Profession.type2), D.getNuqi(1, Profession.type1), D.getNuqi(1, Profession.type3)));
        Assert.Equal(taken, h.isInRealease);
        Assert.Equal(taken ? s : null, h.curHeroActiveSkill);
        Assert.Equal(taken ? StateID.SkillSpecial : StateID.Standby, h.curState);
    }

    [Fact]
    public void AnEnemyHeroPaysFromItsOwnSide()
    {
        var h = D.Hero("e", 2);
        h.isReadBattle = true;
        HeroSkillWorld.Special(h, NONE, 20, Profession.type3);
        // Side 1 holds more than enough in the same pool, so a payment charged to the wrong side
        // would show as a changed 40.
        D.Pools(1, 0, 0, 40);
        D.Pools(2, 0, 0, 25);
        Assert.True(h.useSpecialSkill(0));
        Assert.Equal((40, 0), (D.getNuqi(1, Profession.type3), D.getNuqi(2, Profession.type3)));
    }

    [Fact]
    public void AnAimedSkillPausesTheBattleSweepsItsMarkerAndFiresAtTheFarEnd()
    {
        var foe = D.Hero("foe", 2, x: 8f);
        var h = D.Hero("h", 1, player: true);
        h.isReadBattle = true;
        var s = HeroSkillWorld.Special(h, MODAN_SKILL1, 10);
        HeroSkillWorld.Template(PressAreaEffect.TemplateFolder + Hero.AimMarkerStrike + ".prefab");
        D.Pools(1, 10);

        Assert.True(h.useSpecialSkill(0));
        Assert.Equal((1, true, false, StateID.Standby), (h.releaseStep, D.isPause, h.isInRealease, h.curState));
        var marker = PressAreaEffect.curEff!;
        // The marker starts 2 units outside the left edge and must finish 2 units outside the
        // right one, just above the ground at 0.01.
        Assert.Equal(new Vector3(D.getCurLeft() - 2f, 0.01f, 5f), marker.Transform.Position);

        // The sweep runs in frame time (0.02 s a frame): half way it is still aiming.
        w.Host.Step(25);
        Assert.Equal(1, h.releaseStep);
        Assert.True(marker.Transform.Position.X > D.getCurLeft() - 2f);

        // Together with the 25 frames before, this makes 55 frames or 1.1 seconds, enough for the
        // sweep to reach the far end and fire without a second press.
        w.Host.Step(30);
        Assert.Equal((0, false, true, StateID.SkillSpecial), (h.releaseStep, D.isPause, h.isInRealease, h.curState));
        Assert.Equal(new Vector3(D.getCurRight() + 2f, 0.01f, 5f), s.tmpPos);
        Assert.Null(PressAreaEffect.curEff);
        Assert.False(EngineObject.IsAlive(marker));
        Assert.Equal(0, D.getNuqi(1, Profession.type1));
    }

    [Fact]
    public void ASecondPressFiresWhereTheMarkerIsAndAnyButtonActsByItsOwnTypeUnpaid()
    {
        D.Hero("foe", 2, x: 8f);
        var h = D.Hero("h", 1, player: true);
        h.isReadBattle = true;
        var aimed = HeroSkillWorld.Special(h, AN_SKILL1, 10);
        var other = HeroSkillWorld.Special(h, MODAN_SKILL1, 40);
        HeroSkillWorld.Template(PressAreaEffect.TemplateFolder + Hero.AimMarkerShadow + ".prefab");
        D.Pools(1, 10);

        Assert.True(h.useSpecialSkill(0));
        w.Host.Step(10);
        // Read before the second press, because that press ends the aim and the marker cannot be
        // relied on afterwards.
        var at = PressAreaEffect.curEff!.Transform.Position;

        // Button 2 during the aim: no payment (the pool is empty), its type ends the aim; skill 1 stays the one used.
        Assert.True(h.useSpecialSkill(1));
        Assert.Equal((0, false, StateID.SkillSpecial), (h.releaseStep, D.isPause, h.curState));
        Assert.Same(aimed, h.curHeroActiveSkill);
        // The aim goes to the skill that started the aiming; the skill behind the pressed button
        // keeps its zero tmpPos.
        Assert.Equal(at, aimed.tmpPos);
        Assert.Equal(Vector3.Zero, other.tmpPos);
    }

    [Fact]
    public void AMissingMarkerNeverLeavesTheBattlePausedAndALateSecondStepDoesNothing()
    {
        D.Hero("foe", 2, x: 8f);
        D.Hero("foe2", 2, x: 12f);
        var h = D.Hero("h", 1, player: true);
        h.isReadBattle = true;
        // No marker template is registered for this aimed skill, so the press falls back to the
        // middle of the enemy crowd and fires in the same call.
        var s = HeroSkillWorld.Special(h, AN_SKILL1, 0);

        Assert.True(h.useSpecialSkill(0));
        Assert.Equal((0, false, true, StateID.SkillSpecial), (h.releaseStep, D.isPause, h.isInRealease, h.curState));
        Assert.Equal(D.getMiddleOfCrowd(2), s.tmpPos);
        Assert.True(w.Log.Contains("No aiming marker " + Hero.AimMarkerShadow));

        // Pause and aim are set by hand to values that a working second step would change.
        // releaseStep is already 0, so the call must leave both as they are.
        D.isPause = true;
        s.tmpPos = Vector3.Zero;
        h.releaseSkillStep2();
        Assert.Equal((true, Vector3.Zero), (D.isPause, s.tmpPos));
    }

    [Fact]
    public void TheSweepsSecondPressBeforeItsProjectileExistsIsTakenAndDoesNothing()
    {
        var h = D.Hero("h", 1, player: true);
        h.isReadBattle = true;
        HeroSkillWorld.Special(h, LAN_SKILL3, 0);
        Assert.True(h.useSpecialSkill(0));
        Assert.Equal((1, true), (h.releaseStep, h.isInRealease));
        // curSkillRelease has not run, so there is no projectile to stop. The press still returns
        // true, and the step stays at 1 so that a later press can act.
        Assert.True(h.useSpecialSkill(0));
        Assert.Equal((1, StateID.SkillSpecial), (h.releaseStep, h.curState));
    }

    [Theory]
    [InlineData("ready", true)]
    [InlineData("not in the fight", false)]
    [InlineData("moving", false)]
    [InlineData("in a special skill", false)]
    [InlineData("cannot use skills", false)]
    [InlineData("manual", false)]
    public void AutomaticUseTakesTheFirstAffordableSkillOnlyFromStandby(string situation, bool used)
    {
        D.Hero("p", 1, x: 2f);
        D.Hero("p2", 1, x: 4f);
        var h = D.Hero("e", 2, x: 10f);
        h.isAutoUseSkill = situation != "manual";
        h.isReadBattle = situation != "not in the fight";
        h.isInRealease = situation == "in a special skill";
        h.cantUseSkill = situation == "cannot use skills";
        if (situation == "moving")
        {
            // Leaves Standby before the call, the one case here where the state and not a flag
            // forbids automatic use.
            h.SetTransition(Transition.ToMove);
        }

        // With 30 in the pool the first skill at 50 is passed over and the second at 20 is taken,
        // which again empties the pool to 0.
        HeroSkillWorld.Special(h, NONE, 50);
        var aimed = HeroSkillWorld.Special(h, AN_SKILL1, 20);
        D.Pools(2, 30);

        h.autoUseSkill();
        Assert.Equal(used ? aimed : null, h.curHeroActiveSkill);
        Assert.Equal(used ? 0 : 30, D.getNuqi(2, Profession.type1));
        if (used)
        {
            // Automatic aim never pauses: the middle of the other side's crowd.
            Assert.Equal((0, false, StateID.SkillSpecial), (h.releaseStep, D.isPause, h.curState));
            Assert.Equal(D.getMiddleOfCrowd(1), aimed.tmpPos);
        }
    }

    [Fact]
    public void TheStateEndsWithTheClipAndKeepsTheFlagForTheTypesThatGoOn()
    {
        var h = D.Hero("h", 1, player: true);
        h.isReadBattle = true;
        var plain = HeroSkillWorld.Special(h, NONE, 0);
        var away = HeroSkillWorld.Special(h, HUANGFENG_SKILL3, 0);

        Assert.True(h.releaseSkill(plain));
        // Stands in for the end of the clip. A plain skill clears isInRealease here, but
        // HUANGFENG_SKILL3 keeps it after the state has returned to Standby, so the last press
        // below is refused although the skill costs nothing.
        h.releaseSkillEnd();
        Assert.Equal((false, StateID.Standby), (h.isInRealease, h.curState));
        Assert.Null(h.curHeroActiveSkill);

        Assert.True(h.releaseSkill(away));
        Assert.Equal(new Vector3(D.getCurMiddle(), 0f, D.battleZ), away.tmpPos);
        h.releaseSkillEnd();
        Assert.Equal((true, StateID.Standby), (h.isInRealease, h.curState));
        Assert.False(h.useSpecialSkill(0));
    }

    [Theory]
    [InlineData(NONE)]
    [InlineData(AN_SKILL2)]
    [InlineData(HUANGFENG_SKILL3)]
    public void ASpecialReleaseAddsRageToEveryPoolAtEachMarkAndNeverStrandsTheHero(SkillActiveHero.SPECIAL_TYPE type)
    {
        var h = D.Hero("h", 1, player: true);
        h.isReadBattle = true;
        var s = HeroSkillWorld.Special(h, type, 0, cells: ("mpSelfAdd", "7"));
        Assert.True(h.releaseSkill(s));
        // Two marks at 7 rage give 14 in all three pools, whatever pool the skill is paid from.
        h.curSkillRelease();
        h.curSkillRelease();
        Assert.Equal((14, 14, 14), (D.getNuqi(1, Profession.type1), D.getNuqi(1, Profession.type2), D.getNuqi(1, Profession.type3)));

        // No attendant, no strike to wait for: the hero is back on stage and free at once.
        Assert.Equal(type == NONE, h.isInRealease);
        Assert.False(h.isDead);

        // Outside the fight the marks do nothing.
        D.bState = BattleState.Move;
        h.curSkillRelease();
        Assert.Equal(14, D.getNuqi(1, Profession.type1));
    }
}
