/*
 * Runs the loading screen and the scene change on a loader fixture whose bundles are empty except
 * for three that carry shipped prefabs. The fixture and the battle world share one host, so
 * stepping it advances loading, scenes and scripts together. Tests hand a battle over from Lua,
 * step until a screen or scene appears, and then read the log, the opened bundles and the recorded
 * script callbacks. The last test calls the screen's bundle collector directly instead.
 */
using System.Text;
using Battle;
using Core.Tests.Content;
using Platform;
using Platform.Ui;

namespace Core.Tests.Battle;

/// <summary>
/// From a script's <c>setBattleData</c> through the battle loading screen "BLoading" to the
/// battle scene "S5": the bundles in order with the label before each open, then the scene's
/// script started once.
/// </summary>
public sealed class BattleLoadingTests : IDisposable
{
    private static readonly string Assets = Path.Combine(RepoPaths.Content, "Assets");
    private readonly LoaderFixture fixture;
    private readonly BattleWorld world;

    public BattleLoadingTests()
    {
        OwnWorld.Ensure();
        ComponentRegistry.RegisterAssembly(typeof(BLoading).Assembly);
        Resources.RootPath = Path.Combine(RepoPaths.Content, "Resources");
        (string, string[])[] bundles = [.. BLoading.FixedBundles.Select(b => (b, Array.Empty<string>())),
            ("arts_battleres_roles_hero_sword", []), ("arts_uiroot", []), ("arts_loadingresd", [])];
        // The prefab texts come from the content folder, so the screen and panel are built from
        // what ships. The bundle names are in lower case because the loader keys opened bundles
        // that way.
        fixture = new LoaderFixture(bundles, texts:
        [
            Shipped("arts_uiroot", "Arts/UIRoot/UIRoot.prefab"),
            Shipped("arts_loadingresd", "Arts/LoadingResD/Loading_d.prefab"),
            Shipped("arts_uipanels_prefabs_ui_battle", "Arts/UIPanels/Prefabs/UI_Battle/BattlePanel.prefab"),
        ]);
        // The loader has to outlive the changes to "BLoading" and on to "S5"; otherwise its root
        // would be destroyed with the scene it was created in.
        EngineObject.DontDestroyOnLoad(fixture.Root);
        world = new BattleWorld(fixture.Host);
    }

