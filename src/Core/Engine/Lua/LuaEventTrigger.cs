using Platform;
using Platform.Lua;
using Platform.Ui;

namespace Engine;

/// <summary>
/// Forwards the UI camera's input messages on its object to the Lua function a script registered
/// per event kind, with (self table or nil, context table or nil, parameter array or nil).
/// Scripts register through <see cref="Add(GameObject, Trigger, LuaFunction)"/>; one forwarder per object.
/// </summary>
public class LuaEventTrigger : MonoBehaviour
{
    /// <summary>The function registered per event kind.</summary>
    [NonSerialized]
    public Dictionary<Trigger, LuaFunction> funcs = new();

    /// <summary>The context table per event kind, when one was given.</summary>
    [NonSerialized]
    public Dictionary<Trigger, LuaTable> luaObjs = new();

    /// <summary>The self table per event kind, when one was given.</summary>
    [NonSerialized]
    public Dictionary<Trigger, LuaTable> luaSelfs = new();

    /// <summary>The event kinds, named after the UI camera's messages.</summary>
    public enum Trigger
    {
        OnHover = 0,
        OnPress = 1,
        OnSelect = 2,
        OnClick = 3,
        OnDoubleClick = 4,
        OnDragStart = 5,
        OnDrag = 6,
        OnDragOver = 7,
        OnDragOut = 8,
        OnDragEnd = 9,
        OnDrop = 10,
        OnSubmit = 11,
        OnTooltip = 12,
        OnKey = 13,
        OnScroll = 14,
    }

    /// <summary>Registers <paramref name="func"/> for <paramref name="trigger"/> on the forwarder of <paramref name="go"/>, adding one when there is none.</summary>
    public static LuaEventTrigger Add(GameObject go, Trigger trigger, LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(go);
        var forwarder = go.GetComponent<LuaEventTrigger>() ?? go.AddComponent<LuaEventTrigger>();
        forwarder.funcs[trigger] = func;
        return forwarder;
    }

    /// <summary>As the three-argument form, with a context table for that kind.</summary>
    public static LuaEventTrigger Add(GameObject go, Trigger trigger, LuaFunction func, LuaTable luaObj)
    {
        var forwarder = Add(go, trigger, func);
        forwarder.luaObjs[trigger] = luaObj;
        return forwarder;
    }

    /// <summary>As the four-argument form, with a self table for that kind.</summary>
    public static LuaEventTrigger Add(GameObject go, Trigger trigger, LuaFunction func, LuaTable luaObj, LuaTable luaSelf)
    {
        var forwarder = Add(go, trigger, func, luaObj);
        forwarder.luaSelfs[trigger] = luaSelf;
        return forwarder;
    }

    /// <summary>Whether a function is registered for <paramref name="evt"/>.</summary>
    public bool CheckEvent(Trigger evt) => funcs.ContainsKey(evt);

    /// <summary>Calls the function of <paramref name="trigger"/> with [self, context, <paramref name="param"/>]; its results are dropped.</summary>
    public void CallLuaScript(Trigger trigger, object?[]? param)
    {
        if (!funcs.TryGetValue(trigger, out var f) || f is null)
        {
            return;
        }

        var self = luaSelfs.GetValueOrDefault(trigger);
        var context = luaObjs.GetValueOrDefault(trigger);
        ScriptCalls.Call(f, [self, context, param]);
    }

    // The UI camera's messages. Each builds its own parameter array, and only when a script listens.
    public void OnHover(bool isOver) => Forward(Trigger.OnHover, () => [isOver]);

    public void OnPress(bool isPressed) => Forward(Trigger.OnPress, () => [isPressed]);

    public void OnSelect(bool selected) => Forward(Trigger.OnSelect, () => [selected]);

    public void OnClick() => Forward(Trigger.OnClick, null);

    public void OnDoubleClick() => Forward(Trigger.OnDoubleClick, null);

    public void OnDragStart() => Forward(Trigger.OnDragStart, null);

    public void OnDrag(Vector2 delta) => Forward(Trigger.OnDrag, () => [delta]);

    public void OnDragOver(GameObject? draggedObject) => Forward(Trigger.OnDragOver, null);

    public void OnDragOut(GameObject? draggedObject) => Forward(Trigger.OnDragOut, null);

    public void OnDragEnd() => Forward(Trigger.OnDragEnd, () => [UICamera.hoveredObject]);

    public void OnDrop(GameObject? drag) => Forward(Trigger.OnDrop, () => [drag]);

    public void OnSubmit() => Forward(Trigger.OnSubmit, null);

    public void OnTooltip(bool show) => Forward(Trigger.OnTooltip, () => [show]);

    public void OnKey(KeyCode key) => Forward(Trigger.OnKey, () => [key]);

    public void OnScroll(float delta) => Forward(Trigger.OnScroll, () => [delta]);

    protected override void OnDestroy()
    {
        Release(funcs.Values);
        Release(luaObjs.Values);
        Release(luaSelfs.Values);
        funcs.Clear();
        luaObjs.Clear();
        luaSelfs.Clear();
    }

    private void Forward(Trigger kind, Func<object?[]>? parameters)
    {
        if (CheckEvent(kind))
        {
            CallLuaScript(kind, parameters?.Invoke());
        }
    }

    private static void Release<T>(IEnumerable<T> handles)
        where T : LuaRef
    {
        foreach (var h in handles)
        {
            h?.Dispose();
        }
    }
}
