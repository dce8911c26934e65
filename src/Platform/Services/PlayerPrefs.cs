using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Stored key-value preferences (text, 32-bit integers, floats), kept in the small JSON file
/// "prefs.json" in <see cref="FolderPath"/>. That folder lies outside
/// <see cref="Application.PersistentDataPath"/>, which start-up may empty.
/// <para>
/// Every change is written at once (to a temporary file that then replaces the old one, so the
/// file is never half-written); <see cref="Save"/> writes again what a failed write left
/// unsaved. A key holds one kind of value: reading it as another kind gives the default. A file
/// that cannot be read is logged and set aside as "prefs.json.bad"; the preferences start empty.
/// </para>
/// File format: one JSON object, each key mapped to <c>{"type":"string"|"int"|"float","value":…}</c>;
/// floats that are not finite are stored as the texts "NaN", "Infinity", "-Infinity".
/// <para>
/// The store is the world's: each world reads the file of its own folder (by default the one
/// beside its own persistent folder) into its own memory; a folder set explicitly is taken over
/// by a host's world. Worlds whose folders are one and the same share the file, not the memory.
/// </para>
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    private static readonly PerWorld<Store> Stores = new();

    /// <summary>
    /// The folder of the preference file; by default "prefs" beside the persistent folder
    /// (for ".../kvexgame/persistent", ".../kvexgame/prefs"). Setting it drops what was loaded;
    /// setting none goes back to the default.
    /// </summary>
    [AllowNull]
    public static string FolderPath
    {
        get
        {
            var store = Stores.Value;
            lock (store.Gate)
            {
                return store.Folder;
            }
        }
        set
        {
            var store = Stores.Value;
            lock (store.Gate)
            {
                store.ChosenFolder = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
                store.FolderPath = null;
                store.Values = null;
                store.Dirty = false;
            }
        }
    }

    /// <summary>Full path of the preference file.</summary>
    public static string FilePath => Path.Combine(FolderPath, FileName);

    public static bool HasKey(string key) => Read(key, static v => true, false);

    public static string GetString(string key, string defaultValue = "") => Read(key, v => v as string ?? defaultValue, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => Read(key, v => v is int i ? i : defaultValue, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Read(key, v => v is float f ? f : defaultValue, defaultValue);

    public static void SetString(string key, string? value) => Change(key, value ?? "");

    public static void SetInt(string key, int value) => Change(key, value);

    public static void SetFloat(string key, float value) => Change(key, value);

    public static void DeleteKey(string key) => Change(key, null);

    public static void DeleteAll()
    {
        var store = Stores.Value;
        lock (store.Gate)
        {
            Load(store).Clear();
            store.Dirty = true;
            Write(store);
        }
    }

    /// <summary>Writes the preferences if a change is not yet on disk.</summary>
    public static void Save()
    {
        var store = Stores.Value;
        lock (store.Gate)
        {
            if (store.Dirty)
            {
                Write(store);
            }
        }
    }

    private static T Read<T>(string key, Func<object, T> pick, T missing)
    {
        ArgumentNullException.ThrowIfNull(key);
        var store = Stores.Value;
        lock (store.Gate)
        {
            return Load(store).TryGetValue(key, out var v) ? pick(v) : missing;
        }
    }

    private static void Change(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length > MaxTextLength || value is string { Length: > MaxTextLength })
        {
            // Refused before it joins the map: a value the file cannot hold would fail every later save.
            EngineLog.Error($"Preferences: the key or text value of \"{Shorten(key)}\" is longer than {MaxTextLength} characters; it is not stored.");
            return;
        }

        if (!IsWholeText(key) || value is string text && !IsWholeText(text))
        {
            // It would be written escaped and then make the whole file unreadable at the next start.
            EngineLog.Error($"Preferences: the key or text value of \"{Shorten(key)}\" holds half of a surrogate pair; it is not stored.");
            return;
        }

        var store = Stores.Value;
        lock (store.Gate)
        {
            var map = Load(store);
            var had = map.TryGetValue(key, out var old);
            if (value is null ? !map.Remove(key) : had && old!.Equals(value))
            {
                return;
            }

            if (value is not null)
            {
                map[key] = value;
            }

            store.Dirty = true;
            if (!Write(store))
            {
                // The change cannot be written at all: undo it, so the saves after it still work.
                if (had)
                {
                    map[key] = old!;
                }
                else
                {
                    map.Remove(key);
                }

                store.Dirty = false;
            }
        }
    }

    /// <summary>Longest key or text value, in characters.</summary>
    public const int MaxTextLength = 1 << 20;

    private static bool IsWholeText(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static string Shorten(string key) => key.Length <= 64 ? key : key[..64] + "…";

    private static string DefaultFolder()
    {
        var persistent = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.PersistentDataPath));
        var parent = Path.GetDirectoryName(persistent);
        return parent is null
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), Application.ProductName, "prefs")
            : Path.Combine(parent, "prefs");
    }

    private static Dictionary<string, object> Load(Store store)
    {
        if (store.Values is { } loaded)
        {
            return loaded;
        }

        var values = store.Values = new Dictionary<string, object>(StringComparer.Ordinal);
        var path = Path.Combine(store.Folder, FileName);
        if (!File.Exists(path))
        {
            return values;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = ValueOf(p.Value);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            EngineLog.Error($"Preferences: cannot read \"{path}\" ({e.Message}); starting empty, the file is kept as \"{FileName}.bad\".");
            try
            {
                File.Move(path, path + ".bad", overwrite: true);
            }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("Preferences: cannot set the unreadable file aside: " + moveFailure.Message);
            }
        }

        return values;
    }

    private static object ValueOf(JsonElement e)
    {
        var value = e.GetProperty("value");
        return e.GetProperty("type").GetString() switch
        {
            "string" => value.GetString() ?? throw new FormatException("a text value is null"),
            "int" => value.GetInt32(),
            "float" => value.ValueKind == JsonValueKind.String
                ? value.GetString() switch
                {
                    "NaN" => float.NaN,
                    "Infinity" => float.PositiveInfinity,
                    "-Infinity" => float.NegativeInfinity,
                    var other => throw new FormatException($"\"{other}\" is not a float"),
                }
                : value.GetSingle(),
            var other => throw new FormatException($"unknown value type \"{other}\""),
        };
    }

    /// <summary>False when the preferences cannot be put into the file's form at all (a disk failure is logged and stays dirty).</summary>
    private static bool Write(Store store)
    {
        var path = Path.Combine(store.Folder, FileName);
        byte[] bytes;
        try
        {
            bytes = Serialize(store.Values!);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            EngineLog.Error($"Preferences: cannot write \"{path}\": {e.Message}");
            return false;
        }

        try
        {
            Directory.CreateDirectory(store.Folder);
            WriteAtomically(path, bytes);
            store.Dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Preferences: cannot write \"{path}\": {e.Message}");
        }

        return true;
    }

    private static byte[] Serialize(Dictionary<string, object> map)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in map.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case string s:
                        w.WriteString("type", "string");
                        w.WriteString("value", s);
                        break;
                    case int i:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", i);
                        break;
                    case float f:
                        w.WriteString("type", "float");
                        if (float.IsFinite(f))
                        {
                            w.WriteNumber("value", f);
                        }
                        else
                        {
                            w.WriteString("value", float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
                        }

                        break;
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
        }

        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    private sealed class Store : ICarriedState
    {
        internal readonly object Gate = new();
        internal string? ChosenFolder;
        internal string? FolderPath;
        internal Dictionary<string, object>? Values;
        internal bool Dirty;

        // The folder set explicitly, else the default, found once per world on first use.
        internal string Folder => FolderPath ??= ChosenFolder ?? DefaultFolder();

        // Only a chosen folder goes on: the default is the new world's own, its memory reads the file anew.
        public object CarryOver() => new Store { ChosenFolder = ChosenFolder };
    }
}
