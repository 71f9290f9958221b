using System.Reflection;
using System.Runtime.CompilerServices;
using Mendrake.Core.Shared;

namespace Mendrake.Core;

/// <summary>Calls one client method for the interpreter, reading its arguments from the frame.</summary>
public unsafe delegate void ExternInvoker(VirtualMachine vm, ref Call call, bool isInstantiate);

/// <summary>
/// Everything one loaded patch needs while it runs: method bodies, handler tables, the client methods, types and fields
/// it names by index, its strings, its own statics with their class initialisers, its classes and new fields.
/// </summary>
public sealed unsafe partial class VirtualMachine
{
    /// <summary>
    /// The machine's information sink ("create thread stack", failures of patch finalisers); silent until the host
    /// points it at its log, since a library writes nothing to standard output.
    /// </summary>
    [Hook]
    public static Action<string>? Info;

    internal readonly ObjectClone objectClone;
    Instruction** unmanagedCodes;
    readonly int[] m_CodeLengths;
    internal ExceptionHandler[][] exceptionHandlers = [];
    readonly Action? onDispose;
    internal ExternInvoker?[] externInvokers = [];
    internal MethodBase[] externMethods = [];
    internal System.Type[] externTypes = [];
    internal string[] internStrings = [];
    internal string[] methodNames = [];
    internal FieldInfo?[] fieldInfos = [];
    internal Dictionary<int, NewFieldInfo> fieldIndex2NewFieldInfo = [];
    internal AnonymousStoreyInfo[] anonymousStoreyInfos = [];
    internal System.Type[]? staticFieldTypes;
    internal object?[]? staticFields;
    internal int[] cctors = [];
    internal List<WrappersManager> wrappersManagerList = [];
    public List<PatchFile.SequencePointInfo> MethodSequencePointInfos = [];

    /// <param name="unmanagedCodes">Entry i is the instruction array of interpreted method i.</param>
    /// <param name="codeLengths">The number of instructions of each array, so that no jump leaves its body.</param>
    /// <param name="onDispose">Releases the instruction arrays when the machine is finalised.</param>
    public VirtualMachine(Instruction** unmanagedCodes, int[] codeLengths, Action? onDispose)
    {
        objectClone = new ObjectClone();
        this.unmanagedCodes = unmanagedCodes;
        m_CodeLengths = codeLengths;
        m_Registers = new RegisterForm?[codeLengths.Length];
        this.onDispose = onDispose;
        for (int i = 0; i < codeLengths.Length; i++)
        {
            CheckBody(i);
            Predecode(i);
        }
        // Last, so that a machine refused above never asks: its finaliser stops only what it started.
        Cleanner.Start();
        m_Sweeps = true;
    }

    readonly bool m_Sweeps;

    /// <summary>
    /// Marks the runs of instructions that the loop does in one step. Only the first instruction of a run changes, so
    /// a jump into the middle of a run still finds the instruction it names.
    /// </summary>
    void Predecode(int method)
    {
        var code = unmanagedCodes[method];
        int length = m_CodeLengths[method];
        if (length == 0 || code[0].Code != Code.StackSpace)
            return;
        for (int i = 1; i + 2 < length; i++)
        {
            if (
                code[i].Code == Code.Ldloc
                && code[i + 1].Code == Code.Ldc_I4
                && code[i + 2].Code is >= Code.Add and <= Code.Shr
                && code[i + 2].Code is not (Code.Div or Code.Div_Un or Code.Rem or Code.Rem_Un)
            )
                code[i].Code = Code.LdlocConstOp;
            else if (code[i].Code is Code.Ldc_I8 or Code.Ldc_R8)
                i++;
            else if (code[i].Code == Code.Switch)
                i += (code[i].Operand + 1) / 2;
        }
    }

