using Platform;

/// <summary>Removes its scene object (with everything under it) as soon as it wakes: for objects that only help while editing a scene.</summary>
public class DeleteWhenAwake : MonoBehaviour
{
    protected override void Awake() => Destroy(GameObject);
}
