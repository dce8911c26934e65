/*
 * Calls a skill's summoning and soldier-copying methods directly against a small hand-built battle
 * and checks the unit that comes back. Each test takes a battle manager from Director, puts a
 * summoner on one side with Master, builds a skill for it and calls effectPet or copySoldier
 * without going through a release. The summon test writes one text row per case and compares the
 * whole table at the end, while the copy test asserts on single units. The battle state has to be
 * set before the call, because it helps decide whether a unit appears at all.
 */
using System.Globalization;
using System.Text;
using Battle;
using Core.Tests.Battle.Skills;
using Core.Tests.Battle.Units;
using Platform;
using static Battle.SkillActive.EFFECT_TYPE;
using static Battle.SkillActive.TRIGGER_TYPE;

namespace Core.Tests.Battle.Heroes;

/// <summary>Summoned units and soldier copies on the shipped soldier rows: stats, places, life spans, sides.</summary>
public sealed class SummonTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and disposes it afterwards, so this
    /// world is set up and torn down around each test; the test bodies do not use it by name.
    /// </summary>
    private readonly UnitWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Sets up a fight of one wave. Index 0 selects team2[0], which needs a list before Master can
    /// add an enemy through curTeam2.
    /// </summary>
    private static BattleManager Director(BattleState state)
    {
        var d = new GameObject("BattleManager").AddComponent<BattleManager>();
        d.numOfBattle = 1;
        d.battleIndex = 0;
        d.team2[0] = new List<RoleBase>();
        d.bState = state;
        return d;
    }

    /// <summary>
    /// Both sides stand at (4, 0, 6) and differ in facing: team 1 looks toward +x, team 2 toward
    /// -x. A summon at distance 3 therefore lands at x 7 for team 1 and at x 1 for team 2.
    /// </summary>
    private static BareUnit Master(BattleManager d, int team)
    {
        var m = BareUnit.Make("m" + team, team);
        m.set5wei(100, 1000, 100, 20, 80, 10);
        m.Transform.Position = new Vector3(4f, 0f, 6f);
        m.Transform.LookAt(m.Transform.Position + (team == 1 ? Vector3.Right : Vector3.Left));
        (team == 1 ? d.team1 : d.curTeam2!).Add(m);
        RoleBase.allRoleList.Add(m);
        return m;
    }

    [Fact]
    public void StatsPlacesAndLifeSpansByCase()
    {
        (string Case, SkillActive.EFFECT_TYPE Type, SkillActive.TRIGGER_TYPE Trigger, int Life, int Team, BattleState State)[] cases =
        [
            ("pet that dies with its master", PET_DIE, ATK, 300, 1, BattleState.Battle),
            ("stand-in, player's side", PET_SELF, ATK, 300, 1, BattleState.Battle),
            ("stand-in, enemy side", PET_SELF, ATK, 300, 2, BattleState.Battle),
            ("for good", PET_NOT_DIE, ATK, 0, 1, BattleState.Battle),
            ("at someone's death", PET_NOT_DIE, SOMEONE_DIE, 300, 1, BattleState.Battle),
            ("at its master's death", PET_DIE, SELF_DIE, 300, 1, BattleState.Battle),
            ("wave start, with a life span", PET_DIE, START, 300, 1, BattleState.Start),
            ("wave start, for good", PET_DIE, START, 0, 1, BattleState.Start),
            ("on the march", PET_DIE, ATK, 300, 1, BattleState.Move),
        ];
        var table = new StringBuilder("case | side | x | z | hp | atk | def | mAtk | mDef | life | dies at next check | in place | master off\n");
        var d = Director(BattleState.Battle);
        foreach (var c in cases)
        {
            d.bState = c.State;
            // The cases share one director and the static role list, so all three lists are
            // emptied first; otherwise masters and pets of earlier cases would still be in the
            // fight.
            d.team1.Clear();
            d.curTeam2!.Clear();
            RoleBase.allRoleList.Clear();
            var master = Master(d, c.Team);
            var skill = SkillWorld.Skill(master, c.Type.ToString(), ("releaseType", "NONE"), ("summon", "S1001"), ("distance", "3"), ("triggerType", c.Trigger.ToString()),
                ("effectValue", c.Life.ToString(CultureInfo.InvariantCulture)), ("effectOdds", "50"));
            skill.tmpPos = new Vector3(10f, 0f, 6f);
            // Life span and odds are passed as arguments, 0.5 matching the 50 in the effectOdds
            // cell. The tmpPos set above shows only in the SOMEONE_DIE row; the other rows are
            // placed from the master's x 4.
            var pet = skill.effectPet(c.Type, c.Trigger, c.Life, 0.5f);
            // A null result becomes a row of its own, so a case that summons nothing by mistake
            // shows up in the table comparison.
            if (pet is null)
            {
                table.Append(c.Case).Append(" | none\n");
                continue;
            }

            Assert.Contains(pet, c.Team == 1 ? d.team1 : d.curTeam2!);
            Assert.Equal((true, master, "m" + c.Team + "_pet", c.Team), (pet.isPet, pet.myMaster, pet.battleId, pet.myTeam));
            Assert.Same(pet, master.myPets![^1]);
            var p = pet.Transform.Position;
            // Invariant formatting keeps the point in 4.9 and 9.5 under any machine culture. The
            // master's isDead is read after the summon, since PET_SELF takes the master off.
            table.Append(CultureInfo.InvariantCulture, $"{c.Case} | {pet.myTeam} | {p.X:0.##} | {p.Z:0.##} | {pet.HpMax} | {pet.PhysicalAtk} | {pet.PhysicalDef} | {pet.MagicalAtk} | {pet.MagicalDef} | {pet.lastTime} | {pet.isLaterDead} | {pet.isReadBattle} | {master.isDead}\n");
        }

        // The stage centre lies beyond the master (x 4) in +x: a death-time summons steps 0.5 from (10, 0, 6) toward -x.
        Assert.True(d.getStageCenter().X > 4f);
        // A life of 0 puts the pet 1.1 to the side of its master instead of 3 in front, and only a
        // START summon with a life span sets isLaterDead. Carriage returns are stripped from the
        // literal because the built rows end in a bare line feed.
        Assert.Equal(
            """
            case | side | x | z | hp | atk | def | mAtk | mDef | life | dies at next check | in place | master off
            pet that dies with its master | 1 | 7 | 6 | 550 | 62 | 15 | 40 | 8 | 300 | False | False | False
            stand-in, player's side | 1 | 7 | 6 | 50 | 62 | 15 | 40 | 8 | 300 | False | True | True
            stand-in, enemy side | 2 | 1 | 6 | 50 | 62 | 15 | 40 | 8 | 300 | False | True | True
            for good | 1 | 4 | 4.9 | 550 | 62 | 15 | 40 | 8 | 0 | False | False | False
            at someone's death | 1 | 9.5 | 6 | 550 | 62 | 15 | 40 | 8 | 300 | False | False | False
            at its master's death | 1 | 4 | 6 | 550 | 62 | 15 | 40 | 8 | 300 | False | True | False
            wave start, with a life span | 1 | 7 | 6 | 550 | 62 | 15 | 40 | 8 | 300 | True | False | False
            wave start, for good | 1 | 4 | 4.9 | 550 | 62 | 15 | 40 | 8 | 0 | False | False | False
            on the march | none

            """.Replace("\r", "", StringComparison.Ordinal),
            table.ToString());
    }

    [Fact]
    public void ACopyKeepsItsRecordsStatsAndFightsOnTheCopiersSideOnlyInTheFight()
    {
        var d = Director(BattleState.Battle);
        var enemy = Master(d, 2);
        var skill = SkillWorld.Skill(enemy, "COPY_SOLDIER", ("releaseType", "NONE"), ("distance", "2"), ("effectValue", "100"));
        var record = new BattleData.BattleRoleData { id = "S1001", num = 200, hp = 70, atk = 9, mAtk = 4, def = 3, mDef = 2 };

        var copy = skill.copySoldier(record, COPY_SOLDIER, ATK, 100)!;
        // The expected 140 HP and 18 attack are twice the record's hp 70 and atk 9.
        Assert.Equal((2, COPY_SOLDIER, 100, 140, 18), (copy.myTeam, copy.petEType, copy.lastTime, copy.HpMax, copy.PhysicalAtk));
        // The copier at x 4 faces -x, so distance 2 gives x 2.
        Assert.Equal(new Vector3(2f, 0f, 6f), copy.Transform.Position);
        Assert.Contains(copy, d.curTeam2!);
        Assert.Contains(copy, RoleBase.allRoleList);

        // With the same record and arguments, the wave-start state alone makes the copy come back
        // null.
        d.bState = BattleState.Start;
        Assert.Null(skill.copySoldier(record, COPY_SOLDIER, ATK, 100));
    }
}