    /// <summary>
    /// Checks once what the loop then trusts: every jump lands inside its body, and no body can run past its end.
    /// </summary>
    void CheckBody(int method)
    {
        var code = unmanagedCodes[method];
        int length = m_CodeLengths[method];
        if (length == 0 || code[0].Code != Code.StackSpace)
            return; // refused as an invalid body when it is run
        void Target(int at, int target)
        {
            if (target < 1 || target >= length)
                throw new InvalidProgramException(
                    "body " + method + ": the jump at " + at + " to " + target + " leaves the body"
                );
        }
        int last = -1;
        for (int i = 1; i < length; )
        {
            last = i;
            var ins = code[i];
            int size = 1;
            switch (ins.Code)
            {
                case >= Code.Br and <= Code.Blt_Un:
                    Target(i, i + ins.Operand);
                    break;
                // A local outside the frame or a body that does not exist would be memory of another frame, or none.
                case Code.Ldloc
                or Code.Stloc
                or Code.Ldloca when (uint)ins.Operand >= (uint)(code[0].Operand >> 16):
                    throw new InvalidProgramException(
                        "body "
                            + method
                            + ": the local "
                            + ins.Operand
                            + " at "
                            + i
                            + " is not one of its locals"
                    );
                case Code.Call or Code.Callvirt when (ins.Operand & 0xFFFF) >= m_CodeLengths.Length:
                    throw new InvalidProgramException(
                        "body "
                            + method
                            + ": the call at "
                            + i
                            + " names body "
                            + (ins.Operand & 0xFFFF)
                            + ", which does not exist"
                    );
                case Code.Leave:
                    Target(i, ins.Operand);
                    break;
                case Code.Switch:
                    size = 1 + (ins.Operand + 1) / 2;
                    if (ins.Operand < 0 || i + size > length)
                        throw new InvalidProgramException(
                            "body " + method + ": the switch at " + i + " runs past the body"
                        );
                    for (int k = 0; k < ins.Operand; k++)
                        Target(i, i + ((int*)(code + i + 1))[k]);
                    Target(i, i + size);
                    break;
                case Code.Ldc_I8:
                case Code.Ldc_R8:
                    size = 2;
                    break;
            }
            i += size;
        }
        if (
            last < 0
            || code[last].Code
                is not (
                    Code.Ret
                    or Code.Br
                    or Code.Throw
                    or Code.Rethrow
                    or Code.Endfinally
                    or Code.Endfilter
                )
        )
            throw new InvalidProgramException(
                "body " + method + " can run past its last instruction"
            );
    }

    public MethodBase[] ExternMethods
    {
        get => externMethods;
        set
        {
            externMethods = value;
            externInvokers = new ExternInvoker?[value.Length];
            m_BridgedKinds = new byte[value.Length];
            m_BridgedLast = new long[value.Length];
        }
    }

    /// <summary>The call adapters, by extern method index; empty entries are made by reflection on first call.</summary>
    public ExternInvoker?[] ExternInvokers => externInvokers;

    public System.Type[] ExternTypes
    {
        get => externTypes;
        set => externTypes = value;
    }
    public string[] MethodNames
    {
        get => methodNames;
        set => methodNames = value;
    }

    public System.Type[]? StaticFieldTypes
    {
        set
        {
            staticFieldTypes = value;
            staticFields = value == null ? null : new object?[value.Length];
            // A static of a value type starts as its zero, as a compiled class's does before its initialiser writes it.
            for (int i = 0; value != null && i < value.Length; i++)
                if (value[i] is { IsValueType: true } type && !type.ContainsGenericParameters)
                    staticFields![i] = Activator.CreateInstance(type);
        }
    }

    public ExceptionHandler[][] ExceptionHandlers
    {
        set
        {
            for (int m = 0; m < value.Length && m < m_CodeLengths.Length; m++)
                foreach (var h in value[m])
                {
                    if (h.HandlerStart < 1 || h.HandlerStart >= m_CodeLengths[m])
                        throw new InvalidProgramException(
                            "body "
                                + m
                                + ": a handler starts at "
                                + h.HandlerStart
                                + ", outside the body"
                        );
                    if (
                        h.HandlerType == ExceptionHandlerType.Filter
                        && (h.FilterStart < 1 || h.FilterStart >= m_CodeLengths[m])
                    )
                        throw new InvalidProgramException(
                            "body "
                                + m
                                + ": a filter starts at "
                                + h.FilterStart
                                + ", outside the body"
                        );
                }
            exceptionHandlers = value;
        }
    }
    public string[] InternStrings
    {
        set => internStrings = value;
    }
    public FieldInfo?[] FieldInfos
    {
        set => fieldInfos = value;
    }
    public Dictionary<int, NewFieldInfo> FieldIndex2NewFieldInfo
    {
        set => fieldIndex2NewFieldInfo = value;
    }
    public AnonymousStoreyInfo[] AnonymousStoreyInfos
    {
        set => anonymousStoreyInfos = value;
    }
    public int[] Cctors
    {
        set => cctors = value;
    }
    public List<WrappersManager> WrappersManagerList
    {
        set => wrappersManagerList = value;
    }

    public static void _Info(string text) => Info?.Invoke(text);

    // Patch objects whose finaliser runs interpreted code; the bodies must outlive them.
    internal int m_PendingFinalisers;

    ~VirtualMachine()
    {
        // Finalisation order is not defined: while a patch object still has to run its finaliser, wait for it.
        if (Volatile.Read(ref m_PendingFinalisers) > 0)
        {
            GC.ReRegisterForFinalize(this);
            return;
        }
        onDispose?.Invoke();
        unmanagedCodes = null;
        if (m_Sweeps)
            Cleanner.Stop();
    }

