using Platform;

namespace Core.Tests.Startup;

/// <summary>
/// The start-up scenes as the game ships them: the built-in resources of the repository's
/// content folder and the core's component names. Everything process-wide goes back to its start on dispose.
/// </summary>
internal sealed class StartupScenes : IDisposable
{
    private readonly List<string> registered = [];

    public StartupScenes()
    {
        OwnWorld.Ensure();
        ComponentRegistry.RegisterAssembly(typeof(S1).Assembly);
        Resources.RootPath = Path.Combine(RepoRoot, "content", "Resources");
    }

    public static string RepoRoot => RepoPaths.Root;

    /// <summary>Stands a plain scene in for a real one, so a test stops where it wants to.</summary>
    public void StandIn(string scene)
    {
        SceneManager.Register(scene, _ => new GameObject(scene + "-stand-in"));
        registered.Add(scene);
    }

    /// <summary>Steps until the condition holds, giving background file and network work a moment each frame.</summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> done, int maxFrames = 20_000) =>
        host.StepUntil(() =>
        {
            Thread.Sleep(1);
            return done();
        }, maxFrames);

    public void Dispose()
    {
        foreach (var scene in registered)
        {
            SceneManager.Unregister(scene);
        }

        Engine.CoreState.Reset();
    }
}
