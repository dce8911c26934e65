/*
 * Declares which members of the rendering types Lua scripts can reach, and under which names. Each
 * static field holds one binding, built by a chain that starts with the C# type and its script
 * name, then adds the base, the constructor rule, the functions and the fields. Members are given
 * as strings, so the compiler does not notice when a C# member is renamed; the string here has to
 * be changed with it.
 */
using Platform.Lua;

namespace Platform;

/// <summary>Class bindings of the rendering classes: lights, renderers, textures, particles and the render and quality settings.</summary>
[LuaBindings]
public static class RenderingBindings
{
    /// <summary>
    /// Static initializers run in textual order, so these three keys must stay above the bindings
    /// that pass them to Base; placed lower, they would still hold their default value when read.
    /// </summary>
    private static readonly BindingKey ObjectBase = BindingKey.Object;
    private static readonly BindingKey ComponentBase = BindingKey.Component;
    private static readonly BindingKey BehaviourBase = BindingKey.Behaviour;

    /// <summary>
    /// The field has the same name as the enum. Inside the angle brackets only a type can be meant,
    /// so Declare still receives the enum and not this field; the same holds for the bindings
    /// below.
    /// </summary>
    public static readonly LuaClassBinding CameraClearFlags = LuaClassBinding.Declare<CameraClearFlags>("CameraClearFlags");

    public static readonly LuaClassBinding LightType = LuaClassBinding.Declare<LightType>("LightType");

    public static readonly LuaClassBinding LightShadows = LuaClassBinding.Declare<LightShadows>("LightShadows");

    public static readonly LuaClassBinding Light = LuaClassBinding.Declare<Light>("Light")
        .Base(BehaviourBase)
        .New(LuaConstructor.Refused)
        .Field("type")
        .Field("color")
        .Field("intensity")
        .Field("range")
        .Field("spotAngle")
        .Field("shadows")
        .Field("shadowStrength")
        .Field("cullingMask");

    /// <summary>
    /// The entries sharedMaterial and material reach the same stored reference, so writing one
    /// changes the other.
    /// </summary>
    public static readonly LuaClassBinding Renderer = LuaClassBinding.Declare<Renderer>("Renderer")
        .Base(BehaviourBase)
        .New(LuaConstructor.Refused)
        .ObjectFunction("IsVisibleTo")
        .Field("sharedMaterial")
        .Field("material")
        .Field("sortingOrder")
        .Field("sortingLayerName");

    /// <summary>
    /// EffectiveColor is computed from the material and Color and has no setter, hence read-only.
    /// The draw order is declared on the Renderer binding, which is the base here.
    /// </summary>
    public static readonly LuaClassBinding MeshRenderer = LuaClassBinding.Declare<MeshRenderer>("MeshRenderer")
        .Base(BindingKey.Renderer)
        .New(LuaConstructor.Refused)
        .Field("Material")
        .Field("Color")
        .Field("CastShadows")
        .Field("EffectiveColor", readOnly: true);

    public static readonly LuaClassBinding SkinnedMeshRenderer = LuaClassBinding.Declare<SkinnedMeshRenderer>("SkinnedMeshRenderer")
        .Base(BindingKey.Renderer)
        .New(LuaConstructor.Refused)
        .Field("rootBone")
        .Field("bones")
        .Field("updateWhenOffscreen")
        .Field("EffectiveQuality", readOnly: true);

    public static readonly LuaClassBinding Shader = LuaClassBinding.Declare<Shader>("Shader")
        .Base(ObjectBase)
        .New(LuaConstructor.Refused)
        .ClassFunction("Find");

    public static readonly LuaClassBinding Texture = LuaClassBinding.Declare<Texture>("Texture")
        .Base(ObjectBase)
        .New(LuaConstructor.Refused)
        .Field("width", readOnly: true)
        .Field("height", readOnly: true);

    /// <summary>
    /// The one binding here that uses LuaConstructor.Constructors; the other class bindings pass
    /// Refused.
    /// </summary>
    public static readonly LuaClassBinding RenderTexture = LuaClassBinding.Declare<RenderTexture>("RenderTexture")
        .Base(BindingKey.Texture)
        .New(LuaConstructor.Constructors)
        .ObjectFunction("Create")
        .ObjectFunction("Release")
        .ObjectFunction("IsCreated")
        .Field("depth", readOnly: true)
        .Field("active");

    // The particle limit is not published for writing: a script could make one frame emit
    // without bound.
    public static readonly LuaClassBinding ParticleSystem = LuaClassBinding.Declare<ParticleSystem>("ParticleSystem")
        .Base(ComponentBase)
        .New(LuaConstructor.Refused)
        .ObjectFunction("Play")
        .ObjectFunction("Pause")
        .ObjectFunction("Stop")
        .ObjectFunction("Clear")
        .Field("startSize")
        .Field("startSpeed")
        .Field("startLifetime")
        .Field("startColor")
        .Field("gravityModifier")
        .Field("emissionRate")
        .Field("loop")
        .Field("duration")
        .Field("playOnAwake")
        .Field("maxParticles", readOnly: true)
        .Field("isPlaying", readOnly: true)
        .Field("isPaused", readOnly: true)
        .Field("isStopped", readOnly: true)
        .Field("time", readOnly: true)
        .Field("particleCount", readOnly: true);

    /// <summary>
    /// The type of the blendWeights setting declared on QualitySettings below.
    /// </summary>
    public static readonly LuaClassBinding BlendWeights = LuaClassBinding.Declare<BlendWeights>("BlendWeights");

    /// <summary>
    /// A static class cannot be a type argument in C#, so this passes typeof instead of using the
    /// generic Declare. SetQualityLevel names two C# overloads: the one taking an index clamps it,
    /// the one taking a name returns false when no level matches. The setters of vSyncCount and
    /// antiAliasing throw on values outside their range, for example 3 samples.
    /// </summary>
    public static readonly LuaClassBinding QualitySettings = LuaClassBinding.Declare(typeof(QualitySettings), "QualitySettings")
        .New(LuaConstructor.Refused)
        .ClassFunction("GetQualityLevel")
        .ClassFunction("SetQualityLevel")
        .Field("names", readOnly: true)
        .Field("shadows", readOnly: true)
        .Field("blendWeights")
        .Field("vSyncCount")
        .Field("antiAliasing");

    public static readonly LuaClassBinding FogMode = LuaClassBinding.Declare<FogMode>("FogMode");

    public static readonly LuaClassBinding AmbientMode = LuaClassBinding.Declare<AmbientMode>("AmbientMode");

    /// <summary>
    /// Also a static class, hence typeof. Writes go to the current world's settings without range
    /// checks. The entries ambientLight and ambientSkyColor share one value, so a script that sets
    /// both keeps only the later one.
    /// </summary>
    public static readonly LuaClassBinding RenderSettings = LuaClassBinding.Declare(typeof(RenderSettings), "RenderSettings")
        .New(LuaConstructor.Refused)
        .Field("skybox")
        .Field("fog")
        .Field("fogMode")
        .Field("fogColor")
        .Field("fogDensity")
        .Field("fogStartDistance")
        .Field("fogEndDistance")
        .Field("ambientMode")
        .Field("ambientSkyColor")
        .Field("ambientEquatorColor")
        .Field("ambientGroundColor")
        .Field("ambientLight")
        .Field("ambientIntensity");
}
