using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// The content layer plugs itself into the scene kernel, so the kernel never calls up into
/// content: Instantiate asks the template copies first, and scene loads fall back to the
/// template scenes of the built-in resources.
/// </summary>
internal static class ContentHooks
{
#pragma warning disable CA2255 // The hooks must be in place before any scene loads or object is copied.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        SceneCloner.TemplateInstantiate = TemplateObjects.TryInstantiate;
        SceneManager.DefaultTemplateBuilder = TemplateScenes.Find;
    }
}
