using Platform.Sdk.Desktop;

namespace Platform.Sdk;

/// <summary>
/// The platform SDKs the game talks to. Each slot holds the desktop stand-in until something
/// else is put there (tests put recording fakes); <see cref="Reset"/> goes back to the stand-ins.
/// </summary>
public static class PlatformSdks
{
    private static IPlayGamesPlatform? playGames;
    private static IFacebookSdk? facebook;
    private static IFirebaseAnalytics? firebase;
    private static IAttributionSdk? attribution;
    private static IPurchasing? store;
    private static IJavaBridge? java;

    public static IPlayGamesPlatform PlayGames
    {
        get => playGames ??= new DesktopPlayGames();
        set => playGames = value;
    }

    public static IFacebookSdk Facebook
    {
        get => facebook ??= new DesktopFacebook();
        set => facebook = value;
    }

    public static IFirebaseAnalytics Firebase
    {
        get => firebase ??= new DesktopFirebase();
        set => firebase = value;
    }

    public static IAttributionSdk Attribution
    {
        get => attribution ??= new DesktopAttribution();
        set => attribution = value;
    }

    public static IPurchasing Store
    {
        get => store ??= new DesktopStore();
        set => store = value;
    }

    /// <summary>The Java bridge; on the desktop there is no Java, so every class is absent.</summary>
    public static IJavaBridge Java
    {
        get => java ??= new NoJavaBridge();
        set => java = value;
    }

    [StateReset]
    public static void Reset()
    {
        playGames = null;
        facebook = null;
        firebase = null;
        attribution = null;
        store = null;
        java = null;
        Social.Reset();
    }
}
