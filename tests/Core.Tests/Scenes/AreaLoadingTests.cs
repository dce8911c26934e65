/*
 * Runs script requests for an area through the loading screen on a headless host, with made-up
 * bundles around two real prefabs, and checks what is opened, logged and started. The constructor
 * builds the loader, opens the common bundles and plants Lua tables whose Start writes its name
 * into the Lua list `starts`. Enter sends a request and steps the host until the target scene is
 * active; the tests then read the screen, the loader, the log through Opens and the Lua list
 * through Starts. SLoading keeps its request in static fields, so a second request in one test
 * sees what the first left there.
 */
using System.Text;
using Core.Tests.Battle;
using Core.Tests.Content;
using Platform;
using Platform.Ui;

namespace Core.Tests.Scenes;

/// <summary>
/// A script's move between areas: <c>SLoading.LoadLevelAsync</c> → the loading scene (screen
/// built, old bundles cleared, lists collected from the data table) → each bundle, then each
/// asset's bundle, opened in order with the bar set after it → the area's scene, whose runner
/// calls its table's Start once.
/// </summary>
public sealed class AreaLoadingTests : IDisposable
{
    private static readonly string Assets = Path.Combine(RepoPaths.Content, "Assets");
    private readonly LoaderFixture fixture;
    private readonly BattleWorld world;

    /// <summary>
    /// The order matters: the loader fixture supplies the host that the battle world runs on, and
    /// the Lua stubs need that world.
    /// </summary>
    public AreaLoadingTests()
    {
        OwnWorld.Ensure();
        ComponentRegistry.RegisterAssembly(typeof(SLoading).Assembly);
        // Each entry is a bundle name with the bundles it depends on. Only npc_a has a dependency,
        // bundle_b, which lets a test see that keeping a bundle also keeps what it depends on.
        Resources.RootPath = Path.Combine(RepoPaths.Content, "Resources");
        (string, string[])[] bundles =
        [
            ("arts_uiroot", []), ("arts_loadingress", []), ("arts_stage_ui_public", []), ("arts_battleres_effs", []), ("audio_sound", []),
            ("arts_worldmap", []), ("bundle_a", []), ("bundle_b", []), ("bundle_x", []), ("npc_a", ["bundle_b"]),
            ("arts_cityres_hero", []), ("arts_cityres_buildings", []), ("arts_other", []),
        ];
        // The two prefabs come from the real content because the screen is built from them; X.txt
        // only has to exist so that an asset path leads to bundle_x.
        fixture = new LoaderFixture(bundles, texts:
        [
            Shipped("arts_uiroot", "Arts/UIRoot/UIRoot.prefab"),
            Shipped("arts_loadingress", "Arts/LoadingResS/Loading_s.prefab"),
            ("bundle_x", "Assets/Arts/X/X.txt", "x"),
        ]);
        // These are marked as common and opened before any request, since the clean-up in the
        // loading scene closes the others and the screen's templates must outlive it.
        foreach (var common in new[] { "arts_uiroot", "arts_loadingress" })
        {
            fixture.Loader.AddCommonBundle(common);
            fixture.Run(fixture.Loader.OpenBundle(common));
        }

        // The requests change scenes, and the fixture's root object has to survive those changes
        // for the host to go on working.
        EngineObject.DontDestroyOnLoad(fixture.Root);
        world = new BattleWorld(fixture.Host);
        // Each stub appends its own name, so `starts` shows both which runner fired and how often;
        // a second call would appear as a repeated name.
        world.Lua("starts = {} for _, n in ipairs({ 's4_lua_obj', 'stage_obj', 'world_obj' }) do _G[n] = { Start = function() starts[#starts + 1] = n end } end");
    }

