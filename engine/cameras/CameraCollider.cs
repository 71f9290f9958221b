using System.Numerics;
using VxEngine.Worlds;

namespace VxEngine.Cameras;

/// <summary>
/// Keeps a virtual camera out of geometry: after the body stage it pulls the camera in front of the nearest
/// obstacle between the look-at target and the camera, holds short occlusions, smooths and damps the pull, and
/// pushes the camera out of what it overlaps. Subclasses may replace the callback and use the steps below.
/// </summary>
public class CameraCollider : CameraExtension
{
    /// <summary>Lengths below this, in metres, count as zero.</summary>
    protected const float Epsilon = 0.0001f;

    /// <summary>The layers that block the camera.</summary>
    public int CollideAgainst { get; set; } = 1;

    /// <summary>Colliders with this tag never block the camera, when it is not empty.</summary>
    public string IgnoreTag { get; set; } = "";

    /// <summary>Layers that block nothing even when <see cref="CollideAgainst"/> names them.</summary>
    public int TransparentLayers { get; set; }

    /// <summary>Obstacles closer than this to the target are ignored.</summary>
    public float MinimumDistanceFromTarget { get; set; } = 0.1f;

    /// <summary>
    /// Whether the extension acts: it moves the camera in front of obstacles between it and its target and notes
    /// whether the target was hidden. Off, the camera is left alone and nothing is reported.
    /// </summary>
    public bool AvoidObstacles { get; set; } = true;

    /// <summary>How far from the target to look for obstacles; 0 looks all the way to the camera.</summary>
    public float DistanceLimit { get; set; }

    /// <summary>Occlusions shorter than this many seconds leave the camera where it was.</summary>
    public float MinimumOcclusionTime { get; set; }

    /// <summary>How far the camera keeps from surfaces.</summary>
    public float CameraRadius { get; set; } = 0.1f;

    /// <summary>Seconds for which the closest distance to the target is held before the camera eases out again.</summary>
    public float SmoothingTime { get; set; }

    /// <summary>Seconds to move back out once the obstacle is gone.</summary>
    public float Damping { get; set; }

    /// <summary>Seconds to move in when an obstacle appears; 0 moves in at once.</summary>
    public float DampingWhenOccluded { get; set; }

    /// <summary>The geometry asked; <see cref="CameraObstacles.Default"/> when left null.</summary>
    public ICameraObstacles? Obstacles { get; set; }

    /// <summary>
    /// The obstacles the extension tests against: <see cref="Obstacles"/> when set, else <see
    /// cref="CameraObstacles.Default"/>.
    /// </summary>
    protected ICameraObstacles? World => Obstacles ?? CameraObstacles.Default;

    /// <summary>The overlaps one radius test may look at.</summary>
    protected readonly ObstacleCollider[] m_ColliderBuffer = new ObstacleCollider[5];

    /// <summary>What the extension remembers of one camera between frames.</summary>
    public sealed class VcamExtraState
    {
        /// <summary>
        /// The displacement applied in the camera's last update, kept while an occlusion is too short to act on.
        /// </summary>
        internal Vector3 PreviousDisplacement;

        /// <summary>How far, in metres, the camera was moved in its last update.</summary>
        internal float ColliderDisplacement;

        /// <summary>Whether an obstacle hid the target in the camera's last update.</summary>
        internal bool TargetObscured;

        /// <summary>
        /// Seconds on the engine clock when the present occlusion began; 0 when the target is in view.
        /// </summary>
        internal float OcclusionStartTime;

        /// <summary>The points, in world space, that the last resolution passed through, for debug drawing.</summary>
        internal readonly List<Vector3> DebugResolutionPath = [];

        /// <summary>The shortest distance held while the camera springs back out.</summary>
        internal DistanceSmoothing Smoothing;
    }

    /// <summary>
    /// Holds the shortest distance to the target for a smoothing time, so that a camera that was pulled in does
    /// not spring back out between two obstacles.
    /// </summary>
    public struct DistanceSmoothing
    {
        float m_Distance;
        float m_StartTime;

        /// <summary>
        /// Takes a new distance at the time <paramref name="now"/>; a shorter one, or one after the smoothing time,
        /// starts the hold again.
        /// </summary>
        public void Update(float distance, float smoothingTime, float now)
        {
            if (m_StartTime <= 0f || distance <= m_Distance || now - m_StartTime > smoothingTime)
            {
                m_Distance = distance;
                m_StartTime = now;
            }
        }

