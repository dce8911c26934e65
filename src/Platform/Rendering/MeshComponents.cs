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
/// Draws the object's <see cref="PrimitiveMesh"/> with a material and a tint. Lower sorting
/// orders draw first; only objects whose layer the camera's culling mask holds are drawn.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public Material? Material;

    /// <summary>Multiplied with the material's colour.</summary>
    public Color Color = Color.White;

    public int SortingOrder;

    public bool CastShadows = true;

    /// <summary>The material's "_Color" times <see cref="Color"/>.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = Material?.GetVector("_Color");
            if (c is not { Length: >= 3 })
            {
                return Color;
            }

            return new Color(c[0] * Color.R, c[1] * Color.G, c[2] * Color.B, (c.Length > 3 ? c[3] : 1f) * Color.A);
        }
    }
}
