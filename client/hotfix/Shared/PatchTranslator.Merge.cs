namespace Mendrake.Core.Shared;

public static partial class PatchTranslator
{
    /// <summary>
    /// A new patch holding <paramref name="curMidPatch"/> with <paramref name="nextMidPatch"/> applied: every name and
    /// record of the first keeps its position, a record of the second with a key the first has takes that record's
    /// place, and the rest is appended in the second's order. Neither argument changes; records are shared, not copied.
    /// </summary>
    public static PatchMidFile mergeMidPatch(PatchMidFile curMidPatch, PatchMidFile nextMidPatch)
    {
        var cur = curMidPatch;
        var next = nextMidPatch;
        return new PatchMidFile
        {
            Magic = next.Magic,
            InterfaceBridgeTypeListName = Names(
                cur.InterfaceBridgeTypeListName,
                next.InterfaceBridgeTypeListName
            ),
            WrappersManagerTypeListName = Names(
                cur.WrappersManagerTypeListName,
                next.WrappersManagerTypeListName
            ),
            IdMapAssemblyQualifierListName = Names(
                cur.IdMapAssemblyQualifierListName,
                next.IdMapAssemblyQualifierListName
            ),
            ExternalTypes = Names(cur.ExternalTypes, next.ExternalTypes),
            StringConstants = Names(cur.StringConstants, next.StringConstants),
            NewClasses = Names(cur.NewClasses, next.NewClasses),
            MethodBodyNames = Names(cur.MethodBodyNames, next.MethodBodyNames),
            InterpretMethods = Records(
                cur.InterpretMethods,
                next.InterpretMethods,
                m => m.MethodFullName
            ),
            AnonymousTypes = Records(
                cur.AnonymousTypes,
                next.AnonymousTypes,
                a => a.CtorMethodBodyName
            ),
            NewStaticFields = Records(cur.NewStaticFields, next.NewStaticFields, f => f.FullName),
            NewFields = Records(cur.NewFields, next.NewFields, f => f.FieldFullName),
            ExternalFields = Records(cur.ExternalFields, next.ExternalFields, f => f.FieldFullName),
            ExternalMethods = Records(
                cur.ExternalMethods,
                next.ExternalMethods,
                m => m.MethodFullName
            ),
            MethodBodies = Records(cur.MethodBodies, next.MethodBodies, b => b.MethodBodyName),
            MethodSequencePointInfos = Records(
                cur.MethodSequencePointInfos,
                next.MethodSequencePointInfos,
                d => d.MethodName
            ),
        };
    }

    static List<string> Names(List<string> cur, List<string> next)
    {
        var result = new List<string>(cur);
        var held = new HashSet<string>(cur, StringComparer.Ordinal);
        foreach (var name in next)
            if (held.Add(name))
                result.Add(name);
        return result;
    }

    static List<T> Records<T>(List<T> cur, List<T> next, Func<T, string> key)
    {
        var result = new List<T>(cur);
        // The keys of the earlier patch are taken before anything is applied: repeats within the later one append.
        var first = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < cur.Count; i++)
            first.TryAdd(key(cur[i]) ?? "", i);
        foreach (var record in next)
            if (first.TryGetValue(key(record) ?? "", out int at))
                result[at] = record;
            else
                result.Add(record);
        return result;
    }
}
