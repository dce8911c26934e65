using Platform;

namespace Battle;

/// <summary>
/// The places where later areas plug into the unit core. Each body here is the least the core
/// needs until its area arrives (the area replaces the body): feedback (HP bar, floating texts),
/// attached effects.
/// </summary>
public abstract partial class RoleBase
{
    /// <summary>The per-frame HP bar step (keeps the bar over the unit and fades it). Feedback area.</summary>
    public virtual void showHpUI()
    {
    }

    /// <summary>Shows the HP bar at the current fraction. Feedback area.</summary>
    public virtual void startShowHpUI()
    {
    }

    /// <summary>The floating absorb word. Feedback area.</summary>
    public virtual void startShowXishouUI()
    {
    }

    /// <summary>The floating miss word. Feedback area.</summary>
    public virtual void startShowMissUI()
    {
    }

    /// <summary>The floating damage number (the full amount, not what met HP). Feedback area.</summary>
    public virtual void startShowHurtUI(int num, bool isCrit)
    {
    }

    /// <summary>The floating heal number. Feedback area.</summary>
    public virtual void startShowCureUI(int num, bool isCrit)
    {
    }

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
