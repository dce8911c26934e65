using Dabuger;

namespace Battle;

/// <summary>
/// Every unit that is not a hero: the player's troops, the enemy waves' troops and summoned pets.
/// Built from its row of the design table "soldier"; in each fixed step, after its state's work:
/// pet life, cooldowns, buffs (property buffs before effect buffs).
/// </summary>
public partial class Soldier : RoleBase
{
    /// <summary>The stand-by model of a soldier whose own model is missing from the packages.</summary>
    public const string StandbyModel = "war_a01";

    /// <summary>
    /// Builds a soldier from its design row: the row's model (the stand-by model, logged "id==" +
    /// id, when the packages lack it), the record, the wiring and the row's skills. An empty id
    /// gives none without a log; any other failure gives none with "e:" + cause and leaves no object.
    /// </summary>
    public static Soldier? creatSoldier(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return null;
        }

        string model;
        Platform.GameObject? template;
        try
        {
            model = DesignRow.Of("soldier", id).Text("model");
            template = loadModel(model);
            if (template is null)
            {
                Dabug.Log("id==" + id);
                template = loadModel(StandbyModel) ?? throw new InvalidOperationException("the stand-by model \"" + modelPath(StandbyModel) + "\" is missing");
            }
        }
        catch (Exception e) when (e is DesignCellException or InvalidOperationException)
        {
            Dabug.Log("e:" + e.Message);
            return null;
        }

        // Named after the row's model even when the stand-by model stands in, so the wiring finds it.
        return buildUnit<Soldier>(template, model, d => d.initSoldierData(id), s =>
        {
            foreach (var skill in s.myData!.normalSkills ?? [])
            {
                s.addSkill(skill);
            }
        }, Dabug.Log);
    }

    /// <summary>A soldier from one battle-input record: the row's unit with the record's numbers.</summary>
    public static Soldier? creatSoldier(BattleData.BattleRoleData d) => withInput(creatSoldier(d.id), d);

    protected override void myAwake()
    {
    }

    protected override void myStart()
    {
    }

    protected override void myOnDisable()
    {
    }

    protected override void myUpdate()
    {
    }

    protected override void myFixUpdate()
    {
        if (lastTime > 0)
        {
            lastTime--;
            if (lastTime == 0)
            {
                isLaterDead = true;
            }
        }

        updateCD();
        updateBuff();
    }

    public virtual void updateCD() => updateActiveCooldowns();

    public void updateBuff()
    {
        stepBuffs(propertyBuffArray);
        stepBuffs(effectBuffArray);
    }

    public override void createFSM() => fsm = UnitTables.Build(this, UnitTables.Soldier);

    public override void freshSkillCD() => resetActiveCooldowns();
}
