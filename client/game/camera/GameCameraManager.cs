/*
 * Extends the shared camera registry with what the game needs per camera and for the main camera.
 * Registering a camera fills lookup tables keyed by view id, and naming one as main attaches its
 * pipeline settings and tells the MainCameraChanged listener. Each update advances photos and
 * backgrounds, then, only with a main camera present, input timing, the height-smoothing bounds
 * and the aim-ray report, in that order. The aim ray is cast on demand, kept for the frame, and
 * sent to a script callback when its result changes or a second has passed. Eye mode overrides the
 * player's rotation and auto-aim switches without altering them.
 */
using System.Numerics;
using Game.Physics;
using ViDizurevoz;
using ViDizurevoz.CameraManagement;
using ViDizurevoz.Lua;
using ViDizurevoz.PhysicsManagement.Model;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxGame.Log;

namespace Game.CameraManagement;

/// <summary>
/// The game's camera manager: the framework registry with the game's state on top (eye mode, rotation switches,
/// the main camera's ray cast report, height smoothing), the camera inputs, camera animations and free cameras.
/// <see cref="CameraManager.Instance"/> and <see cref="Instance"/> are one object; ask this one first.
/// </summary>
[ScriptBound]
public sealed partial class GameCameraManager : CameraManager
{
    /// <summary>
    /// Longest wait in real seconds between two reports of an unchanged ray cast result; a changed
    /// result is reported without waiting.
    /// </summary>
    public const float RAY_CAST_CALLBACK_TIME = 1.0f;
    /// <summary>
    /// Head node looked up on the player's view object; GetMainCameraRay moves the ray's origin
    /// past it.
    /// </summary>
    public const string MAIN_CAMERA_RAYCAST_PLAYER_NODE = "HP_head";
    /// <summary>
    /// Serves two measures: a duration below it, in seconds, sets a bound at once, and a bound
    /// closer than this to its new value starts no tween.
    /// </summary>
    public const float PLAYER_MOVE_CAMERA_SMOOTH_EPSILON = 0.001f;
    public const string LUA_FUNCTION_NAME_CAMERA_EYE_MODE_EXITING = "onCameraEyeModeExiting";

    readonly Dictionary<int, GameCameraInput> m_CameraInputs = new(2);
    readonly Dictionary<int, FreeCameraController> m_FreeControllers = new(2);
    /// <summary>
    /// Free-look rigs under each camera's state-driven camera, collected once in RegisterCamera; a
    /// rig added afterwards is absent until the camera is registered again.
    /// </summary>
    readonly Dictionary<int, List<FreeLook>> m_ChildFreeLooks = new(2);

    // The render pipeline's per-camera settings of the main camera.
    PipelineCameraData? m_PipelineCameraData;

    bool m_PlayerCanRotate;
    bool m_EyeModeActive;
    /// <summary>
    /// Stays separate from m_EyeModeActive so that GetInEyeMode can remain true while the camera is
    /// still returning after eye mode is switched off.
    /// </summary>
    bool m_EyeModeExiting;
    bool m_PlayerRotateUseLerp;
    float m_PlayerRotateLerpRatio;
    bool m_AutoAimActive;
    bool m_IsAimAtTarget;
    bool m_RaycastActive;
    float m_RaycastDistance;
    int m_RaycastLayerMask;
    /// <summary>
    /// Owned by this manager once registered: replacing or unregistering it disposes it.
    /// </summary>
    LuaFunction? m_RaycastCallback;
    /// <summary>
    /// Frame number of the cast held in m_RaycastInfo; -1 means no frame has been cast yet, so the
    /// next request casts.
    /// </summary>
    long m_RaycastInfoCreateFrameCount = -1;
    readonly HitInfo m_RaycastInfo = new();
    /// <summary>
    /// This and the next two fields hold what the callback was last told, and UpdateRaycastReport
    /// compares each new cast with them.
    /// </summary>
    bool m_LastRaycastIsHit;
    int m_LastRaycastHitViewId;
    int m_LastRaycastHitLayer;
    /// <summary>
    /// Real time of the last report, or of OnAwake before there was one.
    /// </summary>
    float m_RaycastCallbackTimeStamp;
    bool m_PlayerMoveCameraSmoothActive;
    float m_PlayerMoveCameraSmoothLerp;
    /// <summary>
    /// The bounds in force now; while a tween below is set, StepSmoothingTweens overwrites the
    /// matching bound each update.
    /// </summary>
    float m_PlayerMoveCameraSmoothMinY;
    float m_PlayerMoveCameraSmoothMaxY;
    /// <summary>
    /// Null when the bound is at rest.
    /// </summary>
    BoundTween? m_PlayerMoveCameraSmoothMinYTweener;
    BoundTween? m_PlayerMoveCameraSmoothMaxYTweener;

