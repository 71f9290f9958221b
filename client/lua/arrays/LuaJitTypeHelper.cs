using System.Text;

namespace ViDizurevoz.Lua;

/// <summary>
/// How LuaJIT encodes a value in one slot, for the build layout that is running: found once by
/// <see cref="LuaJitArrAccess.AutoDetectArch"/> from a probe table the scripts fill.
/// </summary>
public static unsafe class LuaJitTypeHelper
{
    public const uint LJ_TNIL = 0xFFFFFFFF;
    public const uint LJ_TFALSE = 0xFFFFFFFE;
    public const uint LJ_TTRUE = 0xFFFFFFFD;
    public const uint LJ_TSTR = 0xFFFFFFFB;
    public const ulong LJ_GCVMASK = 0x7FFFFFFFFFFF;
    public const uint LJ_TISNUM_NOLJ64_OR_GC64 = 0xFFFFFFF2;
    public const uint LJ_TISNUM_LJ64_AND_NOGC64 = 0xFFFEFFFF;

    // The slots LuaJIT itself writes for true and false with 64-bit references: the tag in the top 17 bits
    // and all lower bits set, so that a written true is the same value as a true the script made.
    const ulong GC64True = 0xFFFEFFFFFFFFFFFF;
    const ulong GC64False = 0xFFFF7FFFFFFFFFFF;

    // Bytes of LuaJIT's string header before the text.
    const int StringHeaderSize = 24;

    public static bool LJ_GC64;
    public static bool LJ_DUALNUM;
    public static uint LJ_TISNUM;

    static uint Tag(LuaJitTValue* v) => LJ_GC64 ? (uint)(v->it64 >> 47) : v->it;

    static uint Tag(in LuaJitTValue v) => LJ_GC64 ? (uint)(v.it64 >> 47) : v.it;

    public static double GetDouble(LuaJitTValue* v)
    {
        uint tag = Tag(v);
        if (tag < LJ_TISNUM)
            return v->n;
        if (LJ_DUALNUM && tag == LJ_TISNUM)
            return v->i;
        return 0;
    }

    public static int GetInt(LuaJitTValue* v)
    {
        uint tag = Tag(v);
        if (LJ_DUALNUM && tag == LJ_TISNUM)
            return v->i;
        if (tag < LJ_TISNUM)
            return (int)v->n;
        return 0;
    }

    public static bool GetBool(LuaJitTValue* v)
    {
        if (LJ_GC64)
            return v->u64 != ulong.MaxValue && (uint)(v->it64 >> 47) != LJ_TFALSE;
        return v->it < LJ_TFALSE;
    }

    public static string? GetStr(LuaJitTValue* v)
    {
        if (Tag(v) != LJ_TSTR)
            return null;
        byte* s = (byte*)(LJ_GC64 ? (nint)(v->u64 & LJ_GCVMASK) : (nint)v->gcptr32);
        if (s == null)
            return null;
        byte* text = s + StringHeaderSize;
        // The length is the header's last word: a string may hold NUL bytes, as bound calls keep them.
        int len = (int)*(uint*)(text - 4);
        return Encoding.UTF8.GetString(text, len);
    }

    public static void SetInt(LuaJitTValue* v, int value)
    {
        if (LJ_DUALNUM)
        {
            v->i = value;
            v->it = LJ_GC64 ? LJ_TISNUM << 15 : LJ_TISNUM;
        }
        else
            v->n = value;
    }

    public static void SetDouble(LuaJitTValue* v, double value) => v->n = value;

    public static void SetBool(LuaJitTValue* v, bool value)
    {
        if (LJ_GC64)
            v->u64 = value ? GC64True : GC64False;
        else
            v->it = value ? LJ_TTRUE : LJ_TFALSE;
    }

    /// <summary>Detects the layout from a script true, a positive and a negative integer.</summary>
    public static bool AutoAdjustArchMacro(
        LuaJitTValue trueTValue,
        LuaJitTValue postiveIntTValue,
        LuaJitTValue negativeIntTValue
    )
    {
        bool gc64 = Detect_LJ_GC64(trueTValue);
        bool num = Detect_LJ_DUALNUM_AND_LJ_TISNUM(postiveIntTValue, negativeIntTValue);
        return gc64 && num;
    }

    public static bool Detect_LJ_GC64(LuaJitTValue trueTValue)
    {
        LJ_GC64 = true;
        if ((int)(trueTValue.it64 >> 47) == -3)
            return true;
        LJ_GC64 = false;
        if (trueTValue.it == 0xFFFFFFFD)
            return true;
        VxLog.Error("DEFAULT", "detect LJ_GC64 failed !!!!!!!!!", false);
        return false;
    }

    public static bool Detect_LJ_DUALNUM_AND_LJ_TISNUM(
        LuaJitTValue positiveTValue,
        LuaJitTValue negativeTValue
    )
    {
        uint tag = Tag(positiveTValue);
        if (tag == LJ_TISNUM_NOLJ64_OR_GC64 || tag == LJ_TISNUM_LJ64_AND_NOGC64)
        {
            LJ_DUALNUM = true;
            LJ_TISNUM = tag;
            return true;
        }
        LJ_DUALNUM = false;
        foreach (var limit in new[] { LJ_TISNUM_LJ64_AND_NOGC64, LJ_TISNUM_NOLJ64_OR_GC64 })
        {
            LJ_TISNUM = limit;
            if (GetInt(&positiveTValue) >= 1 && GetInt(&negativeTValue) < 0)
                return true;
        }
        VxLog.Error("DEFAULT", "detect LJ_DUALNUM_AND_LJ_TISNUM failed !!!!!!!!!", false);
        return false;
    }

    public static string ArchitectureDescription() =>
        (LJ_TISNUM != LJ_TISNUM_NOLJ64_OR_GC64 || LJ_GC64 ? "LJ_64" : "!LJ_64")
        + "+"
        + (LJ_GC64 ? "LJ_GC64" : "!LJ_GC64")
        + "+"
        + (LJ_DUALNUM ? "LJ_DUALNUM" : "!LJ_DUALNUM");
}
