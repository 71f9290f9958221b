/*
 * Keeps IK components in one map per kind, keyed by skeleton view id, and drives them through the
 * frame. Registering looks up the bones, builds the component and stores it; the setters then find
 * it by id and do nothing when the id is unknown, and float settings are checked for finite values
 * first. OnUpdate restores node aims before animation, and IKLateUpdateSystem calls
 * CustomLateUpdate afterwards, which copies each map to a walk list and updates the components
 * from there. Unregistering, a reset or a dispose clears components as they leave the maps.
 */
using System.Numerics;
using Game.Animations;
using Game.ComponentManagement;
using ViDizurevoz;
using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Scripting;

namespace Game.ViewObject;

/// <summary>What scripts hand the IK calls is checked here: one log line naming the call, and the call is refused.</summary>
internal static class IKInput
{
    public const string Module = "IK";

    /// <summary>
    /// True means the value may be used; callers make their change only then, so a refused call
    /// leaves the component as it was.
    /// </summary>
    public static bool Finite(string call, float value)
    {
        if (float.IsFinite(value))
            return true;
        VxLog.Error(Module, call + ": a value is not a finite number; the call is ignored", false);
        return false;
    }

    /// <summary>
    /// One test covers both values, because NaN or an infinity survives addition and opposite
    /// infinities add up to NaN. A sum that overflows, such as 3e38 + 3e38, is refused as well.
    /// </summary>
    public static bool Finite(string call, float a, float b) => Finite(call, a + b);

    public static bool Finite(string call, Vector3 v) => Finite(call, v.X + v.Y + v.Z);

    /// <summary>
    /// Only logs; the caller has to give up the registration itself.
    /// </summary>
    public static void MissingBone(string call, BaseViewObject vo, string bone) =>
        VxLog.Error(
            Module,
            call + " error, no bone \"" + bone + "\" in skeletonVo=" + vo.GetName() + "; left off",
            false
        );
}

/// <summary>
/// Inverse kinematics on the skeletons of view objects: look-at, foot placement, hand reaching, humanoid aim and
/// single-node aim. Each kind is registered per skeleton view id, disabled and with weight 0; scripts then switch
/// it on, point it at a target and fade its weight in. Solving runs in the entity world's late pass
/// (<see cref="IKLateUpdateSystem"/>), on the pose the animation has just written.
/// </summary>
[ScriptBound]
public sealed class GameIKManager : BaseManager<GameIKManager>, IGameManager, IUpdater
{
    /// <summary>
    /// Looked up on the skeleton by this exact text, and required by each kind except the node aim,
    /// which binds to a node named by the caller.
    /// </summary>
    public const string ROOT_NODE_NAME = "Root";
    public const string PELVIS_NODE_NAME = "Hips";
    public const string SPINE_NODE_NAME = "SpineA";
    public const string CHEST_NODE_NAME = "Chest";
    public const string NECK_NODE_NAME = "Neck";
    public const string LEFT_UPPER_LEG_NODE_NAME = "LeftUpperLeg";
    public const string LEFT_LOWER_LEG_NODE_NAME = "LeftLowerLeg";
    public const string LEFT_FOOT_NODE_NAME = "LeftFoot";
    public const string RIGHT_UPPER_LEG_NODE_NAME = "RightUpperLeg";
    public const string RIGHT_LOWER_LEG_NODE_NAME = "RightLowerLeg";
    public const string RIGHT_FOOT_NODE_NAME = "RightFoot";
    public const string LEFT_UPPER_ARM_NODE_NAME = "LeftUpperArm";
    public const string LEFT_LOWER_ARM_NODE_NAME = "LeftLowerArm";
    public const string LEFT_HAND_NODE_NAME = "LeftHand";
    public const string RIGHT_UPPER_ARM_NODE_NAME = "RightUpperArm";
    public const string RIGHT_LOWER_ARM_NODE_NAME = "RightLowerArm";
    public const string RIGHT_HAND_NODE_NAME = "RightHand";

