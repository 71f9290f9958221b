using System.Reflection;
using Mono.Cecil;

namespace Mendrake.Tools;

/// <summary>One method of a survey: accepted when <see cref="Reason"/> is null.</summary>
public sealed record SurveyEntry(MethodBase Method, string? Reason);

public sealed partial class PatchMaker
{
    // While a body is translated: the bodies it pulls in (closures, iterators, local functions), whose acceptance is its own.
    List<int>? m_Pulled;
    readonly Dictionary<int, string?> m_Checked = [];

    /// <summary>
    /// Whether a method can be made into a patch: null when it can, otherwise the reason, naming the method and, where
    /// there is one, the instruction. Every body that the method pulls in is translated too.
    /// </summary>
    public string? Check(MethodBase method)
    {
        try
        {
            int index = Replace(method);
            return Check(index);
        }
        catch (Exception e)
            when (e
                    is PatchMakerException
                        or TypeLoadException
                        or FileNotFoundException
                        or NotSupportedException
                        or ArgumentException
                        or InvalidOperationException
                        or BadImageFormatException
            )
        {
            return Reason(method, e);
        }
    }

    string? Check(int body)
    {
        if (m_Checked.TryGetValue(body, out var known))
            return known;
        m_Checked[body] = null; // a body that pulls itself in again is judged by its first translation
        var pulled = new List<int>();
        var outer = m_Pulled;
        m_Pulled = pulled;
        string? reason = null;
        try
        {
            Translate(body);
        }
        catch (Exception e)
            when (e
                    is PatchMakerException
                        or TypeLoadException
                        or FileNotFoundException
                        or NotSupportedException
                        or ArgumentException
                        or InvalidOperationException
                        or BadImageFormatException
            )
        {
            reason =
                e is PatchMakerException
                    ? e.Message
                    : $"{m_Bodies[body].FullName}: {e.GetType().Name}: {e.Message}";
        }
        finally
        {
            m_Pulled = outer;
        }
        foreach (var other in pulled)
            if (reason == null && other != body)
                reason = Check(other);
        m_Checked[body] = reason;
        return reason;
    }

    static string Reason(MethodBase method, Exception e) =>
        e is PatchMakerException
            ? e.Message
            : $"{method.DeclaringType}.{method.Name}: {e.GetType().Name}: {e.Message}";

    /// <summary>
    /// Every method of an assembly that a patch could replace (those that carry the entry check: not constructors, not
    /// generic, not made by the compiler), each with whether the patch maker accepts it.
    /// </summary>
    public static List<SurveyEntry> Survey(Assembly assembly)
    {
        var maker = new PatchMaker(assembly);
        // The assembly's own wrappers manager and interface bridge, as a patch of it has them.
        string stem = assembly.GetName().Name!.Replace(".", "", StringComparison.Ordinal);
        if (assembly.GetType($"Mendrake{stem}.WrappersManagerImpl{stem}") is { } manager)
            maker.AddWrappersManager(
                manager,
                assembly.GetType($"Mendrake{stem}.InterfaceBridge{stem}")
            );
        var entries = new List<SurveyEntry>();
        const BindingFlags Declared =
            BindingFlags.Public
            | BindingFlags.NonPublic
            | BindingFlags.Instance
            | BindingFlags.Static
            | BindingFlags.DeclaredOnly;
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = [.. e.Types.OfType<Type>()];
        }
        foreach (var type in types)
        {
            if (
                type.ContainsGenericParameters
                || type.IsInterface
                || type.Name.StartsWith('<')
                || type.IsByRefLike
            )
                continue;
            if (type.DeclaringType != null && type.FullName!.Contains('<'))
                continue;
            // What the hot-fix build step adds is its own, made afresh by every build.
            if (type.Namespace?.StartsWith("Mendrake", StringComparison.Ordinal) == true)
                continue;
            foreach (var method in type.GetMethods(Declared))
            {
                if (
                    method.IsAbstract
                    || method.IsGenericMethodDefinition
                    || method.Name.StartsWith('<')
                    || method.GetMethodBody() == null
                )
                    continue;
                entries.Add(new SurveyEntry(method, maker.Check(method)));
            }
        }
        return entries;
    }
}
