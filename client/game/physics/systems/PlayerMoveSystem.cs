/*
 * Runs one Step per avatar and frame around m_DeltaMove, the displacement that the helpers build
 * up and the controller then resolves. Step makes sure a controller exists for the current view
 * object, then takes one of three paths: a forced move, no movement of its own in a vehicle, or
 * GatherMove. The result becomes m_CurrentFrameTargetPos, where the view object is placed.
 * JumpOrFallEnd has to follow the controller's move, since it reads the grounded and collided
 * state which that move leaves. OnExecute zeroes m_DeltaMove after each avatar, so nothing carries
 * over.
 */
using System.Numerics;
using Game.ComponentManagement;
using Game.Physics;
using Game.ViewObject;
using Game.ViewObject.Components;
using ViDizurevoz;
using ViDizurevoz.Lua;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Entities;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace Game.Movement;

/// <summary>
/// Moves the local player's avatar once a frame: it gathers the frame's displacement (animation root motion,
/// corrections, water, stick input, jumping and falling), hands it to a character controller that resolves collisions, places the view
/// object at the result and reports landings, falls, slope sliding and the new position to scripts.
/// </summary>
public sealed class PlayerMoveSystem : BaseComponentSystem, IPlayerMoveSystem
{
    /// <summary>
    /// Limits the downward speed in two sign conventions: Jump counts up as positive and stops at
    /// minus this value, Fall counts down as positive and stops at this value.
    /// </summary>
    public const float VERTICLE_MAX_SPEED = 16f;
    public const float EPSILON = 0.0001f;
    public const float WATER_Y_EPSILON = 0.001f;
    public const float PASS_NAVI_CAMERA_ROTATION_ANGLE = 90f;

    /// <summary>
    /// Set when NaviMove has held back a large camera turn, so that its next camera update accepts
    /// the yaw whatever its size.
    /// </summary>
    private bool m_HasPassNaviCameraRotation;
    public const string CAMERA_SMOOTH_NODE_NAME = "Camera";
    public const float FALL_NEED_ACTION_HEIGHT = 0.8f;
    public const float FALL_CHECK_DEFAULT_SIZE = 0.5f;
    public const float FALL_INIT_DEFAULT_SPEED = 5f;

    /// <summary>Animator floats that, while above 0, let the root-motion scales below act ("root_motion_trans_xz", "root_motion_trans_y").</summary>
    public const int ANIM_HASH_ROOT_MOTION_TRANS_XZ = -1756609880;
    public const int ANIM_HASH_ROOT_MOTION_TRANS_Y = -420060991;

    public static readonly CCTConfig DEFAULT_CCT_CONFIG = new()
    {
        Height = 1.92f,
        Radius = 0.4f,
        Center = new Vector3(0f, 1f, 0f),
        SlopeLimit = 45f,
        StepOffset = 0.52f,
        SkinWidth = 0.04f,
        StepOffsetInAir = 0.26f,
    };

    internal float FallActionHeight = FALL_NEED_ACTION_HEIGHT;
    public float FallCheckSize = FALL_CHECK_DEFAULT_SIZE;
    public float FallInitSpeed = FALL_INIT_DEFAULT_SPEED;
    public bool UseNewMovement = true;
    public Vector3 playerMoveDir = new(0f, 1f, 0f);
    internal bool UsePlayerRootMotionTrans;
    internal float PlayerRootMotionTransXZScale = 1f;
    internal float PlayerRootMotionTransYScale = 1f;

    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(2);
    private Vector3 m_CurrentFrameOriginalPos;
    private Vector3 m_CurrentFrameTargetPos;
    private Vector3 m_DeltaMove;
    private int m_PlayerViewId;
    private BaseCharacterController? m_CCT;
    /// <summary>
    /// Layer settings made while there is no controller. Step hands them to the next controller it
    /// builds and empties the store; with a controller present, SetIgnoreStuckLayer writes straight
    /// to it.
    /// </summary>
    private readonly Dictionary<int, bool> m_InitCCTIgnoreStuckLayers = new();
    private CCTConfig m_ControllerConfig = DEFAULT_CCT_CONFIG;

    public PlayerMoveSystem(Contexts contexts)
        : base(contexts) => m_Group = contexts.game.GetGroup(GameMatcher.PlayerAvatar);

    public CCTConfig ControllerConfig
    {
        get => m_ControllerConfig;
        set
        {
            // Stored even when a controller is live, because Step builds any later controller from
            // this copy.
            m_ControllerConfig = value;
            if (m_CCT is not null)
                m_CCT.controllerConfig = value;
        }
    }

