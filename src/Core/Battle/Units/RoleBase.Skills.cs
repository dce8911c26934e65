using Dabuger;

namespace Battle;

/// <summary>The unit's skills: filing them by id, the ready queue, the cooldown reset and switching skill sets.</summary>
public abstract partial class RoleBase
{
    /// <summary>Every skill of the unit.</summary>
    public List<SkillBase> skillArray = new();

    /// <summary>Active skills (not a hero's special skills), cooled down once per fixed step.</summary>
    public List<SkillActive> skillActiveArray = new();

    public List<SkillPassive> skillPassiveArray = new();

    /// <summary>The queue of skills that are ready to be used.</summary>
    public List<SkillActive> curActiveSkillArray = new();

    /// <summary>The queue saved while skills are forbidden.</summary>
    public List<SkillActive> storeActiveSkillArray = new();

    /// <summary>The skill being used or about to be used.</summary>
    public SkillActive? curActiveSkill;

    /// <summary>The skill used at death (trigger SELF_DIE).</summary>
    public SkillActive? deadActiveSkill;

    public void addSkill(SkillBase skill) => skillArray.Add(skill);

    /// <summary>
    /// Files a skill by id: "A…" an active skill from "skill_active" (children without talent
    /// replacements; a SELF_DIE skill becomes the death skill), "B…" a passive one from
    /// "skill_passive"; an empty id, "0" or any other id adds nothing.
    /// </summary>
    public virtual void addSkill(string? skillId)
    {
        if (BattleInput.IsNone(skillId))
        {
            return;
        }

        if (skillId![0] == 'A')
        {
            var skill = new SkillActive(skillId, this);
            skill.initData("skill_active");
            skill.addInheritSkills(null);
            fileActive(skill);
        }
        else if (skillId[0] == 'B')
        {
            var passive = new SkillPassive(skillId, this);
            passive.initData();
            addSkill(passive);
            skillPassiveArray.Add(passive);
        }
    }

    /// <summary>Registers an active skill: the death skill for SELF_DIE, else the active list.</summary>
    protected void fileActive(SkillActive skill)
    {
        addSkill(skill);
        if (skill.triggerType == SkillActive.TRIGGER_TYPE.SELF_DIE)
        {
            deadActiveSkill = skill;
        }
        else
        {
            skillActiveArray.Add(skill);
        }
    }

    /// <summary>An active skill of the unit by id, or none.</summary>
    public SkillActive? findActiveSkill(string id) => skillActiveArray.Find(s => s.Id == id) ?? (deadActiveSkill?.Id == id ? deadActiveSkill : null);

    public void addCurSkill(SkillActive skill) => curActiveSkillArray.Add(skill);

    /// <summary>The head of the ready queue becomes the current skill, unless the unit cannot use it now (then it is stored).</summary>
    public void checkCurSkillArray()
    {
        if (curActiveSkillArray.Count == 0)
        {
            return;
        }

        curActiveSkill = curActiveSkillArray[0];
        curActiveSkillArray.RemoveAt(0);
        checkCurSkillCantUse();
    }

    /// <summary>Whether the unit's flags allow the skill now.</summary>
    public bool canUseSkill(SkillActive skill)
    {
        if (cantUseSkill)
        {
            return false;
        }

        if (onlyAttack && skill.triggerType != SkillActive.TRIGGER_TYPE.ATK)
        {
            return false;
        }

        if (onlyPhysical && skill.effectType != SkillActive.EFFECT_TYPE.PHYSICAL_DAMAGE)
        {
            return false;
        }

        return !(cantPhysical && skill.effectType == SkillActive.EFFECT_TYPE.PHYSICAL_DAMAGE);
    }

    /// <summary>True without a current skill; a current skill the unit cannot use now moves to the store.</summary>
    public bool checkCurSkillCantUse()
    {
        if (curActiveSkill is null)
        {
            return true;
        }

        if (canUseSkill(curActiveSkill))
        {
            return false;
        }

        storeActiveSkillArray.Add(curActiveSkill);
        curActiveSkill = null;
        return true;
    }

    /// <summary>The cooldown reset at a wave start; the base does nothing.</summary>
    public virtual void freshSkillCD()
    {
    }

    /// <summary>Empties the ready queue and gives every active skill its first cooldown again.</summary>
    protected void resetActiveCooldowns()
    {
        curActiveSkillArray.Clear();
        foreach (var s in skillActiveArray)
        {
            s.curCD = s.myData?.preCD ?? 0;
            s.readyIndex = 0;
        }
    }

    /// <summary>Swaps the skill set: level 1 takes the second list, level 0 the first.</summary>
    public virtual void soldierAllSkillUp()
    {
        skillArray.Clear();
        skillActiveArray.Clear();
        skillPassiveArray.Clear();
        curActiveSkillArray.Clear();
        storeActiveSkillArray.Clear();
        string[]? ids;
        if (Skill_LV != 0)
        {
            Skill_LV = 0;
            ids = myData?.normalSkills;
        }
        else
        {
            Skill_LV = 1;
            ids = myData?.normalSkills2;
        }

        foreach (var id in ids ?? [])
        {
            Dabug.Log(id);
            addSkill(id);
        }
    }

    /// <summary>One cooldown step of every active skill, front to back (a skill added meanwhile waits for the next step).</summary>
    protected void updateActiveCooldowns()
    {
        var n = skillActiveArray.Count;
        for (var i = 0; i < n && i < skillActiveArray.Count; i++)
        {
            skillActiveArray[i].updateCurCD();
        }
    }

    /// <summary>One step of each buff of a list, front to back by index: a buff that leaves its list makes the next one skip this step.</summary>
    protected static void stepBuffs(List<Buff> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            list[i].update();
        }
    }
}
