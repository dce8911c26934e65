using System.Text.Json.Nodes;
using Platform;

namespace Tools.Tests.DevServer;

/// <summary>
/// A client that speaks the link's wire format with the client-side cipher, as the server link
/// does: form "cmd" and "data", the game server's data ciphered under the key slot (the
/// first-connection key for 1001, the session key otherwise), the cookie echoed verbatim.
/// </summary>
internal sealed class TestLink(string portalUrl, string gameUrl)
{
    public string? Cookie { get; set; }

    public WebRequest Send(bool door, int cmd, string json)
    {
        if (!door)
        {
            CT.m_strEncryptKey = cmd == 1001 ? CT.k : CT.gtm();
            json = CT.DesEncryptFixKey(json);
        }

        var form = new WebForm();
        form.AddField("cmd", cmd);
        form.AddField("data", json);
        var url = door ? portalUrl : gameUrl;
        var request = string.IsNullOrEmpty(Cookie)
            ? WebRequest.Post(url, form)
            : WebRequest.Post(url, form.Data, new Dictionary<string, string> { ["Cookie"] = Cookie });
        request.Send();
        Platform.Tests.Net.MainThreadPump.RunUntilDone(request);
        if (!door && request.GetResponseHeader("Set-Cookie") is { Length: > 0 } cookie)
        {
            Cookie = cookie;
        }

        return request;
    }

    /// <summary>The deciphered reply object of a game-server command.</summary>
    public JsonObject Game(int cmd, string json)
    {
        using var request = Send(door: false, cmd, json);
        Assert.Null(request.Error);
        return JsonNode.Parse(CT.DesDecryptFixKey(request.Text!))!.AsObject();
    }

    public JsonObject Portal(int cmd, string json)
    {
        using var request = Send(door: true, cmd, json);
        Assert.Null(request.Error);
        return JsonNode.Parse(request.Text!)!.AsObject();
    }

    /// <summary>The first connection, then the session-key parts handed over as the scripts do.</summary>
    public JsonObject Connect()
    {
        var reply = Game(1001, "{}");
        CT.abc((string?)reply["m1"], (string?)reply["m2"], (string?)reply["m3"]);
        return reply;
    }
}