    public BaseCharacterController? Controller => m_CCT;

    /// <summary>
    /// Before Step has built a controller, and after ClearCCT, this and the state properties below
    /// answer zero or false, so callers need no null check.
    /// </summary>
    public Vector3 LastActualMove => m_CCT?.lastActualMove ?? Vector3.Zero;

    public bool IsGrounded => m_CCT?.isGrounded ?? false;

    public bool IsCollided => m_CCT?.isCollided ?? false;

    public bool IsSlopingDown => m_CCT?.currentMovingStatus == MovingStatus.SlopingDown;

    public void SetIgnoreStuckLayer(int layer, bool ignore)
    {
        if (m_CCT is not null)
            m_CCT.SetIgnoreStuckLayer(layer, ignore);
        else
            m_InitCCTIgnoreStuckLayers[layer] = ignore;
    }

    /// <summary>
    /// Leaves m_CCT null, which makes the next Step build a new controller from the stored config.
    /// </summary>
    public void ClearCCT()
    {
        m_CCT?.Clear();
        m_CCT = null;
    }

    /// <summary>
    /// Downward gravity is negative, and the fall formulas subtract it, so it adds to a fall speed
    /// that is counted as positive downwards.
    /// </summary>
    private static float GravityY => VxEngine.Physics.Physics.Gravity.Y;

    protected override void OnExecute()
    {
        foreach (var entity in m_Group.GetEntities(m_Buffer))
        {
            if (
                entity.view.ViewObject is not BaseViewObject { GameObject: { } go } vo
                || !EngineObject.IsAlive(go)
            )
                continue;
            Step(entity, vo, go);
            m_DeltaMove = Vector3.Zero;
        }
        m_Buffer.Clear();
    }

    private void Step(GameEntity entity, BaseViewObject vo, SceneObject go)
    {
        float dt = Clock.DeltaTime;
        if (m_CCT is null || m_PlayerViewId != vo.GetId())
        {
            // A controller made for another object is cleared first, so none of its parts stay behind.
            m_CCT?.Clear();
            m_PlayerViewId = vo.GetId();
            m_CCT = UseNewMovement
                ? new VxCharacterController(go, m_ControllerConfig)
                : new VanillaCharacterController(go, m_ControllerConfig);
            foreach (var (layer, ignore) in m_InitCCTIgnoreStuckLayers)
                m_CCT.SetIgnoreStuckLayer(layer, ignore);
            m_InitCCTIgnoreStuckLayers.Clear();
        }
        var cct = m_CCT;
        m_CurrentFrameOriginalPos = m_CurrentFrameTargetPos = vo.GetPosition();
        // Read before the controller moves, as the move may change the status. Comparing it with
        // the reading at the end lets the script hear of changes only.
        bool wasSliding = cct.currentMovingStatus == MovingStatus.SlopingDown;
        cct.hasGravity =
            GamePhysicsManager.Instance.IsLogicGravityEnabled
            && (!entity.hasPlayerRigidBody || entity.playerRigidBody.UseGravity);

        if (entity.hasPlayerForceMove)
        {
            // The animation's offset is taken off the skeleton but not used: ForceMove overwrites
            // m_DeltaMove, so the forced path alone decides the displacement.
            RootMotion(entity, apply: false);
            bool ignoreCollision = ForceMove(entity, dt);
            if (ignoreCollision)
                cct.ForceMove(m_DeltaMove);
            else
                cct.Move(m_DeltaMove);
            m_CurrentFrameTargetPos = cct.currentFrameTargetPos;
        }
        else if (PlayerInVehicle())
        {
            // In a vehicle the object keeps the position it already has; the script and the shader
            // below still receive it.
            m_CurrentFrameTargetPos = vo.GetPosition();
            RootMotion(entity, apply: false);
        }
        else
        {
            GatherMove(entity, cct, dt);
            if (entity.hasCharacterController && entity.characterController.IgnoreMove)
            {
                // With IgnoreMove the displacement is applied directly, without the controller and
                // so without its collision handling. GatherMove leaves out jumping and falling in
                // this case.
                m_CurrentFrameTargetPos = m_CurrentFrameOriginalPos + m_DeltaMove;
                InputEcho(entity);
            }
            else
            {
                cct.Move(m_DeltaMove);
                m_CurrentFrameTargetPos = cct.currentFrameTargetPos;
                if (entity.hasPlayerWater)
                {
                    var w = entity.playerWater;
                    // The controller's result may not sink below swimming height: with the surface
                    // at 10 and an offset of 1.2, the avatar's Y is at least 8.8. The maximum
                    // leaves a higher position alone, such as one on a bank.
                    m_CurrentFrameTargetPos.Y = MathF.Max(
                        m_CurrentFrameTargetPos.Y,
                        w.WaterSurfaceHeight - w.EnterSwimWaterSurfaceOffset
                    );
                }
                // While sliding, neither the movement target nor the jump and fall state is
                // updated; a landing is handled in a frame that ends without sliding.
                if (cct.currentMovingStatus != MovingStatus.SlopingDown)
                {
                    InputEcho(entity);
                    JumpOrFallEnd(entity, cct);
                }
            }
        }
        vo.SetPosition(m_CurrentFrameTargetPos);
        var p = m_CurrentFrameTargetPos;
        ScriptCalls.Call("onPlayerUpdatePos", true, p.X, p.Y, p.Z);
        bool sliding = cct.currentMovingStatus == MovingStatus.SlopingDown;
        if (sliding != wasSliding)
            ScriptCalls.Call("onPlayerTriggerSlopeDown", true, sliding);
        // Shaders read the avatar's position (w = 0). The global write also lands in the bound character-position
        // block when the shared constant buffers are on, and goes up with its next flush, so one write serves both.
        Shader.SetGlobalVector(s_CharacterPos, new Vector4(p, 0f));
    }

