namespace Platform;

/// <summary>
/// The scene kernel's state in one object: the live behaviours and routines, pending starts and
/// destroys, the loaded scenes and pending loads, and time. The static API the game is written
/// against (<see cref="GameObject"/>, <see cref="SceneManager"/>, <see cref="Time"/>, ...) reads
/// and writes the current world. A host makes a fresh one when it starts (a headless host when
/// made, the window host through <see cref="EngineLoop.Reset"/>); component names and the scenes
/// registered from the process's world are not part of a world.
/// Subsystems keep their own per-world state in a <see cref="PerWorld{T}"/>.
/// <para>
/// The current world is the one of the calling flow: a <see cref="HeadlessHost"/> makes its own
/// world current for the code that made it and everything that code goes on to run, awaits and
/// threads it starts included, so hosts made in different flows (tests running side by side) do
/// not see each other; the state reset (<see cref="EngineState.Reset"/>) makes a fresh one the
/// calling flow's own the same way. Code that no host or reset flows into (the window host)
/// works on the process's world.
/// </para>
/// </summary>
public sealed class World
{
    internal readonly List<MonoBehaviour> Behaviours = [];
    internal readonly List<MonoBehaviour> PendingStarts = [];
    internal readonly List<Coroutine> Routines = [];
    internal readonly List<(EngineObject Target, double Due)> PendingDestroys = [];
    internal bool BehavioursDirty;
    internal bool InFrame;

    // Scratch space of the running pass.
    internal readonly List<MonoBehaviour> PhaseBuffer = [];
    internal readonly List<MonoBehaviour> StartBuffer = [];
    internal readonly List<Coroutine> RoutineBuffer = [];
    internal Action? FrameEnded;

    internal readonly List<SceneLoadOperation> AsyncLoads = [];
    internal readonly List<(string Name, Action<Scene> Build)> DeferredLoads = [];
    internal Scene ActiveScene = SceneManager.NewLoaded(SceneManager.InitialSceneName);
    internal Scene PersistentScene = SceneManager.NewLoaded(SceneManager.PersistentSceneName);
    internal Scene? BuildingScene;

    internal readonly TimeState Time = new();

    // The subsystems' per-world states by slot (see PerWorld<T>), made on first use.
    private object?[] states = [];
    private readonly Lock gate = new();
    private static int slotCount;

    private static readonly AsyncLocal<World?> Own = new();
    private static World shared = new(null);

    private World(World? from)
    {
        MainThread = Platform.MainThread.Current;
        if (from is null)
        {
            return;
        }

        // Settings set before a host made its world (paths, the content root) go on in it.
        var theirs = Volatile.Read(ref from.states);
        states = new object?[theirs.Length];
        for (var i = 0; i < theirs.Length; i++)
        {
            states[i] = (theirs[i] as ICarriedState)?.CarryOver();
        }
    }

    /// <summary>The world the static API works on: the calling flow's own, else the process's.</summary>
    public static World Current => Own.Value ?? shared;

    /// <summary>True for the process's world: the one of code that no host or reset flows into.</summary>
    public bool IsProcess => ReferenceEquals(this, shared);

    /// <summary>The queue of the thread that made this world (its main thread).</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>
    /// Forgets the current world's objects without callbacks and makes a fresh world current. Not
    /// inside a frame.
    /// </summary>
    internal static World Create()
    {
        if (Own.Value is not null)
        {
            return CreateOwn();
        }

        var ending = shared;
        return shared = Succeed(ending, ending);
    }

    /// <summary>
    /// Makes a fresh world the calling flow's own (a host's start): the flow's previous own world
    /// ends (see <see cref="End"/>); the process's world is left alone. Not inside a frame. A flow
    /// started from one that had its own world has that world as its own too: a host made there
    /// ends it for both, so work that needs a world apart starts from a flow without one.
    /// </summary>
    internal static World CreateOwn() => Own.Value = Succeed(Current, Own.Value);

    /// <summary>
    /// The state reset's world: ends the calling flow's own world, if it has one, and makes a fresh
    /// world with every setting at its start (nothing carried) the flow's own. The process's world
    /// and every other flow's are left alone, so flows resetting side by side never see each
    /// other. Not inside a frame. As with <see cref="CreateOwn"/>, a flow started from one with its
    /// own world shares that world: a reset there ends it for both.
    /// </summary>
    internal static World CreateFresh() => Own.Value = Succeed(null, Own.Value);

