/*
 * Pins down how a LuaBehaviour component ties a Lua table to an object's life: which table
 * functions an event mask binds, when they run, and what is released at the end. The constructor
 * loads two recording tables, T and U, into a new ScriptWorld; a test then adds components,
 * advances frames with Step and compares the drained call log. An entry such as "T.Awake:U" means
 * that the function came from T but was passed U as self, which is how the rebinding test tells
 * old functions from new ones. Reading the log empties it, so the order of the Calls() reads
 * matters within a test.
 */
using Engine;
using Platform;
using Platform.Lua;
using static Engine.LuaBehaviour;

namespace Core.Tests.Scripting;

public sealed class LuaBehaviourTests : IDisposable
{
    // Every event function appends "<table>.<event>" to the global list `calls` and checks it got its own table.
    private const string Tables = """
        calls = {}
        local function make(name)
          local t = { name = name }
          for _, ev in ipairs({ "Awake", "Start", "Update", "FixedUpdate", "LateUpdate", "OnDestroy", "Tick" }) do
            t[ev] = function(self, extra)
              assert(extra == nil)
              calls[#calls + 1] = name .. "." .. ev .. ":" .. self.name
            end
          end
          _G[name] = t
        end
        make("T") make("U")
        """;

    private readonly ScriptWorld w = new();

    public LuaBehaviourTests() => w.Lua(Tables);

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Drains the log. The Lua functions look up the global `calls` when they run, so swapping in
    /// an empty table makes the next read return just what came afterwards. Lua lists start at 1,
    /// hence the loop bounds.
    /// </summary>
    private List<string> Calls()
    {
        var list = (LuaTable)w.L["calls"]!;
        var result = new List<string>();
        for (var i = 1; i <= list.Count; i++)
        {
            result.Add((string)list[i]!);
        }

        w.Lua("calls = {}");
        return result;
    }

