using Platform;

namespace Tests.Shared;

/// <summary>
/// For test classes and fixtures that read or write per-world state (settings, switches, a Lua
/// state's registries) without a host, or before they make one: it must be the test's own world,
/// never the process's, which tests running side by side share and every host made from a flow
/// without a world of its own takes its settings over from. Call it from a constructor (a world
/// made inside an async method does not flow back out). Platform's own tests make a host instead:
/// the state reset there also runs the reset tests' counted marks.
/// </summary>
internal static class OwnWorld
{
    /// <summary>Gives the calling flow a fresh world of its own (the state reset) unless it has one.</summary>
    public static void Ensure()
    {
        if (World.Current.IsProcess)
        {
            EngineState.Reset();
        }
    }
}
