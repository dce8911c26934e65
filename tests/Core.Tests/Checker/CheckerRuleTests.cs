/*
 * Pins down the exact fault lines the design-table checker gives for known bad rows, and its
 * silence on good ones. The two large theories share the result of one pass over the sample tables
 * with the faulty rows merged in, and AssertRow picks the lines of a single row out of it. The
 * remaining tests make their own CheckerRun because they need the tool's state, its log or
 * specially edited tables. In those, the tables are edited before the run is constructed and the
 * pass is started afterwards.
 */
using System.Text.Json.Nodes;

namespace Core.Tests.Checker;

/// <summary>
/// The rules table by table: one pass over the sample tables with the faulty rows of
/// Checker/Faulty added, and for each row the exact lines it gives ("column|message and
/// appended text"); a clean row of each table gives none.
/// </summary>
public sealed class CheckerRuleTests
{
    /// <summary>
    /// Static and lazy, so the costly load and pass happen once, when the first case asks for them,
    /// and later cases reuse the array. Lazy also keeps an exception thrown by this function, so if
    /// one of the assertions inside fails, each case that reads the value fails with that same
    /// error.
    /// </summary>
    private static readonly Lazy<string[]> FaultyPass = new(() =>
    {
        // The run is disposed as soon as the lines are taken, which resets the engine's shared
        // state; only plain strings leave this function.
        using var run = new CheckerRun(CheckerRun.FaultyTables());
        run.LoadToReady();
        run.Pass();
        // Together with the next line this guards against a pass that ended early: rows of tables
        // it never reached would give no lines and so look clean.
        Assert.Equal(26, run.Tool.checkDataArrayPointNum);
        Assert.DoesNotContain(run.Faults, l => l.Contains(CheckDataTool.StopTitle, StringComparison.Ordinal));
        return run.Faults;
    });

    /// <summary>
    /// Compares the lines of one row with the expected ones, in report order and with repeats
    /// counted. An empty expected list means that the row must give no line.
    /// </summary>
    private static void AssertRow(string table, string id, string[] expected)
    {
        // The space after the table name keeps "hero" from also matching hero_skill and
        // hero_talent. In the marker, the text after the id does the same for ids that begin
        // alike. Both parts are needed, since an id such as SX1 occurs in the soldier table and in
        // the stage table.
        var prefix = "数据表：" + table + " ";
        var marker = " 数据id：" + id + " 错误：";
        var lines = FaultyPass.Value.Where(l => l.StartsWith(prefix, StringComparison.Ordinal) && l.Contains(marker, StringComparison.Ordinal));
        // Splits at the first bar only, so a bar inside a message would survive. "equip1|message"
        // becomes column equip1 plus the message, and CheckerRun.Line puts table and id around
        // them in the report's own format.
        var want = expected.Select(e => e.Split('|', 2)).Select(p => CheckerRun.Line(table, p[0], id, p[1]));
        Assert.Equal(want, lines);
    }

