using Dabuger;
using Platform;
using Platform.Ui;

namespace Battle;

/// <summary>
/// The unit's side of the buffs: adding a buff (refused, refreshed or entered), groups of buffs,
/// the state flags recomputed from the held buffs, parking and restoring skills, removing buffs
/// (one, dispels, shields, all), swapping skills, and the buff visuals (the looping effects, the
/// borrowed model of the sheep state, the wind stun's bob and the shadow look).
/// </summary>
public abstract partial class RoleBase
{
    public const string BuffEffectsFolder = "Arts/BattleRes/Effs/Prefabs/";

    /// <summary>The shared visual name that makes a new, never-ended visual on every use.</summary>
    public const string UncountedBuffEffect = "Eff_buff_xxx";

    /// <summary>The buff visuals by name (one per name, shared by every buff that names it).</summary>
    public Dictionary<string, buffEffect> buffEffectDic = new();

    /// <summary>Visuals in the order they were made, beside the map (the map's walk order is not kept); ended at death.</summary>
    private readonly List<buffEffect> buffEffectsMade = new();

    /// <summary>How many "Eff_buff_xxx" visuals the unit has made.</summary>
    public int buff_xxx_count;

    /// <summary>The borrowed model shown in the sheep state.</summary>
    public GameObject? rModel;

    /// <summary>The wind stun's bob, made on first use.</summary>
    public TweenPosition? myTweenPos;

    /// <summary>A slot for a stun visual; nothing fills it.</summary>
    public GameObject? vertigoEffect;

    /// <summary>
    /// Adds one buff from <paramref name="role"/> (none for a stage buff). A dead unit or an empty
    /// id gives none; control buffs are refused while immune to control, debuffs while immune to
    /// debuffs; a held buff of the same id in its list is refreshed (the new one is returned but
    /// not kept); otherwise the new buff starts and joins its list.
    /// </summary>
    public virtual Buff? addBuff(string? buffId, RoleBase? role, int tmpBuffValue)
    {
        if (isDead || BattleInput.IsNone(buffId))
        {
            return null;
        }

        Buff.print(role, this, buffId);
        var buff = new Buff(buffId!, this);
        buff.initData(role, tmpBuffValue);
        if ((noControl && buff.isControl == 1) || (noDebuff && buff.isDebuff == 1))
        {
            return null;
        }

        var list = buff.ownType == Buff.OWN_TYPE.PROPERTY ? propertyBuffArray : effectBuffArray;
        var held = list.Find(b => b.Id == buff.Id);
        if (held is not null)
        {
            held.replace(buff);
            return buff;
        }

        buff.enter();
        list.Add(buff);
        return buff;
    }

    public void addBuffs(string[]? buffGroups, RoleBase? role) => addBuffs(buffGroups, role, 0);

    /// <summary>
    /// A group of buffs in order. While the unit's own close-up shows, a group from any other
    /// unit is refused whole; a group without a source counts as from another unit.
    /// </summary>
    public virtual void addBuffs(string[]? buffGroups, RoleBase? role, int tmpBuffValue)
    {
        if (buffGroups is null || (isShowMySkillCamera && (role is null || role.battleId != battleId)))
        {
            return;
        }

        foreach (var id in buffGroups)
        {
            addBuff(id, role, tmpBuffValue);
        }
    }

    /// <summary>
    /// A group for the attendant's scripted skills: the first buff carries the attendant (when it
    /// only refreshed a held buff of its id, the held one, which is the one that will end); a
    /// refused buff advances its step at once.
    /// </summary>
    public void addBuffs(string[]? buffGroups, RoleBase? role, ShadowAttendant? sa)
    {
        if (buffGroups is null)
        {
            return;
        }

        for (var i = 0; i < buffGroups.Length; i++)
        {
            var b = addBuff(buffGroups[i], role, 0);
            if (b is not null)
            {
                if (i == 0)
                {
                    var inForce = (b.ownType == Buff.OWN_TYPE.PROPERTY ? propertyBuffArray : effectBuffArray).Find(x => x.Id == b.Id);
                    (inForce ?? b).isShadowAttendant = sa;
                }
            }
            else if (sa is not null)
            {
                sa.curSkillIndexStep++;
            }
        }
    }

    /// <summary>Whether an effect buff that is a debuff is in force (property buffs do not count).</summary>
    public bool isInDebuff() => effectBuffArray.Exists(b => b.isDebuff == 1);

