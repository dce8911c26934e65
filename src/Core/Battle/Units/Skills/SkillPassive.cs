using Dabuger;

namespace Battle;

/// <summary>
/// A passive skill from its row of "skill_passive": at every wave start it hands its buffs to
/// the first <see cref="targetNum"/> units of its target side, in its scope's order.
/// </summary>
public partial class SkillPassive : SkillBase
{
    public const string TableName = "skill_passive";

    /// <summary>The members and values of the active skill's target types.</summary>
    public enum TARGET_TYPE
    {
        NONE = -1,
        FRIENDLY = 0,
        ENEMY = 1,
        SELF = 2,
        ALL = 3,
        ENEMY_POISON = 4,
    }

    /// <summary>The members and values of the active skill's scope types.</summary>
    public enum SCOPE_TYPE
    {
        NONE = -1,
        RANDOM = 0,
        DISTANCE_MIN = 1,
        DISTANCE_MAX = 2,
        SELF = 3,
        HP_MIN = 4,
        AREA = 5,
        HP_MAX = 6,
        TTT7 = 7,
        HERO_FIRST = 8,
        TTT9 = 9,
        ALL = 10,
        HP_PERCENT_MIN = 11,
        CROWD_CENTER = 12,
        TTT13 = 13,
        SKILL_CHILD = 21,
    }

    public TARGET_TYPE targetType = TARGET_TYPE.FRIENDLY;

    public SCOPE_TYPE scopeType = SCOPE_TYPE.NONE;

    public int targetNum;

    public string[] buffGroupIds = [];

    public SkillPassive(string id, RoleBase role)
        : base(id, role)
    {
    }

    /// <summary>Reads the row; a failure stops the reading and is logged, the rest keeps its defaults.</summary>
    public virtual void initData()
    {
        try
        {
            var row = DesignRow.Of(TableName, Id);
            targetType = row.Enum<TARGET_TYPE>("targetType");
            scopeType = row.Enum<SCOPE_TYPE>("scopeType");
            targetNum = row.Int("targetNum");
            buffGroupIds = row.List("buffGroupIds");
        }
        catch (DesignCellException e)
        {
            Dabug.LogError(myRole?.myData?.ID + " " + Id + ":err===" + e.Message);
        }
    }

    /// <summary>The first targetNum units of the ordered candidates each get the buffs, the owner as source.</summary>
    public void addBuff()
    {
        if (findReleaseTarget() is not { } candidates)
        {
            return;
        }

        var ordered = sortReleaseTarget(candidates);
        for (var i = 0; i < targetNum && i < ordered.Count; i++)
        {
            if (RoleBase.IsAlive(ordered[i]))
            {
                ordered[i].addBuffs(buffGroupIds, myRole, 0);
            }
        }
    }

    public List<RoleBase>? findReleaseTarget() => targetType switch
    {
        TARGET_TYPE.FRIENDLY => myRole?.getTeamMate(),
        TARGET_TYPE.ENEMY => myRole?.getTeamAnemy(),
        TARGET_TYPE.SELF when myRole is not null => [myRole],
        TARGET_TYPE.ALL when battle.Director is { } bm => bm.BothSides(),
        TARGET_TYPE.ENEMY_POISON => myRole?.getTeamAnemyPoison(),
        _ => null,
    };

    /// <summary>A new list: shuffled as the active skills shuffle (one draw per unit), by HP either way, or as given (the distance scopes included).</summary>
    public List<RoleBase> sortReleaseTarget(List<RoleBase> list) => scopeType switch
    {
        SCOPE_TYPE.RANDOM => SkillTargeting.Order(list, SkillActive.SCOPE_TYPE.RANDOM, default, battle.Draw),
        SCOPE_TYPE.HP_MIN => SkillTargeting.Order(list, SkillActive.SCOPE_TYPE.HP_MIN, default, battle.Draw),
        SCOPE_TYPE.HP_MAX => SkillTargeting.Order(list, SkillActive.SCOPE_TYPE.HP_MAX, default, battle.Draw),
        _ => [.. list],
    };
}
