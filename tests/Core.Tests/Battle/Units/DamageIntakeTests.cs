/*
 * Drives two model-less units through the damage and healing intakes and through the attribute
 * reads, comparing exact results. xUnit builds a new instance for each test case, so the
 * constructor gives each one a fresh world, tally, attacker and defender, and Dispose clears the
 * static state afterwards. In the large theory the setup words become fields and held buffs on the
 * defender, the hit words become one getHurt call, and the outcome is flattened into one string.
 * The remaining tests set fields directly and check death, healing, troop scaling and buffed
 * attributes.
 */
using System.Globalization;
using Battle;
using Engine;
using Platform;

namespace Core.Tests.Battle.Units;

/// <summary>
/// Attributes and the two intakes in single precision: invincibility, criticals, the damage-taken
/// percentage, rebound, the four shield pools, the tally, healing, death at 0 HP.
/// </summary>
public sealed class DamageIntakeTests : IDisposable
{
    /// <summary>
    /// Side 2, the unit under test. Like the attacker it starts at 1000 HP: 100 hundredths is one
    /// troop of 1000 HP.
    /// </summary>
    private readonly BareUnit defender;
    private readonly BareUnit attacker;

    public DamageIntakeTests()
    {
        CoreState.Reset();
        _ = new HeadlessHost();
        BattleManager.battleResults = new BattleResults();
        BattleManager.battleResults.init(0, "S1", null, 1);
        attacker = BareUnit.Make("attacker", 1);
        attacker.set5wei(100, 1000, 0, 0, 0, 0);
        // The tally is read by this name even where no damage lands and 0 is expected, so the
        // entry has to exist before the first hit.
        BattleManager.battleResults.registerTeam1("attacker");
        defender = BareUnit.Make("defender", 2);
        defender.set5wei(100, 1000, 0, 0, 0, 0);
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        CoreState.Reset();
    }

