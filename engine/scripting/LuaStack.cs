using System.Numerics;
using System.Runtime.CompilerServices;
using static VxEngine.Scripting.LuaApi;

namespace VxEngine.Scripting;

/// <summary>
/// Typed reads and writes of the script stack, as generated bindings and calls into scripts use them.
/// Checks throw <see cref="LuaArgumentException"/>; the bound function that called them turns it into a
/// script error. The generic forms specialise per type, so value types are never boxed.
/// </summary>
public static unsafe class LuaStack
{
    // ---- checks of bound-call arguments ----

    static LuaArgumentException Mismatch(IntPtr L, int pos, string expected) =>
        new(pos, expected, TypeName(lua_type(L, pos)));

    /// <summary>
    /// A number argument at <paramref name="pos"/>; numeric strings are refused. Throws <see
    /// cref="LuaArgumentException"/> otherwise.
    /// </summary>
    public static double CheckNumber(IntPtr L, int pos)
    {
        if (lua_type(L, pos) != LUA_TNUMBER)
            throw Mismatch(L, pos, "number");
        return lua_tonumber(L, pos);
    }

    // Integer arguments take a number's whole part; NaN and numbers outside the parameter's range are
    // refused, as every integer check does, instead of becoming some other integer.
    /// <summary>
    /// A 32-bit integer argument: the number's whole part; throws <see cref="LuaArgumentException"/> for a non-number,
    /// NaN, or a value outside the 32-bit range.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CheckInt(IntPtr L, int pos)
    {
        if (lua_type(L, pos) != LUA_TNUMBER)
            throw Mismatch(L, pos, "number");
        double d = lua_tonumber(L, pos);
        if (!(d > -2147483649.0 && d < 2147483648.0))
            throw OutOfRange(pos, d, "a 32-bit integer");
        return (int)d;
    }

    /// <summary>0 to 2^32 - 1; a negative 32-bit number is taken as its two's complement, as scripts write masks.</summary>
    public static uint CheckUInt(IntPtr L, int pos)
    {
        long v = CheckLong(L, pos);
        if (v < int.MinValue || v > uint.MaxValue)
            throw OutOfRange(pos, v, "an unsigned 32-bit integer");
        return unchecked((uint)v);
    }

    static LuaArgumentException OutOfRange(int pos, double value, string expected) =>
        new(pos, expected, value.ToString("R", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A number argument narrowed to float (numbers beyond the float range become infinities).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CheckFloat(IntPtr L, int pos) => (float)CheckNumber(L, pos);

    /// <summary>
    /// A 64-bit integer argument: a number's whole part, a decimal string or a 64-bit FFI box; throws <see
    /// cref="LuaArgumentException"/> for anything else, NaN, or a number beyond the 64-bit range.
    /// </summary>
    public static long CheckLong(IntPtr L, int pos)
    {
        if (lua_type(L, pos) == LUA_TNUMBER)
        {
            double d = lua_tonumber(L, pos);
            if (d >= -9.2233720368547758E18 && d < 9.2233720368547758E18)
                return (long)d;
        }
        else if (vxn_toint64(L, pos, out long v) != 0)
            return v;
        throw Mismatch(L, pos, "integer");
    }

    /// <summary>A 64-bit integer argument taken as its unsigned bits, so negative numbers wrap.</summary>
    public static ulong CheckULong(IntPtr L, int pos) => unchecked((ulong)CheckLong(L, pos));

    /// <summary>
    /// A boolean argument; nil or a missing argument is false, any other type throws <see
    /// cref="LuaArgumentException"/>.
    /// </summary>
    public static bool CheckBool(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t != LUA_TBOOLEAN && t != LUA_TNIL && t != LUA_TNONE)
            throw Mismatch(L, pos, "boolean");
        return lua_toboolean(L, pos) != 0;
    }

    /// <summary>
    /// A string argument (numbers are converted); null for nil or a missing argument, any other type throws <see
    /// cref="LuaArgumentException"/>.
    /// </summary>
    public static string? CheckString(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t == LUA_TNIL || t == LUA_TNONE)
            return null;
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
            throw Mismatch(L, pos, "string");
        return LuaApi.ToString(L, pos);
    }

    /// <summary>
    /// A Vector2 argument: a table with numeric x and y; throws <see cref="LuaArgumentException"/> otherwise.
    /// </summary>
    public static Vector2 CheckVector2(IntPtr L, int pos)
    {
        Vector2 v;
        if (vxn_tovec2(L, pos, (float*)&v) == 0)
            throw Mismatch(L, pos, "Vector2");
        return v;
    }

