/*
 * Pins down how values are converted between Lua and C#, in both directions. Most cases call a
 * static function of the Widget fixture that turns its received arguments into text or a number,
 * so the result shows what actually arrived. The others push objects from C# or read results back,
 * covering destroyed objects, arrays and object identity. Each test makes its own LuaTestState
 * with the fixture bindings in place.
 */
namespace Platform.Tests.Lua;

public class ConversionTests
{
    /// <summary>
    /// Kinds prints its int, long, double, float and bool in that order. Thus 2.9 becomes 2 and
    /// -2.9 becomes -2, 1e300 stops at the int maximum, -1e300 at the long minimum, and NaN becomes
    /// 0 for the integers.
    /// </summary>
    [Theory]
    [InlineData("2.9, -2.9, 1.5, 0.25, true", "2|-2|1.5|0.25|True")]
    [InlineData("'12', '7.8', '3', '0.5', false", "12|7|3|0.5|False")]
    [InlineData("-0.5, 1e3, -7, 2, true", "0|1000|-7|2|True")]
    [InlineData("1e300, -1e300, 0, 0, true", "2147483647|-9223372036854775808|0|0|True")]
    [InlineData("0/0, 0/0, 0, 0, true", "0|0|0|0|True")]
    public void NumbersAreCutTowardZeroAndNumericTextIsAccepted(string args, string expected)
    {
        using var t = new LuaTestState();
        Assert.Equal(expected, t.Value($"Test.Widget.Kinds({args})"));
    }

    /// <summary>
    /// Ranged has a single int parameter and returns it unchanged when it is not negative, so the
    /// result is the converted argument itself. 2147483647.9 is cut and 2147483648 is held at the
    /// same maximum.
    /// </summary>
    [Theory]
    [InlineData("2147483647.9", 2147483647.0)]
    [InlineData("2147483648", 2147483647.0)]
    [InlineData("1e300", 2147483647.0)]
    [InlineData("0/0", 0.0)]
    [InlineData("7.99", 7.0)]
    [InlineData("'12.5'", 12.0)]
    public void ATypedIntArgumentIsCutAndSaturatedAsTheGeneralOne(string arg, double expected)
    {
        using var t = new LuaTestState();
        Assert.Equal(expected, t.Value($"Test.Widget.Ranged({arg})"));
    }

    /// <summary>
    /// Numeric text passes as a number, but a boolean is taken neither from a number nor from
    /// 'true'. A Lua function does not become an Action, nor a table an int array. The expression
    /// Other.New and nil or 5 evaluates to 5.
    /// </summary>
    [Theory]
    [InlineData("Test.Widget.Kinds('x', 1, 1, 1, true)", "bad argument #1 to 'Kinds' (number expected, got string)")]
    [InlineData("Test.Widget.Kinds({}, 1, 1, 1, true)", "bad argument #1 to 'Kinds' (number expected, got table)")]
    [InlineData("Test.Widget.Kinds(1, 1, nil, 1, true)", "bad argument #3 to 'Kinds' (number expected, got nil)")]
    [InlineData("Test.Widget.Kinds(1, 1, 1, 1, 1)", "bad argument #5 to 'Kinds' (boolean expected, got number)")]
    [InlineData("Test.Widget.Kinds(1, 1, 1, 1, 'true')", "bad argument #5 to 'Kinds' (boolean expected, got string)")]
    [InlineData("Test.Widget.TakeTable(nil)", "bad argument #1 to 'TakeTable' (table expected, got nil)")]
    [InlineData("Test.Widget.TakeTable(print)", "bad argument #1 to 'TakeTable' (table expected, got function)")]
    [InlineData("Test.Widget.TakeFunction('f')", "bad argument #1 to 'TakeFunction' (function expected, got string)")]
    [InlineData("Test.Widget.TakeWidget(Other.New and nil or 5)", "bad argument #1 to 'TakeWidget' (Test.Widget expected, got number)")]
    [InlineData("Test.Widget.TakeWidget(other)", "bad argument #1 to 'TakeWidget' (Test.Widget expected, got Other)")]
    [InlineData("Test.Widget.TakeWidget(dead)", "bad argument #1 to 'TakeWidget' (Test.Widget expected, got nil)")]
    [InlineData("Test.Widget.TakeAction(1)", "bad argument #1 to 'TakeAction' (System.Action expected, got number)")]
    [InlineData("Test.Widget.TakeAction(function() end)", "bad argument #1 to 'TakeAction' (System.Action expected, got function)")]
    [InlineData("Test.Widget.Sum({1, 2})", "bad argument #1 to 'Sum' (System.Int32[] expected, got table)")]
    public void WrongKindsRaiseTheStandardBadArgumentText(string call, string expected)
    {
        using var t = new LuaTestState();
        t.L["other"] = new Other();
        var dead = new Widget();
        // Pushed while still alive, so Lua holds a real userdata whose object then dies. Pushed
        // after Kill it would be plain nil, which TakeWidget accepts as null instead of raising
        // this error.
        t.L["dead"] = dead;
        dead.Kill();
        var message = t.Error(call);
        Assert.EndsWith(expected, message);
    }

