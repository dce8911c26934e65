using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dabuger;
using Platform;

namespace Startup;

/// <summary>What the portal's answer to the version check asks for.</summary>
public enum VersionReplyKind
{
    /// <summary>The reply could not be used; the reason is logged and start-up stops.</summary>
    Invalid,

    /// <summary>A whole-app update: open <see cref="VersionReply.forceUpdataHttp"/> and stay.</summary>
    WholeAppUpdate,

    /// <summary>No files listed: go on to the preload with the saved version unchanged.</summary>
    NoUpdate,

    /// <summary>Files to delete and download; <see cref="VersionReply.version"/> names the content after them.</summary>
    Files,
}

/// <summary>The portal's answer to the version check, as start-up reads it.</summary>
public sealed class VersionReply
{
    public VersionReplyKind kind;
    public string forceUpdataHttp = "";
    public List<UpdataFileBean> files = [];

    /// <summary>The content version after the update, by its text form; "" unless files are listed.</summary>
    public string version = "";
}

/// <summary>
/// The kernel-free steps of the version check and the hot update: request body, reply reading,
/// file names and download addresses. Nothing here touches the scene; the start-up routine
/// calls these in order.
/// </summary>
public static class HotUpdate
{
    // The captions and the time limit are the world's settings: a host's world takes them over
    // from the code that set them before making it.
    private static readonly Platform.PerWorld<Settings> Current = new();

    /// <summary>The update server's size list, below the update address + platform + "/".</summary>
    public const string FileSizeName = "FileSize.txt";

    /// <summary>The caption shown when the portal or the update server cannot be reached.</summary>
    public static string ServerUnreachableText
    {
        get => Current.Value.ServerUnreachableText;
        set => Current.Value.ServerUnreachableText = value;
    }

    /// <summary>The caption when a server answered but its reply cannot be used (the engine log has the detail).</summary>
    public static string ReplyUnusableText
    {
        get => Current.Value.ReplyUnusableText;
        set => Current.Value.ReplyUnusableText = value;
    }

    /// <summary>The caption when the portal refused the version check.</summary>
    public static string ServerRefusedText
    {
        get => Current.Value.ServerRefusedText;
        set => Current.Value.ServerRefusedText = value;
    }

    /// <summary>The longest one update download may take (start-up sets it from the link settings).</summary>
    public static TimeSpan DownloadTimeout
    {
        get => Current.Value.DownloadTimeout;
        set => Current.Value.DownloadTimeout = value;
    }

    /// <summary>Most bytes "FileSize.txt" and the signed list may have.</summary>
    public const long MaxListBytes = 4L << 20;

    private static readonly JsonSerializerOptions RequestJson = new() { IncludeFields = true };

    // ---- version request ----

    /// <summary>
    /// The version request's JSON body: "version" from the user configuration's version text
    /// (a decimal integer), "channelType" = the channel, "deviceMode" = the platform. False, with
    /// an error logged, when the version is not a decimal integer: the request is then not sent.
    /// </summary>
    public static bool TryMakeVersionRequest(string? userVersion, string? channel, string? platform, out string json)
    {
        json = "";
        if (!int.TryParse(userVersion, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var version))
        {
            EngineLog.Error("The saved content version \"" + userVersion + "\" is not a decimal integer; the version check is not sent.");
            return false;
        }

        var body = new SvnObj { version = version, channelType = channel ?? "", deviceMode = platform ?? "" };
        json = JsonSerializer.Serialize(body, RequestJson);
        return true;
    }

    // ---- version reply ----

