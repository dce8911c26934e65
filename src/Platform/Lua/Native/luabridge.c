/*
 * The one piece of the Lua layer written in C: the entry of every C# function called from
 * Lua. A Lua error is a longjmp, which must never unwind through C# frames, so the C#
 * dispatcher never raises: it returns, and this function raises what it reported. By then
 * the C# frames are gone and the longjmp crosses only this C frame, as for any C function
 * of Lua's own libraries.
 *
 * The dispatcher returns
 *   n >= 0      n results on the stack;
 *   -1          failed: the message on top (raised with the caller's position, as error(m) does).
 *
 * The collector is paused here around the dispatcher (C# has control then), and the
 * collection work owed for what C# allocated meanwhile runs here afterwards, where a finalizer
 * that raises unwinds only through C.
 *
 * It also holds the state's allocator (luabridge_alloc), so that Lua's allocations do not
 * call back into C# each time.
 *
 * The Lua API is declared here rather than taken from the library's headers, which the machine
 * need not have: only these few functions are used, each with its documented 5.1 signature.
 */
typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);

/* The dispatcher gets the state's handle (0: none), the function's number and the member
   number a lookup found (-1: none). */
typedef int (*dispatch_fn)(lua_State *L, void *state, int id, int member);

extern int lua_error(lua_State *L);
extern void luaL_where(lua_State *L, int level);
extern void lua_insert(lua_State *L, int idx);
extern void lua_concat(lua_State *L, int n);
extern int lua_isstring(lua_State *L, int idx);
extern int lua_gc(lua_State *L, int what, int data);
extern void lua_settop(lua_State *L, int idx);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_rawget(lua_State *L, int idx);
extern int lua_type(lua_State *L, int idx);
extern void *lua_touserdata(lua_State *L, int idx);

extern void *malloc(unsigned long size);
extern void *realloc(void *block, unsigned long size);
extern void free(void *block);
extern void *memcpy(void *to, const void *from, unsigned long n);

#define LUA_GCSTOP 0
#define LUA_GCRESTART 1
#define LUA_GCSTEP 5
#define LUA_TLIGHTUSERDATA 2
#define LUA_TFUNCTION 6
#define LUA_GLOBALSINDEX (-10002)
#define lua_upvalueindex(i) (LUA_GLOBALSINDEX - (i))

/* Lua's pause value (MAX_LUMEM): a collection threshold the heap never reaches. */
#define PAUSED_THRESHOLD (~0UL - 2)

/*
 * A state's heap counters and collector switch, shared with C# (LuaState.Memory.cs, struct
 * Heap: same fields, same order). The limit applies only while Lua runs (in_lua): an
 * allocation made from C# never fails, since the error could not be raised safely there; what
 * C# allocates while the collector is paused is counted as collection work owed. threshold and
 * total point into Lua's own global state where C# confirmed the layout (else null: the
 * collector is stopped and restarted through lua_gc).
 */
struct heap {
    long used;
    long limit;
    long paused_bytes;
    int in_lua;
    int unlimited;
    int limit_met;
    int reserved;
    void *state;
    unsigned long *threshold;
    unsigned long *total;
    unsigned long saved_threshold;
    struct pool *pool;
};

/*
 * Small blocks (strings, userdata such as a Vector3, closures, small tables) come and go by
 * the thousand per frame: freed ones are kept per size class and handed out again, which costs
 * a few instructions where malloc and free cost far more. Every block of at most SMALL_MAX
 * bytes is made at its class's size, so any freed one serves any later request of the class
 * (Lua passes every block's true size when it resizes or frees it). At most POOL_KEEP blocks
 * wait per class; the rest go back to the C library, and all of them when the state closes.
 */
#define SMALL_MAX 128
#define CLASSES (SMALL_MAX / 16)
#define POOL_KEEP 4096

struct pool {
    void *free[CLASSES];
    int count[CLASSES];
};

static int class_of(unsigned long size)
{
    return (int)((size + 15) >> 4) - 1;
}

