using Dabuger;

namespace Battle;

/// <summary>
/// A modifier on one unit for a number of fixed steps or for good, from one row of the design
/// table "buff". Property buffs (types below 100) are folded into the unit's buffed attributes;
/// effect buffs put the unit into a state (see <see cref="enter"/> and <see cref="exit"/>).
/// A buff acting per period splits its total into lastedRound / 30 parts and acts every 31st
/// update; <see cref="exit"/> runs at most once.
/// </summary>
public partial class Buff
{
    // The battle's state of the world this buff belongs to (the battle step reads it without a world look-up).
    internal readonly BattleWorldState battle = BattleWorldState.Current;

    /// <summary>Property buffs change a statistic; effect buffs put the unit into a state.</summary>
    public enum OWN_TYPE
    {
        NONE = 0,
        PROPERTY = 1,
        EFFECT = 2,
    }

    /// <summary>Buff types; below 100 a property buff, from 100 an effect buff (114 to 117 are not defined).</summary>
    public enum TYPE
    {
        NONE = -1,
        HP_MAX = 0,
        MP_MAX = 1,
        PHYSICAL_ATTACK = 2,
        PHYSICAL_DEFENCE = 3,
        MAGICAL_ATTACK = 4,
        MAGICAL_DEFENCE = 5,
        CRIT_ODDS = 6,
        CRIT_DAMAGE_VALUE = 7,
        MISS_ODDS = 8,
        HIT_ODDS = 9,
        PHYSICAL_PENETRATION = 10,
        MAGICAL_PENETRATION = 11,
        HP_RECOVER = 12,
        DAMAGE_INPUT_VALUE = 13,
        CURE_INPUT_VALUE = 14,
        SKILL_CD = 15,
        CURE_CONTINUE = 100,
        POISON = 101,
        SHEEP = 102,
        SILENCE = 103,
        CHAOS = 104,
        CHARM = 105,
        VERTIGO = 106,
        LOCKED = 107,
        SLEEP = 108,
        INVINCIBLE = 109,
        SHIELD = 110,
        PHYSICAL_IMMUNE = 111,
        MAGICAL_IMMUNE = 112,
        RLIVE = 113,
        HP_CUR = 118,
        MP_CUR = 119,
        SHIELD_BLOOD = 120,
        SHIELD_MAGIC = 121,
        IMMUNIZE_CONTROL = 122,
        BREAK_ALL = 123,
        SHIELD_PHYSICAL = 124,
        WIND_VERTIGO = 125,
        SHADOW_FORM = 126,
        MAGICAL_MISS = 127,
        SKILL_UP = 128,
        REBOUND_DAMAGE = 129,
        HP_CONTINUE_REDUCE = 130,
        HURT_ARER = 131,
    }

    public const string TableName = "buff";

    public string Id;

    /// <summary>The holder.</summary>
    public RoleBase myRole;

    /// <summary>The holder when it is a hero.</summary>
    public Hero? myHero;

    /// <summary>Who gave the buff; none for a stage buff.</summary>
    public RoleBase? sourceRole;

    /// <summary>The attendant whose skill step advances when this buff ends.</summary>
    public ShadowAttendant? isShadowAttendant;

    public OWN_TYPE ownType = OWN_TYPE.NONE;

    public TYPE type = TYPE.NONE;

    /// <summary>Proportional strength: the row's integer / 100.</summary>
    public float effectOdds;

    /// <summary>Growth of a property buff's odds per period: the row's integer / 1000.</summary>
    public float effectOddsA;

    /// <summary>Flat strength.</summary>
    public int effectValue;

    /// <summary>Duration in fixed steps; negative is permanent.</summary>
    public int lastedRound;

    public int isCanDispel = 1;

    public int isDebuff;

    public int isControl;

    public string fromId = "";
    public string toId = "";
    public string artName = "";
    public string artPos = "";
    public string releaseArtName = "";
    public string releaseArtPos = "";
    public string overArtName = "";
    public string overArtPos = "";
    public string replaceModel = "";

    public int ShieldNum;
    public int CureNum;
    public int HurtNum;

    /// <summary>Amount dealt or healed per period.</summary>
    public int perNum;

    /// <summary>Period threshold: a period is dotRound + 1 updates.</summary>
    public int dotRound = 30;

    public int dotCount;

    public int effectOddsACount;

    /// <summary>The value handed over by whatever added the buff.</summary>
    public int tmpBuffValue;

    /// <summary>What remains of an HP_CONTINUE_REDUCE total.</summary>
    public int hpReduceNum;

    /// <summary>Whom an HURT_ARER buff may hurt.</summary>
    public List<RoleBase>? effectList;

