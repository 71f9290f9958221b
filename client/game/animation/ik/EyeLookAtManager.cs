/*
 * Steers eye blend shapes from a head-relative direction, with one entry per character held by a
 * manager. Callers address an entry by skeleton view id: registering checks the input and builds
 * it, and later calls set its target, axes or enable flag. In each late update the manager walks a
 * copy of its entries, and each entry turns its target into a horizontal and a vertical angle and
 * those into weights from 0 to 100. An entry without a live target, head or mesh skips the frame
 * and leaves the weights as they were. Unregistering, resetting and disposing zero the shapes
 * before the references are dropped.
 */
using System.Numerics;
using Game.Animations;
using ViDizurevoz;
using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxEngine.Worlds;

namespace Game.ViewObject;

public enum LOOK_AT_TYPE
{
    /// <summary>
    /// No target: OnLateUpdate returns before writing, so the eyes hold their last weights.
    /// </summary>
    NULL = 0,
    POSITION = 1,
    TRANSFORM = 2,
}

/// <summary>
/// Restricts which axis SetBlendShape drives. NULL restricts nothing, so both axes move; the other
/// two hold the unused axis at zero.
/// </summary>
public enum EYE_TYPE
{
    NULL = 0,
    HORIZONTAL = 1,
    VERTICAL = 2,
}

/// <summary>
/// Makes one character's eyes follow a point or an object through the eight eye blend shapes of its head mesh,
/// from the target's direction relative to the head; no bone moves.
/// </summary>
// The fields keep the names the character setups and scripts know them by.
#pragma warning disable IDE1006
public sealed class GameEyeLookAt
{
    public const string EyeLookDown_L = "blendShape1.eyeLookDown_L";
    public const string EyeLookDown_R = "blendShape1.eyeLookDown_R";
    public const string EyeLookUp_L = "blendShape1.eyeLookUp_L";
    public const string EyeLookUp_R = "blendShape1.eyeLookUp_R";
    public const string EyeLookIn_L = "blendShape1.eyeLookIn_L";
    public const string EyeLookIn_R = "blendShape1.eyeLookIn_R";
    public const string EyeLookOut_L = "blendShape1.eyeLookOut_L";
    public const string EyeLookOut_R = "blendShape1.eyeLookOut_R";

    internal bool m_enable;
    /// <summary>
    /// Lets OnLODShow match an entry to a head mesh; the manager's dictionary is keyed by the
    /// skeleton's id instead.
    /// </summary>
    internal int m_headMeshViewId = -1;
    internal SkinnedMeshRenderer? m_headMeshRender;
    /// <summary>
    /// Kept beside the renderer so that RefreshHeadSkinMeshRender can search the same object again.
    /// </summary>
    internal SceneObject? m_headMeshObj;
    internal Transform? m_headNode;
    /// <summary>
    /// Eye point relative to the head node, in the head's own axes; it is rotated with the head but
    /// not scaled.
    /// </summary>
    internal Vector3 m_eyeOffset;
    /// <summary>
    /// The four limits are the angles in degrees at which the matching shape reaches its full
    /// weight of 100.
    /// </summary>
    internal float m_maxEyeInAngle;
    internal float m_maxEyeOutAngle;
    internal float m_maxEyeUpAngle;
    internal float m_maxEyeDownAngle;
    internal LOOK_AT_TYPE hasTargetType;
    internal Vector3 m_targetPos;
    internal Transform? m_targetTran;
    internal EYE_TYPE m_eyeType;
    /// <summary>
    /// Blend shape indices are looked up by name on first use and then kept; a negative value means
    /// not found so far.
    /// </summary>
    internal int m_eyeLookDown_L = -1;
    internal int m_eyeLookDown_R = -1;
    internal int m_eyeLookUp_L = -1;
    internal int m_eyeLookUp_R = -1;
    internal int m_eyeLookIn_L = -1;
    internal int m_eyeLookIn_R = -1;
    internal int m_eyeLookOut_L = -1;
    internal int m_eyeLookOut_R = -1;

    /// <summary>
    /// Scratch list shared by all instances to avoid an allocation per search, so searches must not
    /// run on several threads at once.
    /// </summary>
    static readonly List<SkinnedMeshRenderer> s_Renderers = [];