static void *take(struct heap *h, unsigned long size)
{
    int c = class_of(size);
    struct pool *p = h->pool;
    if (p != 0 && p->free[c] != 0) {
        void *b = p->free[c];
        p->free[c] = *(void **)b;
        p->count[c]--;
        return b;
    }
    return malloc((unsigned long)(c + 1) << 4);
}

static void give_back(struct heap *h, void *b, unsigned long size)
{
    int c = class_of(size);
    struct pool *p = h->pool;
    if (p == 0) {
        p = h->pool = malloc(sizeof(struct pool));
        if (p != 0) {
            for (int i = 0; i < CLASSES; i++) {
                p->free[i] = 0;
                p->count[i] = 0;
            }
        }
    }
    if (p == 0 || p->count[c] >= POOL_KEEP) {
        free(b);
        return;
    }
    *(void **)b = p->free[c];
    p->free[c] = b;
    p->count[c]++;
}

/* After lua_close: the kept blocks go back to the C library. */
void luabridge_release(struct heap *h)
{
    struct pool *p = h->pool;
    if (p == 0)
        return;
    for (int i = 0; i < CLASSES; i++) {
        while (p->free[i] != 0) {
            void *b = p->free[i];
            p->free[i] = *(void **)b;
            free(b);
        }
    }
    free(p);
    h->pool = 0;
}

static dispatch_fn dispatcher;

/* Set once, before any function of the layer is pushed. */
void luabridge_init(dispatch_fn dispatch)
{
    dispatcher = dispatch;
}

/* C# takes control: the collector pauses and the memory limit is lifted (LeaveLua in C#). */
static void leave_lua(lua_State *L, struct heap *h)
{
    h->in_lua = 0;
    if (h->threshold) {
        h->saved_threshold = *h->threshold;
        *h->threshold = PAUSED_THRESHOLD;
    } else {
        lua_gc(L, LUA_GCSTOP, 0);
    }
}

/* Lua takes control again (EnterLua in C#). */
static void enter_lua(lua_State *L, struct heap *h)
{
    if (h->threshold)
        *h->threshold = h->saved_threshold;
    else
        lua_gc(L, LUA_GCRESTART, 0);
    h->in_lua = 1;
}

/* Kilobytes of collection work owed for what C# allocated while the collector was paused, or -1. */
static int owed_kb(struct heap *h)
{
    unsigned long kb;
    if (h->threshold) {
        unsigned long total = *h->total, threshold = *h->threshold;
        if (total < threshold)
            return -1;
        kb = (total - threshold) >> 10;
    } else {
        if (h->paused_bytes < 1024)
            return -1;
        kb = (unsigned long)h->paused_bytes >> 10;
        h->paused_bytes = 0;
    }
    return kb > (1UL << 20) ? 1 << 20 : (int)kb;
}

/*
 * Every closure of the layer has the state's heap (light userdata) as upvalue 1 and the
 * function's number (a light userdata holding the number) as upvalue 2; only the layer makes
 * these closures, and scripts cannot reach the upvalues of C functions.
 */
/*
 * The running C closure's first two upvalues read in place (Lua 5.1, 64-bit: lua_State.ci at
 * 40, CallInfo.func at 8, a closure's upvalues from 40, 16-byte values): two API calls fewer on
 * every call. The first call checks the layout against lua_touserdata; if it differs, the API
 * is used from then on.
 */
static int layout; /* 0 unchecked, 1 confirmed, -1 differs */

static void *upvalue_in_place(lua_State *L, int i)
{
    char *ci = *(char **)((char *)L + 40);
    char *closure = **(char ***)(ci + 8);
    return *(void **)(closure + 40 + 16 * (i - 1));
}

