namespace Battle;

/// <summary>
/// What the skill effects need of the effects. Each body here is the
/// least the effects need until its area arrives (which replaces it).
/// </summary>
public abstract partial class RoleBase
{
    /// <summary>The one-shot hurt effect at the unit's hit point. Effects area.</summary>
    public virtual void hurtEffect(string? name)
    {
    }

    /// <summary>The attached effect 1 of the current action. Effects area.</summary>
    public virtual void roleAttachEffect1()
    {
    }

    /// <summary>The attached effect 2 of the current action. Effects area.</summary>
    public virtual void roleAttachEffect2()
    {
    }

    /// <summary>The current action's sound. Effects area.</summary>
    public virtual void roleSkillAudio()
    {
    }
}
