using FSM;

namespace Battle;

/// <summary>
/// The plain attack, entered only from the battle debug panel.
/// Every unit's machine holds it; its work arrives with the area that owns it (until then
/// it only plays its animation).
/// </summary>
public class StateAttack : FSMState
{
    public StateAttack(FSMMachine machine)
        : base(machine, StateID.Attack)
    {
    }

    public override void Enter(FSMState preState)
    {
        myRole.changeAnimatorState(AniID.attack);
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
