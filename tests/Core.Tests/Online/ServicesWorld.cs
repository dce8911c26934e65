using Core.Tests.Online.Fakes;
using Core.Tests.Scripting;
using Platform;
using Platform.Lua;
using Platform.Sdk;
using Platform.Ui;

namespace Core.Tests.Online;

/// <summary>
/// A script world with the platform SDKs replaced by recording fakes, a <c>call_lua_obj</c>
/// whose sign-in callbacks write one line each into <see cref="Callbacks"/> (with the thread
/// that ran them), and the debug list open.
/// </summary>
public sealed class ServicesWorld : IDisposable
{

    public ServicesWorld(int loginType = 1)
    {
        World = new ScriptWorld();
        MainThreadId = Environment.CurrentManagedThreadId;
        PlayGames = new FakePlayGames(Completions);
        Facebook = new FakeFacebook(Completions);
        Firebase = new FakeFirebase();
        PlatformSdks.PlayGames = PlayGames;
        PlatformSdks.Facebook = Facebook;
        PlatformSdks.Firebase = Firebase;
        PlatformSdks.Attribution = Attribution;
        Store = new FakeStore(Completions);
        PlatformSdks.Store = Store;
        UIDebugList.LineAdded += TakeLine;
        LuaConfigInfo.loginType = loginType;
        Cons.isKvexDebug = true;
        UIDebugList.Gate = null;
        L.RegisterFunction("record", s =>
        {
            Callbacks.Add((LuaArgs.Text(s, 1) ?? "", Environment.CurrentManagedThreadId));
            return 0;
        });
        World.Lua("""
            local function text(...)
              local parts = {}
              for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
              return table.concat(parts, ' ')
            end
            call_lua_obj = {}
            for _, name in ipairs({ 'loginMgrSignInCallback', 'loginMgrFailureCallback', 'loginMgrCancelCallback', 'loginMgrErrCallback' }) do
              call_lua_obj[name] = function(...) record(name .. ' ' .. text(...)) end
            end
            """);
    }

    public ScriptWorld World { get; }

    public LuaState L => World.L;

    public LogCapture Log => World.Log;

    public int MainThreadId { get; }

    public Completions Completions { get; } = new();

    public FakePlayGames PlayGames { get; }

    public FakeFacebook Facebook { get; }

    public FakeFirebase Firebase { get; set; }

    public FakeAttribution Attribution { get; } = new();

    public FakeStore Store { get; }

    /// <summary>Every debug-list line since the world was made (the list itself keeps only the latest).</summary>
    public List<string> DebugLines { get; } = [];

    /// <summary>Each script callback's line ("name nil 1 id random") and the thread it ran on.</summary>
    public List<(string Line, int Thread)> Callbacks { get; } = [];

    public IEnumerable<string> Lines => Callbacks.Select(c => c.Line);

    /// <summary>Waits for worker completions, then runs two frames so what they posted to the main thread runs.</summary>
    public void Settle()
    {
        Completions.WaitForWorkers();
        World.Step(2);
    }

    /// <summary>A host object with a started sign-in manager (it reads <c>call_lua_obj</c> when it starts).</summary>
    public LoginManager StartLogin()
    {
        var go = new GameObject("SDKManager");
        var login = go.AddComponent<LoginManager>();
        World.Step();
        return login;
    }

    private void TakeLine(string line)
    {
        lock (DebugLines)
        {
            DebugLines.Add(line);
        }
    }

    // The script world's dispose puts every static back to its start, the fakes included.
    public void Dispose()
    {
        UIDebugList.LineAdded -= TakeLine;
        World.Dispose();
    }
}
