using System.Runtime.CompilerServices;

namespace Mendrake.Core;

/// <summary>
/// The exact type of an object as the runtime keeps it: the word in front of the object's first field, read without
/// a call. A loop that meets objects of a few classes again and again compares it with the type of one that passed a
/// full test, where the test of a class that has subclasses would call out every time.
/// </summary>
static class ExactType
{
    sealed class Fields
    {
        public byte First;
    }

    /// <summary>The exact type of objects of the root class of patch classes.</summary>
    public static readonly nint Storey = typeof(AnonymousStorey).TypeHandle.Value;

    /// <summary>The runtime's handle of the type of <paramref name="o"/>, as <see cref="Type.TypeHandle"/> gives it.</summary>
    // Read through a reference into the object, which the collector follows, never through an address it does not.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static nint Of(object o) =>
        Unsafe.As<byte, nint>(ref Unsafe.Subtract(ref Unsafe.As<Fields>(o).First, IntPtr.Size));
}
