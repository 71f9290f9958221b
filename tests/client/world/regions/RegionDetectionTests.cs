/*
 * Tests how the region manager finds the regions around the player and tells its receivers when
 * the winning region changes. Two Recorder receivers, one per region type, replace the discovered
 * ones, and a lambda over m_Player replaces the streaming position. A test loads square regions,
 * moves the player with WalkTo and reads the ids in Switches. The manager is a single shared
 * instance, so the constructor sets both static hooks before fetching it, and Dispose releases it
 * and resets them.
 */
using System.Numerics;
using ViDizurevoz;
using VxEngine;
using VxGame.TresselStreaming;

namespace VxGame.Regions.Tests;

/// <summary>Receivers that write down every switch they are told of.</summary>
sealed class Recorder(RegionType type) : IRegionEnvntReceiver
{
    /// <summary>
    /// Keeps order and repeats, so a switch announced twice shows up as two entries.
    /// </summary>
    public readonly List<int> Switches = [];
    public int Updates;
    public bool Released;

    public void Init(string sceneName) { }

    public void Release() => Released = true;

    public void Update() => Updates++;

    public void SwitchRegion(int regionId) => Switches.Add(regionId);

    public RegionType GetRegionType() => type;
}

public sealed class RegionDetectionTests : IDisposable
{
    readonly Recorder m_Reflection = new(RegionType.EnvReflection);
    readonly Recorder m_Weather = new(RegionType.Weather);
    /// <summary>
    /// Starts at the centre of the square from 400 to 600 that most tests load. The position hook
    /// reads this field on each call, so assigning it moves the player.
    /// </summary>
    Vector3 m_Player = new(500, 0, 500);
    readonly RuntimeRegionManager m_Manager;

    public RegionDetectionTests()
    {
        // The hooks come before the first read of Instance, so that a newly made manager finds
        // these receivers and this position.
        RegionEventHandler.Discover = () => [m_Reflection, m_Weather];
        LogicInterface.StreamingRefPosition = () => m_Player;
        m_Manager = RuntimeRegionManager.Instance;
    }

    public void Dispose()
    {
        // In the test that disposes the manager itself, this is a second Dispose on the same
        // object, which has to be harmless.
        m_Manager.Dispose();
        RegionEventHandler.Discover = VxGame
            .LodDistance
            .ReflectionUtility
            .GetInterfaceInstances<IRegionEnvntReceiver>;
        LogicInterface.StreamingRefPosition = null!;
    }

    /// <summary>
    /// Lists the corners from (x0, z0) round the square; the edge from the last point back to the
    /// first is implied. In the masks used here, bit 1 reaches m_Reflection and bit 2 reaches
    /// m_Weather, so 3 reaches both.
    /// </summary>
    static StreamingAssetRegionData Square(
        int id,
        float x0,
        float z0,
        float side,
        int priority,
        uint mask
    ) =>
        new()
        {
            regionId = id,
            priority = priority,
            typeMask = mask,
            pointList = StreamingAssetRegionData.Outline([
                new(x0, z0),
                new(x0, z0 + side),
                new(x0 + side, z0 + side),
                new(x0 + side, z0),
            ]),
        };

    /// <summary>
    /// Takes the corner and side that Square takes and turns them into centre and size: 400, 400,
    /// 200 gives centre (500, 0, 500). The height of 400 spans y from -200 to 200, well around the
    /// player's 0.
    /// </summary>
    static Bounds BoxOf(float x0, float z0, float side) =>
        new(new Vector3(x0 + side / 2, 0, z0 + side / 2), new Vector3(side, 400, side));

    void Load(StreamingAssetRegionData region, float x0, float z0, float side) =>
        m_Manager.AddRegion(region, BoxOf(x0, z0, side));

    /// <summary>
    /// One call is one manager update, so the number of walks is also the number of receiver
    /// updates.
    /// </summary>
    void WalkTo(float x, float z)
    {
        m_Player = new Vector3(x, 0, z);
        m_Manager.UpdateRegion();
    }

