/*
 * Tests how C# calls a Lua function, once through the controller's callFunction and once through
 * ScriptCalls. Most tests compile a small function from text in the test's own Lua state, call it
 * with C# values, then compare the returned array, the error text or the captured log. The test
 * classes keep the state in an instance field, and xUnit builds a new instance for each test case,
 * so globals set by one chunk are gone in the next. A failed call must also leave the Lua stack
 * empty.
 */
using Engine;
using Platform;
using Platform.Lua;

namespace Core.Tests.Lua;

public sealed class CallFunctionTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// constructor makes its GameObject.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly LuaController controller;
    private readonly LuaState L = States.New();

    public CallFunctionTests() => controller = new GameObject("host").AddComponent<LuaController>();

    public void Dispose()
    {
        // The instance is static and would outlive this test, so it is cleared before the state
        // goes.
        LuaController.instance = null;
        L.Dispose();
    }

    /// <summary>
    /// Rows give body, arguments and expected results. Lua numbers come back as double whatever C#
    /// type went in: 1 + 2.5f + 0.25 + 4L returns as 7.75. A leading null still counts as an
    /// argument, so select('#', ...) gives 2.0 for [null, "x"], and a bare return gives an empty
    /// array.
    /// </summary>
    public static TheoryData<string, object?[], object?[]> Calls => new()
    {
        { "return select('#', ...)", [], [0.0] },
        { "local a, b = ... return a == nil, b, select('#', ...)", [null, "x"], [true, "x", 2.0] },
        { "return", ["ignored"], [] },
        { "return 3", [], [3.0] },
        { "local i, f, d, l, b = ... return i + f + d + l, b", [1, 2.5f, 0.25, 4L, false], [7.75, false] },
        { "return nil, 'tail'", [], [null, "tail"] },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void ArgumentsAndResultsConvert(string body, object?[] args, object?[] expected)
    {
        using var f = Function(body);
        Assert.Equal(expected, controller.callFunction(f, args));
    }

    [Fact]
    public void TablesFunctionsAndObjectsCrossAsHandles()
    {
        // Stores the object in the table passed in and returns a closure over it, so identity can
        // be checked from both sides.
        using var f = Function("local t, obj = ... t.seen = obj return t, function() return obj end, type(obj)");
        using var t = L.NewTable();
        var go = new GameObject("probe");
        var r = controller.callFunction(f, [t, go]);
        Assert.Same(go, t["seen"]);
        Assert.IsType<LuaTable>(r[0]);
        var back = Assert.IsType<LuaFunction>(r[1]);
        Assert.Equal("userdata", r[2]);
        // The closure still holds obj after the first call has returned, and hands back the same
        // object.
        Assert.Equal(new object?[] { go }, controller.callFunction(back, []));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not a function")]
    public void AValueThatIsNoFunctionThrows(object? value)
    {
        var e = Assert.Throws<LuaException>(() => controller.callFunction(value, []));
        Assert.Contains("callFunction needs a Lua function", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ATableIsNoFunctionEither()
    {
        using var t = L.NewTable();
        Assert.Throws<LuaException>(() => controller.callFunction(t, []));
    }

    [Fact]
    public void LuaErrorsReachTheCallerWithTheHandlersText()
    {
        using var f = Function("error('bad thing')");
        var e = Assert.Throws<LuaException>(() => controller.callFunction(f, []));
        Assert.Contains("bad thing", e.Message, StringComparison.Ordinal);
        Assert.Contains("stack traceback", e.Message, StringComparison.Ordinal);

        // Replaces the global traceback with one that returns a table. The same function now fails
        // with the fallback text, because the handler's result is no longer a string; it also
        // shows that the handler is not fixed when the function is created.
        L.DoString("function traceback(e) return { e } end");
        e = Assert.Throws<LuaException>(() => controller.callFunction(f, []));
        Assert.Equal("Unknown Lua Error", e.Message);
        Assert.Equal(0, L.Top);
    }

    [Fact]
    public void TooManyArgumentsOverflowBeforeTheCall()
    {
        // The body only sets a global, so a null read of it afterwards proves that the function
        // never started.
        using var f = Function("called = true");
        var e = Assert.Throws<LuaException>(() => controller.callFunction(f, new object?[1_000_000]));
        Assert.Equal("Lua stack overflow", e.Message);
        Assert.Null(L["called"]);
    }

    /// <summary>
    /// Wraps the body as a vararg function, so that a body can read its arguments through "...".
    /// DoString returns an array of results and the function is its first entry; the caller
    /// disposes it.
    /// </summary>
    private LuaFunction Function(string body) => (LuaFunction)L.DoString("return function(...) " + body + " end")[0]!;
}

/// <summary>The one way core code calls Lua: raising or logging, with or without a woken host.</summary>
public sealed class ScriptCallTests : IDisposable
{
    private readonly LuaState L = States.New();

    public void Dispose() => L.Dispose();

    [Fact]
    public void CallRaisesTheScriptErrorWithItsTraceback()
    {
        using var f = (LuaFunction)L.DoString("return function(x) error('bad ' .. x) end", "chunk")[0]!;
        var e = Assert.Throws<LuaException>(() => ScriptCalls.Call(f, "input"));
        Assert.Contains("bad input", e.Message, StringComparison.Ordinal);
        Assert.Contains("stack traceback", e.Message, StringComparison.Ordinal);
        using var ok = (LuaFunction)L.DoString("return function(a, b) return a + b end")[0]!;
        // The integers 2 and 3 come back as the double 5.0, as in callFunction.
        Assert.Equal(new object?[] { 5.0 }, ScriptCalls.Call(ok, 2, 3));
    }

    [Fact]
    public void TryCallLogsTheNameAndTracebackAndGoesOn()
    {
        using var capture = new LogCapture();
        using var f = (LuaFunction)L.DoString("return function() error('broken') end")[0]!;
        // A failing script gives null and one log line that carries the caller's name, here
        // onReply, instead of an exception.
        Assert.Null(ScriptCalls.TryCall("onReply", f));
        var line = Assert.Single(capture.Messages(), m => m.StartsWith("Lua call onReply failed: ", StringComparison.Ordinal));
        Assert.Contains("broken", line, StringComparison.Ordinal);
        Assert.Contains("stack traceback", line, StringComparison.Ordinal);

        // Releases the function early to show that calling a dead handle is logged like a script
        // error. The using statement disposes it again at the end of the test.
        f.Dispose();
        Assert.Null(ScriptCalls.TryCall("released", f));
        Assert.Contains(capture.Messages(), m => m.StartsWith("Lua call released failed: ", StringComparison.Ordinal));
        Assert.Null(ScriptCalls.TryCall("none", null));
    }
}
