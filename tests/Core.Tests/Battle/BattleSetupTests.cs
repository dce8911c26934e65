using Battle;
using Platform;

namespace Core.Tests.Battle;

/// <summary>
/// A script's battle table through <c>BattleLua.setBattleData</c>: limits checked before anything
/// loads, and a refused table leaves the previous battle's records as they were.
/// </summary>
public sealed class BattleSetupTests : IDisposable
{
    private readonly BattleWorld world = new();
    private int loadingScenes;

    /// <summary>
    /// The world is a field initialiser, so its reset of the core state has already run when the
    /// scene is registered.
    /// </summary>
    public BattleSetupTests() => SceneManager.Register("BLoading", _ => loadingScenes++);

    public void Dispose()
    {
        SceneManager.Unregister("BLoading");
        world.Dispose();
    }

    [Fact]
    public void AGoodTableIsPublishedAndTheLoadingSceneLoads()
    {
        world.Lua("Battle.BattleLua.setBattleData(Samples.Get('stageAuto'))");
        Assert.Equal(3, BattleManager.battleData!.numOfBattle);
        Assert.Equal((-1, "S101"), (BattleManager.battleResults!.sourceMode, BattleManager.battleResults.stageId));
        Assert.Equal(3, BattleManager.battleResults.outputNumDic2Arr.Count);
        Assert.Equal("S5", BLoading.sceneName);
        // The loop has to run before the count is read, so that a requested scene load has been
        // carried out.
        world.Host.Step(5);
        Assert.Equal(1, loadingScenes);
    }

    // A chunk that edits the sample table t before it is handed over, and what the refusal must name.
    [Theory]
    [InlineData("t.team1 = { t.team1[1], t.team1[1], t.team1[1], t.team1[1], t.team1[2] }", "the player's side has 6 units; at most 5 units a side")]
    [InlineData("t = Samples.Get('arena') t.team2 = { t.team1[1], t.team1[1], t.team1[1], t.team1[1], t.team1[1] }", "enemy wave 1 has 6 units; at most 5 units a side")]
    [InlineData("t.stageId = 'S4W'", "has 4 waves; a battle has at most 3 enemy waves")]
    [InlineData("t.sourceMode = 7", "sourceMode 7 is not a known source mode")]
    [InlineData("t.sourceMode = '-2'", "sourceMode -2 is not a known source mode")]
    [InlineData("t.hero1 = nil", "battle table.hero1 is missing or not a table")]
    [InlineData("t.team1[2].num = '3.5'", "battle table.team1[2].num is not a whole number: \"3.5\"")]
    [InlineData("t.team1[1].hp = 1.5", "battle table.team1[1].hp is not a whole number: \"1.5\"")]
    [InlineData("t.stageId = 'S9'", "design table \"stage\" has no row \"S9\"")]
    [InlineData("t.stageId = 'S5F'", "design table \"formation\" has no row \"F404\"")]
    [InlineData("t.stageDrops.dropList[1][1].dropIcons = nil", "dropList[1][1].dropIcons is missing or not a table")]
    [InlineData("t.team1[1].otherAttr = { x = 1 }", "otherAttr key is not a whole number")]
    public void ATableOverTheLimitsOrBrokenIsRefusedAndTheOldRecordsStay(string edit, string cause)
    {
        // Two stage rows are appended to the shipped table's text. TrimEnd('}') removes all braces
        // at the very end, so whitespace has to stand between the last row's brace and the table's
        // own. The formation column decides the number of waves: S4W lists four and breaks the
        // limit of 3, while S5F names F404, which has no row in the formation table.
        world.Table("stage", File.ReadAllText(Path.Combine(RepoPaths.Content, "Assets", "DesignDatas", "stage.json")).TrimEnd().TrimEnd('}') +
            """, "S4W": { "stageFile": "S1", "stagePref": "P", "cameraPref": "", "skyBoxMat": "", "isFog": "0", "fogColor": "000000ff", "startDistance": "0", "endDistance": "0", "skyColor": "000000ff", "equatorColor": "000000ff", "groundColor": "000000ff", "sceneAudio": "", "formation": "F1011&F1011&F1011&F1011", "stageBuff": "0", "targetType": "0" }""" +
            """, "S5F": { "stageFile": "S1", "stagePref": "P", "cameraPref": "", "skyBoxMat": "", "isFog": "0", "fogColor": "000000ff", "startDistance": "0", "endDistance": "0", "skyColor": "000000ff", "equatorColor": "000000ff", "groundColor": "000000ff", "sceneAudio": "", "formation": "F1011&F404", "stageBuff": "0", "targetType": "0" } }""");
        // A first battle is published so that there are records for the refused table to leave
        // alone.
        BattleManager.initData(world.Sample("arena"));
        var (data, results) = (BattleManager.battleData, BattleManager.battleResults);
        // A marker text: if the refused set-up wrote the battle texts before failing, this value
        // would be gone.
        BattleData.BATTLE_UI_TEXT_MESS_MISS_01 = "old miss";

        // The edit runs on a fresh stageAuto table and may also replace t altogether, as the enemy
        // wave row does.
        var error = world.LuaError("local t = Samples.Get('stageAuto') " + edit + " Battle.BattleLua.setBattleData(t)");

        Assert.Contains("battle set-up failed: ", error, StringComparison.Ordinal);
        Assert.Contains(cause, error, StringComparison.Ordinal);
        Assert.True(world.Log.Contains("battle set-up failed: ", LogLevel.Error));
        // Compared by reference, so even a rebuilt record with equal contents would fail.
        Assert.Same(data, BattleManager.battleData);
        Assert.Same(results, BattleManager.battleResults);
        Assert.Equal("old miss", BattleData.BATTLE_UI_TEXT_MESS_MISS_01);
        // Gives a wrongly requested load the time to run, so that a count of 0 means something.
        world.Host.Step(5);
        Assert.Equal(0, loadingScenes);
    }

