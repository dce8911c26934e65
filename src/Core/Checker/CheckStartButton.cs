using Platform;

/// <summary>The checker's start button: a click presses <see cref="CheckDataTool.clickStartButton"/>.</summary>
public class CheckStartButton : MonoBehaviour
{
    /// <summary>The checker it starts; when unset, the first live one in the scene.</summary>
    public CheckDataTool? tool;

    public void OnClick()
    {
        tool ??= FindObjectOfType<CheckDataTool>();
        tool?.clickStartButton();
    }
}
