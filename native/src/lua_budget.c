/* Guarded runs: script code typed at a console must not hold the frame for ever nor take the client's memory.
   While a guard runs, four things bound it:
   - a count hook stops it after its budget of instructions;
   - the state's allocator refuses the memory past its bound, and any one block past its block size (every string
     the code builds, whether by repetition, concatenation, formatting or joining, is one block);
   - a watchdog thread sets the hook to stop it at its next instruction once its time is over, so that work in
     library functions, which counts no instruction, is bounded too;
   - the string library's pattern functions refuse a pattern that could backtrack past a bound over its text,
     since a match runs in C to its end and no hook reaches it.
   Once stopped, every further instruction raises, so that no protected call of the script can catch the error
   and run on. Scripts run on one thread, so the guard's state is plain static data; only the watchdog's side of
   it is shared, under its lock. */
#include <errno.h>
#include <pthread.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>
#include "vxnative.h"

/* Instructions between two looks of the hook. */
#define BUDGET_STEP 1000
/* What a stopped run may still allocate past its memory bound: its error message and the unwinding. */
#define STOPPED_SLACK (16 * 1024 * 1024)
/* Blocks up to this size are never refused: a bound function's error message and the like. */
#define SMALL_BLOCK 4096
/* The steps a pattern may be expected to take, at worst, over its text: a fraction of a second. */
#define PATTERN_STEPS 1e8

/* The allocator of every state the engine opens: the script engine's own, counting what is in use. */
typedef struct {
    lua_Alloc inner;
    void *inner_ud;
    int64_t in_use;
} vxn_heap;

enum { STOP_NONE, STOP_INSTRUCTIONS, STOP_MEMORY, STOP_BLOCK, STOP_TIME };

static struct {
    lua_State *L;
    vxn_heap *heap;
    int active;
    volatile int stop;
    int hooked_every;
    int64_t instructions, left;
    int64_t memory, block, memory_limit;
    int millis;
    lua_Hook saved_hook;
    int saved_mask, saved_count;
    char message[200];
} s_guard;

/* Whether a failed allocation may raise where it happens: inside a protected call and outside any managed frame.
   A bound managed function that allocates must never see the error unwind through it, so its allocations are
   let through and the hook stops the run at its next instruction instead. The direct entries of plain bound
   functions are not marked: their managed side allocates nothing but a small error message. Kept per thread: states of other threads
   (tests run side by side) change their own. */
static __thread int s_protected __attribute__((tls_model("initial-exec")));

int vxn_enter_protected(void)
{
    int was = s_protected;
    s_protected = 1;
    return was;
}

int vxn_enter_managed(void)
{
    int was = s_protected;
    s_protected = 0;
    return was;
}

void vxn_leave(int was)
{
    s_protected = was;
}

static void stop_with(int reason, const char *text)
{
    if (s_guard.stop != STOP_NONE)
        return;
    snprintf(s_guard.message, sizeof s_guard.message, "%s", text);
    s_guard.stop = reason;
}

static void *heap_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    vxn_heap *h = (vxn_heap *)ud;
    if (nsize > osize && s_guard.active && s_guard.heap == h) {
        int64_t grow = (int64_t)(nsize - osize);
        char text[200];
        if (s_guard.block > 0 && grow > s_guard.block) {
            snprintf(text, sizeof text,
                     "stopped: it asked for one block of %zu bytes, past the %lld MB one command may build at once",
                     nsize, (long long)(s_guard.block >> 20));
            stop_with(STOP_BLOCK, text);
            if (s_protected)
                return NULL;
        } else if (s_guard.memory > 0 && h->in_use + grow > s_guard.memory_limit) {
            int64_t allowed = s_guard.memory_limit + (s_guard.stop == STOP_NONE ? 0 : STOPPED_SLACK);
            snprintf(text, sizeof text, "stopped at %lld MB of new script memory, the bound of one command",
                     (long long)(s_guard.memory >> 20));
            stop_with(STOP_MEMORY, text);
            /* A small block is let through: the hook stops the run within a step of instructions, and no call can
               make many small ones at once. */
            if (s_protected && grow > SMALL_BLOCK && h->in_use + grow > allowed)
                return NULL;
        }
    }
    void *p = h->inner(h->inner_ud, ptr, osize, nsize);
    if (p != NULL || nsize == 0)
        h->in_use += (int64_t)nsize - (int64_t)osize;
    return p;
}