    /// <summary>Set when <see cref="exit"/> has run; it runs at most once.</summary>
    public bool isExit;

    /// <summary>Updates since the buff started or was last refreshed.</summary>
    public int count;

    public Buff(string id, RoleBase role)
    {
        Id = id;
        myRole = role;
        myHero = role as Hero;
    }

    /// <summary>A buff of a given type and strengths (tests, stage set-ups); the kind follows from the type.</summary>
    public static Buff Of(RoleBase holder, TYPE type, float effectOdds = 0f, int effectValue = 0) => new(type.ToString(), holder)
    {
        type = type,
        ownType = KindOf(type),
        effectOdds = effectOdds,
        effectValue = effectValue,
    };

    public static OWN_TYPE KindOf(TYPE type) => (int)type > 99 ? OWN_TYPE.EFFECT : OWN_TYPE.PROPERTY;

    /// <summary>The types that act once per period.</summary>
    public bool isPeriodic => type is TYPE.CURE_CONTINUE or TYPE.POISON or TYPE.HP_CONTINUE_REDUCE || (type == TYPE.HURT_ARER && effectList is not null);

    public static bool isShieldType(TYPE t) => t is TYPE.SHIELD or TYPE.SHIELD_BLOOD or TYPE.SHIELD_MAGIC or TYPE.SHIELD_PHYSICAL;

    /// <summary>
    /// Reads the buff's row and fixes its amounts from the source (or the flat value without one).
    /// A failure stops the reading where it stands and is logged; the buff keeps what was read
    /// (a type that failed stays NONE and ends at its first update).
    /// </summary>
    public void initData(RoleBase? source, int tmpBuffValue)
    {
        try
        {
            var row = DesignRow.Of(TableName, Id);
            type = row.Enum<TYPE>("type");
            ownType = KindOf(type);
            effectOdds = row.Int("effectOdds") / 100f;
            effectOddsA = row.Int("effectOddsA") / 1000f;
            effectValue = row.Int("effectValue");
            lastedRound = row.Int("lastedRound");
            isCanDispel = row.Int("isCanDispel");
            isDebuff = row.Int("isDebuff");
            isControl = row.Int("isControl");
            var ids = row.List("fromId_toId");
            if (ids.Length > 1)
            {
                fromId = ids[0];
                toId = ids[1];
            }

            if (source is not null)
            {
                sourceRole = source;
                var m = source.MagicalAtk;
                var p = source.PhysicalAtk;
                ShieldNum = CureNum = RoleBase.TruncateToInt((m * effectOdds) + effectValue);
                HurtNum = getHurtNum(m, p);
            }
            else
            {
                ShieldNum = CureNum = HurtNum = effectValue;
            }

            this.tmpBuffValue = tmpBuffValue;
            artPos = row.Text("artPos");
            artName = row.Text("artName");
            releaseArtPos = row.Text("releaseArtPos");
            releaseArtName = row.Text("releaseArtName");
            overArtPos = row.Text("overArtPos");
            overArtName = row.Text("overArtName");
            replaceModel = row.Text("replaceModel");
        }
        catch (DesignCellException e)
        {
            Dabug.LogError("err===" + Id + ":" + e.Message);
        }
    }

    /// <summary>value + odds × half of what both attacks exceed the holder's two defences by (summed in integers).</summary>
    public int getHurtNum(int magicalAtk, int physicalAtk)
    {
        var sum = (long)magicalAtk + physicalAtk - myRole.MagicalDef - myRole.PhysicalDef;
        return RoleBase.TruncateToInt(effectValue + (effectOdds * (RoleBase.ClampToInt(sum) * 0.5f)));
    }

    public int getShieldNum(int magicalAtk) => RoleBase.TruncateToInt((magicalAtk * effectOdds) + effectValue);

    public int getCureNum(int magicalAtk) => getShieldNum(magicalAtk);

    /// <summary>A total split into lastedRound / dotRound parts (at least one), in integers.</summary>
    public int getPerNum(int total) => total / Math.Max(1, dotRound == 0 ? lastedRound : lastedRound / dotRound);

    public void effect()
    {
    }

    /// <summary>The log line of a buff given to nobody.</summary>
    public static void print(RoleBase? source, RoleBase? target, string? buffId)
    {
        if (target is null)
        {
            Dabug.Log("<color=#008000ff>err：没有buff目标</color>");
        }
    }

    private bool isFirst => myRole.buffStateCount.GetValueOrDefault(type) == 1;

    private bool isLast => myRole.buffStateCount.GetValueOrDefault(type) == 0;

