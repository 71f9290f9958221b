/*
 * Runs the aim assist once per step for entities that carry the auto-aim components. OnExecute
 * checks the camera and player, then ExecuteEntity decides what is due, lets Compute collect
 * candidates and choose a target, applies the stop rule and turns the camera. Results pass from
 * the m_Tmp fields of the candidate under test to the m_AutoAim fields of the committed one. These
 * fields belong to the system and not to an entity, so they must be reset or reloaded before each
 * calculation, which CheckNeedCalcAutoAim does.
 */
using System.Numerics;
using Game.Navigation;
using Game.Physics;
using Game.ViewObject;
using Game.ViewObject.Components;
using ViDizurevoz;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Physics;

namespace Game.CameraManagement;

/// <summary>
/// The aim assist of the player's camera. Magnetism turns the camera toward a target whose box the crosshair rests
/// on once the player has stopped dragging; an attack turns it by a share of the angle to a visible target over the
/// next steps; a scope coming in snaps onto the target under the crosshair. While the player drags it tells the
/// camera manager whether the crosshair passes over a target's drag-reduction box. It changes only the camera.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage(
    "Style",
    "IDE1006",
    Justification = "field names as the reference gives them"
)]
public sealed partial class AutoAimSystem : BaseComponentSystem
{
    /// <summary>
    /// Serves both as the length of the crosshair line in the box test and as the starting value
    /// for the search distance.
    /// </summary>
    public const float CHECK_DISTANCE = 150f;
    /// <summary>
    /// Half-angle in degrees of the cone around the camera's forward direction in which targets are
    /// considered.
    /// </summary>
    public const float VALID_ANGLE = 15f;
    /// <summary>
    /// Seconds after the last drag during which the drag-reduction test still runs.
    /// </summary>
    public const float MIN_LAST_DRAG_SCREEN_TIME = 1.0f;
    /// <summary>
    /// Distance between two steps above which the player or a target counts as moving.
    /// </summary>
    public const float MIN_MOVE_JUDGE_DIS = 0.01f;
    public const string NODE_NAME_OF_CHECK_AREA_CENTER = "HP_hit";
    public const string MID_BROWS_UP_BONE_NAME = "Head";
    public const string AUTO_AIM_ON_EXECUTE = "AutoAimSystem.OnExecute";
    public const int AUTO_AIM_TYPE_CLOSE = 0;
    public const int AUTO_AIM_TYPE_DEFAULT = 1;
    public const int AUTO_AIM_TYPE_ATTACK = 2;
    public const int AUTO_AIM_TYPE_CUSTOM = 3;
    public const int CAMP_ENEMY_RELATION = 1;
    public const int CAMP_FRIEND_RELATION = 2;
    public const int CAMP_NEUTRAL_RELATION = 3;

    private const float RAD_TO_DEG = 57.29578f;

    /// <summary>
    /// Tried in this order by IsVisible until one of the nodes can be seen.
    /// </summary>
    private readonly string[] nodeOnMonsterForAutoAim = ["HP_hit", "Root", "HP_head"];

    /// <summary>
    /// Result for the candidate being tested. The meaning depends on the mode: the default chooser
    /// stores absolute target angles here, the scope chooser angles relative to the view. A
    /// candidate that turns out to be hidden leaves values behind, so nothing may read them as a
    /// choice before a commit.
    /// </summary>
    private float m_TmpTargetYaw;
    private float m_TmpTargetPitch;
    private float m_TmpMinYawDiff = 180f;
    private float m_TmpMinPitchDiff = 180f;
    private float m_TmpTargetYawDir;
    private bool m_AutoAimNeedRotate;
    private int m_AutoAimTargetViewId;
    private float m_AutoAimTargetYaw;
    private float m_AutoAimTargetPitch;
    private float m_AutoAimTargetYawDir;
    /// <summary>
    /// Size of the error still to be turned, without sign. While choosing, the sum with the pitch
    /// value is the limit a candidate has to beat; while turning, it tells whether the rest fits
    /// into one step.
    /// </summary>
    private float m_AutoAimMinYawDiff = 180f;
    private float m_AutoAimMinPitchDiff = 180f;
    private float m_AutoAimMaxDistance = CHECK_DISTANCE;
    private bool m_LastAutoAimFinish;
    private int m_LastAutoAimTargetViewId;
    private Vector3 m_cameraRayStart;
    private Vector3 m_cameraRayDir;
    private readonly Group<GameEntity> m_Group;
    private readonly Group<GameEntity> m_BoundGroup;
    private readonly List<GameEntity> m_Buffer = new(4);
    private readonly List<GameEntity> m_BoundBuffer = new(64);

