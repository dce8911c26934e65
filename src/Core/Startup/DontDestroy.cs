using Platform;

/// <summary>
/// Marks the persistent root object "DontDestroy" (made from the built-in template
/// "ScenePrefabs/DontDestroy", which also carries the asset service and the design-table cache).
/// </summary>
[Platform.ResetStatics]
public class DontDestroy : MonoBehaviour
{
    public const string TemplatePath = "ScenePrefabs/DontDestroy";

    /// <summary>The persistent root object, once it has woken.</summary>
    public static GameObject? instance;

    protected override void Awake()
    {
        instance = GameObject;
        DontDestroyOnLoad(GameObject);
    }
}
