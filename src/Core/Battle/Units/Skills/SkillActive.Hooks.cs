using Platform;

namespace Battle;

/// <summary>
/// Where the effects and summons plug into the release. Each body here is the least the
/// release needs until its area arrives (which replaces it): nothing is made.
/// </summary>
public partial class SkillActive
{
    /// <summary>A projectile of this skill at <paramref name="target"/>, or at <paramref name="point"/> when no unit is given. Effects area.</summary>
    protected virtual void makeBullet(RoleBase? target, Vector3? point)
    {
    }

    /// <summary>A strike effect of this skill at <paramref name="target"/>'s strike point, or at <paramref name="point"/>. Effects area.</summary>
    protected virtual void makeTeleport(RoleBase? target, Vector3? point)
    {
    }

    /// <summary>The wide sweeping projectile. Effects area.</summary>
    protected virtual void makeBigBullet()
    {
    }

    /// <summary>A summoned unit of the "summon" row. Summons area.</summary>
    public virtual void effectPet(EFFECT_TYPE type, TRIGGER_TYPE trigger, int value, float odds)
    {
    }

    /// <summary>A copy of one of the player's soldiers. Summons area.</summary>
    public virtual void copySoldier(BattleData.BattleRoleData record, EFFECT_TYPE type, TRIGGER_TYPE trigger, int value)
    {
    }

    /// <summary>A run-and-strike skill's strike where its owner arrived. Effects area.</summary>
    public virtual void strikeAt(Vector3 point) => makeTeleport(null, point);
}
