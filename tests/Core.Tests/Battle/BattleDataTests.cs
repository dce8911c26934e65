using Battle;
using Platform;

namespace Core.Tests.Battle;

/// <summary>The battle input built from the shipped sample battles and design tables.</summary>
public sealed class BattleDataTests : IDisposable
{
    private readonly BattleWorld world = new();

    public void Dispose() => world.Dispose();

    private BattleData Build(string sample)
    {
        BattleManager.initData(world.Sample(sample));
        return BattleManager.battleData!;
    }

    // sample, sourceType, sourceMode, auto, waves, stageId, trialId, stage file of the environment, fog, stage buffs (id:type)
    [Theory]
    [InlineData("stageAuto", 0, -1, true, 3, "S101", null, "S1", true, "B1001:0")]
    [InlineData("stage", 0, 0, false, 1, "S1", null, "S1", true, "")]
    [InlineData("arena", 0, 1, true, 1, null, null, "S1", true, "")]
    [InlineData("worldMap", 0, 2, true, 1, null, null, "S1", true, "")]
    [InlineData("trial", 0, 3, true, 1, "S102", "T1", "S1", false, "B1001:0 B1003:1")]
    [InlineData("keepHp", 0, 4, true, 1, null, null, "S1", true, "")]
    [InlineData("noWaves", 1, 0, false, 0, null, null, "", false, "")]
    public void EachSourceModeBuildsWhatItsRowSays(string sample, int type, int mode, bool auto, int waves, string? stageId, string? trialId, string stageFile, bool fog, string buffs)
    {
        var d = Build(sample);
        Assert.Equal((type, mode, auto, waves, stageId, trialId), (d.sourceType, d.sourceMode, d.isAutoBattle, d.numOfBattle, d.stageId, d.trialId));
        Assert.Equal(stageFile, d.stageFile);
        Assert.Equal(fog, d.isFog);
        Assert.Equal(buffs, string.Join(" ", d.stageBuffs.Select(b => b.buffId + ":" + b.buffType)));
        Assert.Equal(waves, d.heroData2Arr.Length);
        Assert.Equal(waves, d.teamData2Arr.Length);
        Assert.Equal(type == 0, d.heroData1 is not null);
        Assert.Equal(type == 0 ? 2 : 0, d.teamData1.Count);
        Assert.Equal("闪避", BattleData.BATTLE_UI_TEXT_MESS_MISS_01);
        Assert.Equal("吸收", BattleData.BATTLE_UI_TEXT_MESS_MISS_02);
        Assert.Equal(sample is "stageAuto" or "stage" or "arena" or "trial", d.otherData is not null);
    }

    [Fact]
    public void FormationSlotsBecomeWavesWithMonsterReplacementAndBigHeadIndexes()
    {
        var d = Build("stageAuto");
        string Wave(int w) => string.Join(" ", d.teamData2Arr[w].Select(r => $"{r.id}/{r.num}/{r.bigHeadIndex}"));

        // F1011: three soldiers in slots 1 to 3, counts from the "num" cells.
        Assert.Null(d.heroData2Arr[0]);
        Assert.Equal("S1001/300/1 S1001/200/2 S1002/200/3", Wave(0));

        // F1012: monsters in slots 2 and 4; the later one is the enemy hero, one troop whatever its count cell says.
        var hero = d.heroData2Arr[1]!;
        Assert.Equal(("M2002", 1, 0), (hero.id, hero.num, hero.bigHeadIndex));
        Assert.Equal((480, 60, 20, 6, 10), (hero.hp, hero.atk, hero.mAtk, hero.def, hero.mDef));
        Assert.Equal("S1002/300/1 S1001/400/3", Wave(1));

        // F1013: a monster in slot 3 between two soldiers.
        Assert.Equal("M2003", d.heroData2Arr[2]!.id);
        Assert.Equal("S1001/500/1 S1002/500/2", Wave(2));

        // Statistics come from the "soldier" row; nothing here is given from the table's side.
        var spear = d.teamData2Arr[0][0];
        Assert.Equal((50, 12, 0, 5, 3, -1), (spear.hp, spear.atk, spear.mAtk, spear.def, spear.mDef, spear.curHP));
        Assert.Equal("F1011&F1012&F1013", world.Tables.getData("stage")!["S101"]!["formation"]!.ToString());
    }

    [Fact]
    public void DropsAttachByWavePlusOneAndSlot()
    {
        var d = Build("stageAuto");
        static string Drops(BattleData.BattleRoleData? r) =>
            r?.myDrops is { } m ? m.gold + ":" + string.Join(",", m.items.Select(i => i.code + "x" + i.num)) : "-";

        // dropList[1][1]: wave 1, slot 1.
        Assert.Equal("20:I1001x1", Drops(d.teamData2Arr[0][0]));
        Assert.Equal("-", Drops(d.teamData2Arr[0][1]));

        // dropList[2][3] is the soldier of slot 3 of wave 2; [2][2] went with the monster that slot 4 replaced.
        Assert.Equal("35:I1001x1,I1002x1", Drops(d.teamData2Arr[1][1]));
        Assert.Equal("-", Drops(d.heroData2Arr[1]));

        // dropList[3][3]: the monster of slot 3 of wave 3 carries it.
        Assert.Equal("120:I1002x1", Drops(d.heroData2Arr[2]));
        Assert.Equal("-", Drops(d.teamData2Arr[2][0]));
    }

