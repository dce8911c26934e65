using FSM;

namespace Battle;

/// <summary>
/// The hit reaction of a knock-back.
/// Every unit's machine holds it; its work arrives with the area that owns it (until then
/// it only plays its animation).
/// </summary>
public class StateHurt : FSMState
{
    public Hero? myHero;

    public StateHurt(FSMMachine machine)
        : base(machine, StateID.Hurt)
    {
        myHero = myRole as Hero;
    }

    public override void Enter(FSMState preState)
    {
        myRole.changeAnimatorState(AniID.hurt);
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
