/*
 * Declares, as static data, which C# members of the UI toolkit Lua scripts can reach by name. Each
 * field builds one class binding by chaining calls that list its functions and values, and each
 * refuses construction from script, so objects come from functions such as UITools.AddChild or a
 * tween's Begin. Base keys link the bindings: labels and sprites build on UIWidget, the tween
 * kinds on UITweener, and the other components on the behaviour key. Static initialisers run in
 * textual order, so ComponentBaseKey must stay above the bindings that read it. Members are listed
 * as strings, which the compiler does not check, so renaming a C# member means changing its string
 * here too.
 */
using Platform.Lua;

namespace Platform.Ui;

/// <summary>
/// Class bindings of the UI toolkit: its utility functions, UI camera, root and spring panel, and
/// the widgets scripts build screens with.
/// </summary>
[LuaBindings]
public static class UiBindings
{
    /// <summary>Base of the component bindings: the engine's behaviour binding, once it is registered.</summary>
    private static readonly BindingKey ComponentBaseKey = BindingKey.MonoBehaviour;

    // The toolkit's four classes.
    public static readonly LuaClassBinding UITools = LuaClassBinding.Declare(typeof(UITools), "UITools")
        .New(LuaConstructor.Refused)
        .ClassFunction("AddChild")
        .ClassFunction("SetActive")
        .ClassFunction("SetActiveChildren")
        .ClassFunction("GetActive")
        .ClassFunction("SetLayer")
        .ClassFunction("Destroy")
        .ClassFunction("DestroyImmediate")
        .ClassFunction("AddSprite")
        .ClassFunction("AddLabel")
        .ClassFunction("AddWidgetCollider")
        .ClassFunction("CalculateNextDepth")
        .ClassFunction("AddNextTween");

    /// <summary>
    /// Passed with typeof, as UITools is, because C# does not accept a static class as a type
    /// argument. With no Base call, it takes no component members.
    /// </summary>
    public static readonly LuaClassBinding UIDebugList = LuaClassBinding.Declare(typeof(UIDebugList), "UIDebugList")
        .New(LuaConstructor.Refused)
        .ClassFunction("Log")
        .ClassFunction("Clear");

    /// <summary>
    /// The entries from GetKeyDown to GetInputTouch read like functions but are listed with Field,
    /// as the on... handlers are, so they are bound as values; only Notify and Raycast are bound as
    /// functions.
    /// </summary>
    public static readonly LuaClassBinding UICamera = LuaClassBinding.Declare<UICamera>("UICamera")
        .Base(ComponentBaseKey)
        .New(LuaConstructor.Refused)
        .ClassFunction("Notify")
        .ObjectFunction("Raycast")
        .Field("hoveredObject")
        .Field("pressedObject")
        .Field("draggedObject")
        .Field("selectedObject")
        .Field("isDragging")
        .Field("lastEventPosition")
        .Field("current")
        .Field("isOverUI")
        .Field("eventReceiverMask")
        .Field("dragThreshold")
        .Field("doubleClickInterval")
        .Field("tooltipDelay")
        .Field("useMouse")
        .Field("useKeyboard")
        .Field("GetKeyDown")
        .Field("GetKeyUp")
        .Field("GetKey")
        .Field("GetAxis")
        .Field("GetAnyKeyDown")
        .Field("GetInputTouchCount")
        .Field("GetInputTouch")
        .Field("onScreenResize")
        .Field("onCustomInput")
        .Field("onSchemeChange")
        .Field("onMouseMove")
        .Field("onClick")
        .Field("onDoubleClick")
        .Field("onHover")
        .Field("onPress")
        .Field("onSelect")
        .Field("onScroll")
        .Field("onDrag")
        .Field("onDragStart")
        .Field("onDragOver")
        .Field("onDragOut")
        .Field("onDragEnd")
        .Field("onDrop")
        .Field("onKey")
        .Field("onTooltip")
        .Field("onSubmit");

