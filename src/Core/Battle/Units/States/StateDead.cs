using FSM;
using Platform;

namespace Battle;

/// <summary>
/// The death: on entering, the unit leaves the battle (<see cref="RoleBase.getDead"/>) and plays
/// its death animation; after it the HP bar hides, the body lies still for 0.5 s, sinks at one
/// unit a second until 2 s and is then hidden. A pet, or a unit keeping a death skill, is hidden
/// at once. Frame time is the engine's scaled time.
/// </summary>
public class StateDead : FSMState
{
    /// <summary>Seconds the body lies still before it sinks.</summary>
    public const float StillTime = 0.5f;

    /// <summary>Seconds after the animation at which the body is hidden.</summary>
    public const float HideTime = 2f;

    public Hero? myHero;

    /// <summary>The death animation has ended.</summary>
    public bool isAniEnd;

    /// <summary>Seconds since the death animation ended.</summary>
    public float curCount;

    public StateDead(FSMMachine machine)
        : base(machine, StateID.Dead)
    {
        myHero = myRole as Hero;
    }

    public override void Enter(FSMState preState)
    {
        if (myHero?.shadowAttendant is { } attendant && EngineObject.IsAlive(attendant))
        {
            attendant.isLaterDead = true;
        }

        myRole.getDead();
        myRole.changeAnimatorState(AniID.dead, false);
        myRole.dieEffect();
    }

    public override void Update()
    {
        if (!isAniEnd)
        {
            if (myRole.isAnimatorEnd())
            {
                isAniEnd = true;
                myRole.setRoleUIDisplay(false);
            }

            return;
        }

        if (myRole.isPet || myRole.deadActiveSkill is not null)
        {
            myRole.GameObject.SetActive(false);
            isAniEnd = false;
            settleRelive();
            return;
        }

        curCount += Time.DeltaTime;
        if (curCount < StillTime)
        {
            return;
        }

        if (curCount < HideTime)
        {
            myRole.Transform.Position += new Vector3(0f, -Time.DeltaTime, 0f);
            return;
        }

        myRole.GameObject.SetActive(false);
        isAniEnd = false;
        curCount = 0f;
        settleRelive();
    }

    // A revive still pending when the body is hidden can no longer land (no release mark in the
    // death clip, a miss, a release outside the fight): it is settled so the outcome is not held for ever.
    private void settleRelive()
    {
        if (myRole.isDead && myRole.settlePendingRelive())
        {
            battle.Director?.checkResults();
        }
    }

    public override void FixUpdate()
    {
    }

    public override void Exit(FSMState nextState)
    {
    }
}
