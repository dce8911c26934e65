namespace Platform;

/// <summary>
/// The scene kernel's state in one object: the live behaviours and routines, pending starts and
/// destroys, the loaded scenes and pending loads, and time. The static API the game is written
/// against (<see cref="GameObject"/>, <see cref="SceneManager"/>, <see cref="Time"/>, ...) reads
/// and writes the current world. A host makes a fresh one when it starts
/// (<see cref="EngineLoop.Reset"/>); registered scenes and component names are not part of a world.
/// </summary>
public sealed class World
{
    internal readonly List<MonoBehaviour> Behaviours = [];
    internal readonly List<MonoBehaviour> PendingStarts = [];
    internal readonly List<Coroutine> Routines = [];
    internal readonly List<(EngineObject Target, double Due)> PendingDestroys = [];
    internal bool BehavioursDirty;

    internal readonly List<SceneLoadOperation> AsyncLoads = [];
    internal readonly List<(string Name, Action<Scene> Build)> DeferredLoads = [];
    internal Scene ActiveScene = SceneManager.NewLoaded(SceneManager.InitialSceneName);
    internal Scene PersistentScene = SceneManager.NewLoaded(SceneManager.PersistentSceneName);
    internal Scene? BuildingScene;

    internal readonly TimeState Time = new();

    private World()
    {
        MainThread = Platform.MainThread.Current;
    }

    /// <summary>The world the static API works on.</summary>
    public static World Current { get; private set; } = new();

    /// <summary>The queue of the thread that made this world (its main thread).</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>
    /// Forgets the current world's objects without callbacks and makes a fresh world current. Not
    /// inside a frame.
    /// </summary>
    internal static World Create()
    {
        var old = Current;
        foreach (var scene in new[] { old.ActiveScene, old.PersistentScene })
        {
            foreach (var root in scene.Roots.ToArray())
            {
                root.KillSilently();
            }
        }

        Current = new World();
        return Current;
    }

    /// <summary>The clock of one world (see <see cref="Platform.Time"/>).</summary>
    internal sealed class TimeState
    {
        internal float TimeScale = 1f;
        internal float FixedDeltaTime = Platform.Time.DefaultFixedDeltaTime;
        internal float MaximumDeltaTime = Platform.Time.DefaultMaximumDeltaTime;
        internal float FrameDelta;
        internal double Now;
        internal double FixedTime;
        internal double Accumulator;
        internal float UnscaledDeltaTime;
        internal int FrameCount;
        internal int FixedStepCount;
        internal int FixedStepsThisFrame;
        internal bool InFixedTimeStep;
        internal double RealtimeExact;
    }
}
