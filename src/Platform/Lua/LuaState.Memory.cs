using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

/// <summary>
/// Memory and collection. A Lua error raised inside an API call made from C# would unwind
/// through C# frames; the API calls the layer makes can only raise by running out of memory or
/// by a collection step (a finalizer that raises, or a depth limit met while calling one). So
/// while C# has control (between calls, and inside a C# function called from Lua) the
/// collector is paused and allocation never fails; the memory limit and the collector apply
/// while Lua code runs, where an error reaches the protected call that began it.
/// </summary>
public sealed unsafe partial class LuaState
{
    // Lua's own pause value (MAX_LUMEM): a threshold the heap never reaches.
    private const ulong PausedThreshold = ulong.MaxValue - 2;

    // Byte offsets in Lua 5.1's structures (64-bit build): lua_State.l_G, then in global_State
    // the allocator, its data, the collection threshold, the heap size and the panic function.
    // They are checked against known values before use; otherwise the collector is paused and
    // restarted through lua_gc, which paces collection less finely but is as safe.
    private const int StateGlobalOffset = 32;
    private const int GlobalAllocOffset = 16;
    private const int GlobalAllocDataOffset = 24;
    private const int GlobalThresholdOffset = 112;
    private const int GlobalTotalOffset = 120;
    private const int GlobalPanicOffset = 152;

    // Lua 5.1's userdata header (64-bit build) ends with the metatable, the environment and the
    // length, just before the block: read there once a test userdata confirms it.
    private const int UserdataMetatableBack = 24;
    private const int UserdataLengthBack = 8;

    // Lua 5.1's stack (64-bit build): lua_State.top and .base, 16-byte values with the type tag
    // at 8, and a full userdata's block 40 bytes after its header. Checked once (CheckStackLayout)
    // before the fast paths read a C function's arguments in place.
    private const int StateTopOffset = 16;
    private const int StateBaseOffset = 24;
    private const int ValueSize = 16;
    private const int ValueTagOffset = 8;
    private const int UserdataBlockOffset = 40;

    private readonly Heap* heap;
    private bool userdataHeaderKnown;
    private bool stackLayoutKnown;

    /// <summary>
    /// Most bytes the Lua heap may grow to while Lua code runs; 0 (the default) sets no limit. A
    /// script that needs more gets the Lua error "not enough memory".
    /// </summary>
    public long MemoryLimit
    {
        get => OpenHeap()->Limit;
        set => OpenHeap()->Limit = Math.Max(0, value);
    }

    /// <summary>Bytes the Lua heap holds now.</summary>
    public long MemoryBytes => OpenHeap()->Used;

    internal bool CollectorPausedByPointer => heap->Threshold != null;

    /// <summary>For tests: the fast paths read arguments in place (the stack layout was confirmed).</summary>
    internal bool ArgumentsReadInPlace => stackLayoutKnown;

    private Heap* OpenHeap()
    {
        ObjectDisposedException.ThrowIf(closed, this);
        return heap;
    }

    private static Heap* NewHeap()
    {
        var h = (Heap*)NativeMemory.AllocZeroed((nuint)sizeof(Heap));
        return h;
    }

    private void FindCollectorFields(delegate* unmanaged<void*, void*, nuint, nuint, void*> alloc, delegate* unmanaged<IntPtr, int> panic)
    {
        if (IntPtr.Size != 8)
        {
            return;
        }

        var g = *(byte**)((byte*)mainPtr + StateGlobalOffset);
        var total = (ulong)lua_gc(mainPtr, LUA_GCCOUNT, 0) * 1024 + (ulong)lua_gc(mainPtr, LUA_GCCOUNTB, 0);
        if (g == null
            || *(void**)(g + GlobalAllocOffset) != alloc
            || *(void**)(g + GlobalAllocDataOffset) != heap
            || *(void**)(g + GlobalPanicOffset) != panic
            || *(ulong*)(g + GlobalTotalOffset) != total
            || (long)total != heap->Used)
        {
            return;
        }

        heap->Threshold = (ulong*)(g + GlobalThresholdOffset);
        heap->Total = (ulong*)(g + GlobalTotalOffset);
    }

    private bool CheckUserdataHeader()
    {
        if (IntPtr.Size != 8)
        {
            return false;
        }

        var L = ptr;
        var block = (byte*)lua_newuserdata(L, 8);
        lua_rawgeti(L, LUA_REGISTRYINDEX, objectMetaRef);
        lua_setmetatable(L, -2);
        var known = *(nuint*)(block - UserdataLengthBack) == 8 && *(IntPtr*)(block - UserdataMetatableBack) == objectMeta;
        *(long*)block = 0;
        lua_pop(L, 1);
        return known;
    }

