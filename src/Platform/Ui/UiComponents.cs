namespace Platform.Ui;

/// <summary>Registers the UI components under their names for templates and scripts.</summary>
public static class UiComponents
{
    private static int registered;

    // Templates name components before any UI code has run, so the names are known from load.
    // A load-time hook in a library is what is wanted here: nothing else runs early enough.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterOnLoad() => Register();
#pragma warning restore CA2255

    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1)
        {
            return;
        }

        foreach (var t in new[]
        {
            typeof(UIRoot), typeof(UICamera), typeof(UIPanel), typeof(UIWidget), typeof(UILabel), typeof(UISprite),
            typeof(UIAtlas), typeof(UIBoxCollider), typeof(UIAnchor), typeof(UISlider), typeof(UIPopupList),
            typeof(UIPopupItem), typeof(SpringPanel), typeof(TweenPosition), typeof(TweenScale), typeof(TweenAlpha),
            typeof(TweenColor), typeof(Light), typeof(ParticleSystem), typeof(ParticleSystemRenderer), typeof(Camera),
        })
        {
            ComponentRegistry.Register(t);
        }
    }
}
