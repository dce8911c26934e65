/*
 * Carries one release event of a skill from its release type to the units or points it affects.
 * `release` calls `deliver` once per event, and `releaseIndex` goes up only after `deliver`
 * returns true, so code here reads it as the index of the event in progress. Blows go straight to
 * `effectRole` or `effectArea`, while projectiles and strikes are first spread over units or
 * points by `byScope`. The two blink types spread their work over successive events: event 0 moves
 * the owner and event 1 strikes.
 */
using Dabuger;
using Platform;

namespace Battle;

/// <summary>
/// How a release reaches its units, by release type: the blow at the target or around the
/// owner, projectiles and strikes by scope, the wide projectile, the blink behind the target,
/// the charge through a lane, the mirror jump, and the summons. Projectiles, strikes, the wide
/// projectile and the summons are made by <see cref="makeBullet"/>, <see cref="makeTeleport"/>,
/// <see cref="makeBigBullet"/>, <see cref="effectPet"/> and <see cref="copySoldier"/>.
/// </summary>
public partial class SkillActive
{
    // False when the release ends before its count: an area blow without candidates.
    private bool deliver(RoleBase? target)
    {
        // An owner that is gone still returns true, so the event is counted although nothing is
        // delivered.
        if (myRole is null || !EngineObject.IsAlive(myRole))
        {
            return true;
        }

        var owner = myRole;
        switch (releaseType)
        {
            case RELEASE_TYPE.NONE:
                summon();
                return true;
            case RELEASE_TYPE.MELEE:
                return melee(owner, target, releaseIndex);
            case RELEASE_TYPE.BULLET:
            case RELEASE_TYPE.BULLPORT:
            case RELEASE_TYPE.BULLET_BACK:
                byScope(owner, target, isStrike: false);
                return true;
            case RELEASE_TYPE.TELEPORT:
                byScope(owner, target, isStrike: true);
                return true;
            case RELEASE_TYPE.BIGBULLET:
                // Without a bullet effect no projectile is made, yet the event still counts.
                if (!BattleInput.IsNone(myData?.bulletEffect))
                {
                    makeBigBullet();
                }

                return true;
            case RELEASE_TYPE.BLINK_MELEE:
                return blinkMelee(owner, target);
            case RELEASE_TYPE.THROUGH_ALL:
                throughAll(owner);
                return true;
            case RELEASE_TYPE.BLINK_POS_MELEE:
                blinkPosMelee(owner);
                return true;
            default:
                // The run-and-strike skill is moved by the skill state.
                return true;
        }
    }

    /// <summary>
    /// `index` reaches only the single-unit blow; the area path goes through `effectArea`, which
    /// reads the `releaseIndex` field itself.
    /// </summary>
    private bool melee(RoleBase owner, RoleBase? target, int index)
    {
        // A null target is allowed here: `effectRole` then releases just the per-unit children, at
        // the owner.
        if (effectAreaType == EFFECT_AREA_TYPE.NO)
        {
            effectRole(target, index, owner.Transform.Position);
            return true;
        }

        var candidates = findReleaseTarget();
        // Returning false keeps `releaseIndex` where it is, so the next event runs with the same
        // index.
        if (candidates is null || candidates.Count == 0)
        {
            return false;
        }

        effectArea(owner.Transform.Position, getForward(), candidates);
        return true;
    }

    /// <summary>
    /// Events after index 1 do nothing but count. False can come back only from the area blow of
    /// event 1.
    /// </summary>
    private bool blinkMelee(RoleBase owner, RoleBase? target)
    {
        if (target is null || !EngineObject.IsAlive(target))
        {
            return true;
        }

        if (releaseIndex == 0)
        {
            // The owner stays put before a big boss, but event 1 still strikes from where it
            // stands.
            if (target.isBigBoss())
            {
                return true;
            }

            owner.stopSmallShake();
            var at = target.Transform.Position;
            // Lands on the far side of the target: an owner at x 10 and a target at x 6 give 6 -
            // 1.8 = 4.2. Equal x lands on the right.
            var side = owner.Transform.Position.X > at.X ? -BlinkOffset : BlinkOffset;
            owner.Transform.Position = at + new Vector3(side, 0f, 0f);
            // Turning comes after the move, since the facing depends on the new position.
            owner.Transform.LookAt(new Vector3(at.X, 0f, at.Z));
            return true;
        }

        if (releaseIndex == 1)
        {
            if (effectAreaType == EFFECT_AREA_TYPE.NO)
            {
                effectRole(target, 1, owner.Transform.Position);
                return true;
            }

            return melee(owner, target, 1);
        }

        return true;
    }

    private void blinkPosMelee(RoleBase owner)
    {
        if (releaseIndex == 0)
        {
            owner.stopSmallShake();
            if (battle.Director is { } bm)
            {
                var p = owner.Transform.Position;
                // Mirrors x about the middle of the current bounds: with left -10, right 20 and x
                // -4, the owner lands at 14.
                owner.Transform.Position = new Vector3(bm.getCurLeft() + bm.getCurRight() - p.X, p.Y, p.Z);
            }

            return;
        }

        if (releaseIndex != 1 || findReleaseTarget() is not { } candidates)
        {
            return;
        }

        foreach (var u in Snapshot(candidates))
        {
            // Checked just before each blow, so a unit killed by an earlier one is skipped.
            if (IsEligible(u))
            {
                // Passing 0 makes the value use the first `effectPercent` entry, if there is one.
                effectRole(u, 0, owner.Transform.Position);
            }
        }
    }

