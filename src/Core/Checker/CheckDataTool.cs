using System.Globalization;
using System.Text;
using Dabuger;
using Engine;
using Platform;
using Platform.Ui;

/// <summary>
/// The designers' design-data checker, the one component of the checker scene. It loads the
/// design tables through the table cache over 100 rendered frames while a progress bar fills,
/// shows a ready text, waits for the start button, then runs the rules of one table per fixed
/// step and lists the faults on screen (coloured lines) and in the log (plain lines). It only
/// reads tables.
/// </summary>
/// <remarks>
/// A pass that cannot finish a table (an absent table, a row that is not an object, a missing
/// column, a cell that cannot be read) ends there and records a fault naming the table, the row
/// and the cause together with the tables left unchecked, so such a pass never reports
/// "no problems".
/// </remarks>
public partial class CheckDataTool : MonoBehaviour
{
    public const int SHOW_ERR_IN_UI_MAX = 25;
    public const string VERSION = "1.1.1";
    public const string UPDATE_DATE = "2016年9月30日";
    public const int INIT_TABLE_MAX_COUNT = 100;

    /// <summary>The title of the fault that ends a pass early.</summary>
    public const string StopTitle = "检查中止";

    public DesignTable? baseDataEquipment;
    public DesignTable? baseDataItem;
    public DesignTable? baseDataBuff;
    public DesignTable? baseDataMonster;
    public DesignTable? baseDataVIP;
    public DesignTable? baseDataHead;
    public DesignTable? baseDataSceneChapter;
    public DesignTable? baseDataTalkModel;

    public int vipMaxLevel = 1;
    public int stageMaxChapterNum = 1;
    public int checkDataArrayPointNum;
    public bool isCanCheckNextTable = true;

    public string[] myTableNameArray =
    [
        "building", "equipment_compose", "hero", "hero_skill", "hero_talent", "jjcDailyAward", "missions",
        "PVProbot", "sign", "skill_active", "skill_passive", "soldier", "stage", "technology", "train",
        "trialData", "trialTaskData", "vipAuthority", "welfare", "worldchest", "worldformation", "dropgroup",
        "drop", "shop", "formation", "shoprefresh", "monster",
    ];

    public DesignTable?[]? myTableDataArray;

    public UILabel? labTitle;
    public UILabel? labUpdateDate;
    public UILabel? labInfo;
    public GameObject? uiSliderRoot;
    public UISlider? slider;
    public UILabel? numRate;
    public UILabel? loadingText;

    public int initTableCount = 1;
    public int checkToolState = 3;
    public int checkUpdateCount;
    public int pointNum;
    public bool isHaveErrResult;
    public int errInfoCount;
    public string checkResultInfo = "";
    public string checkResultInfoCommand = "";

    /// <summary>The loading step at which each listed table is loaded ("shop", "formation" and "shoprefresh" share 85).</summary>
    private static readonly Dictionary<int, string[]> LoadSchedule = new()
    {
        [10] = ["building"], [12] = ["equipment_compose"], [14] = ["hero"], [16] = ["hero_skill"],
        [20] = ["hero_talent"], [22] = ["jjcDailyAward"], [24] = ["missions"], [26] = ["PVProbot"],
        [30] = ["sign"], [34] = ["skill_active"], [38] = ["skill_passive"], [40] = ["soldier"],
        [44] = ["stage"], [48] = ["technology"], [50] = ["train"], [54] = ["trialData"],
        [58] = ["trialTaskData"], [60] = ["vipAuthority"], [64] = ["welfare"], [66] = ["worldchest"],
        [70] = ["worldformation"], [75] = ["dropgroup"], [80] = ["drop"], [85] = ["shop", "formation", "shoprefresh"],
    };

    /// <summary>The loading steps and what each loads, for tools and tests.</summary>
    public static IReadOnlyDictionary<int, string[]> TableLoadSteps => LoadSchedule;

    /// <summary>Whether "vipScore" could be had: without it "vipAuthority" cannot be measured.</summary>
    private bool haveVipScore;
    private TrainIndex? trainIndex;

    // ---- engine callbacks ---------------------------------------------------------------

