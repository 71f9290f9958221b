/*
 * Tests the procedural steps that adjust a pose after animation: eyes, hands, node and humanoid
 * aim, and feet. Each test builds a small bone hierarchy from scene objects, gives a solver its
 * bones, target and weight, then calls OnLateUpdate by hand and reads the resulting transforms or
 * blend shape weights. LeftArm supplies the same arm and target to the hand tests with and without
 * an animator. The engine, physics, log and managers are static, so each fixture resets what it
 * uses before and after a test, and objects must be created after that reset.
 */
using System.Numerics;
using Game.Animations;
using Game.ViewObject;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxGame.PlayableController;

namespace AnimationTests;

public sealed class EyeLookAtTests : IDisposable
{
    /// <summary>
    /// The order matters to Eyes, which adds a prefix of this list: asking for 7 shapes leaves out
    /// EyeLookOut_R.
    /// </summary>
    static readonly string[] s_Shapes =
    [
        GameEyeLookAt.EyeLookDown_L,
        GameEyeLookAt.EyeLookDown_R,
        GameEyeLookAt.EyeLookUp_L,
        GameEyeLookAt.EyeLookUp_R,
        GameEyeLookAt.EyeLookIn_L,
        GameEyeLookAt.EyeLookIn_R,
        GameEyeLookAt.EyeLookOut_L,
        GameEyeLookAt.EyeLookOut_R,
    ];

    readonly Transform m_Head;
    readonly SkinnedMeshRenderer m_Face;

    public EyeLookAtTests()
    {
        Engine.Reset();
        m_Head = new SceneObject("Head").Transform;
        m_Head.Position = new Vector3(0, 1.7f, 0);
        m_Face = new SceneObject("face").AddComponent<SkinnedMeshRenderer>();
    }

    public void Dispose() => Engine.Reset();

    /// <summary>
    /// Each call puts a fresh mesh on the one shared face, so only the eyes made last match the
    /// mesh that Weight reads. The blend shapes carry zero offsets because the tests read weights
    /// and not vertices.
    /// </summary>
    GameEyeLookAt Eyes(int shapes = 8)
    {
        var mesh = new Mesh("face") { Positions = new Vector3[4] };
        for (int i = 0; i < shapes; i++)
            mesh.AddBlendShape(new BlendShape(s_Shapes[i], new Vector3[4], new Vector3[4]));
        m_Face.SharedMesh = mesh;
        var eyes = new GameEyeLookAt();
        eyes.Init(m_Head, Vector3.Zero, 0, 30f, 30f, 20f, 20f);
        eyes.m_headMeshRender = m_Face;
        return eyes;
    }

    float Weight(string shape) =>
        m_Face.GetBlendShapeWeight(m_Face.SharedMesh!.GetBlendShapeIndex(shape));

    /// <summary>
    /// Columns are the target's offset from the head, then the weights of in-left, in-right,
    /// out-left, out-right and up. Looking sideways turns one eye inward and the other outward,
    /// hence the crossed pairs. The weight tops out at 100: a target 45 degrees to the left gives
    /// as much as one 90 degrees to the right.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 0f, 0f, 0f, 0f, 0f)] // straight ahead
    [InlineData(5f, 0f, 0f, 100f, 0f, 0f, 100f, 0f)] // right: left in, right out
    [InlineData(-5f, 0f, 5f, 0f, 100f, 100f, 0f, 0f)] // 45 degrees left: right in, left out
    [InlineData(0f, 5f, 5f, 0f, 0f, 0f, 0f, 100f)] // up
    public void Eyes_follow_the_target_through_the_eight_shapes(
        float x,
        float y,
        float z,
        float inL,
        float inR,
        float outL,
        float outR,
        float up
    )
    {
        var eyes = Eyes();
        eyes.SetLookAtTarget(m_Head.Position + new Vector3(x, y, z));
        eyes.OnLateUpdate();
        // The up value is expected of both eyes. Comparing tuples shows all six weights at once
        // when a case fails.
        Assert.Equal(
            (inL, inR, outL, outR, up, up),
            (
                Weight(GameEyeLookAt.EyeLookIn_L),
                Weight(GameEyeLookAt.EyeLookIn_R),
                Weight(GameEyeLookAt.EyeLookOut_L),
                Weight(GameEyeLookAt.EyeLookOut_R),
                Weight(GameEyeLookAt.EyeLookUp_L),
                Weight(GameEyeLookAt.EyeLookUp_R)
            )
        );
    }

