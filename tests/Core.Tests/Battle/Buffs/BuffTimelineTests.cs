/*
 * Checks the buff rules one update at a time on a bare unit, with no battle scene running. Tests
 * write rows into the "buff" table through BuffWorld and hand them to a unit with addBuff; buff
 * time moves only when a test calls updateBuff, so a step is one such call. A row has to be
 * written before the addBuff that reads it. The two timeline theories parse their short cell text
 * with Cells and let Run turn the updates into one line, compared as text. BuffWorld resets shared
 * statics when made and when disposed, and xUnit builds a new instance for each test case.
 */
using System.Globalization;
using Battle;
using Core.Tests.Battle.Units;

namespace Core.Tests.Battle.Buffs;

/// <summary>
/// The buff timeline step by step: when a buff of N steps leaves, when a periodic buff acts,
/// property growth, reapplying each kind, shield absorb, break and end, periodic damage that
/// kills its holder, reading failures.
/// </summary>
public sealed class BuffTimelineTests : IDisposable
{
    private readonly BuffWorld world = new();

    public void Dispose() => world.Dispose();

    // The steps at which HP or buffed HP max changed, the step at which the unit held no buff, the end HP and HP max.
    private static string Run(BareUnit u, int from, int to, List<string> changes, ref int gone)
    {
        // Both ends are included. The caller owns changes and gone, so a second call with the next
        // range carries the same record on.
        for (var step = from; step <= to; step++)
        {
            var before = (u.curHP, u.HpMax);
            u.updateBuff();
            if ((u.curHP, u.HpMax) != before)
            {
                changes.Add(step.ToString(CultureInfo.InvariantCulture));
            }

            // Written only while gone is 0, which keeps the first empty step; a 0 in the result
            // means the unit still held a buff when the run stopped.
            if (gone == 0 && u.propertyBuffArray.Count == 0 && u.effectBuffArray.Count == 0)
            {
                gone = step;
            }
        }

        // With no change the join is empty and the text reads "at  |" with two spaces, which the
        // expected strings repeat.
        return "at " + string.Join(' ', changes) + " | gone " + gone + " | hp " + u.curHP + " max " + u.HpMax;
    }

    /// <summary>
    /// Periods lie 31 updates apart. A 300-step poison of 100 takes 100 / 10 = 10 HP at 31, 62 and
    /// so on up to 279, nine times, so 1000 - 90 = 910; a tenth act would fall at 310, after the
    /// buff left at 301. With 30 steps the end and the first period both fall on update 31, and the
    /// end wins.
    /// </summary>
    [Theory]
    [InlineData("a 300-step poison: total 100 in 10 parts, acts 9 times, leaves at its 301st update", "POISON", 300, "effectValue=100", 500, "at 31 62 93 124 155 186 217 248 279 | gone 301 | hp 910 max 1000")]
    [InlineData("a 300-step heal on 500 HP", "CURE_CONTINUE", 300, "effectValue=100", 500, "at 31 62 93 124 155 186 217 248 279 | gone 301 | hp 590 max 1000")]
    [InlineData("a 30-step poison never acts", "POISON", 30, "effectValue=100", 100, "at  | gone 31 | hp 1000 max 1000")]
    [InlineData("a 0-step buff ends at its first update", "VERTIGO", 0, "isControl=1", 10, "at  | gone 1 | hp 1000 max 1000")]
    [InlineData("a permanent poison never acts nor ends", "POISON", -1, "effectValue=100", 400, "at  | gone 0 | hp 1000 max 1000")]
    [InlineData("HP_CONTINUE_REDUCE spends the handed-over 200 in parts of 20", "HP_CONTINUE_REDUCE", 300, "tmp=200", 400, "at 31 62 93 124 155 186 217 248 279 | gone 301 | hp 820 max 1000")]
    [InlineData("a property buff of 10 % growing 5 % a period", "HP_MAX", 100, "effectOdds=10;effectOddsA=50", 200, "at 31 62 93 101 | gone 101 | hp 1000 max 1000")]
    [InlineData("a permanent property buff never grows", "HP_MAX", -1, "effectOdds=10;effectOddsA=50", 200, "at  | gone 0 | hp 1000 max 1100")]
    public void ABuffsTimeline(string name, string type, int lastedRound, string cells, int steps, string expected)
    {
        _ = name;
        var (rowCells, tmp) = Cells(cells);
        world.Buff("B", type, lastedRound, rowCells);
        var u = BuffWorld.Unit();
        if (type == "CURE_CONTINUE")
        {
            // Leaves room under the maximum of 1000, so that nine heals of 10 show as 590.
            u.curHP = 500;
        }

        Assert.NotNull(u.addBuff("B", null, tmp));
        var gone = 0;
        Assert.Equal(expected, Run(u, 1, steps, [], ref gone));
    }

