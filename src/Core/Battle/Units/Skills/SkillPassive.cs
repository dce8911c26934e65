namespace Battle;

/// <summary>
/// A passive skill from the design table "skill_passive": it hands out buffs at every wave
/// start. This file holds what the unit core files; the reading and the hand-out belong to the
/// passive skills.
/// </summary>
public partial class SkillPassive : SkillBase
{
    public const string TableName = "skill_passive";

    public SkillPassive(string id, RoleBase role)
        : base(id, role)
    {
    }

    /// <summary>Reads the skill's row of "skill_passive"; the reading belongs to the passive skills.</summary>
    public virtual void initData()
    {
    }
}
