using System.Runtime.InteropServices;

namespace ViDizurevoz.Lua;

/// <summary>One slot of a LuaJIT array: 8 bytes read as a number, a tagged value or two words.</summary>
[StructLayout(LayoutKind.Explicit, Size = 8)]
public struct LuaJitTValue
{
    [FieldOffset(0)]
    public ulong u64;

    [FieldOffset(0)]
    public ulong gcptr64;

    [FieldOffset(0)]
    public double n;

    [FieldOffset(0)]
    public long it64;

    [FieldOffset(0)]
    public uint gcptr32;

    [FieldOffset(0)]
    public int i;

    [FieldOffset(4)]
    public uint it;
}

/// <summary>The header of a LuaJIT table as LuaJIT lays it out with 64-bit object references.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct LuaJitTable
{
    public nint nextgc;
    public uint masks;
    public LuaJitTValue* array;
    public nint gclist;
    public nint metatable;
    public nint node;
    public uint asize;
    public uint hmask;
    public nint freetop;
}

/// <summary>Misuse of a shared-array accessor.</summary>
public sealed class LuaArrAccessException : Exception
{
    public LuaArrAccessException(string message)
        : base(message) { }

    public static string GenMessage(bool isNull, uint index, uint arrSize) =>
        isNull
            ? "ptr is null"
            : string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "index error {0} {1}",
                index,
                arrSize
            );

    public static void ThrowIfNeeded(bool isNull, uint index, uint arrSize)
    {
        if (isNull)
            return;
        throw new LuaArrAccessException(GenMessage(false, index, arrSize));
    }
}