/* Puts the counting allocator in front of the state's own. */
void vxn_heap_install(lua_State *L)
{
    vxn_heap *h = (vxn_heap *)calloc(1, sizeof *h);
    if (h == NULL)
        return;
    h->inner = lua_getallocf(L, &h->inner_ud);
    h->in_use = (int64_t)lua_gc(L, LUA_GCCOUNT, 0) * 1024 + lua_gc(L, LUA_GCCOUNTB, 0);
    lua_setallocf(L, heap_alloc, h);
}

/* Closes a state the engine opened, and its allocator. */
VXN_API void vxn_close(lua_State *L)
{
    void *ud;
    lua_Alloc f = lua_getallocf(L, &ud);
    lua_close(L);
    if (f == heap_alloc)
        free(ud);
}

/* ---- the watchdog ---- */

static pthread_mutex_t s_watch_lock = PTHREAD_MUTEX_INITIALIZER;
static pthread_cond_t s_watch_wake;
static int s_watch_started;
static int s_watch_armed;
static struct timespec s_watch_deadline;

static void guard_hook(lua_State *L, lua_Debug *ar);

static int before(const struct timespec *a, const struct timespec *b)
{
    return a->tv_sec < b->tv_sec || (a->tv_sec == b->tv_sec && a->tv_nsec < b->tv_nsec);
}

static void *watchdog(void *arg)
{
    (void)arg;
    pthread_mutex_lock(&s_watch_lock);
    for (;;) {
        if (!s_watch_armed) {
            pthread_cond_wait(&s_watch_wake, &s_watch_lock);
            continue;
        }
        struct timespec now;
        clock_gettime(CLOCK_MONOTONIC, &now);
        if (before(&now, &s_watch_deadline)) {
            pthread_cond_timedwait(&s_watch_wake, &s_watch_lock, &s_watch_deadline);
            continue;
        }
        s_watch_armed = 0;
        char text[200];
        snprintf(text, sizeof text, "stopped after %d ms without returning, the time one command may take",
                 s_guard.millis);
        stop_with(STOP_TIME, text);
        /* Setting the hook from another thread is the script engine's way to interrupt a running script; the
           run ends at its next instruction. Held under the lock, so the guard cannot end meanwhile. */
        lua_sethook(s_guard.L, guard_hook, LUA_MASKCOUNT, 1);
    }
    return NULL;
}

static int watch_start(void)
{
    if (s_watch_started)
        return 1;
    pthread_condattr_t attr;
    pthread_condattr_init(&attr);
    pthread_condattr_setclock(&attr, CLOCK_MONOTONIC);
    pthread_cond_init(&s_watch_wake, &attr);
    pthread_condattr_destroy(&attr);
    pthread_t thread;
    if (pthread_create(&thread, NULL, watchdog, NULL) != 0)
        return 0;
    pthread_detach(thread);
    s_watch_started = 1;
    return 1;
}

static void watch_arm(int millis)
{
    if (millis <= 0 || !watch_start())
        return;
    pthread_mutex_lock(&s_watch_lock);
    clock_gettime(CLOCK_MONOTONIC, &s_watch_deadline);
    s_watch_deadline.tv_sec += millis / 1000;
    s_watch_deadline.tv_nsec += (long)(millis % 1000) * 1000000L;
    if (s_watch_deadline.tv_nsec >= 1000000000L) {
        s_watch_deadline.tv_sec++;
        s_watch_deadline.tv_nsec -= 1000000000L;
    }
    s_watch_armed = 1;
    pthread_cond_signal(&s_watch_wake);
    pthread_mutex_unlock(&s_watch_lock);
}

/* ---- patterns ---- */

/* The end of the single-character class at p, or NULL when the pattern is malformed there (the library then says
   why). */
