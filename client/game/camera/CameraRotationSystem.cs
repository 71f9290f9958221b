/*
 * Moves the main camera toward its target rotation and makes the player follow. For each entity
 * with a camera rotation, InnerExecute takes one of three branches: jump, already there, or ease.
 * Each leaves the resulting axes in y and p, which TurnPlayer copies into DCursor and then onto
 * the player's entity. The target record is written as well as read: a jump clears its flag and
 * folds its yaw, and easing may shift its yaw by whole turns. CameraCoreSystem separately runs the
 * manager's own update.
 */
using Game.ViewObject;
using ViDizurevoz;
using ViDizurevoz.CameraManagement;
using ViDizurevoz.Lua;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;
using VxGame.Log;

namespace Game.CameraManagement;

/// <summary>
/// Moves the main camera's yaw and pitch axes toward the target rotation each step, keeps the default direction
/// (<see cref="DCursor"/>) in step with it, turns the player's entity after it and tells scripts the player's yaw.
/// </summary>
public sealed class CameraRotationSystem : BaseComponentSystem
{
    public const float ANGLE_EPSILON = 0.001f;
    public const float YAW_DEFAULT_LERP_T = 12.0f;
    /// <summary>
    /// Degrees per second before the rig's scale: at scale 1 and a 0.02 s step, yaw moves at most
    /// 28.8 degrees.
    /// </summary>
    public const float YAW_MAX_DELTA = 1440.0f;
    public const float PITCH_MAX_DELTA = 10.0f;
    public const float YAW_MIN_VALUE = -180f;
    public const float YAW_MAX_VALUE = 180f;
    public const float YAW_INTERVAL_VALUE = 360f;
    /// <summary>
    /// With 8, the first seven steps without a turn still reach scripts; later ones are silent
    /// until a turn of at least ANGLE_EPSILON resets the count.
    /// </summary>
    public const int SAME_ROTATION_PASS_COUNT = 8;
    public const string CAMERA_CHILD_IRON_SIGHT = "IronSight";
    public const string LUA_FUNCTION_NAME_PLAYER_UPDATE_ROT = "onPlayerUpdateRot";

    readonly Group<GameEntity> m_Group;
    bool m_LastUseIronSight;
    int m_SameRotationFrameCount;

    public CameraRotationSystem(Contexts contexts)
        : base(contexts) =>
        m_Group = contexts.game.GetGroup(GameMatcher.AllOf(GameMatcher.CameraRotation));

    protected override void OnExecute()
    {
        // In a vehicle the vehicle camera system turns the camera.
        if (Game.Vehicle.GameVehicleManager.Instance.GetMainVehicle() is not null)
            return;
        InnerExecute(Clock.DeltaTime);
    }

    void InnerExecute(float dt)
    {
        var manager = GameCameraManager.Instance;
        foreach (var entity in m_Group.GetEntities())
        {
            if (
                !entity.hasView
                || entity.view.ViewObject is not BaseViewObject
                || !EngineObject.IsAlive(((BaseViewObject)entity.view.ViewObject).GameObject)
            )
                continue;
            int cameraViewId = entity.view.ViewId;
            bool ironSight = entity.hasIronSight && entity.ironSight.Enable;
            float cy = manager.GetMainCameraYawAxisValue();
            float cp = manager.GetMainCameraPitchAxisValue();
            var record = manager.GetMainCameraTargetRotationInfo();
            float y = record.YawAxis,
                p = record.PitchAxis;
            var player = ViewObjectManager.Instance.GetPlayer() as BaseViewObject;
            bool canRotate = manager.GetPlayerCanRotate();
            bool immediately;

            if (record.Immediately)
            {
                // Cleared on use, so one request gives one jump. The yaw is folded before it is
                // applied: 270 becomes -90.
                record.Immediately = false;
                record.NormalizeYawAxis();
                y = record.YawAxis;
                immediately = true;
                Apply(manager, cameraViewId, y, p, ironSight);
            }
            else if (MathF.Abs(cy - y) <= ANGLE_EPSILON && MathF.Abs(cp - p) <= ANGLE_EPSILON)
            {
                immediately = false;
                // At rest the axes are not written again, so Apply does not run. A sight switched
                // on now must have its child camera aimed here, once, on the step it comes on.
                if (ironSight && !m_LastUseIronSight)
                    manager.SetChildCameraEulerAngles(
                        cameraViewId,
                        CAMERA_CHILD_IRON_SIGHT,
                        manager.GetPitchByYAxis(p),
                        y,
                        0f
                    );
            }
            else
            {
                immediately = false;
                float yawScale = manager.GetRotationLerpScale(cameraViewId, true);
                float pitchScale = manager.GetRotationLerpScale(cameraViewId, false);
                // This branch treats yaw as a plain number: from 170 to -170 it goes back 340
                // degrees through 0. The angle branch covers the same pair in 20 degrees through
                // 180. Eye mode takes this branch whatever the record asks.
                if (!record.UseAngleModel || manager.GetEyeModeActive())
                {
                    y = record.UseLerpModel
                        ? cy + (y - cy) * Math.Clamp(dt * YAW_DEFAULT_LERP_T, 0f, 1f)
                        : VxMath.MoveTowards(cy, y, yawScale * YAW_MAX_DELTA * dt);
                    // The target shifts by the same turn as y, which keeps the remaining distance.
                    // With y 185 and target 200 they become -175 and -160, still 15 apart;
                    // shifting y alone would leave 375 to travel.
                    while (y < YAW_MIN_VALUE)
                    {
                        y += YAW_INTERVAL_VALUE;
                        record.YawAxis += YAW_INTERVAL_VALUE;
                    }
                    while (y >= YAW_MAX_VALUE)
                    {
                        y -= YAW_INTERVAL_VALUE;
                        record.YawAxis -= YAW_INTERVAL_VALUE;
                    }
                }
                else
                {
                    // The fixed-speed case moves from 0 toward the wrapped difference, then adds
                    // the current yaw. From 170 to -170 the difference is 20, giving up to 190,
                    // which Normalize folds to -170.
                    float a = record.UseLerpModel
                        ? VxMath.LerpAngle(cy, y, dt * YAW_DEFAULT_LERP_T)
                        : cy
                            + VxMath.MoveTowards(
                                0f,
                                VxMath.WrapDegreesSigned(y - cy),
                                yawScale * YAW_MAX_DELTA * dt
                            );
                    y = CameraRotationInfo.Normalize(a);
                }
                p = VxMath.MoveTowards(cp, p, pitchScale * PITCH_MAX_DELTA * dt);
                Apply(manager, cameraViewId, y, p, ironSight);
            }

            var cursor = DCursor.Instance;
            // Must run before TurnPlayer, which may set the cursor to y and p and so make this
            // comparison pass at once. The tolerance is 0.1 degrees for yaw but a tenth of the 0
            // to 1 scale for pitch.
            if (
                !manager.GetEyeModeActive()
                && manager.GetEyeModeExiting()
                && MathF.Abs(cursor.YawAxis - y) < 0.1f
                && MathF.Abs(cursor.PitchAxis - p) < 0.1f
            )
                manager.SetEyeModeExitingToLua(false);

            // Runs even when the camera is at rest, because the entity may still be easing toward
            // the cursor.
            if (player is not null && EngineObject.IsAlive(player.GameObject))
                TurnPlayer(manager, player, canRotate, y, p, dt, immediately);
            m_LastUseIronSight = ironSight;
        }
    }

