using FSM;

namespace Battle;

/// <summary>
/// Death: the death animation, sinking and hiding.
/// Every unit's machine holds it; its work (drops, leaving the lists, the outcome check,
/// sinking) arrives with the area that owns it. Until then entering it takes the unit out of
/// the fight (<see cref="RoleBase.isDead"/>) and plays its animation.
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
        myRole.isDead = true;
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
