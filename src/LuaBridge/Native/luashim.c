/*
 * Thin C layer between Lua 5.4 and managed callbacks.
 *
 * Managed code must never raise a Lua error itself: lua_error longjmps, and
 * jumping over managed frames brings the runtime down. So every managed
 * callback is entered through a C closure defined here. The managed side
 * returns a result count, or a negative number after pushing an error
 * message; only then does this C frame call lua_error, with no managed frame
 * left between it and the catching pcall.
 *
 * The protected helpers (corv_p*) run operations that may call metamethods
 * or raise errors under lua_pcall, so managed code can use them safely.
 */
#include <lua.h>
#include <lauxlib.h>
#include <lualib.h>
#include <string.h>

typedef int (*corv_managed_fn)(lua_State *L, lua_Integer ctx);

#define CORV_UD_MAGIC 0x434f5256 /* "CORV" */

/* upvalue 1: managed function pointer (light userdata), upvalue 2: context */
static int corv_trampoline(lua_State *L) {
    corv_managed_fn fn = (corv_managed_fn)lua_touserdata(L, lua_upvalueindex(1));
    lua_Integer ctx = lua_tointegerx(L, lua_upvalueindex(2), NULL);
    int n = fn(L, ctx);
    if (n < 0)
        return lua_error(L);
    return n;
}

void corv_pushclosure(lua_State *L, corv_managed_fn fn, lua_Integer ctx) {
    lua_pushlightuserdata(L, (void *)fn);
    lua_pushinteger(L, ctx);
    lua_pushcclosure(L, corv_trampoline, 2);
}

/*
 * __index for exported objects and class tables.
 * upvalues: 1 managed fn, 2 lookup table: key -> member (returned as is) or integer getter id.
 * One raw lookup replaces the key, so the getter is called with the stack (object, id).
 */
static int corv_index(lua_State *L) {
    if (lua_gettop(L) != 2)
        lua_settop(L, 2);
    if (lua_rawget(L, lua_upvalueindex(2)) == LUA_TNUMBER) {
        lua_Integer id = lua_tointegerx(L, 2, NULL);
        corv_managed_fn fn = (corv_managed_fn)lua_touserdata(L, lua_upvalueindex(1));
        int n = fn(L, id);
        if (n < 0)
            return lua_error(L);
        return n;
    }
    return 1;
}

static const char *corv_keyname(lua_State *L, int idx) {
    if (lua_type(L, idx) == LUA_TSTRING)
        return lua_tostring(L, idx);
    return luaL_typename(L, idx);
}

/*
 * __newindex for exported objects and class tables.
 * upvalues: 1 managed fn, 2 setters (key -> id), 3 getters (key -> id),
 *           4 members table, 5 class name.
 * The setter is called with the stack (object, key, value).
 */
static int corv_newindex(lua_State *L) {
    const char *cls;
    const char *key;
    lua_settop(L, 3);
    lua_pushvalue(L, 2);
    if (lua_rawget(L, lua_upvalueindex(2)) == LUA_TNUMBER) {
        lua_Integer id = lua_tointegerx(L, -1, NULL);
        corv_managed_fn fn = (corv_managed_fn)lua_touserdata(L, lua_upvalueindex(1));
        int n;
        lua_pop(L, 1);
        n = fn(L, id);
        if (n < 0)
            return lua_error(L);
        return 0;
    }
    lua_pop(L, 1);
    cls = lua_tostring(L, lua_upvalueindex(5));
    key = corv_keyname(L, 2);
    lua_pushvalue(L, 2);
    if (lua_rawget(L, lua_upvalueindex(3)) != LUA_TNIL)
        return luaL_error(L, "property '%s' of %s is read-only", key, cls);
    lua_pop(L, 1);
    lua_pushvalue(L, 2);
    if (lua_rawget(L, lua_upvalueindex(4)) != LUA_TNIL)
        return luaL_error(L, "member '%s' of %s cannot be assigned", key, cls);
    return luaL_error(L, "%s has no member '%s' to assign", cls, key);
}

/* Pushes the __index closure; expects the lookup table (members and getter ids) on the stack top. */
void corv_pushindexer(lua_State *L, corv_managed_fn fn) {
    lua_pushlightuserdata(L, (void *)fn);
    lua_insert(L, -2);
    lua_pushcclosure(L, corv_index, 2);
}

/* Expects setters, getters, members, class name on the stack (class name on top). */
void corv_pushnewindexer(lua_State *L, corv_managed_fn fn) {
    lua_pushlightuserdata(L, (void *)fn);
    lua_insert(L, -5);
    lua_pushcclosure(L, corv_newindex, 5);
}

/* Full userdata for a managed object: magic + slot index. */
typedef struct { int magic; int slot; } corv_objref;

/* Returns the slot of an exported object at idx, or -1 when it is not one. */
int corv_toslot(lua_State *L, int idx) {
    corv_objref *r;
    if (lua_type(L, idx) != LUA_TUSERDATA || lua_rawlen(L, idx) != sizeof(corv_objref))
        return -1;
    r = (corv_objref *)lua_touserdata(L, idx);
    return r->magic == CORV_UD_MAGIC ? r->slot : -1;
}

