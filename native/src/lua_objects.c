/* Client objects as seen by scripts: one userdata per object (found again through a weak cache, so the
   same object is always the same userdata), class tables with base classes, and accessors.
   When the collector frees a userdata its id is queued here; the managed side drains the queue in its
   collection step, so no managed code runs inside the collector. */
#include <stdlib.h>
#include <string.h>
#include "vxnative.h"

#define VXN_OBJ_MAGIC 0x4A4F5856u

typedef struct {
    uint32_t magic;
    int32_t id;
} vxn_obj;

typedef struct {
    int32_t *freed;
    int count, capacity;
    int closed;
} vxn_objstate;

static char k_objstate, k_cache;

static int objstate_gc(lua_State *L)
{
    vxn_objstate *s = (vxn_objstate *)lua_touserdata(L, 1);
    free(s->freed);
    s->freed = NULL;
    s->count = s->capacity = 0;
    /* The state is closing: objects finalized after this have nobody left to tell. */
    s->closed = 1;
    return 0;
}

static vxn_objstate *get_objstate(lua_State *L)
{
    lua_pushlightuserdata(L, &k_objstate);
    lua_rawget(L, LUA_REGISTRYINDEX);
    vxn_objstate *s = (vxn_objstate *)lua_touserdata(L, -1);
    lua_pop(L, 1);
    return s;
}

/* Prepares a state for client objects; call once after the state is made. */
VXN_API void vxn_objects_open(lua_State *L)
{
    lua_pushlightuserdata(L, &k_objstate);
    vxn_objstate *s = (vxn_objstate *)lua_newuserdata(L, sizeof(vxn_objstate));
    memset(s, 0, sizeof(*s));
    lua_createtable(L, 0, 1);
    lua_pushcfunction(L, objstate_gc);
    lua_setfield(L, -2, "__gc");
    lua_setmetatable(L, -2);
    lua_rawset(L, LUA_REGISTRYINDEX);

    lua_pushlightuserdata(L, &k_cache);
    lua_newtable(L);
    lua_createtable(L, 0, 1);
    lua_pushliteral(L, "v");
    lua_setfield(L, -2, "__mode");
    lua_setmetatable(L, -2);
    lua_rawset(L, LUA_REGISTRYINDEX);
}

static int obj_gc(lua_State *L)
{
    vxn_obj *o = (vxn_obj *)lua_touserdata(L, 1);
    vxn_objstate *s = (vxn_objstate *)lua_touserdata(L, lua_upvalueindex(1));
    if (o == NULL || o->magic != VXN_OBJ_MAGIC || s == NULL || s->closed)
        return 0;
    if (s->count == s->capacity) {
        int cap = s->capacity ? s->capacity * 2 : 256;
        int32_t *grown = (int32_t *)realloc(s->freed, (size_t)cap * sizeof(int32_t));
        if (grown == NULL)
            return 0; /* the id leaks rather than being freed twice */
        s->freed = grown;
        s->capacity = cap;
    }
    s->freed[s->count++] = o->id;
    o->magic = 0;
    return 0;
}

/* Pushes the collector hook that every class table carries as __gc. */
VXN_API void vxn_pushgc(lua_State *L)
{
    lua_pushlightuserdata(L, get_objstate(L));
    lua_pushcclosure(L, obj_gc, 1);
}

/* Moves up to `cap` ids of collected userdata into `out`; returns how many. */
VXN_API int vxn_drainfreed(lua_State *L, int32_t *out, int cap)
{
    vxn_objstate *s = get_objstate(L);
    if (s == NULL || s->count == 0)
        return 0;
    int n = s->count < cap ? s->count : cap;
    memcpy(out, s->freed + (s->count - n), (size_t)n * sizeof(int32_t));
    s->count -= n;
    return n;
}

/* Pushes the live userdata of object `id` and returns 1, or pushes nothing and returns 0. */
VXN_API int vxn_pushcached(lua_State *L, int32_t id)
{
    lua_pushlightuserdata(L, &k_cache);
    lua_rawget(L, LUA_REGISTRYINDEX);
    lua_rawgeti(L, -1, id);
    if (lua_isnil(L, -1)) {
        lua_pop(L, 2);
        return 0;
    }
    lua_remove(L, -2);
    return 1;
}

