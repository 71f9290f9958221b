/*
 * Checks the areas that start, stop and change sounds as the player moves, and the checker that
 * repairs or refuses their records. The first class tests the shapes alone, then loads records
 * into the trigger manager, moves a player object and reads the outcome from the recorded mix, the
 * playing count and the pool of audio objects. Its moving tests call StartWithPlayer first,
 * because Walk needs the player. The second class runs the checker on whole assets without any
 * player.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Audio;
using VxEngine.Canvas;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxGame.SoundSystem.RuntimeOptimized;

namespace VxGame.SoundSystem.Tests;

public sealed class TriggerTests : IDisposable
{
    /// <summary>
    /// The trigger setting is switched on in the content callback, so that it stands before Start
    /// initialises the core.
    /// </summary>
    private readonly SoundWorld m_World = new(w => w.Settings.EnableSceneAudioTrigger = true);
    private SceneObject? m_Player;

    public void Dispose() => m_World.Dispose();

    private SoundManager Core => m_World.Core;

    /// <summary>
    /// The radius goes into the X and Z extents alike; the zero Y extent does no harm, as a circle
    /// ignores height.
    /// </summary>
    private static TriggerCollider Circle(float x, float z, float r) =>
        new()
        {
            Type = TriggerShapeType.Circle,
            Bound = new TriggerBounds(new Vector3(x, 0, z), new Vector3(r, 0, r)),
        };

    /// <summary>
    /// Takes corners as x, z pairs, so the count of numbers must be even: an odd one would index
    /// past the end.
    /// </summary>
    private static TriggerCollider Polygon(params float[] xz)
    {
        var c = new TriggerCollider { Type = TriggerShapeType.Polygon };
        for (int i = 0; i < xz.Length; i += 2)
            c.Points.Add(new Vector3(xz[i], 0, xz[i + 1]));
        // The serialization callbacks are called by hand, as nothing here serializes the collider;
        // after them Bound fits the corners.
        c.OnBeforeSerialize();
        c.OnAfterDeserialize();
        return c;
    }

    /// <summary>
    /// The rim case stands at distance 2 from a circle of radius 2, so the test is strict. The
    /// notch point (0, 1.5) lies within the U's bounding box of -2..2 but outside its outline, so a
    /// check of the box alone would fail there.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Shapes =>
        new()
        {
            { "circle centre", 0, 0, 0, true },
            { "circle rim is outside", 2, 0, 0, false },
            { "circle ignores height", 1, 50, 0, true },
            { "rect counts height", 0, 3, 0, false },
            { "rect inside", 0.5f, 0.5f, 0.5f, true },
            { "U polygon arm", -1.5f, 0, 1, true },
            { "U polygon notch", 0, 0, 1.5f, false },
            { "U polygon base", 0, 0, -1.5f, true },
        };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Areas_contain_what_their_shape_says(
        string shape,
        float x,
        float y,
        float z,
        bool inside
    )
    {
        // The start of the case's name picks the shape, and any name but circle or rect gets the
        // polygon; a new case must be named accordingly.
        var collider =
            shape.StartsWith("circle", StringComparison.Ordinal) ? Circle(0, 0, 2)
            : shape.StartsWith("rect", StringComparison.Ordinal)
                ? new TriggerCollider
                {
                    Type = TriggerShapeType.Rect,
                    Bound = new TriggerBounds(Vector3.Zero, Vector3.One),
                }
            // A U open to +z: arms from x -2..-1 and 1..2, a base from z -2..-1.
            : Polygon(-2, -2, 2, -2, 2, 2, 1, 2, 1, -1, -1, -1, -1, 2, -2, 2);
        Assert.Equal(inside, collider.Contains(new Vector3(x, y, z)));
    }

    [Fact]
    public void A_polygon_s_bound_is_the_box_round_its_corners_and_an_empty_one_holds_nothing()
    {
        var c = Polygon(1, 1, 5, 1, 3, 4);
        // The corners span x 1..5 and z 1..4: the centre is the middle, (3, 2.5), and the extents
        // are half the size, (2, 1.5).
        Assert.Equal(new Vector3(3, 0, 2.5f), c.Bound.Center);
        Assert.Equal(new Vector3(2, 0, 1.5f), c.Bound.Extents);
        Assert.False(Polygon().Contains(Vector3.Zero));
    }

    /// <summary>
    /// Starts the core before touching its managers, and preloads both banks before any area can
    /// ask for their events. Pool counts are read after this call, so that they compare with a
    /// settled start.
    /// </summary>
    private void StartWithPlayer()
    {
        m_World.Start();
        m_Player = new SceneObject("player");
        Core.PlayerGameObject = m_Player;
        Core.BankManager.PreloadBank(SoundIds.Of("Music"), true);
        Core.BankManager.PreloadBank(SoundIds.Of("Shots"), true);
    }

    /// <summary>
    /// Puts the player there in one jump, so areas between the two places are not crossed, then
    /// lets the core notice: 3 frames are 0.06 s.
    /// </summary>
    private void Walk(float x, float z, int frames = 3)
    {
        m_Player!.Transform.Position = new Vector3(x, 0, z);
        m_World.Frames(frames);
    }

    private static SoundTriggerData MusicArea(int id, float x, string music) =>
        new()
        {
            TriggerId = id,
            Collider = Circle(x, 0, 5),
            MusicEnter = new IntegratedAudioActionData { EventName = music },
        };

    [Fact]
    public void Walking_from_one_area_into_another_changes_the_music()
    {
        StartWithPlayer();
        var asset = new SceneSoundTriggers();
        asset.SoundTriggerList.Add(MusicArea(1, 0, "Play_Day"));
        asset.SoundTriggerList.Add(MusicArea(2, 20, "Play_Night"));
        // The asset is stored only under the path for fields_old while the scene is loaded as
        // fields, so the music is heard only if the load gets from one name to the other.
        m_World.Adapter.Assets[SoundTriggerManager.GetSceneTriggerPath("fields_old")] = asset;
        SoundTriggerManager.Instance.LoadSceneTrigger("fields");

        Walk(0, 0, 25);
        var day = m_World.TakeMix();
        // The circles of radius 5 cover x -5..5 and 15..25, so this jump leaves the first as it
        // enters the second. The 2 s give the fade time to finish before the probe, which starts
        // 8192 frames, about 0.17 s, before the end.
        Walk(20, 0, 100);
        var night = m_World.TakeMix();

        var toneLevel = SoundWorld.ToneLevel(day, 440, 4096, 4096);
        Assert.True(toneLevel > 1000, $"was {toneLevel}, expected > 1000");
        Assert.True(
            SoundWorld.ToneLevel(night, 660, night.Length / 2 - 8192, 4096) > 1000,
            $"was {SoundWorld.ToneLevel(night, 660, night.Length / 2 - 8192, 4096)}, expected > 1000"
        );
        // The day music has faded out under the night music (a little of the night tone leaks into the probe).
        Assert.True(
            SoundWorld.ToneLevel(night, 440, night.Length / 2 - 8192, 4096)
                < 0.05 * SoundWorld.ToneLevel(night, 660, night.Length / 2 - 8192, 4096),
            $"was {SoundWorld.ToneLevel(night, 440, night.Length / 2 - 8192, 4096)}, expected < {0.05 * SoundWorld.ToneLevel(night, 660, night.Length / 2 - 8192, 4096)}"
        );
    }

    [Fact]
    public void Unloading_while_inside_an_area_with_exit_actions_runs_them()
    {
        StartWithPlayer();
        var area = MusicArea(1, 0, "Play_Day");
        area.MusicExit = new IntegratedAudioActionData { EventName = "Play_Night" };
        var asset = new SceneSoundTriggers();
        asset.SoundTriggerList.Add(area);
        SoundTriggerManager.Instance.LoadSceneTrigger(asset);
        Walk(0, 0, 25);
        // Drops the day music heard so far, so that the next mix holds only what follows the
        // unloading.
        m_World.TakeMix();

        // The player has not moved: unloading itself must count as leaving the area and post its
        // exit event, which the 660 Hz tone proves.
        SoundTriggerManager.Instance.UnLoadAllTriggers();
        m_World.Frames(100);
        var mix = m_World.TakeMix();

        Assert.True(
            SoundWorld.ToneLevel(mix, 660, mix.Length / 2 - 8192, 4096) > 1000,
            $"was {SoundWorld.ToneLevel(mix, 660, mix.Length / 2 - 8192, 4096)}, expected > 1000"
        );
        Assert.Empty(SoundTriggerManager.Instance.GetAllTriggers());
    }

    [Fact]
    public void A_river_is_one_instance_from_all_its_points_and_its_object_is_held_until_the_player_leaves()
    {
        StartWithPlayer();
        // Taken before loading, as the later checks compare against it: two fewer while inside,
        // one for each record, and the same again once the player has left.
        int free = Core.AudioObjectManager.FreeReusableCount;
        var river = new Sound3DData
        {
            TriggerId = 7,
            Name = "river",
            EventName = "Play_Hum",
            PositionTypeLabel = PositionType.Large_Mode,
            LargeModePositions = [new(-10, 0, 5), new(0, 0, 6), new(10, 0, 5)],
            Collider = Circle(0, 0, 30),
        };
        // This record gives its event by id and the river by name, so both ways of stating an
        // event are used.
        var blip = new Sound3DData
        {
            TriggerId = 8,
            Name = "bird",
            EventId = SoundIds.Of("Play_Blip"),
            Collider = Circle(0, 0, 30),
        };
        var asset = new SceneSoundTriggers();
        asset.Sound3DList.Add(river);
        asset.Sound3DList.Add(blip);
        SoundTriggerManager.Instance.LoadSceneTrigger(asset);

        // 30 frames are 0.6 s, three times the blip's 0.2 s. Both sounds are the same 1 kHz tone,
        // so it is the playing count, not the tone, that shows the river alone is left and its
        // three points make one instance.
        Walk(0, 0, 30);

        // The blip ended long ago; its object is still the record's, not lent to anyone else.
        Assert.Equal(1, m_World.Engine.PlayingCount);
        Assert.Equal(free - 2, Core.AudioObjectManager.FreeReusableCount);
        double tone = SoundWorld.ToneLevel(m_World.TakeMix(), 1000, 8192, 4096);
        Assert.True(tone > 1000, $"was {tone}, expected > 1000");

        Walk(100, 0, 40);
        Assert.Equal(0, m_World.Engine.PlayingCount);
        Assert.Equal(free, Core.AudioObjectManager.FreeReusableCount);
    }

    [Fact]
    public void Records_of_one_event_share_an_instance_until_the_last_one_is_left()
    {
        StartWithPlayer();
        int free = Core.AudioObjectManager.FreeReusableCount;
        var behaviour = (Sound3DBehaviour)
            SoundTriggerManager.Instance.BehaviourOf(AudioTriggerType.Sound3D)!;
        uint hum = SoundIds.Of("Play_Hum");
        // With radius 6 the spots at x 0 and 8 cover -6..6 and 2..14: x = 4 is in both, 10 only in
        // the second and 40 in neither.
        Sound3DData Spot(int id, float x) =>
            new()
            {
                TriggerId = id,
                EventId = hum,
                PositionTypeLabel = PositionType.MultiPosition_Mode,
                Collider = Circle(x, 0, 6),
            };
        var asset = new SceneSoundTriggers();
        asset.Sound3DList.Add(Spot(1, 0));
        asset.Sound3DList.Add(Spot(2, 8));
        SoundTriggerManager.Instance.LoadSceneTrigger(asset);

        Walk(4, 0);
        Assert.Equal(1, m_World.Engine.PlayingCount);
        Assert.Equal(2, behaviour.AgentOf(hum)!.sound3dList.Count);
        Walk(10, 0);
        Assert.Equal(1, m_World.Engine.PlayingCount);
        // Leaving the first spot takes its record off the shared agent but must not stop the
        // sound, which the second still holds.
        Assert.Single(behaviour.AgentOf(hum)!.sound3dList);
        Walk(40, 0, 40);

        Assert.Equal(0, m_World.Engine.PlayingCount);
        // With the last record gone the agent itself is dropped, and its audio object goes back to
        // the pool.
        Assert.Null(behaviour.AgentOf(hum));
        Assert.Equal(free, Core.AudioObjectManager.FreeReusableCount);
    }

    [Fact]
    public void A_record_without_a_kind_is_refused_by_its_id()
    {
        StartWithPlayer();
        // The plain base record belongs to no behaviour, so it is reported and not added. The next
        // check compares whole messages, so a change of wording breaks it.
        SoundTriggerManager.Instance.AddTriggerData(new BaseTriggerData { TriggerId = 42 });
        Assert.Empty(SoundTriggerManager.Instance.GetAllTriggers());
        Assert.Contains("[SoundSystem] Unknown trigger type of trigger 42", m_World.Errors);
    }
}

public sealed class TriggerAssetTests : IDisposable
{
    private readonly SoundWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Each record has one fault, for the test expects exactly one error. In the third case the
    /// stored bound reaches only to 1 from its centre, while a corner stands at x = 5.
    /// </summary>
    [Theory]
    [InlineData(
        """{"Sound3DList":[{"TriggerId":1,"Name":"bad","EventName":"Play_Nothing","Collider":{"Type":1,"Bound":{"Extents":{"X":3}}}}]}""",
        "unknown event \"Play_Nothing\""
    )]
    [InlineData(
        """{"EnvironmentList":[{"TriggerId":2,"Name":"hut","Collider":{"Type":3,"Points":[]}}]}""",
        "needs at least 3 points"
    )]
    [InlineData(
        """{"EnvironmentList":[{"TriggerId":3,"Name":"hut","Collider":{"Type":3,"Bound":{"Extents":{"X":1,"Z":1}},"Points":[{"X":0,"Z":0},{"X":5,"Z":0},{"X":0,"Z":1}]}}]}""",
        "lies outside its bound"
    )]
    [InlineData("""{"SoundTriggerList":[{"TriggerId":4,"Name":"plain"}]}""", "has no shape")]
    public void A_trigger_asset_refuses_broken_records_by_name(string json, string fault)
    {
        // The checker looks event names up in the core's resource data, which needs a started
        // core.
        m_World.Start();
        var errors = new List<string>();
        var asset = System.Text.Json.JsonSerializer.Deserialize<SceneSoundTriggers>(
            json,
            new System.Text.Json.JsonSerializerOptions { IncludeFields = true }
        )!;

        SceneSoundTriggersChecker.Check(
            "fields_audio_trigger.asset",
            asset,
            m_World.Core.ResourceDataBase,
            errors.Add
        );

        var error = Assert.Single(errors);
        Assert.Contains("fields_audio_trigger.asset: trigger", error);
        Assert.Contains(fault, error);
        // A refused record is also taken out of the asset. The cast to the base type lets the
        // three lists be joined and checked at once.
        Assert.Empty(
            asset
                .Sound3DList.Cast<BaseTriggerData>()
                .Concat(asset.SoundTriggerList)
                .Concat(asset.EnvironmentList)
        );
    }

    [Fact]
    public void A_good_record_gets_its_event_id_and_polygon_bound_worked_out()
    {
        m_World.Start();
        var asset = new SceneSoundTriggers();
        asset.Sound3DList.Add(
            new Sound3DData
            {
                EventName = "Play_Hum",
                Collider = new TriggerCollider { Type = TriggerShapeType.Circle },
            }
        );
        var hut = new AudioEnvironmentData
        {
            Collider = new TriggerCollider
            {
                Type = TriggerShapeType.Polygon,
                Points = [new(0, 0, 0), new(4, 0, 0), new(0, 0, 2)],
            },
        };
        asset.EnvironmentList.Add(hut);

        // The checker writes its results into the records it is given. A complaint would fail the
        // test at once through the callback.
        SceneSoundTriggersChecker.Check(
            "a",
            asset,
            m_World.Core.ResourceDataBase,
            e => Assert.Fail(e)
        );

        Assert.Equal(VxEngine.Audio.SoundIds.Of("Play_Hum"), asset.Sound3DList[0].EventId);
        // The hut came without a bound: its corners span x 0..4 and z 0..2, which puts the centre
        // at (2, 0, 1).
        Assert.Equal(new Vector3(2, 0, 1), hut.Collider!.Bound.Center);
    }
}
