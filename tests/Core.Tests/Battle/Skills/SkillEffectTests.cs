/*
 * Checks how a skill's effect lands on units, entering the skill code at several depths:
 * effectRole for one unit, effectArea for a walk over a list, release for the state rules, and the
 * trigger calls on the unit itself. A SkillWorld supplies units, skills built from named cells, a
 * director with both team lists and a host that steps frames. Each unit collects its floating
 * texts in Shown, so the tests read the number and order of blows from there and the outcome from
 * HP, lists and state. The later tests let one blow kill several units while a list is being
 * walked.
 */
using Battle;
using Platform;

namespace Core.Tests.Battle.Skills;

/// <summary>
/// The per-unit application as a table (hit, miss, critical, heal, revive of the dead and of
/// the living, dispel, children with inherited value and target), the float hit roll, the
/// effect value, the release's own rules, and the live lists walked while blows kill.
/// </summary>
public sealed class SkillEffectTests : IDisposable
{
    /// <summary>
    /// Each test, and each row of a theory, gets its own world, which matters because the role list
    /// and the pending-revive count are static.
    /// </summary>
    private readonly SkillWorld world = new();

    public void Dispose() => world.Dispose();

    // case → (effect, cells, setup, expected texts on the target, expected target HP, alive)
    [Theory]
    [InlineData("hit", "PHYSICAL_DAMAGE", "", "", "hurt 100", 900, true)]
    [InlineData("miss", "PHYSICAL_DAMAGE", "hitType=ATK;hitOdds=0", "", "miss", 1000, true)]
    [InlineData("critical", "PHYSICAL_DAMAGE", "", "crit", "hurt 150 crit", 850, true)]
    [InlineData("heal", "CURE", "", "hp 500", "cure 100", 600, true)]
    [InlineData("revive of the dead", "RELIVE", "targetType=SELF", "dead", "", 1000, true)]
    [InlineData("revive of the living does nothing", "RELIVE", "", "hp 500", "", 500, true)]
    [InlineData("dispel of shields", "DEL_SHIELD", "", "shield", "", 1000, true)]
    [InlineData("child with inherited value and target", "PHYSICAL_DAMAGE", "child", "", "hurt 100,hurt 100", 800, true)]
    [InlineData("a blow that kills", "PHYSICAL_DAMAGE", "", "hp 50", "hurt 100", 0, false)]
    public void EffectApplication(string name, string effect, string cells, string setup, string texts, int hp, bool alive)
    {
        _ = name;
        var caster = world.Unit("caster", 1, 0f);
        var target = world.Unit("target", 2, 1f);
        // Turns "hitType=ATK;hitOdds=0" into two name and value pairs. The word "child" is a flag
        // without "=", so it is filtered out before the split, where index 1 would not exist.
        var row = cells.Split(';', StringSplitOptions.RemoveEmptyEntries).Where(c => c != "child").Select(c => (c.Split('=')[0], c.Split('=')[1])).ToArray();
        var skill = SkillWorld.Skill(caster, effect, row);
        if (cells.Contains("child", StringComparison.Ordinal))
        {
            // The child's own value of 999 must not show: with isInheritData it uses the main
            // skill's value, so the target is hurt 100 twice and ends at 800. The mainSkill link
            // has to be set by hand here.
            var child = SkillWorld.Skill(caster, "PHYSICAL_DAMAGE", ("isInheritData", "1"), ("isInheritTarget", "1"), ("effectValue", "999"));
            child.mainSkill = skill;
            skill.inheritSkillList2.Add(child);
        }

        // Critical odds of 100 or 0 take chance out of the roll. With a multiple of 150 the blow
        // of 100 becomes 150, leaving 850 of 1000 HP.
        caster.critOdds = setup == "crit" ? 100 : 0;
        caster.critMultiple = 150;
        if (setup.StartsWith("hp ", StringComparison.Ordinal))
        {
            // Skips the three characters of "hp " and reads the rest as the starting HP, for
            // example 500 for the heal, which then ends at 600.
            target.curHP = int.Parse(setup[3..], System.Globalization.CultureInfo.InvariantCulture);
        }

        if (setup == "shield")
        {
            // The poison is there to survive: DEL_SHIELD has to remove the shield and leave other
            // buffs alone.
            target.effectBuffArray.Add(Buff.Of(target, Buff.TYPE.SHIELD, 0f, 50));
            target.effectBuffArray.Add(Buff.Of(target, Buff.TYPE.POISON));
        }

        RoleBase reached = target;
        if (setup == "dead")
        {
            // A unit that died keeping its revive skill: out of the lists, its revive pending.
            reached = caster;
            // The caster is taken out of both lists first, so finding it there once afterwards
            // proves that the revive put it back, and did so only once.
            world.Director.team1.Remove(caster);
            RoleBase.allRoleList.Remove(caster);
            caster.isDead = true;
            caster.curHP = 0;
            caster.deadActiveSkill = skill;
            caster.markRelivePending();
        }

        // Applies the effect straight to the unit with release index 0, so target choice and the
        // battle-state check of release play no part in these rows.
        skill.effectRole(reached, 0, caster.Transform.Position);

        var shown = reached == target ? target.Shown : caster.Shown;
        Assert.Equal(texts, string.Join(",", shown));
        // A killing blow shows its full 100 although only 50 HP were left, and HP stops at 0
        // instead of going to -50.
        Assert.Equal(hp, reached.curHP);
        Assert.Equal(!alive, reached.isDead);
        if (setup == "dead")
        {
            // The count raised by markRelivePending must be back at zero, since a revive left
            // pending would hold up the outcome of the fight.
            Assert.Equal(0, SkillActive.UsingDeadReliveCount);
            Assert.Single(world.Director.team1, u => u == caster);
            Assert.Single(RoleBase.allRoleList, u => u == caster);
            Assert.Equal(StateID.Skill, caster.curState);
        }

        if (name.StartsWith("revive of the living", StringComparison.Ordinal))
        {
            // Reviving a living unit must not add it to its wave a second time; the attempt leaves
            // only a log line and its HP stays at 500.
            Assert.Single(world.Director.curTeam2!, u => u == target);
            Assert.True(world.Log.Contains("复活目标未死亡：target"));
        }

        if (setup == "shield")
        {
            Assert.Equal([Buff.TYPE.POISON], target.effectBuffArray.Select(b => b.type));
        }

        if (!alive)
        {
            Assert.DoesNotContain(target, world.Director.curTeam2!);
        }
    }