    public void Init(
        Transform headNode,
        Vector3 eyeOffset,
        int headMeshViewId,
        float maxEyeInAngle,
        float maxEyeOutAngle,
        float maxEyeUpAngle,
        float maxEyeDownAngle
    )
    {
        m_headMeshViewId = headMeshViewId;
        // The entry is enabled from the start but has no target yet, so nothing moves until
        // SetLookAtTarget is called.
        m_enable = true;
        m_headMeshObj =
            ViewObjectManager.Instance.GetViewObject(headMeshViewId) is BaseViewObject vo
            && EngineObject.IsAlive(vo.GameObject)
                ? vo.GameObject
                : null;
        // Must follow the assignment of m_headMeshObj, which it searches. If the view object is
        // missing, the object is null and a new entry has no renderer, so its late updates do
        // nothing.
        RefreshHeadSkinMeshRender();
        m_headNode = headNode;
        m_eyeOffset = eyeOffset;
        m_maxEyeInAngle = maxEyeInAngle;
        m_maxEyeOutAngle = maxEyeOutAngle;
        m_maxEyeUpAngle = maxEyeUpAngle;
        m_maxEyeDownAngle = maxEyeDownAngle;
    }

    public void RefreshHeadSkinMeshRender()
    {
        // A dead object leaves the present renderer in place, whereas a live one without a
        // suitable renderer sets it to null.
        if (EngineObject.IsAlive(m_headMeshObj))
            m_headMeshRender = FindBlendShapeRenderer(m_headMeshObj!);
    }

    /// <summary>The first active skinned renderer in the object and below whose mesh has blend shapes, or none.</summary>
    public static SkinnedMeshRenderer? FindBlendShapeRenderer(SceneObject obj)
    {
        s_Renderers.Clear();
        obj.GetComponentsInChildren(s_Renderers);
        SkinnedMeshRenderer? found = null;
        foreach (var r in s_Renderers)
            if (
                r.IsActiveAndEnabled
                && EngineObject.IsAlive(r.SharedMesh)
                && r.SharedMesh!.BlendShapeCount > 0
            )
            {
                found = r;
                break;
            }
        // Emptied again so that the static list does not keep renderers referenced between
        // searches.
        s_Renderers.Clear();
        return found;
    }

    public void SetLookAtTarget(Vector3 position)
    {
        m_targetPos = position;
        hasTargetType = LOOK_AT_TYPE.POSITION;
    }

    public void SetLookAtTarget(Transform target)
    {
        // The transform is read anew each late update, so the eyes follow it as it moves; the
        // other overload stores a fixed point.
        m_targetTran = target;
        hasTargetType = LOOK_AT_TYPE.TRANSFORM;
    }

    public void SetEyeType(EYE_TYPE eyeType) => m_eyeType = eyeType;

    public void SetEnable(bool enable)
    {
        if (m_enable == enable)
            return;
        m_enable = enable;
        // Switching off stops the late updates from writing, so the last look would stay on the
        // face unless the shapes were zeroed here. Switching on needs no write, as the next late
        // update does it.
        if (enable || !EngineObject.IsAlive(m_headMeshRender))
            return;
        Span<int> all =
        [
            m_eyeLookDown_L,
            m_eyeLookDown_R,
            m_eyeLookUp_L,
            m_eyeLookUp_R,
            m_eyeLookIn_L,
            m_eyeLookIn_R,
            m_eyeLookOut_L,
            m_eyeLookOut_R,
        ];
        // Indices still at -1 were never resolved and have no weight to clear.
        foreach (int i in all)
            if (i >= 0)
                m_headMeshRender!.SetBlendShapeWeight(i, 0f);
    }

    /// <summary>
    /// A dead or null node gives the world origin, so callers that need a real position must check
    /// the node first.
    /// </summary>
    public static Vector3 GetNodePositionByOffset(Transform? node, Vector3 offset) =>
        EngineObject.IsAlive(node)
            ? node!.Position + Vector3.Transform(offset, node.Rotation)
            : Vector3.Zero;

    public void OnUpdate() { }

