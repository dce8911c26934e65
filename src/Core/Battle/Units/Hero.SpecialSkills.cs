using Dabuger;
using FSM;
using Platform;

namespace Battle;

/// <summary>
/// The hero's special skills: adding them, switching sets, a button press, the rage payment, the
/// aiming step of the aimed types, the second press of the sweep, and automatic use.
/// </summary>
public partial class Hero
{
    /// <summary>The marker template of the attendant's aimed skill.</summary>
    public const string AimMarkerShadow = "miaozhunjing";

    /// <summary>The marker template of the aimed strike.</summary>
    public const string AimMarkerStrike = "miaozhunjiing_1";

    /// <summary>Adds a special skill of "hero_skill" by id, children under the talents' replacements; an empty id or "0" adds nothing. A row that fails to read still adds the skill.</summary>
    public virtual void addSpecialSkill(string? skillId)
    {
        if (BattleInput.IsNone(skillId))
        {
            return;
        }

        var skill = new SkillActiveHero(skillId!, this);
        skill.initData("hero_skill");
        skill.addInheritSkills(myTalentArray);
        skillHeroActiveArray.Add(skill);
    }

    /// <summary>Swaps both skill sets; the special list follows the ordinary one.</summary>
    public override void soldierAllSkillUp()
    {
        base.soldierAllSkillUp();
        skillHeroActiveArray.Clear();
        foreach (var id in (Skill_LV == 0 ? myData?.specialSkills : myData?.specialSkills2) ?? [])
        {
            Dabug.Log(id);
            addSpecialSkill(id);
        }
    }

    /// <summary>
    /// A button press (index from 0). During an aiming step any button goes through (it acts by
    /// its own type, unpaid); otherwise only a hero in the fight, not in a special skill and free
    /// to use skills. False for an index outside the list.
    /// </summary>
    public virtual bool useSpecialSkill(int index)
    {
        if ((releaseStep != 0 || (isReadBattle && !isInRealease && !cantUseSkill)) && index >= 0 && index < skillHeroActiveArray.Count)
        {
            return releaseSkill(skillHeroActiveArray[index]);
        }

        return false;
    }

    /// <summary>The hero could start a special skill now.</summary>
    public bool heroSkillCanRelease() => isReadBattle && (releaseStep != 0 || !isInRealease) && !cantUseSkill;

    /// <summary>
    /// Pays for and starts a special skill, or advances its aiming. A new use (step 0) needs the
    /// pool to hold the cost; the pool then ends at 0 whatever it held above it. True when the
    /// press was taken.
    /// </summary>
    public bool releaseSkill(SkillActiveHero skill)
    {
        var bm = battle.Director;
        if (releaseStep == 0)
        {
            if (bm is null || bm.getNuqi(myTeam, skill.powerType) < skill.powerNum)
            {
                return false;
            }

            // Rage above the cost is lost: the pool is brought to the cost, then paid.
            bm.setNuqi(myTeam, skill.powerType, skill.powerNum);
            bm.addNuqi(myTeam, skill.powerType, -skill.powerNum);
            curHeroActiveSkill = skill;
        }

        switch (skill.specialType)
        {
            case SkillActiveHero.SPECIAL_TYPE.AN_SKILL1:
            case SkillActiveHero.SPECIAL_TYPE.MODAN_SKILL1:
                if (isAutoUseSkill)
                {
                    startSpecial();
                    if (curHeroActiveSkill is { } aimed && bm is not null)
                    {
                        aimed.tmpPos = bm.getMiddleOfCrowd(myTeam == 1 ? 2 : 1);
                    }
                }
                else if (releaseStep == 0)
                {
                    releaseSkillStep1(skill.specialType == SkillActiveHero.SPECIAL_TYPE.AN_SKILL1 ? AimMarkerShadow : AimMarkerStrike);
                }
                else if (releaseStep == 1)
                {
                    releaseSkillStep2();
                }

                return true;
            case SkillActiveHero.SPECIAL_TYPE.LAN_SKILL3:
                if (isAutoUseSkill)
                {
                    startSpecial();
                }
                else if (releaseStep == 0)
                {
                    releaseStep = 1;
                    startSpecial();
                }
                else if (releaseStep == 1)
                {
                    strikeHeldSweep();
                }

                return true;
            default:
                startSpecial();
                if (skill.specialType == SkillActiveHero.SPECIAL_TYPE.HUANGFENG_SKILL3 && curHeroActiveSkill is { } away && bm is not null)
                {
                    away.tmpPos = new Vector3(bm.getCurMiddle(), 0f, bm.battleZ);
                }

                return true;
        }
    }

    /// <summary>
    /// Begins the aiming step: the battle pauses and the marker sweeps. Without the marker
    /// template the battle is not left paused: the skill aims at the crowd's middle and fires.
    /// </summary>
    public void releaseSkillStep1(string name)
    {
        releaseStep = 1;
        battle.Director?.pauseAll(true);
        var marker = PressAreaEffect.creatPressAreaEff(name);
        if (marker is null)
        {
            Dabug.LogError("No aiming marker " + name);
            releaseSkillStep2();
            return;
        }

        marker.isStartMove = true;
        marker.curValue = 0f;
    }

    /// <summary>
    /// Ends the aiming step and starts the skill at the marker (or, with no marker, at the middle
    /// of the other side's crowd). A second call after the step has ended does nothing.
    /// </summary>
    public void releaseSkillStep2()
    {
        if (releaseStep == 0)
        {
            return;
        }

        releaseStep = 0;
        var bm = battle.Director;
        bm?.pauseAll(false);
        startSpecial();
        var marker = battle.curEff;
        if (curHeroActiveSkill is { } skill)
        {
            if (marker is not null && IsAlive(marker))
            {
                skill.tmpPos = marker.Transform.Position;
            }
            else if (bm is not null)
            {
                skill.tmpPos = bm.getMiddleOfCrowd(myTeam == 1 ? 2 : 1);
            }
        }

        if (marker is not null && IsAlive(marker))
        {
            Destroy(marker.GameObject);
        }

        battle.curEff = null;
    }

    /// <summary>End of a special skill: the hero leaves it unless the attendant or its return still holds it.</summary>
    public void releaseSkillEnd()
    {
        if (curHeroActiveSkill is not { keepsReleaseAfterAnimation: true })
        {
            isInRealease = false;
        }

        SetTransition(Transition.ToStandby);
    }

    /// <summary>
    /// Automatic use, once per fixed step: a hero standing in the fight, not in a special skill
    /// and free to use skills tries its special skills in list order; the first affordable one is used.
    /// </summary>
    public virtual void autoUseSkill()
    {
        if (!isAutoUseSkill || curState != StateID.Standby || !isReadBattle)
        {
            return;
        }

        if ((releaseStep == 0 && isInRealease) || cantUseSkill)
        {
            return;
        }

        foreach (var skill in skillHeroActiveArray.ToArray())
        {
            if (releaseSkill(skill))
            {
                return;
            }
        }
    }

    /// <summary>The second press of the sweep: it strikes where it is now and ends. Before the sweep exists the press does nothing.</summary>
    private void strikeHeldSweep()
    {
        if (tmpBulletBig is not { } sweep || !IsAlive(sweep))
        {
            return;
        }

        releaseStep = 0;
        sweep.creatTeleport();
        sweep.end();
        tmpBulletBig = null;
    }

    private void startSpecial()
    {
        SetTransition(Transition.ToSkillSpecial);
        isInRealease = true;
    }
}
