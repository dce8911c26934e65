/*
 * Follows the checker through its whole life: tables loading over many frames, the ready text, the
 * pass and the final report. Each test builds a CheckerRun over sample tables, changed beforehand
 * where needed, then steps it with LoadToReady and Pass or frame by frame. Progress is read from
 * checkToolState, which is 3 while loading, 0 right after the start button and 2 once a text is
 * due. Faults found while preparing the ready text stay in the list and come before those of the
 * pass.
 */
using System.Text.Json.Nodes;
using Platform;

namespace Core.Tests.Checker;

/// <summary>The checker's run: the load schedule, the ready text, the pass and its report, and a pass that stops.</summary>
public sealed class CheckerRunTests
{
    /// <summary>
    /// The panel's wording, with colour tags; the log gets the same sentence without them.
    /// </summary>
    private const string Clean = "检查完毕！[ff0000]没有发现问题！[-]";

    [Fact]
    public void TheSampleContentPassesClean()
    {
        using var run = new CheckerRun(CheckerRun.SampleTables());
        run.LoadToReady();
        // The sample's highest chapters differ on purpose of the check, 2 in stage and 3 in
        // sceneSettings, so mixing up the two sources would show.
        Assert.Equal(
            "1.签到数据的最后一天为：[ff0000]2016年 09月 30号[-]\n2.章节数据：\n        stage表中的关卡最大章节号为：[ff0000]2[-]\n" +
            "        sceneSettings表中的关卡最大章节号为：[ff0000]3[-]\n3.点击【[ff0000]右上角按钮[-]】开始检测！",
            run.Tool.InfoText);
        Assert.Equal(3, run.Tool.vipMaxLevel);

        run.Pass();
        Assert.Equal(Clean, run.Tool.InfoText);
        Assert.Empty(run.Faults);
        Assert.Contains("检查完毕！没有发现问题！", run.LogLines);
        Assert.DoesNotContain(run.LogLines, l => l.StartsWith("填表错误描述", StringComparison.Ordinal));

        // One table per fixed step, all 27, in list order, before the checking animation's first dots.
        var checkedTables = run.LogLines.Where(l => l.StartsWith("检测数据，当前的表名：", StringComparison.Ordinal)).Select(l => l["检测数据，当前的表名：".Length..]);
        Assert.Equal(run.Tool.myTableNameArray, checkedTables);
        Assert.Equal(0, run.Tool.pointNum);

        // A second press finds the gate closed and shows the same report at once.
        run.Pass();
        Assert.Equal(Clean, run.Tool.InfoText);
        // Still 27 after two presses, so the second one examined no table again.
        Assert.Equal(27, run.LogLines.Count(l => l.StartsWith("检测数据，当前的表名：", StringComparison.Ordinal)));
    }

