using Platform;

namespace Battle;

/// <summary>
/// The special skill's own release, at each release mark of its animation: a soldier-type skill
/// releases as an ordinary one at its target; every other type adds its rage to all three pools
/// and starts its delivery (the attendant's skills, the wide projectile, a strike at the aim
/// point, the hero off stage until its strike ends).
/// </summary>
public partial class SkillActiveHero
{
    /// <summary>One release mark of the special skill.</summary>
    public void release()
    {
        if (specialType == SPECIAL_TYPE.SOLDIER)
        {
            if (myRole is { } owner)
            {
                owner.moveTarget = findMoveTarget();
            }

            release(null);
            return;
        }

        releaseSpecial();
    }

    /// <summary>Only in the fight: rage to the three pools of the hero's side at every mark, then the delivery by type.</summary>
    public void releaseSpecial()
    {
        if (battle.Director is not { bState: BattleState.Battle } bm || myHero is not { } hero)
        {
            return;
        }

        bm.addNuqi(hero.myTeam, Profession.type_all, myData?.mpSelfAdd ?? 0);
        switch (specialType)
        {
            case SPECIAL_TYPE.AN_SKILL1:
            case SPECIAL_TYPE.AN_SKILL2:
            case SPECIAL_TYPE.AN_SKILL3:
                if (hero.shadowAttendant is ShadowAttendant attendant && EngineObject.IsAlive(attendant))
                {
                    switch (specialType)
                    {
                        case SPECIAL_TYPE.AN_SKILL1:
                            attendant.releaseSkill1(this);
                            break;
                        case SPECIAL_TYPE.AN_SKILL2:
                            attendant.releaseSkill2(this);
                            break;
                        default:
                            attendant.releaseSkill3(this);
                            break;
                    }
                }
                else
                {
                    // No attendant to end it: the hero must not stay in the skill for good.
                    hero.isInRealease = false;
                }

                break;
            case SPECIAL_TYPE.LAN_SKILL3:
                hero.creatTmpBulletBig(this);
                break;
            case SPECIAL_TYPE.MODAN_SKILL1:
                creatTmpPosTeleport();
                break;
            case SPECIAL_TYPE.HUANGFENG_SKILL3:
                hero.setOutStage(true);
                if (!strikeAtAimThen(heroJinchang))
                {
                    // No strike to wait for: the hero comes straight back.
                    heroJinchang();
                }

                break;
        }
    }

    /// <summary>A strike of this skill at the aim point brought down to the ground.</summary>
    public void creatTmpPosTeleport() => strikeAtAimThen(null);

    /// <summary>The hero back on stage, free to start another special skill.</summary>
    public void heroJinchang()
    {
        if (myHero is { } hero && EngineObject.IsAlive(hero))
        {
            hero.setOutStage(false);
            hero.isInRealease = false;
        }
    }

    /// <summary>Makes the strike at the ground point under the aim; true when one was made, with <paramref name="onEnd"/> run once when it ends.</summary>
    private bool strikeAtAimThen(Action? onEnd)
    {
        if (Teleport.creatTeleport(this, new Vector3(tmpPos.X, 0f, tmpPos.Z)) is not { } strike)
        {
            return false;
        }

        if (onEnd is not null)
        {
            strike.endCallback = () => onEnd();
        }

        return true;
    }
}