    static void Apply(GameCameraManager manager, int cameraViewId, float y, float p, bool ironSight)
    {
        manager.SetMainCameraAxisValue(y, p);
        if (ironSight)
            manager.SetChildCameraEulerAngles(
                cameraViewId,
                CAMERA_CHILD_IRON_SIGHT,
                manager.GetPitchByYAxis(p),
                y,
                0f
            );
    }

    void TurnPlayer(
        GameCameraManager manager,
        BaseViewObject player,
        bool canRotate,
        float y,
        float p,
        float dt,
        bool immediately
    )
    {
        var cursor = DCursor.Instance;
        // When the player may not rotate, the cursor keeps its direction and the entity goes on
        // turning to that, so the camera can look elsewhere without dragging the player along.
        if (canRotate)
        {
            if (y < YAW_MIN_VALUE || y > YAW_MAX_VALUE)
                Log.Error(
                    "CameraRotationSystem",
                    $"herrik@CameraRotationSystem newYawAxis Error!! newYawAxis={y}",
                    false
                );
            cursor.Set(y, p);
        }
        var entity = EntityWorldManager.Instance.GetEntity(player.GetId());
        if (entity is null || !entity.hasEntityRotation)
            return;
        var rotation = entity.entityRotation;
        float target = manager.CheckPlayerRotateUseLerp()
            ? CameraRotationInfo.Normalize(
                VxMath.LerpAngle(
                    rotation.Yaw,
                    cursor.YawAxis,
                    manager.GetPlayerRotateLerpRatio() * dt
                )
            )
            : cursor.YawAxis;
        // Taken before the yaw is overwritten, and wrapped so scripts get the short signed turn:
        // from 179 to -179 is 2, not -358.
        float d = VxMath.WrapDegreesSigned(target - rotation.Yaw);
        rotation.Yaw = target;
        if (MathF.Abs(d) < ANGLE_EPSILON)
        {
            m_SameRotationFrameCount++;
            if (m_SameRotationFrameCount < SAME_ROTATION_PASS_COUNT)
                ScriptCalls.Call(
                    LUA_FUNCTION_NAME_PLAYER_UPDATE_ROT,
                    true,
                    rotation.Yaw,
                    d,
                    immediately
                );
        }
        else
        {
            m_SameRotationFrameCount = 0;
            ScriptCalls.Call(
                LUA_FUNCTION_NAME_PLAYER_UPDATE_ROT,
                true,
                rotation.Yaw,
                d,
                immediately
            );
        }
    }
}

/// <summary>Runs the manual update of every camera rig set to it, after the entity systems placed their targets.</summary>
public sealed class CameraCoreSystem(Contexts contexts) : BaseComponentSystem(contexts)
{
    protected override void OnExecute() => GameCameraManager.Instance.CustomUpdate();
}
