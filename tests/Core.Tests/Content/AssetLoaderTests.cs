/*
 * Exercises AssetLoader against real bundle files that LoaderFixture writes into folders of its
 * own: reference counts, dependency closures, marks, the asset cache, stepwise and synchronous
 * opens, and damaged or missing files. A test builds a fixture, drives coroutines to their end
 * through its Run or RunAll, and then compares State, a line of "name:count" pairs in name order,
 * or looks straight into the loader's public tables. The default bundles have a depending on b and
 * c, b on d, c on e, and f on k. Bundles, loader and log are shared engine state, so the fixture
 * has to be disposed at the end of a test.
 */
using Engine;
using Platform;

namespace Core.Tests.Content;

public sealed class AssetLoaderTests
{
    /// <summary>
    /// Steps, separated by ";": "open X" (stepwise, to its end), "sync X", "clean X", "cleanup",
    /// "unloadall", "common X", "unloadfalse X"; "-" stands for the empty name.
    /// </summary>
    [Theory]
    [InlineData("open a", "a:1 b:1 c:1 d:1 e:1")]
    [InlineData("open A", "a:1 b:1 c:1 d:1 e:1")]
    [InlineData("open -", "")]
    [InlineData("open a; open a", "a:2 b:2 c:2 d:2 e:2")]
    [InlineData("open a; open a; clean a", "a:1 b:1 c:1 d:1 e:1")]
    [InlineData("open a; open a; clean a; clean a", "")]
    [InlineData("open d; open a", "a:1 b:1 c:1 d:2 e:1")]
    [InlineData("open a; clean b", "a:1 c:1 e:1")]
    [InlineData("clean a; clean -", "")]
    [InlineData("sync a", "a:1 b:1 c:1 d:1 e:1")]
    [InlineData("sync a; sync a", "a:1 b:1 c:1 d:1 e:1")]
    [InlineData("sync a; open a", "a:2 b:2 c:2 d:2 e:2")]
    [InlineData("common k; open k; clean k", "k:1")]
    [InlineData("common k; open f; open k; clean f", "k:1")]
    [InlineData("common k; open f; clean f", "")]
    [InlineData("common k; open a; open a; open a; open k; cleanup", "k:1")]
    [InlineData("common k; open k; open k; open a; unloadall", "")]
    [InlineData("unloadfalse u; open u; open a; cleanup", "")]
    public void ReferenceCountsFollowOpensAndReleases(string steps, string expected)
    {
        // Reading the rows: opening a touches its whole closure, so "open d; open a" leaves d at 2
        // and the rest at 1. "open a; clean b" takes b and d away but leaves c and e. A repeated
        // synchronous open adds no reference, while a stepwise open after it does. A common mark
        // makes a direct clean of k leave it at 1, yet cleaning f after opening just f leaves no
        // record of k, and unloadall clears marked bundles too.
        using var f = new LoaderFixture();
        // Trimming matters: without it the step after "; " would begin with a space and its first
        // part would be empty.
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var parts = step.Split(' ');
            // "clean -" and a bare "cleanup" both end with an empty argument; the first passes it
            // on to the loader, the second ignores it.
            var arg = parts.Length > 1 ? (parts[1] == "-" ? "" : parts[1]) : "";
            switch (parts[0])
            {
                case "open": f.Run(f.Loader.OpenBundle(arg)); break;
                case "sync": f.Loader.OpenBundleSync(arg); break;
                case "clean": f.Loader.CleanBundle(arg); break;
                case "cleanup": f.Loader.CleanUp(); break;
                case "unloadall": f.Loader.UnloadAll(); break;
                case "common": f.Loader.AddCommonBundle(arg); break;
                case "unloadfalse": f.Loader.AddUnloadFalseBundle(arg); break;
                // A mistyped step has to fail the row, or the row would pass while testing less
                // than it says.
                default: throw new ArgumentException(step);
            }
        }