    /// <summary>
    /// The world goes first because it runs on the fixture's host.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        fixture.Dispose();
    }

    [Fact]
    public void ABattleTableLoadsItsBundlesWithTheLabelBeforeEachOpenThenStartsTheBattleScene()
    {
        // A stage without art of its own: the seven fixed bundles and the hero's model make eight.
        world.Table("stage", """{ "S1": { "stageFile": "", "stagePref": "", "cameraPref": "", "skyBoxMat": "", "isFog": "0", "fogColor": "000000ff", "startDistance": "0", "endDistance": "0", "skyColor": "000000ff", "equatorColor": "000000ff", "groundColor": "000000ff", "sceneAudio": "" } }""");
        // What the screen's percentage label shows as each open is logged.
        var labels = new List<string?>();
        using var mine = new LogCapture();
        // The sink runs while the message is being logged, so it sees the label as it stands at
        // that open. Reading it after the run would show only the last text. IsOwn keeps out
        // entries from tests running alongside.
        using var sink = EngineLog.AddSink(e =>
        {
            if (mine.IsOwn(e) && e.Message.StartsWith("battle loading ", StringComparison.Ordinal))
            {
                labels.Add(EngineObject.FindObjectOfType<BLoading>()?.lblPercent?.text);
            }
        });
        // Emptying both teams and removing the enemy hero leaves one unit, the player's hero, so
        // only its model joins the fixed bundles.
        world.Lua("local t = Samples.Get('arena') t.team1 = {} t.team2 = {} t.hero2 = nil require('Game.BattleScene').Enter('arena', t)");
        Assert.Equal("S5", BLoading.sceneName);
        Assert.NotNull(BattleManager.battleData);

        // The sleep gives every step some real time, so the step limit is not used up before the
        // loading is done. The scene name alone is not enough: the director must exist as well.
        Assert.True(fixture.Host.StepUntil(() =>
        {
            Thread.Sleep(1);
            return SceneManager.ActiveScene.Name == "S5" && BattleManager.Instance is not null;
        }, 5000));

        var opens = world.Log.Messages().Where(m => m.StartsWith("battle loading ", StringComparison.Ordinal)).ToList();
        // Each value is the count of bundles out of eight, cut to a whole number: 1/8 is 12.5 and
        // shows 12, 7/8 is 87.5 and shows 87.
        string[] percents = ["12%", "25%", "37%", "50%", "62%", "75%", "87%", "100%"];
        // The log keeps the model's capitals, "Hero_Sword", while the opened bundles are looked up
        // in lower case below.
        string[] names = [.. BLoading.FixedBundles, "arts_battleres_roles_Hero_Sword"];
        Assert.Equal(percents.Zip(names, (p, n) => "battle loading " + p + ": " + n), opens);
        Assert.Equal(percents, labels);
        foreach (var name in names)
        {
            Assert.True(fixture.Loader.openedBundles.ContainsKey(name.ToLowerInvariant()), name);
        }

        // The screen was built under the UI root's panel and cleared the old bundles first.
        // Then the director's start: the rage read-outs, the auto flag and the first wave.
        Assert.Equal(["hideCityObjs()", "getItemValue(nil, \"I1001\")", "getItemSprite(nil, \"I1001\")"], world.Calls.Take(3));
        // Other callbacks may come in between, so the list is filtered by name before the first
        // three are taken.
        Assert.Equal(["setCurNuqi(nil, 1, 0)", "setCurNuqi(nil, 2, 0)", "setCurNuqi(nil, 3, 0)"], world.Calls.Skip(3).Where(c => c.StartsWith("setCurNuqi", StringComparison.Ordinal)).Take(3));
        Assert.Equal(1.0, world.Lua("return require('Game.BattleScene').starts")[0]);
        Assert.NotNull(GameObject.Find("root5")!.Transform.Find("PanelCity/BattlePanel(Clone)") ?? GameObject.Find("root5")!.Transform.Find("PanelCity")!.GetChild(0));
        Assert.Contains("s5_lua_obj.Start 1", UIDebugList.Entries);
        // Ten more frames would expose a second start; the counter must still be 1.
        fixture.Host.Step(10);
        Assert.Equal(1.0, world.Lua("return require('Game.BattleScene').starts")[0]);
        Assert.False(BattleManager.isDebug);
    }

    [Fact]
    public void TheLoadingScreenShowsItsBarAndLabel()
    {
        world.Lua("Battle.BattleLua.setBattleData(Samples.Get('noWaves'))");
        Assert.True(fixture.Host.StepUntil(() => GameObject.Find("BLoading") is not null, 100));
        var screen = GameObject.Find("BLoading")!.GetComponent<BLoading>()!;
        Assert.NotNull(screen.slider);
        // "noWaves" brings no units, so nothing is added to the fixed list.
        Assert.Equal(BLoading.FixedBundles, screen.needBundles);
        Assert.True(fixture.Host.StepUntil(() =>
        {
            Thread.Sleep(1);
            // The pattern is also false while the label is still null, so the wait can begin
            // before the screen has bound it.
            return screen.lblPercent is { text: "100%" };
        }, 5000));
        Assert.Equal(1f, screen.slider!.value);
    }

    [Fact]
    public void AFailingCityHookDoesNotStopTheBattleLoading()
    {
        // The hook is replaced by one that raises an error before the hand-over, since the screen
        // calls it ahead of its loading.
        world.Lua("call_lua_obj.hideCityObjs = function() error('city is gone') end Battle.BattleLua.setBattleData(Samples.Get('noWaves'))");
        Assert.True(fixture.Host.StepUntil(() =>
        {
            Thread.Sleep(1);
            return SceneManager.ActiveScene.Name == "S5";
        }, 5000));
        Assert.True(world.Log.Contains("call_lua_obj.hideCityObjs failed: ", LogLevel.Error));
        // All seven fixed bundles are still opened after the hook's error.
        Assert.Equal(7, world.Log.Messages().Count(m => m.StartsWith("battle loading ", StringComparison.Ordinal)));
    }

    [Fact]
    public void AUnitWithoutADesignRowAddsOnlyWhatCameBefore()
    {
        // M1 yields its model and then its summons; splitting "M100&0&&M200" skips the "0" and the
        // empty part. M2 has no model and stops there, so its summon M300 is never added.
        world.Table("monster", """{ "M1": { "model": "Boss", "summons": "M100&0&&M200" }, "M2": { "summons": "M300" } }""");
        var screen = new GameObject("screen").AddComponent<BLoading>();
        // Removes the fixed bundles so that the comparison shows only what the three calls add.
        screen.needBundles.Clear();
        screen.getBundleName("M1");
        screen.getBundleName("M2");
        screen.getBundleName("X1");
        Assert.Equal(["arts_battleres_roles_Boss", "arts_battleres_roles_M100", "arts_battleres_roles_M200"], screen.needBundles);
        // One error each for M2, which has no model, and X1, which has no row; M1 logs none.
        Assert.Equal(2, world.Log.Messages(LogLevel.Error).Count(m => m.StartsWith("e:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Pairs a bundle with an asset path and the file's text. A file missing from the content
    /// folder throws here, in the constructor, before any test body runs.
    /// </summary>
    private static (string, string, string) Shipped(string bundle, string path) =>
        (bundle, "Assets/" + path, File.ReadAllText(Path.Combine(Assets, path), Encoding.UTF8));
}