    [Fact]
    public void A_face_missing_a_shape_is_never_driven_and_a_lost_target_stops_the_eyes()
    {
        // The target is to the right, which would drive EyeLookIn_L. That shape is present on this
        // face, so its weight of 0 shows that one missing shape turns off the whole set and not
        // just its own channel.
        var partial = Eyes(shapes: 7);
        partial.SetLookAtTarget(m_Head.Position + new Vector3(5, 0, 0));
        partial.OnLateUpdate();
        Assert.Equal(0f, Weight(GameEyeLookAt.EyeLookIn_L));

        var eyes = Eyes();
        var target = new SceneObject("target").Transform;
        target.Position = m_Head.Position + new Vector3(5, 0, 0);
        eyes.SetLookAtTarget(target);
        eyes.OnLateUpdate();
        Assert.Equal(100f, Weight(GameEyeLookAt.EyeLookIn_L));
        EngineObject.Destroy(target.SceneObject);
        Engine.Frame(1f / 30f);
        eyes.OnLateUpdate();
        Assert.Equal(LOOK_AT_TYPE.NULL, eyes.hasTargetType);
        // Losing the target freezes the eyes where they were; only disabling them returns the
        // shapes to 0.
        Assert.Equal(100f, Weight(GameEyeLookAt.EyeLookIn_L));
        eyes.SetEnable(false);
        Assert.Equal(0f, Weight(GameEyeLookAt.EyeLookIn_L));
    }
}

public sealed class IKComponentTests : IDisposable
{
    readonly Transform m_Root;
    readonly LeftArm m_Arm;
    readonly List<string> m_Errors = [];

    public IKComponentTests()
    {
        Engine.Reset();
        m_Root = new SceneObject("Root").Transform;
        m_Arm = LeftArm.On(m_Root);
        m_PreviousLog = VxGame.Log.Log.WriteFunction;
        // Captures error texts so a test can check what was reported. The sink is process-wide, so
        // the earlier one is kept in m_PreviousLog and put back in Dispose. The list is locked
        // both here and where it is read.
        VxGame.Log.Log.WriteFunction = (level, text) =>
        {
            if (level == VxGame.Log.LogLevel.Error)
                lock (m_Errors)
                    m_Errors.Add(text.ToString());
        };
    }

    readonly VxGame.Log.LogTextHandler? m_PreviousLog;

    public void Dispose()
    {
        VxGame.Log.Log.WriteFunction = m_PreviousLog;
        GameIKManager.Instance.OnReset();
        EyeLookAtManager.Instance.OnReset();
        Engine.Reset();
    }

    [Fact]
    public void A_hand_reaches_only_with_a_target_and_a_new_fade_replaces_the_running_one()
    {
        var hand = m_Arm.Solver(m_Root, null, 0);
        // A fade of zero length takes effect at once: the hand reaches its target below without a
        // frame in between. The null animator leaves this weight unscaled.
        hand.SetTweenWeight(1f, 0f);
        var start = m_Arm.Hand.Position;

        // Full weight without a target must leave the arm exactly where it was.
        hand.OnLateUpdate();
        Assert.Equal(start, m_Arm.Hand.Position);

        hand.SetTarget(m_Arm.Target);
        hand.OnLateUpdate();
        Assert.True(
            Vector3.Distance(m_Arm.Hand.Position, m_Arm.Target.Position) < 2e-3f,
            $"was {Vector3.Distance(m_Arm.Hand.Position, m_Arm.Target.Position)}, expected < 2e-3f"
        );

        hand.SetTweenWeight(0f, 1f);
        var first = hand.m_Tweener;
        hand.SetTweenWeight(0.5f, 1f);
        // The replaced fade has to be stopped, or two fades would write the same weight.
        Assert.False(first!.IsActive);
        Assert.NotSame(first, hand.m_Tweener);
        hand.ClearAll();
        Assert.Null(hand.m_Tweener);
        Assert.Null(hand.rootTransform);
    }

