using System.Numerics;
using VxEngine;
using VxEngine.Audio;

namespace VxGame.SoundSystem.Tests;

public sealed class EnvironmentTests : IDisposable
{
    private readonly SoundWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private SoundManager Core => m_World.Core;

    private static AudioEnvironmentData Room(
        int id,
        Vector3 centre,
        float occlusion,
        int cluster = 0,
        string bus = "Hall",
        bool isDefault = false,
        bool exclusive = true,
        float priority = 0
    ) =>
        new()
        {
            TriggerId = id,
            TriggerType = TriggerType.Environment,
            Center = centre,
            Size = new Vector3(4, 4, 4),
            Occlusion = occlusion,
            Obstruction = occlusion / 2,
            UniqueClusterId = cluster,
            AuxBus = new AudioAuxBus(bus, SoundIds.Of(bus)),
            IsDefault = isDefault,
            ExcludeOthers = exclusive,
            Priority = priority,
        };

    // A parameter never set reads as 0.
    private static float Occlusion(ulong id) =>
        SoundEngine.Current!.GetParameter(SoundEngine.OcclusionId, id, out float v)
        == AudioResult.Success
            ? v
            : 0f;

    [Theory]
    // emitter room, player room, expected occlusion: both outside 0, emitter alone its own, same cluster 0, clusters apart the sum
    [InlineData(false, false, 0, 0, 0f)]
    [InlineData(true, false, 0, 0, 60f)]
    [InlineData(true, true, 5, 5, 0f)]
    [InlineData(true, true, 5, 6, 90f)]
    public void Occlusion_follows_the_rooms_of_the_emitter_and_the_player(
        bool emitterInside,
        bool playerInside,
        int emitterCluster,
        int playerCluster,
        float occlusion
    )
    {
        m_World.Start();
        var environments = AudioEnvironmentManager.Instance;
        environments.OnAudioEnvironmentEnabled(Room(1, new Vector3(10, 0, 0), 60, emitterCluster));
        environments.OnAudioEnvironmentEnabled(Room(2, new Vector3(-10, 0, 0), 30, playerCluster));
        ulong player = m_World.Emitter(
            "player",
            playerInside ? new Vector3(-10, 0, 0) : Vector3.Zero
        );
        Core.PlayerAudioObjectId = player;
        ulong emitter = m_World.Emitter(
            "emitter",
            emitterInside ? new Vector3(10, 0, 0) : new Vector3(0, 0, 5)
        );

        m_World.Frames(2);

        Assert.Equal(occlusion, Occlusion(emitter));
        Assert.Equal(0f, Occlusion(player));
    }

    [Fact]
    public void An_emitter_in_an_occluding_room_is_heard_dull_and_clear_again_once_it_leaves()
    {
        m_World.Start();
        AudioEnvironmentManager.Instance.OnAudioEnvironmentEnabled(
            Room(1, new Vector3(0, 0, 3), 100)
        );
        var hum = Core.AudioObjectManager.CreateReusableAudioObject("hum")!;
        hum.AutoReleaseWhenNoPlayingSound = false;
        hum.SetPosition(new Vector3(0, 0, 8));
        Core.BankManager.PreloadBank(SoundIds.Of("Shots"), true);
        Core.PlaySoundByEventName(hum.AudioObjectId, "Play_Hum");
        m_World.Frames(10);
        double open = SoundWorld.ToneLevel(m_World.TakeMix(), 1000, 4096, 4096);

        hum.SetPosition(new Vector3(0, 0, 3));
        m_World.Frames(10);
        double inside = SoundWorld.ToneLevel(m_World.TakeMix(), 1000, 4096, 4096);
        hum.SetPosition(new Vector3(0, 0, 8));
        m_World.Frames(10);
        double again = SoundWorld.ToneLevel(m_World.TakeMix(), 1000, 4096, 4096);

        Assert.True(inside < open * 0.6, $"open {open:0}, inside {inside:0}");
        Assert.InRange(again / open, 0.9, 1.1);
    }

    [Fact]
    public void Aux_sends_take_the_best_ranked_room_and_stop_after_an_exclusive_one()
    {
        var data = new AudioEnvironmentObjectData();
        var low = Room(1, default, 0, bus: "A", priority: 1);
        var high = Room(2, default, 0, bus: "B", priority: 0);
        var shared = Room(3, default, 0, bus: "B", exclusive: false, priority: 2);
        var fallback = Room(4, default, 0, bus: "C", isDefault: true);

        data.AddEnvironment(low);
        data.AddEnvironment(high);
        data.AddEnvironment(high);
        data.UpdateAuxSend(0, Vector3.Zero);
        Assert.Equal([SoundIds.Of("B")], data.AuxSends.AsSpan().ToArray().Select(s => s.AuxBusId));

        data.Reset();
        data.AddEnvironment(shared);
        data.AddEnvironment(fallback);
        data.UpdateAuxSend(0, Vector3.Zero);
        Assert.Equal([SoundIds.Of("B")], data.AuxSends.AsSpan().ToArray().Select(s => s.AuxBusId));

        data.Reset();
        data.AddEnvironment(fallback);
        data.UpdateAuxSend(0, Vector3.Zero);
        Assert.Equal([SoundIds.Of("C")], data.AuxSends.AsSpan().ToArray().Select(s => s.AuxBusId));
    }

    [Fact]
    public void The_player_s_room_change_reports_indoors_and_every_object_gets_new_values()
    {
        m_World.Start();
        var environments = AudioEnvironmentManager.Instance;
        environments.OnAudioEnvironmentEnabled(Room(1, new Vector3(10, 0, 0), 40));
        var reports = new List<bool>();
        environments.OnPlayerAvatarAudioEnvironmentChanged = e => reports.Add(e?.InDoor ?? false);
        var player = Core.AudioObjectManager.CreateReusableAudioObject("player")!;
        player.AutoReleaseWhenNoPlayingSound = false;
        player.SetPosition(Vector3.Zero);
        Core.PlayerAudioObjectId = player.AudioObjectId;
        ulong outside = m_World.Emitter("outside", new Vector3(0, 0, 4));
        m_World.Frames(2);

        player.SetPosition(new Vector3(10, 0, 0));
        m_World.Frames(2);
        float whileInside = Occlusion(outside);
        player.SetPosition(Vector3.Zero);
        m_World.Frames(2);

        Assert.Equal([true, false], reports);
        Assert.Equal(40f, whileInside);
        Assert.Equal(0f, Occlusion(outside));
    }
}
