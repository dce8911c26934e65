using static Platform.Lua.LuaNative;

namespace Platform.Lua;

/// <summary>
/// A registry reference to a Lua value held by C#. Dispose releases it at once on the state's
/// thread; a finalizer or another thread only queues it, and the state drains the queue.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int reference;

    private protected LuaRef(LuaState state, int reference)
    {
        State = state;
        this.reference = reference;
    }

    ~LuaRef()
    {
        State.QueueRelease(reference);
    }

    public LuaState State { get; }

    public bool IsDisposed => reference == LUA_NOREF;

    public void Dispose()
    {
        var r = Interlocked.Exchange(ref reference, LUA_NOREF);
        if (r != LUA_NOREF)
        {
            State.ReleaseRef(r);
        }

        GC.SuppressFinalize(this);
    }

    internal void PushValue(IntPtr L)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
    }
}

/// <summary>A Lua function held by C#.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>Calls the function in a protected call; a Lua error throws <see cref="LuaException"/>.</summary>
    public object?[] Call(params object?[]? args) => State.Call(this, args);

    public override string ToString() => "function";
}

/// <summary>A Lua table held by C#. Reads and writes are raw: no metamethod runs.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference)
        : base(state, reference)
    {
    }

    public object? this[string key]
    {
        get => State.TableGet(this, key);
        set => State.TableSet(this, key, value);
    }

    public object? this[double key]
    {
        get => State.TableGet(this, key);
        set => State.TableSet(this, key, value);
    }

    /// <summary>The number of entries, whatever their keys.</summary>
    public int Count => State.TableCount(this);

    /// <summary>The raw length of the list part (Lua's <c>#</c> without metamethods).</summary>
    public int Length => State.TableLength(this);

    /// <summary>The entries as key/value pairs (keys converted like values).</summary>
    public IReadOnlyList<KeyValuePair<object, object?>> Entries() => State.TableEntries(this);

    /// <summary>A function stored under a string key, or null.</summary>
    public LuaFunction? GetFunction(string key) => this[key] as LuaFunction;

    public override string ToString() => "table";
}
