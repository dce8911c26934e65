using Dabuger;
using Platform;

namespace Battle;

/// <summary>
/// The unit's side of skill use: the skills fired by events (a dodge, a hit, a death, a wave
/// start), the release hooks the animation events call, the knock-back drift, revival and its
/// pending count, the small shake and the hurt and death sounds. Walks over the unit's skill
/// list go over a snapshot: a fired skill can switch the unit's skill set or kill it.
/// </summary>
public abstract partial class RoleBase
{
    /// <summary>Set during a run-and-strike skill's run: hits do not shake the unit.</summary>
    public bool isNoShake;

    public float driftD;

    public Vector3 driftFrom;

    public Vector3 driftTo;

    public Vector3 driftTo2;

    /// <summary>Base duration of each half of a drift, in seconds.</summary>
    public float driftT0 = 0.2f;

    /// <summary>Duration of each half of the current drift, in seconds.</summary>
    public float driftT = 0.2f;

    public float driftCurValue;

    /// <summary>This dead unit's revive skill is pending: it holds one of <see cref="SkillActive.UsingDeadReliveCount"/>.</summary>
    public bool isRelivePending;

    /// <summary>
    /// Uses at once the unit's first skill of <paramref name="triggerTyep"/> when it may be used,
    /// is off cooldown and has a target in range (or needs none). Only the first such skill is
    /// looked at, ready or not.
    /// </summary>
    public void useSpecialSkill(SkillActive.TRIGGER_TYPE triggerTyep)
    {
        var skill = skillActiveArray.Find(s => s.triggerType == triggerTyep);
        if (skill is null || !canUseSkill(skill) || skill.curCD > 0)
        {
            return;
        }

        var target = skill.findMoveTarget();
        if (target is null)
        {
            return;
        }

        if (skill.scopeType is SkillActive.SCOPE_TYPE.NONE or SkillActive.SCOPE_TYPE.AREA or SkillActive.SCOPE_TYPE.ALL
            || BattleUtils.v3Distance_xz(Transform.Position, target.Transform.Position) < (skill.myData?.distance ?? 0f))
        {
            curActiveSkill = skill;
            moveTarget = target;
            SetTransition(Transition.ToSkill);
        }
    }

    /// <summary>Fires every SELF_HURT_0 skill with the incoming hit's value; answers how many fired (the hit is then not taken).</summary>
    public int releaseSpecialSkill_SELF_HURT_0(int v)
    {
        var n = 0;
        foreach (var skill in skillActiveArray.ToArray())
        {
            if (skill.triggerType != SkillActive.TRIGGER_TYPE.SELF_HURT_0)
            {
                continue;
            }

            var target = skill.findMoveTarget();
            skill.tmpBuffValue = v;
            skill.release(target);
            n++;
        }

        return n;
    }

