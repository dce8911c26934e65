using Platform;

namespace Battle;

/// <summary>The drop-box popup; this file holds the widget the drop boxes fly to, which the scripts hand over.</summary>
public partial class DropBoxUI : MonoBehaviour
{
    /// <summary>The item counter the boxes fly to (<c>BattleLua.setItemUIPos</c>).</summary>
    public static GameObject? ItemUI
    {
        get => BattleWorldState.Current.itemUI;
        set => BattleWorldState.Current.itemUI = value;
    }
}
