/*
 * Carries out scene operations on view objects addressed by integer view id: each method resolves
 * the id, then works on the object's colliders, nodes or pose, and several do nothing when it is
 * unknown while others throw. Two groups depend on call order. InitColliderLayer fills the per-tag
 * lists that SetColliderNodeLayer later reads, and AttachColliderToParent writes the records that
 * EnableAttachCollider and DestroyAttachCollider use. The controller methods keep no state here
 * and forward to movement systems looked up by name. The slope, camera and alignment methods
 * mostly compute a value and leave applying it to the caller.
 */
using System.Numerics;
using Game.Movement;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxEngine.Worlds;

namespace Game.ViewObject;

// Colliders by tag value, attached colliders, reparenting with a result, the player's controller settings, slope
// probes, placement at targets and in front of the camera, node alignment and tagged nodes.
public sealed partial class GameViewObjectManager
{
    /// <summary>A collider moved next to a node of another view object, with where it came from.</summary>
    public sealed class AttachColliderInfo
    {
        /// <summary>
        /// The parent and the two local values below form one pose: DestroyAttachCollider needs all
        /// three to put the collider back.
        /// </summary>
        internal Transform? oriParent;
        public Collider? collider;
        internal Vector3 oriLocalPos;
        internal Vector3 oriLocalRot;
    }

    /// <summary>
    /// Keyed by the part's view id. An entry exists only while at least one collider of that part
    /// is attached, and its presence blocks a second attach.
    /// </summary>
    private readonly Dictionary<int, List<AttachColliderInfo>> m_bindParentCollider = new();
    private static RaycastHit s_Hit;
    /// <summary>
    /// Scratch list that CollidersOf hands out on each call, so a result holds only until the next
    /// call and must be copied to be kept.
    /// </summary>
    private readonly List<Collider> m_ColliderScan = new(16);

    /// <summary>
    /// Gives null both for an unknown id and for a view object that is not a BaseViewObject, so
    /// callers treat the two cases alike.
    /// </summary>
    private BaseViewObject? Registered(int viewId) => GetViewObject(viewId) as BaseViewObject;

    // Every collider of the object and its active descendants.
    private List<Collider> CollidersOf(BaseViewObject vo, int viewId)
    {
        var go =
            vo.GameObject
            ?? throw new InvalidOperationException($"view object {viewId} has no scene object");
        go.GetComponentsInChildren(m_ColliderScan);
        return m_ColliderScan;
    }

    /// <summary>
    /// Sets the layer of the collider nodes whose TagId equals tagValue and remembers them, so
    /// SetColliderNodeLayer can change them later without a new scan. A tag without matches still
    /// gets an empty list.
    /// </summary>
    public void InitColliderLayer(int viewId, int tagValue, int layer)
    {
        if (Registered(viewId) is not { } vo)
            return;
        var colliders = CollidersOf(vo, viewId);
        if (!m_CollisionNodes.TryGetValue(viewId, out var byTag))
            m_CollisionNodes[viewId] = byTag = new Dictionary<int, List<SceneObject>>();
        if (!byTag.TryGetValue(tagValue, out var list))
            byTag[tagValue] = list = new List<SceneObject>();
        // A repeated call replaces the earlier result instead of adding duplicates. Nodes that
        // drop out of the list keep the layer they had.
        list.Clear();
        foreach (var c in colliders)
        {
            var so = c.SceneObject;
            if (so.TagId != tagValue)
                continue;
            so.Layer = layer;
            list.Add(so);
        }
    }

    /// <summary>
    /// False means the object is not registered or has no recorded nodes at all, usually because
    /// InitColliderLayer has not run for it. A tag missing from an existing record counts as
    /// success with nothing to change.
    /// </summary>
    public bool SetColliderNodeLayer(int viewId, int tagValue, int layer)
    {
        if (Registered(viewId) is null || !m_CollisionNodes.TryGetValue(viewId, out var byTag))
            return false;
        if (!byTag.TryGetValue(tagValue, out var list))
            return true;
        // The list can outlive its nodes, since it is filled once and scene objects may be
        // destroyed afterwards.
        foreach (var so in list)
            if (EngineObject.IsAlive(so))
                so.Layer = layer;
        return true;
    }

