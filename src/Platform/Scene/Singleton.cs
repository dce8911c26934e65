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