    /// <summary>Starts the buff on its holder: its count, its visuals, then what its type does when first.</summary>
    public virtual void enter()
    {
        myRole.countBuffState(type, 1);
        myRole.addBuffEffect(artName, artPos, releaseArtName, releaseArtPos, overArtName, overArtPos);
        switch (type)
        {
            case TYPE.SKILL_CD:
                scaleCooldowns(c => c / effectOdds);
                break;
            case TYPE.CURE_CONTINUE:
                perNum = getPerNum(CureNum);
                break;
            case TYPE.POISON:
                perNum = getPerNum(HurtNum);
                break;
            case TYPE.HP_CONTINUE_REDUCE:
                hpReduceNum = tmpBuffValue;
                perNum = getPerNum(hpReduceNum);
                break;
            case TYPE.HURT_ARER:
                // Without a source (a stage buff) there is no enemy list: the buff reaches nobody.
                effectList = sourceRole?.getTeamAnemy();
                perNum = getPerNum(CureNum);
                break;
            case TYPE.SHEEP when isFirst:
                myRole.freshBuffState();
                dropCurrentSkill();
                myRole.addReplaceModel(replaceModel);
                myRole.SetTransition(Transition.ToVertigo);
                break;
            case TYPE.VERTIGO or TYPE.SLEEP when isFirst:
                myRole.freshBuffState();
                dropCurrentSkill();
                myRole.SetTransition(Transition.ToVertigo);
                break;
            case TYPE.WIND_VERTIGO when isFirst:
                myRole.freshBuffState();
                dropCurrentSkill();
                myRole.SetTransition(Transition.ToVertigo);
                myRole.setInWindVertigo(true);
                break;
            case TYPE.SILENCE or TYPE.CHAOS or TYPE.CHARM or TYPE.LOCKED when isFirst:
                myRole.freshBuffState();
                dropCurrentSkill();
                break;
            case TYPE.INVINCIBLE when isFirst:
                myRole.delBuffs(true);
                myRole.freshBuffState();
                break;
            case TYPE.PHYSICAL_IMMUNE or TYPE.MAGICAL_IMMUNE or TYPE.IMMUNIZE_CONTROL or TYPE.MAGICAL_MISS when isFirst:
                myRole.freshBuffState();
                break;
            case TYPE.SHADOW_FORM when isFirst:
                myRole.setInShadowForm(true);
                myRole.freshBuffState();
                break;
            case TYPE.SHIELD or TYPE.SHIELD_BLOOD or TYPE.SHIELD_MAGIC or TYPE.SHIELD_PHYSICAL:
                myRole.ShieldPool(type) += ShieldNum;
                break;
            case TYPE.MP_CUR:
                if (myHero is not null)
                {
                    battle.Director?.addNuqi(myHero.myTeam, Profession.type_all, effectValue);
                }

                break;
            case TYPE.SKILL_UP:
                myRole.replaceSkill(fromId, toId);
                break;
        }
    }

    /// <summary>
    /// Refreshes this held buff from a new one of the same id: the duration restarts, the period
    /// phase goes on; a shield adds its own amount to the pool again.
    /// </summary>
    public virtual void replace(Buff buff)
    {
        lastedRound = buff.lastedRound;
        count = 0;
        switch (type)
        {
            case TYPE.CURE_CONTINUE:
                CureNum = buff.CureNum;
                perNum = getPerNum(CureNum);
                break;
            case TYPE.POISON:
                HurtNum = buff.HurtNum;
                perNum = getPerNum(HurtNum);
                break;
            case TYPE.HP_CONTINUE_REDUCE:
                tmpBuffValue = buff.tmpBuffValue;
                hpReduceNum += buff.tmpBuffValue;
                perNum = getPerNum(hpReduceNum);
                break;
            case TYPE.HURT_ARER:
                perNum = getPerNum(CureNum);
                break;
            case TYPE.SHIELD or TYPE.SHIELD_BLOOD or TYPE.SHIELD_MAGIC or TYPE.SHIELD_PHYSICAL:
                myRole.ShieldPool(type) += ShieldNum;
                break;
        }
    }

    /// <summary>
    /// One fixed step: a permanent buff does nothing; a buff of N steps is updated N times and
    /// leaves at its N + 1st update; periodic work every dotRound + 1 updates; property growth likewise.
    /// </summary>
    public virtual void update()
    {
        if (lastedRound < 0 || isExit)
        {
            return;
        }

        var c = count;
        count = c + 1;
        if (c >= lastedRound)
        {
            count = 0;
            removeMe();
            return;
        }

        if (isPeriodic)
        {
            var d = dotCount;
            dotCount = d + 1;
            if (d >= dotRound)
            {
                dotCount = 0;
                periodAction();
            }
        }

        if (ownType == OWN_TYPE.PROPERTY && effectOddsA != 0f && !isExit)
        {
            var a = effectOddsACount;
            effectOddsACount = a + 1;
            if (a >= dotRound)
            {
                effectOddsACount = 0;
                effectOdds += effectOddsA;
            }
        }
    }

