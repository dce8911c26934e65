namespace Battle;

/// <summary>
/// A hero unit. This file holds what the script bridge reads: the special-skill use and the
/// aiming step; the special skills themselves build on it.
/// </summary>
public partial class Hero : RoleBase
{
    /// <summary>The battle id prefix of every hero.</summary>
    public const string battleIdStart = "Hero_";

    /// <summary>Step of the special skill being aimed; 0 when none is being aimed.</summary>
    public int releaseStep;

    /// <summary>The hero uses its special skills by itself.</summary>
    public bool isAutoUseSkill;

    /// <summary>Fires special skill <paramref name="skillIndex"/> (from 0); false when it cannot be used. A hero without special skills refuses every index.</summary>
    public virtual bool useSpecialSkill(int skillIndex) => false;
}
