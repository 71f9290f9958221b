/*
 * Lets callers work on view objects through integer ids: each operation looks its id up in
 * m_ViewObjects, the registry that creation fills and destruction empties, and forwards to the
 * object found there. The lookup is repeated on each call and no object is kept between calls, so
 * an id stops answering once its object leaves the registry. Find serves the operations shared by
 * all view objects, Base those that only a BaseViewObject has. Position and rotation setters that
 * take plain numbers pass them through Finite first, and Split turns a vector result into three
 * out values.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Worlds;

namespace ViDizurevoz.ViewObject;

// Every operation of a view object once more, addressed by view id. An id that names nothing never fails: setters
// do nothing and getters answer zero, (1, 1, 1) for a scale, false or none. The InNum forms give scripts three
// plain numbers.
public partial class ViewObjectManager
{
    /// <summary>
    /// The cast yields null for a filed object of another kind, just as the lookup does for an
    /// unknown id, so movement and turn calls on either one do nothing.
    /// </summary>
    private BaseViewObject? Base(int viewId) =>
        m_ViewObjects.GetValueOrDefault(viewId) as BaseViewObject;

    /// <summary>
    /// An id waiting for delayed destruction is still found, and so is one whose before-delete
    /// handlers are running, because the registry entry is removed only after those steps. From the
    /// deleted event on, the same id gives null.
    /// </summary>
    private AbstractViewObject? Find(int viewId) => m_ViewObjects.GetValueOrDefault(viewId);

    // Scripts hand in plain numbers; a NaN or an infinity would put the scene object nowhere and break every
    // collider and camera that follows it, so such a call is refused with one line naming it.
    private static bool Finite(
        string operation,
        int viewId,
        float x,
        float y,
        float z,
        float w = 0f
    )
    {
        // One bad component is enough to refuse the whole call, so a vector is never half applied.
        // Callers with three numbers leave w at its default 0, which is finite and so cannot cause
        // a refusal.
        if (float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z) && float.IsFinite(w))
            return true;
        // The invariant culture writes decimals with a point whatever the machine's locale, so the
        // commas in the line only separate arguments.
        VxLog.Error(
            "DEFAULT",
            string.Create(
                System.Globalization.CultureInfo.InvariantCulture,
                $"{operation}({viewId}, {x}, {y}, {z}): a coordinate is not a finite number; the view object keeps its place"
            ),
            false
        );
        // Callers must test this result before touching the object; the refusal is logged here and
        // no exception reaches the script.
        return false;
    }

    // ---- position, rotation, directions ----

    public virtual Vector3 GetPosition(int viewId) => Find(viewId)?.GetPosition() ?? Vector3.Zero;

    /// <summary>
    /// The null-conditional call makes the result a nullable vector, and Split turns its null into
    /// three zeros.
    /// </summary>
    public void GetPositionInNum(int viewId, out float x, out float y, out float z) =>
        Split(Find(viewId)?.GetPosition(), out x, out y, out z);

    /// <summary>
    /// Zero is also a valid position, so a caller that must tell an unknown id from an object at
    /// the origin has to look the object up with GetViewObject.
    /// </summary>
    public Vector3 GetPositionByOffset(int viewId, Vector3 offset) =>
        Find(viewId)?.GetPositionByOffset(offset) ?? Vector3.Zero;

    public void GetPositionByOffsetInNum(
        int viewId,
        Vector3 offset,
        out float x,
        out float y,
        out float z
    ) => Split(Find(viewId)?.GetPositionByOffset(offset), out x, out y, out z);

    public void SetPosition(int viewId, float x, float y, float z)
    {
        // The numbers are checked before the id is looked up, so a NaN is logged even when the id
        // names nothing.
        if (Finite(nameof(SetPosition), viewId, x, y, z))
            Find(viewId)?.SetPosition(new Vector3(x, y, z));
    }

    public void SetLocalPosition(int viewId, float x, float y, float z)
    {
        if (Finite(nameof(SetLocalPosition), viewId, x, y, z))
            Find(viewId)?.SetLocalPosition(new Vector3(x, y, z));
    }

    public void SetLocalRotation(int viewId, float x, float y, float z)
    {
        if (Finite(nameof(SetLocalRotation), viewId, x, y, z))
            Find(viewId)?.SetLocalRotation(new Vector3(x, y, z));
    }

    public Vector3 GetRotation(int viewId) => Find(viewId)?.GetRotation() ?? Vector3.Zero;

    public float GetRotationY(int viewId) => Find(viewId)?.GetRotationY() ?? 0f;

    public void GetRotationInNum(int viewId, out float x, out float y, out float z) =>
        Split(Find(viewId)?.GetRotation(), out x, out y, out z);

    public void SetRotation(int viewId, float x, float y, float z)
    {
        if (Finite(nameof(SetRotation), viewId, x, y, z))
            Find(viewId)?.SetRotation(new Vector3(x, y, z));
    }

    /// <summary>Turns to the yaw <paramref name="y"/>; the other two angles become 0.</summary>
    public void SetRotationY(int viewId, float y)
    {
        // Zeros stand in for the two angles that are not passed, so the check depends on y alone;
        // in the log line the yaw appears as the middle number.
        if (Finite(nameof(SetRotationY), viewId, 0f, y, 0f))
            Find(viewId)?.SetRotation(new Vector3(0f, y, 0f));
    }

    public void SetPositionAndRotY(int viewId, float x, float y, float z, float w)
    {
        var vo = Find(viewId);
        // All four numbers, w being the yaw in the same units as SetRotation, are checked before
        // either write, so the object is never moved without also being turned. The lookup comes
        // first here, so an unknown id returns without a log line.
        if (vo is null || !Finite(nameof(SetPositionAndRotY), viewId, x, y, z, w))
            return;
        vo.SetPosition(new Vector3(x, y, z));
        vo.SetRotation(new Vector3(0f, w, 0f));
    }

    /// <summary>
    /// The zero vector given for an unknown id has no length; normalizing it yields NaN, so callers
    /// should test for it before using it as a direction.
    /// </summary>
    public Vector3 GetForward(int viewId) => Find(viewId)?.GetForward() ?? Vector3.Zero;

    public Vector3 LocalPosToWorldPos(int viewId, Vector3 localPos) =>
        Find(viewId)?.LocalPosToWorldPos(localPos) ?? Vector3.Zero;

    public Vector3 LocalPosToWorldPos(
        int viewId,
        float localPosX,
        float localPosY,
        float localPosZ
    ) => LocalPosToWorldPos(viewId, new Vector3(localPosX, localPosY, localPosZ));

    public Vector3 WorldPosToLocalPos(int viewId, Vector3 worldPos) =>
        Find(viewId)?.WorldPosToLocalPos(worldPos) ?? Vector3.Zero;

    // ---- scale ----

    public void SetScale(int viewId, Vector3 newScale) => Find(viewId)?.SetScale(newScale);

    /// <summary>Scales from <paramref name="startScale"/> to <paramref name="endScale"/> over <paramref name="duration"/> seconds.</summary>
    public void SetLocalScale(int viewId, Vector3 startScale, Vector3 endScale, float duration) =>
        Find(viewId)?.SetLocalScale(startScale, endScale, duration);

    /// <summary>
    /// One is the neutral answer for a scale: a caller that multiplies by it keeps its size, where
    /// zero would collapse the result.
    /// </summary>
    public Vector3 GetLocalScale(int viewId) => Find(viewId)?.GetLocalScale() ?? Vector3.One;

    // ---- movement and turns (base view objects only) ----

    public void Rotate(int viewId, float x, float y, float z, int relativeTo) =>
        Base(viewId)?.Rotate(new Vector3(x, y, z), relativeTo);

    public void DoRotate(int viewId, float x, float y, float z, float duration, int rotateMode) =>
        Base(viewId)?.DoRotateInWorld(new Vector3(x, y, z), duration, rotateMode);

    /// <summary>
    /// The first three numbers are angles about the x, y and z axes, unlike RotateAround, which
    /// takes one axis and a separate angle as its last argument.
    /// </summary>
    public void DoRotateAroundPoint(
        int viewId,
        float angleX,
        float angleY,
        float angleZ,
        float pointX,
        float pointY,
        float pointZ
    ) =>
        Base(viewId)
            ?.DoRotateAroundInWorld(
                new Vector3(angleX, angleY, angleZ),
                new Vector3(pointX, pointY, pointZ)
            );

    public void RotateAround(
        int viewId,
        float axisX,
        float axisY,
        float axisZ,
        float pointX,
        float pointY,
        float pointZ,
        float angle
    ) =>
        Base(viewId)
            ?.RotateAround(
                new Vector3(axisX, axisY, axisZ),
                new Vector3(pointX, pointY, pointZ),
                angle
            );

    public void DoMove(int viewId, float x, float y, float z, float duration) =>
        Base(viewId)?.DoMoveInWorld(x, y, z, duration);

    /// <summary>Moves by (x, y, z) from where the view object is now, over <paramref name="duration"/> seconds.</summary>
    public void DoRelativeMove(int viewId, float x, float y, float z, float duration)
    {
        var vo = Base(viewId);
        if (vo is null)
            return;
        // The target is worked out once, at the call. From (2, 0, 0) a move by (1, 0, 0) aims at
        // (3, 0, 0); a second such call made when the object has reached 2.5 aims at 3.5, not 4.
        var to = vo.GetPosition() + new Vector3(x, y, z);
        vo.DoMoveInWorld(to.X, to.Y, to.Z, duration);
    }

    public void DoLocalMove(int viewId, float x, float y, float z, float duration) =>
        Base(viewId)?.DoLocalMove(x, y, z, duration);

    // ---- nodes ----

    public Transform? GetNode(int viewId, string nodeName) => Find(viewId)?.GetNode(nodeName);

    /// <summary>Whether the view object has an active node of that name; an empty name is always there.</summary>
    public bool HasNode(int viewId, string nodeName)
    {
        var vo = Find(viewId);
        if (vo is null)
            return false;
        // The empty name is settled here without asking the object, but only after the lookup, so
        // an unknown id answers false even for an empty name.
        return string.IsNullOrEmpty(nodeName) || vo.HasNode(nodeName);
    }

    /// <summary>Whether the view object has that node outside the subtree named after <paramref name="exceptViewId"/>'s object.</summary>
    public bool HasNode(int viewId, string nodeName, int exceptViewId)
    {
        var vo = Find(viewId);
        if (vo is null)
            return false;
        var except = Find(exceptViewId);
        // The exclusion goes by the excepted object's name, not its id. When that object is not
        // filed there is nothing to exclude, and the whole view object is searched.
        return except is null ? vo.HasNode(nodeName) : vo.HasNode(nodeName, except.GetName());
    }

    public Vector3 GetNodePosition(int viewId, string nodeName) =>
        Find(viewId)?.GetNodePosition(nodeName) ?? Vector3.Zero;

    public void GetNodePositionInNum(
        int viewId,
        string nodeName,
        out float x,
        out float y,
        out float z
    ) => Split(Find(viewId)?.GetNodePosition(nodeName), out x, out y, out z);

    public void SetNodePosition(int viewId, string nodeName, Vector3 position) =>
        Find(viewId)?.SetNodePosition(nodeName, position);

    public Vector3 GetNodePositionByOffset(int viewId, string nodeName, Vector3 offset) =>
        Find(viewId)?.GetNodePositionByOffset(nodeName, offset) ?? Vector3.Zero;

    public Vector3 GetNodePositionByOffset(
        int viewId,
        string nodeName,
        float offsetX,
        float offsetY,
        float offsetZ
    ) => Find(viewId)?.GetNodePositionByOffset(nodeName, offsetX, offsetY, offsetZ) ?? Vector3.Zero;

    public void GetNodePositionByOffsetInNum(
        int viewId,
        string nodeName,
        Vector3 offset,
        out float x,
        out float y,
        out float z
    ) => Split(Find(viewId)?.GetNodePositionByOffset(nodeName, offset), out x, out y, out z);

    public Vector3 GetNodeRotation(int viewId, string nodeName) =>
        Find(viewId)?.GetNodeRotation(nodeName) ?? Vector3.Zero;

    public void GetNodeRotationInNum(
        int viewId,
        string nodeName,
        out float x,
        out float y,
        out float z
    ) => Split(Find(viewId)?.GetNodeRotation(nodeName), out x, out y, out z);

    public void SetNodeRotation(int viewId, string nodeName, Vector3 rotation) =>
        Find(viewId)?.SetNodeRotation(nodeName, rotation);

    public Vector3 GetNodeDirection(int viewId, string nodeName) =>
        Find(viewId)?.GetNodeDirection(nodeName) ?? Vector3.Zero;

    public void GetNodeDirectionInNum(
        int viewId,
        string nodeName,
        out float x,
        out float y,
        out float z
    ) => Split(Find(viewId)?.GetNodeDirection(nodeName), out x, out y, out z);

    public void RemoveNodeCache(int viewId, string nodeName) =>
        Find(viewId)?.RemoveNodeCache(nodeName);

    public void ClearNodeCache(int viewId) => Find(viewId)?.ClearNodeCache();

    /// <summary>Copies the source's node (with its subtree) under the target's node named like the source node's parent.</summary>
    public void CopyNodeToOtherView(int sourceViewId, int targetViewId, string nodeName)
    {
        var source = Find(sourceViewId);
        var target = Find(targetViewId);
        if (source is null || target is null)
            return;
        var node = source.GetNode(nodeName);
        // This one test covers both a missing node and a node without a parent; the parent's name
        // is needed to find the matching place in the target.
        if (node?.Parent is not { } parent)
            return;
        // For example, a node "Blade" whose parent is "Hand" is copied under the target's own
        // "Hand".
        var under = target.GetNode(parent.SceneObject.Name);
        var copy = EngineObject.Instantiate(node.SceneObject, under, keepWorldPose: false);
        // Local values are carried over, so the copy sits relative to its new parent as the source
        // node does to its own, even if the two objects stand far apart or face different ways.
        copy.Transform.LocalPosition = node.LocalPosition;
        copy.Transform.LocalRotation = node.LocalRotation;
        copy.Transform.LocalScale = node.LocalScale;
        // Giving the copy the source node's name lets the target's nodes be addressed by the same
        // name as the source's.
        copy.Name = node.SceneObject.Name;
    }

    /// <summary>Copies a node's local position and rotation onto a node of another view object.</summary>
    public void CopyNodePositionAndRotation(
        int sourceViewId,
        int targetViewId,
        string sourceNodeName,
        string targetNodeName
    )
    {
        var source = Find(sourceViewId);
        var target = Find(targetViewId);
        if (source is null || target is null)
            return;
        var from = source.GetNode(sourceNodeName);
        var to = target.GetNode(targetNodeName, source.GetName());
        // Both nodes must exist before anything is written, so the target node is either fully
        // posed or left alone.
        if (from is null || to is null)
            return;
        // Because these are local values, the two nodes match in the world only if their parents
        // do; the target node's scale is not touched.
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
    }

    /// <summary>
    /// Puts the source under the target's node <paramref name="childPath"/>, optionally aligning the source's node
    /// <paramref name="sourceNode"/> with it; a target of 0 detaches the source.
    /// </summary>
    public void SetParent(
        int sourceViewId,
        int targetViewId,
        bool worldPositionStay,
        string childPath,
        string sourceNode
    )
    {
        var source = Find(sourceViewId);
        if (source is null)
            return;
        if (targetViewId == 0)
        {
            // Detaching ignores the caller's childPath and sourceNode and passes empty strings,
            // since there is no target node to attach to or align with.
            source.SetParent(null, worldPositionStay, "", "");
            return;
        }
        // Only 0 detaches. Any other id that is not filed leaves the source under its present
        // parent.
        if (Find(targetViewId) is { } target)
            source.SetParent(target, worldPositionStay, childPath, sourceNode);
    }

    // ---- look-at, layers, name, activity, tag, shadows ----

    public void SetLookAt(int viewId, float x, float y, float z) => Find(viewId)?.LookAt(x, y, z);

    public void SetLayer(int viewId, int layer, bool isRecursively = true) =>
        Find(viewId)?.SetLayer(layer, isRecursively);

    public void SetNodeLayer(int viewId, string nodeName, int layer, bool isRecursively = true) =>
        Find(viewId)?.SetNodeLayer(nodeName, layer, isRecursively);

    public void SetActive(int viewId, bool active) => Find(viewId)?.SetActive(active);

    public void SetName(int viewId, string name, bool append = true) =>
        Find(viewId)?.SetName(name, append);

    public int GetCustomTag(int viewId) => Find(viewId)?.CustomTag ?? 0;

    public void SetCustomTag(int viewId, int tag)
    {
        if (Find(viewId) is { } vo)
            vo.CustomTag = tag;
    }

    public void TurnOffStaticShadowCast(int viewId) => Base(viewId)?.TurnOffStaticShadowCast();

    private static void Split(Vector3? v, out float x, out float y, out float z)
    {
        // This is the single place where the InNum forms get their fallback; it must stay equal to
        // the Vector3.Zero used by the vector forms, or the two would disagree about an unknown
        // id.
        var value = v ?? Vector3.Zero;
        x = value.X;
        y = value.Y;
        z = value.Z;
    }
}
