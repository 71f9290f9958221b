using System.Numerics;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Worlds;
using VxGame.TresselStreaming;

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
        if (World.HasDefaultWorld)
            World.DefaultWorld.Dispose();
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
        m_Loader.Release();
        if (World.HasDefaultWorld)
            World.DefaultWorld.Dispose();
        m_World.Dispose();
    }

    static EntityManager Live => World.DefaultWorld.EntityManager;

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

    static int Tagged() =>
        Live.CreateEntityQuery(ComponentType.ReadOnly<SceneTag>()).CalculateEntityCount();

    [Fact]
    public void Six_sections_in_four_slots_start_four_and_all_arrive_tagged()
    {
        for (uint i = 1; i <= 6; i++)
            m_Loader.LoadAsync(m_Root, Section(i));

        // Reads finish where they start in this run: the first tick streams four and leaves two waiting.
        m_Loader.Update();
        Assert.Equal(12, Tagged());
        Assert.Equal(2, m_Loader.RemainingTaskCount());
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
        Assert.Equal(3, Tagged());

        m_Loader.Unload(m_Root, late, out _);
        Tick(2);
        Assert.Equal(0, Tagged());
        Assert.True(m_Loader.Completed());
    }

    [Fact]
    public void A_request_back_while_the_first_still_streams_starts_no_second_operation()
    {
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
        Assert.True(busy <= 1, $"was {busy}, expected <= 1");
        Tick(10);
        Assert.Equal(3, Tagged());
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
        Assert.Equal(failed, op.ErrorStatus is not null);
        op.Dispose(true);
    }
}
