using System.Numerics;
using VxEngine;
using VxEngine.Worlds;

namespace ViDizurevoz.ViewObject;

// Named nodes of the scene object's hierarchy, found once per life through a cache, and their poses.
public partial class BaseViewObject
{
    /// <summary>
    /// The first active node of that name in hierarchy order (root first, then depth first), remembered until it
    /// dies, the entry is removed or the view object is destroyed. Missing names are searched again each time.
    /// </summary>
    public override Transform? GetNode(string nodeName)
    {
        if (!IsLoaded)
            return null;
        if (m_NodeToTransform.TryGetValue(nodeName, out var cached))
        {
            if (EngineObject.IsAlive(cached))
                return cached;
            m_NodeToTransform.Remove(nodeName);
        }
        var found = FindActive(Transform!, nodeName);
        if (found is not null)
            m_NodeToTransform[nodeName] = found;
        return found;
    }

    // Depth first from the root, skipping inactive objects with everything under them: the hierarchy order.
    private static Transform? FindActive(Transform root, string nodeName) =>
        root.SceneObject.ActiveInHierarchy ? Search(root, nodeName) : null;

    private static Transform? Search(Transform t, string nodeName)
    {
        if (string.Equals(t.SceneObject.Name, nodeName, StringComparison.Ordinal))
            return t;
        int count = t.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.ActiveSelf && Search(child, nodeName) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>A node of that name outside any subtree named <paramref name="exceptNodeName"/>; inactive ones too, not cached.</summary>
    public override Transform? GetNode(string nodeName, string exceptNodeName) =>
        IsLoaded ? FindChildByName(Transform!, nodeName, exceptNodeName) : null;

    /// <summary>Per direct child of the root, the first node of that name in its subtree.</summary>
    public override List<Transform>? GetNodes(string nodeName)
    {
        if (!IsLoaded)
            return null;
        var result = new List<Transform>();
        int count = Transform!.ChildCount;
        for (int i = 0; i < count; i++)
            if (FindChildByName(Transform.GetChild(i), nodeName, "") is { } found)
                result.Add(found);
        return result;
    }

    private static Transform? FindChildByName(
        Transform parent,
        string name,
        string? exceptNodeName = ""
    )
    {
        var own = parent.SceneObject.Name;
        if (string.Equals(own, exceptNodeName ?? "", StringComparison.Ordinal))
            return null;
        if (string.Equals(own, name, StringComparison.Ordinal))
            return parent;
        int count = parent.ChildCount;
        for (int i = 0; i < count; i++)
            if (FindChildByName(parent.GetChild(i), name, exceptNodeName) is { } found)
                return found;
        return null;
    }

    public override bool HasNode(string nodeName) => EngineObject.IsAlive(GetNode(nodeName));

    public override bool HasNode(string nodeName, string exceptNodeName) =>
        EngineObject.IsAlive(GetNode(nodeName, exceptNodeName));

    public override void RemoveNodeCache(string nodeName) => m_NodeToTransform.Remove(nodeName);

    public override void ClearNodeCache() => m_NodeToTransform.Clear();

    public override Vector3 GetNodePosition(string nodeName)
    {
        if (!IsLoaded)
            return Position;
        return GetNode(nodeName) is { } node ? node.Position : Vector3.Zero;
    }

    public override Vector3 GetNodePositionOrRootPosition(string nodeName)
    {
        if (!IsLoaded)
            return Position;
        return GetNode(nodeName) is { } node ? node.Position : GetPosition();
    }

    public override void SetNodePosition(string nodeName, Vector3 position)
    {
        if (GetNode(nodeName) is { } node)
            node.Position = position;
    }

    public override Vector3 GetNodeRotation(string nodeName)
    {
        if (!IsLoaded)
            return Rotation;
        return GetNode(nodeName) is { } node ? node.EulerAngles : Vector3.Zero;
    }

    public override void SetNodeRotation(string nodeName, Vector3 rotation)
    {
        if (GetNode(nodeName) is { } node)
            node.EulerAngles = rotation;
    }

    public override Vector3 GetNodeDirection(string nodeName) =>
        GetNode(nodeName) is { } node ? node.Forward : Vector3.UnitZ;

    public override Vector3 GetNodePositionByOffset(string nodeName, Vector3 offset)
    {
        if (!IsLoaded)
            return Position;
        return GetNode(nodeName) is { } node
            ? node.Position + Vector3.Transform(offset, node.Rotation)
            : Vector3.Zero;
    }

    public override Vector3 GetNodePositionByOffset(
        string nodeName,
        float offsetX,
        float offsetY,
        float offsetZ
    ) => GetNodePositionByOffset(nodeName, new Vector3(offsetX, offsetY, offsetZ));
}
