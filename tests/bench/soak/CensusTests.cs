using System.Runtime.CompilerServices;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Tests;

namespace Vx.Bench.Soak.Tests;

[CollectionDefinition(nameof(WholeProcess), DisableParallelization = true)]
public sealed class WholeProcess;

/// <summary>The census counts what the program still owns, not what its own collection has just let go.</summary>
// Alone: the census reads the whole process, and the hot-fix test beside it starts builds and a server, each
// with pipes of its own.
[Collection(nameof(WholeProcess))]
public sealed class CensusTests : OffscreenTest
{
    public CensusTests()
        : base(64, 36) { }

    [Fact]
    public void The_GL_objects_of_a_mesh_the_collection_takes_are_not_counted()
    {
        var table = new SoakTable();
        // The first upload makes what every mesh shares; it stays.
        UploadAndDrop();
        Engine.Frame(1.0 / 30.0);
        table.BeginSample(1);
        Census.Take(table);

        // A mesh on the GPU that nothing destroys and nothing holds any more, as a game leaves its world at a reboot.
        UploadAndDrop();
        table.BeginSample(2);
        Census.Take(table);

        foreach (var kind in new[] { "GL Buffer", "GL VertexArray" })
        {
            var verdict = table.Verdicts().Single(v => v.Figure.Name == kind);
            Assert.True(verdict.Growth == 0, $"{kind}: {verdict.First} -> {verdict.Last}");
        }
    }

    // A count of open files that grows says which files: each by its path, and pipes and the like by their kind.
    [Fact]
    public void Open_files_are_named_by_their_path_and_pipes_by_their_kind()
    {
        string path = Path.Combine(Path.GetTempPath(), $"census-{Environment.ProcessId}.bin");
        string file = $"file \"{path}\"";
        File.WriteAllBytes(path, [1]);
        try
        {
            int pipes = Census.Names().GetValueOrDefault("file \"pipe\"");
            using (var first = File.OpenRead(path))
            using (var second = File.OpenRead(path))
            using (var pipe = new System.IO.Pipes.AnonymousPipeServerStream())
            {
                var names = Census.Names();
                Assert.Equal(2, names.GetValueOrDefault(file));
                // Both ends of the pipe, the kernel's number dropped.
                Assert.Equal(pipes + 2, names.GetValueOrDefault("file \"pipe\""));
                Assert.DoesNotContain(
                    names.Keys,
                    k => k.StartsWith("file \"pipe:", StringComparison.Ordinal)
                );
            }
            Assert.False(Census.Names().ContainsKey(file));
        }
        finally
        {
            File.Delete(path);
        }
    }

    // A character's atlas is named after its view object, whose id each boot gives out anew: the same atlas of two
    // boots is one name, so that a boot's own is not taken for one more than the last boot had.
    [Fact]
    public void Textures_named_after_a_view_object_are_counted_without_its_view_id()
    {
        var earlier = new Texture2D(4, 4, "booth(Clone) viewId: 536__BaseMap");
        var later = new Texture2D(4, 4, "booth(Clone) viewId: 1126__BaseMap");
        try
        {
            var names = Census.Names();
            Assert.Equal(2, names.GetValueOrDefault("texture \"booth(Clone)__BaseMap\""));
            Assert.DoesNotContain(names.Keys, k => k.Contains("viewId", StringComparison.Ordinal));
        }
        finally
        {
            EngineObject.DestroyNow(earlier);
            EngineObject.DestroyNow(later);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void UploadAndDrop()
    {
        var mesh = Mesh.CreateCube();
        mesh.UploadMeshData(false);
    }
}
