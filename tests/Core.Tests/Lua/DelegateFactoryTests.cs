/*
 * Tests DelegateFactory, which turns Lua functions into typed C# delegates. There are two ways in:
 * a converter that scripts call by name, such as DelegateFactory.System_Action, and
 * CreateDelegate, which C# calls with a delegate type and which looks that type up in dict. The
 * Kinds table drives the checks on registration and on both ways, and the remaining tests cover
 * return values, errors, unknown types and clearing. A separate set, FunctionArguments, decides
 * which delegate parameters of bound methods take a bare function. Tests that change the registry
 * or that set restore it in a finally block.
 */
using Platform;
using Platform.Lua;

namespace Core.Tests.Lua;

// The registry is the world's: each test's host gives it a world of its own.
public class DelegateFactoryTests
{
    /// <summary>
    /// Never read: creating it is the point, since it gives the test its own registry.
    /// </summary>
    private readonly HeadlessHost host = new();

    /// <summary>The delegate kinds in registration order: their Lua converter and sample parameters.</summary>
    public static readonly (Type Kind, string Converter, object?[] Args)[] Kinds =
    [
        (typeof(Action<GameObject>), "System_Action_GameObject", [null]),
        (typeof(Action), "System_Action", []),
        (typeof(EventAction), "EventAction", []),
        (typeof(System.Reflection.MemberFilter), "System_Reflection_MemberFilter", [null, "x"]),
        (typeof(System.Reflection.TypeFilter), "System_Reflection_TypeFilter", [typeof(int), null]),
        (typeof(Camera.CameraCallback), "Camera_CameraCallback", [null]),
        (typeof(AudioClip.PCMReaderCallback), "AudioClip_PCMReaderCallback", [new float[4]]),
        (typeof(AudioClip.PCMSetPositionCallback), "AudioClip_PCMSetPositionCallback", [7]),
        (typeof(Application.LogCallback), "Application_LogCallback", ["message", "trace", LogType.Warning]),
        (typeof(Application.AdvertisingIdentifierCallback), "Application_AdvertisingIdentifierCallback", ["id", true, ""]),
        (typeof(Engine.AssetLoader.OACallback), "Engine_AssetLoader_OACallback", [null]),
        (typeof(NetHttp.defineDeleMethod), "NetHttp_defineDeleMethod", [null, "{}"]),
        (typeof(Platform.Ui.SpringPanel.OnFinished), "SpringPanel_OnFinished", []),
        (typeof(Platform.Ui.UICamera.GetKeyStateFunc), "UICamera_GetKeyStateFunc", [KeyCode.A]),
        (typeof(Platform.Ui.UICamera.GetAxisFunc), "UICamera_GetAxisFunc", ["Horizontal"]),
        (typeof(Platform.Ui.UICamera.GetAnyKeyFunc), "UICamera_GetAnyKeyFunc", []),
        (typeof(Platform.Ui.UICamera.OnScreenResize), "UICamera_OnScreenResize", []),
        (typeof(Platform.Ui.UICamera.OnCustomInput), "UICamera_OnCustomInput", []),
        (typeof(Platform.Ui.UICamera.OnSchemeChange), "UICamera_OnSchemeChange", []),
        (typeof(Platform.Ui.UICamera.VoidDelegate), "UICamera_VoidDelegate", [null]),
        (typeof(Platform.Ui.UICamera.BoolDelegate), "UICamera_BoolDelegate", [null, true]),
        (typeof(Platform.Ui.UICamera.FloatDelegate), "UICamera_FloatDelegate", [null, 0.5f]),
        (typeof(Platform.Ui.UICamera.VectorDelegate), "UICamera_VectorDelegate", [null, new Vector2(1, 2)]),
        (typeof(Platform.Ui.UICamera.ObjectDelegate), "UICamera_ObjectDelegate", [null, null]),
        (typeof(Platform.Ui.UICamera.KeyCodeDelegate), "UICamera_KeyCodeDelegate", [null, KeyCode.A]),
        (typeof(Platform.Ui.UICamera.MoveDelegate), "UICamera_MoveDelegate", [new Vector2(1, 2)]),
        (typeof(Platform.Ui.UICamera.GetTouchCountCallback), "UICamera_GetTouchCountCallback", []),
        (typeof(Platform.Ui.UICamera.GetTouchCallback), "UICamera_GetTouchCallback", [0]),
        (typeof(RankingUtility.LoadAchievementsHandler), "RankingUtility_LoadAchievementsHandler", [3]),
    ];