    /// <summary>
    /// Reverse order of construction: the world runs on the fixture's host, so it goes first.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        fixture.Dispose();
    }

    [Fact]
    public void TheStageLoadsFixedBundlesThenTheTablesBundlesThenTheAssetsBundlesWithTheBarAfterEach()
    {
        // Six steps in all: three fixed bundles, two from the table and one asset. The percentage
        // is cut, not rounded: 1/6 gives 16 and 4/6 gives 66.
        var screen = Enter("SLoading.LoadLevelAsync(2, 1, { bundles = { 'bundle_a', 'Bundle_B' }, assets = { 'Arts/X/X.txt' } })", "Stage");
        Assert.Equal((2, 1, "Stage"), (SLoading.loadingType, SLoading.loadingFromType, SLoading.sceneName));
        Assert.Equal(
        [
            "loading 16%: bundle arts_stage_ui_public", "loading 33%: bundle arts_battleres_effs", "loading 50%: bundle audio_sound",
            "loading 66%: bundle bundle_a", "loading 83%: bundle Bundle_B", "loading 100%: asset Arts/X/X.txt",
        ], Opens());
        // The list keeps the table's spelling, Bundle_B, while the loader's key is bundle_b. The
        // asset's bundle is not in this list; that it was opened shows only in the loader.
        Assert.Equal(["arts_stage_ui_public", "arts_battleres_effs", "audio_sound", "bundle_a", "Bundle_B"], screen.needBundles);
        Assert.Contains("bundle_x", fixture.Loader.openedBundles.Keys);
        Assert.Contains("bundle_b", fixture.Loader.openedBundles.Keys);
        Assert.Equal(["stage_obj"], Starts());

        // The screen was the loading template under the UI root's panel, and its table is gone.
        Assert.Equal("100%", screen.lblPercent!.text);
        Assert.Equal(1f, screen.slider!.value);
        Assert.Null(SLoading.luaData);
        // The first call the world recorded, so the city's objects are hidden ahead of any other
        // recorded call.
        Assert.Equal("hideCityObjs()", world.Calls[0]);

        // The runner ran once for its scene; more frames call nothing more.
        fixture.Host.Step(10);
        Assert.Equal(["stage_obj"], Starts());
    }

    [Fact]
    public void TheCityWithEmptyListsGoesStraightToFullAndLoadsS4()
    {
        // Type 1 has no fixed bundles, so nothing at all is left to open and the bar must reach
        // 100% without a single step.
        var screen = Enter("SLoading.LoadLevelAsync(1, 0, { bundles = {}, assets = {} })", "S4");
        Assert.Empty(Opens());
        Assert.Empty(screen.needBundles);
        Assert.Equal("100%", screen.lblPercent!.text);
        Assert.Equal(["s4_lua_obj"], Starts());
    }

    [Fact]
    public void EmptyAndNilNamesNpcsAndTheFirstCityVisit()
    {
        // An empty bundle name opens nothing but moves the bar; a hole in the list and an empty asset name move nothing.
        var screen = Enter("SLoading.LoadLevelAsync(1, 3, { bundles = { 'bundle_a', '', nil, 'bundle_b' }, assets = { '' }, npcs = { 'Npc_A', 7 }, isFirstGoToCity = 1 })", "S4");
        // NPC names are lower-cased and the number 7 becomes the text "7"; the two city bundles
        // come last. With the one asset that makes nine steps, so the nil in third place shows as
        // the jump from 22% to 44%, and the last logged step is 8/9, or 88%.
        Assert.Equal(["bundle_a", "", null, "bundle_b", "npc_a", "7", "arts_cityres_hero", "arts_cityres_buildings"], screen.needBundles);
        Assert.Equal(
        [
            "loading 11%: bundle bundle_a", "loading 22%: bundle ", "loading 44%: bundle bundle_b", "loading 55%: bundle npc_a",
            "loading 66%: bundle 7", "loading 77%: bundle arts_cityres_hero", "loading 88%: bundle arts_cityres_buildings",
        ], Opens());

        // The characters' and the city's bundles (with what they depend on) are kept from unloading objects.
        foreach (var kept in new[] { "npc_a", "bundle_b", "arts_cityres_hero", "arts_cityres_buildings" })
        {
            Assert.True(fixture.Loader.unloadFalseBundles.ContainsKey(kept), kept);
        }

        // bundle_a came only from the plain list, which gives no such protection; bundle_b is
        // protected through npc_a.
        Assert.False(fixture.Loader.unloadFalseBundles.ContainsKey("bundle_a"));
    }

    /// <summary>
    /// The number 1 and the string '1' both count as a first visit; 0 and a missing key do not, and
    /// none of the three is logged as an error.
    /// </summary>
    [Theory]
    [InlineData("isFirstGoToCity = 0", false)]
    [InlineData("isFirstGoToCity = '1'", true)]
    [InlineData("", false)]
    public void OnlyAFirstVisitOfOneAddsTheCityBundles(string flag, bool added)
    {
        var screen = Enter("SLoading.LoadLevelAsync(1, 0, { bundles = {}, assets = {}, " + flag + " })", "S4");
        Assert.Equal(added, screen.needBundles.Contains("arts_cityres_hero"));
        Assert.DoesNotContain(world.Log.Messages(LogLevel.Error), m => m.StartsWith("SLoading: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last number is how many times bundle_a is opened. A faulty entry costs only what cannot
    /// be read: with a table in second place, bundle_a before it still opens, while a `bundles`
    /// value that is no table yields nothing.
    /// </summary>
    [Theory]
    [InlineData("{ assets = {} }", "key \"bundles\" is missing", 0)]
    [InlineData("{ bundles = 'bundle_a', assets = {} }", "key \"bundles\" is not a table: string", 0)]
    [InlineData("{ bundles = { 'bundle_a', {} }, assets = {} }", "key \"bundles\" entry 2 is not a string: table", 1)]
    [InlineData("{ bundles = { 'bundle_a' }, assets = { 5 } }", "key \"assets\" entry 1 is not a string: number", 1)]
    [InlineData("{ bundles = { 'bundle_a' }, assets = {}, stageBundles = 3 }", "key \"stageBundles\" is not a table: number", 1)]
    [InlineData("{ bundles = { 'bundle_a' }, assets = {}, npcs = 'Npc_A' }", "key \"npcs\" is not a table: string", 1)]
    [InlineData("{ bundles = { 'bundle_a' }, assets = {}, isFirstGoToCity = 1.5 }", "key \"isFirstGoToCity\" is not a whole number: 1.5", 1)]
    [InlineData("nil", "the request came without a data table", 0)]
    public void AMalformedTableLogsTheKeyAndTheScreenStillLoadsItsArea(string table, string error, int opened)
    {
        var screen = Enter("SLoading.LoadLevelAsync(3, 1, " + table + ")", "World");
        Assert.Contains(world.Log.Messages(LogLevel.Error), m => m.StartsWith("SLoading: ", StringComparison.Ordinal) && m.Contains(error, StringComparison.Ordinal));
        Assert.Equal(opened, Opens().Count(o => o.EndsWith("bundle_a", StringComparison.Ordinal)));
        // Type 3 brings its own fixed bundle, which goes in first and does not depend on the
        // script's table being readable.
        Assert.Equal("arts_worldmap", screen.needBundles[0]);
        Assert.Equal("100%", screen.lblPercent!.text);
        Assert.Equal(["world_obj"], Starts());
    }

    [Fact]
    public void ATypeOutsideTheAreasKeepsThePreviousSceneAndAddsNoFixedBundles()
    {
        // This first request is what puts "Stage" into the static scene name; type 9 leaves it
        // there, so the second request loads Stage again.
        Enter("SLoading.LoadLevelAsync(2, 0, { bundles = {}, assets = {} })", "Stage");
        var screen = Enter("SLoading.LoadLevelAsync(9, 2, { bundles = { 'bundle_a' }, assets = {} })", "Stage");
        Assert.Equal((9, "Stage"), (SLoading.loadingType, SLoading.sceneName));
        Assert.Equal(["bundle_a"], screen.needBundles);
    }

    [Fact]
    public void TheStaticsAreScriptFieldsAndTheTypesAreEnumerations()
    {
        var r = world.Lua("import('SLoading') import('SLoading.LOADING_TYPE') import('SLoading.LOADING_FROM_TYPE') " +
            "SLoading.loadingFromType = 7 return SLoading.loadingFromType, SLoading.LOADING_TYPE.EXPLORER, SLoading.LOADING_FROM_TYPE.BATTLE, SLoading.sceneName");
        // Lua numbers arrive as doubles while enumeration members arrive as enum values, so the
        // latter are converted before comparing.
        Assert.Equal(new object?[] { 7.0, 6.0, 7.0, null }, r.Select(v => v is Enum e ? Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture) : v));
    }

    [Fact]
    public void EveryRunnerCallsItsTablesStartOnceAndNothingWithoutIt()
    {
        // Covers both ways of having nothing to call: stage_obj is missing altogether, and
        // world_obj exists but its Start is a number. Both must pass without a trace in `starts`.
        world.Lua("for _, n in ipairs({ 'divine_obj', 'trail_obj', 'explorer_obj' }) do _G[n] = { Start = function() starts[#starts + 1] = n end } end stage_obj = nil world_obj = { Start = 5 }");
        var go = new GameObject("runners");
        go.AddComponent<S4>();
        go.AddComponent<Stage>();
        go.AddComponent<WorldRun>();
        go.AddComponent<DivineRun>();
        go.AddComponent<TrailRun>();
        go.AddComponent<ExplorerRun>();
        // Three frames rather than one, so a runner that called Start on every frame would be
        // caught.
        fixture.Host.Step(3);
        Assert.Equal(["s4_lua_obj", "divine_obj", "trail_obj", "explorer_obj"], Starts());
    }

    [Fact]
    public void TheContentHoldsEveryFixedBundleAndTheScreensTemplatesSitInCommonBundles()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, "bundles.json")));
        var bundles = doc.RootElement.GetProperty("bundles").EnumerateArray()
            .ToDictionary(b => b.GetProperty("name").GetString()!, b => b.GetProperty("folders").EnumerateArray().Select(f => f.GetString()!).ToArray());
        // Types 1 to 6 are asked in turn, and the battle loading screen's own list is added; names
        // shared between them are checked once.
        var fixedNames = Enumerable.Range(1, 6).SelectMany(SLoading.FixedBundlesOf).Concat(BLoading.FixedBundles).Distinct();
        foreach (var name in fixedNames)
        {
            Assert.True(bundles.TryGetValue(name, out var folders), name + " is not in the content");
            Assert.True(folders.Any(f => Directory.EnumerateFiles(Path.Combine(Assets, f), "*", SearchOption.AllDirectories).Any()), name + " holds nothing");
        }

        // The clean-up before loading leaves only common bundles open: the screens' templates must lie in them.
        foreach (var (template, bundle) in new[] { ("Arts/UIRoot/UIRoot.prefab", "arts_uiroot"), ("Arts/LoadingResS/Loading_s.prefab", "arts_loadingress"), ("Arts/LoadingResD/Loading_d.prefab", "arts_loadingresd") })
        {
            Assert.True(File.Exists(Path.Combine(Assets, template)), template);
            // Only the first OpenedBundleCount entries count here, so a template's bundle placed
            // later in the list would fail.
            Assert.Contains(bundle, S2.CommonBundles.Take(S2.OpenedBundleCount));
            Assert.StartsWith(bundles[bundle][0], template, StringComparison.Ordinal);
        }

        Assert.Contains(bundles.Keys, k => k.StartsWith("arts_cityres", StringComparison.Ordinal));
    }

    /// <summary>
    /// Sends the request and returns its loading screen once the area's scene is active; fails if
    /// that takes more than 5000 steps.
    /// </summary>
    private SLoading Enter(string request, string scene)
    {
        // Removing a handler that is not there does nothing, so this only guards against counting
        // each load twice.
        SceneManager.SceneLoaded -= Count;
        loads = 0;
        SceneManager.SceneLoaded += Count;
        try
        {
            world.Lua("import('SLoading') " + request);
            SLoading? screen = null;
            Assert.True(fixture.Host.StepUntil(() =>
            {
                // Gives work outside the stepping thread some real time between frames.
                Thread.Sleep(1);
                // The screen is kept from the first frame it is found, so it can still be
                // inspected after the area's scene has replaced the loading scene.
                screen ??= GameObject.Find("SLoading")?.GetComponent<SLoading>();
                // Two loads are needed, the loading scene and then the area. The name alone is not
                // enough: when Stage follows Stage, it already matches before anything has
                // happened.
                return screen is not null && SceneManager.ActiveScene.Name == scene && loads >= 2;
            }, 5000), "no " + scene + " after " + request);
            Assert.NotNull(GameObject.Find("SloadingRoot") ?? (object?)screen);
            return screen!;
        }
        finally
        {
            SceneManager.SceneLoaded -= Count;
        }
    }

    private int loads;

    private void Count(Scene s) => loads++;

    /// <summary>
    /// Reads the whole log, so after two requests in one test it would hold the steps of both.
    /// </summary>
    private List<string> Opens() => world.Log.Messages().Where(m => m.StartsWith("loading ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Asks Lua for the length and then for each entry from 1 to n, which keeps the order of the
    /// calls.
    /// </summary>
    private List<string> Starts()
    {
        var n = Convert.ToInt32(world.Lua("return #starts")[0], System.Globalization.CultureInfo.InvariantCulture);
        return Enumerable.Range(1, n).Select(i => (string)world.Lua("return starts[" + i + "]")[0]!).ToList();
    }

    /// <summary>
    /// Bundle paths begin with "Assets/", while the file is read from below the content's Assets
    /// folder.
    /// </summary>
    private static (string, string, string) Shipped(string bundle, string path) =>
        (bundle, "Assets/" + path, File.ReadAllText(Path.Combine(Assets, path), Encoding.UTF8));
}
