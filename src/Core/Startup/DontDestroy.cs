using Platform;

/// <summary>
/// Marks the persistent root object "DontDestroy" (made from the built-in template
/// "ScenePrefabs/DontDestroy", which also carries the asset service and the design-table cache).
/// </summary>
public class DontDestroy : MonoBehaviour
{
    public const string TemplatePath = "ScenePrefabs/DontDestroy";

    // The world's own: a test's host world has its own persistent root.
    private static readonly WorldSlot<GameObject> Root = new();

    /// <summary>The persistent root object of the current world, once it has woken.</summary>
    public static GameObject? instance
    {
        get => Root.Value;
        set => Root.Value = value;
    }

    protected override void Awake()
    {
        instance = GameObject;
        DontDestroyOnLoad(GameObject);
    }
}
