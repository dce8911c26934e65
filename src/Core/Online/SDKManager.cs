using Platform;

/// <summary>
/// The persistent host of the platform-service managers, on its own scene object "SDKManager"
/// that survives scene changes. The sign-in, purchase and analytics managers join it later;
/// for now <see cref="Init"/> only announces itself.
/// </summary>
public class SDKManager : MonoBehaviour
{
    public const string ObjectName = "SDKManager";

    public static SDKManager? instance;

    /// <summary>The host, made on first use (a destroyed one counts as none).</summary>
    public static SDKManager Instance
    {
        get
        {
            if (instance is null || instance == null)
            {
                var go = new GameObject(ObjectName);
                DontDestroyOnLoad(go);
                instance = go.AddComponent<SDKManager>();
            }

            return instance;
        }
    }

    /// <summary>Puts the platform-service managers on the host's object. Called once, by the third start-up scene.</summary>
    public void Init() => EngineLog.Info("MyInitSdkScripts");
}
