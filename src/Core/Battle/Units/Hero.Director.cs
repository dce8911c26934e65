using Platform;

namespace Battle;

/// <summary>What the director calls on a hero beyond its construction: the shadow master's attendant; the talents hand out their buffs.</summary>
public partial class Hero
{
    /// <summary>The shadow master's attendant; none for every other hero.</summary>
    public ShadowAttendant? shadowAttendant;

    /// <summary>
    /// Shadow masters only: an entrance to play (one more pending with the director), then the
    /// attendant with the master's numbers, team and name + "shadowAttendant", its snake hung at
    /// the master's point3 and the attendant hidden there until the entrance. When the attendant
    /// cannot be built the master has none; its entrance then ends at once (see StateFangshe).
    /// </summary>
    public virtual void creatAttendant()
    {
        if (!isShadowMaster(this))
        {
            return;
        }

        isStartAct = true;
        if (battle.Director is { } bm)
        {
            bm.fangsheCount++;
        }

        shadowAttendant = ShadowAttendant.creatShadowAttendant();
        if (shadowAttendant is not { } a)
        {
            return;
        }

        a.copy5wei(this);
        a.copyOtherAttrs(this);
        a.myTeam = myTeam;
        a.Name = Name + "shadowAttendant";
        a.myMaster = this;
        if (a.shadowSnakeTrans is { } snake)
        {
            snake.SetParent(point3 ?? Transform, false);
            snake.LocalPosition = Vector3.Zero;
            snake.LocalRotation = Quaternion.Identity;
            a.Transform.Position = snake.Position;
        }

        a.GameObject.SetActive(false);
    }

    /// <summary>Every talent hands out its buffs, in list order (every wave start).</summary>
    public virtual void talentBuffJob()
    {
        foreach (var t in myTalentArray.ToArray())
        {
            t.addBuff();
        }
    }
}
