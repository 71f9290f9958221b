/*
 * Drives two chunk layouts, ChunkLayout and ChunkLayoutV2, over the same seeded field of layers
 * and compares what they want and load at each step of a walk. The other tests check that a layer
 * is unloaded once it has left both the current and the last disc, and that parallel jobs fill one
 * ChunkIndexSet with exactly the expected indices. Layers come from the StreamWorld that each test
 * instance owns; they are created first, then the world is started, and only then are they given
 * to a layout through InitLayer and moved by Tick.
 */
using System.Numerics;
using VxEngine;
using VxGame.TresselStreaming;

namespace ViDizurevoz.Tests;

public sealed class ChunkLayoutTests : IDisposable
{
    private readonly StreamWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    // The same seeded field of layers twice, so that each layout drives its own records.
    private (StreamingLayerInfo[] first, StreamingLayerInfo[] second) Field()
    {
        // The fixed seed gives the same 120 layers on each run. Centres fall in x 200 to 1099 and
        // z 200 to 899, and the load distance is one of 60, 100, 140, 180, 220 or 260.
        var random = new Random(102);
        var centres = new (Vector3 at, Vector3 size, float load)[120];
        for (int i = 0; i < centres.Length; i++)
            centres[i] = (
                new Vector3(200 + random.Next(900), 0, 200 + random.Next(700)),
                new Vector3(4 + random.Next(60), 8, 4 + random.Next(60)),
                60 + 40 * random.Next(6)
            );
        // Both calls read the same centres, so index i means the same place, size and distances in
        // either array; only the name and the object differ. Comparing the layouts by index
        // depends on this.
        StreamingLayerInfo[] Make(string prefix)
        {
            var layers = new StreamingLayerInfo[centres.Length];
            for (int i = 0; i < layers.Length; i++)
            {
                var (at, size, load) = centres[i];
                layers[i] = m_World.LayerWithPost(prefix + i, at, load, load * 1.3f);
                layers[i].Bounds = new Bounds(at, size);
            }
            return layers;
        }
        var first = Make("a");
        var second = Make("b");
        m_World.Start();
        return (first, second);
    }

    /// <summary>
    /// Returns indices rather than layers because the two layouts hold different objects. A layer
    /// that is still loading counts as wanted, since only NotLoaded is left out.
    /// </summary>
    private static HashSet<int> Wanted(StreamingLayerInfo[] layers) =>
        [
            .. Enumerable
                .Range(0, layers.Length)
                .Where(i => layers[i].State != StreamingLayerLoadingState.NotLoaded),
        ];

    [Fact]
    public void The_first_layout_wants_the_same_layers_as_the_second_and_loads_the_nearest_first()
    {
        var (first, second) = Field();
        var layout = new ChunkLayout();
        layout.Init(new ChunkConfig());
        var layoutV2 = new ChunkLayoutV2();
        layoutV2.Init(new ChunkConfig());
        var bounds = new Dictionary<LayerInfoIndex, Bounds>();
        var perChunk = new Dictionary<int, int>();
        foreach (var layer in first)
        {
            layout.InitLayer(layer);
            // Rebuilds the key that LoadOrder uses: the chunk number and the layer's place within
            // that chunk in InitLayer order. The second layer put into sector (5, 6) gets chunk 5
            // * 32 + 6 = 166 and place 1. A key that did not match would make the lookup in bounds
            // throw during the walk.
            int chunk = layer.sectorIndex.x * 32 + layer.sectorIndex.y;
            int place = perChunk.GetValueOrDefault(chunk);
            perChunk[chunk] = place + 1;
            bounds[new LayerInfoIndex(chunk, place)] = layer.Bounds;
        }
        foreach (var layer in second)
            layoutV2.InitLayer(layer);
        Assert.Equal(layoutV2.IterationOffsets.ToArray(), layout.IterationOffsets.ToArray());

        HashSet<int> regions = [0];
        // No tick came before the first, so the last position starts infinitely far from the
        // field.
        var last = new Vector3(float.NegativeInfinity);
        bool ordersDiffered = false;
        int loadsSeen = 0;
        // Out across the field and back, 20 m a tick.
        for (int step = 0; step < 120; step++)
        {
            // Runs 0 to 59 and back from 59 to 0, so the turning point is visited twice. The
            // position goes from (150, 300) to (1330, 772) in x and z.
            float t = step < 60 ? step : 119 - step;
            var at = new Vector3(150 + 20 * t, 0, 300 + 8 * t);
            layout.Tick(at, last, regions);
            layoutV2.Tick(at, last, regions);
            last = at;

            Assert.Equal(Wanted(second), Wanted(first));
            // The second form also repeats a kept "load" between the two distances; the first leaves those alone.
            Assert.Subset(layoutV2.LoadOrder.ToHashSet(), layout.LoadOrder.ToHashSet());
            // The order is checked by comparing the squared distances with their sorted copy.
            // Layers at equal distance may therefore come in either order.
            var distances = layout
                .LoadOrder.Select(k => ChunkLayoutV2.DistanceSqToBounds(at, bounds[k]))
                .ToArray();
            Assert.Equal(distances.Order().ToArray(), distances);
            ordersDiffered |= !layout.LoadOrder.SequenceEqual(layoutV2.LoadOrder);
            loadsSeen += layout.LoadOrder.Count;
        }
        // Without this check, a walk that loads almost nothing would pass the comparisons above on
        // empty lists.
        Assert.True(loadsSeen > 100, $"only {loadsSeen} loads asked for: the walk tests little");
        Assert.True(ordersDiffered, "the two layouts never loaded in different orders");
    }

