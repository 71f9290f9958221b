/* Calls between the script engine and managed code.
   A Lua error must never unwind through a managed frame: a bound managed function reports failure by
   pushing its message and returning a negative count, and the trampoline below raises it from C. */
#include "vxnative.h"

static int vxn_trampoline(lua_State *L)
{
    vxn_bound_fn fn = (vxn_bound_fn)lua_touserdata(L, lua_upvalueindex(1));
    int n = fn(L);
    if (n < 0)
        return lua_error(L);
    return n;
}

/* Pushes a script function that calls the managed function `fn`. */
VXN_API void vxn_pushfunction(lua_State *L, vxn_bound_fn fn)
{
    lua_pushlightuserdata(L, (void *)fn);
    lua_pushcclosure(L, vxn_trampoline, 1);
}

/* Message handler of protected calls: the message followed by the script stack. */
static int vxn_traceback(lua_State *L)
{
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

static char k_traceback;

/* The message handler, made once per state and kept in the registry, so that a call makes no garbage. */
static void push_traceback(lua_State *L)
{
    lua_pushlightuserdata(L, &k_traceback);
    lua_rawget(L, LUA_REGISTRYINDEX);
    if (lua_isfunction(L, -1))
        return;
    lua_pop(L, 1);
    lua_pushcfunction(L, vxn_traceback);
    lua_pushlightuserdata(L, &k_traceback);
    lua_pushvalue(L, -2);
    lua_rawset(L, LUA_REGISTRYINDEX);
}

int vxn_pcall(lua_State *L, int nargs, int nresults)
{
    int base = lua_gettop(L) - nargs;
    push_traceback(L);
    lua_insert(L, base);
    int status = lua_pcall(L, nargs, nresults, base);
    lua_remove(L, base);
    return status;
}

/* Calls the function below the `nargs` arguments on top, protected; on failure the message with its
   traceback is left on top and the status returned. */
VXN_API int vxn_pcallk(lua_State *L, int nargs, int nresults)
{
    return vxn_pcall(L, nargs, nresults);
}

/* Loads a chunk and runs it protected; results are left on the stack, or the message on failure. */
VXN_API int vxn_dobuffer(lua_State *L, const char *buf, size_t len, const char *chunkname, int nresults)
{
    int status = luaL_loadbuffer(L, buf, len, chunkname);
    if (status != 0)
        return status;
    return vxn_pcall(L, 0, nresults);
}

/* Pushes "file:line:" of the nearest script function from `level` up that has a current line (a tail
   call leaves none at its own level), or "" when there is none. */
VXN_API void vxn_where(lua_State *L, int level)
{
    lua_Debug ar;
    for (int l = level; l < level + 8 && lua_getstack(L, l, &ar); l++) {
        lua_getinfo(L, "Sl", &ar);
        if (ar.currentline > 0) {
            lua_pushfstring(L, "%s:%d: ", ar.short_src, ar.currentline);
            return;
        }
    }
    lua_pushliteral(L, "");
}

/* Creates a state with the standard libraries open. */
VXN_API lua_State *vxn_newstate(void)
{
    lua_State *L = luaL_newstate();
    if (L != NULL)
        luaL_openlibs(L);
    return L;
}

/* The reference function of the binding benchmark: an int and a three-component vector, returns one
   number, read through the same accessors as the bound functions use. */
int vxn_tovec3(lua_State *L, int idx, float *out);
VXN_API int vxn_bench_plain(lua_State *L)
{
    float v[3];
    lua_Integer a = lua_tointeger(L, 1);
    vxn_tovec3(L, 2, v);
    lua_pushnumber(L, (lua_Number)a + v[0] + v[1] + v[2]);
    return 1;
}

/* Registers the reference function as a global. */
VXN_API void vxn_bench_register(lua_State *L, const char *name)
{
    lua_pushcfunction(L, vxn_bench_plain);
    lua_setfield(L, LUA_GLOBALSINDEX, name);
}
