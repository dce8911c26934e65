using Battle;
using Platform;

namespace FSM;

/// <summary>
/// One state of a unit's machine with its own table of accepted transitions. The four
/// operations run as the machine and the unit's drives call them: Enter and Exit at each
/// transition, Update once per rendered frame and FixUpdate once per fixed step while current.
/// </summary>
public abstract class FSMState
{
    // Rows are looked up, never walked, so the map's order never reaches a result.
    protected readonly Dictionary<Transition, StateID> map = new();

    /// <summary>The rows in the order they were added (for the tables the tools print).</summary>
    private readonly List<Transition> rows = new();

    protected StateID stateID;

    public FSMMachine belongMachine;

    public RoleBase myRole;

    // The battle's state of the world this state's unit belongs to (read per step without a world look-up).
    internal readonly BattleWorldState battle = BattleWorldState.Current;

    protected FSMState(FSMMachine machine, StateID id)
    {
        belongMachine = machine;
        myRole = machine.Owner;
        stateID = id;
    }

    public StateID ID => stateID;

    /// <summary>The accepted transitions in the order they were added.</summary>
    public IReadOnlyList<Transition> Transitions => rows;

    public void AddTransition(Transition trans, StateID id)
    {
        if (trans == Transition.NullTransition)
        {
            EngineLog.Error("FSMState ERROR: NullTransition is not allowed for a real transition");
            return;
        }

        if (id == StateID.NullStateID)
        {
            EngineLog.Error("FSMState ERROR: NullStateID is not allowed for a real ID");
            return;
        }

        if (map.ContainsKey(trans))
        {
            EngineLog.Error("FSMState ERROR: State " + stateID + " already has transition " + trans + "Impossible to assign to another state");
            return;
        }

        map.Add(trans, id);
        rows.Add(trans);
    }

    /// <summary>Removes a row. Nothing in the battle calls it.</summary>
    public void DeleteTransition(Transition trans)
    {
        if (trans == Transition.NullTransition)
        {
            EngineLog.Error("FSMState ERROR: NullTransition is not allowed");
            return;
        }

        if (map.Remove(trans))
        {
            rows.Remove(trans);
            return;
        }

        EngineLog.Error("FSMState ERROR: Transition " + trans + " passed to " + stateID + " was not on the state's transition list");
    }

    /// <summary>The state a transition leads to from here, or <see cref="StateID.NullStateID"/>.</summary>
    public StateID GetOutputState(Transition trans) => map.TryGetValue(trans, out var id) ? id : StateID.NullStateID;

    public abstract void Enter(FSMState preState);

    public abstract void Update();

    public abstract void FixUpdate();

    public abstract void Exit(FSMState nextState);
}
