/*
 * Starts the win animation once on entry, then leaves the unit in that pose without requesting
 * another state.
 */
using FSM;

namespace Battle;

/// <summary>The victory pose; final (its table accepts nothing).</summary>
public class StateWin : FSMState
{
    public StateWin(FSMMachine machine)
        : base(machine, StateID.Win)
    {
    }

    public override void Enter(FSMState preState) => myRole.changeAnimatorState(AniID.win);

    /// <summary>
    /// The animation's end is not polled, since no transition could follow it.
    /// </summary>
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