    private void periodAction()
    {
        switch (type)
        {
            case TYPE.CURE_CONTINUE:
                myRole.getCure(perNum, false, 0);
                break;
            case TYPE.POISON:
                myRole.getHurt(perNum, sourceRole);
                break;
            case TYPE.HP_CONTINUE_REDUCE:
                myRole.getHurt(perNum, null);
                hpReduceNum -= perNum;
                break;
            case TYPE.HURT_ARER:
                // A hurt may kill and take a unit out of the live list: re-check the bound each step.
                var list = effectList!;
                var here = myRole.Transform.Position;
                for (var i = list.Count - 1; i >= 0; i--)
                {
                    if (i >= list.Count)
                    {
                        continue;
                    }

                    var u = list[i];
                    if (RoleBase.IsAlive(u) && (u.Transform.Position - here).Magnitude < 2.5f)
                    {
                        u.getHurt(perNum, sourceRole);
                    }
                }

                break;
        }
    }

    public void removeMe() => myRole.delBuff(this);

    /// <summary>Ends the buff once: its count and visual, the attendant's step, then what its type does when last.</summary>
    public virtual void exit()
    {
        if (isExit)
        {
            return;
        }

        isExit = true;
        myRole.countBuffState(type, -1);
        myRole.delBuffEffect(artName);
        if (isShadowAttendant is not null)
        {
            isShadowAttendant.curSkillIndexStep++;
        }

        switch (type)
        {
            case TYPE.SKILL_CD:
                scaleCooldowns(c => c * effectOdds);
                break;
            case TYPE.CURE_CONTINUE:
                CureNum = 0;
                break;
            case TYPE.POISON:
                HurtNum = 0;
                break;
            case TYPE.HP_CONTINUE_REDUCE:
                hpReduceNum = 0;
                break;
            case TYPE.SHEEP when isLast:
                myRole.freshBuffState();
                myRole.reStoreActiveSkillArray();
                myRole.SetTransition(Transition.ToStandby);
                myRole.delReplaceModel();
                break;
            case TYPE.VERTIGO or TYPE.SLEEP when isLast:
                myRole.freshBuffState();
                myRole.reStoreActiveSkillArray();
                myRole.SetTransition(Transition.ToStandby);
                break;
            case TYPE.WIND_VERTIGO when isLast:
                myRole.freshBuffState();
                myRole.reStoreActiveSkillArray();
                myRole.SetTransition(Transition.ToStandby);
                myRole.setInWindVertigo(false);
                break;
            case TYPE.SILENCE or TYPE.CHAOS or TYPE.CHARM or TYPE.LOCKED when isLast:
                myRole.freshBuffState();
                myRole.reStoreActiveSkillArray();
                break;
            case TYPE.INVINCIBLE or TYPE.PHYSICAL_IMMUNE or TYPE.MAGICAL_IMMUNE or TYPE.IMMUNIZE_CONTROL or TYPE.MAGICAL_MISS when isLast:
                myRole.freshBuffState();
                break;
            case TYPE.SHADOW_FORM when isLast:
                myRole.setInShadowForm(false);
                myRole.freshBuffState();
                break;
            case TYPE.SHIELD or TYPE.SHIELD_BLOOD or TYPE.SHIELD_MAGIC or TYPE.SHIELD_PHYSICAL:
                ref var pool = ref myRole.ShieldPool(type);
                pool -= ShieldNum;
                // The last buff of a shield type empties its pool: no leftover comes back with a later buff.
                if (pool < 0 || isLast)
                {
                    pool = 0;
                }

                break;
            case TYPE.SKILL_UP:
                myRole.replaceSkill(toId, fromId);
                break;
        }
    }

    /// <summary>Every active skill's cooldown scaled (cut toward zero, at least 1); odds of 0 or less change nothing.</summary>
    private void scaleCooldowns(Func<float, float> scale)
    {
        if (effectOdds <= 0f)
        {
            return;
        }

        var skills = myRole.skillActiveArray;
        for (var i = 0; i < skills.Count; i++)
        {
            var cd = RoleBase.TruncateToInt(scale(skills[i].curCD));
            skills[i].curCD = cd < 1 ? 1 : cd;
        }
    }

    /// <summary>The current skill, when the unit may no longer use it, is parked and its attached effects go.</summary>
    private void dropCurrentSkill()
    {
        if (myRole.checkCurSkillCantUse())
        {
            myRole.clearAttachEff();
        }
    }
}
