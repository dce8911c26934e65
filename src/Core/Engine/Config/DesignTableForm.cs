using System.Text.Json;
using System.Text.Json.Nodes;
using Platform;

namespace Engine;

/// <summary>
/// Builds a design table's one kept form straight from its UTF-8 bytes: the nodes with their
/// final text cells, no parsed document kept behind them, and each column name and short cell
/// text made once per table (tables repeat both in every row). Anything this single pass does
/// not accept (broken JSON, a repeated key, text that is not valid Unicode, a root that is not
/// an object) gives none, and the caller takes the strict text path, which reports it.
/// </summary>
internal static class DesignTableForm
{
    // Longer texts are rarely repeated; they are made without a lookup.
    private const int SharedTextLimit = 64;

    private static readonly JsonReaderOptions Options = new() { MaxDepth = StrictJson.MaxDepth };

    public static JsonObject? TryParse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }

        var builder = new Builder();
        var reader = new Utf8JsonReader(utf8, Options);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return null;
            }

            var root = builder.Object(ref reader);
            return root is not null && !reader.Read() ? root : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    private sealed class Builder
    {
        private readonly Dictionary<string, string> shared = new(StringComparer.Ordinal);
        private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> sharedByChars;
        private char[] scratch = new char[256];

        public Builder() => sharedByChars = shared.GetAlternateLookup<ReadOnlySpan<char>>();

        /// <summary>The object whose start the reader is on; none for a repeated key.</summary>
        public JsonObject? Object(ref Utf8JsonReader reader)
        {
            var result = new JsonObject();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = Text(ref reader);
                reader.Read();
                var value = Value(ref reader, out var ok);
                if (!ok || !result.TryAdd(name, value))
                {
                    return null;
                }
            }

            return result;
        }

        private JsonNode? Value(ref Utf8JsonReader reader, out bool ok)
        {
            ok = true;
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    return JsonValue.Create(Text(ref reader));
                case JsonTokenType.Null:
                    return null;
                case JsonTokenType.StartObject:
                    var obj = Object(ref reader);
                    ok = obj is not null;
                    return obj;
                case JsonTokenType.StartArray:
                    var array = new JsonArray();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        var item = Value(ref reader, out ok);
                        if (!ok)
                        {
                            return null;
                        }

                        array.Add(item);
                    }

                    return array;
                default:
                    // Numbers and true/false keep their JSON form, as a parsed node does.
                    return JsonValue.Create(JsonElement.ParseValue(ref reader));
            }
        }

        private string Text(ref Utf8JsonReader reader)
        {
            var needed = reader.ValueSpan.Length;
            if (needed > scratch.Length)
            {
                scratch = new char[Math.Max(needed, scratch.Length * 2)];
            }

            // Unescapes and checks the text (invalid UTF-8 or half a surrogate pair throws).
            var chars = scratch.AsSpan(0, reader.CopyString(scratch));
            if (chars.Length > SharedTextLimit)
            {
                return new string(chars);
            }

            if (!sharedByChars.TryGetValue(chars, out var text))
            {
                text = new string(chars);
                shared.Add(text, text);
            }

            return text;
        }
    }
}
