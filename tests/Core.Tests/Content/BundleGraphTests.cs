/*
 * Tests the two parts below the loader without bundle files on disk. BundleGraph turns manifest
 * entries into dependency closures, computed ahead within a budget or at the first lookup and then
 * kept. BundleCache counts references to open bundles and decides by its marks what an unload
 * spares; it works on dictionaries handed to it, so the test can look into the same tables.
 */
using Engine;
using Platform;

namespace Core.Tests.Content;

public sealed class BundleGraphTests
{
    private static BundleGraph Graph(params (string Name, string[] Deps)[] bundles)
    {
        var graph = new BundleGraph(new(StringComparer.Ordinal), new(StringComparer.Ordinal));
        // An empty dependency array becomes null, the form in which a parsed manifest holds a
        // bundle without dependencies.
        graph.Build(bundles.Select(b => new AssetsConfig.BundleInfo(b.Name, b.Deps.Length > 0 ? [.. b.Deps] : null)));
        return graph;
    }

    /// <summary>
    /// The rows include a dependency listed twice, a bundle that depends on itself, and the unknown
    /// name x, which is its own closure.
    /// </summary>
    public static TheoryData<string, string, string> Closures => new()
    {
        // manifest "name:dep,dep;...", asked for, closure
        { "a:b,c;b:d", "a", "a b d c" },
        { "a:b;b:a", "a", "a b" },
        { "a:b;b:c;c:a", "b", "b c a" },
        { "a:b,b", "a", "a b" },
        { "a:b", "x", "x" },
        { "A:B;B:c", "a", "a b c" },
        { "a:a", "a", "a" },
    };

    [Theory]
    [MemberData(nameof(Closures))]
    public void ClosuresWalkDepthFirstEachBundleOnceAndStopAtCycles(string manifest, string name, string expected)
    {
        var graph = Graph(manifest.Split(';').Select(e => e.Split(':')).Select(p => (p[0], p[1].Split(','))).ToArray());
        Assert.Equal(expected.Split(' '), graph.Closure(BundleGraph.NameOf(name)));
        // The second lookup must return the same list, which shows that it is kept and not walked
        // again.
        Assert.Same(graph.Closure(BundleGraph.NameOf(name)), graph.Closure(BundleGraph.NameOf(name)));
    }

    [Fact]
    public void ABudgetLeavesTheRestToTheirFirstLookup()
    {
        var graph = Graph(("a", ["b"]), ("b", ["c"]), ("c", ["d"]));
        // The result is the number of closures still missing. The closure of a holds four names
        // and uses up the budget of 3, so b and c are left; the lookup of b then computes its own.
        Assert.Equal(2, graph.ComputeAll(budget: 3));
        Assert.Equal(["b", "c", "d"], graph.Closure("b"));
        Assert.Equal(0, graph.ComputeAll(budget: 100));
    }

    [Theory]
    [InlineData("Arts_UIRoot", "arts_uiroot")]
    [InlineData("MiXeD_01", "mixed_01")]
    [InlineData("already", "already")]
    public void NamesAreLowerCasedAtTheOneDoor(string given, string held) => Assert.Equal(held, BundleGraph.NameOf(given));
}

public sealed class BundleCacheTests
{
    // The bundles open in the test's own world.
    private readonly HeadlessHost host = new();

    /// <summary>
    /// The random part keeps the bundle's inner name unique, so a bundle of the same name loaded
    /// elsewhere cannot clash with it.
    /// </summary>
    private static AssetBundle Open(string name) =>
        AssetBundle.LoadFromMemory(BundleFile.Write(name + "-" + Guid.NewGuid().ToString("N"), []))!;

    [Fact]
    public void TheLastReleaseUnloadsAndMarksDecideWhatStays()
    {
        var open = new Dictionary<string, AssetBundleData>(StringComparer.Ordinal);
        var common = new Dictionary<string, bool>(StringComparer.Ordinal);
        var keep = new Dictionary<string, bool>(StringComparer.Ordinal);
        var cache = new BundleCache(open, common, keep);
        var a = Open("a");
        var b = Open("b");
        cache.Add("a", a);
        cache.Add("b", b);
        // Add starts the count at 1 and Retain makes it 2, so it takes two releases to unload a.
        // Retaining a name that is not open returns false and creates nothing.
        Assert.True(cache.Retain("a"));
        Assert.False(cache.Retain("missing"));

        cache.Release("a");
        Assert.True(cache.IsOpen("a"));
        cache.Release("a");
        Assert.False(cache.IsOpen("a"));
        // One release too many is harmless: the record is already gone.
        cache.Release("a");

        cache.MarkCommon(["b"]);
        cache.UnloadAllButCommon();
        Assert.Same(b, cache.Get("b"));
        // Once the marks are dropped, the same unload call takes b as well.
        cache.ForgetCommon();
        cache.UnloadAllButCommon();
        Assert.Empty(open);
        Assert.DoesNotContain(a, AssetBundle.GetAllLoadedAssetBundles());
        Assert.DoesNotContain(b, AssetBundle.GetAllLoadedAssetBundles());
    }
}
