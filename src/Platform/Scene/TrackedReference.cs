namespace Platform;

/// <summary>
/// The base of records the engine hands out and keeps track of itself (an animation's states):
/// they are not engine objects, and two references are equal only when they are the same record.
/// </summary>
public abstract class TrackedReference
{
    public static bool operator ==(TrackedReference? a, TrackedReference? b) => ReferenceEquals(a, b);

    public static bool operator !=(TrackedReference? a, TrackedReference? b) => !ReferenceEquals(a, b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
