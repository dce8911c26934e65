using FSM;

namespace Battle;

/// <summary>
/// The use of an active skill: the action, the run-up, the release on the clip's marks.
/// Every unit's machine holds it; its work arrives with the area that owns it (until then
/// it does nothing).
/// </summary>
public class StateSkill : FSMState
{
    public StateSkill(FSMMachine machine)
        : base(machine, StateID.Skill)
    {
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
