using System.Reflection;
using System.Runtime.CompilerServices;

namespace VxEngine;

/// <summary>
/// The fields that the developer tools show of an object: its public statics and every instance field of its type and
/// its bases, whatever their visibility, since a tool that inspects a running game wants its state and most of that
/// is not public. The compiler's own fields (a property's backing field, a closure's) are left out: their
/// properties show them.
/// </summary>
public static class InspectedFields
{
    private const BindingFlags Declared =
        BindingFlags.Instance
        | BindingFlags.Public
        | BindingFlags.NonPublic
        | BindingFlags.DeclaredOnly;

    /// <summary>The public fields first, in the order reflection gives them, then the others, the type's own first.</summary>
    public static List<FieldInfo> Of(Type type)
    {
        var fields = new List<FieldInfo>();
        foreach (
            var f in type.GetFields(
                BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static
            )
        )
            if (!IsCompilerMade(f))
                fields.Add(f);
        for (var level = type; level is not null && level != typeof(object); level = level.BaseType)
            foreach (var f in level.GetFields(Declared))
                if (!f.IsPublic && !IsCompilerMade(f))
                    fields.Add(f);
        return fields;
    }

    /// <summary>The field named <paramref name="name"/> among <see cref="Of"/>, or null.</summary>
    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type))
            if (f.Name == name)
                return f;
        return null;
    }

    private static bool IsCompilerMade(FieldInfo field) =>
        field.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false);
}
