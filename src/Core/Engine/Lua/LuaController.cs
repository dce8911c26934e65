using Platform;
using Platform.Lua;

namespace Engine;

/// <summary>
/// The Lua host: owner of the single Lua state and the one path for core-to-Lua calls. It is
/// added to "DontDestroy" by start-up; it boots the script world when it starts and never closes
/// the state. Nothing here is visible to Lua.
/// </summary>
public class LuaController : MonoBehaviour
{
    // The host, its manager and UI manager belong to the world the host lives in: a test's own
    // world has its own Lua state, and the state closes when its world ends.
    private static readonly PerWorld<LuaHostState> Host = new();

    /// <summary>The woken host of the current world; null before one wakes.</summary>
    public static LuaController? instance
    {
        get => Host.Value.Instance;
        set => Host.Value.Instance = value;
    }

    /// <summary>
    /// The binding layer's state manager of the current world; null until the host starts.
    /// <c>LuaMgr["call_lua_obj"]</c> reads a global; it converts to <see cref="LuaState"/> where
    /// a state is expected. The world owns it: it is disposed when the world ends.
    /// </summary>
    public static LuaScriptManager? LuaMgr
    {
        get => Host.Value.Manager;
        set => Host.Value.Manager = value;
    }

    public static LuaUIMgr? uiMgr
    {
        get => Host.Value.UiMgr;
        set => Host.Value.UiMgr = value;
    }

    // The host's settings: a host's world takes them over from the code that set them before making it.
    private static readonly PerWorld<LuaHostSettings> Settings = new();

    /// <summary>The main script, an asset path below the asset root.</summary>
    public static string doorFilePath
    {
        get => Settings.Value.DoorFilePath;
        set => Settings.Value.DoorFilePath = value;
    }

    /// <summary>
    /// Megabytes the scripts' heap may grow to; a script that needs more gets the Lua error
    /// "not enough memory". 0 sets no limit.
    /// </summary>
    public static int luaMemoryLimitMB
    {
        get => Settings.Value.MemoryLimitMB;
        set => Settings.Value.MemoryLimitMB = value;
    }

    public static LuaController? Instance => instance;

    protected override void Awake() => Singleton.Claim(ref Host.Value.Instance, this);

    /// <summary>
    /// Boot: the manager (state, import, native modules, delegate registry), the boot scripts and
    /// <c>Main</c>, then the main script. A Lua error ends the boot where it stands and leaves
    /// this routine as a <see cref="LuaException"/>.
    /// </summary>
    protected override void Start()
    {
        uiMgr = new LuaUIMgr();
        LuaMgr = new LuaScriptManager(myLoader, LuaBinder.RegisterImport, DelegateFactory.Register);
        LuaMgr.State.MemoryLimit = (long)Math.Max(0, luaMemoryLimitMB) << 20;
        LuaMgr.Start();
        DoFile(doorFilePath);
    }

    /// <summary>
    /// Runs the text asset at <paramref name="path"/> (below the asset root) as one chunk. A
    /// missing asset is logged with its path and nothing runs.
    /// </summary>
    public void DoFile(string path)
    {
        var state = LuaMgr ?? throw new InvalidOperationException("the Lua host has not started");
        if (AssetLoader.Instance?.loadAsset(path, typeof(TextAsset)) is not TextAsset asset)
        {
            EngineLog.Error("Lua script not found: " + path, this);
            return;
        }

        state.State.DoBuffer(asset.bytes, "@" + path);
    }

    /// <summary>
    /// The script reader: a module name, less a final ".lua" in any letter case, with dots as
    /// slashes, read from the text asset "Wesk/Lua/" + name + ".txt"; null when there is none.
    /// </summary>
    public static byte[]? myLoader(string name)
    {
        // The path line is written before the lookup, also when there is no asset service.
        var path = ScriptPath(name);
        return AssetLoader.Instance?.loadAsset(path, typeof(TextAsset)) is TextAsset asset ? asset.bytes : null;
    }

    /// <summary>The asset path of a module name; writes the "path==" line to the engine log.</summary>
    public static string ScriptPath(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
        {
            name = name[..name.LastIndexOf('.')];
        }

        var path = "Wesk/Lua/" + name.Replace('.', '/') + ".txt";
        EngineLog.Info("path==" + path);
        return path;
    }

    /// <summary>
    /// Calls a Lua function with the given arguments and returns its results (numbers as
    /// doubles, tables and functions as handles, nil as null). Anything but a Lua function
    /// handle, and any Lua error, throws in the caller.
    /// </summary>
    public object?[] callFunction(object? function, object?[] args)
    {
        if (function is not LuaFunction f)
        {
            throw new LuaException("callFunction needs a Lua function, got " + (function?.GetType().Name ?? "nil"));
        }

        return ScriptCalls.Call(f, args);
    }

    /// <summary>
    /// The typed forms for core code: the arguments and the one result keep their types (numbers,
    /// booleans and strings cross without boxing or arrays); a result of another type is a
    /// <see cref="LuaException"/>, like a Lua error.
    /// </summary>
    public TResult callFunction<TResult>(LuaFunction function) => ScriptCalls.Call<TResult>(function);

    public TResult callFunction<T1, TResult>(LuaFunction function, T1 a1) => ScriptCalls.Call<T1, TResult>(function, a1);

    public TResult callFunction<T1, T2, TResult>(LuaFunction function, T1 a1, T2 a2) =>
        ScriptCalls.Call<T1, T2, TResult>(function, a1, a2);

    public TResult callFunction<T1, T2, T3, TResult>(LuaFunction function, T1 a1, T2 a2, T3 a3) =>
        ScriptCalls.Call<T1, T2, T3, TResult>(function, a1, a2, a3);
}

/// <summary>The host's UI manager: kept for the scripts' world, it has no work of its own.</summary>
public class LuaUIMgr
{
    public void Start()
    {
    }

    public void Update()
    {
    }
}

/// <summary>The Lua host's settings in one world.</summary>
internal sealed class LuaHostSettings : CarriedSettings
{
    internal string DoorFilePath = "LuaScripts/Engine/main.txt";
    internal int MemoryLimitMB = 512;
}

/// <summary>The Lua host of one world; its end closes the state the host made or was given.</summary>
internal sealed class LuaHostState : IDisposable
{
    internal LuaController? Instance;
    internal LuaScriptManager? Manager;
    internal LuaUIMgr? UiMgr;

    public void Dispose()
    {
        var manager = Manager;
        (Instance, Manager, UiMgr) = (null, null, null);
        manager?.Dispose();
    }
}
