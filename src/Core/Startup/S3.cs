using Dabuger;
using Engine;
using Platform;

/// <summary>
/// The third start-up stage: puts the Lua host on the persistent root and creates the
/// platform-services host. From here on the scripts decide what happens.
/// </summary>
public class S3 : MonoBehaviour
{
    protected override void Start()
    {
        // The Lua host's start must come before the sign-in manager's, which reads the Lua state:
        // components added in one step start in the order they were added.
        Dabug.Log("add LuaController");
        if (DontDestroy.instance is { } root && root != null)
        {
            root.AddComponent<LuaController>();
        }
        else
        {
            EngineLog.Error("There is no persistent root \"DontDestroy\" to carry the Lua host.");
        }

        Dabug.Log("add LuaController end");
        SDKManager.Instance.Init();
    }
}
