using Platform;
using Engine;
using Platform.Lua;

namespace Core.Tests.Lua;

public class TriggerStandIn
{
    public static int Add(int a, int b) => a + b;

    public enum Kind
    {
        OnHover,
        OnPress,
    }
}

public static class Runner
{
    public static string Run(Action a)
    {
        a();
        return "ran";
    }
}

/// <summary>Test bindings with names of their own, found by the registry's assembly scan.</summary>
[LuaBindings]
public static class TestBindings
{
    public static readonly LuaClassBinding Trigger = LuaClassBinding.Declare<TriggerStandIn>("TestNs.Trigger")
        .Base("System_ObjectWrap").ClassFunction("Add");

    public static readonly LuaClassBinding Kind = LuaClassBinding.Declare<TriggerStandIn.Kind>("TestNs.Trigger.Kind");

    public static LuaClassBinding Runner { get; } = LuaClassBinding.Declare(typeof(Runner), "TestNs.Runner").ClassFunction("Run");
}

internal static class States
{
    /// <summary>A state made the way the host makes it: import and the delegate registry.</summary>
    /// <summary>
    /// Installs a Lua host whose component sits on an inactive object, so it never boots: the
    /// test supplies the state. Sets the process-wide host statics.
    /// </summary>
    public static LuaScriptManager AttachHost()
    {
        var manager = new LuaScriptManager(_ => null, LuaBinder.RegisterImport, DelegateFactory.Register);
        LuaController.LuaMgr = manager;
        var holder = new GameObject("LuaHost");
        holder.SetActive(false);
        LuaController.instance = holder.AddComponent<LuaController>();
        return manager;
    }

    public static LuaState New()
    {
        // Its registries are its world's: never the process's, which tests share.
        OwnWorld.Ensure();
        var L = new LuaState();
        LuaBinder.RegisterImport(L);
        DelegateFactory.Register(L);
        return L;
    }

    public static string Error(this LuaState L, string chunk)
    {
        var r = L.DoString("local ok, e = pcall(function() " + chunk + " end) return ok, e");
        Assert.Equal(false, r[0]);
        return Assert.IsType<string>(r[1]);
    }
}