    /// <summary>
    /// A component stays in its map, and is updated from it, until it is unregistered or everything
    /// is cleared.
    /// </summary>
    readonly Dictionary<int, GameLookAtIK> m_LookAtIKs = new(6);
    readonly Dictionary<int, GameFootIK> m_FootIKs = new(4);
    readonly Dictionary<int, GameLeftHandIK> m_LeftHandIKs = new(4);
    readonly Dictionary<int, GameRightHandIK> m_RightHandIKs = new(4);
    readonly Dictionary<int, GameHumanoidAimIK> m_HumanoidAimIKs = new(4);
    readonly Dictionary<int, GameNodeAimIK> m_NodeAimIKs = new(4);

    // Scripts called from a solve's hooks may add or remove components: the late pass walks these copies.
    readonly List<GameLookAtIK> m_WalkLookAt = [];
    readonly List<GameFootIK> m_WalkFoot = [];
    /// <summary>
    /// Typed to the shared base class, so left and right hands go through one loop.
    /// </summary>
    readonly List<GameHandIK> m_WalkHand = [];
    readonly List<GameHumanoidAimIK> m_WalkHumanoid = [];
    readonly List<GameNodeAimIK> m_WalkNode = [];

    /// <summary>
    /// Read only by the late pass: false skips the solves of this kind, while its components stay
    /// registered with their settings.
    /// </summary>
    public bool EnableLookAtIK { get; set; } = true;

    public bool EnableFootIK { get; set; } = true;

    // Registration.

    static BaseViewObject? Skeleton(int id) =>
        ViewObjectManager.Instance.GetViewObject(id) is BaseViewObject vo
        && EngineObject.IsAlive(vo.GameObject)
            ? vo
            : null;

    /// <summary>
    /// The message has to end where the character's name belongs, because the name is appended to
    /// it.
    /// </summary>
    static Transform? Root(BaseViewObject vo, string message)
    {
        var root = vo.GetNode(ROOT_NODE_NAME);
        if (root == null)
            VxLog.Error(IKInput.Module, message + vo.GetName(), false);
        return root;
    }

