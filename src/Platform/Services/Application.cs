namespace Platform;

/// <summary>
/// Application and device information. The storage folders are settable so tests and the
/// command line can point them elsewhere.
/// </summary>
public static class Application
{
    private static string? persistentDataPath;
    private static string? streamingAssetsPath;
    private static RuntimePlatform? currentPlatform;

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

    /// <summary>The platform the app runs as: by default the desktop build of the host system; settable for tests.</summary>
    public static RuntimePlatform CurrentPlatform
    {
        get => currentPlatform ??= OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
            : RuntimePlatform.LinuxPlayer;
        set => currentPlatform = value;
    }
}
