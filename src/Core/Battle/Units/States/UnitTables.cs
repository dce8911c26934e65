using FSM;

namespace Battle;

/// <summary>
/// The transition tables of the unit kinds: per state, in the order the states are made, the
/// transitions it accepts. Every transition leads to the state of the same name
/// (<see cref="TargetOf"/>), never by its number.
/// </summary>
public static class UnitTables
{
    public static readonly (StateID State, Transition[] Accepts)[] Soldier =
    [
        (StateID.Standby, [Transition.ToMove, Transition.ToAttack, Transition.ToHurt, Transition.ToDead, Transition.ToSkill, Transition.ToWin, Transition.ToLose, Transition.ToVertigo]),
        (StateID.Move, [Transition.ToStandby, Transition.ToHurt, Transition.ToDead, Transition.ToWin, Transition.ToLose, Transition.ToVertigo]),
        (StateID.Vertigo, [Transition.ToStandby, Transition.ToHurt, Transition.ToDead, Transition.ToWin, Transition.ToLose]),
        (StateID.Attack, [Transition.ToStandby, Transition.ToHurt, Transition.ToDead, Transition.ToVertigo]),
        (StateID.Hurt, [Transition.ToStandby, Transition.ToHurt, Transition.ToDead, Transition.ToVertigo]),
        (StateID.Skill, [Transition.ToStandby, Transition.ToHurt, Transition.ToDead, Transition.ToVertigo, Transition.ToSkill]),
        (StateID.Dead, [Transition.ToStandby, Transition.ToSkill, Transition.ToDead]),
        (StateID.Win, []),
        (StateID.Lose, []),
    ];

    /// <summary>The soldier's table without the way from Dead into Skill: the attendant has no revival skill.</summary>
    public static readonly (StateID State, Transition[] Accepts)[] Attendant =
        [.. Soldier.Select(r => r.State == StateID.Dead ? (r.State, new[] { Transition.ToStandby, Transition.ToDead }) : r)];

    /// <summary>The hero's table; a shadow master also gets Fangshe (last) and Standby's way into it.</summary>
    public static readonly (StateID State, Transition[] Accepts)[] Hero =
    [
        (StateID.Standby, [Transition.ToMove, Transition.ToAttack, Transition.ToHurt, Transition.ToDead, Transition.ToSkill, Transition.ToWin, Transition.ToLose, Transition.ToVertigo, Transition.ToSkillSpecial, Transition.ToStartAct]),
        (StateID.Move, [Transition.ToStandby, Transition.ToHurt, Transition.ToDead, Transition.ToWin, Transition.ToLose, Transition.ToVertigo, Transition.ToSkillSpecial]),
        (StateID.Vertigo, [Transition.ToStandby, Transition.ToHurt, Transition.ToDead, Transition.ToWin, Transition.ToLose]),
        (StateID.Attack, [Transition.ToStandby, Transition.ToHurt, Transition.ToDead, Transition.ToVertigo, Transition.ToSkillSpecial]),
        (StateID.Hurt, [Transition.ToStandby, Transition.ToHurt, Transition.ToDead, Transition.ToVertigo, Transition.ToSkillSpecial]),
        (StateID.Skill, [Transition.ToStandby, Transition.ToHurt, Transition.ToDead, Transition.ToVertigo, Transition.ToSkill, Transition.ToSkillSpecial]),
        (StateID.SkillSpecial, [Transition.ToStandby, Transition.ToHurt, Transition.ToVertigo, Transition.ToDead]),
        (StateID.Dead, [Transition.ToStandby, Transition.ToSkill, Transition.ToDead]),
        (StateID.Win, []),
        (StateID.Lose, []),
        (StateID.StartAct, [Transition.ToStandby]),
    ];

    /// <summary>The state a transition names: ToX leads to X.</summary>
    public static StateID TargetOf(Transition t) => t switch
    {
        Transition.ToStandby => StateID.Standby,
        Transition.ToMove => StateID.Move,
        Transition.ToVertigo => StateID.Vertigo,
        Transition.ToAttack => StateID.Attack,
        Transition.ToHurt => StateID.Hurt,
        Transition.ToDead => StateID.Dead,
        Transition.ToSkill => StateID.Skill,
        Transition.ToSkillSpecial => StateID.SkillSpecial,
        Transition.ToWin => StateID.Win,
        Transition.ToLose => StateID.Lose,
        Transition.ToStartAct => StateID.StartAct,
        Transition.ToFangshe => StateID.Fangshe,
        _ => StateID.NullStateID,
    };

    /// <summary>A new state object of that id on the machine.</summary>
    public static FSMState Make(StateID id, FSMMachine m) => id switch
    {
        StateID.Standby => new StateStandby(m),
        StateID.Move => new StateMove(m),
        StateID.Attack => new StateAttack(m),
        StateID.Hurt => new StateHurt(m),
        StateID.Dead => new StateDead(m),
        StateID.Skill => new StateSkill(m),
        StateID.Win => new StateWin(m),
        StateID.Lose => new StateLose(m),
        StateID.Vertigo => new StateVertigo(m),
        StateID.SkillSpecial => new StateSkillSpecial(m),
        StateID.StartAct => new StateStartAct(m),
        StateID.Fangshe => new StateFangshe(m),
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "no state class"),
    };

    /// <summary>
    /// A machine owned by <paramref name="owner"/> with the table's states, each made with its
    /// rows and then added in the table's order; the first (Standby) is current, not entered.
    /// </summary>
    public static FSMMachine Build(RoleBase owner, (StateID State, Transition[] Accepts)[] table)
    {
        var machine = new FSMMachine(owner);
        var states = new List<FSMState>(table.Length);
        foreach (var (id, accepts) in table)
        {
            var state = Make(id, machine);
            foreach (var t in accepts)
            {
                state.AddTransition(t, TargetOf(t));
            }

            states.Add(state);
        }

        foreach (var s in states)
        {
            machine.AddState(s);
        }

        return machine;
    }
}