    public void OnLateUpdate()
    {
        if (
            !m_enable
            || hasTargetType == LOOK_AT_TYPE.NULL
            || !EngineObject.IsAlive(m_headNode)
            || !EngineObject.IsAlive(m_headMeshRender)
            || !EngineObject.IsAlive(m_headMeshRender!.SharedMesh)
        )
            return;
        Vector3 target;
        if (hasTargetType == LOOK_AT_TYPE.TRANSFORM)
        {
            if (!EngineObject.IsAlive(m_targetTran))
            {
                // A vanished target is forgotten for good: the entry stays idle until
                // SetLookAtTarget is called again.
                hasTargetType = LOOK_AT_TYPE.NULL;
                return;
            }
            target = m_targetTran!.Position;
        }
        else
            target = m_targetPos;
        var head = m_headNode!;
        var v = target - GetNodePositionByOffset(head, m_eyeOffset);
        // The offset is split along the head's axes, so the angles below are relative to the head
        // and turning the head alone changes them.
        float f = Vector3.Dot(v, head.Forward),
            u = Vector3.Dot(v, head.Up),
            r = Vector3.Dot(v, head.Right);
        // Each angle is taken in its own plane: right against forward, then up against forward. A
        // target at r = 1, u = -1, f = 1 gives 45 and -45.
        float horizontal = AngleFromAhead(r, f);
        float vertical = AngleFromAhead(u, f);
        SetBlendShape(horizontal, vertical);
    }

    // Degrees between (side, ahead) and (0, 1), negative when side < 0.
    static float AngleFromAhead(float side, float ahead)
    {
        float len = MathF.Sqrt(side * side + ahead * ahead);
        // In this plane the target coincides with the eye point, so there is no angle and dividing
        // by the length would be meaningless.
        if (len < 1e-6f)
            return 0f;
        // Rounding can push the ratio just past 1, where Acos returns NaN; the clamp prevents
        // that. Side -1 and ahead 1 give a ratio of about 0.707, hence 45, returned as -45.
        // Targets behind the head give more than 90.
        float angle = MathF.Acos(Math.Clamp(ahead / len, -1f, 1f)) * (180f / MathF.PI);
        return side < 0f ? -angle : angle;
    }

    /// <summary>
    /// Takes degrees, positive to the head's right and upward. Either all eight shapes are written
    /// or none is.
    /// </summary>
    public void SetBlendShape(float horizontalAngle, float verticalAngle)
    {
        var renderer = m_headMeshRender;
        if (!EngineObject.IsAlive(renderer) || renderer!.SharedMesh is not { } mesh)
            return;
        if (mesh.BlendShapeCount == 0)
            return;
        Find(mesh, ref m_eyeLookDown_L, EyeLookDown_L);
        Find(mesh, ref m_eyeLookDown_R, EyeLookDown_R);
        Find(mesh, ref m_eyeLookUp_L, EyeLookUp_L);
        Find(mesh, ref m_eyeLookUp_R, EyeLookUp_R);
        Find(mesh, ref m_eyeLookIn_L, EyeLookIn_L);
        Find(mesh, ref m_eyeLookIn_R, EyeLookIn_R);
        Find(mesh, ref m_eyeLookOut_L, EyeLookOut_L);
        Find(mesh, ref m_eyeLookOut_R, EyeLookOut_R);
        // One missing shape stops the whole write, so the eyes never move with only part of the
        // set. Names still unresolved are tried again on the next call.
        if (
            m_eyeLookDown_L < 0
            || m_eyeLookDown_R < 0
            || m_eyeLookUp_L < 0
            || m_eyeLookUp_R < 0
            || m_eyeLookIn_L < 0
            || m_eyeLookIn_R < 0
            || m_eyeLookOut_L < 0
            || m_eyeLookOut_R < 0
        )
            return;
        // Everything starts at zero and all eight weights are written below, so a look to the left
        // also clears what an earlier look to the right had set.
        float inL = 0f,
            inR = 0f,
            outL = 0f,
            outR = 0f,
            up = 0f,
            down = 0f;
        if (m_eyeType != EYE_TYPE.VERTICAL)
        {
            // Looking right turns the left eye in toward the nose and the right eye out, each with
            // its own limit. At 20 degrees, with an inward limit of 40 and an outward limit of 25,
            // inL is 50 and outR is 80.
            if (horizontalAngle >= 0f)
            {
                inL = Share(horizontalAngle, m_maxEyeInAngle);
                outR = Share(horizontalAngle, m_maxEyeOutAngle);
            }
            else
            {
                outL = Share(-horizontalAngle, m_maxEyeOutAngle);
                inR = Share(-horizontalAngle, m_maxEyeInAngle);
            }
        }
        if (m_eyeType != EYE_TYPE.HORIZONTAL)
        {
            // Both eyes share one vertical weight, and at most one of up and down is above zero.
            if (verticalAngle >= 0f)
                up = Share(verticalAngle, m_maxEyeUpAngle);
            else
                down = Share(-verticalAngle, m_maxEyeDownAngle);
        }
        renderer.SetBlendShapeWeight(m_eyeLookIn_L, inL);
        renderer.SetBlendShapeWeight(m_eyeLookIn_R, inR);
        renderer.SetBlendShapeWeight(m_eyeLookOut_L, outL);
        renderer.SetBlendShapeWeight(m_eyeLookOut_R, outR);
        renderer.SetBlendShapeWeight(m_eyeLookUp_L, up);
        renderer.SetBlendShapeWeight(m_eyeLookUp_R, up);
        renderer.SetBlendShapeWeight(m_eyeLookDown_L, down);
        renderer.SetBlendShapeWeight(m_eyeLookDown_R, down);
    }

