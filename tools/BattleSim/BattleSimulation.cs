using System.Globalization;
using System.Text;
using Battle;
using Engine;
using Platform;
using Platform.Lua;
using Platform.Ui;

namespace BattleSim;

/// <summary>What one headless battle gave.</summary>
public sealed record SimResult(
    string Battle,
    int Seed,
    bool Finished,
    bool? Won,
    int Frames,
    string? ResultJson,
    IReadOnlyList<string> Calls,
    string DirectorState,
    IReadOnlyList<string> Errors,
    string? CapDiagnostic = null,
    IReadOnlyList<string>? Log = null)
{
    /// <summary>The run as the tool prints it: a header, the result JSON, the callback log, then any error lines.</summary>
    public string Report()
    {
        var text = new StringBuilder();
        var outcome = Finished ? (Won == true ? "won" : Won == false ? "lost" : "ended") : "frame cap";
        text.Append(CultureInfo.InvariantCulture, $"battle {Battle} seed {Seed}: {outcome} after {Frames} frames\n");
        if (!Finished)
        {
            text.Append("director: ").Append(DirectorState).Append('\n');
            text.Append(CapDiagnostic);
        }

        text.Append("result: ").Append(ResultJson ?? "none").Append('\n');
        text.Append("callbacks:\n");
        foreach (var line in Calls)
        {
            text.Append("  ").Append(line).Append('\n');
        }

        if (Errors.Count > 0)
        {
            text.Append("errors:\n");
            foreach (var line in Errors)
            {
                text.Append("  ").Append(line).Append('\n');
            }
        }

        return text.ToString();
    }
}

/// <summary>
/// Runs a sample battle headless on the packed sample content with the real Lua state: the
/// content is packed once and laid out as after a first-run unpack, the persistent root and the
/// Lua host boot the shipped main script, and the battle enters through
/// <c>Game.BattleScene.Enter</c> (the scripts' <c>BattleLua.setBattleData</c>), the loading
/// screen and the battle scene's runner, exactly as the first screen's battle button does.
/// Frames are counted from the director's wake; a battle that gives no result within the cap is
/// reported with the director's state and <see cref="CapReport"/>. The game's debug lines are
/// on, so a run's log holds what the battle reported of faults in its tables and content. Every run starts from the core's state reset, so runs in
/// one process do not see each other. Not thread-safe: the engine is one per process.
/// </summary>
public sealed class BattleSimulation : IDisposable
{
    /// <summary>The fixed frame of a headless battle: one fixed step per frame.</summary>
    public const float FrameTime = 0.02f;

    /// <summary>The default frame cap: five minutes of battle at one fixed step a frame.</summary>
    public const int DefaultFrameCap = 15_000;

    private readonly string temp;
    private readonly string package;
    private readonly string contentDir;

    public BattleSimulation(string contentDir)
    {
        this.contentDir = contentDir;
        temp = Path.Combine(Path.GetTempPath(), "battlesim-" + Guid.NewGuid().ToString("N"));
        package = ContentPacker.Packer.Pack(contentDir, Path.Combine(temp, "streaming"), scramble: false).PackageDir;
    }