    /// <summary>
    /// A Vector3 argument: a table with numeric x, y and z; throws <see cref="LuaArgumentException"/> otherwise.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 CheckVector3(IntPtr L, int pos)
    {
        Vector3 v;
        if (vxn_tovec3(L, pos, (float*)&v) == 0)
            throw Mismatch(L, pos, "Vector3");
        return v;
    }

    /// <summary>
    /// A Vector4 argument: a table with numeric x, y, z and w; throws <see cref="LuaArgumentException"/> otherwise.
    /// </summary>
    public static Vector4 CheckVector4(IntPtr L, int pos)
    {
        Vector4 v;
        if (vxn_tovec4(L, pos, (float*)&v) == 0)
            throw Mismatch(L, pos, "Vector4");
        return v;
    }

    /// <summary>
    /// A Quaternion argument: a table with numeric x, y, z and w; throws <see cref="LuaArgumentException"/> otherwise.
    /// </summary>
    public static Quaternion CheckQuaternion(IntPtr L, int pos)
    {
        Quaternion q;
        if (vxn_tovec4(L, pos, (float*)&q) == 0)
            throw Mismatch(L, pos, "Quaternion");
        return q;
    }

    /// <summary>A bound object of type <typeparamref name="T"/>, or null for nil.</summary>
    public static T? CheckObject<T>(IntPtr L, int pos)
        where T : class
    {
        int t = lua_type(L, pos);
        if (t == LUA_TNIL || t == LUA_TNONE)
            return null;
        if (t == LUA_TTABLE && ScriptTables.TryRead(L, pos, out T? table))
            return table;
        if (LuaState.Get(L).ToObject(L, pos) is T value)
            return value;
        throw Mismatch(L, pos, typeof(T).Name);
    }

    /// <summary>The receiver of an instance method (position 1), never nil.</summary>
    public static T CheckSelf<T>(IntPtr L)
    {
        if (LuaState.Get(L).ToObject(L, 1) is T value)
            return value;
        throw new LuaArgumentException(
            1,
            typeof(T).Name + " (call with ':')",
            TypeName(lua_type(L, 1))
        );
    }

    /// <summary>The receiver of an instance member of a value type: the boxed copy itself, so writes stick.</summary>
    public static ref T CheckSelfRef<T>(IntPtr L)
        where T : struct
    {
        if (LuaState.Get(L).ToObject(L, 1) is T)
            return ref Unsafe.Unbox<T>(LuaState.Get(L).ToObject(L, 1)!);
        throw new LuaArgumentException(
            1,
            typeof(T).Name + " (call with ':')",
            TypeName(lua_type(L, 1))
        );
    }

    /// <summary>A bound value type, unboxed.</summary>
    public static T CheckValue<T>(IntPtr L, int pos)
        where T : struct
    {
        if (LuaState.Get(L).ToObject(L, pos) is T value)
            return value;
        throw Mismatch(L, pos, typeof(T).Name);
    }