    /// <summary>Set by the auto-aim system while the aim ray crosses a target's drag-reduction box.</summary>
    public bool isReduceDragSensitivity;

    /// <summary>Real seconds of the last drag that moved the target.</summary>
    public float lastPlayerDragTimeStamp;

    [ScriptHidden]
    public GameCameraManager() => GameHooks.Install();

    /// <summary>The one camera manager, made as this class when nobody made it yet.</summary>
    public static new GameCameraManager Instance
    {
        get
        {
            // Fills the slot shared with the base class, so both Instance properties hand out one
            // object. If something else has already put a different kind of manager there, the
            // cast below fails and throws rather than replacing a manager that may hold registered
            // cameras.
            InstanceSlot ??= new GameCameraManager();
            return InstanceSlot as GameCameraManager
                ?? throw new InvalidOperationException(
                    $"the camera manager is a {InstanceSlot.GetType().Name}, not a GameCameraManager: ask GameCameraManager.Instance first"
                );
        }
    }

    // ---- life cycle ----

    public override void OnAwake()
    {
        base.OnAwake();
        CameraPitchData.Register();
        CameraAnimationCurve.Register();
        CameraRigAsset.Register();
        m_PlayerCanRotate = true;
        // Photos go to this run's persistent folder, which another run in the same process may not share.
        m_MainCameraTakePhotoPath = m_HeadShotTakePhotoPath = null;
        m_EyeModeActive = false;
        m_EyeModeExiting = false;
        m_PlayerRotateUseLerp = false;
        m_PlayerRotateLerpRatio = 12f;
        m_AutoAimActive = false;
        m_IsAimAtTarget = false;
        m_RaycastActive = false;
        // Forgets the frame of the last cast, so a record kept from before this call cannot be
        // handed out as fresh.
        m_RaycastInfoCreateFrameCount = -1;
        m_LastRaycastIsHit = false;
        m_LastRaycastHitViewId = 0;
        m_LastRaycastHitLayer = 0;
        // Starts the one-second report timer from now rather than from zero, so an unchanged miss
        // is not reported on the first update merely because the process has been running for a
        // while.
        m_RaycastCallbackTimeStamp = (float)Clock.RealTimeSinceStartup;
        m_PlayerMoveCameraSmoothActive = false;
        m_PlayerMoveCameraSmoothLerp = 0f;
        m_PlayerMoveCameraSmoothMinY = m_PlayerMoveCameraSmoothMaxY = 0f;
        m_PlayerMoveCameraSmoothMinYTweener = m_PlayerMoveCameraSmoothMaxYTweener = null;
    }

