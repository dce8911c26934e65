using Platform;

namespace Battle;

/// <summary>A unit's design row, as a component on the unit's object; this file holds its id.</summary>
public partial class roleData : MonoBehaviour
{
    /// <summary>The design-table row id ("H…", "M…", "S…").</summary>
    public string ID = "";
}
