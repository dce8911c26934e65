namespace Platform;

/// <summary>
/// Something attached to a scene object. Made by <see cref="GameObject.AddComponent{T}"/>
/// (never with new by game code); its scene object is set before any callback runs.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject? Owner;

    public GameObject GameObject => Owner ?? throw new InvalidOperationException("Component is not attached to a scene object.");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => Owner?.Name ?? string.Empty;
        set
        {
            if (Owner is not null)
            {
                Owner.Name = value;
            }
        }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() => GameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => GameObject.GetComponent(type);

    public Component? GetComponent(string typeName) => GameObject.GetComponent(typeName);

    public T[] GetComponents<T>() => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() => GameObject.GetComponentInParent<T>();

    /// <summary>Called once right after the component joined its scene object.</summary>
    internal virtual void Attached()
    {
    }

    /// <summary>The scene object's active-in-hierarchy state changed (or the component joined).</summary>
    internal virtual void ActiveStateChanged()
    {
    }

    /// <summary>Runs the component's own teardown callbacks; the owner handles the rest.</summary>
    internal virtual void TearDown()
    {
    }

    protected internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (this is Transform)
        {
            EngineLog.Error("Destroying the transform component is not allowed; destroy its scene object instead.", this);
            return;
        }

        TearDown();
        Owner?.RemoveComponent(this);
        MarkDestroyed();
    }
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (!IsDestroyed && Owner is not null)
            {
                ActiveStateChanged();
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Owner is not null && Owner.ActiveInHierarchy;
}
