using System.Numerics;
using ViDizurevoz.CameraManagement;
using VxEngine;
using VxEngine.Cameras;

namespace Game.CameraManagement;

/// <summary>
/// Shifts and turns a rig's camera after one pipeline stage: by a fixed offset in camera space, an offset that
/// grows in over a time, a fixed extra rotation, and the values of an extra camera input (animation, roll, depth,
/// field of view). The look-at point moves with the camera, so the stage's aim direction is kept.
/// </summary>
public sealed class CameraOffsetExtension : CameraExtension
{
    internal Vector3 m_Offset;
    internal Vector3 m_Rotation;
    internal CameraStage m_ApplyAfter = CameraStage.Aim;
    internal bool m_EnableExtraCameraInput;
    internal ICameraInput? m_ExtraCameraInput;
    internal bool m_EnableOffsetTween;
    internal Vector3 m_OffsetTween;
    internal float m_OffsetTweenTime;
    internal bool m_OffsetTweenActive;
    internal float m_OffsetTweenCurrentTime;

    public void SetTweenActive(bool active)
    {
        if (!m_EnableOffsetTween)
            return;
        m_OffsetTweenActive = active;
        m_OffsetTweenCurrentTime = 0f;
    }

    public override void PostPipelineStage(
        VirtualCameraBase camera,
        CameraStage stage,
        ref CameraState state,
        float deltaTime
    )
    {
        if (stage != m_ApplyAfter)
            return;
        var offset = m_Offset;
        if (m_EnableOffsetTween && m_OffsetTweenActive)
        {
            m_OffsetTweenCurrentTime += MathF.Max(0f, deltaTime);
            float t = m_OffsetTweenCurrentTime;
            if (t < m_OffsetTweenTime && m_OffsetTweenTime > 0f)
                offset += m_OffsetTween * (t / m_OffsetTweenTime);
            else
                offset += m_OffsetTween;
        }
        var world = Vector3.Transform(offset, state.FinalOrientation);
        state.ReferenceLookAt += world;
        state.PositionCorrection += world;
        state.OrientationCorrection *= VxMath.EulerToQuaternion(m_Rotation);

        if (m_EnableExtraCameraInput && m_ExtraCameraInput is not null)
        {
            m_ExtraCameraInput.GetExtraValue(out var pos, out var rot, out float fov);
            var moved = Vector3.Transform(pos, state.FinalOrientation);
            state.ReferenceLookAt += moved;
            state.PositionCorrection += moved;
            state.OrientationCorrection *= rot;
            if (fov > 0f)
                state.Lens.FieldOfView = fov;
        }
    }
}
