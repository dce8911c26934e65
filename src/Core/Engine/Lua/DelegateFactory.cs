using System.Reflection;
using Platform;
using Engine;
using Platform.Lua;

/// <summary>
/// Turns Lua functions into the delegate kinds core functions take as callbacks. Each kind is
/// one converter method below (its name is also the Lua function scripts call); the registry is
/// filled from them in declaration order.
/// </summary>
public static class DelegateFactory
{
    /// <summary>The delegate kinds a Lua function can become through <see cref="CreateDelegate"/>.</summary>
    public static Dictionary<Type, Func<LuaFunction, Delegate>> dict = new();

    /// <summary>
    /// Kinds that a bound parameter also accepts as a bare Lua function, wrapped on the spot as
    /// their converter would (the game's callbacks on published functions).
    /// </summary>
    public static readonly HashSet<Type> FunctionArguments = new()
    {
        typeof(Engine.AssetLoader.OACallback),
        typeof(NetHttp.defineDeleMethod),
        typeof(RankingUtility.LoadAchievementsHandler),
    };

    /// <summary>The converter methods, in registration order.</summary>
    public static IReadOnlyList<MethodInfo> Converters { get; } = typeof(DelegateFactory)
        .GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
        .Where(m => typeof(Delegate).IsAssignableFrom(m.ReturnType) && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(LuaFunction))
        .OrderBy(m => m.MetadataToken)
        .ToArray();

    private static readonly Dictionary<Type, Func<LuaFunction, Delegate>> ByType =
        Converters.ToDictionary(m => m.ReturnType, m => m.CreateDelegate<Func<LuaFunction, Delegate>>());

    /// <summary>Fills the registry and lets the state wrap Lua functions passed for the kinds in <see cref="FunctionArguments"/>.</summary>
    public static void Register(LuaState L)
    {
        foreach (var (type, make) in ByType)
        {
            dict[type] = make;
        }

        L.FunctionToDelegate = (t, f) => FunctionArguments.Contains(t) && ByType.TryGetValue(t, out var make) ? make(f) : null;
    }

    /// <summary>A delegate of <paramref name="t"/> calling <paramref name="func"/>, or null (logged) for an unregistered kind.</summary>
    public static Delegate? CreateDelegate(Type t, LuaFunction func)
    {
        if (dict.TryGetValue(t, out var make))
        {
            return make(func);
        }

        EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Delegate {0} not register", t.FullName));
        return null;
    }

    public static void Clear() => dict.Clear();

    // The kinds. A converted delegate calls the function in a protected call with its own
    // parameters; a Lua error surfaces as a LuaException in the code invoking the delegate.
    /// <summary>A callback with one scene object.</summary>
    public static Action<GameObject> System_Action_GameObject(LuaFunction func) => go => ScriptCalls.Call(func, go);

    public static Action System_Action(LuaFunction func) => () => ScriptCalls.Call(func);

    public static EventAction EventAction(LuaFunction func) => () => ScriptCalls.Call(func);

    public static MemberFilter System_Reflection_MemberFilter(LuaFunction func) => (m, criteria) => FirstIsTrue(ScriptCalls.Call(func, m, criteria));

    public static TypeFilter System_Reflection_TypeFilter(LuaFunction func) => (t, criteria) => FirstIsTrue(ScriptCalls.Call(func, t, criteria));

    // The engine's callbacks: cameras, streamed audio, log messages, the advertising identifier.
    public static Camera.CameraCallback Camera_CameraCallback(LuaFunction func) => cam => ScriptCalls.Call(func, cam);

    public static AudioClip.PCMReaderCallback AudioClip_PCMReaderCallback(LuaFunction func) => data => ScriptCalls.Call(func, data);

    public static AudioClip.PCMSetPositionCallback AudioClip_PCMSetPositionCallback(LuaFunction func) => position => ScriptCalls.Call(func, position);

    public static Application.LogCallback Application_LogCallback(LuaFunction func) => (condition, stackTrace, type) => ScriptCalls.Call(func, condition, stackTrace, type);

    public static Application.AdvertisingIdentifierCallback Application_AdvertisingIdentifierCallback(LuaFunction func) =>
        (advertisingId, trackingEnabled, errorMsg) => ScriptCalls.Call(func, advertisingId, trackingEnabled, errorMsg);

