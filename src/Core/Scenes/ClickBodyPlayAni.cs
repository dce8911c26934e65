using Platform;

/// <summary>Plays one of a displayed model's actions when the model is clicked.</summary>
public class ClickBodyPlayAni : MonoBehaviour
{
    /// <summary>The animator of the model's body; none when the body has no animator.</summary>
    public Animator? animator;

    public string? modelName;
}
