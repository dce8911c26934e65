using Platform;
using Platform.Ui;

/// <summary>
/// A filled polygon widget: a fan of triangles around the widget's origin with a colour at each
/// corner. With one radius per corner (<see cref="rArr"/>) and <see cref="RegularPolygon"/> it is
/// a radar chart: the corners sit at equal angles, corner 0 straight up and the rest clockwise,
/// at their radii from the centre. The centre takes the widget's drawing colour, so a chart
/// shades from the widget colour in the middle to the corner colours at the rim.
/// </summary>
public class UIShape : UIWidget
{
    /// <summary>The shader used when neither a material nor a shader is set.</summary>
    public const string DefaultShaderName = "Unlit/Transparent Colored";

    public Rect mInnerUV;
    public Rect mOuterUV;

    /// <summary>Corner positions in the widget's local space; at least 3 for anything to be drawn.</summary>
    public Vector2[]? vertsArr;

    /// <summary>Colour of each corner; corners past its end take the drawing colour.</summary>
    public Color32[]? colorArr;

    public Rect mRect = new(0f, 0f, 1f, 1f);
    public Texture? mTexture;
    public Material? mMat;
    public Shader? mShader;
    public int mPMA = -1;

    /// <summary>Radius of every corner without an entry in <see cref="rArr"/>.</summary>
    public float r = 100f;

    /// <summary>Radius of each corner.</summary>
    public float[]? rArr;

    public override Material? material
    {
        get => mMat;
        set
        {
            if (mMat != value)
            {
                RemoveFromPanel();
                mMat = value;
                mShader = null;
                mPMA = -1;
                MarkAsChanged();
            }
        }
    }

    public override Texture? mainTexture
    {
        get => mTexture ?? mMat?.mainTexture;
        set
        {
            if (mTexture == value)
            {
                return;
            }

            if (drawCall is { widgetCount: 1 } call && mMat is null)
            {
                mTexture = value;
                call.mainTexture = value;
            }
            else
            {
                RemoveFromPanel();
                mTexture = value;
                mPMA = -1;
                MarkAsChanged();
            }
        }
    }

    public override Shader? shader
    {
        get
        {
            if (mMat is not null)
            {
                return Shader.Find(mMat.shader);
            }

            return mShader ??= Shader.Find(DefaultShaderName);
        }

        set
        {
            if (mShader == value)
            {
                return;
            }

            if (drawCall is { widgetCount: 1 } call && mMat is null)
            {
                mShader = value;
                call.shader = value;
            }
            else
            {
                RemoveFromPanel();
                mMat = null;
                mShader = value;
                mPMA = -1;
                MarkAsChanged();
            }
        }
    }

    /// <summary>Stored only; the fill does not use it.</summary>
    public Rect uvRect
    {
        get => mRect;
        set
        {
            if (mRect != value)
            {
                mRect = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>The outer UV rectangle as (x min, y min, x max, y max).</summary>
    public Vector4 drawingUVs => new(mOuterUV.X, mOuterUV.Y, mOuterUV.XMax, mOuterUV.YMax);

    /// <summary>The widget's colour (each channel to the power 2.2 in linear colour space) with its inherited alpha.</summary>
    public Color32 drawingColor
    {
        get
        {
            var c = color;
            if (QualitySettings.activeColorSpace == ColorSpace.Linear)
            {
                c = new Color(MathF.Pow(c.R, 2.2f), MathF.Pow(c.G, 2.2f), MathF.Pow(c.B, 2.2f), c.A);
            }

            c.A = finalAlpha;
            return c;
        }
    }

    /// <summary>Puts the corners at equal angles from straight up, clockwise, each at its radius; nothing with fewer than 3 corners.</summary>
    public void RegularPolygon()
    {
        if (vertsArr is not { Length: >= 3 } corners)
        {
            return;
        }

        var n = corners.Length;
        var step = 2f * MathF.PI / n;
        var angle = 0f;
        for (var i = 0; i < n; i++)
        {
            var radius = rArr is not null && i < rArr.Length ? rArr[i] : r;
            corners[i] = new Vector2(radius * MathF.Sin(angle), radius * MathF.Cos(angle));
            angle += step;
        }

        MarkAsChanged();
    }

    /// <summary>Sets one corner's radius and puts the corners again; an index outside <see cref="rArr"/> changes nothing.</summary>
    public void setR(int index, float r)
    {
        if (rArr is not null && index >= 0 && index < rArr.Length)
        {
            rArr[index] = r;
            RegularPolygon();
        }
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
        ArgumentNullException.ThrowIfNull(verts);
        var offset = verts.Count;
        var unit = new Rect(0f, 0f, 1f, 1f);
        Fill(verts, uvs, cols, unit, unit);
        onPostFill?.Invoke(this, offset, verts, uvs, cols);
    }

    /// <summary>Stores the UV rectangles, then adds each corner's triangle with the next corner and the centre (the centre twice, as a quad).</summary>
    public void Fill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols, Rect outer, Rect inner)
    {
        mOuterUV = outer;
        mInnerUV = inner;
        if (vertsArr is not { Length: >= 3 } corners)
        {
            return;
        }

        var n = corners.Length;
        for (var i = 0; i < n; i++)
        {
            add(i, verts, uvs, cols);
            add((i + 1) % n, verts, uvs, cols);
            add(-1, verts, uvs, cols);
            add(-1, verts, uvs, cols);
        }
    }

    /// <summary>One point (corner <paramref name="index"/>, or the centre for −1): position, texture coordinate, colour.</summary>
    public void add(int index, List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
        addVert(index, verts);
        addUV(index, uvs);
        addColor(index, cols);
    }

    public void addVert(int index, List<Vector3> verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        var p = Corner(index);
        verts.Add(new Vector3(p.X, p.Y, 0f));
    }

    public void addUV(int index, List<Vector2> uvs)
    {
        ArgumentNullException.ThrowIfNull(uvs);
        var p = Corner(index);
        var d = drawingDimensions;
        var uv = drawingUVs;
        var right = d.Z;
        var top = d.W;

        // A widget of no size has no span to map across: its points take the middle of the texture.
        var u = right != 0f ? uv.Z * ((right + p.X) / right * 0.5f) : uv.Z * 0.5f;
        var v = top != 0f ? uv.W * (top + p.Y) / top * 0.5f : uv.W * 0.5f;
        uvs.Add(new Vector2(u, v));
    }

    public void addColor(int index, List<Color32> cols)
    {
        ArgumentNullException.ThrowIfNull(cols);
        cols.Add(colorArr is not null && index >= 0 && index < colorArr.Length ? colorArr[index] : drawingColor);
    }

    // The centre is the widget's origin.
    private Vector2 Corner(int index) => vertsArr is not null && index >= 0 && index < vertsArr.Length ? vertsArr[index] : Vector2.Zero;
}
