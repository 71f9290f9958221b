/*
 * Drives the camera offset and collider extensions by hand, without a running rig. Behind makes a
 * fresh CameraState, Host makes the virtual camera that carries the extension, and a test calls
 * PostPipelineStage with a chosen stage and time step, then reads the corrections written into the
 * state. What must last between calls, such as the tween's progress, lives in the extension and
 * not in the state. Wall replaces the physics world with a plane whose hits can be worked out by
 * hand.
 */
using System.Numerics;
using Game.CameraManagement;
using ViDizurevoz.CameraManagement;
using VxEngine;
using VxEngine.Cameras;

namespace CameraManagerTests;

public sealed class RigExtensionTests : CameraWorld
{
    // A camera 10 m behind a target at the origin, looking along +z, handed to an extension stage by stage.
    static CameraState Behind()
    {
        var s = CameraState.Default;
        s.RawPosition = new Vector3(0, 0, -10);
        s.HasLookAt = true;
        s.RawLookAt = Vector3.Zero;
        // Differs from RawLookAt so that a test can see whether an extension moves the aim point
        // along with the camera.
        s.ReferenceLookAt = new Vector3(1, 0, 0); // an over-the-shoulder aim point
        return s;
    }

    static VirtualCamera Host(out SceneObject so)
    {
        so = new SceneObject("Host");
        return so.AddComponent<VirtualCamera>();
    }

    [Fact]
    public void The_offset_tween_grows_by_its_formula_and_holds_the_full_offset()
    {
        var vcam = Host(out var so);
        var ext = so.AddComponent<CameraOffsetExtension>();
        ext.m_EnableOffsetTween = true;
        ext.m_OffsetTween = new Vector3(0, 0, 2);
        ext.m_OffsetTweenTime = 1;
        ext.SetTweenActive(true);

        // Starts from a new state on each call, so the depth it returns is the whole offset at
        // that moment and not a sum over calls. The elapsed time adds up inside the extension.
        float DepthAfter(float dt)
        {
            var s = Behind();
            ext.PostPipelineStage(vcam, CameraStage.Aim, ref s, dt);
            return s.PositionCorrection.Z;
        }

        Assert.Equal(1.0f, DepthAfter(0.5f), 4); // 2 x 0.5 / 1
        Assert.Equal(2.0f, DepthAfter(0.5f), 4);
        // Another 3 seconds would give 8 by the formula; the result is held at the full 2.
        Assert.Equal(2.0f, DepthAfter(3f), 4);
        ext.SetTweenActive(false);
        // Switching off drops the offset at once instead of easing it back.
        Assert.Equal(0f, DepthAfter(0.1f), 4);
    }

    [Fact]
    public void The_offset_acts_only_after_its_stage_and_keeps_the_aim_direction()
    {
        var vcam = Host(out var so);
        var ext = so.AddComponent<CameraOffsetExtension>();
        ext.m_Offset = new Vector3(0.5f, 0.2f, 0);
        ext.m_ApplyAfter = CameraStage.Finalize;

        var s = Behind();
        // One state passes through the stages in turn, so a correction made too early would still
        // be there at the check.
        foreach (var stage in new[] { CameraStage.Body, CameraStage.Aim, CameraStage.Noise })
            ext.PostPipelineStage(vcam, stage, ref s, 0.1f);
        Assert.Equal(Vector3.Zero, s.PositionCorrection);

        ext.PostPipelineStage(vcam, CameraStage.Finalize, ref s, 0.1f);
        Assert.Equal(new Vector3(0.5f, 0.2f, 0), s.PositionCorrection);
        // The aim point moves by the same offset as the camera, (1, 0, 0) + (0.5, 0.2, 0), which
        // keeps the line between them parallel to what it was.
        Assert.Equal(new Vector3(1.5f, 0.2f, 0), s.ReferenceLookAt);
    }

    [Fact]
    public void With_the_tween_disabled_switching_it_on_changes_nothing()
    {
        // The tween's enable flag is left at its default, and SetTweenActive(true) is then
        // ignored.
        Host(out var so);
        var ext = so.AddComponent<CameraOffsetExtension>();
        ext.SetTweenActive(true);
        Assert.False(ext.m_OffsetTweenActive);
    }

