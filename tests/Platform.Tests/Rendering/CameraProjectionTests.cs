/*
 * Checks that a camera's world-to-screen and screen-to-world mappings undo each other, for
 * perspective, orthographic and UI cameras. Screen points carry pixels in X and Y and, for the
 * first two kinds, the distance ahead of the camera in Z, which the way back needs. Screen is
 * shared static state, so each test sets its size before using a camera.
 */
using Platform.Ui;

namespace Platform.Tests.Rendering;

public sealed class CameraProjectionTests
{
    /// <summary>
    /// The camera is moved off the origin and turned on two axes, so a mapping that ignores
    /// position or rotation can't pass. Both the orthographic size and the field of view are set,
    /// whichever projection is in use.
    /// </summary>
    private static Camera MakeCamera(bool orthographic)
    {
        var go = new GameObject("cam");
        go.Transform.Position = new Vector3(2f, 5f, -10f);
        go.Transform.EulerAngles = new Vector3(20f, 10f, 0f);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 4f;
        cam.FieldOfView = 50f;
        return cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WorldToScreenAndBackRoundTripsBothWays(bool orthographic)
    {
        new HeadlessHost();
        (Screen.Width, Screen.Height) = (1280, 720);
        var cam = MakeCamera(orthographic);
        Assert.Equal((1280, 720), (cam.PixelWidth, cam.PixelHeight));

        foreach (var world in new[] { new Vector3(0, 0, 0), new Vector3(3, 1, 4), new Vector3(-2, 2, 8) })
        {
            var screen = cam.WorldToScreenPoint(world);
            Assert.True(screen.Z > 0f);
            var back = cam.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} -> {screen} -> {back}");
        }

        foreach (var screen in new[] { new Vector3(0, 0, 15), new Vector3(640, 360, 3), new Vector3(1000, 100, 40) })
        {
            var world = cam.ScreenToWorldPoint(screen);
            var again = cam.WorldToScreenPoint(world);
            // This tolerance is mainly in pixels, hence looser than the 1e-3 world units above.
            Assert.True(Vector3.Distance(screen, again) < 1e-2f, $"{screen} -> {world} -> {again}");
        }
    }

    [Fact]
    public void ThePointAheadIsTheViewportCentreAndTheRayThroughAPixelPassesThroughWhatItShows()
    {
        new HeadlessHost();
        (Screen.Width, Screen.Height) = (1280, 720);
        foreach (var ortho in new[] { false, true })
        {
            var cam = MakeCamera(ortho);
            // The right half of a 1280 wide screen starts at 640 and is 640 wide, so its centre
            // lies at 640 + 320 = 960.
            cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
            Assert.Equal(640, cam.PixelWidth);
            var ahead = cam.Transform.Position + (cam.Transform.Forward * 12f);
            var centre = cam.WorldToScreenPoint(ahead);
            Assert.True(MathF.Abs(centre.X - 960f) < 1e-2f && MathF.Abs(centre.Y - 360f) < 1e-2f && MathF.Abs(centre.Z - 12f) < 1e-3f, $"{centre}");

            var target = new Vector3(1f, 0.5f, 3f);
            var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(target));
            // The dot product is the distance along the ray to the point nearest the target, given
            // a direction of unit length. If the ray is right, that point is the target.
            var along = Vector3.Dot(target - ray.Origin, ray.Direction);
            Assert.True(Vector3.Distance(ray.GetPoint(along), target) < 1e-3f);
            cam.GameObject.SetActive(false);
        }

        // Perspective: a point twice as far towards the edge lands at the screen's edge.
        var p = MakeCamera(false);
        // Half of the 50 degree field is 25, so 10 units ahead the upper edge lies 10 * tan(25°),
        // about 4.66 units, above the axis.
        var edge = p.Transform.Position + (p.Transform.Forward * 10f) + (p.Transform.Up * (10f * MathF.Tan(25f * Mathf.Deg2Rad)));
        Assert.Equal(720f, p.WorldToScreenPoint(edge).Y, 1);
    }

    [Fact]
    public void UiCamerasMapThroughTheRootSpace()
    {
        new HeadlessHost();
        (Screen.Width, Screen.Height) = (1920, 1080);
        var rootGo = new GameObject("UI Root");
        var root = rootGo.AddComponent<UIRoot>();
        // A screen height of 1080 over a root height of 720 gives the 1.5 used below.
        root.manualHeight = 720;
        var camGo = new GameObject("Camera");
        camGo.Transform.SetParent(rootGo.Transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        Assert.Same(root, cam.UiRoot);

        // 1.5 pixels per UI unit: (100, -40) in root space is 150 right, 60 below the centre.
        var s = cam.WorldToScreenPoint(new Vector3(100f, -40f, 0f));
        Assert.Equal((1110f, 480f), (s.X, s.Y));
        var w = cam.ScreenToWorldPoint(new Vector3(1110f, 480f, 0f));
        Assert.True(Vector3.Distance(w, new Vector3(100f, -40f, 0f)) < 1e-3f, $"{w}");
        // The screen's centre pixel, (960, 540), maps to the root's origin.
        var ray = cam.ScreenPointToRay(new Vector2(960f, 540f));
        Assert.Equal(Vector3.Zero, ray.Origin);
        (Screen.Width, Screen.Height) = (1280, 720);
    }
}
