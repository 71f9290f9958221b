using System.Numerics;
using System.Text.Json.Serialization;
using Cinematic;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Timeline;
using VxEngine.Worlds;

namespace ViDizurevoz.Runtime.Timeline;

/// <summary>
/// A speech bubble over a character's head: every frame of the clip tells the scripts the bubble's id and where on
/// the UI canvas it belongs ("onPlayBubble"), and its end tells them it goes ("onStopBubble"). The scripts draw it.
/// </summary>
public sealed class BubbleBehaviour : PlayableBehaviour
{
    // Read only by the authoring preview, which draws the bubble itself.
    [JsonInclude]
    internal Color textColor = Color.White;

    [JsonInclude]
    internal Color bgColor = Color.Black;

    [JsonInclude]
    internal long bubbleId;

    [JsonInclude]
    internal int fontSize = 24;

    [JsonInclude]
    internal float fadeInTime;

    [JsonInclude]
    internal float fadeOutTime;

    [JsonInclude]
    internal string content = "";

    [JsonInclude]
    internal bool fadeToggle;
    internal Camera? camera;

    [JsonInclude]
    internal Vector3 displayOffset;

    private TimelinePlayable? m_Playable;
    private Transform? m_HeadOf;
    private Transform? m_Head;

    public override void OnCreate(TimelinePlayable playable) => m_Playable = playable;

    public float GetTime() => (float)(m_Playable?.Time ?? 0);

    public float GetDuration() => (float)(m_Playable?.Duration ?? 0);

    public float GetRemainTime() => GetDuration() - GetTime();

    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        if (binding is not Transform bound)
            return;
        StartPlayBubble(World2CanvasPoint(Head(bound).Position + displayOffset));
    }

    // The head is looked for once per bound character. It is the bone that is drawn: a clip that walks the
    // skeleton's root carries the body away from the character's own transform, so the bubble rides on the bone.
    private Transform Head(Transform bound)
    {
        if (ReferenceEquals(m_HeadOf, bound) && EngineObject.IsAlive(m_Head))
            return m_Head!;
        m_HeadOf = bound;
        // The engine's animators carry no humanoid bone map: their head bone is the bone named "Head" below them.
        m_Head =
            CinematicLoadUtils.RecursiveFindChild(bound, CinematicConst.HeadBoneName)
            ?? bound.Find(CinematicConst.HeadBonePath)
            ?? bound;
        return m_Head;
    }

    public override void OnClipPause(TimelinePlayable playable, FrameData info) => StopPlayBubble();

    /// <summary>The canvas point, with the screen centre as origin, at which the camera sees a world point.</summary>
    public Vector3 World2CanvasPoint(Vector3 world)
    {
        if (!EngineObject.IsAlive(camera))
        {
            EngineLog.Error("没有挂上相机!!!");
            return Vector3.One;
        }
        var screen = camera!.WorldToScreenPoint(world) with { Z = 0f };
        screen = AdapterUtils.ScreenRTToScreen(screen);
        AdapterUtils.Screen2CanvasPoint(screen, out var canvas, true);
        return new Vector3(canvas.X, canvas.Y, 0f);
    }

    public void StartPlayBubble(Vector3 point) =>
        ScriptCalls.Call(CinematicConst.LUA_FUNCTION_PLAY_BUBBLE, true, bubbleId, point);

    public void StopPlayBubble() =>
        ScriptCalls.Call(CinematicConst.LUA_FUNCTION_STOP_BUBBLE, true, bubbleId);

    /// <summary>Takes the camera component of <paramref name="cameraObject"/>.</summary>
    public void SetCamera(SceneObject? cameraObject) =>
        camera = EngineObject.IsAlive(cameraObject) ? cameraObject!.GetComponent<Camera>() : null;
}

/// <summary>A bubble clip; the track writes the cut-scene camera's object into it when the graph is built.</summary>
public sealed class BubbleClip : PlayableAsset
{
    internal BubbleBehaviour template = new();
    internal SceneObject? cameraGo;

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner)
    {
        var p = TimelinePlayable.FromTemplate(graph, template);
        p.GetBehaviour<BubbleBehaviour>()!.SetCamera(cameraGo);
        return p;
    }
}

/// <summary>Visits its inputs; the bubbles act on their own hooks.</summary>
public sealed class BubbleMixerBehaviour : PlayableBehaviour
{
    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        for (int i = 0; i < playable.InputCount; i++)
            _ = playable.GetInputWeight(i);
    }
}

/// <summary>The bubble track, bound to the speaking character's transform.</summary>
public sealed class BubbleTrack : TrackAsset
{
    public override Type? BindingType => typeof(Transform);

    public override TimelinePlayable CreateTrackMixer(
        TimelineGraph graph,
        SceneObject owner,
        int inputCount
    )
    {
        // Authored with the director on a child of the cut-scene's root; the director may sit on the root itself.
        var camera =
            owner.Transform.Parent?.Find(CinematicConst.CAMERA_PATH)
            ?? owner.Transform.Find(CinematicConst.CAMERA_PATH);
        foreach (var clip in Clips)
            if (clip.Asset is BubbleClip bubble && camera is not null)
                bubble.cameraGo = camera.SceneObject;
        return TimelinePlayable.FromTemplate<BubbleMixerBehaviour>(graph, null, inputCount);
    }
}
