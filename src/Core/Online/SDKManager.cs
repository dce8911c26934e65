using Platform;

/// <summary>
/// The persistent host of the platform-service managers, on its own scene object "SDKManager"
/// that survives scene changes. <see cref="Init"/> puts the sign-in, store and analytics
/// managers on it and creates the attribution service's configuration object.
/// </summary>
public class SDKManager : MonoBehaviour
{
    public const string ObjectName = "SDKManager";

    /// <summary>The attribution service's configuration object, a built-in resource template.</summary>
    public const string AttributionTemplate = "ScenePrefabs/_Kochava Analytics";

    // The world's host: each world makes its own on first use.
    private static readonly WorldSlot<SDKManager> Instances = new();

    public static SDKManager? instance { get => Instances.Value; set => Instances.Value = value; }

    private bool initialised;

    /// <summary>The host, made on first use (a destroyed one counts as none).</summary>
    public static SDKManager Instance
    {
        get
        {
            var held = instance;
            if (held is null || held == null)
            {
                var go = new GameObject(ObjectName);
                DontDestroyOnLoad(go);
                held = go.AddComponent<SDKManager>();
                instance = held;
            }

            return held;
        }
    }

    /// <summary>
    /// Adds the managers in their order (sign-in, store, analytics; each wakes as it is added,
    /// their starts run later in the same order) and creates the attribution configuration.
    /// Runs once per host: a second set of managers would double every callback.
    /// </summary>
    public void Init()
    {
        if (initialised)
        {
            EngineLog.Warning("SDKManager.Init has already run; the platform-service managers are not added again.", this);
            return;
        }

        initialised = true;
        EngineLog.Info("MyInitSdkScripts");
        var go = GameObject;
        go.AddComponent<LoginManager>();
        go.AddComponent<IAPManager>();
        go.AddComponent<AnalyticsManager>();
        if (Resources.Load(AttributionTemplate, typeof(GameObject)) is GameObject template)
        {
            Instantiate(template);
        }
        else
        {
            EngineLog.Error("The attribution configuration template \"" + AttributionTemplate + "\" is missing; attribution runs without it.", this);
        }
    }
}
