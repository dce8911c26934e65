namespace Platform.Ui;

public enum UISpriteType
{
    Simple,
    /// <summary>Only <see cref="UISprite.fillAmount"/> of the sprite is shown.</summary>
    Filled,
}

public enum UIFillDirection
{
    Horizontal,
    Vertical,
}

/// <summary>A widget showing one named sprite of an atlas, stretched to the widget's size.</summary>
public sealed class UISprite : UIWidget
{
    public const string GrayChildName = "gray";

    public UIAtlas? atlas;

    public string? spriteName;

    public UISpriteType type = UISpriteType.Simple;

    public UIFillDirection fillDirection = UIFillDirection.Horizontal;

    /// <summary>0 to 1, for filled sprites.</summary>
    public float fillAmount = 1f;

    /// <summary>Fill from the right (or top) instead.</summary>
    public bool invert;

    /// <summary>Whether the sprite is shown greyed.</summary>
    public bool isGray;

    /// <summary>The atlas the sprite had before it was greyed; none while not greyed.</summary>
    public UIAtlas? normalAtlas;

    /// <summary>The grey copy of that atlas; none while not greyed.</summary>
    public UIAtlas? grayAtlas;

    public SpriteRect? GetAtlasSprite() => atlas?.GetSprite(spriteName);

    /// <summary>Sizes the widget to its sprite's pixels.</summary>
    public void MakePixelPerfect()
    {
        if (GetAtlasSprite() is { } s)
        {
            SetDimensions(s.width, s.height);
        }
    }

    /// <summary>
    /// Greys the sprite or brings its colours back. Greying puts a grey copy of the atlas (same
    /// sprites, a copy of its material with the grey shader) on a child object "gray" and draws
    /// from it; un-greying returns to the former atlas and removes the child at once. Asking for
    /// the state the sprite is already in does nothing. A sprite without an atlas only keeps the flag.
    /// </summary>
    public void setGray(bool b)
    {
        if (b == isGray)
        {
            return;
        }

        isGray = b;
        if (b)
        {
            if (atlas is null)
            {
                return;
            }

            normalAtlas = atlas;
            var child = new GameObject(GrayChildName);
            child.Transform.SetParent(Transform, false);
            child.Layer = GameObject.Layer;
            grayAtlas = child.AddComponent<UIAtlas>();
            grayAtlas.texture = normalAtlas.texture;
            grayAtlas.spriteList = normalAtlas.spriteList;
            grayAtlas.spriteMaterial = GrayMaterial(normalAtlas.spriteMaterial);
            atlas = grayAtlas;
            return;
        }

        if (normalAtlas is not null)
        {
            atlas = normalAtlas;
            if (grayAtlas is not null)
            {
                EngineObject.DestroyImmediate(grayAtlas.GameObject);
            }

            normalAtlas = null;
            grayAtlas = null;
        }
    }

    private static Material GrayMaterial(Material? source)
    {
        var m = new Material(source?.Name ?? "gray", UIAtlas.GrayShaderName);
        if (source is not null)
        {
            foreach (var name in source.PropertyNames)
            {
                m.Set(name, source.GetProperty(name)!);
            }
        }

        return m;
    }
}