    /// <summary>
    /// The result is num XOR a single bit. A shift of 33 counts as 33 % 32 = 1, so 1 ^ 2 = 3; shift
    /// 31 sets the sign bit and gives int.MinValue; a bit already set is cleared, as in 64 ^ 64 =
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(6, 1, 4)]
    [InlineData(6, 0, 7)]
    [InlineData(1, 33, 3)]
    [InlineData(0, 31, int.MinValue)]
    [InlineData(64, 6, 0)]
    public void GetEventModelFlipsOneBitWithTheShiftTakenModulo32(int num, int k, int expected)
    {
        Assert.Equal(expected, getEventModel(num, k));
        w.Lua("import('Engine.LuaBehaviour')");
        Assert.Equal((double)expected, w.Lua($"return Engine.LuaBehaviour.getEventModel({num}, {k})")[0]);
    }

    // One frame (a fixed step, an update, a late update), then a destroy seen at the end of the next frame.
    private static readonly string[] Lifecycle =
        ["Awake", "Start", "FixedUpdate", "Update", "LateUpdate", "FixedUpdate", "Update", "LateUpdate", "OnDestroy"];

    /// <summary>
    /// Mask 2 + 4 expects Start, Update, Update, because the destroyed object still gets its second
    /// frame. Bits 128 and 256 match no event in the list, so the last mask acts like 4. Mask 127
    /// includes Tick, but two steps are far short of its period of 50.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2 + 4)]
    [InlineData(8 + 16)]
    [InlineData(32)]
    [InlineData(127)]
    [InlineData(128 + 256 + 4)]
    public void OnlyTheEventsInTheMaskAreCalledInLifeOrder(int mask)
    {
        var go = new GameObject("holder");
        LuaBehaviour.Add(go, mask, "T");
        w.Step();
        EngineObject.Destroy(go);
        w.Step();

        // Filtering keeps the list's order, so the comparison checks order as well as selection.
        // Enum.Parse throws if an event name has no ET_ member.
        var expected = Lifecycle
            .Where(ev => (mask & (int)Enum.Parse<EventType>("ET_" + ev)) != 0)
            .Select(ev => "T." + ev + ":T");
        Assert.Equal(expected, Calls());
    }

    [Fact]
    public void AwakeRunsInsideAddAndTheTableLearnsItsObjectEvenWithMaskZero()
    {
        var go = new GameObject("holder");
        var b = LuaBehaviour.Add(go, 1, "T");
        Assert.Equal(["T.Awake:T"], Calls());
        Assert.Same(go, w.L["T.gameObject"]);
        Assert.Same(b, w.L["T.scriptComponent"]);
        Assert.Equal("T", b.ComponentName);
        Assert.Equal(1, b.eventModel);

        // A second Add on the same object makes a second component instead of reusing the first.
        // Mask 0 binds no function, yet the table still receives its object and component.
        var none = LuaBehaviour.Add(go, 0, "U");
        Assert.NotSame(b, none);
        Assert.Equal(2, go.GetComponents<LuaBehaviour>().Length);
        Assert.Same(none, w.L["U.scriptComponent"]);
        Assert.Empty(Calls());
    }

    /// <summary>
    /// Add looks the functions up once and keeps them. Update was nil at that moment, so defining
    /// it later has no effect; LateUpdate was already held, so the old function runs although the
    /// table now has a new one.
    /// </summary>
    [Fact]
    public void FunctionsAreReadOnceAtBinding()
    {
        w.Lua("T.Update = nil");
        LuaBehaviour.Add(new GameObject("holder"), 4 + 16, "T");
        w.Lua("T.Update = function() calls[#calls + 1] = 'late Update' end  T.LateUpdate = function() calls[#calls + 1] = 'new LateUpdate' end");
        w.Step();
        Assert.Equal(["T.LateUpdate:T"], Calls());
    }

    [Fact]
    public void RebindingReplacesTheMaskedFunctionsKeepsTheOthersAndCallsTheCachedAwake()
    {
        var b = LuaBehaviour.Add(new GameObject("holder"), 1 + 4, "T");
        Calls();

        // The first bind cached Awake and Update from T. Mask 16 fetches just LateUpdate from U,
        // while the table passed as self changes for all three.
        b.SetLuaObject(16, "U");
        // Awake is outside the new mask: the one cached from T runs, with the new table.
        Assert.Equal(["T.Awake:U"], Calls());
        w.Step();
        Assert.Equal(["T.Update:U", "U.LateUpdate:U"], Calls());
        Assert.Same(b, w.L["U.scriptComponent"]);
        Assert.Equal("U", b.ComponentName);
    }

    /// <summary>
    /// A name that is undefined or holds a number leaves the component in place but unbound: an
    /// error is logged, there is no table, no functions are held, and frames pass without a call.
    /// </summary>
    [Fact]
    public void AMissingTableIsLoggedAndNothingIsCalled()
    {
        var go = new GameObject("holder");
        var b = LuaBehaviour.Add(go, 127, "NoSuchTable");
        w.Lua("NotATable = 5");
        b.SetLuaObject(127, "NotATable");
        w.Step();
        Assert.Null(b.luaObject);
        Assert.Empty(b.luaFuncs);
        Assert.True(w.Log.Contains("NoSuchTable", LogLevel.Error));
        Assert.True(w.Log.Contains("NotATable", LogLevel.Error));

        // An unbound component (as a template would place it) goes away quietly.
        go.AddComponent<LuaBehaviour>();
        EngineObject.Destroy(go);
        w.Step();
        Assert.Empty(Calls());
    }

    /// <summary>
    /// The counter grows by one per fixed step and returns to 0 on the 50th, when Tick runs. That
    /// gives 49 steps without a call, one call at step 50 and two more by step 150. Mask 0 and a
    /// component without a table stop the call but not the count.
    /// </summary>
    [Fact]
    public void TickComesEveryPeriodOfFixedStepsAndTheCounterRunsWhateverTheMask()
    {
        var ticking = LuaBehaviour.Add(new GameObject("ticking"), 64, "T");
        var silent = LuaBehaviour.Add(new GameObject("silent"), 0, "U");
        var unbound = new GameObject("unbound").AddComponent<LuaBehaviour>();

        w.Step(49);
        Assert.Empty(Calls());
        Assert.Equal(49, ticking.tickCount);
        w.Step();
        Assert.Equal(["T.Tick:T"], Calls());
        Assert.Equal(0, ticking.tickCount);
        w.Step(100);
        Assert.Equal(["T.Tick:T", "T.Tick:T"], Calls());
        Assert.Equal(150, Time.FixedStepCount);
        Assert.Equal(0, silent.tickCount);
        Assert.Equal(0, unbound.tickCount);
        w.Step(7);
        Assert.Equal(7, silent.tickCount);
        Assert.Equal(7, unbound.tickCount);
    }

    /// <summary>
    /// The counter restarts even though Tick throws. Step 50 calls it, step 51 leaves the count at
    /// 1, 48 more bring it to 49, and the next one calls it again. Without the restart the error
    /// would repeat at each step.
    /// </summary>
    [Fact]
    public void AFailingTickWaitsForTheNextPeriod()
    {
        w.Lua("T.Tick = function() calls[#calls + 1] = 'tick' error('tick failed') end");
        var b = LuaBehaviour.Add(new GameObject("holder"), 64, "T");
        w.Step(51);
        Assert.Equal(["tick"], Calls());
        Assert.Equal(1, b.tickCount);
        Assert.True(w.Log.Contains("tick failed", LogLevel.Error));
        w.Step(48);
        Assert.Empty(Calls());
        w.Step();
        Assert.Equal(["tick"], Calls());
    }

    /// <summary>
    /// The FixedUpdate function runs before the count is raised, and its error ends the step there.
    /// After 60 steps the counter is still 0, so Tick is not reached.
    /// </summary>
    [Fact]
    public void AFailingFixedUpdateEndsTheStepBeforeTheCounterMoves()
    {
        w.Lua("T.FixedUpdate = function() error('step failed') end");
        var b = LuaBehaviour.Add(new GameObject("holder"), 8 + 64, "T");
        w.Step(60);
        Assert.Equal(0, b.tickCount);
        Assert.Empty(Calls());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestructionClearsTheTableAndReleasesEveryHandleEvenWhenOnDestroyFails(bool failing)
    {
        // The replacement must be in the table before Add, which reads the functions once.
        if (failing)
        {
            w.Lua("T.OnDestroy = function() error('destroy failed') end");
        }

        var go = new GameObject("holder");
        var b = LuaBehaviour.Add(go, 127, "T");
        // The handles are collected before the destroy, since it empties luaFuncs and luaObject.
        // Mask 127 binds seven functions, and the table itself makes eight.
        var handles = b.luaFuncs.Values.OfType<LuaRef>().Append(b.luaObject!).ToList();
        Assert.Equal(8, handles.Count);

        EngineObject.Destroy(go);
        w.Step();

        Assert.All(handles, h => Assert.True(h.IsDisposed));
        Assert.Empty(b.luaFuncs);
        Assert.Null(b.luaObject);
        Assert.Equal(new object?[] { true, true }, w.Lua("return T.gameObject == nil, T.scriptComponent == nil"));
        Assert.Equal(failing, w.Log.Contains("destroy failed", LogLevel.Error));
    }

    [Fact]
    public void CallByNameAndClearAreTheTableHelpers()
    {
        var b = LuaBehaviour.Add(new GameObject("holder"), 4, "T");
        // Calling by name reaches Start, which mask 4 leaves out, but not Update, which the mask
        // binds. An empty name and a field that is not a function do nothing.
        b.CallLuaEvent("Start");
        b.CallLuaEvent("Update");
        b.CallLuaEvent("");
        b.CallLuaEvent("name");
        Assert.Equal(["T.Start:T"], Calls());

        // Clearing removes the function from the Lua table only; the component keeps its cached
        // handle, so the next frame still calls Update. The value 3 combines two event bits and
        // has no name, hence the empty string.
        b.clearLuaFunc(EventType.ET_Update);
        Assert.Equal(new object?[] { true }, w.Lua("return T.Update == nil"));
        w.Step();
        Assert.Equal(["T.Update:T"], Calls());
        Assert.Equal("", ET2Name((EventType)3));
    }

    [Fact]
    public void TheBindingAddsBindsAndNamesTheType()
    {
        w.L["holder"] = new GameObject("holder");
        w.Lua("import('Engine.LuaBehaviour')");
        // Awake runs inside Add, so one call is logged before `first` is read; binding U with mask
        // 1 runs its Awake and makes two. Start would need a frame, and none passes here.
        var r = w.Lua("""
            local B = Engine.LuaBehaviour
            local b = B.Add(holder, 1 + 2, 'T')
            local first = #calls
            b:SetLuaObject(1, 'U')
            return first, #calls, b.ComponentName, B.GetLuaBehaviourType(0), b.luaFuncs ~= nil
            """);
        Assert.Equal(new object?[] { 1.0, 2.0, "U", typeof(LuaBehaviour), true }, r);
        Assert.EndsWith("Engine.LuaBehaviour class does not have a constructor function", w.LuaError("Engine.LuaBehaviour.New()"));
        Assert.EndsWith("no overload for method 'Engine.LuaBehaviour.Add' takes '2' arguments", w.LuaError("Engine.LuaBehaviour.Add(holder, 1)"));
    }
}
