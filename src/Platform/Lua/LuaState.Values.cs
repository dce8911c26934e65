using System.Globalization;
using System.Runtime.InteropServices;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

public sealed unsafe partial class LuaState
{
    // Userdata of ours hold an object id and this tag.
    private const int UserdataTag = 0x43534F42;

    private readonly List<object?> objects = new() { null };
    private readonly Stack<int> freeIds = new();
    private readonly Dictionary<object, int> idOf = new(ReferenceEqualityComparer.Instance);
    private int objectMetaRef;
    private int arrayMetaRef;
    private int userdataCacheRef;
    private int ownedRef;
    private IntPtr objectMeta;
    private IntPtr arrayMeta;

    // The class metatable last recognised, checked before the table of them.
    private IntPtr lastClassMeta;

    /// <summary>Objects currently referenced from Lua.</summary>
    public int LiveObjectCount => idOf.Count;

    /// <summary>
    /// Pushes a C# value: null → nil; bool; numbers → number; text → string; a handle → its value;
    /// a destroyed engine object → nil; arrays → array userdata; anything else → object userdata.
    /// </summary>
    public void Push(object? value)
    {
        var L = ptr;
        switch (value)
        {
            case null:
                lua_pushnil(L);
                return;
            case string s:
                lua_pushstring(L, s);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case int i:
                lua_pushnumber(L, i);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            case long l:
                lua_pushnumber(L, l);
                return;
            case byte or sbyte or short or ushort or uint or ulong or decimal or char:
                lua_pushnumber(L, Convert.ToDouble(value, CultureInfo.InvariantCulture));
                return;
            case LuaRef r:
                if (!ReferenceEquals(r.State, this))
                {
                    throw new ArgumentException("the handle belongs to another Lua state");
                }

                r.PushValue(L);
                return;
            case EngineObject e when !EngineObject.IsAlive(e):
                lua_pushnil(L);
                return;
            case Vector3 v:
                PushInline(v);
                return;
            case Quaternion q:
                PushInline(q);
                return;
            case Color c:
                PushInline(c);
                return;
            default:
                PushObject(value);
                return;
        }
    }

