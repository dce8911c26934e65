using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// The envelope of every server reply: a JSON object with the result code "e" (0 = success) and
/// the message "m", beside the command's own fields. The link reads it; the servers write it.
/// </summary>
public readonly record struct ReplyEnvelope(int Code, string Message)
{
    /// <summary>
    /// Reads the envelope of a reply text. "e" may be a number or a text holding a 32-bit integer;
    /// "m" any non-null value (a non-text one as its JSON). Anything else fails with a format error.
    /// </summary>
    public static ReplyEnvelope Parse(string? text)
    {
        using var doc = Platform.StrictJson.ParseDocument(text ?? "");
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the reply is not a JSON object");
        }

        var codeText = TextOf(root, "e");
        if (!int.TryParse(codeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code))
        {
            throw new FormatException("\"e\" is not a 32-bit integer");
        }

        return new ReplyEnvelope(code, TextOf(root, "m"));
    }

    /// <summary>A new reply object holding only the envelope; the command's fields are added to it.</summary>
    public static JsonObject NewReply(int code, string message) => new() { ["e"] = code, ["m"] = message };

    private static string TextOf(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            throw new FormatException("\"" + name + "\" is missing or null");
        }

        return value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
    }
}