    /// <summary>Recomputes the twelve state flags from the buff types the unit holds.</summary>
    public void freshBuffState()
    {
        onlyPhysical = isInBuffState(Buff.TYPE.SILENCE);
        var confused = isInBuffState(Buff.TYPE.CHAOS) || isInBuffState(Buff.TYPE.CHARM);
        onlyAttack = confused;
        contraryTeam = confused;
        var stunned = isInBuffState(Buff.TYPE.VERTIGO) || isInBuffState(Buff.TYPE.SHEEP) || isInBuffState(Buff.TYPE.WIND_VERTIGO) || isInBuffState(Buff.TYPE.SLEEP);
        var locked = isInBuffState(Buff.TYPE.LOCKED);
        cantMove = stunned || locked;
        cantUseSkill = stunned;
        cantPhysical = locked;
        var invincible = isInBuffState(Buff.TYPE.INVINCIBLE);
        physicalInvincible = invincible || isInBuffState(Buff.TYPE.PHYSICAL_IMMUNE);
        magicalInvincible = invincible || isInBuffState(Buff.TYPE.MAGICAL_IMMUNE);
        noControl = invincible || isInBuffState(Buff.TYPE.IMMUNIZE_CONTROL);
        noDebuff = invincible;
        noPointTo = isInBuffState(Buff.TYPE.SHADOW_FORM);
        magicalMiss = isInBuffState(Buff.TYPE.MAGICAL_MISS);
        if (isHero1)
        {
            battle.Director?.checkHero1CanUseSkill();
        }
    }

    /// <summary>Parked skills the unit may use again go back to the ready queue, last parked first.</summary>
    public void reStoreActiveSkillArray()
    {
        for (var i = storeActiveSkillArray.Count - 1; i >= 0; i--)
        {
            var s = storeActiveSkillArray[i];
            if (canUseSkill(s))
            {
                curActiveSkillArray.Add(s);
                storeActiveSkillArray.RemoveAt(i);
            }
        }
    }

    /// <summary>After the unit's sleep buffs ended: the flags and the parked skills.</summary>
    protected void afterSleepCleared()
    {
        freshBuffState();
        reStoreActiveSkillArray();
    }

    /// <summary>Ends one held buff and takes it out of its list.</summary>
    public void delBuff(Buff buff)
    {
        var kind = buff.ownType;
        buff.exit();
        (kind == Buff.OWN_TYPE.PROPERTY ? propertyBuffArray : effectBuffArray).Remove(buff);
    }

    /// <summary>Ends and removes the first buff of an id, property buffs first.</summary>
    public void delBuff(string buffId)
    {
        var b = propertyBuffArray.Find(x => x.Id == buffId) ?? effectBuffArray.Find(x => x.Id == buffId);
        if (b is not null)
        {
            delBuff(b);
        }
    }

    /// <summary>
    /// The dispel: every dispellable buff whose debuff mark is 1 (true) or 0 (false) ends, property
    /// buffs then effect buffs, each list last first; then the flags and the parked skills.
    /// </summary>
    public virtual void delBuffs(bool isDebuff)
    {
        var mark = isDebuff ? 1 : 0;
        endWhere(propertyBuffArray, b => b.isDebuff == mark && b.isCanDispel == 1);
        endWhere(effectBuffArray, b => b.isDebuff == mark && b.isCanDispel == 1);
        freshBuffState();
        reStoreActiveSkillArray();
    }

    /// <summary>Ends and removes every shield buff (plain, blood, magical, physical), last first; the flags stay.</summary>
    public void clearShieldBuff() => endWhere(effectBuffArray, b => Buff.isShieldType(b.type));

    /// <summary>Empties the property list without ending its buffs.</summary>
    public void clearPropertyBuff() => propertyBuffArray.Clear();

    /// <summary>
    /// Between waves and at death: every effect buff ends (last first), both lists empty, flags and
    /// parked skills refreshed. Property buffs leave without ending, so their visuals stay while the
    /// unit lives; at death every visual of the unit ends, so no looping object outlives it.
    /// </summary>
    public virtual void clearBuff()
    {
        endWhere(effectBuffArray, _ => true);
        effectBuffArray.Clear();
        propertyBuffArray.Clear();
        freshBuffState();
        reStoreActiveSkillArray();
        if (isDead)
        {
            endAllBuffEffects();
        }
    }

    /// <summary>Walks nothing into effect; kept for the callers that ask.</summary>
    public void checkBuffState()
    {
    }

    public void delVertigoEffect()
    {
        if (vertigoEffect is not null)
        {
            Destroy(vertigoEffect);
            vertigoEffect = null;
        }
    }

    // A snapshot, last first: ending a buff can kill, dispel or clear and so change the list.
    private static void endWhere(List<Buff> list, Predicate<Buff> match)
    {
        var snapshot = list.ToArray();
        for (var i = snapshot.Length - 1; i >= 0; i--)
        {
            if (match(snapshot[i]) && list.Contains(snapshot[i]))
            {
                snapshot[i].exit();
                list.Remove(snapshot[i]);
            }
        }
    }