    /// <summary>
    /// UIAnchor measures visibleSize from the root's centre: at a width of 1280, the right side
    /// lies at (1 - 0.5) * 1280 = 640 UI units before its offset.
    /// </summary>
    public static readonly LuaClassBinding UIRoot = LuaClassBinding.Declare<UIRoot>("UIRoot")
        .Base(ComponentBaseKey)
        .New(LuaConstructor.Refused)
        .ObjectFunction("ScreenToUi")
        .ObjectFunction("UiToScreen")
        .Field("manualWidth")
        .Field("manualHeight")
        .Field("fitWidth")
        .Field("fitHeight")
        .Field("pixelScale")
        .Field("visibleSize")
        .Field("activeHeight");

    /// <summary>
    /// Begin is a class function as on the tweens, but the base is the plain component key, so
    /// tweener names such as PlayForward do not come with it.
    /// </summary>
    public static readonly LuaClassBinding SpringPanel = LuaClassBinding.Declare<SpringPanel>("SpringPanel")
        .Base(ComponentBaseKey)
        .New(LuaConstructor.Refused)
        .ClassFunction("Begin")
        .ObjectFunction("Advance")
        .Field("target")
        .Field("strength")
        .Field("onFinished")
        .Field("current");

    // The widgets.
    public static readonly LuaClassBinding UIWidget = LuaClassBinding.Declare<UIWidget>("UIWidget")
        .Base(ComponentBaseKey)
        .New(LuaConstructor.Refused)
        .ObjectFunction("SetDimensions")
        .Field("width")
        .Field("height")
        .Field("depth")
        .Field("color")
        .Field("alpha")
        .Field("finalAlpha")
        .Field("panel")
        .Field("root")
        .Field("localSize")
        .Field("isVisible");

    /// <summary>
    /// Size, depth, colour and alpha come through the UIWidget key. There, SetDimensions stores a
    /// negative size as 0, and setting alpha clamps it to 0..1, so 1.5 becomes 1.
    /// </summary>
    public static readonly LuaClassBinding UILabel = LuaClassBinding.Declare<UILabel>("UILabel")
        .Base(BindingKey.UIWidget)
        .New(LuaConstructor.Refused)
        .Field("text")
        .Field("keyText")
        .Field("mKeyText")
        .Field("fontSize")
        .Field("supportEncoding")
        .Field("spacingY")
        .Field("processedText");

    /// <summary>
    /// Scripts get a new sprite from UITools.AddSprite, which sets atlas, spriteName and the
    /// inherited depth. That depth is one above the highest found under the parent object: depths 0
    /// and 3 give 4.
    /// </summary>
    public static readonly LuaClassBinding UISprite = LuaClassBinding.Declare<UISprite>("UISprite")
        .Base(BindingKey.UIWidget)
        .New(LuaConstructor.Refused)
        .ObjectFunction("setGray")
        .ObjectFunction("MakePixelPerfect")
        .Field("atlas")
        .Field("spriteName")
        .Field("fillAmount")
        .Field("invert")
        .Field("isGray")
        .Field("normalAtlas")
        .Field("grayAtlas");

    /// <summary>
    /// An atlas is bound as a component, not a widget, so it has no size or depth here; sprites
    /// refer to it through their atlas field.
    /// </summary>
    public static readonly LuaClassBinding UIAtlas = LuaClassBinding.Declare<UIAtlas>("UIAtlas")
        .Base(ComponentBaseKey)
        .New(LuaConstructor.Refused)
        .ObjectFunction("GetSprite")
        .ObjectFunction("Set")
        .Field("texture")
        .Field("spriteMaterial")
        .Field("isGray");

    /// <summary>
    /// A widget multiplies its panel's finalAlpha into its own: alpha 0.5 under a parent widget of
    /// 0.5, in a panel at 0.8, gives 0.2.
    /// </summary>
    public static readonly LuaClassBinding UIPanel = LuaClassBinding.Declare<UIPanel>("UIPanel")
        .Base(ComponentBaseKey)
        .New(LuaConstructor.Refused)
        .ObjectFunction("IsVisible")
        .Field("depth")
        .Field("alpha")
        .Field("sortingOrder")
        .Field("baseClipRegion")
        .Field("clipOffset")
        .Field("finalAlpha")
        .Field("parentPanel");

