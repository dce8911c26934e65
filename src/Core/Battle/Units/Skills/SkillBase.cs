using Platform;

namespace Battle;

/// <summary>The base of every skill a unit holds: its owner, its id and the two values handed to it before a release.</summary>
public class SkillBase
{
    // The battle's state of the world this skill belongs to (the battle step reads it without a world look-up).
    internal readonly BattleWorldState battle = BattleWorldState.Current;

    public RoleBase? myRole;

    public string Id;

    /// <summary>A position handed over just before a release (where a unit died, for its someone-died skills).</summary>
    public Vector3 tmpPos;

    /// <summary>A value handed on to the buffs the skill applies.</summary>
    public int tmpBuffValue;

    public SkillBase(string id, RoleBase? role)
    {
        Id = id;
        myRole = role;
    }

    public SkillBase()
        : this("", null)
    {
    }
}
