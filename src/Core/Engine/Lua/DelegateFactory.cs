using System.Reflection;
using Platform;
using Engine;
using Platform.Lua;

/// <summary>
/// Turns Lua functions into the delegate kinds core functions take as callbacks. Each kind is
/// one converter method (its name is also the Lua function scripts call on this class): the
/// general and engine kinds below, then each subsystem's own beside it, in the holders listed in
/// <see cref="Holders"/> (a holder marks the kinds scripts may pass as bare functions with
/// <see cref="BareFunctionAttribute"/>). The registry is filled in that order.
/// </summary>
public static class DelegateFactory
{
    // The registry is the world's: a state started in one world fills that world's, a clear in
    // one leaves the others alone, and a host's world starts from a copy of its maker's.
    private static readonly PerWorld<Registry> Registered = new();

    /// <summary>The delegate kinds a Lua function can become through <see cref="CreateDelegate"/> (the current world's).</summary>
    public static Dictionary<Type, Func<LuaFunction, Delegate>> dict
    {
        get => Registered.Value.Kinds;
        set => Registered.Value.Kinds = value;
    }

    /// <summary>
    /// Kinds that a bound parameter also accepts as a bare Lua function, wrapped on the spot as
    /// their converter would (the game's callbacks on published functions).
    /// </summary>
    public static readonly HashSet<Type> FunctionArguments;

    /// <summary>The classes holding converters, in registration order: this one, then each subsystem's.</summary>
    public static IReadOnlyList<Type> Holders { get; } =
        [typeof(DelegateFactory), typeof(Engine.ContentDelegates), typeof(LinkDelegates), typeof(Engine.UiDelegates), typeof(ServiceDelegates)];

    /// <summary>The converter methods, in registration order (holder by holder, each in declaration order).</summary>
    public static IReadOnlyList<MethodInfo> Converters { get; } = Holders
        .SelectMany(h => h.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(m => typeof(Delegate).IsAssignableFrom(m.ReturnType) && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(LuaFunction))
            .OrderBy(m => m.MetadataToken))
        .ToArray();

    private static readonly Dictionary<Type, Func<LuaFunction, Delegate>> ByType =
        Converters.ToDictionary(m => m.ReturnType, m => m.CreateDelegate<Func<LuaFunction, Delegate>>());

    static DelegateFactory()
    {
        FunctionArguments = [.. Converters.Where(m => m.IsDefined(typeof(BareFunctionAttribute), false)).Select(m => m.ReturnType)];
    }

    /// <summary>Fills the registry and lets the state wrap Lua functions passed for the kinds in <see cref="FunctionArguments"/>.</summary>
    public static void Register(LuaState L)
    {
        var kinds = dict;
        foreach (var (type, make) in ByType)
        {
            kinds[type] = make;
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

    internal static bool FirstIsTrue(object?[] results) => results is [true, ..];

    internal static double FirstNumber(object?[] results) => results is [double d, ..] && !double.IsNaN(d) ? d : 0d;

    private sealed class Registry : ICarriedState
    {
        internal Dictionary<Type, Func<LuaFunction, Delegate>> Kinds = [];

        public object CarryOver() => new Registry { Kinds = new(Kinds) };
    }
}

/// <summary>On a converter: scripts may pass a bare Lua function where a parameter of its kind is expected.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class BareFunctionAttribute : Attribute
{
}
