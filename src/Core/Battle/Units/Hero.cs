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
}
