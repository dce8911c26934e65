using FSM;
using Platform;

namespace Battle;

/// <summary>
/// The plain attack, entered only from the battle debug panel: a look at the move target (or
/// straight ahead without one) and the attack clip; back to Standby at its end. Its clip's marks
/// act as in any other state.
/// </summary>
public class StateAttack : FSMState
{
    public StateAttack(FSMMachine machine)
        : base(machine, StateID.Attack)
    {
    }

    public override void Enter(FSMState preState)
    {
        var at = myRole.Transform.Position;
        if (myRole.moveTarget is { } target && EngineObject.IsAlive(target))
        {
            var p = target.Transform.Position;
            myRole.Transform.LookAt(new Vector3(p.X, 0f, p.Z));
        }
        else
        {
            myRole.Transform.LookAt(at + myRole.getCurForward());
        }

        myRole.changeAnimatorState(AniID.attack, false);
    }

    public override void Update()
    {
        if (myRole.isAnimatorEnd())
        {
            myRole.SetTransition(Transition.ToStandby);
        }
    }

    public override void FixUpdate()
    {
    }

    public override void Exit(FSMState nextState)
    {
    }
}