    /// <summary>
    /// Angles come in the range 0 to 360 but are limited as signed turns. 300 means -60, which a
    /// limit of 20 cuts to -20, written back as 340; 350 means -10 and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(350f, 20f, 350f)]
    [InlineData(300f, 20f, 340f)]
    [InlineData(10f, 20f, 10f)]
    [InlineData(90f, 20f, 20f)]
    [InlineData(45f, 0f, 0f)]
    public void A_node_aim_clamps_each_local_angle_to_its_limit(
        float angle,
        float limit,
        float clamped
    ) => Assert.Equal(clamped, GameNodeAimIK.ClampAngle(angle, limit));

    [Fact]
    public void A_node_aim_looks_at_its_target_first_then_moves_half_way_each_frame()
    {
        var turret = new SceneObject("turret").Transform;
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(0, 0, 5);
        var aim = new GameNodeAimIK();
        aim.Initiate(turret, false, 180f, 180f, 180f);
        aim.SetTarget(target);
        aim.SetEnable(true);
        aim.SetWeight(1f);

        // The first update has no earlier aim to blend from, so it turns all the way to the
        // target.
        aim.OnLateUpdate();
        Assert.True(
            Vector3.Dot(turret.Forward, Vector3.UnitZ) > 0.9999f,
            $"was {Vector3.Dot(turret.Forward, Vector3.UnitZ)}, expected > 0.9999f"
        );
        target.Position = new Vector3(5, 0, 0);
        aim.OnLateUpdate();
        // The target swings from straight ahead to the right, a quarter turn. Half way is 45
        // degrees, the direction (1, 0, 1).
        var dot = Vector3.Dot(turret.Forward, Vector3.Normalize(new Vector3(1, 0, 1)));
        Assert.True(dot > 0.9999f, $"was {dot}, expected > 0.9999f");

        aim.SetPause(true);
        target.Position = new Vector3(-5, 0, 0);
        // Pausing again while paused must not take a new sample: the stored point stays at (5, 0,
        // 0) although the target has since moved to the other side.
        aim.SetPause(true);
        Assert.Equal(new Vector3(5, 0, 0), aim.m_PauseTargetPos);
    }

    [Fact]
    public void Registration_that_names_a_missing_bone_logs_the_character_and_the_bone_and_a_NaN_is_refused()
    {
        var skeleton = new SceneObject("hero");
        // The arm hangs under "hero", so the character has left arm bones but neither a right arm
        // nor a bone called "Head".
        m_Root.SetParent(skeleton.Transform, false);
        var views = Game.ViewObject.GameViewObjectManager.Instance;
        views.InitDataFactory(new ViewObjectHelper());
        views.OnReset();
        int id = views.ConnectGameObject("hero");
        var ik = GameIKManager.Instance;

        // A missing bone is logged and leaves nothing registered, so the lookup below gives null
        // instead of the call throwing.
        ik.RegisterRightHandIK(id, 0);
        ik.RegisterLeftHandIK(id, 0);
        ik.SetLeftHandIKWeight(id, float.NaN, 0f);
        EyeLookAtManager.Instance.RegisterEyeLookAt(id, "Head", Vector3.Zero, 0, 30, 30, 20, 20);

        Assert.Null(ik.GetRightHandIK(id));
        Assert.NotNull(ik.GetLeftHandIK(id));
        // The NaN is turned away before it is stored, so the weight keeps its starting value of 0.
        Assert.Equal(0f, ik.GetLeftHandIK(id)!.m_Weight);
        lock (m_Errors)
        {
            Assert.Contains(m_Errors, e => e.Contains("RightUpperArm") && e.Contains("hero"));
            Assert.Contains(m_Errors, e => e.Contains("SetLeftHandIKWeight"));
            Assert.Contains(m_Errors, e => e.Contains("\"Head\"") && e.Contains("hero"));
        }
        // Registering the same hand twice for one character is an error that throws, unlike a
        // missing bone.
        Assert.Throws<ArgumentException>(() => ik.RegisterLeftHandIK(id, 0));
    }
}