    /// <summary>
    /// Reads the portal's reply text (an envelope whose code was 0). A non-empty
    /// "forceUpdataHttp" wins and "files" is not read; it is accepted only as an http or https
    /// address. Otherwise every element of "files" is logged as "downloadFile:" + its JSON and
    /// becomes an entry. Missing keys, a "files" that is not a list, an element without "file"
    /// or "action", or listed files without "version" give <see cref="VersionReplyKind.Invalid"/>
    /// with the reason in the engine log.
    /// </summary>
    public static VersionReply ParseVersionReply(string? text)
    {
        var invalid = new VersionReply { kind = VersionReplyKind.Invalid };
        JsonObject? reply;
        try
        {
            reply = StrictJson.Parse(text ?? "") as JsonObject;
        }
        catch (JsonException e)
        {
            EngineLog.Error("The version reply is not JSON: " + e.Message);
            return invalid;
        }

        if (reply is null)
        {
            EngineLog.Error("The version reply is not a JSON object.");
            return invalid;
        }

        if (TextOf(reply["forceUpdataHttp"]) is not { } force)
        {
            EngineLog.Error("The version reply lacks \"forceUpdataHttp\".");
            return invalid;
        }

        if (force != "")
        {
            if (!IsWebPageAddress(force))
            {
                EngineLog.Error("The version reply's \"forceUpdataHttp\" is not an http or https address; it is not opened.");
                return invalid;
            }

            return new VersionReply { kind = VersionReplyKind.WholeAppUpdate, forceUpdataHttp = force };
        }

        if (reply["files"] is not JsonArray files)
        {
            EngineLog.Error(reply.ContainsKey("files")
                ? "The version reply's \"files\" is not a list."
                : "The version reply lacks \"files\".");
            return invalid;
        }

        if (files.Count == 0)
        {
            Dabug.Log("本次无更新！");
            return new VersionReply { kind = VersionReplyKind.NoUpdate };
        }

        var result = new VersionReply { kind = VersionReplyKind.Files };
        foreach (var element in files)
        {
            Dabug.Log("downloadFile:" + (element?.ToJsonString() ?? "null"));
            if (element is not JsonObject entry || TextOf(entry["file"]) is not { } file || TextOf(entry["action"]) is not { } action)
            {
                EngineLog.Error("An entry of the version reply's \"files\" lacks \"file\" or \"action\".");
                return invalid;
            }

            result.files.Add(new UpdataFileBean(file, action));
        }

        if (TextOf(reply["version"]) is not { } version)
        {
            EngineLog.Error("The version reply lists files but lacks \"version\".");
            return invalid;
        }

        result.version = version;
        return result;
    }

    /// <summary>A value's text form: a string's characters, a number's digits; none for null or absent.</summary>
    internal static string? TextOf(JsonNode? node) => node switch
    {
        null => null,
        JsonValue value when value.GetValueKind() == JsonValueKind.String => value.GetValue<string>(),
        _ => node.ToJsonString(),
    };

    /// <summary>True for an absolute http or https address with a host and no blanks or control characters.</summary>
    public static bool IsWebPageAddress(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
        {
            return false;
        }

        return Uri.TryCreate(address, UriKind.Absolute, out var uri) &&
               uri.Scheme is "http" or "https" &&
               uri.Host.Length > 0;
    }

    // ---- names and addresses ----

    /// <summary>The part after the last "/" or "\" (the whole text when it has neither).</summary>
    public static string LastSegment(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path[(path.LastIndexOfAny(['/', '\\']) + 1)..];
    }

    /// <summary>
    /// The name a listed file has in the flat persistent folder: its last segment. Refused (false)
    /// when that is empty, "." or "..", or holds ":" or a control character.
    /// </summary>
    public static bool TryGetLocalName(string? path, out string name)
    {
        name = path is null ? "" : LastSegment(path);
        if (name is "" or "." or ".." || name.Contains(':', StringComparison.Ordinal) || name.Any(char.IsControl))
        {
            name = "";
            return false;
        }

        return true;
    }

    /// <summary>
    /// The download address of a listed file: the update address followed by the file's path
    /// (the update address ends with its separator). Refused (false) unless the result keeps the
    /// update address's scheme, host and port and lies below its path, with no empty or dot
    /// segments (also when percent-encoded), query or fragment.
    /// </summary>
    public static bool TryMakeDownloadUrl(string? updateUrl, string? relativePath, out string url)
    {
        url = "";
        if (string.IsNullOrEmpty(relativePath) || relativePath.Any(c => char.IsControl(c) || c is '?' or '#') ||
            relativePath.Split('/', '\\').Any(s => s is "." or "..") ||
            UpdateRoot(updateUrl) is not { } root ||
            !Uri.TryCreate(updateUrl + relativePath, UriKind.Absolute, out var target) || !IsBelow(root, target))
        {
            return false;
        }

        url = updateUrl + relativePath;
        return true;
    }

    /// <summary>True when <paramref name="target"/> (a redirect, say) keeps the update address's scheme, host and port and lies below its path.</summary>
    public static bool IsBelowUpdateAddress(string? updateUrl, Uri target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return UpdateRoot(updateUrl) is { } root && IsBelow(root, target);
    }

    /// <summary>The update address as an http(s) address without query or fragment; none otherwise.</summary>
    private static Uri? UpdateRoot(string? updateUrl) =>
        !string.IsNullOrEmpty(updateUrl) && Uri.TryCreate(updateUrl, UriKind.Absolute, out var root) &&
        root.Scheme is "http" or "https" && root.Query.Length == 0 && root.Fragment.Length == 0
            ? root
            : null;

