using Dabuger;
using FSM;
using Platform;

namespace Battle;

/// <summary>
/// The use of an active skill (and a revived unit's revive action): the action drawn from the
/// skill's list, the turn, the cooldown from entry, then the wait for the clip's end; the clip's
/// release marks release the skill. A run-and-strike skill is released on entry and runs to the
/// crowd's centre in fixed steps, where its strike is made. A big boss never runs: its
/// run-and-strike skill is released where it stands.
/// </summary>
public class StateSkill : FSMState
{
    /// <summary>Where a run-and-strike skill runs to.</summary>
    public Vector3 moveTargetPos;

    /// <summary>The run's longest step per fixed step, in world units.</summary>
    public float moveStep = 0.15f;

    public StateSkill(FSMMachine machine)
        : base(machine, StateID.Skill)
    {
    }

    public override void Enter(FSMState preState)
    {
        var skill = myRole.curActiveSkill;
        if (skill is null)
        {
            // Entered without a skill: the fixed step sends the unit back to Standby.
            return;
        }

        string? name;
        if (ReferenceEquals(skill, myRole.deadActiveSkill))
        {
            name = myRole.myData?.reviveActionName;
            Dabug.Log("当前播放的复活动作名 ==== " + name);
        }
        else
        {
            var actions = skill.myData?.skillAction ?? [];
            if (actions.Length == 0)
            {
                // No action to draw from: nothing plays and nothing is drawn.
                name = null;
            }
            else
            {
                var index = battle.Draw(0, actions.Length);
                myRole.curSkillActionIndex = index;
                skill.curSkillActionIndex = index;
                name = actions[index];
            }
        }

        myRole.changeAnimatorState(name);
        var at = myRole.Transform.Position;
        if (skill.releaseType == SkillActive.RELEASE_TYPE.RUN_TELEPORT)
        {
            myRole.stopSmallShake();
            myRole.isNoShake = true;
            skill.release(null);
            if (myRole.isBigBoss())
            {
                moveTargetPos = at;
            }
            else
            {
                moveTargetPos = skill.getCenterOfCrowd();
                myRole.Transform.LookAt(moveTargetPos);
            }
        }
        else if (!myRole.isBigBoss())
        {
            if (skill.targetType == SkillActive.TARGET_TYPE.SELF)
            {
                myRole.Transform.LookAt(at + myRole.getCurForward());
            }
            else if (skill.scopeType is SkillActive.SCOPE_TYPE.NONE or SkillActive.SCOPE_TYPE.ALL)
            {
                if (skill.releaseType is SkillActive.RELEASE_TYPE.BIGBULLET or SkillActive.RELEASE_TYPE.THROUGH_ALL)
                {
                    myRole.Transform.LookAt(at + myRole.getCurForward());
                }
            }
            else if (skill.scopeType == SkillActive.SCOPE_TYPE.AREA)
            {
                myRole.Transform.LookAt(at + myRole.getCurForward());
            }
            else if (myRole.moveTarget is { } target && EngineObject.IsAlive(target))
            {
                var p = target.Transform.Position;
                myRole.Transform.LookAt(new Vector3(p.X, 0f, p.Z));
            }
        }

        skill.curCD = skill.buffCd;
    }

    public override void Update()
    {
        var skill = myRole.curActiveSkill;
        if (skill?.releaseType == SkillActive.RELEASE_TYPE.RUN_TELEPORT || !myRole.isAnimatorEnd())
        {
            return;
        }

        if (skill is not null)
        {
            if (skill.targetType == SkillActive.TARGET_TYPE.SELF && skill.myData is { driftX: not 0f } d)
            {
                myRole.stopSmallShake();
                myRole.Transform.Position += myRole.getCurForward() * d.driftX;
            }

            if (skill.releaseType == SkillActive.RELEASE_TYPE.BLINK_POS_MELEE)
            {
                myRole.Transform.Rotate(new Vector3(0f, 180f, 0f));
            }
        }

        myRole.SetTransition(Transition.ToStandby);
    }

    public override void FixUpdate()
    {
        if (myRole.curActiveSkill is not { } skill)
        {
            myRole.isNoShake = false;
            myRole.SetTransition(Transition.ToStandby);
            return;
        }

        if (skill.releaseType == SkillActive.RELEASE_TYPE.RUN_TELEPORT)
        {
            move();
        }
    }

    /// <summary>One fixed step of the run; on arrival the strike is made where the unit stands.</summary>
    public void move()
    {
        var at = myRole.Transform.Position;
        var d = BattleUtils.v3Distance_xz(at, moveTargetPos);
        if (d > 0.001f)
        {
            var toward = moveTargetPos - at;
            toward.Y = 0f;
            myRole.Transform.Position = at + (toward.Normalized * MathF.Min(d, moveStep));
            return;
        }

        myRole.isNoShake = false;
        myRole.curActiveSkill?.strikeAt(at);
        myRole.SetTransition(Transition.ToStandby);
    }

    public override void Exit(FSMState nextState)
    {
        if (ReferenceEquals(nextState, this))
        {
            return;
        }

        myRole.moveTarget = null;
        if (myRole.curActiveSkill is not null && ReferenceEquals(myRole.curActiveSkill, myRole.deadActiveSkill))
        {
            myRole.deadActiveSkill = null;
        }

        myRole.curActiveSkill = null;
    }
}