public sealed class FootIKTests : IDisposable
{
    public FootIKTests()
    {
        Engine.Reset();
        Physics.Reset();
        Physics.Attach();
    }

    public void Dispose()
    {
        Engine.Reset();
        Physics.Reset();
    }

    [Fact]
    public void Feet_stand_on_a_step_and_the_pelvis_offset_does_not_pile_up_over_frames()
    {
        var floor = new SceneObject("floor");
        // A box one unit high centred at -0.5 has its top at height 0. The step is centred at 0.1
        // and 0.2 high, so its top is at 0.2, and it covers x from -1 to 0: under the left leg at
        // -0.1 but not the right one at 0.1.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var step = new SceneObject("step");
        step.Transform.Position = new Vector3(-0.5f, 0.1f, 0);
        step.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 1);
        var root = new SceneObject("Root").Transform;
        var hips = SwayRig.Child(root, "Hips", new Vector3(0, 0.95f, 0));
        Transform[] Leg(float side)
        {
            var upper = SwayRig.Child(hips, "UpperLeg", new Vector3(side, -0.05f, 0));
            // The small forward offset keeps the leg from being perfectly straight, with the knee
            // ahead of the line from hip to foot.
            var lower = SwayRig.Child(upper, "LowerLeg", new Vector3(0, -0.42f, 0.02f));
            return [upper, lower, SwayRig.Child(lower, "Foot", new Vector3(0, -0.4f, 0))];
        }
        var l = Leg(-0.1f);
        var r = Leg(0.1f);
        // The colliders were placed through their transforms, so physics has to take those
        // positions over before the feet query the ground.
        Physics.SyncTransforms();
        var feet = new GameFootIK();
        feet.Initiate(root, hips, l[0], l[1], l[2], r[0], r[1], r[2], null, 0);
        feet.SetPropertyPart1(-1, 0.5f, 0f, 1000f, 0.05f, 0f, 1f, 1000f, 45f);
        feet.SetPropertyPart2(1000f, 0f, 1f, 0f, 0f, true);
        feet.SetEnable(true);
        feet.SetWeight(1f);
        var pelvis = new List<Vector3>();

        // Nothing in the loop restores the hips between frames, so an offset added on top of the
        // last one would sink the pelvis a little further each time.
        for (int f = 0; f < 6; f++)
        {
            Engine.Frame(1f / 30f);
            feet.OnLateUpdate();
            pelvis.Add(hips.LocalPosition);
        }

        // The 0.08 is the foot bone's height above the sole in the rest pose: 0.95 - 0.05 - 0.42 -
        // 0.4. Each foot must keep that distance from the surface under it, 0.2 for the step and 0
        // for the floor.
        Assert.Equal(0.2f + 0.08f, l[2].Position.Y, 2);
        Assert.Equal(0.08f, r[2].Position.Y, 2);
        // The third frame is compared with the sixth, which leaves two frames for the pelvis to
        // settle.
        Assert.True(
            VxMath.Approximately(pelvis[2], pelvis[^1], 1e-4f),
            $"{pelvis[2]} then {pelvis[^1]}"
        );
    }
}

