namespace Battle;

/// <summary>
/// A modifier on one unit, from one row of the design table "buff". This file holds the record
/// the unit core reads (type, kind, strengths, the holder) and the end of a buff as far as the
/// unit's counts need it; reading rows, start, refresh and the per-step work belong to the buffs.
/// </summary>
public partial class Buff
{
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

    public string Id;

    /// <summary>The holder.</summary>
    public RoleBase myRole;

    /// <summary>Who gave the buff; none for a stage buff.</summary>
    public RoleBase? sourceRole;

    public OWN_TYPE ownType = OWN_TYPE.NONE;

    public TYPE type = TYPE.NONE;

    /// <summary>Proportional strength: the row's integer / 100.</summary>
    public float effectOdds;

    /// <summary>Flat strength.</summary>
    public int effectValue;

    public int isCanDispel = 1;

    public int isDebuff;

    public int dotRound = 30;

    /// <summary>Set when <see cref="exit"/> has run; it runs at most once.</summary>
    public bool isExit;

    public Buff(string id, RoleBase role)
    {
        Id = id;
        myRole = role;
    }

    /// <summary>A buff of a given type and strengths (tests, stage set-ups); the kind follows from the type.</summary>
    public static Buff Of(RoleBase holder, TYPE type, float effectOdds = 0f, int effectValue = 0) => new(type.ToString(), holder)
    {
        type = type,
        ownType = (int)type < 100 ? OWN_TYPE.PROPERTY : OWN_TYPE.EFFECT,
        effectOdds = effectOdds,
        effectValue = effectValue,
    };

    /// <summary>One fixed step of the buff. The per-step work (durations, periodic damage) belongs to the buffs.</summary>
    public virtual void update()
    {
    }

    /// <summary>Ends the buff once: its type's count on the holder goes down by one.</summary>
    public virtual void exit()
    {
        if (isExit)
        {
            return;
        }

        isExit = true;
        myRole.countBuffState(type, -1);
    }
}
