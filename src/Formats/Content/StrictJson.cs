using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform;

/// <summary>
/// JSON read from outside the process (replies, signed lists, design tables): a key given twice
/// in one object, or a string holding half of a surrogate pair, is refused here with a
/// <see cref="JsonException"/> instead of failing later, somewhere else, as another exception.
/// </summary>
public static class StrictJson
{
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions Options = new() { AllowDuplicateProperties = false, MaxDepth = MaxDepth };

    /// <summary>The parsed value; throws <see cref="JsonException"/> for text that is not strict JSON.</summary>
    public static JsonNode? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using (var doc = ParseDocument(text))
        {
            _ = doc;
        }

        return JsonNode.Parse(text, null, Options);
    }

    /// <summary>The parsed document (dispose it); throws <see cref="JsonException"/> for text that is not strict JSON.</summary>
    public static JsonDocument ParseDocument(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, Options);
        }
        catch (InvalidOperationException e)
        {
            // The duplicate-key check reads the names: a broken one fails there.
            throw NotUnicode(e);
        }

        try
        {
            CheckStrings(doc.RootElement);
            return doc;
        }
        catch
        {
            doc.Dispose();
            throw;
        }
    }

    /// <summary>Reads every name and string once, so text no .NET string can hold is refused now.</summary>
    private static void CheckStrings(JsonElement root)
    {
        var pending = new Stack<JsonElement>();
        pending.Push(root);
        try
        {
            while (pending.Count > 0)
            {
                var e = pending.Pop();
                switch (e.ValueKind)
                {
                    case JsonValueKind.Object:
                        foreach (var p in e.EnumerateObject())
                        {
                            _ = p.Name;
                            pending.Push(p.Value);
                        }

                        break;
                    case JsonValueKind.Array:
                        foreach (var item in e.EnumerateArray())
                        {
                            pending.Push(item);
                        }

                        break;
                    case JsonValueKind.String:
                        _ = e.GetString();
                        break;
                }
            }
        }
        catch (InvalidOperationException e)
        {
            throw NotUnicode(e);
        }
    }

    private static JsonException NotUnicode(InvalidOperationException e) =>
        new("the text holds a string that is not valid Unicode (" + e.Message + ")", e);
}
