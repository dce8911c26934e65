using Engine;
using Platform;
using Platform.Lua;

namespace Core.Tests.Scripting;

/// <summary>
/// A headless loop with fixed steps of 0.02 s (one per frame), a Lua state with <c>import</c>
/// as the host makes it, and a woken Lua host so script components can call Lua.
/// </summary>
public sealed class ScriptWorld : IDisposable
{
    public ScriptWorld(float frameTime = 0.02f)
    {
        Host = new HeadlessHost(frameTime);
        Log = new LogCapture();
        ResetStatics();
        manager = Core.Tests.Lua.States.AttachHost();
        L = manager.State;
    }

    private readonly LuaScriptManager manager;

    public HeadlessHost Host { get; }

    public LuaState L { get; }

    public LogCapture Log { get; }

    /// <summary>Runs <paramref name="frames"/> frames (one fixed step each at the default frame time).</summary>
    public void Step(int frames = 1) => Host.Step(frames);

    public object?[] Lua(string chunk) => L.DoString(chunk);

    /// <summary>The error text of a chunk that must fail.</summary>
    public string LuaError(string chunk)
    {
        var r = L.DoString("local ok, e = pcall(function() " + chunk + " end) return ok, e");
        Assert.Equal(false, r[0]);
        return Assert.IsType<string>(r[1]);
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        ResetStatics();
        manager.Dispose();
        Log.Dispose();
    }

    // Everything process-wide back to its start (the core's one reset).
    private static void ResetStatics() => CoreState.Reset();
}
