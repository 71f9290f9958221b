/*
 * Lets a model's skinned meshes follow the skeleton of another view, carries poses between views
 * and sets blend shapes. Nodes are matched by name hash through an index that
 * RegisterSkeletonNodes builds per view, so a skeleton must be registered before a model is
 * attached to it, and the model itself before it can be detached. Sway rig roots can move along
 * with the bones, and their old parents are remembered for the way back. Alternatively,
 * CacheSkeletonNodes records a pose as plain numbers, which AttachCachedModelRender later applies
 * once to a model's own bones.
 */
using Game.Common;
using ViDizurevoz.Core;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxEngine.Worlds;

namespace Game.ComponentManagement;

// Skeleton nodes by name hash, models whose skinned meshes are bound to another view's skeleton, pose records
// and blend shapes, set through the renderer registry.
public sealed partial class GameComponentManager
{
    /// <summary>
    /// View id, then name hash, to node. Emptied inner dictionaries wait in m_NodeIndexPool for the
    /// next registration.
    /// </summary>
    readonly Dictionary<int, Dictionary<int, Transform>> m_SkeletonNodesMap = new(20);
    /// <summary>
    /// Keyed by the model's view id, not the skeleton's: each moved root with the parent it had
    /// before the move.
    /// </summary>
    readonly Dictionary<int, List<(Transform Parent, Transform Root)>> m_CacheAttachedBones = [];
    readonly Dictionary<int, Dictionary<int, float[]>> m_CacheViewId2SkeletonNodes = [];
    readonly List<Transform> m_TempTransformList = [];
    readonly List<SkinnedMeshRenderer> m_SkinnedWalk = [];
    readonly Stack<Dictionary<int, Transform>> m_NodeIndexPool = new();

    static int NodeHash(Transform t) => t.SceneObject.NameHash;

    public void RegisterSkeletonNodes(int skeletonViewId)
    {
        // Registering again reuses the view's dictionary and rebuilds it. If the view has no scene
        // object, an empty index stays registered, and attaching to it leaves bones as they are.
        if (!m_SkeletonNodesMap.TryGetValue(skeletonViewId, out var index))
            m_SkeletonNodesMap[skeletonViewId] = index =
                m_NodeIndexPool.Count > 0 ? m_NodeIndexPool.Pop() : [];
        index.Clear();
        var go = SceneObjectOf(skeletonViewId);
        if (go == null)
            return;
        m_TempTransformList.Clear();
        CollectActive(go.Transform, m_TempTransformList);
        // When two nodes share a name hash, the one met later in the depth-first walk wins.
        foreach (var t in m_TempTransformList)
            index[NodeHash(t)] = t;
        m_TempTransformList.Clear();
    }