    readonly object m_CctorLock = new();

    [ThreadStatic]
    static HashSet<int>? s_RunningCctors;

    /// <summary>
    /// Runs the class initialiser behind a patch static field once, in a frame at the caller's top. Another thread
    /// that needs the class meanwhile waits for it, as it would for a compiled class.
    /// </summary>
    internal void checkCctorExecute(
        int fieldId,
        Value* argumentBase,
        object?[] managedStack,
        Value* evaluationStackBase
    )
    {
        if (cctors[fieldId] < 0)
            return;
        lock (m_CctorLock)
        {
            int method = cctors[fieldId];
            s_RunningCctors ??= [];
            // A static read inside its own initialiser must not start it again.
            if (method < 0 || !s_RunningCctors.Add(method))
                return;
            try
            {
                Execute(
                    unmanagedCodes[method],
                    argumentBase,
                    managedStack,
                    evaluationStackBase,
                    0,
                    method,
                    0,
                    null
                );
            }
            finally
            {
                s_RunningCctors.Remove(method);
                // Every static of the class is done, and an initialiser that failed is not tried again.
                for (int i = 0; i < cctors.Length; i++)
                    if (cctors[i] == method)
                        cctors[i] = -1;
            }
        }
    }

    /// <summary>
    /// Writes a value from the evaluation stack into an owning slot (an argument or local): objects move into the
    /// slot's own place. A struct on the evaluation stack is already a copy of its own, so it moves without another
    /// copy; and one stored where a struct of its type already lies is copied into that box, which only the slot holds.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void store(Value* stackBase, Value* dst, Value* src, object?[] managedStack)
    {
        var kind = src->Type;
        if (kind < ValueType.Object)
        {
            CopyPlain(stackBase, dst, src, kind, managedStack);
            return;
        }
        var obj = managedStack[src->Value1];
        if (
            kind == ValueType.ValueType
            && obj != null
            && dst->Type == ValueType.ValueType
            && managedStack[dst - stackBase] is { } box
            && box.GetType() == obj.GetType()
            && !ReferenceEquals(box, obj)
        )
        {
            objectClone.CopyInto(box, obj);
            return;
        }
        Own(stackBase, dst, src, obj, managedStack);
    }

    /// <summary>
    /// Loads a value onto the evaluation stack. The loaded value gets its own copy of the reference, so a later store
    /// into the source slot does not change what was loaded.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void copy(Value* stackBase, Value* dst, Value* src, object?[] managedStack)
    {
        var kind = src->Type;
        if (kind < ValueType.Object)
        {
            CopyPlain(stackBase, dst, src, kind, managedStack);
            return;
        }
        var obj = managedStack[src->Value1];
        if (kind == ValueType.ValueType && obj != null)
            obj = objectClone.Clone(obj);
        Own(stackBase, dst, src, obj, managedStack);
    }