    private static readonly int s_CharacterPos = Shader.PropertyToID("_CharacterPos");

    private static bool PlayerInVehicle() =>
        Game.Vehicle.GameVehicleManager.Instance.MainVehicleViewId != 0;

    // The player walks towards its navigation's next position, flattened, and the camera turns after the walk;
    // a turn of more than 90 degrees waits a frame, so that a corner passed in one step does not swing it round.
    private void NaviMove()
    {
        var navigation = Game.Navigation.NavigationManager.Instance;
        var next = navigation.GetPlayerNaviNextPosition() - m_CurrentFrameOriginalPos;
        // Height is ignored, so a next position straight above or below the player counts as
        // reached.
        next.Y = 0;
        m_DeltaMove += next;
        if (next.LengthSquared() < EPSILON * EPSILON)
        {
            m_HasPassNaviCameraRotation = false;
            return;
        }
        var cameras = Game.CameraManagement.GameCameraManager.Instance;
        if (cameras.GetMainCameraVo() is not BaseViewObject || cameras.GetInEyeMode())
            return;
        // For a backward walk the yaw is taken from the reversed direction, so the camera looks
        // opposite to the travel.
        if (navigation.GetPlayerNavMoveDirType() == Game.Navigation.NavMoveDirType.Backward)
            next = -next;
        // Yaw in degrees, measured from +Z towards +X: a step along +Z gives 0, one along +X gives
        // 90.
        float yaw = MathF.Atan2(next.X, next.Z) * (180f / MathF.PI);
        var rotation = cameras.GetMainCameraTargetRotationInfo();
        rotation.NormalizeYawAxis();
        rotation.UseAngleModel = true;
        rotation.UseLerpModel = true;
        // A turn that was held back is now taken. With the camera at 0 and the walk at 120
        // degrees, the first update only sets the flag and the second turns to 120. Wrapping the
        // difference makes 170 and -170 lie 20 degrees apart, not 340, so crossing the seam does
        // not count as a large turn.
        if (m_HasPassNaviCameraRotation)
        {
            m_HasPassNaviCameraRotation = false;
            rotation.YawAxis = yaw;
        }
        else if (
            MathF.Abs(VxMath.WrapDegreesSigned(yaw - rotation.YawAxis))
            > PASS_NAVI_CAMERA_ROTATION_ANGLE
        )
            m_HasPassNaviCameraRotation = true;
        else
            rotation.YawAxis = yaw;
    }

