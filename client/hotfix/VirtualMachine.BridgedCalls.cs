using System.Reflection;

namespace Mendrake.Core;

// Calls of a client interface's member on an object of a patch class: the body the class names for that member runs
// here, as a call between patch bodies does, instead of leaving through the bridge and entering again.

public sealed unsafe partial class VirtualMachine
{
    const byte BridgedUnknown = 0;
    const byte BridgedNever = 1;
    const byte BridgedMaybe = 2;

    // By client method: whether it is an interface member whose calls may run in place (its arguments and result are
    // numbers or references, which a slot holds alike on both sides of the bridge).
    byte[] m_BridgedKinds = [];

    // By client method: the last patch class it was called on and the body that class runs for it, as one word so
    // that a reader on another thread never pairs the class of one write with the body of another. Zero: none yet.
    long[] m_BridgedLast = [];

    readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int), int> m_BridgedBodies =
        new();

    /// <summary>
    /// The patch body that <paramref name="receiver"/>'s class runs for client method <paramref name="i"/>, or -1 when
    /// the call goes through the bridge (not an interface member, a member whose values change form at the bridge, an
    /// object of another machine or of a class with no body for the member).
    /// </summary>
    int BridgedBody(int i, object? receiver)
    {
        var kinds = m_BridgedKinds;
        if ((uint)i >= (uint)kinds.Length || kinds[i] == BridgedNever)
            return -1;
        if (receiver is not AnonymousStorey storey || storey.virtualMachine != this)
            return -1;
        long last = m_BridgedLast[i];
        if ((int)(last >> 32) == storey.typeId && (int)last != 0)
            return (int)last - 1;
        if (kinds[i] == BridgedUnknown)
        {
            kinds[i] = RunsInPlace(externMethods[i]) ? BridgedMaybe : BridgedNever;
            if (kinds[i] == BridgedNever)
                return -1;
        }
        int body = m_BridgedBodies.GetOrAdd(
            (storey.typeId, i),
            static (key, state) => state.machine.FindBridgedBody(state.storey, key.Item2),
            (machine: this, storey)
        );
        if (body >= 0)
            m_BridgedLast[i] = ((long)storey.typeId << 32) | (uint)(body + 1);
        return body;
    }

    /// <summary>
    /// The register loop's call of a client interface's member on an object of a patch class, run as a call between
    /// bodies: the caller's new top, or null when the call goes through the bridge. Kept out of the loop, whose every
    /// operation pays for its size. The callee's frame covers the caller's constants, as such a call's does.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(
        System.Runtime.CompilerServices.MethodImplOptions.NoInlining
    )]
    Value* CallInPlace(ref Frame f, ref ROp r, RegisterForm form, Value* a)
    {
        if (a->Type != ValueType.Object)
            return null;
        int m = BridgedBody(r.Aux & 0xFFFF, f.managedStack[a->Value1]);
        if (m < 0)
            return null;
        var pc = unmanagedCodes[m];
        // An accessor (an iterator's current item, its disposal) writes only the receiver's slot, which lies below
        // this frame's constants: they stand as they were.
        if (
            pc->Code == Code.StackSpace
            && RunAccessor(pc, a, f.managedStack, f.evaluationStackBase, r.B, m, 0, null)
                is var accessed
            && accessed != null
        )
            return accessed;
        var returned = Execute(
            pc,
            a,
            f.managedStack,
            f.evaluationStackBase,
            r.B,
            m,
            0,
            null,
            f.roomAt
        );
        if (form.Constants.Length > 0)
            WriteConstants(form, (byte*)f.argumentBase);
        return returned;
    }

    /// <summary>Whether calls of client method <paramref name="i"/> may run a patch class's body in place.</summary>
    internal bool MayRunInPlace(int i) =>
        (uint)i < (uint)externMethods.Length
        && externMethods[i] is { } method
        && RunsInPlace(method);

    static bool RunsInPlace(MethodBase method) =>
        method is MethodInfo { IsStatic: false, DeclaringType.IsInterface: true } info
        && !info.ContainsGenericParameters
        && !info.IsGenericMethod
        && SameOnBothSides(info.ReturnType)
        && Array.TrueForAll(info.GetParameters(), p => SameOnBothSides(p.ParameterType));

    // Void, the plain numbers and references: what a slot holds of them does not depend on who wrote it.
    static bool SameOnBothSides(System.Type type) =>
        type == typeof(void)
        || (
            !type.IsByRef
            && !type.IsPointer
            && !type.IsEnum
            && (
                !type.IsValueType
                || type == typeof(bool)
                || type == typeof(int)
                || type == typeof(long)
                || type == typeof(float)
                || type == typeof(double)
            )
        );

    int FindBridgedBody(AnonymousStorey storey, int i)
    {
        var slots = anonymousStoreyInfos[storey.typeId & 0xFFFF].Slots;
        var method = (MethodInfo)externMethods[i];
        var itf = method.DeclaringType!;
        var type = storey.GetType();
        if (slots == null || !itf.IsAssignableFrom(type))
            return -1;
        var map = type.GetInterfaceMap(itf);
        for (int k = 0; k < map.InterfaceMethods.Length; k++)
        {
            if (map.InterfaceMethods[k] != method)
                continue;
            var tag = map.TargetMethods[k].GetCustomAttribute<IDTagAttribute>();
            return tag != null && (uint)tag.ID < (uint)slots.Length ? slots[tag.ID] : -1;
        }
        return -1;
    }
}
