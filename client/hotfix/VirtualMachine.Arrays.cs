using System.Runtime.CompilerServices;

namespace Mendrake.Core;

public sealed unsafe partial class VirtualMachine
{
    /// <summary>
    /// The object as an array of <typeparamref name="T"/>. Told by its exact type, which is a comparison: a cast is a
    /// call into the runtime (it also admits an array of another number of the same size, an sbyte[] as a byte[]), and
    /// cost the sieve a third of its time. No array of one of the plain numbers tried here passes as another's, so
    /// only an array of some other type is cast.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static T[]? Elements<T>(object? array)
        where T : unmanaged
    {
        if (array == null)
            return null;
        if (array.GetType() == typeof(T[]))
            return Unsafe.As<T[]>(array);
        if (
            array.GetType() == typeof(bool[])
            || array.GetType() == typeof(byte[])
            || array.GetType() == typeof(char[])
            || array.GetType() == typeof(short[])
            || array.GetType() == typeof(ushort[])
            || array.GetType() == typeof(int[])
            || array.GetType() == typeof(long[])
            || array.GetType() == typeof(float[])
            || array.GetType() == typeof(double[])
        )
            return null;
        return array as T[];
    }
}
