/*
 * The native half of the script boundary. Lua raises errors with longjmp, which must never cross managed frames,
 * so managed functions never raise: they return a code, and the trampoline here raises once they have returned.
 * Also here because they run where managed code must not: the allocator with the memory cap, the finalizer of
 * object handles (it only queues the handle for the host) and the watchdog's hook.
 */
#include <pthread.h>
#include <stdlib.h>
#include <string.h>

typedef struct lua_State lua_State;
typedef struct lua_Debug lua_Debug;
typedef void (*lua_Hook)(lua_State *L, lua_Debug *ar);

extern void *lua_touserdata(lua_State *L, int idx);
extern int lua_error(lua_State *L);
extern void luaL_where(lua_State *L, int lvl);
extern void lua_rotate(lua_State *L, int idx, int n);
extern void lua_concat(lua_State *L, int n);
extern const char *lua_pushstring(lua_State *L, const char *s);
extern void lua_sethook(lua_State *L, lua_Hook f, int mask, int count);
extern int lua_rawgetp(lua_State *L, int idx, const void *p);
extern void lua_settop(lua_State *L, int idx);

#define LUAI_MAXSTACK 1000000
#define LUA_REGISTRYINDEX (-LUAI_MAXSTACK - 1000)
#define lua_upvalueindex(i) (LUA_REGISTRYINDEX - (i))
#define LUA_MASKCOUNT (1 << 3)

/* Shared with the managed side (LuaNative.HostBlock): keep the layouts identical. */
typedef struct sunacre_host {
    void *handle;          /* the managed host */
    int enforce;           /* 1 while scripts run under a host call: the cap applies */
    int expired;           /* set by the watchdog: the running call is past its deadline */
    size_t used;           /* bytes the state holds */
    size_t cap;            /* 0: no cap */
    int *freed;            /* ids of object handles whose userdata Lua collected */
    int freed_count;
    int freed_capacity;
    lua_State *main;
    /* Coroutines being resumed, innermost last (the managed view stops before these). */
    lua_State *resumed[64];
    int resumed_depth;
    /* The watchdog's thread arms hooks under this; the state's last free and the resumes take it too. */
    pthread_mutex_t gate;
} sunacre_host;

static int (*managed_dispatch)(lua_State *L, sunacre_host *h, long long index);
static int (*managed_getter)(lua_State *L, sunacre_host *h, void *getter);
static int (*managed_setter)(lua_State *L, sunacre_host *h, void *setter);
extern long long lua_tointegerx(lua_State *L, int idx, int *isnum);
static char host_key;

void sunacre_init(int (*dispatch)(lua_State *L, sunacre_host *h, long long index),
                  int (*getter)(lua_State *L, sunacre_host *h, void *getter),
                  int (*setter)(lua_State *L, sunacre_host *h, void *setter))
{
    managed_dispatch = dispatch;
    managed_getter = getter;
    managed_setter = setter;
}

sunacre_host *sunacre_host_new(void)
{
    sunacre_host *h = calloc(1, sizeof(sunacre_host));
    if (h != NULL) pthread_mutex_init(&h->gate, NULL);
    return h;
}

void sunacre_host_free(sunacre_host *h)
{
    if (h == NULL) return;
    pthread_mutex_destroy(&h->gate);
    free(h->freed);
    free(h);
}

void *sunacre_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    sunacre_host *h = ud;
    size_t old = ptr != NULL ? osize : 0;
    if (nsize == 0) {
        if (ptr != NULL && h->main != NULL && (char *)ptr == (char *)h->main - sizeof(void *)) {
            /* the state itself (its extra space first): from here on nothing may arm its hook */
            pthread_mutex_lock(&h->gate);
            h->main = NULL;
            h->resumed_depth = 0;
            pthread_mutex_unlock(&h->gate);
        }
        free(ptr);
        h->used -= old;
        return NULL;
    }
    /* Shrinking never fails (Lua relies on it); growing past the cap fails only while scripts run. */
    if (nsize > old && h->enforce && h->cap != 0 && h->used + (nsize - old) > h->cap) return NULL;
    void *p = realloc(ptr, nsize);
    if (p == NULL) return NULL;
    h->used = h->used - old + nsize;
    return p;
}

/* Upvalue 1: the host block; upvalue 2: the managed function's index (read by the managed dispatcher). */
static int finish(lua_State *L, int n)
{
    if (n >= 0) return n;
    if (n == -1) {
        /* the message on top gets the position of the script line that made the call */
        luaL_where(L, 1);
        lua_rotate(L, -2, 1);
        lua_concat(L, 2);
    }
    return lua_error(L);
}

int sunacre_call(lua_State *L)
{
    sunacre_host *h = lua_touserdata(L, lua_upvalueindex(1));
    int enforce = h->enforce;
    h->enforce = 0;
    int n = managed_dispatch(L, h, lua_tointegerx(L, lua_upvalueindex(2), NULL));
    h->enforce = enforce;
    return finish(L, n);
}

/*
 * __index of objects: the same upvalues as a managed index closure (3: the members table). A method is found here
 * without entering managed code; everything else (properties, misses) goes on to the managed handler.
 */
extern int lua_rawget(lua_State *L, int idx);
extern void lua_pushvalue(lua_State *L, int idx);
/* Calls the accessor on top (a light userdata, popped) through the managed entry, with the cap lifted. */
static int call_accessor(lua_State *L, int (*entry)(lua_State *L, sunacre_host *h, void *accessor))
{
    void *accessor = lua_touserdata(L, -1);
    lua_settop(L, -2);
    sunacre_host *h = lua_touserdata(L, lua_upvalueindex(1));
    int enforce = h->enforce;
    h->enforce = 0;
    int n = entry(L, h, accessor);
    h->enforce = enforce;
    return finish(L, n);
}

