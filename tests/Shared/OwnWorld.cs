using Platform;

namespace Tests.Shared;

/// <summary>
/// For fixtures that write settings (paths, the content root) before they make a host: the
/// settings must land in the test's own world, never in the process's, which every host made
/// from a flow without a world of its own takes them over from.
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
