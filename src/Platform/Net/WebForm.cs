/*
 * Collects name and value pairs and encodes them into a request body. Data is built anew on each
 * read, so fields added later appear in the next read but not in an array already taken. A field
 * "a b" with value "1&2" becomes a+b=1%262.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Platform;

/// <summary>A URL-encoded form ("application/x-www-form-urlencoded", UTF-8), fields in the order added.</summary>
public sealed class WebForm
{
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> fields = [];

    /// <summary>
    /// A live view of the list, not a snapshot.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Repeated names are kept as separate fields; a null value is sent as empty.
        fields.Add(new(name, value ?? string.Empty));
    }

    public void AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The encoded body.</summary>
    public byte[] Data => Encoding.UTF8.GetBytes(string.Join('&',
        fields.Select(f => WebUtility.UrlEncode(f.Key) + "=" + WebUtility.UrlEncode(f.Value))));

    /// <summary>The form's own headers: its content type.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; } =
        new Dictionary<string, string> { ["Content-Type"] = ContentType };
}
