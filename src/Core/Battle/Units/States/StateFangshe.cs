using FSM;

namespace Battle;

/// <summary>
/// The entrance of the shadow master and its attendant.
/// Every unit's machine holds it; its work arrives with the area that owns it (until then
/// it does nothing).
/// </summary>
public class StateFangshe : FSMState
{
    public Hero? myHero;

    public StateFangshe(FSMMachine machine)
        : base(machine, StateID.Fangshe)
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