    // A limit of zero or less (or not a number) makes any angle a full look that way.
    static float Share(float angle, float limit) =>
        limit > 0f ? Math.Clamp(angle / limit, 0f, 1f) * 100f : (angle > 0f ? 100f : 0f);

    static void Find(Mesh mesh, ref int index, string name)
    {
        // A resolved index is not looked up again until ClearAll sets it back to -1.
        if (index < 0)
            index = mesh.GetBlendShapeIndex(name);
    }

    public void ClearAll()
    {
        // Has to come first, since SetBlendShape needs the renderer and the indices that are reset
        // below. Zero angles give zero weights whatever the limits or eye type are.
        if (
            EngineObject.IsAlive(m_headMeshRender)
            && EngineObject.IsAlive(m_headMeshRender!.SharedMesh)
        )
            SetBlendShape(0f, 0f);
        m_enable = false;
        m_headMeshViewId = -1;
        m_headMeshRender = null;
        m_headMeshObj = null;
        m_headNode = null;
        m_targetTran = null;
        m_eyeOffset = Vector3.Zero;
        m_maxEyeInAngle = m_maxEyeOutAngle = m_maxEyeUpAngle = m_maxEyeDownAngle = 0f;
        hasTargetType = LOOK_AT_TYPE.NULL;
        m_eyeType = EYE_TYPE.NULL;
        m_eyeLookDown_L = m_eyeLookDown_R = m_eyeLookUp_L = m_eyeLookUp_R = -1;
        m_eyeLookIn_L = m_eyeLookIn_R = m_eyeLookOut_L = m_eyeLookOut_R = -1;
    }
}
#pragma warning restore IDE1006

/// <summary>The eye look-at of every character that a script set one up for, by skeleton view id.</summary>
[ScriptBound]
public sealed class EyeLookAtManager : BaseManager<EyeLookAtManager>, IGameManager, IUpdater
{
    readonly Dictionary<int, GameEyeLookAt> m_EyeLookAts = new(10);
    /// <summary>
    /// Holds the copy that CustomLateUpdate walks, reused to avoid allocating a list each frame.
    /// </summary>
    readonly List<GameEyeLookAt> m_Walk = [];

