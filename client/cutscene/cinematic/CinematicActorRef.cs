using VxEngine;
using VxEngine.Rendering;

namespace Cinematic;

/// <summary>
/// How a cut-scene's actors and extra items are rebuilt by the authoring tool: part assets per actor, their attach
/// records and the extra objects. The game carries the lists; its actor generator yields nothing.
/// </summary>
public sealed class CinematicActorRef : Behaviour
{
    internal List<int> actorPartCount = [];
    internal List<string> actorPathParent = [];
    internal List<string> actorPath = [];
    internal List<string> actorName = [];
    internal List<string> actorParent = [];
    internal List<AttachTransformInfo> attachTransformInfos = [];
    internal List<AdditionalItemInfo> additionalItemInfos = [];
    internal int m_PreTotalPartCount;
    public static string s_Empty = "";
    internal List<SceneObject> m_DeleteChildList = [];
    internal string m_TimelineParticleSuffix = "[Timeline]";

    /// <summary>Rebuilds the actors, then creates each extra item under its path below the timeline object.</summary>
    public void RebuildRef(SceneObject timelineObject)
    {
        int first = 0;
        for (int i = 0; i < actorPartCount.Count; i++)
        {
            int count = actorPartCount[i];
            if (count > 0)
            {
                int end = Math.Min(first + count, actorPath.Count);
                var parts = actorPath.GetRange(first, Math.Max(0, end - first));
                var actor = CinematicLoadUtils.GenerateActor(
                    parts,
                    actorPathParent,
                    attachTransformInfos
                );
                SetActorRoot(actor, i < actorParent.Count ? actorParent[i] : "");
                EnableUpdateWhenOffscreen(actor);
            }
            first += Math.Max(0, count);
        }
        foreach (var item in additionalItemInfos)
        {
            var parent =
                item.path.Length == 0
                    ? timelineObject.Transform
                    : timelineObject.Transform.Find(item.path);
            if (parent is null)
                continue;
            var made = new SceneObject(item.name);
            made.Transform.SetParent(parent, false);
            made.Transform.LocalPosition = item.pos;
            made.Transform.LocalRotation = item.rot;
            made.Transform.LocalScale = item.scale;
        }
    }

    /// <summary>Puts the actor under the child <paramref name="rootName"/> of this object, made when missing.</summary>
    public void SetActorRoot(SceneObject? actor, string rootName)
    {
        if (!EngineObject.IsAlive(actor))
            return;
        var root = Transform.Find(rootName);
        if (root is null)
        {
            var made = new SceneObject(rootName);
            root = made.Transform;
        }
        actor!.Transform.SetParent(root, true);
        root.SetParent(Transform, true);
    }

    /// <summary>Lets the actor's active skinned renderers bend their meshes also while no camera sees them.</summary>
    public void EnableUpdateWhenOffscreen(SceneObject? actor)
    {
        if (!EngineObject.IsAlive(actor))
            return;
        var renderers = new List<SkinnedMeshRenderer>();
        actor!.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
            r.UpdateWhenOffscreen = true;
    }
}
