/*
 * Checks the transition tables of the unit kinds against a golden file, and the rules of the
 * machine that runs them. The golden test asks MachineOf for a fresh unit per state and
 * transition, brings it into the state, requests the transition and writes the outcome as a table
 * cell. The other tests use small machines with Recording states, or a bare unit's own machine, to
 * check entry and exit order, suspension and refusals. Refusals are told by log lines, so the
 * capture opened in the constructor is part of nearly all the checks.
 */
using Battle;
using Engine;
using FSM;
using Platform;

namespace Core.Tests.Battle.Units;

/// <summary>
/// The unit state machine: every kind's table run through a real machine, (state, transition)
/// → state with the refused pairs, against the golden table; the machine's own rules (entry,
/// self-transitions, refusals, suspension, duplicates).
/// </summary>
public sealed class StateMachineTests : IDisposable
{
    private readonly LogCapture log;

    public StateMachineTests()
    {
        CoreState.Reset();
        _ = new HeadlessHost();
        log = new LogCapture();
    }

    public void Dispose()
    {
        log.Dispose();
        EngineLoop.Reset();
        CoreState.Reset();
    }

    [Fact]
    public void EveryKindsTableMatchesTheGoldenTableIncludingRefusals()
    {
        var text = new System.Text.StringBuilder();
        foreach (var kind in (string[])["soldier", "attendant", "hero", "shadow master"])
        {
            text.Append("## ").Append(kind).Append('\n');
            text.Append("state \\ transition | ").AppendJoin(" | ", RealTransitions).Append('\n');
            // Rows follow the order in which the machine holds its states, so reordering those
            // changes the golden file even if no rule changes.
            foreach (var state in MachineOf(kind).States.Select(s => s.ID))
            {
                var cells = new List<string>();
                foreach (var t in RealTransitions)
                {
                    // A new machine for each cell, because the request below may move it and would
                    // spoil the next cell's starting state.
                    var m = MachineOf(kind);
                    // A new machine already stands in Standby. Other states are reached through
                    // the transition named "To" plus the state's name, so the two enums must keep
                    // matching names. A state found in neither table asks for NullTransition,
                    // which is refused, and the assertion below then fails.
                    if (state != StateID.Standby)
                    {
                        m.PerformTransition(UnitTables.Hero.Concat(UnitTables.Soldier).Any(r => r.State == state) || state == StateID.Fangshe
                            ? Enum.Parse<Transition>("To" + state)
                            : Transition.NullTransition);
                    }

                    Assert.Equal(state, m.CurrentStateID);
                    // Counting from here keeps lines logged on the way into the state from being
                    // taken for a refusal.
                    var before = log.Messages().Count();
                    m.PerformTransition(t);
                    // An unchanged state alone does not mean refusal, since a self-transition also
                    // ends where it began; the log line tells the two apart. The double space is
                    // part of the logged text.
                    if (m.CurrentStateID == state && log.Messages().Skip(before).Any(l => l.Contains(" does not have a target state  for transition " + t, StringComparison.Ordinal)))
                    {
                        Assert.Contains("FSM ERROR: State " + state + " does not have a target state  for transition " + t, log.Messages().Skip(before));
                        cells.Add("-");
                    }
                    else
                    {
                        // The cell records where the machine stands after the call, so a state
                        // that moves on at once shows its successor. Machine, state list and owner
                        // must agree by then.
                        Assert.Same(m.CurrentState, m.States.First(s => s.ID == m.CurrentStateID));
                        Assert.True(m.CurrentStateID == m.Owner.curState, kind + " " + state + " " + t + " owner " + m.Owner.curState + " " + string.Join("/", log.Messages().Skip(before)));
                        cells.Add(m.CurrentStateID.ToString());
                    }
                }

                text.Append(state).Append(" | ").AppendJoin(" | ", cells).Append('\n');
            }
        }

        Golden.Assert("unit-transitions.txt", text.ToString());
    }

