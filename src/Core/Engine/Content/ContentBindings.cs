/*
 * Declares the asset service's functions and fields to Lua by name, building the binding once,
 * when the static field is initialised, from a list of function names followed by a chain of field
 * declarations.
 */
using Platform.Lua;

namespace Engine;

/// <summary>Class binding of the asset service.</summary>
[LuaBindings]
public static class ContentBindings
{
    public static readonly LuaClassBinding AssetLoader = DeclareAssetLoader();

    private static LuaClassBinding DeclareAssetLoader()
    {
        var b = LuaClassBinding.Declare<global::Engine.AssetLoader>("Engine.AssetLoader")
            .Base(BindingKey.Component)
            .New(LuaConstructor.Refused);
        // Plain strings that the compiler does not check against AssetLoader, so renaming a method
        // there means changing its entry here too.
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

        // Only Instance is declared read-only; the five table and config fields before it are
        // declared without that flag.
        return b.Field("openedAssets")
            .Field("assetsConfig")
            .Field("openedBundles")
            .Field("commonBundles")
            .Field("unloadFalseBundles")
            .Field("Instance", readOnly: true);
    }
}
