/*
 * Tests the forwarder that turns UI messages sent to an object into calls of registered Lua
 * functions. Add stores a function for a trigger kind, with an optional context table and self
 * table; when the matching message arrives, Lua is called with self, context and a parameter array
 * or nil. The tests send messages directly, register through the Lua binding, and finally let a
 * UICamera produce the events from simulated mouse input. Recorded calls live in the global Lua
 * list `calls`, which the constructor sets up in a new ScriptWorld.
 */
using Engine;
using Platform;
using Platform.Lua;
using Platform.Ui;
using static Engine.LuaEventTrigger;

namespace Core.Tests.Scripting;

public sealed class LuaEventTriggerTests : IDisposable
{
    // `record` keeps every call's arguments; `seen(i)` describes call i for the assertions.
    private const string Recorder = """
        calls = {}
        SELF = { name = 'self' } CTX = { name = 'ctx' }
        function record(...) calls[#calls + 1] = { n = select('#', ...), ... } end
        function seen(i)
          local c = calls[i]
          local p = c[3]
          return c.n, c[1] == SELF, c[2] == CTX, c[1] == nil, c[2] == nil, p == nil, p and p.Length, p and p[0]
        end
        """;

    private readonly ScriptWorld w = new();

    public LuaEventTriggerTests() => w.Lua(Recorder);

    public void Dispose() => w.Dispose();

    private LuaFunction Fn(string name) => (LuaFunction)w.L[name]!;

    private LuaTable Table(string name) => (LuaTable)w.L[name]!;

    /// <summary>
    /// Lua numbers arrive as doubles, so counts are compared with 2.0 and not 2.
    /// </summary>
    private double CallCount() => (double)w.Lua("return #calls")[0]!;

