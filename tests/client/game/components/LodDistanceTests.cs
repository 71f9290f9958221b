/*
 * Checks how the shared component service switches LOD groups between tables of camera distances
 * keyed by a type number and a level. Grouped builds and registers a group, the tests fill tables
 * with AddLodDistance, and SetDistanceBasedLODGroup copies one table onto the group. The results
 * are then read back from the group itself.
 */
using Game.ViewObject;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Rendering;

namespace ComponentTests;

/// <summary>Level-of-detail groups switched to the camera distances scripts put in typed tables.</summary>
public sealed class LodDistanceTests : MaterialFixture
{
    (int View, LODGroup Group) Grouped(string name, int levels)
    {
        // The object must exist before ConnectGameObject, which is given only its name, and the
        // levels are set before the group is registered.
        var go = new SceneObject(name);
        var group = go.AddComponent<LODGroup>();
        var lods = new LOD[levels];
        for (int i = 0; i < levels; i++)
            lods[i] = new LOD(0.5f, [go.AddComponent<MeshRenderer>()]);
        group.SetLODs(lods);
        int view = GameViewObjectManager.Instance.ConnectGameObject(name);
        m_Service.RegisterLODGroup(view);
        return (view, group);
    }

    [Fact]
    public void A_typed_table_sets_distances_and_heights_and_a_refresh_applies_the_recorded_type_again()
    {
        var (view, group) = Grouped("Tower", 3);
        m_Service.AddLodDistance(1, 0, 10f);
        m_Service.AddLodDistance(1, 1, 30f);
        m_Service.AddLodDistance(1, 2, 60f);
        m_Service.AddLodDistance(2, 0, 1f);
        m_Service.AddLodDistance(2, 1, 2f);
        m_Service.AddLodDistance(2, 2, 3f);

        m_Service.SetDistanceBasedLODGroup(view, 1, true);
        Assert.True(group.DistanceBased);
        Assert.Equal([10f, 30f, 60f], group.GetLODs().Select(l => l.distanceToCamera));
        Assert.Equal(
            [0.45f, 0.2f, 0.05f],
            group.GetLODs().Select(l => l.screenRelativeTransitionHeight)
        );

        // Applied without recording: a refresh goes back to the recorded type with its new distance.
        m_Service.SetDistanceBasedLODGroup(view, 2, false);
        m_Service.AddLodDistance(1, 1, 40f);
        m_Service.RefreshAllLODGroupDistance();
        Assert.Equal([10f, 40f, 60f], group.GetLODs().Select(l => l.distanceToCamera));

        // Once unregistered, the group is out of the refresh's reach: the table now says 50, but
        // level 1 keeps the 40 written earlier.
        m_Service.UnregisterLODGroup(view);
        m_Service.AddLodDistance(1, 1, 50f);
        m_Service.RefreshAllLODGroupDistance();
        Assert.Equal(40f, group.GetLODs()[1].distanceToCamera);
    }

    [Fact]
    public void A_group_of_five_levels_is_switched_but_keeps_its_levels_and_the_script_hears_why()
    {
        var (view, group) = Grouped("Spire", 5);
        for (int i = 0; i < 5; i++)
            m_Service.AddLodDistance(1, i, 10f * (i + 1));
        // Table 1 holds all five distances, yet the call throws after the group has become
        // distance based and before a level's distance changes, so they read 0 instead of 10 to
        // 50.
        Assert.Throws<KeyNotFoundException>(() =>
            m_Service.SetDistanceBasedLODGroup(view, 1, true)
        );
        Assert.True(group.DistanceBased);
        Assert.All(group.GetLODs(), l => Assert.Equal(0f, l.distanceToCamera));
    }

    /// <summary>
    /// Limits are 10, 30 and 60 and count as inside: 10 still picks level 0, 25 passes 10 but not
    /// 30 and picks level 1, and 61 passes them all and gives -1.
    /// </summary>
    [Theory]
    [InlineData(9f, 0)]
    [InlineData(10f, 0)]
    [InlineData(25f, 1)]
    [InlineData(61f, -1)]
    public void A_distance_based_group_shows_the_first_level_the_camera_is_within(
        float distance,
        int level
    )
    {
        var (view, group) = Grouped("Mast", 3);
        m_Service.AddLodDistance(1, 0, 10f);
        m_Service.AddLodDistance(1, 1, 30f);
        m_Service.AddLodDistance(1, 2, 60f);
        m_Service.SetDistanceBasedLODGroup(view, 1, true);
        Assert.Equal(level, group.SelectLevel(new System.Numerics.Vector3(0f, 0f, -distance), 60f));
    }
}
