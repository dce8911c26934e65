/*
 * Boots the Lua host from script texts packed into bundles and checks the order of steps, the
 * handling of errors and the shipped scripts. Boot packs the texts, adds a LuaController to the
 * fixture's root and steps the host once, which runs the scripts. Fixture scripts append marks to
 * a global record table, and Record reads them back so a test can compare the sequence. Each test
 * has its own world, and Dispose ends the fixture before resetting the core state.
 */
using Core.Tests.Content;
using Engine;
using Platform;
using Platform.Lua;

namespace Core.Tests.Lua;

/// <summary>
/// The Lua host over packed fixture content: the "wesk_lua" bundle holds the boot scripts, the
/// "luascripts" bundle the main script; the host sits on "DontDestroy" beside the asset service.
/// </summary>
public sealed class LuaHostTests : IDisposable
{
    public LuaHostTests() => OwnWorld.Ensure();

    /// <summary>
    /// Put in front of each fixture script. The table is global and created only if absent, so
    /// marks from earlier scripts survive; mark is local to its chunk, so each script needs the
    /// prefix again.
    /// </summary>
    private const string Recorder = "record = record or {} local function mark(s) record[#record + 1] = s end ";

    /// <summary>
    /// Stays null in tests that never call Boot, which is why Dispose checks it.
    /// </summary>
    private LoaderFixture? fixture;

    public void Dispose()
    {
        // The reset ends the world, which closes the host's state, and puts the rest back (the shipped main script turns the debug list on).
        fixture?.Dispose();
        Engine.CoreState.Reset();
    }

    /// <summary>
    /// One trailing .lua is dropped in any letter case, then the remaining dots become slashes. An
    /// inner .lua is an ordinary folder name, so a.lua.b maps to a/lua/b.
    /// </summary>
    [Theory]
    [InlineData("System.Global", "Wesk/Lua/System/Global.txt")]
    [InlineData("Game.UI.Login.lua", "Wesk/Lua/Game/UI/Login.txt")]
    [InlineData("a/b.LUA", "Wesk/Lua/a/b.txt")]
    [InlineData("A.B.LUA", "Wesk/Lua/A/B.txt")]
    [InlineData("a.lua.b", "Wesk/Lua/a/lua/b.txt")]
    [InlineData("x.Lua", "Wesk/Lua/x.txt")]
    public void ModuleNamesMapToScriptAssets(string name, string path)
    {
        using var log = new LogCapture();
        Assert.Equal(path, LuaController.ScriptPath(name));
        Assert.Contains("path==" + path, log.Messages(LogLevel.Info));
    }