    /// <summary>
    /// Sums the frame's displacement into m_DeltaMove; nothing is moved yet. Speeds are multiplied
    /// by dt here, while navigation, root motion and the move correction are already distances.
    /// </summary>
    private void GatherMove(GameEntity entity, BaseCharacterController cct, float dt)
    {
        if (cct.currentMovingStatus == MovingStatus.SlopingDown)
        {
            // The controller slides on its own; the animation's offset is dropped so that it never piles up.
            RootMotion(entity, apply: false);
            return;
        }
        if (Game.Navigation.NavigationManager.Instance.CheckPlayerIsInNaviMove())
            NaviMove();
        else
            m_HasPassNaviCameraRotation = false;
        RootMotion(entity, apply: true);
        if (entity.hasPlayerSpeedCorrection)
        {
            var c = entity.playerSpeedCorrection;
            m_DeltaMove += new Vector3(c.X, c.Y, c.Z) * dt;
        }
        if (entity.hasPlayerMoveCorrection)
        {
            var c = entity.playerMoveCorrection;
            m_DeltaMove += new Vector3(c.X, c.Y, c.Z);
            // This correction is a distance, so it acts once and is removed. The speed correction
            // above stays on the entity and acts again next frame.
            entity.RemovePlayerMoveCorrection();
        }
        if (entity.hasPlayerWater)
        {
            var w = entity.playerWater;
            // Height still missing to the swimming level: with the surface at 10, an offset of 1.2
            // and the avatar at 8.5, dy is 0.3 upwards. The whole gap is closed in one frame, and
            // differences up to WATER_Y_EPSILON are left alone.
            float dy =
                w.WaterSurfaceHeight
                - (m_CurrentFrameOriginalPos.Y + w.EnterSwimWaterSurfaceOffset);
            if (MathF.Abs(dy) > WATER_Y_EPSILON)
                m_DeltaMove.Y += dy;
        }
        if (
            entity.hasJoyStickInput
            && entity.hasMoveVelocity
            && !entity.joyStickInput.TestRootMotion
        )
        {
            var stick = entity.joyStickInput;
            m_DeltaMove +=
                MoveUtil.GetMoveForward(stick.Horizontal, stick.Vertical)
                * entity.moveVelocity.Speed
                * dt;
        }
        if (entity.hasCharacterController && entity.characterController.IgnoreMove)
            return;
        if (entity.hasPlayerJump)
            Jump(entity, cct, dt);
        else
        {
            // Fall keeps its state in this component, so an avatar that is not jumping must have
            // one before the call.
            if (!entity.hasPlayerFall)
                entity.AddPlayerFall(0f, false, false);
            Fall(entity, cct, dt);
        }
    }

    /// <summary>
    /// Takes the skeleton's local offset, which its animator's root motion moved it by since the last frame, and
    /// sets the skeleton back on the avatar's origin. Applied, the offset joins the frame's displacement: its
    /// height as it is, its ground part turned like stick input.
    /// </summary>
    private void RootMotion(GameEntity entity, bool apply)
    {
        if (
            GameViewObjectManager.Instance.GetViewObject(entity.playerAvatar.SkeletonViewId)
                is not BaseViewObject { GameObject: { } skeleton }
            || !EngineObject.IsAlive(skeleton)
        )
            return;
        var local = skeleton.Transform.LocalPosition;
        // Without an offset playerMoveDir keeps the direction of the last root motion that was
        // applied.
        if (local == Vector3.Zero)
            return;
        if (apply)
        {
            float xzScale = 1f;
            float yScale = 1f;
            if (
                UsePlayerRootMotionTrans
                && GameComponentManager.Instance.GetVxAnimator(entity.playerAvatar.SkeletonViewId)
                    is { } animator
            )
            {
                if (animator.GetFloat(ANIM_HASH_ROOT_MOTION_TRANS_XZ) > 0f)
                    xzScale = PlayerRootMotionTransXZScale;
                if (animator.GetFloat(ANIM_HASH_ROOT_MOTION_TRANS_Y) > 0f)
                    yScale = PlayerRootMotionTransYScale;
            }
            m_DeltaMove.Y += yScale * local.Y;
            playerMoveDir = MoveUtil.GetMoveForward(local.X, local.Z);
            // The direction supplies the turn and the length of the local ground offset the
            // distance: an offset of (0.03, 0.04) moves the avatar 0.05 before scaling.
            m_DeltaMove += playerMoveDir * new Vector2(local.X, local.Z).Length() * xzScale;
        }
        // Cleared whether the offset was used or dropped; if it stayed, the same offset would be
        // read again next frame.
        skeleton.Transform.LocalPosition = Vector3.Zero;
    }