    protected override void Awake()
    {
        // The template brings the table cache. A persistent root that already lives (the
        // checker reached from the running game, or readied by the scene) keeps its cache: a
        // second root would replace it with an empty one.
        if (DontDestroy.instance == null)
        {
            var template = Resources.Load(DontDestroy.TemplatePath, typeof(GameObject)) as GameObject;
            if (template is null)
            {
                EngineLog.Error("CheckDataTool: the template \"" + DontDestroy.TemplatePath + "\" is missing; no table can be read.");
            }
            else
            {
                Instantiate(template);
            }
        }

        checkToolState = 3;
        baseDataEquipment = LoadBase("equipment");
        baseDataItem = LoadBase("items");
        baseDataBuff = LoadBase("buff");
        baseDataMonster = LoadBase("monster");
        baseDataVIP = LoadBase("vipScore");
        haveVipScore = baseDataVIP is not null;
        if (baseDataVIP is not null)
        {
            vipMaxLevel = baseDataVIP.Count;
        }

        Dabug.Log("当前游戏的vip最大等级为：" + vipMaxLevel.ToString(CultureInfo.InvariantCulture));
        baseDataHead = LoadBase("headset");
        baseDataSceneChapter = LoadBase("sceneSettings");
        baseDataTalkModel = LoadBase("talkModel");
    }

    protected override void Start()
    {
        var root = GameObject.Find("CDRoot");
        var board = root?.Transform.Find("UI_Jjc_rule/all_board");
        var sliderNode = root?.Transform.Find("UI_Jjc_rule/all_board/Slider");
        uiSliderRoot = sliderNode?.GameObject;
        slider = sliderNode?.GetComponent<UISlider>();
        labTitle = board?.Find("name_lable")?.GetComponent<UILabel>();
        labUpdateDate = board?.Find("update_lable ")?.GetComponent<UILabel>();
        labInfo = board?.Find("Table_widget/lable")?.GetComponent<UILabel>();
        numRate = sliderNode?.Find("num")?.GetComponent<UILabel>();
        loadingText = sliderNode?.Find("Label")?.GetComponent<UILabel>();
        if (labInfo is null || slider is null)
        {
            EngineLog.Error("CheckDataTool: the scene lacks the nodes under \"CDRoot/UI_Jjc_rule/all_board\"; the report shows in the log only.");
        }

        Say(numRate, "");
        Say(loadingText, "正在使用[ff0000]洪荒之力[-]的加载");
        Say(labTitle, "数据表检查工具 " + VERSION);
        Say(labUpdateDate, "更新日期：" + UPDATE_DATE);
        Say(labInfo, "正在初始化数据表……");
    }

    protected override void Update()
    {
        if (checkToolState == 3)
        {
            initTable();
        }
        else if (checkToolState == 1)
        {
            ShowReport();
        }
    }

    protected override void FixedUpdate()
    {
        if (checkToolState != 0)
        {
            return;
        }

        if (checkUpdateCount > 49)
        {
            Tick();
            checkUpdateCount = 0;
        }
        else
        {
            checkUpdateCount++;
        }

        checkData();
    }

    /// <summary>The start button: starts the pass, whatever the state.</summary>
    public void clickStartButton() => checkToolState = 0;

    /// <summary>The info panel's text (what the window shows).</summary>
    public string InfoText => labInfo?.text ?? "";

    // ---- loading --------------------------------------------------------------------------

    private void initTable()
    {
        if (initTableCount == 1)
        {
            myTableDataArray = new DesignTable?[myTableNameArray.Length];
        }
        else if (LoadSchedule.TryGetValue(initTableCount, out var names))
        {
            foreach (var name in names)
            {
                addTableData(name);
            }
        }

        initTableCount++;
        if (initTableCount <= INIT_TABLE_MAX_COUNT)
        {
            if (slider is not null)
            {
                slider.value = initTableCount / 100.0f;
            }

            Say(numRate, initTableCount.ToString(CultureInfo.InvariantCulture) + "%");
            return;
        }

        checkToolState = 2;
        uiSliderRoot?.SetActive(false);
        if (ComposeReadyText() is { } ready)
        {
            Say(labInfo, ready);
        }
    }

    private string? ComposeReadyText()
    {
        try
        {
            return "1.签到数据的最后一天为：[ff0000]" + getSignLastDate() + "[-]\n" + "2.章节数据：\n" + getChapterData() + "\n" +
                   "3.点击【[ff0000]右上角按钮[-]】开始检测！";
        }
        catch (Exception e)
        {
            // The tool is ready all the same; the panel keeps its initial text.
            Dabug.LogError("准备信息无法生成：" + (e is CheckStop stop ? stop.Cause : e.GetType().Name + ": " + e.Message));
            return null;
        }
    }

