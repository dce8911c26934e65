using Dabuger;
using Platform.Lua;

namespace Engine;

/// <summary>Class bindings of the engine core's own classes.</summary>
[LuaBindings]
public static class CoreBindings
{
    private const string ComponentBase = "ComponentWrap";
    private const string ObjectBase = "System_ObjectWrap";

    public static readonly LuaClassBinding Cons = LuaClassBinding.Declare<global::Cons>("Cons")
        .Base(ObjectBase)
        .New(LuaConstructor.NoArguments)
        .ClassFunction("InitGameConst")
        .Field("isKvexDebug")
        .Field("isENC")
        .Field("EDITOR_DOOR_URL_KEY")
        .Field("IS_SHOW_GUIDE_KEY")
        .Field("SYS_LANG_KEY")
        .Field("OPEN_YOUME_CHAT")
        .Field("IS_HAVE_SHADOW")
        .Field("IS_SHOW_FPS")
        .Field("isShowSecret")
        .Field("isRunInEditor")
        .Field("bundleIdentifier")
        .Field("SYSTEM_COMMON_TEXT_01")
        .Field("isDownLoad")
        .Field("curSystemLanguage")
        .Field("platform")
        .Field("SCREEN_W")
        .Field("SCREEN_H");

    public static readonly LuaClassBinding LuaConfigInfo = LuaClassBinding.Declare<global::LuaConfigInfo>("LuaConfigInfo")
        .Base(ObjectBase)
        .New(LuaConstructor.NoArguments)
        .ClassFunction("setLuaConfig")
        .ClassFunction("setChannel")
        .ClassFunction("getChannel")
        .ClassFunction("setLoginType")
        .ClassFunction("getLoginType")
        .ClassFunction("setChannelType")
        .ClassFunction("getChannelType");

    public static readonly LuaClassBinding AssetLoader = DeclareAssetLoader();

    public static readonly LuaClassBinding AudioPlayer = LuaClassBinding.Declare<global::Engine.AudioPlayer>("AudioPlayer")
        .Base(ComponentBase)
        .New(LuaConstructor.Refused)
        .ClassFunction("SetAudioMute")
        .ClassFunction("SetSoundVolume")
        .ClassFunction("SetMusicVolume")
        .ClassFunction("PlayBattleSound")
        .ClassFunction("PlaySound", typeof(string))
        .ClassFunction("PlayVoice")
        .ClassFunction("PlayMusic", typeof(string))
        .Field("soundVolume")
        .Field("musicVolume");

    public static readonly LuaClassBinding Dabug = LuaClassBinding.Declare<Dabug>("Dabuger.Dabug")
        .Base(ComponentBase)
        .New(LuaConstructor.Refused)
        .ClassFunction("Log")
        .ClassFunction("LogError")
        .ClassFunction("LogWarning")
        .Field("isEnable");

    public static readonly LuaClassBinding DelegateFactory = DeclareDelegateFactory();

    private static LuaClassBinding DeclareAssetLoader()
    {
        var b = LuaClassBinding.Declare<global::Engine.AssetLoader>("Engine.AssetLoader")
            .Base(ComponentBase)
            .New(LuaConstructor.Refused);
        string[] functions =
        [
            "loadResources", "loadSoundClip", "loadMusicClip", "loadAsset", "loadAssetAtlas", "initDep", "GetBundleDep",
            "OpenBundleStartWith", "GetBundleListStartWith", "OpenBundle", "OpenBundleReal", "OpenBundleSync",
            "OpenAssetCallBackForLua", "OpenAssetCallback", "OpenAssetBundle", "AddCommonBundle", "AddUnloadFalseBundle",
            "cleanOpenedAssets", "CleanUp", "CleanBundle", "CleanBundleReal", "CleanBundleByAssetName", "UnloadAll",
            "initAllDep", "GetBundleDep2",
        ];
        foreach (var name in functions)
        {
            b.ObjectFunction(name);
        }

        return b.Field("openedAssets")
            .Field("assetsConfig")
            .Field("openedBundles")
            .Field("commonBundles")
            .Field("unloadFalseBundles")
            .Field("Instance", readOnly: true);
    }

    private static LuaClassBinding DeclareDelegateFactory()
    {
        var b = LuaClassBinding.Declare(typeof(global::DelegateFactory), "DelegateFactory").New(LuaConstructor.Refused);
        foreach (var converter in global::DelegateFactory.Converters)
        {
            b.ClassFunction(converter.Name);
        }

        return b.ClassFunction("Clear");
    }
}