    // setup: "hp N", "hited N", "cured N", "phys-immune", "mag-immune", a held buff "SHIELD 50" (pool) or "REBOUND_DAMAGE 0.2 10"
    // hit: amount kind [crit N] [melee]; result: defender HP, tally, attacker HP, pools (plain blood physical magical), floating texts
    [Theory]
    [InlineData("plain physical hit", "", "100 PHYSICAL_DAMAGE", "900 100 1000 0/0/0/0 hurt 100")]
    [InlineData("critical 1000 x150 taken at 50%", "hited 50", "1000 PHYSICAL_DAMAGE crit 150", "250 750 1000 0/0/0/0 hurt 750 crit")]
    [InlineData("a hit of 0 counts 1", "", "0 MAGICAL_DAMAGE", "999 1 1000 0/0/0/0 hurt 1")]
    [InlineData("taken at 30% rounds toward zero", "hited 30", "3 PHYSICAL_DAMAGE", "1000 0 1000 0/0/0/0 ")]
    [InlineData("physically immune", "phys-immune", "100 PHYSICAL_DAMAGE", "1000 0 1000 0/0/0/0 ")]
    [InlineData("magically immune takes a physical hit", "mag-immune", "100 PHYSICAL_DAMAGE", "900 100 1000 0/0/0/0 hurt 100")]
    [InlineData("both immunities stop even rebound-kind damage", "phys-immune;mag-immune", "100 DAMAGE", "1000 0 1000 0/0/0/0 ")]
    [InlineData("blood 30 heals and breaks, plain 50 breaks, 20 lost", "hp 500;SHIELD_BLOOD 30;SHIELD 50", "100 PHYSICAL_DAMAGE", "510 20 1000 0/0/0/0 cure 30,absorb,hurt 20")]
    [InlineData("blood shield heal scaled by the healing-taken percentage", "hp 500;cured 50;SHIELD_BLOOD 30", "10 PHYSICAL_DAMAGE", "505 0 1000 0/20/0/0 cure 5,absorb")]
    [InlineData("a magical hit passes a physical shield", "SHIELD_PHYSICAL 50", "100 MAGICAL_DAMAGE", "900 100 1000 0/0/50/0 hurt 100")]
    [InlineData("a physical shield absorbs part of its pool", "SHIELD_PHYSICAL 150", "100 PHYSICAL_DAMAGE", "1000 0 1000 0/0/50/0 absorb")]
    [InlineData("a magical shield of exactly the hit breaks", "SHIELD_MAGIC 100", "100 MAGICAL_DAMAGE", "1000 0 1000 0/0/0/0 absorb")]
    [InlineData("a pool without its buff absorbs nothing", "pool-only SHIELD 500", "100 PHYSICAL_DAMAGE", "900 100 1000 500/0/0/0 hurt 100")]
    [InlineData("rebound of a melee hit: 0.2 x 100 + 10", "REBOUND_DAMAGE 0.2 10", "100 PHYSICAL_DAMAGE melee", "900 100 970 0/0/0/0 hurt 100")]
    [InlineData("no rebound of a ranged hit", "REBOUND_DAMAGE 0.2 10", "100 PHYSICAL_DAMAGE", "900 100 1000 0/0/0/0 hurt 100")]
    [InlineData("the tally counts what met HP", "hp 200", "500 PHYSICAL_DAMAGE", "0 200 1000 0/0/0/0 hurt 500")]
    [InlineData("a critical product past the int range is held, not wrapped", "", "2000000000 PHYSICAL_DAMAGE crit 150", "0 1000 1000 0/0/0/0 hurt 21474836 crit")]
    [InlineData("a hit-value product past the int range is held, not wrapped", "hited 200", "2000000000 PHYSICAL_DAMAGE", "0 1000 1000 0/0/0/0 hurt 21474836")]
    public void TheDamageIntake(string name, string setup, string hit, string expected)
    {
        // The name only labels the case in the test output.
        _ = name;
        // An empty setup must give no steps; without RemoveEmptyEntries it would yield one empty
        // word, which the default branch would fail to parse as a buff type.
        foreach (var step in setup.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = step.Split(' ');
            switch (p[0])
            {
                case "hp": defender.curHP = int.Parse(p[1], CultureInfo.InvariantCulture); break;
                case "hited": defender.hitedValue = int.Parse(p[1], CultureInfo.InvariantCulture); break;
                case "cured": defender.curedValue = int.Parse(p[1], CultureInfo.InvariantCulture); break;
                case "phys-immune": defender.physicalInvincible = true; break;
                case "mag-immune": defender.magicalInvincible = true; break;
                // Fills the plain pool without holding its buff, to show that a pool alone absorbs
                // nothing. The amount is the third word here, after SHIELD.
                case "pool-only": defender.curAllShield = int.Parse(p[2], CultureInfo.InvariantCulture); break;
                // The fraction and the flat part: a melee hit of 100 returns 0.2 x 100 + 10 = 30,
                // leaving the attacker at 970.
                case "REBOUND_DAMAGE": defender.Hold(Buff.TYPE.REBOUND_DAMAGE, float.Parse(p[1], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture)); break;
                default:
                    // The remaining words are buff type names, and a misspelt one throws. A
                    // working shield needs both the held buff and an amount in its pool.
                    var type = Enum.Parse<Buff.TYPE>(p[0]);
                    defender.Hold(type);
                    var amount = int.Parse(p[1], CultureInfo.InvariantCulture);
                    // The last arm catches any type not named above, so a new setup word for
                    // another kind of buff needs its own case or it fills the magical pool.
                    _ = type switch
                    {
                        Buff.TYPE.SHIELD => defender.curAllShield = amount,
                        Buff.TYPE.SHIELD_BLOOD => defender.curAllShieldHP = amount,
                        Buff.TYPE.SHIELD_PHYSICAL => defender.curPhysicalShield = amount,
                        _ => defender.curMagicalShield = amount,
                    };
                    break;
            }
        }

        var h = hit.Split(' ');
        // The amount is at index 0, so a found "crit" is above 0 and -1 means none. In "1000
        // PHYSICAL_DAMAGE crit 150" it is at 2 and its percentage at 3.
        var crit = Array.IndexOf(h, "crit");
        // Percentages multiply before the division by 100: 1000 x 150 / 100 = 1500, then at 50%
        // taken 750. A product past the int range stops at 2147483647, which gives 21474836.
        defender.getHurt(int.Parse(h[0], CultureInfo.InvariantCulture), crit > 0, crit > 0 ? int.Parse(h[crit + 1], CultureInfo.InvariantCulture) : 0,
            Enum.Parse<SkillActive.EFFECT_TYPE>(h[1]), attacker, h.Contains("melee"));

        var d = defender;
        // With no floating texts the string ends in a space, which the expected values carry too.
        var actual = string.Create(CultureInfo.InvariantCulture,
            $"{d.curHP} {BattleManager.battleResults!.outputNumDic1["attacker"]} {attacker.curHP} {d.curAllShield}/{d.curAllShieldHP}/{d.curPhysicalShield}/{d.curMagicalShield} {string.Join(",", d.Shown)}");
        Assert.Equal(expected, actual);
        // A shield that broke must also have left the buff list; one that is marked as ended but
        // still listed fails the case.
        var broken = d.effectBuffArray.Where(b => b.type.ToString().StartsWith("SHIELD", StringComparison.Ordinal) && b.isExit);
        Assert.Empty(broken);
    }

