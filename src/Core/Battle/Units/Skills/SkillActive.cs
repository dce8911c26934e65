using Dabuger;

namespace Battle;

/// <summary>
/// An active skill of one unit: its seven classifying enumerations, its design row
/// (<see cref="SkillData"/>), the cooldown counted in fixed steps and the per-use counters, and
/// its child skills in three lists. This file holds the record, its reading and the cooldown;
/// targeting and release build on it.
/// </summary>
public partial class SkillActive : SkillBase
{
    /// <summary>When the skill goes off.</summary>
    public enum TRIGGER_TYPE
    {
        ATK = 0,
        AUTOMATED = 1,
        MISS = 2,
        SELF_DIE = 3,
        SOMEONE_DIE = 4,
        START = 5,
        HP30PERCENT = 6,
        HP50PERCENT = 7,
        MAGIC_ATTACK = 8,
        SELF_APPEAR = 9,
        SELF_HURT = 10,
        SELF_HURT_0 = 11,
    }

    /// <summary>How it is delivered.</summary>
    public enum RELEASE_TYPE
    {
        NONE = -1,
        MELEE = 0,
        BULLET = 1,
        TELEPORT = 2,
        BULLPORT = 3,
        BIGBULLET = 4,
        BLINK_MELEE = 5,
        BULLET_BACK = 6,
        THROUGH_ALL = 7,
        BLINK_POS_MELEE = 8,
        RUN_TELEPORT = 9,
    }

    /// <summary>Which side it aims at.</summary>
    public enum TARGET_TYPE
    {
        NONE = -1,
        FRIENDLY = 0,
        ENEMY = 1,
        SELF = 2,
        ALL = 3,
        ENEMY_POISON = 4,
    }

    /// <summary>Which units of that side, in which order.</summary>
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

    /// <summary>What it does to each unit reached.</summary>
    public enum EFFECT_TYPE
    {
        DAMAGE = -1,
        NONE = 0,
        PHYSICAL_DAMAGE = 1,
        MAGICAL_DAMAGE = 2,
        CURE = 3,
        RELIVE = 4,
        DEL_DEBUFFS = 5,
        DEL_BUFFS = 6,
        PET_DIE = 7,
        PET_NOT_DIE = 8,
        DEL_SHIELD = 9,
        SKILL_UP = 10,
        PET_SELF = 11,
        COPY_SOLDIER = 12,
    }

    /// <summary>The shape of the area it hits.</summary>
    public enum EFFECT_AREA_TYPE
    {
        NO = 0,
        HALF_CIRCLE = 1,
        CIRCLE = 2,
        RECTANGULAR = 3,
        JUMP = 4,
    }

    /// <summary>How the hit roll is made.</summary>
    public enum HIT_TYPE
    {
        MUST = 0,
        ATK = 1,
        SKILL = 2,
        DEBUFF = 3,
    }

    /// <summary>Revive skills pending; the director holds the outcome while it is above 0.</summary>
    public static int UsingDeadReliveCount
    {
        get => BattleWorldState.Current.usingDeadReliveCount;
        set => BattleWorldState.Current.usingDeadReliveCount = value;
    }

    public TRIGGER_TYPE triggerType = TRIGGER_TYPE.ATK;
    public RELEASE_TYPE releaseType = RELEASE_TYPE.NONE;
    public TARGET_TYPE targetType = TARGET_TYPE.NONE;
    public SCOPE_TYPE scopeType = SCOPE_TYPE.NONE;
    public EFFECT_TYPE effectType = EFFECT_TYPE.NONE;
    public EFFECT_AREA_TYPE effectAreaType = EFFECT_AREA_TYPE.NO;
    public HIT_TYPE hitType = HIT_TYPE.MUST;
    public AniID aniId = AniID.none;

    /// <summary>The design row; none until <see cref="initData"/>.</summary>
    public SkillData? myData;

    /// <summary>Fixed steps left before the skill is ready.</summary>
    public int curCD;

    /// <summary>The skill goes off at most once in the life of this object.</summary>
    public bool releaseOnce;

    public int releaseCount;

    /// <summary>1 once the cooldown first ran out; refreshes and revives set it back to 0.</summary>
    public int readyIndex;

    /// <summary>Which action of <see cref="SkillData.skillAction"/> the current use plays.</summary>
    public int curSkillActionIndex;

