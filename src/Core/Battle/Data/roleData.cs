using Dabuger;
using Platform;

namespace Battle;

/// <summary>
/// A unit's design row, as a component on the unit's object (no behaviour of its own): model,
/// sounds, effects, body size, reach, profession, formation order, initial rage, skill groups and
/// revive animation. The factories fill it before <see cref="RoleBase.init"/>. A reader that
/// meets a missing row or cell, or one that does not parse, stops there with "e:" + the cause on
/// the switchable error log; what was read stays, the rest keeps its defaults.
/// </summary>
public partial class roleData : MonoBehaviour
{
    /// <summary>The fixed row id and model of the shadow attendant.</summary>
    public const string AttendantId = "XXXXXXX";
    public const string AttendantModel = "hero_02_fs";

    /// <summary>The design-table row id ("H…", "M…", "S…").</summary>
    public string ID = "";

    public Profession profession = Profession.type_null;

    /// <summary>1 = big boss: never moves, uses skills at any distance.</summary>
    public int isBigBoss;

    /// <summary>Formation order among units (lower first).</summary>
    public int location;

    /// <summary>The model child's name; also names the hero's close-up rig.</summary>
    public string prefName = "";

    public string headSprite = "";

    public string dieAudio = "";

    public string dieEff = "";

    /// <summary>Body radius in separation.</summary>
    public float modelD;

    /// <summary>Reach bonus as a target: an attacker's range test subtracts it.</summary>
    public float attackD;

    /// <summary>Maximum HP as last set; read by nothing in the battle.</summary>
    public int HP;

    /// <summary>Initial rage the enemy hero gives its side's pools at each wave.</summary>
    public int mpInit;

    public string skillId1 = "";
    public string skillId2 = "";
    public string skillId3 = "";
    public string skillId4 = "";

    public string[]? normalSkills;
    public string[]? normalSkills2;
    public string[]? specialSkills;
    public string[]? specialSkills2;

    public string? skillIcon1;
    public string? skillIcon2;
    public string? skillIcon3;

    /// <summary>What the Skill state plays for the death skill (right after a revival).</summary>
    public string reviveActionName = "";

    /// <summary>Fills the record from row <paramref name="id"/> of the table "soldier".</summary>
    public void initSoldierData(string id)
    {
        try
        {
            var row = DesignRow.Of("soldier", id);
            ID = id;
            prefName = row.Text("model");
            headSprite = row.Text("head");
            dieAudio = row.Text("dieAudio");
            dieEff = row.Text("dieEffs");
            modelD = 0.5f;
            profession = row.Enum<Profession>("profession");
            location = row.Int("location");
            normalSkills = row.List("skillGroupIds");
            normalSkills2 = row.List("skillGroupIds2");
            reviveActionName = ReviveOf(row.Text("revive"));
        }
        catch (DesignCellException e)
        {
            Dabug.LogError("e:" + e.Message);
        }
    }

    /// <summary>
    /// Fills the record of a hero ("H…", table "hero") or monster ("M…", table "monster"): a
    /// monster's "isBoss" of 1 makes it a big boss with reach bonus 3; icons are read for heroes only.
    /// </summary>
    public void initHeroData(string id)
    {
        try
        {
            var table = BattleManager.getRoleTableNameById(id);
            var row = DesignRow.Of(table, id);
            ID = id;
            prefName = row.Text("model");
            headSprite = row.Text("head");
            dieAudio = row.Text("dieAudio");
            modelD = 0.5f;
            profession = Profession.type_all;
            if (table == "monster")
            {
                isBigBoss = row.Int("isBoss");
                if (isBigBoss == 1)
                {
                    attackD = 3f;
                }
            }

            location = row.Int("location");
            mpInit = row.Int("mpInit");
            normalSkills = row.List("skillgroup");
            specialSkills = row.List("specialSkillGroup");
            normalSkills2 = row.List("skillGroup2");
            specialSkills2 = row.List("specialSkillGroup2");
            if (table == "hero")
            {
                skillIcon1 = row.Text("skillIcon1");
                skillIcon2 = row.Text("skillIcon2");
                skillIcon3 = row.Text("skillIcon3");
            }

            reviveActionName = ReviveOf(row.Text("revive"));
        }
        catch (DesignCellException e)
        {
            Dabug.LogError("e:" + e.Message);
        }
    }

    /// <summary>The shadow attendant's fixed record.</summary>
    public void initShadowAttendant()
    {
        ID = AttendantId;
        prefName = AttendantModel;
        modelD = 0.5f;
        profession = Profession.type_all;
        normalSkills = ["X10002500"];
    }

    /// <summary>Fills a test record from the table "test". Nothing in the battle calls it.</summary>
    public void initTest(string id)
    {
        try
        {
            var row = DesignRow.Of("test", id);
            prefName = row.Text("model");
            modelD = row.Float("modelD");
            HP = row.Int("hp");
            skillId1 = row.Text("skill1");
            skillId2 = row.Text("skill2");
            skillId3 = row.Text("skill3");
            skillId4 = row.Text("skill4");
        }
        catch (DesignCellException e)
        {
            Dabug.LogError("e:" + e.Message);
        }
    }

    private static string ReviveOf(string cell) => BattleInput.IsNone(cell) ? "idle" : cell;
}