    // Named as the reference names it; it holds the step's valid candidates, in group order.
    private readonly List<GameEntity> m_InvalidEntities = new(64);
    /// <summary>
    /// Kept between steps and looked up again when it is no longer alive, for example after the
    /// player's model was replaced.
    /// </summary>
    private Transform? m_PlayerMidBrowsNode;
    /// <summary>
    /// Positions from the previous candidate search, keyed by view id; they are cleared when a
    /// search fails, so movement is judged between consecutive successful searches.
    /// </summary>
    private readonly Dictionary<int, Vector3> cacheLastEntityPos = new(64);
    /// <summary>
    /// Holds an entry just for targets that moved, so the presence of the key is the answer.
    /// </summary>
    private readonly Dictionary<int, bool> cacheTargetIsMoving = new(64);
    private Vector3 cacheLastPlayerPos;
    private bool m_AdjustByMoving;

    public AutoAimSystem(Contexts contexts)
        : base(contexts)
    {
        m_Group = contexts.game.GetGroup(GameMatcher.AutoAim);
        m_BoundGroup = contexts.game.GetGroup(GameMatcher.Bound);
    }

    /// <summary>The target the last computing step committed to (0: none).</summary>
    public int AutoAimTargetViewId => m_AutoAimTargetViewId;

    /// <summary>Whether the camera is being turned toward the committed target.</summary>
    public bool AutoAimNeedRotate => m_AutoAimNeedRotate;

