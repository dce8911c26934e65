/*
 * Puts the boundary between C# and Lua under load: many calls and errors, garbage collection on
 * both sides, random arguments, deep recursion and coroutines. Each test drives a fresh
 * LuaTestState, mostly through the Test.Widget bindings, and expects failures to arrive as Lua
 * errors or LuaException. Several end by checking that L.Top is 0, because a slot leaked by one
 * call would pile up over thousands of them.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

public class RobustnessTests
{
    [Fact]
    public void TheStackStaysBalancedAcrossManyCallsAndErrors()
    {
        using var t = new LuaTestState();
        var ok = t.L.DoString("return function(x) return Test.Widget.Echo(x), 2 end")[0] as LuaFunction;
        var bad = t.L.DoString("return function(x) return Test.Widget.Kinds(x) end")[0] as LuaFunction;
        // Each pass makes one good call, one that fails at run time and one that fails to compile,
        // then checks the stack, so a leak is caught on the pass that causes it.
        for (var i = 0; i < 2000; i++)
        {
            Assert.Equal(2, ok!.Call(i).Length);
            Assert.Throws<LuaException>(() => bad!.Call("x"));
            Assert.Throws<LuaException>(() => t.L.DoString("syntax error here"));
            Assert.Equal(0, t.L.Top);
        }
    }

    [Fact]
    public void ACSharpExceptionBecomesALuaErrorThatPcallCatches()
    {
        using var t = new LuaTestState();
        var r = t.Run("local ok, e = pcall(Test.Widget.Throw, 'boom') return ok, e, Test.Widget.Echo('after')");
        Assert.Equal(false, r[0]);
        // The message is the exception's full type name, a colon and its text.
        Assert.Equal("System.InvalidOperationException: boom", r[1]);
        Assert.Equal("after", r[2]);
    }

    [Fact]
    public void CallsIntoCSharpSurviveTheCollectorRunningOnAnotherThread()
    {
        using var t = new LuaTestState();
        using var stop = new CancellationTokenSource();
        // This thread touches only managed memory, not the Lua state. It forces a collection each
        // time it holds 65 arrays, so objects and delegates used by the running script are exposed
        // to the collector throughout.
        var churn = new Thread(() =>
        {
            var keep = new List<byte[]>();
            while (!stop.IsCancellationRequested)
            {
                keep.Add(new byte[4096]);
                if (keep.Count > 64)
                {
                    keep.Clear();
                    GC.Collect();
                    Thread.Sleep(1);
                }
            }
        });
        churn.Start();
        try
        {
            // Each round raises one C# exception, creates one widget and passes one table, so both
            // counters must reach exactly 20000.
            var r = t.Run("""
                local failures, made = 0, 0
                for i = 1, 20000 do
                  local ok = pcall(Test.Widget.Throw, 'x' .. i)
                  if not ok then failures = failures + 1 end
                  local w = Test.Widget.Make(i)
                  if w.size == i then made = made + 1 end
                  Test.Widget.Echo({})
                end
                collectgarbage()
                return failures, made
                """);
            Assert.Equal(new object?[] { 20000.0, 20000.0 }, r);
        }
        finally
        {
            // Stopping in the finally block matters because this is a foreground thread: if the
            // script threw and the loop went on, the process could not exit.
            stop.Cancel();
            churn.Join();
        }

        Assert.Equal(0, t.L.Top);
    }

    [Fact]
    public void RandomWrongArgumentsOnlyEverRaiseLuaErrors()
    {
        using var t = new LuaTestState();
        var dead = new Widget();
        // The widget is stored while alive and killed afterwards, so the script holds a reference
        // to an object that is already dead.
        t.L["dead"] = dead;
        dead.Kill();
        // The fixed seed asks for the same sequence on each run. An index of #values + 1 reads
        // past the end and gives one more nil, and unpack is told n because args may contain nils,
        // which make its length unreliable.
        var r = t.Run("""
            math.randomseed(1234)
            local W = Test.Widget
            local fns = { W.Echo, W.Pick, W.Kinds, W.TakeTable, W.TakeFunction, W.TakeWidget, W.TakeAny,
                          W.TakeAction, W.Make, W.Sum, W.Grow, W.Kill, W.New, W.GetClassType, Test.Widget.Gadget.New,
                          Test.Mood.IntToEnum, Other.New, function(o, k) return o[k] end,
                          function(o, k, v) o[k] = v end }
            local values = { nil, 0, -1.5, 1e308, 0/0, '', '12', 'text', true, false, {}, print,
                             W.Make(1), dead, Other.New(), Test.Mood.Calm, W.Numbers(), 'size', 'Label', coroutine.create(print) }
            local errors, calls = 0, 0
            for i = 1, 10000 do
              local f = fns[math.random(#fns)]
              local n = math.random(0, 5)
              local args = {}
              for j = 1, n do args[j] = values[math.random(#values + 1)] end
              calls = calls + 1
              local ok = pcall(f, unpack(args, 1, n))
              if not ok then errors = errors + 1 end
            end
            return calls, errors
            """);
        Assert.Equal(10000.0, r[0]);
        // Requiring more than half of the calls to fail shows that the arguments really are wrong
        // often enough to test the error paths.
        Assert.True((double)r[1]! > 5000);
        Assert.Equal(0, t.L.Top);
    }

    [Fact]
    public void AFailingScriptFinalizerCannotRaiseOutsideAProtectedCall()
    {
        using var t = new LuaTestState();
        // In Lua 5.1 a script can attach __gc only through newproxy, since tables have no
        // finalizers. The counter goes up before the error, so a finalizer that fails is still
        // counted.
        t.Run("finalized = 0 for i = 1, 200 do local p = newproxy(true) getmetatable(p).__gc = function() finalized = finalized + 1 error('in gc') end end");
        for (var i = 0; i < 2000; i++)
        {
            // Allocations made from C#, outside any protected call.
            using var table = t.L.NewTable();
            table["k"] = new string('x', 64) + i;
        }

        // A full collection runs the finalizers that the allocations did not trigger; a total of
        // 200 shows that one failing does not stop the others.
        t.L.Collect();
        Assert.Equal(200.0, t.L["finalized"]);
    }

    [Fact]
    public void EndlessRecursionThroughCSharpEndsInALuaError()
    {
        using var t = new LuaTestState();
        // Each level passes through C# before it reenters Lua, so the recursion uses up the native
        // stack as well as Lua's and has to be stopped before either one gives out.
        var e = t.Error("local function r() return Test.Widget.TakeFunction(function() return r() end) end r()");
        Assert.Contains("stack overflow", e);
        Assert.Equal("x", t.Value("Test.Widget.Echo('x')"));
        Assert.Equal(0, t.L.Top);
    }

    [Fact]
    public void CSharpCalledFromACoroutineUsesTheCoroutinesStack()
    {
        using var t = new LuaTestState();
        // Echo and Pick run while the coroutine is current, so their arguments lie on its stack
        // and not on the main one: 'in' comes back unchanged and 4 arrives as \"int:4\". The last
        // Echo, called from the main thread without arguments, must fail.
        var r = t.Run("""
            local co = coroutine.create(function(a)
              local x = Test.Widget.Echo(a)
              local b = coroutine.yield(x)
              return Test.Widget.Pick(b)
            end)
            local _, first = coroutine.resume(co, 'in')
            local _, second = coroutine.resume(co, 4)
            local ok, e = pcall(Test.Widget.Echo)
            return first, second, ok
            """);
        Assert.Equal(new object?[] { "in", "int:4", false }, r);
    }
}
