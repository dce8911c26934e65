/*
 * Checks which state a unit leaves Standby for, given the battle phase, its team, position,
 * readiness, skill and death mark. The main test sets these on the director and a bare unit, runs
 * the current state's Update once, and reads the machine's new state id. Ranges and positions are
 * chosen close to the limits, so the rows also fix where a comparison tips over. A second test
 * covers a hero whose entrance act has no clip to play.
 */
using Battle;
using Engine;
using Platform;

namespace Core.Tests.Battle.Units;

/// <summary>The Standby decisions: pending death, outcome (win, lose), march and fight, in that order.</summary>
public sealed class StandbyTests : IDisposable
{
    private readonly BattleManager director;

    public StandbyTests()
    {
        CoreState.Reset();
        // The host is created for its side effects and not kept, since these tests step no frames.
        _ = new HeadlessHost();
        director = new GameObject("Director").AddComponent<BattleManager>();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        CoreState.Reset();
    }

    // phase, won, team, x of the unit (moveTo and the target stand at 0 and 5), ready for battle, skill (none, area, aimed at a range), pending death, big boss → state
    [Theory]
    [InlineData("End", true, 1, 3f, true, "aimed 9", false, false, "Win")]
    [InlineData("End", true, 2, 3f, true, "aimed 9", false, false, "Lose")]
    [InlineData("End", false, 1, 3f, true, "none", false, false, "Lose")]
    [InlineData("End", false, 2, 3f, true, "none", false, false, "Win")]
    [InlineData("End", true, 1, 3f, true, "none", true, false, "Dead")]
    [InlineData("Move", true, 1, 3f, false, "none", false, false, "Move")]
    [InlineData("Move", true, 1, 0.009f, false, "none", false, false, "Standby")]
    [InlineData("Move", true, 0, 3f, false, "none", false, false, "Standby")]
    [InlineData("Move", true, 1, 3f, false, "none", false, true, "Standby")]
    [InlineData("Battle", true, 1, 3f, false, "aimed 9", false, false, "Move")]
    [InlineData("Battle", true, 1, 3f, true, "none", false, false, "Standby")]
    [InlineData("Battle", true, 1, 3f, true, "area", false, false, "Skill")]
    [InlineData("Battle", true, 1, 3f, true, "aimed 2", false, false, "Skill")]
    [InlineData("Battle", true, 1, 3f, true, "aimed 1.9", false, false, "Move")]
    [InlineData("Battle", true, 1, -20f, true, "aimed 1", false, true, "Skill")]
    [InlineData("Start", true, 1, 3f, true, "aimed 9", false, false, "Standby")]
    public void TheChecksDecideInOrder(string phase, bool won, int team, float x, bool ready, string skill, bool laterDead, bool boss, string expected)
    {
        director.bState = Enum.Parse<BattleState>(phase);
        director.isWin = won;
        var u = BareUnit.Make("u", team);
        // With the target at 5, a unit at 3 is 2 away: a reach of 2 is enough for Skill, and 1.9
        // leads to Move. In the Move phase, 0.009 from the goal at 0 already counts as arrived.
        u.Transform.Position = new Vector3(x, 0f, 0f);
        u.isReadBattle = ready;
        u.isLaterDead = laterDead;
        u.myData!.isBigBoss = boss ? 1 : 0;
        // The target gets the opposing team: 3 - 1 = 2 and 3 - 2 = 1. Team 0 is treated as 1 here,
        // so its target is on team 2.
        var target = BareUnit.Make("target", 3 - Math.Max(team, 1));
        target.Transform.Position = new Vector3(5f, 0f, 0f);
        if (skill != "none")
        {
            // The text after "aimed " is the reach, parsed with the invariant culture so that
            // "1.9" reads the same on machines with a decimal comma. An area skill has neither
            // target nor reach.
            var s = new AimedSkill(u, skill == "area" ? null : target)
            {
                scopeType = skill == "area" ? SkillActive.SCOPE_TYPE.AREA : SkillActive.SCOPE_TYPE.DISTANCE_MIN,
                myData = new SkillData { distance = skill == "area" ? 0f : float.Parse(skill[6..], System.Globalization.CultureInfo.InvariantCulture) },
            };
            u.addCurSkill(s);
        }

        // Update is called by hand, so no host frame runs between the setup and the check.
        u.fsm!.CurrentState!.Update();
        Assert.Equal(expected, u.fsm.CurrentStateID.ToString());
    }

    [Fact]
    public void AnEntranceActWithoutItsClipEndsAtOnceAndReportsTheArrival()
    {
        var go = new GameObject("hero");
        var h = go.AddComponent<Hero>();
        h.myData = go.AddComponent<roleData>();
        h.createFSM();
        h.isStartAct = true;
        // The hero has no animator, so the act is entered and left within this one call, which
        // also clears isStartAct.
        h.SetTransition(Transition.ToStartAct);
        Assert.Equal(StateID.Standby, h.fsm!.CurrentStateID);
        Assert.False(h.isStartAct);
    }

    /// <summary>
    /// Replaces the target search with a fixed answer, so the outcome depends on distance and not
    /// on how targets are found.
    /// </summary>
    private sealed class AimedSkill(RoleBase owner, RoleBase? target) : SkillActive("A1", owner)
    {
        public override RoleBase? findMoveTarget() => target;
    }
}
