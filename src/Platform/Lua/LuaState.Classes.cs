using System.Runtime.CompilerServices;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

/// <summary>
/// Each bound class's objects share a metatable of their own, made on the first push of one of
/// them. Its member table maps each method name (the class's own and its bases', nearest first)
/// to the function and each field name to its number in the class's field list, so that the
/// bridge's <c>__index</c> finds a method without calling C# and a field read or write goes
/// straight to its typed access. The metatables are protected and in the owned set like the others.
/// </summary>
public sealed unsafe partial class LuaState
{
    // The metatables of bound classes' objects, by address: OurUserdata accepts them.
    private readonly Dictionary<IntPtr, BoundClass> classOfMeta = new();
    private readonly Dictionary<Type, int> metaOfType = new();

    /// <summary>Registry reference of the metatable for objects of <paramref name="type"/>.</summary>
    private int MetaFor(Type type)
    {
        if (metaOfType.TryGetValue(type, out var known))
        {
            return known;
        }

        var chain = ObjectChain(type);
        var r = chain.Length == 0 ? objectMetaRef : ClassMeta(chain[0]);
        metaOfType[type] = r;
        return r;
    }

    private int ClassMeta(BoundClass c)
    {
        if (c.MetaRef == 0)
        {
            c.MetaRef = NewMemberMetatable(c.Tables, st => ClassObjectGet(c), st => ClassObjectSet(c), finalizer: true, out var mt);
            c.MetaPtr = mt;
            classOfMeta[mt] = c;
        }

        if (c.Tables.Version != ChainVersion)
        {
            FillMembers(c.Tables, ClassChain(c));
        }

        return c.MetaRef;
    }

    /// <summary>
    /// A protected metatable whose <c>__index</c> and <c>__newindex</c> are the bridge's member
    /// lookups over new tables in <paramref name="tables"/>, calling <paramref name="get"/> and
    /// <paramref name="set"/> for fields; <c>__eq</c>, <c>__tostring</c> (and the finalizer) as
    /// every object's. Returns its registry reference.
    /// </summary>
    private int NewMemberMetatable(MemberTables tables, LuaCSFunction get, LuaCSFunction set, bool finalizer, out IntPtr mt)
    {
        var L = ptr;
        PushMemberLookups(tables, get, set);
        lua_rawgeti(L, LUA_REGISTRYINDEX, objectMetaRef);
        foreach (var name in finalizer ? (ReadOnlySpan<string>)["__eq", "__tostring", "__gc"] : ["__eq", "__tostring"])
        {
            RawGetField(L, -1, name);
            RawSetField(L, -3, name);
        }

        lua_pop(L, 1);
        ProtectMetatable();
        mt = lua_topointer(L, -1);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Pushes a new table whose <c>__index</c> and <c>__newindex</c> are the bridge's member lookups
    /// over new tables in <paramref name="tables"/>, calling <paramref name="get"/> and
    /// <paramref name="set"/> for what is not a method.
    /// </summary>
    private void PushMemberLookups(MemberTables tables, LuaCSFunction get, LuaCSFunction set)
    {
        var L = ptr;
        lua_newtable(L);
        tables.MembersRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_newtable(L);
        tables.SettersRef = luaL_ref(L, LUA_REGISTRYINDEX);

        lua_newtable(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tables.MembersRef);
        PushBridged(BridgeIndex, get, 1);
        RawSetField(L, -2, "__index");
        lua_rawgeti(L, LUA_REGISTRYINDEX, tables.SettersRef);
        PushBridged(BridgeNewIndex, set, 1);
        RawSetField(L, -2, "__newindex");
    }

    /// <summary>(Re)fills member and setter tables from a chain of classes, nearest first.</summary>
    private void FillMembers(MemberTables c, BoundClass[] chain)
    {
        var L = ptr;
        ClearTable(c.MembersRef);
        ClearTable(c.SettersRef);
        c.Getters.Clear();
        c.Setters.Clear();
        c.GetterOwned.Clear();
        c.SetterOwned.Clear();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var seenSet = new HashSet<string>(StringComparer.Ordinal);

        // Objects with this metatable are of the nearest class's type: a member declared by that
        // type or a base of it takes them without a cast check.
        var objectType = chain.Length > 0 ? chain[0].Binding.Type : typeof(object);
        lua_rawgeti(L, LUA_REGISTRYINDEX, c.MembersRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, c.SettersRef);
        foreach (var k in chain)
        {
            // As the general lookup: a class's functions, then its fields, then its base's.
            foreach (var f in k.Binding.Functions)
            {
                if (k.FunctionRefs.TryGetValue(f.Name, out var r) && seen.Add(f.Name))
                {
                    lua_rawgeti(L, LUA_REGISTRYINDEX, r);
                    RawSetField(L, -3, f.Name);
                }
            }

            foreach (var field in k.Binding.Fields.Values)
            {
                var owned = field.Member?.DeclaringType is { } owner && owner.IsAssignableFrom(objectType);
                if (seen.Add(field.Name))
                {
                    c.Getters.Add(field);
                    c.GetterOwned.Add(owned);
                    lua_pushlightuserdata(L, c.Getters.Count - 1);
                    RawSetField(L, -3, field.Name);
                }

                // Writes look at fields only.
                if (seenSet.Add(field.Name))
                {
                    c.Setters.Add(field);
                    c.SetterOwned.Add(owned);
                    lua_pushlightuserdata(L, c.Setters.Count - 1);
                    RawSetField(L, -2, field.Name);
                }
            }
        }

        lua_pop(L, 2);
        c.Version = ChainVersion;
    }

    private void ClearTable(int reference)
    {
        var L = ptr;
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        var t = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            // Assigning nil to a field that exists is allowed during a traversal.
            lua_pop(L, 1);
            lua_pushvalue(L, -1);
            lua_pushnil(L);
            lua_rawset(L, t);
        }

        lua_pop(L, 1);
    }

