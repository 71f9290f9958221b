/*
 * Drives the auto-aim systems in a small scene and checks which target they choose and how the
 * camera responds. Setup builds the camera, player and aim configuration, Target and Wall add what
 * stands in view, and Frame advances the world so that results can be read from the aim system,
 * the attack component or the camera manager. Setup comes first in the scene tests, because the
 * aim components hang on the camera id it returns. The last three tests call the geometry helpers
 * directly and need no scene.
 */
using System.Numerics;
using Game.CameraManagement;
using Game.Physics;
using Game.ViewObject;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace CameraManagerTests;

/// <summary>Aim assist: magnetism, attack turns, the drag box, and the geometry they stand on.</summary>
public sealed class AimTests : CameraWorld
{
    private static VOComponentManager Bridge => VOComponentManager.Instance;

    /// <summary>
    /// Looked up by name on each use, so it follows whichever system the current world holds.
    /// </summary>
    private AutoAimSystem Aim =>
        (AutoAimSystem)EntityWorldManager.Instance.GetSystem("AutoAimSystem")!;

    // The main camera at eye height looking along +z, a player beside it with a head, auto aim on.
    private int Setup(int type, bool isAim = false, float maxYawDiff = 30f)
    {
        var eye = new SceneObject("Main Camera");
        eye.Transform.Position = new Vector3(0, 1.6f, 0);
        eye.AddComponent<Camera>();
        int cameraId = Connect(eye);
        Cameras.RegisterMainCamera(cameraId);
        var player = new SceneObject("Player");
        var head = new SceneObject("Head");
        head.Transform.SetParent(player.Transform, false);
        // The player stands at the origin, so its head coincides with the camera's eye at height
        // 1.6.
        head.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        int playerId = Connect(player);
        Views.PlayerViewId = playerId;
        Cameras.SetAutoAimActive(true, false);
        Cameras.RegisterMainCameraRaycast(200f, -1, null);
        // Puts the last drag far in the past, so that no test starts with the player dragging; the
        // drag test overwrites it with the current time.
        Cameras.lastPlayerDragTimeStamp = -100f;
        Bridge.AddAutoAim(cameraId, type, 0.5f);
        // maxYawDiff is the yaw limit the attack test varies, and the 90 is the turn rate in
        // degrees a second that its expected remainder relies on.
        Bridge.AddAutoAimAttackConfig(cameraId, 150f, maxYawDiff, 30f, 90f, 0.5f, 1f, isAim, 0f);
        Bridge.AddAutoAimAdjustConfig(cameraId, 0f, 0f, 0f, 0f);
        return cameraId;
    }

    /// <summary>
    /// Places a target whose HP_hit point is one unit above its root and returns its view id. In
    /// these tests camp 1 is an enemy and camp 2 a friend. The camp and bounds are attached by id,
    /// so the object has to be connected first.
    /// </summary>
    private int Target(Vector3 at, int camp, bool collider = false)
    {
        var o = new SceneObject("Target" + at);
        o.Transform.Position = at;
        var hit = new SceneObject("HP_hit");
        hit.Transform.SetParent(o.Transform, false);
        hit.Transform.LocalPosition = new Vector3(0, 1f, 0);
        if (collider)
            o.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        int id = Connect(o);
        Bridge.AddCampRelation(id, camp);
        Bridge.AddMultiBound(id, 1f, 0f, 2f, 0.5f, 1.5f, "", 0.5f, 0.5f, 0.5f, true);
        if (collider)
            GamePhysicsManager.Instance.RegisterCollision(id);
        return id;
    }