    [Fact]
    public void A_layer_that_drops_out_of_both_discs_of_the_first_layout_is_unloaded()
    {
        // Its unload distance is longer than the disc, so only leaving it can unload the layer.
        var layer = m_World.Layer("long", new Vector3(100, 0, 100), 300, 5000);
        m_World.Start();
        var layout = new ChunkLayout();
        layout.Init(new ChunkConfig());
        layout.InitLayer(layer);
        HashSet<int> regions = [0];

        // 50 m from the layer, well inside its load distance of 300.
        layout.Tick(new Vector3(100, 0, 150), new Vector3(float.NegativeInfinity), regions);
        Assert.NotEqual(StreamingLayerLoadingState.NotLoaded, layer.State);
        // About 2546 m from the layer and so still short of its unload distance of 5000; distance
        // alone cannot unload it here or on the next tick.
        layout.Tick(new Vector3(1900, 0, 1900), new Vector3(100, 0, 150), regions);
        Assert.NotEqual(StreamingLayerLoadingState.NotLoaded, layer.State); // still in the last disc, kept
        layout.Tick(new Vector3(1900, 0, 1950), new Vector3(1900, 0, 1900), regions);

        Assert.Equal(StreamingLayerLoadingState.NotLoaded, layer.State);
    }

    [Fact]
    public void Concurrent_writers_on_worker_threads_add_every_chunk_of_overlapping_discs_once()
    {
        BackgroundWork.Repeatable = false;
        var offsets = new ChunkLayoutV2();
        offsets.Init(new ChunkConfig());
        var disc = offsets.IterationOffsets.ToArray();
        // Indices are x * 32 + y with both parts in 0 to 31, so they run from 0 to 1023.
        var set = new ChunkIndexSet(32 * 32, 2 * disc.Length);
        var job = new BuildIndexSetJob
        {
            SideLength = 32,
            IterationOffsets = disc,
            Set = new IndexSetWritter(set),
        };
        // Eight jobs write to the same set at once. Each works on its own copy of the job struct
        // with the centre moved one chunk along x, from 10 to 17, so neighbouring discs share most
        // of their chunks.
        var handles = new JobHandle[8];
        for (int i = 0; i < handles.Length; i++)
            handles[i] = Jobs.ScheduleParallelFor(
                disc.Length,
                1,
                (k, j) => j.Execute(k),
                job with
                {
                    RefrenceIndex = new Vector2Int(10 + i, 16),
                }
            );
        // The set may only be read after this; until then jobs can still be adding to it.
        JobHandle.CompleteAll(handles);

        var expected = new HashSet<int>();
        for (int i = 0; i < handles.Length; i++)
            foreach (var o in disc)
            {
                int x = 10 + i + o.x,
                    y = 16 + o.y;
                // Chunks outside the grid must be dropped before the index is formed, because they
                // would alias: (10, 32) gives 352, which is also (11, 0).
                if (x is >= 0 and < 32 && y is >= 0 and < 32)
                    expected.Add(x * 32 + y);
            }
        // An equal count together with the membership check below means that the set holds exactly
        // the expected indices, with no duplicate and no extra one.
        Assert.Equal(expected.Count, set.Count);
        Assert.All(expected, index => Assert.True(set.Contains(index)));
        set.Clear();
        Assert.Equal(0, set.Count);
        Assert.DoesNotContain(expected, set.Contains);
    }
}