    /// <summary>
    /// After a registration: member tables follow the new chains, and objects already in Lua
    /// whose nearest bound class changed get that class's metatable.
    /// </summary>
    private void RefreshObjectMetatables()
    {
        metaOfType.Clear();
        foreach (var c in classOfMeta.Values)
        {
            FillMembers(c.Tables, ClassChain(c));
        }

        foreach (var kind in valueKinds)
        {
            if (kind is not null)
            {
                FillInlineMembers(kind);
            }
        }

        if (idOf.Count == 0)
        {
            return;
        }

        var L = ptr;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, userdataCacheRef);
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            if (TryGetObject(-1, out var o) && o is not null and not Array)
            {
                var want = MetaFor(o.GetType());
                lua_getmetatable(L, -1);
                lua_rawgeti(L, LUA_REGISTRYINDEX, want);
                if (lua_rawequal(L, -1, -2) == 0)
                {
                    lua_setmetatable(L, -3);
                    lua_pop(L, 1);
                }
                else
                {
                    lua_pop(L, 2);
                }
            }

            lua_pop(L, 1);
        }

        lua_settop(L, top);
    }

    /// <summary>
    /// The object of a userdata at 1 that carries the class metatable of <paramref name="kind"/> (or
    /// the derived class's it names)
    /// and is not a destroyed engine object: the fast paths' self check (false sends them to the general path).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TrySelf(LuaSelfKind kind, out object o)
    {
        o = null!;
        var block = UserdataArg(1);
        if (block == null || !userdataHeaderKnown)
        {
            return false;
        }

        var mt = *(IntPtr*)(block - UserdataMetatableBack);
        if (*(nuint*)(block - UserdataLengthBack) != 8 || mt == IntPtr.Zero || (mt != kind.Meta && mt != kind.Derived))
        {
            return false;
        }

        var data = (int*)block;
        var id = data[0];
        var all = objects;
        if (data[1] != UserdataTag || id <= 0 || id >= all.Count || all[id] is not { } found)
        {
            return false;
        }

        // The class's type says whether its objects are engine objects (which may be destroyed).
        if (kind.Engine == LuaSelfKind.Always ? Unsafe.As<EngineObject>(found).IsDestroyed
            : kind.Engine == LuaSelfKind.Maybe && found is EngineObject { IsDestroyed: true })
        {
            return false;
        }

        o = found;
        return true;
    }

    /// <summary>The object of a userdata at 1 that carries exactly this class's metatable.</summary>
    private bool ClassObject(BoundClass c, out object? o)
    {
        o = null;
        var data = OurUserdata(ptr, 1, out var mt);
        if (data == null || mt != c.MetaPtr || data[1] != UserdataTag)
        {
            return false;
        }

        var id = data[0];
        if (id <= 0 || id >= objects.Count)
        {
            return false;
        }

        o = objects[id];
        return o is not null;
    }

    // Stack: object, key; the bridge found the field's number (or -1).
    private int ClassObjectGet(BoundClass c)
    {
        var member = callMember;
        var getters = c.Tables.Getters;
        if ((uint)member < (uint)getters.Count && getters[member].Access is { } fast && fast.TryGet(this, c.Self, c.Tables.GetterOwned[member]))
        {
            return 1;
        }

        return ClassObjectGetGeneral(c, member);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int ClassObjectGetGeneral(BoundClass c, int member)
    {
        if (member >= 0 && ClassObject(c, out var o))
        {
            var field = c.Tables.Getters[member];
            if (field.IsStatic || o is not EngineObject e || EngineObject.IsAlive(e))
            {
                PushField(field, field.IsStatic ? null : o);
                return 1;
            }
        }

        return ObjectIndex(this);
    }

    // Stack: object, key, value; the bridge found the field's number (or -1).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int ClassObjectSet(BoundClass c)
    {
        var member = callMember;
        var setters = c.Tables.Setters;
        if ((uint)member < (uint)setters.Count && setters[member] is { Set: not null, Access: { } fast } typed)
        {
            try
            {
                if (fast.TrySet(this, c.Self, c.Tables.SetterOwned[member], typed.Name))
                {
                    return 0;
                }
            }
            catch (Exception ex) when (SetFault(ex, typed, typed.Name) is { } clear)
            {
                throw clear;
            }
        }

        if (member >= 0 && ClassObject(c, out var o) && (o is not EngineObject e || EngineObject.IsAlive(e)))
        {
            var field = c.Tables.Setters[member];
            SetField(field, field.IsStatic ? null : o, field.Name);
            return 0;
        }

        return ObjectNewIndex(this);
    }

    /// <summary>A member table (methods and field numbers), a setter table (field numbers) and their field lists.</summary>
    private sealed class MemberTables
    {
        public int MembersRef { get; set; }

        public int SettersRef { get; set; }

        public int Version { get; set; } = -1;

        public List<LuaFieldDecl> Getters { get; } = new();

        public List<LuaFieldDecl> Setters { get; } = new();

        // Per field: its declaring type takes every object of the metatable (no cast check needed).
        public List<bool> GetterOwned { get; } = new();

        public List<bool> SetterOwned { get; } = new();
    }
}
