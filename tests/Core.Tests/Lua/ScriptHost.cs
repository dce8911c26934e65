using Engine;
using Platform;
using Platform.Lua;

namespace Core.Tests.Lua;

/// <summary>
/// A Lua host as scripts see it: a fresh scene, the state in <see cref="LuaController.LuaMgr"/>
/// with import and the delegate registry, and a live <see cref="LuaController"/> so UI
/// notifications reach Lua. Tests using it change process-wide statics.
/// </summary>
internal sealed class ScriptHost : IDisposable
{
    public ScriptHost()
    {
        Host = new HeadlessHost(0.1f);
        Manager = States.AttachHost();
        L = Manager.State;
        Controller = LuaController.instance!;
    }

    public HeadlessHost Host { get; }

    public LuaScriptManager Manager { get; }

    public LuaState L { get; }

    public LuaController Controller { get; }

    public void Dispose()
    {
        LuaController.LuaMgr = null;
        LuaController.instance = null;
        Manager.Dispose();
    }
}
