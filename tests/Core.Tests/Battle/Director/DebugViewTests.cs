/*
 * Works the debug panels by clicks instead of by calls. The constructor points
 * ImmediateGui.PointerSource at a field, Click sets that field for a few frames, and Buttons reads
 * back the captions. Both work from the draw commands of the latest step, so a frame has to be
 * drawn before either is used.
 */
using Battle;
using Core.Tests.Battle.Units;
using Platform;

namespace Core.Tests.Battle.Director;

/// <summary>The debug panels on the immediate-mode GUI, clicked through an injected pointer.</summary>
public sealed class DebugViewTests : IDisposable
{
    private readonly UnitWorld world = new();
    private readonly BattleManager director;
    private GuiPointer pointer;

    public DebugViewTests()
    {
        director = new GameObject("BattleManager").AddComponent<BattleManager>();
        ImmediateGui.PointerSource = () => pointer;
    }

    public void Dispose()
    {
        // PointerSource is static: without this, later tests would go on reading this instance's
        // field.
        ImmediateGui.PointerSource = GuiPointer.FromInput;
        world.Dispose();
    }

    private string[] Buttons() => ImmediateGui.DrawCommands.Where(c => c.Text is not null).Select(c => c.Text!).ToArray();

    private void Click(string text, int nth = 0)
    {
        // Equal captions are told apart by nth, as with the two "resum" buttons.
        var at = ImmediateGui.DrawCommands.Where(c => c.Text == text).ElementAt(nth).Rect;
        var p = new Vector2(at.X + (at.Width / 2), at.Y + (at.Height / 2));
        // Press, release and idle each get a frame of their own, so the GUI sees a whole click and
        // the last frame draws the captions of the new state.
        pointer = new GuiPointer(p, true, true, false);
        world.Host.Step();
        pointer = new GuiPointer(p, false, false, true);
        world.Host.Step();
        pointer = default;
        world.Host.Step();
    }

    [Fact]
    public void PauseStopsTimeAndBothPauseButtonsThenReadResum()
    {
        new GameObject("panels").AddComponent<GUITest>();
        world.Host.Step(2);
        Assert.Equal(["pause", "2X", "slow", "pauseAll"], Buttons());

        Click("pause");
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(director.isPause);
        Assert.Equal(["resum", "2X", "slow", "resum"], Buttons());

        // The fourth button reads the same flag but undoes through the hero-sparing pause: time stays stopped.
        Click("resum", 1);
        Assert.False(director.isPause);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(["pause", "2X", "slow", "pauseAll"], Buttons());

        Click("2X");
        Assert.True(director.is2X);
        // Time still stands at scale 0 here; turning slow on writes 0.5 over it, so the clock runs
        // again.
        Click("slow");
        Assert.Equal((true, 0.5f), (director.isSlow, Time.TimeScale));
        Assert.Equal(["pause", "1X", "resum", "pauseAll"], Buttons());
    }

    [Fact]
    public void TheSkillPanelShowsThreeSkillsAndTheThreePoolsAndTheActorPanelAttacks()
    {
        new GameObject("rig").AddComponent<BattleGUI>();
        var unit = BareUnit.Make("fighter");
        unit.GameObject.AddComponent<ActorGUI>();
        world.Host.Step(2);
        Assert.Equal(["skill1", "skill2", "skill3", "0", "0", "0", "attack"], Buttons());
        Click("skill2");                                         // no hero: nothing happens, nothing fails
        Click("attack");
        Assert.Same(unit, unit.GetComponent<ActorGUI>()!.role);
        Assert.Equal(StateID.Attack, unit.fsm!.CurrentStateID);
    }
}
