using System.Text.Json;

namespace Platform.Sdk.Desktop;

/// <summary>
/// The local development account the desktop stand-ins sign in: name and id from
/// "DevAccount.json" in the streaming-assets folder, beside the link settings:
/// <code>{ "name": "Dev Player", "id": "dev-0001" }</code>
/// A missing or unusable file is logged once per read and signs nobody in.
/// </summary>
public sealed record DesktopAccount(string Name, string Id)
{
    public const string FileName = "DevAccount.json";

    public static string DefaultPath => Path.Combine(Application.StreamingAssetsPath, FileName);

    /// <summary>The account, or null (logged) when the file is missing or lacks a name or id.</summary>
    public static DesktopAccount? Load(string? path = null)
    {
        path ??= DefaultPath;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object &&
                root.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String && name.GetString() is { Length: > 0 } n &&
                root.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String && id.GetString() is { Length: > 0 } i)
            {
                return new DesktopAccount(n, i);
            }

            EngineLog.Error($"The development account \"{path}\" needs a \"name\" and an \"id\" text; nobody is signed in.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The development account \"{path}\" cannot be read ({e.GetType().Name}); nobody is signed in.");
        }
        catch (JsonException e)
        {
            EngineLog.Error($"The development account \"{path}\" is not valid JSON (line {e.LineNumber + 1}); nobody is signed in.");
        }

        return null;
    }
}
