/*
 * Checks how a finished battle is counted and reported: troops lost, stars, damage credited to
 * battle ids, and the JSON handed to the scripts. The tests first pass a sample table to
 * setBattleData, which publishes the static battleData and battleResults. Roster then builds a
 * director and units from that data and registers their ids, and Fight applies fixed damage and
 * losses. Because the records are static, setBattleData has to run before Roster. The director's
 * battleIndex has to be set before damage is credited, as it selects the enemy wave that counts.
 */
using Battle;
using Platform;

namespace Core.Tests.Battle;

/// <summary>The result tally, the loss figure, the stars and the result JSON the scripts get.</summary>
public sealed class BattleResultsTests : IDisposable
{
    private static readonly string GoldenFolder = Path.Combine(RepoPaths.Root, "tests", "Core.Tests", "Battle", "Golden");

    private readonly BattleWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The expected losses fit this rule: T is curHP / perHP × 100 cut to a whole number, and one
    /// more survivor counts when curHP is no whole multiple of perHP. So 425 at 50 gives T = 850,
    /// 851 survivors and 149 lost, while 400 at 50 gives exactly 800 and 200 lost. The last row has
    /// T = 0, yet its single hit point keeps one troop alive, so 99 are lost. The result does not
    /// go below 0.
    /// </summary>
    [Theory]
    [InlineData(1000, 425, 50, 149)]
    [InlineData(1000, 400, 50, 200)]
    [InlineData(1000, 0, 50, 1000)]
    [InlineData(1000, 500, 50, 0)]
    [InlineData(1000, 420, 50, 160)] // 420 / 50 in single precision is just under 8.4: T = 839
    [InlineData(300, 21, 10, 90)] // 2.1f × 100 = 209.99…: T = 209
    [InlineData(1000, 600, 50, 0)] // more hit points than the troops cover
    [InlineData(100, 1, 1000, 99)]
    public void TheLossFigureTruncatesInSinglePrecision(int number, int curHP, int perHP, int lost) =>
        Assert.Equal(lost, BattleResults.lossOf(number, curHP, perHP));

    /// <summary>
    /// A win starts at 3 stars and drops one for each dead unit but stays at 1 from the second
    /// death on. A loss gives 0 whatever the count.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 3)]
    [InlineData(true, 1, 2)]
    [InlineData(true, 2, 1)]
    [InlineData(true, 5, 1)]
    [InlineData(false, 0, 0)]
    [InlineData(false, 3, 0)]
    public void StarsCountThePlayersDead(bool won, int dead, int stars) => Assert.Equal(stars, BattleResults.starsOf(won, dead));

    /// <summary>
    /// One battle of each sample: the director's roster made as the set-up makes it (battle ids,
    /// registration, the portrait), some damage and losses, then the result sent to the scripts.
    /// The JSON the scripts received is compared with the golden file byte for byte.
    /// </summary>
    [Theory]
    [InlineData("stageAuto", true, 2)]
    [InlineData("stageAuto", false, 1)]
    [InlineData("stage", false, 0)]
    [InlineData("arena", true, 0)]
    [InlineData("worldMap", true, 0)]
    [InlineData("trial", false, 0)]
    [InlineData("keepHp", true, 0)]
    [InlineData("noWaves", true, -1)]
    public void TheResultJsonMatchesItsGoldenFile(string sample, bool won, int endWave)
    {
        world.Lua("import('Battle.BattleLua') Battle.BattleLua.setBattleData(Samples.Get('" + sample + "'))");
        var manager = Roster(BattleManager.battleData!);
        manager.battleIndex = endWave;
        // Damage comes after battleIndex is set, because enemy damage goes to the map of the
        // current wave. With endWave 1, damage by enemies of the other waves is therefore not
        // credited.
        Fight(manager);

        if (won)
        {
            BattleManager.battleResults!.sendToLua(true);
        }
        else
        {
            // The lost samples reach the scripts through the time-out path instead of a direct
            // sendToLua call.
            BattleLua.timeOut();
        }

        var json = (string)world.Lua("return Callbacks.lastJson")[0]!;
        Assert.Equal(sample, world.Lua("return Callbacks.lastExtra and Callbacks.lastExtra.sample or '" + sample + "'")[0]);
        // The name carries the wave counted from 1, so index 2 gives wave3 and the −1 of the
        // sample without waves gives wave0.
        var golden = Path.Combine(GoldenFolder, "result-" + sample + (won ? "-won" : "-lost") + "-wave" + (endWave + 1) + ".json");
        // With UPDATE_GOLDEN set to 1 the golden file is rewritten before it is read back, so such
        // a run records the current output. Look through the changed files afterwards.
        if (Environment.GetEnvironmentVariable("UPDATE_GOLDEN") == "1")
        {
            File.WriteAllText(golden, json + "\n");
        }

        Assert.Equal(File.ReadAllText(golden).TrimEnd('\n'), json);
        Assert.Equal(json, world.Lua("return require('cjson').encode(Callbacks.result) and Callbacks.lastJson")[0]);
    }

