using Battle;
using Core.Tests.Battle.Units;
using Platform;

namespace Core.Tests.Battle.Buffs;

/// <summary>
/// The buffs of a wave start on units of the shipped content: the hero's talents, then the
/// passives, then the stage buffs, at every wave, after the player's side was cleared.
/// </summary>
public sealed class WaveStartBuffTests : IDisposable
{
    private readonly UnitWorld world = new();

    public void Dispose() => world.Dispose();

    private static T Hp<T>(T u, int hp)
        where T : RoleBase
    {
        u.set5wei(100, hp, 10, 2, 10, 2);
        return u;
    }

    [Fact]
    public void TalentsThenPassivesThenStageBuffsAtEveryWaveStart()
    {
        BattleManager.battleData = null;
        var manager = new GameObject("director").AddComponent<BattleManager>();
        manager.numOfBattle = 2;
        manager.playePointX = [0f, 0f];
        var hero = Hp(Hero.creatHero("H1001", ["T2001"])!, 10);
        var spear = Hp(Soldier.creatSoldier("S1001")!, 500);
        var priest = Hp(Soldier.creatSoldier("S2014")!, 1000);
        hero.myTeam = spear.myTeam = priest.myTeam = 1;
        manager.hero1 = hero;
        manager.team1.AddRange([hero, spear, priest]);
        var enemies = new[] { Hp(Soldier.creatSoldier("S1001")!, 100), Hp(Soldier.creatSoldier("S1001")!, 100) };
        enemies[0].myTeam = enemies[1].myTeam = 2;
        manager.team2[0] = [enemies[0]];
        manager.team2[1] = [enemies[1]];
        manager.stageBuffs = [new BattleData.stageBuff("B2100", 0), new BattleData.stageBuff("B2006", 1)];
        manager.sortRole();

        for (var wave = 0; wave < 2; wave++)
        {
            // The talent's shield and attack on the hero, the priest's passive on the two weakest
            // (the hero and the spearman), the stage's heal on the whole side, the stage's second
            // buff on the wave that starts only.
            manager.newBattle();
            Assert.Equal(wave, manager.battleIndex);
            Assert.Equal(["B2110", "B2124", "B2100"], hero.effectBuffArray.Select(b => b.Id));
            Assert.Equal(["B2002", "B2003"], hero.propertyBuffArray.Select(b => b.Id));
            Assert.All(hero.effectBuffArray.Take(2), b => Assert.NotNull(b.sourceRole));
            Assert.Null(hero.effectBuffArray[2].sourceRole);
            Assert.Equal(["B2124", "B2100"], spear.effectBuffArray.Select(b => b.Id));
            Assert.Equal(["B2100"], priest.effectBuffArray.Select(b => b.Id));
            Assert.Equal(["B2006"], enemies[wave].propertyBuffArray.Select(b => b.Id));
            if (wave == 0)
            {
                Assert.Empty(enemies[1].propertyBuffArray);
            }

            // The shield pool holds one shield's worth: the last shield left at the clear emptied it.
            Assert.Equal(hero.effectBuffArray[0].ShieldNum, hero.curAllShield);
        }
    }
}
