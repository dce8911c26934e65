using FSM;
using Platform;

namespace Battle;

/// <summary>
/// Walking, in fixed steps on the ground plane: the march of the Move phase to the director's
/// <see cref="RoleBase.moveTo"/> (straight, never past it); the entry onto the battle line when
/// the fight begins; the approach to the current skill's target until it is in range. The last
/// two are pushed aside by the neighbours and, when the push cancels the way forward, slide
/// around them in an adjust mode. Every walk ends by asking for Standby.
/// </summary>
public class StateMove : FSMState
{
    /// <summary>The longest step per fixed step, in world units.</summary>
    public float moveStep = 0.05f;

    /// <summary>Direction of the last march or approach step (full 3D, normalised).</summary>
    public Vector3 direction = new(1f, 0f, 0f);

    /// <summary>The adjust mode is on; kept across leaving and entering the state.</summary>
    public bool isAdjust;

    /// <summary>Where the unit wanted to go when the adjust mode began.</summary>
    public Vector3 needDirection = Vector3.Zero;

    public StateMove(FSMMachine machine)
        : base(machine, StateID.Move)
    {
    }

    public override void Enter(FSMState preState)
    {
        myRole.changeAnimatorState(AniID.run, false);
        if (battle.Director is { bState: BattleState.Move })
        {
            var p = myRole.Transform.Position;
            myRole.Transform.LookAt(new Vector3(myRole.moveTo.X, p.Y, p.Z));
        }
    }

    public override void Update()
    {
    }

    public override void FixUpdate()
    {
        if (myRole.isLaterDead)
        {
            myRole.SetTransition(Transition.ToDead);
            return;
        }

        if (myRole.checkWin() || myRole.cantMove)
        {
            return;
        }

        if (isAdjust)
        {
            inAdjust();
        }
        else
        {
            move();
        }
    }

    public override void Exit(FSMState nextState)
    {
    }

    public void startAdjust(Vector3 dir)
    {
        isAdjust = true;
        needDirection = dir;
    }

    public void endAdjust() => isAdjust = false;

    /// <summary>One step of whichever walk the battle state asks for.</summary>
    public void move()
    {
        if (battle.Director is not { } bm)
        {
            return;
        }

        var t = myRole.Transform;
        var pos = t.Position;
        if (bm.bState == BattleState.Move)
        {
            var d = BattleUtils.v3Distance_xz(pos, myRole.moveTo);
            if (d <= 0.001f)
            {
                myRole.SetTransition(Transition.ToStandby);
                bm.someBodyMoveEnd(myRole);
                return;
            }

            direction = (myRole.moveTo - pos).Normalized;
            t.Position = pos + (new Vector3(direction.X, 0f, direction.Z).Normalized * MathF.Min(d, moveStep));
            return;
        }

        if (bm.bState != BattleState.Battle)
        {
            return;
        }

        if (!myRole.isReadBattle)
        {
            if (myRole.myTeam == 1)
            {
                if (pos.X >= bm.getCurLeft())
                {
                    myRole.isReadBattle = true;
                    myRole.SetTransition(Transition.ToStandby);
                    return;
                }

                t.EulerAngles = new Vector3(0f, 90f, 0f);
                adjustMove(new Vector3(1f, 0f, 0f), bm.getCurLeft() - pos.X);
            }
            else
            {
                if (pos.X <= bm.getCurRight())
                {
                    myRole.isReadBattle = true;
                    myRole.SetTransition(Transition.ToStandby);
                    return;
                }

                t.EulerAngles = new Vector3(0f, -90f, 0f);
                adjustMove(new Vector3(-1f, 0f, 0f), pos.X - bm.getCurRight());
            }

            return;
        }

        if (myRole.curActiveSkill is not { } skill)
        {
            myRole.SetTransition(Transition.ToStandby);
            return;
        }

        if (skill.scopeType == SkillActive.SCOPE_TYPE.DISTANCE_MIN && skill.findMoveTarget() is { } nearest && !ReferenceEquals(nearest, myRole.moveTarget))
        {
            myRole.moveTarget = nearest;
        }

        if (myRole.moveTarget is not { } target || !EngineObject.IsAlive(target) || target.isDead)
        {
            myRole.SetTransition(Transition.ToStandby);
            return;
        }

        var targetPos = target.Transform.Position;
        var gap = BattleUtils.v3Distance_xz(pos, targetPos) - (target.myData?.attackD ?? 0f);
        if (gap <= (skill.myData?.distance ?? 0f))
        {
            myRole.SetTransition(Transition.ToStandby);
            return;
        }

        t.LookAt(new Vector3(targetPos.X, 0f, targetPos.Z));
        direction = (targetPos - pos).Normalized;
        adjustMove(direction, gap);
    }

    /// <summary>One step towards a goal <paramref name="d"/> away, pushed by the neighbours; a push that cancels the way forward starts the adjust mode.</summary>
    public void adjustMove(Vector3 Direction, float d)
    {
        var v = myRole.farFromOther() + Direction;
        if (v.SqrMagnitude < 0.05f)
        {
            isAdjust = true;
            needDirection = Direction;
            return;
        }

        v.Y = 0f;
        d = MathF.Max(d, 0.0001f);
        myRole.Transform.Position += v.Normalized * MathF.Min(d, moveStep);
    }

    /// <summary>One step of the adjust mode: sideways around the crowd ahead, a full step, until nobody presses the unit.</summary>
    public void inAdjust()
    {
        if (myRole.farFromOther().SqrMagnitude < 0.05f)
        {
            isAdjust = false;
            return;
        }

        var w = (myRole.farFromMore() + needDirection).Normalized;
        if (w.SqrMagnitude < 0.05f)
        {
            w = new Vector3(0f, 0f, 1f);
        }

        w.Y = 0f;
        myRole.Transform.Position += w.Normalized * moveStep;
    }
}