    private void Jump(GameEntity entity, BaseCharacterController cct, float dt)
    {
        // Without gravity the jump stands still altogether: no height, no change of speed and no
        // horizontal part from SpeedXZ.
        if (!cct.hasGravity)
            return;
        var j = entity.playerJump;
        // A jump component on a grounded avatar means take-off. The launch speed is saved here,
        // before gravity below changes JumpSpeedY.
        if (cct.isGrounded)
        {
            cct.StartJumping();
            j.InitJumpHeight(m_CurrentFrameOriginalPos.Y);
            j.JumpInitSpeedY = j.JumpSpeedY;
        }
        float g = j.JumpGravity;
        if (j.JumpSpeedY < 0 && j.JumpInitSpeedY > 0 && j.JumpInitSpeedY < MathF.Abs(j.JumpSpeedY))
            g = GravityY;
        // Distance under constant acceleration, taken from the speed at the start of the frame,
        // which is why the speed is changed only afterwards. At speed 6, gravity 20 and a frame of
        // 0.05 s the rise is (6 - 0.5) * 0.05 = 0.275, and the next speed is 5.
        m_DeltaMove += VxMath.WorldUp * (j.JumpSpeedY - 0.5f * g * dt) * dt;
        j.JumpSpeedY -= j.JumpGravity * dt;
        if (j.JumpSpeedY < -VERTICLE_MAX_SPEED)
            j.JumpSpeedY = -VERTICLE_MAX_SPEED;
        SpeedXZ(entity, dt);
    }

    private void Fall(GameEntity entity, BaseCharacterController cct, float dt)
    {
        if (!cct.hasGravity)
            return;
        var f = entity.playerFall;
        // A negative height selects the default of 0.8. The check size is kept between 0.5 and 1,
        // whatever FallCheckSize holds.
        float h = FallActionHeight < 0 ? FALL_NEED_ACTION_HEIGHT : FallActionHeight;
        float s = MathF.Min(1f, MathF.Max(FallCheckSize, 0.5f));
        // The controller decides when a fall begins. Whether it also needs the fall action depends
        // on the probe below the avatar finding nothing.
        if (cct.currentMovingStatus == MovingStatus.FreeFalling && !f.Falling)
            SetFreeFall(f, true, !cct.CheckBottomCollision(h, s));
        if (f.Falling)
        {
            // A fall that began close to the ground can still turn into one that needs the action,
            // for instance past a ledge. Setting the flag makes the script hear of it once per
            // fall.
            if (!f.NeedFallAction && !cct.CheckBottomCollision(h, s))
            {
                f.NeedFallAction = true;
                ScriptCalls.Call("onPlayerFall", true, true);
            }
            float v = f.FallSpeed;
            f.FallSpeed = MathF.Min(VERTICLE_MAX_SPEED, f.FallSpeed - GravityY * dt);
            // Same formula as in Jump with down as positive: at speed 5, gravity -10 and a frame
            // of 0.02 s the drop is (5 + 0.1) * 0.02 = 0.102, and the next speed is 5.2.
            m_DeltaMove += -VxMath.WorldUp * (v - 0.5f * GravityY * dt) * dt;
            SpeedXZ(entity, dt);
        }
        else
        {
            // Outside a fall the avatar is still pressed down each frame, at FallInitSpeed and
            // without building up speed, so the controller keeps being moved against the ground.
            m_DeltaMove += -VxMath.WorldUp * (FallInitSpeed - 0.5f * GravityY * dt) * dt;
        }
    }

    private void SetFreeFall(PlayerFallComponent f, bool freeFall, bool needAction)
    {
        // Does nothing when the state is unchanged, so the fall speed is reset only when a fall
        // begins. The script is called only for falls that need the action.
        if (f.Falling == freeFall)
            return;
        if (freeFall)
            f.FallSpeed = FallInitSpeed;
        f.Falling = freeFall;
        f.NeedFallAction = needAction;
        if (needAction)
            ScriptCalls.Call("onPlayerFall", true, freeFall);
    }