    [Fact]
    public void LoadingSpreadsTheTablesOverOneHundredFrames()
    {
        using var run = new CheckerRun(CheckerRun.SampleTables());
        var tool = run.Tool;
        var slider = tool.uiSliderRoot!;
        Assert.Equal("正在初始化数据表……", tool.InfoText);
        Assert.Equal("数据表检查工具 1.1.1", tool.labTitle!.text);
        Assert.Equal("更新日期：2016年9月30日", tool.labUpdateDate!.text);
        Assert.Equal("正在使用[ff0000]洪荒之力[-]的加载", tool.loadingText!.text);

        // The scene's first frame with the checker started made the first loading step.
        Assert.Equal(2, tool.initTableCount);
        Assert.Equal("2%", tool.numRate!.text);
        Assert.Equal(0.02f, tool.slider!.value, 3);
        // The earliest table is due at step 10, so no slot may be filled yet.
        Assert.All(tool.myTableDataArray!, Assert.Null);
        var loadedAt = new Dictionary<string, int>();
        // Starts at 1 because the run's constructor has already stepped the frame that made the
        // first loading step.
        var frames = 1;
        while (tool.checkToolState == 3)
        {
            // Read before stepping, since the counter holds the step about to be carried out. A
            // table that appears during the frame is recorded under this number, not under the
            // increased one.
            var step = tool.initTableCount;
            run.Host.Step();
            frames++;
            Assert.Equal(step + 1, tool.initTableCount);
            var loadedNow = tool.myTableNameArray.Where((n, i) => tool.myTableDataArray![i] is not null && !loadedAt.ContainsKey(n)).ToList();
            Assert.True(loadedNow.Count <= 3);
            loadedNow.ForEach(n => loadedAt[n] = step);
            // After frame n the counter stands at n + 1, so it reaches 100 at frame 99. The bar is
            // full but still visible then; frame 100 ends the loading state and hides it.
            if (frames == 99)
            {
                Assert.Equal("100%", tool.numRate!.text);
                Assert.True(slider.ActiveSelf);
            }
        }

        Assert.Equal(100, frames);
        Assert.False(slider.ActiveSelf);
        // The schedule as the designers' tool has it: each table at its step, three at step 85.
        var schedule = new Dictionary<string, int>
        {
            ["building"] = 10, ["equipment_compose"] = 12, ["hero"] = 14, ["hero_skill"] = 16, ["hero_talent"] = 20,
            ["jjcDailyAward"] = 22, ["missions"] = 24, ["PVProbot"] = 26, ["sign"] = 30, ["skill_active"] = 34,
            ["skill_passive"] = 38, ["soldier"] = 40, ["stage"] = 44, ["technology"] = 48, ["train"] = 50,
            ["trialData"] = 54, ["trialTaskData"] = 58, ["vipAuthority"] = 60, ["welfare"] = 64, ["worldchest"] = 66,
            ["worldformation"] = 70, ["dropgroup"] = 75, ["drop"] = 80, ["shop"] = 85, ["formation"] = 85, ["shoprefresh"] = 85,
        };
        Assert.Equal(schedule.OrderBy(p => p.Key, StringComparer.Ordinal), loadedAt.OrderBy(p => p.Key, StringComparer.Ordinal));
        // Flattens the tool's own step table into name and step pairs and compares it with what
        // was observed, so the declared schedule and the real loading cannot drift apart. Both
        // sides are sorted by name because three tables share step 85.
        Assert.Equal(CheckDataTool.TableLoadSteps.SelectMany(kv => kv.Value.Select(n => (n, kv.Key))).OrderBy(p => p.n, StringComparer.Ordinal),
            loadedAt.Select(kv => (kv.Key, kv.Value)).OrderBy(p => p.Key, StringComparer.Ordinal));
        Assert.Equal(26, loadedAt.Count);
        // The 27th name belongs to no load step, so its slot is still empty when loading ends.
        Assert.DoesNotContain("monster", loadedAt.Keys);
        Assert.Equal([10, 12, 14, 16], CheckDataTool.TableLoadSteps.Keys.Take(4));
        Assert.Equal(["shop", "formation", "shoprefresh"], CheckDataTool.TableLoadSteps[85]);
    }

    [Fact]
    public void ThePassCanStartDuringLoadingAndLoadsWhatItNeeds()
    {
        using var run = new CheckerRun(CheckerRun.SampleTables());
        // Five more frames reach only step 6, before the first table is due, so the pass starts
        // with no table loaded.
        run.Host.Step(5);

        // The start button of the scene, clicked.
        var button = EngineObject.FindObjectOfType<CheckStartButton>()!;
        // Sends the click to the scene's button instead of calling the tool as Pass does, so the
        // button's wiring is covered too. A missing receiver raises no error here; the state check
        // on the next line would catch it.
        button.GameObject.SendMessage("OnClick", null, SendMessageOptions.DontRequireReceiver);
        Assert.Equal(0, run.Tool.checkToolState);
        Assert.True(run.Host.StepUntil(() => run.Tool.checkToolState == 2, 400));
        Assert.Equal(Clean, run.Tool.InfoText);
        // The pass cut the loading short, so the step that hides the bar was never reached.
        Assert.True(run.Tool.uiSliderRoot!.ActiveSelf);
        Assert.Contains("获取数据表数据，不应该进入这里！表名：building", run.LogLines);
    }

    [Fact]
    public void ReadyTextFaultsComeBeforeThePass()
    {
        var tables = CheckerRun.SampleTables();
        tables["stage"]["S3"]!["chapterNum"] = "3a";
        // Tells numeric from text comparison: as text "2" would sort above "12", but the ready
        // text must give 12.
        tables["stage"]["S1"]!["chapterNum"] = "12";
        // The row that held the highest chapter becomes unreadable and is left out, so the maximum
        // falls from 3 to 2.
        tables["sceneSettings"]["SC3"]!["chapterNum"] = "x";
        using var run = new CheckerRun(tables);
        run.LoadToReady();
        Assert.Contains("stage表中的关卡最大章节号为：[ff0000]12[-]", run.Tool.InfoText, StringComparison.Ordinal);
        Assert.Contains("sceneSettings表中的关卡最大章节号为：[ff0000]2[-]", run.Tool.InfoText, StringComparison.Ordinal);
        run.Pass();
        Assert.Equal(
            [
                CheckerRun.Line("stage", "chapterNum", "S3", "关卡章节编号必须填写数字！"),
                "错误事件：解析sceneSettings表 错误内容：字符串转数字异常，字段：sceneType、chapterNum",
            ],
            run.Faults);
        Assert.StartsWith("检查结果：\n数据表：[ff0000]stage[-] 字段：[00ff00]chapterNum[-] 数据id：[00d4ff]S3[-] 错误：[ffff00]关卡章节编号必须填写数字！[-]\n" +
                          "错误事件：[ff0000]解析sceneSettings表[-] 错误内容：[00ff00]字符串转数字异常，字段：sceneType、chapterNum[-]\n", run.Tool.InfoText, StringComparison.Ordinal);
    }

