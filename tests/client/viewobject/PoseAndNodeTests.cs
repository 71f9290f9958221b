/*
 * Covers what a view object answers and accepts for its pose, its named nodes, its parent and its
 * shadows. Calls take view ids, and an id that names nothing, or an object still loading, must
 * give a usable answer without throwing. Most tests first bring a model in with Loaded, then
 * change it through Views and read the result from the scene. Others connect objects already in
 * the scene, which the view object borrows and must hand back as it found them.
 */
using System.Numerics;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace ViewObjectTests;

public sealed class PoseAndNodeTests : ViewWorld
{
    private int Loaded(string path, Vector3 position = default)
    {
        // Two frames let the load arrive. The assertion after them stops a test early if it would
        // otherwise be checking kept values in place of a live transform.
        int id = Views.CreateViewObject(0, path, false, true, position, default, default, true);
        Frames(2);
        Assert.True(EngineObject.IsAlive(View(id).Transform));
        return id;
    }

    [Fact]
    public void Ids_that_name_nothing_answer_defaults_and_never_fail()
    {
        const int none = 999_999;
        // The default scale is one, not zero, so a caller that multiplies by it does not shrink
        // its object to nothing.
        Assert.Equal(Vector3.One, Views.GetLocalScale(none));
        Assert.Equal(
            (Vector3.Zero, Vector3.Zero, Vector3.Zero),
            (Views.GetPosition(none), Views.GetRotation(none), Views.GetForward(none))
        );
        Assert.Equal((0f, 0), (Views.GetRotationY(none), Views.GetCustomTag(none)));
        Assert.Null(Views.GetNode(none, "hand"));
        // The empty name finds a node on a loaded object, so this false comes from the missing
        // view object.
        Assert.False(Views.HasNode(none, ""));
        Views.GetPositionInNum(none, out var x, out var y, out var z);
        Assert.Equal((0f, 0f, 0f), (x, y, z));
        Views.SetPosition(none, 1, 2, 3);
        Views.DoMove(none, 1, 2, 3, 1);
        Views.SetParent(none, 0, true, "", "");
    }

    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(0f, float.PositiveInfinity, 0f)]
    [InlineData(0f, 0f, float.NegativeInfinity)]
    public void Coordinates_that_are_not_finite_are_refused_and_the_object_keeps_its_pose(
        float x,
        float y,
        float z
    )
    {
        int id = Loaded("models/hand.tpl", new Vector3(1, 2, 3));
        Views.SetRotation(id, 0, 30, 0);
        Views.SetPosition(id, x, y, z);
        Views.SetLocalPosition(id, x, y, z);
        // The call is refused as a whole: 90 is a valid angle, yet the rotation must stay at 30
        // because a coordinate beside it is not finite.
        Views.SetPositionAndRotY(id, x, y, z, 90);
        Views.SetRotation(id, x, y, z);
        Views.SetLocalRotation(id, x, y, z);
        // The sum is not finite for any of the three rows, so one expression tests the
        // single-angle setter for all of them.
        Views.SetRotationY(id, x + y + z);
        Assert.Equal(new Vector3(1, 2, 3), Views.GetPosition(id));
        Assert.Equal(30f, Views.GetRotation(id).Y, 3);
        Views.SetPosition(id, 4, 5, 6);
        Assert.Equal(new Vector3(4, 5, 6), Views.GetPosition(id));
    }

    [Fact]
    public void Nodes_are_found_once_in_hierarchy_order_among_active_objects_and_cached()
    {
        int id = Loaded("models/hand.tpl");
        var vo = View(id);
        var grip = vo.GetNode("grip")!;
        Assert.Same(grip, vo.GetNode("grip"));
        Assert.True(Views.HasNode(id, ""));

        grip.SceneObject.SetActive(false);
        Assert.Same(grip, vo.GetNode("grip")); // cached
        // Dropping the cache entry forces a new search, and the one-argument search passes over
        // inactive objects.
        vo.RemoveNodeCache("grip");
        Assert.Null(vo.GetNode("grip"));
        Assert.Same(grip, vo.GetNode("grip", "")); // the two-argument search sees inactive objects
        Assert.Null(vo.GetNode("grip", "palm")); // ...but skips the named subtree
        // Naming the root as the subtree to skip leaves nothing to search.
        Assert.Null(vo.GetNode("grip", vo.GetName()));

        grip.SceneObject.SetActive(true);
        // Grip is active again by now, so the null that follows is due to its destruction.
        EngineObject.DestroyNow(grip.SceneObject);
        Assert.Null(vo.GetNode("grip"));
    }

    [Fact]
    public void Node_positions_take_offsets_in_the_nodes_own_frame_and_a_missing_node_answers_zero()
    {
        int id = Loaded("models/hand.tpl", new Vector3(10, 0, 0));
        Views.SetRotationY(id, 90);

        // palm sits one unit ahead of the hand; turned a quarter right, ahead is +x.
        Assert.True(VxMath.Approximately(new Vector3(11, 0, 0), Views.GetNodePosition(id, "palm")));
        // The offset (0, 0, 1) runs along the palm's own forward, which now points to +x: 11 + 1 =
        // 12.
        Assert.True(
            VxMath.Approximately(
                new Vector3(12, 0, 0),
                Views.GetNodePositionByOffset(id, "palm", 0, 0, 1)
            )
        );
        Assert.Equal(Vector3.Zero, Views.GetNodePosition(id, "tail"));
        // For a missing node this variant falls back to the root position, where the plain call
        // answers zero.
        Assert.Equal(Views.GetPosition(id), View(id).GetNodePositionOrRootPosition("tail"));
        Assert.Equal(90f, Views.GetRotationY(id));
    }

    [Fact]
    public void A_view_object_not_yet_loaded_answers_what_it_keeps()
    {
        int id = Create("models/hand.tpl");
        Views.SetPosition(id, 5, 0, 5);
        Views.SetRotation(id, 10, 20, 30);
        Views.SetRotationY(id, 90);

        // Without a loaded hierarchy no node can be found, so the kept root position stands in for
        // it.
        Assert.Equal(new Vector3(5, 0, 5), Views.GetNodePosition(id, "palm"));
        // SetRotationY replaces the whole rotation: the 10 and 30 set before it are cleared, not
        // kept beside the 90.
        Assert.Equal(new Vector3(0, 90, 0), Views.GetRotation(id));
        Assert.Null(Views.GetNode(id, "palm"));
        Assert.Equal("", View(id).GetName());
    }

    [Fact]
    public void A_sword_aligned_by_its_grip_follows_a_moving_hand()
    {
        int hand = Loaded("models/hand.tpl");
        int sword = Loaded("models/sword.tpl", new Vector3(50, 0, 0));

        // The first name is the node of the target to hang from, the second the node of the sword
        // to bring onto it. Starting 50 units away, the sword can meet the hand only through that
        // alignment.
        Views.SetParent(sword, hand, false, "grip", "grip");

        var handGrip = View(hand).GetNode("grip")!;
        var swordGrip = View(sword).GetNode("grip")!;
        Assert.True(VxMath.Approximately(handGrip.Position, swordGrip.Position));
        Views.SetPosition(hand, 3, 1, 2);
        Views.SetRotationY(hand, 45);
        Assert.True(VxMath.Approximately(handGrip.Position, swordGrip.Position));
        Assert.True(VxMath.Approximately(handGrip.Forward, swordGrip.Forward));

        // Target 0 detaches the object, and the node names are not looked up.
        Views.SetParent(sword, 0, true, "ignored", "ignored");
        Assert.Null(View(sword).Transform!.Parent);
    }

    [Fact]
    public void Parenting_to_a_target_still_loading_or_not_filed_changes_nothing()
    {
        int sword = Loaded("models/sword.tpl");
        int waiting = Create("models/hand.tpl");

        Views.SetParent(sword, waiting, true, "", "");
        Views.SetParent(sword, 424242, true, "", "");
        // The hand has loaded by now and the sword still has no parent. A parent request that
        // comes too early is dropped, unlike a position, which is kept for the load.
        Frames(2);

        Assert.Null(View(sword).Transform!.Parent);
    }

    [Fact]
    public void Parenting_by_path_finds_an_inactive_grandchild()
    {
        int hand = Loaded("models/hand.tpl");
        int sword = Loaded("models/sword.tpl");
        // A search by name would pass over the inactive grip; the path palm/grip must still reach
        // it.
        View(hand).GetNode("grip")!.SceneObject.SetActive(false);

        View(sword).SetParentByPath(View(hand), false, "palm/grip", "");

        Assert.Equal("grip", View(sword).Transform!.Parent!.SceneObject.Name);
    }

    [Fact]
    public void A_connected_object_under_a_scaled_parent_keeps_its_size()
    {
        var parent = new SceneObject("Scaled");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Statue");
        child.Transform.SetParent(parent.Transform, false);

        // The child has local scale 1 but world scale 2. Writing the world value back as the local
        // one would enlarge it with each connection, hence the second round.
        int first = Views.ConnectGameObject("Scaled/Statue");
        Views.DisconnectGameObject(first);
        int second = Views.ConnectGameObject("Scaled/Statue");

        Assert.NotEqual(0, second);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        Assert.Equal(0, Views.ConnectGameObject("Nowhere"));
        Assert.Equal("Statue", child.Name);
    }

    [Fact]
    public void A_scene_object_destroyed_with_its_parent_is_given_back_by_id_without_failing()
    {
        int hand = Loaded("models/hand.tpl");
        int sword = Loaded("models/sword.tpl");
        Views.SetParent(sword, hand, false, "grip", "");
        var swordObject = View(sword).GameObject!;
        long swordAsset = View(sword).AssetId;
        int before = References(swordAsset);

        // Destroying the hand's scene object directly takes the attached sword with it, while both
        // view objects stay filed and unaware.
        EngineObject.DestroyNow(View(hand).GameObject!);
        Views.DestroyViewObject(sword, false);
        Views.DestroyViewObject(hand, false);
        Frames(2);

        Assert.False(EngineObject.IsAlive(swordObject));
        Assert.Null(Views.GetViewObject(sword));
        Assert.True(before > 0, $"was {before}, expected > 0");
        // The asset reference must be given back exactly once even though the scene object is
        // already gone; otherwise the asset would stay loaded or be freed too early.
        Assert.Equal(before - 1, References(swordAsset));
        Assert.DoesNotContain(Errors, e => e.Contains("Exception"));
    }

    [Fact]
    public void Static_shadows_go_off_until_destroy_which_restores_the_renderers_still_alive()
    {
        var house = new SceneObject("House");
        MeshRenderer Part(string name, ShadowCastingMode mode, bool isStatic)
        {
            var part = new SceneObject(name);
            part.Transform.SetParent(house.Transform, false);
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.ShadowCastingMode = mode;
            renderer.StaticShadowCaster = isStatic;
            return renderer;
        }
        // One renderer for each case: a static caster gets its mode set to Off, a shadows-only one
        // is disabled, and an ordinary one is left alone.
        var wall = Part("Wall", ShadowCastingMode.On, true);
        var proxy = Part("Proxy", ShadowCastingMode.ShadowsOnly, false);
        var lamp = Part("Lamp", ShadowCastingMode.On, false);
        var gone = Part("Chimney", ShadowCastingMode.ShadowsOnly, false);
        int id = Views.ConnectGameObject("House");

        Views.TurnOffStaticShadowCast(id);
        // The second call must not record the switched-off state as the one to restore, or the
        // shadows would stay off after the disconnect.
        Views.TurnOffStaticShadowCast(id);
        Assert.Equal(
            (ShadowCastingMode.Off, false, ShadowCastingMode.On),
            (wall.ShadowCastingMode, proxy.Enabled, lamp.ShadowCastingMode)
        );

        // This renderer was switched off and then destroyed, so the restore has to step over it
        // and still reach the others.
        EngineObject.DestroyNow(gone.SceneObject);
        Views.DisconnectGameObject(id);

        Assert.Equal((ShadowCastingMode.On, true), (wall.ShadowCastingMode, proxy.Enabled));
    }
}
