using Platform;
using Platform.Lua;

namespace Engine;

/// <summary>
/// The Lua host: owner of the single Lua state and the one path for core-to-Lua calls. Only the
/// surface its callers use is here so far; the boot arrives with the host itself.
/// </summary>
public class LuaController : MonoBehaviour
{
    public static LuaController? instance;

    /// <summary>The binding layer's state manager; made when the host starts.</summary>
    public static LuaState? LuaMgr;

    public static string doorFilePath = "LuaScripts/Engine/main.txt";

    public static LuaController? Instance => instance;

    protected override void Awake() => instance = this;

    /// <summary>Calls a Lua function with the given arguments and returns its results.</summary>
    public object?[] callFunction(object? function, object?[] args)
    {
        if (function is not LuaFunction f)
        {
            throw new LuaException("callFunction needs a Lua function, got " + (function?.GetType().Name ?? "nil"));
        }

        return f.Call(args);
    }
}
