/*
 * Keeps a GameCameraInput per camera view id and turns drags and script calls into
 * m_MainCameraTargetRotationInfo, the yaw and pitch the main camera is to take. AddCameraInput has
 * to run for a camera first; until then its setters do nothing and its getters return fixed
 * defaults. SetDragData and the range setters read or set limits on the input of the id they are
 * given, yet the target they change is the main camera's. Pitch is held as an axis value from 0 to
 * 1, and the main input converts between that and a pitch angle.
 */
using ViDizurevoz.CameraManagement;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Scripting;

namespace Game.CameraManagement;

// Drags and script requests turned into the main camera's target rotation, and the main camera's animations.
public sealed partial class GameCameraManager
{
    public void AddCameraInput(int cameraViewId)
    {
        // A second call keeps the first input with its limits and sensitivities instead of adding
        // another component.
        if (m_CameraInputs.ContainsKey(cameraViewId))
            return;
        var camera = GetCamera(cameraViewId);
        if (camera is null)
            return;
        var input = camera.SceneObject.AddComponent<GameCameraInput>();
        m_CameraInputs[cameraViewId] = input;
        // The extension is looked up on the state-driven camera's own object, not on the camera
        // that carries the input. It is optional: without it the input is still registered.
        var offset = GetStateDrivenCamera(cameraViewId)
            ?.SceneObject.GetComponent<CameraOffsetExtension>();
        if (offset is not null)
        {
            offset.m_EnableExtraCameraInput = true;
            offset.m_ExtraCameraInput = input;
        }
    }

    public void ClearCameraInput(int cameraViewId) => GetCameraInput(cameraViewId)?.Clear();

    [ScriptHidden]
    public GameCameraInput? GetCameraInput(int cameraViewId) =>
        m_CameraInputs.TryGetValue(cameraViewId, out var input) && EngineObject.IsAlive(input)
            ? input
            : null;

    /// <summary>
    /// Looked up on each access, so it follows a change of m_MainCameraViewId; null while that
    /// camera has no live input.
    /// </summary>
    GameCameraInput? MainInput => GetCameraInput(m_MainCameraViewId);

    public void SetPitchRange(int cameraViewId, float minPitch, float maxPitch)
    {
        var input = GetCameraInput(cameraViewId);
        if (input is null)
            return;
        minPitch = Math.Clamp(minPitch, 0f, 1f);
        maxPitch = Math.Clamp(maxPitch, 0f, 1f);
        // Tested after clamping, so 1.2 to 1.5 has become 1 to 1 and is refused. The negated
        // comparison refuses NaN too, which passes through Math.Clamp unchanged.
        if (!(minPitch < maxPitch))
            return;
        input.MinPitch = minPitch;
        input.MaxPitch = maxPitch;
        // Pulls the present target into the new range at once instead of at the next drag: with a
        // maximum of 0.6, a target of 0.8 becomes 0.6.
        var target = m_MainCameraTargetRotationInfo;
        target.PitchAxis = Math.Clamp(target.PitchAxis, minPitch, maxPitch);
    }

    public void SetYawRange(int cameraViewId, float minYaw, float maxYaw)
    {
        var input = GetCameraInput(cameraViewId);
        if (input is null)
            return;
        minYaw = Math.Clamp(minYaw, -180f, 180f);
        maxYaw = Math.Clamp(maxYaw, -180f, 180f);
        if (!(minYaw < maxYaw))
            return;
        // Switching wrapping off is what makes SetDragData apply MinYaw and MaxYaw.
        input.CanYawWrap = false;
        input.MinYaw = minYaw;
        input.MaxYaw = maxYaw;
        var target = m_MainCameraTargetRotationInfo;
        target.YawAxis = Math.Clamp(target.YawAxis, minYaw, maxYaw);
    }

    /// <summary>
    /// MinYaw and MaxYaw keep their values, but SetDragData ignores them while wrapping is on.
    /// </summary>
    public void CancelYawRange(int cameraViewId)
    {
        var input = GetCameraInput(cameraViewId);
        if (input is not null)
            input.CanYawWrap = true;
    }

