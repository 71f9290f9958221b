using Mono.Cecil;

namespace Mendrake.Tools;

/// <summary>
/// The type arguments that one body of generic code is made for: the interpreter runs no generic code, so each use of
/// a generic method or class that the patch brings (a generic local function, an anonymous type, a generic class the
/// change adds) is made into a body of its own for the types it is used with.
/// </summary>
sealed record Generics(Type[] Type, Type[] Method)
{
    /// <summary>
    /// Per type argument, the struct the change adds that it is, or null. Such a struct is held as an object, as a
    /// class of the patch is, but its body is made apart: a struct is copied where a class is shared.
    /// </summary>
    public TypeReference?[] TypeStructs { get; init; } = [];

    public TypeReference?[] MethodStructs { get; init; } = [];

    public string Key =>
        "<"
        + string.Join(",", Type.Select((t, i) => Named(t, TypeStructs, i)))
        + ";"
        + string.Join(",", Method.Select((t, i) => Named(t, MethodStructs, i)))
        + ">";

    static string Named(Type type, TypeReference?[] structs, int i) =>
        i < structs.Length && structs[i] is { } s ? s.FullName : type.FullName ?? type.Name;

    public TypeReference? StructAt(GenericParameter p)
    {
        var structs = p.Type == GenericParameterType.Type ? TypeStructs : MethodStructs;
        return p.Position < structs.Length ? structs[p.Position] : null;
    }
}

public sealed partial class PatchMaker
{
    // The arguments of the body being translated, or of the patch class being laid out.
    Generics? m_Context;

    readonly List<Generics?> m_BodyArgs = [];
    readonly Dictionary<string, int> m_GenericBodyIndex = [];
    readonly Dictionary<string, int> m_GenericStoreyIndex = [];

    T InContext<T>(Generics? context, Func<T> work)
    {
        var outer = m_Context;
        m_Context = context;
        m_Resolver.Context = context;
        try
        {
            return work();
        }
        finally
        {
            m_Context = outer;
            m_Resolver.Context = outer;
        }
    }

    /// <summary>The type arguments a call, a creation or a method value names, as types of the body that names it.</summary>
    Generics? ArgumentsOf(MethodReference target)
    {
        var g = target.DeclaringType as GenericInstanceType;
        var gm = target as GenericInstanceMethod;
        if (g == null && gm == null)
            return null;
        return new Generics(
            g == null ? [] : [.. g.GenericArguments.Select(m_Resolver.Type)],
            gm == null ? [] : [.. gm.GenericArguments.Select(m_Resolver.Type)]
        )
        {
            TypeStructs = g == null ? [] : [.. g.GenericArguments.Select(StructOf)],
            MethodStructs = gm == null ? [] : [.. gm.GenericArguments.Select(StructOf)],
        };
    }

    Generics? ArgumentsOf(TypeReference type) =>
        type is GenericInstanceType g
            ? new Generics([.. g.GenericArguments.Select(m_Resolver.Type)], [])
            {
                TypeStructs = [.. g.GenericArguments.Select(StructOf)],
            }
            : null;

    /// <summary>The body of a method for the type arguments it is used with (none for code that is not generic).</summary>
    int Body(MethodDefinition method, Generics? arguments)
    {
        if (arguments == null)
            return Body(method);
        string key = method.FullName + arguments.Key;
        if (m_GenericBodyIndex.TryGetValue(key, out int index))
        {
            m_Pulled?.Add(index);
            return index;
        }
        if (!method.HasBody)
            throw new PatchMakerException($"{method.FullName} has no body");
        index = AddBody(method, arguments);
        m_GenericBodyIndex[key] = index;
        m_Pulled?.Add(index);
        return index;
    }

    // The body already made of a method for these arguments, if any.
    int? BodyIndexOf(MethodDefinition method, Generics? arguments) =>
        arguments == null
            ? (m_BodyIndex.TryGetValue(method, out int plain) ? plain : null)
            : (
                m_GenericBodyIndex.TryGetValue(method.FullName + arguments.Key, out int made)
                    ? made
                    : null
            );

    int AddBody(MethodDefinition method, Generics? arguments)
    {
        int index = m_Bodies.Count;
        if (index > 0xFFFF)
            throw new PatchMakerException("more than 65536 bodies in one patch");
        m_Bodies.Add(method);
        m_BodyArgs.Add(arguments);
        return index;
    }

    // A body's key in the patch: its method, and for generic code the types it was made for.
    string BodyName(int index) => m_Bodies[index].FullName + (m_BodyArgs[index]?.Key ?? "");

    Translated Translate(int index) =>
        InContext(m_BodyArgs[index], () => Translate(m_Bodies[index]));

    /// <summary>The patch class a type names, with the type arguments it is used with.</summary>
    int StoreyOf(TypeReference type)
    {
        var definition =
            PatchClass(type)
            ?? throw new InvalidOperationException($"{type.FullName} is not a class of the patch");
        var arguments = ArgumentsOf(type);
        if (arguments == null)
            return Storey(definition);
        string key = definition.FullName + arguments.Key;
        if (m_GenericStoreyIndex.TryGetValue(key, out int index))
            return index;
        index = InContext(arguments, () => Storey(definition, arguments));
        m_GenericStoreyIndex[key] = index;
        return index;
    }

    /// <summary>
    /// A type that a member of a generic class names (its constructor's parameter <c>!0</c>), as the reference to
    /// the class instance names it: in the terms of the code that makes the reference.
    /// </summary>
    static TypeReference Substituted(TypeReference type, TypeReference declaring)
    {
        if (declaring is not GenericInstanceType g)
            return type;
        switch (type)
        {
            case GenericParameter { Type: GenericParameterType.Type } p:
                return g.GenericArguments[p.Position];
            case GenericInstanceType inner:
            {
                var made = new GenericInstanceType(inner.ElementType);
                foreach (var a in inner.GenericArguments)
                    made.GenericArguments.Add(Substituted(a, declaring));
                return made;
            }
            case ArrayType array:
                return new ArrayType(Substituted(array.ElementType, declaring), array.Rank);
            case ByReferenceType byRef:
                return new ByReferenceType(Substituted(byRef.ElementType, declaring));
            default:
                return type;
        }
    }
}
