using System.Collections;
using Configs;
using Platform;

/// <summary>
/// The HTTP link to the portal and game servers. Only the surface its first callers use is here
/// so far; requests, ciphering and the envelope arrive with the link itself.
/// </summary>
public class NetHttp : MonoBehaviour
{
    public static NetHttp? Instance;
    public static string HTTP_DOOR_URL = "";
    public static string HTTP_URL = "";
    public static string HTTP_UPDATE_URL = "";
    public static long SID;
    public static long TOKEN;

    /// <summary>The reply callback of one request: the object handed over and the reply text.</summary>
    public delegate void defineDeleMethod(EngineObject? o, string callbackJ);

    protected override void Awake() => Instance = this;

    public void doHttpConn(int cmd, string json, EngineObject? o, defineDeleMethod? ddm) =>
        StartCoroutine(HttpConn(cmd, json, o, ddm, false));

    public void doDoorHttpConn(int cmd, string json, EngineObject? o, defineDeleMethod? ddm) =>
        StartCoroutine(HttpConn(cmd, json, o, ddm, true));

    public IEnumerator HttpConn(int cmd, string json, EngineObject? o, defineDeleMethod? ddm, bool isDoor)
    {
        yield break;
    }

    public void setURLS(GameConfig? gcon)
    {
        HTTP_DOOR_URL = gcon?.svnInfo?.doorUrl ?? HTTP_DOOR_URL;
        HTTP_UPDATE_URL = gcon?.svnInfo?.updateUrl ?? HTTP_UPDATE_URL;
    }

    public bool isHttpError(string callback) => false;
}