    /// <summary>
    /// Adds the horizontal movement of a jump or fall and updates its speed. Acceleration waits
    /// until AccSpeedXZDelayTime has run out. A speed of 0 ends the movement, and a positive
    /// acceleration does not restart it.
    /// </summary>
    private void SpeedXZ(GameEntity entity, float dt)
    {
        if (!entity.hasPlayerSpeedXZ || !(entity.playerSpeedXZ.SpeedXZ > 0))
            return;
        var c = entity.playerSpeedXZ;
        var direction = c.MoveKeepDirection
            ? MoveUtil.GetCustomForward(c.MoveKeepDirectionYaw, c.MoveHorizontal, c.MoveVertical)
            : MoveUtil.GetMoveForward(c.MoveHorizontal, c.MoveVertical);
        float v = c.SpeedXZ;
        float d = v * dt;
        if (c.AccSpeedXZDelayTime > dt)
        {
            c.AccSpeedXZDelayTime -= dt;
        }
        else
        {
            // The delay ends within this frame, so only the remaining time accelerates: with 0.03
            // s of delay left in a frame of 0.05 s, t is 0.02.
            float t = dt - c.AccSpeedXZDelayTime;
            c.AccSpeedXZDelayTime = 0;
            d += 0.5f * c.AccSpeedXZ * t * t;
            if (c.AccSpeedXZ >= 0)
                c.SpeedXZ += c.AccSpeedXZ * t;
            else if (c.SpeedXZ + c.AccSpeedXZ * t > 0)
                c.SpeedXZ += c.AccSpeedXZ * t;
            else
            {
                // Braking would pass zero within this frame, so the stopping distance v * v / (2 *
                // a) is used instead of letting the speed turn negative. At speed 0.4 and
                // acceleration -8 that is 0.16 / 16 = 0.01.
                d = v * v / (2 * MathF.Abs(c.AccSpeedXZ));
                c.SpeedXZ = 0;
            }
        }
        m_DeltaMove += direction * d;
    }

    /// <summary>
    /// Sets m_DeltaMove to this frame's part of a forced move and returns whether collisions are to
    /// be ignored. Without a positive duration the target is reached in one step.
    /// </summary>
    private bool ForceMove(GameEntity entity, float dt)
    {
        var f = entity.playerForceMove;
        var target = new Vector3(f.PosX, f.PosY, f.PosZ);
        bool ignore = f.IgnoreCollision;
        if (f.MoveDuration > 0)
        {
            // A LeftTime of about 0 marks a move that has not started. A running move cannot be
            // mistaken for one, because it ends below as soon as its time drops under EPSILON.
            if (MathF.Abs(f.LeftTime) < EPSILON)
            {
                f.LeftTime = f.MoveDuration;
                f.OriginalPos = m_CurrentFrameOriginalPos;
            }
            f.LeftTime -= dt;
            if (f.LeftTime >= EPSILON)
            {
                // Straight line from start to target by the share of time left: from 0 to 10 with
                // three quarters left gives 10 - 10 * 0.75 = 2.5. The step is measured from the
                // current position, so ground lost to a collision is made up later.
                var point = target + (f.OriginalPos - target) * (f.LeftTime / f.MoveDuration);
                m_DeltaMove = point - m_CurrentFrameOriginalPos;
                return ignore;
            }
        }
        m_DeltaMove = target - m_CurrentFrameOriginalPos;
        // Removed before the script is told, so that a new forced move started by that call is not
        // deleted here.
        entity.RemovePlayerForceMove();
        ScriptCalls.Call("onPlayerForceMoveEnd", true);
        return ignore;
    }

    private void InputEcho(GameEntity entity)
    {
        // Records where the avatar ended up on the ground plane as its movement target, while the
        // height stays that of the frame's start.
        if (entity.hasMoveVelocity)
            entity.moveVelocity.TargetPosition = new Vector3(
                m_CurrentFrameTargetPos.X,
                m_CurrentFrameOriginalPos.Y,
                m_CurrentFrameTargetPos.Z
            );
    }

    private void JumpOrFallEnd(GameEntity entity, BaseCharacterController cct)
    {
        if (entity.hasPlayerJump)
        {
            var j = entity.playerJump;
            j.IncreJumpHeight(m_CurrentFrameTargetPos.Y - m_CurrentFrameOriginalPos.Y);
            // The flag limits the collision call to one per jump, even if the avatar stays in
            // contact for several frames.
            if (j.IsJumping && !j.isColliedCallbacked && cct.isCollided)
            {
                j.isColliedCallbacked = true;
                ScriptCalls.Call("onPlayerJumpCollied", true);
            }
            if (cct.isGrounded)
            {
                // Landing removes the jump component, so the next GatherMove takes the fall
                // branch.
                j.IsJumping = false;
                entity.RemovePlayerJump();
                ScriptCalls.Call("onPlayerJumpEnd", true);
            }
        }
        else if (entity.hasPlayerFall)
        {
            var f = entity.playerFall;
            if (cct.isGrounded && f.Falling)
            {
                // Each landing from a free fall is reported here. SetFreeFall adds its own call
                // only if this fall needed the action, which pairs the script's start and end
                // calls.
                ScriptCalls.Call("onPlayerFreeFallEnd", true);
                SetFreeFall(f, false, f.NeedFallAction);
            }
        }
    }
}
