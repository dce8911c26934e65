using FSM;

namespace Battle;

/// <summary>
/// The defeat pose; final.
/// Every unit's machine holds it; its work arrives with the area that owns it (until then
/// it only plays its animation).
/// </summary>
public class StateLose : FSMState
{
    public StateLose(FSMMachine machine)
        : base(machine, StateID.Lose)
    {
    }

    public override void Enter(FSMState preState)
    {
        myRole.changeAnimatorState(AniID.lose);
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
