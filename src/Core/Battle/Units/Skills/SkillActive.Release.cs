using Dabuger;
using Platform;

namespace Battle;

/// <summary>
/// One release event of a skill use and what it does to each unit it reaches: the delivery by
/// release type, the hit and critical rolls, the effect value, the per-unit and area
/// application and the child skills. Draws from the battle's generator come in the order the
/// steps make them; for each unit reached the hit roll comes before the critical roll.
/// </summary>
public partial class SkillActive
{
    /// <summary>How far a blink lands beyond its target, and how far a charge runs past the last unit of its lane.</summary>
    public const float BlinkOffset = 1.8f;

    public const float ThroughAllOvershoot = 1.5f;

    /// <summary>Half the width of a charge's lane, in z.</summary>
    public const float ThroughAllHalfWidth = 2f;

    /// <summary>
    /// One release event: only in the fight (a START skill also before it). Rage at the first
    /// event of a use, the release-time children at every event, then the delivery; the count
    /// goes up unless an area blow found no candidates.
    /// </summary>
    public virtual void release(RoleBase? tmpRole)
    {
        if (triggerType != TRIGGER_TYPE.START && battle.Director is not { bState: BattleState.Battle })
        {
            return;
        }

        if (releaseIndex == 0)
        {
            addOwnerRage(myData?.mpSelfAdd ?? 0);
        }

        checkInheritSkillList1();
        tmpRole ??= myRole?.moveTarget;
        if (!deliver(tmpRole))
        {
            return;
        }

        releaseIndex++;
    }

    /// <summary>The hit roll by hit type: a draw in [0, 100) first (ATK and SKILL), compared as a float with the bound worked out in floats.</summary>
    public bool isHited(RoleBase target)
    {
        switch (hitType)
        {
            case HIT_TYPE.MUST:
                return true;
            case HIT_TYPE.DEBUFF:
                return target.isInDebuff();
        }

        var r = battle.Draw(0, 100);
        var odds = (myData?.hitOdds ?? 0) * ((myRole?.HitOdds ?? 0) / 100f);
        var bound = hitType == HIT_TYPE.ATK ? odds - target.MissOdds : odds - target.MissOddsMagical;
        return r < bound;
    }

    /// <summary>The critical roll: a draw in [0, 100) below the owner's critical odds.</summary>
    public bool isCrit()
    {
        var r = battle.Draw(0, 100);
        return r < (myRole?.CritOdds ?? 0);
    }

    /// <summary>
    /// The effect value against <paramref name="role"/> at release event <paramref name="releaseI"/>:
    /// the stat times the odds plus the value, scaled by the event's percentage when it has one,
    /// less the defence after penetration for damage; single precision, cut toward zero.
    /// </summary>
    public int getEffectValue(RoleBase? role, int releaseI)
    {
        if (role is null || myData is null || myRole is null)
        {
            return 0;
        }

        float Base(int stat)
        {
            var b = (stat * myData.effectOdds) + myData.effectValue;
            var percent = myData.effectPercent ?? [];
            if (releaseI >= 0 && releaseI < percent.Length)
            {
                b = b * percent[releaseI] / 100f;
            }

            return b;
        }

        return effectType switch
        {
            EFFECT_TYPE.PHYSICAL_DAMAGE => RoleBase.TruncateToInt(Base(myRole.PhysicalAtk) - (role.PhysicalDef * (1f - myRole.PhysicalPenetration))),
            EFFECT_TYPE.MAGICAL_DAMAGE => RoleBase.TruncateToInt(Base(myRole.MagicalAtk) - (role.MagicalDef * (1f - myRole.MagicalPenetration))),
            EFFECT_TYPE.CURE => RoleBase.TruncateToInt(Base(myRole.MagicalAtk)),
            EFFECT_TYPE.PET_DIE or EFFECT_TYPE.PET_NOT_DIE or EFFECT_TYPE.PET_SELF or EFFECT_TYPE.COPY_SOLDIER => myData.effectValue,
            _ => 0,
        };
    }

    /// <summary>The defence term of the damage formula alone; nothing in the battle calls it.</summary>
    public int getEffectValue2(RoleBase? role)
    {
        if (role is null || myRole is null)
        {
            return 0;
        }

        return effectType switch
        {
            EFFECT_TYPE.PHYSICAL_DAMAGE => RoleBase.TruncateToInt(role.PhysicalDef * (1f - myRole.PhysicalPenetration)),
            EFFECT_TYPE.MAGICAL_DAMAGE => RoleBase.TruncateToInt(role.MagicalDef * (1f - myRole.MagicalPenetration)),
            _ => 0,
        };
    }

    /// <summary>Does nothing; nothing calls it.</summary>
    public void logic()
    {
    }