    public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        UpdatePhoto();
        UpdateBackground();
        // Without a main camera the smoothing bounds stand still and no ray is cast; they carry on
        // from the same values when one is registered.
        if (GetMainCamera() is null)
            return;
        GetCameraInput(m_MainCameraViewId)?.UpdateAnimationDeltaTime(elapseSeconds);
        // Steps by the scaled elapsed seconds passed in, unlike the ray cast report, which is
        // timed by the real-time clock.
        StepSmoothingTweens(elapseSeconds);
        UpdateRaycastReport();
    }

    public override void OnReset()
    {
        ResetPhoto();
        ResetBackground();
        base.OnReset();
        // Clears the per-camera tables and the smoothing state. The rotation, eye mode and ray
        // cast switches are not touched here; OnAwake sets those.
        m_CameraInputs.Clear();
        m_FreeControllers.Clear();
        m_ChildFreeLooks.Clear();
        m_PlayerMoveCameraSmoothActive = false;
        m_PlayerMoveCameraSmoothLerp = 0f;
        m_PlayerMoveCameraSmoothMinY = m_PlayerMoveCameraSmoothMaxY = 0f;
        m_PlayerMoveCameraSmoothMinYTweener = m_PlayerMoveCameraSmoothMaxYTweener = null;
    }

    // ---- registration ----

    public override void RegisterCamera(int cameraViewId)
    {
        // The base must register the camera first, because the lookups below find it through the
        // registry.
        base.RegisterCamera(cameraViewId);
        var camera = GetCamera(cameraViewId);
        if (camera is null)
        {
            Log.Error(Module, $"No <Camera> component found, {cameraViewId}", false);
            return;
        }
        // Registering the same id again replaces its entries, and a controller that is gone is
        // removed, so the tables match the scene object as it is now.
        var free = camera.SceneObject.GetComponent<FreeCameraController>();
        if (free is not null)
            m_FreeControllers[cameraViewId] = free;
        else
            m_FreeControllers.Remove(cameraViewId);
        var looks = new List<FreeLook>();
        var sd = GetStateDrivenCamera(cameraViewId);
        if (sd is not null)
            foreach (var child in sd.ChildCameras)
                if (child is FreeLook f)
                    looks.Add(f);
        // Stored even when empty, so a registered camera without free-look children has a list
        // with nothing in it.
        m_ChildFreeLooks[cameraViewId] = looks;
    }

    public override void UnregisterCamera(int cameraViewId)
    {
        base.UnregisterCamera(cameraViewId);
        m_CameraInputs.Remove(cameraViewId);
        m_FreeControllers.Remove(cameraViewId);
        m_ChildFreeLooks.Remove(cameraViewId);
    }

    public override void RegisterMainCamera(int cameraViewId)
    {
        base.RegisterMainCamera(cameraViewId);
        if (GetCamera(cameraViewId) is null)
        {
            Log.Error(Module, $"No <Camera> component found, {cameraViewId}", false);
            return;
        }
        // The engine draws every enabled camera; what the pipeline keeps of this one is its settings component.
        var so = GetCamera(cameraViewId)!.SceneObject;
        m_PipelineCameraData =
            so.GetComponent<PipelineCameraData>() ?? so.AddComponent<PipelineCameraData>();
        // Both steps come after the pipeline settings are set, so a listener that reads them finds
        // those of the new camera.
        PrepareSnapshot();
        MainCameraChanged?.Invoke(GetCamera(cameraViewId));
    }

    public override void UnregisterMainCamera(int cameraViewId)
    {
        base.UnregisterMainCamera(cameraViewId);
        // Dropped before the listener is told, which makes SetStaticShadowEnable do nothing until
        // another main camera is registered.
        m_PipelineCameraData = null;
        MainCameraChanged?.Invoke(null);
    }

    /// <summary>
    /// Told the engine camera of each main camera registered, and null when it is unregistered; the building
    /// streaming installs it, so that its distance culling measures from the main camera.
    /// </summary>
    [ScriptHidden]
    [Hook]
    public static Action<Camera?>? MainCameraChanged;

    [ScriptHidden]
    public void SetCameraBrainBlendUpdateMethod(int cameraViewId, int method)
    {
        var brain = GetCameraBrain(cameraViewId);
        // Casting an int to an enum does not check its range, so values other than 0 and 1 are
        // ignored here.
        if (brain is not null && (method == 0 || method == 1))
            brain.BlendUpdateMethod = (BrainBlendUpdateMethod)method;
    }

    public override Vector3 GetCameraPosition(int cameraViewId)
    {
        // Both a view object and a registered camera are required. Either failure logs an error
        // and returns zero, which a caller cannot tell from a camera standing at the origin.
        if (ViewObjectManager.Instance.GetViewObject(cameraViewId) is not BaseViewObject)
        {
            Log.Error(Module, "can not find vo!", false);
            return Vector3.Zero;
        }
        var camera = GetCamera(cameraViewId);
        if (camera is null)
        {
            Log.Error(Module, "can not find camera!", false);
            return Vector3.Zero;
        }
        return camera.Transform.Position;
    }

    /// <summary>Writes the axes into every free-look of the main rig first, so rigs not live keep them for later.</summary>
    public override void SetMainCameraAxisValue(float yaw, float pitch)
    {
        // A NaN or infinite axis is refused before anything is written, since it would otherwise
        // be stored in all the rigs of the main camera.
        if (GetMainCamera() is null || !Finite(yaw, pitch))
            return;
        if (m_ChildFreeLooks.TryGetValue(m_MainCameraViewId, out var looks))
            foreach (var f in looks)
            {
                f.XAxis.Value = yaw;
                f.YAxis.Value = pitch;
            }
        base.SetMainCameraAxisValue(yaw, pitch);
    }

    [ScriptHidden]
    public void SetMainChildCameraRecenter(string childCameraName, bool enable)
    {
        // A child that is missing or is not a free-look is passed over silently.
        if (
            GetMainCamera() is null
            || GetChildCamera(m_MainCameraViewId, childCameraName) is not FreeLook f
        )
            return;
        // Switching off also cancels a recentering already under way, on both axes; switching on
        // only sets the flags.
        if (!enable)
        {
            f.RecenterToTargetHeading.CancelRecentering();
            f.YAxisRecentering.CancelRecentering();
        }
        f.RecenterToTargetHeading.Enabled = enable;
        f.YAxisRecentering.Enabled = enable;
    }

    [ScriptHidden]
    public void SetChildCameraRecenteringTime(
        int cameraViewId,
        string childCameraName,
        float recenteringTimeX,
        float recenteringTimeY
    )
    {
        if (GetChildCamera(cameraViewId, childCameraName) is not FreeLook f)
            return;
        f.RecenterToTargetHeading.RecenteringTime = recenteringTimeX;
        f.YAxisRecentering.RecenteringTime = recenteringTimeY;
    }

    /// <summary>
    /// Returns -1 without a collider. As a mask -1 has all bits set, so the result alone does not
    /// tell a missing collider from one that collides with every layer.
    /// </summary>
    public int GetColliderAgainstMask(int cameraViewId) =>
        GetCameraCollider(cameraViewId)?.CollideAgainst ?? -1;

    public void SetColliderAgainstMask(int cameraViewId, int mask)
    {
        var collider = GetCameraCollider(cameraViewId);
        if (collider is not null)
            collider.CollideAgainst = mask;
    }

    /// <summary>
    /// The -1 returned for a missing camera is also the mask with all layers on.
    /// </summary>
    public int GetCullingMask(int cameraViewId) => GetCamera(cameraViewId)?.CullingMask ?? -1;

    public void SetCullingMask(int cameraViewId, int mask)
    {
        var camera = GetCamera(cameraViewId);
        if (camera is not null)
            camera.CullingMask = mask;
    }

    /// <summary>Sets the main camera's culling mask and returns the one before (-1, changing nothing, without one).</summary>
    public int SetMainCameraCullingMask(int mask)
    {
        var camera = GetMainCamera();
        if (camera is null)
            return -1;
        int previous = camera.CullingMask;
        camera.CullingMask = mask;
        return previous;
    }

    public int GetMainCameraCullingMask() => GetMainCamera()?.CullingMask ?? -1;

    public void SetStaticShadowEnable(bool enable)
    {
        // The reference is null until a main camera is registered, and its component can be
        // destroyed while the reference is still held. The setting is then dropped, not kept for
        // the next camera.
        if (!VxEngine.EngineObject.IsAlive(m_PipelineCameraData))
            return;
        m_PipelineCameraData.m_UseStaticShadow = enable;
    }

    // ---- rotation and auto-aim switches ----

    public void SetPlayerCanRotate(bool can) => m_PlayerCanRotate = can;

    /// <summary>
    /// Eye mode only hides the stored permission: a value set during eye mode takes effect once
    /// both eye mode flags are off.
    /// </summary>
    public bool GetPlayerCanRotate() => m_PlayerCanRotate && !GetInEyeMode();

    public void SetPlayerRotateUseLerp(bool useLerp) => m_PlayerRotateUseLerp = useLerp;

    [ScriptHidden]
    public bool CheckPlayerRotateUseLerp() => m_PlayerRotateUseLerp;

    public void SetPlayerRotateLerpRatio(float ratio) => m_PlayerRotateLerpRatio = ratio;

    [ScriptHidden]
    public float GetPlayerRotateLerpRatio() => m_PlayerRotateLerpRatio;

    public void SetAutoAimActive(bool active, bool isAimAtTarget)
    {
        m_AutoAimActive = active;
        m_IsAimAtTarget = isAimAtTarget;
    }

    public bool GetAutoAimActive() => m_AutoAimActive && !GetInEyeMode();

    [ScriptHidden]
    public bool GetIsAimAtTarget() => m_IsAimAtTarget;

    // ---- eye mode ----

    public bool GetInEyeMode() => m_EyeModeActive || m_EyeModeExiting;

    /// <summary>Switching off sends the camera back along the shorter way round to its target yaw.</summary>
    public void SetEyeModeActive(bool active)
    {
        // Repeating the current state does nothing, so a second switch-off does not set up the
        // return again.
        if (active == m_EyeModeActive)
            return;
        m_EyeModeActive = active;
        if (active)
            return;
        var target = m_MainCameraTargetRotationInfo;
        target.NormalizeYawAxis();
        target.UseAngleModel = true;
        target.UseLerpModel = true;
    }

    public bool GetEyeModeActive() => m_EyeModeActive;

    /// <summary>
    /// Changes the flag without telling the scripts; SetEyeModeExitingToLua does both.
    /// </summary>
    public void SetEyeModeExiting(bool exiting) => m_EyeModeExiting = exiting;

    public bool GetEyeModeExiting() => m_EyeModeExiting;

    public void SetEyeModeExitingToLua(bool exiting)
    {
        // Compares with the shared flag, so after SetEyeModeExiting(true) a call here with true
        // makes no script call.
        if (exiting == m_EyeModeExiting)
            return;
        // Set before the call, so a script that asks for the state from inside its handler gets
        // the new one.
        m_EyeModeExiting = exiting;
        ScriptCalls.Call(LUA_FUNCTION_NAME_CAMERA_EYE_MODE_EXITING, true, exiting);
    }

    // ---- main camera ray cast ----

    public void RegisterMainCameraRaycast(float distance, int layerMask, LuaFunction? callback)
    {
        // Only stores the settings; reports begin once SetMainCameraRaycastActive(true) is called
        // as well. The manager takes over the callback and disposes the one it replaces.
        m_RaycastDistance = distance;
        m_RaycastLayerMask = layerMask;
        m_RaycastCallback?.Dispose();
        m_RaycastCallback = callback;
    }

    public void SetMainCameraRaycastActive(bool active) => m_RaycastActive = active;

    public void SetMainCameraRaycastLayerMask(int layerMask) => m_RaycastLayerMask = layerMask;

    public int GetRaycastLayerMask() => m_RaycastLayerMask;

    public void UnregisterMainCameraRaycast()
    {
        // Switched off as well as cleared, so registering a new callback later needs a new
        // activation.
        m_RaycastActive = false;
        m_RaycastCallback?.Dispose();
        m_RaycastCallback = null;
    }

    /// <summary>The aim ray's hit, cast at most once a frame; the record is overwritten, so read it at once.</summary>
    public HitInfo GetMainCameraRaycastInfo()
    {
        long frame = Clock.FrameCount;
        // The report and any other caller in one frame share a single cast. A distance or mask
        // changed after that cast therefore counts from the next frame.
        if (m_RaycastInfoCreateFrameCount == frame)
            return m_RaycastInfo;
        m_RaycastInfoCreateFrameCount = frame;
        GetMainCameraRay(out var origin, out var direction);
        RaycastCasts++;
        // The physics manager's record is shared by every query: copied at once into this one.
        GamePhysicsManager
            .Instance.Raycast(origin, direction, m_RaycastDistance, m_RaycastLayerMask)
            .CopyTo(m_RaycastInfo);
        return m_RaycastInfo;
    }

    /// <summary>How many aim-ray casts were made, for tests.</summary>
    internal int RaycastCasts { get; private set; }

    void UpdateRaycastReport()
    {
        // Tested before the cast, so an inactive or missing report costs no physics query.
        if (!m_RaycastActive || m_RaycastCallback is null)
            return;
        var info = GetMainCameraRaycastInfo();
        float now = (float)Clock.RealTimeSinceStartup;
        // Quiet only while the hit flag, the view id and the layer all match and the second is not
        // over. With a last report at 10.0 s, the same result at 10.8 s is skipped and at 11.1 s
        // is sent again, while a new view id at 10.1 s is sent at once. A moving hit point on the
        // same object does not count as a change.
        if (
            info.IsHit == m_LastRaycastIsHit
            && info.HitViewId == m_LastRaycastHitViewId
            && info.HitLayer == m_LastRaycastHitLayer
            && now - m_RaycastCallbackTimeStamp <= RAY_CAST_CALLBACK_TIME
        )
            return;
        // The report is recorded before the script runs, so the next update compares with it even
        // if the script throws.
        m_RaycastCallbackTimeStamp = now;
        m_LastRaycastIsHit = info.IsHit;
        m_LastRaycastHitViewId = info.HitViewId;
        m_LastRaycastHitLayer = info.HitLayer;
        ScriptCalls.Call(m_RaycastCallback, info);
    }

    /// <summary>
    /// The node the aim ray goes through instead of the view's centre while the HUD's crosshair follows a scope,
    /// or null; the HUD installs it as it is made.
    /// </summary>
    [Hook]
    public static Func<Transform?>? AimNode { get; set; }

    /// <summary>
    /// The aim ray: through the view's centre (or the HUD's scope point), starting half a unit beyond the player's
    /// head along the ray so that the cast misses the player's own character.
    /// </summary>
    public void GetMainCameraRay(out Vector3 cameraRayOrigin, out Vector3 cameraRayDir)
    {
        var scopeNode = AimNode?.Invoke();
        // Both a live node and a main camera are needed; otherwise the ray goes through the view's
        // centre.
        if (EngineObject.IsAlive(scopeNode) && GetMainCamera() is { } camera)
        {
            // Projecting the node to a pixel and back gives the camera's own ray through it, so
            // the ray starts at the camera and not at the node.
            var ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(scopeNode!.Position));
            cameraRayOrigin = ray.Origin;
            cameraRayDir = ray.Direction;
        }
        else
            GetMainCameraViewCentreRay(out cameraRayOrigin, out cameraRayDir);
        if (ViewObjectManager.Instance.GetPlayer() is BaseViewObject player)
        {
            var head = player.GetNode(MAIN_CAMERA_RAYCAST_PLAYER_NODE);
            if (EngineObject.IsAlive(head))
            {
                var v = head!.Position - cameraRayOrigin;
                // Moves the origin along the ray only, never sideways, so the aim line stays the
                // same. With the head 4 units straight ahead the origin advances 4.5. With the
                // head 4 ahead and 3 to the side, v is 5 long and the half unit adds only 0.5 *
                // 4/5, giving 4.4. A head behind the origin gives a negative product and moves it
                // back.
                cameraRayOrigin +=
                    cameraRayDir * Vector3.Dot(v + 0.5f * VxMath.SafeNormalize(v), cameraRayDir);
            }
        }
    }

    // ---- height smoothing while the player moves ----

    public void SetPlayerMoveCameraSmoothActive(bool active) =>
        m_PlayerMoveCameraSmoothActive = active;

    public bool GetPlayerMoveCameraSmoothActive() => m_PlayerMoveCameraSmoothActive;

    public void SetPlayerMoveCameraSmooth(
        float lerp,
        float minY,
        float minYDuration,
        float maxY,
        float maxYDuration
    )
    {
        // Takes effect at once, while the two bounds may glide to their new values. Each running
        // tween is dropped first, and its successor starts from wherever the bound had got to, so
        // there is no jump.
        m_PlayerMoveCameraSmoothLerp = lerp;
        m_PlayerMoveCameraSmoothMinYTweener = null;
        // Three cases: a very short duration sets the bound directly, a real difference starts a
        // tween, and a bound already within the epsilon keeps its present value.
        if (minYDuration < PLAYER_MOVE_CAMERA_SMOOTH_EPSILON)
            m_PlayerMoveCameraSmoothMinY = minY;
        else if (MathF.Abs(m_PlayerMoveCameraSmoothMinY - minY) > PLAYER_MOVE_CAMERA_SMOOTH_EPSILON)
            m_PlayerMoveCameraSmoothMinYTweener = new BoundTween(
                m_PlayerMoveCameraSmoothMinY,
                minY,
                minYDuration,
                inCircular: false
            );
        m_PlayerMoveCameraSmoothMaxYTweener = null;
        if (maxYDuration < PLAYER_MOVE_CAMERA_SMOOTH_EPSILON)
            m_PlayerMoveCameraSmoothMaxY = maxY;
        else if (MathF.Abs(m_PlayerMoveCameraSmoothMaxY - maxY) > PLAYER_MOVE_CAMERA_SMOOTH_EPSILON)
            m_PlayerMoveCameraSmoothMaxYTweener = new BoundTween(
                m_PlayerMoveCameraSmoothMaxY,
                maxY,
                maxYDuration,
                inCircular: true
            );
    }

    /// <summary>
    /// Scales the value and holds it between the bounds: with a ratio of 0.5 and bounds 1 and 3, 10
    /// gives 3, 4 gives 2 and 1 gives 1. The upper bound is raised to the lower one when they
    /// cross, which can happen while they move on different curves, because Math.Clamp throws when
    /// its minimum exceeds its maximum.
    /// </summary>
    public float CalcPlayerMoveCameraSmooth(float value) =>
        Math.Clamp(
            m_PlayerMoveCameraSmoothLerp * value,
            m_PlayerMoveCameraSmoothMinY,
            MathF.Max(m_PlayerMoveCameraSmoothMinY, m_PlayerMoveCameraSmoothMaxY)
        );

    void StepSmoothingTweens(float deltaTime)
    {
        if (m_PlayerMoveCameraSmoothMinYTweener is { } min)
        {
            m_PlayerMoveCameraSmoothMinY = min.Step(deltaTime);
            // Checked after the step, so the final value is written to the bound before the tween
            // is let go.
            if (min.Done)
                m_PlayerMoveCameraSmoothMinYTweener = null;
        }
        if (m_PlayerMoveCameraSmoothMaxYTweener is { } max)
        {
            m_PlayerMoveCameraSmoothMaxY = max.Step(deltaTime);
            if (max.Done)
                m_PlayerMoveCameraSmoothMaxYTweener = null;
        }
    }

    /// <summary>A smoothing bound on its way to a new value: eased out, or in-circular (slow start, fast end).</summary>
    sealed class BoundTween(float from, float to, float duration, bool inCircular)
    {
        /// <summary>
        /// Seconds run so far, kept between 0 and the duration.
        /// </summary>
        float m_Time;

        public bool Done => m_Time >= duration;

        public float Step(float deltaTime)
        {
            // A negative step counts as zero, and the time stops exactly at the duration, which is
            // what lets Done become true and keeps the square root below from going negative.
            m_Time = MathF.Min(duration, m_Time + MathF.Max(0f, deltaTime));
            float t = duration > 0f ? m_Time / duration : 1f;
            // Both curves run from 0 to 1. Halfway, from 0 to 2, the in-circular one gives 1 -
            // sqrt(0.75), about 0.134, so 0.27, and the eased-out one gives 0.75, so 1.5.
            float e = inCircular ? 1f - MathF.Sqrt(1f - t * t) : 1f - (1f - t) * (1f - t);
            return from + (to - from) * e;
        }
    }

    // ---- free camera forwards ----

    public void MoveToward(int cameraViewId, Vector3 direction, float distance, int index) =>
        GetFreeCameraController(cameraViewId)?.MoveToward(direction, distance, index);

    /// <summary>
    /// Has no effect on a camera without a free camera controller.
    /// </summary>
    public void SetOrthographic(int cameraViewId, bool isOrthographic) =>
        GetFreeCameraController(cameraViewId)?.SetOrthographic(isOrthographic);

    public void SetOrthographicSize(int cameraViewId, float size, int index) =>
        GetFreeCameraController(cameraViewId)?.SetOrthographicSize(size, index);
}
