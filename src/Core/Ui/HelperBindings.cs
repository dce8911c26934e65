/*
 * Describes two C# classes to the Lua layer, a helper library and the slider animation component,
 * as binding chains built once at class initialisation and kept in read-only fields. Each chain
 * gives the base, says whether scripts may construct the type, then lists the functions and fields
 * they can reach. Members are named by plain strings that the compiler does not check, so a C#
 * rename has to be repeated here and in the scripts.
 */
using Platform.Lua;

namespace Engine;

/// <summary>Class bindings of the core's helper library and its UI helper component (the toolkit's own are beside the toolkit).</summary>
[LuaBindings]
public static class HelperBindings
{
    public static readonly LuaClassBinding LuaUtils = LuaClassBinding.Declare<global::LuaUtils>("LuaUtils")
        .Base(BindingKey.SystemObject)
        .New(LuaConstructor.NoArguments)
        .ClassFunction("KVEXDebugLog")
        .ClassFunction("ShowSystemTime")
        .ClassFunction("GetCurSystemLanguage")
        .ClassFunction("GetDeltaTime")
        .ClassFunction("AddComponentByName")
        .ClassFunction("AddCapsuleCollider")
        .ClassFunction("GetComponentsByName")
        .ClassFunction("SetRenderSettings")
        .ClassFunction("SetCameraCullingMask")
        .ClassFunction("Arabic2Roman")
        .ClassFunction("singleDigitToRoman")
        .ClassFunction("ScaleTheModel")
        .ClassFunction("AdjustModelOrder")
        .ClassFunction("AdjustParticleOrder")
        .ClassFunction("AdjustParticleSize")
        .ClassFunction("SetLightShadowType")
        .ClassFunction("AddSpinWithDrag")
        .ClassFunction("AddClickBodyPlayAni")
        .ClassFunction("AddSeagullAction")
        .ClassFunction("AddWorldCameraAction")
        .ClassFunction("AddUISliderHelper")
        .ClassFunction("GetDeviceModel")
        .ClassFunction("GetDeviceUniqueIdentifier")
        .ClassFunction("GetOperatingSystem")
        .Field("isEditor", readOnly: true);

    /// <summary>
    /// Scripts cannot construct this component; they get one through Get, which adds it to the
    /// object when missing. MoveTo covers three C# overloads. Writing speed directly leaves
    /// isForward unchanged, and isForward decides when a move ends, so reverse direction through
    /// setSpeed or set both.
    /// </summary>
    public static readonly LuaClassBinding UISliderHelper = LuaClassBinding.Declare<global::UISliderHelper>("UISliderHelper")
        .Base(BindingKey.MonoBehaviour)
        .New(LuaConstructor.Refused)
        .ClassFunction("Get")
        .ObjectFunction("setSpeed")
        .ObjectFunction("MoveTo")
        .ObjectFunction("stop")
        .Field("CurValue", readOnly: true)
        .Field("Count", readOnly: true)
        .Field("Direction", readOnly: true)
        .Field("IsStart", readOnly: true)
        .Field("mySlider")
        .Field("speed")
        .Field("isForward");
}
