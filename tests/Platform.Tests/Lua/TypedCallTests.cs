/*
 * Tests the generic Invoke and InvokeAction calls, whose type arguments give the parameters in
 * order and, for Invoke, the result last. Each test gets functions from DoString, calls them with
 * typed values, and checks the result or the exception. The stack must be back at 0 afterwards,
 * whether the call succeeded, failed in Lua, was refused beforehand or returned the wrong type.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>Core-to-Lua calls with typed arguments and one typed result.</summary>
public class TypedCallTests
{
    [Fact]
    public void ArgumentsAndTheResultKeepTheirTypes()
    {
        using var L = new LuaState();
        var add = (LuaFunction)L.DoString("return function(a, b, c) return a + b + c end")[0]!;
        Assert.Equal(6.0, L.Invoke<double, double, double, double>(add, 1.0, 2.0, 3.0));
        Assert.Equal(6, L.Invoke<int, float, long, int>(add, 1, 2f, 3L));

        var show = (LuaFunction)L.DoString("return function(s, b, n) return s .. tostring(b) .. (n or 'nil') end")[0]!;
        // The characters outside ASCII show that text survives the trip into Lua and back.
        Assert.Equal("文字true7", L.Invoke<string, bool, double, string>(show, "文字", true, 7));
        // A null argument becomes nil, so the script's fallback text is used.
        Assert.Equal("xfalsenil", L.Invoke<string, bool, object?, string>(show, "x", false, null));

        var echo = (LuaFunction)L.DoString("return function(...) return ... end")[0]!;
        // Called without arguments, echo returns nothing at all, which reads as null for a
        // reference type.
        Assert.Null(L.Invoke<string?>(echo));
        Assert.True(L.Invoke<bool, bool>(echo, true));
        using var t = L.Invoke<LuaTable>((LuaFunction)L.DoString("return function() return { 1 } end")[0]!);
        Assert.Equal(1, t.Count);

        // Extra results are dropped; a function without results can be called as an action.
        var two = (LuaFunction)L.DoString("hits = 0 return function(n) hits = hits + n return 1, 2 end")[0]!;
        Assert.Equal(1.0, L.Invoke<double, double>(two, 5));
        L.InvokeAction(two, 2);
        L.InvokeAction<double, double, double>(two, 1, 0, 0);
        // The three calls add 5, 2 and 1. The two extra zeros in the last call are ignored by Lua,
        // as the function takes one parameter.
        Assert.Equal(8.0, L["hits"]);
        Assert.Equal(0, L.Top);
    }

    [Fact]
    public void ErrorsAndResultsOfTheWrongTypeThrowAndLeaveTheStackAsItWas()
    {
        using var L = new LuaState();
        var fail = (LuaFunction)L.DoString("return function(m) error(m) end")[0]!;
        var e = Assert.Throws<LuaException>(() => L.Invoke<string, double>(fail, "bad thing"));
        Assert.Contains("bad thing", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Throws<LuaException>(() => L.InvokeAction(fail, "again"));

        var text = (LuaFunction)L.DoString("return function() return 'x' end")[0]!;
        Assert.Equal("the function returned a string where number was expected", Assert.Throws<LuaException>(() => L.Invoke<double>(text)).Message);
        // Lua would treat any string as true in a condition, but a bool result must really be a
        // boolean.
        Assert.Throws<LuaException>(() => L.Invoke<bool>(text));
        Assert.Throws<LuaException>(() => L.Invoke<LuaTable>(text));

        var gone = L.NewTable();
        gone.Dispose();
        // A disposed handle is refused both as an argument and, on the next line, as the function
        // to call.
        Assert.Throws<ObjectDisposedException>(() => L.Invoke<LuaTable, double, double>(text, gone, 1));
        Assert.Throws<ObjectDisposedException>(() => L.Invoke<double>(Released(L)));
        using var other = new LuaState();
        Assert.Throws<ArgumentException>(() => other.Invoke<double>(text));
        Assert.Equal(0, L.Top);
    }

    [Fact]
    public void AHandleReleasedOnAnotherThreadIsFreedByTheNextCall()
    {
        using var L = new LuaState();
        var f = (LuaFunction)L.DoString("return function() return 1 end")[0]!;
        Assert.False(L.ReleasesWaiting);
        var t = L.NewTable();
        var other = new Thread(t.Dispose);
        other.Start();
        other.Join();
        // Disposing on a foreign thread only queues the release. The next Invoke on the owning
        // thread empties the queue, so no explicit Collect is needed.
        Assert.True(L.ReleasesWaiting);
        Assert.Equal(1.0, L.Invoke<double>(f));
        Assert.False(L.ReleasesWaiting);
        Assert.Equal(0, L.Top);
    }

    private static LuaFunction Released(LuaState L)
    {
        var f = (LuaFunction)L.DoString("return function() end")[0]!;
        f.Dispose();
        return f;
    }
}