    static void CollectActive(Transform t, List<Transform> into)
    {
        // The starting node is added without an active check; below it, an inactive child is
        // skipped with its whole subtree.
        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.ActiveInHierarchy)
                CollectActive(child, into);
        }
    }

    public void UnregisterSkeletonNodes(int skeletonViewId)
    {
        if (m_SkeletonNodesMap.Remove(skeletonViewId, out var index))
        {
            index.Clear();
            m_NodeIndexPool.Push(index);
        }
    }

    // Every node index goes back to the pool, emptied.
    void ClearSkeletonNodes()
    {
        foreach (var index in m_SkeletonNodesMap.Values)
        {
            index.Clear();
            m_NodeIndexPool.Push(index);
        }
        m_SkeletonNodesMap.Clear();
    }

    /// <summary>
    /// Returns the live index, not a copy: after unregistering it is emptied and may be reused for
    /// another view, so callers should not hold on to it.
    /// </summary>
    [ScriptHidden]
    public Dictionary<int, Transform>? GetSkeletonNodes(int skeletonViewId) =>
        m_SkeletonNodesMap.GetValueOrDefault(skeletonViewId);

    List<SkinnedMeshRenderer> SkinnedOf(SceneObject go)
    {
        // The returned list is one shared scratch list, valid only until the next call.
        m_SkinnedWalk.Clear();
        go.GetComponentsInChildren(m_SkinnedWalk);
        return m_SkinnedWalk;
    }

    /// <summary>Binds every skinned mesh of a model to the skeleton's bones of the same names, by the first mesh's bone layout.</summary>
    public void AttachModelRender(int skeletonViewId, int renderViewId, bool needAttachSwayrig)
    {
        var model = SceneObjectOf(renderViewId);
        if (model == null || !m_SkeletonNodesMap.TryGetValue(skeletonViewId, out var skeleton))
            return;
        var renderers = SkinnedOf(model);
        if (renderers.Count == 0)
            return;
        var first = renderers[0].Bones;
        var bones = new Transform[first.Length];
        // A bone without a namesake in the skeleton keeps the model's own node: [hip, arm, tail]
        // against a skeleton with hip and arm gives its hip and arm plus the model's tail.
        for (int j = 0; j < bones.Length; j++)
            bones[j] =
                EngineObject.IsAlive(first[j])
                && skeleton.TryGetValue(NodeHash(first[j]), out var node)
                    ? node
                    : first[j];
        // The meshes all receive the first one's bone order, so they must have been built with
        // that same order.
        foreach (var r in renderers)
            r.Bones = bones;
        if (needAttachSwayrig)
            MoveSwayrigToSkeleton(renderViewId, model, skeleton);
    }

    void MoveSwayrigToSkeleton(
        int renderViewId,
        SceneObject model,
        Dictionary<int, Transform> skeleton
    )
    {
        if (!m_CacheAttachedBones.TryGetValue(renderViewId, out var pairs))
            m_CacheAttachedBones[renderViewId] = pairs = [];
        // Pairs from an earlier attach stay in the list for the revert, so only those collected
        // from here on are moved.
        int start = pairs.Count;
        // Collecting comes before moving because reparenting during the walk would shift the child
        // indexes it is using.
        CollectSwayrigPair(model.Transform, pairs);
        for (int i = start; i < pairs.Count; i++)
        {
            var (parent, root) = pairs[i];
            if (skeleton.TryGetValue(NodeHash(parent), out var node))
                root.SetParent(node, keepWorldPose: false);
        }
    }

    static void CollectSwayrigPair(Transform t, List<(Transform, Transform)> pairs)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            // The walk stops at a tagged root, as anything nested below moves with it. Unlike the
            // node index, it includes inactive children.
            if (child.SceneObject.CompareTag(TagDefine.SwayrigRoot))
                pairs.Add((t, child));
            else
                CollectSwayrigPair(child, pairs);
        }
    }

    /// <summary>Binds the model's first skinned mesh back to the model's own bones; the model must have indexed its own nodes.</summary>
    public void DetachModelRender(int renderViewId, bool needDettachSwayrig)
    {
        var model = SceneObjectOf(renderViewId);
        if (model == null)
            return;
        var renderers = SkinnedOf(model);
        if (renderers.Count == 0 || !m_SkeletonNodesMap.TryGetValue(renderViewId, out var own))
            return;
        var first = renderers[0];
        var bones = new Transform[first.Bones.Length];
        for (int j = 0; j < bones.Length; j++)
        {
            var b = first.Bones[j];
            // Attached bones are skeleton nodes, mapped back by name to the model's own. A dead
            // bone cannot be looked up and stays, so detach while the skeleton still exists.
            bones[j] =
                EngineObject.IsAlive(b) && own.TryGetValue(NodeHash(b), out var node) ? node : b;
        }
        first.Bones = bones;
        if (needDettachSwayrig)
            RevertMovedSwayrig(renderViewId);
    }

    void RevertMovedSwayrig(int renderViewId)
    {
        // Taking the entry out makes a second revert do nothing. Roots return with their local
        // pose kept, as on the way out.
        if (m_CacheAttachedBones.Remove(renderViewId, out var pairs))
            foreach (var (parent, root) in pairs)
                if (EngineObject.IsAlive(parent) && EngineObject.IsAlive(root))
                    root.SetParent(parent, keepWorldPose: false);
    }

    public void CacheSkeletonNodes(int viewId)
    {
        if (!m_SkeletonNodesMap.TryGetValue(viewId, out var index))
            return;
        var pose = new Dictionary<int, float[]>(index.Count);
        foreach (var (hash, t) in index)
        {
            var p = t.LocalPosition;
            var r = t.LocalRotation;
            // Seven floats per node: local position x, y, z, then rotation x, y, z, w.
            // AttachCachedModelRender reads them in this order.
            pose[hash] = [p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W];
        }
        // Add throws if the view already has a recorded pose, so the earlier one must be consumed
        // by AttachCachedModelRender first.
        m_CacheViewId2SkeletonNodes.Add(viewId, pose);
    }

    public void AttachCachedModelRender(int skeletonViewId, int renderViewId)
    {
        var model = SceneObjectOf(renderViewId);
        if (model == null)
            return;
        var renderers = SkinnedOf(model);
        // The pose is taken out, so it serves one attach; a model without skinned meshes returns
        // before that and leaves it recorded.
        if (
            renderers.Count == 0
            || !m_CacheViewId2SkeletonNodes.Remove(skeletonViewId, out var pose)
        )
            return;
        var bones = renderers[0].Bones;
        // Only numbers are used, so the skeleton need not exist any more. Bones with no recorded
        // namesake keep their current pose.
        foreach (var b in bones)
            if (EngineObject.IsAlive(b) && pose.TryGetValue(NodeHash(b), out var v))
            {
                b.LocalPosition = new System.Numerics.Vector3(v[0], v[1], v[2]);
                b.LocalRotation = new System.Numerics.Quaternion(v[3], v[4], v[5], v[6]);
            }
        foreach (var r in renderers)
            r.Bones = bones;
    }

    /// <summary>Sets a named blend shape (0..1, as 0..100) on the view's registered skinned renderers; the first shape of a mesh is never set.</summary>
    public void SetBlendShape(int skeletonViewId, string key, float value)
    {
        // Works from the view's registered renderers, so RegisterSkeletonNodes is not required.
        if (!m_Renderers.TryGetValue(skeletonViewId, out var list))
            return;
        foreach (var r in list)
            if (
                r is SkinnedMeshRenderer s
                && EngineObject.IsAlive(s)
                && s.SharedMesh is { BlendShapeCount: > 0 }
            )
            {
                // Looked up per mesh, since the same key may have a different index on each. A
                // value of 0.35 sets weight 35, and 1.7 is clamped to 100.
                int index = s.GetBlendShapeIndex(key);
                // The mesh's first blend shape is a shape like any other; only a missing name (-1) is passed over.
                if (index >= 0)
                    s.SetBlendShapeWeight(index, Math.Clamp(value, 0f, 1f) * 100f);
            }
    }
}