/// <summary>The IK steps that read the character's animator: the hands' curve parameter and the humanoid aim.</summary>
public sealed class AnimatorDrivenIKTests : IDisposable
{
    const string Json = """
        {
          "name": "reach",
          "parameters": [ { "name": "HandIK", "type": "float" } ],
          "clips": { "idle": { "id": 1, "length": 1 } },
          "layers": [ { "name": "Base", "states": [ { "name": "Idle", "motion": "idle" } ] } ]
        }
        """;

    static readonly int HandIK = AnimatorHash.Of("HandIK");

    public AnimatorDrivenIKTests()
    {
        Character.ResetWorld(Json);
        Character.Hold(1, "Root/Hips", 0f);
    }

    public void Dispose()
    {
        PlayableManager.Reset();
        Engine.Reset();
    }

    /// <summary>
    /// Steps one frame and insists that loading has finished, since the solvers given an animator
    /// wait for that.
    /// </summary>
    static Character Loaded()
    {
        var c = new Character();
        Character.Frame();
        Assert.True(c.Vx.IsLoadFinish);
        return c;
    }

    // A left hand on the character's animator, reaching for the arm's target at a scripted weight.
    static (GameLeftHandIK Hand, LeftArm Arm) Reaching(Character c, float weight)
    {
        var arm = LeftArm.On(c.Root.Transform);
        var hand = arm.Solver(c.Root.Transform, c.Vx, HandIK);
        hand.SetTarget(arm.Target);
        hand.SetWeight(weight);
        return (hand, arm);
    }

