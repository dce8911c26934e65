using Platform;

namespace Engine;

/// <summary>
/// The game core's part of the one state reset (<see cref="EngineState"/>): the core registers
/// its marked statics when it loads. A subsystem that adds statics marks its class with
/// <see cref="ResetStaticsAttribute"/> or adds a <see cref="StateResetAttribute"/> method beside
/// them; nothing else needs to know.
/// </summary>
public static class CoreState
{
#pragma warning disable CA2255 // The start values must be taken before anything changes them.
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => EngineState.Register(typeof(CoreState).Assembly);

    /// <summary>Every static of the engine and the core back to its start: the reset every test fixture uses.</summary>
    public static void Reset() => EngineState.Reset();
}