    // Reapplied after 100 steps with the second cells; the timeline then runs to step 450.
    [Theory]
    [InlineData("poison: duration restarts, the new total, the period phase goes on", "POISON", "effectValue=100", "effectValue=300", "at 31 62 93 124 155 186 217 248 279 310 341 372 | gone 401 | hp 700 max 1000 | held 1")]
    [InlineData("HP_CONTINUE_REDUCE: the handed-over values add up", "HP_CONTINUE_REDUCE", "tmp=200", "tmp=100", "at 31 62 93 124 155 186 217 248 279 310 341 372 | gone 401 | hp 724 max 1000 | held 1")]
    [InlineData("shield: the held buff's own amount again, the new one unused", "SHIELD", "effectValue=50", "effectValue=80", "at  | gone 401 | hp 1000 max 1000 | held 1 | pool 100")]
    [InlineData("stun: no second switch, one end", "VERTIGO", "isControl=1", "isControl=1", "at  | gone 401 | hp 1000 max 1000 | held 1 | Vertigo Standby")]
    [InlineData("property: duration restarts, one buff counted once", "HP_MAX", "effectOdds=10", "effectOdds=50", "at 401 | gone 401 | hp 1000 max 1000 | held 1")]
    public void ReapplyingEachKind(string name, string type, string first, string second, string expected)
    {
        _ = name;
        var (cells1, tmp1) = Cells(first);
        var (cells2, tmp2) = Cells(second);
        world.Buff("B", type, 300, cells1);
        var u = BuffWorld.Unit();
        var states = new List<string>();
        u.addBuff("B", null, tmp1);
        // Only the state after the first add is kept; the one after the end is appended below,
        // which gives "Vertigo Standby" for the stun.
        states.Add(u.fsm!.CurrentStateID.ToString());
        var changes = new List<string>();
        var gone = 0;
        Run(u, 1, 100, changes, ref gone);
        // The same id now holds the second cells, which the next addBuff reads. Poison: three acts
        // of 10 before step 100 and nine of 30 after it leave 1000 - 30 - 270 = 700.
        // HP_CONTINUE_REDUCE: 200 - 60 = 140 is still unspent, plus 100 makes 240, and nine parts
        // of 24 leave 1000 - 60 - 216 = 724.
        world.Buff("B", type, 300, cells2);
        var again = u.addBuff("B", null, tmp2);
        Assert.NotNull(again);
        // The second call does return a buff, but that one joins neither list; the buff already
        // held carries on in its place.
        Assert.False(u.effectBuffArray.Contains(again) || u.propertyBuffArray.Contains(again));
        // Count and pool are read before the second run, because both are back at 0 once the buff
        // ends at 100 + 301 = 401.
        var held = u.buffStateCount[Enum.Parse<Buff.TYPE>(type)];
        var pool = u.curAllShield;
        var line = Run(u, 101, 450, changes, ref gone) + " | held " + held;
        if (type == "SHIELD")
        {
            line += " | pool " + pool;
            Assert.Equal(0, u.curAllShield);
        }

        if (type == "VERTIGO")
        {
            line += " | " + string.Join(' ', states) + " " + u.fsm.CurrentStateID;
        }

        Assert.Equal(expected, line);
        Assert.Equal(0, u.buffStateCount[Enum.Parse<Buff.TYPE>(type)]);
    }

