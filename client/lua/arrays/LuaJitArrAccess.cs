using VxEngine;
using VxEngine.Scripting;
using static VxEngine.Scripting.LuaApi;

namespace ViDizurevoz.Lua;

/// <summary>
/// Reads and writes the array slots of one script table in place, in LuaJIT's memory. The accessor holds
/// a reference to its table, so the table lives while it is bound; releasing the script state unbinds
/// every accessor, so none can touch freed memory. Indexes address the array part directly: index 1 is
/// the script's element 1.
/// </summary>
[ScriptBound]
public sealed unsafe class LuaJitArrAccess
{
    static readonly HashSet<LuaJitArrAccess> s_Bound = [];

    LuaJitTable* m_TableRawPtr;
    LuaTable? m_Anchor;
    uint m_ReadLimit = uint.MaxValue;

    // Not pooled: a script may keep an accessor it released, and a recycled one would read another table.
    public static LuaJitArrAccess CreateAccess() => new();

    /// <summary>
    /// Bounds the slots that may be read or written to 1..<paramref name="last"/> (uint.MaxValue for the whole
    /// array part): a reader that walks records up to an end mark raises instead of reading stale slots past it.
    /// </summary>
    [ScriptHidden]
    public void SetReadLimit(uint last) => m_ReadLimit = last;

    /// <summary>Binds the table at <paramref name="tablePtr"/>, kept alive by <paramref name="anchor"/>.</summary>
    [ScriptHidden]
    public void BindLuaTable(IntPtr tablePtr, LuaTable anchor)
    {
        Unbind();
        m_TableRawPtr = (LuaJitTable*)tablePtr;
        m_Anchor = anchor;
        s_Bound.Add(this);
    }

    public bool IsValid() => m_TableRawPtr != null;

    public uint GetArrayCapacity()
    {
        if (m_TableRawPtr == null || m_TableRawPtr->asize == 0)
            return 0;
        return m_TableRawPtr->asize - 1;
    }

