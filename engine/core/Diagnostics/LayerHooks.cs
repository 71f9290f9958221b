using System.Reflection;

namespace VxEngine;

/// <summary>
/// The hooks through which a lower layer reaches a higher one. Each hook declares itself with
/// <see cref="HookAttribute"/>; the lists here are made from those declarations in the project's own assemblies
/// (their names begin with "Vx", the hot-fix interpreter's with "Mendrake"), found among the loaded ones and what
/// they reference. Once the game has started, a development build names every hook that nothing installed, so that
/// a layer that forgot to install one shows at once instead of as a feature that quietly does nothing.
/// </summary>
public static class LayerHooks
{
    private readonly record struct Entry(string Layer, string Name, Func<bool> Installed);

    private static readonly List<Entry> s_entries = [];
    private static readonly Lock s_lock = new();
    private static readonly HashSet<string> s_scanned = [];

    /// <summary>Lists a hook of <paramref name="layer"/>; <paramref name="installed"/> tells whether it is filled.</summary>
    public static void Register(string layer, string name, Func<bool> installed)
    {
        ArgumentNullException.ThrowIfNull(installed);
        lock (s_lock)
        {
            foreach (var e in s_entries)
                if (e.Layer == layer && e.Name == name)
                    return;
            s_entries.Add(new Entry(layer, name, installed));
        }
    }

    /// <summary>The hooks listed so far, as "layer: name", in the order they were listed.</summary>
    public static IReadOnlyList<string> All()
    {
        DeclareLoaded();
        lock (s_lock)
        {
            var all = new List<string>(s_entries.Count);
            foreach (var e in s_entries)
                all.Add(e.Layer + ": " + e.Name);
            return all;
        }
    }

    /// <summary>The listed hooks that nothing has installed, as "layer: name", in the order they were listed.</summary>
    public static IReadOnlyList<string> Empty()
    {
        // Each check runs outside the lock and by position: a check that first touches a layer's assembly runs that
        // layer's registration, which adds entries to the end of the list (entries are never removed).
        DeclareLoaded();
        var empty = new List<string>();
        for (int i = 0; ; i++)
        {
            Entry e;
            lock (s_lock)
            {
                if (i >= s_entries.Count)
                    return empty;
                e = s_entries[i];
            }
            if (!e.Installed())
                empty.Add(e.Layer + ": " + e.Name);
        }
    }

    /// <summary>Logs an error line for each empty hook and returns how many there were.</summary>
    public static int ReportEmpty()
    {
        var empty = Empty();
        foreach (var name in empty)
            EngineLog.Error(
                "hook "
                    + name
                    + " is empty: the layer that installs it did not start, or has not installed it"
            );
        return empty.Count;
    }

    /// <summary>Whether an assembly of this name is one of the project's own, whose hooks are declared.</summary>
    public static bool IsOwnAssembly(string? name) =>
        name is not null
        && (
            name.StartsWith("Vx", StringComparison.Ordinal)
            || name.StartsWith("Mendrake", StringComparison.Ordinal)
        );

    /// <summary>The members of <paramref name="type"/> that are declared hooks.</summary>
    public static IEnumerable<MemberInfo> DeclaredIn(Type type)
    {
        const BindingFlags Static =
            BindingFlags.Static
            | BindingFlags.Public
            | BindingFlags.NonPublic
            | BindingFlags.DeclaredOnly;
        foreach (var member in type.GetMembers(Static))
            if (member is FieldInfo or PropertyInfo && Declaration(member) is not null)
                yield return member;
    }

    private static CustomAttributeData? Declaration(MemberInfo member)
    {
        foreach (var a in member.GetCustomAttributesData())
            if (a.AttributeType.Name == nameof(HookAttribute))
                return a;
        return null;
    }

    private static void DeclareLoaded()
    {
        var pending = new Stack<Assembly>();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            pending.Push(a);
        while (pending.Count > 0)
        {
            var assembly = pending.Pop();
            string? name = assembly.GetName().Name;
            if (!IsOwnAssembly(name) || assembly.IsDynamic)
                continue;
            lock (s_lock)
                if (!s_scanned.Add(name!))
                    continue;
            foreach (var reference in assembly.GetReferencedAssemblies())
                if (IsOwnAssembly(reference.Name))
                {
                    try
                    {
                        pending.Push(Assembly.Load(reference));
                    }
                    catch (FileNotFoundException)
                    {
                        // A tool's reference that this process does not ship declares nothing it could fill.
                    }
                }
            foreach (var type in assembly.GetTypes())
            foreach (var member in DeclaredIn(type))
                Register(name!, NameOf(member), InstalledCheck(member));
        }
    }

    private static string NameOf(MemberInfo member)
    {
        string name = member.Name;
        for (var t = member.DeclaringType; t is not null; t = t.DeclaringType)
            name = t.Name + "." + name;
        return name;
    }

    private static Func<bool> InstalledCheck(MemberInfo member)
    {
        var type = member.DeclaringType!;
        var declaration = Declaration(member)!;
        string? fallback = null,
            installed = null;
        foreach (var n in declaration.NamedArguments)
            if (n.MemberName == nameof(HookAttribute.Default))
                fallback = n.TypedValue.Value as string;
            else if (n.MemberName == nameof(HookAttribute.Installed))
                installed = n.TypedValue.Value as string;
        const BindingFlags Static =
            BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var n in declaration.NamedArguments)
            if (
                n.MemberName is nameof(HookAttribute.Optional) or nameof(HookAttribute.OnDemand)
                && n.TypedValue.Value is true
            )
                return static () => true;
        if (installed is not null)
        {
            var probe =
                type.GetProperty(installed, Static)
                ?? throw new InvalidOperationException(
                    $"hook {NameOf(member)}: no static property \"{installed}\" tells whether it is filled"
                );
            return () => (bool)probe.GetValue(null)!;
        }
        var none = fallback is null
            ? null
            : type.GetMethod(fallback, Static)
                ?? throw new InvalidOperationException(
                    $"hook {NameOf(member)}: no static method \"{fallback}\" is its default"
                );
        return () =>
        {
            object? value = member is FieldInfo f
                ? f.GetValue(null)
                : ((PropertyInfo)member).GetValue(null);
            return value switch
            {
                null => false,
                Array array => array.Length > 0,
                Delegate d when none is not null => d.Target is not null || d.Method != none,
                _ => true,
            };
        };
    }
}