    [Fact]
    public void ShieldsAbsorbBreakAndEnd()
    {
        world.Buff("S", "SHIELD", 100, "effectValue=50");
        world.Buff("S2", "SHIELD", 200, "effectValue=70");
        world.Buff("P", "SHIELD_PHYSICAL", 100, "effectValue=40");
        var attacker = BuffWorld.Unit("attacker", 2);
        var u = BuffWorld.Unit();

        // Absorb part, then break: what the pool lacks goes through, the buff ends, the pool is 0.
        u.addBuff("S", null, 0);
        // 50 - 30 leaves 20 in the pool; the next 30 meets only that 20, so 10 comes off HP.
        u.getHurt(30, false, 0, SkillActive.EFFECT_TYPE.PHYSICAL_DAMAGE, attacker, false);
        Assert.Equal((1000, 20), (u.curHP, u.curAllShield));
        u.getHurt(30, false, 0, SkillActive.EFFECT_TYPE.PHYSICAL_DAMAGE, attacker, false);
        Assert.Equal((990, 0, 0), (u.curHP, u.curAllShield, u.effectBuffArray.Count));

        // The typed pool takes its kind first; a magical hit passes it.
        u.addBuff("P", null, 0);
        // The magical 25 comes straight off HP, 990 - 25 = 965; the physical 25 is taken by the
        // typed pool, 40 - 25 = 15.
        u.getHurt(25, false, 0, SkillActive.EFFECT_TYPE.MAGICAL_DAMAGE, attacker, false);
        u.getHurt(25, false, 0, SkillActive.EFFECT_TYPE.PHYSICAL_DAMAGE, attacker, false);
        Assert.Equal((965, 15), (u.curHP, u.curPhysicalShield));

        // Two plain shields share one pool; the first to end lowers it by its own amount only,
        // the last to end empties it, so no leftover comes back with a later shield.
        u.addBuff("S", null, 0);
        u.addBuff("S2", null, 0);
        Assert.Equal(120, u.curAllShield);
        u.getHurt(40, false, 0, SkillActive.EFFECT_TYPE.MAGICAL_DAMAGE, attacker, false);
        // P and S expire in one step: P leaves first, S slides into its slot and waits a step.
        for (var i = 0; i < 101; i++)
        {
            u.updateBuff();
        }

        Assert.Equal((80, 0, 2), (u.curAllShield, u.curPhysicalShield, u.effectBuffArray.Count));
        // S now gets its late update and takes its own 50 off the shared pool, 80 - 50 = 30,
        // although the last hit had already used up 40 of the 120.
        u.updateBuff();
        Assert.Equal((30, 0), (u.curAllShield, u.curPhysicalShield));
        // S2 slid into S's slot at step 102 too: one more step.
        for (var i = 0; i < 100; i++)
        {
            // S2 has had 101 of the 201 updates it needs, since the removal of S cost it one, so
            // 100 more end it.
            u.updateBuff();
        }

        // S2 brought 70 but only 30 is left: the pool stops at 0 and does not fall to -40.
        Assert.Equal(0, u.curAllShield);
        u.addBuff("S", null, 0);
        Assert.Equal(50, u.curAllShield);

        // The shield removal ends every shield buff.
        u.addBuff("P", null, 0);
        u.clearShieldBuff();
        Assert.Equal((0, 0, 0), (u.curAllShield, u.curPhysicalShield, u.effectBuffArray.Count));
    }