/* Pushes the cached userdata for slot if the weak cache (registry ref) still has it. */
int corv_pushcached(lua_State *L, int cacheref, int slot) {
    lua_rawgeti(L, LUA_REGISTRYINDEX, cacheref);
    if (lua_rawgeti(L, -1, slot) == LUA_TUSERDATA) {
        lua_remove(L, -2);
        return 1;
    }
    lua_pop(L, 2);
    return 0;
}

/* Creates the userdata for slot with metatable mtref and stores it in the weak cache. */
void corv_pushnewobject(lua_State *L, int slot, int mtref, int cacheref) {
    corv_objref *r = (corv_objref *)lua_newuserdatauv(L, sizeof(corv_objref), 0);
    r->magic = CORV_UD_MAGIC;
    r->slot = slot;
    lua_rawgeti(L, LUA_REGISTRYINDEX, mtref);
    lua_setmetatable(L, -2);
    if (cacheref > 0) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, cacheref);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_pop(L, 1);
    }
}

/* Message handler: message plus traceback. Exported so callers can push it themselves. */
int corv_msgh(lua_State *L) {
    const char *msg = lua_tostring(L, 1);
    if (msg == NULL) {
        if (luaL_callmeta(L, 1, "__tostring") && lua_type(L, -1) == LUA_TSTRING)
            msg = lua_tostring(L, -1);
        else
            msg = lua_pushfstring(L, "(error object is a %s value)", luaL_typename(L, 1));
    }
    luaL_traceback(L, L, msg, 1);
    return 1;
}

/* Calls the function below the nargs arguments with a traceback handler. */
int corv_pcall(lua_State *L, int nargs, int nresults) {
    int base = lua_gettop(L) - nargs;
    int status;
    lua_pushcfunction(L, corv_msgh);
    lua_insert(L, base);
    status = lua_pcall(L, nargs, nresults, base);
    lua_remove(L, base);
    return status;
}

static int op_gettable(lua_State *L) { lua_gettable(L, 1); return 1; }
static int op_settable(lua_State *L) { lua_settable(L, 1); return 0; }
static int op_len(lua_State *L) { lua_pushinteger(L, luaL_len(L, 1)); return 1; }
static int op_tostring(lua_State *L) { luaL_tolstring(L, 1, NULL); return 1; }
static int op_next(lua_State *L) {
    lua_settop(L, 2);
    if (lua_next(L, 1))
        return 2;
    lua_pushnil(L);
    return 1;
}

/* Table at idx, key on top: replaces the key with t[key]. Returns the status. */
int corv_pgettable(lua_State *L, int idx) {
    idx = lua_absindex(L, idx);
    lua_pushcfunction(L, op_gettable);
    lua_pushvalue(L, idx);
    lua_rotate(L, -3, 2);
    return lua_pcall(L, 2, 1, 0);
}

/* Table at idx, key and value on top: t[key] = value, pops both. Returns the status. */
int corv_psettable(lua_State *L, int idx) {
    idx = lua_absindex(L, idx);
    lua_pushcfunction(L, op_settable);
    lua_pushvalue(L, idx);
    lua_rotate(L, -4, 2);
    return lua_pcall(L, 3, 0, 0);
}

/* Pushes #v (honouring __len). Returns the status. */
int corv_plen(lua_State *L, int idx) {
    idx = lua_absindex(L, idx);
    lua_pushcfunction(L, op_len);
    lua_pushvalue(L, idx);
    return lua_pcall(L, 1, 1, 0);
}

/* Pushes tostring(v) (honouring __tostring). Returns the status. */
int corv_ptostring(lua_State *L, int idx) {
    idx = lua_absindex(L, idx);
    lua_pushcfunction(L, op_tostring);
    lua_pushvalue(L, idx);
    return lua_pcall(L, 1, 1, 0);
}

/*
 * Protected lua_next: table at idx, key on top. Returns 1 with key and value
 * pushed (key replaced), 0 at the end (key popped), -1 on error (message pushed).
 */
int corv_pnext(lua_State *L, int idx) {
    int status;
    idx = lua_absindex(L, idx);
    lua_pushcfunction(L, op_next);
    lua_pushvalue(L, idx);
    lua_rotate(L, -3, 2);
    status = lua_pcall(L, 2, 2, 0);
    if (status != LUA_OK)
        return -1;
    if (lua_isnil(L, -2)) {
        lua_pop(L, 2);
        return 0;
    }
    return 1;
}

/* Pushes a raw C function (for openers of native modules). */
void corv_pushcfunction(lua_State *L, lua_CFunction f) {
    lua_pushcfunction(L, f);
}

/* package.preload[name] = value on top (pops it). Returns 0 when the package library is missing. */
int corv_setpreload(lua_State *L, const char *name) {
    if (lua_getfield(L, LUA_REGISTRYINDEX, LUA_PRELOAD_TABLE) != LUA_TTABLE) {
        lua_pop(L, 2);
        return 0;
    }
    lua_insert(L, -2);
    lua_setfield(L, -2, name);
    lua_pop(L, 1);
    return 1;
}