    /// <summary>
    /// At z = 5 only the two upper edges count, crossing at x = 0 and x = 10. One crossing lies on
    /// each side of x = 2, an odd count, so it is inside; for -1 and 11 both lie on the same side,
    /// an even count, so they are outside.
    /// </summary>
    [Theory]
    [InlineData(2f, 5f, true)] // level with the left and right vertices
    [InlineData(-1f, 5f, false)]
    [InlineData(11f, 5f, false)]
    [InlineData(5f, 9f, true)]
    [InlineData(5f, 10.5f, false)]
    [InlineData(5f, 0.5f, true)]
    public void A_point_is_inside_an_outline_by_the_even_odd_rule(float x, float z, bool inside)
    {
        // A diamond: each edge includes its lower end in z and excludes its upper end, so a point level with a
        // vertex that the outline passes through crosses exactly one of the vertex's two edges.
        var outline = StreamingAssetRegionData.Outline([
            new(0, 5),
            new(5, 10),
            new(10, 5),
            new(5, 0),
        ]);

        // The height of 77 must not matter, since the outline is tested in x and z alone.
        Assert.Equal(inside, RuntimeRegionUtility.IsContainsPoint(outline, new Vector3(x, 77, z)));
        Assert.False(RuntimeRegionUtility.IsContainsPoint([], new Vector3(x, 0, z)));
    }

    [Fact]
    public void The_highest_priority_region_of_each_type_wins_and_equals_keep_the_first_loaded()
    {
        Load(Square(1, 400, 400, 200, priority: 5, mask: 3), 400, 400, 200);
        Load(Square(2, 450, 450, 100, priority: 5, mask: 1), 450, 450, 100);
        Load(Square(3, 480, 480, 40, priority: 9, mask: 2), 480, 480, 40);
        Load(Square(4, 490, 490, 20, priority: 99, mask: 4), 490, 490, 20);

        WalkTo(501, 501);

        // The point lies in all four squares. Reflection sees regions 1 and 2, tied at 5, and
        // keeps 1; weather sees 1 at 5 and 3 at 9, and takes 3. Region 4 is entered too, but its
        // mask reaches neither receiver, so its priority of 99 wins nothing.
        Assert.Equal([1, 2, 3, 4], m_Manager.EnteredRegionIdList);
        Assert.Equal([1], m_Reflection.Switches);
        Assert.Equal([3], m_Weather.Switches);
        Assert.Equal(3, m_Manager.GetTopPriorityRegionId(RegionType.Weather));
        Assert.Equal(0, m_Manager.GetTopPriorityRegionId((RegionType)4));
    }

    [Fact]
    public void Regions_are_tested_again_only_after_the_player_moves_about_seventy_one_centimetres()
    {
        Load(Square(9, 0, 0, 10, 0, 3), 0, 0, 10);
        // Region 9 is far away but keeps the loaded set from being empty, so this walk makes a
        // test and fixes the position that later distances are measured from. Region 1 then loads
        // around a player who has not moved.
        WalkTo(500, 500);
        Load(Square(1, 400, 400, 200, 0, 3), 400, 400, 200);

        WalkTo(500.5f, 500.4f); // 0.64 m from the last test: nothing is tested
        Assert.Empty(m_Weather.Switches);

        // The squared distance is 0.36 + 0.25 = 0.61, against 0.41 for the step before; a limit of
        // about 0.71 m, squared about 0.5, lies between them.
        WalkTo(500.6f, 500.5f); // 0.78 m
        Assert.Equal([1], m_Weather.Switches);
        // Receivers are updated on all three walks, including the one that tested no region.
        Assert.Equal(3, m_Weather.Updates);
    }