    /// <summary>
    /// The skill applied to one unit: a miss shows the word and fires the unit's first MISS
    /// skill; a hit works out (or inherits) the value and applies it by effect type, then the
    /// per-unit children and the buffs. No unit: only the per-unit children, at the owner.
    /// </summary>
    public void effectRole(RoleBase? role, int releaseIndex, Vector3 effectPos)
    {
        if (role is null || !EngineObject.IsAlive(role))
        {
            if (myRole is not null)
            {
                checkInheritSkillList2(myRole);
            }

            return;
        }

        if (!isHited(role))
        {
            role.startShowMissUI();
            role.useSpecialSkill(TRIGGER_TYPE.MISS);
            return;
        }

        tempValue = mainSkill is not null && myData?.isInheritData == 1 ? mainSkill.tempValue : getEffectValue(role, releaseIndex);
        switch (effectType)
        {
            case EFFECT_TYPE.PHYSICAL_DAMAGE:
            case EFFECT_TYPE.MAGICAL_DAMAGE:
                hurt(role, effectPos);
                break;
            case EFFECT_TYPE.CURE:
                {
                    var crit = isCrit();
                    role.getCure(tempValue, crit, myRole?.CritMultiple ?? 0);
                    break;
                }

            case EFFECT_TYPE.RELIVE:
                relive(role);
                break;
            case EFFECT_TYPE.DEL_DEBUFFS:
                role.delBuffs(true);
                break;
            case EFFECT_TYPE.DEL_BUFFS:
                role.delBuffs(false);
                break;
            case EFFECT_TYPE.DEL_SHIELD:
                role.clearShieldBuff();
                break;
            case EFFECT_TYPE.SKILL_UP:
                role.soldierAllSkillUp();
                break;
        }

        checkInheritSkillList2(role);
        role.addBuffs(myData?.buffGroups ?? [], myRole, tmpBuffValue);
    }

    /// <summary>
    /// The area application: the units of the list inside the half circle or circle at
    /// <paramref name="pos"/>, from the last to the first; RECTANGULAR reaches nobody; other
    /// shapes release the per-unit children at the owner. The list may be a live side list
    /// that loses members as blows kill: the walk goes over a snapshot and skips units that
    /// left the list meanwhile.
    /// </summary>
    public void effectArea(Vector3 pos, Vector3 forward, List<RoleBase>? list)
    {
        if (list is null || effectAreaType == EFFECT_AREA_TYPE.RECTANGULAR)
        {
            return;
        }

        if (effectAreaType is not (EFFECT_AREA_TYPE.CIRCLE or EFFECT_AREA_TYPE.HALF_CIRCLE))
        {
            if (myRole is not null)
            {
                checkInheritSkillList2(myRole);
            }

            return;
        }

        var angle = effectAreaType == EFFECT_AREA_TYPE.CIRCLE ? 180f : 90f;
        var radius = AreaRadius;
        var snapshot = list.ToArray();
        for (var i = snapshot.Length - 1; i >= 0; i--)
        {
            var unit = snapshot[i];
            if (!EngineObject.IsAlive(unit) || !list.Contains(unit))
            {
                continue;
            }

            if (CheckCircle(pos, forward, unit, angle, radius))
            {
                effectRole(unit, releaseIndex, pos);
            }
        }
    }

    /// <summary>The release-time children, at every release event.</summary>
    public void checkInheritSkillList1()
    {
        foreach (var child in inheritSkillList1.ToArray())
        {
            child.releaseChild(null);
        }
    }

    /// <summary>The per-unit children, at <paramref name="role"/>.</summary>
    public void checkInheritSkillList2(RoleBase role)
    {
        foreach (var child in inheritSkillList2.ToArray())
        {
            child.releaseChild(role);
        }
    }

