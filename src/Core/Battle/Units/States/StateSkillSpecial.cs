using FSM;

namespace Battle;

/// <summary>
/// A hero's special skill: the attached effects cleared, the hero skill's release count afresh,
/// its first action played, a look straight ahead; at the clip's end the hero may start its next
/// special skill (unless the skill goes on after its animation) and returns to Standby. The
/// clip's release marks release the hero skill (<see cref="Hero.curSkillRelease"/>).
/// </summary>
public class StateSkillSpecial : FSMState
{
    public Hero? myHero;

    public StateSkillSpecial(FSMMachine machine)
        : base(machine, StateID.SkillSpecial)
    {
        myHero = myRole as Hero;
    }

    public override void Enter(FSMState preState)
    {
        myRole.clearAttachEff();
        if (myHero?.curHeroActiveSkill is { } skill)
        {
            skill.releaseIndex = 0;
            var actions = skill.myData?.skillAction ?? [];
            myRole.changeAnimatorState(actions.Length > 0 ? actions[0] : null);
        }

        myRole.Transform.LookAt(myRole.Transform.Position + myRole.getCurForward());
    }

    public override void Update()
    {
        if (!myRole.isAnimatorEnd())
        {
            return;
        }

        if (myHero is not null)
        {
            // The types that go on after their animation clear the flag themselves when they end.
            myHero.releaseSkillEnd();
            return;
        }

        myRole.SetTransition(Transition.ToStandby);
    }

    public override void FixUpdate()
    {
    }

    public override void Exit(FSMState nextState)
    {
        if (myHero is not null)
        {
            myHero.curHeroActiveSkill = null;
        }
    }
}