    /// <summary>
    /// Built on the component key, so widget names such as width and depth are not available on the
    /// slider itself.
    /// </summary>
    public static readonly LuaClassBinding UISlider = LuaClassBinding.Declare<UISlider>("UISlider")
        .Base(ComponentBaseKey)
        .New(LuaConstructor.Refused)
        .ObjectFunction("ForceUpdate")
        .ObjectFunction("ValueAt")
        .Field("value")
        .Field("numberOfSteps")
        .Field("foregroundWidget")
        .Field("backgroundWidget")
        .Field("thumb")
        .Field("current");

    /// <summary>
    /// Lists luaDel and luaSelf but no luaData, so the extra callback argument a tweener carries
    /// has no counterpart here.
    /// </summary>
    public static readonly LuaClassBinding UIPopupList = LuaClassBinding.Declare<UIPopupList>("UIPopupList")
        .Base(ComponentBaseKey)
        .New(LuaConstructor.Refused)
        .ObjectFunction("SetOnShowLua")
        .ObjectFunction("callLuaAfterShow")
        .ObjectFunction("Show")
        .ObjectFunction("Close")
        .ObjectFunction("AddItem")
        .ObjectFunction("Clear")
        .Field("value")
        .Field("atlas")
        .Field("backgroundSprite")
        .Field("fontSize")
        .Field("textLabel")
        .Field("luaDel")
        .Field("luaSelf")
        .Field("isOpen")
        .Field("listBackground")
        .Field("current");

    /// <summary>
    /// SetOnFinishedLua has two C# overloads under this one name; the shorter leaves luaData as it
    /// was. Order matters when replaying a once-tween: Play continues from the present tweenFactor,
    /// and ResetToBeginning picks its end by the current direction. PlayReverse then
    /// ResetToBeginning starts at 1 and runs down, whereas the opposite order on a forward tween
    /// starts at 0 and finishes on the first update with a non-zero time step. The static current
    /// is listed with Field like the instance values.
    /// </summary>
    public static readonly LuaClassBinding UITweener = LuaClassBinding.Declare<UITweener>("UITweener")
        .Base(ComponentBaseKey)
        .New(LuaConstructor.Refused)
        .ObjectFunction("SetOnFinishedLua")
        .ObjectFunction("myDel")
        .ObjectFunction("PlayNextTween")
        .ObjectFunction("PlayForward")
        .ObjectFunction("PlayReverse")
        .ObjectFunction("Play")
        .ObjectFunction("ResetToBeginning")
        .ObjectFunction("Sample")
        .Field("delay")
        .Field("duration")
        .Field("ignoreTimeScale")
        .Field("tweenGroup")
        .Field("eventReceiver")
        .Field("callWhenFinished")
        .Field("luaDel")
        .Field("luaSelf")
        .Field("luaData")
        .Field("nextTweener")
        .Field("isForwardWhenNextTween")
        .Field("tweenFactor")
        .Field("current");

    /// <summary>
    /// Tween returns the builder still open, so names special to one kind are chained after the
    /// shared Begin, from and to.
    /// </summary>
    public static readonly LuaClassBinding TweenPosition = Tween<TweenPosition>("TweenPosition").Field("value").Field("worldSpace");

    /// <summary>
    /// Adds nothing to the shared names, so value is not listed for scale as it is for the other
    /// three kinds.
    /// </summary>
    public static readonly LuaClassBinding TweenScale = Tween<TweenScale>("TweenScale");

    /// <summary>
    /// Playback names reach this binding through the UITweener key, so a name added there need not
    /// be repeated here.
    /// </summary>
    public static readonly LuaClassBinding TweenAlpha = Tween<TweenAlpha>("TweenAlpha").Field("value");

    /// <summary>
    /// A further tween kind needs a field like this one and, to be known by name to templates, an
    /// entry in UiComponents.Register.
    /// </summary>
    public static readonly LuaClassBinding TweenColor = Tween<TweenColor>("TweenColor").Field("value");

    // Every tween kind: its Begin, its end values, and the tweener's members through the base.
    private static LuaClassBinding.Builder Tween<T>(string name)
        where T : UITweener => LuaClassBinding.Declare<T>(name)
        .Base(BindingKey.UITweener)
        .New(LuaConstructor.Refused)
        .ClassFunction("Begin")
        .Field("from")
        .Field("to");
}
