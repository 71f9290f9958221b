using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VxEngine.Scripting;

/// <summary>
/// The script engine's C interface and vxnative's helpers. Calls marked with <c>SuppressGCTransition</c>
/// neither raise a script error nor allocate, so they cannot run the collector or re-enter managed code.
/// Nothing here that can raise is called outside a protected call: table access is raw, loading returns a
/// status, and calls go through <see cref="vxn_pcallk"/>.
/// </summary>
public static unsafe class LuaApi
{
    const string Lj = NativeLibraries.LuaJit;
    const string Vx = NativeLibraries.VxNative;

    /// <summary>Pseudo-index of the registry table, where references and per-state helpers are kept.</summary>
    public const int LUA_REGISTRYINDEX = -10000;

    /// <summary>Pseudo-index of the global table.</summary>
    public const int LUA_GLOBALSINDEX = -10002;

    /// <summary>As a result count: keep every result the call returns.</summary>
    public const int LUA_MULTRET = -1;

    /// <summary>Type of an index above the stack's top (no value).</summary>
    public const int LUA_TNONE = -1;

    /// <summary>Type of nil.</summary>
    public const int LUA_TNIL = 0;

    /// <summary>Type of a boolean.</summary>
    public const int LUA_TBOOLEAN = 1;

    /// <summary>Type of a light userdata (a bare pointer).</summary>
    public const int LUA_TLIGHTUSERDATA = 2;

    /// <summary>Type of a number (a double).</summary>
    public const int LUA_TNUMBER = 3;

    /// <summary>Type of a string.</summary>
    public const int LUA_TSTRING = 4;

    /// <summary>Type of a table.</summary>
    public const int LUA_TTABLE = 5;

    /// <summary>Type of a function.</summary>
    public const int LUA_TFUNCTION = 6;

    /// <summary>Type of a full userdata, such as a client object.</summary>
    public const int LUA_TUSERDATA = 7;

    /// <summary>Type of a coroutine.</summary>
    public const int LUA_TTHREAD = 8;

    /// <summary>Type of FFI data, such as a 64-bit integer box.</summary>
    public const int LUA_TCDATA = 10;

    /// <summary><see cref="lua_gc"/> option: run a full collection.</summary>
    public const int LUA_GCCOLLECT = 2;

    /// <summary><see cref="lua_gc"/> option: the memory in use, in kilobytes.</summary>
    public const int LUA_GCCOUNT = 3;

    /// <summary>
    /// <see cref="lua_gc"/> option: the remainder of the memory in use beyond whole kilobytes, in bytes.
    /// </summary>
    public const int LUA_GCCOUNTB = 4;

    /// <summary><see cref="lua_gc"/> option: run one incremental step of the given size.</summary>
    public const int LUA_GCSTEP = 5;

    // State.
    /// <summary>Closes a state and frees everything it holds; the pointer is invalid after.</summary>
    [DllImport(Lj)]
    public static extern void lua_close(IntPtr L);

    // Stack, none of which raises or allocates.
    /// <summary>Index of the top slot, which is the number of values on the stack.</summary>
    [DllImport(Lj), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr L);

    /// <summary>Sets the top to <paramref name="idx"/>, dropping values above it or filling with nil.</summary>
    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_settop(IntPtr L, int idx);

