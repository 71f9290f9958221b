using VxEngine;
using VxEngine.Rendering;

namespace VxGame;

/// <summary>
/// Marks an environment object whose parts' level-of-detail groups are merged into one: all main renderer parts
/// ("Renderer") into "Batched Renderer", all shadow proxies ("Shadow_Proxy") into "Batched ShadowProxy", so the
/// whole object switches levels at once. <see cref="Batch"/> does the work over a loaded hierarchy; with
/// useForRuntime the parts' groups and the markers are destroyed, otherwise they are only switched off.
/// </summary>
public sealed class BatchLODGroup : Behaviour
{
    /// <summary>Whether a part's name selects it for a merged group.</summary>
    public delegate bool ChildFilter(string name);

    public static readonly string[] EnvironmentBatchGroup =
    [
        "Batched Renderer",
        "Batched ShadowProxy",
    ];

    /// <summary>Main renderer parts: the name is exactly "Renderer".</summary>
    public static readonly ChildFilter EnvironmentRenderer = static name => name == "Renderer";

    /// <summary>Shadow proxy parts: the name is exactly "Shadow_Proxy".</summary>
    public static readonly ChildFilter EnvironmentShadowProxy = static name =>
        name == "Shadow_Proxy";

    /// <summary>Batches every marked object under <paramref name="root"/>, breadth first; a marked object's subtree is its own.</summary>
    public static void Batch(SceneObject root, string assetPath, bool useForRuntime)
    {
        var queue = new Queue<Transform>();
        queue.Enqueue(root.Transform);
        var markers = new List<BatchLODGroup>();
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t.SceneObject.GetComponent<BatchLODGroup>() != null)
            {
                if (useForRuntime)
                {
                    markers.Clear();
                    t.SceneObject.GetComponentsInChildren(markers, includeInactive: true);
                    foreach (var m in markers)
                        DestroyNow(m);
                }
                InternalBatch(t, assetPath, useForRuntime);
                continue;
            }
            for (int i = 0; i < t.ChildCount; i++)
                queue.Enqueue(t.GetChild(i));
        }
    }

    public static void InternalBatch(Transform target, string assetPath, bool useForRuntime)
    {
        CleanGroupRoot(target);
        if (!assetPath.Contains("/Environment/", StringComparison.Ordinal))
            return;
        BatchLODGroupOfChildren(
            target,
            EnvironmentBatchGroup[0],
            EnvironmentRenderer,
            useForRuntime
        );
        BatchLODGroupOfChildren(
            target,
            EnvironmentBatchGroup[1],
            EnvironmentShadowProxy,
            useForRuntime
        );
    }

    /// <summary>Removes an earlier batching: its batch objects and the root's own level-of-detail group.</summary>
    public static void CleanGroupRoot(Transform root)
    {
        var found = new List<SceneObject>();
        Walk(
            root,
            t =>
            {
                if (t != root && Array.IndexOf(EnvironmentBatchGroup, t.SceneObject.Name) >= 0)
                    found.Add(t.SceneObject);
            }
        );
        foreach (var so in found)
            if (IsAlive(so))
                DestroyNow(so);
        if (root.SceneObject.GetComponent<LODGroup>() is { } own)
            DestroyNow(own);
    }

    /// <summary>Builds one merged group under <paramref name="root"/> from the active parts the filter selects.</summary>
    public static LODGroup BatchLODGroupOfChildren(
        Transform root,
        string name,
        ChildFilter filter,
        bool useForRuntime
    )
    {
        var batch = new SceneObject(name);
        batch.Transform.SetParent(root, keepWorldPose: false);
        var merged = batch.AddComponent<LODGroup>();
        merged.DistanceBased = true;
        var candidates = new List<LODGroup>();
        Walk(
            root,
            t =>
            {
                var so = t.SceneObject;
                if (
                    so != batch
                    && so.ActiveInHierarchy
                    && filter(so.Name)
                    && so.GetComponent<LODGroup>() is { } g
                )
                    candidates.Add(g);
            }
        );
        LODGroup? template = null;
        foreach (var g in candidates)
            if (template == null || g.LodCount > template.LodCount)
                template = g;
        int n = template?.LodCount ?? 0;
        var lods = new LOD[n];
        var lists = new List<MaterialRenderer>[n];
        if (template != null)
        {
            var source = template.GetLODs();
            for (int i = 0; i < n; i++)
            {
                lods[i] = source[i];
                if (!template.DistanceBased)
                    lods[i].distanceToCamera = 200f / n * (i + 1);
                lists[i] = [];
            }
        }
        foreach (var g in candidates)
        {
            var parts = g.GetLODs();
            for (int i = 0; i < parts.Length && i < n; i++)
                lists[i].AddRange(parts[i].renderers ?? []);
            if (parts.Length > 0)
                for (int i = parts.Length; i < n; i++)
                    lists[i].AddRange(parts[^1].renderers ?? []);
            if (useForRuntime)
                DestroyNow(g);
            else
                g.Enabled = false;
        }
        for (int i = 0; i < n; i++)
            lods[i].renderers = [.. lists[i]];
        merged.SetLODs(lods);
        return merged;
    }

    // Depth first in hierarchy order, the root included, inactive objects too.
    static void Walk(Transform t, Action<Transform> visit)
    {
        visit(t);
        for (int i = 0; i < t.ChildCount; i++)
            Walk(t.GetChild(i), visit);
    }
}
