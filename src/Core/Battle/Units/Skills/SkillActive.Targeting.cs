using Dabuger;
using Platform;

namespace Battle;

/// <summary>
/// Whom a skill is aimed at: the move target, one unit by scope, the release order, the crowd
/// centre, the sector test and the candidate list of the target type. The choices themselves
/// are <see cref="SkillTargeting"/>'s; this file picks the lists and the owner's position.
/// </summary>
public partial class SkillActive
{
    /// <summary>The battle's random draw; a battle without its generator (no director) draws the range's start.</summary>
    public static int BattleDraw(int min, int max) => BattleWorldState.Current.Draw(min, max);

    private Vector3 OwnerPosition => myRole is not null && EngineObject.IsAlive(myRole) ? myRole.Transform.Position : Vector3.Zero;

    /// <summary>The unit the owner should go for, by target type and scope; none (logged) when there is none.</summary>
    public virtual RoleBase? findMoveTarget()
    {
        List<RoleBase>? list;
        switch (targetType)
        {
            case TARGET_TYPE.SELF:
                return myRole;
            case TARGET_TYPE.FRIENDLY:
                list = myRole?.getTeamMate();
                break;
            case TARGET_TYPE.ENEMY:
                list = myRole?.getTeamAnemy();
                break;
            case TARGET_TYPE.ALL:
                list = BothSides();
                break;
            case TARGET_TYPE.ENEMY_POISON:
                list = myRole?.getTeamAnemyPoison();
                break;
            default:
                Dabug.Log("寻找目标失败！");
                return null;
        }

        var target = findMoveTarget(list);
        if (target is null)
        {
            Dabug.Log("寻找目标失败！");
        }

        return target;
    }

    /// <summary>One living, targetable unit of the list chosen by the scope; none over an empty list (which draws nothing).</summary>
    public RoleBase? findMoveTarget(List<RoleBase>? list) => SkillTargeting.Pick(list, scopeType, OwnerPosition, battle.Draw);

    /// <summary>A new list holding the same units in the scope's order.</summary>
    public List<RoleBase> sortReleaseTarget(List<RoleBase> list) => SkillTargeting.Order(list, scopeType, OwnerPosition, battle.Draw);

    /// <summary>The mean position of the living units of the target side; zero for other target types or when none lives.</summary>
    public Vector3 getCenterOfCrowd() => targetType switch
    {
        TARGET_TYPE.FRIENDLY => SkillTargeting.CrowdCentre(myRole?.getTeamMate()),
        TARGET_TYPE.ENEMY => SkillTargeting.CrowdCentre(myRole?.getTeamAnemy()),
        TARGET_TYPE.ALL => SkillTargeting.CrowdCentre(battle.Roles),
        _ => Vector3.Zero,
    };

    /// <summary>Whether <paramref name="enemy"/> stands inside the sector of radius <paramref name="dis"/> and half-opening <paramref name="angle"/> at <paramref name="pos"/>.</summary>
    public bool CheckCircle(Vector3 pos, Vector3 forward, RoleBase enemy, float angle, float dis) =>
        SkillTargeting.InSector(pos, forward, enemy.Transform.Position, angle, dis);

    /// <summary>The list the skill works on: the live side lists for FRIENDLY and ENEMY, new lists for SELF, ALL and ENEMY_POISON; none otherwise.</summary>
    public List<RoleBase>? findReleaseTarget() => targetType switch
    {
        TARGET_TYPE.FRIENDLY => myRole?.getTeamMate(),
        TARGET_TYPE.ENEMY => myRole?.getTeamAnemy(),
        TARGET_TYPE.SELF => myRole is null ? new List<RoleBase>() : [myRole],
        TARGET_TYPE.ALL => BothSides(),
        TARGET_TYPE.ENEMY_POISON => myRole?.getTeamAnemyPoison(),
        _ => null,
    };

    /// <summary>The owner's forward vector.</summary>
    public Vector3 getForward() => myRole is not null && EngineObject.IsAlive(myRole) ? myRole.Transform.Forward : Vector3.Forward;

    // The comparisons of the sorted release orders (the orders themselves sort stably by the same keys).
    public int sortCompare_distanceMin(RoleBase role1, RoleBase role2) =>
        BattleUtils.v3Distance_xz(role1.Transform.Position, OwnerPosition).CompareTo(BattleUtils.v3Distance_xz(role2.Transform.Position, OwnerPosition));

    public int sortCompare_distanceMax(RoleBase role1, RoleBase role2) => sortCompare_distanceMin(role2, role1);

    private List<RoleBase> BothSides() => battle.Director?.BothSides() ?? new List<RoleBase>();
}
