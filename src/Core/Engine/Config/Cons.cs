using Dabuger;
using Platform;

/// <summary>
/// The game's switches, preference key names, the package platform name and the design
/// resolution. Scripts read and write every one of them at any time, so callers read them at
/// the point of use and never cache them. They are the world's: a test's host world has its
/// own, and a host's world takes them over from the code that set them before making it (the
/// battle tool turns the bundle scrambling off before its host starts).
/// </summary>
public class Cons
{
    private static readonly PerWorld<Settings> Current = new();

    /// <summary>The UI toolkit's on-screen debug list takes entries only while this is on.</summary>
    public static bool isKvexDebug
    {
        get => Current.Value.isKvexDebug;
        set => Current.Value.isKvexDebug = value;
    }

    /// <summary>Bundle files are XOR-unscrambled when opened.</summary>
    public static bool isENC
    {
        get => Current.Value.isENC;
        set => Current.Value.isENC = value;
    }

    /// <summary>Preference key of the editor-side portal address record.</summary>
    public static string EDITOR_DOOR_URL_KEY
    {
        get => Current.Value.EDITOR_DOOR_URL_KEY;
        set => Current.Value.EDITOR_DOOR_URL_KEY = value;
    }

    public static string IS_SHOW_GUIDE_KEY
    {
        get => Current.Value.IS_SHOW_GUIDE_KEY;
        set => Current.Value.IS_SHOW_GUIDE_KEY = value;
    }

    public static string SYS_LANG_KEY
    {
        get => Current.Value.SYS_LANG_KEY;
        set => Current.Value.SYS_LANG_KEY = value;
    }

    public static bool OPEN_YOUME_CHAT
    {
        get => Current.Value.OPEN_YOUME_CHAT;
        set => Current.Value.OPEN_YOUME_CHAT = value;
    }

    /// <summary>Units get their blob shadow only while this is on.</summary>
    public static bool IS_HAVE_SHADOW
    {
        get => Current.Value.IS_HAVE_SHADOW;
        set => Current.Value.IS_HAVE_SHADOW = value;
    }

    /// <summary>The frame-rate overlay counts and draws only while this is on.</summary>
    public static bool IS_SHOW_FPS
    {
        get => Current.Value.IS_SHOW_FPS;
        set => Current.Value.IS_SHOW_FPS = value;
    }

    /// <summary>Set by <see cref="InitGameConst"/> to whether the app runs inside the editor.</summary>
    public static bool isShowSecret
    {
        get => Current.Value.isShowSecret;
        set => Current.Value.isShowSecret = value;
    }

    // These two start from the world's Application settings, read on first use: a per-world state
    // must not read another one while it is being made.
    public static bool isRunInEditor
    {
        get => Current.Value.isRunInEditor ??= Application.IsEditor;
        set => Current.Value.isRunInEditor = value;
    }

    public static string bundleIdentifier
    {
        get => Current.Value.bundleIdentifier ??= Application.Identifier;
        set => Current.Value.bundleIdentifier = value;
    }

    /// <summary>The start-up screens' loading label.</summary>
    public static string SYSTEM_COMMON_TEXT_01
    {
        get => Current.Value.SYSTEM_COMMON_TEXT_01;
        set => Current.Value.SYSTEM_COMMON_TEXT_01 = value;
    }

    /// <summary>Files the portal lists are downloaded only while this is on.</summary>
    public static bool isDownLoad
    {
        get => Current.Value.isDownLoad;
        set => Current.Value.isDownLoad = value;
    }

    public static SystemLanguage curSystemLanguage
    {
        get => Current.Value.curSystemLanguage;
        set => Current.Value.curSystemLanguage = value;
    }

    /// <summary>Package folder name ("Pkgs/" + platform) and the device field of the version request.</summary>
    public static string platform
    {
        get => Current.Value.platform;
        set => Current.Value.platform = value;
    }

    /// <summary>Design width; start-up computes it.</summary>
    public static int SCREEN_W
    {
        get => Current.Value.SCREEN_W;
        set => Current.Value.SCREEN_W = value;
    }

    /// <summary>Design height; start-up computes it.</summary>
    public static int SCREEN_H
    {
        get => Current.Value.SCREEN_H;
        set => Current.Value.SCREEN_H = value;
    }

    public enum SystemLanguage
    {
        SC = 0,
        EN = 1,
        TC = 2,
    }

    /// <summary>The start settings, applied when the first start-up scene wakes.</summary>
    public static void InitGameConst()
    {
        Dabug.isEnable = false;
        Screen.SleepTimeout = Screen.NeverSleep;
        Application.TargetFrameRate = 60;
        isShowSecret = Application.IsEditor;
    }

    private sealed class Settings : CarriedSettings
    {
        internal bool isKvexDebug;
        internal bool isENC;
        internal string EDITOR_DOOR_URL_KEY = "EDITOR_DOOR_URL_KEY";
        internal string IS_SHOW_GUIDE_KEY = "IS_SHOW_GUIDE_KEY";
        internal string SYS_LANG_KEY = "SYS_LANG_KEY";
        internal bool OPEN_YOUME_CHAT;
        internal bool IS_HAVE_SHADOW = true;
        internal bool IS_SHOW_FPS;
        internal bool isShowSecret;
        internal bool? isRunInEditor;
        internal string? bundleIdentifier;
        internal string SYSTEM_COMMON_TEXT_01 = "Loading...";
        internal bool isDownLoad = true;
        internal SystemLanguage curSystemLanguage = SystemLanguage.SC;
        internal string platform = "Android";
        internal int SCREEN_W;
        internal int SCREEN_H;
    }
}
