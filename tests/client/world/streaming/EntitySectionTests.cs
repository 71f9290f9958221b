/*
 * Streams serialized entity worlds from a block file through StreamingECSLoader into
 * World.DefaultWorld and counts what arrives by its SceneTag. The constructor writes a world of
 * three entities as the block, registers its path and then starts the loader; tests queue
 * LoadAsync or Unload and alternate loader updates with steps of the StreamWorld. The default
 * world is static state shared between tests, so it is dropped both before and after each one. The
 * last test leaves the loader out and drives an AsyncLoadSceneOperation itself.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.TresselStreaming;
using VxTools.ContentBuilder;

namespace ViDizurevoz.Tests;

/// <summary>Entity sub-scenes streamed from a block file into the default world.</summary>
public sealed class EntitySectionTests : IDisposable
{
    const string Block = "scene/test/sections.bin";
    readonly StreamWorld m_World = new();
    readonly StreamingECSLoader m_Loader = new();
    readonly SceneObject m_Root = new("root");
    readonly byte[] m_Section;

    public EntitySectionTests()
    {
        // A default world left by an earlier test could still hold tagged entities and would
        // falsify the counts.
        if (World.HasDefaultWorld)
            World.DefaultWorld.Dispose();
        // This world only serves to produce the bytes. Its three entities are why each section
        // that arrives adds 3 to Tagged.
        using (var w = new World("section"))
        {
            for (int i = 0; i < 3; i++)
                w.EntityManager.CreateEntity(ComponentType.ReadWrite<Translation>());
            m_Section = WorldFile.Write(w.EntityManager, out _);
        }
        m_World.WriteFile(Block, m_Section);
        StreamWorld.Register(Block);
        m_Loader.Init();
    }

    public void Dispose()
    {
        // The loader goes first, while the default world and the files it works with still exist.
        m_Loader.Release();
        if (World.HasDefaultWorld)
            World.DefaultWorld.Dispose();
        m_World.Dispose();
    }

    /// <summary>
    /// Looked up on each use, because the default world is disposed and made anew between tests and
    /// a stored manager would belong to the old one.
    /// </summary>
    static EntityManager Live => World.DefaultWorld.EntityManager;

    /// <summary>
    /// The id becomes the first word of the guid and is all that tells sections apart; they all
    /// read the same bytes from offset 0. A negative size means the whole block.
    /// </summary>
    StreamingAsset Section(uint id, int size = -1) =>
        new()
        {
            type = StreamingAssetType.ECS,
            Bounds = new Bounds(Vector3.Zero, Vector3.One),
            m_data = new StreamingAssetECSData
            {
                guid = [id, 0, 0, 0],
                FileOffset = 0,
                FileSize = size < 0 ? m_Section.Length : size,
                BlockFileResourceId = StreamWorld.Id(Block),
            },
        };

    void Tick(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            m_Loader.Update();
            m_World.Step();
        }
    }

    /// <summary>
    /// The block's entities are written with Translation alone, so a SceneTag on them shows that
    /// they came in through streaming.
    /// </summary>
    static int Tagged() =>
        Live.CreateEntityQuery(ComponentType.ReadOnly<SceneTag>()).CalculateEntityCount();

    [Fact]
    public void Six_sections_in_four_slots_start_four_and_all_arrive_tagged()
    {
        for (uint i = 1; i <= 6; i++)
            m_Loader.LoadAsync(m_Root, Section(i));

        // Reads finish where they start in this run: the first tick streams four and leaves two waiting.
        m_Loader.Update();
        // Four sections of three entities each.
        Assert.Equal(12, Tagged());
        Assert.Equal(2, m_Loader.RemainingTaskCount());
        // The limit of 20 turns a loader that never completes into a failed assertion instead of a
        // hang.
        for (int i = 0; i < 20 && !m_Loader.Completed(); i++)
            Tick();

        Assert.True(m_Loader.Completed());
        Assert.Equal(18, Tagged());
        Assert.Equal("TresselStreamingLoadingWorld0", m_Loader.Streams[0].World.Name);
    }

    [Fact]
    public void A_section_let_go_while_it_streams_never_reaches_the_live_world_and_one_let_go_after_goes()
    {
        var early = Section(1);
        var late = Section(2);
        m_Loader.LoadAsync(m_Root, early);
        m_Loader.LoadAsync(m_Root, late);
        m_Loader.Update();
        m_Loader.Unload(m_Root, early, out var scene);
        Assert.NotNull(scene);
        Tick(5);
        // Three and not six: only the entities of the late section are in the live world.
        Assert.Equal(3, Tagged());

        m_Loader.Unload(m_Root, late, out _);
        Tick(2);
        Assert.Equal(0, Tagged());
        Assert.True(m_Loader.Completed());
    }

    [Fact]
    public void A_request_back_while_the_first_still_streams_starts_no_second_operation()
    {
        // The same asset is requested, let go and requested again, with an update between the
        // steps, so the second request can meet what is left of the first.
        var s = Section(7);
        m_Loader.LoadAsync(m_Root, s);
        m_Loader.Update();
        m_Loader.Unload(m_Root, s, out _);
        m_Loader.Update();
        m_Loader.LoadAsync(m_Root, s);
        m_Loader.Update();
        int busy = 0;
        foreach (var st in m_Loader.Streams)
            if (st.Operation is not null)
                busy++;
        // Zero is accepted too, since the operation may already have finished. The count of 3
        // below then shows that the section arrived once and not twice.
        Assert.True(busy <= 1, $"was {busy}, expected <= 1");
        Tick(10);
        Assert.Equal(3, Tagged());
    }

    [Fact]
    public void The_sample_s_cooked_section_streams_into_entities_that_draw_its_mesh_and_material()
    {
        var source = WorldSource.Parse(
            File.ReadAllText(VxEngine.Tests.Repository.Sample("world/fields.world")),
            "world/fields.world"
        );
        var section = Assert.Single(source.Sections);
        CookedPartObjects.Register();
        // The files that the baked section refers to must be written and registered before the
        // load, so that their resource ids can be resolved.
        foreach (var (path, bytes) in EntitySectionBaker.Files(source.Scene, section))
        {
            m_World.WriteFile(path, bytes);
            StreamWorld.Register(path);
        }
        var (layer, record, world) = EntitySectionBaker.Bake(source.Scene, section);
        const string SectionBlock = "scene/fields/sections.bin";
        m_World.WriteFile(SectionBlock, world);
        StreamWorld.Register(SectionBlock);
        // The block's id comes from its path, so it is filled in after baking. It reaches the
        // loader only because the layer's single asset, loaded below, carries this same record.
        record.BlockFileResourceId = StreamWorld.Id(SectionBlock);

        m_Loader.LoadAsync(m_Root, Assert.Single(layer.m_Assets));
        for (int i = 0; i < 20 && !m_Loader.Completed(); i++)
            Tick();

        Assert.True(m_Loader.Completed());
        Assert.Equal(section.Items.Count, Tagged());
        var render = World.DefaultWorld.GetOrCreateSystem<EntityRenderSystem>();
        // The batches are read from the render system's group, so it has to run once after the
        // entities arrived.
        render.Update();
        // One batch: the loaded mesh with the loaded material, every waystone an instance of it.
        Assert.Equal(1, render.Group.BatchCount);
        var query = Live.CreateEntityQuery(
            ComponentType.ReadOnly<RenderMesh>(),
            ComponentType.ReadOnly<SceneTag>()
        );
        foreach (var e in query.ToEntityArray())
        {
            var drawn = Live.GetSharedComponentData<RenderMesh>(e);
            var mesh = Assert.IsType<Mesh>(drawn.Mesh);
            Assert.Equal(36, mesh.GetSubMesh(0).IndexCount);
            var material = Assert.IsType<Material>(drawn.Material);
            // Compared to three decimal places, which leaves room for rounding on the way through
            // the files.
            Assert.Equal(section.Color.X, material.Color.R, 3);
        }
        Assert.Empty(m_World.Errors);
    }

    // An empty section never starts (its owner does not make one); a negative size is refused as a failure.
    [Theory]
    [InlineData(0, AsyncLoadSceneOperation.LoadingStatus.NotStarted, false)]
    [InlineData(-4, AsyncLoadSceneOperation.LoadingStatus.Completed, true)]
    public void A_section_of_no_bytes_stays_not_started_and_a_negative_size_fails(
        int size,
        AsyncLoadSceneOperation.LoadingStatus status,
        bool failed
    )
    {
        using var w = new World("empty section");
        var op = new AsyncLoadSceneOperation(
            StreamWorld.Id(Block),
            0,
            size,
            0,
            [],
            w.EntityManager,
            "empty",
            0
        );
        for (int i = 0; i < 3; i++)
        {
            op.Update();
            m_World.Step();
        }
        Assert.Equal(status, op.Status);
        // Completed is also the status of a failed operation, so only ErrorStatus tells failure
        // from success.
        Assert.Equal(failed, op.ErrorStatus is not null);
        op.Dispose(true);
    }
}
