using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

// Every native call of this assembly passes blittable values only (pointers, numbers, spans
// pinned by hand), so the runtime's marshalling stays off and a non-blittable signature fails
// to compile instead of copying behind our back.
[assembly: DisableRuntimeMarshalling]

namespace Platform.Lua;

/// <summary>
/// The C API of the system Lua 5.1 library and the C macros it defines. Nothing here may be
/// called where a Lua error could be raised outside a protected call: use the raw accessors.
/// </summary>
public static unsafe partial class LuaNative
{
    public const string LibraryName = "liblua5.1.so.0";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_OK = 0;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;

    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly IntPtr Handle;

    // The module libraries (cjson, lpeg) do not link liblua themselves: their lua_* symbols must
    // find this library in the global namespace, so it is opened RTLD_GLOBAL before any of them.
    // The resolver hands every import of this assembly that names the library the handle opened
    // here, so the runtime never opens a second, local copy.
    static LuaNative()
    {
        Handle = OpenGlobal(LibraryName);
        NativeLibrary.SetDllImportResolver(typeof(LuaNative).Assembly, Resolve);
    }

    /// <summary>The handle of the loaded library (0 when it is missing).</summary>
    internal static IntPtr LibraryHandle => Handle;

    private static IntPtr Resolve(string name, System.Reflection.Assembly assembly, DllImportSearchPath? path) =>
        name == LibraryName ? Handle : IntPtr.Zero;

    /// <summary>Forces the library to load; throws a clear message when it is missing.</summary>
    public static void EnsureLoaded()
    {
        if (Handle == IntPtr.Zero)
        {
            throw new DllNotFoundException(LibraryName + " could not be loaded (install the Debian package liblua5.1-0)");
        }
    }

    /// <summary>dlopen with RTLD_NOW | RTLD_GLOBAL; returns 0 when the library is not found.</summary>
    internal static IntPtr OpenGlobal(string name)
    {
        var dlopen = FindDlopen();
        if (dlopen == null)
        {
            return NativeLibrary.TryLoad(name, out var h) ? h : IntPtr.Zero;
        }

        var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            return dlopen(p, RTLD_NOW | RTLD_GLOBAL);
        }
    }

    private static delegate* unmanaged<byte*, int, IntPtr> FindDlopen()
    {
        foreach (var lib in new[] { "libc.so.6", "libdl.so.2" })
        {
            if (NativeLibrary.TryLoad(lib, out var h) && NativeLibrary.TryGetExport(h, "dlopen", out var fn))
            {
                return (delegate* unmanaged<byte*, int, IntPtr>)fn;
            }
        }

        return null;
    }

    [LibraryImport(LibraryName)] public static partial IntPtr luaL_newstate();
    [LibraryImport(LibraryName)] public static partial IntPtr lua_newstate(delegate* unmanaged<void*, void*, nuint, nuint, void*> f, void* ud);
    [LibraryImport(LibraryName)] public static partial void lua_close(IntPtr L);
    [LibraryImport(LibraryName)] public static partial void luaL_openlibs(IntPtr L);
    [LibraryImport(LibraryName)] public static partial IntPtr lua_atpanic(IntPtr L, delegate* unmanaged<IntPtr, int> panicf);

    // Calls marked SuppressGCTransition neither call back into C# nor block: the runtime's
    // thread transition would cost more than the call. lua_newuserdata allocates, but only a
    // small block, through the bridge's allocator (C, usually a block kept for reuse), and no
    // collection step can run in it while C# has control (the collector is paused then).
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_remove(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_insert(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_replace(IntPtr L, int idx);
    [LibraryImport(LibraryName)] public static partial int lua_checkstack(IntPtr L, int extra);

    [LibraryImport(LibraryName), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial IntPtr lua_typename(IntPtr L, int tp);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial int lua_isnumber(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int idx1, int idx2);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial double lua_tonumber(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial nint lua_tointeger(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(LibraryName)] public static partial byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    [LibraryImport(LibraryName)] public static partial nuint lua_objlen(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void* lua_touserdata(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);

    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, nint n);
    [LibraryImport(LibraryName)] public static partial void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(LibraryName)] public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);
    [LibraryImport(LibraryName, EntryPoint = "lua_pushcclosure")] public static partial void lua_pushcclosure_ptr(IntPtr L, IntPtr fn, int n);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);

    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_rawget(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_rawgeti(IntPtr L, int idx, int n);
    [LibraryImport(LibraryName)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void* lua_newuserdata(IntPtr L, nuint size);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int objindex);
    [LibraryImport(LibraryName)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(LibraryName)] public static partial void lua_rawseti(IntPtr L, int idx, int n);
    [LibraryImport(LibraryName)] public static partial int lua_setmetatable(IntPtr L, int objindex);
    [LibraryImport(LibraryName)] public static partial int lua_next(IntPtr L, int idx);

    [LibraryImport(LibraryName)] public static partial int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [LibraryImport(LibraryName)] public static partial int lua_gc(IntPtr L, int what, int data);
    [LibraryImport(LibraryName)] public static partial int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);
    [LibraryImport(LibraryName)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(LibraryName)] public static partial void luaL_unref(IntPtr L, int t, int r);

    // The C macros.
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    public static bool lua_isnil(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNIL;

    public static bool lua_isnoneornil(IntPtr L, int idx) => lua_type(L, idx) <= 0;

    public static bool lua_istable(IntPtr L, int idx) => lua_type(L, idx) == LUA_TTABLE;

    public static bool lua_isfunction(IntPtr L, int idx) => lua_type(L, idx) == LUA_TFUNCTION;

    public static void lua_pushcfunction(IntPtr L, delegate* unmanaged<IntPtr, int> fn) => lua_pushcclosure(L, fn, 0);

    /// <summary>Converts an absolute or relative index to an absolute one (pseudo-indices unchanged).</summary>
    public static int AbsIndex(IntPtr L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;

    /// <summary>Reads a string value without converting the stack slot; null when it is not a string.</summary>
    public static string? lua_tostring(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING)
        {
            return null;
        }

        var p = lua_tolstring(L, idx, out var len);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static void lua_pushstring(IntPtr L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }

        var max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            var buf = stackalloc byte[max];
            var n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes)
            {
                lua_pushlstring(L, p, (nuint)bytes.Length);
            }
        }
    }

    public static string TypeName(IntPtr L, int tp) => Marshal.PtrToStringUTF8(lua_typename(L, tp)) ?? "no value";

    /// <summary>Raw t[k] with a string key; t must be an absolute or pseudo index.</summary>
    public static void RawGetField(IntPtr L, int t, string key)
    {
        t = AbsIndex(L, t);
        lua_pushstring(L, key);
        lua_rawget(L, t);
    }

    /// <summary>Raw t[k] = top of stack (popped).</summary>
    public static void RawSetField(IntPtr L, int t, string key)
    {
        t = AbsIndex(L, t);
        lua_pushstring(L, key);
        lua_insert(L, -2);
        lua_rawset(L, t);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> chunk, string name)
    {
        var nameBytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* c = chunk)
        fixed (byte* n = nameBytes)
        {
            return luaL_loadbuffer(L, c, (nuint)chunk.Length, n);
        }
    }
}