    /// <summary>
    /// Scans the hierarchy as it stands now, so colliders that AttachColliderToParent moved out
    /// from under this object are not reached; EnableAttachCollider switches those.
    /// </summary>
    public void SetCollisionEnable(int viewId, bool isEnable)
    {
        if (Registered(viewId) is not { } vo)
            return;
        foreach (var c in CollidersOf(vo, viewId))
            c.Enabled = isEnable;
    }

    public void RemoveCollisionNodes(int rootVOId) => m_CollisionNodes.Remove(rootVOId);

    /// <summary>
    /// Moves each collider of the part whose scene object shares its name with a node of the
    /// parent, making it a sibling of that node. Colliders without a namesake stay where they are
    /// and are not recorded.
    /// </summary>
    public void AttachColliderToParent(int partViewId, int parentViewId)
    {
        // A second pass would record the attached places as the original ones, and the way back
        // would be lost.
        if (m_bindParentCollider.ContainsKey(partViewId))
            return;
        var part = Registered(partViewId);
        var parent = Registered(parentViewId);
        if (part is null || parent is null)
            return;
        var records = new List<AttachColliderInfo>();
        // Loops over a copy because the scan list is shared: another CollidersOf call during the
        // loop would change the list being enumerated.
        foreach (var c in CollidersOf(part, partViewId).ToArray())
        {
            var node = parent.GetNode(c.SceneObject.Name);
            if (node is null)
                continue;
            var t = c.Transform;
            var info = new AttachColliderInfo
            {
                collider = c,
                oriParent = t.Parent,
                oriLocalPos = t.LocalPosition,
                oriLocalRot = t.LocalEulerAngles,
            };
            records.Add(info);
            t.SetParent(node.Parent, false);
            // The old local numbers are kept under the new parent, so the world pose follows the
            // parent's node and not the part.
            t.LocalPosition = info.oriLocalPos;
            t.LocalEulerAngles = info.oriLocalRot;
            c.Enabled = true;
        }
        // With no match nothing is stored, so a later call can try again.
        if (records.Count > 0)
            m_bindParentCollider[partViewId] = records;
    }

    /// <summary>
    /// Moves the colliders back and disables them; none is destroyed. Taking the records out first
    /// makes a second call do nothing and allows a new attach.
    /// </summary>
    public void DestroyAttachCollider(int partViewId)
    {
        if (!m_bindParentCollider.Remove(partViewId, out var records))
            return;
        foreach (var r in records)
        {
            if (!EngineObject.IsAlive(r.collider))
                continue;
            var t = r.collider.Transform;
            t.SetParent(r.oriParent, false);
            t.LocalPosition = r.oriLocalPos;
            t.LocalEulerAngles = r.oriLocalRot;
            // Ends disabled whatever the state before the attach, because that state is not
            // recorded.
            r.collider.Enabled = false;
        }
    }

    public void EnableAttachCollider(int partViewId, bool enable)
    {
        if (!m_bindParentCollider.TryGetValue(partViewId, out var records))
            return;
        foreach (var r in records)
            if (EngineObject.IsAlive(r.collider))
                r.collider.Enabled = enable;
    }

    /// <summary>
    /// Target id 0 means detach and is tested before the lookup, so it is not mistaken for a
    /// missing target. False means that the source, or a non-zero target, is unknown.
    /// </summary>
    public bool TrySetParent(
        int sourceViewId,
        int targetViewId,
        bool worldPositionStay,
        string childPath,
        string sourceNode
    )
    {
        if (GetViewObject(sourceViewId) is not { } source)
            return false;
        if (targetViewId == 0)
        {
            source.SetParent(null, worldPositionStay, "", "");
            return true;
        }
        if (GetViewObject(targetViewId) is not { } target)
            return false;
        source.SetParent(target, worldPositionStay, childPath, sourceNode);
        return true;
    }

    // The player's controller, through the movement systems registered by name.

    private static IPlayerMoveSystem? MoveSystem =>
        EntityWorldManager.Instance.GetSystem("PlayerMoveSystem") as IPlayerMoveSystem;

    /// <summary>
    /// Like the other controller getters here, falls back to zero without a move system, so a zero
    /// result does not prove that the setting is zero.
    /// </summary>
    public float GetPlayerCharacterControllerHeight() => MoveSystem?.ControllerConfig.Height ?? 0f;