    public void RegisterEyeLookAt(
        int skeletonViewId,
        string headNodeName,
        Vector3 eyeOffset,
        int headMeshViewId,
        float maxEyeInAngle,
        float maxEyeOutAngle,
        float maxEyeUpperAngle,
        float maxEyeBottomAngle
    )
    {
        if (
            ViewObjectManager.Instance.GetViewObject(skeletonViewId) is not BaseViewObject vo
            || !EngineObject.IsAlive(vo.GameObject)
        )
        {
            VxLog.Error(
                "EyeLookAt",
                string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "RegisterEyeLookAt error: the vo dont exist id = {0}",
                    skeletonViewId
                ),
                false
            );
            return;
        }
        // The four angles are checked through their sum: a NaN or an infinity in one of them
        // leaves the sum non-finite too.
        if (
            !IKInput.Finite("EyeLookAtManager.RegisterEyeLookAt", eyeOffset)
            || !IKInput.Finite(
                "EyeLookAtManager.RegisterEyeLookAt",
                maxEyeInAngle + maxEyeOutAngle + maxEyeUpperAngle + maxEyeBottomAngle
            )
        )
            return;
        if (vo.GetNode(headNodeName) is not { } head)
        {
            IKInput.MissingBone("RegisterEyeLookAt", vo, headNodeName);
            return;
        }
        var entry = new GameEyeLookAt();
        entry.Init(
            head,
            eyeOffset,
            headMeshViewId,
            maxEyeInAngle,
            maxEyeOutAngle,
            maxEyeUpperAngle,
            maxEyeBottomAngle
        );
        // The old entry is removed only after every check has passed, so a rejected call leaves it
        // working. It zeroes its shapes before the new entry has written anything, so no new
        // weights are lost.
        if (m_EyeLookAts.Remove(skeletonViewId, out var old))
            old.ClearAll();
        m_EyeLookAts[skeletonViewId] = entry;
    }

    public void UnregisterEyeLookAt(int skeletonViewId)
    {
        if (m_EyeLookAts.Remove(skeletonViewId, out var entry))
            entry.ClearAll();
    }

    /// <summary>
    /// Gives null when no entry is registered for the id.
    /// </summary>
    public GameEyeLookAt? GetEyeLookAt(int skeletonViewId) =>
        m_EyeLookAts.GetValueOrDefault(skeletonViewId);

    public void SetEyeLookAtPosition(int skeletonViewId, float x, float y, float z)
    {
        if (!m_EyeLookAts.TryGetValue(skeletonViewId, out var entry))
            return;
        var p = new Vector3(x, y, z);
        // A rejected position leaves the previous target in force.
        if (IKInput.Finite("EyeLookAtManager.SetEyeLookAtPosition", p))
            entry.SetLookAtTarget(p);
    }

    public void SetEyeLookAtTarget(int skeletonViewId, int targetSkeletonViewId, string nodeName)
    {
        if (!m_EyeLookAts.TryGetValue(skeletonViewId, out var entry))
            return;
        if (
            ViewObjectManager.Instance.GetViewObject(targetSkeletonViewId) is not BaseViewObject vo
            || !EngineObject.IsAlive(vo.GameObject)
        )
            return;
        // Without a node name the eyes follow the object's own transform. A named node that cannot
        // be found leaves the previous target unchanged.
        var t = string.IsNullOrEmpty(nodeName) ? vo.Transform : vo.GetNode(nodeName);
        if (EngineObject.IsAlive(t))
            entry.SetLookAtTarget(t!);
    }

    public void SetEyeType(int skeletonViewId, int type)
    {
        if (m_EyeLookAts.TryGetValue(skeletonViewId, out var entry))
            entry.SetEyeType(
                type switch
                {
                    1 => EYE_TYPE.HORIZONTAL,
                    2 => EYE_TYPE.VERTICAL,
                    _ => EYE_TYPE.NULL,
                }
            );
    }

    public void SetEyeLookAtEnable(int skeletonViewId, bool enable)
    {
        if (m_EyeLookAts.TryGetValue(skeletonViewId, out var entry))
            entry.SetEnable(enable);
    }

    /// <summary>Another level of detail of <paramref name="viewId"/> is shown: the head renderer is found again.</summary>
    public void OnLODShow(int viewId)
    {
        // The id given is that of a head mesh, not a dictionary key, so the entries have to be
        // scanned.
        foreach (var entry in m_EyeLookAts.Values)
            if (entry.m_headMeshViewId == viewId)
            {
                entry.RefreshHeadSkinMeshRender();
                return;
            }
    }

    public void CustomLateUpdate()
    {
        // Walking a copy allows entries to be registered or removed during the loop without
        // breaking the enumeration. An entry removed meanwhile is still visited, but ClearAll has
        // disabled it, so it returns at once.
        Snapshot();
        foreach (var entry in m_Walk)
            entry.OnLateUpdate();
        // Emptied so that the list does not keep unregistered entries alive until the next frame.
        m_Walk.Clear();
    }

    void Snapshot()
    {
        m_Walk.Clear();
        foreach (var entry in m_EyeLookAts.Values)
            m_Walk.Add(entry);
    }

    public void OnAwake() { }

    public void OnStart() { }

    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        foreach (var entry in m_EyeLookAts.Values)
            entry.OnUpdate();
    }

    public void OnReset() => ClearEntries();

    public void OnDispose() => ClearEntries();

    void ClearEntries()
    {
        // Each entry must zero its shapes while it still has its renderer; merely emptying the
        // dictionary would leave the eyes stuck in their last look.
        foreach (var entry in m_EyeLookAts.Values)
            entry.ClearAll();
        m_EyeLookAts.Clear();
    }
}
