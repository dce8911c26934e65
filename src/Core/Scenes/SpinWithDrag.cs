using Platform;

/// <summary>Turns a displayed model when the player drags across it; optionally spins it slowly on its own.</summary>
public class SpinWithDrag : MonoBehaviour
{
    /// <summary>What is turned (the object's first child, set by the helper library).</summary>
    public Transform? target;

    public bool isAutoRotate;
}
