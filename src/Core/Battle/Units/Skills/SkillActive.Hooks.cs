using Platform;

namespace Battle;

/// <summary>
/// Where the effects and summons plug into the release: projectiles, strikes and the sweep are
/// made here; the summons' bodies are the least the release needs until their area arrives.
/// </summary>
public partial class SkillActive
{
    /// <summary>A projectile of this skill at <paramref name="target"/>, or at <paramref name="point"/> when no unit is given. Effects area.</summary>
    protected virtual void makeBullet(RoleBase? target, Vector3? point)
    {
        if (target is not null)
        {
            Bullet.creatBullet(this, target);
        }
        else if (point is { } p)
        {
            Bullet.creatBullet(this, p);
        }
    }

    /// <summary>A strike effect of this skill at <paramref name="target"/>'s strike point, or at <paramref name="point"/>. Effects area.</summary>
    protected virtual void makeTeleport(RoleBase? target, Vector3? point)
    {
        if (point is { } p && target is null)
        {
            Teleport.creatTeleport(this, p);
        }
        else
        {
            Teleport.creatTeleport(this, target);
        }
    }

    /// <summary>The wide sweeping projectile. Effects area.</summary>
    protected virtual void makeBigBullet()
    {
        if (BulletBig.creatBulletBig(this) is { } sweep)
        {
            sweep.init();
            sweep.startMove(myData!.bulletType);
        }
    }

    /// <summary>A run-and-strike skill's strike where its owner arrived. Effects area.</summary>
    public virtual void strikeAt(Vector3 point) => makeTeleport(null, point);
}
