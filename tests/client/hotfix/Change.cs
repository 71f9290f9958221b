using System.Reflection;
using Mendrake.Tools;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Mendrake.Tests;

/// <summary>
/// A developer's change to a client of several assemblies: each assembly compiled from its shipped and its changed
/// source as a shipped build compiles it (optimised, with symbols, through the hot-fix build step), into a shipped and a changed
/// folder. <see cref="Make"/> then makes the patch from the two folders as <c>./vx patch</c> does, and
/// <see cref="Load"/> loads the shipped assemblies into this process, the client the patch is for. Each change has
/// assembly names of its own, so that changes never meet in one process.
/// </summary>
sealed class Change : IDisposable
{
    static int s_Count;

    readonly string m_Root = Directory.CreateTempSubdirectory("vx-change-").FullName;
    readonly List<string> m_Names = [];
    readonly string m_Prefix = "Vx.Change" + Interlocked.Increment(ref s_Count) + ".";

    public string Shipped => Path.Combine(m_Root, "shipped");
    public string Changed => Path.Combine(m_Root, "changed");

    /// <summary>
    /// Compiles the assemblies in order; each refers to those before it. A name stands for the assembly of this
    /// change with that name (<c>World</c> becomes <c>Vx.ChangeN.World</c>), in sources too, as <c>ASSEMBLY_World</c>.
    /// </summary>
    public Change(params (string Name, string Shipped, string Changed)[] assemblies)
        : this([], assemblies) { }

    /// <summary>As above, both builds compiled at <paramref name="level"/>: a published client is optimised.</summary>
    public Change(
        OptimizationLevel level,
        params (string Name, string Shipped, string Changed)[] assemblies
    )
        : this([], assemblies, level) { }

    /// <summary>
    /// As above; the assemblies named in <paramref name="libraries"/> are libraries the client uses, as the engine's
    /// are: not patchable, and not loaded until the client first needs them.
    /// </summary>
    public Change(
        string[] libraries,
        params (string Name, string Shipped, string Changed)[] assemblies
    )
        : this(libraries, assemblies, OptimizationLevel.Release) { }

    Change(
        string[] libraries,
        (string Name, string Shipped, string Changed)[] assemblies,
        OptimizationLevel level
    )
    {
        m_Level = level;
        Directory.CreateDirectory(Shipped);
        Directory.CreateDirectory(Changed);
        foreach (var (name, shipped, changed) in assemblies)
        {
            bool library = libraries.Contains(name);
            Compile(name, shipped, Shipped, inject: !library);
            Compile(name, changed, Changed, inject: !library);
            m_Compiled.Add(Name(name));
            if (!library)
                m_Names.Add(Name(name));
        }
        // The client runs before its patch is made: its assemblies are the ones a patch loaded later finds.
        foreach (var n in m_Names)
            m_Shipped[n] = Assembly.LoadFrom(Path.Combine(Shipped, n + ".dll"));
    }

    readonly List<string> m_Compiled = [];
    readonly OptimizationLevel m_Level;

    public void Dispose()
    {
        // The shipped assemblies stay loaded; their files may go.
        try
        {
            Directory.Delete(m_Root, true);
        }
        catch (UnauthorizedAccessException) { }
    }

    public string Name(string name) => m_Prefix + name;

    /// <summary>The patchable assemblies, by their file names without extension.</summary>
    public IReadOnlyList<string> Assemblies => m_Names;

    /// <summary>The patch of every patchable body that differs, or the maker's refusal.</summary>
    public BuildPatch.Made Make() => BuildPatch.Make(Shipped, Changed, m_Names);

    /// <summary>The shipped build's assembly of that name, loaded as the running client has it.</summary>
    public Assembly Load(string name)
    {
        foreach (var n in m_Compiled)
            if (!m_Shipped.ContainsKey(n))
                m_Shipped[n] = Assembly.LoadFrom(Path.Combine(Shipped, n + ".dll"));
        return m_Shipped[Name(name)];
    }

    readonly Dictionary<string, Assembly> m_Shipped = [];

    /// <summary>The changed build run compiled, in a context of its own beside the shipped one: the answer a patch
    /// must give.</summary>
    public Assembly LoadChanged(string name)
    {
        m_ChangedContext ??= new ChangedContext(Changed);
        return m_ChangedContext.LoadFromAssemblyPath(Path.Combine(Changed, Name(name) + ".dll"));
    }

    ChangedContext? m_ChangedContext;

    sealed class ChangedContext(string folder)
        : System.Runtime.Loader.AssemblyLoadContext("changed build")
    {
        protected override Assembly? Load(AssemblyName name)
        {
            string path = Path.Combine(folder, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }

    void Compile(string name, string source, string folder, bool inject)
    {
        source = source.Replace(
            "ASSEMBLY_",
            m_Prefix.Replace(".", "_", StringComparison.Ordinal),
            StringComparison.Ordinal
        );
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Where(p =>
                Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal)
                || Path.GetFileName(p) is "mscorlib.dll" or "netstandard.dll"
            )
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToList();
        var earlier = m_Compiled.Select(n => Path.Combine(folder, n + ".dll")).ToList();
        references.AddRange(earlier.Select(p => MetadataReference.CreateFromFile(p)));
        string file = name + ".cs";
        var tree = CSharpSyntaxTree.ParseText(
            source,
            new CSharpParseOptions(LanguageVersion.Latest),
            path: "/src/" + file,
            encoding: System.Text.Encoding.UTF8
        );
        var compilation = CSharpCompilation.Create(
            Name(name),
            [tree],
            references,
            new CSharpCompilationOptions(
                OutputKind.DynamicallyLinkedLibrary,
                optimizationLevel: m_Level,
                nullableContextOptions: NullableContextOptions.Enable
            )
        );
        string dll = Path.Combine(folder, Name(name) + ".dll");
        using (var pe = File.Create(dll))
        using (var pdb = File.Create(Path.ChangeExtension(dll, ".pdb")))
        {
            var result = compilation.Emit(
                pe,
                pdb,
                options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb)
            );
            Assert.True(
                result.Success,
                string.Join(
                    "\n",
                    result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)
                )
            );
        }
        if (inject)
            Assert.False(Inject.Injector.Inject(dll, earlier).AlreadyInjected);
    }
}
