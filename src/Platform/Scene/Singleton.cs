namespace Platform;

/// <summary>
/// The one pattern of components that stand for a service through a static field: the component
/// claims the field when it wakes (or is set up) and releases it when it is destroyed, and a
/// release by any other component than the one held leaves the field alone (a newer instance
/// already took it over).
/// </summary>
public static class Singleton
{
    /// <summary>This component becomes the instance.</summary>
    public static void Claim<T>(ref T? slot, T self)
        where T : class => slot = self;

    /// <summary>Clears the field when it still holds this component.</summary>
    public static void Release<T>(ref T? slot, T self)
        where T : class
    {
        if (ReferenceEquals(slot, self))
        {
            slot = null;
        }
    }
}

/// <summary>
/// One reference per world, such as the instance field of a service (see <see cref="Singleton"/>):
/// each world has its own, so a test's host world finds only the components woken in it.
/// </summary>
public sealed class WorldSlot<T>
    where T : class
{
    private readonly PerWorld<Box> boxes = new();

    /// <summary>The current world's reference.</summary>
    public T? Value
    {
        get => boxes.Value.Item;
        set => boxes.Value.Item = value;
    }

    /// <summary>This component becomes the current world's instance.</summary>
    public void Claim(T self) => Singleton.Claim(ref boxes.Value.Item, self);

    /// <summary>Clears the current world's instance when it still is this component.</summary>
    public void Release(T self) => Singleton.Release(ref boxes.Value.Item, self);

    private sealed class Box
    {
        internal T? Item;
    }
}
