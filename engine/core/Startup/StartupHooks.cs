using System.Reflection;

namespace VxEngine;

/// <summary>When in the process's start a hook marked with <see cref="StartupHookAttribute"/> runs.</summary>
public enum StartupPhase
{
    /// <summary>Once, after the engine has its folders and before the splash screen or any scene.</summary>
    BeforeSplash,

    /// <summary>Once, after the first scene has loaded.</summary>
    AfterFirstScene,
}

/// <summary>
/// Marks a static parameterless method that the engine runs by itself at one phase of the start, apart from the
/// game's own start-up sequence: a module registers itself by carrying the mark, and no one has to call it.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class StartupHookAttribute(StartupPhase phase) : Attribute
{
    /// <summary>The phase the method runs in.</summary>
    public StartupPhase Phase { get; } = phase;
}

/// <summary>
/// Finds and runs the start-up hooks. The program's own assemblies are those that reference the engine's core,
/// reached from the entry assembly by their references (loading them when needed); their hooks run in that order,
/// then in the order each assembly lists its types and methods. Each phase runs once per process.
/// </summary>
public static class StartupHooks
{
    private static readonly HashSet<StartupPhase> s_ran = [];

    /// <summary>Runs every hook of the phase once; a hook that throws is logged and the others still run.</summary>
    public static int Run(StartupPhase phase)
    {
        if (!s_ran.Add(phase))
            return 0;
        int ran = 0;
        foreach (var method in Find(phase, ProgramAssemblies()))
        {
            try
            {
                method.Invoke(null, null);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                EngineLog.Error(
                    $"start-up hook {method.DeclaringType?.FullName}.{method.Name}: {e.InnerException.Message}",
                    e.InnerException.StackTrace
                );
            }
            ran++;
        }
        return ran;
    }

    /// <summary>The hooks of the phase in the given assemblies, in run order.</summary>
    public static List<MethodInfo> Find(StartupPhase phase, IEnumerable<Assembly> assemblies)
    {
        var found = new List<MethodInfo>();
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = Array.FindAll(e.Types, t => t != null)!;
            }
            foreach (var type in types)
            foreach (
                var method in type.GetMethods(
                    BindingFlags.Static
                        | BindingFlags.Public
                        | BindingFlags.NonPublic
                        | BindingFlags.DeclaredOnly
                )
            )
            {
                var mark = method.GetCustomAttribute<StartupHookAttribute>();
                if (mark == null || mark.Phase != phase)
                    continue;
                if (method.GetParameters().Length != 0 || method.ContainsGenericParameters)
                {
                    EngineLog.Error(
                        $"start-up hook {type.FullName}.{method.Name}: a hook takes no arguments and is not generic; skipped"
                    );
                    continue;
                }
                found.Add(method);
            }
        }
        return found;
    }

    /// <summary>The entry assembly and every assembly it reaches that references the engine's core.</summary>
    public static List<Assembly> ProgramAssemblies()
    {
        var core = typeof(StartupHooks).Assembly;
        var coreName = core.GetName().Name;
        var result = new List<Assembly>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Queue<Assembly>();
        var entry = Assembly.GetEntryAssembly();
        if (entry != null)
            pending.Enqueue(entry);
        // Assemblies already loaded by other means (a test host, a plug-in loaded by path) count as well.
        foreach (var loaded in AppDomain.CurrentDomain.GetAssemblies())
            if (!loaded.IsDynamic)
                pending.Enqueue(loaded);
        // So do those shipped beside the program that nothing calls directly (a tool that only starts itself):
        // their references are read from the file, and only those that use the engine are loaded.
        foreach (var path in ShippedUsers(coreName ?? ""))
        {
            try
            {
                pending.Enqueue(Assembly.LoadFrom(path));
            }
            catch (Exception e)
                when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                // Not loadable here: it holds no hooks for this process.
            }
        }
        while (pending.Count > 0)
        {
            var assembly = pending.Dequeue();
            var name = assembly.GetName().Name ?? "";
            if (!seen.Add(name) || IsPlatform(name))
                continue;
            var references = assembly.GetReferencedAssemblies();
            bool usesEngine = assembly == core;
            foreach (var reference in references)
                if (reference.Name == coreName)
                    usesEngine = true;
            if (!usesEngine)
                continue;
            result.Add(assembly);
            foreach (var reference in references)
            {
                if (
                    reference.Name is not { } refName
                    || seen.Contains(refName)
                    || IsPlatform(refName)
                )
                    continue;
                try
                {
                    pending.Enqueue(Assembly.Load(reference));
                }
                catch (Exception e)
                    when (e is FileNotFoundException or FileLoadException or BadImageFormatException
                    )
                {
                    // A reference that is not shipped holds no hooks.
                }
            }
        }
        return result;
    }

    private static List<string> ShippedUsers(string coreName)
    {
        var found = new List<string>();
        var folder = AppContext.BaseDirectory;
        if (!Directory.Exists(folder))
            return found;
        var files = Directory.GetFiles(folder, "*.dll");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            if (IsPlatform(Path.GetFileNameWithoutExtension(path)))
                continue;
            try
            {
                using var stream = File.OpenRead(path);
                using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
                if (!pe.HasMetadata)
                    continue;
                var metadata = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
                foreach (var handle in metadata.AssemblyReferences)
                {
                    var reference = metadata.GetAssemblyReference(handle);
                    if (metadata.GetString(reference.Name) == coreName)
                    {
                        found.Add(path);
                        break;
                    }
                }
            }
            catch (Exception e)
                when (e
                        is IOException
                            or BadImageFormatException
                            or UnauthorizedAccessException
                            or InvalidOperationException
                )
            {
                // Not an assembly.
            }
        }
        return found;
    }

    private static bool IsPlatform(string name) =>
        name.StartsWith("System", StringComparison.Ordinal)
        || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard";

    internal static void Reset() => s_ran.Clear();
}
