using Platform;

namespace Battle;

/// <summary>What targeting reads of a unit it considers.</summary>
public interface ISkillTarget
{
    /// <summary>Where the unit stands; targeting uses its ground plane (x, z) only.</summary>
    Vector3 TargetPosition { get; }

    bool TargetIsDead { get; }

    /// <summary>Untargetable (a shadow form): never picked, but still counted in a crowd.</summary>
    bool TargetNoPointTo { get; }

    /// <summary>The player's hero or an enemy hero.</summary>
    bool TargetIsHero { get; }

    int TargetHP { get; }
}

/// <summary>
/// The choices a skill makes among units: one unit by scope, the order a list is reached in, the
/// centre of a crowd and the sector test. All of it works on the ground plane, keeps no state and
/// draws from the battle's random generator only where a choice is random (an empty list draws
/// nothing: every draw shifts all later ones). Sorted orders are stable so replays repeat.
/// </summary>
public static class SkillTargeting
{
    /// <summary>One random integer in [min, max), from the battle's generator.</summary>
    public delegate int Draw(int min, int max);

    /// <summary>
    /// One unit of <paramref name="list"/> chosen by <paramref name="scope"/>, measured from
    /// <paramref name="from"/>; only living, targetable units are returned; none over an empty list.
    /// </summary>
    public static T? Pick<T>(IReadOnlyList<T>? list, SkillActive.SCOPE_TYPE scope, Vector3 from, Draw draw)
        where T : class, ISkillTarget
    {
        if (list is null || list.Count == 0)
        {
            return null;
        }

        switch (scope)
        {
            case SkillActive.SCOPE_TYPE.NONE:
                return null;
            case SkillActive.SCOPE_TYPE.DISTANCE_MIN:
                return Nearest(list, from, 100.0f);
            case SkillActive.SCOPE_TYPE.DISTANCE_MAX:
                {
                    T? best = null;
                    var far = -1.0f;
                    foreach (var u in Eligible(list))
                    {
                        var d = BattleUtils.v3Distance_xz(u.TargetPosition, from);
                        if (d > far)
                        {
                            far = d;
                            best = u;
                        }
                    }

                    return best;
                }

            case SkillActive.SCOPE_TYPE.HP_MIN:
                {
                    T? best = null;
                    var low = int.MaxValue;
                    foreach (var u in Eligible(list))
                    {
                        if (u.TargetHP < low)
                        {
                            low = u.TargetHP;
                            best = u;
                        }
                    }

                    return best;
                }

            case SkillActive.SCOPE_TYPE.HP_MAX:
                {
                    // Starts at 0: a unit at 0 HP or less is never the highest.
                    T? best = null;
                    var high = 0;
                    foreach (var u in Eligible(list))
                    {
                        if (u.TargetHP > high)
                        {
                            high = u.TargetHP;
                            best = u;
                        }
                    }

                    return best;
                }

            case SkillActive.SCOPE_TYPE.HERO_FIRST:
                foreach (var u in Eligible(list))
                {
                    if (u.TargetIsHero)
                    {
                        return u;
                    }
                }

                return Nearest(list, from, 2147483648.0f);
            default:
                {
                    // One draw picks where a single pass through the list starts, wrapping at its end.
                    var count = list.Count;
                    var start = draw(0, count);
                    for (var k = 0; k < count; k++)
                    {
                        var u = list[(start + k) % count];
                        if (IsEligible(u))
                        {
                            return u;
                        }
                    }

                    return null;
                }
        }
    }

    /// <summary>
    /// A new list with the units of <paramref name="list"/> in the scope's order; nobody is
    /// dropped (the callers skip the dead). A random order draws once per unit.
    /// </summary>
    public static List<T> Order<T>(IReadOnlyList<T> list, SkillActive.SCOPE_TYPE scope, Vector3 from, Draw draw)
        where T : class, ISkillTarget
    {
        switch (scope)
        {
            case SkillActive.SCOPE_TYPE.RANDOM:
                {
                    var shuffled = new List<T>(list.Count);
                    for (var i = 0; i < list.Count; i++)
                    {
                        shuffled.Insert(draw(0, shuffled.Count + 1), list[i]);
                    }

                    return shuffled;
                }

            case SkillActive.SCOPE_TYPE.DISTANCE_MIN:
                return [.. list.OrderBy(u => BattleUtils.v3Distance_xz(u.TargetPosition, from))];
            case SkillActive.SCOPE_TYPE.DISTANCE_MAX:
                return [.. list.OrderByDescending(u => BattleUtils.v3Distance_xz(u.TargetPosition, from))];
            case SkillActive.SCOPE_TYPE.HP_MIN:
                return [.. list.OrderBy(u => u.TargetHP)];
            case SkillActive.SCOPE_TYPE.HP_MAX:
                return [.. list.OrderByDescending(u => u.TargetHP)];
            default:
                return [.. list];
        }
    }

    /// <summary>The mean position of the living units of the list (untargetable ones count); zero when none lives.</summary>
    public static Vector3 CrowdCentre<T>(IReadOnlyList<T>? list)
        where T : class, ISkillTarget
    {
        if (list is null)
        {
            return Vector3.Zero;
        }

        var sum = Vector3.Zero;
        var n = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].TargetIsDead)
            {
                sum += list[i].TargetPosition;
                n++;
            }
        }

        return n == 0 ? Vector3.Zero : sum / n;
    }

    /// <summary>
    /// Whether <paramref name="target"/> stands within ground distance <paramref name="dis"/> of
    /// <paramref name="pos"/> (the edge inside) and at most <paramref name="angle"/> degrees off
    /// <paramref name="forward"/>. A target on the centre itself, or a zero forward, has no
    /// direction to measure and counts as inside: never a NaN angle.
    /// </summary>
    public static bool InSector(Vector3 pos, Vector3 forward, Vector3 target, float angle, float dis)
    {
        if (BattleUtils.v3Distance_xz(target, pos) > dis)
        {
            return false;
        }

        var toward = target - pos;
        toward.Y = 0f;
        return Vector3.Angle(forward, toward.Normalized) <= angle;
    }

    private static T? Nearest<T>(IReadOnlyList<T> list, Vector3 from, float start)
        where T : class, ISkillTarget
    {
        T? best = null;
        var near = start;
        foreach (var u in Eligible(list))
        {
            var d = BattleUtils.v3Distance_xz(u.TargetPosition, from);
            if (d < near)
            {
                near = d;
                best = u;
            }
        }

        return best;
    }

    private static bool IsEligible(ISkillTarget u) => !u.TargetIsDead && !u.TargetNoPointTo;

    // The list is read once through by index: targeting never changes it.
    private static IEnumerable<T> Eligible<T>(IReadOnlyList<T> list)
        where T : class, ISkillTarget
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (IsEligible(list[i]))
            {
                yield return list[i];
            }
        }
    }
}
