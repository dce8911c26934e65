/*
 * Wraps Lua functions as the UI toolkit's delegate types, so a script function can stand where the
 * toolkit takes a C# callback. Each method only builds a lambda that captures the function; the
 * script runs through ScriptCalls.Call when the toolkit invokes the delegate. Notification kinds
 * drop the script's results, while query kinds convert the first one. Wrapping the same function
 * twice gives two unequal delegates, so keep the instance if it must be unsubscribed later.
 */
using Platform;
using Platform.Lua;

namespace Engine;

/// <summary>The UI toolkit's delegate kinds (see <see cref="DelegateFactory"/>).</summary>
public static class UiDelegates
{
    // The UI toolkit's kinds: the spring panel's arrival, then the UI camera's input hooks and
    // event delegates. Query hooks return the function's first result (none or a wrong kind
    // gives false, 0 or no touch).
    public static Platform.Ui.SpringPanel.OnFinished SpringPanel_OnFinished(LuaFunction func) => () => ScriptCalls.Call(func);

    public static Platform.Ui.UICamera.GetKeyStateFunc UICamera_GetKeyStateFunc(LuaFunction func) => key => DelegateFactory.FirstIsTrue(ScriptCalls.Call(func, key));

    /// <summary>
    /// The script's number is narrowed to float, so extra precision is lost.
    /// </summary>
    public static Platform.Ui.UICamera.GetAxisFunc UICamera_GetAxisFunc(LuaFunction func) => name => (float)DelegateFactory.FirstNumber(ScriptCalls.Call(func, name));

    public static Platform.Ui.UICamera.GetAnyKeyFunc UICamera_GetAnyKeyFunc(LuaFunction func) => () => DelegateFactory.FirstIsTrue(ScriptCalls.Call(func));

    public static Platform.Ui.UICamera.OnScreenResize UICamera_OnScreenResize(LuaFunction func) => () => ScriptCalls.Call(func);

    public static Platform.Ui.UICamera.OnCustomInput UICamera_OnCustomInput(LuaFunction func) => () => ScriptCalls.Call(func);

    public static Platform.Ui.UICamera.OnSchemeChange UICamera_OnSchemeChange(LuaFunction func) => () => ScriptCalls.Call(func);

    /// <summary>
    /// The game object goes to the script as its first argument; the kinds below that carry a value
    /// pass it second.
    /// </summary>
    public static Platform.Ui.UICamera.VoidDelegate UICamera_VoidDelegate(LuaFunction func) => go => ScriptCalls.Call(func, go);

    public static Platform.Ui.UICamera.BoolDelegate UICamera_BoolDelegate(LuaFunction func) => (go, state) => ScriptCalls.Call(func, go, state);

    public static Platform.Ui.UICamera.FloatDelegate UICamera_FloatDelegate(LuaFunction func) => (go, delta) => ScriptCalls.Call(func, go, delta);

    public static Platform.Ui.UICamera.VectorDelegate UICamera_VectorDelegate(LuaFunction func) => (go, delta) => ScriptCalls.Call(func, go, delta);

    public static Platform.Ui.UICamera.ObjectDelegate UICamera_ObjectDelegate(LuaFunction func) => (go, obj) => ScriptCalls.Call(func, go, obj);

    public static Platform.Ui.UICamera.KeyCodeDelegate UICamera_KeyCodeDelegate(LuaFunction func) => (go, key) => ScriptCalls.Call(func, go, key);

    /// <summary>
    /// No game object is passed here: the script's first argument is the delta itself.
    /// </summary>
    public static Platform.Ui.UICamera.MoveDelegate UICamera_MoveDelegate(LuaFunction func) => delta => ScriptCalls.Call(func, delta);

    /// <summary>
    /// Clamping comes before the cast so that the result fits an int: -2 gives 0, and 2.7 is cut to
    /// 2.
    /// </summary>
    public static Platform.Ui.UICamera.GetTouchCountCallback UICamera_GetTouchCountCallback(LuaFunction func) => () => (int)Math.Clamp(DelegateFactory.FirstNumber(ScriptCalls.Call(func)), 0, int.MaxValue);

    /// <summary>
    /// The pattern needs at least one result whose first item is a Touch; further results are
    /// ignored.
    /// </summary>
    public static Platform.Ui.UICamera.GetTouchCallback UICamera_GetTouchCallback(LuaFunction func) => index => ScriptCalls.Call(func, index) is [Platform.Ui.UICamera.Touch t, ..] ? t : null;
}
