/*
 * Checks how a script manager runs scripts by name and which names it records as loaded. Scripts
 * come from an in-memory table through the loader delegate that New passes in: a known name gives
 * UTF-8 bytes, an unknown one gives null. Each test makes and disposes its own manager, so no
 * loaded name carries over.
 */
using System.Text;
using Platform.Lua;

namespace Core.Tests.Lua;

public class LuaScriptManagerTests
{
    /// <summary>
    /// The count script adds one to a global and returns it, so a skipped run can be told from a
    /// repeated one.
    /// </summary>
    private readonly Dictionary<string, string> scripts = new(StringComparer.Ordinal)
    {
        ["count"] = "runs = (runs or 0) + 1 return runs",
        ["mod"] = "return { name = 'mod' }",
    };

    [Fact]
    public void DoFileRunsANameOnceWhateverReadItFirst()
    {
        using var mgr = New();
        Assert.Equal(new object?[] { 1.0 }, mgr.DoFile("count"));
        Assert.Empty(mgr.DoFile("count"));
        Assert.Equal(1.0, mgr["runs"]);

        // require records the name in the same set, so the DoFile after it returns nothing instead
        // of the module's table.
        mgr.State.DoString("require('mod')");
        Assert.Empty(mgr.DoFile("mod"));
        Assert.Equal(new[] { "count", "mod" }, mgr.LoadedNames.Order(StringComparer.Ordinal));

        // The script's own dofile does not consult the set.
        mgr.State.DoString("dofile('count')");
        Assert.Equal(2.0, mgr["runs"]);
    }

    [Fact]
    public void NamesAreRecordedAsReceivedEvenWhenMissing()
    {
        using var mgr = New();
        Assert.Throws<LuaException>(() => mgr.DoFile("Nope"));
        Assert.Contains("Nope", mgr.LoadedNames);
        Assert.DoesNotContain("nope", mgr.LoadedNames);
        // The failed call had already recorded the name, so asking again returns nothing rather
        // than throwing a second time.
        Assert.Empty(mgr.DoFile("Nope"));
    }

    [Theory]
    [InlineData("nothing.here", true)]
    [InlineData("mobdebug", false)]
    public void AMissingModuleIsReportedUnlessItIsTheDebugger(string name, bool reported)
    {
        using var mgr = New();
        using var log = new Platform.LogCapture();
        Assert.Equal(false, mgr.State.DoString("return (pcall(require, '" + name + "'))")[0]);
        Assert.Equal(reported, log.Contains("Loader lua file failed: " + name, Platform.LogLevel.Error));
    }

    [Fact]
    public void TheManagerStandsInForItsState()
    {
        using var mgr = New();
        mgr["call_lua_obj"] = mgr.State.NewTable();
        LuaState state = mgr;
        Assert.Same(mgr.State, state);
        Assert.IsType<LuaTable>(mgr["call_lua_obj"]);
        Assert.Null(mgr["missing"]);
    }

    private LuaScriptManager New() => new(name => scripts.TryGetValue(name, out var s) ? Encoding.UTF8.GetBytes(s) : null);
}
