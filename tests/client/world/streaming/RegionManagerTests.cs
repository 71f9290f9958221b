/*
 * Checks how RegionManager turns positions, triggers and passing time into regions and connections
 * switched on or off. The tests feed Update a current and a last position, and the handler
 * attached in Manager records each switch in order as a signed id, such as +5 or -101. The
 * manager's static clock is replaced by one that reads a field, so delays pass only when Seconds
 * is called. Dispose puts the saved clock back for whatever runs next.
 */
using System.Numerics;
using VxEngine;
using VxGame.TresselStreaming;

namespace ViDizurevoz.Tests;

public sealed class RegionManagerTests : IDisposable
{
    private long m_Now = 1_000_000_000;
    /// <summary>
    /// A field initialiser runs before the constructor body, so this captures the earlier clock
    /// before it is replaced.
    /// </summary>
    private readonly Func<long> m_SavedClock = RegionManager.UtcNowTicks;
    private readonly List<string> m_Switches = [];

    /// <summary>
    /// The lambda reads the field at each call, so moving the time forward also reaches managers
    /// that already exist.
    /// </summary>
    public RegionManagerTests() => RegionManager.UtcNowTicks = () => m_Now;

    public void Dispose() => RegionManager.UtcNowTicks = m_SavedClock;

    /// <summary>
    /// The clock counts ticks of 100 ns, ten million to the second: 0.1 s adds 1,000,000.
    /// </summary>
    private void Seconds(double s) => m_Now += (long)(s * 10_000_000);

    // Region 5 behind connection 100 with region 0; region 7 needs no terrain, behind connection 101.
    private RegionManager Manager(params int[] unloadTerrain)
    {
        var config = new RegionConfig
        {
            Connections =
            [
                new ConnectionDefine { RegionId = 100, ConnectedRegions = [0, 5] },
                new ConnectionDefine { RegionId = 101, ConnectedRegions = [5, 7] },
            ],
            unloadTerrainRegions = unloadTerrain,
        };
        var m = new RegionManager(config);
        // Attached after construction, so switches made while the manager starts up are not
        // recorded; tests check that state through IsConnectionEnabled.
        m.RegionSwitched += (id, on) => m_Switches.Add($"{(on ? "+" : "-")}{id}");
        return m;
    }

    // A gate 4 wide and 2 deep at z = 10, turned by yaw degrees.
    private static RegionManager.TriggerInfo Gate(int id, int region, float yaw = 0) =>
        Trigger(
            id,
            region,
            RegionTriggerType.Gate,
            new Vector3(0, 0, 10),
            new Vector3(4, 4, 2),
            yaw
        );

