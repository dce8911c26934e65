using Engine;
using Platform;
using Platform.Lua;

namespace Core.Tests.Fuzz;

/// <summary>
/// The Lua side of the seeded fuzz test: a host state as the game makes it with every declared
/// binding registered, a pool of hostile values, and a step budget so that no script can loop
/// for ever. The one state reset runs before and after, so the fuzz run leaves nothing behind
/// for other tests.
/// </summary>
internal sealed class LuaFuzz : IDisposable
{
    /// <summary>Fixed, so every run makes the same calls; change it only on purpose.</summary>
    public const int Seed = 20261227;

    /// <summary>Lua VM instructions one chunk may run (counted by a hook, in steps of 1000).</summary>
    public const int StepBudget = 20_000_000;

    private readonly string prefsFolder = Path.Combine(Path.GetTempPath(), "luafuzz-prefs-" + Guid.NewGuid().ToString("N"));

    public LuaFuzz()
    {
        CoreState.Reset();
        Host = new HeadlessHost(0.02f);
        Log = new LogCapture();
        Bindings = DeclaredBindings();
        PlayerPrefs.FolderPath = prefsFolder;
        Manager = Core.Tests.Lua.States.AttachHost();
        L = Manager.State;
        L.MemoryLimit = 256L << 20;
        foreach (var b in Bindings)
        {
            L.RegisterBinding(b);
        }

        L.DoString(Driver, "=fuzz");
        runner = (LuaFunction)L["fuzz.run"]!;
        SetBudget(StepBudget);
    }

    private readonly LuaFunction runner;

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public LuaScriptManager Manager { get; }

    public LuaState L { get; }

    /// <summary>Every binding the registry knows (the assembly scan plus later declarations).</summary>
    public IReadOnlyList<LuaClassBinding> Bindings { get; }

    /// <summary>
    /// Runs a chunk under the step budget. Only a Lua error may come out of it (returned as its
    /// message; null when the chunk finished); any other exception fails the caller's test.
    /// </summary>
    public string? Run(string chunk, string name = "hostile")
    {
        try
        {
            var r = L.Call(runner, chunk, name);
            Assert.Equal(0, L.Top);
            return r.Length > 0 && r[0] is false ? r[1] as string ?? "(non-string error)" : null;
        }
        catch (LuaException e)
        {
            // Only reached when the error could not even be caught inside Lua (e.g. out of memory in the handler).
            return e.Message;
        }
    }

    /// <summary>
    /// Collects until no finalizer fails: a script's raising finalizer is a Lua error of whatever
    /// Lua code runs when it is collected, one per collection. Bounded; false if they never stop.
    /// </summary>
    public bool Settle()
    {
        for (var i = 0; i < 1000; i++)
        {
            try
            {
                L.Collect();
                L.Collect();
                return true;
            }
            catch (LuaException)
            {
            }
        }

        return false;
    }

    public void Dispose()
    {
        LuaController.LuaMgr = null;
        LuaController.instance = null;
        Manager.Dispose();
        Log.Dispose();
        CoreState.Reset();
        PlayerPrefs.FolderPath = null;
        try
        {
            Directory.Delete(prefsFolder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static List<LuaClassBinding> DeclaredBindings()
    {
        using (var probe = new LuaState())
        {
            LuaBinder.Bind(probe, "\0none");
        }

        return LuaBinder.NameMap!.Keys.Order(StringComparer.Ordinal).Select(k => LuaBinder.Find(k)!).ToList();
    }

    /// <summary>
    /// fuzz.run(chunk, name): runs a chunk under the step budget, returns pcall's results.
    /// fuzz.values: the pool of hostile values; fuzz.call(f, n, rnd): one call with n random values.
    /// </summary>
    private const string Driver = """
        fuzz = {}
        local sethook, pcall, loadstring, error = debug.sethook, pcall, loadstring, error
        local budget = 0
        local function hook()
          budget = budget - 1000
          if budget < 0 then error('fuzz: step budget exceeded', 2) end
        end
        local limit = 0
        function fuzz.setbudget(n) limit = n end
        function fuzz.run(chunk, name)
          local f, e = loadstring(chunk, '=' .. name)
          if not f then return false, e end
          budget = limit
          sethook(hook, '', 1000)
          local r = { pcall(f) }
          sethook()
          return unpack(r, 1, 2)
        end
        """;

    /// <summary>The step budget of the next <see cref="Run"/> calls.</summary>
    public void SetBudget(int steps)
    {
        using var set = (LuaFunction)L["fuzz.setbudget"]!;
        L.Call(set, (double)steps);
    }
}