    [Fact]
    public void AScriptedSeriesOfHitsDrainsHpAndRequestsDeathOnce()
    {
        defender.curHP = 250;
        var hpAfter = new List<int>();
        var deaths = 0;
        foreach (var amount in (int[])[100, 100, 100, 100])
        {
            // Read before the hit, so only the change into Dead is counted and the fourth hit, on
            // a dead unit, adds nothing.
            var wasDead = defender.fsm!.CurrentStateID == StateID.Dead;
            defender.getHurt(amount, false, 0, SkillActive.EFFECT_TYPE.PHYSICAL_DAMAGE, attacker, false);
            if (!wasDead && defender.fsm.CurrentStateID == StateID.Dead)
            {
                deaths++;
            }

            hpAfter.Add(defender.curHP);
        }

        Assert.Equal([150, 50, 0, 0], hpAfter);
        Assert.Equal(1, deaths);
        Assert.True(defender.isDead);
        // 100 + 100 + 50: the third hit shows its full 100 but is tallied only for the 50 HP that
        // were left.
        Assert.Equal(250, BattleManager.battleResults!.outputNumDic1["attacker"]);
        Assert.Equal(["hurt 100", "hurt 100", "hurt 100"], defender.Shown);
    }

    [Fact]
    public void ADeathAtZeroHpWaitsWhileTheUnitsOwnCloseUpShows()
    {
        defender.curHP = 50;
        defender.isShowMySkillCamera = true;
        defender.getHurt(80, false, 0, SkillActive.EFFECT_TYPE.PHYSICAL_DAMAGE, attacker, false);
        // HP is already 0, yet the state has not changed while the flag is set.
        Assert.Equal((0, StateID.Standby), (defender.curHP, defender.fsm!.CurrentStateID));
        defender.isShowMySkillCamera = false;
        // A unit at 0 HP that has not died still takes hits, and this one brings the held-back
        // death.
        defender.getHurt(1, false, 0, SkillActive.EFFECT_TYPE.PHYSICAL_DAMAGE, attacker, false);
        Assert.Equal(StateID.Dead, defender.fsm.CurrentStateID);
    }