    private static bool IsBelow(Uri root, Uri target)
    {
        if (!target.IsAbsoluteUri || target.Scheme != root.Scheme ||
            !string.Equals(target.Host, root.Host, StringComparison.OrdinalIgnoreCase) ||
            target.Port != root.Port || target.Query.Length > 0 || target.Fragment.Length > 0)
        {
            return false;
        }

        var rootPath = root.AbsolutePath.EndsWith('/') ? root.AbsolutePath : root.AbsolutePath + "/";
        var path = target.AbsolutePath;
        var decoded = Uri.UnescapeDataString(path);
        if (!path.StartsWith(rootPath, StringComparison.Ordinal) || !decoded.StartsWith(rootPath, StringComparison.Ordinal) ||
            path.Length == rootPath.Length)
        {
            return false;
        }

        // Servers resolve dot segments after decoding, so look at both forms.
        return !decoded[rootPath.Length..].Split('/', '\\').Any(s => s is "" or "." or "..");
    }

    /// <summary>The address of "FileSize.txt": update address + platform + "/FileSize.txt".</summary>
    public static string FileSizeUrl(string updateUrl, string platform) => updateUrl + platform + "/" + FileSizeName;

    /// <summary>The address of the signed digest list: update address + platform + "/" + <see cref="DigestList.FileName"/>.</summary>
    public static string DigestListUrl(string updateUrl, string platform) => updateUrl + platform + "/" + DigestList.FileName;

    /// <summary>
    /// A GET of the update server: the download time limit, at most <paramref name="maxBytes"/>
    /// bytes, and redirects followed only while they stay below the update address.
    /// </summary>
    public static WebRequest UpdateRequest(string url, string updateUrl, long maxBytes)
    {
        var request = WebRequest.Get(url);
        request.Timeout = DownloadTimeout;
        request.MaxResponseBytes = Math.Max(1, maxBytes);
        request.RedirectAllowed = target => IsBelowUpdateAddress(updateUrl, target);
        return request;
    }

    /// <summary>Listed downloads whose address ends with "txt" are not fetched (their size still counts).</summary>
    public static bool IsSkippedDownload(string url) => url.EndsWith("txt", StringComparison.Ordinal);

    // ---- digest list ----

    /// <summary>
    /// The end of the digest-list request: the list when it arrived, its signature verifies with
    /// the shipped key and it describes the version the portal named; otherwise none, with the
    /// reason in the engine log (every download then fails its check and nothing is installed).
    /// </summary>
    public static DigestList? ReadDigestListDownload(string url, string? transportError, string? text, System.Security.Cryptography.ECDsa? shippedKey,
        string? replyVersion, string? installedVersion = null)
    {
        string error;
        DigestList? list = null;
        if (!string.IsNullOrEmpty(transportError))
        {
            error = "Download " + url + " failure!!! error:" + transportError;
        }
        else if (shippedKey is null)
        {
            error = "no update key is shipped";
        }
        else if ((list = DigestList.Verify(text, shippedKey, out error)) is not null && !list.MatchesVersion(replyVersion))
        {
            error = "the digest list describes version " + list.version.ToString(CultureInfo.InvariantCulture) +
                    ", not " + replyVersion;
            list = null;
        }
        else if (list is not null && !list.IsAbove(installedVersion))
        {
            // An old signed list replayed: undoing an update takes a higher version.
            error = "the digest list's version " + list.version.ToString(CultureInfo.InvariantCulture) +
                    " is not above the installed " + installedVersion;
            list = null;
        }

        if (list is null)
        {
            EngineLog.Error("The update's digest list is not trusted (" + error + "); no file will be installed.");
        }

        return list;
    }

    // ---- unreachable server ----

    /// <summary>
    /// The portal or the update server did not answer: writes the failure to the engine log
    /// (always, whatever the log switch) and gives the caption text to show.
    /// </summary>
    public static string ReportServerUnreachable(string url, string? error)
    {
        EngineLog.Error("Cannot reach the server " + url + ": " + error);
        return ServerUnreachableText;
    }

    private sealed class Settings : Platform.CarriedSettings
    {
        internal string ServerUnreachableText = "[ff0000]无法连接服务器，请检查网络后重新启动游戏[-]";
        internal string ReplyUnusableText = "[ff0000]服务器回复无法使用，请稍后重新启动游戏[-]";
        internal string ServerRefusedText = "[ff0000]服务器拒绝了版本检查，请稍后重新启动游戏[-]";
        internal TimeSpan DownloadTimeout = TimeSpan.FromSeconds(LinkSettings.DefaultDownloadTimeoutSeconds);
    }
}