    [Fact]
    public void ASignMonthTooShortLeavesTheReadyTextUnshown()
    {
        var tables = CheckerRun.SampleTables();
        // Five digits cannot hold a four-digit year and a two-digit month. Loading still ends and
        // the bar is hidden, but the initial text stays on the panel.
        tables["sign"]["SG3"]!["signMonth"] = "20169";
        using var run = new CheckerRun(tables);
        run.LoadToReady();
        Assert.Equal("正在初始化数据表……", run.Tool.InfoText);
        Assert.False(run.Tool.uiSliderRoot!.ActiveSelf);
    }

    /// <summary>
    /// Each case has a label, an edit to a fresh set of sample tables, and the beginning of the
    /// expected stop message. The message names the table under examination, the table being read
    /// if that is another one, the row, the reason and the tables left unchecked. Only the first
    /// case spells out all 26 remaining names; others break off early because the comparison is by
    /// prefix. The last table has none after it, so its message ends differently.
    /// </summary>
    public static TheoryData<string, Action<Dictionary<string, JsonObject>>, string> Stops => new()
    {
        {
            "absent referenced table", t => t.Remove("technology"),
            "数据表 building（读取 technology 时） 数据id 1002：数据表不存在或无法解析；本表其余数据及以下数据表未检查：equipment_compose、hero、hero_skill、hero_talent、" +
            "jjcDailyAward、missions、PVProbot、sign、skill_active、skill_passive、soldier、stage、technology、train、trialData、trialTaskData、vipAuthority、welfare、" +
            "worldchest、worldformation、dropgroup、drop、shop、formation、shoprefresh、monster"
        },
        { "missing column", t => t["hero"]["H1002"]!.AsObject().Remove("model"), "数据表 hero 数据id H1002：缺少字段 model；本表其余数据及以下数据表未检查：hero_skill、" },
        { "unreadable train row before the hero's", t => t["train"]["TR1"] = 5, "数据表 hero（读取 train 时） 数据id TR1：该行数据不是对象；本表其余数据及以下数据表未检查：hero_skill、" },
        { "row not an object", t => t["hero_skill"]["A9003"] = 5, "数据表 hero_skill 数据id A9003：该行数据不是对象；本表其余数据及以下数据表未检查：hero_talent、" },
        { "cell not text", t => t["jjcDailyAward"]["J1"]!["item2"] = new JsonArray(), "数据表 jjcDailyAward 数据id J1：字段 item2 的值无法读取；" },
        { "absent examined table", t => t.Remove("worldchest"), "数据表 worldchest 数据id （无）：数据表不存在或无法解析；本表其余数据及以下数据表未检查：worldformation、" },
        { "absent base table", t => t.Remove("monster"), "数据表 PVProbot（读取 monster 时） 数据id R1：数据表不存在或无法解析；" },
        { "no vipScore", t => t.Remove("vipScore"), "数据表 vipAuthority（读取 vipScore 时） 数据id VA1：数据表不存在或无法解析，无法得知VIP最大等级；" },
        { "last table", t => t["monster"]["M2003"]!.AsObject().Remove("dropitems"), "数据表 monster 数据id M2003：缺少字段 dropitems；本表其余数据未检查" },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void APassThatStopsSaysWhereAndWhyAndNeverReportsClean(string what, Action<Dictionary<string, JsonObject>> breakIt, string stop)
    {
        var tables = CheckerRun.SampleTables();
        breakIt(tables);
        using var run = new CheckerRun(tables);
        // Loading must reach its end even when a table is absent; the stop belongs to the pass.
        run.LoadToReady();
        run.Pass();
        // The pass ends at the stop, so its line must be the last in the list.
        var last = run.Faults[^1];
        Assert.StartsWith("错误事件：检查中止 错误内容：" + stop, last, StringComparison.Ordinal);
        Assert.NotEqual(Clean, run.Tool.InfoText);
        Assert.StartsWith("检查结果：\n", run.Tool.InfoText, StringComparison.Ordinal);
        Assert.Contains("错误事件：[ff0000]检查中止[-] 错误内容：[00ff00]" + stop, run.Tool.InfoText, StringComparison.Ordinal);
        Assert.Contains(run.LogLines, l => l.StartsWith("检查中止：", StringComparison.Ordinal));
        // The closed gate shows that no further table will be examined; the label only names the
        // case if this fails.
        Assert.True(run.Tool.checkToolState == 2 && !run.Tool.isCanCheckNextTable, what);
    }
}
