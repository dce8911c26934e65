namespace Battle;

/// <summary>
/// A unit's numbers and the two ways its HP changes. The stored attributes are set when the
/// unit is made; every consumer reads the buffed values, which fold the unit's property buffs
/// in (<see cref="HandlePropertyBuff"/>). Arithmetic is in single precision where the rules
/// compute in floats; an integer product that would leave the int range is made in 64 bits and
/// held to the range, so a huge hit never wraps into none.
/// </summary>
public abstract partial class RoleBase
{
    public int hpMax;
    public int physicalAtk;
    public int physicalDef;
    public int magicalAtk;
    public int magicalDef;
    public int critOdds = 3;
    public int critMultiple = 150;
    public int missOdds;
    public int missOddsMagical;
    public int hitOdds = 100;
    public int hitedValue = 100;
    public int curedValue = 100;
    public float physicalPenetration;
    public float magicalPenetration;

    /// <summary>What is left of the plain shield (buff type SHIELD).</summary>
    public int curAllShield;

    /// <summary>What is left of the blood shield (SHIELD_BLOOD); what it absorbs also heals the unit.</summary>
    public int curAllShieldHP;

    public int curPhysicalShield;

    public int curMagicalShield;

    public bool physicalInvincible;
    public bool magicalInvincible;
    public bool isShowHpUI;
    public bool onlyPhysical;
    public bool onlyAttack;
    public bool contraryTeam;
    public bool cantMove;
    public bool cantUseSkill;
    public bool cantPhysical;
    public bool noControl;
    public bool noDebuff;
    public bool noPointTo;
    public bool magicalMiss;

    /// <summary>Active buffs per type; <see cref="init"/> gives every type a 0.</summary>
    public Dictionary<Buff.TYPE, int> buffStateCount = new();

    public List<Buff> propertyBuffArray = new();

    public List<Buff> effectBuffArray = new();

    public int HpMax => TruncateToInt(HandlePropertyBuff(hpMax, Buff.TYPE.HP_MAX));
    public int PhysicalAtk => TruncateToInt(HandlePropertyBuff(physicalAtk, Buff.TYPE.PHYSICAL_ATTACK));
    public int PhysicalDef => TruncateToInt(HandlePropertyBuff(physicalDef, Buff.TYPE.PHYSICAL_DEFENCE));
    public int MagicalAtk => TruncateToInt(HandlePropertyBuff(magicalAtk, Buff.TYPE.MAGICAL_ATTACK));
    public int MagicalDef => TruncateToInt(HandlePropertyBuff(magicalDef, Buff.TYPE.MAGICAL_DEFENCE));
    public int CritOdds => TruncateToInt(HandlePropertyBuff(critOdds, Buff.TYPE.CRIT_ODDS));
    public int CritMultiple => TruncateToInt(HandlePropertyBuff(critMultiple, Buff.TYPE.CRIT_DAMAGE_VALUE));
    public int MissOdds => TruncateToInt(HandlePropertyBuff(missOdds, Buff.TYPE.MISS_ODDS));
    public int HitOdds => TruncateToInt(HandlePropertyBuff(hitOdds, Buff.TYPE.HIT_ODDS));

    /// <summary>Raised by property buffs of type HP_RECOVER, the one type without an attribute of its own.</summary>
    public int MissOddsMagical => TruncateToInt(HandlePropertyBuff(missOddsMagical, Buff.TYPE.HP_RECOVER));
    public int HitedValue => TruncateToInt(HandlePropertyBuff(hitedValue, Buff.TYPE.DAMAGE_INPUT_VALUE));
    public int CuredValue => TruncateToInt(HandlePropertyBuff(curedValue, Buff.TYPE.CURE_INPUT_VALUE));
    public float PhysicalPenetration => HandlePropertyBuff(physicalPenetration, Buff.TYPE.PHYSICAL_PENETRATION);
    public float MagicalPenetration => HandlePropertyBuff(magicalPenetration, Buff.TYPE.MAGICAL_PENETRATION);

    /// <summary>Current HP as a fraction of the buffed maximum; 0 when that maximum is 0 or less (never NaN).</summary>
    public float hpFraction
    {
        get
        {
            var max = HpMax;
            return max <= 0 ? 0f : (float)curHP / max;
        }
    }

    /// <summary>A float cut toward zero into the int range (NaN reads 0).</summary>
    public static int TruncateToInt(float v)
    {
        if (float.IsNaN(v))
        {
            return 0;
        }

        if (v >= 2147483647f)
        {
            return int.MaxValue;
        }

        return v <= -2147483648f ? int.MinValue : (int)v;
    }

