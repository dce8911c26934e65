using System.Text.Encodings.Web;
using System.Text.Json;

namespace Platform.Sdk.Desktop;

/// <summary>
/// Where the desktop stand-ins write what the game would send to the real services: one engine
/// log line per call and one JSON object per line in "platform-services.jsonl" in the app's log
/// folder. Safe from any thread. A journal that cannot be written is logged once and skipped.
/// </summary>
public static class ServiceJournal
{
    public const string FileName = "platform-services.jsonl";

    private static readonly object Lock = new();
    private static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static bool failed;

    public static string FilePath => Path.Combine(Application.LogPath, FileName);

    // The switch is the world's (a host's world takes it over); a world that set none follows the default.
    private static readonly WorldSetting<bool> Switch = new() { Default = true };

    /// <summary>Off: calls are not recorded anywhere. Per world; a world that set none follows <see cref="DefaultEnabled"/>.</summary>
    public static bool Enabled
    {
        get => Switch.Value;
        set => Switch.Value = value;
    }

    /// <summary>The switch of every world that set none of its own (test runs that never look at the journal turn it off).</summary>
    public static bool DefaultEnabled { get => Switch.Default; set => Switch.Default = value; }

    /// <summary>Records one call: the service, the call's name and its values (texts, numbers, flags, lists).</summary>
    public static void Write(string service, string call, params (string Key, object? Value)[] values)
    {
        if (!Enabled)
        {
            return;
        }

        var record = new Dictionary<string, object?>
        {
            ["time"] = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["service"] = service,
            ["call"] = call,
        };
        foreach (var (key, value) in values)
        {
            record[key] = value;
        }

        var line = JsonSerializer.Serialize(record, Options);
        EngineLog.Info("[" + service + "] " + line);
        lock (Lock)
        {
            try
            {
                Directory.CreateDirectory(Application.LogPath);
                File.AppendAllText(FilePath, line + "\n");
                failed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!failed)
                {
                    EngineLog.Warning($"The service journal \"{FilePath}\" cannot be written ({e.GetType().Name}); calls go to the engine log only.");
                }

                failed = true;
            }
        }
    }

    /// <summary>Runs a completion on a worker thread, as the real SDKs answer.</summary>
    internal static void Answer(Action completion) => ThreadPool.QueueUserWorkItem(_ =>
    {
        try
        {
            completion();
        }
        catch (Exception e)
        {
            EngineLog.Error("A desktop service completion failed: " + e);
        }
    });
}
