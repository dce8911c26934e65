namespace Platform;

/// <summary>How many bones may move one vertex (a quality setting).</summary>
public enum BlendWeights
{
    OneBone = 1,
    TwoBones = 2,
    FourBones = 4,
}

/// <summary>
/// The renderer of a model that bones deform. This build draws models from primitive meshes, so
/// it keeps the skinning data (root bone, bones, quality) for the scripts and the model code.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Transform? rootBone;

    public Transform[] bones = [];

    /// <summary>Bones per vertex for this renderer; none follows <see cref="QualitySettings.blendWeights"/>.</summary>
    public BlendWeights? quality;

    public bool updateWhenOffscreen;

    /// <summary>The blend weights in effect: the renderer's own, else the quality setting's.</summary>
    public BlendWeights EffectiveQuality => quality ?? QualitySettings.blendWeights;
}
