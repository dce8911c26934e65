namespace Platform;

/// <summary>
/// Base of everything the engine owns (scene objects, components, assets). A destroyed
/// object compares equal to null and tests false, so holders of stale references see
/// "none" as game code expects.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    protected EngineObject(string? name = null)
    {
        InstanceId = Interlocked.Increment(ref nextId);
        this.name = name ?? string.Empty;
    }

    private string name;

    /// <summary>For components this is the name of their scene object.</summary>
    public virtual string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    public int InstanceId { get; }

    /// <summary>True once the object has been destroyed (or its asset unloaded).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True when <paramref name="o"/> is a live object.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Marks the object dead; the kernel calls this at the defined destroy point.</summary>
    protected internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>
    /// Tears the object down at the destroy point. Scene objects and components run their
    /// disable and destroy callbacks here; other engine objects (assets) just die.
    /// </summary>
    protected internal virtual void DestroyNow() => MarkDestroyed();

    /// <summary>
    /// Destroys the object at the end of the current frame (or of the next frame when called
    /// between frames), or once <paramref name="delay"/> seconds of scaled time have passed.
    /// None and already destroyed objects are ignored.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => SceneKernel.RequestDestroy(obj, delay);

    /// <summary>Destroys at once, callbacks included. For tools and tests; game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsAlive(obj))
        {
            obj!.DestroyNow();
        }
    }

    /// <summary>Keeps the root scene object of <paramref name="target"/> across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? target) => SceneManager.MoveToPersistent(target);

    /// <summary>
    /// Makes a copy through <see cref="InstantiateHandler"/>. The default copies scene objects
    /// with their children and components (public and [SerializeField] fields; references
    /// inside the copied tree point at the copies) into the active scene.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!IsAlive(original))
        {
            throw new ArgumentException("The object to instantiate is destroyed.", nameof(original));
        }

        return (T)InstantiateHandler(original, parent);
    }

    /// <summary>The copy for callers that know no static type (the script bindings).</summary>
    public static EngineObject Instantiate(EngineObject original, Transform? parent = null) => Instantiate<EngineObject>(original, parent);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : EngineObject
    {
        var copy = Instantiate(original, parent);
        var t = copy is GameObject go ? go.Transform : copy is Component c ? c.Transform : null;
        if (t is not null)
        {
            t.Position = position;
            t.Rotation = rotation;
        }

        return copy;
    }

    /// <summary>Pluggable copy maker (the template layer may replace it).</summary>
    public static Func<EngineObject, Transform?, EngineObject> InstantiateHandler { get; set; } = SceneCloner.Clone;

    /// <summary>First live component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : Component => SceneManager.AllComponents<T>(includeInactive).FirstOrDefault();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : Component => SceneManager.AllComponents<T>(includeInactive).ToArray();

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aliveA = IsAlive(a);
        var aliveB = IsAlive(b);
        if (!aliveA || !aliveB)
        {
            return aliveA == aliveB;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && !IsAlive(this);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
