/*
 * Checks the tool's data requests at three levels: snapshots of the resource system and the
 * end-of-collection message as a peer receives them, the statistics stores read directly as JSON,
 * and the scene profiler's grouping run in a world of its own. The resource system and the stores
 * are reached through statics, so a test sets up or clears them before it reads. In the socket
 * tests the resource system is made before the tool starts, and a reply to a numbered call marks
 * the point up to which everything sent has arrived.
 */
using System.Numerics;
using System.Text.Json;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.Quillet.Core.Tests.Peer;
using VxGame.Vistrax.Vistra.Profiler;
using VxGame.Vistrax.Vistra.Profiler.Data;
using VxGame.Vistrax.Vistra.Profiler.StatManager;

namespace VxGame.Quillet.Core.Tests;

/// <summary>
/// The desktop tool's data requests: the resource system's snapshot, and the scene statistics profiler started
/// on request and answered when it signals its end; with the profiler's own grouping and records.
/// </summary>
public sealed class ResourceWatcherTests : ToolWorld
{
    const string LoopbackAllowed =
        """{"QuilletCoreSettings": {"AllowedPeerAddresses": "127.0.0.1"}}""";

    [Fact]
    public void A_snapshot_while_nothing_loads_has_empty_queues_and_the_configured_limits()
    {
        var config = new ResourceSystemConfig();
        config.ChangeCallBackTime([3, 4, 5]);
        config.ChangeLoadAssetMax([6, 2, 1]);
        // The limits in the snapshot come from the first of the two configurations, so that is the
        // one changed above.
        ResourceSystem.Instance(config, new ResourceSystemConfig());
        Assert.True(StartTool(LoopbackAllowed));
        using var peer = new ToolPeer(QuilletPlayerServer.Instance!.Port);

        peer.Call("RequestResourceInfo", 7);
        RunUntil(() => peer.ResponseTo(7, out var came) is not null || came, "the snapshot");

        var info = (PeerCodec.Map)peer.ResponseTo(7, out _)!;
        // The record names its type together with its assembly, and both parts must match exactly.
        Assert.Equal(
            "VxGame.Quillet.QvWatchingResourceInfo, VxGame.QuilletExtensions.Common",
            info["_type"]
        );
        // The tool reads the members by these names; they go in the order its record declares them.
        Assert.Equal(
            (string[])
                [
                    "_type",
                    "CHANNEL_LOADASSET_MAX",
                    "CHANNEL_ASHCAN_MAX",
                    "CALLBACK_TIME",
                    "UNLOAD_TIME",
                    "enableTruboMode",
                    "loadTaskMapping",
                    "loadAssetTaskChannels",
                    "loadTaskQueueChannels",
                    "preloadQueue",
                    "unloadAssetQueueChannels",
                    "callbackQueue",
                    "assetMapping",
                    "subAssetMapping",
                    "objectRefMapping",
                    "loadTaskPool",
                    "assetObjectPool",
                    "subAssetObjectPool",
                    "LoadAssetTask",
                    "pool",
                    "AssetPoolChunk",
                    "assetObjectPoolCount",
                    "subAssetObjectPoolCount",
                    "loadTaskPoolCount",
                    "loadAssetTaskPoolCount",
                ],
            info.Select(e => e.Key)
        );
        // The three times 3, 4 and 5 come back as one sum, 12, while the load limits below stay a
        // list in the order given. Convert accepts whichever integer width the codec produced.
        Assert.Equal(12L, Convert.ToInt64(info["CALLBACK_TIME"]));
        Assert.Equal(
            [6L, 2L, 1L],
            ((List<object?>)info["CHANNEL_LOADASSET_MAX"]!).Select(Convert.ToInt64)
        );
        // The queues are sent as counts, not as their contents, so an empty one is 0 and not an
        // empty list.
        foreach (
            var queue in (string[])
                ["loadTaskQueueChannels", "loadAssetTaskChannels", "callbackQueue"]
        )
            Assert.Equal(0L, Convert.ToInt64(info[queue]));
    }

    [Fact]
    public void A_snapshot_counts_the_loads_that_wait_in_the_queue()
    {
        ResourceSystem.Instance(new ResourceSystemConfig(), new ResourceSystemConfig());
        Assert.True(StartTool(LoopbackAllowed));
        using var peer = new ToolPeer(QuilletPlayerServer.Instance!.Port);
        // Asked for but never started: the system is made, not run, so both wait in their queue.
        foreach (var path in (string[])["maps/a.txt", "maps/b.txt"])
            ResourceSystem.LoadAsset<TextAsset>(
                ResourceSystem.RegisterPath(path),
                new AssetCallBack(static (_, _, _, _) => { }, null),
                LoadOperate.Async
            );

        peer.Call("RequestResourceInfo", 8);
        RunUntil(() => peer.ResponseTo(8, out var came) is not null || came, "the snapshot");

        var info = (PeerCodec.Map)peer.ResponseTo(8, out _)!;
        // Each waiting load is counted twice over, once in its queue and once in the mapping of
        // load tasks, so two paths give 2 in both.
        Assert.Equal(2L, Convert.ToInt64(info["loadTaskQueueChannels"]));
        Assert.Equal(2L, Convert.ToInt64(info["loadTaskMapping"]));
    }

