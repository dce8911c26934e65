using Platform;

namespace Engine;

/// <summary>
/// The game core's name for the one state reset (<see cref="EngineState"/>). The core's statics
/// are per world (<see cref="PerWorld{T}"/>): the fresh world the reset makes starts them afresh,
/// so the core has nothing of its own to register with it.
/// </summary>
public static class CoreState
{
    /// <summary>Every static of the engine and the core back to its start: the reset every test fixture uses.</summary>
    public static void Reset() => EngineState.Reset();
}
