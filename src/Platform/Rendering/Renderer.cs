namespace Platform;

/// <summary>
/// Base of everything drawn in the scene: a material and a draw order. Renderers with a
/// higher <see cref="sortingOrder"/> draw later (on top) within the same sorting layer.
/// </summary>
public abstract class Renderer : Behaviour
{
    public Material? sharedMaterial;

    public int sortingOrder;

    public string sortingLayerName = "Default";

    /// <summary>The material; the same as <see cref="sharedMaterial"/> (copies are made explicitly with new Material(m)).</summary>
    public Material? material
    {
        get => sharedMaterial;
        set => sharedMaterial = value;
    }

    /// <summary>The renderer's materials (this build has one per renderer; none when unset).</summary>
    public Material[] sharedMaterials
    {
        get => sharedMaterial is { } m ? [m] : [];
        set => sharedMaterial = value is { Length: > 0 } ? value[0] : null;
    }

    /// <summary>Whether the camera draws this renderer's object (layer in its culling mask, renderer on and active).</summary>
    public bool IsVisibleTo(Camera camera) => IsActiveAndEnabled && LayerMask.Contains(camera.CullingMask, GameObject.Layer);
}
