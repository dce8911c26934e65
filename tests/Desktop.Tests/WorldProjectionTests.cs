/*
 * Checks that the matrices WorldRenderer draws with agree with what the camera and transforms
 * report. One test pushes world points through projection and view by hand and compares the
 * resulting pixel with Camera.WorldToScreenPoint; the other compares a child's model matrix with
 * Transform.TransformPoint. Both go through WorldRenderer.Mirror, because drawing happens in a
 * space mirrored in z, and both multiply with Mul, which fixes the column-vector convention.
 */
using Desktop.Rendering;
using Platform;
using NVector4 = System.Numerics.Vector4;

namespace Desktop.Tests;

/// <summary>The 3D pass draws with the view and projection that Camera.WorldToScreenPoint uses.</summary>
public sealed class WorldProjectionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDrawnPixelOfAPointIsItsProjectedScreenPoint(bool orthographic)
    {
        _ = new HeadlessHost();
        (Screen.Width, Screen.Height) = (1280, 720);
        var go = new GameObject("cam");
        go.Transform.Position = new Vector3(-5.5f, 7f, -16f);
        go.Transform.EulerAngles = new Vector3(20f, 8f, 3f);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 6f;
        // An inset viewport makes the rect's offset and size count: with a full-screen rect a
        // forgotten offset would go unnoticed.
        cam.Rect = new Rect(0.1f, 0.2f, 0.8f, 0.7f);
        var pixels = cam.PixelRect;
        var clipFromWorld = WorldRenderer.ProjectionOf(cam) * WorldRenderer.ViewOf(cam);

        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(-11, 1, 2), new Vector3(8, 3, -4), new Vector3(2, 0.5f, 9) })
        {
            // Column vectors: clip = P · V · (mirrored point, 1).
            var m = WorldRenderer.Mirror(p);
            var clip = Mul(clipFromWorld, new NVector4(m, 1f));
            // The division by W gives -1 to 1, which is mapped onto the camera's pixel rect: -1 is
            // its left edge, 0 its middle, 1 its right edge.
            var x = pixels.X + (((clip.X / clip.W) * 0.5f) + 0.5f) * pixels.Width;
            var y = pixels.Y + (((clip.Y / clip.W) * 0.5f) + 0.5f) * pixels.Height;
            var s = cam.WorldToScreenPoint(p);
            Assert.True(MathF.Abs(s.X - x) < 0.05f && MathF.Abs(s.Y - y) < 0.05f, $"{p}: camera {s}, drawn ({x}, {y})");
        }
    }

    [Fact]
    public void ModelMatricesPlaceChildPointsWhereTheTransformDoes()
    {
        _ = new HeadlessHost();
        var parent = new GameObject("unit");
        parent.Transform.Position = new Vector3(3, 0, 2);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("body");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0.5f, 1f, 0.2f);
        child.Transform.LocalEulerAngles = new Vector3(10f, 20f, 30f);
        child.Transform.LocalScale = new Vector3(1f, 2f, 0.5f);
        // The z size of 2 cancels the halved z of the mesh point below: -0.25 * 0.5 * 2 = -0.25,
        // the mirrored local z.
        var model = WorldRenderer.ModelOf(child.Transform, new Vector3(1f, 1f, 2f));
        var local = new Vector3(0.3f, -0.4f, 0.25f);
        // Mesh points go to the GPU mirrored too (the primitive meshes are symmetric in z).
        var drawn = Mul(model, new NVector4(local.X, local.Y, -local.Z * 0.5f, 1f));
        var world = WorldRenderer.Mirror(child.Transform.TransformPoint(new Vector3(local.X, local.Y, local.Z)));
        Assert.True(Math.Abs(drawn.X - world.X) < 1e-4f && Math.Abs(drawn.Y - world.Y) < 1e-4f && Math.Abs(drawn.Z - world.Z) < 1e-4f, $"{drawn} vs {world}");
    }

    /// <summary>
    /// Multiplies matrix by column vector. Vector4.Transform treats the vector as a row, so it
    /// would apply the transpose of these matrices.
    /// </summary>
    private static NVector4 Mul(System.Numerics.Matrix4x4 m, NVector4 v) => new(
        (m.M11 * v.X) + (m.M12 * v.Y) + (m.M13 * v.Z) + (m.M14 * v.W),
        (m.M21 * v.X) + (m.M22 * v.Y) + (m.M23 * v.Z) + (m.M24 * v.W),
        (m.M31 * v.X) + (m.M32 * v.Y) + (m.M33 * v.Z) + (m.M34 * v.W),
        (m.M41 * v.X) + (m.M42 * v.Y) + (m.M43 * v.Z) + (m.M44 * v.W));
}
