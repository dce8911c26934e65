namespace Battle;

/// <summary>What the director calls on a hero beyond its construction: the attendant and the talents' buffs hold their places here.</summary>
public partial class Hero
{
    /// <summary>The shadow master's attendant; none for every other hero. Attendant area.</summary>
    public Soldier? shadowAttendant;

    /// <summary>Attaches the shadow attendant (shadow masters only). Attendant area.</summary>
    public virtual void creatAttendant()
    {
    }

    /// <summary>The talents' buffs at every wave start. Talents area.</summary>
    public virtual void talentBuffJob()
    {
    }
}