    /// <summary>
    /// The sent argument and the forwarded parameter do not always go together. OnDragOver and
    /// OnDragOut are sent an object but pass no array to Lua, while OnDragEnd is sent nothing and
    /// still passes one. The argument is a kind name because the object it may stand for is created
    /// inside the test.
    /// </summary>
    public static TheoryData<Trigger, string, bool> Messages() => new()
    {
        // trigger, argument sent with the message, whether Lua gets a one-element parameter array
        { Trigger.OnHover, "true", true },
        { Trigger.OnPress, "false", true },
        { Trigger.OnSelect, "true", true },
        { Trigger.OnClick, "none", false },
        { Trigger.OnDoubleClick, "none", false },
        { Trigger.OnDragStart, "none", false },
        { Trigger.OnDrag, "vector", true },
        { Trigger.OnDragOver, "object", false },
        { Trigger.OnDragOut, "object", false },
        { Trigger.OnDragEnd, "none", true },
        { Trigger.OnDrop, "object", true },
        { Trigger.OnSubmit, "none", false },
        { Trigger.OnTooltip, "false", true },
        { Trigger.OnKey, "key", true },
        { Trigger.OnScroll, "scroll", true },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void EachMessageForwardsSelfContextAndItsParameterArray(Trigger trigger, string argument, bool hasParameter)
    {
        var go = new GameObject("button");
        var other = new GameObject("other");
        var bare = new GameObject("bare");
        // Two receivers cover both forms of Add: `go` with tables and `bare` without. The messages
        // go to `bare` first, so call 1 is the one without tables and call 2 the one with them.
        Add(go, trigger, Fn("record"), Table("CTX"), Table("SELF"));
        Add(bare, trigger, Fn("record"));
        var arg = Argument(argument, other);

        // The UI camera delivers its events this way, to the receiving object's components.
        bare.SendMessage(trigger.ToString(), arg, SendMessageOptions.DontRequireReceiver);
        go.SendMessage(trigger.ToString(), arg, SendMessageOptions.DontRequireReceiver);
        Assert.Equal(2.0, CallCount());

        // OnDragEnd takes its parameter from UICamera.hoveredObject instead of the message, and a
        // destroyed object counts as null. OnScroll is sent the float 0.5f but comes back from Lua
        // as a double.
        object? expected = trigger switch
        {
            Trigger.OnDragEnd => EngineObject.IsAlive(UICamera.hoveredObject) ? UICamera.hoveredObject : null,
            Trigger.OnScroll => 0.5,
            _ => arg,
        };
        // The result follows the order of `seen`: index 0 is the argument count, 1 and 2 the self
        // and context matches, 5 whether the array is nil, 6 its length and 7 its first element.
        // The count is 3 even when trailing arguments are nil, because select('#') counts them.
        var r = w.Lua("return seen(2)");
        Assert.Equal(3.0, r[0]);
        Assert.Equal(new object?[] { true, true }, r[1..3]);
        Assert.Equal(!hasParameter, r[5]);
        Assert.Equal(hasParameter ? 1.0 : null, r[6]);
        Assert.Equal(hasParameter ? expected : null, r[7]);

        // Registered without tables: nil self and context.
        Assert.Equal(new object?[] { 3.0, false, false, true, true }, w.Lua("return seen(1)")[..5]);
    }

    /// <summary>
    /// Kinds without a case here, such as "none", send null.
    /// </summary>
    private static object? Argument(string kind, GameObject other) => kind switch
    {
        "true" => true,
        "false" => false,
        "vector" => new Vector2(3f, -4f),
        "object" => other,
        "key" => KeyCode.A,
        "scroll" => 0.5f,
        _ => null,
    };

    /// <summary>
    /// Each object has one forwarder, and Add updates its entry for the given kind. Leaving out the
    /// context on a later Add does not clear the earlier one, so the new function still receives
    /// CTX.
    /// </summary>
    [Fact]
    public void ALaterAddReplacesTheFunctionKeepsTheContextAndReusesTheForwarder()
    {
        w.Lua("function other(...) calls[#calls + 1] = { n = select('#', ...), 'other', ... } end");
        var go = new GameObject("button");
        var first = Add(go, Trigger.OnClick, Fn("record"), Table("CTX"));
        var again = Add(go, Trigger.OnClick, Fn("other"));
        var third = Add(go, Trigger.OnPress, Fn("record"));
        Assert.Same(first, again);
        Assert.Same(first, third);
        Assert.Single(go.GetComponents<LuaEventTrigger>());
        Assert.True(first.CheckEvent(Trigger.OnPress));
        Assert.False(first.CheckEvent(Trigger.OnHover));

        go.SendMessage("OnHover", true);
        go.SendMessage("OnClick");
        // The second function stores the word 'other' first, which shifts its arguments by one:
        // self is at index 2, context at 3 and the parameter at 4. The single call also shows that
        // OnHover, which has no registration, reached no function.
        Assert.Equal(new object?[] { 1.0, 3.0, "other", true }, w.Lua("return #calls, calls[1].n, calls[1][1], calls[1][3] == CTX and calls[1][2] == nil and calls[1][4] == nil"));
    }

    [Fact]
    public void DestructionReleasesEveryHandle()
    {
        var go = new GameObject("button");
        var t = Add(go, Trigger.OnClick, Fn("record"), Table("CTX"), Table("SELF"));
        Add(go, Trigger.OnKey, Fn("record"), Table("CTX"));
        // Functions, contexts and selfs are kept in separate maps keyed by trigger. Two functions,
        // two contexts and one self make five handles; they are gathered first because destruction
        // empties the maps.
        var handles = t.funcs.Values.Cast<LuaRef>().Concat(t.luaObjs.Values).Concat(t.luaSelfs.Values).ToList();
        Assert.Equal(5, handles.Count);

        EngineObject.Destroy(go);
        w.Step();
        Assert.All(handles, h => Assert.True(h.IsDisposed));
        Assert.Empty(t.funcs);
        Assert.Empty(t.luaObjs);
        Assert.Empty(t.luaSelfs);
    }

    /// <summary>
    /// Trigger is reached through the same Lua name as its enclosing class, so whichever import
    /// runs second must leave the members of the first in place.
    /// </summary>
    [Theory]
    [InlineData("import('Engine.LuaEventTrigger') import('Engine.LuaEventTrigger.Trigger')")]
    [InlineData("import('Engine.LuaEventTrigger.Trigger') import('Engine.LuaEventTrigger')")]
    public void TheForwarderAndItsKindsImportInEitherOrder(string imports)
    {
        var go = new GameObject("button");
        w.L["button"] = go;
        w.Lua(imports);
        var r = w.Lua("""
            local E, T = Engine.LuaEventTrigger, Engine.LuaEventTrigger.Trigger
            local a = E.Add(button, T.OnClick, record)
            local b = E.Add(button, T.IntToEnum(1), record, CTX)
            local c = E.Add(button, T.OnScroll, record, CTX, SELF)
            return a == b and b == c, T.IntToEnum(3) == T.OnClick, tostring(T.OnScroll), T.IntToEnum(14) == T.OnScroll, type(E.Add), c.funcs ~= nil
            """);
        Assert.Equal(new object?[] { true, true, "OnScroll", true, "function", true }, r);

        var t = go.GetComponent<LuaEventTrigger>()!;
        // Each map holds a key only where that argument was given: three functions, two contexts
        // and one self. Sorting by enum value gives 1, 3 and 14, the numbers used with IntToEnum
        // above.
        Assert.Equal([Trigger.OnPress, Trigger.OnClick, Trigger.OnScroll], t.funcs.Keys.Order());
        Assert.Equal([Trigger.OnPress, Trigger.OnScroll], t.luaObjs.Keys.Order());
        Assert.Equal([Trigger.OnScroll], t.luaSelfs.Keys);
        Assert.Equal(Trigger.OnDrop, w.Lua("return Engine.LuaEventTrigger.Trigger.OnDrop")[0]);
        Assert.EndsWith("Engine.LuaEventTrigger class does not have a constructor function", w.LuaError("Engine.LuaEventTrigger.New()"));
    }

    /// <summary>
    /// An explicit nil is not the same as leaving the argument out: nil in a table position is
    /// rejected by type, while the three-argument form is accepted. Two arguments match no form of
    /// Add.
    /// </summary>
    [Theory]
    [InlineData("Add(button, T.OnClick, record, nil)", "bad argument #4 to 'Add' (table expected, got nil)")]
    [InlineData("Add(button, T.OnClick, record, CTX, nil)", "bad argument #5 to 'Add' (table expected, got nil)")]
    [InlineData("Add(button, T.OnClick, 'record')", "bad argument #3 to 'Add' (function expected, got string)")]
    [InlineData("Add(button, T.OnClick)", "invalid arguments to method: Engine.LuaEventTrigger.Add")]
    public void TheBindingNeedsRealTablesAndFunctions(string call, string error)
    {
        w.L["button"] = new GameObject("button");
        w.Lua("import('Engine.LuaEventTrigger') import('Engine.LuaEventTrigger.Trigger') T = Engine.LuaEventTrigger.Trigger");
        Assert.EndsWith(error, w.LuaError("Engine.LuaEventTrigger." + call));
    }

    [Fact]
    public void TheUiCameraDrivesTheForwarder()
    {
        // Input and Screen are static, so button or pointer state from another test must be
        // cleared first. With the screen height equal to manualHeight, one UI unit is one pixel.
        Input.Reset();
        Screen.Width = 1280;
        Screen.Height = 720;
        var root = new GameObject("UI Root").AddComponent<UIRoot>();
        root.manualHeight = 720;
        var cam = new GameObject("Camera");
        cam.Transform.SetParent(root.Transform, false);
        cam.AddComponent<UICamera>();
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(root.Transform, false);
        panel.AddComponent<UIPanel>();
        // A and B are 100 units wide and centred 400 apart, so x = 0 lies on neither of them.
        GameObject Target(string name, float x)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(panel.Transform, false);
            go.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            go.AddComponent<UIWidget>().SetDimensions(100, 100);
            go.AddComponent<UIBoxCollider>();
            return go;
        }

        var a = Target("A", -200);
        var b = Target("B", 200);
        // Builds one function per kind that logs text: "-" for no array, otherwise its length and
        // first element. A nil element is printed as "nil", which the last drag relies on.
        w.Lua("function named(kind) return function(s, c, p) calls[#calls + 1] = kind .. '(' .. (p == nil and '-' or tostring(p.Length) .. ':' .. tostring(p[0] and (type(p[0]) == 'userdata' and p[0]:ToString() or p[0]))) .. ')' end end");
        w.Lua("import('System.Object')");
        foreach (var kind in new[] { Trigger.OnPress, Trigger.OnClick, Trigger.OnDragStart, Trigger.OnDragEnd, Trigger.OnDrop })
        {
            var f = (LuaFunction)w.Lua($"return named('{kind}')")[0]!;
            Add(a, kind, f);
            Add(b, kind, f);
        }

        // The pointer and button are set before the step that reads them. Button is a held state,
        // so a press or release event comes from a change between two frames.
        void Frame(float x, bool button)
        {
            Input.SetMousePosition(root.UiToScreen(new Vector2(x, 0f)));
            Input.SetMouseButton(0, button);
            w.Step();
        }

        // Copies the entries out and then resets the list, so each expectation covers one gesture.
        List<string> Take()
        {
            var list = (LuaTable)w.L["calls"]!;
            var result = Enumerable.Range(1, list.Count).Select(i => (string)list[i]!).ToList();
            w.Lua("calls = {}");
            return result;
        }

        Frame(-200, false);
        Frame(-200, true);
        Frame(-200, false);
        Assert.Equal(["OnPress(1:true)", "OnPress(1:false)", "OnClick(-)"], Take());

        // Dragged from A onto B, then from A onto nothing.
        Frame(-200, true);
        Frame(0, true);
        Frame(200, true);
        Frame(200, false);
        // Moving away while holding turns the press into a drag, so no OnClick follows the
        // release. B receives OnDrop with A as its parameter, then A's OnDragEnd reports B as the
        // hovered object. Released over nothing, the last drag has no OnDrop and reports nil.
        Assert.Equal(["OnPress(1:true)", "OnDragStart(-)", "OnPress(1:false)", "OnDrop(1:A (GameObject))", "OnDragEnd(1:B (GameObject))"], Take());
        Frame(-200, true);
        Frame(0, true);
        Frame(0, false);
        Assert.Equal(["OnPress(1:true)", "OnDragStart(-)", "OnPress(1:false)", "OnDragEnd(1:nil)"], Take());
    }
}