    // Every named bone must be there; the first missing one is logged with the character and the kind is left off.
    static bool Bones(
        BaseViewObject vo,
        string call,
        ReadOnlySpan<string> names,
        Span<Transform?> found
    )
    {
        // Results land at the index of their name, so callers read them by position. After a false
        // return the span may be only partly filled and must not be used.
        for (int i = 0; i < names.Length; i++)
        {
            found[i] = vo.GetNode(names[i]);
            if (found[i] == null)
            {
                IKInput.MissingBone(call, vo, names[i]);
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// May be null; the foot component then follows its scripted weight alone.
    /// </summary>
    static VxGame.PlayableController.VxAnimator? AnimatorOf(int id) =>
        GameComponentManager.Instance.GetVxAnimator(id);

    public void RegisterLookAtIK(
        int id,
        string headNodeName,
        string spineNode1Name,
        string spineNode2Name,
        string spineNode3Name,
        string spineNode4Name
    )
    {
        // An unknown view id, or one whose game object is gone, ends the registration without a
        // log line.
        if (Skeleton(id) is not { } vo)
            return;
        if (Root(vo, "RegisterLookAtIK error, rootNode == null, skeletonVo=") is not { } root)
            return;
        // The head is the one bone besides the root that look-at cannot do without; missing spine
        // bones only shorten the chain.
        var head = vo.GetNode(headNodeName);
        if (head == null)
        {
            IKInput.MissingBone("RegisterLookAtIK", vo, headNodeName);
            return;
        }
        // Empty names and names without a node are dropped in silence and the rest keep their
        // order: "SpineA", "", "Chest", "" gives a chain of two bones.
        var spine = new List<Transform?>(4);
        foreach (
            var name in (string[])[spineNode1Name, spineNode2Name, spineNode3Name, spineNode4Name]
        )
            if (!string.IsNullOrEmpty(name) && vo.GetNode(name) is { } node)
                spine.Add(node);
        var ik = new GameLookAtIK();
        ik.SetChain([.. spine], head, [], root);
        ik.Initiate(root, false, false);
        ik.SetAnimator(AnimatorOf(id));
        ik.SetWeight(0f);
        ik.SetEnable(false);
        // Add throws when the id already has a look-at component, so unregister before registering
        // again; the same holds for the other kinds.
        m_LookAtIKs.Add(id, ik);
    }

    public void RegisterFootIK(int id, int animWeightHashId)
    {
        if (Skeleton(id) is not { } vo)
            return;
        if (Root(vo, "RegisterFootIK error, rootNode == null, skeletonVo=") is not { } root)
            return;
        // The indices follow the name list below: 0 is the pelvis, 1 to 3 the left leg from the
        // hip down, 4 to 6 the right leg. Changing the list means changing the Initiate call with
        // it.
        Span<Transform?> b = new Transform?[7];
        if (
            !Bones(
                vo,
                "RegisterFootIK",
                [
                    PELVIS_NODE_NAME,
                    LEFT_UPPER_LEG_NODE_NAME,
                    LEFT_LOWER_LEG_NODE_NAME,
                    LEFT_FOOT_NODE_NAME,
                    RIGHT_UPPER_LEG_NODE_NAME,
                    RIGHT_LOWER_LEG_NODE_NAME,
                    RIGHT_FOOT_NODE_NAME,
                ],
                b
            )
        )
            return;
        var ik = new GameFootIK();
        ik.Initiate(
            root,
            b[0]!,
            b[1]!,
            b[2]!,
            b[3]!,
            b[4]!,
            b[5]!,
            b[6]!,
            AnimatorOf(id),
            animWeightHashId
        );
        // Weight and switch are set before the component enters the map, so a late pass cannot
        // find it half configured.
        ik.SetWeight(0f);
        ik.SetEnable(false);
        m_FootIKs.Add(id, ik);
    }

    public void RegisterLeftHandIK(int id, int animWeightHashId) =>
        RegisterHand(
            id,
            animWeightHashId,
            m_LeftHandIKs,
            "RegisterLeftHandIK",
            LEFT_UPPER_ARM_NODE_NAME,
            LEFT_LOWER_ARM_NODE_NAME,
            LEFT_HAND_NODE_NAME
        );

    public void RegisterRightHandIK(int id, int animWeightHashId) =>
        RegisterHand(
            id,
            animWeightHashId,
            m_RightHandIKs,
            "RegisterRightHandIK",
            RIGHT_UPPER_ARM_NODE_NAME,
            RIGHT_LOWER_ARM_NODE_NAME,
            RIGHT_HAND_NODE_NAME
        );

    /// <summary>
    /// Shared by both hands, which differ only in component type, map, bone names and the call name
    /// used in log lines. T is created here, hence the new() constraint.
    /// </summary>
    void RegisterHand<T>(
        int id,
        int animWeightHashId,
        Dictionary<int, T> map,
        string call,
        string upper,
        string lower,
        string hand
    )
        where T : GameHandIK, new()
    {
        if (Skeleton(id) is not { } vo)
            return;
        if (Root(vo, call + " error, rootNode == null, skeletonVo=") is not { } root)
            return;
        Span<Transform?> b = new Transform?[3];
        // Order matters: upper arm, lower arm and hand are passed on to Initiate by index.
        if (!Bones(vo, call, [upper, lower, hand], b))
            return;
        var ik = new T();
        ik.Initiate(root, b[0]!, b[1]!, b[2]!, AnimatorOf(id), animWeightHashId);
        ik.SetWeight(0f);
        ik.SetEnable(false);
        map.Add(id, ik);
    }

    public void RegisterHumanoidAimIK(int id, float maxYawDiff, float maxPitchDiff)
    {
        if (Skeleton(id) is not { } vo)
            return;
        // Checked before the bones are looked up, so a bad limit is logged once and no component
        // is built.
        if (!IKInput.Finite("GameIKManager.RegisterHumanoidAimIK", maxYawDiff, maxPitchDiff))
            return;
        if (Root(vo, "RegisterHumanoidAimIK error, rootNode == null, skeletonVo=") is not { } root)
            return;
        Span<Transform?> b = new Transform?[2];
        if (!Bones(vo, "RegisterHumanoidAimIK", [SPINE_NODE_NAME, CHEST_NODE_NAME], b))
            return;
        var ik = new GameHumanoidAimIK();
        ik.Initiate(root, b[0]!, b[1]!, maxYawDiff, maxPitchDiff, AnimatorOf(id));
        ik.SetWeight(0f);
        ik.SetEnable(false);
        m_HumanoidAimIKs.Add(id, ik);
    }

    public void RegisterNodeAimIK(
        int id,
        string bindNodeName,
        bool needFixTransforms,
        float limitX,
        float limitY,
        float limitZ
    )
    {
        if (Skeleton(id) is not { } vo)
            return;
        // The three limits travel as a vector only to share the finite check; Initiate receives
        // them one by one.
        if (!IKInput.Finite("GameIKManager.RegisterNodeAimIK", new Vector3(limitX, limitY, limitZ)))
            return;
        // A single node is all this kind needs, so neither the root nor the humanoid bones are
        // asked for.
        if (vo.GetNode(bindNodeName) is not { } node)
        {
            VxLog.Error(
                IKInput.Module,
                "RegisterNodeAimIK error, bindNode == null, bindNodeName="
                    + bindNodeName
                    + ", skeletonVo="
                    + vo.GetName(),
                false
            );
            return;
        }
        var ik = new GameNodeAimIK();
        ik.Initiate(node, needFixTransforms, limitX, limitY, limitZ);
        ik.SetWeight(0f);
        ik.SetEnable(false);
        m_NodeAimIKs.Add(id, ik);
    }

    // Remove and get.

    public void UnregisterLookAtIK(int id)
    {
        // Removing and fetching are one step, so an unknown id is a no-op and a second call does
        // not clear twice. If this happens during a late pass, the walk list may still hold the
        // component for the rest of that pass.
        if (m_LookAtIKs.Remove(id, out var ik))
            ik.ClearAll();
    }

    public void UnregisterFootIK(int id)
    {
        // The clear also kills a running weight fade and takes the grounder's hooks off the leg
        // solvers.
        if (m_FootIKs.Remove(id, out var ik))
            ik.ClearAll();
    }

    public void UnregisterLeftHandIK(int id)
    {
        if (m_LeftHandIKs.Remove(id, out var ik))
            ik.ClearAll();
    }

    public void UnregisterRightHandIK(int id)
    {
        if (m_RightHandIKs.Remove(id, out var ik))
            ik.ClearAll();
    }

    public void UnregisterHumanoidAimIK(int id)
    {
        if (m_HumanoidAimIKs.Remove(id, out var ik))
            ik.ClearAll();
    }

    public void UnregisterNodeAimIK(int id)
    {
        if (m_NodeAimIKs.Remove(id, out var ik))
            ik.ClearAll();
    }

    /// <summary>
    /// Null for an id without this kind; the setters rely on that to ignore such ids.
    /// </summary>
    public GameLookAtIK? GetLookAtIK(int id) => m_LookAtIKs.GetValueOrDefault(id);

    public GameFootIK? GetFootIK(int id) => m_FootIKs.GetValueOrDefault(id);

    public GameLeftHandIK? GetLeftHandIK(int id) => m_LeftHandIKs.GetValueOrDefault(id);

    public GameRightHandIK? GetRightHandIK(int id) => m_RightHandIKs.GetValueOrDefault(id);

    public GameHumanoidAimIK? GetHumanoidAimIK(int id) => m_HumanoidAimIKs.GetValueOrDefault(id);

    public GameNodeAimIK? GetNodeAimIK(int id) => m_NodeAimIKs.GetValueOrDefault(id);

    // Switches.

    public void SetLookAtIKEnable(int id, bool enable) => GetLookAtIK(id)?.SetEnable(enable);

    public void SetFootIKEnable(int id, bool enable) => GetFootIK(id)?.SetEnable(enable);

    public void SetLeftHandIKEnable(int id, bool enable) => GetLeftHandIK(id)?.SetEnable(enable);

    public void SetRightHandIKEnable(int id, bool enable) => GetRightHandIK(id)?.SetEnable(enable);

    public void SetHumanoidAimIKEnable(int id, bool enable) =>
        GetHumanoidAimIK(id)?.SetEnable(enable);

    public void SetNodeAimIKEnable(int id, bool enable) => GetNodeAimIK(id)?.SetEnable(enable);

    // Weights, faded over a duration.

    public void SetLookAtIKWeight(int id, float weight, float duration)
    {
        // The lookup comes first, so a call for an unregistered id is dropped without a log line
        // even when its numbers are bad.
        if (
            GetLookAtIK(id) is { } ik
            && IKInput.Finite("GameIKManager.SetLookAtIKWeight", weight, duration)
        )
            ik.SetTweenWeight(weight, duration);
    }

    public void SetFootIKWeight(int id, float weight, float duration)
    {
        // The weight is not limited to 0..1 here; GameFootIK clamps its product with the animation
        // parameter when it has an animator.
        if (
            GetFootIK(id) is { } ik
            && IKInput.Finite("GameIKManager.SetFootIKWeight", weight, duration)
        )
            ik.SetTweenWeight(weight, duration);
    }

    public void SetLeftHandIKWeight(int id, float weight, float duration)
    {
        if (
            GetLeftHandIK(id) is { } ik
            && IKInput.Finite("GameIKManager.SetLeftHandIKWeight", weight, duration)
        )
            ik.SetTweenWeight(weight, duration);
    }

    public void SetRightHandIKWeight(int id, float weight, float duration)
    {
        if (
            GetRightHandIK(id) is { } ik
            && IKInput.Finite("GameIKManager.SetRightHandIKWeight", weight, duration)
        )
            ik.SetTweenWeight(weight, duration);
    }

    public void SetHumanoidAimIKWeight(int id, float weight, float duration)
    {
        if (
            GetHumanoidAimIK(id) is { } ik
            && IKInput.Finite("GameIKManager.SetHumanoidAimIKWeight", weight, duration)
        )
            ik.SetTweenWeight(weight, duration);
    }

    public void SetNodeAimIKWeight(int id, float weight, float duration)
    {
        if (
            GetNodeAimIK(id) is { } ik
            && IKInput.Finite("GameIKManager.SetNodeAimIKWeight", weight, duration)
        )
            ik.SetTweenWeight(weight, duration);
    }

    // Targets.

    static Transform? TargetOf(int targetViewId, string targetNodeName, bool emptyIsSelf)
    {
        // View id 0 means no target, and an id that resolves to no view object gives the same
        // null, so passing 0 is how a script lets go of a target.
        if (
            targetViewId == 0
            || ViewObjectManager.Instance.GetViewObject(targetViewId) is not BaseViewObject vo
        )
            return null;
        // With no node name, look-at takes the view object's own transform, while hands and aims
        // get null because they ask for a named node.
        if (string.IsNullOrEmpty(targetNodeName))
            return emptyIsSelf ? vo.Transform : null;
        return vo.GetNode(targetNodeName);
    }

    /// <summary>
    /// When the id has no component, the null-conditional call also skips its argument, so the
    /// target is not looked up at all.
    /// </summary>
    public void SetLookAtIKTarget(int id, int targetViewId, string targetNodeName) =>
        GetLookAtIK(id)?.SetTarget(TargetOf(targetViewId, targetNodeName, emptyIsSelf: true));

    public void SetLeftHandIKTarget(int id, int targetViewId, string targetNodeName) =>
        GetLeftHandIK(id)?.SetTarget(TargetOf(targetViewId, targetNodeName, emptyIsSelf: false));

    public void SetRightHandIKTarget(int id, int targetViewId, string targetNodeName) =>
        GetRightHandIK(id)?.SetTarget(TargetOf(targetViewId, targetNodeName, emptyIsSelf: false));

    public void SetHumanoidAimIKTarget(int id, int targetViewId, string targetNodeName) =>
        GetHumanoidAimIK(id)?.SetTarget(TargetOf(targetViewId, targetNodeName, emptyIsSelf: false));

    public void SetNodeAimIKTarget(int id, int targetViewId, string targetNodeName) =>
        GetNodeAimIK(id)?.SetTarget(TargetOf(targetViewId, targetNodeName, emptyIsSelf: false));

    public void SetHumanoidAimIKPause(int id, bool pause) => GetHumanoidAimIK(id)?.SetPause(pause);

    public void SetNodeAimIKPause(int id, bool pause) => GetNodeAimIK(id)?.SetPause(pause);

    // Kind-specific settings.

    public void SetLookAtIKPartWeight(int id, float clampWeight, float clampWeightHead)
    {
        if (
            GetLookAtIK(id) is { } ik
            && IKInput.Finite("GameIKManager.SetLookAtIKPartWeight", clampWeight, clampWeightHead)
        )
            ik.SetClampWeight(clampWeight, clampWeightHead);
    }

    public void SetFootIKPropertyPart1(
        int id,
        int layerMask,
        float maxStep,
        float heightOffset,
        float footSpeed,
        float footRadius,
        float prediction,
        float footRotationWeight,
        float footRotationSpeed,
        float maxFootRotationAngle
    )
    {
        if (GetFootIK(id) is not { } ik)
            return;
        // Adding up the floats lets one check stand for all eight, since a NaN or infinity in any
        // of them makes the sum non-finite. The layer mask is an integer and needs no check. A new
        // float parameter has to join the sum, or it would go through unchecked.
        float sum =
            maxStep
            + heightOffset
            + footSpeed
            + footRadius
            + prediction
            + footRotationWeight
            + footRotationSpeed
            + maxFootRotationAngle;
        // All or nothing: one bad value leaves the whole group at its previous settings.
        if (IKInput.Finite("GameIKManager.SetFootIKPropertyPart1", sum))
            ik.SetPropertyPart1(
                layerMask,
                maxStep,
                heightOffset,
                footSpeed,
                footRadius,
                prediction,
                footRotationWeight,
                footRotationSpeed,
                maxFootRotationAngle
            );
    }

    public void SetFootIKPropertyPart2(
        int id,
        float pelvisSpeed,
        float pelvisDamper,
        float lowerPelvisWeight,
        float liftPelvisWeight,
        float rootSphereCastRadius,
        bool overstepFallsDown
    )
    {
        if (GetFootIK(id) is not { } ik)
            return;
        // The same single check as in part 1; the bool stays out because it cannot be non-finite.
        float sum =
            pelvisSpeed
            + pelvisDamper
            + lowerPelvisWeight
            + liftPelvisWeight
            + rootSphereCastRadius;
        if (IKInput.Finite("GameIKManager.SetFootIKPropertyPart2", sum))
            ik.SetPropertyPart2(
                pelvisSpeed,
                pelvisDamper,
                lowerPelvisWeight,
                liftPelvisWeight,
                rootSphereCastRadius,
                overstepFallsDown
            );
    }

    /// <summary>
    /// Writes the same two solver fields as part 2, so whichever call comes last decides them.
    /// </summary>
    public void SetFootIKPelvisWeight(int id, float lowerPelvisWeight, float liftPelvisWeight)
    {
        if (
            GetFootIK(id) is { } ik
            && IKInput.Finite(
                "GameIKManager.SetFootIKPelvisWeight",
                lowerPelvisWeight,
                liftPelvisWeight
            )
        )
            ik.SetPelvisWeight(lowerPelvisWeight, liftPelvisWeight);
    }

    /// <summary>
    /// No range check is needed, because the grounder maps any integer to one of its quality
    /// levels.
    /// </summary>
    public void SetFootIKQuality(int id, int quality) => GetFootIK(id)?.SetQuality(quality);

    // The late pass.

    /// <summary>Once a frame after animation: look-at, feet, hands, then aims, each kind in registration order.</summary>
    public void CustomLateUpdate()
    {
        if (EnableLookAtIK)
        {
            // The copy is taken when the kind's turn comes: a foot component added from a look-at
            // hook still runs this frame, while a look-at component added there waits for the
            // next.
            Copy(m_LookAtIKs, m_WalkLookAt);
            foreach (var ik in m_WalkLookAt)
                ik.OnLateUpdate();
        }
        if (EnableFootIK)
        {
            Copy(m_FootIKs, m_WalkFoot);
            foreach (var ik in m_WalkFoot)
                ik.OnLateUpdate();
        }
        // All left hands go before all right hands. Hands and aims have no global switch here,
        // only the one on each component.
        m_WalkHand.Clear();
        foreach (var ik in m_LeftHandIKs.Values)
            m_WalkHand.Add(ik);
        foreach (var ik in m_RightHandIKs.Values)
            m_WalkHand.Add(ik);
        foreach (var ik in m_WalkHand)
            ik.OnLateUpdate();
        Copy(m_HumanoidAimIKs, m_WalkHumanoid);
        foreach (var ik in m_WalkHumanoid)
            ik.OnLateUpdate();
        Copy(m_NodeAimIKs, m_WalkNode);
        foreach (var ik in m_WalkNode)
            ik.OnLateUpdate();
        // Emptied so that the lists do not keep unregistered components alive between frames.
        m_WalkLookAt.Clear();
        m_WalkFoot.Clear();
        m_WalkHand.Clear();
        m_WalkHumanoid.Clear();
        m_WalkNode.Clear();
    }

    static void Copy<T>(Dictionary<int, T> from, List<T> to)
    {
        // Cleared first as well, so leftovers from a pass that ended in an exception are not
        // updated again.
        to.Clear();
        foreach (var v in from.Values)
            to.Add(v);
    }

    public void OnAwake() { }

    public void OnStart() { }

    /// <summary>Before animation: node aims put unposed nodes back to their recorded rotation.</summary>
    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        // Walks the map itself, not a copy, so nothing reached from FixTransforms may register a
        // node aim: adding to a dictionary while it is enumerated makes the loop throw.
        foreach (var ik in m_NodeAimIKs.Values)
            ik.FixTransforms();
    }

    public void OnReset() => ClearAll();

    public void OnDispose() => ClearAll();

    /// <summary>
    /// Serves both reset and dispose, and running it on empty maps is harmless. The two Enable
    /// switches keep their values across it.
    /// </summary>
    void ClearAll()
    {
        foreach (var ik in m_LookAtIKs.Values)
            ik.ClearAll();
        foreach (var ik in m_FootIKs.Values)
            ik.ClearAll();
        foreach (var ik in m_LeftHandIKs.Values)
            ik.ClearAll();
        foreach (var ik in m_RightHandIKs.Values)
            ik.ClearAll();
        foreach (var ik in m_HumanoidAimIKs.Values)
            ik.ClearAll();
        foreach (var ik in m_NodeAimIKs.Values)
            ik.ClearAll();
        // The maps are emptied only after each component has been cleared, since they are what the
        // loops above use to reach them.
        m_LookAtIKs.Clear();
        m_FootIKs.Clear();
        m_LeftHandIKs.Clear();
        m_RightHandIKs.Clear();
        m_HumanoidAimIKs.Clear();
        m_NodeAimIKs.Clear();
    }
}

/// <summary>The late-update system that runs all IK and then eye look-at, after the camera systems.</summary>
public sealed class IKLateUpdateSystem : BaseComponentSystem
{
    public IKLateUpdateSystem(Contexts contexts)
        : base(contexts) { }

    protected override void OnExecute()
    {
        // Eye look-at goes second, once the IK pass has finished with the bones; the other way
        // round, IK could still turn the head after the eyes had been set.
        GameIKManager.Instance.CustomLateUpdate();
        EyeLookAtManager.Instance.CustomLateUpdate();
    }
}
