namespace VxTools.ContentBuilder.Tests;

public sealed class TerrainBakeTests
{
    static readonly TerrainBaker.Settings s_Settings = new(
        7,
        512,
        240,
        2,
        60f,
        [
            new("grass", 0.3f, 0.45f, 0.17f, 6f),
            new("rock", 0.46f, 0.44f, 0.41f, 9f),
            new("sand", 0.72f, 0.66f, 0.48f, 6f),
        ]
    );

    static List<(string Path, byte[] Bytes)> Bake() => TerrainBaker.Bake(s_Settings, "t").ToList();

    [Fact]
    public async Task The_terrain_bakes_its_parts_side_by_side_into_the_bytes_one_thread_writes()
    {
        // The baker's parallel loops take the scheduler they run under: an exclusive one runs their bodies one
        // after another, as a bake on one thread would.
        var oneAtATime = new ConcurrentExclusiveSchedulerPair().ExclusiveScheduler;
        var serial = await Task.Factory.StartNew(
            Bake,
            TestContext.Current.CancellationToken,
            TaskCreationOptions.None,
            oneAtATime
        );
        var parallel = Bake();

        Assert.Equal(serial.Select(f => f.Path), parallel.Select(f => f.Path));
        for (int i = 0; i < serial.Count; i++)
            Assert.True(serial[i].Bytes.AsSpan().SequenceEqual(parallel[i].Bytes), serial[i].Path);
        // Nodes, header, 4 colliders, splat map, whole-terrain colour map, two textures a material and the
        // streaming list.
        Assert.Equal(2 + 4 + 1 + 1 + 2 * 3 + 1, serial.Count);
    }
}
