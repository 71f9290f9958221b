/*
 * Runs each source generator in memory over small C# texts and checks both what it writes and how
 * much of it is redone after an edit. Run parses the texts into trees in the order given and
 * returns the driver with its compilation. A test then swaps one tree and runs the returned driver
 * again, since that driver holds the cached results to compare with. OutputReasons tells why each
 * output was produced in the latest run. Tests pick trees by position, so the order of the
 * arguments to Run matters: Engine first, the marked source second.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Vx.Generators.Tests;

// A generator's pipeline must compare plain values, so that an edit regenerates only what it changed. Each case runs
// the driver over a small compilation, then again after an edit, and reads why each output step ran.
public class IncrementalTests
{
    /// <summary>
    /// Declares the interface and attributes that the samples below use, under their full names.
    /// Run references only the core library, so without this text the samples' attributes would not
    /// resolve.
    /// </summary>
    const string Engine = """
        namespace VxEngine.Entities
        {
            public interface IComponent { }
            public sealed class ComponentIndexAttribute : System.Attribute { public ComponentIndexAttribute(int index) { } }
            public abstract class ContextAttribute : System.Attribute { }
        }
        namespace VxEngine
        {
            public sealed class GameAttribute : VxEngine.Entities.ContextAttribute { }
        }
        namespace VxEngine.Scripting
        {
            public sealed class LuaState { }
            public sealed class ScriptBoundAttribute : System.Attribute { }
        }
        namespace Mendrake.Core
        {
            public sealed class CallAdaptersAttribute : System.Attribute
            {
                public CallAdaptersAttribute(params System.Type[] types) { }
            }
        }
        namespace ViDizurevoz.Lua
        {
            public sealed class ScriptCallFamiliesAttribute : System.Attribute
            {
                public ScriptCallFamiliesAttribute(int calls, int invokes) { }
            }
        }
        """;

    const string Components = """
        namespace Game
        {
            [VxEngine.Game, VxEngine.Entities.ComponentIndex(0)]
            public sealed class PositionComponent : VxEngine.Entities.IComponent { public float x; public float y; }

            [VxEngine.Game, VxEngine.Entities.ComponentIndex(1)]
            public sealed class PlayerComponent : VxEngine.Entities.IComponent { }
        }
        """;

    /// <summary>
    /// The two counts set how many overloads the generator writes, and the overload test below
    /// depends on 2 and 1.
    /// </summary>
    const string Host = """
        namespace ViDizurevoz.Lua
        {
            [ScriptCallFamilies(calls: 2, invokes: 1)]
            public sealed partial class Host { }
        }
        """;

    const string Walker = """
        namespace Game
        {
            [VxEngine.Scripting.ScriptBound]
            public class Walker { public int Steps(int n) => n; public float speed; }
        }
        """;

    /// <summary>
    /// Derives from Walker, and both are marked. The last test removes Walker's mark and watches
    /// what becomes of this class's binding.
    /// </summary>
    const string Runner = """
        namespace Game
        {
            [VxEngine.Scripting.ScriptBound]
            public class Runner : Walker { public int Sprint(int n) => n * 2; }
        }
        """;

    /// <summary>
    /// The mark sits on the assembly and names Mover by type, while Mover itself carries none. An
    /// edit to Mover's members must still reach the generator through that reference.
    /// </summary>
    const string Adapted = """
        [assembly: Mendrake.Core.CallAdapters(typeof(Game.Mover))]
        namespace Game
        {
            public class Mover { public int Move(int n) => n; }
        }
        """;

    /// <summary>
    /// Holds nothing a generator looks for. Its only digit 3 is the constant's value, so replacing
    /// "3" with "4" changes that value alone.
    /// </summary>
    const string Unrelated =
        "namespace Game { public static class Tuning { public const int Speed = 3; } }";

    /// <summary>
    /// Pairs each generator's name with a source it reacts to. Make turns the name into a
    /// generator, and the marked class test looks the source up by the same name.
    /// </summary>
    public static TheoryData<string, string> Generators =>
        new()
        {
            { "components", Components },
            { "call families", Host },
            { "script bindings", Walker },
            { "call adapters", Adapted },
        };

    /// <summary>
    /// "call families" is served by the default arm, so a name without an arm of its own gets that
    /// generator too. A new generator needs its arm here as well as its row above.
    /// </summary>
    static IIncrementalGenerator Make(string name) =>
        name switch
        {
            "components" => new ComponentGenerator(),
            "script bindings" => new VxGenerators.ScriptBindingGenerator(),
            "call adapters" => new CallAdapterGenerator(),
            _ => new CallFamilyGenerator(),
        };

    static (GeneratorDriver Driver, CSharpCompilation Compilation) Run(
        IIncrementalGenerator generator,
        params string[] sources
    )
    {
        // Tree number i gets the path probe{i}.cs. Edits below reuse the path of the tree they
        // replace, so that only the text differs between the two runs.
        var compilation = CSharpCompilation.Create(
            "Probe",
            sources.Select((s, i) => CSharpSyntaxTree.ParseText(s, path: $"probe{i}.cs")),
            [MetadataReference.CreateFromFile(typeof(object).Assembly.Location)],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary)
        );
        // Step tracking has to be switched on here, otherwise the run result lists no tracked
        // steps and OutputReasons comes back empty.
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            [generator.AsSourceGenerator()],
            driverOptions: new GeneratorDriverOptions(
                IncrementalGeneratorOutputKind.None,
                trackIncrementalGeneratorSteps: true
            )
        );
        // A driver is immutable: RunGenerators returns a new one that carries the cache, and that
        // one has to be kept for the second run.
        return (driver.RunGenerators(compilation), compilation);
    }

    /// <summary>
    /// Results[0] is enough because Run gives the driver a single generator. An output step can run
    /// several times, with several outputs each, and all their reasons are flattened into one list.
    /// </summary>
    static ImmutableArray<IncrementalStepRunReason> OutputReasons(GeneratorDriver driver) =>
        [
            .. driver
                .GetRunResult()
                .Results[0]
                .TrackedOutputSteps.SelectMany(step => step.Value)
                .SelectMany(run => run.Outputs)
                .Select(output => output.Reason),
        ];

    [Theory]
    [MemberData(nameof(Generators))]
    public void An_edit_to_an_unrelated_file_regenerates_nothing(string name, string marked)
    {
        var (driver, compilation) = Run(Make(name), Engine, marked, Unrelated);
        // A generator that wrote nothing at first would have nothing to regenerate, and the test
        // would prove nothing.
        Assert.NotEmpty(driver.GetRunResult().GeneratedTrees);

        var edited = compilation.ReplaceSyntaxTree(
            compilation.SyntaxTrees.Last(),
            CSharpSyntaxTree.ParseText(
                Unrelated.Replace("3", "4"),
                path: "probe2.cs",
                cancellationToken: TestContext.Current.CancellationToken
            )
        );
        driver = driver.RunGenerators(edited, TestContext.Current.CancellationToken);

        var reasons = OutputReasons(driver);
        // Assert.All passes on an empty list, so the list is first checked to hold something.
        Assert.NotEmpty(reasons);
        // Cached means the step was not run because its inputs compared equal. Unchanged means it
        // ran and gave an equal result. Either way the output stays as it was.
        Assert.All(
            reasons,
            reason =>
                Assert.True(
                    reason is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged,
                    $"{name}: an output step ran again ({reason})"
                )
        );
    }

    /// <summary>
    /// Each edit touches something the output depends on: a component's field, an overload count,
    /// or a public method of a bound or adapted class.
    /// </summary>
    [Theory]
    [InlineData("components", "public float y;", "public float y; public float z;")]
    [InlineData("call families", "calls: 2", "calls: 3")]
    [InlineData(
        "script bindings",
        "public float speed;",
        "public float speed; public int Rest() => 0;"
    )]
    [InlineData("call adapters", "public int Move", "public int Stop() => 0; public int Move")]
    public void An_edit_to_a_marked_class_regenerates_its_output(
        string name,
        string from,
        string to
    )
    {
        string marked = Generators.Select(row => row.Data).Single(row => row.Item1 == name).Item2;
        var (driver, compilation) = Run(Make(name), Engine, marked, Unrelated);

        // Position 1 is the marked source, after Engine and before Unrelated.
        var edited = compilation.ReplaceSyntaxTree(
            compilation.SyntaxTrees.ElementAt(1),
            CSharpSyntaxTree.ParseText(
                marked.Replace(from, to),
                path: "probe1.cs",
                cancellationToken: TestContext.Current.CancellationToken
            )
        );
        driver = driver.RunGenerators(edited, TestContext.Current.CancellationToken);

        // One modified output is enough, since outputs that do not depend on the edit may stay
        // cached.
        Assert.Contains(IncrementalStepRunReason.Modified, OutputReasons(driver));
    }

    /// <summary>
    /// Host asks for calls: 2 and invokes: 1, so CallFunction goes from no argument up to T1 and
    /// T2, and InvokeFunction stops at T1. Neither reaches a third argument, so T3 must not appear
    /// anywhere.
    /// </summary>
    [Fact]
    public void The_call_families_have_one_overload_for_each_argument_count()
    {
        var (driver, _) = Run(new CallFamilyGenerator(), Engine, Host);

        string code = driver.GetRunResult().GeneratedTrees.Single().ToString();

        Assert.Contains("public void CallFunction(string functionName, bool cache)", code);
        Assert.Contains(
            "public void CallFunction<T1, T2>(string functionName, bool cache, T1 arg1, T2 arg2)",
            code
        );
        Assert.DoesNotContain("T3", code);
        Assert.Contains(
            "public TResult InvokeFunction<T1, TResult>(LuaFunction? func, T1 arg1)",
            code
        );
        Assert.Contains("Failed(func, functionName, e);", code);
    }

    // A binding stops at a bound base class and takes over the members of one that is not: unmarking the base in
    // its own file must rewrite the derived class's binding, which did not change.
    [Fact]
    public void Unmarking_a_base_class_rewrites_the_binding_of_its_subclass()
    {
        var (driver, compilation) = Run(
            new VxGenerators.ScriptBindingGenerator(),
            Engine,
            Walker,
            Runner
        );
        // Walker is still bound here, so Runner's binding leaves Steps to it.
        string before = RunnerBinding(driver);
        Assert.DoesNotContain("Steps", before);

        // Only Walker's tree is replaced; Runner's stays the same object. The generator can notice
        // the change only if what it compares for Runner includes whether its base is bound.
        var edited = compilation.ReplaceSyntaxTree(
            compilation.SyntaxTrees.ElementAt(1),
            CSharpSyntaxTree.ParseText(
                Walker.Replace("[VxEngine.Scripting.ScriptBound]", ""),
                path: "probe1.cs",
                cancellationToken: TestContext.Current.CancellationToken
            )
        );
        driver = driver.RunGenerators(edited, TestContext.Current.CancellationToken);

        Assert.Contains("Steps", RunnerBinding(driver));
    }

    /// <summary>
    /// Finds the binding by its file name, made of namespace and class joined by an underscore.
    /// Single makes the test fail when that file is missing or written twice.
    /// </summary>
    static string RunnerBinding(GeneratorDriver driver) =>
        driver
            .GetRunResult()
            .GeneratedTrees.Single(t => t.FilePath.EndsWith("Game_RunnerWrap.g.cs"))
            .ToString();
}
