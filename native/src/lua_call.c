/* Calls between the script engine and managed code.
   A Lua error must never unwind through a managed frame: a bound managed function reports failure by
   pushing its message and returning a negative count, and the trampoline below raises it from C. */
#include <pthread.h>
#include <string.h>
#include "vxnative.h"

static int vxn_trampoline(lua_State *L)
{
    vxn_bound_fn fn = (vxn_bound_fn)lua_touserdata(L, lua_upvalueindex(1));
    int was = vxn_enter_managed();
    int n = fn(L);
    vxn_leave(was);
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

/* Plain values of a direct entry: what the C side read for one argument, or the one result. */
typedef union {
    double number;
    int64_t integer;
    int32_t int32;
    float vec[4];
} vxn_plain;

/* A bound function whose arguments are all plain values (numbers, booleans, vectors): the C side checks
   and reads them, then calls the managed function once with the buffer, and pushes its plain result.
   It returns 0, or a negative number after pushing an error message. */
typedef int (*vxn_direct_fn)(lua_State *L, vxn_plain *values);

#define VXN_DIRECT_MAX 8

typedef struct vxn_direct_entry vxn_direct_entry;

/* The C side of one signature: checks and reads the arguments, calls the entry's managed function, pushes
   the result. */
typedef int (*vxn_direct_call)(lua_State *L, const vxn_direct_entry *e);

struct vxn_direct_entry {
    vxn_direct_call call;
    vxn_direct_fn direct;
    vxn_bound_fn full;
    int count;
    char args[VXN_DIRECT_MAX];
    char result;
};

int vxn_tovec2(lua_State *L, int idx, float *out);
int vxn_tovec3(lua_State *L, int idx, float *out);
int vxn_tovec4(lua_State *L, int idx, float *out);
void vxn_pushvec2(lua_State *L, float x, float y);
void vxn_pushvec3(lua_State *L, float x, float y, float z);
void vxn_pushvec4(lua_State *L, int kind, float x, float y, float z, float w);
void vxn_pushint64(lua_State *L, int64_t v);

/* Reads argument `idx` of kind `kind` (other than the plain numbers "d" and "i", read inline below); 0
   when it is anything the direct entry does not take as it stands (another type, a number out of range,
   NaN), which the full entry then reports or converts. */
static inline __attribute__((always_inline)) int read_plain(lua_State *L, int idx, char kind, vxn_plain *out)
{
    double d;
    switch (kind) {
    case 'u':
        if (lua_type(L, idx) != LUA_TNUMBER)
            return 0;
        d = lua_tonumber(L, idx);
        if (!(d > -2147483649.0 && d < 4294967296.0))
            return 0;
        out->int32 = (int32_t)(uint32_t)(int64_t)d;
        return 1;
    case 'l':
        if (lua_type(L, idx) != LUA_TNUMBER)
            return 0;
        d = lua_tonumber(L, idx);
        if (!(d >= -9.2233720368547758E18 && d < 9.2233720368547758E18))
            return 0;
        out->integer = (int64_t)d;
        return 1;
    case 'b': {
        int t = lua_type(L, idx);
        if (t != LUA_TBOOLEAN && t != LUA_TNIL && t != LUA_TNONE)
            return 0;
        out->int32 = lua_toboolean(L, idx);
        return 1;
    }
    case '2':
        return vxn_tovec2(L, idx, out->vec);
    case '3':
        return vxn_tovec3(L, idx, out->vec);
    case '4':
    case 'q':
        return vxn_tovec4(L, idx, out->vec);
    }
    return 0;
}

static inline __attribute__((always_inline)) int push_plain(lua_State *L, char kind, const vxn_plain *v)
{
    switch (kind) {
    case 'd':
        lua_pushnumber(L, v->number);
        return 1;
    case 'l':
        vxn_pushint64(L, v->integer);
        return 1;
    case 'b':
        lua_pushboolean(L, v->int32);
        return 1;
    case '2':
        vxn_pushvec2(L, v->vec[0], v->vec[1]);
        return 1;
    case '3':
        vxn_pushvec3(L, v->vec[0], v->vec[1], v->vec[2]);
        return 1;
    case '4':
    case 'q':
        vxn_pushvec4(L, kind == 'q' ? 3 : 2, v->vec[0], v->vec[1], v->vec[2], v->vec[3]);
        return 1;
    }
    return 0;
}

/* The number kinds are read inline: a call through the kind table costs as much as the read itself. */
static inline __attribute__((always_inline)) int read_number(lua_State *L, int idx, char kind, vxn_plain *out)
{
    if (lua_type(L, idx) != LUA_TNUMBER)
        return 0;
    double d = lua_tonumber(L, idx);
    if (kind == 'd') {
        out->number = d;
        return 1;
    }
    if (!(d > -2147483649.0 && d < 2147483648.0))
        return 0;
    out->int32 = (int32_t)d;
    return 1;
}

/* Reading number arguments in place. A call into the script engine for an argument's type and another for its
   value cost more than the rest of a bound call together, so the numbers are read straight from the engine's
   stack: a C function's arguments are consecutive 8-byte values between two pointers of its state, a number
   stored as the double itself and every other value tagged in its top 17 bits. That layout is the engine's own,
   not its published interface, so it is checked on the first state that registers a binding (probe_stack); where
   it does not hold, every argument is read through the engine's calls as before. */
#define STACK_BASE_OFFSET 0x20
#define STACK_TOP_OFFSET 0x28
/* The highest tag, as a 32-bit number of the top bits shifted arithmetically, that a number can have. */
#define NUMBER_TAG_MAX 0xfffffff2u

static int s_inplace = -1; /* -1 not yet checked, 0 read through calls, 1 read in place */

static inline const uint64_t *stack_base(lua_State *L)
{
    return *(const uint64_t *const *)((const char *)L + STACK_BASE_OFFSET);
}

static inline const uint64_t *stack_top(lua_State *L)
{
    return *(const uint64_t *const *)((const char *)L + STACK_TOP_OFFSET);
}

static inline int slot_is_number(uint64_t v)
{
    return (uint32_t)((int64_t)v >> 47) <= NUMBER_TAG_MAX;
}

/* Whether the stack of `L` holds what was pushed where the in-place reads look for it: each kind of value
   tagged as a number or not as the engine itself types it, numbers (whole ones too) as their doubles, and the
   count between the two pointers. */
static int probe_stack(lua_State *L)
{
    if (!lua_checkstack(L, 8))
        return 0;
    int top = lua_gettop(L);
    lua_pushnumber(L, 1.5);
    lua_pushinteger(L, 7);
    lua_pushnumber(L, -0.25);
    lua_pushnil(L);
    lua_pushboolean(L, 1);
    lua_pushliteral(L, "12");
    lua_newtable(L);
    lua_pushlightuserdata(L, (void *)L);
    int pushed = 8, ok = 1;
    const uint64_t *base = stack_base(L), *end = stack_top(L);
    if (base == NULL || end < base || end - base != top + pushed)
        ok = 0;
    static const double numbers[] = {1.5, 7.0, -0.25};
    for (int i = 0; ok && i < pushed; i++) {
        uint64_t v = base[top + i];
        int number = lua_type(L, top + i + 1) == LUA_TNUMBER;
        if (slot_is_number(v) != number)
            ok = 0;
        else if (number) {
            double d;
            memcpy(&d, &v, sizeof d);
            if (d != numbers[i])
                ok = 0;
        }
    }
    lua_settop(L, top);
    return ok;
}

/* Reads number argument `idx` of kind "d" or "i" from its slot; 0 as read_number below. */
static inline __attribute__((always_inline)) int read_number_slot(uint64_t v, char kind, vxn_plain *out)
{
    if (!slot_is_number(v))
        return 0;
    double d;
    memcpy(&d, &v, sizeof d);
    if (kind == 'd') {
        out->number = d;
        return 1;
    }
    if (!(d > -2147483649.0 && d < 2147483648.0))
        return 0;
    out->int32 = (int32_t)d;
    return 1;
}

/* Anything unusual takes the full entry, which converts what it can and words the error exactly as every
   other bound function does; its managed frame has returned before the error is raised here. */
static __attribute__((noinline, cold)) int full_call(lua_State *L, const vxn_direct_entry *e)
{
    int was = vxn_enter_managed();
    int n = e->full(L);
    vxn_leave(was);
    if (n < 0)
        return lua_error(L);
    return n;
}

/* The body of every direct entry. Given its kinds as constants, it compiles to the checks and reads of one
   signature and nothing else: no loop over the kinds, no switch. */
static inline __attribute__((always_inline)) int direct_body(lua_State *L, const vxn_direct_entry *e,
                                                             const char *kinds, int count, char result)
{
    vxn_plain values[VXN_DIRECT_MAX + 1];
    if (s_inplace == 1) {
        const uint64_t *base = stack_base(L);
        if (stack_top(L) - base != count)
            return full_call(L, e);
#pragma GCC unroll 8
        for (int i = 0; i < count; i++) {
            char kind = kinds[i];
            if (kind == 'i' || kind == 'd' ? !read_number_slot(base[i], kind, &values[i])
                                           : !read_plain(L, i + 1, kind, &values[i]))
                return full_call(L, e);
        }
    } else {
        if (lua_gettop(L) != count)
            return full_call(L, e);
#pragma GCC unroll 8
        for (int i = 0; i < count; i++) {
            char kind = kinds[i];
            if (kind == 'i' || kind == 'd' ? !read_number(L, i + 1, kind, &values[i])
                                           : !read_plain(L, i + 1, kind, &values[i]))
                return full_call(L, e);
        }
    }
    if (e->direct(L, values) < 0)
        return lua_error(L);
    if (result == 0)
        return 0;
    if (result == 'd') {
        lua_pushnumber(L, values[0].number);
        return 1;
    }
    return push_plain(L, result, &values[0]);
}

/* A signature without an entry of its own reads its kinds from the entry. */
static int direct_any(lua_State *L, const vxn_direct_entry *e)
{
    return direct_body(L, e, e->args, e->count, e->result);
}

/* The signatures of the bound functions that have their own C entry: the argument kinds and the result
   kind (0 for none). Every other plain signature goes through direct_any. */
#define VXN_SIGNATURES(X) \
    X(s0, "", 0) X(s1, "", 'd') X(s2, "", 'b') X(s3, "", 'l') X(s4, "", '3') X(s5, "b", 0) X(s6, "b", 'b') \
    X(s7, "i", 0) X(s8, "i", 'd') X(s9, "i", 'b') X(s10, "d", 0) X(s11, "d", 'd') X(s12, "l", 'd') \
    X(s13, "l", 'l') X(s14, "u", 0) X(s15, "u", 'd') X(s16, "ii", 0) X(s17, "ii", 'd') X(s18, "ii", 'l') \
    X(s19, "ii", 'b') X(s20, "id", 0) X(s21, "dd", 'd') X(s22, "iii", 0) X(s23, "iii", 'd') \
    X(s24, "ddd", 'd') X(s25, "iiii", 0) X(s26, "iiii", 'd') X(s27, "iiid", 0) X(s28, "iddi", 0) \
    X(s29, "i3", 'd') X(s30, "2", '2') X(s31, "3", '3') X(s32, "4", '4') X(s33, "q", 'q') X(s34, "33", 0) \
    X(s35, "33", '3') X(s36, "333d", '3')

#define SIGNATURE_FN(id, kinds, result) \
    static int direct_##id(lua_State *L, const vxn_direct_entry *e) \
    { \
        return direct_body(L, e, kinds, (int)sizeof(kinds) - 1, result); \
    }
#define SIGNATURE_ROW(id, kinds, result) {kinds, result, direct_##id},

VXN_SIGNATURES(SIGNATURE_FN)

static const struct {
    const char *kinds;
    char result;
    vxn_direct_call call;
} s_signatures[] = {VXN_SIGNATURES(SIGNATURE_ROW)};

static vxn_direct_call signature_call(const char *args, char result)
{
    for (size_t i = 0; i < sizeof(s_signatures) / sizeof(s_signatures[0]); i++)
        if (s_signatures[i].result == result && strcmp(s_signatures[i].kinds, args) == 0)
            return s_signatures[i].call;
    return direct_any;
}

/* Whether a signature has a C entry of its own (1) or is read kind by kind (0). */
VXN_API int vxn_direct_signature(const char *args, char result)
{
    return signature_call(args, result) != direct_any;
}

/* Direct entries live in a fixed bank of slots, each with a C function of its own that knows its slot,
   so that a call reads no upvalue. The bank is shared by every state: the same binding takes the same
   slot. Past the last slot an entry is kept in its closure's upvalue instead. */
#define VXN_DIRECT_SLOTS 1024
static vxn_direct_entry s_slots[VXN_DIRECT_SLOTS];
static int s_slots_used;
static pthread_mutex_t s_slots_lock = PTHREAD_MUTEX_INITIALIZER;

#define SLOT_FN(a, b, c, d) \
    static int slot_##a##b##c##d(lua_State *L) \
    { \
        const vxn_direct_entry *e = &s_slots[a * 1000 + b * 100 + c * 10 + d]; \
        return e->call(L, e); \
    }
#define SLOT_REF(a, b, c, d) slot_##a##b##c##d,
#define SLOTS10(X, a, b, c) X(a, b, c, 0) X(a, b, c, 1) X(a, b, c, 2) X(a, b, c, 3) X(a, b, c, 4) \
    X(a, b, c, 5) X(a, b, c, 6) X(a, b, c, 7) X(a, b, c, 8) X(a, b, c, 9)
#define SLOTS100(X, a, b) SLOTS10(X, a, b, 0) SLOTS10(X, a, b, 1) SLOTS10(X, a, b, 2) SLOTS10(X, a, b, 3) \
    SLOTS10(X, a, b, 4) SLOTS10(X, a, b, 5) SLOTS10(X, a, b, 6) SLOTS10(X, a, b, 7) SLOTS10(X, a, b, 8) \
    SLOTS10(X, a, b, 9)
#define SLOTS1024(X) SLOTS100(X, 0, 0) SLOTS100(X, 0, 1) SLOTS100(X, 0, 2) SLOTS100(X, 0, 3) \
    SLOTS100(X, 0, 4) SLOTS100(X, 0, 5) SLOTS100(X, 0, 6) SLOTS100(X, 0, 7) SLOTS100(X, 0, 8) \
    SLOTS100(X, 0, 9) SLOTS10(X, 1, 0, 0) SLOTS10(X, 1, 0, 1) X(1, 0, 2, 0) X(1, 0, 2, 1) X(1, 0, 2, 2) \
    X(1, 0, 2, 3)

SLOTS1024(SLOT_FN)
static const lua_CFunction s_slot_fns[VXN_DIRECT_SLOTS] = {SLOTS1024(SLOT_REF)};

static int vxn_direct_upvalue(lua_State *L)
{
    const vxn_direct_entry *e = (const vxn_direct_entry *)lua_touserdata(L, lua_upvalueindex(1));
    return e->call(L, e);
}

static void fill_entry(vxn_direct_entry *e, vxn_bound_fn full, vxn_direct_fn direct, const char *args,
                       size_t count, char result)
{
    memset(e, 0, sizeof(*e));
    e->call = signature_call(args, result);
    e->direct = direct;
    e->full = full;
    e->count = (int)count;
    memcpy(e->args, args, count);
    e->result = result;
}

/* The slot of this binding, taken on its first registration; -1 when the bank is full. */
static int find_slot(vxn_bound_fn full, vxn_direct_fn direct, const char *args, size_t count, char result)
{
    int slot = -1;
    pthread_mutex_lock(&s_slots_lock);
    for (int i = 0; i < s_slots_used && slot < 0; i++)
        if (s_slots[i].full == full && s_slots[i].direct == direct)
            slot = i;
    if (slot < 0 && s_slots_used < VXN_DIRECT_SLOTS) {
        slot = s_slots_used;
        fill_entry(&s_slots[slot], full, direct, args, count, result);
        s_slots_used++;
    }
    pthread_mutex_unlock(&s_slots_lock);
    return slot;
}

/* Pushes a script function for a bound function with plain arguments: `direct` takes the values read
   here, `full` handles every other call. `args` names one kind a character ("d" number, "i" 32-bit
   integer, "u" unsigned 32-bit, "l" 64-bit, "b" boolean, "2" "3" "4" vectors, "q" rotation) and
   `result` the kind of the result, 0 for none. Returns 0 when the shape cannot go direct (the plain
   entry is pushed instead). */
VXN_API int vxn_pushdirect(lua_State *L, vxn_bound_fn full, vxn_direct_fn direct, const char *args, char result)
{
    size_t count = strlen(args);
    if (s_inplace < 0) {
        pthread_mutex_lock(&s_slots_lock);
        if (s_inplace < 0)
            s_inplace = probe_stack(L);
        pthread_mutex_unlock(&s_slots_lock);
    }
    if (count > VXN_DIRECT_MAX) {
        vxn_pushfunction(L, full);
        return 0;
    }
    int slot = find_slot(full, direct, args, count, result);
    if (slot >= 0) {
        lua_pushcfunction(L, s_slot_fns[slot]);
        return 1;
    }
    vxn_direct_entry *e = (vxn_direct_entry *)lua_newuserdata(L, sizeof(vxn_direct_entry));
    fill_entry(e, full, direct, args, count, result);
    lua_pushcclosure(L, vxn_direct_upvalue, 1);
    return 1;
}

/* Whether direct entries read their number arguments in place (1), through the engine's calls (0), or have not
   been registered yet (-1). */
VXN_API int vxn_direct_inplace(void)
{
    return s_inplace;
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
    int was = vxn_enter_protected();
    int status = lua_pcall(L, nargs, nresults, base);
    vxn_leave(was);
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
/* Loads a chunk of source text; a precompiled chunk is refused, since its bytes are trusted unchecked by the
   loader and the client never ships one. */
VXN_API int vxn_loadtext(lua_State *L, const char *buf, size_t len, const char *chunkname)
{
    if (len > 0 && buf[0] == 0x1B) {
        const char *name = chunkname != NULL ? chunkname : "?";
        if (name[0] == '@' || name[0] == '=')
            name++;
        lua_pushfstring(L, "%s: a precompiled chunk, which is never loaded (scripts are loaded as source text)", name);
        return LUA_ERRSYNTAX;
    }
    return luaL_loadbufferx(L, buf, len, chunkname, "t");
}

VXN_API int vxn_dobuffer(lua_State *L, const char *buf, size_t len, const char *chunkname, int nresults)
{
    int status = vxn_loadtext(L, buf, len, chunkname);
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
    if (L != NULL) {
        vxn_heap_install(L);
        luaL_openlibs(L);
    }
    return L;
}

/* The reference function of the binding benchmark: an int and a three-component vector, returns one
   number, read through the same accessors as the bound functions use. */
VXN_API int vxn_bench_plain(lua_State *L)
{
    float v[3];
    lua_Integer a = lua_tointeger(L, 1);
    vxn_tovec3(L, 2, v);
    lua_pushnumber(L, (lua_Number)a + v[0] + v[1] + v[2]);
    return 1;
}

/* The reference of the minimal case: two integers in, their sum out, checked as the auxiliary library
   checks a C function's arguments. */
VXN_API int vxn_bench_add(lua_State *L)
{
    lua_Integer a = luaL_checkinteger(L, 1), b = luaL_checkinteger(L, 2);
    lua_pushnumber(L, (lua_Number)(a + b));
    return 1;
}

/* The least a C function can do for the minimal case: two integers read unchecked, their sum out. What a
   bound call costs beyond this is the whole of the binding, checks included. */
VXN_API int vxn_bench_add_minimal(lua_State *L)
{
    lua_pushnumber(L, (lua_Number)(lua_tointeger(L, 1) + lua_tointeger(L, 2)));
    return 1;
}

/* Registers the reference functions as the globals `sum` (an int and a vector), `add` (two integers, checked)
   and `minimal` (two integers, unchecked). */
VXN_API void vxn_bench_register(lua_State *L, const char *sum, const char *add, const char *minimal)
{
    lua_pushcfunction(L, vxn_bench_plain);
    lua_setfield(L, LUA_GLOBALSINDEX, sum);
    lua_pushcfunction(L, vxn_bench_add);
    lua_setfield(L, LUA_GLOBALSINDEX, add);
    lua_pushcfunction(L, vxn_bench_add_minimal);
    lua_setfield(L, LUA_GLOBALSINDEX, minimal);
}
