using Dabuger;
using Platform;

namespace Battle;

/// <summary>
/// A skill's strike placed at a unit or a point: its clip's "effectEvent" marks apply the skill
/// (once per mark) and its "teleportAudio" mark plays the sound; after one play of the clip it
/// removes itself. <see cref="TeleportArray"/> lists the live strikes so the battle's pause can
/// freeze them; it does not own them.
/// </summary>
public class Teleport : EffectBase, ISkillStrike
{
    /// <summary>The default strike when a skill names none.</summary>
    public const string DefaultName = "Eff_tele_0";

    /// <summary>The strike shown when a named template is missing.</summary>
    public const string FallbackName = "Eff_010_tele_01";

    public delegate void OnEndCallback();

    public static List<Teleport> TeleportArray => BattleWorldState.Current.Teleports;

    public SkillActive? mySkill;
    public int releaseIndex;
    public RoleBase? myTarget;
    public Vector3 myTargetPos;
    public Vector3 myForward;
    public Transform? myTrans;

    /// <summary>Called once when the strike ends, before it leaves <see cref="TeleportArray"/>.</summary>
    public OnEndCallback? endCallback;

    /// <summary>
    /// The strike object of a skill, neither placed nor listed: its template (the default for an
    /// empty or "0" name, the fallback, logged, for a missing one), named after the template name.
    /// None when no template loads or the template has no animator.
    /// </summary>
    public static Teleport? creatTeleport(SkillActive skill)
    {
        var name = BattleInput.IsNone(skill.myData?.teleportEffect) ? DefaultName : skill.myData!.teleportEffect;
        var template = loadTemplate(name);
        if (template is null)
        {
            Dabug.LogError("No prefab of " + name);
            template = loadTemplate(FallbackName);
            if (template is null)
            {
                return null;
            }
        }

        var go = (GameObject)Instantiate(template, template.Transform.Position, template.Transform.Rotation);
        go.Name = name;
        if (go.GetComponent<SkillEvent>() is null)
        {
            go.AddComponent<SkillEvent>();
        }

        var strike = go.AddComponent<Teleport>();
        if (strike.ended)
        {
            return null;
        }

        strike.mySkill = skill;
        strike.releaseIndex = skill.releaseIndex;
        return strike;
    }

    /// <summary>A strike at <paramref name="role"/>'s named point; logged and none when there is no unit.</summary>
    public static Teleport? creatTeleport(SkillActive skill, RoleBase? role)
    {
        if (role is null || !IsAlive(role))
        {
            Dabug.LogError("创建闪击技能失败，因为目标为null！");
            return null;
        }

        var strike = creatTeleport(skill);
        if (strike is null)
        {
            return null;
        }

        strike.myTarget = role;
        strike.place(skill, role.getPoint(skill.myData?.teleportPos).Position);
        return strike;
    }

    /// <summary>A strike at a point of the field.</summary>
    public static Teleport? creatTeleport(SkillActive skill, Vector3 pos)
    {
        var strike = creatTeleport(skill);
        if (strike is null)
        {
            return null;
        }

        strike.myTargetPos = pos;
        strike.place(skill, pos);
        return strike;
    }

    /// <summary>
    /// The unsigned angle in degrees between the world x axis and the way from the caster to
    /// <paramref name="at"/>: mirrored strikes keep their angle; a zero way gives 0.
    /// </summary>
    public static float strikeAngle(Vector3 casterPos, Vector3 at) => Vector3.Angle(at - casterPos, Vector3.Right);

    /// <summary>The clip's effect mark: the skill once at the strike's present position.</summary>
    public void effect()
    {
        if (mySkill is null || myTrans is null)
        {
            return;
        }

        var at = myTrans.Position;
        if (mySkill.effectAreaType is SkillActive.EFFECT_AREA_TYPE.NO or SkillActive.EFFECT_AREA_TYPE.JUMP)
        {
            mySkill.effectRole(myTarget is not null && IsAlive(myTarget) ? myTarget : null, releaseIndex, at);
        }
        else
        {
            mySkill.effectArea(at, myForward, mySkill.findReleaseTarget());
        }
    }

    /// <summary>The clip's sound mark.</summary>
    public void playSound()
    {
        if (!BattleInput.IsNone(mySkill?.myData?.teleportAudio))
        {
            Engine.AudioPlayer.PlayBattleSound(mySkill!.myData!.teleportAudio);
        }
    }

    /// <summary>Every live strike frozen (true) or played on (false).</summary>
    public static void pauseAllTeleport(bool b)
    {
        var live = TeleportArray.ToArray();
        foreach (var t in live)
        {
            if (IsAlive(t))
            {
                t.setAniSpeed(b ? 0f : 1f);
            }
        }
    }

    protected override void Awake()
    {
        if (!takeAnimator())
        {
            return;
        }

        arr = GetComponentsInChildren<ParticleSystem>(true);
        animator!.applyRootMotion = true;
        myTrans = Transform;
    }

    protected override void Update()
    {
        if (ended || isBattlePaused || !isAnimatorEnd())
        {
            return;
        }

        runEndCallback();
        battle.Teleports.Remove(this);
        Destroy(GameObject);
    }

    // Torn down by other means (a wave's or the battle's end): what waits for the strike still hears of its end.
    protected override void OnDestroy() => runEndCallback();

    private void runEndCallback()
    {
        var callback = endCallback;
        endCallback = null;
        callback?.Invoke();
    }

    private void place(SkillActive skill, Vector3 at)
    {
        myForward = skill.getForward();
        Transform.Position = at;
        var caster = skill.myRole is { } r && IsAlive(r) ? r.Transform.Position : at;
        Transform.Rotation = Quaternion.Euler(0f, strikeAngle(caster, at), 0f);
        battle.Teleports.Add(this);
    }
}