    /// <summary>
    /// The last argument of getHurt decides whether the hit is thrown back. With true, 100 × 20 % +
    /// 2 = 22 returns and leaves the attacker 978; the same hit with false returns nothing. The
    /// holder takes both in full.
    /// </summary>
    [Fact]
    public void AReboundBuffHitsAMeleeAttackerBack()
    {
        world.Buff("R", "REBOUND_DAMAGE", 100, "effectOdds=20", "effectValue=2");
        var attacker = BuffWorld.Unit("attacker", 2);
        var u = BuffWorld.Unit();
        u.addBuff("R", null, 0);
        u.getHurt(100, false, 0, SkillActive.EFFECT_TYPE.PHYSICAL_DAMAGE, attacker, true);
        u.getHurt(100, false, 0, SkillActive.EFFECT_TYPE.PHYSICAL_DAMAGE, attacker, false);
        Assert.Equal((800, 978), (u.curHP, attacker.curHP));
    }

    [Fact]
    public void AShieldFromASourceHoldsItsMagicalAttackShare()
    {
        world.Buff("S", "SHIELD_MAGIC", 100, "effectOdds=150", "effectValue=7");
        world.Buff("P", "POISON", 300, "effectOdds=50", "effectValue=3");
        var source = BuffWorld.Unit("source", 2);
        source.set5wei(100, 1000, 200, 0, 143, 0);
        var u = BuffWorld.Unit();
        u.set5wei(100, 1000, 0, 20, 0, 30);

        // 143 × 1.5 + 7 in float; the poison's total 3 + 0.5 × ((143 + 200 − 30 − 20) × 0.5).
        var shield = u.addBuff("S", source, 0)!;
        var poison = u.addBuff("P", source, 0)!;
        // Fractions are cut, not rounded: 221.5 becomes 221, 76.25 becomes 76, and a tenth of 76
        // becomes 7.
        Assert.Equal((221, 221), (shield.ShieldNum, u.curMagicalShield));
        Assert.Equal((76, 7), (poison.HurtNum, poison.perNum));
    }

    /// <summary>
    /// At 10 a period, 15 HP falls to 5 at update 31 and to 0, not -5, at update 62. The stun
    /// stands behind the poison in the list, so the death empties the list while the walk over it
    /// still has an entry ahead.
    /// </summary>
    [Fact]
    public void PeriodicDamageThatKillsEndsTheWalkCleanly()
    {
        world.Buff("P", "POISON", 300, "effectValue=100", "isDebuff=1");
        world.Buff("V", "VERTIGO", 300, "isControl=1");
        world.Buff("M", "HP_MAX", -1, "effectValue=5");
        var u = BuffWorld.Unit(hp: 1000);
        u.curHP = 15;
        u.addBuff("M", null, 0);
        u.addBuff("P", null, 0);
        u.addBuff("V", null, 0);
        // Kept by reference, because the death empties the list. The poison is at index 0 since
        // HP_MAX went to the property list.
        var poison = u.effectBuffArray[0];
        for (var i = 0; i < 100; i++)
        {
            u.updateBuff();
        }

        // Dead at the second period; the death cleared every buff and each ended once.
        Assert.True(u.isDead);
        Assert.Equal(0, u.curHP);
        Assert.Empty(u.effectBuffArray);
        Assert.Empty(u.propertyBuffArray);
        Assert.True(poison.isExit);
        Assert.Equal(0, u.buffStateCount[Buff.TYPE.POISON]);
        Assert.Equal(0, u.buffStateCount[Buff.TYPE.VERTIGO]);
        Assert.False(u.cantMove);
        // Ending a buff twice must not count it down twice, or the count would go to -1.
        poison.exit();
        Assert.Equal(0, u.buffStateCount[Buff.TYPE.POISON]);

        // A dead unit takes no buff.
        Assert.Null(u.addBuff("P", null, 0));
    }

