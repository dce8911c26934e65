/*
 * Turns the battle's input data into live units and hooks them up to the scripts. Start calls
 * StartRoster once the stage exists; that runs creatRole, which fills team1, team2 and hero2 and
 * ends in sortRole, then passes the player's hero skills to BattleLua and marks the enemy heroes.
 * StartFirstWave follows and hands control to the wave cycle. team2 and hero2 share the wave
 * number as index, which curTeam2 and curHero2 rely on.
 */
using Dabuger;
using Engine;
using Platform;

namespace Battle;

/// <summary>
/// The roster: every unit of both sides and of every wave, built through the unit factories,
/// named, given its battle id, registered in the tally (not in debug mode), with its HP bar and
/// ring, then placed on its formation slot. Enemy units stay inactive until their wave begins.
/// </summary>
public partial class BattleManager
{
    /// <summary>The clears of the statics that point into the scene, run when the director is destroyed.</summary>
    private static void ClearUnitStatics(BattleWorldState battle)
    {
        // OnDestroy gets here only while this director is still battle.manager, so a late destroy
        // cannot empty the lists of a newer one.
        battle.Roles.Clear();
        battle.Teleports.Clear();
    }

    /// <summary>
    /// Needs numOfBattle, isAutoBattle and the stage points set beforehand: creatRole loops over
    /// the first, copies the second to the hero, and sortRole places units from the points.
    /// </summary>
    private void StartRoster(BattleData data)
    {
        creatRole(data);
        if (hero1 is not null && IsAlive(hero1))
        {
            hero1.isHero1 = true;
            for (var i = 0; i < hero1.skillHeroActiveArray.Count; i++)
            {
                var skill = hero1.skillHeroActiveArray[i];
                // The scripts address a skill by its position in the list, so i must stay the same
                // in both calls.
                BattleLua.setSkillNeedNuqi(i, skill.Id, (int)skill.powerType, skill.powerNum);
                BattleLua.setSkillCanUse(i, false);
            }

            BattleLua.setSkillIcon(0, hero1.myData?.skillIcon1 ?? "");
            BattleLua.setSkillIcon(1, hero1.myData?.skillIcon2 ?? "");
            BattleLua.setSkillIcon(2, hero1.myData?.skillIcon3 ?? "");
        }

        for (var w = 0; w < hero2.Count; w++)
        {
            if (hero2[w] is not { } enemy || !IsAlive(enemy))
            {
                continue;
            }

            enemy.isHero2 = true;
            if (enemy.isBigBoss() && bossPoint is not null)
            {
                // Overrides the slot sortRole has just given; MarchSide later keeps a boss where
                // it stands, so this position lasts through the march.
                enemy.Transform.Position = bossPoint.Position;
            }
        }
    }

    /// <summary>
    /// battleIndex is still -1 here, and newBattle raises it to 0, making the first wave current.
    /// </summary>
    private void StartFirstWave() => newBattle();

