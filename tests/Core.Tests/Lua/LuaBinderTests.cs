/*
 * Checks how Lua's import finds declared bindings, registers them in a state and exposes them as
 * nested global tables, then exercises the Dabug logging binding. A binding has a dotted Lua name
 * and a key derived from it; LuaBinder.NameMap holds the keys and Find returns the binding for
 * one. Registration belongs to a single state, while wrapList and the log switch belong to the
 * world, so each test creates a host before its state.
 */
using Dabuger;
using Platform;
using Platform.Lua;

namespace Core.Tests.Lua;

// wrapList shows the state that bound last in the world: each test's host gives it a world of its own.
public class LuaBinderTests
{
    private readonly HeadlessHost host = new();

    [Fact]
    public void TheNameMapHoldsEveryDeclaredBinding()
    {
        using var L = States.New();
        LuaBinder.Bind(L, null);
        L.DoString("import('System.Object')");
        var map = LuaBinder.NameMap!;
        // A key is the Lua name with dots turned into underscores and Wrap appended:
        // TestNs.Trigger.Kind becomes TestNs_Trigger_KindWrap.
        foreach (var key in new[] { "Dabuger_DabugWrap", "DelegateFactoryWrap", "System_ObjectWrap", "System_TypeWrap", "System_StringWrap", "TestNs_TriggerWrap", "TestNs_Trigger_KindWrap" })
        {
            Assert.True(map.ContainsKey(key), key);
        }

        Assert.Equal("Dabuger.Dabug", LuaBinder.Find("Dabuger_DabugWrap")!.LuaName);
    }

    [Fact]
    public void EveryDeclaredBindingImportsFromLua()
    {
        using var L = States.New();
        using var capture = new LogCapture();
        L.DoString("import('System.Object')");
        // The keys are copied to a list before the loop starts importing, and ordinal order makes
        // each run import in the same sequence.
        var keys = LuaBinder.NameMap!.Keys.Order(StringComparer.Ordinal).ToList();
        // Without this floor, a scan that found no bindings would let the loop below pass without
        // checking anything.
        Assert.True(keys.Count > 60, "the binding declarations were not found");
        foreach (var key in keys)
        {
            var name = LuaBinder.Find(key)!.LuaName;
            L.DoString("import('" + name + "')");
            Assert.True(L.IsRegistered(key), key);
            // Builds an index path, so TestNs.Trigger is looked up as _G['TestNs']['Trigger'].
            var path = string.Join("']['", name.Split('.'));
            Assert.Equal(new object?[] { "table" }, L.DoString("return type(_G['" + path + "'])"));
        }

        Assert.DoesNotContain(capture.Messages(), m => m.Contains("declared twice", StringComparison.Ordinal));
        // Imports must leave the Lua stack balanced; one leftover value per import would show up
        // here.
        Assert.Equal(0, L.Top);
    }

    [Fact]
    public void EveryBaseKeyNamesADeclaredBinding()
    {
        using var L = States.New();
        L.DoString("import('System.Object')");
        var map = LuaBinder.NameMap!;
        // A binding without a base key passes. Each broken one is listed as key -> base, so a
        // failure names the declaration to correct.
        var missing = map.Keys.Select(k => LuaBinder.Find(k)!).Where(b => b.BaseKey is { } key && !map.ContainsKey(key)).Select(b => b.Key + " -> " + b.BaseKey).ToList();
        Assert.Empty(missing);
        Assert.Equal("UnityEngine_ObjectWrap", Platform.Lua.BindingKey.Of("UnityEngine.Object").Value);
    }

    [Fact]
    public void ImportRegistersOnceAndRemembersEveryName()
    {
        using var L = States.New();
        using var capture = new LogCapture();
        // None of these four calls raises an error. Names are case-sensitive, so the lower-case
        // one registers nothing, yet it and the unknown name are remembered in wrapList; the call
        // without an argument and the one with an empty name leave no entry.
        L.DoString("import('dabuger.dabug') import('No.Such.Class') import() import('')");
        Assert.False(L.IsRegistered("Dabuger_DabugWrap"));
        Assert.Equal(new[] { "dabuger_dabug", "No_Such_Class" }, LuaBinder.wrapList);
        Assert.Equal(new object?[] { "nil" }, L.DoString("return type(Dabuger)"));

        L.DoString("import('Dabuger.Dabug') import('Dabuger.Dabug')");
        Assert.True(L.IsRegistered("Dabuger_DabugWrap"));
        // Importing the same name twice must leave exactly one entry, stored with underscores but
        // without the Wrap ending.
        Assert.Single(LuaBinder.wrapList, "Dabuger_Dabug");
        Assert.Equal(new object?[] { "table" }, L.DoString("return type(Dabuger.Dabug)"));
        Assert.DoesNotContain(capture.Messages(), m => m.Contains("No_Such", StringComparison.Ordinal) || m.Contains("dabuger", StringComparison.Ordinal));
    }

