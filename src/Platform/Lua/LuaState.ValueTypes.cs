using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

/// <summary>
/// Vector3, Quaternion and Color cross as full userdata holding the value's floats, with a
/// metatable of their own and no finalizer: a value read from the engine costs one small Lua
/// allocation, no object id and no collection work in C#. Scripts see them as before (members of
/// the type's binding, the same texts, a copy per read that is changed in place and assigned back).
/// A userdata is such a value only with the type's exact size and its metatable.
/// </summary>
public sealed unsafe partial class LuaState
{
    private static readonly Type[] InlineValueTypes = [typeof(Vector3), typeof(Quaternion), typeof(Color)];

    private readonly ValueKind?[] valueKinds = new ValueKind?[InlineValueTypes.Length];

    internal void PushInline<T>(T value)
        where T : unmanaged
    {
        var kind = ValueKindOf<T>();
        var L = ptr;
        var block = (byte*)lua_newuserdata(L, (nuint)sizeof(T));
        *(T*)block = value;
        if (userdataHeaderKnown)
        {
            // What lua_setmetatable does for a userdata: a new one is never black, so it needs no
            // write barrier for the (live) metatable.
            *(IntPtr*)(block - UserdataMetatableBack) = kind.MetaPtr;
            return;
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, kind.MetaRef);
        lua_setmetatable(L, -2);
    }

    /// <summary>The value at <paramref name="idx"/> as <typeparamref name="T"/>, read in place; otherwise the general conversion (and its errors).</summary>
    internal T ReadInline<T>(int idx, int pos, string func)
        where T : unmanaged
    {
        var block = InlineBlock(ptr, idx, ValueKindOf<T>());
        return block != null ? *(T*)block : (T)LuaArgs.Convert(this, idx, LuaArgs.KindOf(typeof(T)), pos, func)!;
    }

    private ValueKind ValueKindOf<T>()
        where T : unmanaged
    {
        var slot = InlineSlot<T>.Index;
        return valueKinds[slot] ?? MakeValueKind(slot, new ValueKind<T>());
    }

    private ValueKind MakeValueKind(int slot, ValueKind kind)
    {
        kind.MetaRef = NewMemberMetatable(kind.Tables, st => InlineGet(kind), st => InlineSet(kind), finalizer: false, out var mt);
        kind.MetaPtr = mt;
        valueKinds[slot] = kind;
        FillInlineMembers(kind);
        return kind;
    }

    private void FillInlineMembers(ValueKind kind)
    {
        FillMembers(kind.Tables, ObjectChain(kind.Type));
        kind.GetterOffsets = kind.Tables.Getters.Select(kind.FloatOffset).ToArray();
        kind.SetterOffsets = kind.Tables.Setters.Select(kind.FloatOffset).ToArray();
    }

    /// <summary>The block of an inline value of <paramref name="kind"/> at <paramref name="idx"/>, or null.</summary>
    private byte* InlineBlock(IntPtr L, int idx, ValueKind kind)
    {
        var block = UserdataArg(idx);
        if (block == null)
        {
            return null;
        }

        IntPtr mt;
        if (userdataHeaderKnown)
        {
            if (*(nuint*)(block - UserdataLengthBack) != (nuint)kind.Size)
            {
                return null;
            }

            mt = *(IntPtr*)(block - UserdataMetatableBack);
        }
        else
        {
            if (lua_objlen(L, idx) != (nuint)kind.Size || lua_getmetatable(L, idx) == 0)
            {
                return null;
            }

            mt = lua_topointer(L, -1);
            lua_pop(L, 1);
        }

        return mt == kind.MetaPtr ? block : null;
    }

    /// <summary>An inline value at <paramref name="idx"/>, boxed, for the general paths.</summary>
    private bool TryGetInline(int idx, out object? value)
    {
        foreach (var kind in valueKinds)
        {
            if (kind is not null && InlineBlock(ptr, idx, kind) is var block && block != null)
            {
                value = kind.Box(block);
                return true;
            }
        }

        value = null;
        return false;
    }

    // Stack: value, key; the bridge found the field's number (or -1).
    // Not inlined into the dispatcher's handler, where the JIT would not inline its native calls.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int InlineGet(ValueKind kind)
    {
        var member = callMember;
        var block = InlineBlock(ptr, 1, kind);
        if (block != null && member >= 0)
        {
            var field = kind.Tables.Getters[member];
            if ((uint)member < (uint)kind.GetterOffsets.Length && kind.GetterOffsets[member] is var at && at >= 0)
            {
                lua_pushnumber(ptr, *(float*)(block + at));
            }
            else
            {
                Push(field.Get(field.IsStatic ? null : kind.Box(block)));
            }

            return 1;
        }

        return ObjectIndex(this);
    }

    // Stack: value, key, new value; the bridge found the field's number (or -1).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int InlineSet(ValueKind kind)
    {
        var member = callMember;
        var block = InlineBlock(ptr, 1, kind);
        if (block != null && member >= 0)
        {
            var field = kind.Tables.Setters[member];
            if (field.Set is not null && (uint)member < (uint)kind.SetterOffsets.Length && kind.SetterOffsets[member] is var at && at >= 0)
            {
                *(float*)(block + at) = LuaValue<float>.Read(this, 3, 3, field.Name);
                return 0;
            }

            // A boxed copy changed by the general setter, then written back.
            var boxed = field.IsStatic ? null : kind.Box(block);
            SetField(field, boxed, field.Name);
            if (boxed is not null)
            {
                kind.Unbox(block, boxed);
            }

            return 0;
        }

        return ObjectNewIndex(this);
    }

    private static class InlineSlot<T>
    {
        public static readonly int Index = Array.IndexOf(InlineValueTypes, typeof(T));
    }

    private abstract class ValueKind(Type type, int size)
    {
        private readonly Dictionary<LuaFieldDecl, int> offsets = new(ReferenceEqualityComparer.Instance);

        public Type Type { get; } = type;

        public int Size { get; } = size;

        public int MetaRef { get; set; }

        public IntPtr MetaPtr { get; set; }

        public MemberTables Tables { get; } = new();

        // Per member number: the byte offset of an instance float field, or -1.
        public int[] GetterOffsets { get; set; } = [];

        public int[] SetterOffsets { get; set; } = [];

        public abstract object Box(byte* block);

        public abstract void Unbox(byte* block, object value);

        /// <summary>The byte offset of an instance float field of the value, or -1.</summary>
        public int FloatOffset(LuaFieldDecl field)
        {
            if (!offsets.TryGetValue(field, out var at))
            {
                at = field.Member is System.Reflection.FieldInfo { IsStatic: false } f && f.FieldType == typeof(float) && f.DeclaringType == Type
                    ? (int)Marshal.OffsetOf(Type, f.Name)
                    : -1;
                offsets[field] = at;
            }

            return at;
        }
    }

    private sealed class ValueKind<T>() : ValueKind(typeof(T), sizeof(T))
        where T : unmanaged
    {
        public override object Box(byte* block) => *(T*)block;

        public override void Unbox(byte* block, object value) => *(T*)block = (T)value;
    }
}