        Assert.Equal(expected, f.State);
    }

    /// <summary>
    /// Pins the order of a closure: a, then b with its own d, then c with its e. Code that opens by
    /// the closure relies on this order.
    /// </summary>
    [Fact]
    public void ClosuresAreDepthFirstAndStepwiseOpensFollowThem()
    {
        using var f = new LoaderFixture();
        Assert.Equal(["a", "b", "d", "c", "e"], f.Loader.GetBundleDep2("a"));
        // GetBundleDep gives direct dependencies and null for a bundle that has none, whereas
        // GetBundleDep2 gives the closure, which starts with the bundle itself.
        Assert.Equal(["d"], f.Loader.GetBundleDep("b")!);
        Assert.Null(f.Loader.GetBundleDep("e"));

        // A name without dependencies is its own closure, and the table keeps it.
        Assert.Equal(["e"], f.Loader.GetBundleDep2("e"));
        Assert.Same(f.Loader.GetBundleDep2("e"), f.Loader.bundleAllDepDic["e"]);

        f.Run(f.Loader.OpenBundle("a"));
        // The keys come out in the order they were added, which holds here because nothing has
        // been removed from the dictionary.
        Assert.Equal(["a", "b", "d", "c", "e"], f.Loader.openedBundles.Keys);
    }

    /// <summary>
    /// Marking a bundle marks its dependencies as well: "F" yields f and k. The prefix search
    /// lower-cases what it is given too, and a prefix without a match gives an empty list, not
    /// null.
    /// </summary>
    [Fact]
    public void MarksCoverTheClosureOfTheLowerCasedName()
    {
        using var f = new LoaderFixture();
        f.Loader.AddCommonBundle("A");
        f.Loader.AddUnloadFalseBundle("F");
        Assert.Equal(["a", "b", "d", "c", "e"], f.Loader.commonBundles.Keys);
        Assert.Equal(["f", "k"], f.Loader.unloadFalseBundles.Keys);
        Assert.Equal(["arts_cityres_1", "arts_cityres_2"], f.Loader.GetBundleListStartWith("ARTS_CityRes"));
        Assert.Empty(f.Loader.GetBundleListStartWith("nothing"));

        // Opens both bundles that share the prefix, with one reference apiece.
        f.Run(f.Loader.OpenBundleStartWith("arts_city"));
        Assert.Equal("arts_cityres_1:1 arts_cityres_2:1", f.State);
    }

    [Fact]
    public void EveryEntryTakesBundleNamesInAnyCase()
    {
        using var f = new LoaderFixture();
        Assert.NotNull(f.Loader.OpenBundleSync("A"));
        // Sorted before comparing, because the synchronous open adds dependencies ahead of the
        // bundle that needs them, unlike the stepwise one.
        Assert.Equal(["a", "b", "c", "d", "e"], f.Loader.openedBundles.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["b", "c"], f.Loader.GetBundleDep("A"));
        Assert.Same(f.Loader.GetBundleDep2("a"), f.Loader.GetBundleDep2("A"));
        // CleanBundleReal drops the named bundle's own reference without walking its closure, so e
        // goes from 1 to 0 and its record disappears.
        f.Loader.CleanBundleReal("E");
        Assert.False(f.Loader.openedBundles.ContainsKey("e"));
        // The closure of a still names e, whose record is already gone; the release has to pass
        // over it and still free the other four.
        f.Loader.CleanBundle("A");
        Assert.Empty(f.Loader.openedBundles);
    }

    [Fact]
    public void LoadOpensTheBundleAndItsDependenciesAtOnceAndCachesByName()
    {
        using var f = new LoaderFixture();
        var text = f.Loader.loadAsset("B/a.txt", typeof(TextAsset)) as TextAsset;

        Assert.Equal("a", text!.text);
        // Dependencies come before their dependants: d before b, e before c, and a last.
        Assert.Equal(["d", "b", "e", "c", "a"], f.Loader.openedBundles.Keys);
        // The cache is keyed by name alone, so asking for another type returns the text asset
        // already held, whatever type is passed.
        Assert.Same(text, f.Loader.loadAsset("B/a.txt", typeof(GameObject)));

        // Not in the manifest: none, and nothing cached. In the manifest but not of that type: none, cached.
        Assert.Null(f.Loader.loadAsset("B/unknown.txt", typeof(TextAsset)));
        Assert.Null(f.Loader.loadAsset("B/unknown.txt", typeof(TextAsset)));
        Assert.False(f.Loader.openedAssets.ContainsKey("B/unknown.txt"));
        Assert.Null(f.Loader.loadAsset("B/b.txt", typeof(AudioClip)));
        Assert.True(f.Loader.openedAssets.ContainsKey("B/b.txt"));
        // The null stored by the AudioClip request answers this one too, although the bundle does
        // hold a text of that name; the load after cleanOpenedAssets shows it.
        Assert.Null(f.Loader.loadAsset("B/b.txt", typeof(TextAsset)));

        // The bundle file is missing: none, nothing cached.
        Assert.Null(f.Loader.loadAsset("B/nowhere.txt", typeof(TextAsset)));
        Assert.False(f.Loader.openedAssets.ContainsKey("B/nowhere.txt"));

        // Emptying the cache also drops the stored null, so the next request goes to the bundle
        // again.
        f.Loader.cleanOpenedAssets();
        Assert.Empty(f.Loader.openedAssets);
        Assert.Equal("b", (f.Loader.loadAsset("B/b.txt", typeof(TextAsset)) as TextAsset)!.text);
    }

    /// <summary>
    /// A prefab can be asked for with or without its extension. The result is the template itself
    /// and not a copy, so callers must instantiate it before changing anything.
    /// </summary>
    [Theory]
    [InlineData("B/a.prefab")]
    [InlineData("B/a")]
    public void TemplatesLoadAsTheirOriginalWithOrWithoutExtension(string name)
    {
        using var f = new LoaderFixture();
        var original = f.Loader.loadAsset(name) as GameObject;

        Assert.NotNull(original);
        Assert.Equal("A", original!.Name);
        // The cache key is the name exactly as asked for, so the two spellings would take two
        // entries.
        Assert.Same(original, f.Loader.openedAssets[name]);
        // Instantiating places the copy in the active scene together with the template's children,
        // such as point1.
        var copy = EngineObject.Instantiate(original);
        Assert.NotNull(copy.Transform.Find("point1"));
        Assert.Same(SceneManager.ActiveScene, copy.Scene);
    }

    [Fact]
    public void CleanUpDestroysLoadedObjectsExceptThoseOfUnloadFalseBundles()
    {
        using var f = new LoaderFixture();
        f.Loader.AddUnloadFalseBundle("u");
        var kept = f.Loader.loadAsset("B/u.txt", typeof(TextAsset));
        var dropped = f.Loader.loadAsset("B/e.txt", typeof(TextAsset));
        f.Loader.CleanUp();

        // The record of u is gone as well: the mark protects the objects loaded from the bundle,
        // not its entry in the table.
        Assert.Equal("", f.State);
        Assert.True(kept != null);
        // Compared with == because the local still holds its reference after the unload;
        // Assert.Null looks at the reference alone and would fail here.
        Assert.True(dropped == null);

        // The cache is not touched by the unload; its entries are simply dead now.
        Assert.True(f.Loader.openedAssets.ContainsKey("B/e.txt"));
    }

    /// <summary>
    /// Both opens start before either has finished, so neither finds a record at its start. The one
    /// that finishes second has to notice the other's record, or the file would be loaded twice.
    /// The count stays 1, unlike two opens made one after the other.
    /// </summary>
    [Fact]
    public void TwoOverlappingOpensOfOneBundleMakeOneRecord()
    {
        using var f = new LoaderFixture();
        var first = f.Loader.StartCoroutine(f.Loader.OpenBundleReal("e"));
        var second = f.Loader.StartCoroutine(f.Loader.OpenBundleReal("E"));
        f.RunAll(first, second);

        Assert.Equal("e:1", f.State);
        // Counted in the engine as well as in State, since a second loaded copy would not show up
        // in the loader's table.
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == "e");

        // The synchronous open meanwhile: the stepwise one that finds the record adds nothing.
        var late = f.Loader.StartCoroutine(f.Loader.OpenBundleReal("d"));
        f.Loader.OpenBundleSync("d");
        f.RunAll(late);
        Assert.Equal("d:1 e:1", f.State);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == "d");
    }

    [Fact]
    public void AMissingBundleFileIsLoggedAndTheRestOfTheClosureOpens()
    {
        using var f = new LoaderFixture();
        // Deleted after the fixture has written its bundles, so the manifest still lists d while
        // its file is gone.
        File.Delete(f.BundlePath("d"));
        using var capture = new LogCapture();
        f.Run(f.Loader.OpenBundle("A"));

        // The failure of d stops neither its dependant b nor the bundles that follow it in the
        // closure.
        Assert.Equal("a:1 b:1 c:1 e:1", f.State);
        var line = Assert.Single(capture.Messages(LogLevel.Error), m => m.StartsWith("Failed to open bundle d", StringComparison.Ordinal));
        Assert.StartsWith("Failed to open bundle d, Error:", line);
        // The line must carry a reason after the colon, not just the fixed prefix.
        Assert.True(line.Length > "Failed to open bundle d, Error:".Length);
    }

    /// <summary>
    /// Here the file can be read but its content is no bundle. Unlike a missing file, this gives no
    /// error line naming the bundle; both kinds of open simply produce nothing.
    /// </summary>
    [Fact]
    public void ABrokenBundleFileLeavesNoRecordAndNoMessage()
    {
        using var f = new LoaderFixture();
        File.WriteAllText(f.BundlePath("e"), "not a bundle");
        using var capture = new LogCapture();
        f.Run(f.Loader.OpenBundle("e"));

        Assert.Equal("", f.State);
        Assert.Null(f.Loader.OpenBundleSync("e"));
        Assert.DoesNotContain(capture.Messages(LogLevel.Error), m => m.Contains("bundle e", StringComparison.Ordinal));
    }

    [Fact]
    public void ScrambledBundlesOpenAndAnEmptyScrambledFileCountsAsMissing()
    {
        using var f = new LoaderFixture(scramble: true);
        // A file of zero length has nothing to unscramble, so e is left out while the other four
        // open as usual.
        File.WriteAllBytes(f.BundlePath("e"), []);
        f.Run(f.Loader.OpenBundle("a"));

        Assert.Equal("a:1 b:1 c:1 d:1", f.State);
        Assert.Equal("b", (f.Loader.loadAsset("B/b.txt", typeof(TextAsset)) as TextAsset)!.text);
        Assert.Null(f.Loader.OpenBundleSync("e"));
    }

    [Fact]
    public void ADependencyCycleEndsAndIsReportedOnce()
    {
        // x needs y, y needs z, and z needs x again; the closure has to stop at the name it has
        // already visited.
        using var f = new LoaderFixture([("x", ["y"]), ("y", ["z"]), ("z", ["x"])]);
        using var capture = new LogCapture();

        Assert.NotNull(f.Loader.OpenBundleSync("x"));
        Assert.Equal("x:1 y:1 z:1", f.State);
        Assert.Equal(["x", "y", "z"], f.Loader.GetBundleDep2("x"));
        f.Loader.UnloadAll();
        // Starts from another member of the same cycle after everything was unloaded, so the
        // dependencies are walked afresh. The assertion below then shows that the cycle is not
        // reported a second time.
        Assert.NotNull(f.Loader.loadAsset("B/y.txt", typeof(TextAsset)));

        Assert.Single(capture.Messages(LogLevel.Error), m => m.Contains("cycle", StringComparison.Ordinal) && m.Contains("x -> y -> z -> x", StringComparison.Ordinal));
    }

    /// <summary>A chain this long overflowed the stack in the closure walk and the synchronous open.</summary>
    [Fact]
    public void AVeryLongDependencyChainIsWalkedWithoutRecursion()
    {
        // The fixture is built with one small bundle; the chain is then put straight into the
        // dependency table, since writing 100,000 bundle files is not needed to walk names.
        using var f = new LoaderFixture([("head", [])]);
        const int length = 100_000;
        // Links c0 to c1 and so on up to c99998 to c99999. The last name gets no entry, which ends
        // the chain.
        for (var i = 0; i < length - 1; i++)
        {
            f.Loader.bundleDepDic["c" + i] = ["c" + (i + 1)];
        }

        // The old closures must go before initAllDep runs, so that it works from the new links.
        // Closures for the whole chain would hold 5,000,050,000 names together (100,000 + 99,999 +
        // ... + 1), so this call must not store them all.
        f.Loader.bundleAllDepDic.Clear();
        f.Loader.initAllDep();

        var head = f.Loader.GetBundleDep2("c0");
        Assert.Equal(length, head.Count);
        Assert.Equal("c99999", head[^1]);
        Assert.Equal(["c99997", "c99998", "c99999"], f.Loader.GetBundleDep2("c99997"));
        Assert.Same(head, f.Loader.GetBundleDep2("c0"));

        // No file of the chain exists: the open walks to its end and gives none (20,000 deep
        // is far past what the thread's stack held when each dependency was a nested call).
        Assert.Null(f.Loader.OpenBundleSync("c80000"));
    }

    /// <summary>
    /// Fixes the order a plain recursive walk would give. From p: q comes first, then its s; s
    /// leads back to q and q back to p, both visited; then r, whose s is visited, and t. Starting
    /// from q or s turns the order round, so one closure cannot be derived by cutting a piece out
    /// of another.
    /// </summary>
    [Fact]
    public void ClosuresOfACycleAndOfSharedDependenciesKeepTheRecursiveOrder()
    {
        using var f = new LoaderFixture([("p", ["q", "r"]), ("q", ["s", "p"]), ("r", ["s", "t"]), ("s", ["q"]), ("t", [])]);
        Assert.Equal(["p", "q", "s", "r", "t"], f.Loader.GetBundleDep2("p"));
        Assert.Equal(["q", "s", "p", "r", "t"], f.Loader.GetBundleDep2("q"));
        Assert.Equal(["s", "q", "p", "r", "t"], f.Loader.GetBundleDep2("s"));
        Assert.Equal(["t"], f.Loader.GetBundleDep2("t"));
    }

    [Fact]
    public void AssetCallbacksComeOnceAfterTheOpen()
    {
        using var f = new LoaderFixture();
        var got = new List<EngineObject?>();
        f.Loader.StartCoroutine(f.Loader.OpenAssetCallback("B/unknown.prefab", got.Add));
        // An asset missing from the manifest is answered with null inside StartCoroutine itself,
        // before the fixture has stepped a frame.
        Assert.Equal([null], got);

        got.Clear();
        f.Run(f.Loader.OpenAssetCallback("B/a.prefab", got.Add));
        // Single guards against a callback that comes both at once and after the open.
        Assert.Equal("A", Assert.IsType<GameObject>(Assert.Single(got)).Name);
        Assert.Equal("a:1 b:1 c:1 d:1 e:1", f.State);

        f.Run(f.Loader.OpenAssetBundle("B/k.txt"));
        // Contains rather than Equal, because the closure of a is still open from the step before.
        Assert.Contains("k:1", f.State);
    }

    [Fact]
    public void TheManifestReadIsLoggedAndAMissingManifestLeavesEmptyTables()
    {
        using var f = new LoaderFixture();
        File.Delete(Path.Combine(f.Persistent, AssetsConfig.PATH));
        using var capture = new LogCapture();
        // The fixture's own loader has already read the manifest, so a second loader is needed to
        // see what happens without one. It also takes over AssetLoader.Instance, as the last
        // assertion checks.
        var loader = new GameObject("Other").AddComponent<AssetLoader>();
        f.RunAll(loader.StartCoroutine(loader.initDep()));

        Assert.Equal(["init", "init end"], capture.Messages(LogLevel.Info).Where(m => m.StartsWith("init", StringComparison.Ordinal)));
        Assert.Empty(loader.assetDic);
        Assert.Empty(loader.bundleDepDic);
        Assert.Null(loader.loadAsset("B/a.txt", typeof(TextAsset)));
        Assert.Same(loader, AssetLoader.Instance);
    }
}
