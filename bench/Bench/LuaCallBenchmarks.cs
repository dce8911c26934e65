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
    private const int Calls = 1000;
    private static readonly BenchWidget RawTarget = new();
    private LuaState state = null!;
    private LuaFunction layerAdd = null!;
    private LuaFunction rawAdd = null!;
    private LuaFunction boundGrow = null!;
    private LuaFunction rawGrow = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        state = new LuaState();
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
        state.RegisterBinding(LuaClassBinding.Declare<BenchWidget>("BenchWidget").New(LuaConstructor.NoArguments).ObjectFunction("Grow"));
        state.DoString("w = BenchWidget.New()");
        layerAdd = Loop("local f = add for i = 1, n do f(i, 1) end");
        rawAdd = Loop("local f = rawadd for i = 1, n do f(i, 1) end");
        boundGrow = Loop("local w = w for i = 1, n do w:Grow(1) end");
        rawGrow = Loop("local f, w = rawgrow, w for i = 1, n do f(w, 1) end");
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

    private LuaFunction Loop(string body) => (LuaFunction)state.DoString("return function(n) " + body + " end")[0]!;

    [UnmanagedCallersOnly]
    private static int RawAdd(IntPtr L)
    {
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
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

    public int Grow(int by) => size += by;
}
