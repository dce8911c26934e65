namespace Battle;

/// <summary>
/// Where skill targeting plugs into the record. The body here is the least the unit core needs
/// until targeting arrives (which replaces it): no target.
/// </summary>
public partial class SkillActive
{
    /// <summary>The unit the skill aims at, picked by target and scope type; none when there is none.</summary>
    public virtual RoleBase? findMoveTarget() => null;
}
