using Platform;

namespace Battle;

/// <summary>
/// What the director calls on a unit beyond the unit core, and the unit's half of the battle's
/// bookkeeping: the crowd push of the march, and the death sequence with its drops, rage loss,
/// list removal, outcome check and notices. The feedback (HP bar, ring, boss bar), the buff
/// bookkeeping and the trigger skills hold their places here with the least the director needs
/// until their areas replace these bodies.
/// </summary>
public abstract partial class RoleBase
{
    /// <summary>A knock-back flight is under way (the Hurt state waits for the landing). Drift area.</summary>
    public bool isInDrift;

    /// <summary>
    /// The sideways push of the march: the units within 3 (full 3D distance) weighted by
    /// 9 − d / r (r the sum of both body radii), reduced to its z part, normalised and negated:
    /// (0, 0, ±1) away from the crowd ahead, or zero.
    /// </summary>
    public virtual Vector3 farFromMore()
    {
        // Radii of 0 would divide by zero; such a unit weighs as if touching.
        var sum = crowdSum((d, r) => d < 3f ? (r > 0f ? 9f - (d / r) : 9f) : 0f);
        var z = new Vector3(0f, 0f, sum.Z).Normalized;
        return -z;
    }

    /// <summary>
    /// The sum, over the other living units of <see cref="allRoleList"/>, of the unit vector
    /// towards each times its weight (full 3D distance d, r the sum of both body radii); a weight
    /// of 0 leaves a unit out.
    /// </summary>
    protected Vector3 crowdSum(Func<float, float, float> weight)
    {
        var sum = Vector3.Zero;
        var me = Transform.Position;
        var radius = myData?.modelD ?? 0f;
        for (var i = 0; i < battle.Roles.Count; i++)
        {
            var other = battle.Roles[i];
            if (ReferenceEquals(other, this) || !IsAlive(other))
            {
                continue;
            }

            var toward = other.Transform.Position - me;
            var w = weight(toward.Magnitude, radius + (other.myData?.modelD ?? 0f));
            if (w != 0f)
            {
                sum += toward.Normalized * w;
            }
        }

        return sum;
    }

    /// <summary>
    /// The death, once, on entering Dead: drops and gold (without a death skill), dead, buffs
    /// gone, the hero notices and rage loss, shadow hidden, out of the lists, the outcome check
    /// (or a pending revive), the other units' answers, the end callback, the pets that die with it.
    /// </summary>
    public void getDead()
    {
        if (myDrops is { } drops && deadActiveSkill is null)
        {
            BattleLua.addMoneyNum(drops.gold);
            foreach (var item in drops.items.ToArray())
            {
                if (DropBox.creatDropBox(this) is { } box)
                {
                    box.code = item.code;
                    box.num = item.num;
                    box.setCurStep(1);
                    box.isStart = true;
                }
            }
        }

        isDead = true;
        clearBuff();
        var bm = battle.Director;
        if (isHero1)
        {
            BattleLua.setHeroDead(true);
        }

        if (isHero1 || isHero2)
        {
            bm?.clearNuqi(myTeam);
        }

        setShadowActive(false);
        battle.Roles.Remove(this);
        if (bm is not null)
        {
            if (myTeam == 1)
            {
                bm.team1.Remove(this);
            }
            else
            {
                bm.curTeam2?.Remove(this);
            }
        }

        if (deadActiveSkill is null)
        {
            bm?.checkResults();
        }
        else if (deadActiveSkill.effectType == SkillActive.EFFECT_TYPE.RELIVE)
        {
            markRelivePending();
        }

        if (!isPet)
        {
            bm?.checkAllSpecialSkill_somebodyDie(this);
        }

        endCallback?.Invoke();
        petGetDead();
    }

    /// <summary>The pets that die with their master are marked to die at their next decision.</summary>
    public void petGetDead()
    {
        if (myPets is null)
        {
            return;
        }

        foreach (var pet in myPets.ToArray())
        {
            if (IsAlive(pet) && pet.petEType is SkillActive.EFFECT_TYPE.PET_DIE or SkillActive.EFFECT_TYPE.COPY_SOLDIER)
            {
                pet.isLaterDead = true;
            }
        }
    }
}
