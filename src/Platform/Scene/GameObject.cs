namespace Platform;

/// <summary>
/// A scene object: a name, an active flag, a layer and a tag, a transform (parent and
/// children) and components. New objects join the active scene as roots. Objects made with
/// <see cref="CreateOutsideScene"/> belong to no scene: they are never active in the
/// hierarchy, never woken or updated, and serve as originals for <see cref="EngineObject.Instantiate{T}(T, Transform?)"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private bool tearingDown;
    private string tag = "Untagged";
    private int layer;

    public GameObject(string? name = null)
        : this(name ?? "New Game Object", SceneManager.SceneForNewObjects)
    {
    }

    public GameObject(string name, params Type[] componentTypes)
        : this(name, SceneManager.SceneForNewObjects)
    {
        foreach (var t in componentTypes)
        {
            AddComponent(t);
        }
    }

    private GameObject(string name, Scene? scene)
        : base(name)
    {
        Transform = new Transform { Owner = this };
        components.Add(Transform);
        Scene = scene;
        scene?.AddRoot(this);
        ActiveInHierarchy = ComputeActive();
    }

    /// <summary>A scene object that belongs to no scene (a template original).</summary>
    public static GameObject CreateOutsideScene(string? name = null) => new(name ?? "New Game Object", (Scene?)null);

    public Transform Transform { get; }

    /// <summary>The scene this object lives in; null for objects outside every scene.</summary>
    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    /// <summary>0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set => layer = Math.Clamp(value, 0, 31);
    }

    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    /// <summary>Sets the layer of this object and, when asked, of all its descendants.</summary>
    public void SetLayer(int value, bool includeChildren)
    {
        Layer = value;
        if (includeChildren)
        {
            foreach (var child in Transform.Children)
            {
                child.GameObject.SetLayer(value, true);
            }
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        activeSelf = value;
        RefreshActive();
    }

    // ---- components ---------------------------------------------------------------------

    /// <summary>
    /// Adds a component. When the object is active in the hierarchy the component's Awake and
    /// OnEnable run inside this call; Start waits for the next fixed step or frame update.
    /// On a destroyed object the component is made already destroyed (it compares as none).
    /// </summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        if (typeof(T) == typeof(Transform))
        {
            EngineLog.Error("A scene object has exactly one transform; it cannot be added.", this);
            return (T)(Component)Transform;
        }

        return (T)Attach(new T());
    }

    /// <summary>Adds a component by type; null (and an error line) for a type that is no concrete component.</summary>
    public Component? AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform) || type.GetConstructor(Type.EmptyTypes) is null)
        {
            EngineLog.Error($"Cannot add component '{type.FullName}' to '{Name}': not a concrete component type with a parameterless constructor.", this);
            return null;
        }

        Component c;
        try
        {
            c = (Component)Activator.CreateInstance(type)!;
        }
        catch (Exception e)
        {
            EngineLog.Error($"Cannot add component '{type.FullName}' to '{Name}': {e.InnerException?.Message ?? e.Message}", this);
            return null;
        }

        return Attach(c);
    }

    /// <summary>Adds a component by its registered name (see <see cref="ComponentRegistry"/>).</summary>
    public Component? AddComponent(string typeName)
    {
        var type = ComponentRegistry.Resolve(typeName);
        if (type is null)
        {
            EngineLog.Error($"Cannot add component '{typeName}' to '{Name}': no component type of that name.", this);
            return null;
        }

        return AddComponent(type);
    }

    public T? GetComponent<T>()
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return default;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public Component? GetComponent(string typeName)
    {
        var type = ComponentRegistry.Resolve(typeName);
        return type is null ? null : GetComponent(type);
    }

    public T[] GetComponents<T>()
    {
        var list = new List<T>();
        CollectOwn(list);
        return list.ToArray();
    }

    public Component[] GetComponents(Type type) => components.Where(c => type.IsInstanceOfType(c) && !c.IsDestroyed).ToArray();

    /// <summary>Depth first, this object first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return default;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return default;
    }

    internal IReadOnlyList<Component> ComponentList => components;

    /// <summary>True from the start of its teardown: nothing may be attached to it any more.</summary>
    internal bool IsTearingDown => tearingDown;

    internal void CollectInChildren<T>(List<T> list, bool includeInactive)
    {
        if (includeInactive || ActiveInHierarchy)
        {
            CollectOwn(list);
        }

        foreach (var child in Transform.Children)
        {
            child.GameObject.CollectInChildren(list, includeInactive);
        }
    }

    private void CollectOwn<T>(List<T> list)
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
    }

    private Component Attach(Component c)
    {
        c.Owner = this;
        if (IsDestroyed || tearingDown)
        {
            EngineLog.Error($"Cannot add component '{c.GetType().Name}' to the destroyed object '{Name}'.", this);
            c.MarkDestroyed();
            return c;
        }

        components.Add(c);
        c.Attached();
        return c;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>Calls the named method on every script component of this object (see <see cref="Messages"/>).</summary>
    public void SendMessage(string methodName, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (!Messages.Send(this, methodName, argument))
        {
            Messages.ReportMissing(this, methodName, options);
        }
    }

    /// <summary>As <see cref="SendMessage"/>, on this object and then every descendant, depth first.</summary>
    public void BroadcastMessage(string methodName, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (!Broadcast(methodName, argument))
        {
            Messages.ReportMissing(this, methodName, options);
        }
    }

    private bool Broadcast(string methodName, object? argument)
    {
        var received = Messages.Send(this, methodName, argument);
        foreach (var child in Transform.Children.ToArray())
        {
            received |= child.GameObject.Broadcast(methodName, argument);
        }

        return received;
    }

    // ---- finding ------------------------------------------------------------------------

    /// <summary>
    /// An active object of the loaded scenes by name, or by path when the text holds '/':
    /// "A/B" is a child B of any object A, "/A/B" the same with A a root. Null when none.
    /// </summary>
    public static GameObject? Find(string name) => SceneManager.FindActive(name);

    public static GameObject? FindWithTag(string tag) =>
        SceneManager.AllObjects(false).FirstOrDefault(g => g.CompareTag(tag));

    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        SceneManager.AllObjects(false).Where(g => g.CompareTag(tag)).ToArray();

    // ---- activity and teardown ----------------------------------------------------------

    internal bool ComputeActive() =>
        activeSelf && !IsDestroyed && (Transform.Parent is { } p ? p.GameObject.ActiveInHierarchy : Scene is not null);

    /// <summary>
    /// Recomputes active-in-hierarchy for this subtree. All flags are updated before any
    /// callback runs, so callbacks see a consistent hierarchy.
    /// </summary>
    internal void RefreshActive()
    {
        var changed = new List<GameObject>();
        UpdateFlags(changed);
        foreach (var go in changed)
        {
            if (go.IsDestroyed)
            {
                continue;
            }

            foreach (var c in go.components.ToArray())
            {
                c.ActiveStateChanged();
            }
        }
    }

    private void UpdateFlags(List<GameObject> changed)
    {
        var now = ComputeActive();
        if (now == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = now;
        changed.Add(this);
        foreach (var child in Transform.Children)
        {
            child.GameObject.UpdateFlags(changed);
        }
    }

    /// <summary>Sets the scene of this subtree (root bookkeeping is done by the caller).</summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.GameObject.SetSceneRecursive(scene);
        }
    }

    /// <summary>Own components first (OnDisable, then OnDestroy), then the children; then the object leaves its parent and scene.</summary>
    protected internal override void DestroyNow()
    {
        if (IsDestroyed || tearingDown)
        {
            return;
        }

        tearingDown = true;
        foreach (var c in components.ToArray())
        {
            c.TearDown();
        }

        foreach (var child in Transform.Children.ToArray())
        {
            child.GameObject.DestroyNow();
        }

        Transform.DetachFromParentForDestroy();
        Scene?.RemoveRoot(this);
        foreach (var c in components)
        {
            c.MarkDestroyed();
        }

        ActiveInHierarchy = false;
        MarkDestroyed();
    }

    /// <summary>Marks this subtree dead without any callback (kernel reset).</summary>
    internal void KillSilently()
    {
        foreach (var child in Transform.Children)
        {
            child.GameObject.KillSilently();
        }

        foreach (var c in components)
        {
            c.MarkDestroyed();
        }

        ActiveInHierarchy = false;
        MarkDestroyed();
    }
}
