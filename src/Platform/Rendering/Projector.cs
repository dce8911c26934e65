namespace Platform;

/// <summary>
/// Casts its material (a blob shadow) along its forward axis onto the ground below, up to
/// <see cref="farClipPlane"/>: the desktop renderer draws it as a soft dark disc
/// <see cref="orthographicSize"/> in radius where that axis meets the ground plane (y = 0).
/// </summary>
public sealed class Projector : Behaviour
{
    public float nearClipPlane = 0.1f;

    public float farClipPlane = 100f;

    public bool orthographic = true;

    public float orthographicSize = 0.5f;

    /// <summary>Its "_Color" tints the shadow; none draws it half-transparent black.</summary>
    public Material? material;

    /// <summary>Layers it does not project onto.</summary>
    public int ignoreLayers;

    /// <summary>Where the projection meets the ground plane; none when it points away from the ground or the ground lies beyond its far plane.</summary>
    public Vector3? GroundPoint()
    {
        var f = Transform.Forward;
        var p = Transform.Position;
        if (f.Y > -1e-3f || p.Y < 0f)
        {
            return null;
        }

        var t = -p.Y / f.Y;
        return t >= nearClipPlane && t <= farClipPlane ? p + (f * t) : null;
    }
}
