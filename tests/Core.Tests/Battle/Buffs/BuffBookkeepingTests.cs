/*
 * Exercises a unit's buff lists, its per-type counts and the skills, flags and state that follow
 * from them. The constructor defines the buffs by id, type, length and options, and the tests add
 * them by id and step time with updateBuff. A buff of length N ends on its update N + 1, which is
 * why the loops run one step past the length. Buffs sit in two lists, effectBuffArray for effects
 * and control and propertyBuffArray for attribute changes, and several rules treat the two
 * differently. Rage, talents and passives also need a director that holds both sides.
 */
using Battle;
using Core.Tests.Battle.Units;

namespace Core.Tests.Battle.Buffs;

/// <summary>
/// The unit's side of the buffs: control buffs parking and restoring skills and switching the
/// stun state once, the flags, refusals, dispels, clearing, cooldown scaling, rage, skill swap,
/// the close-up's group rule, talents and passives handing out their buffs.
/// </summary>
public sealed class BuffBookkeepingTests : IDisposable
{
    private readonly BuffWorld world = new();

    public BuffBookkeepingTests()
    {
        // isControl marks a buff that immunity to control refuses, and isDebuff=1 one that a
        // dispel of debuffs removes.
        world.Buff("SIL", "SILENCE", 50, "isControl=1", "isDebuff=1");
        world.Buff("V1", "VERTIGO", 50, "isControl=1", "isDebuff=1");
        world.Buff("V2", "VERTIGO", 80, "isControl=1", "isDebuff=1");
        world.Buff("SL", "SLEEP", 300, "isControl=1", "isDebuff=1");
        world.Buff("INV", "INVINCIBLE", 100);
        world.Buff("IMC", "IMMUNIZE_CONTROL", 100);
        world.Buff("POI", "POISON", 300, "effectValue=100", "isDebuff=1");
        // The same poison as POI but with isCanDispel=0, so that a dispel can be seen to pass it
        // over.
        world.Buff("FIX", "POISON", 300, "effectValue=100", "isDebuff=1", "isCanDispel=0");
        // isDebuff=2 is neither a buff nor a debuff to the dispels: both kinds leave it, and
        // invincibility lets it in.
        world.Buff("MARK", "HP_CUR", 300, "isDebuff=2");
        world.Buff("ATK", "PHYSICAL_ATTACK", 300, "effectOdds=50");
        world.Buff("WEAK", "PHYSICAL_DEFENCE", 300, "effectOdds=-50", "isDebuff=1");
        world.Buff("CD", "SKILL_CD", 100, "effectOdds=200");
        world.Buff("MP", "MP_CUR", 100, "effectValue=7");
        world.Buff("UP", "SKILL_UP", 100, "fromId_toId=A1&A2");
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Sets the effect and cooldown directly instead of reading them from the skill table, so no
    /// design row is needed. The skill goes into both lists of the owner.
    /// </summary>
    private static SkillActive Skill(RoleBase owner, string id, SkillActive.EFFECT_TYPE effect, int cd = 0)
    {
        var s = new SkillActive(id, owner) { effectType = effect, curCD = cd };
        owner.skillActiveArray.Add(s);
        owner.skillArray.Add(s);
        return s;
    }

    [Fact]
    public void ASilenceParksAMagicalSkillAndReturnsItWhenItEnds()
    {
        var u = BuffWorld.Unit();
        var magic = Skill(u, "A1", SkillActive.EFFECT_TYPE.MAGICAL_DAMAGE);
        var hit = Skill(u, "A2", SkillActive.EFFECT_TYPE.PHYSICAL_DAMAGE);
        u.curActiveSkill = magic;
        // A silence acts on the skill in hand at once: the magical one leaves curActiveSkill for
        // the store, to be kept until the silence ends.
        u.addBuff("SIL", null, 0);
        Assert.True(u.onlyPhysical);
        Assert.Null(u.curActiveSkill);
        Assert.Equal([magic], u.storeActiveSkillArray);

        // A physical skill stays usable; a magical one taken from the queue is parked too.
        u.curActiveSkill = hit;
        Assert.False(u.checkCurSkillCantUse());
        for (var i = 0; i < 51; i++)
        {
            u.updateBuff();
        }

        Assert.False(u.onlyPhysical);
        Assert.Empty(u.storeActiveSkillArray);
        // The parked skill comes back to the queue, not into curActiveSkill.
        Assert.Equal([magic], u.curActiveSkillArray);
    }

    [Fact]
    public void TwoStunsSwitchTheStateOnceAndTheLastToEndSwitchesBack()
    {
        var u = BuffWorld.Unit();
        var s = Skill(u, "A1", SkillActive.EFFECT_TYPE.PHYSICAL_DAMAGE);
        u.curActiveSkill = s;
        u.addBuff("V1", null, 0);
        Assert.Equal(StateID.Vertigo, u.fsm!.CurrentStateID);
        Assert.True(u.cantMove && u.cantUseSkill);
        Assert.Equal([s], u.storeActiveSkillArray);
        u.addBuff("V2", null, 0);
        // The count per type tells the unit whether another stun is still running; the state may
        // switch back only when it returns to 0.
        Assert.Equal(2, u.buffStateCount[Buff.TYPE.VERTIGO]);
        for (var i = 0; i < 51; i++)
        {
            u.updateBuff();
        }

        // The first to end leaves the state alone.
        Assert.Equal(StateID.Vertigo, u.fsm.CurrentStateID);
        Assert.True(u.cantMove);
        // V2 slid into V1's slot and missed that step: its 81st update comes at step 82.
        for (var i = 0; i < 30; i++)
        {
            u.updateBuff();
        }

        Assert.Equal(StateID.Vertigo, u.fsm.CurrentStateID);
        // V2 has had 80 updates by now, 50 in the first loop and 30 in the second. This is its
        // 81st, which ends it and gives back the parked skill.
        u.updateBuff();
        Assert.Equal(StateID.Standby, u.fsm.CurrentStateID);
        Assert.False(u.cantMove || u.cantUseSkill);
        Assert.Equal([s], u.curActiveSkillArray);
    }

    [Fact]
    public void ABlowWakesASleeper()
    {
        var u = BuffWorld.Unit();
        u.addBuff("SL", null, 0);
        Assert.Equal(StateID.Vertigo, u.fsm!.CurrentStateID);
        // No update has run and the sleep lasts 300, so only the blow can have ended it. The hit
        // names no attacker.
        u.getHurt(10, null);
        Assert.Equal(StateID.Standby, u.fsm.CurrentStateID);
        Assert.False(u.cantMove || u.cantUseSkill);
        Assert.Empty(u.effectBuffArray);
    }

    [Fact]
    public void ImmunitiesRefuseAndInvincibilityDispelsFirst()
    {
        var u = BuffWorld.Unit();
        u.addBuff("POI", null, 0);
        u.addBuff("FIX", null, 0);
        u.addBuff("WEAK", null, 0);
        u.addBuff("ATK", null, 0);
        // Invincibility comes last so that there is something to dispel. It removes the debuffs
        // already there, then refuses new ones and control while it lasts.
        u.addBuff("INV", null, 0);

        // The dispellable debuffs went (property and effect), the fixed poison and the buff stay.
        Assert.Equal(["FIX", "INV"], u.effectBuffArray.Select(b => b.Id));
        Assert.Equal(["ATK"], u.propertyBuffArray.Select(b => b.Id));
        Assert.True(u.physicalInvincible && u.magicalInvincible && u.noControl && u.noDebuff);
        Assert.Null(u.addBuff("POI", null, 0));
        Assert.Null(u.addBuff("V1", null, 0));
        // Only isDebuff=1 is refused, so the mark with value 2 still gets in.
        Assert.NotNull(u.addBuff("MARK", null, 0));

        // Immune to control only: a stun is refused, a debuff that is no control is not.
        var v = BuffWorld.Unit("other");
        v.addBuff("IMC", null, 0);
        Assert.Null(v.addBuff("V1", null, 0));
        Assert.NotNull(v.addBuff("POI", null, 0));
        Assert.Equal(StateID.Standby, v.fsm!.CurrentStateID);
    }

    [Fact]
    public void DispelsTakeOnlyTheirMarkAndClearingEndsEffectBuffsOnly()
    {
        var u = BuffWorld.Unit();
        foreach (var id in new[] { "POI", "FIX", "MARK", "ATK", "WEAK", "SIL" })
        {
            u.addBuff(id, null, 0);
        }

        // True takes the debuffs, here POI, WEAK and SIL. The silence is properly ended, not just
        // dropped, so onlyPhysical is cleared again.
        u.delBuffs(true);
        Assert.Equal(["FIX", "MARK"], u.effectBuffArray.Select(b => b.Id));
        Assert.Equal(["ATK"], u.propertyBuffArray.Select(b => b.Id));
        Assert.False(u.onlyPhysical);
        // False takes the buffs, which leaves ATK as the only match.
        u.delBuffs(false);
        Assert.Empty(u.propertyBuffArray);
        Assert.Equal(["FIX", "MARK"], u.effectBuffArray.Select(b => b.Id));

        // Clearing: effect buffs end (counts back to 0), property buffs leave without ending.
        u.addBuff("ATK", null, 0);
        u.addBuff("V1", null, 0);
        u.clearBuff();
        Assert.Empty(u.effectBuffArray);
        Assert.Empty(u.propertyBuffArray);
        // Clearing ignores isCanDispel, so the fixed poison goes too and the poison count is back
        // to 0. ATK leaves its list without its end step, so its count stays at 1.
        Assert.Equal((0, 0, 1), (u.buffStateCount[Buff.TYPE.POISON], u.buffStateCount[Buff.TYPE.VERTIGO], u.buffStateCount[Buff.TYPE.PHYSICAL_ATTACK]));
        Assert.Equal(StateID.Standby, u.fsm!.CurrentStateID);
        Assert.False(u.cantMove);
    }

    [Fact]
    public void CooldownsScaleRageGoesToHeroesOnlyAndSkillsSwapBack()
    {
        var u = BuffWorld.Unit();
        var a = Skill(u, "A1", SkillActive.EFFECT_TYPE.PHYSICAL_DAMAGE, 9);
        var b = Skill(u, "A3", SkillActive.EFFECT_TYPE.PHYSICAL_DAMAGE, 1);
        u.addBuff("CD", null, 0);
        // An effectOdds of 200 halves cooldowns in whole numbers, 9 to 4, but a cooldown of 1
        // stays at 1 instead of reaching 0.
        Assert.Equal((4, 1), (a.curCD, b.curCD));
        for (var i = 0; i < 101; i++)
        {
            u.updateBuff();
        }

        // Ending doubles what is there now and does not restore a saved value: 4 becomes 8, not 9,
        // and 1 becomes 2.
        Assert.Equal((8, 2), (a.curCD, b.curCD));

        // Rage is kept by the director for each side and profession, so it has to exist before the
        // buff is added.
        var manager = BuffWorld.Director([u], []);
        u.addBuff("MP", null, 0);
        Assert.Equal(0, manager.getNuqi(1, Profession.type1));
        var hero = Core.Tests.Battle.Director.DirectorTests.Unit<Hero>("hero", 1);
        // This hero comes from the director tests' factory, so each type's count is set to 0 here
        // before a buff changes it.
        foreach (var t in Enum.GetValues<Buff.TYPE>())
        {
            hero.buffStateCount[t] = 0;
        }

        hero.addBuff("MP", null, 0);
        hero.addBuff("MP", null, 0);
        // One rage buff feeds all three professions of the side. The second add finds the buff
        // still running and gives nothing more, so the figure is 7 and not 14.
        Assert.Equal((7, 7, 7), (manager.getNuqi(1, Profession.type1), manager.getNuqi(1, Profession.type2), manager.getNuqi(1, Profession.type3)));

        // The swap takes A1 out for a new A2 and back; an id the unit lacks changes nothing but is logged.
        world.Table("skill_active", """{"A1": {}, "A2": {}}""");
        u.clearBuff();
        u.addBuff("UP", null, 0);
        Assert.DoesNotContain(a, u.skillActiveArray);
        Assert.Contains(u.skillActiveArray, s => s.Id == "A2");
        for (var i = 0; i < 101; i++)
        {
            u.updateBuff();
        }

        // Looked up by id, since the swap back need not return the same object as a.
        Assert.Contains(u.skillActiveArray, s => s.Id == "A1");
        Assert.DoesNotContain(u.skillActiveArray, s => s.Id == "A2");
        u.replaceSkill("Z1", "Z2");
        Assert.True(world.Log.Contains("Z1 Z2"));
    }

    [Fact]
    public void TheCloseUpRefusesGroupsFromOthers()
    {
        var u = BuffWorld.Unit();
        var ally = BuffWorld.Unit("ally");
        // While the unit's own close-up is on, a group is taken only from the unit itself; one
        // from an ally or from nobody is dropped whole.
        u.isShowMySkillCamera = true;
        u.addBuffs(["ATK"], ally);
        u.addBuffs(["ATK"], null);
        Assert.Empty(u.propertyBuffArray);
        // The entries "0" and "" stand for no buff and are skipped, while the rest of the group is
        // still added.
        u.addBuffs(["ATK", "0", "", "WEAK"], u);
        Assert.Equal(["ATK", "WEAK"], u.propertyBuffArray.Select(b => b.Id));
    }

    [Fact]
    public void TalentsAndPassivesHandOutTheirBuffs()
    {
        // Target types may be given by name or by number, so "3" is read, while "7" is logged as
        // an error and initData carries on. A buffGroupIds of "0" hands out nothing.
        world.Table("hero_talent", """
            {"T1": {"targetType": "SELF", "buffGroupIds": "ATK&WEAK", "oldId": "", "newId": "", "specialOldId": "", "specialNewId": ""},
             "T2": {"targetType": "FRIENDLY", "buffGroupIds": "MARK", "oldId": "", "newId": "", "specialOldId": "", "specialNewId": ""},
             "T3": {"targetType": "3", "buffGroupIds": "0", "oldId": "", "newId": "", "specialOldId": "", "specialNewId": ""},
             "T4": {"targetType": "7"}}
            """);
        world.Table("skill_passive", """
            {"B1": {"targetType": "ENEMY", "scopeType": "HP_MIN", "targetNum": "1", "buffGroupIds": "POI"},
             "B2": {"targetType": "ALL", "scopeType": "DISTANCE_MIN", "targetNum": "9", "buffGroupIds": "ATK"}}
            """);
        var hero = Core.Tests.Battle.Director.DirectorTests.Unit<Hero>("hero", 1);
        var mate = BuffWorld.Unit("mate", 1);
        var weak = BuffWorld.Unit("weak", 2);
        var strong = BuffWorld.Unit("strong", 2);
        // The lowest hit points on the enemy side, so that HP_MIN with one target has to choose
        // this unit.
        weak.curHP = 10;
        foreach (var t in Enum.GetValues<Buff.TYPE>())
        {
            hero.buffStateCount[t] = 0;
        }

        BuffWorld.Director([hero, mate], [strong, weak]);
        foreach (var id in new[] { "T1", "T2", "T3", "T4" })
        {
            var t = new Talent(id, hero);
            t.initData();
            hero.myTalentArray.Add(t);
        }

        Assert.True(world.Log.Contains("err===hero_talent.T4.targetType \"7\" is not a member of TARGET_TYPE"));
        hero.talentBuffJob();
        Assert.Equal(["ATK", "WEAK"], hero.propertyBuffArray.Select(b => b.Id));
        Assert.All(hero.propertyBuffArray, b => Assert.Same(hero, b.sourceRole));
        Assert.Equal(["MARK"], hero.effectBuffArray.Select(b => b.Id));
        // A friendly talent reaches the hero and the mate alike, but not the enemies.
        Assert.Equal(["MARK"], mate.effectBuffArray.Select(b => b.Id));
        Assert.Empty(strong.effectBuffArray);

        // A second hand-out refreshes, never doubles.
        hero.talentBuffJob();
        Assert.Equal(2, hero.propertyBuffArray.Count);

        mate.addSkill(new SkillPassive("B1", mate));
        foreach (var id in new[] { "B1", "B2" })
        {
            var p = new SkillPassive(id, mate);
            p.initData();
            mate.skillPassiveArray.Add(p);
        }

        mate.passiveBuffJob();
        Assert.Equal(["POI"], weak.effectBuffArray.Select(b => b.Id));
        Assert.Empty(strong.effectBuffArray);
        // B2 asks for nine targets, more than the field holds, and so reaches units on both sides,
        // the passive's owner included.
        Assert.Equal(["ATK"], strong.propertyBuffArray.Select(b => b.Id));
        Assert.Equal(["ATK"], mate.propertyBuffArray.Select(b => b.Id));
    }
}
