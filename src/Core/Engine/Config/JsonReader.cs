using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dabuger;
using Platform;

namespace Engine;

/// <summary>
/// The design-table cache, on the persistent root object "DontDestroy". A table is the text asset
/// "DesignDatas/" + name + ".json": one JSON object of rows keyed by row id, each row an object of
/// text cells. Each table is loaded and parsed once per run and then served from memory, also
/// after the asset service has emptied its cache or unloaded its bundles. A table read from its
/// asset is kept in one compact form (<see cref="DesignTable"/>).
/// </summary>
public class JsonReader : MonoBehaviour
{
    public AssetLoader? assetLoader;

    // The world's own: a test's host world has its own service.
    private static readonly WorldSlot<JsonReader> Slot = new();

    public static JsonReader? instance
    {
        get => Slot.Value;
        set => Slot.Value = value;
    }

    /// <summary>Table name (as callers give it) → parsed table. Only grows.</summary>
    public Dictionary<string, DesignTable> Datas = new(StringComparer.Ordinal);

    /// <summary>The registered cache; never creates one.</summary>
    public static JsonReader? Instance => instance;

    protected override void Awake() => Slot.Claim(this);

    protected override void Start() => assetLoader = AssetLoader.Instance;

    /// <summary>
    /// The table of that name, or none (logged) when its text is missing or not a JSON object; a
    /// failed table is not cached, so the next call tries again.
    /// </summary>
    public DesignTable? getData(string name)
    {
        if (name is not null && Datas.TryGetValue(name, out var cached))
        {
            return cached;
        }

        var path = "DesignDatas/" + name + ".json";
        try
        {
            var asset = AssetLoader.Instance?.loadAsset(path, typeof(TextAsset)) as TextAsset;
            if (asset is null)
            {
                throw new InvalidDataException("no text asset \"" + path + "\"");
            }

            // One pass over the bytes builds the kept form; the strict text path only runs for a
            // table that pass refuses, to report (or, for stray bytes, accept) it as before.
            var table = DesignTableForm.TryParse(asset.Span) is { } form ? new DesignTable(form) : ReadStrict(asset);
            Datas[name!] = table;
            return table;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            // Also when the switchable log is off: a broken table must leave a trace.
            EngineLog.Error("err:" + name + "出错==" + e.Message);
            return null;
        }
    }

    /// <summary>
    /// A table the byte pass refused: the strict parse of its text reports it (throws); a text it
    /// takes (stray bytes read as U+FFFD, members that are no rows of text cells) is packed from
    /// that decoded text where its shape allows and kept as the parsed nodes otherwise.
    /// </summary>
    private static DesignTable ReadStrict(TextAsset asset)
    {
        var text = asset.text;
        var nodes = StrictJson.Parse(text) as JsonObject ?? throw new InvalidDataException("the table is not a JSON object");
        return DesignTableForm.TryParse(Encoding.UTF8.GetBytes(text)) is { } form ? new DesignTable(form) : new DesignTable(nodes);
    }

    /// <summary>Self-test: logs a row and two names of the table "character".</summary>
    public void test()
    {
        var asset = assetLoader?.loadAsset("DesignDatas/character.json", typeof(TextAsset)) as TextAsset;
        if (asset is null)
        {
            return;
        }

        using var data = JsonDocument.Parse(asset.text);
        var row = data.RootElement.GetProperty("H10001000");
        Dabug.Log("data = " + row.GetRawText());
        Dabug.Log("a : " + row.GetProperty("name").GetString());
        Dabug.Log("b : " + data.RootElement.GetProperty("H10001001").GetProperty("name").GetString());
    }
}
