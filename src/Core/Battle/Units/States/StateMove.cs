using FSM;

namespace Battle;

/// <summary>
/// March between waves, the walk onto the battle line and the approach to a skill's target.
/// Every unit's machine holds it; its work arrives with the area that owns it (until then
/// it only plays its animation).
/// </summary>
public class StateMove : FSMState
{
    public StateMove(FSMMachine machine)
        : base(machine, StateID.Move)
    {
    }

    public override void Enter(FSMState preState)
    {
        myRole.changeAnimatorState(AniID.run);
    }

    public override void Update()
    {
    }

    public override void FixUpdate()
    {
    }

    public override void Exit(FSMState nextState)
    {
    }
}