    // Null when unbound; throws when bound and the slots index..index+count-1 are not all in the array part.
    LuaJitTValue* Slot(uint index, uint count)
    {
        var t = m_TableRawPtr;
        if (t == null)
            return null;
        ulong last = (ulong)index + count - 1;
        if (last >= t->asize)
            throw new LuaArrAccessException(
                LuaArrAccessException.GenMessage(false, index, GetArrayCapacity())
            );
        if (last > m_ReadLimit)
            throw new LuaArrAccessException(
                string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "slot {0} lies past the end mark {1}",
                    last,
                    m_ReadLimit
                )
            );
        return t->array + index;
    }

    public double GetDouble(uint index)
    {
        var s = Slot(index, 1);
        return s == null ? 0 : LuaJitTypeHelper.GetDouble(s);
    }

    public float GetFloat(uint index) => (float)GetDouble(index);

    public int GetInt(uint index)
    {
        var s = Slot(index, 1);
        return s == null ? 0 : LuaJitTypeHelper.GetInt(s);
    }

    public uint GetUInt(uint index)
    {
        double d = GetDouble(index);
        return d < 0 ? unchecked((uint)(int)d) : (uint)d;
    }

    public bool GetBool(uint index)
    {
        var s = Slot(index, 1);
        return s != null && LuaJitTypeHelper.GetBool(s);
    }

    public string? GetStr(uint index)
    {
        var s = Slot(index, 1);
        return s == null ? null : LuaJitTypeHelper.GetStr(s);
    }

    public void GetFloat3(uint index, out float f1, out float f2, out float f3)
    {
        f1 = f2 = f3 = 0;
        var s = Slot(index, 3);
        if (s == null)
            return;
        f1 = (float)LuaJitTypeHelper.GetDouble(s);
        f2 = (float)LuaJitTypeHelper.GetDouble(s + 1);
        f3 = (float)LuaJitTypeHelper.GetDouble(s + 2);
    }

    public void SetDouble(uint index, double v)
    {
        var s = Slot(index, 1);
        if (s != null)
            LuaJitTypeHelper.SetDouble(s, v);
    }

    public void SetFloat(uint index, float v) => SetDouble(index, v);

    public void SetInt(uint index, int v)
    {
        var s = Slot(index, 1);
        if (s != null)
            LuaJitTypeHelper.SetInt(s, v);
    }

    public void SetUInt(uint index, uint v) => SetDouble(index, v);

    public void SetBool(uint index, bool v)
    {
        var s = Slot(index, 1);
        if (s != null)
            LuaJitTypeHelper.SetBool(s, v);
    }

    public void SetFloat3(uint index, float f1, float f2, float f3)
    {
        var s = Slot(index, 3);
        if (s == null)
            return;
        LuaJitTypeHelper.SetDouble(s, f1);
        LuaJitTypeHelper.SetDouble(s + 1, f2);
        LuaJitTypeHelper.SetDouble(s + 2, f3);
    }

    /// <summary>Unbinds the accessor; it reads nothing afterwards.</summary>
    public void OnGC() => Unbind();

    void Unbind()
    {
        m_TableRawPtr = null;
        m_ReadLimit = uint.MaxValue;
        m_Anchor?.Dispose();
        m_Anchor = null;
        s_Bound.Remove(this);
    }

    /// <summary>Unbinds every accessor; the script host calls this when it releases the state.</summary>
    public static void UnbindAll()
    {
        foreach (var a in s_Bound.ToArray())
            a.Unbind();
    }

    /// <summary>Checks the layout on the probe table (true, 32167, -200000, 9527.5, a text) and sets it.</summary>
    public bool AutoDetectArch()
    {
        if (m_TableRawPtr == null || m_TableRawPtr->asize < 4)
        {
            VxLog.Error("DEFAULT", "unknown support for luajit data shared", false);
            return false;
        }
        var slots = m_TableRawPtr->array;
        if (!LuaJitTypeHelper.AutoAdjustArchMacro(slots[1], slots[2], slots[3]))
            return false;
        bool ok;
        try
        {
            ok =
                GetBool(1)
                && GetInt(2) == 32167
                && GetInt(3) == -200000
                && !double.IsNaN(GetDouble(4))
                && GetInt(4) == 9527
                && Math.Abs(GetDouble(4) - 9527.5) < 0.00001
                && GetStr(5) == ProbeText;
        }
        catch (LuaArrAccessException)
        {
            ok = false;
        }
        if (!ok)
            VxLog.Error("DEFAULT", "unknown support for luajit data shared", false);
        return ok;
    }

    /// <summary>The fifth element of the probe table; scripts write the same text.</summary>
    public const string ProbeText = "Vx luajit运行时环境测试！";

    public override string ToString() =>
        string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            "LuaJitArrAccess[{0}]",
            (nint)m_TableRawPtr
        );
}

/// <summary>Binds script tables to shared-array accessors, once the scripts have said they run on LuaJIT.</summary>
[ScriptBound]
public static class LuaArrAccessManager
{
    static bool s_Initialized;
    static bool s_IsLuajit;

    public static void InitLuaJitTag(bool isJit)
    {
        if (s_Initialized)
            return;
        s_IsLuajit = isJit;
        s_Initialized = true;
    }

    /// <summary>An accessor bound to <paramref name="table"/>, or null while the scripts did not declare LuaJIT.</summary>
    public static unsafe LuaJitArrAccess? BindLuaArrAccess(object? table)
    {
        if (!s_IsLuajit)
            return null;
        var state =
            LuaManager.LuaState
            ?? throw new InvalidOperationException("LuaManager LuaState not ready");
        var L = state.L;
        int top = lua_gettop(L);
        try
        {
            if (table is LuaTable t && t.IsAlive && t.State == state)
            {
                t.Push();
                IntPtr address = lua_topointer(L, -1);
                if (address != IntPtr.Zero && lua_type(L, -1) == LUA_TTABLE)
                {
                    var access = LuaJitArrAccess.CreateAccess();
                    access.BindLuaTable(address, t);
                    return access;
                }
            }
            long shown = table is LuaRef r && r.IsAlive ? (long)PushedAddress(r) : 0;
            (table as IDisposable)?.Dispose();
            throw new LuaArrAccessException(
                string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "Bind LuaArrAccess Failed tablePtr:{0}, not lua table!",
                    shown
                )
            );
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    static unsafe IntPtr PushedAddress(LuaRef r)
    {
        r.Push();
        var p = lua_topointer(r.State.L, -1);
        lua_pop(r.State.L, 1);
        return p;
    }

    /// <summary>For tests: forgets the LuaJIT declaration.</summary>
    internal static void ResetForTests()
    {
        s_Initialized = false;
        s_IsLuajit = false;
    }
}