static void upvalues(lua_State *L, struct heap **h, int *id)
{
    if (layout > 0) {
        *h = upvalue_in_place(L, 1);
        *id = (int)(__INTPTR_TYPE__)upvalue_in_place(L, 2);
        return;
    }
    *h = lua_touserdata(L, lua_upvalueindex(1));
    *id = (int)(__INTPTR_TYPE__)lua_touserdata(L, lua_upvalueindex(2));
    if (layout == 0)
        layout = upvalue_in_place(L, 1) == (void *)*h && upvalue_in_place(L, 2) == lua_touserdata(L, lua_upvalueindex(2))
            && lua_type(L, lua_upvalueindex(1)) == LUA_TLIGHTUSERDATA && lua_type(L, lua_upvalueindex(2)) == LUA_TLIGHTUSERDATA ? 1 : -1;
}

static int call(lua_State *L, int member)
{
    struct heap *h;
    int id;
    upvalues(L, &h, &id);
    int entered = h != 0 && h->in_lua;
    if (entered)
        leave_lua(L, h);
    int n = dispatcher(L, h != 0 ? h->state : 0, id, member);
    if (entered)
        enter_lua(L, h);

    if (n < 0) {
        if (lua_isstring(L, -1)) {
            luaL_where(L, 1);
            lua_insert(L, -2);
            lua_concat(L, 2);
        }
        return lua_error(L);
    }

    /* Here, where a finalizer that raises unwinds only through C. */
    int kb = entered ? owed_kb(h) : -1;
    if (kb >= 0)
        lua_gc(L, LUA_GCSTEP, kb);
    return n;
}

int luabridge_call(lua_State *L)
{
    return call(L, -1);
}

/*
 * The member number a member table holds for the key (a light userdata holding the number), or
 * -1. The looked-up value stays on the stack above the arguments: the dispatcher's code reads
 * only the arguments, and only its results (the top ones) are returned.
 */
static int member_number(lua_State *L)
{
    return lua_type(L, -1) == LUA_TLIGHTUSERDATA ? (int)(__INTPTR_TYPE__)lua_touserdata(L, -1) : -1;
}

/*
 * __index of a bound class's objects, so that finding a method costs no call into C#: the
 * class's member table (upvalue 3) maps each method name to its function and each field name
 * to its number. A function is the result; anything else goes to the dispatcher with the
 * object and the key as arguments and the field's number (or -1) as its member. Called only as
 * the metamethod (the metatable is protected), so with exactly the object and the key.
 */
int luabridge_index(lua_State *L)
{
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(3));
    if (lua_type(L, -1) == LUA_TFUNCTION)
        return 1;
    return call(L, member_number(L));
}

/* __newindex of a bound class's objects: the object, the key and the value; the field's number (or -1). */
int luabridge_newindex(lua_State *L)
{
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(3));
    return call(L, member_number(L));
}

void *luabridge_alloc(void *ud, void *block, unsigned long osize, unsigned long nsize)
{
    struct heap *h = ud;
    if (nsize == 0) {
        if (block != 0) {
            if (osize <= SMALL_MAX)
                give_back(h, block, osize);
            else
                free(block);
        }
        h->used -= (long)osize;
        return 0;
    }

    long grow = (long)nsize - (long)osize;
    if (grow > 0 && h->in_lua && !h->unlimited && h->limit > 0 && h->used + grow > h->limit) {
        /* Lua raises "not enough memory" at the protected call that runs this code. */
        h->limit_met = 1;
        return 0;
    }

    void *moved;
    if (block != 0 && osize <= SMALL_MAX && nsize <= SMALL_MAX && class_of(osize) == class_of(nsize)) {
        moved = block;
    } else if (nsize <= SMALL_MAX || (block != 0 && osize <= SMALL_MAX)) {
        /* Into or out of the size classes: a new block, the contents copied over. */
        moved = nsize <= SMALL_MAX ? take(h, nsize) : malloc(nsize);
        if (moved == 0)
            return 0;
        if (block != 0) {
            memcpy(moved, block, osize < nsize ? osize : nsize);
            if (osize <= SMALL_MAX)
                give_back(h, block, osize);
            else
                free(block);
        }
    } else {
        moved = realloc(block, nsize);
        if (moved == 0)
            return 0;
    }

    h->used += grow;
    if (!h->in_lua && grow > 0)
        h->paused_bytes += grow;
    return moved;
}
