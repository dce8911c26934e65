using Dabuger;
using FSM;
using Platform;

namespace Battle;

/// <summary>
/// The hero's construction and per-step work: built from its row of "hero" (or a monster's of
/// "monster"), its state table (with the entrance act, and Fangshe for the shadow master),
/// skills from "hero_skill" with its talents' replacements, and each fixed step: cooldowns,
/// buffs (effect buffs before property buffs), the automatic special skill.
/// </summary>
public partial class Hero
{
    /// <summary>The close-up layer.</summary>
    public const int cameraLayer = 31;

    /// <summary>The shadow master's model.</summary>
    public const string ShadowMasterModel = "hero_02";

    /// <summary>The special skill being used.</summary>
    public SkillActiveHero? curHeroActiveSkill;

    /// <summary>The hero's special skills, in button order.</summary>
    public List<SkillActiveHero> skillHeroActiveArray = new();

    /// <summary>A special skill is in progress.</summary>
    public bool isInRealease;

    /// <summary>How many close-ups have been shown.</summary>
    public int heroUseSkillFlashNum;

    public List<Talent> myTalentArray = new();

    /// <summary>The layer of the root object when the component woke; the close-up returns the hero to it.</summary>
    public int preLayer;

    /// <summary>
    /// A hero or monster from one battle-input record: the unit of its id and talents with the
    /// record's numbers; none when the unit cannot be built.
    /// </summary>
    public static Hero? creatHero(BattleData.BattleRoleData d) => withInput(creatHero(d.id, d.talents), d);

    /// <summary>
    /// Builds a hero ("H…") or monster ("M…") from its design row: the row's model (no stand-in:
    /// a missing model makes the unit missing), the record, the wiring, the big boss's entrance
    /// act, the talents, then its skills and special skills. Any failure gives none with "e:" +
    /// cause on the error log and leaves no object.
    /// </summary>
    public static Hero? creatHero(string? id, List<string>? talents)
    {
        GameObject template;
        string model;
        try
        {
            model = DesignRow.Of(BattleManager.getRoleTableNameById(id), id).Text("model");
            template = loadModel(model) ?? throw new InvalidOperationException("the model \"" + modelPath(model) + "\" is missing");
        }
        catch (Exception e) when (e is DesignCellException or InvalidOperationException)
        {
            Dabug.LogError("e:" + e.Message);
            return null;
        }

        return buildUnit<Hero>(template, model, d => d.initHeroData(id!), h =>
        {
            if (h.isBigBoss())
            {
                h.isStartAct = true;
            }

            var (moreNormal, moreSpecial) = h.talentSkillJob(talents);
            foreach (var skill in h.myData!.normalSkills ?? [])
            {
                h.addSkill(skill);
            }

            foreach (var skill in moreNormal)
            {
                h.addSkill(skill);
            }

            foreach (var skill in h.myData.specialSkills ?? [])
            {
                h.addSpecialSkill(skill);
            }

            foreach (var skill in moreSpecial)
            {
                h.addSpecialSkill(skill);
            }
        }, Dabug.LogError);
    }

    /// <summary>Whether the unit's model is the shadow master's.</summary>
    public static bool isShadowMaster(RoleBase? h) => h?.myData?.prefName == ShadowMasterModel;

    /// <summary>
    /// Builds the hero's talents (empty ids skipped) and applies their replacements to the base
    /// skill set: an old id of "0" adds the new id (handed back), any other replaces the first
    /// equal id of the row's list. Hands back the extra normal and special ids.
    /// </summary>
    protected virtual (List<string> Normal, List<string> Special) talentSkillJob(List<string>? talentIds)
    {
        var normal = new List<string>();
        var special = new List<string>();
        if (talentIds is null)
        {
            return (normal, special);
        }

        foreach (var id in talentIds)
        {
            if (string.IsNullOrEmpty(id))
            {
                continue;
            }

            var t = new Talent(id, this);
            t.initData();
            myTalentArray.Add(t);
            replaceOrAdd(myData?.normalSkills, t.oldId, t.newId, normal);
            replaceOrAdd(myData?.specialSkills, t.specialOldId, t.specialNewId, special);
        }

        return (normal, special);
    }

    private static void replaceOrAdd(string[]? ids, string oldId, string newId, List<string> added)
    {
        if (oldId == "0")
        {
            added.Add(newId);
            return;
        }

        var i = ids is null || string.IsNullOrEmpty(oldId) ? -1 : Array.IndexOf(ids, oldId);
        if (i >= 0)
        {
            ids![i] = newId;
        }
    }

    /// <summary>An active skill from "hero_skill" with its children under the hero's talent replacements; an empty id or "0" adds nothing.</summary>
    public override void addSkill(string? skillId)
    {
        if (BattleInput.IsNone(skillId))
        {
            return;
        }

        var skill = new SkillActive(skillId!, this);
        skill.initData("hero_skill");
        skill.addInheritSkills(myTalentArray);
        fileActive(skill);
    }

    public override void createFSM()
    {
        var machine = UnitTables.Build(this, UnitTables.Hero);
        if (isShadowMaster(this))
        {
            var fangshe = new StateFangshe(machine);
            fangshe.AddTransition(Transition.ToStandby, StateID.Standby);
            machine.AddState(fangshe);
            machine.States[0].AddTransition(Transition.ToFangshe, StateID.Fangshe);
        }

        fsm = machine;
    }

    public override void freshSkillCD() => resetActiveCooldowns();

    protected override void myAwake() => preLayer = GameObject.Layer;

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
        updateCD();
        updateBuff();
        autoUseSkill();
    }

    public void updateCD() => updateActiveCooldowns();

    public void updateBuff()
    {
        stepBuffs(effectBuffArray);
        stepBuffs(propertyBuffArray);
    }
}