    /// <summary>
    /// The first MISS skill is on cooldown and the second is ready, yet neither starts: only the
    /// first one in the list is considered, and its cooldown does not pass the turn on. The
    /// attacker's child skill would add a second text to the target, so the lone "miss" shows that
    /// children are skipped as well.
    /// </summary>
    [Fact]
    public void AMissFiresOnlyTheFirstMissSkillAndAddsNothingElse()
    {
        var caster = world.Unit("caster", 1, 0f);
        var target = world.Unit("target", 2, 1f);
        var onCooldown = SkillWorld.Skill(target, "PHYSICAL_DAMAGE", ("triggerType", "MISS"));
        var ready = SkillWorld.Skill(target, "PHYSICAL_DAMAGE", ("triggerType", "MISS"));
        onCooldown.curCD = 5;
        ready.curCD = 0;
        target.skillActiveArray.AddRange([onCooldown, ready]);
        var child = SkillWorld.Skill(caster, "PHYSICAL_DAMAGE", ("isInheritTarget", "1"));
        var skill = SkillWorld.Skill(caster, "PHYSICAL_DAMAGE", ("hitType", "ATK"), ("hitOdds", "0"));
        skill.inheritSkillList2.Add(child);

        skill.effectRole(target, 0, Vector3.Zero);

        Assert.Equal(["miss"], target.Shown);
        Assert.Null(target.curActiveSkill);
        Assert.Equal(1000, target.curHP);
    }

