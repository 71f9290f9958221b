using System.Numerics;
using System.Runtime.InteropServices;

namespace VxEngine.Scripting;

/// <summary>
/// One argument or result of a direct bound call, as the native side reads or pushes it. A bound function
/// whose arguments and result are all plain values gets a direct entry besides its full one: the native
/// side checks and reads the arguments into a buffer of these, calls the direct entry once, and pushes
/// the result that it leaves in the first slot. The kinds, one character each: "d" number, "i" 32-bit
/// integer, "u" unsigned 32-bit integer, "l" 64-bit integer, "b" boolean, "2", "3" and "4" vectors,
/// "q" rotation; a result of kind '\0' pushes nothing.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 16)]
public struct LuaPlainValue
{
    /// <summary>Kinds "d" and, as results, every number.</summary>
    [FieldOffset(0)]
    public double Number;

    /// <summary>Kind "l".</summary>
    [FieldOffset(0)]
    public long Long;

    /// <summary>Kinds "i", "u" (its bits) and "b" (0 or 1).</summary>
    [FieldOffset(0)]
    public int Int;

    /// <summary>Kind "2".</summary>
    [FieldOffset(0)]
    public Vector2 Vector2;

    /// <summary>Kind "3".</summary>
    [FieldOffset(0)]
    public Vector3 Vector3;

    /// <summary>Kind "4".</summary>
    [FieldOffset(0)]
    public Vector4 Vector4;

    /// <summary>Kind "q", stored x, y, z, w.</summary>
    [FieldOffset(0)]
    public Quaternion Quaternion;

    /// <summary>Kind "u" as the integer it stands for.</summary>
    public readonly uint UInt => unchecked((uint)Int);

    /// <summary>Kind "b".</summary>
    public readonly bool Bool => Int != 0;
}
