using Dabuger;
using Platform;

/// <summary>
/// Process-wide switches, preference key names, the package platform name and the design
/// resolution. Plain static fields on purpose: scripts read and write every one of them at
/// any time, so callers read them at the point of use and never cache them.
/// </summary>
[ResetStatics]
public class Cons
{
    /// <summary>The UI toolkit's on-screen debug list takes entries only while this is on.</summary>
    public static bool isKvexDebug = false;

    /// <summary>Bundle files are XOR-unscrambled when opened.</summary>
    public static bool isENC = false;

    /// <summary>Preference key of the editor-side portal address record.</summary>
    public static string EDITOR_DOOR_URL_KEY = "EDITOR_DOOR_URL_KEY";

    public static string IS_SHOW_GUIDE_KEY = "IS_SHOW_GUIDE_KEY";

    public static string SYS_LANG_KEY = "SYS_LANG_KEY";

    public static bool OPEN_YOUME_CHAT = false;

    /// <summary>Units get their blob shadow only while this is on.</summary>
    public static bool IS_HAVE_SHADOW = true;

    /// <summary>The frame-rate overlay counts and draws only while this is on.</summary>
    public static bool IS_SHOW_FPS = false;

    /// <summary>Set by <see cref="InitGameConst"/> to whether the app runs inside the editor.</summary>
    public static bool isShowSecret = false;

    public static bool isRunInEditor = Application.IsEditor;

    public static string bundleIdentifier = Application.Identifier;

    /// <summary>The start-up screens' loading label.</summary>
    public static string SYSTEM_COMMON_TEXT_01 = "Loading...";

    /// <summary>Files the portal lists are downloaded only while this is on.</summary>
    public static bool isDownLoad = true;

    public static SystemLanguage curSystemLanguage = SystemLanguage.SC;

    /// <summary>Package folder name ("Pkgs/" + platform) and the device field of the version request.</summary>
    public static string platform = "Android";

    /// <summary>Design width; start-up computes it.</summary>
    public static int SCREEN_W = 0;

    /// <summary>Design height; start-up computes it.</summary>
    public static int SCREEN_H = 0;

    public enum SystemLanguage
    {
        SC = 0,
        EN = 1,
        TC = 2,
    }

    /// <summary>The process-wide start settings, applied when the first start-up scene wakes.</summary>
    public static void InitGameConst()
    {
        Dabug.isEnable = false;
        Screen.SleepTimeout = Screen.NeverSleep;
        Application.TargetFrameRate = 60;
        isShowSecret = Application.IsEditor;
    }
}
