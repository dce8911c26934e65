namespace Platform;

/// <summary>Registers the model components (animator, colliders) under their names for templates and scripts.</summary>
internal static class ModelComponents
{
    // Templates name components before any other code has run; see UiComponents.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterOnLoad()
    {
        ComponentRegistry.Register<Animator>();
        ComponentRegistry.Register<CapsuleCollider>();
        ComponentRegistry.Register<BoxCollider>();
        ComponentRegistry.Register<SphereCollider>();
        ComponentRegistry.Register<MeshCollider>();
        ComponentRegistry.Register<CharacterController>();
        ComponentRegistry.Register<Animation>();
        ComponentRegistry.Register<SkinnedMeshRenderer>();
        ComponentRegistry.Register<ValueTweener>();
        ComponentRegistry.Register<Projector>();
    }
#pragma warning restore CA2255
}
