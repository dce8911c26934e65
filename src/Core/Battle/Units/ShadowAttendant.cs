using Platform;

namespace Battle;

/// <summary>
/// The shadow master's attendant, a soldier with its own table (no way from Dead into Skill: it
/// has no revival skill). This file holds what the unit core knows of it; its construction, the
/// snake and the scripted skills belong to the attendant's own area.
/// </summary>
public partial class ShadowAttendant : Soldier
{
    /// <summary>The companion model's transform.</summary>
    public Transform? shadowSnakeTrans;

    /// <summary>The step counter of its third scripted skill.</summary>
    public int curSkillIndexStep;

    public override void createFSM() => fsm = UnitTables.Build(this, UnitTables.Attendant);
}
