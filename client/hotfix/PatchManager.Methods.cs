using System.Reflection;
using System.Text.RegularExpressions;
using Mendrake.Core.Shared;

namespace Mendrake.Core;

public static partial class PatchManager
{
    /// <summary>The client method or constructor a signature names, or null after logging why.</summary>
    public static MethodBase? readMethod(
        PatchFile.MethodSignatureInfo methodSignatureInfo,
        Type?[] externTypes,
        List<string> externTypeNames
    )
    {
        var sig = methodSignatureInfo;
        var type = externTypes[sig.DeclaringTypeId];
        if (!sig.IsGenericInstance)
        {
            if (type == null)
            {
                GameLog.Log(
                    "MendrakeError: readMethod externType 4 is null ["
                        + externTypeNames[sig.DeclaringTypeId]
                        + "]"
                );
                return null;
            }
            var parameters = new Type[sig.Parameters.Count];
            for (int i = 0; i < parameters.Length; i++)
            {
                int id = sig.Parameters[i].ExternalTypeId;
                if (externTypes[id] is not { } p)
                {
                    GameLog.Log(
                        "MendrakeError: readMethod externType 5 is null ["
                            + externTypeNames[id]
                            + "]"
                    );
                    return null;
                }
                parameters[i] = p;
            }
            MethodBase? found = sig.MethodName switch
            {
                ".ctor" => type.GetConstructor(
                    BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance,
                    null,
                    parameters,
                    null
                ),
                ".cctor" => type.GetConstructor(
                    BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static,
                    null,
                    parameters,
                    null
                ),
                _ => Array.Find(
                    type.GetMethods(Declared),
                    m =>
                        m.Name == sig.MethodName
                        && !m.IsGenericMethodDefinition
                        && SameParameters(m, parameters)
                ),
            };
            if (found == null)
                GameLog.Log(
                    string.Format(
                        "MendrakeError: can not load method 2 [{0}] of [{1}]",
                        sig.MethodName,
                        type
                    )
                );
            return found;
        }

        if (type == null)
        {
            GameLog.Log(
                "MendrakeError: readMethod externType 1 is null ["
                    + externTypeNames[sig.DeclaringTypeId]
                    + "]"
            );
            return null;
        }
        var args = new Type[sig.GenericArgTypeIds.Count];
        for (int i = 0; i < args.Length; i++)
        {
            int id = sig.GenericArgTypeIds[i];
            if (externTypes[id] is not { } a)
            {
                GameLog.Log(
                    "MendrakeError: readMethod externType 2 is null [" + externTypeNames[id] + "]"
                );
                return null;
            }
            args[i] = a;
        }
        var descriptors = new object[sig.Parameters.Count];
        for (int i = 0; i < descriptors.Length; i++)
        {
            var p = sig.Parameters[i];
            if (p.GenericTypeName != null)
                descriptors[i] = p.GenericTypeName;
            else if (externTypes[p.ExternalTypeId] is { } t)
                descriptors[i] = t;
            else
            {
                GameLog.Log(
                    "MendrakeError: readMethod externType 3 is null ["
                        + externTypeNames[p.ExternalTypeId]
                        + "]"
                );
                return null;
            }
        }
        foreach (var m in type.GetMethods(Declared))
        {
            if (m.Name != sig.MethodName || m.GetParameters().Length != descriptors.Length)
                continue;
            if (
                args.Length > 0
                && !(m.IsGenericMethodDefinition && m.GetGenericArguments().Length == args.Length)
            )
                continue;
            // The maker writes an instantiation's parameters as the instantiation has them (IEnumerable<int>,
            // not IEnumerable<TSource>), so the candidate is instantiated first and compared after.
            var candidate = m.IsGenericMethodDefinition ? Instantiate(m, args) : m;
            if (candidate == null)
                continue;
            var ps = candidate.GetParameters();
            bool match = true;
            for (int i = 0; i < ps.Length && match; i++)
                match = descriptors[i] switch
                {
                    Type t => t == ps[i].ParameterType,
                    string s => m.IsGenericMethodDefinition
                        && WithParameterNames(s, m)
                            == m.GetParameters()[i].ParameterType.ToString(),
                    _ => false,
                };
            if (match)
                return candidate;
        }
        GameLog.Log(
            string.Format(
                "MendrakeError: can not load generic method [{0}] of [{1}]",
                sig.MethodName,
                type
            )
        );
        return null;
    }

    // Null when the arguments break the definition's constraints: that overload is not the one named.
    static MethodInfo? Instantiate(MethodInfo definition, Type[] args)
    {
        try
        {
            return definition.MakeGenericMethod(args);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    static bool SameParameters(MethodBase m, Type[] parameters)
    {
        var ps = m.GetParameters();
        if (ps.Length != parameters.Length)
            return false;
        for (int i = 0; i < ps.Length; i++)
            if (ps[i].ParameterType != parameters[i])
                return false;
        return true;
    }

    static string WithParameterNames(string descriptor, MethodBase m)
    {
        var names = m.GetGenericArguments();
        return Regex.Replace(
            descriptor,
            @"!!(\d+)",
            match =>
                int.TryParse(match.Groups[1].Value, out int i) && i < names.Length
                    ? names[i].Name
                    : match.Value
        );
    }

    /// <summary>The key under which a method's id stands in its assembly's id map.</summary>
    public static string MapKey(MethodBase method) =>
        method.DeclaringType!.FullName!.Replace('.', '-').Replace('+', '-')
        + "-"
        + method.Name
        + (method.GetCustomAttribute<IDTagAttribute>()?.ID ?? 0).ToString(
            System.Globalization.CultureInfo.InvariantCulture
        );

    public static int getMapId(List<Type> idMapArray, MethodBase? method)
    {
        ArgumentNullException.ThrowIfNull(method, "replaced method");
        string key = MapKey(method);
        foreach (var map in idMapArray)
            if (
                map.GetField(key, BindingFlags.Public | BindingFlags.Static) is
                { IsLiteral: true } field
            )
                return Convert.ToInt32(
                    field.GetRawConstantValue(),
                    System.Globalization.CultureInfo.InvariantCulture
                );
        throw new InvalidDataException(
            string.Format("MendrakeError: cann't find id field: {0}, for {1}", key, method)
        );
    }

    public static int[]? readSlotInfo(
        List<PatchFile.AnonymousSlotInfo> slotsInfo,
        Dictionary<MethodInfo, int> itfMethodToId,
        Type?[] externTypes,
        int maxId
    )
    {
        if (slotsInfo.Count == 0)
            return null;
        var slots = new int[maxId + 1];
        Array.Fill(slots, -1);
        foreach (var s in slotsInfo)
        {
            var itf =
                externTypes[s.ExternalInterfaceId]
                ?? throw new InvalidDataException(
                    "MendrakeError: the interface of a slot, type "
                        + s.ExternalInterfaceId
                        + ", did not load"
                );
            var declared = itf.GetMethods(
                BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly
            );
            if (s.ImplementMethodBodyIds.Count != declared.Length)
                throw new InvalidDataException(
                    "MendrakeError: a slot of "
                        + itf
                        + " names "
                        + s.ImplementMethodBodyIds.Count
                        + " bodies for its "
                        + declared.Length
                        + " methods"
                );
            for (int j = 0; j < declared.Length; j++)
            {
                if (!itfMethodToId.TryGetValue(declared[j], out int id))
                    throw new InvalidDataException(
                        "can not find slot for " + declared[j] + " of " + itf
                    );
                slots[id] = s.ImplementMethodBodyIds[j];
            }
        }
        return slots;
    }
}