    [Fact]
    public void ALimitEdgeIsAccepted()
    {
        // Five a side, the hero included, and three waves are exactly what the line-up holds.
        world.Lua("local t = Samples.Get('stageAuto') t.team1 = { t.team1[1], t.team1[1], t.team1[2], t.team1[2] } Battle.BattleLua.setBattleData(t)");
        // Four soldiers and the hero make five, the limit. The hero is kept apart in heroData1, so
        // the list holds 4.
        Assert.Equal(4, BattleManager.battleData!.teamData1.Count);
        world.Lua("local t = Samples.Get('arena') t.team2 = { t.team1[1], t.team1[1], t.team1[2], t.team1[2] } Battle.BattleLua.setBattleData(t)");
        Assert.Equal(4, BattleManager.battleData!.teamData2Arr[0].Count);
    }

    [Fact]
    public void ABattleWithoutWavesIsBuiltAndAnyOtherSourceTypeReadsNoTables()
    {
        // Another source type builds nothing, even with a stage id that names no row.
        world.Lua("Battle.BattleLua.setBattleData({ sourceType = 2, stageId = 'nowhere' })");
        // The stage id has no row, so any look-up would raise an error. Passing shows that the
        // set-up stops before the tables, leaving the mode and wave count at 0 and the stage file
        // empty.
        var d = BattleManager.battleData!;
        Assert.Equal((2, 0, 0, null, ""), (d.sourceType, d.sourceMode, d.numOfBattle, d.heroData1, d.stageFile));
        Assert.Empty(BattleManager.battleResults!.outputNumDic2Arr);
        Assert.Equal("闪避", BattleData.BATTLE_UI_TEXT_MESS_MISS_01);
    }

    [Fact]
    public void StageBuffsReachTheirSideOnly()
    {
        var host = new GameObject("director");
        var manager = host.AddComponent<BattleManager>();
        var mine = new GameObject("mine").AddComponent<TallyUnit>();
        var theirs = new GameObject("theirs").AddComponent<TallyUnit>();
        manager.team1.Add(mine);
        // Enemies are kept per wave, so the unit goes into the list that battleIndex 0 selects.
        manager.team2[0] = [theirs];
        manager.battleIndex = 0;
        // The second argument picks the side: 0 reaches the player's units, 1 the current enemy
        // wave, and 2 neither. The call names no unit or director, so the director created above
        // has to exist first.
        new BattleData.stageBuff("B1001", 0).addBuff();
        new BattleData.stageBuff("B1003", 1).addBuff();
        new BattleData.stageBuff("B1002", 2).addBuff();
        // TallyUnit writes down the id, the giver and the value instead of applying the buff; a
        // stage buff comes with no giver and value 0.
        Assert.Equal(["B1001:none:0"], mine.Buffs);
        Assert.Equal(["B1003:none:0"], theirs.Buffs);
    }
}
