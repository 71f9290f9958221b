/*
 * Shows an item at an attachment point during a timeline clip by putting a copy in its place.
 * Creating the playable resolves the item; the clip start obtains the copy through
 * ItemActorInstance and hides the item, each frame places the copy, and the pause shows the item
 * again and destroys the copy. The item's children are moved rather than duplicated, so they hang
 * under the copy while the clip runs and under the item afterwards.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Cinematic;
using VxEngine;
using VxEngine.Timeline;
using VxEngine.Worlds;

namespace ViDizurevoz.Runtime.Timeline;

/// <summary>
/// Hangs an item on an attachment point for the clip: a working copy follows the point (or stands at a fixed
/// world placement) while the item is hidden and travels with it; at the end the item comes back with its children
/// and the copy goes.
/// </summary>
public sealed class HangUpBehaviour : PlayableBehaviour
{
    private const string CloneSuffix = "(Clone)";

    internal Transform? followedTrans;

    [JsonInclude]
    internal bool follow = true;
    internal Transform? itemActor;
    internal SceneObject? itemActorInstance;

    [JsonInclude]
    internal Vector3 itemPosition;

    [JsonInclude]
    internal Quaternion itemRotation = Quaternion.Identity;

    [JsonInclude]
    internal Vector3 itemScale = Vector3.One;

    public List<SceneObject> ActorList => CinematicGroup.ActorList;

    /// <summary>The working copy: one left under the attachment point by an earlier run, or a new one.</summary>
    public SceneObject? ItemActorInstance
    {
        get
        {
            // Searches the point's direct children by name, "Sword(Clone)" for an item "Sword",
            // and takes the first match. At the clip start the point may still be unset, since
            // OnFrame takes it from the binding; the search is then skipped and a new copy is
            // made.
            if (
                !EngineObject.IsAlive(itemActorInstance)
                && EngineObject.IsAlive(followedTrans)
                && EngineObject.IsAlive(itemActor)
            )
            {
                string name = itemActor.Name + CloneSuffix;
                for (int i = 0; i < followedTrans.ChildCount; i++)
                    if (followedTrans.GetChild(i).Name == name)
                    {
                        itemActorInstance = followedTrans.GetChild(i).SceneObject;
                        break;
                    }
            }
            if (EngineObject.IsAlive(itemActorInstance))
                return itemActorInstance;
            if (!EngineObject.IsAlive(itemActor))
                return null;
            // The children are listed first because reparenting changes the child count and the
            // indexes.
            var children = new List<Transform>(itemActor.ChildCount);
            for (int i = 0; i < itemActor.ChildCount; i++)
                children.Add(itemActor.GetChild(i));
            // Detached before the copy is made, so that Instantiate copies the item without them
            // and the real children can move over without being doubled.
            foreach (var c in children)
                c.SetParent(null, true);
            var copy = EngineObject.Instantiate(itemActor.SceneObject);
            // The search above relies on this exact name, so the two must change together.
            copy.Name = itemActor.Name + CloneSuffix;
            foreach (var c in children)
            {
                // Each child lands on the copy's origin; its former offset from the item is not
                // kept.
                c.SetParent(copy.Transform, false);
                c.LocalPosition = Vector3.Zero;
                c.LocalRotation = Quaternion.Identity;
            }
            itemActorInstance = copy;
            return copy;
        }
    }

    public override void OnClipStart(TimelinePlayable playable, FrameData info)
    {
        if (!EngineObject.IsAlive(itemActor))
            return;
        if (ItemActorInstance is null)
            itemActorInstance = EngineObject.Instantiate(itemActor.SceneObject);
        // Hidden only after the copy has been obtained, so the copy is taken from the item as it
        // stood before.
        itemActor.SceneObject.SetActive(false);
    }

    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        // A live point is kept even when the binding differs; only a missing or destroyed one is
        // replaced.
        if (!EngineObject.IsAlive(followedTrans) && binding is Transform bound)
            followedTrans = bound;
        if (!EngineObject.IsAlive(followedTrans))
            return;
        if (ItemActorInstance is not { } copy)
        {
            EngineLog.Error("挂点特效/道具为空!!");
            return;
        }
        var w = copy.Transform;
        if (follow)
        {
            // Reparented only when needed, but the local placement is written each frame, so it
            // overrides other changes to the copy.
            if (w.Parent != followedTrans)
                w.SetParent(followedTrans, false);
            w.LocalPosition = itemPosition;
            w.LocalRotation = itemRotation;
            w.LocalScale = itemScale;
            if (EngineObject.IsAlive(itemActor))
            {
                // The hidden item takes the copy's world pose, so it reappears there at the pause.
                // The scale is local and depends on each one's parent.
                itemActor.SetPositionAndRotation(w.Position, w.Rotation);
                itemActor.LocalScale = itemScale;
            }
        }
        else
        {
            // Without follow the position and rotation are world values, and the hidden item stays
            // where it was.
            w.Position = itemPosition;
            w.Rotation = itemRotation;
            w.LocalScale = itemScale;
        }
    }

    public override void OnClipPause(TimelinePlayable playable, FrameData info)
    {
        // Reads the field, not the property, because the property would make a new copy just to
        // destroy it.
        if (!EngineObject.IsAlive(itemActorInstance))
            return;
        if (EngineObject.IsAlive(itemActor))
        {
            itemActor.SceneObject.SetActive(true);
            var w = itemActorInstance.Transform;
            var children = new List<Transform>(w.ChildCount);
            for (int i = 0; i < w.ChildCount; i++)
                children.Add(w.GetChild(i));
            // The children keep their world pose, and they must leave before the copy is destroyed
            // or they would go with it.
            foreach (var c in children)
                c.SetParent(itemActor, true);
        }
        EngineObject.DestroyNow(itemActorInstance);
        itemActorInstance = null;
    }
}

public sealed class HangUpClip : PlayableAsset
{
    internal HangUpBehaviour template = new();

    [JsonInclude]
    internal ExposedReference<Transform> item;

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner)
    {
        var p = TimelinePlayable.FromTemplate(graph, template);
        // The item is a reference that needs the graph's resolver, so it is set per playable. If
        // it resolves to null, OnClipStart does nothing.
        p.GetBehaviour<HangUpBehaviour>()!.itemActor = item.Resolve(graph.Resolver);
        return p;
    }
}

/// <summary>Visits its inputs; the clips move the items.</summary>
public sealed class HangUpMixerBehaviour : PlayableBehaviour
{
    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        for (int i = 0; i < playable.InputCount; i++)
            _ = playable.GetInputWeight(i);
    }
}

public sealed class HangUpTrack : TrackAsset<HangUpClip, HangUpMixerBehaviour>
{
    public override Type? BindingType => typeof(Transform);
}