    /// <summary>
    /// A script function argument, held through a new reference that the callee owns; null for nil or a missing
    /// argument.
    /// </summary>
    public static LuaFunction? CheckFunction(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t == LUA_TNIL || t == LUA_TNONE)
            return null;
        if (t != LUA_TFUNCTION)
            throw Mismatch(L, pos, "function");
        return LuaFunction.Take(LuaState.Get(L), L, pos);
    }

    /// <summary>
    /// A table argument, held through a new reference that the callee owns; null for nil or a missing argument.
    /// </summary>
    public static LuaTable? CheckTable(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t == LUA_TNIL || t == LUA_TNONE)
            return null;
        if (t != LUA_TTABLE)
            throw Mismatch(L, pos, "table");
        return LuaTable.Take(LuaState.Get(L), L, pos);
    }

    /// <summary>
    /// The first two elements of an array table (<c>{ x, z }</c>) as integers, read raw and held by nothing; null for
    /// nil or a missing value. A result read this way makes no garbage, where a held table would.
    /// </summary>
    public static (int, int)? CheckIntPair(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t == LUA_TNIL || t == LUA_TNONE)
            return null;
        if (t != LUA_TTABLE)
            throw Mismatch(L, pos, "table");
        if (pos < 0 && pos > LUA_REGISTRYINDEX)
            pos = lua_gettop(L) + pos + 1;
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, pos, 1);
            lua_rawgeti(L, pos, 2);
            return (CheckInt(L, top + 1), CheckInt(L, top + 2));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// A delegate: nil gives null, a bound delegate object is taken as it is, a script function gives its shared
    /// delegate (<see cref="DelegateFactory.ForFunction"/>).
    /// </summary>
    public static T? CheckDelegate<T>(IntPtr L, int pos)
        where T : Delegate
    {
        int t = lua_type(L, pos);
        if (t == LUA_TNIL || t == LUA_TNONE)
            return null;
        if (t == LUA_TUSERDATA)
        {
            var o = LuaState.Get(L).ToObject(L, pos);
            if (o is T d)
                return d;
            throw new InvalidCastException(
                $"bad argument #{pos}: {o?.GetType().Name ?? "userdata"} is not a {typeof(T).Name}"
            );
        }
        if (t == LUA_TFUNCTION)
        {
            return (T)DelegateFactory.ForFunction(typeof(T), L, pos);
        }
        throw Mismatch(L, pos, typeof(T).Name);
    }

    /// <summary>
    /// An array argument: a bound array as it is, or a new array converted element by element from a table's 1..n part;
    /// null for nil.
    /// </summary>
    public static T[]? CheckArray<T>(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t == LUA_TNIL || t == LUA_TNONE)
            return null;
        if (t == LUA_TUSERDATA && LuaState.Get(L).ToObject(L, pos) is T[] array)
            return array;
        if (t != LUA_TTABLE)
            throw Mismatch(L, pos, typeof(T).Name + "[]");
        int n = (int)lua_objlen(L, pos);
        var result = new T[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, pos, i + 1);
            result[i] = To<T>(L, -1);
            lua_pop(L, 1);
        }
        return result;
    }

    /// <summary>Any script value as a client object: numbers as double, tables and functions as references.</summary>
    public static object? CheckVariant(IntPtr L, int pos) =>
        lua_type(L, pos) switch
        {
            LUA_TNIL or LUA_TNONE => null,
            LUA_TBOOLEAN => lua_toboolean(L, pos) != 0,
            LUA_TNUMBER => lua_tonumber(L, pos),
            LUA_TSTRING => LuaApi.ToString(L, pos),
            LUA_TTABLE => new LuaTable(LuaState.Get(L), L, pos),
            LUA_TFUNCTION => new LuaFunction(LuaState.Get(L), L, pos),
            LUA_TUSERDATA => LuaState.Get(L).ToObject(L, pos),
            LUA_TCDATA => CheckLong(L, pos),
            _ => throw Mismatch(L, pos, "value"),
        };

    // ---- type tests, for choosing between overloads of the same argument count ----

    /// <summary>Whether the value at <paramref name="pos"/> is a number (numeric strings are not).</summary>
    public static bool IsNumber(IntPtr L, int pos) => lua_type(L, pos) == LUA_TNUMBER;

    /// <summary>
    /// Whether the value at <paramref name="pos"/> can be a 64-bit integer argument: a number or an FFI box.
    /// </summary>
    public static bool IsInteger(IntPtr L, int pos) =>
        lua_type(L, pos) is LUA_TNUMBER or LUA_TCDATA;

    /// <summary>Whether the value at <paramref name="pos"/> can be a string argument: a string or nil.</summary>
    public static bool IsString(IntPtr L, int pos) => lua_type(L, pos) is LUA_TSTRING or LUA_TNIL;

    /// <summary>Whether the value at <paramref name="pos"/> is a boolean.</summary>
    public static bool IsBool(IntPtr L, int pos) => lua_type(L, pos) == LUA_TBOOLEAN;

    /// <summary>Whether the value at <paramref name="pos"/> can be a table argument: a table or nil.</summary>
    public static bool IsTable(IntPtr L, int pos) => lua_type(L, pos) is LUA_TTABLE or LUA_TNIL;

    /// <summary>Whether the value at <paramref name="pos"/> can be a function argument: a function or nil.</summary>
    public static bool IsFunction(IntPtr L, int pos) =>
        lua_type(L, pos) is LUA_TFUNCTION or LUA_TNIL;

    /// <summary>
    /// Whether the value at <paramref name="pos"/> can be an argument of type <typeparamref name="T"/>: a bound object
    /// of it, a table that the type accepts, or nil for a reference type.
    /// </summary>
    public static bool IsObject<T>(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t == LUA_TNIL)
            return !typeof(T).IsValueType;
        if (t == LUA_TTABLE)
            return ScriptTables.Accepts<T>();
        return t == LUA_TUSERDATA && LuaState.Get(L).ToObject(L, pos) is T;
    }

    // ---- pushes ----

    /// <summary>Pushes an integer as a number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(IntPtr L, int v) => lua_pushnumber(L, v);

    /// <summary>Pushes an unsigned integer as a number.</summary>
    public static void Push(IntPtr L, uint v) => lua_pushnumber(L, v);

    /// <summary>Pushes a number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(IntPtr L, double v) => lua_pushnumber(L, v);

    /// <summary>Pushes a float as a number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(IntPtr L, float v) => lua_pushnumber(L, v);

    /// <summary>Pushes a 64-bit integer: a number when a double holds it exactly, else a 64-bit FFI box.</summary>
    public static void Push(IntPtr L, long v) => vxn_pushint64(L, v);

    /// <summary>Pushes an unsigned 64-bit integer by its bits, as <see cref="Push(nint, long)"/> does.</summary>
    public static void Push(IntPtr L, ulong v) => vxn_pushint64(L, unchecked((long)v));

    /// <summary>Pushes a boolean.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    /// <summary>Pushes a string as UTF-8, or nil for null.</summary>
    public static void Push(IntPtr L, string? v) => PushString(L, v);

    /// <summary>Pushes a new Vector2 table.</summary>
    public static void Push(IntPtr L, Vector2 v) => vxn_pushvec2(L, v.X, v.Y);

    /// <summary>Pushes a new Vector3 table.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(IntPtr L, Vector3 v) => vxn_pushvec3(L, v.X, v.Y, v.Z);

    /// <summary>Pushes a new Vector4 table.</summary>
    public static void Push(IntPtr L, Vector4 v) => vxn_pushvec4(L, 2, v.X, v.Y, v.Z, v.W);

    /// <summary>Pushes a new Quaternion table.</summary>
    public static void Push(IntPtr L, Quaternion q) => vxn_pushvec4(L, 3, q.X, q.Y, q.Z, q.W);

    /// <summary>Pushes the referenced value, or nil when the reference is null or released.</summary>
    public static void Push(IntPtr L, LuaRef? r)
    {
        if (r == null || !r.IsAlive)
            lua_pushnil(L);
        else
            lua_rawgeti(L, LUA_REGISTRYINDEX, r.Reference);
    }

    /// <summary>A client object: its userdata (the same one each time), or nil.</summary>
    public static void PushObject(IntPtr L, object? o)
    {
        if (o == null)
            lua_pushnil(L);
        else
            LuaState.Get(L).PushObject(L, o);
    }

    /// <summary>A value of unknown static type: numbers, booleans and strings as themselves, the rest as objects.</summary>
    public static void PushVariant(IntPtr L, object? o)
    {
        switch (o)
        {
            case null:
                lua_pushnil(L);
                break;
            case bool b:
                Push(L, b);
                break;
            case int i:
                Push(L, i);
                break;
            case double d:
                Push(L, d);
                break;
            case float f:
                Push(L, f);
                break;
            case long l:
                Push(L, l);
                break;
            case uint u:
                Push(L, u);
                break;
            case short s:
                Push(L, s);
                break;
            case byte y:
                Push(L, y);
                break;
            case string s:
                PushString(L, s);
                break;
            case Vector3 v:
                Push(L, v);
                break;
            case Vector2 v:
                Push(L, v);
                break;
            case Vector4 v:
                Push(L, v);
                break;
            case Quaternion q:
                Push(L, q);
                break;
            case LuaRef r:
                Push(L, r);
                break;
            case Enum e:
                lua_pushnumber(
                    L,
                    Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)
                );
                break;
            default:
                PushObject(L, o);
                break;
        }
    }

    /// <summary>Pushes a new table holding the elements at 1..n, or nil for null.</summary>
    public static void PushArray<T>(IntPtr L, T[]? array)
    {
        if (array == null)
        {
            lua_pushnil(L);
            return;
        }
        lua_createtable(L, array.Length, 0);
        for (int i = 0; i < array.Length; i++)
        {
            Push(L, array[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>Pushes any value, choosing the script form by its static type (no boxing of value types).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(int))
            Push(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(float))
            Push(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double))
            Push(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(bool))
            Push(L, Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(long))
            Push(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint))
            Push(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(ulong))
            Push(L, Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(short))
            Push(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort))
            Push(L, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte))
            Push(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte))
            Push(L, Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(Vector3))
            Push(L, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Vector2))
            Push(L, Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Vector4))
            Push(L, Unsafe.As<T, Vector4>(ref value));
        else if (typeof(T) == typeof(Quaternion))
            Push(L, Unsafe.As<T, Quaternion>(ref value));
        else if (typeof(T).IsEnum)
            PushEnum(L, value);
        else if (value is string s)
            PushString(L, s);
        else if (value is LuaRef r)
            Push(L, r);
        else
            PushObject(L, value);
    }

    static void PushEnum<T>(IntPtr L, T value)
    {
        int size = Unsafe.SizeOf<T>();
        long n = size switch
        {
            1 => Unsafe.As<T, byte>(ref value),
            2 => Unsafe.As<T, short>(ref value),
            4 => Unsafe.As<T, int>(ref value),
            _ => Unsafe.As<T, long>(ref value),
        };
        lua_pushnumber(L, n);
    }

    /// <summary>Reads any value as <typeparamref name="T"/>; throws <see cref="LuaArgumentException"/> on a mismatch.</summary>
    public static T To<T>(IntPtr L, int idx)
    {
        if (idx < 0 && idx > LUA_REGISTRYINDEX)
            idx = lua_gettop(L) + idx + 1;
        if (typeof(T) == typeof(int))
        {
            int v = CheckInt(L, idx);
            return Unsafe.As<int, T>(ref v);
        }
        if (typeof(T) == typeof(float))
        {
            float v = CheckFloat(L, idx);
            return Unsafe.As<float, T>(ref v);
        }
        if (typeof(T) == typeof(double))
        {
            double v = CheckNumber(L, idx);
            return Unsafe.As<double, T>(ref v);
        }
        if (typeof(T) == typeof(bool))
        {
            bool v = lua_toboolean(L, idx) != 0;
            return Unsafe.As<bool, T>(ref v);
        }
        if (typeof(T) == typeof(long))
        {
            long v = CheckLong(L, idx);
            return Unsafe.As<long, T>(ref v);
        }
        if (typeof(T) == typeof(uint))
        {
            uint v = CheckUInt(L, idx);
            return Unsafe.As<uint, T>(ref v);
        }
        if (typeof(T) == typeof(ulong))
        {
            ulong v = CheckULong(L, idx);
            return Unsafe.As<ulong, T>(ref v);
        }
        if (typeof(T) == typeof(Vector3))
        {
            var v = CheckVector3(L, idx);
            return Unsafe.As<Vector3, T>(ref v);
        }
        if (typeof(T) == typeof(Vector2))
        {
            var v = CheckVector2(L, idx);
            return Unsafe.As<Vector2, T>(ref v);
        }
        if (typeof(T) == typeof(Vector4))
        {
            var v = CheckVector4(L, idx);
            return Unsafe.As<Vector4, T>(ref v);
        }
        if (typeof(T) == typeof(Quaternion))
        {
            var v = CheckQuaternion(L, idx);
            return Unsafe.As<Quaternion, T>(ref v);
        }
        if (typeof(T) == typeof(string))
            return (T)(object)CheckString(L, idx)!;
        if (typeof(T) == typeof(LuaFunction))
            return (T)(object)CheckFunction(L, idx)!;
        if (typeof(T) == typeof(LuaTable))
            return (T)(object)CheckTable(L, idx)!;
        if (typeof(T) == typeof((int, int)?))
        {
            var v = CheckIntPair(L, idx);
            return Unsafe.As<(int, int)?, T>(ref v);
        }
        if (typeof(T) == typeof(object))
            return (T)CheckVariant(L, idx)!;
        if (typeof(T).IsEnum)
        {
            long n = CheckLong(L, idx);
            return (T)Enum.ToObject(typeof(T), n);
        }
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE)
        {
            if (default(T) == null)
                return default!;
        }
        else if (t == LUA_TTABLE && ScriptTables.TryRead(L, idx, out T table))
            return table;
        else if (LuaState.Get(L).ToObject(L, idx) is T value)
            return value;
        throw Mismatch(L, idx, typeof(T).Name);
    }

    // ---- errors ----

    /// <summary>
    /// The catch block of every bound function: pushes the failure as a script message ("file:line: ...")
    /// and returns the negative count that makes the trampoline raise it.
    /// </summary>
    public static int Error(IntPtr L, Exception e, string member)
    {
        try
        {
            string message = e switch
            {
                LuaArgumentException a =>
                    $"bad argument #{a.Position} to '{member}' ({a.Expected} expected, got {a.Got})",
                // Already placed where the script raised it.
                LuaException l => l.Message,
                _ => e.Message,
            };
            if (e is not LuaException)
                vxn_where(L, 1);
            else
                PushString(L, "");
            PushString(L, message);
            lua_concat(L, 2);
        }
        catch
        {
            // Nothing may leave a bound function; a bare message still reaches the script.
            lua_pushnil(L);
        }
        return -1;
    }
}
