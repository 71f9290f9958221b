/* The script core: steps the scripts once per frame and runs the logic tick at "LogicFPS" ticks a
   second whatever the frame rate.
   Each coreRun calls, protected, the global "onLogicTick"(tickMs) once per logic tick that fell due
   (after the client's activate callback), then the global "onGameUpdate"(deltaTime, realDeltaTime).
   A script error is written to the core log and the step goes on. The script's `print` writes to the
   core log as well. */
#include <stdlib.h>
#include <string.h>
#include "vxnative.h"

/* At most this many logic ticks (a second at 20 a second) catch up in one step; after a longer stall the
   schedule restarts rather than running a burst. */
#define MAX_TICKS_PER_RUN 20

typedef void (*vxn_activate_fn)(void);
typedef int64_t (*vxn_tickcount_fn)(void);
typedef intptr_t (*vxn_readfile_fn)(const char *name, intptr_t size);

int64_t coreGetConfigLong(const char *key);
void vxn_config_clear(void);

static vxn_activate_fn s_activate;
static vxn_tickcount_fn s_tickcount;
static vxn_readfile_fn s_readfile;
static lua_State *s_L;
static char *s_paths[3];
static int64_t s_next_tick;
static int64_t s_tick_interval;
static int s_started;
static int64_t s_tick_count;

VXN_API void coreRegActivate(vxn_activate_fn fn) { s_activate = fn; }
VXN_API void coreRegGetTickCount(vxn_tickcount_fn fn) { s_tickcount = fn; }
VXN_API void coreSetReadFileByteCallback(vxn_readfile_fn fn) { s_readfile = fn; }

static int script_print(lua_State *L)
{
    int n = lua_gettop(L);
    luaL_Buffer b;
    luaL_buffinit(L, &b);
    lua_getglobal(L, "tostring");
    for (int i = 1; i <= n; i++) {
        lua_pushvalue(L, -1);
        lua_pushvalue(L, i);
        lua_call(L, 1, 1);
        size_t len;
        const char *s = lua_tolstring(L, -1, &len);
        if (s == NULL)
            return luaL_error(L, "'tostring' must return a string to 'print'");
        if (i > 1)
            luaL_addchar(&b, '\t');
        luaL_addlstring(&b, s, len);
        lua_pop(L, 1);
    }
    luaL_pushresult(&b);
    size_t len;
    const char *text = lua_tolstring(L, -1, &len);
    vxn_log(VXN_SRC_SCRIPT, VXN_LOG_INFO, text, (int)len);
    return 0;
}

static void set_path(int i, const char *p)
{
    free(s_paths[i]);
    s_paths[i] = strdup(p ? p : "");
}

/* Starts the core on state `L`. Returns 0 when there is no state to run. */
VXN_API int coreInit(lua_State *L, const char *userPath, const char *scriptPath, const char *sharePath)
{
    if (L == NULL)
        return 0;
    s_L = L;
    set_path(0, userPath);
    set_path(1, scriptPath);
    set_path(2, sharePath);
    int64_t fps = coreGetConfigLong("LogicFPS");
    if (fps <= 0)
        fps = 20;
    s_tick_interval = 1000 / fps;
    if (s_tick_interval < 1)
        s_tick_interval = 1;
    s_started = 0;
    s_tick_count = 0;
    lua_pushcfunction(L, script_print);
    lua_setfield(L, LUA_GLOBALSINDEX, "print");
    return 1;
}

static void call_global(lua_State *L, const char *name, int nargs)
{
    /* Raw: a metatable on the globals must not raise outside the protected call. */
    lua_pushstring(L, name);
    lua_rawget(L, LUA_GLOBALSINDEX);
    if (!lua_isfunction(L, -1)) {
        lua_pop(L, 1 + nargs);
        return;
    }
    lua_insert(L, -1 - nargs);
    if (vxn_pcall(L, nargs, 0) != 0) {
        size_t len;
        const char *msg = lua_tolstring(L, -1, &len);
        vxn_log(VXN_SRC_SCRIPT, VXN_LOG_ERROR, msg ? msg : "(error)", msg ? (int)len : 7);
        lua_pop(L, 1);
    }
}

/* One script step: due logic ticks first, then the frame update. */
VXN_API void coreRun(int64_t tick, float deltaTime, float realDeltaTime)
{
    lua_State *L = s_L;
    if (L == NULL)
        return;
    int top = lua_gettop(L);
    if (!s_started) {
        s_started = 1;
        s_next_tick = tick;
    }
    int ran = 0;
    while (tick >= s_next_tick && s_L != NULL) {
        if (ran == MAX_TICKS_PER_RUN) {
            s_next_tick = tick + s_tick_interval;
            break;
        }
        s_next_tick += s_tick_interval;
        s_tick_count++;
        if (s_activate != NULL)
            s_activate();
        lua_pushnumber(L, (lua_Number)tick);
        call_global(L, "onLogicTick", 1);
        ran++;
    }
    if (s_L != NULL) {
        lua_pushnumber(L, deltaTime);
        lua_pushnumber(L, realDeltaTime);
        call_global(L, "onGameUpdate", 2);
    }
    lua_settop(L, top);
}

/* How many logic ticks ran since coreInit. */
VXN_API int64_t coreGetLogicTickCount(void) { return s_tick_count; }

/* Stops stepping; the client disposes the state afterwards. */
VXN_API void coreExit(void)
{
    s_L = NULL;
    s_started = 0;
}

VXN_API int coreLoadLibrary(const char *path)
{
    (void)path;
    return 0;
}

VXN_API int coreHookLuaDoLoadFile(lua_State *L)
{
    (void)L;
    return 0;
}

/* Forgets every callback, path and setting. */
VXN_API void coreFreeLibrary(void)
{
    s_L = NULL;
    s_activate = NULL;
    s_tickcount = NULL;
    s_readfile = NULL;
    for (int i = 0; i < 3; i++) {
        free(s_paths[i]);
        s_paths[i] = NULL;
    }
    vxn_config_clear();
}