    [Fact]
    public void EachStateRegistersItsOwnBindings()
    {
        using var first = States.New();
        using var second = States.New();
        first.DoString("import('Dabuger.Dabug')");
        // The first state's import must not leak into the second, which registers the class only
        // through its own import.
        Assert.False(second.IsRegistered("Dabuger_DabugWrap"));
        second.DoString("import('Dabuger.Dabug')");
        Assert.True(second.IsRegistered("Dabuger_DabugWrap"));
    }

    /// <summary>
    /// Trigger is both a class and the table that holds Kind. Whichever is imported second must
    /// keep what the first put there, or Add or Kind would be missing.
    /// </summary>
    [Theory]
    [InlineData("import('TestNs.Trigger') import('TestNs.Trigger.Kind')")]
    [InlineData("import('TestNs.Trigger.Kind') import('TestNs.Trigger')")]
    public void NestedNamesImportInEitherOrder(string imports)
    {
        using var L = States.New();
        L.DoString(imports);
        // OnPress is the second member and so has the value 1, which IntToEnum(1) must turn into
        // an equal value.
        var r = L.DoString("local K = TestNs.Trigger.Kind return TestNs.Trigger.Add(2, 3), K.OnPress == K.IntToEnum(1), tostring(K.OnHover)");
        Assert.Equal(new object?[] { 5.0, true, "OnHover" }, r);
    }

    [Fact]
    public void BindingsOfRuntimeClassesWork()
    {
        using var L = States.New();
        L.DoString("import('System.Object') import('System.Type') import('System.String') import('Dabuger.Dabug')");
        var r = L.DoString("local t = Dabuger.Dabug.GetClassType() return t.Name, t.FullName, t:ToString(), System.String.IsNullOrEmpty(''), System.String.Empty, System.Object.New() ~= nil");
        Assert.Equal(new object?[] { "Dabug", "Dabuger.Dabug", "Dabuger.Dabug", true, "", true }, r);
        Assert.EndsWith("System.Type class does not have a constructor function", L.Error("System.Type.New()"));
    }
}

// The log switch is the world's: each test's host gives it a world of its own.
public class DabugBindingTests
{
    private readonly HeadlessHost host = new();

    [Fact]
    public void LogTakesOneOrTwoArguments()
    {
        // The switch is static, so its value is saved first and put back in finally even when an
        // assertion fails.
        var saved = Dabug.isEnable;
        try
        {
            Dabug.isEnable = true;
            using var L = States.New();
            using var capture = new LogCapture();
            // Values that are not strings are converted on the way to the log: 3 is written as 3,
            // nil as Null and true as True.
            L.DoString("import('Dabuger.Dabug') local D = Dabuger.Dabug D.Log('one') D.LogWarning(3) D.LogError('two', nil) D.Log(nil) D.Log(true)");
            Assert.Contains("one", capture.Messages(LogLevel.Info));
            Assert.Contains("3", capture.Messages(LogLevel.Warning));
            Assert.Contains("two", capture.Messages(LogLevel.Error));
            Assert.Contains("Null", capture.Messages(LogLevel.Info));
            Assert.Contains("True", capture.Messages(LogLevel.Info));

            // No arguments and three arguments match no overload. With a valid count but a wrong
            // type, the message names the argument instead.
            Assert.EndsWith("invalid arguments to method: Dabuger.Dabug.Log", L.Error("Dabuger.Dabug.Log()"));
            Assert.EndsWith("invalid arguments to method: Dabuger.Dabug.LogError", L.Error("Dabuger.Dabug.LogError(1, nil, 3)"));
            Assert.EndsWith("bad argument #2 to 'Log' (Platform.EngineObject expected, got number)", L.Error("Dabuger.Dabug.Log('x', 5)"));
            // Both ways to construct, New and calling the class table, must give the same refusal.
            Assert.EndsWith("Dabuger.Dabug class does not have a constructor function", L.Error("Dabuger.Dabug.New()"));
            Assert.EndsWith("Dabuger.Dabug class does not have a constructor function", L.Error("Dabuger.Dabug()"));
            Assert.EndsWith("unknown member name Write", L.Error("Dabuger.Dabug.Write('x')"));
        }
        finally
        {
            Dabug.isEnable = saved;
        }
    }

    [Fact]
    public void ScriptsSwitchTheLog()
    {
        var saved = Dabug.isEnable;
        try
        {
            // The switch is off before the script runs, so 'hidden' must not reach the log, while
            // 'shown' follows the script's own assignment.
            Dabug.isEnable = false;
            using var L = States.New();
            using var capture = new LogCapture();
            L.DoString("import('Dabuger.Dabug') Dabuger.Dabug.Log('hidden')");
            Assert.Equal(false, L.DoString("return Dabuger.Dabug.isEnable")[0]);
            L.DoString("Dabuger.Dabug.isEnable = true Dabuger.Dabug.Log('shown')");
            Assert.True(Dabug.isEnable);
            Assert.DoesNotContain("hidden", capture.Messages());
            Assert.Contains("shown", capture.Messages());
            // Lua treats 1 as true, but the binding refuses it rather than converting it.
            Assert.EndsWith("bad argument #3 to 'isEnable' (boolean expected, got number)", L.Error("Dabuger.Dabug.isEnable = 1"));
        }
        finally
        {
            Dabug.isEnable = saved;
        }
    }
}