    /// <summary>
    /// Hands over only the row's index; the test looks the type, converter and arguments up in
    /// Kinds.
    /// </summary>
    public static IEnumerable<object[]> KindRows() => Kinds.Select((k, i) => new object[] { i });

    [Fact]
    public void RegisterFillsTheRegistryInOrder()
    {
        using var L = States.New();
        // A new delegate kind needs a row in Kinds at its place in the registration order, and
        // this count raised.
        Assert.Equal(29, Kinds.Length);
        // Converters are compared as sequences, so their order matters as well as their content:
        // the return type of a converter is the delegate type, and its method name is the name
        // scripts use. The dictionary is checked by count and membership only.
        Assert.Equal(Kinds.Select(k => k.Kind), DelegateFactory.Converters.Select(m => m.ReturnType));
        Assert.Equal(Kinds.Select(k => k.Converter), DelegateFactory.Converters.Select(m => m.Name));
        Assert.Equal(Kinds.Length, DelegateFactory.dict.Count);
        Assert.All(Kinds, k => Assert.True(DelegateFactory.dict.ContainsKey(k.Kind), k.Converter));
    }

    [Theory]
    [MemberData(nameof(KindRows))]
    public void EachKindCallsItsFunctionWithItsParameters(int row)
    {
        var (kind, converter, args) = Kinds[row];
        using var L = States.New();
        // Starts got at -1 because a kind without parameters reports 0; with 0 as the start, a
        // function that never ran would pass. Nulls are counted too, so the MemberFilter row
        // [null, "x"] must give 2.
        L.DoString("import('DelegateFactory') got = -1 d = DelegateFactory." + converter + "(function(...) got = select('#', ...) end)");
        var fromLua = Assert.IsAssignableFrom<Delegate>(L["d"]);
        Assert.IsType(kind, fromLua);
        // The Lua function returns nothing, yet kinds such as MemberFilter and TypeFilter return a
        // bool, so the delegate has to cope with a missing result without throwing.
        fromLua.DynamicInvoke(args);
        Assert.Equal((double)args.Length, L["got"]);

        // Repeats the check through CreateDelegate. Resetting got keeps the count from the first
        // call from satisfying the second assert.
        L.DoString("got = -1 function f(...) got = select('#', ...) end");
        var made = DelegateFactory.CreateDelegate(kind, L.GetFunction("f")!)!;
        made.DynamicInvoke(args);
        Assert.Equal((double)args.Length, L["got"]);
    }

    [Fact]
    public void DelegatesCallTheFunctionWithTheirParameters()
    {
        using var L = States.New();
        // System.Type is imported so that named can read t.Name on the type it is given.
        L.DoString("import('System.Type') calls = 0 function bump() calls = calls + 1 end function named(t, c) return t.Name == c end");
        var action = (Action)DelegateFactory.CreateDelegate(typeof(Action), L.GetFunction("bump")!)!;
        action();
        // The second call shows that a delegate stays usable after its first call.
        action();
        Assert.Equal(2.0, L["calls"]);

        var filter = (System.Reflection.TypeFilter)DelegateFactory.CreateDelegate(typeof(System.Reflection.TypeFilter), L.GetFunction("named")!)!;
        // FindInterfaces calls the filter with each interface of the list and the text "IList",
        // and keeps those for which Lua returns true. The generic interface has the name IList`1,
        // so the exact comparison leaves only the non-generic one.
        var found = typeof(List<int>).FindInterfaces(filter, "IList");
        Assert.Equal(new[] { typeof(System.Collections.IList) }, found);
    }

