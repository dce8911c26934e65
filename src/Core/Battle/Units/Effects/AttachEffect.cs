using Platform;

namespace Battle;

/// <summary>
/// An effect that plays its animation once and removes itself: fixed to a unit's point (the
/// skill-cast effects) or left in the world where a hit or a death was. While the battle is
/// paused it never ends; its speed follows the unit's.
/// </summary>
public class AttachEffect : EffectBase
{
    /// <summary>Effect <paramref name="prefName"/> on <paramref name="target"/>'s named point (the unit's root for other names).</summary>
    public static AttachEffect? creatAttachEff(string? prefName, RoleBase target, string? point) =>
        creatAttachEff(prefName, target, target.getPoint(point));

    /// <summary>Effect <paramref name="prefName"/> fixed to <paramref name="point"/> at zero offset; none for an empty or "0" name or a missing template (silently).</summary>
    public static AttachEffect? creatAttachEff(string? prefName, RoleBase? target, Transform? point)
    {
        _ = target;
        if (BattleInput.IsNone(prefName) || loadTemplate(prefName!) is not { } template)
        {
            return null;
        }

        var eff = instantiateWith<AttachEffect>(template);
        if (eff is null)
        {
            return null;
        }

        var t = eff.Transform;
        if (point is not null && IsAlive(point))
        {
            t.SetParent(point, false);
            eff.GameObject.SetLayer(point.GameObject.Layer, true);
        }

        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
        t.LocalPosition = Vector3.Zero;
        eff.GameObject.SetActive(true);
        return eff;
    }

    /// <summary>Effect <paramref name="prefName"/> left where <paramref name="point"/> stands now; a missing template is logged.</summary>
    public static AttachEffect? creatHurtEff(string? prefName, RoleBase? target, Transform? point)
    {
        _ = target;
        if (BattleInput.IsNone(prefName))
        {
            return null;
        }

        if (loadTemplate(prefName!) is not { } template)
        {
            Dabuger.Dabug.Log("没有受伤特效：【" + prefName + "】");
            return null;
        }

        var eff = instantiateWith<AttachEffect>(template);
        if (eff is null)
        {
            return null;
        }

        var t = eff.Transform;
        t.LocalScale = Vector3.One;
        if (point is not null && IsAlive(point))
        {
            t.Position = point.Position;
            t.Rotation = point.Rotation;
        }

        eff.GameObject.SetActive(true);
        return eff;
    }

    protected override void Awake()
    {
        if (!takeAnimator())
        {
            return;
        }

        arr = GetComponentsInChildren<ParticleSystem>(true);
        animator!.applyRootMotion = true;
    }

    protected override void Update()
    {
        if (!ended && !isBattlePaused && isAnimatorEnd())
        {
            Destroy(GameObject);
        }
    }
}
