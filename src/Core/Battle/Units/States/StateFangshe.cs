using Dabuger;
using FSM;
using Platform;

namespace Battle;

/// <summary>
/// The shadow master's arrival: the master and its snake play "fangshe"; when the snake's
/// animation ends the snake leaves the master and hides, and the attendant steps out 1.65 beside
/// it (towards the enemy: +x for team 1) playing "jin"; when that ends the master stands by and
/// reports its entrance over to the director. A master without an attendant (its templates were
/// missing) goes straight back to Standby and reports at once, so the wave is never held up.
/// </summary>
public class StateFangshe : FSMState
{
    /// <summary>How far beside the snake the attendant steps out.</summary>
    public const float StepOut = 1.65f;

    public Hero? myHero;

    /// <summary>0: waiting for the snake; 1: waiting for the attendant.</summary>
    public int step;

    // The entrance is reported once per entry, even if Standby were refused.
    private bool reported;

    public StateFangshe(FSMMachine machine)
        : base(machine, StateID.Fangshe)
    {
        myHero = myRole as Hero;
    }

    private ShadowAttendant? attendant =>
        myHero?.shadowAttendant is { } a && EngineObject.IsAlive(a) ? a : null;

    public override void Enter(FSMState preState)
    {
        myRole.changeAnimatorState("fangshe");
        step = 0;
        reported = false;
        if (attendant is { } a)
        {
            a.changeSnakeAnimatorState("fangshe");
        }
        else
        {
            Dabug.LogError("The shadow master " + myRole.Name + " has no attendant; its entrance ends at once");
            finish();
        }
    }

    public override void Update()
    {
        if (attendant is not { } a)
        {
            // The attendant went away during the entrance: the entrance is over all the same.
            finish();
            return;
        }

        if (step == 0)
        {
            if (!a.isSnakeAniEnd())
            {
                return;
            }

            var at = a.Transform.Position;
            if (a.shadowSnakeTrans is { } snake && EngineObject.IsAlive(snake))
            {
                snake.SetParent(null, true);
                at = snake.Position;
            }

            a.hideSnake();
            var pos = new Vector3(at.X + (myRole.myTeam == 1 ? StepOut : -StepOut), 0f, at.Z);
            a.Transform.Position = pos;
            a.Transform.Rotation = Quaternion.Identity;
            a.moveTo = pos;
            a.GameObject.SetActive(true);
            a.changeAnimatorState("jin");
            step = 1;
        }
        else if (a.isAnimatorEnd())
        {
            finish();
        }
    }

    public override void FixUpdate()
    {
    }

    public override void Exit(FSMState nextState)
    {
    }

    // Standby, then the report, in this order.
    private void finish()
    {
        step = 0;
        if (reported)
        {
            return;
        }

        reported = true;
        myRole.SetTransition(Transition.ToStandby);
        battle.Director?.someBodyFangsheEnd(myRole);
    }
}
