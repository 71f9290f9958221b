using System.Numerics;
using VxEngine;
using VxEngine.Cameras;

namespace Game.CameraManagement;

/// <summary>
/// The game's collision extension for a rig: after a chosen stage it pulls the camera in front of the nearest
/// obstacle between the target and the camera, holds short occlusions, smooths and damps the pull, pushes the
/// camera out of what it overlaps, and draws the aim point toward the target as far as the camera was pulled in,
/// so an over-the-shoulder offset shrinks as the camera closes in.
/// </summary>
public sealed class CameraColliderExtension : CameraCollider
{
    internal CameraStage m_ApplyAfter = CameraStage.Body;

    public override void PostPipelineStage(
        VirtualCameraBase camera,
        CameraStage stage,
        ref CameraState state,
        float deltaTime
    )
    {
        if (stage != m_ApplyAfter || BeginCorrection(camera) is not { } extra)
            return;

        var d = PreserveLineOfSight(state, state.RawLookAt, extra);

        // The aim point moves the same share of the way to the target as the camera was pulled in.
        var v = state.RawLookAt - state.ReferenceLookAt;
        float toTarget = (state.RawLookAt - state.FinalPosition).Length();
        if (d.Length() > Epsilon && !IsAlmostZero(v) && toTarget > Epsilon)
            state.ReferenceLookAt += v * (d.Length() / toTarget);

        ApplyCorrection(ref state, d, extra, deltaTime);
    }
}
