using FSM;

namespace Battle;

/// <summary>The pose of a unit whose side lost; final for the battle.</summary>
public class StateLose : FSMState
{
    public StateLose(FSMMachine machine)
        : base(machine, StateID.Lose)
    {
    }

    public override void Enter(FSMState preState) => myRole.changeAnimatorState(AniID.lose, false);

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
