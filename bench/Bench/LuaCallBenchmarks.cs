/*
 * Compares calls from Lua into C# through the binding layer with the same work done by bare C
 * functions. Setup registers both kinds in one Lua state, creates the objects they act on, and
 * compiles one Lua loop function for each case. Each benchmark then calls its loop once from C#,
 * and the loop makes the calls being timed. The raw functions are static and reach their data
 * through static fields, while the bound ones go through the Lua objects w and t.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Lua;
using static Platform.Lua.LuaNative;

namespace Bench;

/// <summary>
/// Lua → C# call cost: through our wrapped C functions and bindings beside bare C functions
/// registered with the raw API. Each benchmark runs a Lua loop of <see cref="Calls"/> calls.
/// </summary>
[MemoryDiagnoser]
public unsafe class LuaCallBenchmarks
{
    /// <summary>
    /// Passed to each loop as n and given as OperationsPerInvoke, so the reported time is for one
    /// call inside Lua. The two uses must stay equal.
    /// </summary>
    private const int Calls = 1000;
    /// <summary>
    /// The object behind the raw functions. They ignore the w they are passed, so their cost
    /// includes no lookup from a Lua value to a C# object.
    /// </summary>
    private static readonly BenchWidget RawTarget = new();
    private LuaState state = null!;
    private LuaFunction layerAdd = null!;
    private LuaFunction rawAdd = null!;
    private LuaFunction boundGrow = null!;
    private LuaFunction rawGrow = null!;
    private LuaFunction boundTwice = null!;
    private LuaFunction rawTwice = null!;
    private LuaFunction boundGet = null!;
    private LuaFunction rawGet = null!;
    private LuaFunction boundSet = null!;
    private LuaFunction rawSet = null!;
    private LuaFunction boundVector = null!;
    private LuaFunction rawVector = null!;
    /// <summary>
    /// Registry key of the vector metatable, static because RawMakeVector cannot capture state.
    /// </summary>
    private static int vectorMetaRef;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        state = new LuaState();
        // Does the same addition as RawAdd, so the difference between the two is the cost of the
        // layer's wrapping.
        state.RegisterFunction("add", s =>
        {
            lua_pushnumber(s.Handle, lua_tonumber(s.Handle, 1) + lua_tonumber(s.Handle, 2));
            return 1;
        });
        var L = state.Handle;
        lua_pushcclosure(L, &RawAdd, 0);
        RawSetField(L, LUA_GLOBALSINDEX, "rawadd");
        lua_pushcclosure(L, &RawGrow, 0);
        RawSetField(L, LUA_GLOBALSINDEX, "rawgrow");
        lua_pushcclosure(L, &RawTwice, 0);
        RawSetField(L, LUA_GLOBALSINDEX, "rawtwice");
        lua_pushcclosure(L, &RawGetSize, 0);
        // In this state the global rawget is this C function, which returns a size, and rawset
        // below likewise sets one; scripts here do not reach the base library functions of those
        // names.
        RawSetField(L, LUA_GLOBALSINDEX, "rawget");
        lua_pushcclosure(L, &RawSetSize, 0);
        RawSetField(L, LUA_GLOBALSINDEX, "rawset");
        lua_newtable(L);
        // luaL_ref pops the empty table and returns an integer key, which keeps the table alive
        // and quick to fetch.
        vectorMetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pushcclosure(L, &RawMakeVector, 0);
        RawSetField(L, LUA_GLOBALSINDEX, "rawvector");
        // Members are bound by name, so these strings must follow any renaming in BenchWidget.
        state.RegisterBinding(LuaClassBinding.Declare<BenchWidget>("BenchWidget").New(LuaConstructor.NoArguments)
            .ObjectFunction("Grow").ClassFunction("Twice").Field("size"));
        state.RegisterBinding(EngineBindings.Object);
        state.RegisterBinding(EngineBindings.GameObject);
        state.RegisterBinding(EngineBindings.Component);
        state.RegisterBinding(EngineBindings.Transform);
        // Needs the binding registered above; the loops read the global w when they are called.
        state.DoString("w = BenchWidget.New()");
        _ = new HeadlessHost();
        state["t"] = new GameObject("bench").Transform;
        // Each loop copies its globals into locals first, so the repeated part pays for the call
        // and not for global lookups.
        layerAdd = Loop("local f = add for i = 1, n do f(i, 1) end");
        rawAdd = Loop("local f = rawadd for i = 1, n do f(i, 1) end");
        // The method is looked up on w in every pass, as ordinary script code would do, so that
        // lookup is part of the bound cost.
        boundGrow = Loop("local w = w for i = 1, n do w:Grow(1) end");
        rawGrow = Loop("local f, w = rawgrow, w for i = 1, n do f(w, 1) end");
        boundTwice = Loop("local f = BenchWidget.Twice for i = 1, n do f(i) end");
        rawTwice = Loop("local f = rawtwice for i = 1, n do f(i) end");
        boundGet = Loop("local w, s = w for i = 1, n do s = w.size end");
        rawGet = Loop("local f, w, s = rawget, w for i = 1, n do s = f(w) end");
        boundSet = Loop("local w = w for i = 1, n do w.size = i end");
        rawSet = Loop("local f, w = rawset, w for i = 1, n do f(w, i) end");
        boundVector = Loop("local t, p = t for i = 1, n do p = t.LocalPosition end");
        rawVector = Loop("local f, t, p = rawvector, t for i = 1, n do p = f(t) end");
    }

    [GlobalCleanup]
    public void Cleanup() => state.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public object?[] RawCFunction() => rawAdd.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public object?[] LayerCFunction() => layerAdd.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public object?[] RawObjectWork() => rawGrow.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public object?[] BoundObjectFunction() => boundGrow.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public object?[] RawStaticWork() => rawTwice.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public object?[] BoundStaticFunction() => boundTwice.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public object?[] RawPropertyGet() => rawGet.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public object?[] BoundPropertyGet() => boundGet.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public object?[] RawPropertySet() => rawSet.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public object?[] BoundPropertySet() => boundSet.Call(Calls);

    /// <summary>Reading a Vector3 property; its raw counterpart is <see cref="RawPropertyGet"/>.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public object?[] BoundVector3Get() => boundVector.Call(Calls);

    /// <summary>
    /// Diagnostic: a raw C function that only makes a 12-byte userdata with a metatable (and Lua
    /// collects it later), the floor under any copy-per-read Vector3 value.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public object?[] RawVector3Make() => rawVector.Call(Calls);

    /// <summary>
    /// Compiles a chunk that returns the loop as a function and takes its first result. Compilation
    /// therefore happens once in Setup and is never timed.
    /// </summary>
    private LuaFunction Loop(string body) => (LuaFunction)state.DoString("return function(n) " + body + " end")[0]!;

    /// <summary>
    /// Lua calls this through a native function pointer, so the method must be static and no
    /// exception may leave it. Arguments start at stack index 1, and the returned number tells Lua
    /// how many results were pushed.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int RawAdd(IntPtr L)
    {
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int RawTwice(IntPtr L)
    {
        lua_pushnumber(L, BenchWidget.Twice((int)lua_tonumber(L, 1)));
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int RawGetSize(IntPtr L)
    {
        lua_pushnumber(L, RawTarget.size);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int RawSetSize(IntPtr L)
    {
        // The new value is argument 2, because the loop passes w first. Nothing is pushed, hence
        // the 0.
        RawTarget.size = (int)lua_tonumber(L, 2);
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int RawMakeVector(IntPtr L)
    {
        *(Vector3*)lua_newuserdata(L, 12) = new Vector3(1, 2, 3);
        // Pushes the metatable above the new userdata, which moves to index -2. Setting it pops
        // the table and leaves the userdata as the single result.
        lua_rawgeti(L, LUA_REGISTRYINDEX, vectorMetaRef);
        lua_setmetatable(L, -2);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int RawGrow(IntPtr L)
    {
        lua_pushnumber(L, RawTarget.Grow((int)lua_tonumber(L, 2)));
        return 1;
    }
}

public sealed class BenchWidget
{
    public int size;

    public static int Twice(int x) => 2 * x;

    /// <summary>
    /// Returns the new size, so from 0 two calls with 1 return 1 and then 2; the size carries over
    /// between invocations.
    /// </summary>
    public int Grow(int by) => size += by;
}