    public float GetPlayerCharacterControllerRadius() => MoveSystem?.ControllerConfig.Radius ?? 0f;

    public Vector3 GetPlayerCharacterControllerCenter() =>
        MoveSystem?.ControllerConfig.Center ?? Vector3.Zero;

    public float GetPlayerCharacterControllerSlopeLimit() =>
        MoveSystem?.ControllerConfig.SlopeLimit ?? 0f;

    public float GetPlayerCharacterControllerStepOffset() =>
        MoveSystem?.ControllerConfig.StepOffset ?? 0f;

    [System.Diagnostics.CodeAnalysis.SuppressMessage(
        "Style",
        "IDE1006",
        Justification = "parameter names as the scripts' reference gives them"
    )]
    public void SetPlayerCharacterControllerConfig(
        float Height,
        float Radius,
        Vector3 Center,
        float SlopeLimit,
        float StepOffset,
        float StepOffsetInAir
    )
    {
        if (MoveSystem is not { } system)
            return;
        // The configuration is replaced whole, and SkinWidth has no parameter, so it is carried
        // over from the current one.
        var current = system.ControllerConfig;
        system.ControllerConfig = new CCTConfig
        {
            Height = Height,
            Radius = Radius,
            Center = Center,
            SlopeLimit = SlopeLimit,
            StepOffset = StepOffset,
            StepOffsetInAir = StepOffsetInAir,
            SkinWidth = current.SkinWidth,
        };
    }

    /// <summary>
    /// The two systems are looked up separately, so a missing one does not stop the other from
    /// being handled.
    /// </summary>
    public void ClearPlayerCharacterController()
    {
        if (
            EntityWorldManager.Instance.GetSystem("PlayerCollisionSystem")
            is IPlayerCollisionSystem collision
        )
            collision.EnableCollision = false;
        MoveSystem?.ClearCCT();
    }

    public void SetPlayerCharacterIgnoreStuckLayer(int layer, bool ignore) =>
        MoveSystem?.SetIgnoreStuckLayer(layer, ignore);

    // Slope probes.

    public void GetRotationOnSlope(
        float x,
        float y,
        float z,
        float checkDiameter,
        float raycastRadius,
        int layer,
        ref float pitch,
        ref float roll
    )
    {
        // Both probes run along world axes, not the object's heading: yaw 0 measures along Z for
        // pitch, and minus a quarter turn points to negative X for roll. Roll is therefore
        // positive when the ground is higher towards positive X.
        var pos = new Vector3(x, y, z);
        pitch = GetViewObjectSlope(pos, 0f, checkDiameter, raycastRadius, layer);
        roll = GetViewObjectSlope(pos, -1.5707964f, checkDiameter, raycastRadius, layer);
    }

    /// <summary>
    /// Takes yaw in radians and returns degrees. The probes lie half of checkRadius to each side,
    /// so checkRadius is their full distance. With checkRadius 2, ground at 1 in front and 0 behind
    /// gives atan(-1/2), about -26.6: rising ground ahead is negative.
    /// </summary>
    [ScriptHidden]
    public float GetViewObjectSlope(
        Vector3 pos,
        float yaw,
        float checkRadius,
        float raycastRadius,
        int layer
    )
    {
        var d = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var front = pos + d * (checkRadius * 0.5f);
        var back = pos - d * (checkRadius * 0.5f);
        // The sphere starts 5 above the point and travels 10, so it searches about 5 up and 5
        // down. Without a hit the point's own height stands in. The height is read at once because
        // the next cast overwrites s_Hit.
        float hf = VxEngine.Physics.Physics.SphereCast(
            front + new Vector3(0, 5, 0),
            raycastRadius,
            -VxMath.WorldUp,
            out s_Hit,
            10f,
            layer
        )
            ? s_Hit.Point.Y
            : front.Y;
        float hb = VxEngine.Physics.Physics.SphereCast(
            back + new Vector3(0, 5, 0),
            raycastRadius,
            -VxMath.WorldUp,
            out s_Hit,
            10f,
            layer
        )
            ? s_Hit.Point.Y
            : back.Y;
        // Needs a non-zero checkRadius: at zero both probes coincide and 0/0 yields NaN.
        return MathF.Atan((hb - hf) / checkRadius) * 180f / 3.1415927f;
    }

