using System.Text.Json.Nodes;
using Engine;
using Platform;

namespace Core.Tests.Checker;

/// <summary>
/// The checker scene as it ships (its template from the repository's built-in resources) over a
/// given set of design tables, stepped headless. The tables go straight into the table cache of
/// a persistent root made here, so no package is needed; a table left out is absent.
/// </summary>
internal sealed class CheckerRun : IDisposable
{
    private readonly LogCapture log = new();

    public CheckerRun(Dictionary<string, JsonObject> tables)
        : this(tables, null)
    {
    }

    /// <summary>Tables given as file texts: they reach the cache through the asset service and the cache's own parse.</summary>
    public CheckerRun(Dictionary<string, string> texts)
        : this(null, texts)
    {
    }

    private CheckerRun(Dictionary<string, JsonObject>? tables, Dictionary<string, string>? texts)
    {
        // The host first: the settings below go into its world, the test's own.
        Host = new HeadlessHost();
        ComponentRegistry.RegisterAssembly(typeof(CheckDataTool).Assembly);
        Resources.RootPath = Path.Combine(RepoPaths.Content, "Resources");
        Dabuger.Dabug.isEnable = true;
        var root = new GameObject("DontDestroy");
        root.AddComponent<DontDestroy>();
        var loader = root.AddComponent<AssetLoader>();
        var reader = root.AddComponent<JsonReader>();
        foreach (var (name, table) in tables ?? [])
        {
            reader.Datas[name] = table;
        }

        foreach (var (name, text) in texts ?? [])
        {
            loader.assetDic["Assets/DesignDatas/" + name + ".json"] = "designdatas";
            loader.openedAssets["DesignDatas/" + name + ".json"] = new TextAsset(name, text);
        }

        SceneManager.LoadScene(CheckerBoot.SceneName);
        Assert.True(Host.StepUntil(() => EngineObject.FindObjectOfType<CheckDataTool>() is { labTitle: not null }, 10));
        Tool = EngineObject.FindObjectOfType<CheckDataTool>()!;
    }

    public HeadlessHost Host { get; }

    public CheckDataTool Tool { get; }

    public IEnumerable<string> LogLines => log.Messages();

    public IEnumerable<string> ErrorLines => log.Messages(LogLevel.Error);

    /// <summary>The sample content's design tables as file texts.</summary>
    public static Dictionary<string, string> SampleTexts() =>
        Directory.GetFiles(Path.Combine(RepoPaths.Content, "Assets", "DesignDatas"), "*.json")
            .ToDictionary(f => Path.GetFileNameWithoutExtension(f), File.ReadAllText, StringComparer.Ordinal);

    /// <summary>The sample content's design tables, freshly parsed.</summary>
    public static Dictionary<string, JsonObject> SampleTables() => ReadFolder(Path.Combine(RepoPaths.Content, "Assets", "DesignDatas"));

    /// <summary>The sample tables with the faulty rows of tests/…/Checker/Faulty added to them.</summary>
    public static Dictionary<string, JsonObject> FaultyTables()
    {
        var tables = SampleTables();
        foreach (var (name, faulty) in ReadFolder(Path.Combine(RepoPaths.Root, "tests", "Core.Tests", "Checker", "Faulty")))
        {
            var table = tables[name];
            foreach (var (id, row) in faulty.ToArray())
            {
                faulty.Remove(id);
                table[id] = row;
            }
        }

        return tables;
    }

    private static Dictionary<string, JsonObject> ReadFolder(string folder) =>
        Directory.GetFiles(folder, "*.json").ToDictionary(
            f => Path.GetFileNameWithoutExtension(f),
            f => (JsonObject)JsonNode.Parse(File.ReadAllText(f))!,
            StringComparer.Ordinal);

    /// <summary>Steps until the tables are loaded and the ready text (or what stands in its place) shows.</summary>
    public void LoadToReady() => Assert.True(Host.StepUntil(() => Tool.checkToolState == 2, 200));

    /// <summary>Presses the start button and steps until the report is shown.</summary>
    public void Pass()
    {
        Tool.clickStartButton();
        Assert.True(Host.StepUntil(() => Tool.checkToolState == 2, 400));
    }

    /// <summary>The plain fault list, one fault per line.</summary>
    public string[] Faults => Tool.checkResultInfoCommand.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public static string Line(string table, string column, string id, string error) =>
        "数据表：" + table + " 字段：" + column + " 数据id：" + id + " 错误：" + error;

    public void Dispose()
    {
        log.Dispose();
        CoreState.Reset();
    }
}