    /// <summary>Pushes a copy of the value at <paramref name="idx"/>.</summary>
    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr L, int idx);

    /// <summary>
    /// Fills <paramref name="ar"/> for the function on top of the stack when <paramref name="what"/> starts with
    /// '>' (it pops the function). Raises nothing for the options "S" and "l".
    /// </summary>
    [DllImport(Lj)]
    public static extern int lua_getinfo(
        IntPtr L,
        [MarshalAs(UnmanagedType.LPStr)] string what,
        LuaDebugInfo* ar
    );

    /// <summary>Removes the value at <paramref name="idx"/>, shifting the ones above down.</summary>
    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_remove(IntPtr L, int idx);

    /// <summary>Moves the top value to <paramref name="idx"/>, shifting the ones above up.</summary>
    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_insert(IntPtr L, int idx);

    /// <summary>Pops the top value into slot <paramref name="idx"/>.</summary>
    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_replace(IntPtr L, int idx);

    /// <summary>
    /// The type (a LUA_T constant) of the value at <paramref name="idx"/>, <see cref="LUA_TNONE"/> above the top.
    /// </summary>
    [DllImport(Lj), SuppressGCTransition]
    public static extern int lua_type(IntPtr L, int idx);

    /// <summary>
    /// The value at <paramref name="idx"/> as a number; 0 when it is neither a number nor a numeric string.
    /// </summary>
    [DllImport(Lj), SuppressGCTransition]
    public static extern double lua_tonumber(IntPtr L, int idx);

    /// <summary>The value at <paramref name="idx"/> converted to an integer; 0 when it is not numeric.</summary>
    [DllImport(Lj), SuppressGCTransition]
    public static extern nint lua_tointeger(IntPtr L, int idx);

    /// <summary>1 unless the value at <paramref name="idx"/> is nil or false.</summary>
    [DllImport(Lj), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr L, int idx);

    /// <summary>
    /// The address of a table, function, thread or userdata at <paramref name="idx"/>, for identity only; zero
    /// otherwise.
    /// </summary>
    [DllImport(Lj), SuppressGCTransition]
    public static extern IntPtr lua_topointer(IntPtr L, int idx);

    /// <summary>
    /// The memory block of a userdata (or the pointer of a light userdata) at <paramref name="idx"/>; zero otherwise.
    /// </summary>
    [DllImport(Lj), SuppressGCTransition]
    public static extern IntPtr lua_touserdata(IntPtr L, int idx);

    /// <summary>
    /// The length of a string, the byte size of a userdata or the border of a table at <paramref name="idx"/>.
    /// </summary>
    [DllImport(Lj), SuppressGCTransition]
    public static extern nuint lua_objlen(IntPtr L, int idx);

    /// <summary>1 when the two values are primitively equal, without metamethods.</summary>
    [DllImport(Lj), SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr L, int a, int b);

    /// <summary>Pushes nil.</summary>
    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr L);

    /// <summary>Pushes a number.</summary>
    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr L, double n);

    /// <summary>Pushes an integer as a number.</summary>
    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr L, nint n);

    /// <summary>Pushes a boolean (0 false, anything else true).</summary>
    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr L, int b);

    /// <summary>Pushes a bare pointer; the state neither owns nor collects it.</summary>
    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);

    /// <summary>
    /// Pops a key and pushes <c>t[key]</c> of the table at <paramref name="idx"/>, without metamethods.
    /// </summary>
    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_rawget(IntPtr L, int idx);

    /// <summary>Pushes <c>t[n]</c> of the table at <paramref name="idx"/>, without metamethods.</summary>
    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_rawgeti(IntPtr L, int idx, int n);

    /// <summary>
    /// Pushes the metatable of the value at <paramref name="idx"/> and returns 1; pushes nothing and returns 0 when it
    /// has none.
    /// </summary>
    [DllImport(Lj), SuppressGCTransition]
    public static extern int lua_getmetatable(IntPtr L, int idx);

    // Stack operations that may allocate, and so may run the collector.
    /// <summary>
    /// The string (or number converted in place to a string) at <paramref name="idx"/> and its byte length; zero when
    /// it is neither. The bytes live while the value is on the stack.
    /// </summary>
    [DllImport(Lj)]
    public static extern IntPtr lua_tolstring(IntPtr L, int idx, out nuint len);

    /// <summary>Pushes a copy of <paramref name="len"/> bytes as a string; embedded NUL bytes are kept.</summary>
    [DllImport(Lj)]
    public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);

    /// <summary>
    /// Pushes a new table with room for <paramref name="narr"/> array and <paramref name="nrec"/> hash entries.
    /// </summary>
    [DllImport(Lj)]
    public static extern void lua_createtable(IntPtr L, int narr, int nrec);

    /// <summary>
    /// Pops a value and a key and sets <c>t[key]</c> of the table at <paramref name="idx"/>, without metamethods.
    /// </summary>
    [DllImport(Lj)]
    public static extern void lua_rawset(IntPtr L, int idx);

    /// <summary>
    /// Pops a value and sets <c>t[n]</c> of the table at <paramref name="idx"/>, without metamethods.
    /// </summary>
    [DllImport(Lj)]
    public static extern void lua_rawseti(IntPtr L, int idx, int n);

    /// <summary>Pops a table (or nil) and makes it the metatable of the value at <paramref name="idx"/>.</summary>
    [DllImport(Lj)]
    public static extern int lua_setmetatable(IntPtr L, int idx);

    /// <summary>
    /// Pops a key and pushes the next key and value of the table at <paramref name="idx"/>; returns 0, pushing nothing,
    /// after the last. Start with nil.
    /// </summary>
    [DllImport(Lj)]
    public static extern int lua_next(IntPtr L, int idx);

    /// <summary>
    /// Pops <paramref name="n"/> values and pushes their concatenation. Can raise: call inside a protected call only.
    /// </summary>
    [DllImport(Lj)]
    public static extern void lua_concat(IntPtr L, int n);

    /// <summary>Controls the collector: <paramref name="what"/> is one of the LUA_GC options.</summary>
    [DllImport(Lj)]
    public static extern int lua_gc(IntPtr L, int what, int data);

    /// <summary>
    /// Pops the top value and stores it in table <paramref name="t"/> (the registry, usually); returns the reference
    /// that finds it again.
    /// </summary>
    [DllImport(Lj)]
    public static extern int luaL_ref(IntPtr L, int t);

    /// <summary>
    /// Frees reference <paramref name="r"/> of table <paramref name="t"/>, so the value can be collected.
    /// </summary>
    [DllImport(Lj)]
    public static extern void luaL_unref(IntPtr L, int t, int r);

    /// <summary>
    /// Compiles a chunk of <paramref name="size"/> bytes named <paramref name="name"/> and pushes it as a function;
    /// returns 0, or a status with the message pushed. <paramref name="mode"/> ("t", "b" or "bt", zero-terminated)
    /// says whether source text, precompiled chunks or both are accepted.
    /// </summary>
    [DllImport(Lj)]
    public static extern int luaL_loadbufferx(
        IntPtr L,
        byte* buf,
        nuint size,
        byte* name,
        byte* mode
    );

    /// <summary>
    /// Compiles a chunk of source text only, as <see cref="luaL_loadbufferx"/> does; a precompiled chunk is refused
    /// with a message naming the chunk.
    /// </summary>
    [DllImport(Vx)]
    public static extern int vxn_loadtext(IntPtr L, byte* buf, nuint size, byte* name);

    /// <summary>Pushes a new coroutine that shares the state's globals and returns its pointer.</summary>
    [DllImport(Lj)]
    public static extern IntPtr lua_newthread(IntPtr L);

    // vxnative.
    /// <summary>
    /// Starts a guard over the script code that runs until <see cref="vxn_guard_end"/>: at most
    /// <paramref name="instructions"/> instructions (counted by a hook, so interpreted code only), at most
    /// <paramref name="memory"/> bytes more than the state holds now, no block over <paramref name="block"/> bytes, and
    /// <paramref name="millis"/> milliseconds (0: no such bound). Returns 0 when a guard runs already.
    /// </summary>
    [DllImport(Vx)]
    public static extern int vxn_guard_begin(
        IntPtr L,
        long instructions,
        long memory,
        long block,
        int millis
    );

    /// <summary>Ends the guard and puts back the hook set before; returns 0, or why the run was stopped.</summary>
    [DllImport(Vx)]
    public static extern int vxn_guard_end(IntPtr L);

    /// <summary>Whether a guard runs now.</summary>
    [DllImport(Vx)]
    [SuppressGCTransition]
    public static extern int vxn_guard_active();

    /// <summary>Why the last guard stopped its run ("" when it did not).</summary>
    [DllImport(Vx)]
    public static extern IntPtr vxn_guard_message();

    /// <summary>Pushes guarded(f, ...), which calls f under these bounds wherever it is called from.</summary>
    [DllImport(Vx)]
    public static extern void vxn_push_guarded_call(
        IntPtr L,
        long instructions,
        long memory,
        long block,
        int millis,
        byte* prefix
    );

    /// <summary>Closes a state opened by <see cref="vxn_newstate"/>, with its allocator.</summary>
    [DllImport(Vx)]
    public static extern void vxn_close(IntPtr L);

    /// <summary>Creates a state with the standard libraries open; zero when out of memory.</summary>
    [DllImport(Vx)]
    public static extern IntPtr vxn_newstate();

    /// <summary>
    /// Pushes a script function that calls the managed function <paramref name="fn"/> (an unmanaged-callers-only
    /// entry).
    /// </summary>
    [DllImport(Vx)]
    public static extern void vxn_pushfunction(IntPtr L, IntPtr fn);

    /// <summary>
    /// Calls the function below the <paramref name="nargs"/> arguments on top, protected; returns 0, or a status with
    /// the message and its traceback left on top.
    /// </summary>
    [DllImport(Vx)]
    public static extern int vxn_pcallk(IntPtr L, int nargs, int nresults);

    /// <summary>
    /// Loads a chunk and runs it protected; the results are left on the stack, or the message on failure, and the
    /// status returned.
    /// </summary>
    [DllImport(Vx)]
    public static extern int vxn_dobuffer(
        IntPtr L,
        byte* buf,
        nuint len,
        byte* chunkName,
        int nresults
    );

    /// <summary>
    /// Pushes "file:line:" of the nearest script function from <paramref name="level"/> up that has a current line, or
    /// "" when there is none.
    /// </summary>
    [DllImport(Vx)]
    public static extern void vxn_where(IntPtr L, int level);

    /// <summary>
    /// Pops the table on top and keeps it as the metatable of value kind <paramref name="kind"/> (0 Vector2, 1 Vector3,
    /// 2 Vector4, 3 Quaternion).
    /// </summary>
    [DllImport(Vx)]
    public static extern void vxn_setvaluemeta(IntPtr L, int kind);

    /// <summary>
    /// Pops the two helpers that split a 64-bit FFI integer into halves and make one from halves; called once when a
    /// state starts.
    /// </summary>
    [DllImport(Vx)]
    public static extern void vxn_setint64helpers(IntPtr L);

    /// <summary>
    /// Reads the vector table at <paramref name="idx"/> into two floats at <paramref name="o"/>; returns 0 when the
    /// value is not a table with numeric fields.
    /// </summary>
    [DllImport(Vx), SuppressGCTransition]
    public static extern int vxn_tovec2(IntPtr L, int idx, float* o);

    /// <summary>
    /// Reads the vector table at <paramref name="idx"/> into three floats at <paramref name="o"/>; returns 0 when the
    /// value is not a table with numeric fields.
    /// </summary>
    [DllImport(Vx), SuppressGCTransition]
    public static extern int vxn_tovec3(IntPtr L, int idx, float* o);

    /// <summary>
    /// Reads the vector (or rotation) table at <paramref name="idx"/> into four floats at <paramref name="o"/>; returns
    /// 0 when the value is not a table with numeric fields.
    /// </summary>
    [DllImport(Vx), SuppressGCTransition]
    public static extern int vxn_tovec4(IntPtr L, int idx, float* o);

    /// <summary>Pushes a new Vector2 table, with its metatable.</summary>
    [DllImport(Vx)]
    public static extern void vxn_pushvec2(IntPtr L, float x, float y);

    /// <summary>Pushes a new Vector3 table, with its metatable.</summary>
    [DllImport(Vx)]
    public static extern void vxn_pushvec3(IntPtr L, float x, float y, float z);

    /// <summary>
    /// Pushes a new four-float table with the metatable of <paramref name="kind"/> (2 Vector4, 3 Quaternion).
    /// </summary>
    [DllImport(Vx)]
    public static extern void vxn_pushvec4(IntPtr L, int kind, float x, float y, float z, float w);

    // Reading cdata runs a protected helper; plain numbers are the common case and handled in managed code.
    /// <summary>
    /// Reads a 64-bit integer from a number, a decimal string or a 64-bit FFI box at <paramref name="idx"/>; returns 0
    /// (value 0) when it is none of these, or a number that is NaN or out of range.
    /// </summary>
    [DllImport(Vx)]
    public static extern int vxn_toint64(IntPtr L, int idx, out long value);

    /// <summary>
    /// Pushes a 64-bit integer: as a number when a double holds it exactly, else as a 64-bit FFI box.
    /// </summary>
    [DllImport(Vx)]
    public static extern void vxn_pushint64(IntPtr L, long value);

    /// <summary>
    /// Prepares a state for client objects (their userdata class, cache and collection queue); called once after the
    /// state is made.
    /// </summary>
    [DllImport(Vx)]
    public static extern void vxn_objects_open(IntPtr L);

    /// <summary>
    /// Registers the vector field names for a new state; a state made at a freed state's address replaces its entry.
    /// </summary>
    [DllImport(Vx)]
    public static extern void vxn_values_open(IntPtr L);

    /// <summary>
    /// Moves up to <paramref name="capacity"/> ids of collected client objects into <paramref name="ids"/>; returns how
    /// many. Called each frame so the managed side can release them.
    /// </summary>
    [DllImport(Vx)]
    public static extern int vxn_drainfreed(IntPtr L, int* ids, int capacity);

    /// <summary>
    /// Pushes the live userdata of client object <paramref name="id"/> and returns 1, or pushes nothing and returns 0.
    /// </summary>
    [DllImport(Vx), SuppressGCTransition]
    public static extern int vxn_pushcached(IntPtr L, int id);

    /// <summary>
    /// Pushes a new userdata for client object <paramref name="id"/> with the class table held at registry reference
    /// <paramref name="classRef"/>.
    /// </summary>
    [DllImport(Vx)]
    public static extern void vxn_pushnew(IntPtr L, int id, int classRef);

    /// <summary>
    /// The client object id of the userdata at <paramref name="idx"/>, or -1 when the value is no client object.
    /// </summary>
    [DllImport(Vx), SuppressGCTransition]
    public static extern int vxn_toobject(IntPtr L, int idx);

    /// <summary>
    /// Turns the table on top into the class table <paramref name="name"/> (the instances' metatable); when <paramref
    /// name="hasBase"/> is 1 the base class table just below it is consumed.
    /// </summary>
    [DllImport(Vx)]
    public static extern void vxn_makeclass(IntPtr L, byte* name, int hasBase);

    /// <summary>
    /// Pushes a bound call whose common shapes run through <paramref name="direct"/> without marshalling; <paramref
    /// name="args"/> names one argument kind a character and <paramref name="result"/> the result's. Returns 0 when the
    /// shape cannot go direct and <paramref name="full"/> was pushed instead.
    /// </summary>
    [DllImport(Vx)]
    public static extern int vxn_pushdirect(
        IntPtr L,
        IntPtr full,
        IntPtr direct,
        byte* args,
        byte result
    );

    /// <summary>
    /// Whether direct entries read their number arguments straight from the script engine's stack (1), through its
    /// calls because its stack is not laid out as they expect (0), or no direct entry has been pushed yet (-1).
    /// </summary>
    [DllImport(Vx), SuppressGCTransition]
    public static extern int vxn_direct_inplace();

    /// <summary>
    /// Registers the benchmark's reference functions as the globals <paramref name="sum"/> and <paramref name="add"/>.
    /// </summary>
    [DllImport(Vx)]
    public static extern void vxn_bench_register(IntPtr L, byte* sum, byte* add, byte* minimal);

    // Helpers over the above.

    /// <summary>Pops <paramref name="n"/> values.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>Pushes a new empty table.</summary>
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    /// <summary>
    /// Pushes <paramref name="s"/> as a UTF-8 string, or nil when it is null. Strings of up to 512 bytes are encoded on
    /// the stack without allocating.
    /// </summary>
    public static void PushString(IntPtr L, string? s)
    {
        if (s == null)
        {
            lua_pushnil(L);
            return;
        }
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes)
                lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    /// <summary>The string at <paramref name="idx"/>, or null when the value is neither string nor number.</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
            return null;
        var p = lua_tolstring(L, idx, out var len);
        return p == IntPtr.Zero ? null : LuaStringCache.Get((byte*)p, (int)len);
    }

    /// <summary>Raw read of <c>t[key]</c> for the table at <paramref name="idx"/>; pushes the value.</summary>
    public static void RawGetField(IntPtr L, int idx, string key)
    {
        if (idx < 0 && idx > LUA_REGISTRYINDEX)
            idx = lua_gettop(L) + idx + 1;
        PushString(L, key);
        lua_rawget(L, idx);
    }

    /// <summary>Raw write of the value on top into <c>t[key]</c> for the table at <paramref name="idx"/>; pops it.</summary>
    public static void RawSetField(IntPtr L, int idx, string key)
    {
        if (idx < 0 && idx > LUA_REGISTRYINDEX)
            idx = lua_gettop(L) + idx + 1;
        PushString(L, key);
        lua_insert(L, -2);
        lua_rawset(L, idx);
    }

    /// <summary>The script-side name of a LUA_T type constant, for error messages.</summary>
    public static string TypeName(int type) =>
        type switch
        {
            LUA_TNONE => "no value",
            LUA_TNIL => "nil",
            LUA_TBOOLEAN => "boolean",
            LUA_TLIGHTUSERDATA => "userdata",
            LUA_TNUMBER => "number",
            LUA_TSTRING => "string",
            LUA_TTABLE => "table",
            LUA_TFUNCTION => "function",
            LUA_TUSERDATA => "userdata",
            LUA_TTHREAD => "thread",
            LUA_TCDATA => "cdata",
            _ => "unknown",
        };
}
