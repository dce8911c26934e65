/*
 * The one piece of the Lua layer written in C: the entry of every C# function called from
 * Lua. A Lua error is a longjmp, which must never unwind through C# frames, so the C#
 * dispatcher never raises: it returns, and this function raises what it reported. By then
 * the C# frames are gone and the longjmp crosses only this C frame, as for any C function
 * of Lua's own libraries.
 *
 * The dispatcher returns
 *   n >= 0      n results on the stack;
 *   -1          failed: the message on top (raised with the caller's position, as error(m) does);
 *   -(n + 2)    n results, then the kilobytes of collection work owed on top (C# allocated
 *               while the collector was paused): one collection step runs here, where a
 *               finalizer that raises unwinds only through C.
 *
 * It also holds the state's allocator (luabridge_alloc), so that Lua's allocations do not
 * call back into C# each time.
 *
 * The Lua API is declared here rather than taken from the library's headers, which the machine
 * need not have: only these few functions are used, each with its documented 5.1 signature.
 */
typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);

/* The dispatcher gets what is cheaper to read here than through calls from C#: the closure's
   upvalues (the state's handle, null when upvalue 1 is not a light userdata, and the
   function's number) and the member number a lookup found (-1: none). */
typedef int (*dispatch_fn)(lua_State *L, void *state, int id, int member);

extern int lua_error(lua_State *L);
extern void luaL_where(lua_State *L, int level);
extern void lua_insert(lua_State *L, int idx);
extern void lua_concat(lua_State *L, int n);
extern int lua_isstring(lua_State *L, int idx);
extern int lua_gc(lua_State *L, int what, int data);
extern __PTRDIFF_TYPE__ lua_tointeger(lua_State *L, int idx);
extern void lua_settop(lua_State *L, int idx);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_rawget(lua_State *L, int idx);
extern int lua_type(lua_State *L, int idx);
extern void *lua_touserdata(lua_State *L, int idx);

extern void *realloc(void *block, unsigned long size);
extern void free(void *block);

#define LUA_GCSTEP 5
#define LUA_TLIGHTUSERDATA 2
#define LUA_TNUMBER 3
#define LUA_TFUNCTION 6
#define LUA_GLOBALSINDEX (-10002)
#define lua_upvalueindex(i) (LUA_GLOBALSINDEX - (i))

static dispatch_fn dispatcher;

/* Set once, before any function of the layer is pushed. */
void luabridge_init(dispatch_fn dispatch)
{
    dispatcher = dispatch;
}

static int call(lua_State *L, int member)
{
    void *state = lua_type(L, lua_upvalueindex(1)) == LUA_TLIGHTUSERDATA ? lua_touserdata(L, lua_upvalueindex(1)) : 0;
    int n = dispatcher(L, state, (int)lua_tointeger(L, lua_upvalueindex(2)), member);
    if (n >= 0)
        return n;

    if (n == -1) {
        if (lua_isstring(L, -1)) {
            luaL_where(L, 1);
            lua_insert(L, -2);
            lua_concat(L, 2);
        }
        return lua_error(L);
    }

    int kb = (int)lua_tointeger(L, -1);
    lua_settop(L, -2);
    lua_gc(L, LUA_GCSTEP, kb);
    return -n - 2;
}

int luabridge_call(lua_State *L)
{
    return call(L, -1);
}

/* The number a member table holds for the key on top (popped), or -1. */
static int member_number(lua_State *L)
{
    int m = lua_type(L, -1) == LUA_TNUMBER ? (int)lua_tointeger(L, -1) : -1;
    lua_settop(L, -2);
    return m;
}

/*
 * __index of a bound class's objects, so that finding a method costs no call into C#: the
 * class's member table (upvalue 3) maps each method name to its function and each field name
 * to its number. A function is the result; anything else goes to the dispatcher with the
 * object and the key on the stack and the field's number (or -1) as its member.
 */
int luabridge_index(lua_State *L)
{
    lua_settop(L, 2);
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(3));
    if (lua_type(L, -1) == LUA_TFUNCTION)
        return 1;
    return call(L, member_number(L));
}

/* __newindex of a bound class's objects: the object, the key and the value; the field's number (or -1). */
int luabridge_newindex(lua_State *L)
{
    lua_settop(L, 3);
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(3));
    return call(L, member_number(L));
}

/*
 * The heap's counters, shared with C# (LuaState.Memory.cs, struct Heap: same fields, same
 * order). The limit applies only while Lua runs (in_lua): an allocation made from C# never
 * fails, since the error could not be raised safely there; what C# allocates while the
 * collector is paused is counted as collection work owed.
 */
struct heap {
    long used;
    long limit;
    long paused_bytes;
    int in_lua;
    int unlimited;
    int limit_met;
};

void *luabridge_alloc(void *ud, void *block, unsigned long osize, unsigned long nsize)
{
    struct heap *h = ud;
    if (nsize == 0) {
        free(block);
        h->used -= (long)osize;
        return 0;
    }

    long grow = (long)nsize - (long)osize;
    if (grow > 0 && h->in_lua && !h->unlimited && h->limit > 0 && h->used + grow > h->limit) {
        /* Lua raises "not enough memory" at the protected call that runs this code. */
        h->limit_met = 1;
        return 0;
    }

    void *moved = realloc(block, nsize);
    if (moved == 0)
        return 0;

    h->used += grow;
    if (!h->in_lua && grow > 0)
        h->paused_bytes += grow;
    return moved;
}