    // Placement.

    public void SetPosAndRotByTarget(int viewId, int targetViewId, string targetNodeName)
    {
        // A missing target throws, while a missing object to move is passed over silently further
        // down.
        var target =
            GetViewObject(targetViewId)
            ?? throw new InvalidOperationException(
                $"SetPosAndRotByTarget: no view object {targetViewId}"
            );
        Vector3 pos,
            rot;
        // An empty or unknown node name falls back to the target's own pose.
        if (!string.IsNullOrEmpty(targetNodeName) && target.GetNode(targetNodeName) is { } node)
        {
            pos = node.Position;
            rot = node.EulerAngles;
        }
        else
        {
            pos = target.GetPosition();
            rot = target.GetRotation();
        }
        if (GetViewObject(viewId) is { } vo)
        {
            vo.SetPosition(pos);
            vo.SetRotation(rot);
        }
    }

    public void SetPosAndRotByTargetWithOffset(
        int viewId,
        int targetViewId,
        Vector3 offsetPos,
        Vector3 offsetRot,
        string targetNodeName
    )
    {
        var target =
            GetViewObject(targetViewId)
            ?? throw new InvalidOperationException(
                $"SetPosAndRotByTargetWithOffset: no view object {targetViewId}"
            );
        Vector3 pos,
            rot;
        if (!string.IsNullOrEmpty(targetNodeName) && target.GetNode(targetNodeName) is { } node)
        {
            pos = target.GetNodePositionByOffset(targetNodeName, offsetPos);
            // The offset is added angle by angle, not composed as a rotation, and the sum is not
            // wrapped: 350 plus 20 is passed on as 370.
            rot = node.EulerAngles + offsetRot;
        }
        else
        {
            pos = target.GetPositionByOffset(offsetPos);
            rot = target.GetRotation() + offsetRot;
        }
        if (GetViewObject(viewId) is { } vo)
        {
            vo.SetPosition(pos);
            vo.SetRotation(rot);
        }
    }

    /// <summary>A ground point in front of the main camera where an object of that depth and height fits.</summary>
    public Vector3 CalculationEnergyMatrixPos(
        float boxSizeY,
        float boxSizeZ,
        float distance,
        int cameraLayer
    )
    {
        // With neither a hook nor a live camera both stay zero, which skips the forward cast and
        // makes the search drop from the world origin.
        Vector3 o = Vector3.Zero,
            d = Vector3.Zero;
        var camera = Camera.Main;
        // The hook's ray takes precedence; the screen centre of the main camera is used only when
        // the hook is absent or reports failure.
        bool aimed = ViewObjectHooks.MainCameraViewCentreRay?.Invoke(out o, out d) == true;
        if (!aimed && EngineObject.IsAlive(camera))
        {
            var ray = camera.ScreenPointToRay(
                new Vector3(Device.ScreenWidth / 2f, Device.ScreenHeight / 2f, 0)
            );
            o = ray.Origin;
            d = ray.Direction;
        }
        if (
            d != Vector3.Zero
            && VxEngine.Physics.Physics.Raycast(o, d, out var hit, distance, cameraLayer)
        )
        {
            // Stepped back along the ray itself: a hit where the ray starts (an eye against a wall) has no
            // direction of its own to step back along.
            var p = hit.Point - VxMath.SafeNormalize(d) * boxSizeZ;
            // Looks for ground no deeper than boxSizeY below the stepped-back point. With a hit 6
            // ahead and boxSizeZ 1, the search starts 5 ahead.
            if (
                VxEngine.Physics.Physics.Raycast(
                    p,
                    -VxMath.WorldUp,
                    out var down,
                    boxSizeY,
                    VxEngine.Physics.Physics.DefaultRaycastLayers
                )
            )
                return down.Point;
        }
        else
        {
            // Nothing was hit ahead, so the drop starts at full distance and has no depth limit.
            var p = o + d * distance;
            if (
                VxEngine.Physics.Physics.Raycast(
                    p,
                    -VxMath.WorldUp,
                    out var down,
                    float.PositiveInfinity,
                    VxEngine.Physics.Physics.DefaultRaycastLayers
                )
            )
                return down.Point;
        }
        // Reached when no ground was found below; this point lies on the ray and not on a surface.
        return o + d * distance;
    }

