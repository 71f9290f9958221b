/*
 * Tests how audio environments, box-shaped areas with occlusion and an aux bus, affect emitters
 * and the player. Tests with a world register areas, place audio objects, run frames so that
 * positions are evaluated, and then read occlusion from the engine or measure the mixed sound. Two
 * tests skip the world and work on AudioEnvironmentObjectData directly, where areas are ranked
 * into aux sends. Others cover registration itself: colliding ids, released objects and buildings
 * nested in the scene hierarchy. Areas come from the Room helper, which the tests adjust through
 * its optional arguments.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Audio;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxGame.SoundSystem.RuntimeOptimized;
using VxGame.SoundSystem.SpatialAudio;

namespace VxGame.SoundSystem.Tests;

public sealed class EnvironmentTests : IDisposable
{
    private readonly SoundWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private SoundManager Core => m_World.Core;

    /// <summary>
    /// Builds an area around centre that differs from its neighbours only in what the caller names.
    /// Obstruction is half the occlusion. Areas are exclusive by default, so a test about
    /// overlapping rooms has to pass exclusive: false, and a lower priority number ranks first.
    /// </summary>
    internal static AudioEnvironmentData Room(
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
            TriggerType = AudioTriggerType.Environment,
            Collider = new TriggerCollider
            {
                Type = TriggerShapeType.Rect,
                Bound = new TriggerBounds(centre, new Vector3(2, 2, 2)),
            },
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
        // The rooms lie 20 apart with the origin between them, so (0, 0, 0) and (0, 0, 5) are
        // outside both. With both inside and clusters 5 and 6, the emitter gets 60 + 30 = 90.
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

        // Placing an object does not update its occlusion at once; the values are read after the
        // frames that evaluate the rooms.
        m_World.Frames(2);

        Assert.Equal(occlusion, Occlusion(emitter));
        // The player is never occluded from itself, even in the cases where it stands in the room
        // with occlusion 30.
        Assert.Equal(0f, Occlusion(player));
    }

    /// <summary>
    /// Checks the audible result instead of the parameter. The same tone is measured outside,
    /// inside and outside again with equal arguments, so the three levels can be compared directly.
    /// </summary>
    [Fact]
    public void An_emitter_in_an_occluding_room_is_heard_dull_and_clear_again_once_it_leaves()
    {
        m_World.Start();
        AudioEnvironmentManager.Instance.OnAudioEnvironmentEnabled(
            Room(1, new Vector3(0, 0, 3), 100)
        );
        var hum = Core.AudioObjectManager.CreateReusableAudioObject("hum")!;
        // Keeps the audio object alive independently of its sound, since its position is changed
        // through this reference until the end of the test.
        hum.AutoReleaseWhenNoPlayingSound = false;
        hum.SetPosition(new Vector3(0, 0, 8));
        Core.BankManager.PreloadBank(SoundIds.Of("Shots"), true);
        Core.PlaySoundByEventName(hum.AudioObjectId, "Play_Hum");
        m_World.Frames(10);
        double open = SoundWorld.ToneLevel(m_World.TakeMix(), 1000, 4096, 4096);

        hum.SetPosition(new Vector3(0, 0, 3));
        // Lets the mix run on at the new place before it is measured, so that the level is not
        // taken at the moment of the change.
        m_World.Frames(10);
        double inside = SoundWorld.ToneLevel(m_World.TakeMix(), 1000, 4096, 4096);
        hum.SetPosition(new Vector3(0, 0, 8));
        m_World.Frames(10);
        double again = SoundWorld.ToneLevel(m_World.TakeMix(), 1000, 4096, 4096);

        Assert.True(inside < open * 0.6, $"open {open:0}, inside {inside:0}");
        // Returning must undo the effect: the level has to come back to within a tenth of the
        // first one, while inside it had to fall below 60 % of it.
        Assert.InRange(again / open, 0.9, 1.1);
    }

    /// <summary>
    /// Three rankings on one object, with a Reset between them so that areas from one case do not
    /// count in the next. Results are compared as whole lists of bus ids, so an extra send fails as
    /// well.
    /// </summary>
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
        // Adding an area twice must not send twice. B has priority 0 and comes before A with 1,
        // and because B is exclusive, A is not reached: one send, to B.
        data.AddEnvironment(high);
        data.UpdateAuxSend(0, Vector3.Zero);
        Assert.Equal([SoundIds.Of("B")], data.AuxSends.AsSpan().ToArray().Select(s => s.AuxBusId));

        data.Reset();
        data.AddEnvironment(shared);
        // The default area yields to a regular one even here, where the regular area is not
        // exclusive and has the worse priority number, 2 against 0. The default bus C is sent to
        // only when it is alone, as in the last case.
        data.AddEnvironment(fallback);
        data.UpdateAuxSend(0, Vector3.Zero);
        Assert.Equal([SoundIds.Of("B")], data.AuxSends.AsSpan().ToArray().Select(s => s.AuxBusId));

        data.Reset();
        data.AddEnvironment(fallback);
        data.UpdateAuxSend(0, Vector3.Zero);
        Assert.Equal([SoundIds.Of("C")], data.AuxSends.AsSpan().ToArray().Select(s => s.AuxBusId));
    }

    /// <summary>
    /// The player moves and the other emitter stands still. Its occlusion must change all the same,
    /// because it depends on the player's room as well as on its own.
    /// </summary>
    [Fact]
    public void The_player_s_room_change_reports_indoors_and_every_object_gets_new_values()
    {
        m_World.Start();
        var environments = AudioEnvironmentManager.Instance;
        environments.OnAudioEnvironmentEnabled(Room(1, new Vector3(10, 0, 0), 40));
        var reports = new List<bool>();
        // Leaving for open space may report a null environment, which is recorded as false. The
        // player's first placement outside must add no entry, as the list may hold only the entry
        // and the exit.
        environments.OnPlayerAvatarAudioEnvironmentChanged = e => reports.Add(e?.InDoor ?? false);
        var player = Core.AudioObjectManager.CreateReusableAudioObject("player")!;
        // Nothing is played on the player object, so automatic release on silence is switched off
        // to keep it through the moves.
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

    /// <summary>
    /// Ids may collide between buildings, so the registry has to tell areas apart as objects. If it
    /// went by id, one area would replace or remove another.
    /// </summary>
    [Fact]
    public void Areas_of_two_buildings_with_neighbouring_ids_both_stay_registered()
    {
        m_World.Start();
        var environments = AudioEnvironmentManager.Instance;
        // Component N gives area i the id N + i + 1, so neighbouring components share ids.
        var first = new SceneObject("house A").AddComponent<BuildingAudioEnvironment>();
        var second = new SceneObject("house B").AddComponent<BuildingAudioEnvironment>();
        // The ids passed as 0 are overwritten by ProcessBeforeRegister, which derives them from
        // the component.
        var a = new[] { Room(0, Vector3.Zero, 10), Room(0, new Vector3(10, 0, 0), 20) };
        var b = new[] { Room(0, new Vector3(20, 0, 0), 30) };
        first.SubAreas = a;
        second.SubAreas = b;
        first.ProcessBeforeRegister();
        second.ProcessBeforeRegister();
        // Forces the collision instead of relying on how instance ids happen to fall. Three areas
        // then carry two different ids and all three must be counted.
        b[0].TriggerId = a[1].TriggerId;
        foreach (var area in a.Concat(b))
            environments.OnAudioEnvironmentEnabled(area);

        Assert.Equal(3, environments.EnvironmentCount);
        // Takes out a[1] only, from 3 to 2, although b[0] has the same id. The last assertion
        // confirms that the ids still collide and registration did not quietly renumber them.
        environments.OnAudioEnvironmentDisabled(a[1]);
        Assert.Equal(2, environments.EnvironmentCount);
        Assert.Equal(a[1].TriggerId, b[0].TriggerId);
    }

    /// <summary>
    /// At x = 0.5 the object lies between centres 0 and 1 and is held by both areas. Neither is
    /// exclusive, so neither keeps it from the other.
    /// </summary>
    [Fact]
    public void A_released_object_leaves_every_area_that_held_it()
    {
        m_World.Start();
        var environments = AudioEnvironmentManager.Instance;
        environments.OnAudioEnvironmentEnabled(Room(1, Vector3.Zero, 10, exclusive: false));
        environments.OnAudioEnvironmentEnabled(Room(2, new Vector3(1, 0, 0), 10, exclusive: false));
        var o = Core.AudioObjectManager.CreateReusableAudioObject("both")!;
        o.SetPosition(new Vector3(0.5f, 0, 0));
        m_World.Frames(2);
        Assert.Equal(2, environments.CountAreasHolding(o.AudioObjectId));

        // No frame runs between the release and the count, so the release itself has to clear the
        // object from the areas; a later update would come too late for this test.
        Core.AudioObjectManager.ReleaseReusableAudioObject(o.AudioObjectId);

        Assert.Equal(0, environments.CountAreasHolding(o.AudioObjectId));
    }

    /// <summary>
    /// The dry area ranks first with priority 0 and is exclusive by default. Having no bus, it adds
    /// no send, yet it still ends the search before "Hall", leaving zero sends.
    /// </summary>
    [Fact]
    public void An_area_without_a_bus_sends_nothing_but_still_shuts_out_the_rest()
    {
        var data = new AudioEnvironmentObjectData();
        var dry = Room(1, default, 0, priority: 0);
        dry.AuxBus = null;
        data.AddEnvironment(dry);
        data.AddEnvironment(Room(2, default, 0, bus: "Hall", priority: 1));

        data.UpdateAuxSend(0, Vector3.Zero);

        Assert.Equal(0, data.AuxSends.Count);
    }

    /// <summary>
    /// The tree is town &gt; street &gt; outer &gt; room &gt; inner, with sibling next to outer.
    /// The grandparent of inner is outer, which holds a building, so inner is hidden. Above sibling
    /// there are only street and town, which hold none.
    /// </summary>
    [Fact]
    public void A_building_under_a_grandparent_that_holds_a_building_is_hidden_and_siblings_are_not()
    {
        m_World.Start();
        var registered = new List<AudioEnvironmentData>();
        // Collects the areas instead of putting them into the manager, so the test sees exactly
        // which ones were offered for registration.
        BuildingAudioEnvironment.OnEnvironmentEnabled = registered.Add;
        var town = new SceneObject("town");
        var street = new SceneObject("street");
        street.Transform.SetParent(town.Transform);
        var outer = new SceneObject("outer");
        outer.Transform.SetParent(street.Transform);
        var outerArea = Room(0, Vector3.Zero, 0);
        Add(outer, outerArea);
        var sibling = new SceneObject("sibling");
        sibling.Transform.SetParent(street.Transform);
        var siblingArea = Room(0, Vector3.Zero, 0);
        Add(sibling, siblingArea);
        var room = new SceneObject("room");
        room.Transform.SetParent(outer.Transform);
        var inner = new SceneObject("inner");
        inner.Transform.SetParent(room.Transform);
        var innerArea = Room(0, Vector3.Zero, 0);
        Add(inner, innerArea);

        // Add assigns SubAreas only after AddComponent has returned, so registration has to wait
        // for a frame; right after adding there would be no areas to register.
        m_World.Frames(1);

        Assert.Contains(outerArea, registered);
        Assert.Contains(siblingArea, registered);
        Assert.DoesNotContain(innerArea, registered);
        // The first area has index 0, so its id is the component's instance id + 0 + 1.
        Assert.Equal(
            outer.GetComponent<BuildingAudioEnvironment>()!.InstanceId + 1,
            outerArea.TriggerId
        );

        static void Add(SceneObject so, AudioEnvironmentData area) =>
            so.AddComponent<BuildingAudioEnvironment>().SubAreas = [area];
    }
}
