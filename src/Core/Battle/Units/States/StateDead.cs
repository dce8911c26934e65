using FSM;

namespace Battle;

/// <summary>
/// Death: the death animation, sinking and hiding.
/// Every unit's machine holds it; its work arrives with the area that owns it (until then
/// it only plays its animation).
/// </summary>
public class StateDead : FSMState
{
    public Hero? myHero;

    public StateDead(FSMMachine machine)
        : base(machine, StateID.Dead)
    {
        myHero = myRole as Hero;
    }

    public override void Enter(FSMState preState)
    {
        myRole.changeAnimatorState(AniID.dead);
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
