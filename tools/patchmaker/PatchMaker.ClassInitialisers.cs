using Mono.Cecil;
using Code = Mendrake.Core.Code;
using Instruction = Mendrake.Core.Instruction;

namespace Mendrake.Tools;

/// <summary>
/// The machine runs a patch class's static constructor when one of its statics is first read or written. A class
/// with an explicit static constructor runs it, compiled, before any of its static methods or constructors too, so
/// that what the constructor does besides setting its statics happens where compiled code has it happen: each of
/// those bodies of a class the change adds starts by reading one of the class's statics.
/// </summary>
public sealed partial class PatchMaker
{
    void EmitClassInitialiserTrigger(MethodDefinition method, List<Instruction> code)
    {
        var type = method.DeclaringType;
        if (
            method.IsConstructor && method.IsStatic
            || !(method.IsStatic || method.IsConstructor)
            || type.IsBeforeFieldInit
            || !IsAddedClass(type)
            || !type.Methods.Any(m => m.IsConstructor && m.IsStatic)
        )
            return;
        var field = type.Fields.FirstOrDefault(f =>
            f.IsStatic && !f.IsLiteral && StructOf(f.FieldType) == null
        );
        if (field == null)
            return;
        FieldReference reference = field;
        if (type.HasGenericParameters)
        {
            // The class as the body's own type arguments close it.
            var own = new GenericInstanceType(type);
            foreach (var p in type.GenericParameters)
                own.GenericArguments.Add(p);
            reference = new FieldReference(field.Name, field.FieldType, own);
        }
        code.Add(new(Code.Ldsfld, ~StaticField(reference)));
        code.Add(new(Code.Pop, 0));
    }
}
