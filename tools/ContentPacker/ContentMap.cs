using System.Text.Json;

namespace ContentPacker;

/// <summary>One bundle of the map: its name, the asset folders it takes and the bundles it depends on.</summary>
public sealed record MappedBundle(string Name, IReadOnlyList<string> Folders, IReadOnlyList<string> DependsOn);

/// <summary>
/// The map file "bundles.json" at the top of the content folder:
/// <code>
/// {
///   "bundles": [ { "name": "arts_uiroot", "folders": ["Arts/UIRoot"], "dependsOn": ["arts_commonres"] } ],
///   "gameConfig": "GameConfig.xml",   // optional, this is the default
///   "files": [ "Extra/notes.bin" ]    // optional, further shipped files, copied under their bare name
/// }
/// </code>
/// Folders are relative to "Assets/" in the content folder; a file belongs to the bundle whose
/// folder is its longest enclosing folder. Bundle order is manifest order.
/// </summary>
public sealed record ContentMap(IReadOnlyList<MappedBundle> Bundles, string GameConfig, IReadOnlyList<string> Files)
{
    public const string FileName = "bundles.json";

    public static ContentMap Read(string path)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new PackException($"{FileName}: {e.Message}");
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new PackException($"{FileName}: needs an object with a \"bundles\" list");
            }

            var bundles = new List<MappedBundle>();
            foreach (var b in list.EnumerateArray())
            {
                var where = $"{FileName}: bundle {bundles.Count}";
                if (b.ValueKind != JsonValueKind.Object)
                {
                    throw new PackException($"{where}: must be an object");
                }

                var name = Text(b, "name", where) ?? throw new PackException($"{where}: needs a \"name\"");
                bundles.Add(new MappedBundle(name, Texts(b, "folders", $"{where} (\"{name}\")"), Texts(b, "dependsOn", $"{where} (\"{name}\")")));
            }

            return new ContentMap(bundles, Text(root, "gameConfig", FileName) ?? "GameConfig.xml", Texts(root, "files", FileName));
        }
    }

    private static string? Text(JsonElement e, string key, string where) =>
        !e.TryGetProperty(key, out var v) ? null
        : v.ValueKind == JsonValueKind.String ? v.GetString()
        : throw new PackException($"{where}: \"{key}\" must be a text");

    private static List<string> Texts(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v))
        {
            return [];
        }

        if (v.ValueKind != JsonValueKind.Array || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.String))
        {
            throw new PackException($"{where}: \"{key}\" must be a list of texts");
        }

        return v.EnumerateArray().Select(x => x.GetString()!).ToList();
    }
}

/// <summary>Content that cannot be packed; the message names the file and the fault.</summary>
public sealed class PackException(string message) : Exception(message);
