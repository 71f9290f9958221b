namespace Mendrake.Core;

/// <summary>
/// How a machine reaches one patched assembly: delegates and interface bridges for patch code, and the wrappers
/// that stand in for replaced methods. Each assembly's implementation is generated with it.
/// </summary>
// Named without the I of an interface because patches and the generated classes name it so.
[System.Diagnostics.CodeAnalysis.SuppressMessage(
    "Style",
    "IDE1006",
    Justification = "a name patches carry"
)]
public interface WrappersManager
{
    Delegate? CreateDelegate(Type type, int id, object? anon);
    AnonymousStorey CreateBridge(
        int fieldNum,
        int[] fieldTypes,
        int typeIndex,
        int[] vTable,
        int[] slots,
        VirtualMachine virtualMachine
    );
    object CreateWrapper(int id);
    object InitWrapperArray(int len);
}