    [Fact]
    public void The_extra_input_adds_roll_depth_and_field_of_view_and_a_zero_view_leaves_the_lens()
    {
        var vcam = Host(out var so);
        var ext = so.AddComponent<CameraOffsetExtension>();
        var input = so.AddComponent<CameraInput>();
        // Needs both the flag and the input component. No field of view is given to the input, so
        // the lens must keep its 60.
        ext.m_EnableExtraCameraInput = true;
        ext.m_ExtraCameraInput = input;
        input.SetExtraPosZ(1.5f);
        input.SetExtraRoll(20);

        var s = Behind();
        ext.PostPipelineStage(vcam, CameraStage.Aim, ref s, 0.1f);

        Assert.Equal(1.5f, s.PositionCorrection.Z, 4);
        Assert.Equal(20, VxMath.QuaternionToEuler(s.OrientationCorrection).Z, 2);
        Assert.Equal(60, s.Lens.FieldOfView);
    }

    /// <summary>
    /// An endless plane across the z axis at the given depth. It ignores radius, layer mask and
    /// tag, so a test that uses it cannot check those.
    /// </summary>
    sealed class Wall(float z) : ICameraObstacles
    {
        public bool SphereCast(
            Vector3 origin,
            float radius,
            Vector3 direction,
            float maxDistance,
            int layerMask,
            string? ignoreTag,
            out ObstacleHit hit
        )
        {
            hit = default;
            // A cast parallel to the plane never meets it, and the division below would blow up.
            if (MathF.Abs(direction.Z) < 1e-6f)
                return false;
            // With a unit direction, t is the distance in metres. From the origin towards -z with
            // the plane at -5, t = (-5 - 0) / -1 = 5. A negative t means the plane lies behind the
            // start.
            float t = (z - origin.Z) / direction.Z;
            if (t < 0 || t > maxDistance)
                return false;
            hit = new ObstacleHit(origin + direction * t, new Vector3(0, 0, 1), t);
            return true;
        }

        /// <summary>
        /// Reports no overlaps, so the extension's result rests on the cast alone.
        /// </summary>
        public int OverlapSphere(
            Vector3 center,
            float radius,
            int layerMask,
            ObstacleCollider[] results
        ) => 0;

        public bool ComputePenetration(
            Vector3 center,
            float radius,
            in ObstacleCollider collider,
            out Vector3 direction,
            out float distance
        )
        {
            direction = default;
            distance = 0;
            return false;
        }
    }

    [Fact]
    public void A_wall_pulls_the_camera_in_and_the_aim_point_toward_the_target_by_the_same_share()
    {
        var vcam = Host(out var so);
        var ext = so.AddComponent<CameraColliderExtension>();
        ext.Obstacles = new Wall(-5);
        // A zero radius leaves no gap before the plane, so the camera should stop at the plane
        // itself, at -5.
        ext.CameraRadius = 0;
        ext.MinimumDistanceFromTarget = 0.1f;

        var s = Behind();
        ext.PostPipelineStage(vcam, CameraStage.Body, ref s, 0.1f);

        // Pulled in from 10 m to about 5 m: half the way, so the shoulder offset halves too.
        Assert.InRange(s.FinalPosition.Z, -5.01f, -4.99f);
        Assert.InRange(s.ReferenceLookAt.X, 0.49f, 0.51f);
        Assert.True(ext.IsTargetObscured(vcam));
    }

    [Fact]
    public void The_collider_acts_only_after_its_chosen_stage()
    {
        var vcam = Host(out var so);
        var ext = so.AddComponent<CameraColliderExtension>();
        ext.Obstacles = new Wall(-5);
        ext.m_ApplyAfter = CameraStage.Aim;

        // The same state goes through both stages. The zero after Body shows that the collider
        // waited, and the change after Aim shows that it then acted.
        var s = Behind();
        ext.PostPipelineStage(vcam, CameraStage.Body, ref s, 0.1f);
        Assert.Equal(Vector3.Zero, s.PositionCorrection);
        ext.PostPipelineStage(vcam, CameraStage.Aim, ref s, 0.1f);
        Assert.NotEqual(Vector3.Zero, s.PositionCorrection);
    }
}
