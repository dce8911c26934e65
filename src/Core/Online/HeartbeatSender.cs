using Dabuger;
using Platform;

/// <summary>Where the global tick's heartbeat goes; tests put a recorder here.</summary>
public interface IHeartbeatSender
{
    /// <summary>Sends one game-server request (not a portal request) with <paramref name="json"/> as its body.</summary>
    void Send(int cmd, string json, NetHttp.defineDeleMethod callback);
}

/// <summary>The heartbeat through the live HTTP link (<see cref="NetHttp.Instance"/>), read at each send.</summary>
public sealed class HttpLinkHeartbeat : IHeartbeatSender
{
    public static readonly HttpLinkHeartbeat Shared = new();

    public void Send(int cmd, string json, NetHttp.defineDeleMethod callback)
    {
        var http = NetHttp.Instance;
        if (!EngineObject.IsAlive(http))
        {
            // Without the link there is no session to keep alive.
            Dabug.LogWarning("heartbeat skipped: no HTTP link");
            return;
        }

        http!.StartCoroutine(http.HttpConn(cmd, json, null, callback, false));
    }
}