    [Fact]
    public void ANewMachineStandsInStandbyUnenteredAndSelfTransitionsLeaveAndReenterTheSameObject()
    {
        var u = BareUnit.Make();
        var m = new FSMMachine(u);
        var standby = new Recording(m, StateID.Standby, Transition.ToSkill);
        var skill = new Recording(m, StateID.Skill, Transition.ToSkill, Transition.ToStandby);
        // The first state added becomes the current one without a call to Enter, which is why the
        // call list is still empty below.
        m.AddState(standby);
        m.AddState(skill);
        Assert.Same(standby, m.CurrentState);
        Assert.Empty(standby.Calls);

        // The first request goes from Standby to Skill, the second from Skill to itself. The
        // current id is switched before Exit runs, so the leaving Standby already sees Skill as
        // current.
        m.PerformTransition(Transition.ToSkill);
        m.PerformTransition(Transition.ToSkill);
        Assert.Equal(["exit Skill (current Skill)"], standby.Calls);
        Assert.Equal(["enter Standby", "exit Skill (current Skill)", "enter Skill"], skill.Calls);
        Assert.Equal(StateID.Skill, u.curState);

        // A duplicate id is refused and the first state stays.
        m.AddState(new Recording(m, StateID.Skill));
        Assert.Equal(2, m.States.Count);
        Assert.Contains("FSM ERROR: Impossible to add state Skill because state has already been added", log.Messages(LogLevel.Error));
        m.AddState(null);
        Assert.Contains("FSM ERROR: Null reference is not allowed", log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ASuspendedMachineRefusesTransitionsKeepsItsIdAndResumesTheSameStateUnentered()
    {
        var u = BareUnit.Make();
        var m = u.fsm!;
        m.PerformTransition(Transition.ToMove);
        var move = m.CurrentState!;
        // Suspending takes the state object away but leaves the id, so code that reads
        // CurrentStateID still sees Move.
        m.nullCurrentState();
        Assert.Null(m.CurrentState);
        Assert.Equal(StateID.Move, m.CurrentStateID);

        // A second suspend keeps the state first put aside; a request is logged and ignored.
        m.nullCurrentState();
        m.PerformTransition(Transition.ToStandby);
        Assert.Contains(log.Messages(), l => l.Contains("suspended; transition ToStandby ignored", StringComparison.Ordinal));
        m.reCurrentState();
        Assert.Same(move, m.CurrentState);
        Assert.Equal(StateID.Move, m.CurrentStateID);
        // Requests are accepted again after resuming, so the suspension leaves no lasting block.
        m.PerformTransition(Transition.ToStandby);
        Assert.Equal(StateID.Standby, m.CurrentStateID);
    }

    [Fact]
    public void ARowToAStateTheMachineLacksIsRefusedBeforeAnythingChanges()
    {
        var u = BareUnit.Make();
        var m = new FSMMachine(u);
        var standby = new Recording(m, StateID.Standby, Transition.ToWin);
        m.AddState(standby);
        // The row exists but no Win state was added. The target is looked up before Exit is
        // called, so the empty call list shows that Standby was not left halfway.
        m.PerformTransition(Transition.ToWin);
        Assert.Equal(StateID.Standby, m.CurrentStateID);
        Assert.Same(standby, m.CurrentState);
        Assert.Empty(standby.Calls);
        Assert.Contains(log.Messages(LogLevel.Error), l => l.Contains("leads to Win for transition ToWin, which the machine does not hold", StringComparison.Ordinal));

        // Bad rows are refused with the state's errors and the map keeps what it had.
        standby.AddTransition(Transition.NullTransition, StateID.Move);
        standby.AddTransition(Transition.ToMove, StateID.NullStateID);
        standby.AddTransition(Transition.ToWin, StateID.Lose);
        // The first row for a transition wins: ToWin still leads to Win after the attempt to send
        // it to Lose. A transition without a row answers NullStateID.
        Assert.Equal(StateID.Win, standby.GetOutputState(Transition.ToWin));
        Assert.Equal(StateID.NullStateID, standby.GetOutputState(Transition.ToMove));
        Assert.Contains("FSMState ERROR: State Standby already has transition ToWinImpossible to assign to another state", log.Messages(LogLevel.Error));
        m.PerformTransition(Transition.NullTransition);
        Assert.Contains("FSM ERROR: NullTransition is not allowed for a real transition", log.Messages());
    }

    [Fact]
    public void ADeadUnitsRequestsAreDroppedSilently()
    {
        var u = BareUnit.Make();
        u.SetTransition(Transition.ToDead);
        Assert.True(u.isDead);
        var lines = log.Messages().Count();
        // The request goes through the unit, which drops it before the machine can log a refusal.
        // Calling the machine directly would not show this.
        u.SetTransition(Transition.ToSkill);
        Assert.Equal(StateID.Dead, u.curState);
        Assert.Equal(lines, log.Messages().Count());
    }

    /// <summary>
    /// Sorted by number because this order gives the golden table its columns; NullTransition is
    /// left out as the machine refuses it outright.
    /// </summary>
    private static readonly Transition[] RealTransitions = [.. Enum.GetValues<Transition>().Where(t => t != Transition.NullTransition).OrderBy(t => (int)t)];

    /// <summary>
    /// Builds a new unit of the given kind and returns its machine, standing in Standby. Names
    /// other than "soldier" and "attendant" produce a hero, whose prefName decides between a sword
    /// hero and the shadow master.
    /// </summary>
    private static FSMMachine MachineOf(string kind)
    {
        switch (kind)
        {
            case "soldier":
                return BareUnit.Make().fsm!;
            case "attendant":
                var a = new GameObject("attendant").AddComponent<ShadowAttendant>();
                a.createFSM();
                // Set by hand, because a new machine stands in Standby without entering it and so
                // has not reported that state to its owner.
                a.curState = StateID.Standby;
                return a.fsm!;
            default:
                var go = new GameObject(kind);
                var h = go.AddComponent<Hero>();
                h.myData = go.AddComponent<roleData>();
                // The model name must be in place before createFSM so that the machine is built
                // for the right kind of hero.
                h.myData.prefName = kind == "hero" ? "Hero_Sword" : Hero.ShadowMasterModel;

                // With an entrance clip the act stays current until the clip ends.
                h.animator = go.AddComponent<Animator>();
                h.animator.clips.Add(new AnimationClip { name = StateStartAct.ActName, length = 1f });
                h.createFSM();
                h.curState = StateID.Standby;
                if (kind == "shadow master")
                {
                    // With its attendant the entrance stays current until the snake's clip ends.
                    h.shadowAttendant = new GameObject("attendant").AddComponent<ShadowAttendant>();
                }

                return h.fsm!;
        }
    }

    /// <summary>
    /// A state that does nothing but note its Enter and Exit calls, so tests can compare their
    /// order.
    /// </summary>
    private sealed class Recording : FSMState
    {
        public readonly List<string> Calls = new();

        public Recording(FSMMachine m, StateID id, params Transition[] rows)
            : base(m, id)
        {
            foreach (var t in rows)
            {
                // Targets come from the shared unit tables, so a test names transitions only and
                // cannot disagree with the real targets.
                AddTransition(t, UnitTables.TargetOf(t));
            }
        }

        public override void Enter(FSMState preState) => Calls.Add("enter " + preState.ID);

        public override void Update()
        {
        }

        public override void FixUpdate()
        {
        }

        /// <summary>
        /// Notes the machine's id at the moment of leaving, which makes the order of id switch and
        /// Exit visible.
        /// </summary>
        public override void Exit(FSMState nextState) => Calls.Add("exit " + nextState.ID + " (current " + belongMachine.CurrentStateID + ")");
    }
}
