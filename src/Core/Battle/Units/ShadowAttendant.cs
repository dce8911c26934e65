using Platform;

namespace Battle;

/// <summary>
/// The shadow master's attendant, a soldier with its own table (no way from Dead into Skill: it
/// has no revival skill). This file holds what the unit core knows of it; its construction, the
/// snake and the scripted skills belong to the attendant's own area.
/// </summary>
public partial class ShadowAttendant : Soldier
{
    /// <summary>The companion model's transform.</summary>
    public Transform? shadowSnakeTrans;

    /// <summary>The step counter of its third scripted skill.</summary>
    public int curSkillIndexStep;

    public override void createFSM() => fsm = UnitTables.Build(this, UnitTables.Attendant);

    /// <summary>The first scripted skill (the aimed one) for the master's special skill. Until the scripted skills arrive it ends at once.</summary>
    public virtual void releaseSkill1(SkillActiveHero skill) => endScriptedSkill(skill);

    /// <summary>The second scripted skill.</summary>
    public virtual void releaseSkill2(SkillActiveHero skill) => endScriptedSkill(skill);

    /// <summary>The third scripted skill; it advances on the model's step marks.</summary>
    public virtual void releaseSkill3(SkillActiveHero skill) => endScriptedSkill(skill);

    /// <summary>A step mark of the third scripted skill's clips.</summary>
    public void curSkillIndexStepAdd() => curSkillIndexStep++;

    /// <summary>The scripted skill is over: the master may start its next special skill.</summary>
    protected void endScriptedSkill(SkillActiveHero skill)
    {
        if (skill.myHero is { } master)
        {
            master.isInRealease = false;
        }
    }
}
