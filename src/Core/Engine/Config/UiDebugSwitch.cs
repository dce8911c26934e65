using Platform.Ui;

namespace Engine;

/// <summary>Puts the UI debug list behind <see cref="Cons.isKvexDebug"/>, read at every write.</summary>
internal static class UiDebugSwitch
{
    // Connected as soon as the game core loads, before any script can write to the list: the
    // default of every world that sets no gate of its own (the switch itself is the world's).
    // Once is enough: nothing resets the default.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Connect() => UIDebugList.DefaultGate = static () => Cons.isKvexDebug;
#pragma warning restore CA2255
}