    public void SetDragSensitivity(int cameraViewId, int type, bool isYaw, float value) =>
        GetCameraInput(cameraViewId)?.SetDragSensitivity(type, isYaw, value);

    public float GetDragSensitivity(int cameraViewId, int type, bool isYaw) =>
        GetCameraInput(cameraViewId)?.GetDragSensitivity(type, isYaw) ?? 0f;

    public void SetRotationLerpScale(int cameraViewId, bool isYaw, float scale) =>
        GetCameraInput(cameraViewId)?.SetRotationLerpScale(isYaw, scale);

    public float GetRotationLerpScale(int cameraViewId, bool isYaw) =>
        GetCameraInput(cameraViewId)?.GetRotationLerpScale(isYaw) ?? 0f;

    public void SetMainCamSensitivityRation(int ration) => MainInput?.SetSensitivityRatio(ration);

    public float GetAutoAimLerpScale() => MainInput?.GetAutoAimLerpScale() ?? 1f;

    public void LoadCameraPitchData(string path) => MainInput?.LoadCameraPitchData(path);

    public float GetPitchByYAxis(float yAxis) => MainInput?.GetPitchByYAxis(yAxis) ?? 0f;

    /// <summary>
    /// Without a main input each pitch maps to 0.5, the middle of the axis, so
    /// ForceSetMainCameraYawPitch still sets the yaw and centres the pitch.
    /// </summary>
    public float GetYAxisByPitch(float pitch) => MainInput?.GetYAxisByPitch(pitch) ?? 0.5f;

    /// <summary>
    /// A drag moves the main camera's target by the sensitivities and limits of <paramref name="cameraViewId"/>'s
    /// input. Values that are not finite are refused here and the camera keeps its pose.
    /// </summary>
    public void SetDragData(
        int cameraViewId,
        int sensitivityType,
        float deltaX,
        float deltaY,
        bool backToDCursorDirection,
        float dragSensReduceAsp
    )
    {
        // A NaN added to the target would survive later additions and clamps. The ratio is tested
        // only when reduction is on, because otherwise it is not used.
        if (
            !float.IsFinite(deltaX)
            || !float.IsFinite(deltaY)
            || (isReduceDragSensitivity && !float.IsFinite(dragSensReduceAsp))
        )
        {
            VxGame.Log.Log.Error(
                Module,
                $"SetDragData: refused a drag that is not a number ({deltaX}, {deltaY}, {dragSensReduceAsp})",
                false
            );
            return;
        }
        // Scaled before the zero test below, so a drag reduced to nothing counts as no drag: with
        // a ratio of 0, a delta of 12 becomes 0.
        if (isReduceDragSensitivity)
        {
            deltaX *= dragSensReduceAsp;
            deltaY *= dragSensReduceAsp;
        }
        var input = GetCameraInput(cameraViewId);
        if (input is null)
            return;
        var target = m_MainCameraTargetRotationInfo;
        if (VxMath.Approximately(deltaX, 0f) && VxMath.Approximately(deltaY, 0f))
        {
            // A drag without movement can hand the target over to DCursor's axes; either way it
            // leaves the drag time stamp and the model flags untouched.
            if (backToDCursorDirection)
            {
                target.YawAxis = DCursor.Instance.YawAxis;
                target.PitchAxis = DCursor.Instance.PitchAxis;
            }
            return;
        }
        input.CalcDragData(
            sensitivityType,
            deltaX,
            deltaY,
            out float deltaYaw,
            out float deltaPitch
        );
        // SetTarget turns both flags on for a forced pose; a drag that moves turns them off again.
        target.UseAngleModel = false;
        target.UseLerpModel = false;
        target.YawAxis += deltaYaw;
        if (!input.CanYawWrap)
            target.YawAxis = Math.Clamp(target.YawAxis, input.MinYaw, input.MaxYaw);
        // Math.Clamp throws when its minimum exceeds its maximum, so the upper bound is raised to
        // at least MinPitch: with limits 0.6 and 0.4, the result is 0.6.
        target.PitchAxis = Math.Clamp(
            target.PitchAxis + deltaPitch,
            input.MinPitch,
            MathF.Max(input.MinPitch, input.MaxPitch)
        );
        lastPlayerDragTimeStamp = (float)Clock.RealTimeSinceStartup;
    }