    /// <summary>
    /// A case names the table, the row and then the expected lines; with just the first two the
    /// array is empty and the row must be clean. Order and repeats matter: HX2 lists the doubled
    /// talent T101 twice because the checker reports it twice, and TX1 expects the same updateSpend
    /// line two times. Many rows cover several outcomes at once, as ECX1 does with a count that is
    /// not above zero, an unknown item and a count that is no number.
    /// </summary>
    [Theory]
    [InlineData("building", "1002")]
    [InlineData("building", "BX1", "requireBuilding|需求建筑id不存在！错误值：B9", "updateSpend|建筑建造花费数据格式错误", "technology|升级需求科技id不存在，错误id：T9")]
    [InlineData("building", "BX2", "updateSpend|建筑建造花费数据格式错误")]
    [InlineData("building", "BX3", "updateSpend|建筑建造花费数据格式错误")]
    [InlineData("equipment_compose", "EC1")]
    [InlineData("equipment_compose", "ECX1", "equip1|填写的物品数量必须大于0，错误id：E1001", "equip2|填写的物品id不存在，错误id：I9", "equip3|填写的物品数量必须填写数字，错误id：I1001")]
    [InlineData("hero", "H1001")]
    [InlineData("hero", "HX1", "lockCurrency|英雄解锁花费数据格式错误", "lockItems|填写的物品id不存在，错误id：I9", "lockItems|英雄解锁物品数据格式错误",
        "heroPiecesId|英雄碎片填写的物品id不存在，错误id：I8", "talentGroupIds|英雄天赋id必须是6个！错误数据：T101,T102,T103,T104,T105",
        "skillgroup|英雄技能id不存在，错误id：A8", "specialSkillGroup|英雄技能id不存在，错误id：A7", "model|英雄必须填写模型名称！",
        "model|该英雄没有填写英雄成就任务数据！请到train表中补填！")]
    [InlineData("hero", "HX2", "talentGroupIds|英雄天赋id有重复出现的，错误id：T101", "talentGroupIds|英雄天赋id有重复出现的，错误id：T101",
        "model|该英雄的模型对话数据不存在！模型名：hero_nobody")]
    [InlineData("hero", "HX3", "talentGroupIds|英雄天赋id不存在，错误id：T9")]
    [InlineData("hero_skill", "A9002")]
    [InlineData("hero_skill", "AX1", "buffGroups|技能buff的id不存在，错误id：B9", "inheritSkill|继承技能id不存在，错误id：A9001&A9002")]
    [InlineData("hero_talent", "T101")]
    [InlineData("hero_talent", "TX1", "lockItems|填写的物品id不存在，错误id：E9", "lockItems|英雄天赋解锁物品数据格式错误")]
    [InlineData("jjcDailyAward", "J1")]
    [InlineData("jjcDailyAward", "JX1", "diamondItem|竞技场奖励物品id不存在，错误id：I9", "goldItem|竞技场奖励物品id不存在，错误id：X5", "upDiamodItem|竞技场奖励物品id不存在，错误id：E9")]
    [InlineData("missions", "MS2")]
    [InlineData("missions", "MSX1", "itemId1|任务奖励的物品id不存在，错误id：", "itemNum2|任务奖励的物品数量必须大于0，错误数据：E1001")]
    [InlineData("missions", "MSX2", "itemNum1|任务奖励的物品数量必须填一个有意义的数！错误数据：I1001")]
    [InlineData("PVProbot", "R1")]
    [InlineData("PVProbot", "RX1", "heroId1|必须填写正确的英雄id", "monsterId1|填写的士兵id不存在，错误id：S9", "headIconId|填写的头像id不存在，错误id：HS9")]
    [InlineData("PVProbot", "RX2", "heroId1|填写的英雄id不存在，错误id：M9", "flagId|填写的头像id不存在，错误id：X")]
    [InlineData("sign", "SG2")]
    [InlineData("sign", "SGX1", "bounsId|签到填写的物品id不存在，错误id：I9")]
    [InlineData("sign", "SGX2", "bounsNum|签到填写的物品数量必须大于0，错误id：E1001")]
    [InlineData("sign", "SGX3", "bounsNum|签到填写的物品必须填一个有意义的数！错误id：I1001")]
    [InlineData("sign", "SGX4", "bounsId|签到填写的英雄id不存在，错误id：H9")]
    [InlineData("sign", "SGX5", "bounsNum|签到填写的英雄数量必须大于0，错误id：H1001")]
    [InlineData("sign", "SGX6", "bounsNum|签到填写的英雄必须填一个有意义的数！错误id：H1001")]
    [InlineData("sign", "SGX7")]
    [InlineData("skill_active", "A3003")]
    [InlineData("skill_active", "AAX1", "buffGroups|技能buff的id不存在，错误id：B9", "inheritSkill|继承技能id不存在，错误id：A8", "inheritSkill|继承技能id不存在，错误id：A7")]
    [InlineData("skill_passive", "B5002")]
    [InlineData("skill_passive", "BPX1", "buffGroupIds|被动技能buff的id不存在，错误id：B9")]
    [InlineData("soldier", "S1001")]
    [InlineData("soldier", "SX1", "updateSpend|士兵建造花费数据格式错误", "requireBuilding1|需求建筑id不存在，错误id：9", "requiredBuilding2|需求建筑id不存在，错误id：8",
        "requiredTechnology1|需求科技id不存在，错误id：T9", "requiredTechnology2|需求科技id不存在，错误id：T8", "skillGroupIds|士兵技能id不存在，错误id：C1",
        "skillGroupIds2|士兵技能id不存在，错误id：B9", "dropItem|填写的掉落id不存在，错误id：D9", "model|士兵必须填写模型名称！")]
    [InlineData("soldier", "SX2", "model|该士兵的模型对话数据不存在！模型名：npc_nobody")]
    [InlineData("stage", "S3")]
    [InlineData("stage", "SX1", "formation|关卡阵容id不存在，错误id：F9", "itemId|关卡表中填写的显示物品id不存在，错误id：X1", "saodangNum1|关卡表中填写的扫荡奖励物品数量只能填0！错误数据：3",
        "saodangItem2|关卡表中填写的扫荡奖励物品id不存在，错误id：I9", "saodangNum3|关卡表中填写的扫荡奖励物品数量必须填大于0的数！错误数据：0")]
    [InlineData("stage", "SX2", "saodangNum1|关卡表中填写的扫荡奖励物品数量只能填0！错误数据：", "saodangNum2|关卡表中填写的扫荡奖励物品数量必须填有意义的数字！错误数据：x")]
    [InlineData("technology", "T2")]
    [InlineData("technology", "TX1", "requireBuilding|科技升级需求的建筑id不存在！错误id：9", "updateSpend|科技升级花费数据格式错误", "updateSpend|科技升级花费数据格式错误",
        "equip|科技升级所需物品数量必须大于0，错误数据：0")]
    [InlineData("technology", "TX2", "equip|科技升级所需物品id不存在，错误id：E9")]
    [InlineData("technology", "TX3", "equip|科技升级所需物品数量必须填有意义的数字，错误数据：x")]
    [InlineData("technology", "TX4", "equip|科技升级所需物品数据格式错误")]
    public void RulesOfTheTablesBuildingToTechnology(string table, string id, params string[] expected) => AssertRow(table, id, expected);