    // start HP, heal, critical multiple (0 = none), healing taken → HP
    [Theory]
    [InlineData(500, 100, 0, 100, 600)]
    [InlineData(500, 100, 150, 100, 650)]
    [InlineData(950, 100, 0, 100, 1000)]
    [InlineData(500, 100, 0, 33, 533)]
    [InlineData(500, 100, 0, -50, 500)]
    [InlineData(500, -40, 0, 100, 500)]
    [InlineData(1200, 100, 0, 100, 1200)]
    public void AHealIsCappedAtTheBuffedMaximumAndNeverLowersHp(int start, int heal, int crit, int cured, int hp)
    {
        defender.curHP = start;
        defender.curedValue = cured;
        // 500 with a heal of 100 at 150% gives 650, and 950 stops at 1000. A start of 1200 stays
        // 1200, because the cap limits the gain and does not pull HP down.
        defender.getCure(heal, crit > 0, crit);
        Assert.Equal(hp, defender.curHP);
    }

    [Fact]
    public void ADeadUnitTakesNothingAndAnHpFractionWithoutMaximumReadsZero()
    {
        defender.isDead = true;
        defender.getHurt(100, attacker);
        defender.getCure(100);
        Assert.Equal((1000, 0), (defender.curHP, BattleManager.battleResults!.outputNumDic1["attacker"]));
        Assert.Empty(defender.Shown);

        Assert.Equal(0.5f, new Func<float>(() => { defender.curHP = 500; return defender.hpFraction; })());
        // A maximum of zero or less must read as 0 rather than give an infinite or negative
        // fraction.
        defender.hpMax = 0;
        Assert.Equal(0f, defender.hpFraction);
        defender.hpMax = -5;
        Assert.Equal(0f, defender.hpFraction);
    }

    // troops in hundredths, per-troop HP and attack → HP max and attack (single precision: 143 × 300 is 428)
    [Theory]
    [InlineData(143, 300, 10, 428, 14)]
    [InlineData(50, 1000, 40, 1000, 40)]
    [InlineData(250, 1000, 40, 2500, 100)]
    [InlineData(333, 100, 10, 333, 33)]
    public void TheFiveBaseAttributesScaleByTroopsInFloats(int num, int hp, int atk, int hpMax, int physicalAtk)
    {
        // 1.43 x 300 falls just under 429 in single precision and is cut to 428. Fewer than 100
        // hundredths count as one whole troop, so 50 keeps 1000 HP and 40 attack.
        defender.set5wei(num, hp, atk, 0, 0, 0);
        Assert.Equal((hpMax, physicalAtk, hpMax, hpMax), (defender.hpMax, defender.physicalAtk, defender.curHP, defender.myData!.HP));
    }

    [Fact]
    public void PropertyBuffsCompoundInListOrderAndFlatValuesComeLast()
    {
        defender.physicalAtk = 1000;
        defender.Hold(Buff.TYPE.PHYSICAL_ATTACK, 0.2f, 50);
        defender.Hold(Buff.TYPE.PHYSICAL_ATTACK, 0.1f, 0);
        defender.Hold(Buff.TYPE.CRIT_ODDS, 0.1f, 2);
        defender.Hold(Buff.TYPE.CRIT_ODDS, 0.1f, 2);
        defender.Hold(Buff.TYPE.PHYSICAL_PENETRATION, 0.5f, 0);
        // Set after the buff is held and still raised to 0.5 x 1.5 = 0.75, so buffs apply when the
        // property is read.
        defender.physicalPenetration = 0.5f;
        // 1000 x 1.2 x 1.1 + 50 = 1370; adding the 50 in list order would give 1375.
        Assert.Equal((1370, 7, 0.75f), (defender.PhysicalAtk, defender.CritOdds, defender.PhysicalPenetration));

        // Key 10 adds to physical penetration, 6 to critical odds and 11 to magical penetration.
        // They add to the unbuffed fields: 0.5 + 1 = 1.5, and critical odds go from 3 to 8.
        var d = new BattleData.BattleRoleData { otherAttrs = new() { [10] = 1, [6] = 5, [11] = 2 } };
        defender.setOtherAttrs(d);
        Assert.Equal((8, 1.5f, 2f), (defender.critOdds, defender.physicalPenetration, defender.magicalPenetration));
    }
}
