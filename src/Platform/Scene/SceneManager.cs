namespace Platform;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    private static int nextHandle;
    private readonly List<GameObject> roots = [];

    internal Scene(string name)
    {
        Name = name;
        Handle = Interlocked.Increment(ref nextHandle);
    }

    public string Name { get; }

    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => roots.Count;

    public GameObject[] GetRootGameObjects() => roots.ToArray();

    internal IReadOnlyList<GameObject> Roots => roots;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go))
        {
            roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (roots.Remove(go))
        {
            roots.Insert(Math.Clamp(index, 0, roots.Count), go);
        }
    }

    public override string ToString() => Name;
}

/// <summary>Progress of <see cref="SceneManager.LoadSceneAsync"/>.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName, Action<Scene>? build)
    {
        SceneName = sceneName;
        Build = build;
    }

    public string SceneName { get; }

    /// <summary>While false the load stops at progress 0.9 and does not activate.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Set when the scene could not be loaded; the operation is then done at once.</summary>
    public string? Error { get; private set; }

    internal Action<Scene>? Build { get; }

    internal int FramesLoaded { get; set; }

    internal void Fail(string error)
    {
        Error = error;
        Complete();
    }

    internal void SetProgress(float p) => Progress = p;

    internal void Finish() => Complete();
}

