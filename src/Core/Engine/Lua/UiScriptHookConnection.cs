using Platform;
using Platform.Lua;
using Platform.Ui;

namespace Engine;

/// <summary>
/// Connects the UI toolkit's script notifications (finished tweens, shown pop-up lists) to the
/// Lua host's call path, and names the core's small components for adds by name. The hook asks
/// for the host at every call, so it works from the moment a <see cref="LuaController"/> wakes
/// and drops notifications while there is none.
/// </summary>
internal static class UiScriptHookConnection
{
    // Connected as soon as the game core loads, before any widget can notify. Once is enough:
    // the default call path and the component names are the process's and no reset clears them.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Connect()
    {
        UiScriptHooks.DefaultCallFunction = Call;
        foreach (var t in new[] { typeof(SpinWithDrag), typeof(ClickBodyPlayAni), typeof(SeagullAction), typeof(WorldCameraAction), typeof(UISliderHelper),
            typeof(TweenThunder), typeof(ShowGameInfo), typeof(PanelManager), typeof(MyBezier), typeof(UIShape) })
        {
            ComponentRegistry.Register(t);
        }
    }
#pragma warning restore CA2255

    /// <summary>Calls a script function while a host lives (notifications are dropped without one); a script error surfaces in the notifying widget's work.</summary>
    internal static void Call(object function, object?[] args)
    {
        if (ScriptCalls.HostIsLive && function is LuaFunction f)
        {
            ScriptCalls.Call(f, args);
        }
    }
}
