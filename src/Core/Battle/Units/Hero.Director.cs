namespace Battle;

/// <summary>What the director calls on a hero beyond its construction: the attendant holds its place here; the talents hand out their buffs.</summary>
public partial class Hero
{
    /// <summary>The shadow master's attendant; none for every other hero. Attendant area.</summary>
    public Soldier? shadowAttendant;

    /// <summary>Attaches the shadow attendant (shadow masters only). Attendant area.</summary>
    public virtual void creatAttendant()
    {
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
