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

    public string Name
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
