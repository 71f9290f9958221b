using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VxEngine;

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

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;
    public const int LUA_TCDATA = 10;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    // State.
    [DllImport(Lj)]
    public static extern void lua_close(IntPtr L);

    // Stack, none of which raises or allocates.
    [DllImport(Lj), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr L);

    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_settop(IntPtr L, int idx);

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

    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_remove(IntPtr L, int idx);

    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_insert(IntPtr L, int idx);

    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_replace(IntPtr L, int idx);

    [DllImport(Lj), SuppressGCTransition]
    public static extern int lua_type(IntPtr L, int idx);

    [DllImport(Lj), SuppressGCTransition]
    public static extern double lua_tonumber(IntPtr L, int idx);

    [DllImport(Lj), SuppressGCTransition]
    public static extern nint lua_tointeger(IntPtr L, int idx);

    [DllImport(Lj), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr L, int idx);

    [DllImport(Lj), SuppressGCTransition]
    public static extern IntPtr lua_topointer(IntPtr L, int idx);

    [DllImport(Lj), SuppressGCTransition]
    public static extern IntPtr lua_touserdata(IntPtr L, int idx);

    [DllImport(Lj), SuppressGCTransition]
    public static extern nuint lua_objlen(IntPtr L, int idx);

    [DllImport(Lj), SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr L, int a, int b);

    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr L);

    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr L, double n);

    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr L, nint n);

    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr L, int b);

    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);

    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_rawget(IntPtr L, int idx);

    [DllImport(Lj), SuppressGCTransition]
    public static extern void lua_rawgeti(IntPtr L, int idx, int n);

    [DllImport(Lj), SuppressGCTransition]
    public static extern int lua_getmetatable(IntPtr L, int idx);

    // Stack operations that may allocate, and so may run the collector.
    [DllImport(Lj)]
    public static extern IntPtr lua_tolstring(IntPtr L, int idx, out nuint len);

    [DllImport(Lj)]
    public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);

    [DllImport(Lj)]
    public static extern void lua_createtable(IntPtr L, int narr, int nrec);

    [DllImport(Lj)]
    public static extern void lua_rawset(IntPtr L, int idx);

    [DllImport(Lj)]
    public static extern void lua_rawseti(IntPtr L, int idx, int n);

    [DllImport(Lj)]
    public static extern int lua_setmetatable(IntPtr L, int idx);

    [DllImport(Lj)]
    public static extern int lua_next(IntPtr L, int idx);

    [DllImport(Lj)]
    public static extern void lua_concat(IntPtr L, int n);

    [DllImport(Lj)]
    public static extern int lua_gc(IntPtr L, int what, int data);

    [DllImport(Lj)]
    public static extern int luaL_ref(IntPtr L, int t);

    [DllImport(Lj)]
    public static extern void luaL_unref(IntPtr L, int t, int r);

    [DllImport(Lj)]
    public static extern int luaL_loadbuffer(IntPtr L, byte* buf, nuint size, byte* name);

    [DllImport(Lj)]
    public static extern IntPtr lua_newthread(IntPtr L);

    // vxnative.
    [DllImport(Vx)]
    public static extern IntPtr vxn_newstate();

    [DllImport(Vx)]
    public static extern void vxn_pushfunction(IntPtr L, IntPtr fn);

    [DllImport(Vx)]
    public static extern int vxn_pcallk(IntPtr L, int nargs, int nresults);

    [DllImport(Vx)]
    public static extern int vxn_dobuffer(
        IntPtr L,
        byte* buf,
        nuint len,
        byte* chunkName,
        int nresults
    );

    [DllImport(Vx)]
    public static extern void vxn_where(IntPtr L, int level);

    [DllImport(Vx)]
    public static extern void vxn_setvaluemeta(IntPtr L, int kind);

    [DllImport(Vx)]
    public static extern void vxn_setint64helpers(IntPtr L);

    [DllImport(Vx), SuppressGCTransition]
    public static extern int vxn_tovec2(IntPtr L, int idx, float* o);

    [DllImport(Vx), SuppressGCTransition]
    public static extern int vxn_tovec3(IntPtr L, int idx, float* o);

    [DllImport(Vx), SuppressGCTransition]
    public static extern int vxn_tovec4(IntPtr L, int idx, float* o);

    [DllImport(Vx)]
    public static extern void vxn_pushvec2(IntPtr L, float x, float y);

    [DllImport(Vx)]
    public static extern void vxn_pushvec3(IntPtr L, float x, float y, float z);

    [DllImport(Vx)]
    public static extern void vxn_pushvec4(IntPtr L, int kind, float x, float y, float z, float w);

    // Reading cdata runs a protected helper; plain numbers are the common case and handled in managed code.
    [DllImport(Vx)]
    public static extern int vxn_toint64(IntPtr L, int idx, out long value);

    [DllImport(Vx)]
    public static extern void vxn_pushint64(IntPtr L, long value);

    [DllImport(Vx)]
    public static extern void vxn_objects_open(IntPtr L);

    [DllImport(Vx)]
    public static extern void vxn_values_open(IntPtr L);

    [DllImport(Vx)]
    public static extern int vxn_drainfreed(IntPtr L, int* ids, int capacity);

    [DllImport(Vx), SuppressGCTransition]
    public static extern int vxn_pushcached(IntPtr L, int id);

    [DllImport(Vx)]
    public static extern void vxn_pushnew(IntPtr L, int id, int classRef);

    [DllImport(Vx), SuppressGCTransition]
    public static extern int vxn_toobject(IntPtr L, int idx);

    [DllImport(Vx)]
    public static extern void vxn_makeclass(IntPtr L, byte* name, int hasBase);

    [DllImport(Vx)]
    public static extern int vxn_pushdirect(
        IntPtr L,
        IntPtr full,
        IntPtr direct,
        byte* args,
        byte result
    );

    [DllImport(Vx)]
    public static extern void vxn_bench_register(IntPtr L, byte* sum, byte* add);

    // Helpers over the above.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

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
