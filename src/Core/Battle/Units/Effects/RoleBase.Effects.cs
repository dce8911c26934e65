using Platform;

namespace Battle;

/// <summary>
/// The unit's effects: the two skill-cast effects of the current action at their points, the
/// action's sound, the hit effect at <see cref="point2"/> and the death effect at
/// <see cref="point3"/>. A new cast effect only drops the reference to the previous one: each
/// ends with its own animation.
/// </summary>
public abstract partial class RoleBase
{
    public AttachEffect? attachEff1;
    public AttachEffect? attachEff2;

    /// <summary>Slot-1 effect of the current action; nothing when a list is shorter than the action index.</summary>
    public virtual void roleAttachEffect1() => attachEff1 = attachFromSkill(curActiveSkill?.myData, curSkillActionIndex, slot: 1, keep: attachEff1);

    /// <summary>Slot-2 effect of the current action.</summary>
    public virtual void roleAttachEffect2() => attachEff2 = attachFromSkill(curActiveSkill?.myData, curSkillActionIndex, slot: 2, keep: attachEff2);

    /// <summary>The current action's sound, when its list reaches the action index.</summary>
    public virtual void roleSkillAudio() => playHurtAudio(SkillData.At(curActiveSkill?.myData?.skillAudio, curSkillActionIndex));

    /// <summary>Destroys both cast effects now.</summary>
    public virtual void clearAttachEff()
    {
        if (attachEff1 is not null && IsAlive(attachEff1))
        {
            Destroy(attachEff1.GameObject);
        }

        if (attachEff2 is not null && IsAlive(attachEff2))
        {
            Destroy(attachEff2.GameObject);
        }

        attachEff1 = null;
        attachEff2 = null;
    }

    /// <summary>The one-shot effect <paramref name="name"/> where <see cref="point2"/> stands now.</summary>
    public virtual void hurtEffect(string? name) => AttachEffect.creatHurtEff(name, this, point2 ?? myTrans);

    /// <summary>The record's death effect where <see cref="point3"/> stands now.</summary>
    public virtual void dieEffect() => AttachEffect.creatHurtEff(myData?.dieEff, this, point3 ?? myTrans);

    protected virtual void setAttachEffSpeed(float s)
    {
        if (attachEff1 is not null && IsAlive(attachEff1))
        {
            attachEff1.setAniSpeed(s);
        }

        if (attachEff2 is not null && IsAlive(attachEff2))
        {
            attachEff2.setAniSpeed(s);
        }
    }

    /// <summary>
    /// The effect of slot <paramref name="slot"/> at <paramref name="index"/> of a skill record on
    /// its point; <paramref name="keep"/> stays when the lists do not reach the index, and the new
    /// reference (none when nothing was made) replaces it otherwise.
    /// </summary>
    protected AttachEffect? attachFromSkill(SkillData? data, int index, int slot, AttachEffect? keep)
    {
        if (data is null)
        {
            return keep;
        }

        var names = slot == 1 ? data.attachEffect1 : data.attachEffect2;
        var points = slot == 1 ? data.attachPos1 : data.attachPos2;
        if (index < 0 || index >= names.Length || index >= points.Length)
        {
            return keep;
        }

        return AttachEffect.creatAttachEff(names[index], this, points[index]);
    }
}
