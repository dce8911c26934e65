using Platform;

namespace Battle;

/// <summary>
/// The places where later areas plug into the unit core. Each body here is the least the core
/// needs until its area arrives (the area replaces the body).
/// </summary>
public abstract partial class RoleBase
{
    /// <summary>
    /// A ground-plane direction away from the units this one overlaps (full 3D distance below
    /// the sum of both body radii), weighted by the overlap; zero without overlap.
    /// </summary>
    public virtual Vector3 farFromOther()
    {
        // Each unit closer than the sum of both radii weighs by its overlap.
        var sum = crowdSum((d, r) => r > 0f && d < r ? 1f - (d / r) : 0f);
        var away = sum.Normalized;
        away.Y = 0f;
        return -away;
    }
}
