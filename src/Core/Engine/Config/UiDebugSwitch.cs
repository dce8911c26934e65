using Platform.Ui;

namespace Engine;

/// <summary>Puts the UI debug list behind <see cref="Cons.isKvexDebug"/>, read at every write.</summary>
internal static class UiDebugSwitch
{
    // Connected as soon as the game core loads, before any script can write to the list.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
    [Platform.StateReset]
    internal static void Connect() => UIDebugList.Gate = static () => Cons.isKvexDebug;
#pragma warning restore CA2255
}