    /// <summary>
    /// Fires the unit's skills of one trigger: a once-only skill fires once; a skill without an
    /// action is released at once, one with an action is queued (low-HP triggers) or becomes
    /// the current skill with its target. Answers how many were fired.
    /// </summary>
    public virtual int releaseSpecialSkill(SkillActive.TRIGGER_TYPE t)
    {
        var n = 0;
        var skills = skillActiveArray.ToArray();
        for (var i = 0; i < skills.Length; i++)
        {
            var skill = skills[i];
            if (skill.triggerType != t)
            {
                continue;
            }

            if (skill.releaseOnce)
            {
                if (skill.releaseCount > 0)
                {
                    continue;
                }

                skill.releaseCount++;
            }

            if (!hasAction(skill))
            {
                skill.release(skill.findMoveTarget());
            }
            else
            {
                EngineLog.Info(t + " " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (t is SkillActive.TRIGGER_TYPE.HP30PERCENT or SkillActive.TRIGGER_TYPE.HP50PERCENT)
                {
                    skill.ready();
                }
                else if (skill.findMoveTarget() is { } target)
                {
                    curActiveSkill = skill;
                    moveTarget = target;
                    SetTransition(Transition.ToSkill);
                }
            }

            n++;
        }

        return n;
    }

    /// <summary>Fires the unit's SOMEONE_DIE skills at the dead unit's place; a unit that died in the same chain fires nothing.</summary>
    public virtual void releaseSpecialSkill_somebodyDie(RoleBase dieRole)
    {
        if (isDead)
        {
            return;
        }

        foreach (var skill in skillActiveArray.ToArray())
        {
            if (skill.triggerType != SkillActive.TRIGGER_TYPE.SOMEONE_DIE)
            {
                continue;
            }

            var target = skill.findMoveTarget();
            skill.tmpPos = IsAlive(dieRole) ? dieRole.Transform.Position : Vector3.Zero;
            skill.release(target);
        }
    }

    /// <summary>The animation's release mark: the current skill releases once.</summary>
    public virtual void curSkillRelease() => curActiveSkill?.release(null);

    /// <summary>The death clip's release mark: the death skill goes off; the outcome is checked after it unless it revives.</summary>
    public virtual void deadSkillRelease()
    {
        if (deadActiveSkill is not { } skill)
        {
            return;
        }

        moveTarget = skill.findMoveTarget();
        skill.release(null);
        if (skill.effectType != SkillActive.EFFECT_TYPE.RELIVE)
        {
            battle.Director?.checkResults();
        }
    }

    /// <summary>Counts this dying unit's revive as pending (once).</summary>
    public void markRelivePending()
    {
        if (!isRelivePending)
        {
            isRelivePending = true;
            battle.usingDeadReliveCount++;
        }
    }

    /// <summary>Settles this unit's pending revive, landed or not; true when one was pending. The director may then give the outcome.</summary>
    public bool settlePendingRelive()
    {
        if (!isRelivePending)
        {
            return false;
        }

        isRelivePending = false;
        battle.usingDeadReliveCount = Math.Max(0, battle.usingDeadReliveCount - 1);
        return true;
    }

    /// <summary>
    /// Brings a dead unit back: full HP, fresh cooldowns 50 steps longer than at the start, back
    /// in the lists (never twice), shown, and into Skill with its death skill's revive action.
    /// A living unit is left as it is.
    /// </summary>
    public void getRelive()
    {
        if (!isDead)
        {
            return;
        }

        curHP = hpMax;
        curActiveSkillArray.Clear();
        foreach (var skill in skillActiveArray)
        {
            skill.curCD = (skill.myData?.preCD ?? 0) + 50;
            skill.readyIndex = 0;
        }

        isDead = false;
        setShadowActive(true);
        if (!battle.Roles.Contains(this))
        {
            battle.Roles.Add(this);
        }

        var list = myTeam == 1 ? battle.Director?.team1 : battle.Director?.curTeam2;
        if (list is not null && !list.Contains(this))
        {
            list.Add(this);
        }

        GameObject.SetActive(true);
        startShowHpUI();
        setRoleUIDisplay(true);
        curActiveSkill = deadActiveSkill;
        SetTransition(Transition.ToSkill);
    }

    /// <summary>A hit from <paramref name="pos"/> knocks the unit back by dX and up by dY (a unit immune to control, or a hit of 0 and 0, is not moved or stopped).</summary>
    public void getDrift(Vector3 pos, float dX, float dY)
    {
        if (noControl || (dX == 0f && dY == 0f))
        {
            return;
        }

        stopSmallShake();
        SetTransition(Transition.ToHurt);
        if (dX <= 0f && dY <= 0f)
        {
            return;
        }

        var x = Transform.Position.X - pos.X;
        var dir = x > 0f ? Vector3.Right : x < 0f ? Vector3.Left : Vector3.Zero;
        startDrift(dir, dX, dY);
    }

    /// <summary>Starts a drift along <paramref name="direction"/>: up and out over driftT, down over driftT, kept within 2 of the wave's edges.</summary>
    public void startDrift(Vector3 direction, float dX, float dY)
    {
        driftT = (dY * 0.02f) + driftT0;
        driftD = dX;
        driftFrom = Transform.Position;
        driftTo = Transform.Position + (direction * dX) + (Vector3.Up * dY);
        if (battle.Director is { } bm)
        {
            if (driftTo.X > bm.getCurRight() + 2f)
            {
                driftTo.X = bm.getCurRight() + 2f;
            }
            else if (driftTo.X < bm.getCurLeft() - 2f)
            {
                driftTo.X = bm.getCurLeft() - 2f;
            }
        }

        driftTo2 = new Vector3(driftTo.X, 0f, driftTo.Z);
        driftCurValue = 0f;
        isInDrift = true;
    }

    /// <summary>Moves a drift on by the frame's scaled time: a straight rise, a straight fall, then on the ground.</summary>
    public virtual void driftLogic()
    {
        if (!isInDrift)
        {
            return;
        }

        driftCurValue += Time.DeltaTime;
        var t = driftCurValue;
        var span = driftT;
        if (t < span)
        {
            Transform.Position = Vector3.LerpUnclamped(driftFrom, driftTo, t / span);
        }
        else if (t < 2f * span)
        {
            Transform.Position = Vector3.LerpUnclamped(driftTo, driftTo2, (t - span) / span);
        }
        else
        {
            Transform.Position = new Vector3(driftTo.X, 0f, driftTo.Z);
            isInDrift = false;
        }
    }

    /// <summary>The hurt flash always; the shake of the root (0.6 along x for 0.15 s) unless a big boss, drifting or running.</summary>
    public void smallShake()
    {
        if (myMaterial is not null && IsAlive(myMaterial))
        {
            myMaterial.startHurtFlash();
        }

        if (isBigBoss() || isInDrift || isNoShake)
        {
            return;
        }

        ValueTween.ShakePosition(GameObject, new Vector3(0.6f, 0f, 0f), 0.15f);
    }

    /// <summary>Stops the root's position shakes.</summary>
    public void stopSmallShake() => ValueTween.Stop(GameObject, "shakeposition");

    /// <summary>The hit's sound; an empty name (or "0") plays nothing.</summary>
    public void playHurtAudio(string? name)
    {
        if (!BattleInput.IsNone(name))
        {
            Engine.AudioPlayer.PlayBattleSound(name);
        }
    }

    /// <summary>The death clip's sound mark: the record's death sound.</summary>
    public void roleDeadAudio() => playHurtAudio(myData?.dieAudio);

    private static bool hasAction(SkillActive skill) => skill.myData?.skillAction is { Length: > 0 } a && !BattleInput.IsNone(a[0]);
}