    /// <summary>Builds the player's side, then each wave in order, then places everyone.</summary>
    public void creatRole(BattleData data)
    {
        // When null, the units still get their battle ids, but the register calls below are
        // skipped.
        var results = battle.isDebug ? null : battle.battleResults;
        if (data.heroData1 is { } h1)
        {
            var hero = Hero.creatHero(h1);
            if (hero is null)
            {
                Dabug.LogError("the player's hero \"" + h1.id + "\" could not be built; the battle goes on without it");
            }
            else
            {
                hero1 = hero;
                hero.myTeam = 1;
                hero.Name = "hero";
                hero.GameObject.SetActive(true);
                hero.isActive = true;
                hero.creatRoleUI();
                hero.creatCircle();
                hero.isAutoUseSkill = isAutoBattle;
                team1.Add(hero);
                team1All.Add(hero);
                hero.battleId = Hero.battleIdStart + RoleId(hero, h1);
                results?.registerTeam1(hero.battleId);
                // The enemy hero's counterpart call waits for its wave start, in WaveStart.
                hero.creatAttendant();
            }
        }

        for (var i = 0; i < data.teamData1.Count; i++)
        {
            var record = data.teamData1[i];
            if (Soldier.creatSoldier(record) is not { } soldier)
            {
                Dabug.LogError("the player's soldier \"" + record.id + "\" at " + i + " could not be built; skipped");
                // Later records keep their own i: if record 1 fails, the next soldier is still
                // "role_2".
                continue;
            }

            soldier.myTeam = 1;
            soldier.Name = "role_" + Num(i);
            soldier.GameObject.SetActive(true);
            soldier.isActive = true;
            soldier.creatRoleUI();
            team1.Add(soldier);
            team1All.Add(soldier);
            // Row id "305" at i = 2 gives "30502".
            soldier.battleId = RoleId(soldier, record) + "0" + Num(i);
            results?.registerTeam1(soldier.battleId);
        }

        for (var w = 0; w < numOfBattle; w++)
        {
            var wave = new List<RoleBase>();
            // Stored even if it stays empty: sortRole stops at the first null entry, and a count
            // of 0 lets startBattle skip the wave.
            team2[w] = wave;
            Hero? enemy = null;
            if (w < data.heroData2Arr.Length && data.heroData2Arr[w] is { } h2)
            {
                enemy = Hero.creatHero(h2);
                if (enemy is null)
                {
                    Dabug.LogError("the enemy hero \"" + h2.id + "\" of wave " + (w + 1) + " could not be built; the wave goes on without it");
                }
                else
                {
                    enemy.myTeam = 2;
                    enemy.Name = "hero_" + Num(w);
                    if (enemy.isBigBoss())
                    {
                        enemy.creatBossHP(battle.bossHp);
                        // Handed over once, so a big boss built for a later wave receives null.
                        battle.bossHp = null;
                    }
                    else
                    {
                        enemy.creatRoleUI();
                        enemy.creatCircle();
                    }

                    enemy.isAutoUseSkill = true;
                    wave.Add(enemy);
                    team2All.Add(enemy);
                    // After the prefix, row id "41" in wave index 2 adds "41", "20" and "0",
                    // giving "41200".
                    enemy.battleId = Hero.battleIdStart + RoleId(enemy, h2) + Num(w * 10) + "0";
                    enemy.myDrops = h2.myDrops;
                    results?.registerTeam2(w, enemy.battleId);
                }
            }

            // Added even when null, so that the list position stays equal to the wave index.
            hero2.Add(enemy);
            var records = w < data.teamData2Arr.Length ? data.teamData2Arr[w] : new List<BattleData.BattleRoleData>();
            for (var i = 0; i < records.Count; i++)
            {
                var record = records[i];
                if (Soldier.creatSoldier(record) is not { } soldier)
                {
                    Dabug.LogError("the enemy soldier \"" + record.id + "\" of wave " + (w + 1) + " at " + i + " could not be built; skipped");
                    continue;
                }

                soldier.myTeam = 2;
                soldier.Name = "enemy_" + Num(w) + "_" + Num(i);
                soldier.creatRoleUI();
                // Without an enemy hero, whether absent from the data or not built, the last
                // soldier record carries the ring.
                if (enemy is null && i == records.Count - 1)
                {
                    soldier.creatCircle();
                }

                wave.Add(soldier);
                team2All.Add(soldier);
                // Row id "41" in wave index 2 at i = 3 gives "41203".
                soldier.battleId = RoleId(soldier, record) + Num(w * 10) + Num(i);
                soldier.bigHeadIndex = record.bigHeadIndex;
                soldier.myDrops = record.myDrops;
                if (results is not null)
                {
                    results.registerTeam2(w, soldier.battleId);
                    results.setBigHeadId(soldier.battleId);
                }
            }

            // The wave's units wait, inactive, until their wave begins.
            for (var i = 0; i < wave.Count; i++)
            {
                wave[i].isActive = false;
            }
        }

        // Must follow the filling of the lists, because a unit's slot is its rank in the sorted
        // list.
        sortRole();
    }

    /// <summary>
    /// Falls back to the record's id when the unit has no data row or that row's ID is null or
    /// empty.
    /// </summary>
    private static string RoleId(RoleBase unit, BattleData.BattleRoleData record) => unit.myData?.ID is { Length: > 0 } id ? id : record.id;

    private static string Num(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
