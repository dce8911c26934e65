namespace Platform;

/// <summary>
/// Application and device information. The storage folders are settable so tests and the
/// command line can point them elsewhere.
/// </summary>
public static class Application
{
    private static string? persistentDataPath;
    private static string? streamingAssetsPath;

    /// <summary>The app's writable data folder (start-up may empty it).</summary>
    public static string PersistentDataPath
    {
        get => persistentDataPath ??= Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "kvexgame", "persistent");
        set => persistentDataPath = value;
    }

    /// <summary>The read-only folder shipped with the app (holds "Pkgs/Android/").</summary>
    public static string StreamingAssetsPath
    {
        get => streamingAssetsPath ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => streamingAssetsPath = value;
    }
}