/* Pushes a new userdata for object `id` with the class table held at registry reference `classref`. */
VXN_API void vxn_pushnew(lua_State *L, int32_t id, int classref)
{
    vxn_obj *o = (vxn_obj *)lua_newuserdata(L, sizeof(vxn_obj));
    o->magic = VXN_OBJ_MAGIC;
    o->id = id;
    lua_rawgeti(L, LUA_REGISTRYINDEX, classref);
    lua_setmetatable(L, -2);
    lua_pushlightuserdata(L, &k_cache);
    lua_rawget(L, LUA_REGISTRYINDEX);
    lua_pushvalue(L, -2);
    lua_rawseti(L, -2, id);
    lua_pop(L, 1);
}

/* The object id of the userdata at `idx`, or -1 when the value is no client object. */
VXN_API int32_t vxn_toobject(lua_State *L, int idx)
{
    if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != sizeof(vxn_obj))
        return -1;
    const vxn_obj *o = (const vxn_obj *)lua_touserdata(L, idx);
    return o->magic == VXN_OBJ_MAGIC ? o->id : -1;
}

/* Member lookup shared by instances and class tables: methods and constants by raw field, then the
   getter table ".get", then the base class. Returns 1 with the value pushed, or 0. */
static int lookup(lua_State *L, int self, int cls, int key)
{
    lua_pushvalue(L, cls);
    for (int depth = 0; depth < 64 && lua_istable(L, -1); depth++) {
        int c = lua_gettop(L);
        lua_pushvalue(L, key);
        lua_rawget(L, c);
        if (!lua_isnil(L, -1)) {
            lua_remove(L, c);
            return 1;
        }
        lua_pop(L, 1);
        lua_pushliteral(L, ".get");
        lua_rawget(L, c);
        if (lua_istable(L, -1)) {
            lua_pushvalue(L, key);
            lua_rawget(L, -2);
            if (lua_isfunction(L, -1)) {
                lua_pushvalue(L, self);
                lua_call(L, 1, 1);
                lua_remove(L, c + 1);
                lua_remove(L, c);
                return 1;
            }
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        lua_pushliteral(L, ".base");
        lua_rawget(L, c);
        lua_remove(L, c);
    }
    lua_pop(L, 1);
    return 0;
}

static int store(lua_State *L, int self, int cls, int key, int value)
{
    lua_pushvalue(L, cls);
    for (int depth = 0; depth < 64 && lua_istable(L, -1); depth++) {
        int c = lua_gettop(L);
        lua_pushliteral(L, ".set");
        lua_rawget(L, c);
        if (lua_istable(L, -1)) {
            lua_pushvalue(L, key);
            lua_rawget(L, -2);
            if (lua_isfunction(L, -1)) {
                lua_pushvalue(L, self);
                lua_pushvalue(L, value);
                lua_call(L, 2, 0);
                lua_settop(L, c - 1);
                return 1;
            }
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        lua_pushliteral(L, ".base");
        lua_rawget(L, c);
        lua_remove(L, c);
    }
    lua_pop(L, 1);
    return 0;
}

static const char *class_name(lua_State *L, int cls)
{
    lua_pushliteral(L, ".name");
    lua_rawget(L, cls);
    const char *n = lua_tostring(L, -1);
    lua_pop(L, 1);
    return n ? n : "?";
}

static const char *class_name(lua_State *L, int cls);

/* Calls the indexer method `name` of the class chain at `cls` when there is one. */
static int call_indexer(lua_State *L, int cls, const char *name, int nargs)
{
    lua_pushstring(L, name);
    lua_pushvalue(L, cls);
    for (int depth = 0; depth < 64 && lua_istable(L, -1); depth++) {
        lua_pushvalue(L, -2);
        lua_rawget(L, -2);
        if (lua_isfunction(L, -1)) {
            lua_remove(L, -2);
            lua_remove(L, -2);
            for (int i = 1; i <= nargs; i++)
                lua_pushvalue(L, i);
            lua_call(L, nargs, 1);
            return 1;
        }
        lua_pop(L, 1);
        lua_pushliteral(L, ".base");
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }
    lua_pop(L, 2);
    return 0;
}

/* __index of instances: (userdata, key). Numeric keys go to the indexer (get_Item). */
static int obj_index(lua_State *L)
{
    if (!lua_getmetatable(L, 1))
        return 0;
    if (lua_type(L, 2) == LUA_TNUMBER)
        return call_indexer(L, 3, "get_Item", 2) ? 1 : luaL_error(L, "%s has no indexer", class_name(L, 3));
    if (lookup(L, 1, 3, 2))
        return 1;
    return luaL_error(L, "field or property '%s' does not exist on %s", lua_tostring(L, 2) ? lua_tostring(L, 2) : "?",
                      class_name(L, 3));
}

/* __newindex of instances: (userdata, key, value). */
static int obj_newindex(lua_State *L)
{
    if (!lua_getmetatable(L, 1))
        return 0;
    if (lua_type(L, 2) == LUA_TNUMBER) {
        if (call_indexer(L, 4, "set_Item", 3))
            return 0;
        return luaL_error(L, "%s has no indexer", class_name(L, 4));
    }
    if (store(L, 1, 4, 2, 3))
        return 0;
    return luaL_error(L, "field or property '%s' cannot be set on %s", lua_tostring(L, 2) ? lua_tostring(L, 2) : "?",
                      class_name(L, 4));
}

/* __index of a class table's own metatable: (class, key); statics and inherited statics. */
static int class_index(lua_State *L)
{
    lua_pushliteral(L, ".base");
    lua_rawget(L, 1);
    int base = lua_gettop(L);
    lua_pushliteral(L, ".get");
    lua_rawget(L, 1);
    if (lua_istable(L, -1)) {
        lua_pushvalue(L, 2);
        lua_rawget(L, -2);
        if (lua_isfunction(L, -1)) {
            lua_pushvalue(L, 1);
            lua_call(L, 1, 1);
            return 1;
        }
        lua_pop(L, 1);
    }
    lua_pop(L, 1);
    if (lua_istable(L, base) && lookup(L, 1, base, 2))
        return 1;
    return luaL_error(L, "field or property '%s' does not exist on %s", lua_tostring(L, 2) ? lua_tostring(L, 2) : "?",
                      class_name(L, 1));
}

/* __newindex of a class table: static setters, else an error (class tables are not for storage). */
static int class_newindex(lua_State *L)
{
    if (store(L, 1, 1, 2, 3))
        return 0;
    return luaL_error(L, "field or property '%s' cannot be set on %s", lua_tostring(L, 2) ? lua_tostring(L, 2) : "?",
                      class_name(L, 1));
}

/* __call of a class table: Class(...) is Class.New(...). */
static int class_call(lua_State *L)
{
    lua_pushliteral(L, "New");
    lua_rawget(L, 1);
    if (!lua_isfunction(L, -1))
        return luaL_error(L, "%s has no constructor", class_name(L, 1));
    lua_replace(L, 1);
    lua_call(L, lua_gettop(L) - 1, LUA_MULTRET);
    return lua_gettop(L);
}

static int obj_tostring(lua_State *L)
{
    if (!lua_getmetatable(L, 1))
        return 0;
    lua_pushfstring(L, "%s: %p", class_name(L, 2), lua_topointer(L, 1));
    return 1;
}

/* Turns the table on top into a class table named `name`: the instances' metatable and the script's
   view of the class. The base class table, when given, sits just below it (and is consumed). */
VXN_API void vxn_makeclass(lua_State *L, const char *name, int hasbase)
{
    int cls = lua_gettop(L);
    if (hasbase) {
        lua_pushliteral(L, ".base");
        lua_pushvalue(L, cls - 1);
        lua_rawset(L, cls);
    }
    lua_pushliteral(L, ".name");
    lua_pushstring(L, name);
    lua_rawset(L, cls);
    lua_pushliteral(L, ".get");
    lua_newtable(L);
    lua_rawset(L, cls);
    lua_pushliteral(L, ".set");
    lua_newtable(L);
    lua_rawset(L, cls);
    lua_pushliteral(L, "__index");
    lua_pushcfunction(L, obj_index);
    lua_rawset(L, cls);
    lua_pushliteral(L, "__newindex");
    lua_pushcfunction(L, obj_newindex);
    lua_rawset(L, cls);
    lua_pushliteral(L, "__tostring");
    lua_pushcfunction(L, obj_tostring);
    lua_rawset(L, cls);
    lua_pushliteral(L, "__gc");
    vxn_pushgc(L);
    lua_rawset(L, cls);

    lua_createtable(L, 0, 3);
    lua_pushcfunction(L, class_index);
    lua_setfield(L, -2, "__index");
    lua_pushcfunction(L, class_newindex);
    lua_setfield(L, -2, "__newindex");
    lua_pushcfunction(L, class_call);
    lua_setfield(L, -2, "__call");
    lua_setmetatable(L, cls);
    if (hasbase)
        lua_remove(L, cls - 1);
}