/// <summary>
/// Named scenes. A scene is built by the code registered for its name
/// (<see cref="Register"/>) or, failing that, by <see cref="TemplateBuilder"/> (the content layer
/// installs its template scenes there: the built-in resource "Scenes/" + name). Loading a scene unloads the active one first (all its objects are
/// destroyed, OnDisable and OnDestroy running), then builds the new one, which becomes active;
/// objects kept with DontDestroyOnLoad live in <see cref="PersistentScene"/> and survive.
/// <see cref="LoadScene"/> applies at once between frames and, when called during a frame,
/// after that frame's deferred destroys. <see cref="LoadSceneAsync"/> advances once per frame
/// (progress up to 0.9 over <see cref="AsyncLoadFrames"/> frames) and activates at the start of
/// a frame, when <see cref="SceneLoadOperation.AllowSceneActivation"/> is on.
/// </summary>
public static class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";
    public const string InitialSceneName = "Untitled";

    // Registered scenes are the process's (every world loads from them) when registered from the
    // process's world (the game's start-up); a world of its own (a test's) keeps what it registers
    // to itself, over the process's, and a host made there takes its registrations over.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static readonly PerWorld<OwnScenes> OwnBuilders = new();
    // The current world's scenes and pending loads.
    private static List<SceneLoadOperation> AsyncLoads => World.Current.AsyncLoads;

    private static List<(string Name, Action<Scene> Build)> DeferredLoads => World.Current.DeferredLoads;

    private static ref Scene activeScene => ref World.Current.ActiveScene;

    private static ref Scene persistentScene => ref World.Current.PersistentScene;

    private static ref Scene? buildingScene => ref World.Current.BuildingScene;

    private static readonly PerWorld<Settings> LoadSettings = new();
    private static readonly WorldSetting<Func<string, Action<Scene>?>?> TemplateHook = new();

    // Handlers are the world's: a world's loads are heard only by what subscribed in it.
    private static readonly PerWorld<LoadEvents> Events = new();

    /// <summary>
    /// Asked for scenes without a registered builder; returns null when it does not know the name either.
    /// Per world (a host's world takes it over): a hook set in one world leaves the others on
    /// <see cref="DefaultTemplateBuilder"/>.
    /// </summary>
    public static Func<string, Action<Scene>?>? TemplateBuilder
    {
        get => TemplateHook.Value;
        set => TemplateHook.Value = value;
    }

    /// <summary>The hook of every world that set none of its own (the content layer installs it once).</summary>
    internal static Func<string, Action<Scene>?>? DefaultTemplateBuilder { get => TemplateHook.Default; set => TemplateHook.Default = value; }

    /// <summary>Frames an asynchronous load takes before it may activate (at least 1). A setting of the world, taken over like the hook.</summary>
    public static int AsyncLoadFrames { get => LoadSettings.Value.AsyncLoadFrames; set => LoadSettings.Value.AsyncLoadFrames = value; }

    public static Scene ActiveScene => activeScene;

    /// <summary>The scene holding objects kept across loads.</summary>
    public static Scene PersistentScene => persistentScene;

    public static event Action<Scene>? SceneLoaded
    {
        add => Events.Value.Loaded += value;
        remove => Events.Value.Loaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => Events.Value.Unloaded += value;
        remove => Events.Value.Unloaded -= value;
    }

    internal static Scene SceneForNewObjects => buildingScene ?? activeScene;

    public static Scene GetActiveScene() => activeScene;

    /// <summary>
    /// Registers (or replaces) the code that builds scene <paramref name="name"/>: for every world
    /// when called from the process's world, else for the calling flow's world only (over the
    /// process's registration of that name).
    /// </summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        CurrentRegistry[name] = build;
    }

    /// <summary>Removes a registration made in the same kind of world (see <see cref="Register"/>).</summary>
    public static bool Unregister(string name) => CurrentRegistry.TryRemove(name, out _);

    private static System.Collections.Concurrent.ConcurrentDictionary<string, Action<Scene>> CurrentRegistry =>
        World.Current.IsProcess ? Builders : OwnBuilders.Value.Builders;

    /// <summary>True when a registered builder or the template builder knows the name.</summary>
    public static bool CanLoad(string name) => ResolveBuilder(name) is not null;

    public static void LoadScene(string name)
    {
        var build = ResolveBuilder(name);
        if (build is null)
        {
            EngineLog.Error(UnknownScene(name));
            return;
        }

        if (SceneKernel.InFrame)
        {
            DeferredLoads.Add((name, build));
        }
        else
        {
            Activate(name, build);
        }
    }

    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        var build = ResolveBuilder(name);
        var op = new SceneLoadOperation(name, build);
        if (build is null)
        {
            var error = UnknownScene(name);
            EngineLog.Error(error);
            op.Fail(error);
            return op;
        }

        AsyncLoads.Add(op);
        return op;
    }

    internal static void AdvanceAsyncLoads()
    {
        if (AsyncLoads.Count == 0)
        {
            return;
        }

        var frames = Math.Max(1, AsyncLoadFrames);
        foreach (var op in AsyncLoads.ToArray())
        {
            if (op.FramesLoaded < frames)
            {
                op.FramesLoaded++;
                op.SetProgress(0.9f * op.FramesLoaded / frames);
            }
        }

        // Activations happen in request order: a held-back load holds back those behind it.
        while (AsyncLoads.Count > 0 && AsyncLoads[0].FramesLoaded >= frames && AsyncLoads[0].AllowSceneActivation)
        {
            var op = AsyncLoads[0];
            AsyncLoads.RemoveAt(0);
            Activate(op.SceneName, op.Build!);
            op.Finish();
        }
    }

    internal static void ApplyDeferredLoads()
    {
        while (DeferredLoads.Count > 0)
        {
            var (name, build) = DeferredLoads[0];
            DeferredLoads.RemoveAt(0);
            Activate(name, build);
        }
    }

    internal static void MoveToPersistent(EngineObject? target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.Owner,
            _ => null,
        };

        if (!EngineObject.IsAlive(go))
        {
            return;
        }

        if (go!.Transform.Parent is not null)
        {
            EngineLog.Warning("DontDestroyOnLoad only works for root GameObjects or components on root GameObjects.", go);
            return;
        }

        if (go.Scene is null || ReferenceEquals(go.Scene, persistentScene))
        {
            return;
        }

        go.Scene.RemoveRoot(go);
        go.SetSceneRecursive(persistentScene);
        persistentScene.AddRoot(go);
    }

    /// <summary>The loaded scenes: the active one, then the persistent one.</summary>
    public static IEnumerable<Scene> LoadedScenes()
    {
        yield return activeScene;
        yield return persistentScene;
    }

    internal static GameObject? FindActive(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (name.Contains('/'))
        {
            // "a/b" matches a child b of any object a; "/a/b" only when a is a root.
            var rooted = name[0] == '/';
            var trimmed = name.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var first = slash < 0 ? trimmed : trimmed[..slash];
            var rest = slash < 0 ? string.Empty : trimmed[(slash + 1)..];
            foreach (var go in AllObjects(false))
            {
                if (go.Name != first || (rooted && go.Transform.Parent is not null))
                {
                    continue;
                }

                var t = rest.Length == 0 ? go.Transform : go.Transform.Find(rest);
                if (t is not null && t.GameObject.ActiveInHierarchy)
                {
                    return t.GameObject;
                }
            }

            return null;
        }

        return AllObjects(false).FirstOrDefault(g => g.Name == name);
    }

    /// <summary>Every live object of the loaded scenes, depth first.</summary>
    internal static IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        var stack = new Stack<Transform>();
        foreach (var scene in LoadedScenes())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                stack.Push(root.Transform);
                while (stack.Count > 0)
                {
                    var t = stack.Pop();
                    var go = t.GameObject;
                    if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy))
                    {
                        continue;
                    }

                    yield return go;
                    for (var i = t.ChildCount - 1; i >= 0; i--)
                    {
                        stack.Push(t.GetChild(i));
                    }
                }
            }
        }
    }

    internal static IEnumerable<T> AllComponents<T>(bool includeInactive)
        where T : Component
    {
        foreach (var go in AllObjects(includeInactive))
        {
            foreach (var c in go.GetComponents<T>())
            {
                yield return c;
            }
        }
    }

    private static void Activate(string name, Action<Scene> build)
    {
        var old = activeScene;
        foreach (var root in old.Roots.ToArray())
        {
            root.DestroyNow();
        }

        old.IsLoaded = false;
        Raise(Events.Value.Unloaded, old);

        var scene = NewLoaded(name);
        activeScene = scene;
        buildingScene = scene;
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Building scene '{name}' failed: {e}");
        }
        finally
        {
            buildingScene = null;
        }

        Raise(Events.Value.Loaded, scene);
    }

    private static void Raise(Action<Scene>? handler, Scene scene)
    {
        try
        {
            handler?.Invoke(scene);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Scene event handler for '{scene.Name}' failed: {e}");
        }
    }

    private static Action<Scene>? ResolveBuilder(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (!World.Current.IsProcess && OwnBuilders.Value.Builders.TryGetValue(name, out var own))
        {
            return own;
        }

        if (Builders.TryGetValue(name, out var build))
        {
            return build;
        }

        try
        {
            return TemplateBuilder?.Invoke(name);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Template builder failed for scene '{name}': {e}");
            return null;
        }
    }

    private static string UnknownScene(string name) =>
        $"Scene '{name}' couldn't be loaded because it has not been registered and no template provides it.";

    internal static Scene NewLoaded(string name) => new(name) { IsLoaded = true };

    private sealed class Settings : CarriedSettings
    {
        internal int AsyncLoadFrames = 3;
    }

    private sealed class OwnScenes : ICarriedState
    {
        internal System.Collections.Concurrent.ConcurrentDictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);

        public object CarryOver() => new OwnScenes { Builders = new(Builders, StringComparer.Ordinal) };
    }

    private sealed class LoadEvents
    {
        internal Action<Scene>? Loaded;
        internal Action<Scene>? Unloaded;
    }
}