    /// <summary>A 64-bit value held to the int range.</summary>
    public static int ClampToInt(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;

    /// <summary>
    /// The property buffs of one type folded into a base value, in list order: each buff's odds
    /// compound (n += n × odds) and the flat values are added after all of them.
    /// </summary>
    public float HandlePropertyBuff(float n, Buff.TYPE type)
    {
        var total = 0L;
        foreach (var b in propertyBuffArray)
        {
            if (b.type != type)
            {
                continue;
            }

            total += b.effectValue;
            n += n * b.effectOdds;
        }

        return n + total;
    }

    /// <summary>Whether at least one buff of the type is in force.</summary>
    public bool isInBuffState(Buff.TYPE type) => buffStateCount.TryGetValue(type, out var n) && n > 0;

    /// <summary>Raises or lowers the count of a buff type.</summary>
    public void countBuffState(Buff.TYPE type, int delta) => buffStateCount[type] = buffStateCount.GetValueOrDefault(type) + delta;

    /// <summary>Every effect buff of the type, last first, ends and leaves the list.</summary>
    public void clearEffectBuff(Buff.TYPE type)
    {
        for (var i = effectBuffArray.Count - 1; i >= 0; i--)
        {
            if (i >= effectBuffArray.Count || effectBuffArray[i].type != type)
            {
                continue;
            }

            var b = effectBuffArray[i];
            b.exit();
            effectBuffArray.Remove(b);
        }

        if (type == Buff.TYPE.SLEEP)
        {
            afterSleepCleared();
        }
    }

    // ---- set-up --------------------------------------------------------------------------

    /// <summary>
    /// The five base attributes from a troop count in hundredths and the per-troop values: each
    /// times max(1, count / 100) in single precision, cut toward zero; HP starts full.
    /// </summary>
    public void set5wei(int num, int hp, int atk, int def, int mAtk, int mDef)
    {
        number = num;
        perHP = hp;
        var f = num / _5weiNNN;
        if (f < 1f)
        {
            f = 1f;
        }

        hpMax = TruncateToInt(hp * f);
        physicalAtk = TruncateToInt(atk * f);
        physicalDef = TruncateToInt(def * f);
        magicalAtk = TruncateToInt(mAtk * f);
        magicalDef = TruncateToInt(mDef * f);
        if (myData is not null)
        {
            myData.HP = hpMax;
        }

        curHP = hpMax;
    }

    /// <summary>
    /// A summoned pet's five base attributes: its master's buffed values times
    /// <paramref name="attrRate"/> plus its own "soldier" row's values times max(1, count / 100),
    /// in floats, cut toward zero; a stand-in (PET_SELF) keeps its row's own HP. HP starts full.
    /// A row that cannot be read counts as zeros (logged).
    /// </summary>
    public void setPet5wei(int count, int masterHP, int masterAtk, int masterDef, int masterMAtk, int masterMDef, SkillActive.EFFECT_TYPE eType, float attrRate)
    {
        number = count;
        var m = count / _5weiNNN;
        if (m < 1f)
        {
            m = 1f;
        }

        int rowAtk = 0, rowDef = 0, rowMAtk = 0, rowMDef = 0;
        perHP = 0;
        try
        {
            var row = DesignRow.Of("soldier", myData?.ID);
            perHP = row.Int("hpMax");
            rowAtk = row.Int("physicalAttack");
            rowDef = row.Int("physicalDefence");
            rowMAtk = row.Int("magicalAttack");
            rowMDef = row.Int("magicalDefence");
        }
        catch (DesignCellException e)
        {
            Dabuger.Dabug.LogError("e:" + e.Message);
        }

        hpMax = eType == SkillActive.EFFECT_TYPE.PET_SELF ? perHP : TruncateToInt((masterHP * attrRate) + (m * perHP));
        physicalAtk = TruncateToInt((masterAtk * attrRate) + (m * rowAtk));
        physicalDef = TruncateToInt((masterDef * attrRate) + (m * rowDef));
        magicalAtk = TruncateToInt((masterMAtk * attrRate) + (m * rowMAtk));
        magicalDef = TruncateToInt((masterMDef * attrRate) + (m * rowMDef));
        if (myData is not null)
        {
            myData.HP = hpMax;
        }

        curHP = hpMax;
    }

    /// <summary>Adds the input's extra attributes (keys 6 to 11, in that order); absent keys change nothing.</summary>
    public void setOtherAttrs(BattleData.BattleRoleData data)
    {
        if (data.otherAttrs is not { } attrs)
        {
            return;
        }

        if (attrs.TryGetValue(BattleData.BATTLE_ATTR_TYPE_CRIT_CHANCE, out var v))
        {
            critOdds += v;
        }

        if (attrs.TryGetValue(BattleData.BATTLE_ATTR_TYPE_CRIT_HURT, out v))
        {
            critMultiple += v;
        }

        if (attrs.TryGetValue(BattleData.BATTLE_ATTR_TYPE_DODGE, out v))
        {
            missOdds += v;
        }

        if (attrs.TryGetValue(BattleData.BATTLE_ATTR_TYPE_HIT_RATIO, out v))
        {
            hitOdds += v;
        }

        if (attrs.TryGetValue(BattleData.BATTLE_ATTR_TYPE_PHYSICAL_PEN, out v))
        {
            physicalPenetration += v;
        }

        if (attrs.TryGetValue(BattleData.BATTLE_ATTR_TYPE_MAGIC_PEN, out v))
        {
            magicalPenetration += v;
        }
    }

    /// <summary>The five base attributes of another unit (the attendant from its master); HP starts full.</summary>
    public void copy5wei(RoleBase role)
    {
        number = role.number;
        perHP = role.perHP;
        hpMax = role.hpMax;
        physicalAtk = role.physicalAtk;
        physicalDef = role.physicalDef;
        magicalAtk = role.magicalAtk;
        magicalDef = role.magicalDef;
        if (myData is not null)
        {
            myData.HP = hpMax;
        }

        curHP = hpMax;
    }

    /// <summary>The extra attributes of another unit, without the magical dodge and the two intake percentages.</summary>
    public void copyOtherAttrs(RoleBase role)
    {
        critOdds = role.critOdds;
        critMultiple = role.critMultiple;
        missOdds = role.missOdds;
        hitOdds = role.hitOdds;
        physicalPenetration = role.physicalPenetration;
        magicalPenetration = role.magicalPenetration;
    }

    public void curHpToHpMax() => curHP = HpMax;

    // ---- damage and healing intake -------------------------------------------------------

    /// <summary>The damage-over-time entry: magical, not critical, not melee.</summary>
    public void getHurt(int num, RoleBase? sourceRole) =>
        getHurt(num, false, 0, SkillActive.EFFECT_TYPE.MAGICAL_DAMAGE, sourceRole, false);

    /// <summary>
    /// Damage intake: immunities, at least 1, the critical multiple and the damage-taken
    /// percentage (integer products, float division, cut toward zero), rebound of physical melee
    /// hits, the typed, blood and plain shields, HP down to at least 0, the tally, magical
    /// triggers, waking, the death request at 0 HP and the low-HP triggers.
    /// </summary>
    public void getHurt(int num, bool isCrit, int critMultiple, SkillActive.EFFECT_TYPE effType, RoleBase? sourceRole, bool isMelee)
    {
        if (magicalInvincible && physicalInvincible)
        {
            return;
        }

        if (magicalInvincible && effType == SkillActive.EFFECT_TYPE.MAGICAL_DAMAGE)
        {
            return;
        }

        if (effType == SkillActive.EFFECT_TYPE.PHYSICAL_DAMAGE && physicalInvincible)
        {
            return;
        }

        if (num <= 0)
        {
            num = 1;
        }

        if (isDead)
        {
            return;
        }

        if (isCrit)
        {
            num = TruncateToInt(ClampToInt((long)num * critMultiple) / 100.0f);
        }

        num = TruncateToInt(ClampToInt((long)num * HitedValue) / 100.0f);
        var hit = num;
        if (effType == SkillActive.EFFECT_TYPE.PHYSICAL_DAMAGE && isMelee)
        {
            checkReboundHurt(hit, sourceRole);
        }

        if (effType == SkillActive.EFFECT_TYPE.MAGICAL_DAMAGE && isInBuffState(Buff.TYPE.SHIELD_MAGIC))
        {
            num = checkShield(Buff.TYPE.SHIELD_MAGIC, num);
        }
        else if (effType == SkillActive.EFFECT_TYPE.PHYSICAL_DAMAGE && isInBuffState(Buff.TYPE.SHIELD_PHYSICAL))
        {
            num = checkShield(Buff.TYPE.SHIELD_PHYSICAL, num);
        }

        if (isInBuffState(Buff.TYPE.SHIELD_BLOOD))
        {
            num = checkShield(Buff.TYPE.SHIELD_BLOOD, num);
        }

        if (isInBuffState(Buff.TYPE.SHIELD))
        {
            num = checkShield(Buff.TYPE.SHIELD, num);
        }

        if (num < hit)
        {
            startShowXishouUI();
        }

        var dealt = 0;
        if (num > 0)
        {
            dealt = Math.Min(num, curHP);
            curHP = Math.Max(0, curHP - num);
            startShowHurtUI(num, isCrit);
            startShowHpUI();
        }

        if (!battle.isDebug)
        {
            battle.battleResults?.setOutputNum(sourceRole, dealt);
        }

        if (effType == SkillActive.EFFECT_TYPE.MAGICAL_DAMAGE)
        {
            releaseSpecialSkill(SkillActive.TRIGGER_TYPE.MAGIC_ATTACK);
        }

        clearEffectBuff(Buff.TYPE.SLEEP);
        if (curHP == 0 && !isShowMySkillCamera)
        {
            SetTransition(Transition.ToDead);
        }

        var max = (float)HpMax;
        if (curHP < max * 0.3f)
        {
            releaseSpecialSkill(SkillActive.TRIGGER_TYPE.HP30PERCENT);
        }
        else if (curHP < max * 0.5f)
        {
            releaseSpecialSkill(SkillActive.TRIGGER_TYPE.HP50PERCENT);
        }
    }

    /// <summary>Lets the pool of one shield type absorb <paramref name="num"/>; returns what passes on.</summary>
    public int checkShield(Buff.TYPE buffType, int num)
    {
        if (num == 0)
        {
            return 0;
        }

        var pool = ShieldPool(buffType);
        if (!isInBuffState(buffType))
        {
            return num;
        }

        if (pool < num)
        {
            if (buffType == Buff.TYPE.SHIELD_BLOOD)
            {
                getCure(pool, false, 0);
            }

            clearEffectBuff(buffType);
            ShieldPool(buffType) = 0;
            return num - pool;
        }

        if (buffType == Buff.TYPE.SHIELD_BLOOD)
        {
            getCure(num, false, 0);
        }

        if (pool == num)
        {
            clearEffectBuff(buffType);
            ShieldPool(buffType) = 0;
            return 0;
        }

        ShieldPool(buffType) -= num;
        return 0;
    }

    /// <summary>Hits a melee attacker back by the unit's rebound buffs (odds × hit + value, summed in float); never rebounds again.</summary>
    public void checkReboundHurt(int num, RoleBase? sourceRole)
    {
        if (!isInBuffState(Buff.TYPE.REBOUND_DAMAGE))
        {
            return;
        }

        var sum = 0f;
        foreach (var b in effectBuffArray)
        {
            if (b.type == Buff.TYPE.REBOUND_DAMAGE)
            {
                sum += (num * b.effectOdds) + b.effectValue;
            }
        }

        if (sum > 0f && sourceRole is not null && IsAlive(sourceRole))
        {
            sourceRole.getHurt(TruncateToInt(sum), false, 0, SkillActive.EFFECT_TYPE.DAMAGE, this, false);
        }
    }

    public void getCure(int num) => getCure(num, false, 0);

    /// <summary>
    /// Healing intake: the critical multiple (integer product, float division), the healing-taken
    /// percentage (integer division), HP up to the buffed maximum. A heal never lowers HP: a
    /// negative value (a negative percentage) heals 0.
    /// </summary>
    public void getCure(int num, bool isCrit, int critMultiple)
    {
        if (isDead)
        {
            return;
        }

        if (isCrit)
        {
            num = TruncateToInt(ClampToInt((long)num * critMultiple) / 100.0f);
        }

        num = ClampToInt((long)num * CuredValue / 100);
        if (num < 0)
        {
            num = 0;
        }

        // Capped at the buffed maximum, but an HP already above it (an input's) is not cut down.
        var healed = Math.Min((long)curHP + num, HpMax);
        if (healed > curHP)
        {
            curHP = (int)healed;
        }

        startShowCureUI(num, isCrit);
        startShowHpUI();
    }

    /// <summary>The pool of a shield type.</summary>
    internal ref int ShieldPool(Buff.TYPE type)
    {
        switch (type)
        {
            case Buff.TYPE.SHIELD:
                return ref curAllShield;
            case Buff.TYPE.SHIELD_BLOOD:
                return ref curAllShieldHP;
            case Buff.TYPE.SHIELD_PHYSICAL:
                return ref curPhysicalShield;
            case Buff.TYPE.SHIELD_MAGIC:
                return ref curMagicalShield;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "not a shield type");
        }
    }
}