    protected override void OnExecute()
    {
        var manager = GameCameraManager.Instance;
        // Cleared before the early exits, so that a reduction from an earlier step cannot linger
        // when the assist is switched off.
        manager.isReduceDragSensitivity = false;
        // The pattern also rejects a missing rotation info, not just one with Immediately set.
        if (
            !manager.GetAutoAimActive()
            || manager.GetMainCameraTargetRotationInfo() is not { Immediately: false }
            || NavigationManager.Instance.CheckPlayerIsInNaviMove()
            || ViewObjectManager.Instance.GetPlayer() is not BaseViewObject player
        )
            return;
        var playerPos = player.GetPosition();
        // Starts each step with the player's movement alone; ExecuteEntity may later raise it for
        // a moving target.
        m_AdjustByMoving = Vector3.Distance(playerPos, cacheLastPlayerPos) > MIN_MOVE_JUDGE_DIS;
        cacheLastPlayerPos = playerPos;
        float now = (float)Clock.RealTimeSinceStartup;
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            if (
                !e.hasView
                || !e.hasAutoAim
                || !e.hasAutoAimAttackConfig
                || e.view.ViewObject is not BaseViewObject
            )
                continue;
            ExecuteEntity(manager, e, player, playerPos, now);
        }
        m_Buffer.Clear();
    }

    private void ExecuteEntity(
        GameCameraManager manager,
        GameEntity e,
        BaseViewObject player,
        Vector3 playerPos,
        float now
    )
    {
        float dragTime = manager.lastPlayerDragTimeStamp;
        var autoAim = e.autoAim;
        var config = e.autoAimAttackConfig;
        var scope = e.hasAutoAimScope ? e.autoAimScope : null;
        CheckNeedCalcAutoAim(manager, e, now - dragTime, out bool calcAutoAim, out bool needReCalc);
        // The drag test and the aim calculation are separate needs: shortly after a drag the first
        // may run alone, and in attack mode both can run in the same step.
        bool calcScreenDrag = now - dragTime < MIN_LAST_DRAG_SCREEN_TIME;
        if (!e.hasAutoAimAdjustConfig || !(calcAutoAim || calcScreenDrag))
            return;
        var adjust = e.autoAimAdjustConfig;
        if (Compute(manager, e, player, calcAutoAim, calcScreenDrag, needReCalc))
        {
            // A moving target selects the same speed factors as a moving player. This has to
            // follow Compute, which fills in the target and the movement entries.
            if (!m_AdjustByMoving && cacheTargetIsMoving.ContainsKey(m_AutoAimTargetViewId))
                m_AdjustByMoving = true;
            ResetAutoAimNeedRotate(manager, autoAim, playerPos, config, scope);
            bool attackMode = IsAttackMode(autoAim, config);
            // A scope coming in takes precedence over the configured type, and the custom type
            // acts as attack or default depending on IsAim.
            if (m_AutoAimNeedRotate)
            {
                if (scope is { isScopeIn: true })
                    AutoAimScopeRotate(manager, scope);
                else if (autoAim.AutoAimType == AUTO_AIM_TYPE_DEFAULT)
                    AutoAimDefaultRotate(manager, config, adjust);
                else if (autoAim.AutoAimType == AUTO_AIM_TYPE_ATTACK && e.hasAutoAimAttack)
                    AutoAimAttackRotate(manager, config, e.autoAimAttack, adjust);
                else if (autoAim.AutoAimType == AUTO_AIM_TYPE_CUSTOM)
                {
                    if (!config.IsAim)
                        AutoAimDefaultRotate(manager, config, adjust);
                    else if (e.hasAutoAimAttack)
                        AutoAimAttackRotate(manager, config, e.autoAimAttack, adjust);
                }
            }
            else if (attackMode && e.hasAutoAimAttack)
            {
                // Turning has ended because the camera ray is already on the target, so the attack
                // is marked finished and later steps leave it alone.
                e.autoAimAttack.Finish = true;
            }
        }
        // Cleared even when no target was found, so the snap is tried in a single step and does
        // not wait for a target to appear.
        if (scope is { isScopeIn: true })
            scope.isScopeIn = false;
    }

    // Steps 4.4: the candidates (and the drag test), then the target choice; false ends the entity's work.
    private bool Compute(
        GameCameraManager manager,
        GameEntity e,
        BaseViewObject player,
        bool calcAutoAim,
        bool calcScreenDrag,
        bool needReCalc
    )
    {
        // An attack under way with no recent drag needs no new search; its stored remainder is
        // enough to go on turning.
        if (!(calcScreenDrag || needReCalc))
            return true;
        var camera = manager.GetCameraTransform(e.view.ViewId);
        if (camera is null)
            return false;
        if (
            !GetValidAutoAimEntListAndDragSensitivity(
                manager,
                e.autoAim,
                camera,
                calcAutoAim,
                calcScreenDrag
            )
        )
        {
            // Old positions must go, or a target found again much later would be compared with
            // where it stood long ago and count as moving.
            cacheLastEntityPos.Clear();
            return false;
        }
        // Here the search served the drag test and the running attack keeps its target. A search
        // without candidates has already ended the step above, so the turn pauses for that step.
        if (!needReCalc)
            return true;
        if (!EngineObject.IsAlive(m_PlayerMidBrowsNode))
            m_PlayerMidBrowsNode = player.GetNode(MID_BROWS_UP_BONE_NAME);
        return EngineObject.IsAlive(m_PlayerMidBrowsNode)
            && CalcAutoAim(manager, m_PlayerMidBrowsNode!.Position, camera, e);
    }

    private static bool IsAttackMode(
        AutoAimComponent autoAim,
        AutoAimAttackConfigComponent config
    ) =>
        autoAim.AutoAimType == AUTO_AIM_TYPE_ATTACK
        || (autoAim.AutoAimType == AUTO_AIM_TYPE_CUSTOM && config.IsAim);

    // The stop rule of attack aim also covers the close type with IsAim set.
    private static bool UsesAttackStopRule(
        AutoAimComponent autoAim,
        AutoAimAttackConfigComponent config
    ) =>
        autoAim.AutoAimType == AUTO_AIM_TYPE_ATTACK
        || (autoAim.AutoAimType is AUTO_AIM_TYPE_CLOSE or AUTO_AIM_TYPE_CUSTOM && config.IsAim);

    /// <summary>
    /// Decides whether aim is calculated in this step and prepares the m_AutoAim fields for it. A
    /// scope coming in goes first, then the check for already being on target, then the attack, and
    /// the default mode last. When calcAutoAim stays false, at most the drag test is left to do.
    /// </summary>
    private void CheckNeedCalcAutoAim(
        GameCameraManager manager,
        GameEntity e,
        float sinceDrag,
        out bool calcAutoAim,
        out bool needReCalc
    )
    {
        var autoAim = e.autoAim;
        var config = e.autoAimAttackConfig;
        needReCalc = true;
        calcAutoAim = false;
        if (e.hasAutoAimScope && e.autoAimScope.isScopeIn)
        {
            ResetAutoAimDefaultData(config);
            calcAutoAim = true;
            return;
        }
        if (manager.GetIsAimAtTarget())
            return;
        if (IsAttackMode(autoAim, config))
        {
            // An attack does not wait for the drag delay; it runs until Finish is set.
            if (!e.hasAutoAimAttack || e.autoAimAttack.Finish)
                return;
            ResetAutoAimAttackData(e.autoAimAttack, config, ref needReCalc);
            calcAutoAim = true;
            return;
        }
        // Magnetism waits until the player has not dragged for the configured time, so it does not
        // pull against the hand.
        if (sinceDrag < config.DelayDrive2AutoTime)
            return;
        ResetAutoAimDefaultData(config);
        calcAutoAim = true;
    }

    /// <summary>
    /// The default mode forgets its target in every step and chooses again. The values of 180 are
    /// the largest possible differences, so they exclude practically nothing.
    /// </summary>
    private void ResetAutoAimDefaultData(AutoAimAttackConfigComponent config)
    {
        m_AutoAimNeedRotate = false;
        m_AutoAimTargetViewId = 0;
        m_AutoAimTargetYaw = 0f;
        m_AutoAimTargetPitch = 0f;
        m_AutoAimMinYawDiff = 180f;
        m_AutoAimMinPitchDiff = 180f;
        m_AutoAimMaxDistance = config.MaxDistance;
    }

    private void ResetAutoAimAttackData(
        AutoAimAttackComponent attack,
        AutoAimAttackConfigComponent config,
        ref bool needReCalc
    )
    {
        // Restart is used up here: the first step searches within the configured limits, and the
        // following steps take the else path below.
        if (attack.Restart)
        {
            attack.Restart = false;
            needReCalc = true;
            m_AutoAimNeedRotate = false;
            m_AutoAimTargetViewId = 0;
            m_AutoAimMinYawDiff = config.MaxYawDiff;
            m_AutoAimMinPitchDiff = config.MaxPitchDiff;
            m_AutoAimMaxDistance = config.MaxDistance;
            return;
        }
        // Continues a running attack from its component: a YawDiff of -6 is reloaded as a size of
        // 6, while the sign stays on the component to give the direction.
        needReCalc = false;
        m_AutoAimNeedRotate = true;
        m_AutoAimTargetViewId = attack.TargetViewId;
        m_AutoAimMinYawDiff = MathF.Abs(attack.YawDiff);
        m_AutoAimMinPitchDiff = MathF.Abs(attack.PitchDiff);
    }

    /// <summary>
    /// One pass over the bound entities serves both needs: it gathers aim candidates and tests the
    /// crosshair against the drag boxes. Returns true only when aim is wanted and at least one
    /// candidate was found, so a step that runs for the drag test alone always gives false.
    /// </summary>
    private bool GetValidAutoAimEntListAndDragSensitivity(
        GameCameraManager manager,
        AutoAimComponent autoAim,
        Transform camera,
        bool calcAutoAim,
        bool calcScreenDrag
    )
    {
        m_InvalidEntities.Clear();
        cacheTargetIsMoving.Clear();
        var f = camera.Forward;
        var c = camera.Position;
        if (calcScreenDrag)
            manager.GetMainCameraRay(out m_cameraRayStart, out m_cameraRayDir);
        // Distances are compared squared, which saves a square root per entity. They are measured
        // from the camera, not from the player.
        float invalid2 = autoAim.InvalidDistance * autoAim.InvalidDistance;
        float max2 = m_AutoAimMaxDistance * m_AutoAimMaxDistance;
        var world = EntityWorldManager.Instance;
        foreach (var b in m_BoundGroup.GetEntities(m_BoundBuffer))
        {
            if (!b.hasView || !b.hasBound || b.view.ViewObject is not BaseViewObject vo)
                continue;
            int id = b.view.ViewId;
            // Friends and objects without a camp relation are skipped; enemies and neutrals stay
            // in.
            if (
                world.GetEntity(id) is not { hasCampRelation: true } owner
                || owner.campRelation.Value == CAMP_FRIEND_RELATION
            )
                continue;
            var p = vo.GetPosition();
            float d2 = Vector3.DistanceSquared(p, c);
            // A target this close switches aim off for the whole step, not just for itself. The
            // loop goes on only if the drag test still has work; candidates gathered so far then
            // no longer count.
            if (d2 <= invalid2)
            {
                if (calcAutoAim && !calcScreenDrag)
                {
                    m_BoundBuffer.Clear();
                    return false;
                }
                calcAutoAim = false;
            }
            // Written as a negated comparison so that a NaN angle is rejected as well.
            if (d2 > max2 || !(VxMath.Angle(f, p - c) < VALID_ANGLE))
                continue;
            if (calcAutoAim)
            {
                m_InvalidEntities.Add(b);
                // A target seen for the first time has no earlier position and counts as standing
                // still.
                if (
                    cacheLastEntityPos.TryGetValue(id, out var last)
                    && Vector3.Distance(last, p) > MIN_MOVE_JUDGE_DIS
                )
                    cacheTargetIsMoving[id] = true;
                cacheLastEntityPos[id] = p;
            }
            if (calcScreenDrag)
            {
                bool hit = CalcScreenDragSensitivity(
                    manager,
                    vo,
                    m_cameraRayStart,
                    m_cameraRayDir,
                    b.bound
                );
                // With the drag flag set and no aim wanted, the remaining entities cannot change
                // anything.
                if (hit && !calcAutoAim)
                {
                    m_BoundBuffer.Clear();
                    return false;
                }
                // One hit is enough, so the test is dropped for the rest of the pass while
                // candidates are still gathered.
                calcScreenDrag = !hit;
            }
        }
        m_BoundBuffer.Clear();
        return calcAutoAim && m_InvalidEntities.Count > 0;
    }

    /// <summary>Whether the crosshair ray passes through the target's drag-reduction box; sets the manager's flag when it does.</summary>
    private static bool CalcScreenDragSensitivity(
        GameCameraManager manager,
        BaseViewObject target,
        Vector3 rayStart,
        Vector3 rayDir,
        BoundComponent bound
    )
    {
        var h = target.GetNodePositionOrRootPosition(NODE_NAME_OF_CHECK_AREA_CENTER);
        // Normal of an upright plane facing back along the ray's ground direction. The ray is cut
        // with that plane through the hit node, and the offset d from the node is then checked for
        // height and width.
        var n = new Vector3(-rayDir.X, 0f, -rayDir.Z);
        float den = Vector3.Dot(n, rayDir);
        // A ray straight up or down never meets the vertical plane that faces the camera.
        if (MathF.Abs(den) < 1e-6f)
            return false;
        var q = rayStart + rayDir * (Vector3.Dot(n, h - rayStart) / den);
        var d = q - h;
        // The box may reach further up than down: with 1 above and 0.5 below, an offset of -0.4 is
        // inside and -0.6 is outside.
        if (
            !(
                (d.Y > 0 && d.Y < bound.UpHeighOfDragScensReduce)
                || (d.Y < 0 && d.Y > -bound.DownHeighOfDragScensReduce)
            )
        )
            return false;
        var side = VxMath.SafeNormalize(Vector3.Cross(new Vector3(0f, 1f, 0f), rayDir));
        if (!(MathF.Abs(Vector3.Dot(side, d)) < bound.HalfWidthOfDragScensReduce))
            return false;
        manager.isReduceDragSensitivity = true;
        return true;
    }

    /// <summary>
    /// Walks the candidates in list order and commits the first that passes both the chooser and
    /// the visibility test, so the order decides between two suitable targets. Returns false when
    /// none passes, which ends the turn for this step.
    /// </summary>
    private bool CalcAutoAim(GameCameraManager manager, Vector3 eye, Transform camera, GameEntity e)
    {
        var c = camera.Position;
        var f = camera.Forward;
        var euler = camera.EulerAngles;
        float yaw0 = euler.Y;
        float pitch0 = euler.X;
        var m = camera.WorldToLocalMatrix;
        int mask = manager.GetRaycastLayerMask();
        var autoAim = e.autoAim;
        var config = e.autoAimAttackConfig;
        var adjust = e.autoAimAdjustConfig;
        var scope = e.hasAutoAimScope ? e.autoAimScope : null;
        bool scopeIn = scope is { isScopeIn: true };
        var world = EntityWorldManager.Instance;
        for (int i = 0; i < m_InvalidEntities.Count; i++)
        {
            var candidate = m_InvalidEntities[i];
            if (!candidate.hasBound || candidate.view.ViewObject is not BaseViewObject vo)
                continue;
            int id = candidate.view.ViewId;
            if (world.GetEntity(id) is null)
                continue;
            var bound = candidate.bound;
            bool pointType = !bound.IsAxialSymmetry;
            // A point target needs a node to aim at.
            if (pointType && string.IsNullOrEmpty(bound.OriginNode))
                continue;
            var o = GetOriginPos(vo, bound, pointType);
            var v = VxMath.SafeNormalize(o - c);
            // The player's or the target's movement is enough to select the moving rate for an
            // attack.
            bool moving = m_AdjustByMoving || cacheTargetIsMoving.ContainsKey(id);
            bool pass;
            // Scope mode replaces the chooser of the configured type; the commit below has to
            // follow the same order of cases.
            if (scopeIn)
                pass = ChooseAutoAimScope(c, f, m, o, v, bound, pointType);
            else
                pass = autoAim.AutoAimType switch
                {
                    AUTO_AIM_TYPE_DEFAULT => CheckAutoAimDefault(
                        c,
                        f,
                        m,
                        o,
                        v,
                        bound,
                        pointType,
                        yaw0,
                        pitch0
                    ),
                    AUTO_AIM_TYPE_ATTACK => ChooseAutoAimAttack(
                        c,
                        f,
                        o,
                        v,
                        bound,
                        pointType,
                        config,
                        adjust,
                        moving
                    ),
                    AUTO_AIM_TYPE_CUSTOM => config.IsAim
                        ? ChooseAutoAimAttack(c, f, o, v, bound, pointType, config, adjust, moving)
                        : CheckAutoAimDefault(c, f, m, o, v, bound, pointType, yaw0, pitch0),
                    _ => true,
                };
            // The angle test comes first because the visibility test may cast up to three rays per
            // candidate.
            if (!pass || !IsVisible(vo, id, eye, mask))
                continue;
            // The sign tells the side to turn to: with forward +z and the target toward +x the Y
            // part is positive, which matches a growing yaw. It must be set before
            // SetAutoAimDefault copies it.
            m_TmpTargetYawDir = Vector3.Cross(f, v).Y;
            if (scopeIn)
                SetAutoAimScope(scope!);
            else if (autoAim.AutoAimType == AUTO_AIM_TYPE_DEFAULT)
                SetAutoAimDefault(id);
            else if (IsAttackMode(autoAim, config))
            {
                if (e.hasAutoAimAttack)
                    SetAutoAimAttack(id, e.autoAimAttack);
            }
            else if (autoAim.AutoAimType == AUTO_AIM_TYPE_CUSTOM)
                SetAutoAimDefault(id);
            return true;
        }
        return false;
    }

    // The target is seen when a ray from the eye to one of its aim nodes meets nothing or the target itself.
    private bool IsVisible(BaseViewObject vo, int id, Vector3 eye, int mask)
    {
        var physics = GamePhysicsManager.Instance;
        foreach (var name in nodeOnMonsterForAutoAim)
        {
            var node = vo.GetNode(name);
            if (!EngineObject.IsAlive(node))
                continue;
            var d = node!.Position - eye;
            // The ray ends at the node, so objects behind the target cannot block it.
            var hit = physics.Raycast(eye, d, d.Length(), mask, false);
            if (!hit.IsHit || hit.HitViewId == id)
                return true;
        }
        return false;
    }

    private static Vector3 GetOriginPos(BaseViewObject vo, BoundComponent bound, bool pointType)
    {
        // A column target without a node stands on the object's own position. Point targets
        // without a node were already skipped by the caller, so the node name is present below.
        if (!pointType && string.IsNullOrEmpty(bound.OriginNode))
            return vo.GetPosition();
        return vo.GetNodePosition(bound.OriginNode!);
    }
}
