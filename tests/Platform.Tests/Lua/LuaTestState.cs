using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>A state with the test bindings registered and a helper to run a chunk expecting an error.</summary>
public sealed class LuaTestState : IDisposable
{
    public LuaTestState(bool registerAll = true, bool slowCollectorPause = false)
    {
        L = new LuaState(slowCollectorPause);
        if (registerAll)
        {
            L.RegisterBinding(Bindings.Base);
            L.RegisterBinding(Bindings.Widget);
            L.RegisterBinding(Bindings.Gadget);
            L.RegisterBinding(Bindings.Other);
            L.RegisterBinding(Bindings.Mood);
        }
    }

    public LuaState L { get; }

    public object?[] Run(string chunk) => L.DoString(chunk);

    public object? Value(string expression) => L.DoString("return " + expression)[0];

    /// <summary>Runs the chunk inside pcall and returns the error message (fails if it succeeds).</summary>
    public string Error(string chunk)
    {
        var r = L.DoString("local ok, e = pcall(function() " + chunk + " end) return ok, e");
        Assert.Equal(false, r[0]);
        return Assert.IsType<string>(r[1]);
    }

    public void Dispose() => L.Dispose();
}
