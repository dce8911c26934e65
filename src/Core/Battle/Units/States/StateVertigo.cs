using FSM;

namespace Battle;

/// <summary>Stunned: plays "buff" and gives up a hero's special skill; the end of the stun asks for Standby.</summary>
public class StateVertigo : FSMState
{
    public Hero? myHero;

    public StateVertigo(FSMMachine machine)
        : base(machine, StateID.Vertigo)
    {
        myHero = myRole as Hero;
    }

    public override void Enter(FSMState preState)
    {
        myRole.changeAnimatorState(AniID.buff);
        if (myHero is not null && myHero.isInRealease)
        {
            myHero.isInRealease = false;
        }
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
