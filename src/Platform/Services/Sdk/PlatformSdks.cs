using Platform.Sdk.Desktop;

namespace Platform.Sdk;

/// <summary>
/// The platform SDKs the game talks to. Each slot holds the desktop stand-in until something
/// else is put there (tests put recording fakes); <see cref="Reset"/> goes back to the stand-ins.
/// The slots are the world's: what a world put there or made (a stand-in remembers who signed
/// in) stays in it, and a fresh world starts on fresh stand-ins.
/// </summary>
public static class PlatformSdks
{
    private static readonly PerWorld<Slots> Current = new();

    public static IPlayGamesPlatform PlayGames
    {
        get => Current.Value.PlayGames ??= new DesktopPlayGames();
        set => Current.Value.PlayGames = value;
    }

    public static IFacebookSdk Facebook
    {
        get => Current.Value.Facebook ??= new DesktopFacebook();
        set => Current.Value.Facebook = value;
    }

    public static IFirebaseAnalytics Firebase
    {
        get => Current.Value.Firebase ??= new DesktopFirebase();
        set => Current.Value.Firebase = value;
    }

    public static IAttributionSdk Attribution
    {
        get => Current.Value.Attribution ??= new DesktopAttribution();
        set => Current.Value.Attribution = value;
    }

    public static IPurchasing Store
    {
        get => Current.Value.Store ??= new DesktopStore();
        set => Current.Value.Store = value;
    }

    /// <summary>The Java bridge; on the desktop there is no Java, so every class is absent.</summary>
    public static IJavaBridge Java
    {
        get => Current.Value.Java ??= new NoJavaBridge();
        set => Current.Value.Java = value;
    }

    /// <summary>The current world back to the stand-ins and the social platform to none.</summary>
    public static void Reset()
    {
        var slots = Current.Value;
        slots.PlayGames = null;
        slots.Facebook = null;
        slots.Firebase = null;
        slots.Attribution = null;
        slots.Store = null;
        slots.Java = null;
        Social.Reset();
    }

    private sealed class Slots
    {
        internal IPlayGamesPlatform? PlayGames;
        internal IFacebookSdk? Facebook;
        internal IFirebaseAnalytics? Firebase;
        internal IAttributionSdk? Attribution;
        internal IPurchasing? Store;
        internal IJavaBridge? Java;
    }
}
