using Platform.Lua;

namespace Core.Tests.Lua;

/// <summary>
/// The class bindings scripts can import: the game's own, the engine's classes and enumerations,
/// the UI toolkit's, the runtime's and the binding layer's. Each listed name imports from Lua
/// and becomes its class table; the few whose classes do not exist yet are listed with why.
/// </summary>
public class BindingListTests
{
    public static readonly string[] Game =
    [
        "AnalyticsManager", "AudioPlayer", "Battle.BattleLua", "Cons", "CT", "Dabuger.Dabug", "DelegateFactory",
        "Engine.AssetLoader", "Engine.LuaBehaviour", "Engine.LuaEventTrigger", "Engine.LuaEventTrigger.Trigger",
        "IAPManager", "LoginManager", "LuaConfigInfo", "LuaUtils", "NetHttp", "RankingUtility", "SLoading", "WorldRun",
    ];

    public static readonly string[] Engine =
    [
        "Object", "GameObject", "Component", "Behaviour", "MonoBehaviour", "Transform", "Camera", "CameraClearFlags",
        "Light", "LightType", "Renderer", "MeshRenderer", "SkinnedMeshRenderer", "Material", "Texture", "RenderTexture",
        "TextAsset", "Color", "LayerMask", "ParticleSystem", "Collider", "BoxCollider", "SphereCollider", "MeshCollider",
        "CharacterController", "Physics", "Animation", "AnimationClip", "AnimationState", "AnimationBlendMode", "PlayMode",
        "QueueMode", "AudioClip", "AudioSource", "AssetBundle", "AsyncOperation", "Application", "Screen", "Time",
        "QualitySettings", "RenderSettings", "SleepTimeout", "PlayerPrefs", "KeyCode", "TouchPhase", "Space",
        "BlendWeights", "TrackedReference",
    ];

    public static readonly string[] Ui = ["UITools", "UICamera", "UIRoot", "SpringPanel"];

    public static readonly string[] Runtime =
        ["System.Object", "System.Type", "System.String", "System.Delegate", "System.Enum", "System.Collections.IEnumerator"];

    public static readonly string[] Layer = ["LuaLayer.Constants", "LuaLayer.Log", "LuaLayer.Utils", "LuaLayer.ExampleKind"];

    /// <summary>Listed bindings whose classes come with later work, and what brings them.</summary>
    public static readonly Dictionary<string, string> Absent = new()
    {
    };

    public static IEnumerable<object[]> Listed() =>
        Game.Concat(Engine).Concat(Ui).Concat(Runtime).Concat(Layer).Where(n => !Absent.ContainsKey(n)).Select(n => new object[] { n });

    [Fact]
    public void TheListHoldsTheEightyOneBindings()
    {
        Assert.Equal((19, 48, 4, 6, 4), (Game.Length, Engine.Length, Ui.Length, Runtime.Length, Layer.Length));
        Assert.Equal(81, Game.Concat(Engine).Concat(Ui).Concat(Runtime).Concat(Layer).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Listed))]
    public void EachListedBindingImportsAsItsClass(string name)
    {
        using var L = States.New();
        L.DoString("import('" + name + "')");
        var key = name.Replace('.', '_') + "Wrap";
        Assert.True(L.IsRegistered(key), key);
        var binding = LuaBinder.Find(key)!;
        Assert.Equal(name, binding.LuaName);
        Assert.Equal(name.Split('.')[^1], ClassNameOf(binding.Type));

        // The class table sits at the dotted path; every binding but an enumeration tells its type.
        var path = "_G['" + string.Join("']['", name.Split('.')) + "']";
        var r = L.DoString("local c = " + path + " return type(c), rawget(c, 'GetClassType') ~= nil, rawget(c, 'IntToEnum') ~= nil");
        Assert.Equal(new object?[] { "table", !binding.IsEnum, binding.IsEnum }, r);
        if (!binding.IsEnum)
        {
            Assert.Same(binding.Type, L.DoString("return " + path + ".GetClassType()")[0]);
        }
    }

    // Classes whose C# name differs from the last part of their script name (clashes with the runtime's Object, short layer names).
    private static readonly Dictionary<string, string> ScriptNames = new()
    {
        ["EngineObject"] = "Object",
        ["LuaConstants"] = "Constants",
        ["LuaLog"] = "Log",
        ["LuaLayerUtils"] = "Utils",
        ["LuaExampleKind"] = "ExampleKind",
    };

    // The class a binding stands for, under the name scripts know it by.
    private static string ClassNameOf(Type type) => ScriptNames.GetValueOrDefault(type.Name, type.Name);

    [Fact]
    public void TheAbsentBindingsAreStillAbsent()
    {
        using var L = States.New();
        foreach (var (name, why) in Absent)
        {
            Assert.False(string.IsNullOrWhiteSpace(why));
            L.DoString("import('" + name + "')");
            // Once its class exists and is bound, take the name off this list.
            Assert.False(L.IsRegistered(name.Replace('.', '_') + "Wrap"), name + " is bound now: remove it from the absent list");
            Assert.Equal("nil", L.DoString("return type(" + name.Split('.')[0] + ")")[0]);
        }
    }
}
