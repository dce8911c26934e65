using ContentPacker;
using Engine;
using Platform;
using Platform.Ui;

namespace Tools.Tests;

/// <summary>
/// The packed sample content booted through the Lua host: the main script shows the first
/// screen, and a click on its button reaches the on-screen debug list.
/// </summary>
public sealed class FirstScreenTests : IDisposable
{
    public FirstScreenTests() => OwnWorld.Ensure();

    private readonly string temp = Path.Combine(Path.GetTempPath(), "firstscreen-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = new();

    public void Dispose()
    {
        foreach (var bundle in AssetLoader.Instance?.openedBundles.Values.ToArray() ?? [])
        {
            bundle.bundle.Unload(true);
        }

        // Ends the world, which closes the Lua host's state.
        CoreState.Reset();
        log.Dispose();
        Directory.Delete(temp, recursive: true);
    }

    [Fact]
    public void MainScriptShowsTheFirstScreenAndItsButtonLogsCountedClicks()
    {
        var host = BootPackedContent();
        var screen = GameObject.Find("FirstScreen");
        Assert.NotNull(screen);
        var t = screen.Transform;
        Assert.Equal("First Screen", t.Find("Panel/Title")!.GetComponent<UILabel>()!.text);
        var welcome = t.Find("Panel/Welcome")!.GetComponent<UILabel>()!;
        Assert.Equal("[ffcc00]欢迎[-]来到游戏世界", welcome.text);
        Assert.Equal("欢迎来到游戏世界", welcome.processedText);
        Assert.Equal("点击我", t.Find("Panel/Button/Label")!.GetComponent<UILabel>()!.text);
        Assert.Equal(1136, screen.GetComponent<UIRoot>()!.manualWidth);
        Assert.Same(t.Find("Camera")!.GetComponent<Camera>(), Camera.Main);
        var button = t.Find("Panel/Button")!;
        Assert.Equal("blue", button.GetComponent<UISprite>()!.GetAtlasSprite()?.name);
        Assert.Equal((4, 4), (button.GetComponent<UISprite>()!.atlas!.texture!.width, button.GetComponent<UISprite>()!.atlas!.texture!.height));
        Assert.True(t.Find("Panel/BadgeGray")!.GetComponent<UISprite>()!.isGray);
        Assert.False(t.Find("Panel/Badge")!.GetComponent<UISprite>()!.isGray);
        Assert.Equal("blue", t.Find("Panel/ShopButton")!.GetComponent<UISprite>()!.GetAtlasSprite()?.name);
        Assert.Equal("blue", t.Find("Panel/ScoreButton")!.GetComponent<UISprite>()!.GetAtlasSprite()?.name);
        Assert.Equal("red", t.Find("Panel/BattleButton")!.GetComponent<UISprite>()!.GetAtlasSprite()?.name);
        Assert.Equal(0.6f, t.Find("Panel/Slider")!.GetComponent<UISlider>()!.value, 3);

        var root = screen.GetComponent<UIRoot>()!;
        var rect = button.GetComponent<UIWidget>()!.rootRect;
        var centre = root.UiToScreen(new Vector2((rect.XMin + rect.XMax) / 2, (rect.YMin + rect.YMax) / 2));
        Click(host, centre);
        Click(host, centre);
        Assert.Equal(["调试列表：点击按钮试试", "按钮被点击 1", "按钮被点击 2"], UIDebugList.Entries);

        // A press and release off the button is no click.
        Click(host, new Vector2(5, 5));
        Assert.Equal(3, UIDebugList.Entries.Length);

        // Shown once while it lives; once gone, showing builds it afresh with the count restarted.
        var state = LuaController.LuaMgr!.State;
        const string show = "return require('Game.FirstScreen').Show()";
        Assert.Same(screen, state.DoString(show)[0]);
        EngineObject.Destroy(screen);
        host.Step();
        var again = Assert.IsType<GameObject>(state.DoString(show)[0]);
        Assert.NotSame(screen, again);
        Assert.Single(SceneManager.ActiveScene.GetRootGameObjects(), g => g.Name == "FirstScreen");
        Click(host, centre);
        Assert.Equal("按钮被点击 1", UIDebugList.Entries[^1]);
    }

    /// <summary>
    /// With the platform-services host (as the third start-up stage makes it) and the desktop
    /// stand-ins, the main script shows the sign-in step first; a press on the Play Games button
    /// signs in the development account and the step goes on to the first screen, whose score
    /// button reports to the leaderboard through the stand-in's journal.
    /// </summary>
    [Fact]
    public void WithThePlatformServicesTheSignInStepComesFirstAndGoesOnToTheFirstScreen()
    {
        var host = BootPackedContent(services: true);
        var signIn = GameObject.Find("SignIn")!.Transform;
        Assert.Null(GameObject.Find("FirstScreen"));
        Assert.Equal("Google Play", signIn.Find("Panel/Button1/Label")!.GetComponent<UILabel>()!.text);
        Assert.Equal("blue", signIn.Find("Panel/Button1")!.GetComponent<UISprite>()!.GetAtlasSprite()?.name);
        Assert.Equal("游客账号", signIn.Find("Panel/Button2/Label")!.GetComponent<UILabel>()!.text);
        Assert.Equal("登录类型 1：请选择账号", UIDebugList.Entries[^1]);

        Click(host, Centre(signIn, "Panel/Button1"));
        Assert.True(WaitFor(host, () => GameObject.Find("FirstScreen") is not null), string.Join("\n", UIDebugList.Entries));
        Assert.Equal(
            ["登录中：Google Play", "loginType === 1", "accountType === 1", "GoogleSignIn : True", "Google UserName: Dev Player", "Google id: dev-player-0001",
             "登录成功 账号类型 1 id dev-player-0001 (20 位随机串)", "调试列表：点击按钮试试"],
            UIDebugList.Entries[1..]);
        Assert.True(RankingUtility.successAuth);

        var screen = GameObject.Find("FirstScreen")!.Transform;
        Click(host, Centre(screen, "Panel/ScoreButton"));
        Assert.True(WaitFor(host, () => UIDebugList.Entries.Contains("成就列表已读取 1")), string.Join("\n", UIDebugList.Entries));
        Assert.Contains("スコア 2147483748 を次の Leaderboard に報告します。score", log.Messages(LogLevel.Info));
        Assert.True(WaitFor(host, () => log.Contains("スコア報告は成功しました")));
        var journal = File.ReadAllLines(Platform.Sdk.Desktop.ServiceJournal.FilePath);
        Assert.Contains(journal, l => l.Contains("\"call\":\"ReportScore\",\"score\":2147483748,\"board\":\"score\"", StringComparison.Ordinal));
        Assert.Contains(journal, l => l.Contains("\"call\":\"LogEvent\",\"event\":\"report_score\",\"parameter\":\"presses\",\"value\":1", StringComparison.Ordinal));
        Assert.Contains(journal, l => l.Contains("\"call\":\"SetUserId\",\"userId\":\"uber_user_510\"", StringComparison.Ordinal));

        // The shop registered its two products when the screen showed; its button buys the first
        // from the desktop store, whose test receipt reaches the script, which confirms it.
        Assert.True(WaitFor(host, () => UIDebugList.Entries.Contains("IAPManager: OnInitialized")));
        Click(host, Centre(screen, "Panel/ShopButton"));
        Assert.True(WaitFor(host, () => UIDebugList.Entries.Any(l => l.StartsWith("购买成功 gem_pack_small Store GooglePlay TransactionID ****", StringComparison.Ordinal))), string.Join("\n", UIDebugList.Entries));
        Assert.Equal("已购买 ×1", screen.Find("Panel/ShopButton/Label")!.GetComponent<UILabel>()!.text);
        Assert.True(log.Contains("ConfirmPendingPurchase() gem_pack_small", LogLevel.Info));
        journal = File.ReadAllLines(Platform.Sdk.Desktop.ServiceJournal.FilePath);
        Assert.Contains(journal, l => l.Contains("\"call\":\"Initialize\",\"products\":[\"gem_pack_small\",\"gem_pack_large\"]", StringComparison.Ordinal));
        Assert.Contains(journal, l => l.Contains("\"call\":\"ConfirmPendingPurchase\",\"product\":\"gem_pack_small\",\"wasPending\":true", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first screen's battle button hands the three-wave sample battle to the bridge: the
    /// battle loading screen opens every bundle the battle names from the packed content (the
    /// label set before each open) and the battle scene's script starts once.
    /// </summary>
    [Fact]
    public void TheBattleButtonLoadsTheSampleBattleIntoTheBattleScene()
    {
        var host = BootPackedContent();
        foreach (var name in S2.CommonBundles)
        {
            AssetLoader.Instance!.AddCommonBundle(name);
        }

        Dabuger.Dabug.isEnable = true;
        Click(host, Centre(GameObject.Find("FirstScreen")!.Transform, "Panel/BattleButton"));
        Assert.Equal("S5", BLoading.sceneName);
        Assert.True(WaitFor(host, () => SceneManager.ActiveScene.Name == "S5" && Battle.BattleManager.Instance is not null), string.Join("\n", log.Messages(LogLevel.Error)));

        // Seven fixed bundles, the stage's, then hero, soldiers and every wave's units with the Ogre's summon.
        var opens = log.Messages().Where(m => m.StartsWith("battle loading ", StringComparison.Ordinal)).ToList();
        Assert.Equal(21, opens.Count);
        Assert.Equal("battle loading 4%: arts_battleres_battleuieff", opens[0]);
        Assert.Equal("battle loading 38%: arts_battleres_stages_s1", opens[7]);
        Assert.Equal("battle loading 42%: arts_battleres_roles_Hero_Sword", opens[8]);
        Assert.Equal("battle loading 66%: arts_battleres_roles_M2001", opens[13]);
        Assert.Equal("battle loading 100%: arts_battleres_roles_Soldier_Bow", opens[^1]);
        Assert.True(!log.Messages(LogLevel.Error).Any(), string.Join("\n", log.Messages(LogLevel.Error)));
        Assert.Equal(1.0, LuaController.LuaMgr!.State.DoString("return require('Game.BattleScene').starts")[0]);
        Assert.Equal("战斗：stageAuto", GameObject.Find("root5")!.Transform.Find("PanelCity")!.GetChild(0).Find("Title")!.GetComponent<UILabel>()!.text);
        Assert.Contains("hideCityObjs()", UIDebugList.Entries);
        Assert.Contains("getItemValue(nil, \"I1001\")", UIDebugList.Entries);
    }

    /// <summary>
    /// The seeded three-wave sample battle on the packed content, with the recording callbacks in
    /// real Lua; a hook kills each wave as soon as its fight begins. One fixed step per frame, so
    /// frames count fixed steps.
    /// </summary>
    [Fact]
    public void AThreeWaveBattleRunsItsWavesToOneResult()
    {
        Battle.BattleRandom.Seed = 20;
        var host = BootPackedContent(frameTime: 0.02f);
        foreach (var name in S2.CommonBundles)
        {
            AssetLoader.Instance!.AddCommonBundle(name);
        }

        Dabuger.Dabug.isEnable = true;
        var lua = LuaController.LuaMgr!.State;
        lua.DoString("require('Game.BattleScene').Enter('stageAuto')");
        Assert.True(WaitFor(host, () => SceneManager.ActiveScene.Name == "S5" && Battle.BattleManager.Instance is not null), string.Join("\n", log.Messages().TakeLast(30)));
        var manager = Battle.BattleManager.Instance!;
        int Count() => Convert.ToInt32(lua.DoString("return #require('Game.BattleCallbacks').log")[0]);
        string Line(int i) => (string)lua.DoString("return require('Game.BattleCallbacks').log[" + i + "]")[0]!;

        // The stage row's environment: linear fog, the three ambient colours, the sky material.
        Assert.Equal((true, FogMode.Linear, 10f, 45.5f, AmbientMode.Trilight), (RenderSettings.fog, RenderSettings.fogMode, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.ambientMode));
        Assert.Equal("Skybox/Procedural", RenderSettings.skybox?.shader);

        // The names and battle ids the set-up gave, wave by wave (a soldier row that builds no unit leaves a gap).
        var ids = string.Join("\n", manager.team1All.Concat(manager.team2All).Select(r => r.Name + " " + r.battleId));
        Assert.Equal(
            "hero Hero_H1001\nrole_0 S100100\nrole_1 S100201\nenemy_0_0 S100100\nenemy_0_1 S100101\nenemy_0_2 S100202\n" +
            "hero_1 Hero_M2002100\nenemy_1_0 S1002100\nenemy_1_1 S1001101\nhero_2 Hero_M2003200\nenemy_2_0 S1001200\nenemy_2_1 S1001201".Replace("S1001201", "S1002201", StringComparison.Ordinal), ids);

        // The first wave stood on its places from the set-up: the start's own fixed step already counted.
        var counted = manager.ccc;
        Assert.True(manager.isReadyBattle);
        var ready = new List<int>();
        var fights = new List<int>();
        var wasReady = manager.isReadyBattle;
        var pausedFrames = 0;
        var seen = 0;
        for (var frame = 1; frame <= 3000 && manager.bState != Battle.BattleState.End; frame++)
        {
            host.Step();
            if (manager.isReadyBattle && !wasReady)
            {
                ready.Add(frame);
            }

            // Five paused steps in the second wave's countdown do not count.
            if (ready.Count == 1 && pausedFrames < 6)
            {
                lua.DoString("Battle.BattleLua.pauseBattleLogic(" + (++pausedFrames < 6 ? "true" : "false") + ")");
            }

            wasReady = manager.isReadyBattle;
            for (; seen < Count(); seen++)
            {
                if (Line(seen + 1) == "setTimeStart(nil, true)")
                {
                    fights.Add(frame);
                }
            }

            if (manager.bState == Battle.BattleState.Battle && manager.curTeam2 is { Count: > 0 } wave)
            {
                foreach (var unit in wave.ToArray())
                {
                    unit.curHP = 0;
                    unit.SetTransition(Battle.Transition.ToDead);
                }
            }
        }

        Assert.Equal((Battle.BattleState.End, true, 2), (manager.bState, manager.isWin, manager.battleIndex));
        var calls = Enumerable.Range(1, Count()).Select(Line).ToList();
        // The start: the icons, three zero rage values and the auto flag, then the first wave.
        var start = calls.FindIndex(c => c.StartsWith("setSkillIcon", StringComparison.Ordinal));
        Assert.Equal(
            ["setSkillIcon(nil, 1, \"icon_H1001_1\")", "setSkillIcon(nil, 2, \"0\")", "setSkillIcon(nil, 3, \"0\")",
             "setCurNuqi(nil, 1, 0)", "setCurNuqi(nil, 2, 0)", "setCurNuqi(nil, 3, 0)", "setAutoType(nil, true)", "setTimeStart(nil, false)"],
            calls.Skip(start).Take(8));
        var waves = calls.Where(c => c.StartsWith("setTimeStart", StringComparison.Ordinal) || c.StartsWith("resetTime", StringComparison.Ordinal) || c.StartsWith("setBattleIndex", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            ["setTimeStart(nil, false)", "resetTime(nil, 0)", "setBattleIndex(nil, \"1/3\")", "setTimeStart(nil, true)",
             "setTimeStart(nil, false)", "resetTime(nil, 0)", "setBattleIndex(nil, \"2/3\")", "setTimeStart(nil, true)",
             "setTimeStart(nil, false)", "resetTime(nil, 0)", "setBattleIndex(nil, \"3/3\")", "setTimeStart(nil, true)",
             "setTimeStart(nil, false)", "setTimeStart(nil, false)"], waves);
        Assert.Equal(3, fights.Count);
        Assert.Equal(20, counted + fights[0]);
        Assert.Equal([ready[0] + 20 + 5, ready[1] + 20], fights.Skip(1));

        var json = (string)lua.DoString("return require('Game.BattleCallbacks').lastJson")[0]!;
        Assert.Single(calls, c => c.StartsWith("battleEndReal", StringComparison.Ordinal));
        var golden = Path.Combine(RepoPaths.Root, "tests", "Core.Tests", "Battle", "Golden", "director-stageAuto-seed20.json");
        if (Environment.GetEnvironmentVariable("UPDATE_GOLDEN") == "1")
        {
            File.WriteAllText(golden, json + "\n");
        }

        Assert.Equal(File.ReadAllText(golden).TrimEnd('\n'), json);

        // The stage's banner played "0" then "1" from the first wave and stopped; later waves named "2".
        var banner = Assert.Single(manager.bossTxs!);
        Assert.Equal((2, "2", "1"), (banner.curIndex, banner.curAniName, banner.animator!.currentState));

        // The result stands: a later time-out sends nothing.
        lua.DoString("Battle.BattleLua.timeOut()");
        Assert.Equal(calls.Count, Count());
        Assert.True(manager.isWin);
    }

    /// <summary>
    /// The stage list's chapter battle on the packed content, fought at double speed (its button)
    /// to its end: the result screen shows the outcome, the stars, the player's losses and the
    /// drops as the result and the callbacks gave them, hides the battle's buttons, and its button
    /// leads back to the city at normal speed. With a one-second battle clock the clock runs out
    /// and the battle is lost: no star.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABattleEndsOnTheResultScreenWhoseButtonLeadsBackToTheCity(bool clockRunsOut)
    {
        Battle.BattleRandom.Seed = 7;
        var host = BootPackedContent(frameTime: 0.02f);
        foreach (var name in S2.CommonBundles)
        {
            AssetLoader.Instance!.AddCommonBundle(name);
        }

        var lua = LuaController.LuaMgr!.State;
        if (clockRunsOut)
        {
            lua.DoString("require('Game.BattleScene').WAVE_SECONDS = 1");
        }

        lua.DoString("require('Game.BattleScene').Enter('chapter')");
        Assert.True(WaitFor(host, () => SceneManager.ActiveScene.Name == "S5" && Battle.BattleManager.Instance is not null), string.Join("\n", log.Messages().TakeLast(30)));
        ClickOn(host, "Speed");
        Assert.Equal(2f, Time.TimeScale);
        Assert.True(host.StepUntil(() => GameObject.Find("BattleResult") is not null, 5000), string.Join("\n", UIDebugList.Entries.TakeLast(20)));

        // Boxes still flying at the end land and count on the screen too.
        for (var i = 0; i < 150; i++)
        {
            host.Step();
        }

        var count = Convert.ToInt32(lua.DoString("return #require('Game.BattleCallbacks').log")[0]);
        var calls = Enumerable.Range(1, count).Select(i => (string)lua.DoString("return require('Game.BattleCallbacks').log[" + i + "]")[0]!).ToList();
        var json = System.Text.Json.Nodes.JsonNode.Parse((string)lua.DoString("return require('Game.BattleCallbacks').lastJson")[0]!)!;
        var (won, stars) = ((int)json["state"]! == 1, (int)json["star"]!);
        Assert.Equal((!clockRunsOut, clockRunsOut), (won, UIDebugList.Entries.Contains("战斗时间到")));
        Assert.Equal(clockRunsOut ? 0 : 3, stars);

        var screen = GameObject.Find("BattleResult")!.Transform;
        string Text(string path) => screen.Find(path)!.GetComponent<UILabel>()!.text;
        Assert.Equal(won ? "[ffe080]胜利[-]" : "[e07070]失败[-]", Text("Outcome"));
        Assert.Equal(Enumerable.Range(1, 3).Select(i => i <= stars ? "[ffd040]★[-]" : "[505060]★[-]"), Enumerable.Range(1, 3).Select(i => Text("Star" + i)));
        string Loss(string prefix, System.Text.Json.Nodes.JsonNode bean) => prefix + (string)bean["id"]! + "  损失 " + (int)bean["num"]! + " / " + (int)bean["preNum"]!;
        var losses = new[] { Loss("英雄 ", json["heroShapePos1"]!) }.Concat(json["shapePosBean1"]!.AsArray().Select(b => Loss("", b!)));
        Assert.Equal(string.Join("\n", losses), Text("Losses"));
        var gold = calls.Where(c => c.StartsWith("addMoneyNum(", StringComparison.Ordinal)).Sum(c => int.Parse(c["addMoneyNum(nil, ".Length..^1], System.Globalization.CultureInfo.InvariantCulture));
        var items = calls.Count(c => c == "addItemNum(nil, 1)");
        Assert.Equal("金币 " + gold + "\n物品 " + items, Text("Drops"));
        if (won)
        {
            // Every enemy carried drops: all of it came home.
            Assert.Equal((110, 4), (gold, items));
        }

        Assert.False(GameObject.Find("Skills")?.ActiveInHierarchy ?? false);
        Assert.Null(GameObject.Find("Pause"));
        Assert.Contains("战斗结算 " + (won ? "胜利" : "失败") + " 星数 " + stars, UIDebugList.Entries);

        ClickOn(host, "ResultBack");
        Assert.True(WaitFor(host, () => SceneManager.ActiveScene.Name == "S4" && GameObject.Find("CityScreen") is not null), string.Join("\n", log.Messages().TakeLast(30)));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Contains("结算返回城市", UIDebugList.Entries);
        Assert.True(!log.Messages(LogLevel.Error).Any(), string.Join("\n", log.Messages(LogLevel.Error)));
    }

    /// <summary>
    /// The battle scene opened on its own on a fresh machine: the unpack, the manifest and the
    /// common bundles first (no version check), then the debug battle on stage "S3" with its
    /// fixed roster: named, no battle id registered, both sides on their slots, the camera at its pose.
    /// </summary>
    [Fact]
    public void TheBattleSceneOpenedAloneUnpacksAndRunsTheDebugBattle()
    {
        PackedContent.Install(temp, scramble: false);
        foreach (var file in Directory.GetFiles(Application.PersistentDataPath))
        {
            File.Delete(file);
        }

        try
        {
            Dabuger.Dabug.isEnable = true;
            var host = new HeadlessHost(0.02f);
            SceneManager.LoadScene("S5");
            Assert.True(WaitFor(host, () => Battle.BattleManager.Instance is { battleIndex: 0 }), string.Join("\n", log.Messages().TakeLast(30)));
            var manager = Battle.BattleManager.Instance!;
            Assert.True(Battle.BattleManager.isDebug);
            Assert.True(File.Exists(Path.Combine(Application.PersistentDataPath, "UserConfig.xml")));
            Assert.Null(Battle.BattleManager.battleResults);
            Assert.Equal((3, "S1/Stage_S1", ""), (manager.numOfBattle, Battle.BattleManager.battleData!.stagePath, Battle.BattleManager.battleData.sceneAudio));

            var ids = manager.team1All.Concat(manager.team2All).Select(r => r.Name + " " + r.battleId + " " + r.Transform.Position.X.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(["hero Hero_H10013000 -11.0", "role_0 S1012000000 -12.5", "enemy_0_0 S1002100000 1.0", "enemy_1_0 S10021000100 12.0", "enemy_2_0 S10021000200 23.0"], ids);
            Assert.Equal(["T101"], Battle.BattleManager.battleData.heroData1!.talents!);

            // The camera rig stands on the stage's camera point holding the first pose of its forward framing.
            var rig = Battle.BattleCamera.Instance!;
            Assert.Equal(manager.cameraPoint!.Position, rig.Transform.Position);
            Assert.Equal(("Battle_Camera1", 0f), (rig.animator!.currentState, rig.animator.speed));
            Assert.True(!log.Messages(LogLevel.Error).Any(), string.Join("\n", log.Messages(LogLevel.Error)));

            // No Lua host: the fight begins without any script and nothing is sent.
            Assert.True(WaitFor(host, () => manager.bState == Battle.BattleState.Battle));
            Assert.Equal(1f, rig.animator.speed);

            // The hero's talent shields its side, so the roster's frail side 1 lasts the fight out.
            Assert.All(manager.team1, r => Assert.True(r.isInBuffState(Battle.Buff.TYPE.SHIELD), r.Name));
        }
        finally
        {
            Battle.BattleManager.isDebug = false;
        }
    }

    // The desktop stand-ins answer on worker threads: step until their answer has come back.
    private static bool WaitFor(HeadlessHost host, Func<bool> done)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < giveUp)
        {
            host.Step();
            Thread.Sleep(1);
        }

        return done();
    }

    private static Vector2 Centre(Transform screen, string path)
    {
        var root = screen.GetComponent<UIRoot>()!;
        var rect = screen.Find(path)!.GetComponent<UIWidget>()!.rootRect;
        return root.UiToScreen(new Vector2((rect.XMin + rect.XMax) / 2, (rect.YMin + rect.YMax) / 2));
    }

    private HeadlessHost BootPackedContent(bool services = false, float frameTime = 1f / 60f)
    {
        PackedContent.Install(temp, scramble: false);
        (Screen.Width, Screen.Height) = (1136, 640);
        Cons.isKvexDebug = false;
        Dabuger.Dabug.isEnable = false;
        UIDebugList.Clear();
        Input.Reset();

        var host = new HeadlessHost(frameTime);
        var template = Resources.Load(DontDestroy.TemplatePath, typeof(GameObject)) as GameObject;
        var persistentRoot = EngineObject.Instantiate(template!);
        var loader = AssetLoader.Instance!;
        var init = loader.StartCoroutine(loader.initDep());
        // The manifest is read off the main thread: wait for it in real time.
        var giveUp = DateTime.UtcNow.AddSeconds(30);
        while (!init.IsDone && DateTime.UtcNow < giveUp)
        {
            host.Step();
            Thread.Sleep(1);
        }

        Assert.True(init.IsDone);
        loader.initAllDep();

        persistentRoot.AddComponent<LuaController>();
        var first = "FirstScreen";
        if (services)
        {
            // As the third start-up stage does it: the services host comes right after the Lua host.
            File.Copy(Path.Combine(RepoPaths.Root, "deploy", "dev", Platform.Sdk.Desktop.DesktopAccount.FileName), Platform.Sdk.Desktop.DesktopAccount.DefaultPath);
            Platform.Sdk.PlatformSdks.Reset();
            Platform.Sdk.Desktop.ServiceJournal.Enabled = true;
            LuaConfigInfo.loginType = 1;
            SDKManager.instance = null;
            SDKManager.Instance.Init();
            first = "SignIn";
        }

        Assert.True(host.StepUntil(() => GameObject.Find(first) is not null, 10), string.Join("\n", log.Messages().Where(m => !m.StartsWith("path==", StringComparison.Ordinal))));
        Assert.True(!log.Messages(LogLevel.Error).Any(), string.Join("\n", log.Messages(LogLevel.Error)));
        Assert.True(Cons.isKvexDebug);
        return host;
    }

    // A click on the middle of the live widget of that name.
    private static void ClickOn(HeadlessHost host, string name)
    {
        var widget = GameObject.Find(name)!.GetComponent<UIWidget>()!;
        var rect = widget.rootRect;
        Click(host, widget.root!.UiToScreen(new Vector2((rect.XMin + rect.XMax) / 2, (rect.YMin + rect.YMax) / 2)));
    }

    private static void Click(HeadlessHost host, Vector2 at)
    {
        Input.SetMousePosition(at);
        host.Step();
        Input.SetMouseButton(0, true);
        host.Step();
        Input.SetMouseButton(0, false);
        host.Step();
    }
}