    /// <summary>The repository's content folder, found upward from the working directory or the tool's folder.</summary>
    public static string? FindContent()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "content", "bundles.json")) && File.Exists(Path.Combine(dir.FullName, "GameCore.slnx")))
                {
                    return Path.Combine(dir.FullName, "content");
                }
            }
        }

        return null;
    }

    /// <summary>Runs sample battle <paramref name="battle"/> with the battle random seeded by <paramref name="seed"/>.</summary>
    public SimResult Run(string battle, int seed, int frameCap = DefaultFrameCap)
    {
        var errors = new List<string>();
        var log = new List<string>();
        // The run's own lines only: another run (or test) logging in the same process at the
        // same time writes in a flow of its own.
        using var mine = new LogCapture();
        using var sink = EngineLog.AddSink(e =>
        {
            if (!mine.IsOwn(e))
            {
                return;
            }

            log.Add(e.Message);
            if (e.Level >= LogLevel.Error)
            {
                errors.Add(e.Message);
            }
        });
        var host = Boot(seed);
        try
        {
            var lua = LuaController.LuaMgr!.State;
            if (!IsSample(lua, battle))
            {
                throw new ArgumentException("no sample battle \"" + battle + "\" (known: " + string.Join(", ", SampleNames(lua)) + ")");
            }

            Enter(host, lua, battle);
            using var callbacks = (LuaTable)lua.DoString("return require('Game.BattleCallbacks')", "BattleSim")[0]!;
            if (BattleManager.Instance is null)
            {
                errors.Insert(0, "the battle scene never started");
                return new SimResult(battle, seed, false, null, 0, null, Strings(callbacks, "log"), "no director", errors, CapReport(), log);
            }

            var frames = StepToResult(host, callbacks, frameCap);
            var finished = Ended(callbacks);
            var json = callbacks["lastJson"] as string;
            bool? won = finished ? BattleManager.Instance?.isWin : null;
            return new SimResult(battle, seed, finished, won, frames, json, Strings(callbacks, "log"), DirectorState(), errors, finished ? null : CapReport(), log);
        }
        finally
        {
            Shutdown();
        }
    }

    /// <summary>
    /// Boots, enters sample battle <paramref name="battle"/> and steps until its first wave fights
    /// (the director's Battle phase); the caller steps on and ends with <see cref="Stop"/>.
    /// For benchmarks and tests that look at a fight in progress.
    /// </summary>
    public HeadlessHost StartFight(string battle, int seed)
    {
        var host = Boot(seed);
        Enter(host, LuaController.LuaMgr!.State, battle);
        if (!host.StepUntil(() => BattleManager.Instance is { bState: BattleState.Battle }, 5000))
        {
            Shutdown();
            throw new InvalidOperationException("the battle \"" + battle + "\" never reached its fight: " + DirectorState());
        }

        return host;
    }

    /// <summary>
    /// Boots and enters sample battle <paramref name="battle"/> up to the director's start (its
    /// first frame of battle); <see cref="StepToResult(HeadlessHost, int)"/> then plays it, and
    /// <see cref="Stop"/> ends it. For benchmarks of a whole battle without its loading.
    /// </summary>
    public HeadlessHost StartBattle(string battle, int seed)
    {
        var host = Boot(seed);
        Enter(host, LuaController.LuaMgr!.State, battle);
        if (BattleManager.Instance is null)
        {
            Shutdown();
            throw new InvalidOperationException("the battle scene of \"" + battle + "\" never started");
        }

        return host;
    }

    /// <summary>Steps a battle begun with <see cref="StartBattle"/> to its result or the cap; the frames stepped.</summary>
    public static int StepToResult(HeadlessHost host, int frameCap = DefaultFrameCap)
    {
        using var callbacks = (LuaTable)LuaController.LuaMgr!.State.DoString("return require('Game.BattleCallbacks')", "BattleSim")[0]!;
        return StepToResult(host, callbacks, frameCap);
    }

    private static int StepToResult(HeadlessHost host, LuaTable callbacks, int frameCap)
    {
        var frames = 0;
        while (!Ended(callbacks) && frames < frameCap)
        {
            host.Step();
            frames++;
        }

        return frames;
    }

    /// <summary>Ends a battle begun with <see cref="StartFight"/> or <see cref="StartBattle"/>.</summary>
    public static void Stop() => Shutdown();

    public void Dispose()
    {
        try
        {
            Directory.Delete(temp, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open stays in the temp folder.
        }
    }

    /// <summary>What the director shows of itself, for a run stopped at the frame cap.</summary>
    public static string DirectorState()
    {
        var m = BattleManager.Instance;
        if (m is null)
        {
            return "no director";
        }

        var wave = m.curTeam2;
        return string.Create(CultureInfo.InvariantCulture, $"wave {m.battleIndex + 1}/{m.numOfBattle}, team1 {m.team1.Count} standing, wave {(wave is null ? "none" : wave.Count + " standing")}, paused {m.isPause}, result given {BattleManager.isHaveBattleResult}");
    }

    private static void Enter(HeadlessHost host, LuaState lua, string battle)
    {
        using (var enter = (LuaFunction)lua.DoString("return require('Game.BattleScene').Enter", "BattleSim")[0]!)
        {
            enter.Call(battle);
        }

        // Loading opens bundles on the loader's threads: wait for the director in real time.
        StepInRealTime(host, () => BattleManager.Instance is not null, 60);
    }

    /// <summary>
    /// Steps until <paramref name="done"/> holds or <paramref name="seconds"/> of wall time pass:
    /// for waits on the loader's threads, which a frame count cannot bound on a loaded machine.
    /// </summary>
    private static bool StepInRealTime(HeadlessHost host, Func<bool> done, double seconds)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow >= giveUp)
            {
                return false;
            }

            host.Step();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>
    /// Why a battle is still running, for a run stopped at the frame cap: the current wave, the
    /// march's arrivals against the unit list, the line-up countdown, the pending revivals, and
    /// every unit of both sides and of every wave with its state.
    /// </summary>
    public static string CapReport()
    {
        var m = BattleManager.Instance;
        if (m is null)
        {
            return "no director\n";
        }

        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        var wave = m.curTeam2;
        text.Append(inv, $"current wave: {m.battleIndex + 1} of {m.numOfBattle}, state {m.bState}, {(wave is null ? "no wave list" : wave.Count + " in the wave list")}, team 1 list {m.team1.Count}\n");
        text.Append(inv, $"march: moving count {m.moveCount} of {RoleBase.allRoleList.Count} in the unit list\n");
        text.Append(inv, $"line-up countdown: {(m.isReadyBattle ? "running" : "not running")}, {m.ccc} of {BattleManager.LineUpSteps} steps\n");
        text.Append(inv, $"pending revivals: {SkillActive.UsingDeadReliveCount}\n");
        text.Append(inv, $"pause: {m.isPause}, pause all: {m.isPauseAll}, result given: {BattleManager.isHaveBattleResult}\n");
        text.Append("units:\n");
        var units = new List<(string Where, RoleBase? Unit)>();
        units.Add(("team 1 hero", m.hero1));
        foreach (var r in m.team1All)
        {
            if (r != m.hero1)
            {
                units.Add(("team 1", r));
            }
        }

        foreach (var r in m.team2All)
        {
            units.Add(("team 2", r));
        }

        foreach (var (where, r) in units)
        {
            if (r is null)
            {
                continue;
            }

            if (!EngineObject.IsAlive(r))
            {
                text.Append("  ").Append(where).Append(": destroyed\n");
                continue;
            }

            var inList = RoleBase.allRoleList.Contains(r) ? "in the unit list" : "not in the unit list";
            text.Append(inv, $"  {where} {r.roleId} ({r.battleId}): state {r.curState}, hp {r.curHP}/{r.hpMax}, number {r.number}, {(r.isDead ? "dead" : "alive")}, {inList}\n");
        }

        return text.ToString();
    }

    // The scripts' result has come (or the director gave one): the held module table is read, no chunk compiled.
    private static bool Ended(LuaTable callbacks) => BattleManager.isHaveBattleResult || callbacks["lastJson"] is string;

    private static bool IsSample(LuaState lua, string name) => SampleNames(lua).Contains(name, StringComparer.Ordinal);

    private static List<string> SampleNames(LuaState lua)
    {
        using var samples = (LuaTable)lua.DoString("return require('Game.BattleSamples')", "BattleSim")[0]!;
        return Strings(samples, "NAMES");
    }

    // The strings of a Lua array held under key in a module table of the scripts' state.
    private static List<string> Strings(LuaTable module, string key)
    {
        var list = new List<string>();
        using var array = (LuaTable)module[key]!;
        var n = array.Length;
        for (var i = 1; i <= n; i++)
        {
            list.Add((string)array[i]!);
        }

        return list;
    }

    private HeadlessHost Boot(int seed)
    {
        CoreState.Reset();
        ComponentRegistry.RegisterAssembly(typeof(S1).Assembly);
        BattleSeed.Set(seed);

        var persistent = Path.Combine(temp, "persistent");
        if (Directory.Exists(persistent))
        {
            Directory.Delete(persistent, recursive: true);
        }

        Directory.CreateDirectory(persistent);
        foreach (var file in Directory.GetFiles(package))
        {
            File.Copy(file, Path.Combine(persistent, Path.GetFileName(file)));
        }

        Application.PersistentDataPath = persistent;
        Application.StreamingAssetsPath = Path.Combine(temp, "streaming");
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Resources.RootPath = Path.Combine(contentDir, "Resources");
        Cons.isENC = false;
        Dabuger.Dabug.isEnable = true;

        var host = new HeadlessHost(FrameTime);

        // The screen is the host's world's.
        (Screen.Width, Screen.Height) = (1136, 640);
        var template = Resources.Load(DontDestroy.TemplatePath, typeof(GameObject)) as GameObject
            ?? throw new InvalidOperationException("the persistent root template \"" + DontDestroy.TemplatePath + "\" is missing");
        var persistentRoot = EngineObject.Instantiate(template);
        var loader = AssetLoader.Instance!;
        var init = loader.StartCoroutine(loader.initDep());
        if (!StepInRealTime(host, () => init.IsDone, 30))
        {
            throw new InvalidOperationException("the content manifest was not read within 30 s");
        }

        loader.initAllDep();
        foreach (var name in S2.CommonBundles)
        {
            loader.AddCommonBundle(name);
        }

        persistentRoot.AddComponent<LuaController>();
        // The main script opens the first screen's bundles on the loader's threads too.
        if (!StepInRealTime(host, () => GameObject.Find("FirstScreen") is not null, 30))
        {
            throw new InvalidOperationException("the main script did not show its first screen");
        }

        return host;
    }

    private static void Shutdown()
    {
        // Ends the run's world, which closes the Lua host's state.
        EngineLoop.Reset();
        foreach (var bundle in AssetLoader.Instance?.openedBundles.Values.ToArray() ?? [])
        {
            bundle.bundle.Unload(true);
        }

        CoreState.Reset();
        UIDebugList.Clear();
    }
}
