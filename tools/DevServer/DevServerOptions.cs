using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Routing;

namespace DevServer;

/// <summary>The development addresses of the three servers, all on one local process.</summary>
public static class DevPaths
{
    public const string Portal = "/ZqPortalServer/servlet/PortalServlet.servlet";
    public const string Game = "/ZqGameServer/servlet/GameServlet.servlet";

    /// <summary>The update address ends with its separator: files lie at this prefix + relative path.</summary>
    public const string Update = "/ZqUpdateServer/";

    /// <summary>The game server's session cookie.</summary>
    public const string CookieName = "JSESSIONID";

    public const string CookiePath = "/ZqGameServer";
}

public sealed class DevServerOptions
{
    public const int DefaultPort = 18080;

    /// <summary>Port on 127.0.0.1; 0 picks a free one (see <see cref="DevServerHost.BaseUrl"/>).</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>The link's first-connection key and initialisation vector; must equal the client's.</summary>
    public LinkSettings? LinkSettings { get; set; }

    /// <summary>
    /// The update server's folder: a request for "/ZqUpdateServer/Android/x" reads "ContentRoot/Android/x".
    /// None serves nothing.
    /// </summary>
    public string? ContentRoot { get; set; }

    /// <summary>The package folder name under the update address ("FileSize.txt" lies in it).</summary>
    public string Platform { get; set; } = "Android";

    /// <summary>What the portal's version check (1001) answers.</summary>
    public VersionInfo Version { get; set; } = new();

    /// <summary>Fixed reply payloads of the portal by command (beside 1001); "e" and "m" are added.</summary>
    public Dictionary<int, JsonObject> PortalReplies { get; set; } = SampleData.Replies();

    /// <summary>Fixed reply payloads of the game server by command (beside 1001 and 3001).</summary>
    public Dictionary<int, JsonObject> GameReplies { get; set; } = SampleData.Replies();

    /// <summary>Request lines on the console (payload keys never appear).</summary>
    public bool Log { get; set; }

    /// <summary>
    /// The private key (PEM, P-256) that signs the update folder's digest list
    /// ("Android/digests.json"). Without one the digest list is refused (503) and the client
    /// installs nothing. The key stays out of the repository (build/keys/).
    /// </summary>
    public string? SigningKeyPath { get; set; }

    /// <summary>Extra endpoints.</summary>
    public Action<IEndpointRouteBuilder>? ConfigureEndpoints { get; set; }
}

/// <summary>
/// The portal's answer to the version check. A client below <see cref="Version"/> is sent every
/// file whose <see cref="VersionFile.Version"/> is above its own; a client below
/// <see cref="MinVersion"/> is sent to <see cref="ForceUpdataHttp"/> instead (when set).
/// Stored as "VersionInfo.json" in the content folder.
/// </summary>
public sealed class VersionInfo
{
    public const string FileName = "VersionInfo.json";

    [JsonPropertyName("version")]
    public int Version { get; set; }

    [JsonPropertyName("forceUpdataHttp")]
    public string ForceUpdataHttp { get; set; } = "";

    [JsonPropertyName("minVersion")]
    public int MinVersion { get; set; }

    [JsonPropertyName("files")]
    public List<VersionFile> Files { get; set; } = [];
}

public sealed class VersionFile
{
    /// <summary>Path relative to the update address, e.g. "Android/luascripts".</summary>
    [JsonPropertyName("file")]
    public string File { get; set; } = "";

    /// <summary>"D" deletes; anything else downloads.</summary>
    [JsonPropertyName("action")]
    public string Action { get; set; } = "A";

    /// <summary>The content version that changed this file.</summary>
    [JsonPropertyName("version")]
    public int Version { get; set; }
}

/// <summary>Plausible sample payloads for the scripts' account and server-list commands.</summary>
public static class SampleData
{
    /// <summary>Replaced in string values by the game server's address.</summary>
    public const string GameUrlPlaceholder = "{gameUrl}";

    public static Dictionary<int, JsonObject> Replies() => new()
    {
        [1011] = new JsonObject { ["uid"] = 10001, ["account"] = "dev", ["isNew"] = 1 },
        [1022] = new JsonObject
        {
            ["uid"] = 10001,
            ["name"] = "DevPlayer",
            ["lastServer"] = 1,
        },
        [1031] = new JsonObject
        {
            ["servers"] = new JsonArray(
                new JsonObject
                {
                    ["id"] = 1,
                    ["name"] = "开发服 1",
                    ["url"] = GameUrlPlaceholder,
                    ["state"] = 1,
                    ["recommend"] = 1,
                }),
            ["lastServer"] = 1,
        },
    };
}
