using System.Text.Json;

namespace VxHost.Tests;

/// <summary>
/// A test filter that matches, in the recipes' copy of the tree: <c>./vx test</c> builds the whole solution first,
/// so with <c>VX_TEST_RECIPES=1</c> only.
/// </summary>
[Collection(nameof(RecipeTree))]
public sealed class ReadmeTestFilterRecipeTests(RecipeTree tree)
{
    // ./vx test builds the whole solution before it runs anything: from nothing in the copy, several processor-
    // minutes more than the client alone (with the repeatable run beside it, 11 minutes and some 24 processor-minutes
    // on 15 cores); the one test project then takes a second.
    [Fact]
    public void A_test_filter_runs_only_the_project_it_names_and_counts_its_tests()
    {
        Readme.RequireClientBuildingRecipes();
        tree.Restore();
        var run = tree.Type(Readme.Listed("./vx test FILTER").Replace("FILTER", "worlds"));
        Assert.True(run.Code == 0, run.Output);
        Assert.Contains("running 1 test assemblies and 0 scenarios", run.Output);
        Assert.Contains("tested Vx.Engine.Worlds.Tests", run.Output);
        Assert.DoesNotContain("tested Vx.Engine.Core.Tests", run.Output);
        Assert.Matches(@"(?m)^[1-9][0-9]* passed, 0 failed$", run.Output);
    }
}

/// <summary>
/// The tree of the README's benchmark recipe: the program it runs builds in release from nothing there, as on a new
/// machine, and writes its figures into the copy's build folder, not the one a developer compares runs in.
/// </summary>
public sealed class BenchTree() : CopiedTree("bench");

[CollectionDefinition(nameof(BenchTree))]
public sealed class BenchTreeCollection : ICollectionFixture<BenchTree>;

/// <summary>One benchmark program run by name, as the README gives it.</summary>
[Collection(nameof(BenchTree))]
public sealed class ReadmeBenchRecipeTests(BenchTree tree)
{
    // The cheapest program: its build is the engine's core, desktop, rendering and entity world projects in
    // release, none of the client, and it runs for about 4 s: the test takes about 20 s, the copy of the tree with it.
    [Fact]
    public void Benchmarking_one_program_prints_the_table_of_its_figures_and_writes_them_as_json()
    {
        tree.Restore();
        Assert.Contains("the benchmark program in bench/NAME", Readme.Line("./vx bench NAME"));
        var run = tree.Type(Readme.Listed("./vx bench NAME").Replace("NAME", "worlds"));
        Assert.True(run.Code == 0, run.Output);
        Assert.Contains(
            Readme.Quoted("build/bench/logs/NAME.log").Replace("NAME", "worlds"),
            run.Output
        );
        Assert.Matches(@"(?m)^name +value +unit +baseline +ratio +aim +bytes$", run.Output);
        Assert.Matches(@"(?m)^worlds\.frame +[0-9.]+ +ms ", run.Output);
        Assert.True(File.Exists(Path.Combine(tree.Root, "build", "bench", "logs", "worlds.log")));

        using var json = JsonDocument.Parse(
            File.ReadAllText(Path.Combine(tree.Root, Readme.Quoted("build/bench/latest.json")))
        );
        var figures = json
            .RootElement.GetProperty("figures")
            .EnumerateArray()
            .Select(f => (f.GetProperty("program").GetString(), f.GetProperty("name").GetString()))
            .ToList();
        Assert.Contains(("worlds", "worlds.frame"), figures);
        Assert.All(figures, f => Assert.Equal("worlds", f.Item1));
    }
}
