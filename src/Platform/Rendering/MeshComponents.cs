namespace Platform;

/// <summary>The built-in shapes models are made of.</summary>
public enum PrimitiveType
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
}

/// <summary>
/// The mesh of a scene object: one built-in shape of unit size (a box of 1×1×1, a sphere of
/// diameter 1, a capsule and a cylinder 2 high and 1 wide, a plane of 10×10 on x and z),
/// scaled by the object's transform and by <see cref="Size"/>. Renderers read it.
/// </summary>
public sealed class PrimitiveMesh : Component
{
    public PrimitiveType Shape = PrimitiveType.Box;

    /// <summary>Extra scale of the shape on each axis, before the transform's.</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>Half the shape's extent on each axis in local space, <see cref="Size"/> included.</summary>
    public Vector3 Extents => Shape switch
    {
        PrimitiveType.Capsule or PrimitiveType.Cylinder => Vector3.Scale(Size, new Vector3(0.5f, 1f, 0.5f)),
        PrimitiveType.Plane => Vector3.Scale(Size, new Vector3(5f, 0f, 5f)),
        _ => Vector3.Scale(Size, new Vector3(0.5f, 0.5f, 0.5f)),
    };
}

/// <summary>
/// Draws the object's <see cref="PrimitiveMesh"/> with its material's main colour times
/// <see cref="Color"/>, lit by the scene's light. Lower sorting orders draw first; only objects
/// whose layer the camera's culling mask holds are drawn. A <see cref="Renderer"/>, so code
/// that gathers every renderer of a model finds it.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>Multiplied with the material's colour.</summary>
    public Color Color = Color.White;

    public bool CastShadows = true;

    /// <summary>The material (the same as <see cref="Renderer.sharedMaterial"/>; templates name it so).</summary>
    public Material? Material
    {
        get => sharedMaterial;
        set => sharedMaterial = value;
    }

    /// <summary>The draw order (the same as <see cref="Renderer.sortingOrder"/>).</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>The material's "_Color" times <see cref="Color"/>.</summary>
    public Color EffectiveColor => sharedMaterial is { } m && m.HasProperty(Material.MainColorName) ? m.color * Color : Color;
}