    private string getSignLastDate()
    {
        var sign = getTabelArrayData("sign") ?? throw new CheckStop("sign", null, "数据表不存在或无法解析");
        if (sign.Count == 0)
        {
            throw new CheckStop("sign", null, "数据表没有数据");
        }

        var row = Row("sign", sign.RowAt(sign.Count - 1));
        var id = row.Id;
        var month = Cell(row, "signMonth", "sign", id);
        var day = Cell(row, "signDay", "sign", id);
        if (month.Length < 6)
        {
            throw new CheckStop("sign", id, "signMonth 少于6个字符");
        }

        return month[..4] + "年 " + month.Substring(4, 2) + "月 " + day + "号";
    }

    private string getChapterData()
    {
        var stage = getTabelArrayData("stage") ?? throw new CheckStop("stage", null, "数据表不存在或无法解析");
        foreach (var member in stage.Rows)
        {
            var row = Row("stage", member);
            var id = row.Id;
            if (row.Cell("chapterNum").Text is { } text && Number(text, out var n))
            {
                if (n > stageMaxChapterNum)
                {
                    stageMaxChapterNum = n;
                }
            }
            else
            {
                addResultInfo("stage", "chapterNum", id, "关卡章节编号必须填写数字！");
            }
        }

        var scenes = baseDataSceneChapter ?? throw new CheckStop("sceneSettings", null, "数据表不存在或无法解析");
        var sceneMax = 1;
        foreach (var member in scenes.Rows)
        {
            var row = Row("sceneSettings", member);
            var id = row.Id;
            var type = Cell(row, "sceneType", "sceneSettings", id);
            if (isNullData(type))
            {
                continue;
            }

            if (!Number(type, out var t))
            {
                SceneSettingsFault();
                continue;
            }

            if (t != 2)
            {
                continue;
            }

            Dabug.Log("找到了一条数据！");
            if (row.Cell("chapterNum").Text is { } text && Number(text, out var chapter))
            {
                Dabug.Log("章节值为:" + chapter.ToString(CultureInfo.InvariantCulture));
                sceneMax = Math.Max(sceneMax, chapter);
            }
            else
            {
                SceneSettingsFault();
            }
        }

        return "        stage表中的关卡最大章节号为：[ff0000]" + stageMaxChapterNum.ToString(CultureInfo.InvariantCulture) +
               "[-]\n        sceneSettings表中的关卡最大章节号为：[ff0000]" + sceneMax.ToString(CultureInfo.InvariantCulture) + "[-]";
    }

    private void SceneSettingsFault()
    {
        Dabug.Log("解析sceneSettings表数据出异常了！");
        addLogicErrInfo("解析sceneSettings表", "字符串转数字异常，字段：sceneType、chapterNum");
    }

    // ---- checking -------------------------------------------------------------------------

    private void Tick()
    {
        pointNum = pointNum > 99 ? 0 : pointNum + 1;
        Say(labInfo, "检查中……\n" + new string('·', pointNum));
    }

    private void checkData()
    {
        if (!isCanCheckNextTable)
        {
            checkToolState = 1;
            return;
        }

        isCanCheckNextTable = false;
        var index = checkDataArrayPointNum;
        currentRowId = null;
        var name = myTableNameArray[index];
        Dabug.Log("检测数据，当前数组下标索引：" + index.ToString(CultureInfo.InvariantCulture));
        Dabug.Log("检测数据，当前的表名：" + name);
        try
        {
            CheckTable(index);
        }
        catch (CheckStop stop)
        {
            RecordStop(index, stop.Table ?? name, stop.RowId ?? currentRowId, stop.Cause);
            return;
        }
        catch (Exception e)
        {
            // Whatever else a table makes the rules throw (a table object that fails when read, say)
            // must not pass for a clean table: it is reported like a stop.
            RecordStop(index, name, currentRowId, e.GetType().Name + ": " + e.Message);
            return;
        }

        if (index < myTableNameArray.Length - 1)
        {
            checkDataArrayPointNum++;
            isCanCheckNextTable = true;
        }
        else
        {
            checkToolState = 1;
        }
    }

    /// <summary>Ends the pass at this table: one fault names where and why, and which tables went unchecked.</summary>
    private void RecordStop(int index, string table, string? rowId, string cause)
    {
        var notChecked = string.Join("、", myTableNameArray.Skip(index + 1));
        var where = "数据表 " + myTableNameArray[index] + (table != myTableNameArray[index] ? "（读取 " + table + " 时）" : "") +
                    " 数据id " + (rowId ?? "（无）") + "：" + cause;
        addLogicErrInfo(StopTitle, where + "；本表其余数据" + (notChecked.Length > 0 ? "及以下数据表未检查：" + notChecked : "未检查"));
        Dabug.LogError("检查中止：" + where);
        checkToolState = 1;
    }

