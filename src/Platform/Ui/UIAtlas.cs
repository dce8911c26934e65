namespace Platform.Ui;

/// <summary>
/// A sprite atlas as a scene component: the texture, its named sprite rectangles and the
/// material sprites are drawn with. The material's shader tells the backend how to draw
/// (<see cref="GrayShaderName"/> draws greyed).
/// </summary>
public sealed class UIAtlas : MonoBehaviour
{
    public const string DefaultShaderName = "Unlit/Transparent Colored";

    public const string GrayShaderName = "Varlomb/Transparent Colored Gray";

    public Texture2D? texture;

    public List<SpriteRect> spriteList = [];

    public Material? spriteMaterial;

    /// <summary>Whether the atlas draws greyed.</summary>
    public bool isGray => spriteMaterial is not null && spriteMaterial.shader == GrayShaderName;

    public SpriteRect? GetSprite(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        foreach (var s in spriteList)
        {
            if (s.name == name)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>Takes texture and sprite list from an atlas asset, with a default material naming the texture.</summary>
    public void Set(SpriteAtlas asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        texture = asset.texture;
        spriteList = asset.sprites.ToList();
        spriteMaterial = new Material(asset.Name, DefaultShaderName);
        spriteMaterial.SetText("_MainTex", asset.texture.Name);
    }
}
