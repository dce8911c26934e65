using Platform;
using Platform.Lua;

namespace Engine;

/// <summary>
/// A script component: binds its object to a global Lua table and calls that table's event
/// functions ("Awake", "Start", "Update", "FixedUpdate", "LateUpdate", "OnDestroy", "Tick") for
/// the events in its mask, each with the table as the one argument. Scripts add it with
/// <see cref="Add"/>; the functions are read once, when the table is bound.
/// </summary>
public class LuaBehaviour : MonoBehaviour
{
    // The order in which binding reads the event functions.
    private static readonly EventType[] BindOrder =
    [
        EventType.ET_Awake, EventType.ET_Start, EventType.ET_Update, EventType.ET_FixedUpdate,
        EventType.ET_LateUpdate, EventType.ET_Tick, EventType.ET_OnDestroy,
    ];

    /// <summary>The event functions read from the table when it was bound (null: the table had none).</summary>
    [NonSerialized]
    public Dictionary<EventType, LuaFunction?> luaFuncs = new();

    /// <summary>The bound global table; null until bound and after destruction.</summary>
    [NonSerialized]
    public LuaTable? luaObject;

    /// <summary>The event mask (bits of <see cref="EventType"/>).</summary>
    public int eventModel;

    /// <summary>The global name of the bound table.</summary>
    public string? ComponentName;

    /// <summary>Fixed steps since the last "Tick".</summary>
    public int tickCount;

    [Flags]
    public enum EventType
    {
        ET_Awake = 1,
        ET_Start = 2,
        ET_Update = 4,
        ET_FixedUpdate = 8,
        ET_LateUpdate = 16,
        ET_OnDestroy = 32,
        ET_Tick = 64,
    }

    /// <summary>Adds a new script component to <paramref name="o"/> (always a new one), binds it and returns it; "Awake" has run when this returns.</summary>
    public static LuaBehaviour Add(GameObject o, int eventModel, string componnentName)
    {
        ArgumentNullException.ThrowIfNull(o);
        var behaviour = o.AddComponent<LuaBehaviour>();
        behaviour.SetLuaObject(eventModel, componnentName);
        return behaviour;
    }

    /// <summary><paramref name="num"/> with bit <paramref name="k"/> (modulo 32) flipped: toggles one event in a mask.</summary>
    public static int getEventModel(int num, int k) => num ^ (1 << (k & 31));

    /// <summary>The component type, for the engine's find- and add-component calls; the argument is not used.</summary>
    public static Type GetLuaBehaviourType(int eventModel) => typeof(LuaBehaviour);

    /// <summary>The Lua function name of an event; "" for anything else.</summary>
    public static string ET2Name(EventType et) => et switch
    {
        EventType.ET_Awake => "Awake",
        EventType.ET_Start => "Start",
        EventType.ET_Update => "Update",
        EventType.ET_FixedUpdate => "FixedUpdate",
        EventType.ET_LateUpdate => "LateUpdate",
        EventType.ET_OnDestroy => "OnDestroy",
        EventType.ET_Tick => "Tick",
        _ => "",
    };

    /// <summary>
    /// Binds the component to the global table <paramref name="componnentName"/>: reads the
    /// functions of the events in the mask, writes "gameObject" and "scriptComponent" into the
    /// table, then calls the cached "Awake". A name that is not a table is logged and changes nothing.
    /// </summary>
    public void SetLuaObject(int eventModel, string componnentName)
    {
        var table = ScriptCalls.GlobalTable(componnentName);
        if (table is null)
        {
            EngineLog.Error("LuaBehaviour: no Lua table named " + (componnentName ?? "null"), this);
            return;
        }

        // A rebinding leaves the earlier table handle to the finalizer: scripts may still hold
        // that table and its fields still name this component.
        luaObject = table;
        this.eventModel = eventModel;
        ComponentName = componnentName;
        foreach (var et in BindOrder)
        {
            if ((eventModel & (int)et) != 0)
            {
                luaFuncs[et] = ScriptCalls.Function(table, ET2Name(et));
            }
        }

        table["gameObject"] = GameObject;
        table["scriptComponent"] = this;
        CallLuaEvent(EventType.ET_Awake);
    }

    /// <summary>Calls the cached function of <paramref name="et"/> with the bound table, when there is one.</summary>
    public void CallLuaEvent(EventType et)
    {
        if (luaFuncs.TryGetValue(et, out var f) && f is not null)
        {
            ScriptCalls.Call(f, [luaObject]);
        }
    }

    /// <summary>Calls the bound table's function <paramref name="name"/> with the table; "Update" and non-functions are skipped.</summary>
    public void CallLuaEvent(string name)
    {
        if (luaObject is null || string.IsNullOrEmpty(name) || name == "Update")
        {
            return;
        }

        using var f = ScriptCalls.Function(luaObject, name);
        if (f is not null)
        {
            ScriptCalls.Call(f, [luaObject]);
        }
    }

    /// <summary>Clears the bound table's field of that event when it holds a function; the cached entry stays.</summary>
    public void clearLuaFunc(EventType et)
    {
        if (luaObject is null)
        {
            return;
        }

        var name = ET2Name(et);
        var f = ScriptCalls.Function(luaObject, name);
        if (f is not null)
        {
            f.Dispose();
            luaObject[name] = null;
        }
    }

    protected override void Start() => CallLuaEvent(EventType.ET_Start);

    protected override void Update() => CallLuaEvent(EventType.ET_Update);

    protected override void FixedUpdate()
    {
        // A failing "FixedUpdate" ends the step here, before the counter moves.
        CallLuaEvent(EventType.ET_FixedUpdate);
        tickCount++;
        if (tickCount >= MainTick.tickMaxCount)
        {
            // Reset first, so a failing "Tick" waits for the next period instead of firing every step.
            tickCount = 0;
            CallLuaEvent(EventType.ET_Tick);
        }
    }

    protected override void LateUpdate() => CallLuaEvent(EventType.ET_LateUpdate);

    protected override void OnDestroy()
    {
        try
        {
            CallLuaEvent(EventType.ET_OnDestroy);
        }
        finally
        {
            // Released even when "OnDestroy" fails: nothing can call this component again.
            Release();
        }
    }

    private void Release()
    {
        if (luaObject is { } table)
        {
            ScriptCalls.Set(table, "gameObject", null);
            ScriptCalls.Set(table, "scriptComponent", null);
        }

        foreach (var f in luaFuncs.Values)
        {
            f?.Dispose();
        }

        luaFuncs.Clear();
        luaObject?.Dispose();
        luaObject = null;
    }
}