    /// <summary>
    /// The second trial reward takes its wording from constants of CheckDataTool, with the
    /// offending value appended: "x" for TTX2 and "0" for TTX3. They have to stay compile-time
    /// constants, or the attributes no longer compile. Where an expected line stops at its colon,
    /// nothing was appended. TDX1 and TDX2 separate two cases of the stage column: 0 counts as not
    /// filled in, while S9 is an id that does not exist. TRX2 and TTX6 come from the faulty set and
    /// still expect silence.
    /// </summary>
    [Theory]
    [InlineData("train", "TR2")]
    [InlineData("train", "TRX1", "hero|英雄成就表填写的英雄id不存在，错误id：H9", "completeId|英雄成就填写的任务id不存在，错误id：S909")]
    [InlineData("train", "TRX2")]
    [InlineData("train", "TRX3", "completeId|英雄成就填写的物品id不存在，错误id：I9")]
    [InlineData("train", "TRX4", "completeValue|英雄成就填写的物品数量必须大于0，错误数据：0")]
    [InlineData("train", "TRX5", "completeValue|英雄成就填写的物品数量必须填有意义的数字，错误数据：x")]
    [InlineData("trialData", "T1")]
    [InlineData("trialData", "TDX1", "formation|试炼数据阵容id不存在，错误id：F9", "taskId|试炼数据填写的试炼任务id不存在，错误id：TT9",
        "stageBuff1|试炼数据填写的关卡buff不存在，错误id：B9", "stageBuff2|试炼数据填写的关卡buff不存在，错误id：B8", "stage|试炼数据必须填写一个关卡id，错误id：0")]
    [InlineData("trialData", "TDX2", "stage|试炼数据填写的关卡id不存在，错误id：S9")]
    [InlineData("trialTaskData", "TT1")]
    [InlineData("trialTaskData", "TTX1", "completeType|试炼任务完成条件类型填写一个无意义的值！", "itemNum1|试炼任务奖励1的物品id不存在，错误id：I9", "itemNum2|试炼任务奖励2的物品id不存在，错误id：E9")]
    [InlineData("trialTaskData", "TTX2", "completeType|试炼任务完成条件类型必须填写数值！", "itemNum1|试炼任务奖励1的物品数量必须大于0，错误数据：0",
        "itemNum2|" + CheckDataTool.TrialReward2NotANumber + "x")]
    [InlineData("trialTaskData", "TTX3", "completeValue|试炼任务完成条件的士兵id值必须为两套！", "itemNum1|试炼任务奖励1的物品数量必须填有意义的数字，错误数据：x",
        "itemNum2|" + CheckDataTool.TrialReward2LowCount + "0")]
    [InlineData("trialTaskData", "TTX4", "completeValue|试炼任务完成条件填写的光明士兵id不正确，错误id：S1002", "completeValue|试炼任务完成条件填写的士兵id不存在，错误id：S3")]
    [InlineData("trialTaskData", "TTX5", "completeValue|试炼任务完成条件填写的混沌士兵id不正确，错误id：S1001")]
    [InlineData("trialTaskData", "TTX6")]
    [InlineData("trialTaskData", "TTX7", "completeType|试炼任务完成条件类型必须填写数值！", "itemNum1|试炼任务奖励1的物品id不存在，错误id：I9")]
    [InlineData("vipAuthority", "VA1")]
    [InlineData("vipAuthority", "VAX1", "param1|VIP权限数值不能为空！权限描述：d1")]
    [InlineData("vipAuthority", "VAX2", "param1|VIP权限数值填多了！权限描述：d2")]
    [InlineData("vipAuthority", "VAX3", "param1|VIP权限数值填少了！权限描述：d3")]
    [InlineData("vipAuthority", "VAX4", "param1|VIP权限数值中存在异常数据！异常数值：")]
    [InlineData("vipAuthority", "VAX5", "param1|VIP权限数值中存在异常数据！异常数值：x")]
    [InlineData("welfare", "W1")]
    [InlineData("welfare", "WX1", "itemId1|福利活动数据表填写的物品id不存在，错误id：I9", "itemNum2|福利活动数据表填写的物品数量必须大于0，错误数据：0",
        "itemNum3|福利活动数据表填写的物品数量必须填有意义的数字，错误数据：x")]
    [InlineData("worldchest", "WC1")]
    [InlineData("worldchest", "WCX1", "dropGroup|世界掠夺宝箱掉落填写的掉落组id不存在，错误id：D9")]
    [InlineData("worldformation", "WF1")]
    [InlineData("worldformation", "WFX1", "heroId|填写的英雄id在Monster表中不存在，错误id：M9", "num1|填写的士兵数量必须填一个有意义的数！错误数据：",
        "num2|填写的士兵数量必须为0，错误数据：3", "monsterId3|填写的士兵id不存在，错误id：S9", "num4|填写的士兵数量必须大于0，错误数据：0", "itemId|填写的显示道具id不存在，错误id：X2")]
    [InlineData("worldformation", "WFX2", "num1|填写的士兵数量必须填一个有意义的数！错误数据：x")]
    [InlineData("dropgroup", "DG1")]
    [InlineData("dropgroup", "DGX1", "itemsNum1|填写的道具物品数量必须为0，错误数据：-1", "itemsNum2|填写的道具物品数量必须填有意义的数字，错误数据：",
        "itemsPer2|填写的道具掉率必须填有意义的数字，错误数据：", "itemsPer3|填写的道具掉率必须为0，错误数据：5", "itemsId4|填写的道具物品id不存在，错误id：I9",
        "itemsNum5|填写的道具物品数量必须填有意义的数字，错误数据：x", "itemsPer5|填写的道具掉率必须大于0，错误数据：0",
        "itemsNum6|填写的道具物品数量必须大于0，错误数据：0", "itemsPer6|填写的道具掉率必须填有意义的数字，错误数据：x")]
    [InlineData("drop", "D2")]
    [InlineData("drop", "DX1", "groupId2|填写的掉落组id在dropgroup表中不存在，错误id：DG9", "groupId10|填写的掉落组id在dropgroup表中不存在，错误id：DG8")]
    [InlineData("shop", "SH1")]
    [InlineData("shop", "SHX1", "drop_id_1|填写的掉落id在drop表中不存在，错误id：D9", "drop_id_3|填写的掉落id在drop表中不存在，错误id：D8")]
    [InlineData("formation", "F1001")]
    [InlineData("formation", "FX1", "num1|填写的单位数量必须为0，错误数据：2", "num2|填写的单位数量必须填一个有意义的数！错误数据：x", "monsterId3|填写的士兵id不存在，错误id：S9",
        "num4|填写的士兵数量必须大于0，错误数据：0", "num5|填写的士兵数量必须填一个有意义的数！错误数据：x")]
    [InlineData("formation", "FX2", "monsterId1|填写的英雄id在Monster表中不存在，错误id：M9", "num2|填写的英雄数量必须大于0，错误数据：0",
        "num3|填写的英雄数量必须填一个有意义的数！错误数据：x", "monsterId4|填写了一个无意义的单位id，错误id：X1")]
    [InlineData("shoprefresh", "SR2")]
    [InlineData("shoprefresh", "SRX1", "imageName|必须填写一个模型名称！")]
    [InlineData("shoprefresh", "SRX2", "imageName|该商店NPC的模型对话数据不存在！模型名：npc_nobody")]
    [InlineData("monster", "M2001")]
    [InlineData("monster", "MX1", "dropitems|monster表填写的掉落id不存在，错误id：D9")]
    public void RulesOfTheTablesTrainToMonster(string table, string id, params string[] expected) => AssertRow(table, id, expected);

