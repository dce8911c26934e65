/*
 * Checks ray queries against colliders placed at known spots, so that each expected distance can
 * be worked out by hand. Each test creates a HeadlessHost first, places shapes through the Shape
 * helper and then queries Physics or a single collider. The cases cover which collider wins, how
 * transforms and sizes move its surface, and how a camera turns a screen point into a pick.
 * Distances run from the ray's origin to the surface, not to the collider's centre.
 */
namespace Platform.Tests.Physics;

using Physics = Platform.Physics;

public sealed class RaycastTests
{
    /// <summary>
    /// Puts a new object at the given spot and adds the collider with its default size; the
    /// distances expected by the tests rest on those defaults.
    /// </summary>
    private static T Shape<T>(string name, Vector3 at, int layer = 0)
        where T : Collider, new()
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        return go.AddComponent<T>();
    }

    public static TheoryData<string, string?> Cases => new()
    {
        // What the ray along +z from the origin hits, by case.
        { "all", "box" },
        { "box disabled", "sphere" },
        { "box and sphere disabled", "capsule" },
        { "near ones inactive", "capsule" },
        { "mask without layer 0", "capsule" },
        { "mask of nothing", null },
        { "too short", null },
    };

    /// <summary>
    /// An expected name of null means the ray must hit nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void TheNearestEnabledColliderOnAMaskedLayerIsHit(string situation, string? expected)
    {
        new HeadlessHost();
        // Made far to near, so the first collider made is not the nearest one.
        var capsule = Shape<CapsuleCollider>("capsule", new Vector3(0, 0, 12), layer: 9);
        var sphere = Shape<SphereCollider>("sphere", new Vector3(0, 0, 8));
        var box = Shape<BoxCollider>("box", new Vector3(0, 0, 5));
        var mask = Physics.DefaultRaycastLayers;
        var length = 100f;
        switch (situation)
        {
            case "box disabled": box.Enabled = false; break;
            case "box and sphere disabled": box.Enabled = false; sphere.Enabled = false; break;
            case "near ones inactive": box.GameObject.SetActive(false); sphere.GameObject.SetActive(false); break;
            // 1 << 9 selects the capsule's layer alone; the nearer box and sphere sit on layer 0
            // and are skipped.
            case "mask without layer 0": mask = 1 << 9; break;
            case "mask of nothing": mask = 0; break;
            // The box's near face is 4.5 away, so a ray of length 4 stops short of it.
            case "too short": length = 4f; break;
        }

        var hit = Physics.Raycast(new Ray(Vector3.Zero, Vector3.Forward), out var info, length, mask);
        Assert.Equal(expected, hit ? info.GameObject!.Name : null);
        if (hit)
        {
            // Each shape reaches 0.5 towards the origin from its centre: 5 - 0.5 = 4.5, 8 - 0.5 =
            // 7.5 and 12 - 0.5 = 11.5.
            var expectedDistance = expected switch { "box" => 4.5f, "sphere" => 7.5f, _ => 11.5f };
            Assert.Equal(expectedDistance, info.Distance, 3);
            Assert.Equal(Vector3.Back, info.Normal);
        }

        _ = capsule;
    }

    [Fact]
    public void ShapesFollowTheirTransformAndCentreAndTheCapsuleHasRoundEnds()
    {
        new HeadlessHost();
        var box = Shape<BoxCollider>("box", new Vector3(10, 0, 0));
        box.center = new Vector3(0, 1, 0);
        box.size = new Vector3(2, 2, 2);
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 1, 0), Vector3.Right), out var h));
        // Scale doubles the width of 2 to 4, so the box spans x from 8 to 12. Its centre offset
        // puts y between 0 and 2, which is why the ray at 2.5 misses.
        Assert.Equal(8f, h.Distance, 3);
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 2.5f, 0), Vector3.Right), out _));

        // A capsule 2 high, radius 0.5, standing up: grazed from above it meets the top cap.
        var capsule = Shape<CapsuleCollider>("capsule", new Vector3(0, 0, 0));
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.Down), out var top));
        // The top cap ends at y = 1, and 5 - 1 = 4.
        Assert.Equal(4f, top.Distance, 3);
        Assert.True(capsule.Raycast(new Ray(new Vector3(-5, 0.2f, 0), Vector3.Right), out var side, 100f));
        Assert.Equal(4.5f, side.Distance, 3);
        // At z = 0.6 the ray passes outside the radius of 0.5.
        Assert.False(capsule.Raycast(new Ray(new Vector3(-5, 0.2f, 0.6f), Vector3.Right), out _, 100f));
        // At y = 0.8 the ray crosses the capsule's round top, 0.3 above that cap's centre, and
        // then the box, so two hits come back.
        Assert.Equal(2, Physics.RaycastAll(new Ray(new Vector3(-5, 0.8f, 0), Vector3.Right)).Length);
    }

    [Fact]
    public void MeshCollidersAreHitAsTheirMeshBoxAndCharacterControllersAsCapsules()
    {
        new HeadlessHost();
        var mesh = Shape<MeshCollider>("mesh", new Vector3(0, 0, 10));
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.Forward), out var unit));
        // Without a PrimitiveMesh the collider acts as a unit box: 10 - 0.5 = 9.5. With size 4 the
        // half depth is 2, giving 8 below.
        Assert.Equal(9.5f, unit.Distance, 3);

        var primitive = mesh.GameObject.AddComponent<PrimitiveMesh>();
        primitive.Size = new Vector3(4, 4, 4);
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.Forward), out var sized));
        Assert.Equal(8f, sized.Distance, 3);

        var walker = Shape<CharacterController>("walker", new Vector3(0, 5, 0));
        Assert.True(Physics.Raycast(new Ray(new Vector3(-5, 5, 0), Vector3.Right), out var side));
        Assert.Equal("walker", side.GameObject!.Name);
        Assert.Equal(4.5f, side.Distance, 3);
        // The downward part of the motion reports Below and grounds the walker, and the motion is
        // applied in full: (0, 5, 0) + (1, -1, 0) = (1, 4, 0).
        Assert.Equal(CollisionFlags.Below, walker.Move(new Vector3(1, -1, 0)));
        Assert.True(walker.isGrounded);
        Assert.Equal(new Vector3(1, 4, 0), walker.Transform.Position);
    }

    [Fact]
    public void AScreenPickGoesThroughTheCameraAndItsCullingMask()
    {
        new HeadlessHost();
        (Screen.Width, Screen.Height) = (1280, 720);
        var camGo = new GameObject("cam");
        camGo.Transform.Position = new Vector3(0, 3, -10);
        var cam = camGo.AddComponent<Camera>();
        var boxObj = Shape<BoxCollider>("drop", new Vector3(2, 0.5f, 0));
        // Projecting the box's own centre gives a pixel whose ray must meet the box.
        var screen = cam.WorldToScreenPoint(boxObj.Transform.Position);
        Assert.True(Physics.ScreenPick(cam, screen, out var hit));
        Assert.Same(boxObj, hit.Collider);
        Assert.False(Physics.ScreenPick(cam, new Vector2(10, 10), out _));
        // The box is on layer 0 and the mask now holds layer 3 alone, so the same pixel picks
        // nothing.
        cam.CullingMask = 1 << 3;
        Assert.False(Physics.ScreenPick(cam, screen, out _));
    }
}