    /// <summary>The design table the row was read from.</summary>
    public string tableName = "";

    /// <summary>Children released when the skill's release begins.</summary>
    public List<SkillActive> inheritSkillList1 = new();

    /// <summary>Children released at each unit the skill reaches.</summary>
    public List<SkillActive> inheritSkillList2 = new();

    /// <summary>Every other child; the skill does not release them itself.</summary>
    public List<SkillActive> inheritSkillList0 = new();

    /// <summary>Release events of the current use so far.</summary>
    public int releaseIndex;

    /// <summary>The effect value worked out at the last unit reached.</summary>
    public int tempValue;

    /// <summary>For a child: the skill that owns it.</summary>
    public SkillActive? mainSkill;

    public SkillActive(string id, RoleBase? role)
        : base(id, role)
    {
    }

    public SkillActive()
    {
    }

    /// <summary>
    /// Reads the row <see cref="SkillBase.Id"/> of the named table, column by column. A missing
    /// table, row or column, or a cell that does not parse (an undefined enumeration number
    /// included), ends the reading there with the error line "id err===cause": what was read
    /// stays, every later field keeps its default (lists empty), <see cref="curCD"/> stays 0.
    /// </summary>
    public void initData(string tableName)
    {
        this.tableName = tableName;
        var d = new SkillData { id = Id };
        myData = d;
        try
        {
            var row = DesignRow.Of(tableName, Id);
            ReadHead(row);
            d.name = row.Text("name");
            releaseType = row.Enum<RELEASE_TYPE>("releaseType");
            triggerType = row.Enum<TRIGGER_TYPE>("triggerType");
            targetType = row.Enum<TARGET_TYPE>("targetType");
            scopeType = row.Enum<SCOPE_TYPE>("scopeType");
            d.targetNum = row.Int("targetNum");
            d.distance = row.Float("distance");
            d.releaseNum = row.Int("releaseNum");
            effectType = row.Enum<EFFECT_TYPE>("effectType");
            effectAreaType = row.Enum<EFFECT_AREA_TYPE>("effectAreaType");
            d.preCD = AtLeastOneStep(row.Int("preCD"));
            d.CD = AtLeastOneStep(row.Int("CD"));
            d.effectOdds = row.Int("effectOdds") / 100f;
            d.effectValue = row.Int("effectValue");
            hitType = row.Enum<HIT_TYPE>("hitType");
            d.hitOdds = row.Int("hitOdds");
            d.mpSelfAdd = row.Int("mpSelfAdd");
            ReadAfterMpSelfAdd(row, d);
            ReadDrift(row, d);
            d.skillAction = row.List("skillAction");
            d.effectAreaNum = row.FloatList("effectAreaNum");
            d.effectPercent = row.IntList("actionOdds");
            d.buffGroups = row.List("buffGroups");
            d.inheritSkill = row.List("inheritSkill");
            d.cTriggerType = row.Int("cTriggerType");
            d.isInheritData = row.Int("isInheritData");
            d.isInheritTarget = row.Int("isInheritTarget");
            d.summon = row.Text("summon");
            ReadShake(row, d);
            d.attachEffect1 = row.List("attachEffect1");
            d.attachPos1 = row.List("attachPos1");
            d.attachEffect2 = row.List("attachEffect2");
            d.attachPos2 = row.List("attachPos2");
            d.hurtEffect = row.List("hurtEffect");
            d.bulletEffect = row.Text("bulletEffect");
            d.bulletPos = row.Text("bulletPos");
            d.bulletType = row.Int("bulletType");
            d.bulletSpeed = row.Float("bulletSpeed");
            if (!(d.bulletSpeed > 0f) && !BattleInput.IsNone(d.bulletEffect))
            {
                // A projectile that never moves would never arrive: the skill fires without one.
                Dabug.LogError(Id + " bulletSpeed " + d.bulletSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not above 0; the skill fires without its projectile " + d.bulletEffect);
                d.bulletEffect = "0";
            }
            d.teleportEffect = row.Text("teleportEffect");
            d.teleportPos = row.Text("teleportPos");
            d.skillAudio = row.List("skillAudio");
            d.hurtAudio = row.List("hurtAudio");
            d.teleportAudio = row.Text("teleportAudio");
        }
        catch (DesignCellException e)
        {
            LogReadError(e.Message);
            return;
        }

        curCD = d.preCD;
        releaseOnce = triggerType is TRIGGER_TYPE.SELF_DIE or TRIGGER_TYPE.START or TRIGGER_TYPE.HP30PERCENT or TRIGGER_TYPE.HP50PERCENT;
    }

    /// <summary>
    /// Makes the three child lists and adds each id of "inheritSkill" in order, the first talent
    /// whose old id it is replacing it; with no talents the ids stay as they are.
    /// </summary>
    public void addInheritSkills(List<Talent>? talents)
    {
        inheritSkillList0 = new List<SkillActive>();
        inheritSkillList1 = new List<SkillActive>();
        inheritSkillList2 = new List<SkillActive>();
        foreach (var original in myData?.inheritSkill ?? [])
        {
            var id = original;
            if (talents is not null)
            {
                foreach (var t in talents)
                {
                    if (t.oldId == id)
                    {
                        id = t.newId;
                        break;
                    }
                }
            }

            addInheritSkill(id);
        }
    }

    /// <summary>Adds one child read from this skill's table; an empty id or "0" adds nothing.</summary>
    public void addInheritSkill(string skillId)
    {
        if (BattleInput.IsNone(skillId))
        {
            return;
        }

        var child = new SkillActive(skillId, myRole);
        child.initData(tableName);
        child.mainSkill = this;
        switch (child.myData!.cTriggerType)
        {
            case SkillData.cTriggerType_2:
                inheritSkillList2.Add(child);
                break;
            case SkillData.cTriggerType_1:
                inheritSkillList1.Add(child);
                break;
            default:
                inheritSkillList0.Add(child);
                break;
        }
    }

    /// <summary>
    /// One fixed step of cooldown. ATK and AUTOMATED skills are queued on their owner once, on the
    /// step their count reaches 0; skills of the other triggers only count down (their event fires them).
    /// </summary>
    public virtual void updateCurCD()
    {
        if (myData is null)
        {
            return;
        }

        if (triggerType is TRIGGER_TYPE.ATK or TRIGGER_TYPE.AUTOMATED)
        {
            if (curCD <= 0)
            {
                return;
            }

            curCD--;
            if (curCD == 0)
            {
                if (readyIndex == 0)
                {
                    readyIndex = 1;
                }

                ready();
            }

            return;
        }

        if (curCD >= 1)
        {
            curCD--;
        }
    }

    /// <summary>Queues the skill on its owner as ready, from its first release event.</summary>
    public void ready()
    {
        releaseIndex = 0;
        myRole?.addCurSkill(this);
    }

    /// <summary>
    /// The cooldown after a use: CD divided by the product of the odds of the owner's SKILL_CD
    /// property buffs whose odds are above 0, cut toward zero (and held to the int range).
    /// </summary>
    public int buffCd
    {
        get
        {
            var factor = 1f;
            if (myRole is not null)
            {
                foreach (var b in myRole.propertyBuffArray)
                {
                    if (b.type == Buff.TYPE.SKILL_CD && b.effectOdds > 0f)
                    {
                        factor *= b.effectOdds;
                    }
                }
            }

            return RoleBase.TruncateToInt((myData?.CD ?? 0) / factor);
        }
    }

    private static int AtLeastOneStep(int steps) => steps == 0 ? 1 : steps;

    // "mpKillAdd" sits between "mpSelfAdd" and "drift"; the hero skill reader leaves it out.
    protected virtual void ReadAfterMpSelfAdd(DesignRow row, SkillData d) => d.mpKillAdd = row.Int("mpKillAdd");

    // "isSmallShake" sits between "summon" and "attachEffect1"; the hero skill reader leaves it out.
    protected virtual void ReadShake(DesignRow row, SkillData d) => d.isSmallShake = row.Int("isSmallShake");

    // The cells a special skill reads before "name"; an ordinary row has none.
    protected virtual void ReadHead(DesignRow row)
    {
    }

    protected virtual void LogReadError(string cause) => Dabug.LogError(Id + " err===" + cause);

    // An "&" pair of drift distances; the special row holds one number.
    protected virtual void ReadDrift(DesignRow row, SkillData d)
    {
        var pieces = row.List("drift");
        if (pieces.Length >= 1)
        {
            d.driftX = row.FloatOf(pieces[0], "drift");
        }

        if (pieces.Length >= 2)
        {
            d.driftY = row.FloatOf(pieces[1], "drift");
        }
    }
}
