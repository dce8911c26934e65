using Dabuger;

namespace Battle;

/// <summary>
/// A hero's talent, from its row of "hero_talent": it may replace one normal and one special
/// skill when the hero is made, and hands a group of buffs to its receivers at every wave start.
/// </summary>
public partial class Talent
{
    // The battle's state of the world this talent belongs to (the battle step reads it without a world look-up).
    internal readonly BattleWorldState battle = BattleWorldState.Current;

    public const string TableName = "hero_talent";

    /// <summary>Who receives the buffs.</summary>
    public enum TARGET_TYPE
    {
        NONE = -1,
        FRIENDLY = 0,
        ENEMY = 1,
        SELF = 2,
        ALL = 3,
    }

    public string Id = "";

    public Hero? myRole;

    public TARGET_TYPE targetType = TARGET_TYPE.NONE;

    public string[]? buffGroupIds;

    /// <summary>The skill id this talent replaces ("0": <see cref="newId"/> is added instead).</summary>
    public string oldId = "";

    /// <summary>The id that takes its place.</summary>
    public string newId = "";

    public string specialOldId = "";

    public string specialNewId = "";

    public Talent()
    {
    }

    public Talent(string id, Hero hero)
    {
        Id = id;
        myRole = hero;
    }

    /// <summary>Reads the row; a failure stops the reading and is logged, the talent keeps what was read.</summary>
    public void initData()
    {
        try
        {
            var row = DesignRow.Of(TableName, Id);
            targetType = row.Enum<TARGET_TYPE>("targetType");
            buffGroupIds = row.List("buffGroupIds");
            oldId = row.Text("oldId");
            newId = row.Text("newId");
            specialOldId = row.Text("specialOldId");
            specialNewId = row.Text("specialNewId");
        }
        catch (DesignCellException e)
        {
            Dabug.LogError("err===" + e.Message);
        }
    }

    /// <summary>Hands the buffs to every receiver of the target type, the hero as their source.</summary>
    public void addBuff()
    {
        if (myRole is null || buffGroupIds is null)
        {
            return;
        }

        List<RoleBase> receivers;
        switch (targetType)
        {
            case TARGET_TYPE.FRIENDLY:
                receivers = [.. myRole.getTeamMate() ?? []];
                break;
            case TARGET_TYPE.ENEMY:
                receivers = [.. myRole.getTeamAnemy() ?? []];
                break;
            case TARGET_TYPE.SELF:
                receivers = [myRole];
                break;
            case TARGET_TYPE.ALL when battle.Director is { } bm:
                receivers = bm.BothSides();
                break;
            default:
                return;
        }

        // A snapshot: a buff can kill or remove a receiver.
        foreach (var r in receivers)
        {
            if (RoleBase.IsAlive(r))
            {
                r.addBuffs(buffGroupIds, myRole);
            }
        }
    }
}