    [Fact]
    public void RoleTablesReadTextsAndNumbersAndLogTalentsAndAttributes()
    {
        var d = Build("stageAuto");
        var hero = d.heroData1!;
        Assert.Equal(("H1001", 100, 1200, -1), (hero.id, hero.num, hero.hp, hero.curHP));
        Assert.Equal(["T10010001"], hero.talents!);
        Assert.Equal(15, hero.otherAttrs![BattleData.BATTLE_ATTR_TYPE_CRIT_CHANCE]);
        Assert.Equal(95, hero.otherAttrs[BattleData.BATTLE_ATTR_TYPE_HIT_RATIO]);
        Assert.True(world.Log.Contains("talentId===T10010001"));
        Assert.True(world.Log.Contains("type:6num:15"));

        // Numbers given as texts read the same; "curHP" given is kept, absent is −1.
        var bow = d.teamData1[1];
        Assert.Equal(("S1002", 300, 40, 100, null, null), (bow.id, bow.num, bow.hp, bow.curHP, bow.talents, bow.otherAttrs));
        Assert.Equal(-1, d.teamData1[0].curHP);

        // From the script's team2: no portrait index; a "hero2" without an id is no enemy hero.
        var world2 = Build("worldMap");
        Assert.Null(world2.heroData2Arr[0]);
        Assert.Equal(0, world2.teamData2Arr[0][0].bigHeadIndex);
        Assert.Equal(600, Build("keepHp").heroData1!.curHP);
    }

    [Theory]
    [InlineData("ff0000ff", 1f, 0f, 0f, 1f, false)]
    [InlineData("FF0000FF", 1f, 0f, 0f, 1f, false)]
    [InlineData("ff0000", 0f, 1f, 0f, 0f, true)]
    [InlineData("00ff0080", 0f, 1f, 0f, 128f / 255, false)]
    [InlineData("12345678ff0000ff", 1f, 0f, 0f, 1f, true)]
    [InlineData("zz0000ff", 1f, 0f, 0f, 1f, false)]
    [InlineData("", 0f, 0f, 0f, 0f, true)]
    public void ColourCellsReadRRGGBBAA(string cell, float r, float g, float b, float a, bool warned)
    {
        Assert.Equal(new Color(r, g, b, a), BattleData.getColor(cell));
        Assert.Equal(warned, world.Log.Contains("colour cell", LogLevel.Warning));
    }

    [Fact]
    public void AStageRowsColoursAndDistancesAreRead()
    {
        var d = Build("stage");
        Assert.Equal(("S1", "Stage_S1", "S1/Stage_S1", "BattleCamera", "bgm_main"), (d.stageFile, d.stagePref, d.stagePath, d.cameraPref, d.sceneAudio));
        Assert.Equal(new Color(0x80 / 255f, 0x98 / 255f, 0xb0 / 255f, 1f), d.fogColor);
        Assert.Equal((12.5f, 60f), (d.startDistance, d.endDistance));
        Assert.Equal(new Color(0x40 / 255f, 0x48 / 255f, 0x3a / 255f, 1f), d.groundColor);

        // The trial's stage S102 has fog switch "2" (off) and a six-digit fog colour, read as the rule says.
        var trial = Build("trial");
        Assert.False(trial.isFog);
        Assert.Equal(new Color(0f, 1f, 0f, 0f), trial.fogColor);
        Assert.Equal(new Color(1f, 0xe0 / 255f, 0xc0 / 255f, 1f), trial.skyColor);
    }

    [Fact]
    public void TheDebugRosterFormLogsEachTalent()
    {
        var role = new BattleData.BattleRoleData();
        role.init("H10013000", "1", "5", "15", "9", "3", "6", ["T1"]);
        Assert.Equal(("H10013000", 1, 5, 15, 9, 3, 6, -1), (role.id, role.num, role.hp, role.atk, role.mAtk, role.def, role.mDef, role.curHP));
        Assert.Equal(["T1"], role.talents!);
        var lines = world.Log.Messages().ToList();
        var at = lines.IndexOf("调试模式下设置的调试天赋Id！");
        Assert.Equal(["调试模式下设置的调试天赋Id！", "英雄Id  ===== H10013000", "天赋Id  ===== T1"], lines.Skip(at).Take(3));

        var none = new BattleData.BattleRoleData();
        none.init("S1", "10", "5", "15", "9", "3", "6", []);
        Assert.Null(none.talents);
    }

    [Theory]
    [InlineData("S1001", "soldier")]
    [InlineData("H1001", "hero")]
    [InlineData("M2001", "monster")]
    [InlineData("h1001", "")]
    [InlineData("I1001", "")]
    [InlineData("", "")]
    public void RoleTablesByIdPrefix(string id, string table) => Assert.Equal(table, BattleManager.getRoleTableNameById(id));

    [Fact]
    public void GroundPlaneHelpersIgnoreHeight()
    {
        Assert.Equal(5f, BattleUtils.v3Distance_xz(new Vector3(1, 7, 1), new Vector3(4, -3, 5)));
        Assert.Equal(new Vector3(1, 0, 3), BattleUtils.v3_xz(new Vector3(1, 2, 3)));
    }
}