    private void ShowReport()
    {
        if (isHaveErrResult)
        {
            Say(labInfo, errInfoCount > SHOW_ERR_IN_UI_MAX
                ? "检查完毕！发现了[ff0000]" + errInfoCount.ToString(CultureInfo.InvariantCulture) + "[-]条问题！请查看错误打印！"
                : "检查结果：\n" + checkResultInfo);
            Dabug.Log("填表错误描述：\n" + checkResultInfoCommand);
        }
        else
        {
            Say(labInfo, "检查完毕！[ff0000]没有发现问题！[-]");
            Dabug.Log("检查完毕！没有发现问题！");
        }

        checkToolState = 2;
    }

    // ---- fault records --------------------------------------------------------------------

    private void addResultInfo(string tableName, string tableDataTitle, string strID, string errInfo)
    {
        isHaveErrResult = true;
        checkResultInfo += "数据表：[ff0000]" + tableName + "[-] 字段：[00ff00]" + tableDataTitle + "[-] 数据id：[00d4ff]" + strID +
                           "[-] 错误：[ffff00]" + errInfo + "[-]\n";
        checkResultInfoCommand += "数据表：" + tableName + " 字段：" + tableDataTitle + " 数据id：" + strID + " 错误：" + errInfo + "\n";
        errInfoCount++;
    }

    private void addLogicErrInfo(string errTitle, string errInfo)
    {
        isHaveErrResult = true;
        checkResultInfo += "错误事件：[ff0000]" + errTitle + "[-] 错误内容：[00ff00]" + errInfo + "[-]\n";
        checkResultInfoCommand += "错误事件：" + errTitle + " 错误内容：" + errInfo + "\n";
        errInfoCount++;
    }

    // ---- table access ---------------------------------------------------------------------

    private int getTabelDataArrayIndex(string tableName) => Array.IndexOf(myTableNameArray, tableName);

    private DesignTable? getTabelArrayData(string tableName)
    {
        if (tableName == "monster")
        {
            return baseDataMonster;
        }

        var index = getTabelDataArrayIndex(tableName);
        if (index < 0)
        {
            Dabug.Log("获取数据表数据，传入了一个不在数组中的表名：" + tableName);
            return null;
        }

        myTableDataArray ??= new DesignTable?[myTableNameArray.Length];
        if (myTableDataArray[index] is null)
        {
            Dabug.Log("获取数据表数据，不应该进入这里！表名：" + tableName);
            myTableDataArray[index] = JsonReader.Instance?.getData(tableName);
        }

        return myTableDataArray[index];
    }

    private void addTableData(string tableName)
    {
        var index = getTabelDataArrayIndex(tableName);
        if (index < 0)
        {
            Dabug.Log("添加数据表数据，传入了一个不在数组中的表名：" + tableName);
            return;
        }

        myTableDataArray ??= new DesignTable?[myTableNameArray.Length];
        if (myTableDataArray[index] is not null)
        {
            return;
        }

        var table = JsonReader.Instance?.getData(tableName);
        if (table is null)
        {
            // Absent tables stay absent; the pass reports them when it reaches them.
            Dabug.LogError("数据表无法读取：" + tableName);
            return;
        }

        myTableDataArray[index] = table;
        Dabug.Log("添加数据表数据成功！表名：" + tableName);
    }

    private static DesignTable? LoadBase(string name)
    {
        var table = JsonReader.Instance?.getData(name);
        if (table is null)
        {
            Dabug.LogError("数据表无法读取：" + name);
        }

        return table;
    }

    // ---- lookups --------------------------------------------------------------------------

    private static bool isNullData(string str) => str is "0" or "" || (Number(str, out var v) && v == 0);

    /// <summary>True when the id is NOT a valid item or equipment id.</summary>
    private bool checkItemID(string itemID)
    {
        if (itemID.StartsWith('E'))
        {
            return !checkConsistInTable(itemID, Base(baseDataEquipment, "equipment"));
        }

        if (itemID.StartsWith('I'))
        {
            return !checkConsistInTable(itemID, Base(baseDataItem, "items"));
        }

        Dabug.Log("传入了一个非物品且非道具的id：" + itemID);
        return true;
    }

    /// <summary>True when the id is NOT a valid soldier skill id.</summary>
    private bool checkSoldierSkillID(string skillID)
    {
        if (skillID.StartsWith('A'))
        {
            return !checkConsistInTable(skillID, Listed("skill_active"));
        }

        if (skillID.StartsWith('B'))
        {
            return !checkConsistInTable(skillID, Listed("skill_passive"));
        }

        Dabug.Log("传入了一个异常的士兵技能id：" + skillID);
        return true;
    }