    [Fact]
    public void Region_zero_is_announced_once_the_player_moves_after_the_last_region_unloads()
    {
        var region = Square(1, 400, 400, 200, 0, 3);
        Load(region, 400, 400, 200);
        WalkTo(501, 501);
        m_Manager.RemoveRegion(region);

        // Only 0.2 m from the last test, so the unload is not noticed yet; the next walk is 1 m
        // away and announces 0, the id for no region.
        WalkTo(501.2f, 501);
        Assert.Equal([1], m_Weather.Switches);
        WalkTo(502, 501);
        Assert.Equal([1, 0], m_Weather.Switches);
        Assert.Equal([1, 0], m_Reflection.Switches);

        // With nothing loaded and nothing announced, the step ends after the receivers' update.
        WalkTo(600, 600);
        Assert.Equal([1, 0], m_Weather.Switches);
    }

    [Fact]
    public void A_region_loaded_twice_under_one_id_is_replaced_and_either_unload_removes_it()
    {
        Load(Square(7, 0, 0, 10, 0, 1), 0, 0, 10);
        var second = Square(7, 400, 400, 200, 0, 1);
        Load(second, 400, 400, 200);
        WalkTo(501, 501);
        // The player stands outside the first square and inside the second, so this switch proves
        // that the later load took over the id.
        Assert.Equal([7], m_Reflection.Switches);

        // A new object with the old outline is passed, which still removes the loaded region: the
        // match is by id, not by reference or shape.
        m_Manager.RemoveRegion(Square(7, 0, 0, 10, 0, 1));
        WalkTo(503, 503);
        Assert.Equal([7, 0], m_Reflection.Switches);
    }

    [Fact]
    public void A_resource_finished_late_is_announced_again_only_for_the_current_region()
    {
        Load(Square(1, 400, 400, 200, 0, 3), 400, 400, 200);
        WalkTo(501, 501);

        m_Manager.FinishResourceLoad(1, RegionType.Weather);
        // Region 2 is not the current weather region, so its late resource is ignored. Only the
        // call for region 1 repeats the announcement.
        m_Manager.FinishResourceLoad(2, RegionType.Weather);

        Assert.Equal([1, 1], m_Weather.Switches);
    }

    [Fact]
    public void Dispose_releases_the_receivers_and_the_next_instance_starts_afresh()
    {
        Load(Square(1, 400, 400, 200, 0, 3), 400, 400, 200);
        WalkTo(501, 501);

        m_Manager.Dispose();

        Assert.True(m_Reflection.Released);
        Assert.False(RuntimeRegionManager.HasInstance);
        // Reading Instance after Dispose makes a new manager with no winner yet, which answers 0.
        // It is disposed at the end so that it does not reach the next test.
        Assert.Equal(0, RuntimeRegionManager.Instance.GetTopPriorityRegionId(RegionType.Weather));
        RuntimeRegionManager.Instance.Dispose();
    }

    [Fact]
    public void The_type_blind_search_lists_every_holder_and_answers_the_first_of_highest_priority()
    {
        // All masks are 0, which would match no type, yet this search still finds the regions.
        var regions = new[]
        {
            new RuntimeRegionManager.RuntimeRegionData
            {
                bounds = BoxOf(0, 0, 10),
                streamingRegionData = Square(1, 0, 0, 10, 2, 0),
            },
            new RuntimeRegionManager.RuntimeRegionData
            {
                bounds = BoxOf(0, 0, 10),
                streamingRegionData = Square(2, 0, 0, 10, 2, 0),
            },
            new RuntimeRegionManager.RuntimeRegionData
            {
                bounds = BoxOf(20, 0, 10),
                streamingRegionData = Square(3, 20, 0, 10, 9, 0),
            },
        };
        // The stale 42 shows that the search clears the list before filling it.
        var ids = new List<int> { 42 };

        int top = RuntimeRegionManager.DetectPointInRegions(
            new Vector3(5, 0, 5),
            3,
            regions,
            ref ids
        );

        // Regions 1 and 2 tie at priority 2, so the first one stays. Region 3 has priority 9 but
        // spans x from 20 to 30 and does not hold the point.
        Assert.Equal(1, top);
        Assert.Equal([1, 2], ids);
    }
}