    /// <summary>Swaps the active skill <paramref name="fromId"/> for a new skill of <paramref name="toId"/>; an id the unit lacks changes nothing.</summary>
    public void replaceSkill(string fromId, string toId)
    {
        Dabug.Log(fromId + " " + toId);
        var skill = skillActiveArray.Find(s => s.Id == fromId);
        if (skill is null)
        {
            return;
        }

        skillActiveArray.Remove(skill);
        var any = skillArray.FindIndex(s => s.Id == fromId);
        if (any >= 0)
        {
            skillArray.RemoveAt(any);
        }

        addSkill(toId);
    }

    // ---- visuals --------------------------------------------------------------------------

    /// <summary>Shows a buff's looping visual (one per name), with its start and end visuals on their points.</summary>
    public void addBuffEffect(string? prefName, string? point, string? prefName0, string? point0, string? prefName1, string? point1)
    {
        if (BattleInput.IsNone(prefName))
        {
            return;
        }

        var key = prefName!;
        var uncounted = prefName == UncountedBuffEffect;
        if (uncounted)
        {
            key = prefName + buff_xxx_count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            buff_xxx_count++;
        }

        if (buffEffectDic.ContainsKey(key))
        {
            return;
        }

        var eff = buffEffect.creatbuffEff(prefName, this, getPoint(point), prefName0, getPoint(point0), prefName1, getPoint(point1));
        if (eff is null)
        {
            return;
        }

        eff.enter();
        buffEffectsMade.Add(eff);
        if (!uncounted)
        {
            buffEffectDic[key] = eff;
        }
    }

    /// <summary>Ends the visual of a name (its end visual plays out on its own).</summary>
    public void delBuffEffect(string? prefName)
    {
        if (BattleInput.IsNone(prefName) || !buffEffectDic.Remove(prefName!, out var eff))
        {
            return;
        }

        buffEffectsMade.Remove(eff);
        if (IsAlive(eff))
        {
            eff.exit();
        }
    }

    /// <summary>Every visual the unit still shows goes at once (its death).</summary>
    private void endAllBuffEffects()
    {
        foreach (var eff in buffEffectsMade)
        {
            eff.destroyAll();
        }

        buffEffectsMade.Clear();
        buffEffectDic.Clear();
    }

    /// <summary>Shows the model of <paramref name="name"/> in place of the unit's own; a missing model leaves the unit's own visible.</summary>
    public void addReplaceModel(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        if (rModel is not null)
        {
            Destroy(rModel);
            rModel = null;
        }

        if (loadModel(name) is not { } template)
        {
            Dabug.LogWarning("no replacement model \"" + modelPath(name) + "\"");
            return;
        }

        var model = Instantiate(template);
        var scale = model.Transform.LocalScale;
        model.Transform.SetParent(myTrans ?? Transform, false);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        model.Transform.LocalScale = scale;
        rModel = model;
        myMaterial?.setDisplay(false);
    }

    /// <summary>The unit's own model again; the borrowed one goes.</summary>
    public void delReplaceModel()
    {
        myMaterial?.setDisplay(true);
        if (rModel is not null)
        {
            Destroy(rModel);
            rModel = null;
        }
    }

    /// <summary>The wind stun's bob of the model: (0, 0.3, 0) to (0, 1, 0) in 0.8 s, ping-pong; off puts the model back.</summary>
    public void setInWindVertigo(bool on)
    {
        if (myTempTrans is null)
        {
            return;
        }

        if (myTweenPos is null)
        {
            myTweenPos = TweenPosition.Begin(myTempTrans.GameObject, 0.8f, new Vector3(0f, 1f, 0f));
            myTweenPos.from = new Vector3(0f, 0.3f, 0f);
            myTweenPos.style = UITweener.Style.PingPong;
            myTweenPos.Enabled = false;
        }

        if (on)
        {
            myTweenPos.ResetToBeginning();
            myTweenPos.PlayForward();
        }
        else
        {
            myTweenPos.Enabled = false;
            myTempTrans.LocalPosition = Vector3.Zero;
        }
    }

    /// <summary>The shadow look: every material additive with a blue tint; off gives the unit shader back.</summary>
    public void setInShadowForm(bool on)
    {
        if (myMaterial is null)
        {
            return;
        }

        if (on)
        {
            myMaterial.changeShader("Particles/Additive");
            myMaterial.setTintColor(new Color(0f, 65f / 255f, 154f / 255f, 128f / 255f));
        }
        else
        {
            myMaterial.backShader();
        }
    }

    // ---- passive skills ------------------------------------------------------------------

    /// <summary>Each passive skill hands out its buffs, in the order they were added (every wave start).</summary>
    public virtual void passiveBuffJob()
    {
        var passives = skillPassiveArray.ToArray();
        foreach (var p in passives)
        {
            p.addBuff();
        }
    }
}