    [Fact]
    public void EveryFaultyRowIsReportedAndTheFullListGoesToTheLogAndThePanelSummary()
    {
        // A run of its own, because the shared pass keeps only its fault lines and this test also
        // needs the tool and the log.
        using var run = new CheckerRun(CheckerRun.FaultyTables());
        run.LoadToReady();
        run.Pass();
        // Two separate runs over equal tables must give the same lines in the same order, so
        // nothing may carry over from an earlier run.
        Assert.Equal(FaultyPass.Value, run.Faults);
        Assert.Equal(run.Faults.Length, run.Tool.errInfoCount);
        // Precondition for the next line: the short summary replaces the list on the panel only
        // above this limit.
        Assert.True(run.Tool.errInfoCount > CheckDataTool.SHOW_ERR_IN_UI_MAX);
        Assert.Equal("检查完毕！发现了[ff0000]" + run.Tool.errInfoCount + "[-]条问题！请查看错误打印！", run.Tool.InfoText);
        Assert.Contains("填表错误描述：\n" + run.Tool.checkResultInfoCommand, run.LogLines);

        // The lookups log ids whose first letter names no kind they know, and nothing for a known kind without a row.
        Assert.Contains("传入了一个非物品且非道具的id：X5", run.LogLines);
        Assert.Contains("传入了一个异常的士兵技能id：C1", run.LogLines);
        // Checks just the common beginning and the id at the end, because the wording between them
        // differs from lookup to lookup. I9 is reported as a fault of its row, but its first
        // letter is a known kind, so the lookup itself stays silent.
        Assert.DoesNotContain(run.LogLines, l => l.EndsWith("：I9", StringComparison.Ordinal) && l.StartsWith("传入了", StringComparison.Ordinal));

        // Every faulty row of the fixture set (the X rows) shows at least once, except those meant to pass.
        foreach (var file in Directory.GetFiles(Path.Combine(RepoPaths.Root, "tests", "Core.Tests", "Checker", "Faulty"), "*.json"))
        {
            // The file name doubles as the table name, which is also how CheckerRun.FaultyTables
            // decides where to merge the rows.
            var table = Path.GetFileNameWithoutExtension(file);
            foreach (var (id, _) in (JsonObject)JsonNode.Parse(File.ReadAllText(file))!)
            {
                var reported = run.Faults.Any(l => l.StartsWith("数据表：" + table + " ", StringComparison.Ordinal) && l.Contains(" 数据id：" + id + " ", StringComparison.Ordinal));
                // The three exempt ids are the rows whose theory cases expect no lines. A new row
                // in the Faulty folder must either be reported or be added here; the assertion
                // message names the table and row that failed.
                Assert.True(reported || id is "SGX7" or "TRX2" or "TTX6", table + " " + id);
            }
        }
    }