static const char *class_end(const char *p, const char *pe)
{
    if (p >= pe)
        return NULL;
    if (*p == '%')
        return p + 1 < pe ? p + 2 : NULL;
    if (*p != '[')
        return p + 1;
    const char *q = p + 1;
    if (q < pe && *q == '^')
        q++;
    do {
        if (q >= pe)
            return NULL;
        if (*q++ == '%') {
            if (q >= pe)
                return NULL;
            q++;
        }
    } while (q >= pe || *q != ']');
    return q + 1;
}

static int letter_class(int c, int letter)
{
    int yes;
    switch (letter | 0x20) {
    case 'a': yes = (c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z'); break;
    case 'c': yes = c < 32 || c == 127; break;
    case 'd': yes = c >= '0' && c <= '9'; break;
    case 'l': yes = c >= 'a' && c <= 'z'; break;
    case 'p': yes = (c >= 33 && c <= 47) || (c >= 58 && c <= 64) || (c >= 91 && c <= 96) || (c >= 123 && c <= 126); break;
    case 's': yes = c == ' ' || (c >= 9 && c <= 13); break;
    case 'u': yes = c >= 'A' && c <= 'Z'; break;
    case 'w': yes = (c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z') || (c >= '0' && c <= '9'); break;
    case 'x': yes = (c >= '0' && c <= '9') || (c >= 'a' && c <= 'f') || (c >= 'A' && c <= 'F'); break;
    case 'z': yes = c == 0; break;
    default: return c == letter;
    }
    return (letter >= 'A' && letter <= 'Z') ? !yes : yes;
}

/* Whether byte c belongs to the class [p, e). Only an estimate's input: a class read a little too widely makes the
   estimate larger, never smaller. */
static int in_class(int c, const char *p, const char *e)
{
    if (*p == '.')
        return 1;
    if (*p == '%')
        return letter_class(c, (unsigned char)p[1]);
    if (*p != '[')
        return c == (unsigned char)*p;
    const char *q = p + 1, *end = e - 1;
    int negate = 0, found = 0;
    if (*q == '^') {
        negate = 1;
        q++;
    }
    while (q < end && !found) {
        if (*q == '%' && q + 1 < end) {
            found = letter_class(c, (unsigned char)q[1]);
            q += 2;
        } else if (q + 2 < end && q[1] == '-') {
            found = c >= (unsigned char)q[0] && c <= (unsigned char)q[2];
            q += 3;
        } else {
            found = c == (unsigned char)*q;
            q++;
        }
    }
    return negate ? !found : found;
}

/* The longest run of the subject's bytes in the class, and how many bytes are in it. */
static void class_runs(const unsigned char *s, size_t n, const char *p, const char *e, size_t *longest,
                       size_t *count)
{
    size_t run = 0, best = 0, total = 0;
    for (size_t i = 0; i < n; i++) {
        if (in_class(s[i], p, e)) {
            total++;
            if (++run > best)
                best = run;
        } else
            run = 0;
    }
    *longest = best;
    *count = total;
}

static int only_closers(const char *p, const char *pe)
{
    for (; p < pe; p++)
        if (*p != ')')
            return 0;
    return 1;
}

/* An upper bound of the steps a backtracking match of the pattern takes over the subject: a repeated item
   tries at most one more way than the longest run of its class, and each way runs the rest of the pattern, so the
   ways multiply; a repeated item with nothing after it succeeds on its first way. Not exact, every class is taken to
   match the whole subject, which costs no look at it. */
static double pattern_steps(const unsigned char *s, size_t n, const char *p, size_t m, int anchors, int exact)
{
    const char *pe = p + m;
    double starts = (double)n + 1, ways = 1, per_way = (double)m + 1;
    int first = 1;
    if (anchors && m > 0 && *p == '^') {
        starts = 1;
        p++;
    }
    while (p < pe && ways < 1e30) {
        if (*p == '(' || *p == ')' || (*p == '$' && p + 1 == pe)) {
            p++;
            continue;
        }
        if (*p == '%' && p + 1 < pe && p[1] == 'b') {
            per_way += (double)n;
            p += 4;
            first = 0;
            continue;
        }
        if (*p == '%' && p + 1 < pe && p[1] == 'f') {
            const char *e = class_end(p + 2, pe);
            if (e == NULL)
                return 0;
            p = e;
            first = 0;
            continue;
        }
        if (*p == '%' && p + 1 < pe && p[1] >= '0' && p[1] <= '9') {
            per_way += (double)n;
            p += 2;
            first = 0;
            continue;
        }
        const char *e = class_end(p, pe);
        if (e == NULL)
            return 0;
        char q = e < pe ? *e : 0;
        int repeated = q == '*' || q == '+' || q == '-' || q == '?';
        size_t longest = n, count = n;
        if (exact)
            class_runs(s, n, p, e, &longest, &count);
        if (first && starts > 1 && (!repeated || q == '+'))
            starts = (double)count + 1;
        if (repeated) {
            if (q != '-' && q != '?')
                per_way += (double)longest;
            if (!only_closers(e + 1, pe))
                ways *= q == '?' ? 2.0 : (double)longest + 1;
            p = e + 1;
        } else
            p = e;
        first = 0;
    }
    return (double)n + starts * ways * per_way;
}

static const char *const k_pattern_names[] = {"find", "match", "gmatch", "gsub"};
static char k_patterns;

/* The guarded stand-in of string.find, match, gmatch and gsub: upvalue 1 is the library's own, upvalue 2 which it is. */
static int guarded_pattern(lua_State *L)
{
    int which = (int)lua_tointeger(L, lua_upvalueindex(2));
    if (s_guard.active && lua_type(L, 1) == LUA_TSTRING && lua_type(L, 2) == LUA_TSTRING
        && !(which == 0 && lua_toboolean(L, 4))) {
        size_t n, m;
        const char *s = lua_tolstring(L, 1, &n);
        const char *p = lua_tolstring(L, 2, &m);
        double steps = pattern_steps((const unsigned char *)s, n, p, m, which != 2, 0);
        if (steps > PATTERN_STEPS)
            steps = pattern_steps((const unsigned char *)s, n, p, m, which != 2, 1);
        if (steps > PATTERN_STEPS)
            return luaL_error(L,
                              "string.%s: this pattern could backtrack for about %.3g steps over a text of %d bytes,"
                              " past the %.3g one command may take",
                              k_pattern_names[which], steps, (int)n, PATTERN_STEPS);
    }
    lua_pushvalue(L, lua_upvalueindex(1));
    lua_insert(L, 1);
    lua_call(L, lua_gettop(L) - 1, LUA_MULTRET);
    return lua_gettop(L);
}

/* Puts the guarded pattern functions into the string library (on) or the library's own back (off). The first time
   it keeps the library's own and makes the guarded ones, in a registry table {own1..4, guarded1..4}. */
static void swap_patterns(lua_State *L, int on)
{
    int top = lua_gettop(L);
    lua_pushlightuserdata(L, &k_patterns);
    lua_rawget(L, LUA_REGISTRYINDEX);
    lua_pushliteral(L, "_LOADED");
    lua_rawget(L, LUA_REGISTRYINDEX);
    if (!lua_istable(L, -1)) {
        lua_settop(L, top);
        return;
    }
    lua_pushliteral(L, "string");
    lua_rawget(L, -2);
    if (!lua_istable(L, -1)) {
        lua_settop(L, top);
        return;
    }
    int lib = lua_gettop(L), saved = top + 1;
    if (!lua_istable(L, saved)) {
        if (!on) {
            lua_settop(L, top);
            return;
        }
        lua_newtable(L);
        lua_replace(L, saved);
        for (int i = 0; i < 4; i++) {
            lua_pushstring(L, k_pattern_names[i]);
            lua_rawget(L, lib);
            if (!lua_iscfunction(L, -1)) {
                lua_pop(L, 1);
                continue;
            }
            lua_pushvalue(L, -1);
            lua_rawseti(L, saved, i + 1);
            lua_pushinteger(L, i);
            lua_pushcclosure(L, guarded_pattern, 2);
            lua_rawseti(L, saved, i + 5);
        }
        lua_pushlightuserdata(L, &k_patterns);
        lua_pushvalue(L, saved);
        lua_rawset(L, LUA_REGISTRYINDEX);
    }
    for (int i = 0; i < 4; i++) {
        lua_rawgeti(L, saved, i + 1);
        lua_rawgeti(L, saved, i + 5);
        if (lua_isnil(L, -1)) {
            lua_pop(L, 2);
            continue;
        }
        /* Only what is there as the guard left it changes: a function put in its place meanwhile stays. */
        lua_pushstring(L, k_pattern_names[i]);
        lua_rawget(L, lib);
        if (lua_rawequal(L, -1, on ? -3 : -2)) {
            lua_pop(L, 1);
            lua_pushstring(L, k_pattern_names[i]);
            lua_pushvalue(L, on ? -2 : -3);
            lua_rawset(L, lib);
        } else
            lua_pop(L, 1);
        lua_pop(L, 2);
    }
    lua_settop(L, top);
}

/* ---- the guard ---- */

static void guard_hook(lua_State *L, lua_Debug *ar)
{
    (void)ar;
    if (s_guard.stop == STOP_NONE) {
        s_guard.left -= BUDGET_STEP;
        if (s_guard.left > 0)
            return;
        char text[200];
        snprintf(text, sizeof text, "stopped after %lld instructions, the budget of one command",
                 (long long)s_guard.instructions);
        stop_with(STOP_INSTRUCTIONS, text);
    }
    if (!s_guard.hooked_every) {
        s_guard.hooked_every = 1;
        lua_sethook(L, guard_hook, LUA_MASKCOUNT, 1);
    }
    luaL_error(L, "%s", s_guard.message);
}

/* Starts a guard over the script code that runs until vxn_guard_end: at most `instructions` instructions, `memory`
   bytes more than the state holds now, no block over `block` bytes, `millis` milliseconds (0: no such bound).
   Returns 1, or 0 when a guard runs already (the work then runs under that one, and its end changes nothing). */
VXN_API int vxn_guard_begin(lua_State *L, int64_t instructions, int64_t memory, int64_t block, int millis)
{
    if (s_guard.active)
        return 0;
    void *ud;
    lua_Alloc f = lua_getallocf(L, &ud);
    s_guard.L = L;
    s_guard.heap = f == heap_alloc ? (vxn_heap *)ud : NULL;
    s_guard.stop = STOP_NONE;
    s_guard.hooked_every = 0;
    s_guard.message[0] = 0;
    s_guard.instructions = instructions;
    s_guard.left = instructions;
    s_guard.memory = memory;
    s_guard.block = block;
    s_guard.memory_limit = (s_guard.heap ? s_guard.heap->in_use : 0) + memory;
    s_guard.millis = millis;
    s_guard.saved_hook = lua_gethook(L);
    s_guard.saved_mask = lua_gethookmask(L);
    s_guard.saved_count = lua_gethookcount(L);
    swap_patterns(L, 1);
    s_guard.active = 1;
    lua_sethook(L, guard_hook, LUA_MASKCOUNT, BUDGET_STEP);
    watch_arm(millis);
    return 1;
}

/* Ends the guard and gives the earlier hook back; returns 0, or why the run was stopped (its text is
   vxn_guard_message). A second call changes nothing. */
VXN_API int vxn_guard_end(lua_State *L)
{
    if (!s_guard.active)
        return s_guard.stop;
    pthread_mutex_lock(&s_watch_lock);
    s_watch_armed = 0;
    s_guard.active = 0;
    if (lua_gethook(L) == guard_hook)
        lua_sethook(L, s_guard.saved_hook, s_guard.saved_mask, s_guard.saved_count);
    pthread_mutex_unlock(&s_watch_lock);
    swap_patterns(L, 0);
    s_guard.saved_hook = NULL;
    return s_guard.stop;
}

/* Whether a guard runs now. */
VXN_API int vxn_guard_active(void)
{
    return s_guard.active;
}

/* Why the last guard stopped its run, as text ("" when it did not). */
VXN_API const char *vxn_guard_message(void)
{
    return s_guard.stop == STOP_NONE ? "" : s_guard.message;
}

static volatile int s_probe_seen;
static char k_probe;

static void probe_hook(lua_State *L, lua_Debug *ar)
{
    (void)L;
    (void)ar;
    s_probe_seen = 1;
}

/* Whether a hook set now would see the code that runs here. It would not in a finalizer, which the script engine
   runs with hooks off, nor inside another hook: no bound reaches code there. */
static int hooks_reach(lua_State *L)
{
    lua_pushlightuserdata(L, &k_probe);
    lua_rawget(L, LUA_REGISTRYINDEX);
    if (!lua_isfunction(L, -1)) {
        lua_pop(L, 1);
        if (luaL_loadstring(L, "return") != 0)
            return lua_error(L);
        lua_pushlightuserdata(L, &k_probe);
        lua_pushvalue(L, -2);
        lua_rawset(L, LUA_REGISTRYINDEX);
    }
    lua_Hook hook = lua_gethook(L);
    int mask = lua_gethookmask(L), count = lua_gethookcount(L);
    s_probe_seen = 0;
    lua_sethook(L, probe_hook, LUA_MASKCOUNT, 1);
    lua_call(L, 0, 0);
    lua_sethook(L, hook, mask, count);
    return s_probe_seen;
}

/* guarded(f, ...): calls f under the guard of its upvalues (instructions, memory, block, milliseconds, and the
   prefix of the message), or plainly inside a guard that runs already. Stopped, it raises the guard's message.
   guarded() answers whether a guard runs, so that a caller inside one can call f itself and f may yield. */
static int guarded_call(lua_State *L)
{
    if (lua_gettop(L) == 0) {
        lua_pushboolean(L, s_guard.active);
        return 1;
    }
    int nargs = lua_gettop(L) - 1;
    if (s_guard.active) {
        lua_call(L, nargs, LUA_MULTRET);
        return lua_gettop(L);
    }
    luaL_checktype(L, 1, LUA_TFUNCTION);
    if (!hooks_reach(L)) {
        /* Raising here would fail whatever game code the collector happened to run in; the call is refused
           and said so. */
        lua_pushvalue(L, lua_upvalueindex(5));
        lua_pushliteral(L, "not run: it was called where hooks are off (a finalizer), which no bound reaches");
        lua_concat(L, 2);
        size_t len;
        const char *text = lua_tolstring(L, -1, &len);
        vxn_log(VXN_SRC_SCRIPT, VXN_LOG_ERROR, text, (int)len);
        return 0;
    }
    vxn_guard_begin(L, (int64_t)lua_tonumber(L, lua_upvalueindex(1)), (int64_t)lua_tonumber(L, lua_upvalueindex(2)),
                    (int64_t)lua_tonumber(L, lua_upvalueindex(3)), (int)lua_tonumber(L, lua_upvalueindex(4)));
    int was = vxn_enter_protected();
    int status = lua_pcall(L, nargs, LUA_MULTRET, 0);
    vxn_leave(was);
    int stop = vxn_guard_end(L);
    if (stop != STOP_NONE) {
        lua_settop(L, 0);
        lua_pushvalue(L, lua_upvalueindex(5));
        lua_pushstring(L, s_guard.message);
        lua_concat(L, 2);
        return lua_error(L);
    }
    if (status != 0)
        return lua_error(L);
    return lua_gettop(L);
}

/* Pushes a function guarded(f, ...) that runs f under these bounds wherever it is called from; `prefix` begins the
   message of a stop. */
VXN_API void vxn_push_guarded_call(lua_State *L, int64_t instructions, int64_t memory, int64_t block, int millis,
                                   const char *prefix)
{
    lua_pushnumber(L, (lua_Number)instructions);
    lua_pushnumber(L, (lua_Number)memory);
    lua_pushnumber(L, (lua_Number)block);
    lua_pushnumber(L, (lua_Number)millis);
    lua_pushstring(L, prefix);
    lua_pushcclosure(L, guarded_call, 5);
}