    /// <summary>
    /// Echo writes &lt;null&gt; for a null string, which tells a nil argument apart from text. A
    /// table goes through its __tostring, and a widget yields its C# text.
    /// </summary>
    [Theory]
    [InlineData("nil", "<null>")]
    [InlineData("'abc'", "abc")]
    [InlineData("12", "12")]
    [InlineData("1.5", "1.5")]
    [InlineData("true", "True")]
    [InlineData("false", "False")]
    [InlineData("'中文'", "中文")]
    [InlineData("Test.Widget.Make(3)", "widget (Widget)")]
    [InlineData("setmetatable({}, {__tostring = function() return 'custom' end})", "custom")]
    public void TextTakesEveryKind(string arg, string expected)
    {
        using var t = new LuaTestState();
        Assert.Equal(expected, t.Value($"Test.Widget.Echo({arg})"));
    }

    [Fact]
    public void TextOfAFailingToStringIsALuaError()
    {
        using var t = new LuaTestState();
        var e = t.Error("Test.Widget.Echo(setmetatable({}, {__tostring = function() error('no text') end}))");
        Assert.Contains("no text", e);
        // The error strikes in the middle of converting an argument, and the stack must still be
        // empty afterwards.
        Assert.Equal(0, t.L.Top);
    }

    /// <summary>
    /// TakeAny puts the runtime type before the value: the Lua number 3 arrives as a Double, not an
    /// int.
    /// </summary>
    [Theory]
    [InlineData("nil", "null")]
    [InlineData("3", "Double:3")]
    [InlineData("'s'", "String:s")]
    [InlineData("true", "Boolean:True")]
    [InlineData("{}", "LuaTable:table")]
    [InlineData("print", "LuaFunction:function")]
    [InlineData("Test.Widget.Make(1)", "Widget:widget (Widget)")]
    public void PlainObjectsTakeAnyValue(string arg, string expected)
    {
        using var t = new LuaTestState();
        Assert.Equal(expected, t.Value($"Test.Widget.TakeAny({arg})"));
    }

    [Fact]
    public void ObjectsOfDerivedClassesAndNilAreAccepted()
    {
        using var t = new LuaTestState();
        t.L["g"] = new Gadget { size = 5 };
        Assert.Equal("widget:5", t.Value("Test.Widget.TakeWidget(g)"));
        // A nil argument reaches the function as null and is no type error, unlike a destroyed
        // object.
        Assert.Equal("none", t.Value("Test.Widget.TakeWidget(nil)"));
    }

    [Fact]
    public void HandlesArriveAsTablesAndFunctions()
    {
        using var t = new LuaTestState();
        // Count includes keyed entries: two array items and x make 3.
        Assert.Equal("table:3", t.Value("Test.Widget.TakeTable({1, 2, x = 3})"));
        // TakeFunction calls back into Lua with 2 and prints the first result, hence 4.
        Assert.Equal("function:4", t.Value("Test.Widget.TakeFunction(function(x) return x * 2 end)"));
    }

    [Fact]
    public void ResultsComeBackConverted()
    {
        using var t = new LuaTestState();
        var r = t.Run("return 3, 'x', true, nil, {}, print, Test.Widget.Make(2)");
        // The nil in the middle keeps its place and counts as a result, so later values do not
        // move up.
        Assert.Equal(7, r.Length);
        Assert.Equal(3.0, r[0]);
        Assert.Equal("x", r[1]);
        Assert.Equal(true, r[2]);
        Assert.Null(r[3]);
        Assert.IsType<Platform.Lua.LuaTable>(r[4]);
        Assert.IsType<Platform.Lua.LuaFunction>(r[5]);
        Assert.Equal(2, Assert.IsType<Widget>(r[6]).size);
    }

    [Fact]
    public void DestroyedObjectsReachLuaAsNil()
    {
        using var t = new LuaTestState();
        // Dead kills its widget before returning it, so this covers the return path. The
        // assignment below covers a push from C#.
        Assert.Equal(true, t.Value("Test.Widget.Dead() == nil"));
        var w = new Widget();
        w.Kill();
        t.L["w"] = w;
        Assert.Equal(true, t.Value("w == nil"));
    }

    [Fact]
    public void ArraysHaveLengthAndZeroBasedIndexing()
    {
        using var t = new LuaTestState();
        // Writing 5.7 stores 5, and Sum receives the same array: 10 + 5 + 30 = 45.
        var r = t.Run("local a = Test.Widget.Numbers(); a[1] = 5.7; return a.Length, #a, a[0], a[1], Test.Widget.Sum(a)");
        Assert.Equal(new object?[] { 3.0, 3.0, 10.0, 5.0, 45.0 }, r);
        // With three elements the last valid index is 2, so 3 is the first one outside.
        Assert.Contains("array index out of bounds: 3", t.Error("local a = Test.Widget.Numbers(); return a[3]"));
        Assert.Contains("bad argument #3 to 'set' (number expected, got string)", t.Error("local a = Test.Widget.Numbers(); a[0] = 'x'"));
        Assert.Contains("unknown member name Size", t.Error("return Test.Widget.Numbers().Size"));
    }

    [Fact]
    public void AnObjectIsOneUserdataWhileLuaHoldsIt()
    {
        using var t = new LuaTestState();
        var w = new Widget();
        t.L["a"] = w;
        t.L["b"] = w;
        // Both pushes of w must yield the one userdata, otherwise the object could not serve as a
        // table key or be compared by identity.
        Assert.Equal(true, t.Value("rawequal(a, b)"));
        // Both names must go before collecting, since either one would keep the userdata alive and
        // the count above 0.
        t.Run("a = nil b = nil");
        t.L.Collect();
        t.L.Collect();
        Assert.Equal(0, t.L.LiveObjectCount);
        // The earlier userdata is gone, so this push has to make a new one that still leads to the
        // same C# object.
        t.L["c"] = w;
        Assert.Same(w, t.L["c"]);
    }
}
