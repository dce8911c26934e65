using Platform;

namespace Battle;

/// <summary>
/// What skill targeting reads of a unit, and the three side lists a unit sees. The enemy and
/// own-side lists are the director's live lists, not copies: a walk that can kill, revive or
/// summon walks a snapshot of them.
/// </summary>
public abstract partial class RoleBase : ISkillTarget
{
    Vector3 ISkillTarget.TargetPosition => Transform.Position;

    bool ISkillTarget.TargetIsDead => isDead;

    bool ISkillTarget.TargetNoPointTo => noPointTo;

    bool ISkillTarget.TargetIsHero => isHero1 || isHero2;

    int ISkillTarget.TargetHP => curHP;

    /// <summary>The unit's enemies (the current wave for side 1, side 1 otherwise; swapped while confused or charmed); none without a director or wave.</summary>
    public List<RoleBase>? getTeamAnemy() => (myTeam == 1) != contraryTeam ? battle.Director?.curTeam2 : battle.Director?.team1;

    /// <summary>The unit's own side, swapped like <see cref="getTeamAnemy"/>.</summary>
    public List<RoleBase>? getTeamMate() => (myTeam == 1) != contraryTeam ? battle.Director?.team1 : battle.Director?.curTeam2;

    /// <summary>A new list of the poisoned members of the enemy list, in its order; empty when there is none.</summary>
    public List<RoleBase> getTeamAnemyPoison()
    {
        var poisoned = new List<RoleBase>();
        var enemies = getTeamAnemy();
        if (enemies is null)
        {
            return poisoned;
        }

        for (var i = 0; i < enemies.Count; i++)
        {
            if (enemies[i].isInBuffState(Buff.TYPE.POISON))
            {
                poisoned.Add(enemies[i]);
            }
        }

        return poisoned;
    }
}