    /// <summary>
    /// Both sides of the limit: 25 faults are still listed on the panel, while 26 are replaced by a
    /// count.
    /// </summary>
    [Theory]
    [InlineData(25)]
    [InlineData(26)]
    public void TheInfoPanelListsUpTo25FaultsAndSummarisesMore(int faults)
    {
        var tables = CheckerRun.SampleTables();
        for (var i = 0; i < faults; i++)
        {
            // Each added row breaks one rule only, a drop group D9 that does not exist. The sample
            // tables are clean by themselves, so the number of rows equals the number of faults.
            tables["worldchest"]["WX" + i] = new JsonObject { ["id"] = "WX" + i, ["dropGroup"] = "D9" };
        }

        using var run = new CheckerRun(tables);
        run.LoadToReady();
        run.Pass();
        Assert.Equal(faults, run.Tool.errInfoCount);
        var line = "数据表：[ff0000]worldchest[-] 字段：[00ff00]dropGroup[-] 数据id：[00d4ff]WX0[-] 错误：[ffff00]世界掠夺宝箱掉落填写的掉落组id不存在，错误id：D9[-]\n";
        Assert.Equal(faults == 25 ? "检查结果：\n" + run.Tool.checkResultInfo : "检查完毕！发现了[ff0000]26[-]条问题！请查看错误打印！", run.Tool.InfoText);
        // WX0 was added first and no other table reports anything, so its line opens the list.
        // This text carries the panel's colour tags, unlike the plain list behind run.Faults.
        Assert.StartsWith(line, run.Tool.checkResultInfo, StringComparison.Ordinal);
        // The full coloured list is built even when the panel shows only the count, so with 26
        // faults it still has 26 lines. Dropping empty entries removes the piece after the last
        // line break.
        Assert.Equal(faults, run.Tool.checkResultInfo.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Contains("填表错误描述：\n" + run.Tool.checkResultInfoCommand, run.LogLines);
    }

    [Fact]
    public void ASoldierWhoseCountryIsNoNumberEndsTheTrialConditionButNotTheRow()
    {
        // Two edits that both hit TT1: the soldier's country makes its completion condition fail,
        // and a reward count of 0 breaks a later rule of the same row. The second expected line
        // proves that the row's checks go on after the condition has ended. There is no
        // LoadToReady here, as a pass may start while the tables are still loading.
        var tables = CheckerRun.SampleTables();
        tables["soldier"]["S1002"]!["country"] = "x";
        tables["trialTaskData"]["TT1"]!["itemNum2"] = "0";
        using var run = new CheckerRun(tables);
        run.Pass();
        Assert.Equal(
            [
                CheckerRun.Line("trialTaskData", "completeType", "TT1", "试炼任务完成条件类型必须填写数值！"),
                CheckerRun.Line("trialTaskData", "itemNum2", "TT1", CheckDataTool.TrialReward2LowCount + "0"),
            ],
            run.Faults);
    }

    [Fact]
    public void TalkModelRulesFollowThePrefixes()
    {
        // With an empty talk table a "_flower" war model needs a row of its own; other names need none.
        var tables = CheckerRun.SampleTables();
        // Without any talk rows, a model name passes only if the rules exempt it. The expected
        // list shows which are not exempt: warrior, hero_02, npc_merchant and war_rose_flower.
        tables["talkModel"] = [];
        foreach (var (id, row) in tables["soldier"])
        {
            // Changes a cell inside the row and leaves the soldier table's own keys alone, so the
            // running enumeration stays valid. No soldier line is expected below, which shows that
            // boss_1 needs no talk row.
            row!["model"] = "boss_1";
        }

        // Begins with "war" but has no underscore after it, and is still reported.
        tables["hero"]["H1001"]!["model"] = "warrior";
        using var run = new CheckerRun(tables);
        run.Pass();
        Assert.Equal(
            [
                CheckerRun.Line("hero", "model", "H1001", "该英雄的模型对话数据不存在！模型名：warrior"),
                CheckerRun.Line("hero", "model", "H1006", "该英雄的模型对话数据不存在！模型名：hero_02"),
                CheckerRun.Line("shoprefresh", "imageName", "SR1", "该商店NPC的模型对话数据不存在！模型名：npc_merchant"),
                CheckerRun.Line("shoprefresh", "imageName", "SR2", "该商店NPC的模型对话数据不存在！模型名：war_rose_flower"),
            ],
            run.Faults);
    }
}