    public void ForceAddMainCameraYawPitch(float deltaYaw, float deltaPitch)
    {
        if (
            !Finite(deltaYaw, deltaPitch)
            || (VxMath.Approximately(deltaYaw, 0f) && VxMath.Approximately(deltaPitch, 0f))
        )
            return;
        var target = m_MainCameraTargetRotationInfo;
        target.YawAxis += deltaYaw;
        // The pitch delta is not an axis delta, so the input works out the new axis value from the
        // current one. Without a main input the pitch stays and only the yaw moves.
        float y =
            MainInput?.GetNewYAxisByDeltaPitch(target.PitchAxis, deltaPitch) ?? target.PitchAxis;
        target.PitchAxis = Math.Clamp(y, 0f, 1f);
    }

    public void ForceSetMainCameraYawPitch(float yaw, float pitch, bool immediately)
    {
        if (!Finite(yaw, pitch))
            return;
        SetTarget(
            CameraRotationInfo.Normalize(yaw),
            Math.Clamp(GetYAxisByPitch(pitch), 0f, 1f),
            immediately
        );
    }

    /// <summary>
    /// Takes the pitch as an axis value already, so unlike ForceSetMainCameraYawPitch it needs no
    /// conversion by the main input.
    /// </summary>
    public void ForceSetMainCameraYawPitchAxis(float yawAxis, float pitchAxis, bool immediately)
    {
        if (!Finite(yawAxis, pitchAxis))
            return;
        SetTarget(
            CameraRotationInfo.Normalize(yawAxis),
            Math.Clamp(pitchAxis, 0f, 1f),
            immediately
        );
    }

    void SetTarget(float yaw, float pitch, bool immediately)
    {
        var target = m_MainCameraTargetRotationInfo;
        target.Immediately = immediately;
        target.UseAngleModel = true;
        target.UseLerpModel = true;
        target.YawAxis = yaw;
        target.PitchAxis = pitch;
        // The recorded values follow an immediate pose, so that
        // AdjustMainCameraTargetRotationInfo(false), which copies them into the target, gives back
        // this pose and not the earlier one.
        if (immediately)
        {
            m_RecordYawAxisValue = yaw;
            m_RecordPitchAxisValue = pitch;
        }
    }

    public void AdjustMainCameraTargetRotationInfo(bool forceGet)
    {
        var target = m_MainCameraTargetRotationInfo;
        target.Immediately = false;
        // Chooses the source of the target: the live camera's axes as they are now, or the last
        // recorded values.
        if (forceGet)
        {
            ForceGetMainCameraYawPitchAxisValue(out float yaw, out float pitch);
            target.YawAxis = yaw;
            target.PitchAxis = pitch;
        }
        else
        {
            target.YawAxis = m_RecordYawAxisValue;
            target.PitchAxis = m_RecordPitchAxisValue;
        }
    }

    [ScriptHidden]
    public void ForceGetMainCameraYawPitchAxisValue(out float yawAxis, out float pitchAxis)
    {
        // Both stay 0 without a main camera or while its live child is not a FreeLook.
        yawAxis = pitchAxis = 0f;
        if (
            GetMainCamera() is null
            || GetStateDrivenCamera(m_MainCameraViewId)?.LiveChild is not FreeLook f
        )
            return;
        yawAxis = f.XAxis.Value;
        pitchAxis = f.YAxis.Value;
    }

    // ---- camera animations of the main camera ----

    public void PlayMainCameraAnimation(
        string aniPath,
        float xScale,
        float yScale,
        float zScale,
        float yawScale,
        float pitchScale,
        float rollScale
    ) => MainInput?.PlayAnimation(aniPath, xScale, yScale, zScale, yawScale, pitchScale, rollScale);

    public void StopMainCameraAnimation() => MainInput?.StopAnimation();

    /// <summary>
    /// Dropped when the main camera has no live input; the value is not kept here for an input
    /// added later.
    /// </summary>
    public void ForceSetMainCameraExtraRoll(float roll) => MainInput?.SetExtraRoll(roll);

    public void ForceSetMainCameraExtraPosZ(float posZ) => MainInput?.SetExtraPosZ(posZ);
}
