using Platform;
using Platform.Lua;

namespace Core.Tests.Lua;

[Collection("global switches")]
public class DelegateFactoryTests
{
    [Fact]
    public void RegisterFillsTheRegistryInOrder()
    {
        using var L = States.New();
        // The kinds keep the game's registration order: the runtime's, then the game's two, then the UI toolkit's.
        var kinds = new[] { typeof(Action), typeof(System.Reflection.MemberFilter), typeof(System.Reflection.TypeFilter), typeof(Engine.AssetLoader.OACallback), typeof(NetHttp.defineDeleMethod), typeof(Platform.Ui.SpringPanel.OnFinished) };
        Assert.Equal(kinds, DelegateFactory.Converters.Take(kinds.Length).Select(m => m.ReturnType));
        Assert.True(DelegateFactory.dict.ContainsKey(typeof(Action)));
        Assert.Equal(DelegateFactory.Converters.Count, DelegateFactory.dict.Count);
    }

    [Fact]
    public void DelegatesCallTheFunctionWithTheirParameters()
    {
        using var L = States.New();
        L.DoString("import('System.Type') calls = 0 function bump() calls = calls + 1 end function named(t, c) return t.Name == c end");
        var action = (Action)DelegateFactory.CreateDelegate(typeof(Action), L.GetFunction("bump")!)!;
        action();
        action();
        Assert.Equal(2.0, L["calls"]);

        var filter = (System.Reflection.TypeFilter)DelegateFactory.CreateDelegate(typeof(System.Reflection.TypeFilter), L.GetFunction("named")!)!;
        var found = typeof(List<int>).FindInterfaces(filter, "IList");
        Assert.Equal(new[] { typeof(System.Collections.IList) }, found);
    }

    [Fact]
    public void ALuaErrorInADelegateSurfacesInTheInvokingCode()
    {
        using var L = States.New();
        L.DoString("function fail() error('inside the callback') end");
        var action = (Action)DelegateFactory.CreateDelegate(typeof(Action), L.GetFunction("fail")!)!;
        var e = Assert.Throws<LuaException>(action);
        Assert.Contains("inside the callback", e.Message);
        Assert.Equal(0, L.Top);
    }

    [Fact]
    public void UnregisteredKindsAreLoggedAndGiveNoDelegate()
    {
        using var L = States.New();
        L.DoString("function f() end");
        using var capture = new LogCapture();
        Assert.Null(DelegateFactory.CreateDelegate(typeof(Action<int>), L.GetFunction("f")!));
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.StartsWith("Delegate System.Action`1[[System.Int32", StringComparison.Ordinal) && m.EndsWith(" not register", StringComparison.Ordinal));
    }

    [Fact]
    public void ClearEmptiesTheRegistryButNotTheLuaConverters()
    {
        using var L = States.New();
        try
        {
            L.DoString("import('DelegateFactory') ran = false DelegateFactory.Clear() d = DelegateFactory.System_Action(function() ran = true end)");
            Assert.Empty(DelegateFactory.dict);
            using var capture = new LogCapture();
            Assert.Null(DelegateFactory.CreateDelegate(typeof(Action), L.GetFunction("print")!));
            Assert.Contains("Delegate System.Action not register", capture.Messages(LogLevel.Error));
            ((Action)L["d"]!)();
            Assert.Equal(true, L["ran"]);
        }
        finally
        {
            DelegateFactory.Register(L);
        }
    }

    [Theory]
    [InlineData("DelegateFactory.System_Action(1)", "bad argument #1 to 'System_Action' (function expected, got number)")]
    [InlineData("DelegateFactory.System_Action()", "no overload for method 'DelegateFactory.System_Action' takes '0' arguments")]
    [InlineData("DelegateFactory.New()", "DelegateFactory class does not have a constructor function")]
    [InlineData("TestNs.Runner.Run(function() end)", "bad argument #1 to 'Run' (System.Action expected, got function)")]
    public void ConverterErrors(string chunk, string expected)
    {
        using var L = States.New();
        L.DoString("import('DelegateFactory') import('TestNs.Runner')");
        Assert.EndsWith(expected, L.Error(chunk));
    }

    [Fact]
    public void BoundParametersTakeFunctionsForTheKindsThatAllowIt()
    {
        using var L = States.New();
        DelegateFactory.FunctionArguments.Add(typeof(Action));
        try
        {
            var r = L.DoString("import('TestNs.Runner') import('DelegateFactory') local n = 0 local a = TestNs.Runner.Run(function() n = n + 1 end) local b = TestNs.Runner.Run(DelegateFactory.System_Action(function() n = n + 10 end)) return a, b, n");
            Assert.Equal(new object?[] { "ran", "ran", 11.0 }, r);
        }
        finally
        {
            DelegateFactory.FunctionArguments.Remove(typeof(Action));
        }
    }
}
