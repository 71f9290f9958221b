using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace VxEngine.Timeline;

/// <summary>
/// Copies a behaviour template's authored fields into a fresh behaviour: its public and internal instance fields
/// (settings that only the behaviour's own assembly writes may be internal). Private fields are the behaviour's
/// working state and keep the constructor's values.
/// </summary>
internal static class BehaviourCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> s_Fields = new();

    public static void CopyAuthored(PlayableBehaviour template, PlayableBehaviour target)
    {
        if (
            template.GetType() != target.GetType()
            && !template.GetType().IsAssignableFrom(target.GetType())
        )
            throw new ArgumentException(
                $"a {target.GetType().Name} cannot be made from a {template.GetType().Name} template"
            );
        foreach (var f in FieldsOf(template.GetType()))
        {
            var value = f.GetValue(template);
            // A copy gets collections of its own, so that a clip's working copy never changes its template.
            value = value switch
            {
                Array a => a.Clone(),
                IList list
                    when value.GetType().IsGenericType
                        && value.GetType().GetGenericTypeDefinition() == typeof(List<>) => CopyList(
                    list
                ),
                _ => value,
            };
            f.SetValue(target, value);
        }
    }

    private static IList CopyList(IList list)
    {
        var copy = (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
        foreach (var item in list)
            copy.Add(item);
        return copy;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_Fields)
        {
            if (s_Fields.TryGetValue(type, out var fields))
                return fields;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(PlayableBehaviour); t = t.BaseType)
                foreach (
                    var f in t.GetFields(
                        BindingFlags.Instance
                            | BindingFlags.Public
                            | BindingFlags.NonPublic
                            | BindingFlags.DeclaredOnly
                    )
                )
                    if (!f.IsInitOnly && IsAuthored(f))
                        list.Add(f);
            fields = list.ToArray();
            s_Fields[type] = fields;
            return fields;
        }
    }

    private static bool IsAuthored(FieldInfo f) =>
        (f.IsPublic || f.IsAssembly || f.IsFamilyOrAssembly)
        && !f.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false);
}
