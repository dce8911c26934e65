using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine;
using Platform;

namespace Bench;

/// <summary>
/// A large design table (about 3.1 MB, 8,000 rows of 16 text cells) read through the design-table
/// cache with every cell then read as text (in row order, and looked up by column name as the
/// game's readers do), beside a JsonDocument walk of the same bytes that reads every value.
/// Setup prints what the cache holds for the table once every cell was read.
/// </summary>
[MemoryDiagnoser]
public class TableBench
{
    private const string Table = "large_table";
    private static readonly string[] Columns =
        ["id", "name", "quality", "type", "level", "hp", "attack", "defence", "speed", "skills", "model", "icon", "camp", "star", "open", "desc"];
    private byte[] bytes = [];
    private string folder = "";
    private AssetLoader loader = null!;
    private JsonReader reader = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        Dabuger.Dabug.isEnable = false;
        bytes = MakeTable(8_000);
        var path = "Assets/DesignDatas/" + Table + ".json";
        (folder, loader) = BenchContent.Loader("tablebench", "designdatas", [new BundleEntry(path, AssetKind.Text, bytes)]);
        reader = loader.GameObject.AddComponent<JsonReader>();

        // What the cache keeps: the table's nodes and every cell read once.
        TouchEveryCell();
        reader.Datas.Clear();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = GC.GetTotalMemory(true);
        TouchEveryCell();
        var after = GC.GetTotalMemory(true);
        Console.WriteLine($"// table: {bytes.Length} bytes; the cache holds {after - before} bytes for it after every cell was read");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        loader.UnloadAll();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int JsonDocumentWalk() => ContentBench.WalkCells(bytes);

    [Benchmark]
    public int ReadTableTouchEveryCell()
    {
        reader.Datas.Clear();
        return TouchEveryCell();
    }

    /// <summary>The same, each cell looked up by its column name, as the game's readers do.</summary>
    [Benchmark]
    public int ReadTableLookUpEveryCell()
    {
        reader.Datas.Clear();
        var cells = 0;
        foreach (var row in reader.getData(Table)!.Rows)
        {
            foreach (var column in Columns)
            {
                cells += row.Cell(column).Text!.Length;
            }
        }

        return cells;
    }

    private int TouchEveryCell()
    {
        var cells = 0;
        foreach (var row in reader.getData(Table)!.Rows)
        {
            for (var i = 0; i < row.CellCount; i++)
            {
                cells += row.CellAt(i).Text!.Length;
            }
        }

        return cells;
    }

    /// <summary>Rows in the sample tables' shape: ids, numbers, names, lists and flags as text.</summary>
    private static byte[] MakeTable(int rows)
    {
        var random = new Random(15);
        string[] names = ["火焰骑士", "冰霜法师", "暗影刺客", "圣光牧师", "大地守卫", "疾风游侠"];
        var text = new StringBuilder("{");
        for (var i = 0; i < rows; i++)
        {
            var id = "H" + (10001000 + i).ToString(CultureInfo.InvariantCulture);
            text.Append(i == 0 ? "" : ",").Append('"').Append(id).Append("\":{");
            string[] cells =
            [
                "\"id\":\"" + id + "\"",
                "\"name\":\"" + names[random.Next(names.Length)] + (i % 97).ToString(CultureInfo.InvariantCulture) + "\"",
                "\"quality\":\"" + random.Next(1, 6).ToString(CultureInfo.InvariantCulture) + "\"",
                "\"type\":\"" + random.Next(1, 4).ToString(CultureInfo.InvariantCulture) + "\"",
                "\"level\":\"" + random.Next(1, 120).ToString(CultureInfo.InvariantCulture) + "\"",
                "\"hp\":\"" + random.Next(100, 99999).ToString(CultureInfo.InvariantCulture) + "\"",
                "\"attack\":\"" + random.Next(10, 9999).ToString(CultureInfo.InvariantCulture) + "\"",
                "\"defence\":\"" + random.Next(10, 9999).ToString(CultureInfo.InvariantCulture) + "\"",
                "\"speed\":\"" + random.Next(50, 200).ToString(CultureInfo.InvariantCulture) + "\"",
                "\"skills\":\"" + string.Join(",", Enumerable.Range(0, 4).Select(_ => random.Next(100000, 999999).ToString(CultureInfo.InvariantCulture))) + "\"",
                "\"model\":\"Model_" + random.Next(1, 300).ToString(CultureInfo.InvariantCulture) + "\"",
                "\"icon\":\"icon_hero_" + random.Next(1, 300).ToString(CultureInfo.InvariantCulture) + "\"",
                "\"camp\":\"" + random.Next(1, 5).ToString(CultureInfo.InvariantCulture) + "\"",
                "\"star\":\"" + random.Next(1, 7).ToString(CultureInfo.InvariantCulture) + "\"",
                "\"open\":\"" + (random.Next(2) == 0 ? "true" : "false") + "\"",
                "\"desc\":\"" + names[random.Next(names.Length)] + "的传说，第" + i.ToString(CultureInfo.InvariantCulture) + "章：在遥远的大陆上守护着古老的誓言，直到最后一战。\"",
            ];
            text.Append(string.Join(",", cells)).Append('}');
        }

        return Encoding.UTF8.GetBytes(text.Append('}').ToString());
    }
}

/// <summary>Writes one bundle and its manifest into a fresh persistent folder and opens an asset service on it.</summary>
internal static class BenchContent
{
    public static (string Folder, AssetLoader Loader) Loader(string prefix, string bundle, IReadOnlyList<BundleEntry> entries)
    {
        var manifest = new AssetsConfig();
        manifest.bundleInfo.Add(new AssetsConfig.BundleInfo(bundle));
        foreach (var e in entries)
        {
            manifest.assetInfo.Add(new AssetsConfig.AssetInfo(e.Path, bundle));
        }

        var folder = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, bundle), BundleFile.Write(bundle, entries));
        manifest.WriteFile(Path.Combine(folder, AssetsConfig.PATH));
        Application.PersistentDataPath = folder;
        Application.Platform = RuntimePlatform.LinuxPlayer;

        var host = new HeadlessHost();
        var loader = new GameObject("DontDestroy").AddComponent<AssetLoader>();
        var init = loader.initDep();
        while (init.MoveNext())
        {
        }

        loader.initAllDep();
        host.Step();
        return (folder, loader);
    }
}