    public static Engine.AssetLoader.OACallback Engine_AssetLoader_OACallback(LuaFunction func) => o => ScriptCalls.Call(func, o);

    /// <summary>A server-link reply callback: the function gets (o, reply text).</summary>
    public static NetHttp.defineDeleMethod NetHttp_defineDeleMethod(LuaFunction func) => (o, callbackJ) => ScriptCalls.Call(func, o, callbackJ);

    private static bool FirstIsTrue(object?[] results) => results is [true, ..];

    // The UI toolkit's kinds: the spring panel's arrival, then the UI camera's input hooks and
    // event delegates. Query hooks return the function's first result (none or a wrong kind
    // gives false, 0 or no touch).
    public static Platform.Ui.SpringPanel.OnFinished SpringPanel_OnFinished(LuaFunction func) => () => ScriptCalls.Call(func);

    public static Platform.Ui.UICamera.GetKeyStateFunc UICamera_GetKeyStateFunc(LuaFunction func) => key => FirstIsTrue(ScriptCalls.Call(func, key));

    public static Platform.Ui.UICamera.GetAxisFunc UICamera_GetAxisFunc(LuaFunction func) => name => (float)FirstNumber(ScriptCalls.Call(func, name));

    public static Platform.Ui.UICamera.GetAnyKeyFunc UICamera_GetAnyKeyFunc(LuaFunction func) => () => FirstIsTrue(ScriptCalls.Call(func));

    public static Platform.Ui.UICamera.OnScreenResize UICamera_OnScreenResize(LuaFunction func) => () => ScriptCalls.Call(func);

    public static Platform.Ui.UICamera.OnCustomInput UICamera_OnCustomInput(LuaFunction func) => () => ScriptCalls.Call(func);

    public static Platform.Ui.UICamera.OnSchemeChange UICamera_OnSchemeChange(LuaFunction func) => () => ScriptCalls.Call(func);

    public static Platform.Ui.UICamera.VoidDelegate UICamera_VoidDelegate(LuaFunction func) => go => ScriptCalls.Call(func, go);

    public static Platform.Ui.UICamera.BoolDelegate UICamera_BoolDelegate(LuaFunction func) => (go, state) => ScriptCalls.Call(func, go, state);

    public static Platform.Ui.UICamera.FloatDelegate UICamera_FloatDelegate(LuaFunction func) => (go, delta) => ScriptCalls.Call(func, go, delta);

    public static Platform.Ui.UICamera.VectorDelegate UICamera_VectorDelegate(LuaFunction func) => (go, delta) => ScriptCalls.Call(func, go, delta);

    public static Platform.Ui.UICamera.ObjectDelegate UICamera_ObjectDelegate(LuaFunction func) => (go, obj) => ScriptCalls.Call(func, go, obj);

    public static Platform.Ui.UICamera.KeyCodeDelegate UICamera_KeyCodeDelegate(LuaFunction func) => (go, key) => ScriptCalls.Call(func, go, key);

    public static Platform.Ui.UICamera.MoveDelegate UICamera_MoveDelegate(LuaFunction func) => delta => ScriptCalls.Call(func, delta);

    public static Platform.Ui.UICamera.GetTouchCountCallback UICamera_GetTouchCountCallback(LuaFunction func) => () => (int)Math.Clamp(FirstNumber(ScriptCalls.Call(func)), 0, int.MaxValue);

    public static Platform.Ui.UICamera.GetTouchCallback UICamera_GetTouchCallback(LuaFunction func) => index => ScriptCalls.Call(func, index) is [Platform.Ui.UICamera.Touch t, ..] ? t : null;

    // The platform services' kinds.
    /// <summary>The achievement load's handler: the function gets the argument handed to the load.</summary>
    public static RankingUtility.LoadAchievementsHandler RankingUtility_LoadAchievementsHandler(LuaFunction func) => handlerArgument => ScriptCalls.Call(func, handlerArgument);

    private static double FirstNumber(object?[] results) => results is [double d, ..] && !double.IsNaN(d) ? d : 0d;
}
