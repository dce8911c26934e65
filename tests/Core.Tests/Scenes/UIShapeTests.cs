/*
 * Checks a chart widget that places one corner per radius around its centre and fills the area
 * between them. Shape builds a 200 by 200 widget, so a radius of 100 just reaches its edge.
 * RegularPolygon and setR work out the corners and mark the geometry as changed; UpdateGeometry
 * clears that mark and attaches the widget to a draw call, so the tests call it first whenever
 * they want to see the next change set the mark again. Drawing goes through OnFill, which appends
 * to the lists it is given.
 */
using Platform;
using Platform.Ui;

namespace Core.Tests.Scenes;

/// <summary>The polygon chart widget: corners from radii, the fan it fills, and its texture, material and shader rules.</summary>
public sealed class UIShapeTests : IDisposable
{
    /// <summary>
    /// Reset on both sides of a test because settings such as the colour space are global, and one
    /// test switches it to linear.
    /// </summary>
    public UIShapeTests() => EngineState.Reset();

    public void Dispose() => EngineState.Reset();

    /// <summary>
    /// The length of vertsArr alone sets the number of corners. They all start at zero, so a corner
    /// that was never worked out can be recognised.
    /// </summary>
    private static UIShape Shape(int corners, float[]? radii = null, Color32[]? colors = null)
    {
        var shape = new GameObject("chart").AddComponent<UIShape>();
        shape.width = 200;
        shape.height = 200;
        shape.vertsArr = new Vector2[corners];
        shape.rArr = radii;
        shape.colorArr = colors;
        return shape;
    }

    private static void Near(float x, float y, Vector2 p) => Assert.True(MathF.Abs(p.X - x) < 1e-4f && MathF.Abs(p.Y - y) < 1e-4f, $"expected ({x}, {y}), got ({p.X}, {p.Y})");

    [Fact]
    public void RadiiPutTheCornersClockwiseFromStraightUp()
    {
        var four = Shape(4, [100, 50, 100, 50]);
        four.UpdateGeometry();
        Assert.False(four.isGeometryChanged);
        four.RegularPolygon();
        Assert.True(four.isGeometryChanged);
        Near(0, 100, four.vertsArr![0]);
        Near(50, 0, four.vertsArr[1]);
        Near(0, -100, four.vertsArr[2]);
        Near(-50, 0, four.vertsArr[3]);

        // Without radii every corner takes r (100): an upward triangle.
        var three = Shape(3);
        three.RegularPolygon();
        Near(0, 100, three.vertsArr![0]);
        // Corner i stands at i * 360 / n degrees clockwise from the top, at (r sin, r cos). For
        // the second of three that is 120 degrees: 86.6 and -50.
        Near(86.60254f, -50, three.vertsArr[1]);
        Near(-86.60254f, -50, three.vertsArr[2]);
    }

    [Fact]
    public void TooFewCornersOrARadiusOutsideTheListChangeNothing()
    {
        var two = Shape(2, [10, 20]);
        // A mark that would be overwritten if two corners were enough to work out a polygon.
        two.vertsArr![0] = new Vector2(1, 2);
        two.RegularPolygon();
        Assert.Equal(new Vector2(1, 2), two.vertsArr[0]);
        Assert.False(two.UpdateGeometry().hasVertices);

        var five = Shape(5, [1, 2, 3, 4, 5]);
        five.RegularPolygon();
        // Clears the changed mark left by RegularPolygon, so the two calls outside the list can be
        // seen to leave it alone.
        five.UpdateGeometry();
        five.setR(7, 80);
        five.setR(-1, 80);
        Assert.Equal([1f, 2f, 3f, 4f, 5f], five.rArr!);
        Assert.False(five.isGeometryChanged);
        five.setR(2, 80);
        Assert.Equal(80f, five.rArr![2]);
        Assert.True(five.isGeometryChanged);
        // setR moves the corner at once; no further call to RegularPolygon is needed.
        Assert.Equal(80f, five.vertsArr![2].Magnitude, 3);

        var none = Shape(3, colors: null);
        // Without a list of radii there is nothing to set, and the corners are not worked out
        // either.
        none.setR(0, 5);
        Assert.Equal(Vector2.Zero, none.vertsArr![0]);
    }

