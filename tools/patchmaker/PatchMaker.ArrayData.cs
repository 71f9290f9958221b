using Mono.Cecil;
using Mono.Cecil.Cil;
using CecilCode = Mono.Cecil.Cil.Code;

namespace Mendrake.Tools;

public sealed partial class PatchMaker
{
    /// <summary>
    /// Writes the elements of each constant array of a body (<c>new[] { 1, 2, 3 }</c>) one by one. The compiler
    /// keeps such data in a field of the assembly's private implementation class, which a changed build names after
    /// the data itself: the shipped client has no such field, so the patch stores the values instead.
    /// </summary>
    static void InlineArrayData(MethodBody body)
    {
        var il = body.Instructions;
        for (int i = 0; i + 1 < il.Count; i++)
        {
            var token = il[i];
            if (
                token.OpCode.Code != CecilCode.Ldtoken
                || token.Operand is not FieldReference field
                || il[i + 1].Operand is not MethodReference init
                || init.Name != "InitializeArray"
                || init.DeclaringType.FullName != "System.Runtime.CompilerServices.RuntimeHelpers"
                || token.Previous?.OpCode.Code != CecilCode.Dup
                || token.Previous.Previous?.Operand is not TypeReference elementType
                || token.Previous.Previous.OpCode.Code != CecilCode.Newarr
                || field.Resolve()?.InitialValue is not { } data
            )
                continue;
            var elements = Elements(
                elementType.Resolve() is { IsEnum: true } e ? EnumUnderlying(e) : elementType,
                data
            );
            if (elements == null)
                continue;
            var stores = new List<Instruction>();
            for (int k = 0; k < elements.Count; k++)
            {
                stores.Add(Instruction.Create(OpCodes.Dup));
                stores.Add(Instruction.Create(OpCodes.Ldc_I4, k));
                stores.Add(elements[k].Load);
                stores.Add(Instruction.Create(elements[k].Store));
            }
            stores.Add(Instruction.Create(OpCodes.Pop));
            // The token's own instruction becomes the first store, so that nothing that points at it is left dangling.
            token.OpCode = stores[0].OpCode;
            token.Operand = stores[0].Operand;
            il.RemoveAt(i + 1);
            for (int k = stores.Count - 1; k >= 1; k--)
                il.Insert(i + 1, stores[k]);
            i += stores.Count - 1;
        }
    }

    static TypeReference EnumUnderlying(TypeDefinition e) =>
        e.Fields.First(f => !f.IsStatic).FieldType;

    static List<(Instruction Load, OpCode Store)>? Elements(TypeReference type, byte[] data)
    {
        (int Size, OpCode Store, Func<int, Instruction> Load)? form = type.MetadataType switch
        {
            MetadataType.Boolean or MetadataType.Byte => (1, OpCodes.Stelem_I1, at => I4(data[at])),
            MetadataType.SByte => (1, OpCodes.Stelem_I1, at => I4((sbyte)data[at])),
            MetadataType.Int16 => (2, OpCodes.Stelem_I2, at => I4(BitConverter.ToInt16(data, at))),
            MetadataType.UInt16 or MetadataType.Char => (
                2,
                OpCodes.Stelem_I2,
                at => I4(BitConverter.ToUInt16(data, at))
            ),
            MetadataType.Int32 or MetadataType.UInt32 => (
                4,
                OpCodes.Stelem_I4,
                at => I4(BitConverter.ToInt32(data, at))
            ),
            MetadataType.Int64 or MetadataType.UInt64 => (
                8,
                OpCodes.Stelem_I8,
                at => Instruction.Create(OpCodes.Ldc_I8, BitConverter.ToInt64(data, at))
            ),
            MetadataType.Single => (
                4,
                OpCodes.Stelem_R4,
                at => Instruction.Create(OpCodes.Ldc_R4, BitConverter.ToSingle(data, at))
            ),
            MetadataType.Double => (
                8,
                OpCodes.Stelem_R8,
                at => Instruction.Create(OpCodes.Ldc_R8, BitConverter.ToDouble(data, at))
            ),
            _ => null,
        };
        if (form is not { } f || data.Length % f.Size != 0)
            return null;
        var elements = new List<(Instruction, OpCode)>(data.Length / f.Size);
        for (int at = 0; at < data.Length; at += f.Size)
            elements.Add((f.Load(at), f.Store));
        return elements;
    }

    static Instruction I4(int value) => Instruction.Create(OpCodes.Ldc_I4, value);

    /// <summary>
    /// Turns each fault block (what an iterator's <c>foreach</c> runs when the loop fails, to dispose of its
    /// enumerator) into what it means: a catch of everything that runs the block and throws the failure on.
    /// </summary>
    static void FaultsAsCatches(MethodBody body, ModuleDefinition module)
    {
        var il = body.Instructions;
        foreach (var h in body.ExceptionHandlers)
        {
            if (h.HandlerType != ExceptionHandlerType.Fault)
                continue;
            var first = h.HandlerStart;
            int end = h.HandlerEnd == null ? il.Count : il.IndexOf(h.HandlerEnd);
            for (int i = il.IndexOf(first); i < end; i++)
                if (il[i].OpCode.Code == CecilCode.Endfinally)
                {
                    il[i].OpCode = OpCodes.Rethrow;
                    il[i].Operand = null;
                }
            // A catch starts with the failure on the stack, which the block does not expect.
            var pop = Instruction.Create(OpCodes.Pop);
            il.Insert(il.IndexOf(first), pop);
            foreach (var other in body.ExceptionHandlers)
            {
                if (other.TryEnd == first)
                    other.TryEnd = pop;
                if (other.HandlerEnd == first)
                    other.HandlerEnd = pop;
            }
            h.HandlerStart = pop;
            h.HandlerType = ExceptionHandlerType.Catch;
            h.CatchType = module.TypeSystem.Object;
        }
    }
}
