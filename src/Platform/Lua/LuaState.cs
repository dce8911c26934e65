using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

/// <summary>
/// One Lua 5.1 state with our binding layer on top. Every call into Lua is a protected call;
/// a Lua error becomes a <see cref="LuaException"/> once the native call has returned. C#
/// functions called from Lua never let an exception escape: they report the error to the native
/// bridge that called them, which raises it once their frames are gone (see the rules in README.md). Use from the thread that made the state only.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    // The native entry of every C# function called from Lua (Native/luabridge.c): it calls
    // Dispatch and raises the error Dispatch reports once no C# frame is left to unwind.
    private static readonly delegate* unmanaged<IntPtr, int> Bridge;

    // __index and __newindex of bound classes' objects: they look the key up in the class's
    // member table (their third upvalue) in C and call Dispatch only for what is not a method.
    private static readonly delegate* unmanaged<IntPtr, int> BridgeIndex;
    private static readonly delegate* unmanaged<IntPtr, int> BridgeNewIndex;

    // The state's allocator, with the memory limit (Native/luabridge.c).
    private static readonly delegate* unmanaged<void*, void*, nuint, nuint, void*> Allocate;

    // Frees the allocator's kept blocks once the state is closed.
    private static readonly delegate* unmanaged<void*, void> ReleaseHeap;

    private readonly GCHandle self;
    private readonly List<LuaCSFunction> functions = new();
    private readonly ConcurrentQueue<int> releasedRefs = new();

    // Set when a handle was queued for release: a call drains the queue only then.
    private int releasesWaiting;
    private readonly int ownerThread;
    private readonly int tracebackRef;
    private readonly int tostringRef;
    private readonly int collectRef;
    private IntPtr ptr;
    private IntPtr mainPtr;
    private bool closed;

    // Protected calls in progress (C# into Lua, nested through Lua calling C#).
    private int running;

    // Of the C# function called last, valid only until it calls anything: the member number the
    // bridge's lookup found (-1: none).
    private int callMember;

    public LuaState()
        : this(slowCollectorPause: false)
    {
    }

    /// <summary>For tests: <paramref name="slowCollectorPause"/> pauses the collector through lua_gc even where the fast way works.</summary>
    internal LuaState(bool slowCollectorPause)
    {
        EnsureLoaded();
        heap = NewHeap();
        mainPtr = lua_newstate(Allocate, heap);
        if (mainPtr == IntPtr.Zero)
        {
            ReleaseHeap(heap);
            NativeMemory.Free(heap);
            throw new LuaException("Lua state could not be created (out of memory)");
        }

        ptr = mainPtr;
        ownerThread = Environment.CurrentManagedThreadId;
        self = GCHandle.Alloc(this, GCHandleType.Normal);
        heap->State = GCHandle.ToIntPtr(self);
        lua_atpanic(ptr, &Panic);
        if (!slowCollectorPause)
        {
            FindCollectorFields(Allocate, &Panic);
        }

        // C# has control from here on, except inside the protected calls it makes.
        LeaveLua();

        // Nothing can raise while C# has control, so the libraries open without a protected call.
        luaL_openlibs(ptr);
        tracebackRef = RefGlobalPath("debug.traceback");
        tostringRef = RefGlobalPath("tostring");
        collectRef = RefGlobalPath("collectgarbage");
        CreateObjectMetatables();
        InstallScriptLoading();
    }

    /// <summary>The native state pointer (the running coroutine's while a C# function runs).</summary>
    public IntPtr Handle => ptr;

    /// <summary>Number of values on the stack; 0 between calls when the stack is balanced.</summary>
    public int Top => lua_gettop(ptr);

    public bool IsClosed => closed;

    /// <summary>
    /// Reads a script module by name for <c>require</c>, <c>dofile</c> and <c>loadfile</c>;
    /// null bytes mean "no such module".
    /// </summary>
    public Func<string, byte[]?>? Loader { get; set; }

    /// <summary>
    /// The handler of every protected call the core makes. When unset, the Lua global of
    /// <see cref="ErrorHandlerName"/> is used if it is a function, else <c>debug.traceback</c>.
    /// </summary>
    public LuaFunction? ErrorHandler { get; set; }

    public string ErrorHandlerName { get; set; } = "traceback";

    /// <summary>
    /// Turns a Lua function into a delegate where a bound parameter of delegate type receives a
    /// function; null (or a null result) refuses it.
    /// </summary>
    public Func<Type, LuaFunction, Delegate?>? FunctionToDelegate { get; set; }

    /// <summary>Runs a chunk of text and returns its results.</summary>
    public object?[] DoString(string chunk, string name = "chunk") =>
        DoBuffer(System.Text.Encoding.UTF8.GetBytes(chunk), name);

    /// <summary>Compiles and runs one chunk; a syntax or run-time error throws <see cref="LuaException"/>.</summary>
    public object?[] DoBuffer(byte[] chunk, string name)
    {
        var L = Begin();
        var top = lua_gettop(L);
        PushErrorHandler();
        var status = LoadBuffer(L, chunk, name);
        if (status != LUA_OK)
        {
            throw Fail(top);
        }

        return CallPrepared(top, 0);
    }

    /// <summary>Compiles a chunk without running it.</summary>
    public LuaFunction Load(byte[] chunk, string name)
    {
        var L = Begin();
        var top = lua_gettop(L);
        if (LoadBuffer(L, chunk, name) != LUA_OK)
        {
            throw Fail(top);
        }

        var f = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_settop(L, top);
        return f;
    }

    /// <summary>Calls a Lua function with the given arguments and returns all its results.</summary>
    public object?[] Call(LuaFunction function, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(function);
        if (!ReferenceEquals(function.State, this))
        {
            throw new ArgumentException("the function belongs to another Lua state", nameof(function));
        }

        var L = Begin();
        var top = lua_gettop(L);
        var n = args?.Length ?? 0;
        if (lua_checkstack(L, n + LuaConstants.StackReserve) == 0)
        {
            throw new LuaException("Lua stack overflow");
        }

        try
        {
            PushErrorHandler();
            function.PushValue(L);
            for (var i = 0; i < n; i++)
            {
                Push(args![i]);
            }
        }
        catch
        {
            // A disposed or foreign handle among the arguments: leave the stack as it was.
            lua_settop(L, top);
            throw;
        }

        return CallPrepared(top, n);
    }

    /// <summary>
    /// A global by name (dotted names walk nested tables), read raw: a table comes back as a
    /// <see cref="LuaTable"/>, a function as a <see cref="LuaFunction"/>, nil or a missing name as null.
    /// </summary>
    public object? this[string name]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(name);
            var L = Begin();
            var top = lua_gettop(L);
            try
            {
                return PushGlobalPath(name, create: false) ? ToObject(-1) : null;
            }
            finally
            {
                lua_settop(L, top);
            }
        }

        set
        {
            ArgumentNullException.ThrowIfNull(name);
            var L = Begin();
            var top = lua_gettop(L);
            try
            {
                var dot = name.LastIndexOf('.');
                if (dot < 0)
                {
                    lua_pushvalue(L, LUA_GLOBALSINDEX);
                }
                else if (!PushGlobalPath(name[..dot], create: true))
                {
                    throw new LuaException("no table for " + name);
                }

                Push(value);
                RawSetField(L, -2, name[(dot + 1)..]);
            }
            finally
            {
                lua_settop(L, top);
            }
        }
    }

    public LuaTable? GetTable(string name) => this[name] as LuaTable;

    public LuaFunction? GetFunction(string name) => this[name] as LuaFunction;

    /// <summary>Makes a new empty table.</summary>
    public LuaTable NewTable()
    {
        var L = Begin();
        lua_newtable(L);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Publishes a C# function as a Lua global (dotted names create nested tables).</summary>
    public void RegisterFunction(string name, LuaCSFunction function)
    {
        using var f = CreateFunction(function);
        this[name] = f;
    }

    /// <summary>Wraps a C# function as a Lua function value.</summary>
    public LuaFunction CreateFunction(LuaCSFunction function)
    {
        var L = Begin();
        PushFunction(function);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Pushes a C# function; an error it reports is raised in Lua at the caller.</summary>
    public void PushFunction(LuaCSFunction function) => PushBridged(Bridge, function, 0);

    /// <summary>
    /// Pushes a closure of a bridge entry calling <paramref name="function"/>; the
    /// <paramref name="upvalues"/> values on top become its upvalues from 3 on.
    /// </summary>
    private void PushBridged(delegate* unmanaged<IntPtr, int> entry, LuaCSFunction function, int upvalues)
    {
        var L = ptr;
        functions.Add(function);
        lua_pushlightuserdata(L, (IntPtr)heap);
        lua_pushlightuserdata(L, functions.Count - 1);
        if (upvalues > 0)
        {
            // handle and id go below the given upvalues.
            lua_insert(L, -(upvalues + 2));
            lua_insert(L, -(upvalues + 2));
        }

        lua_pushcclosure(L, entry, 2 + upvalues);
    }

    /// <summary>Releases handles dropped by finalizers and runs a full Lua collection.</summary>
    public void Collect()
    {
        // Finalizers run during the collection: it runs as Lua code, inside a protected call.
        var L = Begin();
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, collectRef);
        lua_pushstring(L, "collect");
        if (ProtectedCall(L, 1, 0, 0) != LUA_OK)
        {
            throw Fail(top);
        }
    }

    /// <summary>Kilobytes in use by the Lua heap.</summary>
    public int MemoryKb => (int)(MemoryBytes >> 10);

    public void Dispose()
    {
        if (closed)
        {
            return;
        }

        if (Environment.CurrentManagedThreadId != ownerThread)
        {
            throw new InvalidOperationException("a Lua state must be closed on the thread that made it");
        }

        if (running > 0)
        {
            // Closing frees the stack the running call returns to.
            throw new InvalidOperationException("the Lua state cannot be closed while it is running a call; close it after the call returns");
        }

        closed = true;
        lua_close(mainPtr);
        mainPtr = IntPtr.Zero;
        ptr = IntPtr.Zero;
        self.Free();
        ReleaseHeap(heap);
        NativeMemory.Free(heap);
    }

    internal bool OnOwnerThread => Environment.CurrentManagedThreadId == ownerThread;

    /// <summary>Queues a registry reference for release on the state's own thread.</summary>
    internal void ReleaseRef(int reference)
    {
        if (closed || reference <= 0)
        {
            return;
        }

        if (OnOwnerThread)
        {
            luaL_unref(ptr, LUA_REGISTRYINDEX, reference);
        }
        else
        {
            releasedRefs.Enqueue(reference);
            Volatile.Write(ref releasesWaiting, 1);
        }
    }

    /// <summary>For tests: handles wait in the release queue.</summary>
    internal bool ReleasesWaiting => Volatile.Read(ref releasesWaiting) != 0;

    internal void QueueRelease(int reference)
    {
        if (!closed && reference > 0)
        {
            releasedRefs.Enqueue(reference);
            Volatile.Write(ref releasesWaiting, 1);
        }
    }

    private IntPtr Begin()
    {
        ObjectDisposedException.ThrowIf(closed, this);
        if (Environment.CurrentManagedThreadId != ownerThread)
        {
            // The state is not thread-safe: refuse rather than corrupt it.
            throw new InvalidOperationException("the Lua state is used from a thread that did not make it");
        }

        if (Volatile.Read(ref releasesWaiting) != 0)
        {
            DrainReleasedRefs();
        }

        return ptr;
    }

    private void DrainReleasedRefs()
    {
        // Cleared before the drain: a release queued meanwhile sets it again.
        Volatile.Write(ref releasesWaiting, 0);
        while (releasedRefs.TryDequeue(out var r))
        {
            luaL_unref(ptr, LUA_REGISTRYINDEX, r);
        }
    }

    /// <summary>
    /// Every protected call the layer makes goes through here: Lua has control (collector and
    /// memory limit) for its duration. When the limit was met (even where a script caught the
    /// error), a full collection follows, so what failed code left behind does not make the
    /// next call fail too (Lua 5.1 does not collect by itself when an allocation fails).
    /// </summary>
    private int ProtectedCall(IntPtr L, int nargs, int nresults, int errfunc)
    {
        var enter = heap->InLua == 0;
        if (enter)
        {
            EnterLua();
        }

        running++;
        var status = lua_pcall(L, nargs, nresults, errfunc);
        running--;
        if (enter)
        {
            LeaveLua();
        }

        if (enter && heap->LimitMet != 0)
        {
            heap->LimitMet = 0;
            var top = lua_gettop(L);

            // Twice: userdata with finalizers are freed by the cycle after theirs ran. The
            // collection itself may need memory (it resizes the string table).
            heap->Unlimited = 1;
            for (var i = 0; i < 2; i++)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, collectRef);
                lua_pushstring(L, "collect");
                EnterLua();
                lua_pcall(L, 1, 0, 0);
                LeaveLua();
                lua_settop(L, top);
            }

            heap->Unlimited = 0;
        }

        return status;
    }

    /// <summary>The error handler sits at top + 1, the function and its arguments above it.</summary>
    private object?[] CallPrepared(int top, int nargs)
    {
        var L = ptr;
        var status = ProtectedCall(L, nargs, LUA_MULTRET, top + 1);
        if (status != LUA_OK)
        {
            throw Fail(top);
        }

        var count = lua_gettop(L) - top - 1;
        var results = count == 0 ? [] : new object?[count];
        for (var i = 0; i < count; i++)
        {
            results[i] = ToObject(top + 2 + i);
        }

        lua_settop(L, top);
        return results;
    }

    /// <summary>Takes the error value from the top, restores the stack and builds the exception.</summary>
    private LuaException Fail(int top)
    {
        var message = lua_tostring(ptr, -1) ?? "Unknown Lua Error";
        lua_settop(ptr, top);
        return new LuaException(message);
    }

    private void PushErrorHandler()
    {
        var L = ptr;
        if (ErrorHandler is { } handler && !handler.IsDisposed)
        {
            handler.PushValue(L);
            return;
        }

        RawGetField(L, LUA_GLOBALSINDEX, ErrorHandlerName);
        if (lua_type(L, -1) == LUA_TFUNCTION)
        {
            return;
        }

        lua_pop(L, 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
    }

    /// <summary>Pushes the value at a dotted global path, read raw; false (nothing pushed) when a step is missing.</summary>
    internal bool PushGlobalPath(string path, bool create)
    {
        var L = ptr;
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        foreach (var part in path.Split('.'))
        {
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                return false;
            }

            RawGetField(L, -1, part);
            if (lua_type(L, -1) == LUA_TNIL && create)
            {
                lua_pop(L, 1);
                lua_newtable(L);
                lua_pushvalue(L, -1);
                RawSetField(L, -3, part);
            }

            lua_remove(L, -2);
        }

        if (lua_type(L, -1) == LUA_TNIL)
        {
            lua_pop(L, 1);
            return false;
        }

        return true;
    }

    private int RefGlobalPath(string path)
    {
        if (!PushGlobalPath(path, create: false))
        {
            throw new LuaException("the Lua library lacks " + path);
        }

        return luaL_ref(ptr, LUA_REGISTRYINDEX);
    }

    static LuaState()
    {
        var h = LoadBridge();
        Bridge = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(h, "luabridge_call");
        BridgeIndex = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(h, "luabridge_index");
        BridgeNewIndex = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(h, "luabridge_newindex");
        Allocate = (delegate* unmanaged<void*, void*, nuint, nuint, void*>)NativeLibrary.GetExport(h, "luabridge_alloc");
        ReleaseHeap = (delegate* unmanaged<void*, void>)NativeLibrary.GetExport(h, "luabridge_release");
    }

    private static IntPtr LoadBridge()
    {
        const string name = "libluabridge.so";
        EnsureLoaded();

        // Its lua_* symbols resolve against the Lua library, opened globally before it.
        var h = IntPtr.Zero;
        foreach (var dir in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(typeof(LuaState).Assembly.Location) })
        {
            if (!string.IsNullOrEmpty(dir) && File.Exists(Path.Combine(dir, name)))
            {
                h = OpenGlobal(Path.Combine(dir, name));
                break;
            }
        }

        if (h == IntPtr.Zero
            || !NativeLibrary.TryGetExport(h, "luabridge_init", out var init)
            || !NativeLibrary.TryGetExport(h, "luabridge_alloc", out _))
        {
            throw new DllNotFoundException(name + " could not be loaded from the program's folder (the build makes it from src/Platform/Lua/Native/luabridge.c with the C compiler cc)");
        }

        ((delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int, int, int>, void>)init)(&Dispatch);
        return h;
    }

    /// <summary>Pushes a raw C closure with this state's heap and a number as its upvalues, as the bridge's closures have.</summary>
    internal void PushRawCFunction(delegate* unmanaged<IntPtr, int> fn, int data)
    {
        lua_pushlightuserdata(ptr, (IntPtr)heap);
        lua_pushlightuserdata(ptr, data);
        lua_pushcclosure(ptr, fn, 2);
    }

    private static LuaState StateOf(IntPtr L) =>
        StateOrNull(L) ?? throw new InvalidOperationException("not a function of this layer");

    private static LuaState? StateOrNull(IntPtr L)
    {
        // Scripts cannot reach the upvalues of C functions; check the kind all the same.
        if (lua_type(L, lua_upvalueindex(1)) != LUA_TLIGHTUSERDATA)
        {
            return null;
        }

        var h = (Heap*)lua_touserdata(L, lua_upvalueindex(1));
        return h == null || h->State == IntPtr.Zero ? null : GCHandle.FromIntPtr(h->State).Target as LuaState;
    }

    // Its try region holds no native call (the JIT would not inline one there): only the call of
    // the function, whose own native calls are inlined in its body. The bridge passes the state's handle (0 when it has none), the function's number and the
    // member number its lookup found; it pauses the collector around this call and runs the
    // collection work owed afterwards.
    [UnmanagedCallersOnly]
    private static int Dispatch(IntPtr L, IntPtr handle, int id, int member)
    {
        var state = handle == IntPtr.Zero ? null : GCHandle.FromIntPtr(handle).Target as LuaState;
        if (state is null)
        {
            // Nothing is known about this state: push nothing that allocates.
            lua_settop(L, 0);
            lua_pushnil(L);
            return -1;
        }

        var saved = state.ptr;
        state.ptr = L;
        state.callMember = member;
        int n;
        try
        {
            var all = state.functions;
            if ((uint)id >= (uint)all.Count)
            {
                throw new InvalidOperationException("not a function of this layer");
            }

            n = all[id](state);
            if (n < 0)
            {
                throw new InvalidOperationException("a C# function returned a negative result count");
            }
        }
        catch (Exception e)
        {
            n = state.Failed(L, id, e);
        }

        state.ptr = saved;
        return n;
    }

    /// <summary>Function <paramref name="id"/> threw: its message goes on top for the bridge to raise; -1.</summary>
    private int Failed(IntPtr L, int id, Exception e)
    {
        var text = ErrorText(Refined(e, id));

        // The bridge raises the message; the collector is still paused, so the push cannot raise.
        lua_settop(L, 0);
        lua_pushstring(L, text);
        return -1;
    }

    private static string ErrorText(Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }

        return e is LuaScriptException or LuaException ? e.Message : e.GetType().FullName + ": " + e.Message;
    }

    [UnmanagedCallersOnly]
    private static int Panic(IntPtr L)
    {
        // Reached only by an error outside any protected call; Lua would exit() after this.
        var message = "unknown";
        try
        {
            message = lua_tostring(L, -1) ?? message;
            EngineLog.Error("Lua panic (unprotected error): " + message);
        }
        catch
        {
            // Nothing more can be done here.
        }

        Environment.FailFast("Lua panic (unprotected error): " + message);
        return 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static string Describe(IntPtr L, int idx) => TypeName(L, lua_type(L, idx));
}