    [Fact]
    public void ALuaErrorInADelegateSurfacesInTheInvokingCode()
    {
        using var L = States.New();
        L.DoString("function fail() error('inside the callback') end");
        var action = (Action)DelegateFactory.CreateDelegate(typeof(Action), L.GetFunction("fail")!)!;
        // The script error passes through the delegate to whoever invoked it, and the Lua stack
        // must be empty again afterwards.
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
        // Only the start and the end are compared, because the full name of a generic type has the
        // assembly details of its arguments in the middle.
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.StartsWith("Delegate System.Action`1[[System.Int32", StringComparison.Ordinal) && m.EndsWith(" not register", StringComparison.Ordinal));
    }

    [Fact]
    public void ClearEmptiesTheRegistryButNotTheLuaConverters()
    {
        using var L = States.New();
        try
        {
            // Clears the registry from Lua and then uses a converter in the same chunk. The
            // converter builds its delegate without dict, so it still works.
            L.DoString("import('DelegateFactory') ran = false DelegateFactory.Clear() d = DelegateFactory.System_Action(function() ran = true end)");
            Assert.Empty(DelegateFactory.dict);
            using var capture = new LogCapture();
            // CreateDelegate depends on dict and now finds nothing. Any Lua function would do
            // here; print is simply at hand.
            Assert.Null(DelegateFactory.CreateDelegate(typeof(Action), L.GetFunction("print")!));
            Assert.Contains("Delegate System.Action not register", capture.Messages(LogLevel.Error));
            ((Action)L["d"]!)();
            Assert.Equal(true, L["ran"]);
        }
        finally
        {
            // Refills the registry even when an assert above has failed, so that it is not left
            // empty.
            DelegateFactory.Register(L);
        }
    }

    /// <summary>
    /// In the last row a bare function is refused for a parameter of type Action, because Action is
    /// not in FunctionArguments; the test below adds it and sees the same call succeed.
    /// </summary>
    [Theory]
    [InlineData("DelegateFactory.System_Action(1)", "bad argument #1 to 'System_Action' (function expected, got number)")]
    [InlineData("DelegateFactory.System_Action()", "no overload for method 'DelegateFactory.System_Action' takes '0' arguments")]
    [InlineData("DelegateFactory.New()", "DelegateFactory class does not have a constructor function")]
    [InlineData("TestNs.Runner.Run(function() end)", "bad argument #1 to 'Run' (System.Action expected, got function)")]
    public void ConverterErrors(string chunk, string expected)
    {
        using var L = States.New();
        L.DoString("import('DelegateFactory') import('TestNs.Runner')");
        // Compares the end of the message only, which leaves room for a chunk position in front of
        // it.
        Assert.EndsWith(expected, L.Error(chunk));
    }

    [Fact]
    public void BoundParametersTakeFunctionsForTheKindsThatAllowIt()
    {
        using var L = States.New();
        // Lets parameters of type Action take bare functions for the length of this test. It has
        // to be removed again, since the refusal expected in ConverterErrors depends on its
        // absence.
        DelegateFactory.FunctionArguments.Add(typeof(Action));
        try
        {
            // Runs one bare function and one converted delegate, both closing over the same local
            // n. The first adds 1 and the second adds 10, so 11 proves that each ran exactly once.
            var r = L.DoString("import('TestNs.Runner') import('DelegateFactory') local n = 0 local a = TestNs.Runner.Run(function() n = n + 1 end) local b = TestNs.Runner.Run(DelegateFactory.System_Action(function() n = n + 10 end)) return a, b, n");
            Assert.Equal(new object?[] { "ran", "ran", 11.0 }, r);
        }
        finally
        {
            DelegateFactory.FunctionArguments.Remove(typeof(Action));
        }
    }
}