    // A value without an object of its own; a chain of field references keeps its record beside it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void CopyPlain(
        Value* stackBase,
        Value* dst,
        Value* src,
        ValueType kind,
        object?[] managedStack
    )
    {
        *dst = *src;
        if (kind == ValueType.ChainFieldReference)
            managedStack[dst - stackBase] = managedStack[src - stackBase];
    }

    // An object value placed in dst, which then owns the managed slot at its own index.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Own(Value* stackBase, Value* dst, Value* src, object? obj, object?[] managedStack)
    {
        int index = (int)(dst - stackBase);
        *dst = *src;
        dst->Value1 = index;
        managedStack[index] = obj;
    }

    /// <summary>Reads an element by the array's own element type; enum arrays read as their underlying type.</summary>
    internal static void arrayGet(
        object? obj,
        int idx,
        Value* val,
        object?[] managedStack,
        Value* evaluationStackBase
    )
    {
        if (obj is not Array array)
            throw new NullReferenceException();
        var arrayType = array.GetType();
        var elementType = arrayType.GetElementType()!;
        if (!arrayType.IsSZArray)
        {
            EvaluationStackOperation.PushObject(
                evaluationStackBase,
                val,
                managedStack,
                array.GetValue(MultiIndex(array, idx)),
                elementType
            );
            return;
        }
        switch (
            elementType.IsEnum || elementType.IsPrimitive
                ? System.Type.GetTypeCode(elementType)
                : TypeCode.Object
        )
        {
            case TypeCode.Int32:
                val->Type = ValueType.Integer;
                val->Value1 = Unsafe.As<int[]>(array)[idx];
                return;
            case TypeCode.Single:
                val->Type = ValueType.Float;
                val->Value1 = BitConverter.SingleToInt32Bits(Unsafe.As<float[]>(array)[idx]);
                return;
            case TypeCode.Double:
                val->Type = ValueType.Double;
                Value.SetDouble(val, Unsafe.As<double[]>(array)[idx]);
                return;
            case TypeCode.Byte:
                val->Type = ValueType.Integer;
                val->Value1 = Unsafe.As<byte[]>(array)[idx];
                return;
            case TypeCode.Boolean:
                val->Type = ValueType.Integer;
                val->Value1 = Unsafe.As<bool[]>(array)[idx] ? 1 : 0;
                return;
            case TypeCode.Int64:
            case TypeCode.UInt64:
                val->Type = ValueType.Long;
                Value.SetLong(val, Unsafe.As<long[]>(array)[idx]);
                return;
            case TypeCode.SByte:
                val->Type = ValueType.Integer;
                val->Value1 = Unsafe.As<sbyte[]>(array)[idx];
                return;
            case TypeCode.Int16:
                val->Type = ValueType.Integer;
                val->Value1 = Unsafe.As<short[]>(array)[idx];
                return;
            case TypeCode.UInt16:
            case TypeCode.Char:
                val->Type = ValueType.Integer;
                val->Value1 = Unsafe.As<ushort[]>(array)[idx];
                return;
            case TypeCode.UInt32:
                val->Type = ValueType.Integer;
                val->Value1 = (int)Unsafe.As<uint[]>(array)[idx];
                return;
        }
        if (elementType == typeof(IntPtr) || elementType == typeof(UIntPtr))
        {
            val->Type = ValueType.Long;
            Value.SetLong(val, Unsafe.As<long[]>(array)[idx]);
            return;
        }
        EvaluationStackOperation.PushObject(
            evaluationStackBase,
            val,
            managedStack,
            array.GetValue(idx),
            elementType
        );
    }

    /// <summary>Writes an element by the array's own element type; enum arrays take their underlying type.</summary>
    internal void arraySet(
        object? obj,
        int idx,
        Value* val,
        object?[] managedStack,
        Value* evaluationStackBase
    )
    {
        if (obj is not Array array)
            throw new NullReferenceException();
        var arrayType = array.GetType();
        var elementType = arrayType.GetElementType()!;
        if (!arrayType.IsSZArray)
        {
            var element = EvaluationStackOperation.ToObject(
                evaluationStackBase,
                val,
                managedStack,
                elementType,
                this,
                true
            );
            if (element != null && !elementType.IsInstanceOfType(element))
                throw new ArrayTypeMismatchException();
            array.SetValue(element, MultiIndex(array, idx));
            return;
        }
        switch (
            elementType.IsEnum || elementType.IsPrimitive
                ? System.Type.GetTypeCode(elementType)
                : TypeCode.Object
        )
        {
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Single:
                Unsafe.As<int[]>(array)[idx] = val->Value1;
                return;
            case TypeCode.Double:
            case TypeCode.Int64:
            case TypeCode.UInt64:
                Unsafe.As<long[]>(array)[idx] = Value.GetLong(val);
                return;
            case TypeCode.Byte:
            case TypeCode.SByte:
                Unsafe.As<byte[]>(array)[idx] = (byte)val->Value1;
                return;
            case TypeCode.Boolean:
                Unsafe.As<bool[]>(array)[idx] = val->Value1 != 0;
                return;
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Char:
                Unsafe.As<ushort[]>(array)[idx] = (ushort)val->Value1;
                return;
        }
        if (elementType == typeof(IntPtr) || elementType == typeof(UIntPtr))
        {
            Unsafe.As<long[]>(array)[idx] = Value.GetLong(val);
            return;
        }
        var value = EvaluationStackOperation.ToObject(
            evaluationStackBase,
            val,
            managedStack,
            elementType,
            this,
            true
        );
        if (!elementType.IsValueType)
        {
            // The array's own store check: a string[] seen as object[] refuses anything but strings, as compiled code does.
            ((object?[])array)[idx] = value;
            return;
        }
        array.SetValue(value, idx);
    }

    /// <summary>
    /// The indices of an element of an array of more than one dimension, from its place in row-major order: an
    /// element reference into such an array carries that place.
    /// </summary>
    internal static int[] MultiIndex(Array array, int flat)
    {
        var indices = new int[array.Rank];
        for (int d = array.Rank - 1; d >= 0; d--)
        {
            int length = array.GetLength(d);
            indices[d] = array.GetLowerBound(d) + flat % length;
            flat /= length;
        }
        return indices;
    }
}