        /// <summary>
        /// The distance to use: <paramref name="distance"/>, or the held shorter one while the smoothing time lasts.
        /// </summary>
        public readonly float Apply(float distance, float smoothingTime, float now) =>
            m_StartTime > 0f && now - m_StartTime <= smoothingTime
                ? MathF.Min(distance, m_Distance)
                : distance;

        /// <summary>Forgets the held distance.</summary>
        public void Reset() => m_StartTime = 0f;
    }

    /// <summary>Whether an obstacle hid the target of a camera in its last update.</summary>
    public bool IsTargetObscured(VirtualCameraBase camera) =>
        GetExtraState<VcamExtraState>(camera).TargetObscured;

    /// <summary>How far the camera was moved in its last update.</summary>
    public float GetColliderDisplacement(VirtualCameraBase camera) =>
        GetExtraState<VcamExtraState>(camera).ColliderDisplacement;

    /// <summary>Seconds on the engine's clock, for the occlusion and smoothing timers.</summary>
    protected static float Now => (float)Clock.Time;

    /// <summary>
    /// After the body stage, moves the camera in front of obstacles between it and its target (holding short
    /// occlusions, smoothing and damping the distance) and notes whether the target was hidden; other stages pass.
    /// </summary>
    public override void PostPipelineStage(
        VirtualCameraBase camera,
        CameraStage stage,
        ref CameraState state,
        float deltaTime
    )
    {
        if (stage != CameraStage.Body || BeginCorrection(camera) is not { } extra)
            return;
        var d = PreserveLineOfSight(ref state, extra);
        ApplyCorrection(ref state, d, extra, deltaTime);
    }

    /// <summary>
    /// Clears the rig's record of the last correction for this stage; null when the collider avoids no obstacles,
    /// so nothing more is done.
    /// </summary>
    protected VcamExtraState? BeginCorrection(VirtualCameraBase camera)
    {
        var extra = GetExtraState<VcamExtraState>(camera);
        extra.TargetObscured = false;
        extra.ColliderDisplacement = 0f;
        extra.DebugResolutionPath.Clear();
        return AvoidObstacles ? extra : null;
    }

    /// <summary>
    /// Holds short occlusions, smooths and damps the pull <paramref name="d"/>, pushes the camera out of what it
    /// overlaps, and applies the result to the state.
    /// </summary>
    protected void ApplyCorrection(
        ref CameraState state,
        Vector3 d,
        VcamExtraState extra,
        float deltaTime
    )
    {
        d = HoldShortOcclusions(d, extra);
        d = SmoothDistance(state, d, extra);
        d = DampDisplacement(d, extra, deltaTime);
        d += RespectCameraRadius(state.FinalPosition + d, state);
        state.PositionCorrection += d;
        extra.ColliderDisplacement += d.Length();
    }

    /// <summary>The displacement that brings the camera in front of the nearest obstacle between target and camera.</summary>
    protected Vector3 PreserveLineOfSight(ref CameraState state, VcamExtraState extra) =>
        PreserveLineOfSight(state, state.ReferenceLookAt, extra);

    /// <summary>
    /// The displacement that brings the camera in front of the nearest obstacle between <paramref name="lookAt"/>
    /// and the camera.
    /// </summary>
    protected Vector3 PreserveLineOfSight(
        in CameraState state,
        Vector3 lookAt,
        VcamExtraState extra
    )
    {
        if (!state.HasLookAt || CollideAgainst == 0 || CollideAgainst == TransparentLayers)
            return Vector3.Zero;
        var d = PullCameraInFrontOfNearestObstacle(
            state.FinalPosition,
            lookAt,
            CollideAgainst & ~TransparentLayers,
            extra
        );
        if (d.LengthSquared() > Epsilon)
            extra.TargetObscured = true;
        return d;
    }

