using Battle;
using Platform;

namespace FSM;

/// <summary>
/// A unit's state machine: the states it holds, the current one, and the state put aside while
/// the machine is suspended. A unit moves only by asking for a transition
/// (<see cref="RoleBase.SetTransition"/>); a request the current state has no row for is an
/// ordinary event, logged and ignored. Faults and refusals go straight to the engine log,
/// whatever the switchable log says.
/// </summary>
public class FSMMachine
{
    private readonly RoleBase m_owner;
    private readonly List<FSMState> states = new();
    private StateID currentStateID;
    private FSMState? currentState;
    private FSMState? storeState;

    public FSMMachine(RoleBase o)
    {
        m_owner = o;
    }

    public RoleBase Owner => m_owner;

    /// <summary>The current state's id; kept while the machine is suspended.</summary>
    public StateID CurrentStateID => currentStateID;

    /// <summary>The current state; none before the first state and while suspended.</summary>
    public FSMState? CurrentState => currentState;

    /// <summary>The states in the order they were added.</summary>
    public IReadOnlyList<FSMState> States => states;

    /// <summary>Whether the machine is suspended (<see cref="nullCurrentState"/>).</summary>
    public bool IsSuspended => storeState is not null;

    /// <summary>Adds a state; the first one becomes current at once, without its Enter.</summary>
    public void AddState(FSMState? s)
    {
        if (s is null)
        {
            EngineLog.Error("FSM ERROR: Null reference is not allowed");
            return;
        }

        if (states.Count == 0)
        {
            states.Add(s);
            currentState = s;
            currentStateID = s.ID;
            return;
        }

        foreach (var state in states)
        {
            if (state.ID == s.ID)
            {
                EngineLog.Error("FSM ERROR: Impossible to add state " + s.ID + " because state has already been added");
                return;
            }
        }

        states.Add(s);
    }

    /// <summary>Removes the first state with that id. Nothing in the battle calls it.</summary>
    public void DeleteState(StateID id)
    {
        if (id == StateID.NullStateID)
        {
            EngineLog.Error("FSM ERROR: NullStateID is not allowed for a real state");
            return;
        }

        for (var i = 0; i < states.Count; i++)
        {
            if (states[i].ID == id)
            {
                states.RemoveAt(i);
                return;
            }
        }

        EngineLog.Error("FSM ERROR: Impossible to delete state " + id + ". It was not on the list of states");
    }

    /// <summary>
    /// Carries out a transition of the current state: the old state's Exit sees the new id, the
    /// new state's Enter runs once it is current. A request made inside Exit or Enter runs at
    /// once against whatever is current then. A request of a suspended machine, or one whose
    /// target the machine lacks, is logged and changes nothing.
    /// </summary>
    public void PerformTransition(Transition trans)
    {
        if (trans == Transition.NullTransition)
        {
            EngineLog.Info("FSM ERROR: NullTransition is not allowed for a real transition");
            return;
        }

        if (currentState is null)
        {
            // Suspended (or empty): there is no state whose table could accept the request.
            EngineLog.Info("FSM ERROR: State " + currentStateID + " is suspended; transition " + trans + " ignored");
            return;
        }

        var target = currentState.GetOutputState(trans);
        if (target == StateID.NullStateID)
        {
            EngineLog.Info("FSM ERROR: State " + currentStateID + " does not have a target state  for transition " + trans);
            return;
        }

        FSMState? next = null;
        foreach (var state in states)
        {
            if (state.ID == target)
            {
                next = state;
                break;
            }
        }

        if (next is null)
        {
            // A table row naming a state this machine never got: refuse before anything changes.
            EngineLog.Error("FSM ERROR: State " + currentStateID + " leads to " + target + " for transition " + trans + ", which the machine does not hold");
            return;
        }

        currentStateID = target;
        m_owner.curState = target;
        var old = currentState;
        old.Exit(next);
        currentState = next;
        next.Enter(old);
    }

    /// <summary>Suspends the machine: the current state is put aside and no state work runs; the id stays.</summary>
    public void nullCurrentState()
    {
        if (storeState is not null)
        {
            // Already suspended: keep the state first put aside.
            EngineLog.Warning("FSM: the machine is already suspended in " + storeState.ID);
            return;
        }

        storeState = currentState;
        currentState = null;
    }

    /// <summary>Resumes: the state put aside is current again, without Exit or Enter.</summary>
    public void reCurrentState()
    {
        if (storeState is null)
        {
            return;
        }

        currentState = storeState;
        storeState = null;
    }
}
