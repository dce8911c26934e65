/*
 * Tests the preference store through its public calls and through the JSON file it writes. The
 * constructor makes a host and points its persistent folder into a fresh temporary directory, from
 * which the store derives a sibling folder for its file. Tests set values, call Reload to drop the
 * memory copy, and read again, so what they then see came from disk. Others damage the file, block
 * its folder or make another host to check recovery and ownership.
 */
using System.Text.Json;

namespace Platform.Tests.Services;

/// <summary>Each test's store is its host world's, over a persistent folder of its own.</summary>
public sealed class PlayerPrefsTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The host has to come first, because the persistent path set next belongs to its world.
    /// </summary>
    public PlayerPrefsTests()
    {
        _ = new HeadlessHost();
        Application.PersistentDataPath = Path.Combine(root, "app", "persistent");
        Directory.CreateDirectory(Application.PersistentDataPath);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>Forgets what is in memory so the next read comes from the file.</summary>
    private static void Reload() => PlayerPrefs.FolderPath = PlayerPrefs.FolderPath;

    /// <summary>
    /// The file lies beside the persistent folder, not in it, so emptying that folder leaves the
    /// preferences intact.
    /// </summary>
    [Fact]
    public void ValuesOutliveTheProcessStateAndAnEmptiedPersistentFolder()
    {
        PlayerPrefs.SetString(Cons.SysLang, "简体中文");
        PlayerPrefs.SetInt("IS_SHOW_GUIDE_KEY", 1);
        PlayerPrefs.SetFloat("volume", 0.75f);
        PlayerPrefs.SetFloat("odd", float.NegativeInfinity);

        Assert.Equal(Path.Combine(root, "app", "prefs", "prefs.json"), PlayerPrefs.FilePath);
        foreach (var entry in new DirectoryInfo(Application.PersistentDataPath).GetFileSystemInfos())
        {
            entry.Delete();
        }

        // Save was not called before this, so the values read below show that the setters write to
        // disk themselves.
        Reload();
        Assert.Equal("简体中文", PlayerPrefs.GetString(Cons.SysLang));
        Assert.Equal(1, PlayerPrefs.GetInt("IS_SHOW_GUIDE_KEY"));
        Assert.Equal(0.75f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal(float.NegativeInfinity, PlayerPrefs.GetFloat("odd"));
        // The folder holds only the preferences file, so writing leaves no helper file behind.
        Assert.Equal(["prefs.json"], Directory.GetFiles(Path.GetDirectoryName(PlayerPrefs.FilePath)!).Select(Path.GetFileName));
    }

    /// <summary>A text the file cannot hold is refused; the saves after it still reach the file.</summary>
    [Theory]
    [InlineData("oversize")]
    [InlineData("lone surrogate")]
    [InlineData("oversize key")]
    public void AValueTheFileCannotHoldIsRefusedAndLaterSavesStillWork(string kind)
    {
        using var capture = new LogCapture();
        PlayerPrefs.SetString("kept", "before");
        // Two cases go one character past the length limit, once as value and once as key. The
        // third has a high surrogate without its partner, which has no valid UTF-8 form.
        var (key, value) = kind switch
        {
            "oversize" => ("big", new string('x', PlayerPrefs.MaxTextLength + 1)),
            "oversize key" => (new string('k', PlayerPrefs.MaxTextLength + 1), "v"),
            _ => ("half", "a\ud800b"),
        };
        PlayerPrefs.SetString(key, value);
        // The refused entry does not enter memory either. If it did, each later save would meet it
        // again and "after" could not reach the file.
        Assert.False(PlayerPrefs.HasKey(key));
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.StartsWith("Preferences:", StringComparison.Ordinal));

        PlayerPrefs.SetString("after", "saved");
        PlayerPrefs.Save();
        Reload();
        Assert.Equal("before", PlayerPrefs.GetString("kept"));
        Assert.Equal("saved", PlayerPrefs.GetString("after"));
        Assert.False(PlayerPrefs.HasKey(key));
    }

    /// <summary>
    /// A key has one typed value. Reading it as another kind gives that call's default, not a
    /// conversion, and setting another kind replaces the old value: the 3 is gone once text is
    /// stored.
    /// </summary>
    [Fact]
    public void AKeyHoldsOneKindAndOtherKindsReadAsTheDefault()
    {
        PlayerPrefs.SetInt("k", 3);
        Assert.True(PlayerPrefs.HasKey("k"));
        Assert.Equal("", PlayerPrefs.GetString("k"));
        Assert.Equal(2.5f, PlayerPrefs.GetFloat("k", 2.5f));
        Assert.Equal(9, PlayerPrefs.GetInt("missing", 9));

        PlayerPrefs.SetString("k", "now text");
        Reload();
        Assert.Equal(0, PlayerPrefs.GetInt("k"));
        Assert.Equal("now text", PlayerPrefs.GetString("k"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllAreStored()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.DeleteKey("a");
        // Reloading straight after the delete, with no Save between, shows that deletion reaches
        // the file by itself.
        Reload();
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.True(PlayerPrefs.HasKey("b"));

        PlayerPrefs.DeleteAll();
        Reload();
        Assert.False(PlayerPrefs.HasKey("b"));
    }

    /// <summary>
    /// Entries are written in key order, whatever the order of the calls: s, i, f comes out as f,
    /// i, s. Each entry holds a type and a value.
    /// </summary>
    [Fact]
    public void FileIsTheDocumentedJson()
    {
        PlayerPrefs.SetString("s", "x");
        PlayerPrefs.SetInt("i", -4);
        PlayerPrefs.SetFloat("f", float.NaN);
        PlayerPrefs.Save();

        using var doc = JsonDocument.Parse(File.ReadAllText(PlayerPrefs.FilePath));
        var r = doc.RootElement;
        Assert.Equal(["f", "i", "s"], r.EnumerateObject().Select(p => p.Name));
        Assert.Equal("float", r.GetProperty("f").GetProperty("type").GetString());
        // JSON has no number for NaN, so it is stored as text and the type field marks it as a
        // float.
        Assert.Equal("NaN", r.GetProperty("f").GetProperty("value").GetString());
        Assert.Equal(-4, r.GetProperty("i").GetProperty("value").GetInt32());
        Assert.Equal("string", r.GetProperty("s").GetProperty("type").GetString());
    }

    /// <summary>
    /// Covers broken syntax, a root that is not an object, a value that does not match its type,
    /// and an unknown type. One bad entry is enough to reject the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"k\": {\"type\": \"int\", \"value\": \"x\"}}")]
    [InlineData("{\"k\": {\"type\": \"date\", \"value\": 1}}")]
    public void UnreadableFileIsSetAsideAndPreferencesStartEmpty(string text)
    {
        // Nothing has been saved yet, so the folder may not exist.
        Directory.CreateDirectory(Path.GetDirectoryName(PlayerPrefs.FilePath)!);
        File.WriteAllText(PlayerPrefs.FilePath, text);
        Reload();
        // Opening the capture after Reload is early enough, because the file is read only at the
        // first access, which is HasKey below.
        using var capture = new LogCapture();

        Assert.False(PlayerPrefs.HasKey("k"));
        Assert.Single(capture.Messages(LogLevel.Error), m => m.StartsWith("Preferences: cannot read", StringComparison.Ordinal));
        // The rejected text is kept under another name, so the next write does not destroy it.
        Assert.Equal(text, File.ReadAllText(PlayerPrefs.FilePath + ".bad"));

        PlayerPrefs.SetInt("k", 1);
        Reload();
        Assert.Equal(1, PlayerPrefs.GetInt("k"));
    }

    [Fact]
    public void FailedWriteIsLoggedKeptInMemoryAndSavedLater()
    {
        var folder = Path.Combine(root, "blocked");
        // A file occupies the folder's path, so the store can neither create the folder nor write
        // into it.
        File.WriteAllText(folder, "a file where the folder should be");
        PlayerPrefs.FolderPath = folder;
        using var capture = new LogCapture();

        PlayerPrefs.SetInt("k", 5);
        Assert.Equal(5, PlayerPrefs.GetInt("k"));
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.StartsWith("Preferences: cannot write", StringComparison.Ordinal));

        File.Delete(folder);
        // The failed value is still waiting in memory, so an explicit Save writes it once the
        // obstacle is gone; Reload then proves it came from disk.
        PlayerPrefs.Save();
        Reload();
        Assert.Equal(5, PlayerPrefs.GetInt("k"));
    }

    /// <summary>
    /// A folder the store derived by default is worked out again for the new host's own persistent
    /// path. A folder that was assigned explicitly is taken over by the next host.
    /// </summary>
    [Fact]
    public void TheStoreIsTheWorldsAndAHostTakesOverAChosenFolderOnly()
    {
        PlayerPrefs.SetInt("k", 1);
        var mine = PlayerPrefs.FilePath;

        // A host made here keeps the default beside its own persistent folder and reads the file anew.
        _ = new HeadlessHost();
        Application.PersistentDataPath = Path.Combine(root, "other", "persistent");
        Assert.Equal(Path.Combine(root, "other", "prefs", PlayerPrefs.FileName), PlayerPrefs.FilePath);
        Assert.False(PlayerPrefs.HasKey("k"));

        // A chosen folder goes on into a host's world, and its file holds what was stored there.
        PlayerPrefs.FolderPath = Path.GetDirectoryName(mine);
        _ = new HeadlessHost();
        Assert.Equal(mine, PlayerPrefs.FilePath);
        Assert.Equal(1, PlayerPrefs.GetInt("k"));
    }

    private static class Cons
    {
        public const string SysLang = "SYS_LANG_KEY";
    }
}
