using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// Deployment settings of the server link: the first-connection key and the DES
/// initialisation vector, which must equal the game server's. Read from
/// "LinkSettings.json" (in the streaming-assets folder beside "Pkgs/") at start:
/// <code>{ "firstConnectionKey": "41 printable ASCII characters", "iv": "16 hex digits",
///   "requestTimeoutSeconds": 30, "downloadTimeoutSeconds": 300 }</code>
/// The two time limits are optional (those defaults): the longest one server request, and one
/// update download, may take before it counts as a transport failure.
/// Error messages name the file and the field, never a value.
/// </summary>
public sealed class LinkSettings
{
    public const string FileName = "LinkSettings.json";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public const double DefaultRequestTimeoutSeconds = 30;
    public const double DefaultDownloadTimeoutSeconds = 300;
    public const double MaxTimeoutSeconds = 3600;

    private readonly byte[] iv;

    public LinkSettings(string firstConnectionKey, byte[] iv)
        : this(firstConnectionKey ?? throw new ArgumentNullException(nameof(firstConnectionKey)),
            (byte[])(iv ?? throw new ArgumentNullException(nameof(iv))).Clone(),
            validate: true)
    {
    }

    /// <summary>The longest one request to the portal or the game server may take.</summary>
    public TimeSpan RequestTimeout { get; private init; } = TimeSpan.FromSeconds(DefaultRequestTimeoutSeconds);

    /// <summary>The longest one download from the update server may take.</summary>
    public TimeSpan DownloadTimeout { get; private init; } = TimeSpan.FromSeconds(DefaultDownloadTimeoutSeconds);

    /// <summary>Printable ASCII; its first 8 characters key command 1001.</summary>
    public string FirstConnectionKey { get; }

    /// <summary>A copy of the 8-byte initialisation vector.</summary>
    public byte[] GetIV() => (byte[])iv.Clone();

    public static LinkSettings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LinkSettingsException($"Cannot read the link settings \"{path}\": {e.Message}", e);
        }

        return Parse(text, path);
    }

    public static LinkSettings Parse(string json, string source = FileName)
    {
        Dto? dto;
        try
        {
            dto = JsonSerializer.Deserialize<Dto>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            // The parser's message may quote the text; give only the position.
            throw new LinkSettingsException($"The link settings \"{source}\" are not valid JSON (line {e.LineNumber + 1}).");
        }

        if (dto?.FirstConnectionKey is null)
        {
            throw new LinkSettingsException($"The link settings \"{source}\" lack \"firstConnectionKey\".");
        }

        if (dto.Iv is null)
        {
            throw new LinkSettingsException($"The link settings \"{source}\" lack \"iv\".");
        }

        var ivBytes = ParseHex(dto.Iv) ?? throw new LinkSettingsException(
            $"The link settings \"{source}\": \"iv\" must be 16 hexadecimal digits (8 bytes).");
        var settings = new LinkSettings(dto.FirstConnectionKey, ivBytes, validate: false)
        {
            RequestTimeout = Seconds(dto.RequestTimeoutSeconds, DefaultRequestTimeoutSeconds, "requestTimeoutSeconds", source),
            DownloadTimeout = Seconds(dto.DownloadTimeoutSeconds, DefaultDownloadTimeoutSeconds, "downloadTimeoutSeconds", source),
        };
        settings.Validate(source);
        return settings;
    }

    /// <summary>The JSON text of these settings (for writing a deployment's file).</summary>
    public string ToJson() => JsonSerializer.Serialize(
        new Dto
        {
            FirstConnectionKey = FirstConnectionKey,
            Iv = Convert.ToHexString(iv),
            RequestTimeoutSeconds = RequestTimeout.TotalSeconds,
            DownloadTimeoutSeconds = DownloadTimeout.TotalSeconds,
        },
        new JsonSerializerOptions { WriteIndented = true });

    public override string ToString() => "LinkSettings (values hidden)";

    private LinkSettings(string key, byte[] iv, bool validate)
    {
        FirstConnectionKey = key;
        this.iv = iv;
        if (validate)
        {
            Validate("settings");
        }
    }

    private void Validate(string source)
    {
        if (FirstConnectionKey.Length < CT.DesKeyChars || FirstConnectionKey.Any(c => c < 0x20 || c > 0x7E))
        {
            throw new LinkSettingsException(
                $"The link settings \"{source}\": \"firstConnectionKey\" must be at least {CT.DesKeyChars} printable ASCII characters.");
        }

        if (iv.Length != 8)
        {
            throw new LinkSettingsException($"The link settings \"{source}\": \"iv\" must be 8 bytes.");
        }
    }

    private static TimeSpan Seconds(double? value, double fallback, string field, string source)
    {
        var seconds = value ?? fallback;
        if (!double.IsFinite(seconds) || seconds <= 0 || seconds > MaxTimeoutSeconds)
        {
            throw new LinkSettingsException(string.Create(CultureInfo.InvariantCulture,
                $"The link settings \"{source}\": \"{field}\" must be a number of seconds above 0 and at most {MaxTimeoutSeconds}."));
        }

        return TimeSpan.FromSeconds(seconds);
    }

    private static byte[]? ParseHex(string text)
    {
        if (text.Length != 16)
        {
            return null;
        }

        var bytes = new byte[8];
        for (var i = 0; i < 8; i++)
        {
            if (!byte.TryParse(text.AsSpan(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bytes[i]))
            {
                return null;
            }
        }

        return bytes;
    }

    private sealed class Dto
    {
        [JsonPropertyName("firstConnectionKey")]
        public string? FirstConnectionKey { get; set; }

        [JsonPropertyName("iv")]
        public string? Iv { get; set; }

        [JsonPropertyName("requestTimeoutSeconds")]
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public double? RequestTimeoutSeconds { get; set; }

        [JsonPropertyName("downloadTimeoutSeconds")]
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public double? DownloadTimeoutSeconds { get; set; }
    }
}

/// <summary>A missing or malformed link settings file.</summary>
public sealed class LinkSettingsException : Exception
{
    public LinkSettingsException(string message)
        : base(message)
    {
    }

    public LinkSettingsException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