    // The fresh world is made (from the settings of `from`, if any) before `ending` ends, whose
    // end clears the states it would copy; it becomes current only after that end.
    private static World Succeed(World? from, World? ending)
    {
        var fresh = new World(from);
        ending?.End();
        return fresh;
    }

    internal static int NewSlot() => Interlocked.Increment(ref slotCount) - 1;

    /// <summary>This world's state in <paramref name="slot"/>, made on first use.</summary>
    internal T State<T>(int slot)
        where T : class, new()
    {
        var all = Volatile.Read(ref states);
        if (slot < all.Length && all[slot] is T state)
        {
            return state;
        }

        // Rare (once per slot and world); background work of the same world may race here.
        lock (gate)
        {
            if (slot < states.Length && states[slot] is T made)
            {
                return made;
            }

            // Made before the array is read again: a state whose set-up uses other per-world
            // states may grow the array meanwhile, and a store into the old one would be lost.
            var fresh = new T();
            if (slot >= states.Length)
            {
                var grown = new object?[Math.Max(slot + 1, Volatile.Read(ref slotCount))];
                states.CopyTo(grown, 0);
                Volatile.Write(ref states, grown);
            }

            return (T)(states[slot] ??= fresh);
        }
    }

    /// <summary>
    /// Ends this world when a fresh one replaces it: its objects are forgotten without callbacks,
    /// then every per-world state that holds something to close (<see cref="IDisposable"/>, such
    /// as the Lua host's state) is disposed, in slot order. The world owns what its states hold,
    /// so nothing a test or tool left in it outlives it. A failing disposal is logged and the rest
    /// still close.
    /// </summary>
    private void End()
    {
        KillAll();
        object?[] held;
        lock (gate)
        {
            held = states;
            states = [];
        }

        foreach (var state in held)
        {
            if (state is not IDisposable owned)
            {
                continue;
            }

            try
            {
                owned.Dispose();
            }
            catch (Exception e)
            {
                EngineLog.Error("World: " + state.GetType().Name + " could not be closed: " + e.Message);
            }
        }
    }

    private void KillAll()
    {
        foreach (var scene in new[] { ActiveScene, PersistentScene })
        {
            foreach (var root in scene.Roots.ToArray())
            {
                root.KillSilently();
            }
        }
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

/// <summary>
/// A per-world state holding settings that a fresh world takes over from the world current when
/// it is made (a host's world from the code that made the host, a reset world from the one it
/// replaces): what start-up set before its host made a world (paths, the content root) holds in
/// it. The state reset (<see cref="EngineState.Reset"/>) carries nothing: its world starts from
/// every setting's start.
/// </summary>
public interface ICarriedState
{
    /// <summary>The fresh world's copy: the settings, none of what this world made or holds.</summary>
    object CarryOver();
}

/// <summary>
/// A carried state made of settings alone (numbers, texts, delegates): the fresh world's copy
/// is a field-by-field one. A state holding a collection or an object it changes copies it in
/// a <see cref="ICarriedState.CarryOver"/> of its own instead.
/// </summary>
public abstract class CarriedSettings : ICarriedState
{
    public object CarryOver() => MemberwiseClone();
}

/// <summary>
/// A setting of each world that, in a world that set none of its own, is <see cref="Default"/>
/// (connected once, at load): setting it in one world leaves the others on the default. A host's
/// world takes over what the world that made it set.
/// </summary>
public sealed class WorldSetting<T>
{
    private readonly PerWorld<Own> own = new();

    /// <summary>The value of every world that set none of its own.</summary>
    public T Default { get; set; } = default!;

    /// <summary>The current world's own value once set there, else <see cref="Default"/>.</summary>
    public T Value
    {
        get => own.Value is { IsSet: true } set ? set.Item : Default;
        set => (own.Value.Item, own.Value.IsSet) = (value, true);
    }

    private sealed class Own : CarriedSettings
    {
        internal T Item = default!;
        internal bool IsSet;
    }
}

/// <summary>
/// A subsystem's state that belongs to a world: each world gets its own <typeparamref name="T"/>,
/// made on first use, and a fresh world starts from a fresh one (no reset of its own needed).
/// A state that is <see cref="IDisposable"/> is disposed when its world ends; one that is an
/// <see cref="ICarriedState"/> starts from its copy of the current world's instead.
/// </summary>
public sealed class PerWorld<T>
    where T : class, new()
{
    private readonly int slot = World.NewSlot();

    /// <summary>The current world's state.</summary>
    public T Value => World.Current.State<T>(slot);
}
