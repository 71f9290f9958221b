using System.Numerics;
using VxEngine;
using VxEngine.Physics;
using VxGame.TresselStreaming;

namespace ViDizurevoz.Tests;

public sealed class WalkTests : IDisposable
{
    private readonly StreamWorld m_World = new();

    public void Dispose()
    {
        TresselGameObjectPool.s_Enbale = false;
        m_World.Dispose();
    }

    /// <summary>What a walk must give back: objects and colliders in the world, layer roots, reads in flight.</summary>
    private static (int objects, int colliders, int layerRoots, int reads) Live()
    {
        int objects = 0,
            colliders = 0;
        // Parked copies wait hidden or inactive in the pools, with what hangs below them; only what stands in
        // the world counts.
        foreach (var o in StreamWorld.SceneObjectsAlive(skipHidden: true))
        {
            objects++;
            if (o.GetComponent<Collider>() is { Enabled: true })
                colliders++;
        }
        return (
            objects,
            colliders,
            StreamWorld.CountNamed("layer_"),
            StreamingLayerLoader.RemainingTaskCount() + StreamingAssetLoader.RemainingTaskCount()
        );
    }

    /// <summary>What the pools keep: idle roots, loading records, parked objects, the loaders' load records.</summary>
    private static (int roots, int loadingRecords, int parked, int loadRecords) Pooled() =>
        (
            TresselGameObjectPool.Instance.Count,
            StreamingLayerLoader.PooledCount,
            StreamWorld.SceneObjectsAlive().Count - Live().objects,
            (
                (StreamingPrefabLoader)
                    StreamingAssetLoader.GetLoader(StreamingAssetType.GameObject)!
            ).PooledRequestCount
                + (
                    (StreamingCollisionLoader)
                        StreamingAssetLoader.GetLoader(StreamingAssetType.Collision)!
                ).PooledRequestCount
        );

    private void Walk(int direction, int metres)
    {
        for (int i = 0; i < metres; i++)
        {
            m_World.Position += new Vector3(direction, 0, 0);
            m_World.Step();
        }
        m_World.StepUntilComplete();
        m_World.Step(2); // deferred destroys settle
    }

    [Fact]
    public void A_2_km_walk_there_and_back_leaves_the_same_counts_as_the_first_visit()
    {
        TresselGameObjectPool.s_Enbale = true;
        var random = new Random(7);
        var layers = new List<StreamingLayerInfo>();
        for (int x = 0; x < 32; x++)
        for (int z = 0; z < 4; z++)
        {
            var centre = new Vector3(x * 64 + 32, 0, z * 64 + 32);
            var assets = new List<StreamingAsset>();
            for (int i = 0; i < 3; i++)
                assets.Add(
                    StreamWorld.Post(
                        centre + new Vector3(random.Next(-20, 20), 0, random.Next(-20, 20))
                    )
                );
            assets.Add(StreamWorld.Walls(centre + new Vector3(0, 0, 25), 2));
            layers.Add(m_World.Layer($"c{x}_{z}", centre, 150, 190, [.. assets]));
        }
        // The first visit comes from the east, as the return will: a layer between its load and unload
        // distance keeps what it was, so the way a point is reached shows in what is loaded there.
        m_World.Position = new Vector3(300, 0, 120);
        m_World.Start([.. layers]);
        Walk(-1, 260);
        var first = Live();
        Assert.True(first.layerRoots > 5, $"was {first.layerRoots}, expected > 5");

        // 30 m/s at 30 frames a second: a metre a frame, out to 2 km and back.
        Walk(1, 1960);
        Walk(-1, 1960);
        Assert.Equal(first, Live());

        // A second round trip finds every pool as the first left it: nothing grows walk by walk.
        var pooled = Pooled();
        Assert.True(
            pooled.loadRecords > 0,
            $"the loaders kept no load record for reuse: {pooled.loadRecords}"
        );
        Walk(1, 1960);
        Walk(-1, 1960);
        Assert.Equal(first, Live());
        Assert.Equal(pooled, Pooled());
        Assert.Empty(m_World.Errors);
    }
}
