using Platform;

namespace Battle;

/// <summary>
/// The receiver of a unit model's animation events, on the model object; its unit is the
/// <see cref="RoleBase"/> of the model's parent. The events it answers arrive with the skill release.
/// </summary>
public partial class SkillEvent : MonoBehaviour
{
    /// <summary>The unit of the model's parent, or none.</summary>
    public RoleBase? role => Transform.Parent?.GetComponent<RoleBase>();
}
