/*
 * Covers the LuaState API without the test bindings: calling functions, error text, globals, raw
 * table access, handle lifetime, thread ownership, the module loader, print and the bundled
 * modules. Each test creates its own state, usually gets a LuaFunction or LuaTable handle from
 * DoString, and works through that handle. Handles belong to the state that made them and to its
 * thread, though a handle may be disposed elsewhere. Many tests finish with L.Top at 0 to show
 * that failed calls clean up too.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

public class StateTests
{
    [Fact]
    public void CallPassesArgumentsInOrderAndReturnsAllResults()
    {
        using var L = new LuaState();
        var f = (LuaFunction)L.DoString("return function(...) return select('#', ...), ... end")[0]!;
        // The script returns the argument count first, so a null in the list is seen to count as
        // an argument and not to cut the list short.
        Assert.Equal(new object?[] { 0.0 }, f.Call());
        Assert.Equal(new object?[] { 2.0, null, "x" }, f.Call(null, "x"));
        // The int, float and long arguments all become Lua numbers and come back as doubles, while
        // the bool keeps its type.
        Assert.Equal(new object?[] { 4.0, 1.0, 2.5, 7.0, true }, f.Call(1, 2.5f, 7L, true));
        var none = (LuaFunction)L.DoString("return function() end")[0]!;
        Assert.Empty(none.Call());

        using var other = new LuaState();
        // A table from another state is refused, because a reference means something only in the
        // state that issued it.
        Assert.Throws<ArgumentException>(() => f.Call(other.NewTable()));
        var gone = L.NewTable();
        gone.Dispose();
        Assert.Throws<ObjectDisposedException>(() => f.Call(gone));
        Assert.Equal(0, L.Top);
    }

    [Fact]
    public void LuaErrorsSurfaceAsExceptionsWithTheHandlersText()
    {
        using var L = new LuaState();
        var e = Assert.Throws<LuaException>(() => L.DoString("error('bad thing')", "boot"));
        Assert.Contains("[string \"boot\"]:1: bad thing", e.Message);
        Assert.Contains("stack traceback", e.Message);
        // The error value is a table, which has no message text, so a fixed message is used
        // instead.
        Assert.Equal("Unknown Lua Error", Assert.Throws<LuaException>(() => L.DoString("error({})")).Message);
        Assert.Contains("unexpected symbol", Assert.Throws<LuaException>(() => L.DoString("x = = 1")).Message);

        // A script-defined traceback takes over as the handler.
        L.DoString("function traceback(m) return 'handled: ' .. tostring(m) end");
        // The handler is looked up as the global named traceback, so defining it changes the text
        // of later errors in this state.
        Assert.StartsWith("handled: ", Assert.Throws<LuaException>(() => L.DoString("error('x')")).Message);
        Assert.Equal(0, L.Top);
    }

    [Fact]
    public void TheStackLimitIsCheckedBeforeCalling()
    {
        using var L = new LuaState();
        var f = (LuaFunction)L.DoString("return function(...) return select('#', ...) end")[0]!;
        // The call is refused as an ordinary exception, and none of the 10000 arguments may remain
        // on the stack.
        Assert.Equal("Lua stack overflow", Assert.Throws<LuaException>(() => f.Call(new object?[10000])).Message);
        Assert.Equal(0, L.Top);
    }

    [Fact]
    public void TheLayoutChecksHoldForTheInstalledLibrary()
    {
        // Otherwise the state still works, through the slower ways: notice it here.
        using var L = new LuaState();
        Assert.True(L.CollectorPausedByPointer);
        Assert.True(L.ArgumentsReadInPlace);
    }

    [Fact]
    public void BlocksKeptForReuseKeepContentsAcrossSizesAndCollections()
    {
        // Tables and buffers that grow and shrink through the small block sizes, with garbage of
        // every small size collected in between: the reused blocks must never overlap live data.
        using var L = new LuaState();
        // Each round fills a table with round * 3 numbers, empties it from the end and refills it
        // with round strings. A string overwritten by a reused block makes the script return
        // 'wrong' with its position. Otherwise the lengths add up to 1 + 2 + ... + 30 = 465.
        var results = L.DoString("""
            local keep = {}
            for round = 1, 30 do
                local t = {}
                for i = 1, round * 3 do t[i] = i * round end
                for i = round * 3, 1, -1 do t[i] = nil end
                for i = 1, round do t[i] = string.rep('x', i) .. round end
                keep[round] = t
                for i = 1, 200 do local g = { string.rep('g', i % 140) } end
                collectgarbage('step', 64)
            end
            collectgarbage('collect')
            local sum = 0
            for round = 1, 30 do
                local t = keep[round]
                for i = 1, round do
                    if t[i] ~= string.rep('x', i) .. round then return 'wrong', round, i end
                end
                sum = sum + #t
            end
            return sum
            """);
        Assert.Equal(new object?[] { 465.0 }, results);
    }

    [Fact]
    public void GlobalsAreLookedUpByNameAndKind()
    {
        using var L = new LuaState();
        L.DoString("call_lua_obj = { tick = function() return 1 end } n = 5 s = 'x'");
        var table = Assert.IsType<LuaTable>(L["call_lua_obj"]);
        Assert.NotNull(table.GetFunction("tick"));
        // A dotted name is followed through nested tables.
        Assert.IsType<LuaFunction>(L["call_lua_obj.tick"]);
        Assert.Equal(5.0, L["n"]);
        Assert.Null(L["missing"]);
        // A missing parent table gives null on reading, just as a missing name does.
        Assert.Null(L["missing.deeper"]);
        Assert.Null(L.GetTable("s"));
        // Writing is different: the tables a and b do not exist yet and are created on the way.
        L["a.b.c"] = 3;
        Assert.Equal(3.0, L.DoString("return a.b.c")[0]);
    }

    [Fact]
    public void TablesAreReadAndWrittenRawByStringAndNumberKeys()
    {
        using var L = new LuaState();
        // Both metamethods raise an error, so any access below that was not raw would fail the
        // test.
        var t = (LuaTable)L.DoString("return setmetatable({ 'a', 'b', name = 'n', [2.5] = true }, { __index = function() error('no metamethods') end, __newindex = function() error('no') end })")[0]!;
        Assert.Equal("a", t[1]);
        Assert.Equal(true, t[2.5]);
        Assert.Equal("n", t["name"]);
        Assert.Null(t["missing"]);
        Assert.Null(t[9]);
        // Count takes in all keys, not just the array part: 1, 2, name and 2.5 make four, and the
        // two writes below make six.
        Assert.Equal(4, t.Count);
        t["added"] = 12;
        t[3] = "c";
        Assert.Equal(6, t.Count);
        Assert.Throws<ArgumentException>(() => t[double.NaN] = 1);
        // NaN cannot be a key, so a write throws, but a read simply finds nothing.
        Assert.Null(t[double.NaN]);
        var read = (LuaFunction)L.DoString("return function(t) return rawget(t, 'added'), rawget(t, 3) end")[0]!;
        Assert.Equal(new object?[] { 12.0, "c" }, read.Call(t));
    }

    [Fact]
    public void DroppedHandlesAreReleasedByTheState()
    {
        using var L = new LuaState();
        // The weak table does not keep its value alive, so weak[1] tells whether a C# handle still
        // holds the Lua table.
        L.DoString("weak = setmetatable({}, { __mode = 'v' }) function make() local t = {} weak[1] = t return t end");
        var make = L.GetFunction("make")!;
        DropHandle(make);
        // The order matters: the finalizer of the dropped handle must have run before L.Collect,
        // or the state would still hold the reference and weak[1] would survive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        L.Collect();
        Assert.Equal(true, L.DoString("return weak[1] == nil")[0]);

        // An undisposed handle keeps its table alive through a full Lua collection; only Dispose
        // lets it go.
        var kept = (LuaTable)make.Call()[0]!;
        L.Collect();
        Assert.Equal(false, L.DoString("return weak[1] == nil")[0]);
        kept.Dispose();
        L.Collect();
        Assert.Equal(true, L.DoString("return weak[1] == nil")[0]);
        Assert.Throws<ObjectDisposedException>(() => kept["x"]);
    }

    /// <summary>
    /// Keeps the handle in a method of its own, so no local of the test still refers to it when the
    /// collector runs.
    /// </summary>
    private static void DropHandle(LuaFunction make)
    {
        var t = make.Call()[0];
        Assert.IsType<LuaTable>(t);
    }

    [Fact]
    public void AHandleDisposedOnAnotherThreadIsQueued()
    {
        using var L = new LuaState();
        var t = L.NewTable();
        var other = new Thread(t.Dispose);
        other.Start();
        other.Join();
        // The handle counts as disposed at once, although its Lua reference waits for the state's
        // own thread, which is given its chance by L.Collect.
        Assert.True(t.IsDisposed);
        L.Collect();
        Assert.Equal(0, L.Top);
    }

    [Fact]
    public void UseFromAnotherThreadIsRefused()
    {
        using var L = new LuaState();
        var f = (LuaFunction)L.DoString("return function() return 1 end")[0]!;
        Exception? seen = null;
        // The exception is recorded on the other thread, since one that escaped there would end
        // the process. Join makes it visible before the assertion.
        var other = new Thread(() => seen = Record.Exception(() => f.Call()));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(seen);
        Assert.Equal(new object?[] { 1.0 }, f.Call());
    }

    [Fact]
    public void ModulesAreReadThroughTheLoader()
    {
        using var L = new LuaState();
        var asked = new List<string>();
        L.Loader = name =>
        {
            asked.Add(name);
            return name == "Game.Util" ? System.Text.Encoding.UTF8.GetBytes("return { answer = 42 }") : name == "Broken" ? "x = = 1"u8.ToArray() : null;
        };
        using var capture = new LogCapture();
        // Both require and dofile pass the name to the loader as written, without turning the dot
        // into a path separator.
        Assert.Equal(42.0, L.DoString("return require('Game.Util').answer")[0]);
        Assert.Equal(42.0, L.DoString("return dofile('Game.Util').answer")[0]);
        // As in stock Lua, loadfile returns nil and a message instead of raising an error; the
        // failure is logged as well.
        Assert.Equal(new object?[] { null, "no file 'nope' in the script loader" }, L.DoString("return loadfile('nope')"));
        Assert.Contains("Loader lua file failed: nope", capture.Messages(LogLevel.Error));
        Assert.Contains("module 'Missing' not found", Assert.Throws<LuaException>(() => L.DoString("require 'Missing'")).Message);
        Assert.Contains("Broken:1:", Assert.Throws<LuaException>(() => L.DoString("require 'Broken'")).Message);
        // A failed lookup of this one name must stay out of the log, unlike 'nope' above.
        L.DoString("pcall(require, 'mobdebug')");
        Assert.DoesNotContain(capture.Messages(), m => m.Contains("mobdebug", StringComparison.Ordinal));
    }

    [Fact]
    public void PrintWritesToTheEngineLog()
    {
        using var L = new LuaState();
        using var capture = new LogCapture();
        L.DoString("print('a', 1, nil, true)");
        Assert.Contains("a\t1\tnil\ttrue", capture.Messages(LogLevel.Info));
    }

    [Fact]
    public void RegisteredFunctionsAreCalledFromLua()
    {
        using var L = new LuaState();
        // A registered function reads its arguments by stack index from 1, pushes its results and
        // returns how many it pushed. The dotted name makes it a field of the table util.
        L.RegisterFunction("util.add", s =>
        {
            s.Push((double)s.ToObject(1)! + (double)s.ToObject(2)!);
            return 1;
        });
        Assert.Equal(5.0, L.DoString("return util.add(2, 3)")[0]);
        // The nil argument arrives as null, and unboxing null to double throws the exception named
        // here.
        Assert.Contains("System.NullReferenceException", Assert.Throws<LuaException>(() => L.DoString("util.add(nil, 1)")).Message);
    }

    [Fact]
    public void CjsonAndLpegWorkFromAScript()
    {
        using var L = new LuaState();
        // The modules must be opened before the script can require them.
        L.OpenModules();
        var r = L.DoString("""
            local cjson = require 'cjson'
            local safe = require 'cjson.safe'
            local t = cjson.decode('{"a":[1,2,3],"b":"x"}')
            local bad, err = safe.decode('{')
            local lpeg = require 'lpeg'
            local digits = lpeg.C(lpeg.R('09') ^ 1)
            return #t.a, t.b, cjson.encode({ 1, 2 }), bad, package.loaded.cjson_safe == safe, digits:match('123abc'), bit
            """);
        // The sixth value stops at the first character that is not a digit, and the last shows
        // that no global named bit is defined.
        Assert.Equal(new object?[] { 3.0, "x", "[1,2]", null, true, "123", null }, r);
    }
}
