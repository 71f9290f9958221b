using Mono.Cecil;
using Mono.Cecil.Cil;
using CecilCode = Mono.Cecil.Cil.Code;
using CecilInstruction = Mono.Cecil.Cil.Instruction;

namespace Mendrake.Tools;

public sealed partial class PatchMaker
{
    /// <summary>
    /// The field initialisers that a constructor (or class initialiser) begins with, in order: per field of its class,
    /// the instructions that compute the field's first value and store it. An instance constructor's end before it
    /// calls its base or another constructor of its class; one that calls another of its class has none.
    /// </summary>
    internal static List<(FieldDefinition Field, List<CecilInstruction> Code)> Initialisers(
        MethodDefinition ctor
    )
    {
        var found = new List<(FieldDefinition, List<CecilInstruction>)>();
        if (!ctor.HasBody)
            return found;
        var il = ctor.Body.Instructions;
        var type = ctor.DeclaringType;
        var store = ctor.IsStatic ? OpCodes.Stsfld : OpCodes.Stfld;
        int start = 0;
        for (int i = 0; i < il.Count; i++)
        {
            var ins = il[i];
            if (
                !ctor.IsStatic
                && ins.OpCode == OpCodes.Call
                && ins.Operand is MethodReference { Name: ".ctor" } called
                && (
                    called.DeclaringType.FullName == type.FullName
                    || called.DeclaringType.FullName == type.BaseType?.FullName
                )
            )
                break;
            if (
                ins.OpCode != store
                || ins.Operand is not FieldReference f
                || f.DeclaringType.FullName != type.FullName
                || f.Resolve() is not { } field
            )
                continue;
            var code = il.Skip(start).Take(i + 1 - start).ToList();
            if (!ctor.IsStatic && code[0].OpCode != OpCodes.Ldarg_0)
                break;
            found.Add((field, code));
            start = i + 1;
        }
        return found;
    }

    /// <summary>
    /// The initialiser of a field that the change adds to a shipped class, as a body of its own that returns the first
    /// value as an object: the patch runs it on each object's first read of the field, since the class's constructors
    /// keep their shipped bodies. Null when the field has none.
    /// </summary>
    MethodDefinition? InitialiserOf(System.Reflection.FieldInfo field)
    {
        var type = m_Module.GetType(field.DeclaringType!.FullName!.Replace('+', '/'));
        var definition = type?.Fields.FirstOrDefault(f => f.Name == field.Name);
        if (type == null || definition == null)
            return null;
        if (m_Initialisers.TryGetValue(definition, out var made))
            return made;
        var ctor = type.Methods.FirstOrDefault(m =>
            m.IsConstructor
            && m.IsStatic == definition.IsStatic
            && Initialisers(m).Any(i => i.Field == definition)
        );
        if (ctor == null)
            return m_Initialisers[definition] = null;
        var code = Initialisers(ctor).First(i => i.Field == definition).Code;
        // Without the object that the constructor stores into and the store itself: what is left computes the value.
        var expression = code.Skip(definition.IsStatic ? 0 : 1).SkipLast(1).ToList();
        var method = new MethodDefinition(
            "<" + definition.Name + ">initialiser",
            MethodAttributes.Private | MethodAttributes.Static,
            m_Module.TypeSystem.Object
        );
        type.Methods.Add(method);
        var body = method.Body;
        var copies = new Dictionary<CecilInstruction, CecilInstruction>();
        var locals = new Dictionary<VariableDefinition, VariableDefinition>();
        foreach (var ins in expression)
        {
            if (ins.Operand is ParameterDefinition)
                throw new PatchMakerException(
                    $"{type.FullName.Replace('/', '.')}.{definition.Name}: its initialiser reads the constructor's "
                        + "parameters, which a patch that starts the field on its first read does not have: set it "
                        + "where it is first used, or ship a new client"
                );
            var copy = CecilInstruction.Create(OpCodes.Nop);
            copy.OpCode = ins.OpCode;
            copy.Operand = ins.Operand;
            if (ins.Operand is VariableDefinition local)
            {
                if (!locals.TryGetValue(local, out var own))
                {
                    own = new VariableDefinition(local.VariableType);
                    body.Variables.Add(own);
                    locals[local] = own;
                }
                copy.Operand = own;
            }
            copies[ins] = copy;
            body.Instructions.Add(copy);
        }
        foreach (var copy in body.Instructions)
            copy.Operand = copy.Operand switch
            {
                CecilInstruction target => copies[target],
                CecilInstruction[] targets => targets.Select(t => copies[t]).ToArray(),
                var other => other,
            };
        if (definition.FieldType.IsValueType || definition.FieldType is GenericParameter)
            body.Instructions.Add(CecilInstruction.Create(OpCodes.Box, definition.FieldType));
        body.Instructions.Add(CecilInstruction.Create(OpCodes.Ret));
        body.MaxStackSize = ctor.Body.MaxStackSize + 1;
        int offset = 0;
        foreach (var ins in body.Instructions)
        {
            ins.Offset = offset;
            offset += ins.GetSize();
        }
        return m_Initialisers[definition] = method;
    }

    readonly Dictionary<FieldDefinition, MethodDefinition?> m_Initialisers = [];
}
