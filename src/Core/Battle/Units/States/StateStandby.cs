using FSM;
using Platform;

namespace Battle;

/// <summary>
/// Idle: every unit waits here and decides where to go next. On entry and once per frame the
/// unit's four checks run in order (pending death, outcome, march, fight) until one asks for a
/// transition; each frame first nudges a crowded unit apart.
/// </summary>
public class StateStandby : FSMState
{
    /// <summary>Declared by the design; nothing reads it.</summary>
    public float kickTargetD;

    public StateStandby(FSMMachine machine)
        : base(machine, StateID.Standby)
    {
    }

    public override void Enter(FSMState preState)
    {
        if (!Decide())
        {
            myRole.changeAnimatorState(AniID.idle);
        }
    }

    public override void Update()
    {
        checkAdjust();
        Decide();
    }

    public override void FixUpdate()
    {
    }

    public override void Exit(FSMState nextState)
    {
    }

    /// <summary>The separation nudge: 0.01 a frame along the push away from overlapping units.</summary>
    public void checkAdjust()
    {
        var push = myRole.farFromOther();
        if (BattleManager.isEqulV3Zero(push))
        {
            return;
        }

        myRole.Transform.Position += push.Normalized * 0.01f;
    }

    /// <summary>The four checks in order; true when one asked for a transition.</summary>
    private bool Decide() => myRole.checkLaterDead() || myRole.checkWin() || myRole.checkMove() || myRole.checkBattle();
}
