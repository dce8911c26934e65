using Platform;

namespace Battle;

/// <summary>The battle phase.</summary>
public enum BattleState
{
    /// <summary>Set at each wave start.</summary>
    Start = 0,

    /// <summary>The player's side walks into place for the wave.</summary>
    Move = 1,

    /// <summary>The fight of the wave.</summary>
    Battle = 2,

    /// <summary>After the battle's result.</summary>
    End = 3,
}

/// <summary>
/// The director's skeleton that the units query: the phase, the battle line and the unit
/// queries, and the reports the units send. THE DIRECTOR FILLS THIS IN: the set-up, the waves
/// and the rage pools set these fields and replace the report bodies below, which until then
/// only do what the units need of them (nothing, or clearing the entrance flag).
/// </summary>
public partial class BattleManager
{
    /// <summary>Width of the battle line.</summary>
    public const float BattleLineWidth = 12f;

    /// <summary>The battle phase; the director moves it.</summary>
    public BattleState bState = BattleState.Start;

    /// <summary>The z of the battle line.</summary>
    public float battleZ = 6f;

    /// <summary>The x of the current wave's left edge of the battle line; the director sets it from the stage's points.</summary>
    public float curLeftX;

    public float getCurLeft() => curLeftX;

    public float getCurRight() => getCurLeft() + BattleLineWidth;

    public float getCurMiddle() => getCurLeft() + (BattleLineWidth / 2f);

    public Vector3 getStageCenter() => new(getCurMiddle(), 0f, battleZ);

    /// <summary>(mean x of the living units of team 1 when <paramref name="t"/> is 1, else of the current wave; 0 when none lives, 0, battleZ).</summary>
    public Vector3 getMiddleOfCrowd(int t)
    {
        var list = t == 1 ? team1 : curTeam2;
        var sum = 0f;
        var n = 0;
        foreach (var r in list ?? [])
        {
            if (IsAlive(r) && !r.isDead)
            {
                sum += r.Transform.Position.X;
                n++;
            }
        }

        return new Vector3(n == 0 ? 0f : sum / n, 0f, battleZ);
    }

    /// <summary>Whether a push is too small to move a unit (squared length below 0.05).</summary>
    public static bool isEqulV3Zero(Vector3 v) => v.SqrMagnitude < 0.05f;

    /// <summary>Formation order: lower location first, equal locations by row id.</summary>
    public static int sortCompare(RoleBase a, RoleBase b)
    {
        var la = a.myData?.location ?? 0;
        var lb = b.myData?.location ?? 0;
        return la != lb ? la.CompareTo(lb) : string.CompareOrdinal(a.myData?.ID, b.myData?.ID);
    }

    /// <summary>A unit's march has arrived. The director counts arrivals; the skeleton only notes nothing.</summary>
    public void someBodyMoveEnd(RoleBase role)
    {
    }

    /// <summary>A hero's entrance act ended: its entrance flag clears, then it counts as arrived.</summary>
    public void someBodyStartActEnd(RoleBase role)
    {
        role.isStartAct = false;
        someBodyMoveEnd(role);
    }

    /// <summary>The shadow master's entrance ended: as <see cref="someBodyStartActEnd"/>; the director also counts the pending entrances.</summary>
    public void someBodyFangsheEnd(RoleBase role) => someBodyStartActEnd(role);

    /// <summary>Adds rage to a side's pool of a profession. The rage pools fill it in.</summary>
    public void addNuqi(int team, Profession profession, int amount)
    {
    }

    /// <summary>Empties a side's three rage pools. The rage pools fill it in.</summary>
    public void clearNuqi(int team)
    {
    }

    /// <summary>Decides whether the fight goes on after a death. The wave cycle fills it in.</summary>
    public void checkResults()
    {
    }
}