    /// <summary>True when the model lacks the talk data it needs.</summary>
    private bool checkModelNeedTalkData(string modelName)
    {
        if (modelName.StartsWith("hero", StringComparison.Ordinal))
        {
            return !checkConsistInTable(modelName, Base(baseDataTalkModel, "talkModel"));
        }

        if (modelName.StartsWith("war", StringComparison.Ordinal))
        {
            var talk = Base(baseDataTalkModel, "talkModel");
            if (modelName.EndsWith("_flower", StringComparison.Ordinal) && talk.Count > 0)
            {
                return false;
            }

            return !checkConsistInTable(modelName, talk);
        }

        if (modelName.StartsWith("npc", StringComparison.Ordinal))
        {
            return !checkConsistInTable(modelName, Base(baseDataTalkModel, "talkModel"));
        }

        return false;
    }

    /// <summary>True when some "train" row names the hero.</summary>
    private bool checkHeroHaveTrainData(string heroID)
    {
        var train = Listed("train");
        if (trainIndex?.Table != train)
        {
            trainIndex = TrainIndex.Of(train);
        }

        if (trainIndex.Heroes.Contains(heroID))
        {
            return true;
        }

        // A row-by-row search would have stopped at the first unreadable row before finding none.
        if (trainIndex.Stop is { } stop)
        {
            throw new CheckStop(stop.Table, stop.RowId, stop.Cause);
        }

        return false;
    }

    /// <summary>0 when no "soldier" row has the key, 1 when its country fits (or is 0), 2 when it does not.</summary>
    private int checkHeroHaveTrainData(string sid, int country)
    {
        var soldier = Listed("soldier");
        if (!soldier.TryGetRow(sid, out var row))
        {
            return 0;
        }

        var text = Cell(Row("soldier", row), "country", "soldier", sid);
        if (!Number(text, out var c))
        {
            throw new CheckStop("soldier", sid, "country 不是数字：" + text);
        }

        return c == country || c == 0 ? 1 : 2;
    }

    private static bool checkConsistInTable(string id, DesignTable tabData) => tabData.ContainsKey(id);

    // ---- cell reading ---------------------------------------------------------------------

    /// <summary>A 32-bit decimal integer, invariant culture, blanks around and a sign allowed.</summary>
    private static bool Number(string text, out int value) => DesignCells.TryParseInt(text, out value);

    private DesignTable Listed(string name) => getTabelArrayData(name) ?? throw new CheckStop(name, null, "数据表不存在或无法解析");

    private static DesignTable Base(DesignTable? table, string name) => table ?? throw new CheckStop(name, null, "数据表不存在或无法解析");

    private static DesignTableRow Row(string table, DesignTableRow member) =>
        member.IsObject ? member : throw new CheckStop(table, member.Id, "该行数据不是对象");

    /// <summary>A cell as text: a text cell as it is, a number cell as its decimal text; a missing or other cell stops the table.</summary>
    private static string Cell(DesignTableRow row, string column, string table, string id)
    {
        var cell = row.Cell(column);
        if (cell.Kind == DesignCellKind.Missing)
        {
            throw new CheckStop(table, id, "缺少字段 " + column);
        }

        return cell.Text ?? throw new CheckStop(table, id, "字段 " + column + " 的值无法读取");
    }

    private static void Say(UILabel? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }

    /// <summary>
    /// The heroes the "train" rows name, read once per table in row order up to the first
    /// unreadable row (kept as <see cref="Stop"/>), so a lookup answers as a search in row order would.
    /// </summary>
    private sealed class TrainIndex
    {
        public required DesignTable Table { get; init; }

        public HashSet<string> Heroes { get; } = new(StringComparer.Ordinal);

        public CheckStop? Stop { get; private set; }

        public static TrainIndex Of(DesignTable train)
        {
            var index = new TrainIndex { Table = train };
            try
            {
                foreach (var row in train.Rows)
                {
                    index.Heroes.Add(Cell(Row("train", row), "hero", "train", row.Id));
                }
            }
            catch (CheckStop stop)
            {
                index.Stop = stop;
            }

            return index;
        }
    }

    /// <summary>A table's rules cannot go on: what was being read and why.</summary>
    private sealed class CheckStop(string? table, string? rowId, string cause) : Exception(cause)
    {
        public string? Table { get; } = table;

        public string? RowId { get; } = rowId;

        public string Cause { get; } = cause;
    }
}
