using FSM;

namespace Battle;

/// <summary>
/// A hero's special skill.
/// Every unit's machine holds it; its work arrives with the area that owns it (until then
/// it does nothing).
/// </summary>
public class StateSkillSpecial : FSMState
{
    public Hero? myHero;

    public StateSkillSpecial(FSMMachine machine)
        : base(machine, StateID.SkillSpecial)
    {
        myHero = myRole as Hero;
    }

    public override void Enter(FSMState preState)
    {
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
