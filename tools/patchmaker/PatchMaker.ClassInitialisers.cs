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
        TypeReference owner = type;
        if (type.HasGenericParameters)
        {
            // The class as the body's own type arguments close it.
            var own = new GenericInstanceType(type);
            foreach (var p in type.GenericParameters)
                own.GenericArguments.Add(p);
            owner = own;
        }
        int index =
            field != null
                ? StaticField(new FieldReference(field.Name, field.FieldType, owner))
                : ClassTrigger(owner);
        code.Add(new(Code.Ldsfld, ~index));
        code.Add(new(Code.Pop, 0));
    }

    /// <summary>
    /// A static of the patch's own for a class that has a static constructor but no static of its own to read: it
    /// holds nothing, and reading it first runs the class's static constructor as a static's first read does.
    /// </summary>
    int ClassTrigger(TypeReference owner)
    {
        var type = owner.Resolve();
        var arguments = ArgumentsOf(owner);
        var key = (type, arguments?.Key ?? "");
        if (m_TriggerIndex.TryGetValue(key, out int index))
            return index;
        index = m_Statics.Count;
        m_Statics.Add((typeof(object), type, arguments));
        m_TriggerIndex[key] = index;
        Body(type.Methods.First(m => m.IsConstructor && m.IsStatic), arguments);
        return index;
    }

    readonly Dictionary<(TypeDefinition Type, string Arguments), int> m_TriggerIndex = [];
}