    // The charge: every candidate in the lane ahead is hit at once, and the owner ends 1.5
    // beyond the farthest (1.5 short of a big boss). The walk is over a snapshot, last to first.
    private void throughAll(RoleBase owner)
    {
        if (findReleaseTarget() is not { } candidates)
        {
            return;
        }

        var dir = getForward().X > 0f ? 1f : -1f;
        var from = owner.Transform.Position;
        RoleBase? farthest = null;
        var best = 0f;
        var snapshot = Snapshot(candidates);
        for (var i = snapshot.Length - 1; i >= 0; i--)
        {
            var u = snapshot[i];
            if (!EngineObject.IsAlive(u))
            {
                continue;
            }

            var p = u.Transform.Position;
            // Positive means in front on either facing: facing left from x 5, a unit at x 2 gives
            // (2 - 5) * -1 = 3. The lane edges are exclusive, so a unit exactly 2 away in z is
            // missed.
            var ahead = (p.X - from.X) * dir;
            if (p.Z <= from.Z - ThroughAllHalfWidth || p.Z >= from.Z + ThroughAllHalfWidth || ahead <= 0f)
            {
                continue;
            }

            effectRole(u, releaseIndex, owner.Transform.Position);
            // A unit counts as farthest even if the blow missed it, because the hit roll happens
            // inside `effectRole`.
            if (ahead > best)
            {
                best = ahead;
                farthest = u;
            }
        }

        // The owner is checked again because the blows above run other skills and effects. With
        // nobody in the lane it does not move.
        if (farthest is null || !EngineObject.IsAlive(owner))
        {
            return;
        }

        owner.stopSmallShake();
        var past = farthest.isBigBoss() ? -ThroughAllOvershoot : ThroughAllOvershoot;
        var at = owner.Transform.Position;
        // Reads the unit's position after the blows. Facing left with the farthest at x 2, the
        // owner ends at 0.5, or at 3.5 for a big boss.
        owner.Transform.Position = new Vector3(farthest.Transform.Position.X + (past * dir), at.Y, at.Z);
    }

    private void byScope(RoleBase owner, RoleBase? target, bool isStrike)
    {
        // A null list stops every scope, including those that aim at a point; an empty list does
        // not.
        if (findReleaseTarget() is not { } candidates)
        {
            return;
        }

        void Make(RoleBase? unit, Vector3? point)
        {
            if (isStrike)
            {
                makeTeleport(unit, point);
            }
            else
            {
                makeBullet(unit, point);
            }
        }

        switch (scopeType)
        {
            case SCOPE_TYPE.AREA:
                Make(null, owner.Transform.Position + (getForward() * (myData?.distance ?? 0f)));
                return;
            case SCOPE_TYPE.ALL:
            case SCOPE_TYPE.NONE:
                foreach (var u in Snapshot(candidates))
                {
                    if (IsEligible(u))
                    {
                        Make(u, null);
                    }
                }

                return;
            case SCOPE_TYPE.CROWD_CENTER:
                Make(null, getCenterOfCrowd());
                return;
        }

        if ((myData?.targetNum ?? 0) == 1)
        {
            // Event 0 uses the target handed to the release; later events look for a new one.
            var one = releaseIndex == 0 ? target : findMoveTarget();
            // A projectile needs no such check, as `makeBullet` makes nothing when both unit and
            // point are null.
            if (one is null && isStrike)
            {
                Dabug.Log("闪击技能，释放目标为null！");
                return;
            }

            Make(one, null);
            return;
        }

        // Makes at most `targetNum` of them, so a count of 0 makes none.
        forFirstEligible(candidates, u => Make(u, null));
    }

    /// <summary>
    /// With any effect type not listed here, a release of type NONE does nothing.
    /// </summary>
    private void summon()
    {
        switch (effectType)
        {
            case EFFECT_TYPE.PET_DIE:
            case EFFECT_TYPE.PET_NOT_DIE:
            case EFFECT_TYPE.PET_SELF:
                effectPet(effectType, triggerType, myData?.effectValue ?? 0, myData?.effectOdds ?? 0f);
                return;
            case EFFECT_TYPE.COPY_SOLDIER:
                {
                    var soldiers = battle.battleData?.teamData1;
                    if (soldiers is null || soldiers.Count == 0)
                    {
                        effectPet(EFFECT_TYPE.COPY_SOLDIER, triggerType, myData?.effectValue ?? 0, myData?.effectOdds ?? 0f);
                        return;
                    }

                    // The upper bound of the draw is exclusive, so the index stays inside the
                    // list. The draw is taken only when there is a soldier to copy, which matters
                    // to the generator's sequence.
                    copySoldier(soldiers[battle.Draw(0, soldiers.Count)], EFFECT_TYPE.COPY_SOLDIER, triggerType, myData?.effectValue ?? 0);
                    return;
                }
        }
    }
}