    // Node alignment.

    public Vector3 CalSrcVOWorldRotationForNodeAlign(
        int srcViewId,
        string srcNodeName,
        int targetViewId,
        string targetNodeName,
        float lert
    )
    {
        var src =
            Registered(srcViewId)
            ?? throw new InvalidOperationException($"no view object {srcViewId}");
        var target =
            Registered(targetViewId)
            ?? throw new InvalidOperationException($"no view object {targetViewId}");
        var s =
            src.GetNode(srcNodeName)
            ?? throw new InvalidOperationException(
                $"view object {srcViewId} has no node \"{srcNodeName}\""
            );
        var t =
            target.GetNode(targetNodeName)
            ?? throw new InvalidOperationException(
                $"view object {targetViewId} has no node \"{targetNodeName}\""
            );
        // The turn from s to t is scaled by lert and applied in world space to the source object's
        // rotation, which carries its node along. With the node at yaw 30, the target at 90, lert
        // 0.5 and the object at 10, the turn is 30 and the result is yaw 40. At 1 the nodes match
        // fully. Nothing is rotated here; the caller applies the returned angles.
        var r = src.GameObject!.Transform.Rotation;
        var q = Quaternion.Normalize(
            Quaternion.Slerp(
                Quaternion.Identity,
                t.Rotation * Quaternion.Inverse(s.Rotation),
                Math.Clamp(lert, 0f, 1f)
            )
        );
        return VxMath.QuaternionToEuler(q * r);
    }

    /// <summary>
    /// Compares only direct children of the root node, by world rotation. Returns an empty string
    /// when the object or root node is missing or has no children.
    /// </summary>
    public string GetMinRotateChildNodeName(int viewId, string rootName, Vector3 targetRot)
    {
        if (Registered(viewId)?.GetNode(rootName) is not { } node)
            return "";
        var g = VxMath.EulerToQuaternion(targetRot);
        string best = "";
        float bestM = float.MaxValue;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            // The measure is the length of the difference's Euler angles, not the true rotation
            // angle: a difference of (30, 40, 0) counts as 50.
            float m = VxMath.QuaternionToEuler(g * Quaternion.Inverse(child.Rotation)).Length();
            // Strictly smaller, so the first child wins a tie.
            if (m < bestM)
            {
                bestM = m;
                best = child.SceneObject.Name;
            }
        }
        return best;
    }

    /// <summary>
    /// Throws for an unknown id or node name, so a returned position always comes from a real node.
    /// </summary>
    public Vector3 GetWorldPosByNodeLocalPos(int viewId, string nodeName, Vector3 localPos)
    {
        var vo =
            Registered(viewId) ?? throw new InvalidOperationException($"no view object {viewId}");
        var node =
            vo.GetNode(nodeName)
            ?? throw new InvalidOperationException(
                $"view object {viewId} has no node \"{nodeName}\""
            );
        return node.TransformPoint(localPos);
    }

    /// <summary>
    /// The first search for a tag is cached, even when empty, so nodes activated or tagged later do
    /// not appear. OnViewObjectDeleted drops the cache. Callers receive the cached list itself, and
    /// changing it changes later results.
    /// </summary>
    public List<Transform>? GetNodesByTag(int viewId, string tag)
    {
        if (!m_ViewIdToTagTransforms.TryGetValue(viewId, out var byTag))
            m_ViewIdToTagTransforms[viewId] = byTag = new Dictionary<string, List<Transform>>();
        // Tested before the cache, so transforms of a scene object that is gone are not handed
        // out.
        if (Registered(viewId) is not { GameObject: { } go } || !EngineObject.IsAlive(go))
            return null;
        if (byTag.TryGetValue(tag, out var cached))
            return cached;
        var list = new List<Transform>();
        Collect(go.Transform, tag, list);
        byTag[tag] = list;
        return list;

        static void Collect(Transform t, string tag, List<Transform> into)
        {
            // An inactive node ends the search for its whole branch, as nothing below it can be
            // active in the hierarchy.
            if (!t.SceneObject.ActiveInHierarchy)
                return;
            if (t.SceneObject.CompareTag(tag))
                into.Add(t);
            for (int i = 0; i < t.ChildCount; i++)
                Collect(t.GetChild(i), tag, into);
        }
    }
}
