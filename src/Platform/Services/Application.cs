using System.Runtime.InteropServices;

namespace Platform;

/// <summary>The kind of a message handed to <see cref="Application.LogCallback"/>.</summary>
public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}

/// <summary>
/// Application information and run-time settings. The storage folders are settable so tests
/// and the command line (<see cref="ApplyCommandLine"/>, "--data DIR") can point them elsewhere.
/// </summary>
public static class Application
{
    /// <summary>A log message with its stack trace and kind.</summary>
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    /// <summary>The answer to a request for the device's advertising identifier.</summary>
    public delegate void AdvertisingIdentifierCallback(string advertisingId, bool trackingEnabled, string errorMsg);

    // The settings are the world's: a test's host world may point them elsewhere, and a host's
    // world takes them over from the code that set them before making it.
    private static readonly PerWorld<Settings> Current = new();

    /// <summary>The app's writable data folder (start-up may empty it).</summary>
    public static string PersistentDataPath
    {
        get => Current.Value.PersistentDataPath ??= Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "kvexgame", "persistent");
        set => Current.Value.PersistentDataPath = value;
    }

    /// <summary>
    /// The app's log folder (platform-service journals). By default "logs" beside the persistent
    /// folder, never inside it: start-up may empty that one.
    /// </summary>
    public static string LogPath
    {
        get => Current.Value.LogPath ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(PersistentDataPath).TrimEnd(Path.DirectorySeparatorChar)) ?? ".", "logs");
        set => Current.Value.LogPath = value;
    }

    /// <summary>The read-only folder shipped with the app (holds "Pkgs/Android/").</summary>
    public static string StreamingAssetsPath
    {
        get => Current.Value.StreamingAssetsPath ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => Current.Value.StreamingAssetsPath = value;
    }

    /// <summary>The platform the process really runs on (the game's package folder name is a separate setting).</summary>
    public static RuntimePlatform Platform
    {
        set => Current.Value.Platform = value;
        get
        {
            if (Current.Value.Platform is { } forced)
            {
                return forced;
            }

            var editor = IsEditor;
            if (OperatingSystem.IsWindows())
            {
                return editor ? RuntimePlatform.WindowsEditor : RuntimePlatform.WindowsPlayer;
            }

            if (OperatingSystem.IsMacOS())
            {
                return editor ? RuntimePlatform.OSXEditor : RuntimePlatform.OSXPlayer;
            }

            return editor ? RuntimePlatform.LinuxEditor : RuntimePlatform.LinuxPlayer;
        }
    }

    /// <summary>True when running inside an editor; the desktop game is a player, tools may set it.</summary>
    public static bool IsEditor
    {
        get => Current.Value.IsEditor;
        set => Current.Value.IsEditor = value;
    }

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>The application identifier (bundle id).</summary>
    public static string Identifier { get => Current.Value.Identifier; set => Current.Value.Identifier = value; }

    public static string ProductName { get => Current.Value.ProductName; set => Current.Value.ProductName = value; }

    public static string Version { get => Current.Value.Version; set => Current.Value.Version = value; }

    /// <summary>Frames per second the host aims for; -1 means the host's default (60 on the desktop).</summary>
    public static int TargetFrameRate
    {
        get => Current.Value.TargetFrameRate;
        set => Current.Value.TargetFrameRate = value <= 0 ? -1 : value;
    }

    /// <summary>True once <see cref="Quit"/> was called in this world; the host ends its loop.</summary>
    public static bool QuitRequested => Current.Value.QuitRequested;

    public static void Quit() => Current.Value.QuitRequested = true;

    /// <summary>How web pages are opened; the default only logs the address (no browser is started from the core).</summary>
    public static Action<string> UrlOpener { get => Current.Value.UrlOpener; set => Current.Value.UrlOpener = value; }

    public static void OpenUrl(string url) => UrlOpener(url);

    /// <summary>
    /// Applies the options the host understands for every app: "--data DIR" sets the persistent
    /// folder (made absolute). Returns the other arguments in order. A "--data" without a folder
    /// is an error the caller reports.
    /// </summary>
    public static IReadOnlyList<string> ApplyCommandLine(IReadOnlyList<string> args)
    {
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data")
            {
                if (i + 1 >= args.Count || args[i + 1].Length == 0)
                {
                    throw new ArgumentException("--data needs a folder.");
                }

                PersistentDataPath = Path.GetFullPath(args[++i]);
            }
            else
            {
                rest.Add(args[i]);
            }
        }

        return rest;
    }

    internal static string OsDescription => RuntimeInformation.OSDescription;

    private sealed class Settings : ICarriedState
    {
        internal string? PersistentDataPath;
        internal string? StreamingAssetsPath;
        internal string? LogPath;
        internal RuntimePlatform? Platform;
        internal bool IsEditor;
        internal string Identifier = "com.kvex.game";
        internal string ProductName = "kvexgame";
        internal string Version = "1.0";
        internal int TargetFrameRate = -1;
        internal Action<string> UrlOpener = url => EngineLog.Info("Open URL: " + url);

        // What this world did, not a setting: a fresh world has not been asked to quit.
        internal bool QuitRequested;

        public object CarryOver()
        {
            var copy = (Settings)MemberwiseClone();
            copy.QuitRequested = false;
            return copy;
        }
    }
}

/// <summary>Screen settings the game sets; the host reads them.</summary>
public static class Screen
{
    /// <summary>The sleep time-out meaning "never dim or sleep".</summary>
    public const int NeverSleep = -1;

    /// <summary>The sleep time-out meaning "the system's setting".</summary>
    public const int SystemSetting = -2;

    // A setting of the world, taken over by a host's world like the application's settings.
    private static readonly PerWorld<Sleep> Sleeps = new();

    public static int SleepTimeout { get => Sleeps.Value.Timeout; set => Sleeps.Value.Timeout = value; }

    // The surface is the world's: a host's world starts at the default size until the host sets its own.
    private static readonly PerWorld<Surface> Surfaces = new();

    /// <summary>The drawing surface size in pixels; the host keeps it current.</summary>
    public static int Width { get => Surfaces.Value.Width; set => Surfaces.Value.Width = value; }

    public static int Height { get => Surfaces.Value.Height; set => Surfaces.Value.Height = value; }

    private sealed class Surface
    {
        internal int Width = 1280;
        internal int Height = 720;
    }

    private sealed class Sleep : CarriedSettings
    {
        internal int Timeout = SystemSetting;
    }
}

/// <summary>Device information.</summary>
public static class SystemInfo
{
    private static string? deviceUniqueIdentifier;

    public static string DeviceModel { get; set; } = RuntimeInformation.OSArchitecture + " PC";

    public static string DeviceName { get; set; } = Environment.MachineName;

    public static string OperatingSystem { get; set; } = Application.OsDescription;

    /// <summary>A stable identifier of this machine (a hash of its machine id, never the id itself).</summary>
    public static string DeviceUniqueIdentifier
    {
        get => deviceUniqueIdentifier ??= ComputeDeviceId();
        set => deviceUniqueIdentifier = value;
    }

    private static string ComputeDeviceId()
    {
        string seed;
        try
        {
            seed = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : string.Empty;
        }
        catch (IOException)
        {
            seed = string.Empty;
        }
        catch (UnauthorizedAccessException)
        {
            seed = string.Empty;
        }

        if (seed.Length == 0)
        {
            seed = Environment.MachineName + "/" + Environment.UserName;
        }

        var hash = System.Security.Cryptography.SHA1.HashData(System.Text.Encoding.UTF8.GetBytes("kvexgame:" + seed));
        return Convert.ToHexStringLower(hash);
    }
}