int sunacre_index(lua_State *L)
{
    lua_pushvalue(L, 2);
    int t = lua_rawget(L, lua_upvalueindex(3));
    if (t == 6 /* LUA_TFUNCTION */) return 1;
    if (t == 2 /* LUA_TLIGHTUSERDATA: a property's getter */) return call_accessor(L, managed_getter);
    lua_settop(L, -2);
    return sunacre_call(L);
}

/* The binding's userdata at idx (a full userdata of at least 8 bytes), or NULL: one call instead of three. */
extern int lua_type(lua_State *L, int idx);
extern unsigned long long lua_rawlen(lua_State *L, int idx);
void *sunacre_udata(lua_State *L, int idx)
{
    if (lua_type(L, idx) != 7 /* LUA_TUSERDATA */ || lua_rawlen(L, idx) < 8) return NULL;
    return lua_touserdata(L, idx);
}

/* __newindex of objects: upvalue 3 the writes table; a property's setter is called directly, the rest goes on. */
int sunacre_newindex(lua_State *L)
{
    lua_pushvalue(L, 2);
    if (lua_rawget(L, lua_upvalueindex(3)) == 2 /* LUA_TLIGHTUSERDATA: a property's setter */)
        return call_accessor(L, managed_setter);
    lua_settop(L, -2);
    return sunacre_call(L);
}

/* __gc of object handles, upvalue 1 the host block: queue the id; the host frees its slot at its next call. */
int sunacre_gc(lua_State *L)
{
    sunacre_host *h = lua_touserdata(L, lua_upvalueindex(1));
    int *ud = lua_touserdata(L, 1);
    if (ud == NULL) return 0;
    if (h->freed_count == h->freed_capacity) {
        int capacity = h->freed_capacity == 0 ? 256 : h->freed_capacity * 2;
        int *grown = realloc(h->freed, sizeof(int) * (size_t)capacity);
        if (grown == NULL) return 0; /* the slot leaks; nothing breaks */
        h->freed = grown;
        h->freed_capacity = capacity;
    }
    h->freed[h->freed_count++] = ud[1];
    return 0;
}

/* Moves up to max queued ids to out; returns how many. */
int sunacre_take_freed(sunacre_host *h, int *out, int max)
{
    int n = h->freed_count < max ? h->freed_count : max;
    memcpy(out, h->freed + (h->freed_count - n), sizeof(int) * (size_t)n);
    h->freed_count -= n;
    return n;
}

static void sunacre_hook(lua_State *L, lua_Debug *ar)
{
    (void)ar;
    lua_rawgetp(L, LUA_REGISTRYINDEX, &host_key);
    sunacre_host *h = lua_touserdata(L, -1);
    lua_settop(L, -2);
    if (h == NULL || !h->expired) {
        /* a coroutine armed in a call that has ended: no hook, no overhead */
        lua_sethook(L, NULL, 0, 0);
        return;
    }
    /* Stays armed: a script that catches the error runs at most a few instructions more before the next one. */
    luaL_where(L, 0);
    lua_pushstring(L, "script stopped: it ran past the watchdog's deadline");
    lua_concat(L, 2);
    lua_error(L);
}

/* Stores the host block where the hook finds it. */
extern void lua_pushlightuserdata(lua_State *L, void *p);
extern void lua_rawsetp(lua_State *L, int idx, const void *p);
void sunacre_register(lua_State *L, sunacre_host *h)
{
    lua_pushlightuserdata(L, h);
    lua_rawsetp(L, LUA_REGISTRYINDEX, &host_key);
}

/* From the watchdog's thread: the running call is past its deadline. lua_sethook may be called asynchronously. */
void sunacre_expire(sunacre_host *h)
{
    pthread_mutex_lock(&h->gate);
    h->expired = 1;
    if (h->main != NULL) lua_sethook(h->main, sunacre_hook, LUA_MASKCOUNT, 1000);
    int depth = h->resumed_depth < 64 ? h->resumed_depth : 64;
    for (int i = 0; i < depth; i++)
        if (h->resumed[i] != NULL) lua_sethook(h->resumed[i], sunacre_hook, LUA_MASKCOUNT, 1000);
    pthread_mutex_unlock(&h->gate);
}

/*
 * The sandbox's coroutine.resume and coroutine.wrap call these around every resume (upvalue 1: the host block), so
 * the watchdog also reaches a script looping inside a coroutine.
 */
extern lua_State *lua_tothread(lua_State *L, int idx);
int sunacre_co_enter(lua_State *L)
{
    sunacre_host *h = lua_touserdata(L, lua_upvalueindex(1));
    lua_State *co = lua_tothread(L, 1);
    pthread_mutex_lock(&h->gate);
    if (h->resumed_depth < 64) h->resumed[h->resumed_depth] = co;
    h->resumed_depth++;
    if (h->expired && co != NULL) lua_sethook(co, sunacre_hook, LUA_MASKCOUNT, 1000);
    pthread_mutex_unlock(&h->gate);
    return 0;
}

int sunacre_co_leave(lua_State *L)
{
    sunacre_host *h = lua_touserdata(L, lua_upvalueindex(1));
    pthread_mutex_lock(&h->gate);
    if (h->resumed_depth > 0) {
        h->resumed_depth--;
        if (h->resumed_depth < 64) h->resumed[h->resumed_depth] = NULL;
    }
    pthread_mutex_unlock(&h->gate);
    return 0;
}

/* From the host's thread, after the call: no hook, no overhead. */
void sunacre_disarm(sunacre_host *h)
{
    pthread_mutex_lock(&h->gate);
    h->expired = 0;
    if (h->main != NULL) lua_sethook(h->main, NULL, 0, 0);
    pthread_mutex_unlock(&h->gate);
}
