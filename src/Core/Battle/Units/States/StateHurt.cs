using Engine;
using FSM;
using Platform;

namespace Battle;

/// <summary>The hit reaction after a knock-back: at the end of its animation, once landed, the unit stands again or dies.</summary>
public class StateHurt : FSMState
{
    public Hero? myHero;

    public StateHurt(FSMMachine machine)
        : base(machine, StateID.Hurt)
    {
        myHero = myRole as Hero;
    }

    public override void Enter(FSMState preState)
    {
        myRole.changeAnimatorState(AniID.hurt, false);
        if (myHero is not null)
        {
            myHero.isInRealease = false;
        }
    }

    public override void Update()
    {
        if (!myRole.isAnimatorEnd() || myRole.isInDrift)
        {
            return;
        }

        if (myRole.curHP > 0)
        {
            myRole.SetTransition(Transition.ToStandby);
        }
        else
        {
            myRole.curHP = 0;
            myRole.SetTransition(Transition.ToDead);
        }
    }

    public override void FixUpdate()
    {
    }

    public override void Exit(FSMState nextState)
    {
    }

    /// <summary>A hit effect under the unit's second point; nothing calls it.</summary>
    public void addEff()
    {
        if (AssetLoader.Instance?.loadAsset("Arts/BattleRes/Effs/Prefabs/eff_01") is not GameObject template)
        {
            return;
        }

        var eff = EngineObject.Instantiate(template);
        eff.Transform.SetParent(myRole.point2 ?? myRole.Transform, false);
        eff.Transform.LocalPosition = Vector3.Zero;
    }
}