    /// <summary>
    /// The solved weight is the product of both, clamped to 0..1 only at the end: 0.5 times 3 is
    /// 1.5 and becomes 1. Clamping the parameter first would give 0.5.
    /// </summary>
    [Theory]
    // scripted weight, the animator's parameter, the solver's weight; the hand reaches the target only at 1
    [InlineData(1f, 0f, 0f)]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(0.5f, 3f, 1f)]
    [InlineData(2f, 4f, 1f)]
    [InlineData(1f, -1f, 0f)]
    public void A_hand_scales_its_weight_by_the_animator_parameter_and_clamps_it(
        float scripted,
        float parameter,
        float solved
    )
    {
        var c = Loaded();
        var (hand, arm) = Reaching(c, scripted);
        c.Vx.SetFloat(HandIK, parameter);
        var start = arm.Hand.Position;

        hand.OnLateUpdate();

        Assert.Equal(solved, hand.solver.PositionWeight, 5);
        Assert.Equal(solved, hand.solver.RotationWeight, 5);
        // A weight between 0 and 1 leaves the hand somewhere on the way, so its position is
        // checked only at the two ends.
        if (solved == 0f)
            Assert.Equal(start, arm.Hand.Position);
        if (solved == 1f)
            Assert.True(
                Vector3.Distance(arm.Hand.Position, arm.Target.Position) < 2e-3f,
                $"was {Vector3.Distance(arm.Hand.Position, arm.Target.Position)}, expected < 2e-3f"
            );
    }

    [Fact]
    public void A_hand_waits_for_its_animator_to_load_before_it_solves()
    {
        // Replaces the world from the constructor with one whose loads stay pending. They are
        // never answered, so the animator is still loading when the hand updates.
        Character.ResetWorld(Json, async: true);
        var c = new Character();
        Assert.False(c.Vx.IsLoadFinish);
        var (hand, arm) = Reaching(c, 1f);
        var start = arm.Hand.Position;

        hand.OnLateUpdate();

        Assert.Equal(start, arm.Hand.Position);
        Character.Pending.Clear();
    }

    [Theory]
    // the target's bearing from the spine (degrees, right positive), the yaw limit, the clamped turn
    [InlineData(40f, 60f, 40f)]
    [InlineData(-40f, 60f, -40f)]
    [InlineData(80f, 30f, 30f)]
    public void A_humanoid_aim_at_half_weight_turns_the_spine_by_thirty_and_the_chest_by_twenty_per_cent(
        float bearing,
        float limit,
        float turn
    )
    {
        var c = Loaded();
        var spine = c.Spine;
        var chest = SwayRig.Child(spine, "Chest", new Vector3(0, 0.2f, 0));
        var target = new SceneObject("target").Transform;
        float rad = bearing * MathF.PI / 180f;
        // Bearing 0 is +Z and positive turns go toward +X. The target sits level with the spine,
        // so the aim needs yaw only.
        target.Position = spine.Position + 5f * new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
        var aim = new GameHumanoidAimIK();
        aim.Initiate(c.Root.Transform, spine, chest, limit, 45f, c.Vx);
        aim.SetTarget(target);
        aim.SetEnable(true);
        aim.SetWeight(0.5f);

        aim.OnLateUpdate();

        // Weight 0.5 is split into 0.3 for the spine and 0.2 for the chest. A bearing of 80 is
        // first limited to 30, giving 9 and 6 degrees. The chest is a child of the spine, so its
        // world yaw is the sum, 15.
        Assert.Equal(turn * 0.3f, Character.Yaw(spine), 2);
        Assert.Equal(turn * 0.2f, Character.Yaw(chest), 2);
        Assert.Equal(turn * 0.5f, VxMath.WrapDegreesSigned(chest.EulerAngles.Y), 2);
    }

    [Fact]
    public void A_humanoid_aim_without_a_loaded_animator_or_at_weight_zero_leaves_the_spine_alone()
    {
        var c = Loaded();
        var chest = SwayRig.Child(c.Spine, "Chest", new Vector3(0, 0.2f, 0));
        var target = new SceneObject("target").Transform;
        target.Position = c.Spine.Position + new Vector3(5, 0, 5);
        var aim = new GameHumanoidAimIK();
        // Everything else here is set for a full aim, so the missing animator is the only thing
        // that can hold the spine still.
        aim.Initiate(c.Root.Transform, c.Spine, chest, 60f, 45f, null);
        aim.SetTarget(target);
        aim.SetEnable(true);
        aim.SetWeight(1f);
        aim.OnLateUpdate();
        Assert.Equal(0f, Character.Yaw(c.Spine), 4);

        aim.Initiate(c.Root.Transform, c.Spine, chest, 60f, 45f, c.Vx);
        aim.SetWeight(0f);
        aim.OnLateUpdate();
        Assert.Equal(0f, Character.Yaw(c.Spine), 4);
        // At weight 0 no aim direction is remembered either, so a later aim has no stale one to
        // blend from.
        Assert.False(aim.m_LastAimDirValid);
    }
}

/// <summary>A left arm hung from a root, and a target in front of it within the hand's reach.</summary>
sealed record LeftArm(Transform Upper, Transform Lower, Transform Hand, Transform Target)
{
    public static LeftArm On(Transform root)
    {
        // With the root at the origin, the target is about 0.35 from the shoulder and the arm is
        // about 0.53 long, so the hand can get there. The target is not parented to the root: a
        // root placed elsewhere would move the arm away from it.
        var upper = SwayRig.Child(root, "LeftUpperArm", new Vector3(-0.25f, 1.4f, 0));
        var lower = SwayRig.Child(upper, "LeftLowerArm", new Vector3(0, -0.28f, -0.01f));
        var hand = SwayRig.Child(lower, "LeftHand", new Vector3(0, -0.25f, 0));
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(-0.1f, 1.3f, 0.3f);
        return new LeftArm(upper, lower, hand, target);
    }

    /// <summary>An enabled hand solver over this arm, with no target yet.</summary>
    public GameLeftHandIK Solver(Transform root, VxAnimator? animator, int weightParameter)
    {
        var solver = new GameLeftHandIK();
        solver.Initiate(root, Upper, Lower, Hand, animator, weightParameter);
        solver.SetEnable(true);
        return solver;
    }
}
