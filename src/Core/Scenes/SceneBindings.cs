/*
 * Declares which C# types and members Lua scripts can use, as static fields filled once when the
 * class is initialised. Each chain starts from a C# type and its Lua name; component chains then
 * name a base wrapper, refuse construction and list members. Members are plain strings, so the
 * compiler does not notice when a C# rename leaves an entry behind. No declaration reads another,
 * so their order is free.
 */
using Platform.Lua;

/// <summary>
/// Class bindings of the scene flow: the area loading screen with its two enumerations, the
/// world-map runner (published so scripts can add it), the scene behaviours and the polygon
/// chart widget.
/// </summary>
[LuaBindings]
public static class SceneBindings
{
    private const string ComponentBase = "MonoBehaviourWrap";

    public static readonly LuaClassBinding SLoading = LuaClassBinding.Declare<global::SLoading>("SLoading")
        .Base(ComponentBase)
        .New(LuaConstructor.Refused)
        .ClassFunction("LoadLevelAsync")
        .ClassFunction("hideCityObjs")
        .ObjectFunction("SetSliderValue")
        .ObjectFunction("clear")
        .ObjectFunction("addCommonBundle")
        .Field("loadingType")
        .Field("loadingFromType")
        .Field("sceneName")
        .Field("luaData")
        .Field("needBundles")
        .Field("needAssets")
        .Field("loadingPercent");

    public static readonly LuaClassBinding LoadingType = LuaClassBinding.Declare<global::SLoading.LOADING_TYPE>("SLoading.LOADING_TYPE");

    public static readonly LuaClassBinding LoadingFromType = LuaClassBinding.Declare<global::SLoading.LOADING_FROM_TYPE>("SLoading.LOADING_FROM_TYPE");

    /// <summary>
    /// Lists no members: adding the component is enough, because its Start calls world_obj.Start,
    /// so that table must exist by then.
    /// </summary>
    public static readonly LuaClassBinding WorldRun = LuaClassBinding.Declare<global::WorldRun>("WorldRun")
        .Base(ComponentBase)
        .New(LuaConstructor.Refused);

    /// <summary>
    /// Scripts should change state through SetSeagullState. Writing curSeagullState alone plays no
    /// clip, and Update then waits for the end of a clip that is not running, so the loop stalls.
    /// </summary>
    public static readonly LuaClassBinding SeagullAction = LuaClassBinding.Declare<global::SeagullAction>("SeagullAction")
        .Base(ComponentBase)
        .New(LuaConstructor.Refused)
        .ObjectFunction("SetSeagullState")
        .Field("curSeagullState")
        .Field("animator");

    public static readonly LuaClassBinding SeagullState = LuaClassBinding.Declare<global::SeagullState>("SeagullState");

    public static readonly LuaClassBinding ClickBodyPlayAni = LuaClassBinding.Declare<global::ClickBodyPlayAni>("ClickBodyPlayAni")
        .Base(ComponentBase)
        .New(LuaConstructor.Refused)
        .ObjectFunction("OnClick")
        .Field("animator")
        .Field("modelName")
        .Field("curAniName")
        .Field("isPlayingAni");

    /// <summary>
    /// A drag of 10 units at speed 2 turns the model by -0.5 × 10 × 2 = -10 degrees. Without a live
    /// target, a drag turns the component's own object, while the automatic spin does nothing.
    /// </summary>
    public static readonly LuaClassBinding SpinWithDrag = LuaClassBinding.Declare<global::SpinWithDrag>("SpinWithDrag")
        .Base(ComponentBase)
        .New(LuaConstructor.Refused)
        .ObjectFunction("OnDrag")
        .Field("target")
        .Field("speed")
        .Field("isAutoRotate")
        .Field("rotateSpeed");

    public static readonly LuaClassBinding WorldCameraAction = LuaClassBinding.Declare<global::WorldCameraAction>("WorldCameraAction")
        .Base(ComponentBase)
        .New(LuaConstructor.Refused)
        .Field("moveDelta");

    /// <summary>
    /// value and value2 act directly on the light, which is looked up only once, so a light added
    /// after the first access is not found. With from 1 and to 5, factor 0.25 gives 0.75 + 1.25 =
    /// 2.
    /// </summary>
    public static readonly LuaClassBinding TweenThunder = LuaClassBinding.Declare<global::TweenThunder>("TweenThunder")
        .Base("UITweenerWrap")
        .New(LuaConstructor.Refused)
        .ObjectFunction("SetStartToCurrentValue")
        .ObjectFunction("SetEndToCurrentValue")
        .Field("from")
        .Field("to")
        .Field("from2")
        .Field("to2")
        .Field("value")
        .Field("value2");

    /// <summary>
    /// fps is overwritten at each reading: 30 frames in 0.6 seconds give 50, which shows yellow
    /// because green needs more than 50.
    /// </summary>
    public static readonly LuaClassBinding ShowGameInfo = LuaClassBinding.Declare<global::ShowGameInfo>("ShowGameInfo")
        .Base(ComponentBase)
        .New(LuaConstructor.Refused)
        .Field("updateInterval")
        .Field("fps");

    public static readonly LuaClassBinding PanelManager = LuaClassBinding.Declare<global::PanelManager>("PanelManager")
        .Base(ComponentBase)
        .New(LuaConstructor.Refused);

    public static readonly LuaClassBinding MyBezier = LuaClassBinding.Declare<global::MyBezier>("MyBezier")
        .Base(ComponentBase)
        .New(LuaConstructor.Refused)
        .Field("hSliderValue")
        .Field("vSliderValue");

    /// <summary>
    /// Builds on the widget wrapper, so a change to ComponentBase does not reach it.
    /// </summary>
    public static readonly LuaClassBinding UIShape = LuaClassBinding.Declare<global::UIShape>("UIShape")
        .Base("UIWidgetWrap")
        .New(LuaConstructor.Refused)
        .ObjectFunction("RegularPolygon")
        .ObjectFunction("setR")
        .ObjectFunction("MarkAsChanged")
        .Field("vertsArr")
        .Field("colorArr")
        .Field("rArr")
        .Field("r")
        .Field("uvRect")
        .Field("material")
        .Field("mainTexture")
        .Field("shader")
        .Field("drawingUVs")
        .Field("drawingColor");
}