    /// <summary>
    /// Reads a Lua value: nil → null; boolean; number → double; string → text; table and
    /// function → handles; our userdata → its object; other values → null.
    /// </summary>
    public object? ToObject(int idx)
    {
        var L = ptr;
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                return lua_tonumber(L, idx);
            case LUA_TSTRING:
                return lua_tostring(L, idx);
            case LUA_TTABLE:
                lua_pushvalue(L, idx);
                return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TUSERDATA:
                return TryGetObject(idx, out var o) ? o : null;
            default:
                return null;
        }
    }

    /// <summary>The C# object of one of our userdata at <paramref name="idx"/>.</summary>
    public bool TryGetObject(int idx, out object? value)
    {
        var data = OurUserdata(ptr, idx);
        if (data == null)
        {
            return TryGetInline(idx, out value);
        }

        return ObjectOf(data, out value);
    }

    /// <summary><see cref="TryGetObject"/> for argument 1, with the userdata's metatable.</summary>
    private bool TryGetSelf(out object? value, out IntPtr mt)
    {
        var data = OurUserdata(ptr, 1, out mt);
        if (data == null)
        {
            return TryGetInline(1, out value);
        }

        return ObjectOf(data, out value);
    }

    private bool ObjectOf(int* data, out object? value)
    {
        value = null;
        if (data[1] != UserdataTag)
        {
            return false;
        }

        var id = data[0];
        if (id <= 0 || id >= objects.Count)
        {
            return false;
        }

        value = objects[id];
        return true;
    }

    /// <summary>
    /// The block of a userdata of this layer (our size and one of our metatables, which scripts
    /// cannot set), or null. Read from the userdata's header where its layout was confirmed.
    /// </summary>
    private int* OurUserdata(IntPtr L, int idx) => OurUserdata(L, idx, out _);

    private int* OurUserdata(IntPtr L, int idx, out IntPtr mt)
    {
        mt = IntPtr.Zero;
        if (lua_type(L, idx) != LUA_TUSERDATA)
        {
            return null;
        }

        return OurBlock(L, idx, (byte*)lua_touserdata(L, idx), out mt);
    }

    private int* OurBlock(IntPtr L, int idx, byte* block, out IntPtr mt)
    {
        mt = IntPtr.Zero;
        if (userdataHeaderKnown)
        {
            if (*(nuint*)(block - UserdataLengthBack) != 8)
            {
                return null;
            }

            mt = *(IntPtr*)(block - UserdataMetatableBack);
        }
        else
        {
            if (lua_objlen(L, idx) != 8 || lua_getmetatable(L, idx) == 0)
            {
                return null;
            }

            mt = lua_topointer(L, -1);
            lua_pop(L, 1);
        }

        if (mt == lastClassMeta || mt == objectMeta || mt == arrayMeta)
        {
            return mt == IntPtr.Zero ? null : (int*)block;
        }

        if (mt != IntPtr.Zero && classOfMeta.ContainsKey(mt))
        {
            lastClassMeta = mt;
            return (int*)block;
        }

        return null;
    }

    /// <summary>Lua's own text of a number (as <c>tostring</c> gives it), without touching the slot.</summary>
    internal string NumberText(int idx)
    {
        var L = ptr;
        lua_pushvalue(L, idx);
        var p = lua_tolstring(L, -1, out var len);
        var s = System.Text.Encoding.UTF8.GetString(p, (int)len);
        lua_pop(L, 1);
        return s;
    }

    /// <summary>Lua's <c>tostring</c> of any value, run protected (it may call <c>__tostring</c>).</summary>
    internal string ToStringProtected(int idx)
    {
        var L = ptr;
        idx = AbsIndex(L, idx);
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tostringRef);
        lua_pushvalue(L, idx);
        if (ProtectedCall(L, 1, 1, 0) != LUA_OK)
        {
            throw Fail(top);
        }

        var s = lua_tostring(L, -1) ?? string.Empty;
        lua_settop(L, top);
        return s;
    }

    internal object? TableGet(LuaTable t, object key)
    {
        var L = Begin();
        var top = lua_gettop(L);
        try
        {
            t.PushValue(L);
            Push(key);
            lua_rawget(L, -2);
            return ToObject(-1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    internal void TableSet(LuaTable t, object key, object? value)
    {
        // rawset raises (unprotected) on a nil or NaN key.
        ArgumentNullException.ThrowIfNull(key);
        if (key is double d && double.IsNaN(d))
        {
            throw new ArgumentException("a Lua table key cannot be NaN", nameof(key));
        }

        var L = Begin();
        var top = lua_gettop(L);
        try
        {
            t.PushValue(L);
            Push(key);
            Push(value);
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    internal int TableCount(LuaTable t)
    {
        var L = Begin();
        var top = lua_gettop(L);
        t.PushValue(L);
        var n = 0;
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            n++;
            lua_pop(L, 1);
        }

        lua_settop(L, top);
        return n;
    }

    internal int TableLength(LuaTable t)
    {
        var L = Begin();
        var top = lua_gettop(L);
        t.PushValue(L);
        var n = lua_objlen(L, -1);
        lua_settop(L, top);
        return (int)Math.Min(n, int.MaxValue);
    }

    internal IReadOnlyList<KeyValuePair<object, object?>> TableEntries(LuaTable t)
    {
        var L = Begin();
        var top = lua_gettop(L);
        var list = new List<KeyValuePair<object, object?>>();
        t.PushValue(L);
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            list.Add(new(ToObject(-2)!, ToObject(-1)));
            lua_pop(L, 1);
        }

        lua_settop(L, top);
        return list;
    }

    private void PushObject(object value)
    {
        var L = ptr;
        if (idOf.TryGetValue(value, out var known))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, userdataCacheRef);
            lua_rawgeti(L, -1, known);
            lua_remove(L, -2);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                return;
            }

            // The old userdata is gone from the weak cache but its __gc has not run yet: give
            // the object a fresh id so that finalizer only frees the old one.
            lua_pop(L, 1);
        }

        int id;
        if (freeIds.Count > 0)
        {
            id = freeIds.Pop();
            objects[id] = value;
        }
        else
        {
            id = objects.Count;
            objects.Add(value);
        }

        idOf[value] = id;
        var data = (int*)lua_newuserdata(L, 8);
        data[0] = id;
        data[1] = UserdataTag;
        lua_rawgeti(L, LUA_REGISTRYINDEX, value is Array ? arrayMetaRef : MetaFor(value.GetType()));
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, userdataCacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, id);
        lua_pop(L, 1);
    }

    private void FreeObject(int id)
    {
        if (id <= 0 || id >= objects.Count || objects[id] is not { } o)
        {
            return;
        }

        objects[id] = null;
        freeIds.Push(id);
        if (idOf.TryGetValue(o, out var current) && current == id)
        {
            idOf.Remove(o);
        }
    }

    [UnmanagedCallersOnly]
    private static int CollectUserdata(IntPtr L)
    {
        // __gc: must never fail, and must free only an id whose userdata the collector is done
        // with. Scripts cannot reach this function; its argument is checked all the same.
        try
        {
            var state = StateOf(L);
            var data = state.OurUserdata(L, 1);
            if (data == null)
            {
                return 0;
            }

            var id = data[0];
            if (data[1] != UserdataTag || id <= 0 || id >= state.objects.Count)
            {
                return 0;
            }

            // The collector takes a finalized userdata out of the weak cache first; one still in
            // it is alive, so this is not the collector calling.
            lua_rawgeti(L, LUA_REGISTRYINDEX, state.userdataCacheRef);
            lua_rawgeti(L, -1, id);
            var alive = lua_rawequal(L, -1, 1) != 0;
            lua_pop(L, 2);
            if (alive)
            {
                return 0;
            }

            // Forget the id in the userdata too: a resurrected one then reads as no object.
            data[0] = 0;
            state.FreeObject(id);
        }
        catch
        {
            // A lost id is better than a crash.
        }

        return 0;
    }

    private void CreateObjectMetatables()
    {
        var L = ptr;
        lua_newtable(L);
        lua_newtable(L);
        lua_pushstring(L, "v");
        RawSetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        userdataCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // The metatables the layer owns; the guarded debug functions refuse to hand them out.
        lua_newtable(L);
        ownedRef = luaL_ref(L, LUA_REGISTRYINDEX);

        objectMetaRef = CreateUserdataMetatable(ObjectIndex, ObjectNewIndex, null);
        arrayMetaRef = CreateUserdataMetatable(ArrayIndex, ArrayNewIndex, ArrayLength);
        lua_rawgeti(L, LUA_REGISTRYINDEX, objectMetaRef);
        objectMeta = lua_topointer(L, -1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, arrayMetaRef);
        arrayMeta = lua_topointer(L, -1);
        lua_pop(L, 2);
        userdataHeaderKnown = CheckUserdataHeader();
        stackLayoutKnown = CheckStackLayout();
    }

    /// <summary>For tests: a handle to the real metatable of objects (or of arrays), which scripts cannot reach.</summary>
    internal LuaTable ObjectMetatableForTests(bool array)
    {
        var L = Begin();
        lua_rawgeti(L, LUA_REGISTRYINDEX, array ? arrayMetaRef : objectMetaRef);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>
    /// Protects the metatable on top of the stack: <c>getmetatable</c> gives false for its
    /// values, <c>setmetatable</c> refuses them, and the debug functions hide and refuse it.
    /// </summary>
    private void ProtectMetatable()
    {
        var L = ptr;
        lua_pushboolean(L, 0);
        RawSetField(L, -2, "__metatable");
        lua_rawgeti(L, LUA_REGISTRYINDEX, ownedRef);
        lua_pushvalue(L, -2);
        lua_pushboolean(L, 1);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    private int CreateUserdataMetatable(LuaCSFunction index, LuaCSFunction newIndex, LuaCSFunction? length)
    {
        var L = ptr;
        lua_newtable(L);
        PushFunction(index);
        RawSetField(L, -2, "__index");
        PushFunction(newIndex);
        RawSetField(L, -2, "__newindex");
        PushFunction(ObjectEquals);
        RawSetField(L, -2, "__eq");
        PushFunction(ObjectToString);
        RawSetField(L, -2, "__tostring");
        if (length is not null)
        {
            PushFunction(length);
            RawSetField(L, -2, "__len");
        }

        PushRawCFunction(&CollectUserdata, 0);
        RawSetField(L, -2, "__gc");
        ProtectMetatable();
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private int ObjectEquals(LuaState s)
    {
        TryGetObject(1, out var a);
        TryGetObject(2, out var b);
        bool eq;
        if (a is EngineObject ea && b is EngineObject eb)
        {
            eq = ea == eb;
        }
        else
        {
            eq = ReferenceEquals(a, b) || (a is not null && a.Equals(b));
        }

        lua_pushboolean(ptr, eq ? 1 : 0);
        return 1;
    }

    private int ObjectToString(LuaState s)
    {
        TryGetObject(1, out var o);
        lua_pushstring(ptr, o?.ToString() ?? "null");
        return 1;
    }

    private Array ArrayArg()
    {
        TryGetObject(1, out var o);
        return o as Array ?? throw new LuaScriptException("an array expected, got " + Describe(ptr, 1));
    }

    private int ArrayIndex(LuaState s)
    {
        var array = ArrayArg();
        var L = ptr;
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            Push(array.GetValue(ArrayPosition(array, 2)));
            return 1;
        }

        var key = lua_tostring(L, 2);
        if (key == "Length")
        {
            lua_pushnumber(L, array.Length);
            return 1;
        }

        throw new LuaScriptException("unknown member name " + (key ?? Describe(L, 2)));
    }

    private int ArrayNewIndex(LuaState s)
    {
        var array = ArrayArg();
        if (lua_type(ptr, 2) != LUA_TNUMBER)
        {
            throw new LuaScriptException("field or property " + (lua_tostring(ptr, 2) ?? Describe(ptr, 2)) + " does not exist");
        }

        var at = ArrayPosition(array, 2);
        var kind = LuaArgs.KindOf(array.GetType().GetElementType()!);
        array.SetValue(LuaArgs.Convert(this, 3, kind, 3, "set"), at);
        return 0;
    }

    private int ArrayLength(LuaState s)
    {
        lua_pushnumber(ptr, ArrayArg().Length);
        return 1;
    }

    // Arrays are indexed from 0, as in C#.
    private int ArrayPosition(Array array, int idx)
    {
        var d = lua_tonumber(ptr, idx);
        if (d < 0 || d >= array.Length || double.IsNaN(d))
        {
            throw new LuaScriptException(string.Format(CultureInfo.InvariantCulture, "array index out of bounds: {0} (length {1})", NumberText(idx), array.Length));
        }

        return (int)d;
    }
}
