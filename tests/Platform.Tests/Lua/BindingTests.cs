/*
 * Checks what a Lua script sees of C# classes published through LuaClassBinding: which form of a
 * method is called, how values convert, what the errors say, and how nesting, inheritance and
 * equality behave. Each test opens its own LuaTestState. Value takes an expression, Run gives back
 * all results of a chunk, and Error gives the message of a chunk that must fail. All bindings are
 * registered at the start unless registerAll is false; then the test registers them itself, to
 * control the order.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

public class BindingTests
{
    /// <summary>
    /// With one argument the Lua type decides: 3.7 goes to the int form and is cut to 3, while '5'
    /// stays text although it looks like a number. With two arguments the count settles it, so '1'
    /// is converted and 1 + 2 gives 3.
    /// </summary>
    [Theory]
    [InlineData("Test.Widget.Pick(3)", "int:3")]
    [InlineData("Test.Widget.Pick(3.7)", "int:3")]
    [InlineData("Test.Widget.Pick('5')", "text:5")]
    [InlineData("Test.Widget.Pick(nil)", "text:")]
    [InlineData("Test.Widget.Pick(1, 2)", "two:3")]
    [InlineData("Test.Widget.Pick('1', 2)", "two:3")]
    public void FormsArePickedByCountThenByType(string call, string expected)
    {
        using var t = new LuaTestState();
        Assert.Equal(expected, t.Value(call));
    }

    /// <summary>
    /// A call with a colon counts the object as an argument, so Make(1):Grow() is reported as
    /// taking 1. An assignment to a member passes object, name and value, which makes a bad value
    /// argument #3.
    /// </summary>
    [Theory]
    [InlineData("Test.Widget.Pick()", "invalid arguments to method: Test.Widget.Pick")]
    [InlineData("Test.Widget.Pick(true)", "invalid arguments to method: Test.Widget.Pick")]
    [InlineData("Test.Widget.Pick(1, 2, 3)", "invalid arguments to method: Test.Widget.Pick")]
    [InlineData("Test.Widget.Echo()", "no overload for method 'Test.Widget.Echo' takes '0' arguments")]
    [InlineData("Test.Widget.Echo(1, 2)", "no overload for method 'Test.Widget.Echo' takes '2' arguments")]
    [InlineData("Test.Widget.Make(1):Grow()", "no overload for method 'Test.Widget.Grow' takes '1' arguments")]
    [InlineData("Test.Widget.New(1)", "invalid arguments to method: Test.Widget.New")]
    [InlineData("Test.Widget(1)", "invalid arguments to method: Test.Widget.New")]
    [InlineData("Test.Widget.Gadget.New()", "Test.Widget.Gadget class does not have a constructor function")]
    [InlineData("Test.Widget.Gadget()", "Test.Widget.Gadget class does not have a constructor function")]
    [InlineData("Test.Widget.Fixed = 1", "field or property Fixed is read-only")]
    [InlineData("Test.Widget.nothing = 1", "field or property nothing does not exist")]
    [InlineData("Test.Widget.Make(1).nothing = 1", "field or property nothing does not exist")]
    [InlineData("return Test.Widget.nothing", "unknown member name nothing")]
    [InlineData("return Test.Widget.size", "unknown member name size")]
    [InlineData("return Test.Widget.Make(1).nothing", "unknown member name nothing")]
    [InlineData("return Test.Mood.Bored", "field Bored does not exist")]
    [InlineData("Test.Widget.Grow(nil, 1)", "bad argument #1 to 'Grow' (Test.Widget expected, got nil)")]
    [InlineData("Test.Widget.Grow(Other.New(), 1)", "bad argument #1 to 'Grow' (Test.Widget expected, got Other)")]
    [InlineData("Test.Widget.Grow({}, 1)", "bad argument #1 to 'Grow' (Test.Widget expected, got table)")]
    [InlineData("dead:Grow(1)", "bad argument #1 to 'Grow' (Test.Widget expected, got nil)")]
    [InlineData("return dead.size", "attempt to index size on a nil value")]
    [InlineData("dead.size = 1", "attempt to index size on a nil value")]
    [InlineData("Test.Widget.Make(1).size = 'big'", "bad argument #3 to 'size' (number expected, got string)")]
    [InlineData("Test.Widget.Throw('boom')", "System.InvalidOperationException: boom")]
    [InlineData("Test.Widget.Make(1):Beep()", "unknown member name Beep")]
    [InlineData("Test.Widget.Require(nil)", "bad argument #1 to 'Require' (string expected, got nil)")]
    [InlineData("Test.Widget.Length(nil)", "bad argument #1 to 'Length' (string expected, got nil)")]
    [InlineData("Test.Widget.Ranged(-1)", "bad argument #1 to 'Ranged' (must not be negative)")]
    [InlineData("Test.Widget.Odd('x')", "invalid arguments to method: Test.Widget.Odd (odd value: x)")]
    [InlineData("Test.Widget.Make(1).Positive = -1", "bad argument #3 to 'Positive' (must not be negative)")]
    [InlineData("Test.Widget.Make(1).Counter = 1 Test.Widget.Make(1).Fixed = 2", "field or property Fixed is read-only")]
    public void ErrorTexts(string chunk, string expected)
    {
        using var t = new LuaTestState();
        var dead = new Widget();
        // Handed to Lua while alive and killed afterwards, so the script holds a reference to a
        // destroyed object, which the messages must report as nil.
        t.L["dead"] = dead;
        dead.Kill();
        // Only the end is compared, because the message begins with the place in the script where
        // the error arose.
        Assert.EndsWith(expected, t.Error(chunk));
    }

    [Theory]
    [InlineData("Test.Widget.Nothing()", 0)]
    [InlineData("Test.Widget.Make(1):Kill()", 0)]
    [InlineData("Test.Widget.Null()", 1)]
    [InlineData("Test.Widget.Echo('a')", 1)]
    public void FunctionsWithoutAResultReturnNothing(string call, int count)
    {
        using var t = new LuaTestState();
        // select('#') counts nils as well, which tells a function that returns nothing (0) from
        // one that returns null (1). The cast is needed because Lua numbers arrive as double.
        Assert.Equal((double)count, t.Value("select('#', " + call + ")"));
    }

    [Fact]
    public void ErrorsNameTheCallingLine()
    {
        using var t = new LuaTestState();
        var e = Assert.Throws<LuaException>(() => t.L.DoString("local x = 1\nTest.Widget.Echo()", "script"));
        Assert.StartsWith("[string \"script\"]:2: no overload", e.Message);
        Assert.Contains("stack traceback", e.Message);
    }

    [Fact]
    public void FieldsReadAndWrite()
    {
        using var t = new LuaTestState();
        // The counter is a C# static and outlives the Lua state, so another test may have changed
        // it.
        Widget.Counter = 0;
        // The assigned 3.9 is stored as 3, so Grow(1) gives 4; the number 12 becomes the text
        // "12". The static Counter reads the same through the instance as through the class.
        var r = t.Run("local w = Test.Widget() w.size = 3.9 w.Label = 12 Test.Widget.Counter = 2 return w.size, w.Label, Test.Widget.Fixed, w.Counter, Test.Widget.Counter, w:Grow(1)");
        Assert.Equal(new object?[] { 3.0, "12", 7.0, 2.0, 2.0, 4.0 }, r);
    }

    [Fact]
    public void EnumerationsPublishTheirMembersAndIntToEnum()
    {
        using var t = new LuaTestState();
        // IntToEnum must give a value that equals the published member, and tostring gives the
        // member's name.
        var r = t.Run("return Test.Mood.Angry, Test.Mood.IntToEnum(1) == Test.Mood.Angry, Test.Mood.Calm == Test.Mood.Angry, tostring(Test.Mood.Calm)");
        Assert.Equal(Mood.Angry, r[0]);
        Assert.Equal(new object?[] { true, false, "Calm" }, r[1..]);
        // An enumeration's table has neither the constructor nor the type function that a class
        // gets.
        Assert.EndsWith("field New does not exist", t.Error("return Test.Mood.New()"));
        Assert.EndsWith("field GetClassType does not exist", t.Error("return Test.Mood.GetClassType()"));
        Assert.EndsWith("field or property Calm is read-only", t.Error("Test.Mood.Calm = 3"));
    }

    [Fact]
    public void GetClassTypeGivesTheTypeObject()
    {
        using var t = new LuaTestState();
        Assert.Same(typeof(Widget), t.Value("Test.Widget.GetClassType()"));
        Assert.EndsWith("no overload for method 'Test.Widget.GetClassType' takes '1' arguments", t.Error("Test.Widget.GetClassType(1)"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NestedNamesRegisterInEitherOrder(bool parentFirst)
    {
        using var t = new LuaTestState(registerAll: false);
        t.L.RegisterBinding(Bindings.Base);
        if (parentFirst)
        {
            t.L.RegisterBinding(Bindings.Widget);
            t.L.RegisterBinding(Bindings.Gadget);
        }
        else
        {
            t.L.RegisterBinding(Bindings.Gadget);
            t.L.RegisterBinding(Bindings.Widget);
        }

        // Registering a binding a second time changes nothing and answers false.
        Assert.False(t.L.RegisterBinding(Bindings.Widget));
        // Shows that the parent's functions and the nested table live side by side whichever came
        // first, and that the nested class answers with its own type.
        var r = t.Run("return Test.Widget.Echo('a'), type(Test.Widget.Gadget), Test.Widget.Gadget.GetClassType() == Test.Widget.GetClassType()");
        Assert.Equal(new object?[] { "a", "table", false }, r);
    }

    [Fact]
    public void BaseMembersAreReachableOnceTheBaseIsRegistered()
    {
        using var t = new LuaTestState(registerAll: false);
        // Only the derived class is known so far, so g offers its own members and not yet those it
        // inherits from Widget.
        t.L.RegisterBinding(Bindings.Gadget);
        t.L["g"] = new Gadget { size = 2 };
        Assert.Equal("beep", t.Value("g:Beep()"));
        Assert.EndsWith("unknown member name Grow", t.Error("return g:Grow(1)"));
        Assert.EndsWith("unknown member name Echo", t.Error("return Test.Widget.Gadget.Echo('x')"));
        t.L.RegisterBinding(Bindings.Widget);
        // The object handed over before the base was registered gains the inherited members too:
        // size 2 grown by 1 gives 3, and the field then reads 3 as well.
        Assert.Equal(3.0, t.Value("g:Grow(1)"));
        Assert.Equal(3.0, t.Value("g.size"));
        Assert.Equal("x", t.Value("Test.Widget.Gadget.Echo('x')"));
        Assert.EndsWith("unknown member name ToString", t.Error("return g:ToString()"));
        t.L.RegisterBinding(Bindings.Base);
        Assert.Equal("widget (Gadget)", t.Value("g:ToString()"));
    }

    [Fact]
    public void EqualityFollowsTheEngineRules()
    {
        using var t = new LuaTestState();
        var a = new Widget();
        var b = new Widget();
        t.L["a"] = a;
        // The same C# object is handed over twice, and both globals must still compare equal in
        // Lua.
        t.L["a2"] = a;
        t.L["b"] = b;
        Assert.Equal(new object?[] { true, false }, t.Run("return a == a2, a == b"));
        a.Kill();
        b.Kill();
        // Two destroyed objects are both "none".
        Assert.Equal(true, t.Value("a == b"));
        // Other doesn't follow the engine's rule, so two separate instances stay unequal.
        Assert.Equal(false, t.Value("Other.New() == Other.New()"));
    }

    [Fact]
    public void FunctionsPassedForDelegatesGoThroughTheHook()
    {
        using var t = new LuaTestState();
        // The hook receives the delegate type the method wants and the Lua function, and answers
        // null for a type it doesn't handle. Here TakeAction runs the action, which calls back
        // into Lua and sets got to "called".
        t.L.FunctionToDelegate = (type, f) => type == typeof(Action) ? (Action)(() => f.Call("called")) : null;
        Assert.Equal(new object?[] { "ran", "called" }, t.Run("local got local r = Test.Widget.TakeAction(function(x) got = x end) return r, got"));
    }

    [Fact]
    public void DeclaringAMissingMemberFailsAtOnce()
    {
        // Names and parameter types are checked against the class while declaring, so no Lua state
        // is needed. Pick does exist, but no form of it takes a bool.
        Assert.Throws<ArgumentException>(() => LuaClassBinding.Declare<Widget>("X").ClassFunction("Nope"));
        Assert.Throws<ArgumentException>(() => LuaClassBinding.Declare<Widget>("X").Field("nope"));
        Assert.Throws<ArgumentException>(() => LuaClassBinding.Declare<Widget>("X").ClassFunction("Pick", typeof(bool)));
        // The key is built from the full name, with dots turned into underscores and "Wrap" added.
        Assert.Equal("Test_Widget_GadgetWrap", Bindings.Gadget.Key);
    }
}
