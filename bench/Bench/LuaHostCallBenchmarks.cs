using BenchmarkDotNet.Attributes;
using Engine;
using Platform;
using Platform.Lua;
using static Platform.Lua.LuaNative;

namespace Bench;

/// <summary>
/// C# → Lua call cost: a function of 3 numbers with 1 result, through the host's
/// <see cref="LuaController.callFunction"/> (the array form and the typed form, with the handler
/// the boot installs) beside the same protected call made with the raw API.
/// </summary>
[MemoryDiagnoser]
public class LuaHostCallBenchmarks
{
    private readonly object?[] args = [1.0, 2.0, 3.0];
    private LuaState state = null!;
    private LuaController host = null!;
    private LuaFunction add3 = null!;
    private LuaFunction add2 = null!;
    private int rawRef;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _ = new HeadlessHost();
        host = new GameObject("host").AddComponent<LuaController>();
        state = new LuaState();
        state.DoString("function add3(a, b, c) return a + b + c end function add2(s, b, c) return b + c end " +
            "function traceback(e) return debug.traceback(e) end");
        add3 = state.GetFunction("add3")!;
        add2 = state.GetFunction("add2")!;

        // The handler the boot installs: a held function, as after LuaScriptManager.Start.
        state.ErrorHandler = state.GetFunction("traceback");
        var L = state.Handle;
        RawGetField(L, LUA_GLOBALSINDEX, "add3");
        rawRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    [GlobalCleanup]
    public void Cleanup() => state.Dispose();

    [Benchmark(Baseline = true)]
    public double RawApi()
    {
        var L = state.Handle;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, rawRef);
        lua_pushnumber(L, 1.0);
        lua_pushnumber(L, 2.0);
        lua_pushnumber(L, 3.0);
        if (lua_pcall(L, 3, 1, 0) != LUA_OK)
        {
            throw new LuaException(lua_tostring(L, -1) ?? "Unknown Lua Error");
        }

        var r = lua_tonumber(L, -1);
        lua_settop(L, top);
        return r;
    }

    [Benchmark]
    public object?[] CallFunction() => host.callFunction(add3, args);

    [Benchmark]
    public double TypedCallFunction() => host.callFunction<double, double, double, double>(add3, 1.0, 2.0, 3.0);

    [Benchmark]
    public double TypedCallFunctionWithString() => host.callFunction<string, double, double, double>(add2, "one", 2.0, 3.0);
}