    /// <summary>
    /// Periods pass at 31, 62 and 93, yet the enemy keeps its HP: the buff finds its targets
    /// through its source, which is null here.
    /// </summary>
    [Fact]
    public void AnAreaBuffWithoutASourceReachesNobody()
    {
        world.Buff("A", "HURT_ARER", 300, "effectValue=100");
        var near = BuffWorld.Unit("near", 2);
        var u = BuffWorld.Unit();
        BuffWorld.Director([u], [near]);
        u.addBuff("A", null, 0);
        for (var i = 0; i < 100; i++)
        {
            u.updateBuff();
        }

        Assert.Equal(1000, near.curHP);
    }

    [Fact]
    public void AnAreaBuffHurtsOnlyWithinTwoAndAHalf()
    {
        world.Buff("A", "HURT_ARER", 300, "effectValue=100");
        var source = BuffWorld.Unit("source", 1);
        var holder = BuffWorld.Unit("holder", 2);
        var near = BuffWorld.Unit("near", 2);
        var edge = BuffWorld.Unit("edge", 2);
        // The distance from the holder is √(1.5² + 1.9²), about 2.42, and counts as inside; edge
        // stands at exactly 2.5 and is spared, so the limit itself is outside.
        near.Transform.Position = new Platform.Vector3(1.5f, 0f, 1.9f);
        edge.Transform.Position = new Platform.Vector3(2.5f, 0f, 0f);
        BuffWorld.Director([source], [holder, near, edge]);
        holder.addBuff("A", source, 0);
        // 31 updates reach just the first period: one act of 100 / 10 = 10 HP.
        for (var i = 0; i < 31; i++)
        {
            holder.updateBuff();
        }

        // The source's enemies include the holder itself: at distance 0 it is hurt too.
        Assert.Equal((990, 990, 1000), (holder.curHP, near.curHP, edge.curHP));
    }

    /// <summary>
    /// The type is read before the duration, so row W keeps POISON when its duration fails, whereas
    /// X and U fail before a type is known and stay NONE.
    /// </summary>
    [Theory]
    [InlineData("no such row", "X", "err===X:design table \"buff\" has no row \"X\"", "NONE", 1)]
    [InlineData("an undefined type number", "U", "err===U:buff.U.type \"115\" is not a member of TYPE", "NONE", 1)]
    [InlineData("a cell that is no whole number", "W", "err===W:buff.W.lastedRound \"ten\" is not a whole number", "POISON", 1)]
    public void AReadingFailureIsLoggedAndTheBuffEndsAtItsFirstUpdate(string name, string id, string error, string type, int gone)
    {
        _ = name;
        world.Buff("U", "115", 10);
        // Buff takes the duration as an int, so the unreadable text has to be put into the
        // finished row afterwards.
        world.Buff("W", "POISON", 10);
        ((System.Text.Json.Nodes.JsonObject)world.Tables.Datas["buff"]!["W"]!)["lastedRound"] = "ten";
        var u = BuffWorld.Unit();
        var b = u.addBuff(id, null, 0)!;
        Assert.True(world.Log.Contains(error), string.Join("\n", world.Log.Messages()));
        Assert.Equal(type, b.type.ToString());
        Assert.Contains(b, u.effectBuffArray);
        var steps = 0;
        // The bound of 5 stops the loop if the buff stays; steps is then 5 and the last assertion
        // fails.
        while (u.effectBuffArray.Count > 0 && steps < 5)
        {
            u.updateBuff();
            steps++;
        }

        Assert.Equal(gone, steps);
    }

    // "a=b;c=d" cells; "tmp=N" is the handed-over value.
    private static (string[] Cells, int Tmp) Cells(string text)
    {
        // Stays 0 when the text has no "tmp=" part; if it has several, the last one counts.
        var tmp = 0;
        var cells = new List<string>();
        foreach (var c in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            if (c.StartsWith("tmp=", StringComparison.Ordinal))
            {
                tmp = int.Parse(c[4..], CultureInfo.InvariantCulture);
            }
            else
            {
                cells.Add(c);
            }
        }

        return ([.. cells], tmp);
    }
}
