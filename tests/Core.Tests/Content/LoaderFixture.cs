using System.Collections;
using System.Text;
using Engine;
using Platform;

namespace Core.Tests.Content;

/// <summary>
/// A persistent folder holding a small manifest and its bundle files, a headless loop and a
/// woken asset service. Every bundle holds "Assets/B/&lt;name&gt;.txt" with its name as text;
/// bundle "a" also holds the template "Assets/B/a.prefab".
/// </summary>
internal sealed class LoaderFixture : IDisposable
{
    /// <summary>a → b, c; b → d; c → d, e; f → k; the rest stand alone.</summary>
    public static readonly (string Name, string[] Deps)[] Standard =
    [
        ("a", ["b", "c"]), ("b", ["d"]), ("c", ["d", "e"]), ("d", []), ("e", []),
        ("f", ["k"]), ("k", []), ("u", []), ("arts_cityres_1", []), ("arts_cityres_2", []), ("arts_other", []),
    ];

    private readonly TempFolders folders = new();

    public LoaderFixture((string Name, string[] Deps)[]? bundles = null, bool scramble = false, (string Bundle, string Path, string Text)[]? texts = null)
    {
        Cons.isENC = scramble;
        var manifest = new AssetsConfig();
        foreach (var (name, deps) in bundles ?? Standard)
        {
            manifest.bundleInfo.Add(new AssetsConfig.BundleInfo(name, deps.Length > 0 ? [.. deps] : null));
            List<BundleEntry> entries = [new("Assets/B/" + name + ".txt", AssetKind.Text, Encoding.UTF8.GetBytes(name))];
            manifest.assetInfo.Add(new AssetsConfig.AssetInfo("Assets/B/" + name + ".txt", name));
            foreach (var (_, path, text) in (texts ?? []).Where(t => t.Bundle == name))
            {
                var kind = AssetKinds.FromExtension(path);
                entries.Add(new(path, kind is AssetKind.Material or AssetKind.Template ? kind.Value : AssetKind.Text, Encoding.UTF8.GetBytes(text)));
                manifest.assetInfo.Add(new AssetsConfig.AssetInfo(path, name));
            }

            if (name == "a")
            {
                entries.Add(new("Assets/B/a.prefab", AssetKind.Template, Encoding.UTF8.GetBytes("""{ "name": "A", "children": [ { "name": "point1" } ] }""")));
                manifest.assetInfo.Add(new AssetsConfig.AssetInfo("Assets/B/a.prefab", name));
            }

            var bytes = BundleFile.Write(name, entries);
            File.WriteAllBytes(BundlePath(name), scramble ? IOMgr.EncDec_XOR(bytes) : bytes);
        }

        manifest.assetInfo.Add(new AssetsConfig.AssetInfo("Assets/B/nowhere.txt", "missing_bundle"));
        manifest.WriteFile(Path.Combine(folders.Persistent, AssetsConfig.PATH));

        Host = new HeadlessHost();
        Root = new GameObject("DontDestroy");
        Loader = Root.AddComponent<AssetLoader>();
        Run(Loader.initDep());
        Loader.initAllDep();
    }

    public HeadlessHost Host { get; }

    public GameObject Root { get; }

    public AssetLoader Loader { get; }

    public string Persistent => folders.Persistent;

    public string BundlePath(string name) => Path.Combine(folders.Persistent, name);

    /// <summary>Open bundles with their counts, by name: "a:1 b:2".</summary>
    public string State => string.Join(" ", Loader.openedBundles.OrderBy(b => b.Key, StringComparer.Ordinal).Select(b => b.Key + ":" + b.Value.refCount));

    /// <summary>Runs a routine on the service until it ends, stepping the loop (file reads finish in the background).</summary>
    public void Run(IEnumerator routine) => RunAll(Loader.StartCoroutine(routine));

    public void RunAll(params Coroutine[] routines)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(30);
        while (routines.Any(r => !r.IsDone))
        {
            if (DateTime.UtcNow > giveUp)
            {
                throw new TimeoutException("The routine did not end.");
            }

            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var bundle in Loader.openedBundles.Values)
        {
            bundle.bundle.Unload(true);
        }

        CoreState.Reset();
        folders.Dispose();
    }
}