    /// <summary>
    /// One child released by its parent at <paramref name="targetRole"/>: at it directly when
    /// the child inherits the target, else over the child's own candidates by its scope.
    /// </summary>
    public void releaseChild(RoleBase? targetRole)
    {
        if (myData?.isInheritTarget == 1)
        {
            realReleaseChild(targetRole);
            return;
        }

        var candidates = findReleaseTarget();
        switch (scopeType)
        {
            case SCOPE_TYPE.SKILL_CHILD:
                {
                    // Without a centre unit (a release-time child) the area has nowhere to be: nothing.
                    if (targetRole is null || candidates is null || effectAreaType is not (EFFECT_AREA_TYPE.HALF_CIRCLE or EFFECT_AREA_TYPE.CIRCLE))
                    {
                        return;
                    }

                    var centre = targetRole.Transform.Position;
                    var angle = effectAreaType == EFFECT_AREA_TYPE.CIRCLE ? 180f : 90f;
                    var forward = getForward();
                    foreach (var u in Snapshot(candidates))
                    {
                        if (CheckCircle(centre, forward, u, angle, AreaRadius))
                        {
                            realReleaseChild(u);
                        }
                    }

                    return;
                }

            case SCOPE_TYPE.AREA:
                if (candidates is null || myRole is null)
                {
                    return;
                }

                {
                    var at = myRole.Transform.Position;
                    myRole.Transform.LookAt(at + myRole.getCurForward());
                    makeTeleport(null, at + (getForward() * (myData?.distance ?? 0f)));
                }

                return;
            case SCOPE_TYPE.ALL:
            case SCOPE_TYPE.NONE:
                if (candidates is null)
                {
                    return;
                }

                foreach (var u in candidates.ToArray())
                {
                    realReleaseChild(u);
                }

                return;
            default:
                {
                    if (candidates is null)
                    {
                        return;
                    }

                    forFirstEligible(candidates, realReleaseChild);

                    return;
                }
        }
    }

    /// <summary>The child's own rage, then its delivery at <paramref name="targetRole"/> with release index 0.</summary>
    public void realReleaseChild(RoleBase? targetRole)
    {
        addOwnerRage(myData?.mpSelfAdd ?? 0);
        switch (releaseType)
        {
            case RELEASE_TYPE.MELEE:
            case RELEASE_TYPE.NONE:
                effectRole(targetRole, 0, myRole?.Transform.Position ?? Vector3.Zero);
                break;
            case RELEASE_TYPE.BULLET:
            case RELEASE_TYPE.BULLPORT:
            case RELEASE_TYPE.BULLET_BACK:
                makeBullet(targetRole, null);
                break;
            case RELEASE_TYPE.TELEPORT:
                makeTeleport(targetRole, null);
                break;
        }
    }

    /// <summary>Entry 0 of "effectAreaNum": the radius of the skill's area (0 when the cell is empty).</summary>
    public float AreaRadius => myData?.effectAreaNum is { Length: > 0 } n ? n[0] : 0f;

    // The candidates in the scope's release order: the first "targetNum" eligible ones.
    private void forFirstEligible(List<RoleBase> candidates, Action<RoleBase> act)
    {
        var made = 0;
        foreach (var u in sortReleaseTarget(candidates))
        {
            if (made >= (myData?.targetNum ?? 0))
            {
                break;
            }

            if (IsEligible(u))
            {
                act(u);
                made++;
            }
        }
    }

    private static bool IsEligible(RoleBase u) => EngineObject.IsAlive(u) && !u.isDead && !u.noPointTo;

    private static RoleBase[] Snapshot(List<RoleBase> list) => [.. list];

    private void addOwnerRage(int amount)
    {
        if (myRole?.myData is { } d && battle.Director is { } bm)
        {
            bm.addNuqi(myRole.myTeam, d.profession, amount);
        }
    }

    // A damaging hit: the target's hurt triggers (a SELF_HURT_0 skill takes the damage instead),
    // the critical roll and the intake, the kill reward, then the hit reaction, effect and sound.
    private void hurt(RoleBase role, Vector3 effectPos)
    {
        role.releaseSpecialSkill(TRIGGER_TYPE.SELF_HURT);
        var absorbed = role.releaseSpecialSkill_SELF_HURT_0(tempValue);
        if (absorbed <= 0)
        {
            var before = role.curHP;
            var crit = isCrit();
            role.getHurt(tempValue, crit, myRole?.CritMultiple ?? 0, effectType, myRole, releaseType == RELEASE_TYPE.MELEE);
            if (before >= 1 && role.curHP <= 0)
            {
                addOwnerRage(myData?.mpKillAdd ?? 0);
            }
        }

        if (myData?.isSmallShake == 1)
        {
            role.smallShake();
        }

        role.getDrift(effectPos, myData?.driftX ?? 0f, myData?.driftY ?? 0f);
        var action = curSkillActionIndex;
        if (myData?.hurtEffect is { } effects && action >= 0 && action < effects.Length)
        {
            role.hurtEffect(effects[action]);
        }

        if (myData?.hurtAudio is { } sounds && action >= 0 && action < sounds.Length)
        {
            role.playHurtAudio(sounds[action]);
        }
    }

    // A revive: only a dead unit comes back (a living one would be listed twice); the pending
    // revive it settles is the revived unit's own, else the owner's.
    private void relive(RoleBase role)
    {
        if (!role.isDead)
        {
            Dabug.Log("复活目标未死亡：" + role.roleId);
            return;
        }

        role.getRelive();
        if (!role.settlePendingRelive() && myRole is not null)
        {
            myRole.settlePendingRelive();
        }

        battle.Director?.checkResults();
    }
}
