/* The script-side value types: vectors and rotations are plain tables with named fields and a shared
   metatable that the runtime's own scripts define. */
#include <stdlib.h>
#include <string.h>
#include "vxnative.h"

static char k_value_meta[4];

/* Stores the table on top as the metatable of value kind `kind` (0 Vector2, 1 Vector3, 2 Vector4,
   3 Quaternion) and pops it. */
VXN_API void vxn_setvaluemeta(lua_State *L, int kind)
{
    if (kind < 0 || kind > 3) {
        lua_pop(L, 1);
        return;
    }
    lua_pushlightuserdata(L, &k_value_meta[kind]);
    lua_insert(L, -2);
    lua_rawset(L, LUA_REGISTRYINDEX);
}

static void push_meta(lua_State *L, int kind)
{
    lua_pushlightuserdata(L, &k_value_meta[kind]);
    lua_rawget(L, LUA_REGISTRYINDEX);
}

/* The field names, held in each state's registry so that a read pushes a stored string instead of
   interning "x" again; found by the registry's address, which every thread of a state shares. */
#define KEY_CACHE_SIZE 16
typedef struct {
    const void *registry;
    int refs[4];
} key_cache;

static key_cache s_keys[KEY_CACHE_SIZE];
static int s_next_key;
static const char *const k_names[4] = {"x", "y", "z", "w"};

/* Stores the field names in a new state; a state made at a freed state's address replaces its entry. */
VXN_API void vxn_values_open(lua_State *L)
{
    const void *registry = lua_topointer(L, LUA_REGISTRYINDEX);
    key_cache *entry = NULL;
    for (int i = 0; i < KEY_CACHE_SIZE; i++)
        if (s_keys[i].registry == registry)
            entry = &s_keys[i];
    if (entry == NULL) {
        entry = &s_keys[s_next_key];
        s_next_key = (s_next_key + 1) % KEY_CACHE_SIZE;
    }
    entry->registry = registry;
    for (int k = 0; k < 4; k++) {
        lua_pushstring(L, k_names[k]);
        entry->refs[k] = luaL_ref(L, LUA_REGISTRYINDEX);
    }
}

static const int *key_refs(lua_State *L)
{
    const void *registry = lua_topointer(L, LUA_REGISTRYINDEX);
    for (int i = 0; i < KEY_CACHE_SIZE; i++)
        if (s_keys[i].registry == registry)
            return s_keys[i].refs;
    return NULL;
}

static void push_key(lua_State *L, const int *refs, int k)
{
    if (refs != NULL)
        lua_rawgeti(L, LUA_REGISTRYINDEX, refs[k]);
    else
        lua_pushstring(L, k_names[k]);
}

static int read_field(lua_State *L, int idx, const int *refs, int k, float *out)
{
    push_key(L, refs, k);
    lua_rawget(L, idx);
    int ok = lua_type(L, -1) == LUA_TNUMBER;
    *out = ok ? (float)lua_tonumber(L, -1) : 0.0f;
    lua_pop(L, 1);
    return ok;
}

static int read_fields(lua_State *L, int idx, float *out, int n)
{
    if (idx < 0 && idx > LUA_REGISTRYINDEX)
        idx = lua_gettop(L) + idx + 1;
    if (lua_type(L, idx) != LUA_TTABLE) {
        for (int i = 0; i < n; i++)
            out[i] = 0.0f;
        return 0;
    }
    const int *refs = key_refs(L);
    int ok = 1;
    for (int i = 0; i < n; i++)
        ok &= read_field(L, idx, refs, i, &out[i]);
    return ok;
}

/* Reads a vector table at `idx`; returns 0 when the value is not a table with numeric fields. */
VXN_API int vxn_tovec2(lua_State *L, int idx, float *out) { return read_fields(L, idx, out, 2); }
VXN_API int vxn_tovec3(lua_State *L, int idx, float *out) { return read_fields(L, idx, out, 3); }
VXN_API int vxn_tovec4(lua_State *L, int idx, float *out) { return read_fields(L, idx, out, 4); }