    [Fact]
    public void EachCornerAddsItsTriangleWithTheNextAndTheCentreTwiceWithColoursAndUvs()
    {
        var red = new Color32(255, 0, 0, 255);
        // Two colours for four corners: the remaining corners and the centre take the widget's own
        // colour.
        var shape = Shape(4, [100, 50, 100, 50], [red, new Color32(0, 255, 0, 128)]);
        shape.color = new Color(0.5f, 0.25f, 1f, 0.8f);
        shape.RegularPolygon();
        var calls = new List<(int Offset, int Count)>();
        shape.onPostFill = (w, offset, v, _, _) => calls.Add((offset, v.Count));

        // One entry is already present in each list, so the fill has to append. Hence the offset
        // of 1, the count of 17 (1 + 4 corners * 4 vertices) and the k + 1 below.
        var verts = new List<Vector3> { Vector3.One };
        var uvs = new List<Vector2> { Vector2.One };
        var cols = new List<Color32> { default };
        shape.OnFill(verts, uvs, cols);
        Assert.Equal([(1, 17)], calls);
        Assert.Equal(new Rect(0, 0, 1, 1), shape.mOuterUV);
        Assert.Equal(new Rect(0, 0, 1, 1), shape.mInnerUV);

        // Corner i, corner i + 1 (0 after the last), the centre, the centre.
        int[] order = [0, 1, -1, -1, 1, 2, -1, -1, 2, 3, -1, -1, 3, 0, -1, -1];
        // The widget's colour in bytes, rounded: 0.5 * 255 = 127.5 gives 128, and 0.8 * 255 gives
        // 204.
        var widgetColour = new Color32(128, 64, 255, 204);
        for (var k = 0; k < order.Length; k++)
        {
            var i = order[k];
            var corner = i < 0 ? Vector2.Zero : shape.vertsArr![i];
            Assert.Equal(new Vector3(corner.X, corner.Y, 0), verts[k + 1]);
            Assert.Equal(i switch { 0 => red, 1 => new Color32(0, 255, 0, 128), _ => widgetColour }, cols[k + 1]);
        }

        // The pivot is the centre: x = ±100 maps to U = 1 or 0, y likewise; the centre to the middle.
        Near(0.5f, 1f, uvs[1]);
        // U is (x + 100) / 200, so corner 1 at x = 50 gets 0.75. Entry 6 below is corner 2, at the
        // bottom, with V = 0.
        Near(0.75f, 0.5f, uvs[2]);
        Near(0.5f, 0.5f, uvs[3]);
        Near(0.5f, 0f, uvs[6]);
    }

    [Fact]
    public void TheDrawingColourTakesTheInheritedAlphaAndTheLinearCorrection()
    {
        var panel = new GameObject("panel").AddComponent<UIPanel>();
        panel.alpha = 0.5f;
        var shape = Shape(3);
        shape.Transform.Parent = panel.Transform;
        shape.color = new Color(0.5f, 0.25f, 1f, 0.8f);
        // The alpha is 0.8 * 0.5 = 0.4, or 102. In linear space only red, green and blue are
        // raised to 2.2; the alpha stays at 102.
        Assert.Equal(new Color32(128, 64, 255, 102), shape.drawingColor);
        QualitySettings.activeColorSpace = ColorSpace.Linear;
        Assert.Equal(new Color32((byte)MathF.Round(MathF.Pow(0.5f, 2.2f) * 255f), (byte)MathF.Round(MathF.Pow(0.25f, 2.2f) * 255f), 255, 102), shape.drawingColor);
    }

    [Fact]
    public void TextureMaterialAndShaderRules()
    {
        var shape = Shape(3);
        Assert.Equal(UIShape.DefaultShaderName, shape.shader!.Name);
        Assert.Same(shape.shader, shape.mShader);
        Assert.Null(shape.mainTexture);
        Assert.Equal(-1, shape.mPMA);

        // Alone in its draw call and without a material, a texture or shader goes straight to the call.
        var call = shape.UpdateGeometry() is not null ? shape.drawCall! : null!;
        var texture = new RenderTexture(4, 4, 0);
        // A marker value: after a setter has run, 3 shows that it left the field alone and -1 that
        // it reset it.
        shape.mPMA = 3;
        shape.mainTexture = texture;
        Assert.Same(call, shape.drawCall);
        Assert.Same(texture, call.mainTexture);
        Assert.False(shape.isGeometryChanged);
        var other = Shader.Find("Other")!;
        shape.shader = other;
        Assert.Same(other, call.shader);
        Assert.Equal(3, shape.mPMA);

        // A material takes the widget out of its panel and clears the shader; its texture shows when none is set.
        var material = new Material("m", "Custom/Shade") { mainTexture = texture };
        // Written to the field, past the property, so that the texture read below can only come
        // from the material.
        shape.mTexture = null;
        shape.material = material;
        Assert.Null(shape.drawCall);
        Assert.Null(shape.mShader);
        Assert.Equal(-1, shape.mPMA);
        Assert.True(shape.isGeometryChanged);
        Assert.Same(texture, shape.mainTexture);
        Assert.Equal("Custom/Shade", shape.shader!.Name);

        // With a material a new shader drops the material.
        shape.UpdateGeometry();
        shape.mPMA = 3;
        shape.shader = other;
        Assert.Null(shape.mMat);
        Assert.Null(shape.drawCall);
        Assert.Equal(-1, shape.mPMA);
        Assert.Same(other, shape.shader);

        shape.UpdateGeometry();
        // Setting an equal rectangle is not a change; only the narrower one below marks the
        // geometry.
        shape.uvRect = new Rect(0, 0, 1, 1);
        Assert.False(shape.isGeometryChanged);
        shape.uvRect = new Rect(0, 0, 0.5f, 1);
        Assert.True(shape.isGeometryChanged);
        // The drawing coordinates still span the whole square although uvRect has been halved.
        Assert.Equal(new Vector4(0, 0, 1, 1), shape.drawingUVs);
    }

    [Fact]
    public void ScriptsDriveTheChartThroughItsBinding()
    {
        using var L = Core.Tests.Lua.States.New();
        var shape = Shape(4, [100, 100, 100, 100]);
        L["chart"] = shape;
        // No corner has been worked out before this, so the positions below come from the script's
        // two calls alone.
        L.DoString("import('UIShape') chart:setR(1, 50) chart:setR(3, 50)");
        Near(50, 0, shape.vertsArr![1]);
        Near(-50, 0, shape.vertsArr[3]);
        // A string in place of the index raises a Lua error that names the method.
        Assert.Contains("setR", Core.Tests.Lua.States.Error(L, "chart:setR('x', 1)"), StringComparison.Ordinal);
    }
}
