/*
 * Compares reading the design tables through JsonReader with a bare JSON walk, and times an asset
 * load that starts with its bundle unloaded. Setup packs the sample tables into one bundle with a
 * manifest in a temporary folder, points the application at it, then brings up the host, loader
 * and reader. The benchmarks share those objects, so each clears the cached state it must not
 * reuse before it works.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine;
using Platform;

namespace Bench;

/// <summary>
/// The design tables of the sample content: parsed through the design-table cache (from texts the
/// asset service already holds) beside a plain JsonDocument walk of the same bytes; and a cold
/// asset load that opens its bundle from the persistent folder.
/// </summary>
[MemoryDiagnoser]
public class ContentBench
{
    /// <summary>
    /// The name is the key given to the reader and the bytes feed the baseline, so both sides cover
    /// the same tables.
    /// </summary>
    private readonly List<(string Name, byte[] Bytes)> tables = [];
    private string folder = "";
    private AssetLoader loader = null!;
    private JsonReader reader = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        Dabuger.Dabug.isEnable = false;
        var source = Path.Combine(ContentFolder(), "Assets", "DesignDatas");
        var entries = new List<BundleEntry>();
        var manifest = new AssetsConfig();
        manifest.bundleInfo.Add(new AssetsConfig.BundleInfo("designdatas"));
        foreach (var file in Directory.GetFiles(source, "*.json").Order(StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(file);
            var path = "Assets/DesignDatas/" + Path.GetFileName(file);
            // For hero.json the table name is "hero", while the bundle and the manifest both hold
            // "Assets/DesignDatas/hero.json".
            tables.Add((Path.GetFileNameWithoutExtension(file), bytes));
            entries.Add(new BundleEntry(path, AssetKind.Text, bytes));
            manifest.assetInfo.Add(new AssetsConfig.AssetInfo(path, "designdatas"));
        }

        folder = Path.Combine(Path.GetTempPath(), "contentbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "designdatas"), BundleFile.Write("designdatas", entries));
        manifest.WriteFile(Path.Combine(folder, AssetsConfig.PATH));
        // These settings are static and shared by the whole process; they are set before the
        // loader exists and reads its manifest.
        Application.PersistentDataPath = folder;
        Application.Platform = RuntimePlatform.LinuxPlayer;

        var host = new HeadlessHost();
        var root = new GameObject("DontDestroy");
        loader = root.AddComponent<AssetLoader>();
        reader = root.AddComponent<JsonReader>();
        var init = loader.initDep();
        // Runs the loading routine to its end by hand, ignoring what it yields, because the
        // dependency closures are built from its result.
        while (init.MoveNext())
        {
        }

        loader.initAllDep();
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        loader.UnloadAll();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public int TablesThroughJsonReader()
    {
        // Without this the second invocation would find the tables in the cache and measure no
        // parsing.
        reader.Datas.Clear();
        var rows = 0;
        foreach (var (name, _) in tables)
        {
            rows += reader.getData(name)!.Count;
        }

        return rows;
    }

    [Benchmark(Baseline = true)]
    public int TablesAsJsonDocumentWalk()
    {
        var cells = 0;
        foreach (var (_, bytes) in tables)
        {
            cells += WalkCells(bytes);
        }

        return cells;
    }

    /// <summary>The raw baseline of a table read: parse and read every cell's text.</summary>
    internal static int WalkCells(byte[] bytes)
    {
        var cells = 0;
        using var doc = JsonDocument.Parse(bytes);
        foreach (var row in doc.RootElement.EnumerateObject())
        {
            foreach (var cell in row.Value.EnumerateObject())
            {
                cells += cell.Value.GetString()!.Length;
            }
        }

        return cells;
    }

    [Benchmark]
    public EngineObject? ColdLoadAssetThroughABundle()
    {
        // Both calls are inside the measured time. They drop the loaded assets and bundles so that
        // the load below starts cold.
        loader.cleanOpenedAssets();
        loader.UnloadAll();
        // The path is given without the leading "Assets/" that the manifest entry carries.
        return loader.loadAsset("DesignDatas/hero.json", typeof(TextAsset)) ?? throw new InvalidOperationException("the table did not load");
    }

    /// <summary>
    /// Climbs from the program's own folder until a parent holds content/bundles.json, so it works
    /// from any build output depth inside the repository.
    /// </summary>
    internal static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "bundles.json")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new InvalidOperationException("sample content folder not found");
    }
}