static void push_fields(lua_State *L, int kind, const float *v, int n)
{
    const int *refs = key_refs(L);
    lua_createtable(L, 0, n);
    for (int i = 0; i < n; i++) {
        push_key(L, refs, i);
        lua_pushnumber(L, v[i]);
        lua_rawset(L, -3);
    }
    push_meta(L, kind);
    if (lua_istable(L, -1))
        lua_setmetatable(L, -2);
    else
        lua_pop(L, 1);
}

VXN_API void vxn_pushvec2(lua_State *L, float x, float y)
{
    float v[2] = {x, y};
    push_fields(L, 0, v, 2);
}

VXN_API void vxn_pushvec3(lua_State *L, float x, float y, float z)
{
    float v[3] = {x, y, z};
    push_fields(L, 1, v, 3);
}

VXN_API void vxn_pushvec4(lua_State *L, int kind, float x, float y, float z, float w)
{
    float v[4] = {x, y, z, w};
    push_fields(L, kind == 3 ? 3 : 2, v, 4);
}

/* 64-bit integers beyond the exact range of a double travel as int64 cdata; the runtime's own scripts
   supply the two helpers that split and make such values (only they may touch the FFI). */
static char k_int64_split, k_int64_make;

/* Stores the split (value -> hi, lo) and make (hi, lo -> value) helpers from the top two slots. */
VXN_API void vxn_setint64helpers(lua_State *L)
{
    lua_pushlightuserdata(L, &k_int64_make);
    lua_insert(L, -2);
    lua_rawset(L, LUA_REGISTRYINDEX);
    lua_pushlightuserdata(L, &k_int64_split);
    lua_insert(L, -2);
    lua_rawset(L, LUA_REGISTRYINDEX);
}

VXN_API int vxn_toint64(lua_State *L, int idx, int64_t *out)
{
    int t = lua_type(L, idx);
    *out = 0;
    if (t == LUA_TNUMBER) {
        lua_Number n = lua_tonumber(L, idx);
        if (n != n || n >= 9223372036854775808.0 || n < -9223372036854775808.0)
            return 0;
        *out = (int64_t)n;
        return 1;
    }
    if (t == LUA_TSTRING) {
        const char *s = lua_tostring(L, idx);
        char *end = NULL;
        long long v = strtoll(s, &end, 10);
        if (end == s || *end != '\0')
            return 0;
        *out = (int64_t)v;
        return 1;
    }
    if (t != 10 /* cdata */)
        return 0;
    if (idx < 0 && idx > LUA_REGISTRYINDEX)
        idx = lua_gettop(L) + idx + 1;
    lua_pushlightuserdata(L, &k_int64_split);
    lua_rawget(L, LUA_REGISTRYINDEX);
    lua_pushvalue(L, idx);
    if (lua_pcall(L, 1, 2, 0) != 0) {
        lua_pop(L, 1);
        return 0;
    }
    int ok = lua_type(L, -2) == LUA_TNUMBER && lua_type(L, -1) == LUA_TNUMBER;
    if (ok) {
        uint64_t hi = (uint64_t)lua_tonumber(L, -2), lo = (uint64_t)lua_tonumber(L, -1);
        *out = (int64_t)((hi << 32) | (lo & 0xFFFFFFFFu));
    }
    lua_pop(L, 2);
    return ok;
}

VXN_API void vxn_pushint64(lua_State *L, int64_t v)
{
    if (v <= 9007199254740992LL && v >= -9007199254740992LL) {
        lua_pushnumber(L, (lua_Number)v);
        return;
    }
    uint64_t u = (uint64_t)v;
    lua_pushlightuserdata(L, &k_int64_make);
    lua_rawget(L, LUA_REGISTRYINDEX);
    lua_pushnumber(L, (lua_Number)(u >> 32));
    lua_pushnumber(L, (lua_Number)(u & 0xFFFFFFFFu));
    if (lua_pcall(L, 2, 1, 0) != 0) {
        lua_pop(L, 1);
        lua_pushnumber(L, (lua_Number)v);
    }
}