    /// <summary>
    /// Casts from the target toward the camera, starting <see cref="MinimumDistanceFromTarget"/> out; a hit before
    /// the camera moves it to just in front of the hit.
    /// </summary>
    protected Vector3 PullCameraInFrontOfNearestObstacle(
        Vector3 cameraPosition,
        Vector3 lookAt,
        int layerMask,
        VcamExtraState extra
    )
    {
        var world = World;
        if (world is null)
            return Vector3.Zero;
        var dir = cameraPosition - lookAt;
        float distance = dir.Length();
        if (distance < Epsilon)
            return Vector3.Zero;
        dir /= distance;
        float start = MathF.Min(MinimumDistanceFromTarget, distance);
        float reach = distance - start;
        if (DistanceLimit > Epsilon)
            reach = MathF.Min(reach, DistanceLimit - start);
        if (reach <= Epsilon)
            return Vector3.Zero;
        var origin = lookAt + dir * start;
        if (!world.SphereCast(origin, 0f, dir, reach, layerMask, IgnoreTag, out var hit))
            return Vector3.Zero;
        // Stop a radius short of the surface, but never closer to the target than the cast began.
        float keep = MathF.Max(start, start + hit.Distance - MathF.Max(CameraRadius, Epsilon));
        var pulled = lookAt + dir * keep;
        extra.DebugResolutionPath.Add(pulled);
        return pulled - cameraPosition;
    }

    /// <summary>Keeps the earlier correction while an occlusion is younger than <see cref="MinimumOcclusionTime"/>.</summary>
    protected Vector3 HoldShortOcclusions(Vector3 d, VcamExtraState extra)
    {
        if (MinimumOcclusionTime <= Epsilon)
            return d;
        float now = Now;
        if (d.LengthSquared() < Epsilon)
        {
            extra.OcclusionStartTime = 0f;
            return d;
        }
        if (extra.OcclusionStartTime <= 0f)
            extra.OcclusionStartTime = now;
        return now - extra.OcclusionStartTime < MinimumOcclusionTime
            ? extra.PreviousDisplacement
            : d;
    }

    /// <summary>Holds the closest distance to the reference look-at point for the smoothing time.</summary>
    protected Vector3 SmoothDistance(in CameraState state, Vector3 d, VcamExtraState extra)
    {
        if (SmoothingTime <= Epsilon)
            return d;
        var p = state.FinalPosition + d;
        var dir = p - state.ReferenceLookAt;
        float distance = dir.Length();
        if (distance <= Epsilon)
            return d;
        dir /= distance;
        if (!IsAlmostZero(d))
            extra.Smoothing.Update(distance, SmoothingTime, Now);
        distance = extra.Smoothing.Apply(distance, SmoothingTime, Now);
        return d + (state.ReferenceLookAt + dir * distance) - p;
    }

    /// <summary>Eases from the last displacement toward this one: slowly back out, and in by its own damping.</summary>
    protected Vector3 DampDisplacement(Vector3 d, VcamExtraState extra, float deltaTime)
    {
        float k = Damping;
        if (IsAlmostZero(d))
            extra.Smoothing.Reset();
        else
            k = DampingWhenOccluded;
        if (deltaTime >= 0f && k > 0f)
            d =
                extra.PreviousDisplacement
                + CameraDamper.Damp(d - extra.PreviousDisplacement, k, deltaTime);
        extra.PreviousDisplacement = d;
        return d;
    }

    /// <summary>The move that takes a sphere of <see cref="CameraRadius"/> at a position out of what it overlaps.</summary>
    protected Vector3 RespectCameraRadius(Vector3 position, in CameraState state)
    {
        var world = World;
        if (world is null || CameraRadius < Epsilon || CollideAgainst == 0 || !state.HasLookAt)
            return Vector3.Zero;
        int count = world.OverlapSphere(position, CameraRadius, CollideAgainst, m_ColliderBuffer);
        if (count == 0)
            return Vector3.Zero;
        var q = position;
        for (int i = 0; i < count; i++)
        {
            var c = m_ColliderBuffer[i];
            if (IgnoreTag.Length > 0 && c.Tag == IgnoreTag)
                continue;
            if (world.ComputePenetration(q, CameraRadius, c, out var direction, out float distance))
                q += direction * distance;
        }
        return q - position;
    }

    /// <summary>Whether a vector is shorter than <see cref="Epsilon"/>.</summary>
    protected static bool IsAlmostZero(Vector3 v) => v.LengthSquared() < Epsilon * Epsilon;
}
