/*
 * Checks how bound classes look from Lua: which members an object or class table offers as
 * bindings are registered, how a base's functions treat derived objects, and how engine values
 * behave. The tests build a state, set globals from C#, run a chunk through it and compare results
 * or error endings. States made with registerAll: false start without the shared fixture bindings,
 * so the test decides what is registered and when. ValueState builds on that for the value tests,
 * adding the engine types and the local Holder class.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>
/// Per-class object metatables (members found in Lua, registrations in any order) and the
/// engine's value types held inline in their userdata.
/// </summary>
public class ClassMetatableTests
{
    [Fact]
    public void ObjectsPushedBeforeTheirBindingsGetTheirMembersOnceRegistered()
    {
        // Without the bindings, g gets its userdata while nothing is known about Gadget, which is
        // why even its own Beep is missing at first.
        using var t = new LuaTestState(registerAll: false);
        var g = new Gadget { size = 2 };
        t.L["g"] = g;
        Assert.EndsWith("unknown member name Beep", t.Error("g:Beep()"));

        // The derived class first, its base after: the derived objects reach the base's members too.
        t.L.RegisterBinding(Bindings.Gadget);
        // g was not assigned again, so the userdata already in Lua must pick up members registered
        // later.
        Assert.Equal("beep", t.Value("g:Beep()"));
        // Grow is declared on Widget's binding. Gadget's binding names that base, but the name
        // leads nowhere until the base is registered too.
        Assert.EndsWith("unknown member name Grow", t.Error("g:Grow(1)"));
        t.L.RegisterBinding(Bindings.Widget);
        t.L.RegisterBinding(Bindings.Base);
        // size starts at 2, so growing by 3 gives 5, which Lua hands back as a double.
        Assert.Equal(5.0, t.Value("g:Grow(3)"));
        Assert.Equal(5.0, t.Value("g.size"));
        // ToString sits two steps up the chain, from Gadget through Widget to System.Object.
        Assert.Equal(g.ToString(), t.Value("g:ToString()"));

        // An object of the base class keeps the base's metatable: the derived members stay out.
        t.L["w"] = new Widget();
        Assert.EndsWith("unknown member name Beep", t.Error("w:Beep()"));
        Assert.Equal(false, t.Value("getmetatable(g)"));
        // Both classes hand out the same function value for Grow, so it has to work out the class
        // of its first argument at call time.
        Assert.Equal(true, t.Value("rawequal(g.Grow, w.Grow)"));
    }

    [Fact]
    public void ABasesFunctionsTakeDerivedObjectsAndStillRefuseOthers()
    {
        // A base's function taken by a derived object is remembered for the fast path: later
        // calls, other derived objects, foreign and destroyed objects keep the general texts.
        using var t = new LuaTestState();
        // Sizes 1, 10 and 100 lie far enough apart for a result to show which object was changed.
        t.L["g"] = new Gadget { size = 1 };
        t.L["h"] = new Gadget { size = 10 };
        t.L["w"] = new Widget { size = 100 };
        t.L["o"] = new Other();
        // g goes 1 to 3 to 5, h from 10 to 13 and w from 100 to 101. The repeated call on g and
        // the switch to h come after a derived object has been accepted once.
        Assert.Equal(new object?[] { 3.0, 5.0, 13.0, 101.0 }, t.L.DoString("return g:Grow(2), g:Grow(2), h:Grow(3), w:Grow(1)"));
        Assert.EndsWith("bad argument #1 to 'Grow' (Test.Widget expected, got Other)", t.Error("local f = g.Grow f(o, 1)"));
        Assert.EndsWith("bad argument #2 to 'Grow' (number expected, got string)", t.Error("g:Grow('x')"));
        // A call with a dot passes g as an ordinary argument, and the text counts it: one argument
        // given, where the object and a number are needed.
        Assert.EndsWith("no overload for method 'Test.Widget.Grow' takes '1' arguments", t.Error("local f = g.Grow f(g)"));
        // After Kill the variable h still holds its userdata, yet the argument check reports it as
        // nil.
        t.L.DoString("h:Kill()");
        Assert.EndsWith("bad argument #1 to 'Grow' (Test.Widget expected, got nil)", t.Error("local f = g.Grow f(h, 1)"));
        // The refused calls changed nothing: g was left at 5, so one more makes 6.
        Assert.Equal(6.0, t.Value("g:Grow(1)"));
    }

    [Fact]
    public void ClassTablesReachStaticFieldsAndTheBasesFunctions()
    {
        using var t = new LuaTestState(registerAll: false);
        t.L.RegisterBinding(Bindings.Gadget);
        // Static functions follow the same rule as object members: Gadget's table finds Echo only
        // once Widget's binding is there.
        Assert.EndsWith("unknown member name Echo", t.Error("return Test.Widget.Gadget.Echo('a')"));
        t.L.RegisterBinding(Bindings.Widget);
        Assert.Equal("a", t.Value("Test.Widget.Gadget.Echo('a')"));

        // A static class cannot be a type argument in C#, hence typeof here instead of the generic
        // Declare.
        t.L.RegisterBinding(LuaClassBinding.Declare(typeof(Dial), "Dial").Field("Level").Field("Count").Field("Cap", readOnly: true));
        // Count starts at 0, so 3.9 is assigned and cut to 3 for the int field.
        t.Run("Dial.Level = 2.5 Dial.Count = Dial.Count + 3.9");
        Assert.Equal(2.5f, Dial.Level);
        Assert.Equal(3, Dial.Count);
        Assert.Equal(3.0, t.Value("Dial.Count"));
        // In an assignment the table is argument 1, the key 2 and the value 3, so a bad value is
        // reported as #3.
        Assert.EndsWith("bad argument #3 to 'Level' (number expected, got boolean)", t.Error("Dial.Level = true"));
        Assert.EndsWith("field or property Cap is read-only", t.Error("Dial.Cap = 1"));
        Assert.EndsWith("field or property Other does not exist", t.Error("Dial.Other = 1"));
        Assert.EndsWith("unknown member name Other", t.Error("return Dial.Other"));
    }

    [Fact]
    public void EngineValuesAreCopiesChangedInPlaceAndAssignedBack()
    {
        using var t = ValueState();
        var h = new Holder { Position = new Vector3(1, 2, 3), Tint = new Color(0.1f, 0.2f, 0.3f, 1f) };
        t.L["h"] = h;
        // Taken after h is pushed, so Holder is already part of the count that the later check
        // compares with.
        var objects = t.L.LiveObjectCount;
        // p and q name one userdata, so both writes land in it, while h keeps X = 1 until p is
        // assigned back. The closing loop reads 100 copies, which would raise the live count if
        // copies were registered as objects.
        t.Run("""
            local p = h.Position
            assert(type(p) == 'userdata' and getmetatable(p) == false)
            p.X = 5
            local q = p
            q.Y = 7
            assert(p.Y == 7, 'one value, two names')
            assert(h.Position.X == 1, 'a read is a copy')
            h.Position = p
            assert(h.Position == p)
            assert(rawequal(h.Position, h.Position) == false)
            local c = h.Tint
            c.A = 0.5
            h.Tint = c
            local r = h.Turn
            r.W = 1
            h.Turn = r
            for i = 1, 100 do local v = h.Position end
            """);
        Assert.Equal(new Vector3(5, 7, 3), h.Position);
        Assert.Equal(0.5f, h.Tint.A);
        Assert.Equal(1f, h.Turn.W);

        // Values hold no object id of the layer and need no finalizer.
        Assert.Equal(objects, t.L.LiveObjectCount);
        Assert.Equal(h.Position, t.Value("h.Position"));
        Assert.Equal(h.Position.ToString(), t.Value("tostring(h.Position)"));
        // Compared to five decimals, since the value crosses between number types on its way
        // through Lua.
        Assert.Equal(h.Position.Magnitude, (double)t.Value("h.Position.Magnitude")!, 5);
        // Two reads give two userdata that are not rawequal, so this equality has to compare the
        // contents.
        Assert.Equal(true, t.Value("h.Position == h.Position"));
        // X is 5 after the script, the new vector adds 0, and 5 + 0 + 3 gives 8.
        Assert.Equal(8.0, t.Value("Holder.Add(h.Position, Vector3.New()).X + 3"));
    }

    /// <summary>
    /// Failed writes name argument 3 (object, key, value), while Add counts from its own first
    /// parameter. Missing members have one text for reads and another for writes.
    /// </summary>
    [Theory]
    [InlineData("h.Position = 5", "bad argument #3 to 'Position' (Vector3 expected, got number)")]
    [InlineData("h.Position = h.Tint", "bad argument #3 to 'Position' (Vector3 expected, got Color)")]
    [InlineData("local p = h.Position p.X = 'far'", "bad argument #3 to 'X' (number expected, got string)")]
    [InlineData("local p = h.Position p.Magnitude = 1", "field or property Magnitude is read-only")]
    [InlineData("local p = h.Position p.Nothing = 1", "field or property Nothing does not exist")]
    [InlineData("return h.Position.Nothing", "unknown member name Nothing")]
    [InlineData("Holder.Add(h.Tint, h.Position)", "bad argument #1 to 'Add' (Vector3 expected, got Color)")]
    [InlineData("Holder.Add(h.Position)", "no overload for method 'Holder.Add' takes '1' arguments")]
    [InlineData("local p = h.Position p:Beep()", "unknown member name Beep")]
    public void EngineValueErrorsKeepTheirTexts(string chunk, string expected)
    {
        using var t = ValueState();
        t.L["h"] = new Holder();
        Assert.EndsWith(expected, t.Error(chunk));
    }

    /// <summary>
    /// The caller owns the returned state and must dispose it. Holder's members use the three
    /// engine types, so those are registered along with it.
    /// </summary>
    private static LuaTestState ValueState()
    {
        var t = new LuaTestState(registerAll: false);
        t.L.RegisterBinding(EngineBindings.Vector3);
        t.L.RegisterBinding(EngineBindings.Quaternion);
        t.L.RegisterBinding(EngineBindings.Color);
        t.L.RegisterBinding(LuaClassBinding.Declare<Holder>("Holder").New(LuaConstructor.NoArguments)
            .Field("Position").Field("Tint").Field("Turn").ClassFunction("Add"));
        return t;
    }

    public static class Dial
    {
        /// <summary>
        /// Each thread has its own Count, so the test must read it on the thread that ran the
        /// script.
        /// </summary>
        [ThreadStatic]
        public static int Count;

        public static float Level { get; set; }

        public static int Cap => 10;
    }

    /// <summary>
    /// Tint is a field while Position and Turn are properties, so copying out and assigning back is
    /// tried on both kinds.
    /// </summary>
    public sealed class Holder
    {
        public Color Tint;

        public Vector3 Position { get; set; }

        public Quaternion Turn { get; set; }

        public static Vector3 Add(Vector3 a, Vector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    }
}
