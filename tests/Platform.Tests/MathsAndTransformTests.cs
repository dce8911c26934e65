/*
 * Pins down the conventions of the vector, quaternion and transform code: angles in degrees,
 * forward along positive Z, and defined results for degenerate input such as zero directions.
 * MathsTests works on plain values, while TransformTests builds small trees of GameObjects and
 * creates a HeadlessHost before the first of them in each test. Both compare vectors through a
 * Near helper that allows for rounding, and use exact equality where the result must be exact.
 */
namespace Platform.Tests;

public class MathsTests
{
    /// <summary>
    /// The distance must be strictly below the tolerance. A NaN in either vector makes the
    /// comparison false, so it fails the test too.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1e-7f, 0f, 0f)]
    [InlineData(1e-30f, -1e-30f, 1e-30f)]
    [InlineData(float.Epsilon, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void NormalisingATinyOrZeroVectorGivesZero(float x, float y, float z)
    {
        // Squaring a value such as 1e-30 underflows to zero in a float, so dividing by the length
        // would give NaN or infinity. Both the property and the in-place method are checked.
        var v = new Vector3(x, y, z);
        Assert.Equal(Vector3.Zero, v.Normalized);
        Assert.Equal(Vector2.Zero, new Vector2(x, y).Normalized);
        v.Normalize();
        Assert.False(float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z));
    }

    [Fact]
    public void NormalisingAHugeVectorStaysFinite()
    {
        // The square of 1e30 is far beyond the largest float, about 3.4e38, so a length computed
        // directly from the squares would be infinite.
        var n = new Vector3(1e30f, 1e30f, 0f).Normalized;
        Assert.Equal(1f, n.Magnitude, 4);
    }

    /// <summary>
    /// Forward starts as (0, 0, 1). A yaw of 90 about Y carries it to (1, 0, 0), and a positive
    /// pitch about X tips it down, not up.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)] // yaw right
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)] // pitch down
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)] // roll keeps forward
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void EulerRotatesForwardLikeAGameEngine(float x, float y, float z, float fx, float fy, float fz) =>
        Near(new Vector3(fx, fy, fz), Quaternion.Euler(x, y, z) * Vector3.Forward);

    [Fact]
    public void RollAppliesBeforePitchAndYaw()
    {
        // z first, then x, then y: roll 90 turns right into up, the yaw then leaves up alone.
        Near(Vector3.Up, Quaternion.Euler(0f, 90f, 90f) * Vector3.Right);
    }

    /// <summary>
    /// The angles themselves are compared, so cases must be written the way EulerAngles reports
    /// them: 350, for instance, and not -10, although both mean the same rotation.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 45f, 0f)]
    [InlineData(0f, 270f, 90f)]
    [InlineData(80f, 200f, 300f)]
    [InlineData(0f, 0f, 0f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var back = Quaternion.Euler(q.EulerAngles);
        Assert.True(Quaternion.Angle(q, back) < 0.01f, $"{q.EulerAngles}");
        Near(new Vector3(x, y, z), q.EulerAngles, 0.01f);
    }

    [Fact]
    public void LookRotationFacesTheDirectionAndZeroMeansIdentity()
    {
        var dir = new Vector3(1f, 2f, -3f);
        Near(dir.Normalized, Quaternion.LookRotation(dir) * Vector3.Forward);
        // Straight down is parallel to the vertical axis, so a sideways axis cannot be found from
        // the cross product of the two and needs separate handling.
        Near(Vector3.Down, Quaternion.LookRotation(Vector3.Down) * Vector3.Forward);
        Assert.Equal(Quaternion.Identity, Quaternion.LookRotation(Vector3.Zero));
        Near(Vector3.Right, Quaternion.AngleAxis(90f, Vector3.Up) * Vector3.Forward);
        Near(new Vector3(0f, 0f, 1f), Quaternion.FromToRotation(Vector3.Right, Vector3.Forward) * Vector3.Right);
        // Opposite vectors have a zero cross product and no single shortest turn, so some
        // perpendicular axis has to be picked.
        Near(Vector3.Left, Quaternion.FromToRotation(Vector3.Right, Vector3.Left) * Vector3.Right);
    }

    [Fact]
    public void MathfHelpers()
    {
        // The result is the shorter signed turn: 350 to 340 is -10, and 350 to 10 crosses the wrap
        // for +20.
        Assert.Equal(-10f, Mathf.DeltaAngle(350f, 340f), 4);
        Assert.Equal(20f, Mathf.DeltaAngle(350f, 10f), 4);
        Assert.Equal(0.5f, Mathf.InverseLerp(2f, 4f, 3f));
        // Equal ends would mean dividing by zero; the answer is 0.
        Assert.Equal(0f, Mathf.InverseLerp(2f, 2f, 3f));
        // Halves round to the even neighbour, so 2.5 gives 2 and not 3.
        Assert.Equal(2, Mathf.RoundToInt(2.5f));
        Assert.Equal(3f, Mathf.MoveTowards(0f, 10f, 3f));
        Assert.Equal(0f, Vector3.Angle(Vector3.Zero, Vector3.Up));
        Assert.True(Color.TryParseHex("ff0000", out var red));
        Assert.Equal(Color.Red, red);
        Assert.False(Color.TryParseHex("[ff0000]", out _));
    }
}

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldAndLocalFollowTheParents()
    {
        _ = new HeadlessHost();
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(1f, 0f, 0f);
        parent.Rotation = Quaternion.Euler(0f, 90f, 0f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        var child = new GameObject("child").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = Vector3.Forward;

        // The local point (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw to (2, 0, 0) and
        // moved by the parent's position to (3, 0, 0).
        Near(new Vector3(3f, 0f, 0f), child.Position);
        Near(Vector3.Right, child.Forward);
        Near(new Vector3(2f, 2f, 2f), child.LossyScale);

        child.Position = new Vector3(1f, 4f, 0f);
        // The offset from the parent is (0, 4, 0); the yaw leaves it alone and the scale of 2
        // halves it.
        Near(new Vector3(0f, 2f, 0f), child.LocalPosition);

        // Keeping the world pose while changing parents.
        var world = child.Position;
        var worldRotation = child.Rotation;
        // With the second argument left out, the world pose is kept. Without a parent, the local
        // values must then equal the former world values, including the scale of 2.
        child.SetParent(null);
        Near(world, child.LocalPosition);
        Assert.True(Quaternion.Angle(worldRotation, child.LocalRotation) < 0.01f);
        Near(new Vector3(2f, 2f, 2f), child.LocalScale);
        Near(new Vector3(1f, 0f, 0f), parent.InverseTransformPoint(parent.TransformPoint(new Vector3(0.5f, 0f, 0f))) + new Vector3(0.5f, 0f, 0f));
    }

    [Fact]
    public void LookAtTurnsTowardTheTargetAndIgnoresAZeroDirection()
    {
        _ = new HeadlessHost();
        var t = new GameObject("eye").Transform;
        t.Position = new Vector3(0f, 0f, 0f);
        t.LookAt(new Vector3(0f, 0f, -5f));
        Near(Vector3.Back, t.Forward);
        var before = t.Rotation;
        // Neither a zero direction nor one of length 1e-7 can give a heading, so the rotation must
        // stay exactly as it was.
        t.LookAt(t.Position);
        t.LookAt(t.Position + new Vector3(1e-7f, 0f, 0f));
        Assert.Equal(before, t.Rotation);
        Assert.False(float.IsNaN(t.Rotation.W));
    }

    [Fact]
    public void ChildrenAreFoundByNameAndPath()
    {
        _ = new HeadlessHost();
        var root = new GameObject("Root");
        var a = new GameObject("A");
        var b = new GameObject("B");
        var inactive = new GameObject("Hidden");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        inactive.Transform.SetParent(root.Transform);
        inactive.SetActive(false);

        Assert.Same(a.Transform, root.Transform.Find("A"));
        Assert.Same(b.Transform, root.Transform.Find("A/B"));
        // Find follows a path from the direct children, so a grandchild needs \"A/B\", while
        // FindDeep searches further down.
        Assert.Null(root.Transform.Find("B"));
        Assert.Same(b.Transform, root.Transform.FindDeep("B"));
        Assert.Same(inactive.Transform, root.Transform.Find("Hidden"));
        Assert.Same(b, GameObject.Find("B"));
        Assert.Same(b, GameObject.Find("Root/A/B"));
        Assert.Same(b, GameObject.Find("/Root/A/B"));
        // A path may begin below the root, but a leading slash ties it to a root object, which A
        // is not.
        Assert.Same(b, GameObject.Find("A/B"));
        Assert.Null(GameObject.Find("/A/B"));
        // GameObject.Find passes over inactive objects, even by full path, although Transform.Find
        // returned the same one above.
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Null(GameObject.Find("Root/Hidden"));
        Assert.Equal(2, root.Transform.ChildCount);
        Assert.Same(root.Transform, b.Transform.Root);

        // No cycles.
        using var capture = new LogCapture();
        // B is a descendant of Root, so the move is refused with a logged error instead of an
        // exception, and Root stays without a parent.
        root.Transform.SetParent(b.Transform);
        Assert.Null(root.Transform.Parent);
        Assert.True(capture.Contains("cycle", LogLevel.Error));
    }

    [Fact]
    public void LayersCanBeSetOnATree()
    {
        _ = new HeadlessHost();
        var root = new GameObject("r");
        var kid = new GameObject("k");
        kid.Transform.SetParent(root.Transform);
        root.SetLayer(5, includeChildren: true);
        Assert.Equal(5, kid.Layer);
        // Without includeChildren only the object itself changes, so the child keeps layer 5.
        root.SetLayer(7, includeChildren: false);
        Assert.Equal(5, kid.Layer);
        Assert.Equal(7, root.Layer);
    }
}
