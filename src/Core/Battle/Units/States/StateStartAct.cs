using FSM;

namespace Battle;

/// <summary>A hero's entrance act: plays "chuchang" when the model has it, then hands back to Standby and tells the director.</summary>
public class StateStartAct : FSMState
{
    public const string ActName = "chuchang";

    public Hero? myHero;

    public StateStartAct(FSMMachine machine)
        : base(machine, StateID.StartAct)
    {
        myHero = myRole as Hero;
    }

    public override void Enter(FSMState preState)
    {
        if (myRole.hasAnimatorState(ActName))
        {
            myRole.changeAnimatorState(ActName);
            return;
        }

        End();
    }

    public override void Update()
    {
        if (myRole.isAnimatorEnd())
        {
            End();
        }
    }

    public override void FixUpdate()
    {
    }

    public override void Exit(FSMState nextState)
    {
    }

    private void End()
    {
        myRole.SetTransition(Transition.ToStandby);
        battle.Director?.someBodyStartActEnd(myRole);
    }
}