    /// <summary>
    /// With no wave to report, the enemy side must still be well formed: the soldier list is empty
    /// and heroOutputBean2 exists with a null id and 0 damage, while heroShapePos2 is null. Fight
    /// is not run, so nobody is dead and the win keeps 3 stars.
    /// </summary>
    [Fact]
    public void ABattleWithoutWavesReportsAnEmptyWave()
    {
        world.Lua("Battle.BattleLua.setBattleData(Samples.Get('noWaves'))");
        var manager = Roster(BattleManager.battleData!);
        manager.battleIndex = -1; // the wave cycle steps back from 0 to −1 when no wave is left
        var r = BattleManager.battleResults!.buildResults(true);
        Assert.Equal((3, 1, "", (string?)null, 0), (r.star, r.state, r.bigHeadId, r.heroOutputBean2.id, r.heroOutputBean2.num));
        Assert.Empty(r.outputBean2);
        Assert.Null(r.heroShapePos2);
        Assert.Null(r.heroOutputBean1);
    }

    [Fact]
    public void DamageIsCreditedToRegisteredIdsAndMastersOnly()
    {
        world.Lua("Battle.BattleLua.setBattleData(Samples.Get('stageAuto'))");
        var manager = Roster(BattleManager.battleData!);
        var results = BattleManager.battleResults!;
        // Roster adds the player's hero before the soldiers, so index 0 is the unit whose id is
        // Hero_H1001.
        var hero = manager.team1All[0];
        // The pet's own id is never registered. Its damage can only be counted through myMaster,
        // which is why the hero ends with 7 + 5 = 12.
        var pet = Unit("pet", 1, "Hero_H1001_pet");
        pet.myMaster = hero;
        manager.battleIndex = 0;
        results.setOutputNum(pet, 7);
        results.setOutputNum(hero, 5);
        results.setOutputNum(Unit("stranger", 1, "S99"), 100);
        results.setOutputNum(null, 100);
        var enemy = manager.team2All[0];
        results.setOutputNum(enemy, 11);

        // Past the last wave the last wave's map counts: an enemy of wave 1 no longer does.
        manager.battleIndex = 9;
        results.setOutputNum(enemy, 1000);
        results.setOutputNum(manager.team2All[^1], 3);
        Assert.Equal(12, results.outputNumDic1["Hero_H1001"]);
        Assert.Equal(11, results.outputNumDic2Arr[0][enemy.battleId!]);
        Assert.Equal(3, results.outputNumDic2Arr[2][manager.team2All[^1].battleId!]);
        Assert.False(results.outputNumDic1.ContainsKey("S99"));
    }

    [Fact]
    public void ARepeatedBattleIdNeverThrowsAndTheLaterUnitWins()
    {
        world.Lua("Battle.BattleLua.setBattleData(Samples.Get('arena'))");
        var manager = new GameObject("director").AddComponent<BattleManager>();
        var results = BattleManager.battleResults!;
        // Both units are at full strength for their number, 500 × 50 / 100 = 250 and 300 × 50 /
        // 100 = 150. The figures of the surviving entry therefore tell which of the two was kept.
        var a = Unit("a", 1, "S100", number: 500, perHP: 50, curHP: 250);
        var b = Unit("b", 1, "S100", number: 300, perHP: 50, curHP: 150);
        var zero = Unit("zero", 2, "S2000", number: 100, perHP: 0, curHP: 0);
        manager.team1All.AddRange([a, b]);
        manager.team2All.Add(zero);
        results.registerTeam1("S100");
        results.registerTeam1("S100");
        manager.battleIndex = 0;

        var r = results.buildResults(true);
        // The single entry is b's: 150 / 50 × 100 covers all 300 troops, so num, the troops lost,
        // is 0.
        Assert.Equal([("S100", 300, 0, 150)], r.shapePosBean1.Select(x => (x.id!, x.preNum, x.num, x.curHP)));
        Assert.True(world.Log.Contains("battle id \"S100\" is used twice on the player's side", LogLevel.Warning));
        Assert.True(world.Log.Contains("battle id \"S100\" is registered twice", LogLevel.Warning));

        // 0 hit points per troop is repaired to 1, with the error line, before the division.
        Assert.Equal(1, zero.perHP);
        Assert.True(world.Log.Contains("S2000=role.perHP==0", LogLevel.Error));
        Assert.True(world.Log.Contains("获取减少的数量，队伍数量 ========2"));
        Assert.True(world.Log.Contains("22role.battleId==S2000"));
        // With no hit points left and perHP repaired to 1, no troop is covered and all 100 count
        // as lost.
        Assert.Equal(100, r.shapePosBean2[0].num);
    }