    private bool CheckStackLayout()
    {
        if (IntPtr.Size != 8 || !userdataHeaderKnown)
        {
            return false;
        }

        var L = ptr;
        var top = lua_gettop(L);
        lua_pushnumber(L, 42.5);
        lua_pushboolean(L, 1);
        var block = (byte*)lua_newuserdata(L, 8);
        *(long*)block = 0;
        var known = StackTop() - StackSlot(1) == (top + 3) * ValueSize;
        for (var i = top + 1; i <= top + 3 && known; i++)
        {
            known = *(int*)(StackSlot(i) + ValueTagOffset) == lua_type(L, i);
        }

        known = known
            && *(double*)StackSlot(top + 1) == 42.5
            && *(int*)StackSlot(top + 2) == 1
            && *(byte**)StackSlot(top + 3) + UserdataBlockOffset == block;
        lua_settop(L, top);
        return known;
    }

    private byte* StackSlot(int idx) => *(byte**)((byte*)ptr + StateBaseOffset) + (idx - 1) * ValueSize;

    private byte* StackTop() => *(byte**)((byte*)ptr + StateTopOffset);

    /// <summary>
    /// The slot of argument <paramref name="idx"/> (from 1) of the running C function, read in
    /// place; null when it has no such argument or the layout was not confirmed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal byte* ArgSlot(int idx)
    {
        if (!stackLayoutKnown || idx <= 0)
        {
            return null;
        }

        var slot = StackSlot(idx);
        return slot < StackTop() ? slot : null;
    }

    /// <summary>The block of the full userdata at <paramref name="idx"/> (an argument read in place where it can be), or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal byte* UserdataArg(int idx)
    {
        var slot = ArgSlot(idx);
        if (slot != null)
        {
            return *(int*)(slot + ValueTagOffset) == LUA_TUSERDATA ? *(byte**)slot + UserdataBlockOffset : null;
        }

        return lua_type(ptr, idx) == LUA_TUSERDATA ? (byte*)lua_touserdata(ptr, idx) : null;
    }

    /// <summary>lua_gettop, read in place where the layout was confirmed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int ArgCount() => stackLayoutKnown ? (int)((StackTop() - StackSlot(1)) / ValueSize) : lua_gettop(ptr);

    /// <summary>Argument <paramref name="idx"/> when it is a number (no conversion), read in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryNumberArg(int idx, out double value)
    {
        var slot = ArgSlot(idx);
        if (slot != null && *(int*)(slot + ValueTagOffset) == LUA_TNUMBER)
        {
            value = *(double*)slot;
            return true;
        }

        value = 0;
        return false;
    }

    /// <summary>C# takes control: the collector pauses and the memory limit is lifted (as leave_lua in the bridge).</summary>
    private void LeaveLua()
    {
        heap->InLua = 0;
        if (heap->Threshold != null)
        {
            heap->SavedThreshold = *heap->Threshold;
            *heap->Threshold = PausedThreshold;
        }
        else
        {
            lua_gc(mainPtr, LUA_GCSTOP, 0);
        }
    }

    /// <summary>Lua takes control: the collector goes on where it paused and the limit applies.</summary>
    private void EnterLua()
    {
        if (heap->Threshold != null)
        {
            *heap->Threshold = heap->SavedThreshold;
        }
        else
        {
            lua_gc(mainPtr, LUA_GCRESTART, 0);
        }

        heap->InLua = 1;
    }

    // Shared with the bridge (struct heap in Native/luabridge.c): same fields, same order. Its
    // allocator keeps the counters; its entry of C# functions pauses the collector the same way
    // as LeaveLua and EnterLua here (one saved threshold, as the calls nest strictly).
    [StructLayout(LayoutKind.Sequential)]
    private struct Heap
    {
        public long Used;
        public long Limit;
        public long PausedBytes;
        public int InLua;
        public int Unlimited;
        public int LimitMet;
        public int Reserved;

        // The state's GC handle: closures of the layer reach their state through the heap.
        public IntPtr State;

        // Lua's collection threshold and heap size in its global state, or null (lua_gc stop/restart).
        public ulong* Threshold;
        public ulong* Total;

        // The threshold Lua would have now; kept here while the collector is paused.
        public ulong SavedThreshold;

        // The allocator's kept small blocks (the bridge's; freed by luabridge_release).
        public void* Pool;
    }
}
