/*
 * Runs ComponentGenerator in memory on small pieces of source text and checks what it reports and
 * writes. A test joins Header and its component declarations and passes them to Run or
 * RunWithEntity. RunWithEntity compiles the text, drives the generator and returns diagnostics,
 * file names and the text of the entity file; Run drops that last part. Nothing is emitted or
 * loaded, so the checks rest on text and diagnostic ids alone.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Vx.Generators;
using VxEngine;
using VxEngine.Entities;

namespace EntityTests;

public class GeneratorTests
{
    /// <summary>
    /// Ends inside the file-scoped namespace Demo, so declarations appended to it land in that
    /// namespace and can use the Demo attribute.
    /// </summary>
    private const string Header = """
        using VxEngine;
        using VxEngine.Entities;
        namespace Demo;
        public sealed class DemoAttribute : ContextAttribute { public DemoAttribute() : base("Demo") { } }
        """;

    /// <summary>
    /// The cases in turn: two components share index 0; a lone component has index 1, leaving 0
    /// unfilled; a component has no context attribute; a class with both attributes does not
    /// implement IComponent.
    /// </summary>
    [Theory]
    [InlineData(
        "[Demo, ComponentIndex(0)] public sealed class AComponent : IComponent { public void Reset() { } } [Demo, ComponentIndex(0)] public sealed class BComponent : IComponent { public void Reset() { } }",
        "VXG103"
    )]
    [InlineData(
        "[Demo, ComponentIndex(1)] public sealed class AComponent : IComponent { public void Reset() { } }",
        "VXG104"
    )]
    [InlineData(
        "[ComponentIndex(0)] public sealed class AComponent : IComponent { public void Reset() { } }",
        "VXG101"
    )]
    [InlineData("[Demo, ComponentIndex(0)] public sealed class AComponent { }", "VXG102")]
    public void Broken_component_declarations_are_reported_and_generate_nothing(
        string components,
        string id
    )
    {
        var (diagnostics, generated) = Run(Header + components);

        Assert.Contains(diagnostics, d => d.Id == id && d.Severity == DiagnosticSeverity.Error);
        Assert.DoesNotContain(
            generated,
            name => name.StartsWith("DemoEntity", StringComparison.Ordinal)
        );
    }

    [Fact]
    public void Parameters_follow_declaration_order_and_skip_ignored_and_non_public_fields()
    {
        var (diagnostics, _, source) = RunWithEntity(
            Header
                + """
                [Demo, ComponentIndex(0)]
                public sealed class ZComponent : IComponent
                {
                    public int b;
                    [IgnoreField] public int skipped;
                    private int m_Hidden;
                    public float a;
                    public void Reset() => m_Hidden = 0;
                }
                """
        );

        Assert.DoesNotContain(diagnostics, d => d.Severity == DiagnosticSeverity.Error);
        // b is declared before a, so sorting by name would swap the parameters. The full parameter
        // list also proves that skipped and m_Hidden are left out.
        Assert.Contains("public void AddZ(int newB, float newA)", source);
        Assert.Contains("public global::Demo.ZComponent z =>", source);
    }

    private static (IReadOnlyList<Diagnostic>, IReadOnlyList<string>) Run(string code)
    {
        var (d, names, _) = RunWithEntity(code);
        return (d, names);
    }

    private static (IReadOnlyList<Diagnostic>, IReadOnlyList<string>, string) RunWithEntity(
        string code
    )
    {
        // The engine assembly refers to basic types through System.Runtime, which forwards them to
        // the core library, so the compilation needs both besides the engine.
        var references = new[]
        {
            MetadataReference.CreateFromFile(typeof(object).Assembly.Location),
            MetadataReference.CreateFromFile(typeof(Entity).Assembly.Location),
            MetadataReference.CreateFromFile(
                Path.Combine(
                    Path.GetDirectoryName(typeof(object).Assembly.Location)!,
                    "System.Runtime.dll"
                )
            ),
        };
        var compilation = CSharpCompilation.Create(
            "demo",
            [CSharpSyntaxTree.ParseText(code)],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary)
        );
        // Drivers are immutable: RunGenerators returns a new one, and only that one holds the
        // results.
        var driver = CSharpGeneratorDriver
            .Create(new ComponentGenerator())
            .RunGenerators(compilation);
        var result = driver.GetRunResult();
        var names = result.GeneratedTrees.Select(t => Path.GetFileName(t.FilePath)).ToList();
        var entity =
            result
                .GeneratedTrees.FirstOrDefault(t =>
                    t.FilePath.EndsWith("DemoEntity.g.cs", StringComparison.Ordinal)
                )
                ?.ToString()
            ?? "";
        // These are the generator's own diagnostics; compiler errors in the input or in the
        // generated code are not among them.
        return (result.Diagnostics, names, entity);
    }
}
