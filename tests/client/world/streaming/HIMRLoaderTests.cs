/*
 * Loads a HIMR asset through the static StreamingAssetLoader and checks the renderer object that
 * comes out, both for a good block and for a failed read. The constructor writes the two halves,
 * the shared scenery description and a baked block of three instances, and registers their paths
 * before the loader is initialised. A test requests the asset, calls Settle to run frames until
 * nothing is pending, and then inspects the asset's object, the InteractiveManager and the
 * HIMRCollection. Those three are static, so Dispose has to empty them for the next test.
 */
using System.Numerics;
using ViDizurevoz.WorldStreaming;
using VxEngine;
using VxGame.HIMR;
using VxGame.TresselStreaming;

namespace ViDizurevoz.Tests;

/// <summary>Streaming blocks of instanced scenery: shared data and instance block fetched together, then handed over.</summary>
public sealed class HIMRLoaderTests : IDisposable
{
    const string DataPath = "world/rocks.scenery";
    const string BlockPath = "scene/test/releasedata/tressel/block~/scenery_0_0.bin";
    readonly StreamWorld m_World = new();
    readonly SceneObject m_Root = new("root");
    /// <summary>
    /// The exact length of the baked block; a test asks for more than this to make the read fail.
    /// </summary>
    readonly int m_BlockSize;

    public HIMRLoaderTests()
    {
        SceneryAssets.Register();
        m_World.WriteFile(
            DataPath,
            """{ "meshLOD": [ { "mesh": "cube", "maxDistance": 80 } ], "materials": [ { "shader": "lit" } ] }"""
        );
        StreamWorld.Register(DataPath);
        var raw = new RawInstancesData();
        for (int i = 0; i < 3; i++)
            raw.instances.Add(
                new RawInstance
                {
                    position = new Vector3(i * 2f, 0, 5f),
                    rotation = Quaternion.Identity,
                    scale = Vector3.One,
                }
            );
        // The two vectors are opposite corners of a unit box centred on the origin.
        byte[] block = InstanceBlockWriter.Bake(raw, new Vector3(-0.5f), new Vector3(0.5f));
        m_BlockSize = block.Length;
        m_World.WriteFile(BlockPath, block);
        StreamWorld.Register(BlockPath);
        StreamingAssetLoader.Init();
    }

    public void Dispose()
    {
        // The loader is released before the collection and the registry that its loaded scenery is
        // entered in, and the files go last.
        StreamingAssetLoader.Release();
        HIMRCollection.renderGroups.Clear();
        HIMRCollection.Release();
        InteractiveManager.Release();
        m_World.Dispose();
    }

    // Frames with the loaders' tick until nothing is pending.
    void Settle()
    {
        // Fifty frames are the limit, so a load that stays pending ends in a clear failure and not
        // in an endless loop.
        for (int i = 0; i < 50; i++)
        {
            m_World.Step();
            StreamingAssetLoader.Update();
            if (StreamingAssetLoader.Completed())
                return;
        }
        throw new Xunit.Sdk.XunitException("the scenery blocks never finished loading");
    }

    /// <summary>
    /// The size and the ids are left to the caller: the size decides whether the read can succeed,
    /// and each id belongs to one instance of the block, in order.
    /// </summary>
    StreamingAsset Asset(int size, params int[] ids) =>
        new()
        {
            type = StreamingAssetType.HIMR,
            m_data = new StreamingAssetHIMRData
            {
                softRef = new SoftAsset { ResourceId = StreamWorld.Id(DataPath) },
                name = "rocks_0_0",
                position = new Vector3(0, 0, 0),
                idList = ids,
                BlockFileResourceId = StreamWorld.Id(BlockPath),
                FileOffset = 0,
                FileSize = size,
            },
        };

    [Fact]
    public void A_block_is_handed_over_once_both_halves_arrived_and_its_instances_register_under_their_ids()
    {
        var asset = Asset(m_BlockSize, 70, 71, 72);
        StreamingAssetLoader.TryLoadAsset(m_Root, asset);

        Settle();

        var go = asset.AutoReleaseInstance!;
        var renderer = go.GetComponent<HierarchicalInstancedMeshRenderer>()!;
        Assert.True(go.ActiveSelf);
        // The object is named after the payload followed by the first id in its list.
        Assert.Equal("rocks_0_0_70", go.Name);
        Assert.Equal(3, renderer.instancesData.numInstances);
        Assert.Single(InteractiveManager.Instance.GetInstanceEntries(71));
        Assert.Single(HIMRCollection.renderGroups);

        // Id 71 is the second of the three, so disabling it must hide one instance and leave the
        // other two alone.
        InteractiveManager.Instance.DisableInteractive(71);
        Assert.Single(renderer.HiddenInstances.ToArray());

        StreamingAssetLoader.UnLoadAsset(m_Root, asset);
        Assert.Empty(InteractiveManager.Instance.GetInstanceEntries(70));
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void A_failed_block_read_is_logged_by_name_and_leaves_the_renderer_off_and_empty()
    {
        // Asks for 400 bytes more than the file holds, so the range runs past its end and the read
        // fails.
        var asset = Asset(m_BlockSize + 400, 80);
        StreamingAssetLoader.TryLoadAsset(m_Root, asset);

        Settle();

        Assert.Contains(
            m_World.Errors,
            e => e.Contains("scenery block \"rocks_0_0\"") && e.Contains("failed")
        );
        // The object exists even after a failure, but it stays inactive and without valid
        // instances, so nothing is registered under id 80.
        var go = asset.AutoReleaseInstance!;
        Assert.False(go.ActiveSelf);
        Assert.False(
            go.GetComponent<HierarchicalInstancedMeshRenderer>()!.instancesData.IsInstancesValid
        );
        Assert.Empty(InteractiveManager.Instance.GetInstanceEntries(80));
        // A failed load must still count as completed; otherwise it would hold up everyone who
        // waits for the loader.
        Assert.True(StreamingAssetLoader.Completed());
    }
}