    // The roster as the director's set-up names it, registered in the tally.
    private static BattleManager Roster(BattleData data)
    {
        var manager = new GameObject("director").AddComponent<BattleManager>();
        manager.numOfBattle = data.numOfBattle;
        manager.isAutoBattle = data.isAutoBattle;
        // Taken from the static set by setBattleData, so a test that skips that call has no tally
        // to register in.
        var results = BattleManager.battleResults!;
        if (data.heroData1 is { } h)
        {
            // perHP is the hit points of a hundred troops, so the starting total is hp × num / 100
            // in whole numbers: 50 with 300 troops gives 150.
            var hero = Unit(h.id, 1, Hero.battleIdStart + h.id, h.num, h.hp, h.hp * h.num / 100);
            manager.team1All.Add(hero);
            results.registerTeam1(hero.battleId!);
        }

        for (var i = 0; i < data.teamData1.Count; i++)
        {
            var r = data.teamData1[i];
            // The list position keeps ids apart when the same soldier id appears twice: S101 at
            // positions 0 and 1 becomes S10100 and S10101.
            var unit = Unit(r.id, 1, r.id + "0" + i, r.num, r.hp, r.hp * r.num / 100);
            manager.team1All.Add(unit);
            results.registerTeam1(unit.battleId!);
        }

        for (var w = 0; w < data.numOfBattle; w++)
        {
            if (data.heroData2Arr[w] is { } eh)
            {
                var hero = Unit(eh.id, 2, Hero.battleIdStart + eh.id + (w * 10) + "0", eh.num, eh.hp, eh.hp * eh.num / 100);
                manager.team2All.Add(hero);
                results.registerTeam2(w, hero.battleId!);
            }

            for (var i = 0; i < data.teamData2Arr[w].Count; i++)
            {
                var r = data.teamData2Arr[w][i];
                // The suffix is the wave times ten followed by the position, so position 1 of wave
                // index 2 ends in 201. The wave's hero ends in 200, and its battleIdStart prefix
                // sets it apart from the soldier at position 0.
                var unit = Unit(r.id, 2, r.id + (w * 10) + i, r.num, r.hp, r.hp * r.num / 100);
                manager.team2All.Add(unit);
                results.registerTeam2(w, unit.battleId!);
                results.setBigHeadId(unit.battleId!);
            }
        }

        return manager;
    }

    // Deterministic damage and losses: every unit deals 10 × its list position and loses a share of its hit points; the first soldier dies.
    private static void Fight(BattleManager manager)
    {
        var results = BattleManager.battleResults!;
        var all = manager.team1All.Concat(manager.team2All).ToList();
        for (var i = 0; i < all.Count; i++)
        {
            results.setOutputNum(all[i], 10 * (i + 1));
            // Multiplying before dividing keeps the whole-number share right. Positions 0, 4, 8
            // and so on fall to 0 and die, and the next three keep a quarter, a half and three
            // quarters; 250 at position 1 becomes 62. Positions run on from the player's side into
            // the enemy's.
            all[i].curHP = all[i].curHP * (i % 4) / 4;
            all[i].isDead = all[i].curHP == 0;
        }
    }

    /// <summary>
    /// The defaults make a unit at full strength: 100 troops at 10 hit points a hundred have 10 in
    /// all.
    /// </summary>
    private static TallyUnit Unit(string name, int team, string battleId, int number = 100, int perHP = 10, int curHP = 10)
    {
        var unit = new GameObject(name).AddComponent<TallyUnit>();
        (unit.myTeam, unit.battleId, unit.number, unit.perHP, unit.curHP) = (team, battleId, number, perHP, curHP);
        return unit;
    }
}
