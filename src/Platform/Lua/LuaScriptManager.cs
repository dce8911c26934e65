namespace Platform.Lua;

/// <summary>
/// The state manager of the binding layer: owns the one <see cref="LuaState"/>, the set of
/// script names its reader was asked for, and the boot of the script world.
/// <para>
/// Core callers use it like the state itself: <c>mgr["call_lua_obj"]</c> reads a global (raw,
/// dotted paths), and it converts implicitly to <see cref="LuaState"/> where one is expected.
/// </para>
/// </summary>
public sealed class LuaScriptManager : IDisposable
{
    public const string GlobalScript = "System.Global";
    public const string MainScript = "System.Main";

    /// <summary>
    /// The value-type helpers "System.Global" defines and <see cref="Start"/> looks up. Values
    /// of these kinds cross to Lua as userdata of the layer (with the kinds' bindings); the
    /// helpers are the scripts' short constructors and readers over them.
    /// </summary>
    public static readonly string[] ValueHelperNames =
    [
        "NewVector3", "UnpackVector3",
        "NewQuaternion", "UnpackQuaternion",
        "NewColor", "UnpackColor",
        "NewRay", "UnpackRay",
        "NewRaycastHit", "UnpackRaycastHit",
        "NewBounds", "UnpackBounds",
        "NewTouch", "UnpackTouch",
    ];

    /// <summary>The per-frame globals that are looked up once at boot and never called by the host.</summary>
    public static readonly string[] FrameFunctionNames = ["Update", "LateUpdate", "FixedUpdate", "OnLevelWasLoaded"];

    private readonly HashSet<string> loadedNames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaFunction> valueHelpers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaFunction> frameFunctions = new(StringComparer.Ordinal);

    /// <summary>
    /// Makes the state: the script reader first, then the state with the standard libraries,
    /// its <c>print</c>/<c>dofile</c>/<c>loadfile</c> and module searcher (all reading through
    /// <paramref name="reader"/>), then <paramref name="registerImport"/>, the native modules and
    /// <paramref name="registerDelegates"/>.
    /// </summary>
    public LuaScriptManager(Func<string, byte[]?> reader, Action<LuaState>? registerImport = null, Action<LuaState>? registerDelegates = null)
    {
        ArgumentNullException.ThrowIfNull(reader);
        // Every name the reader is asked for is recorded, whoever asks (require, dofile, loadfile, DoFile).
        State = new LuaState { Loader = name => { loadedNames.Add(name); return reader(name); } };
        try
        {
            registerImport?.Invoke(State);
            State.OpenModules();
            registerDelegates?.Invoke(State);
        }
        catch
        {
            State.Dispose();
            throw;
        }
    }

    public LuaState State { get; }

    /// <summary>Script names the reader was asked for, as received (case-sensitive).</summary>
    public IReadOnlySet<string> LoadedNames => loadedNames;

    /// <summary>The value-type helpers found at boot, by name.</summary>
    public IReadOnlyDictionary<string, LuaFunction> ValueHelpers => valueHelpers;

    /// <summary>"Update", "LateUpdate", "FixedUpdate", "OnLevelWasLoaded" as found at boot (never called).</summary>
    public IReadOnlyDictionary<string, LuaFunction> FrameFunctions => frameFunctions;

    /// <summary>A global by name, read raw: table/function handles, null for nil or missing.</summary>
    public object? this[string name]
    {
        get => State[name];
        set => State[name] = value;
    }

    public static implicit operator LuaState(LuaScriptManager manager) => manager.State;

    public LuaTable? GetTable(string name) => State.GetTable(name);

    public LuaFunction? GetFunction(string name) => State.GetFunction(name);

    /// <summary>
    /// Runs a script module through the reader, once: a name already in <see cref="LoadedNames"/>
    /// runs nothing and gives no results. A module the reader lacks throws <see cref="LuaException"/>.
    /// </summary>
    public object?[] DoFile(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (loadedNames.Contains(name))
        {
            return [];
        }

        // Through the script's own dofile, so the chunk is named and read exactly as scripts see it.
        var dofile = State.GetFunction("dofile") ?? throw new LuaException("dofile is missing from the Lua state");
        using (dofile)
        {
            return State.Call(dofile, name);
        }
    }

    /// <summary>
    /// Boots the script world: "System.Global", then its value-type helpers and "traceback"
    /// (the error handler of every later call), "System.Main", the frame globals (kept, never
    /// called), then <c>Main()</c>. A Lua error in any step throws and ends the boot there.
    /// </summary>
    public void Start()
    {
        DoFile(GlobalScript);
        foreach (var name in ValueHelperNames)
        {
            if (State.GetFunction(name) is { } f)
            {
                valueHelpers[name] = f;
            }
        }

        if (State.GetFunction(State.ErrorHandlerName) is { } handler)
        {
            State.ErrorHandler = handler;
        }

        DoFile(MainScript);
        foreach (var name in FrameFunctionNames)
        {
            if (State.GetFunction(name) is { } f)
            {
                frameFunctions[name] = f;
            }
        }

        using var main = State.GetFunction("Main") ?? throw new LuaException("the boot scripts define no global function Main");
        State.Call(main);
    }

    public void Dispose() => State.Dispose();
}
