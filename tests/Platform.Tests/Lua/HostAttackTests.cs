/*
 * Runs hostile or runaway scripts against a fresh state and checks both how they end and that the
 * state still works. The groups cover protected metatables and upvalues, finalizers that raise,
 * patterns that nest too deeply, and a memory limit. Many tests finish with a harmless call such
 * as Echo, because an error alone would not show that the state survived. The finalizer tests
 * share RaisingFinalizers to plant failures, AtMostALuaError to tolerate them while Lua runs, and
 * DrainFinalizers to use them up before the last check.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>
/// Scripts that once reached the binding layer's internals, panicked the state from a
/// finalizer, overflowed the native stack or ran it out of memory. Each now ends in a Lua error
/// at most, and the state goes on.
/// </summary>
public class HostAttackTests
{
    // ---- The layer's internals are out of reach.

    public static TheoryData<string, string> ProtectedInternals => new()
    {
        { "getmetatable of an object", "return getmetatable(Test.Widget.Make(1))" },
        { "getmetatable of an array", "return getmetatable(Test.Widget.Numbers())" },
        { "getmetatable of a class", "return getmetatable(Test.Widget)" },
        { "debug.getmetatable of an object", "return debug.getmetatable(Test.Widget.Make(1))" },
        { "debug.getmetatable of a class", "return debug.getmetatable(Test.Widget)" },
        { "debug.getmetatable of a proxy's guard", "return debug.getmetatable(getmetatable(newproxy(true)))" },
    };

    [Theory]
    [MemberData(nameof(ProtectedInternals))]
    public void ProtectedMetatablesReadAsFalse(string what, string chunk)
    {
        using var t = new LuaTestState();
        // The answer must be false and not nil, which would mean there is no metatable. The debug
        // variant in standard Lua ignores such protection, so it is tested separately.
        Assert.Equal(false, t.Run(chunk)[0]);
        // The text only labels the case in the test results; this assertion keeps the parameter in
        // use.
        Assert.NotNull(what);
    }

    /// <summary>
    /// In the last case getmetatable already returns false, so the script fails on indexing a
    /// boolean and never gets hold of __gc.
    /// </summary>
    public static TheoryData<string, string, string> RefusedTamperings => new()
    {
        { "setmetatable on a class", "setmetatable(Test.Widget, {})", "cannot change a protected metatable" },
        { "debug.setmetatable on an object", "debug.setmetatable(Test.Widget.Make(1), {})", "cannot change a protected metatable" },
        { "debug.setmetatable on a class", "debug.setmetatable(Test.Widget, nil)", "cannot change a protected metatable" },
        { "the registry", "return debug.getregistry()", "the registry is not open to scripts" },
        { "__gc through getmetatable", "getmetatable(Test.Widget.Make(1)).__gc(Test.Widget.Make(2))", "attempt to index a boolean value" },
    };

    [Theory]
    [MemberData(nameof(RefusedTamperings))]
    public void TamperingWithTheLayerIsALuaError(string what, string chunk, string error)
    {
        using var t = new LuaTestState();
        Assert.Contains(error, t.Error(chunk), StringComparison.Ordinal);
        // The class table must still work after the refused change.
        Assert.Equal("x", t.Value("Test.Widget.Echo('x')"));
        Assert.NotNull(what);
    }

    [Fact]
    public void UpvaluesOfBoundFunctionsHoldNothingToMisuse()
    {
        using var t = new LuaTestState();
        // The script notes each upvalue it can read or set, then installs a hook for calls,
        // returns, lines and single instructions while Throw fails. In the hook, pcall takes up
        // one stack level, so level + 1 starts at the hooked function, and it also absorbs levels
        // that do not exist. The result must be zero findings, a failed Throw and a working Echo.
        var r = t.Run("""
            local seen = {}
            for _, f in ipairs({ Test.Widget.Echo, Test.Widget.Throw, print, require, tostring }) do
              for i = 1, 5 do
                local name, v = debug.getupvalue(f, i)
                if name ~= nil then seen[#seen + 1] = type(v) end
              end
              if debug.setupvalue(f, 1, 0) ~= nil then seen[#seen + 1] = 'set' end
            end
            -- A hook runs inside the wrapper's own frames: their locals stay hidden.
            debug.sethook(function()
              for level = 2, 6 do
                for i = 1, 4 do
                  local ok, name, v = pcall(debug.getlocal, level + 1, i)
                  if ok and type(v) == 'userdata' then seen[#seen + 1] = name end
                end
              end
            end, 'crl', 1)
            local ok = pcall(Test.Widget.Throw, 'boom')
            debug.sethook()
            return #seen, ok, Test.Widget.Echo('still')
            """);
        Assert.Equal(new object?[] { 0.0, false, "still" }, r);
    }

    /// <summary>
    /// Each entry is Lua source pasted into the test's chunk. The entry live refers to the global
    /// set just before, an object of the right kind that has not been collected.
    /// </summary>
    public static TheoryData<string> ForeignFinalizerArguments => new()
    {
        "nil", "1", "'text'", "{}", "newproxy()", "newproxy(true)", "print", "coroutine.create(print)",
        "live", "Test.Widget.Numbers()",
    };

    [Theory]
    [MemberData(nameof(ForeignFinalizerArguments))]
    public void TheObjectFinalizerIgnoresWhatIsNotACollectedObjectOfOurs(string argument)
    {
        using var t = new LuaTestState();
        // Scripts cannot obtain these metatables, so the test fetches them from C# and hands them
        // over as globals.
        using var meta = t.L.ObjectMetatableForTests(array: false);
        using var arrayMeta = t.L.ObjectMetatableForTests(array: true);
        t.L["meta"] = meta;
        t.L["arrayMeta"] = arrayMeta;
        // Both finalizers are called by hand with the value, then another object is made and a
        // collection is run. live must still read 7 and stay distinct from the new object with 8,
        // even when live itself was the argument.
        var r = t.Run($"""
            live = Test.Widget.Make(7)
            local v = {argument}
            meta.__gc(v)
            arrayMeta.__gc(v)
            local other = Test.Widget.Make(8)
            collectgarbage()
            return live.size, other.size, rawequal(live, other)
            """);
        Assert.Equal(new object?[] { 7.0, 8.0, false }, r);
    }

    // ---- Finalizers cannot raise where C# has control.

    private const string RaisingFinalizers =
        "for i = 1, 300 do debug.setmetatable(newproxy(), { __gc = function() error('finalizer fails') end }) end";

    /// <summary>
    /// Collected while Lua runs, a finalizer's error is a Lua error of whatever Lua code runs
    /// then: that is all that may come out.
    /// </summary>
    private static void AtMostALuaError(Action a)
    {
        // Both outcomes are fine because the moment of collection is not fixed: the finalizers may
        // run during this action or later. Any other exception type fails the test, with its full
        // text.
        var e = Record.Exception(a);
        Assert.True(e is null or LuaException, e?.ToString());
    }

    /// <summary>Each raising finalizer ends one collection; collect until none is left.</summary>
    private static void DrainFinalizers(LuaState L)
    {
        // The script plants 300 failing finalizers and a failing collection uses up one, so 1000
        // rounds leave ample room.
        for (var i = 0; i < 1000; i++)
        {
            try
            {
                // The method returns only when two collections in a row pass without an error; a
                // failure in either starts another round.
                L.Collect();
                L.Collect();
                return;
            }
            catch (LuaException)
            {
            }
        }

        Assert.Fail("the finalizers never stopped failing");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARaisingFinalizerNeverRunsInsideAPushFromCSharp(bool slowCollectorPause)
    {
        using var t = new LuaTestState(slowCollectorPause: slowCollectorPause);
        // Makes sure the flag really selected the other way of pausing the collector, otherwise
        // both cases would test the same path.
        Assert.Equal(!slowCollectorPause, t.L.CollectorPausedByPointer);
        AtMostALuaError(() => t.Run(RaisingFinalizers));
        // No AtMostALuaError here: a finalizer error surfacing in one of these 3000 rounds would
        // escape and fail the test. The changing strings produce enough garbage to make a
        // collection due.
        for (var i = 0; i < 3000; i++)
        {
            // Allocations made from C#, outside any protected call.
            using var table = t.L.NewTable();
            table["k"] = new string('x', 64) + i;
        }

        // Leftover finalizers could otherwise raise during the Echo below and spoil its result.
        DrainFinalizers(t.L);
        Assert.Equal("x", t.Value("Test.Widget.Echo('x')"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARaisingFinalizerNeverRunsInsideACSharpFunction(bool slowCollectorPause)
    {
        using var t = new LuaTestState(slowCollectorPause: slowCollectorPause);
        // The same allocations as in the test above, but made while Lua is calling into C#. The
        // returned 0 is the number of results.
        t.L.RegisterFunction("churn", s =>
        {
            for (var i = 0; i < 3000; i++)
            {
                using var table = s.NewTable();
                table["k"] = new string('y', 64) + i;
            }

            return 0;
        });
        AtMostALuaError(() => t.Run(RaisingFinalizers));
        // Between the calls Lua itself runs, so a finalizer may raise there and its error is
        // accepted.
        AtMostALuaError(() => t.Run("for i = 1, 5 do pcall(churn) end"));
        DrainFinalizers(t.L);
        // With the finalizers drained churn must run through, and select counts its 0 results.
        Assert.Equal(0.0, t.Value("select('#', churn())"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhatCSharpAllocatesIsStillCollected(bool slowCollectorPause)
    {
        using var t = new LuaTestState(slowCollectorPause: slowCollectorPause);
        // None of the 200000 widgets stays reachable. At most 50000 live objects and 64 MB
        // afterwards show that pausing the collector around C# work does not stop it for good.
        t.Run("for i = 1, 200000 do Test.Widget.Make(i) end");
        Assert.InRange(t.L.LiveObjectCount, 0, 50_000);
        Assert.InRange(t.L.MemoryBytes, 0, 64L << 20);
    }

    // ---- Patterns cannot overflow the native stack.

    public static TheoryData<string> DeepPatterns => new()
    {
        "string.find(string.rep('a', 200000), string.rep('a?', 200000))",
        "string.match(string.rep('a', 200000), string.rep('a?', 200000))",
        "('x'):rep(10):gsub(string.rep('(', 300) .. string.rep(')', 300), '')",
        "for _ in string.gmatch(string.rep('a', 1000), string.rep('a*', 1000)) do end",
        "local s = string.rep('b', 3000) return s:find(string.rep('b-', 3000))",
    };

    /// <summary>
    /// The chunks reach the depth in different ways: optional items, 300 nested captures, greedy
    /// and lazy repeats. They also enter through find, match, gsub and gmatch, so a guard on one
    /// function alone would not pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeepPatterns))]
    public void APatternTooDeepForTheMatcherIsALuaError(string chunk)
    {
        using var t = new LuaTestState();
        Assert.EndsWith("pattern too complex", t.Error(chunk), StringComparison.Ordinal);
    }

    /// <summary>
    /// The test compares the first result only, so select(2, ...) brings a later one forward, such
    /// as the gsub count or the message after pcall's false. A find without a match still returns
    /// one nil, hence the count of 1.
    /// </summary>
    public static TheoryData<string, object?> PatternFunctionsBehaveAsBefore => new()
    {
        { "return string.find('hello', 'l+')", 3.0 },
        { "return ('a.b'):find('.', 1, true)", 2.0 },
        { "return string.find(string.rep('?', 1000), string.rep('?', 1000), 1, true)", 1.0 },
        { "return (string.gsub('abc', '%w', '%0%0'))", "aabbcc" },
        { "return select(2, string.gsub('abc', '%w', '%0%0'))", 3.0 },
        { "return string.match('key=value', '(%w+)=(%w+)')", "key" },
        { "local n = 0 for w in string.gmatch('one two', '%a+') do n = n + 1 end return n", 2.0 },
        { "return select('#', string.find('abc', 'x'))", 1.0 },
        { "return select(2, pcall(string.find, nil, 'x'))", "bad argument #1 to 'find' (string expected, got nil)" },
        { "return select(2, pcall(function() local r = string.find('a', '%') return r end))", "[string \"chunk\"]:1: malformed pattern (ends with '%')" },
        { "return select(2, pcall(function() return string.gsub('a', 'a', function() error('mine', 0) end) end))", "mine" },
        { "return select(2, pcall(function() return string.gsub('a', 'a', function() error({}) end) end)) ~= nil", true },
        { "return select(2, pcall(function() string.match() end))", "[string \"chunk\"]:1: bad argument #1 to 'match' (string expected, got no value)" },
    };

    [Theory]
    [MemberData(nameof(PatternFunctionsBehaveAsBefore))]
    public void PatternFunctionsKeepTheirResultsAndErrors(string chunk, object? expected)
    {
        using var t = new LuaTestState();
        Assert.Equal(expected, t.Run(chunk)[0]);
    }

    // ---- A memory limit.

    public static TheoryData<string> RunawayScripts => new()
    {
        "local t = {} for i = 1, 1e9 do t[i] = i end",
        "local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 100) .. i end",
        "return #string.rep('x', 2^30)",
        "local s = 'x' while true do s = s .. s end",
        "local t = {} for i = 1, 1e9 do t[i] = Test.Widget.Make(i) end",
    };

    /// <summary>
    /// The chunks hit the limit by different routes: table growth, many small strings, one 1 GB
    /// string, repeated doubling and objects made through a binding.
    /// </summary>
    [Theory]
    [MemberData(nameof(RunawayScripts))]
    public void ARunawayScriptGetsNotEnoughMemory(string chunk)
    {
        using var t = new LuaTestState();
        // 32 MB, set after the state is built so that its own setup is not affected.
        t.L.MemoryLimit = 32L << 20;
        // The message is compared whole: it carries no chunk name or position in front.
        Assert.Equal("not enough memory", Assert.Throws<LuaException>(() => t.Run(chunk)).Message);
        // Memory must drop to 24 MB or less, well under the limit, so what the script had piled up
        // has been released.
        Assert.InRange(t.L.MemoryBytes, 0, 24L << 20);
        // Runs the same chunk inside a Lua pcall, where the script catches the error itself and
        // the state has to recover without the call ending.
        Assert.Equal(new object?[] { false, "not enough memory" }, t.Run("return pcall(function() " + chunk + " end)"));
        Assert.InRange(t.L.MemoryBytes, 0, 24L << 20);
        Assert.Equal("x", t.Value("Test.Widget.Echo('x')"));
    }

    [Fact]
    public void CSharpStillAllocatesWhenLuaHasReachedTheLimit()
    {
        using var t = new LuaTestState();
        t.L.RegisterFunction("big", s =>
        {
            s.Push(new string('b', 1 << 20));
            return 1;
        });
        // Only 4096 bytes of room remain, so the 1 MB strings below are certain to go past the
        // limit.
        t.L.MemoryLimit = t.L.MemoryBytes + 4096;
        using var table = t.L.NewTable();
        table["big"] = new string('z', 1 << 20);
        // Proves that the limit was really exceeded from C# before the script is tried.
        Assert.True(t.L.MemoryBytes > t.L.MemoryLimit);
        // big pushes another 1 << 20 characters from inside a call, giving the length 1048576.
        // Both it and the array from Numbers must succeed although memory is already over the
        // limit.
        var r = t.Run("local ok, s = pcall(big) return ok, #s, Test.Widget.Numbers().Length");
        Assert.Equal(new object?[] { true, 1048576.0, 3.0 }, r);
    }
}