    [Fact]
    public void ThePathLineIsWrittenAlsoWithoutAnAssetService()
    {
        AssetLoader.instance = null;
        using var log = new LogCapture();
        // The path is logged even though there is no service to load from, and the loader then
        // returns null instead of throwing.
        Assert.Null(LuaController.myLoader("Game.Nowhere"));
        Assert.Contains("path==Wesk/Lua/Game/Nowhere.txt", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void BootRunsTheStepsInOrderAndKeepsTraceback()
    {
        Boot(new Dictionary<string, string>
        {
            ["global"] = Recorder + "mark('global') function traceback(e) return 'TB:' .. tostring(e) end",
            ["main"] = Recorder + "mark('main') function Main() mark('Main:' .. select('#')) end function Update() mark('Update') end",
            ["door"] = Recorder + "mark('door')",
        });

        // Main:0 shows that Main was called with no arguments, after its own chunk had run and
        // before the main script of the other bundle.
        Assert.Equal(["global", "main", "Main:0", "door"], Record());
        Assert.NotNull(LuaController.uiMgr);
        var mgr = LuaController.LuaMgr!;
        Assert.Contains("System.Global", mgr.LoadedNames);
        Assert.Contains("System.Main", mgr.LoadedNames);
        Assert.True(mgr.FrameFunctions.ContainsKey("Update"));

        // Three more steps add no marks: the boot is not repeated, and stepping the host does not
        // call the Update that was found.
        fixture!.Host.Step(3);
        Assert.Equal(4, Record().Length);

        // The scripts' heap is capped by the host's setting.
        Assert.Equal((long)LuaController.luaMemoryLimitMB << 20, mgr.State.MemoryLimit);
        // The shift by 20 turns megabytes into bytes, so 512 gives 536,870,912. The cast to long
        // comes before the shift, which keeps limits of 2048 and above from overflowing an int.
        Assert.Equal(512, LuaController.luaMemoryLimitMB);

        // traceback found at boot stays the handler even after the global is replaced.
        mgr.State.DoString("traceback = nil");
        // This is Lua's built-in error function. Calling it with 'bad' raises an error, and the
        // TB: prefix proves the stored handler formatted it.
        var fail = mgr.GetFunction("error")!;
        var e = Assert.Throws<LuaException>(() => LuaController.Instance!.callFunction(fail, ["bad"]));
        Assert.StartsWith("TB:", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row breaks one step and lists the marks of the steps before it. 'main' is the script's
    /// chunk and 'Main' the function it defines, so the two differ only in case.
    /// </summary>
    [Theory]
    [InlineData("global", new string[0])]
    [InlineData("main", new[] { "global" })]
    [InlineData("Main", new[] { "global", "main" })]
    [InlineData("door", new[] { "global", "main", "Main" })]
    public void ALuaErrorEndsTheBootAtItsStep(string failing, string[] ran)
    {
        string Step(string name, string body) => failing == name ? "error('boom in " + name + "')" : body;
        using var log = new LogCapture();
        Boot(new Dictionary<string, string>
        {
            ["global"] = Recorder + Step("global", "mark('global')"),
            ["main"] = Recorder + Step("main", "mark('main')") + " function Main() " + Step("Main", "mark('Main')") + " end",
            ["door"] = Recorder + Step("door", "mark('door')"),
        });

        Assert.Equal(ran, Record());
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("LuaController.Start", StringComparison.Ordinal) &&
            m.Contains("boom in " + failing, StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingMainScriptIsLoggedWithItsPath()
    {
        using var log = new LogCapture();
        // No 'door' text is packed, so its bundle exists without the script. The earlier steps
        // still run, and the log gives the path that was not found.
        Boot(new Dictionary<string, string>
        {
            ["global"] = Recorder + "mark('global')",
            ["main"] = Recorder + "function Main() mark('Main') end",
        });

        Assert.Equal(["global", "Main"], Record());
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("LuaScripts/Engine/main.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingBootScriptEndsTheBoot()
    {
        using var log = new LogCapture();
        // Only the last script is supplied. Its mark must not appear, because the boot stops at
        // the missing System.Global.
        Boot(new Dictionary<string, string> { ["door"] = Recorder + "mark('door')" });

        Assert.Empty(Record());
        Assert.True(log.Contains("Loader lua file failed: System.Global", LogLevel.Error));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("LuaController.Start", StringComparison.Ordinal));
    }

    private const string CityButtonTemplate = "Assets/Arts/UIPanels/Prefabs/UI_City/CityButton.prefab";

    [Fact]
    public void TheShippedScriptsBoot()
    {
        var lua = Path.Combine(RepoRoot(), "content", "Assets");
        string Read(string path) => File.ReadAllText(Path.Combine(lua, path));
        using var log = new LogCapture();
        Boot(new Dictionary<string, string>
        {
            ["global"] = Read("Wesk/Lua/System/Global.txt"),
            ["main"] = Read("Wesk/Lua/System/Main.txt"),
            ["door"] = Read("LuaScripts/Engine/main.txt"),
        }, [
            // Every shipped game module: the main script requires some of them at once.
            .. Directory.GetFiles(Path.Combine(lua, "Wesk", "Lua", "Game"), "*.txt").Order(StringComparer.Ordinal)
                .Select(f => ("wesk_lua", "Assets/Wesk/Lua/Game/" + Path.GetFileName(f), File.ReadAllText(f))),
            ("arts_uipanels_prefabs_ui_city", FirstScreenTemplate, Read(FirstScreenTemplate["Assets/".Length..])),
            ("arts_uipanels_prefabs_ui_city", CityButtonTemplate, Read(CityButtonTemplate["Assets/".Length..])),
        ]);

        // Script failures during boot are logged rather than thrown to the test, so an empty error
        // log is the real proof of success.
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.NotNull(GameObject.Find("FirstScreen"));
        Assert.Contains("main script: platform Android", log.Messages(LogLevel.Info));
        var mgr = LuaController.LuaMgr!;
        Assert.Equal(LuaScriptManager.ValueHelperNames.Length, mgr.ValueHelpers.Count);

        // Values cross as userdata: made by the helpers, assigned to the engine, read back as copies.
        var go = new GameObject("probe");
        mgr.State.DoString("import('GameObject') import('Transform') import('Component')");
        // The chunk returns a function, taken from index 0 and called through the controller.
        // Setting p.X to 9 changes only the copy, so the transform still reads 1, 2, 3.
        var result = LuaController.Instance!.callFunction(
            mgr.State.DoString("return function(go) local t = go.Transform t.Position = NewVector3(1, 2, 3) " +
                "local p = t.Position p.X = 9 return UnpackVector3(t.Position) end")[0],
            [go]);
        Assert.Equal(new object?[] { 1.0, 2.0, 3.0 }, result);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        // With one argument, red is 0.5 and alpha falls back to 1.
        Assert.Equal(new object?[] { 0.5, 1.0 }, mgr.State.DoString("local c = NewColor(0.5) local r, g, b, a = UnpackColor(c) return r, a"));
    }

    private const string FirstScreenTemplate = "Assets/Arts/UIPanels/Prefabs/UI_City/FirstScreen.prefab";

    /// <summary>
    /// Packs the scripts under the short keys global, main and door, plus any extra texts, and runs
    /// the boot. A key left out means that script is missing from its bundle, which the failure
    /// tests rely on.
    /// </summary>
    private void Boot(Dictionary<string, string> scripts, (string Bundle, string Path, string Text)[]? more = null)
    {
        var texts = new List<(string Bundle, string Path, string Text)>(more ?? []);
        if (scripts.TryGetValue("global", out var g))
        {
            texts.Add(("wesk_lua", "Assets/Wesk/Lua/System/Global.txt", g));
        }

        if (scripts.TryGetValue("main", out var m))
        {
            texts.Add(("wesk_lua", "Assets/Wesk/Lua/System/Main.txt", m));
        }

        if (scripts.TryGetValue("door", out var d))
        {
            texts.Add(("luascripts", "Assets/LuaScripts/Engine/main.txt", d));
        }

        // Both script bundles are added even when they hold no text, so a missing script is tested
        // apart from a missing bundle. Distinct keeps each bundle from being listed twice.
        var bundles = texts.Select(t => t.Bundle).Concat(["wesk_lua", "luascripts"]).Distinct().Select(b => (b, Array.Empty<string>())).ToArray();
        fixture = new LoaderFixture(bundles, texts: [.. texts]);
        var host = fixture.Root.AddComponent<LuaController>();
        Assert.Same(host, LuaController.Instance);
        // Adding the component sets Instance at once, but the manager appears only during the step
        // below, so setup done before that step comes before any script.
        Assert.Null(LuaController.LuaMgr);
        fixture.Host.Step();
    }

    private static string[] Record()
    {
        // With no manager or no record table, as when the first script fails, the result is an
        // empty array rather than an error.
        if (LuaController.LuaMgr?.GetTable("record") is not { } t)
        {
            return [];
        }

        using (t)
        {
            // Lua sequences start at 1. ToArray reads the entries now, before the using block
            // disposes the table handle.
            return Enumerable.Range(1, t.Count).Select(i => (string)t[i]!).ToArray();
        }
    }

    private static string RepoRoot() => RepoPaths.Root;
}
