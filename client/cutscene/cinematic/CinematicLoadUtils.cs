using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace Cinematic;

/// <summary>The cut-scene library's lookups over hierarchies: canvases, paths, children by name, skeleton nodes.</summary>
public static class CinematicLoadUtils
{
    /// <summary>
    /// The cut-scene UI object <paramref name="name"/> among the children of "CutSceneCanvas", when
    /// <paramref name="reuse"/> is set; never creates anything.
    /// </summary>
    public static SceneObject? LoadUIPrefab(string? name, string? path, bool reuse)
    {
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(path) || !reuse)
            return null;
        var canvas = SceneObject.Find(CinematicConst.CUTSCENE_CANVAS_NAME);
        if (!EngineObject.IsAlive(canvas))
            return null;
        var t = canvas!.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).Name == name)
                return t.GetChild(i).SceneObject;
        return null;
    }

    /// <summary>
    /// The names from below the hierarchy's root down to <paramref name="transform"/>, joined by "/": the root
    /// yields "", a child of the root its own name.
    /// </summary>
    public static string GetPath(Transform transform, bool containSelf)
    {
        var parent = transform.Parent;
        if (parent is null)
            return "";
        if (parent.Parent is null)
            return transform.Name;
        var path = new StringBuilder(GetPath(parent, true));
        if (containSelf)
            path.Append('/').Append(transform.Name);
        return path.ToString();
    }

    /// <summary>The path lookup of <paramref name="name"/> below <paramref name="parent"/>, then the same below each child, depth first.</summary>
    public static Transform? RecursiveFindChild(Transform parent, string name)
    {
        var found = parent.Find(name);
        if (found is not null)
            return found;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            found = RecursiveFindChild(parent.GetChild(i), name);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>The last piece of a "/"-separated path, cut before its first ".".</summary>
    public static string GetRootName(string path)
    {
        string last = path[(path.LastIndexOf('/') + 1)..];
        int dot = last.IndexOf('.', StringComparison.Ordinal);
        return dot >= 0 ? last[..dot] : last;
    }

    /// <summary>Sets the local placement from <paramref name="info"/>.</summary>
    public static void SetTransform(AttachTransformInfo info, Transform transform)
    {
        transform.LocalPosition = info.pos;
        transform.LocalRotation = info.rot;
        transform.LocalScale = info.scale;
    }

    /// <summary>Every node of the hierarchy by name, in depth-first pre-order; a later name replaces an earlier one.</summary>
    public static Dictionary<string, Transform> CreateSkeletonNodes(SceneObject? skeleton)
    {
        var nodes = new Dictionary<string, Transform>(StringComparer.Ordinal);
        if (EngineObject.IsAlive(skeleton))
            Collect(skeleton!.Transform, nodes);
        return nodes;
    }

    private static void Collect(Transform t, Dictionary<string, Transform> nodes)
    {
        nodes[t.Name] = t;
        for (int i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i), nodes);
    }

    /// <summary>
    /// Points the bones of every active skinned renderer under <paramref name="render"/> at the skeleton's nodes of
    /// the same names, then puts the render object under the skeleton instance, keeping its world placement.
    /// </summary>
    public static void AttachRender(
        SceneObject render,
        SceneObject skeleton,
        Dictionary<string, Transform>? nodes
    )
    {
        if (nodes is not null)
        {
            var renderers = new List<SkinnedMeshRenderer>();
            render.GetComponentsInChildren(renderers);
            foreach (var r in renderers)
            {
                var changed = (Transform[])r.Bones.Clone();
                for (int i = 0; i < changed.Length; i++)
                    if (
                        EngineObject.IsAlive(changed[i])
                        && nodes.TryGetValue(changed[i].Name, out var node)
                    )
                        changed[i] = node;
                r.Bones = changed;
            }
        }
        render.Transform.SetParent(skeleton.Transform, true);
    }

    /// <summary>Builds an actor from its part assets; only the authoring tool can, so in the game there is none.</summary>
    public static SceneObject? GenerateActor(IReadOnlyList<string> partPaths) => null;

    /// <summary>Builds an actor from its parts and their attach records; in the game there is none.</summary>
    public static SceneObject? GenerateActor(
        IReadOnlyList<string> partPaths,
        IReadOnlyList<string> parentPaths,
        IReadOnlyList<AttachTransformInfo> attachInfos
    ) => null;
}