    [Fact]
    public void Two_requests_and_one_end_of_collection_send_the_statistics_once()
    {
        Assert.True(StartTool(LoopbackAllowed));
        using var peer = new ToolPeer(QuilletPlayerServer.Instance!.Port);
        // This first call only makes sure that the connection is up. Without it the statistics
        // could be sent before there is a peer to receive them.
        peer.Call("RequestOperatingSystemName", 2L);
        RunUntil(() => peer.ResponseTo(2, out var came) is not null || came, "the connection");

        VistraxAnalyseResDataFileHandle.ExecuteParseData();
        // If each request added its own listener for the end signal, the single signal below would
        // send the statistics twice.
        VistraxAnalyseResDataFileHandle.ExecuteParseData();
        StaticDataManager.Instance.RaiseProfilerEnd();
        // The reply to this call follows whatever the signal sent, so a second sending would
        // already be there to be counted.
        peer.Call("RequestOperatingSystemName", 3L);
        RunUntil(
            () => peer.ResponseTo(3, out var came) is not null || came,
            "the reply after the statistics"
        );

        var sent = peer.CallsOf("OnVistraxCollectDataEnd");
        Assert.Single(sent);
        Assert.Equal(3, sent[0].Count);
        // Nothing was collected, yet the message still carries its three lists, each of them
        // empty.
        Assert.All(sent[0], list => Assert.Empty((List<object?>)list!));
        Assert.True(LoggedContaining("Vistrax find eventInfo OnProfilerEnd"));
    }

    [Fact]
    public void A_store_writes_one_json_object_per_record_with_every_member()
    {
        var store = StaticMaterialManger.Instance;
        // The stores are static and ToolWorld does not reset them, so whatever is left in them
        // would change the counts below.
        store.m_MaterialPackDataDict.Clear();
        Assert.Empty(StaticDataManager.Instance.GetMaterialPackDatas());
        store.m_MaterialPackDataDict["stone"] = new MaterialPackData { surfaceType = "Opaque" };
        store.m_MaterialPackDataDict["glass"] = new MaterialPackData { renderFaceType = "Both" };
        var meshes = StaticMeshDataManger.Instance.m_ResourcePackDataDict;
        meshes.Clear();
        meshes["rock"] = new MeshPackData { meshSet = [Mesh.Cube] };

        var materials = StaticDataManager.Instance.GetMaterialPackDatas();
        // Single also checks that one mesh gives one JSON text. The members are then looked up by
        // name, since only meshSet was filled and the others must be written even so.
        var mesh = JsonDocument
            .Parse(StaticDataManager.Instance.GetMeshPackDatas().Single())
            .RootElement;

        Assert.Equal(2, materials.Count);
        // The dictionary key "stone" is not part of the record, and a member that was never set is
        // written as an empty string instead of being left out.
        Assert.Equal("""{"surfaceType":"Opaque","renderFaceType":""}""", materials[0]);
        foreach (
            var member in (string[])
                [
                    "meshSet",
                    "dataType",
                    "mesh2Materials",
                    "frameMesh2CountDict",
                    "frameMesh2DpDict",
                    "mesh2Entities",
                    "lodNums",
                    "facePerLods",
                    "textureDensityLods",
                    "imposterName",
                ]
        )
            Assert.True(mesh.TryGetProperty(member, out _), member);
        // The list has three entries although the record was given none.
        Assert.Equal(3, mesh.GetProperty("lodNums").GetArrayLength());
        // Emptied again for the tests that follow, which share the same stores.
        store.m_MaterialPackDataDict.Clear();
        meshes.Clear();
    }

    /// <summary>
    /// Makes an entity with both a shared render mesh and a transform, the two things the
    /// profiler's records are built from. Entities given an equal render mesh end up in one group.
    /// </summary>
    static void Rendered(EntityManager m, RenderMesh mesh, Matrix4x4 matrix)
    {
        var e = m.CreateEntity();
        m.AddSharedComponentData(e, mesh);
        m.AddComponentData(e, new LocalToWorld { Value = matrix });
    }

    [Fact]
    public void One_grouping_after_a_start_gathers_the_entities_by_render_mesh_in_order_of_appearance()
    {
        using var world = new World("profiled");
        var profiler = world.GetOrCreateSystem<SceneProfiler>();
        var rock = new RenderMesh { Mesh = Mesh.Cube, Layer = 1 };
        var tree = new RenderMesh { Mesh = Mesh.Sphere, Layer = 1 };
        var m = world.EntityManager;
        Rendered(m, rock, Matrix4x4.CreateTranslation(1, 0, 0));
        // Matrices apply from left to right here: the scale comes first, so the offset stays (5,
        // 6, 7). The other order would scale it to (10, 12, 14).
        Rendered(m, tree, Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(5, 6, 7));
        Rendered(m, rock, Matrix4x4.CreateTranslation(2, 0, 0));
        Rendered(m, rock, Matrix4x4.CreateTranslation(3, 0, 0));
        // A bare entity has no render mesh, so it must not appear in any group.
        m.CreateEntity();
        var calls = new List<List<EntityRenderMeshData>>();
        // Every delivery is added to the list, so its length tells how many groupings took place.
        profiler.DelayCall = calls.Add;

        // Three updates but one grouping: this one comes before the start and must do nothing, the
        // next does the work, and the last must find the profiler idle again.
        profiler.Update();
        profiler.StartProfiler();
        profiler.Update();
        profiler.Update();

        var groups = Assert.Single(calls);
        Assert.Equal(2, groups.Count);
        // Four rendered entities fall into two groups, three rocks and one tree.
        Assert.Equal(3, groups.Single(g => g.renderMesh.Equals(rock)).entityInfos.Count);
        var scaled = Assert.Single(groups.Single(g => g.renderMesh.Equals(tree)).entityInfos);
        Assert.Equal(new Vector3(2f), scaled.scale);
        Assert.Equal(new Vector3(5, 6, 7), scaled.position);
        // The flag is down again after the grouping, so another one needs a new StartProfiler.
        Assert.False(profiler.startFlag);
    }
}