    private static BoxCollider Wall(Vector3 at, Vector3 size)
    {
        var o = new SceneObject("wall");
        o.Transform.Position = at;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    [Fact]
    public void Magnetism_settles_on_an_enemy_under_the_crosshair_and_turns_toward_it()
    {
        Setup(AutoAimSystem.AUTO_AIM_TYPE_DEFAULT);
        // The enemy is 0.8 to the right at a distance of 12, about 3.8 degrees off the view axis,
        // so turning toward it must raise the yaw. Only the direction is checked, not the size of
        // the step.
        int enemy = Target(new Vector3(0.8f, 0, 12), 1);
        float before = Cameras.GetMainCameraTargetRotationInfo().YawAxis;

        Frame();

        Assert.Equal(enemy, Aim.AutoAimTargetViewId);
        var mainCameraTargetRotationInfo = Cameras.GetMainCameraTargetRotationInfo().YawAxis;
        Assert.True(
            mainCameraTargetRotationInfo > before,
            $"was {mainCameraTargetRotationInfo}, expected > before"
        );
    }

    [Theory]
    [InlineData(2, false)] // a friend is never a target
    [InlineData(1, true)] // an enemy behind a wall is not seen
    public void Aim_never_settles_on_friends_or_through_walls(int camp, bool wall)
    {
        Setup(AutoAimSystem.AUTO_AIM_TYPE_DEFAULT);
        Target(new Vector3(0.8f, 0, 12), camp);
        // The wall stands at z 6, halfway between the eye and the target at z 12, across the line
        // of sight.
        if (wall)
            Wall(new Vector3(0, 1.5f, 6), new Vector3(6, 4, 0.3f));
        // Brings physics up to date with the positions just set, before the frame tests what the
        // camera can see.
        Physics.SyncTransforms();

        Frame();

        Assert.Equal(0, Aim.AutoAimTargetViewId);
    }

    [Fact]
    public void Of_two_candidates_under_the_crosshair_the_first_in_the_group_wins()
    {
        Setup(AutoAimSystem.AUTO_AIM_TYPE_DEFAULT);
        // The first target is about 2.6 degrees off the axis at distance 20, the second about 0.6
        // degrees at distance 10. The second is both nearer and better centred, so only the order
        // in which they were added can make the first one win.
        int first = Target(new Vector3(0.9f, 0, 20), 1);
        Target(new Vector3(0.1f, 0, 10), 1);
        Frame();
        Assert.Equal(first, Aim.AutoAimTargetViewId);
    }

    /// <summary>
    /// The limit is 10 degrees: a target at 8 is taken, while one at 12 is ignored and the target
    /// id stays 0.
    /// </summary>
    [Theory]
    [InlineData(8f, true)]
    [InlineData(12f, false)]
    public void An_attack_turns_only_onto_targets_within_its_yaw_limit(float degrees, bool turns)
    {
        int cameraId = Setup(AutoAimSystem.AUTO_AIM_TYPE_ATTACK, maxYawDiff: 10f);
        float rad = degrees * MathF.PI / 180f;
        // Sine gives x and cosine gives z because yaw is measured from +z; 8 degrees at distance
        // 20 is roughly (2.8, 0, 19.8).
        int enemy = Target(new Vector3(MathF.Sin(rad) * 20f, 0, MathF.Cos(rad) * 20f), 1);
        Bridge.AddAutoAimAttack(cameraId, true, false);
        var attack = EntityWorldManager.Instance.GetEntity(cameraId)!.autoAimAttack;

        Frame();

        Assert.Equal(turns ? enemy : 0, attack.TargetViewId);
        // The whole turn is committed, and its first step (90 degrees a second) taken, in that step.
        if (turns)
            Assert.Equal(degrees - 90f * Dt, attack.YawDiff, 0.5f);
        // The attack must also finish when no target was found, so both rows run this loop; the
        // cap of 30 frames turns a stuck attack into a failure, not a hang.
        for (int i = 0; i < 30 && !attack.Finish; i++)
            Frame();
        Assert.True(attack.Finish);
    }

    [Fact]
    public void A_drag_over_a_target_s_box_slows_the_drag_only_while_the_crosshair_is_in_it()
    {
        Setup(AutoAimSystem.AUTO_AIM_TYPE_CLOSE);
        // The root height of 0.7 puts HP_hit at 1.7, close to the eye's 1.6, so the crosshair runs
        // through the target's box.
        Target(new Vector3(0, 0.7f, 12), 1);
        Cameras.lastPlayerDragTimeStamp = (float)Clock.RealTimeSinceStartup;
        Frame();
        Assert.True(Cameras.isReduceDragSensitivity);

        // Camera and target stay where they are; only the drag is made old, and that alone must
        // lift the slowdown.
        Cameras.lastPlayerDragTimeStamp = -100f;
        Frame();
        Assert.False(Cameras.isReduceDragSensitivity);
    }

    /// <summary>
    /// The first pair are diagonals crossing at (1, 1); the second are parallel, one unit apart.
    /// The third leaves a gap from x 1 to x 5 and still counts, so a true result does not prove a
    /// shared point.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2f, 2f, 0f, 2f, 2f, 0f, true)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f, 1f, 1f, false)]
    // Collinear segments count as meeting even apart.
    [InlineData(0f, 0f, 1f, 0f, 5f, 0f, 6f, 0f, true)]
    public void Segments_meet_as_the_aim_tests_count_them(
        float a0x,
        float a0y,
        float a1x,
        float a1y,
        float b0x,
        float b0y,
        float b1x,
        float b1y,
        bool meet
    ) =>
        Assert.Equal(
            meet,
            AutoAimSystem.IsSegmentIntersection(
                new Vector2(a0x, a0y),
                new Vector2(a1x, a1y),
                new Vector2(b0x, b0y),
                new Vector2(b1x, b1y)
            )
        );

    /// <summary>
    /// From 350 to 10 the plain difference is 340, which becomes 360 - 340 = 20; from 10 to 40 it
    /// is already the shorter way and stays 30.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 40f, 30f)]
    public void Angle_differences_go_the_short_way_round(float a, float b, float d) =>
        Assert.Equal(d, AutoAimSystem.GetAngleDiff(a, b), 0.001f);

    [Fact]
    public void A_point_on_the_crosshair_line_is_at_distance_zero_not_the_root_of_a_negative()
    {
        var c = new Vector3(0.1f, 1.7f, 0.3f);
        var f = Vector3.Normalize(new Vector3(0.3f, -0.1f, 1f));
        for (int i = 1; i < 50; i++)
        {
            // For a point on the line, the squared distance to c and the squared projection are
            // equal in theory, but rounding can make their difference slightly negative, and its
            // root NaN. The uneven start, direction and step of 1.37 give that rounding many
            // chances to show.
            float d = AutoSkillSelectionSystem.DisPoint2Line(c + f * (i * 1.37f), c, c + f * 100f);
            Assert.False(float.IsNaN(d));
            Assert.True(d < 0.05f, $"was {d}, expected < 0.05f");
        }
        // Off the line the result must still be exact: the squared length 34 less the squared
        // projection 25 leaves 9, whose root is 3.
        Assert.Equal(
            3f,
            AutoSkillSelectionSystem.DisPoint2Line(
                new Vector3(3, 0, 5),
                Vector3.Zero,
                Vector3.UnitZ
            ),
            1e-5f
        );
    }
}