    private static RegionManager.TriggerInfo Trigger(
        int id,
        int region,
        RegionTriggerType type,
        Vector3 at,
        Vector3 size,
        float yaw = 0
    )
    {
        // System.Numerics multiplies row vectors, so the product below scales first, then turns,
        // then moves. Another order would shear the box or swing it around the origin. An unturned
        // gate spans x from -2 to 2 and z from 9 to 11.
        var rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), yaw * MathF.PI / 180);
        var world =
            Matrix4x4.CreateScale(size)
            * Matrix4x4.CreateFromQuaternion(rotation)
            * Matrix4x4.CreateTranslation(at);
        return new()
        {
            InstanceId = id,
            RegionId = region,
            Type = type,
            position = at,
            rotation = rotation,
            lossyScale = size,
            Bounds = RegionManager.TransformBounds(world, new Bounds(Vector3.Zero, Vector3.One)),
        };
    }

    /// <summary>
    /// Passes each step's point as the last position of the next; the first call gets the same
    /// point twice and so holds no movement. Both ends are included: 14 to 6 by -0.5 makes 17
    /// updates. The step must have the sign of the direction, or the loop ends without a single
    /// update.
    /// </summary>
    private static void Walk(RegionManager m, float fromZ, float toZ, float step = 0.5f)
    {
        var last = new Vector3(0, 0, fromZ);
        for (float z = fromZ; step > 0 ? z <= toZ : z >= toZ; z += step)
        {
            var p = new Vector3(0, 0, z);
            m.Update(p, last);
            last = p;
        }
    }

    [Fact]
    public void Start_loads_regions_0_and_minus_1_and_a_gate_crossed_towards_minus_z_loads_its_region()
    {
        var m = Manager();
        Assert.True(m.IsConnectionEnabled(100));
        Assert.False(m.IsConnectionEnabled(101));
        m.AddTrigger(Gate(1, 5));

        Walk(m, 14, 6, step: -0.5f);

        // A load reports the region first, then its connections. Connection 100 was already on and
        // is still reported, so an event does not prove that a state changed.
        Assert.Equal(["+5", "+100", "+101", "+5", "+100", "+101"], m_Switches);
        Assert.True(m.IsConnectionEnabled(101));
        // Reading the flag clears it, which is why the second call gives false.
        Assert.True(m.CheckDirty());
        Assert.False(m.CheckDirty());
    }

    [Fact]
    public void Crossing_a_gate_towards_plus_z_unloads_its_region_more_than_two_seconds_later_unless_loaded_again()
    {
        var m = Manager();
        m.LoadRegion(5);
        m.AddTrigger(Gate(1, 5));
        Walk(m, 6, 9.5f);
        Assert.True(m.IsUnloadPending(5));

        // Exactly 2 s is not enough, while 2.1 s is. The unload happens inside Update, which gets
        // the same point twice here so that no new movement plays a part.
        Seconds(2);
        m.Update(new Vector3(0, 0, 9.5f), new Vector3(0, 0, 9.5f));
        Assert.True(m.IsUnloadPending(5));
        m_Switches.Clear();
        Seconds(0.1);
        m.Update(new Vector3(0, 0, 9.5f), new Vector3(0, 0, 9.5f));
        Assert.Equal(["-5", "-101"], m_Switches);
        Assert.True(m.IsConnectionEnabled(100)); // region 0 still holds it
        Assert.False(m.IsConnectionEnabled(101));

        m.LoadRegion(5);
        Walk(m, 9.5f, 14);
        Seconds(1);
        // Loading while the unload is pending cancels it: 6 s have passed since the walk by the
        // next Update, and nothing is switched.
        m.LoadRegion(5);
        Seconds(5);
        m_Switches.Clear();
        m.Update(new Vector3(0, 0, 20), new Vector3(0, 0, 20));
        Assert.Empty(m_Switches);
    }

    [Fact]
    public void A_turned_gate_tests_its_own_frame_and_an_unknown_last_position_moves_nothing()
    {
        var m = Manager();
        m.AddTrigger(Gate(1, 5, yaw: 90)); // its local −z now points along world −x
        m_Switches.Clear();

        m.Update(new Vector3(0.5f, 0, 10), new Vector3(float.NegativeInfinity));
        Assert.Empty(m_Switches);
        // Only x changes, from 0.5 to -2, so a test along world z would see no movement through
        // the gate.
        m.Update(new Vector3(-2, 0, 10), new Vector3(0.5f, 0, 10));
        Assert.Contains("+5", m_Switches);
    }

    [Fact]
    public void Leaving_the_last_of_overlapping_scopes_loads_region_0_again()
    {
        var m = Manager();
        m.AddTrigger(
            Trigger(1, 5, RegionTriggerType.Scope, new Vector3(0, 0, 0), new Vector3(10, 10, 10))
        );
        m.AddTrigger(
            Trigger(2, 7, RegionTriggerType.Scope, new Vector3(0, 0, 6), new Vector3(10, 10, 10))
        );
        Assert.False(m.IsNewTriggerUpdated());
        // The scopes span z from -5 to 5 and from 1 to 11. So 3 lies in both, 8 in the second
        // alone and 20 in neither; only that last step brings region 0 back.
        m.Update(new Vector3(0, 0, 3), default);
        Assert.True(m.IsNewTriggerUpdated());
        m_Switches.Clear();

        m.Update(new Vector3(0, 0, 8), default);
        Assert.Empty(m_Switches);
        m.Update(new Vector3(0, 0, 20), default);
        Assert.Equal(["+0", "+100"], m_Switches);
    }

    [Fact]
    public void Regions_that_need_no_terrain_switch_the_terrain_object_off()
    {
        var terrain = new SceneObject("Terrain");
        try
        {
            var m = Manager(unloadTerrain: [7]);
            m.AddTrigger(Trigger(1, 7, RegionTriggerType.Scope, default, new Vector3(10, 10, 10)));
            m.Update(new Vector3(0, 0, 20), default);
            Assert.True(terrain.ActiveSelf); // region 0 needs it

            m.UnloadRegion(0);
            // Entering the scope loads region 7, which is listed as needing no terrain. The clock
            // has not moved, yet region 0 no longer counts, unlike after a gate's delayed unload.
            m.Update(new Vector3(0, 0, 0), default);
            Assert.Empty(m.EnabledNeedTerrainRegionIds);
            Assert.False(terrain.ActiveSelf);
            m.LoadRegion(5);
            m.Update(new Vector3(0, 0, 0), default);
            Assert.True(terrain.ActiveSelf);
        }
        finally
        {
            // Done in finally so that a failed assertion does not leave a Terrain object in the
            // scene for later tests.
            EngineObject.DestroyNow(terrain);
        }
    }

    [Fact]
    public void Without_connections_triggers_have_no_effect()
    {
        var m = new RegionManager(null);
        m.RegionSwitched += (id, on) => m_Switches.Add($"{id}");
        m.AddTrigger(Gate(1, 5));
        // The same walk through the same gate loads region 5 when a config is present, so the
        // empty list comes from the null config.
        Walk(m, 14, 6, step: -0.5f);
        Assert.Empty(m_Switches);
        Assert.True(m.IsNewTriggerUpdated());
    }
}
