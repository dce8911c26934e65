namespace Battle;

/// <summary>
/// What the skill effects need of the buff bookkeeping and the effects. Each body here is the
/// least the effects need until its area arrives (which replaces it).
/// </summary>
public abstract partial class RoleBase
{
    /// <summary>An effect buff of the unit is a debuff (property buffs do not count).</summary>
    public bool isInDebuff() => effectBuffArray.Exists(b => b.isDebuff == 1);

    /// <summary>Ends and removes, from both lists, the dispellable debuffs (true) or the dispellable buffs that are not debuffs (false).</summary>
    public virtual void delBuffs(bool debuffs)
    {
        endWhere(propertyBuffArray, b => b.isCanDispel == 1 && (b.isDebuff == 1) == debuffs);
        endWhere(effectBuffArray, b => b.isCanDispel == 1 && (b.isDebuff == 1) == debuffs);
    }

    /// <summary>Ends and removes the unit's shield buffs (plain, blood, magical, physical), last to first.</summary>
    public void clearShieldBuff() => endWhere(effectBuffArray, b => b.type is Buff.TYPE.SHIELD or Buff.TYPE.SHIELD_BLOOD or Buff.TYPE.SHIELD_MAGIC or Buff.TYPE.SHIELD_PHYSICAL);

    // Last to first over a snapshot: ending a buff may change the list.
    private static void endWhere(List<Buff> list, Predicate<Buff> match)
    {
        var snapshot = list.ToArray();
        for (var i = snapshot.Length - 1; i >= 0; i--)
        {
            if (match(snapshot[i]))
            {
                snapshot[i].exit();
                list.Remove(snapshot[i]);
            }
        }
    }

    /// <summary>Adds a group of buffs from <paramref name="from"/> with a value, each id in order (empty ids and "0" skipped). Buff bookkeeping area.</summary>
    public virtual void addBuffs(string[] buffGroups, RoleBase? from, int tmpBuffValue)
    {
        foreach (var id in buffGroups)
        {
            if (!BattleInput.IsNone(id))
            {
                addBuff(id, from, tmpBuffValue);
            }
        }
    }

    /// <summary>The one-shot hurt effect at the unit's hit point. Effects area.</summary>
    public virtual void hurtEffect(string? name)
    {
    }

    /// <summary>The attached effect 1 of the current action. Effects area.</summary>
    public virtual void roleAttachEffect1()
    {
    }

    /// <summary>The attached effect 2 of the current action. Effects area.</summary>
    public virtual void roleAttachEffect2()
    {
    }

    /// <summary>The current action's sound. Effects area.</summary>
    public virtual void roleSkillAudio()
    {
    }
}
