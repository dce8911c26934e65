using Platform;

namespace Battle;

/// <summary>
/// The receiver of the animation events of a unit model (on the model object, whose parent is
/// the unit's root) or of a strike effect (on the strike's own object). The public method names
/// are the whole contract with the clips; the label methods are section headings in the clip
/// editor's list and do nothing. The unit is looked up lazily and cached once found, so a
/// receiver whose parent becomes a unit later finds it at a later event.
/// </summary>
#pragma warning disable SA1300, IDE1006 // the clips call these methods by these exact names
public class SkillEvent : MonoBehaviour
{
    private RoleBase? myRole;
    private Hero? myHero;
    private ISkillStrike? myTeleport;

    public RoleBase? MyRole
    {
        get
        {
            if ((myRole is null || !IsAlive(myRole)) && Transform.Parent is { } parent)
            {
                myRole = parent.GetComponent<RoleBase>();
            }

            return myRole is not null && IsAlive(myRole) ? myRole : null;
        }
    }

    public Hero? MyHero
    {
        get
        {
            if ((myHero is null || !IsAlive(myHero)) && Transform.Parent is { } parent)
            {
                myHero = parent.GetComponent<Hero>();
            }

            return myHero is not null && IsAlive(myHero) ? myHero : null;
        }
    }

    public ISkillStrike? MyTeleport
    {
        get
        {
            myTeleport ??= GetComponent<ISkillStrike>();
            return myTeleport is EngineObject o && !IsAlive(o) ? null : myTeleport;
        }
    }

    public void releaseEvent()
    {
        if (MyRole is { isDead: false } r)
        {
            r.curSkillRelease();
        }
    }

    public void _______释放技能点_______()
    {
    }

    public void effectEvent() => MyTeleport?.effect();

    public void _________效果点_________()
    {
    }

    public void deadReleaseEvent()
    {
        if (MyRole is { isDead: true } r)
        {
            r.deadSkillRelease();
        }
    }

    public void _______死亡释放技能点_______()
    {
    }

    public void attachEffect1()
    {
        if (MyRole is { isDead: false } r)
        {
            r.roleAttachEffect1();
        }
    }

    public void _____外挂特效1播放点_____()
    {
    }

    public void attachEffect2()
    {
        if (MyRole is { isDead: false } r)
        {
            r.roleAttachEffect2();
        }
    }

    public void _____外挂特效2播放点_____()
    {
    }

    public void heroFlashStart() => MyHero?.showCamera();

    public void ______大招黑屏开始______()
    {
    }

    public void heroFlashEnd() => MyHero?.hiddenCamera();

    public void ______大招黑屏结束______()
    {
    }

    public void shakebig() => BattleCamera.Instance?.bigShake();

    public void ______技能触发震动大______()
    {
    }

    public void shakesmall() => BattleCamera.Instance?.smallShake();

    public void ______技能触发震动小______()
    {
    }

    public void teleportDelay()
    {
    }

    public void ____闪击特效延迟播放____()
    {
    }

    public void skillAudio() => MyRole?.roleSkillAudio();

    public void _______动作音效_______()
    {
    }

    public void teleportAudio() => MyTeleport?.playSound();

    public void _______闪击音效_______()
    {
    }

    public void deadAudio() => MyRole?.roleDeadAudio();

    public void _______死亡音效点_______()
    {
    }

    public void shadowDisappear() => MyRole?.setShadowActive(false);

    public void _______影子消失_______()
    {
    }

    public void shadowAppear() => MyRole?.setShadowActive(true);

    public void _______影子出现_______()
    {
    }

    public void _________________我是分割线________________________()
    {
    }
}
#pragma warning restore SA1300, IDE1006