    [Fact]
    public void TheHitRollDividesAsFloats()
    {
        // 100 × (150 / 100) − 120 = 30 in floats; an integer division would give 100 × 1 − 120 < 0, never a hit.
        var caster = world.Unit("caster", 1, 0f);
        caster.hitOdds = 150;
        var skill = SkillWorld.Skill(caster, "PHYSICAL_DAMAGE", ("hitType", "ATK"), ("hitOdds", "100"));
        // The predictor has to be taken before the first roll and drawn once per isHited call. A
        // change in the number of random draws inside the roll would put the two out of step and
        // fail the comparison.
        var expected = SkillWorld.Predicted();
        var hits = 0;
        for (var i = 0; i < 40; i++)
        {
            var target = world.Unit("t" + i, 2, 1f);
            target.missOdds = 120;
            var r = expected(0, 100);
            Assert.Equal(r < 30, skill.isHited(target));
            hits += r < 30 ? 1 : 0;
        }

        // Requires at least one hit and one miss in the 40 rolls, so the test cannot pass on a run
        // where only one outcome was compared.
        Assert.InRange(hits, 1, 39);
    }

    [Theory]
    [InlineData("PHYSICAL_DAMAGE", 150, 20, 100, 50, 0.2f, "", 0, 130)]
    [InlineData("PHYSICAL_DAMAGE", 100, 0, 100, 0, 0f, "50&150", 0, 50)]
    [InlineData("PHYSICAL_DAMAGE", 100, 0, 100, 0, 0f, "50&150", 1, 150)]
    [InlineData("PHYSICAL_DAMAGE", 100, 0, 100, 0, 0f, "50&150", 2, 100)]
    [InlineData("CURE", 100, 7, 30, 0, 0f, "", 0, 37)]
    [InlineData("PHYSICAL_DAMAGE", 100, 0, 10, 50, 0f, "", 0, -40)]
    public void TheEffectValueInFloats(string effect, int odds, int value, int atk, int def, float pen, string percents, int releaseI, int expected)
    {
        // Attack and magic attack get the same number, so the rows do not tell which of the two a
        // given effect reads. The first row works out as 100 × 1.5 + 20 = 170, less defence 50 ×
        // (1 - 0.2) = 40, which gives 130. The last row shows that the value is not held at zero:
        // 10 - 50 = -40.
        var caster = world.Unit("caster", 1, 0f, atk: atk, mAtk: atk);
        caster.physicalPenetration = pen;
        var target = world.Unit("target", 2, 1f, def: def);
        var skill = SkillWorld.Skill(caster, effect, ("effectOdds", odds.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("effectValue", value.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("actionOdds", percents.Length == 0 ? "100" : percents));
        if (percents.Length == 0)
        {
            // Empties the percentage list, so even index 0 has no entry. A missing entry counts as
            // the full value, just as index 2 does in the "50&150" row, where it gives 100.
            skill.myData!.effectPercent = [];
        }

        Assert.Equal(expected, skill.getEffectValue(target, releaseI));
        // Without a target the value is 0, whatever the row holds.
        Assert.Equal(0, skill.getEffectValue(null, releaseI));
    }

    [Fact]
    public void AReleaseOutsideTheFightDoesNothingButAStartSkillRunsAtTheWaveStart()
    {
        var caster = world.Unit("caster", 1, 0f);
        var target = world.Unit("target", 2, 1f);
        world.Director.bState = BattleState.Move;
        var atk = SkillWorld.Skill(caster, "PHYSICAL_DAMAGE");
        atk.release(target);
        // An index still at 0 shows that the release was turned away before it counted as an
        // event, not merely that it missed.
        Assert.Equal(0, atk.releaseIndex);
        Assert.Empty(target.Shown);

        // The director is still in the Move state here, so it is the START trigger that lets this
        // release through.
        var start = SkillWorld.Skill(caster, "PHYSICAL_DAMAGE", ("triggerType", "START"));
        start.release(target);
        Assert.Equal(1, start.releaseIndex);
        Assert.Equal(["hurt 100"], target.Shown);
    }

    /// <summary>
    /// With no enemy in the world, both releases find nobody and the index stays at 0. Children in
    /// inheritSkillList1 belong to the release event and not to a unit reached, so the cure still
    /// runs each time.
    /// </summary>
    [Fact]
    public void AnAreaBlowWithoutCandidatesKeepsItsIndexAndTheChildrenOfEachEvent()
    {
        var caster = world.Unit("caster", 1, 0f);
        var area = SkillWorld.Skill(caster, "PHYSICAL_DAMAGE", ("effectAreaType", "CIRCLE"));
        var child = SkillWorld.Skill(caster, "CURE", ("targetType", "SELF"), ("scopeType", "NONE"), ("effectValue", "1"), ("effectOdds", "0"));
        area.inheritSkillList1.Add(child);
        // Lowers HP so that each cure of 1 has something to restore.
        caster.curHP = 10;
        area.release(null);
        area.release(null);
        Assert.Equal(0, area.releaseIndex);
        Assert.Equal(["cure 1", "cure 1"], caster.Shown);
    }

    [Fact]
    public void OneBlowInsideAnAreaWalkKillsTwoAndEveryUnitIsReachedOnce()
    {
        // The area's per-unit child hits every enemy for a kill: at the first unit reached, the two
        // others die and leave the live wave list the walk is going over.
        var caster = world.Unit("caster", 1, 0f);
        var a = world.Unit("a", 2, 1f, hp: 500);
        var b = world.Unit("b", 2, 1.5f, hp: 500);
        var c = world.Unit("c", 2, 2f, hp: 500);
        // Odds of 0 drop the attack from the sum and leave flat values: 1 for the area blow, and
        // 600 for the sweep, enough to kill a unit with 500 HP.
        var area = SkillWorld.Skill(caster, "PHYSICAL_DAMAGE", ("effectAreaType", "CIRCLE"), ("effectOdds", "0"), ("effectValue", "1"));
        var sweep = SkillWorld.Skill(caster, "PHYSICAL_DAMAGE", ("scopeType", "ALL"), ("effectOdds", "0"), ("effectValue", "600"));
        area.inheritSkillList2.Add(sweep);

        // Hands over the director's own wave list and not a copy, so the deaths really do shrink
        // the list during the walk.
        area.effectArea(caster.Transform.Position, Vector3.Right, world.Director.curTeam2);

        // The walk goes last to first: c is reached, and its child's sweep kills all three.
        Assert.Equal(["hurt 1", "hurt 600"], c.Shown);
        // The missing "hurt 1" on b and a shows that the area walk passes over units that died
        // before their turn.
        Assert.Equal(["hurt 600"], b.Shown);
        Assert.Equal(["hurt 600"], a.Shown);
        Assert.Empty(world.Director.curTeam2!);
        Assert.True(a.isDead && b.isDead && c.isDead);
    }

    [Fact]
    public void OneBlowInsideATriggerWalkKillsTwoAndTheDeadFireNothing()
    {
        // Every enemy answers a death by hitting the whole player side; the player side's units
        // answer a death by sweeping the enemies. One kill sets off the chain; each unit that is
        // dead when its turn comes fires nothing, and no walk meets a changed list.
        var caster = world.Unit("caster", 1, 0f, hp: 5000);
        // With 50 HP this unit dies from the opening blow of 100, while the other two can only
        // fall to the caster's answer of 600.
        var first = world.Unit("first", 2, 1f, hp: 50);
        var second = world.Unit("second", 2, 2f, hp: 500);
        var third = world.Unit("third", 2, 3f, hp: 500);
        var answer = SkillWorld.Skill(caster, "PHYSICAL_DAMAGE", ("triggerType", "SOMEONE_DIE"), ("scopeType", "ALL"), ("effectAreaType", "CIRCLE"), ("effectAreaNum", "10"), ("effectOdds", "0"), ("effectValue", "600"));
        caster.skillActiveArray.Add(answer);
        foreach (var enemy in new[] { second, third })
        {
            // Each enemy's answer would leave a "hurt 1" on the caster, which makes a shot fired
            // by a dead unit visible.
            enemy.skillActiveArray.Add(SkillWorld.Skill(enemy, "PHYSICAL_DAMAGE", ("triggerType", "SOMEONE_DIE"), ("effectOdds", "0"), ("effectValue", "1")));
        }

        var blow = SkillWorld.Skill(caster, "PHYSICAL_DAMAGE");
        blow.effectRole(first, 0, caster.Transform.Position);
        // Lets one frame pass, so that an effect put off until the next frame would be caught by
        // the checks below.
        world.Host.Step();

        Assert.True(first.isDead && second.isDead && third.isDead);
        Assert.Empty(world.Director.curTeam2!);

        // The caster's answer to the first death killed both others before their own turn came.
        Assert.DoesNotContain("hurt 1", caster.Shown);
        // A single text per unit also shows that the deaths of these two did not bring a second
        // sweep down on either of them.
        Assert.Equal(["hurt 600"], second.Shown);
        Assert.Equal(["hurt 600"], third.Shown);
    }

    [Fact]
    public void TriggerSkillsFireOnceWhenOnceOnlyAndAnimatedOnesBecomeTheCurrentSkill()
    {
        var unit = world.Unit("unit", 1, 0f);
        var enemy = world.Unit("enemy", 2, 2f);
        var first = SkillWorld.Skill(unit, "PHYSICAL_DAMAGE", ("triggerType", "START"));
        var second = SkillWorld.Skill(unit, "PHYSICAL_DAMAGE", ("triggerType", "START"));
        // A skillAction of "0" means no animation, so this skill lands inside the trigger call
        // itself; the other two wait for their action to play.
        var instant = SkillWorld.Skill(unit, "PHYSICAL_DAMAGE", ("triggerType", "START"), ("skillAction", "0"), ("effectOdds", "0"), ("effectValue", "3"));
        unit.skillActiveArray.AddRange([first, second, instant]);

        // Both animated skills count; the second takes over the current skill and re-enters Skill.
        Assert.Equal(3, unit.releaseSpecialSkill(SkillActive.TRIGGER_TYPE.START));
        Assert.Same(second, unit.curActiveSkill);
        Assert.Same(enemy, unit.moveTarget);
        Assert.Equal(StateID.Skill, unit.curState);
        // Only the instant skill has hit so far. The two animated ones were counted but have not
        // reached their release, so their blows are absent.
        Assert.Equal(["hurt 3"], enemy.Shown);

        // START skills fire once in the life of their skill objects.
        Assert.Equal(0, unit.releaseSpecialSkill(SkillActive.TRIGGER_TYPE.START));
        Assert.Single(enemy.Shown);

        // A SOMEONE_DIE skill fires at every death, with the dead unit's place handed over.
        var answer = SkillWorld.Skill(unit, "PHYSICAL_DAMAGE", ("triggerType", "SOMEONE_DIE"), ("effectOdds", "0"), ("effectValue", "1"));
        unit.skillActiveArray.Add(answer);
        // The unit is never killed; the trigger call only needs a unit standing at x 7 to pass its
        // place on.
        var fallen = world.Unit("fallen", 2, 7f);
        unit.releaseSpecialSkill_somebodyDie(fallen);
        unit.releaseSpecialSkill_somebodyDie(fallen);
        Assert.Equal(7f, answer.tmpPos.X);
        // Both calls released the skill, each moving the index on by one, in contrast to the START
        // skills above, which returned 0 the second time.
        Assert.Equal(2, answer.releaseIndex);
    }
}
