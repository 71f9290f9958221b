using System.Collections;
using Mendrake.Core;

namespace MendrakeVxClientHotfixFixtures;

// Hand-written in the shapes that the build step generates for every patched assembly: the wrapper class whose
// methods match delegate signatures, the interface bridge for patch classes, and the wrappers manager.

public sealed class DynamicMethodWrapperVxClientHotfixFixtures(
    VirtualMachine virtualMachine,
    int methodId,
    object? anonObj
)
{
    Call Open()
    {
        var call = Call.Begin();
        if (anonObj != null)
            call.PushObject(anonObj);
        return call;
    }

    int Extra => anonObj != null ? 1 : 0;

    public int __Gen_Wrap_0(int p0)
    {
        var call = Open();
        call.PushInt32(p0);
        virtualMachine.Execute(methodId, ref call, 1 + Extra, 0);
        return call.GetInt32(0);
    }

    public bool __Gen_Wrap_1(string p0)
    {
        var call = Open();
        call.PushObject(p0);
        virtualMachine.Execute(methodId, ref call, 1 + Extra, 0);
        return call.GetBoolean(0);
    }

    public int __Gen_Wrap_2(int p0, int p1)
    {
        var call = Open();
        call.PushInt32(p0);
        call.PushInt32(p1);
        virtualMachine.Execute(methodId, ref call, 2 + Extra, 0);
        return call.GetInt32(0);
    }
}

public sealed class InterfaceBridgeVxClientHotfixFixtures
    : AnonymousStorey,
        IEnumerable<int>,
        IEnumerator<int>
{
    readonly int methodId_0,
        methodId_1,
        methodId_2,
        methodId_3,
        methodId_4,
        methodId_5,
        methodId_6;

    public InterfaceBridgeVxClientHotfixFixtures(
        int fieldNum,
        int[] fieldTypes,
        int typeIndex,
        int[] vTable,
        int[] methodIdArray,
        VirtualMachine virtualMachine
    )
        : base(fieldNum, fieldTypes, typeIndex, vTable, virtualMachine)
    {
        if (methodIdArray.Length != 7)
            throw new Exception("invalid length of methodId array");
        (methodId_0, methodId_1, methodId_2, methodId_3, methodId_4, methodId_5, methodId_6) = (
            methodIdArray[0],
            methodIdArray[1],
            methodIdArray[2],
            methodIdArray[3],
            methodIdArray[4],
            methodIdArray[5],
            methodIdArray[6]
        );
    }

    Call Run(int methodId)
    {
        var call = Call.Begin();
        call.PushObject(this);
        virtualMachine.Execute(methodId, ref call, 1, 0);
        return call;
    }

    [IDTag(0)]
    public bool MoveNext() => Run(methodId_0).GetBoolean(0);

    public int Current
    {
        [IDTag(1)]
        get => Run(methodId_1).GetInt32(0);
    }

    [IDTag(2)]
    public void Reset() => Run(methodId_2);

    object IEnumerator.Current
    {
        [IDTag(3)]
        get => Run(methodId_3).GetObject(0)!;
    }

    [IDTag(4)]
    public void Dispose() => Run(methodId_4);

    [IDTag(5)]
    public IEnumerator<int> GetEnumerator() => Run(methodId_5).GetAsType<IEnumerator<int>>(0);

    [IDTag(6)]
    IEnumerator IEnumerable.GetEnumerator() => Run(methodId_6).GetAsType<IEnumerator>(0);
}

public sealed class WrappersManagerImplVxClientHotfixFixtures(VirtualMachine virtualMachine)
    : WrappersManager
{
    public Delegate? CreateDelegate(Type type, int id, object? anon) =>
        Utils.TryAdapterToDelegate(
            new DynamicMethodWrapperVxClientHotfixFixtures(virtualMachine, id, anon),
            type,
            "__Gen_Wrap_"
        );

    public AnonymousStorey CreateBridge(
        int fieldNum,
        int[] fieldTypes,
        int typeIndex,
        int[] vTable,
        int[] slots,
        VirtualMachine vm
    ) =>
        new InterfaceBridgeVxClientHotfixFixtures(
            fieldNum,
            fieldTypes,
            typeIndex,
            vTable,
            slots,
            vm
        );

    public object CreateWrapper(int id) =>
        new DynamicMethodWrapperVxClientHotfixFixtures(virtualMachine, id, null);

    public object InitWrapperArray(int len) => new DynamicMethodWrapperVxClientHotfixFixtures[len];
}
