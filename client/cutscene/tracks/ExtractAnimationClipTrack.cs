/*
 * Plays position and rotation curves onto a bound transform while a timeline clip runs. The track
 * ties the clip asset to its mixer, and the clip builds a playable from its template behaviour.
 * The motion comes from that behaviour: each frame it samples its curves at the playable's own
 * time, collects the values in a held pose and writes the pose to the transform. The mixer only
 * reads the weights, so they have no effect on the pose.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Cinematic;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Timeline;
using VxEngine.Worlds;

namespace ViDizurevoz.Runtime.Timeline;

/// <summary>Which transform channel a move curve drives.</summary>
public enum AnimationClipCurveDataType
{
    NONE = 0,
    POSX = 1,
    POSY = 2,
    POSZ = 3,
    ROTX = 4,
    ROTY = 5,
    ROTZ = 6,
    ROTW = 7,
}

/// <summary>
/// Moves the bound transform by position and rotation curves extracted from an animation clip; when the clip ends
/// the transform goes back to the local origin.
/// </summary>
public sealed class ExtractAnimationClipBehaviour : PlayableBehaviour
{
    internal AnimationClip? animationClip;
    private TimelinePlayable? m_Playable;

    [JsonInclude]
    internal int clipCurveCount;
    private Transform? m_trackBinding;
    /// <summary>
    /// The pose is held between frames: a channel that gets no value this frame keeps its last one,
    /// or the zero and identity it starts with.
    /// </summary>
    private Vector3 m_pos;
    private Quaternion m_rotation = Quaternion.Identity;

    [JsonInclude]
    internal CinematicActorMoveCurve? curve;

    /// <summary>
    /// GetTime and GetDuration read the playable kept here; until it is set, both give 0.
    /// </summary>
    public override void OnCreate(TimelinePlayable playable) => SetPlayable(playable);

    public void SetPlayable(TimelinePlayable playable) => m_Playable = playable;

    public float GetTime() => (float)(m_Playable?.Time ?? 0);

    public float GetDuration() => (float)(m_Playable?.Duration ?? 0);

    /// <summary>
    /// Matches by case-sensitive substring, so a prefix does not matter: "m_LocalPosition.x"
    /// contains "Position.x" and gives POSX. A name that fits no entry gives NONE, which OnFrame
    /// passes over.
    /// </summary>
    public static AnimationClipCurveDataType GetCurveDataType(string propertyName)
    {
        ReadOnlySpan<(string, AnimationClipCurveDataType)> tests =
        [
            ("Position.x", AnimationClipCurveDataType.POSX),
            ("Position.y", AnimationClipCurveDataType.POSY),
            ("Position.z", AnimationClipCurveDataType.POSZ),
            ("Rotation.x", AnimationClipCurveDataType.ROTX),
            ("Rotation.y", AnimationClipCurveDataType.ROTY),
            ("Rotation.z", AnimationClipCurveDataType.ROTZ),
            ("Rotation.w", AnimationClipCurveDataType.ROTW),
        ];
        foreach (var (text, type) in tests)
            if (propertyName.Contains(text, StringComparison.Ordinal))
                return type;
        return AnimationClipCurveDataType.NONE;
    }

    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        // Stored before the curve check, so that OnClipPause can reset the transform even when the
        // clip has no curve.
        m_trackBinding = binding as Transform;
        float t = GetTime();
        if (curve is null)
            return;
        // The smallest of the three counts bounds the loop: a clipCurveCount of 7 with only 3
        // names reads 3 curves.
        int n = Math.Min(
            clipCurveCount,
            Math.Min(curve.animationCurves.Length, curve.animationCurvePropertyNames.Length)
        );
        for (int k = 0; k < n; k++)
        {
            var c = curve.animationCurves[k];
            string? name = curve.animationCurvePropertyNames[k];
            // A curve past its last key is skipped, not evaluated: with the last key at 2, a frame
            // at 2.1 keeps the value last sampled. The length test must come first, because
            // Keys[^1] throws on an empty array.
            if (c is not { Length: > 0 } || name is null || t > c.Keys[^1].Time)
                continue;
            float v = c.Evaluate(t);
            switch (GetCurveDataType(name))
            {
                case AnimationClipCurveDataType.POSX:
                    m_pos.X = v;
                    break;
                case AnimationClipCurveDataType.POSY:
                    m_pos.Y = v;
                    break;
                case AnimationClipCurveDataType.POSZ:
                    m_pos.Z = v;
                    break;
                case AnimationClipCurveDataType.ROTX:
                    // The four rotation parts are set one by one and are not normalised here, so
                    // their curves have to form a usable rotation together.
                    m_rotation.X = v;
                    break;
                case AnimationClipCurveDataType.ROTY:
                    m_rotation.Y = v;
                    break;
                case AnimationClipCurveDataType.ROTZ:
                    m_rotation.Z = v;
                    break;
                case AnimationClipCurveDataType.ROTW:
                    m_rotation.W = v;
                    break;
            }
        }
        // The whole pose is written, including channels without a curve: a clip with only a
        // "Position.y" curve holds local x and z at 0.
        if (EngineObject.IsAlive(m_trackBinding))
        {
            m_trackBinding.LocalPosition = m_pos;
            m_trackBinding.LocalRotation = m_rotation;
        }
    }

    public override void OnClipPause(TimelinePlayable playable, FrameData info)
    {
        if (!EngineObject.IsAlive(m_trackBinding))
            return;
        m_trackBinding.LocalPosition = Vector3.Zero;
        m_trackBinding.LocalRotation = Quaternion.Identity;
    }
}

public sealed class ExtractAnimationClip : PlayableAsset
{
    internal ExtractAnimationClipBehaviour template = new();

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        TimelinePlayable.FromTemplate(graph, template);
}

/// <summary>Visits its inputs when bound to a transform; the clips move it.</summary>
public sealed class ExtractAnimationClipMixerBehaviour : PlayableBehaviour
{
    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        if (binding is not Transform)
            return;
        for (int i = 0; i < playable.InputCount; i++)
            _ = playable.GetInputWeight(i);
    }
}

public sealed class ExtractAnimationClipTrack
    : TrackAsset<ExtractAnimationClip, ExtractAnimationClipMixerBehaviour>
{
    public override Type? BindingType => typeof(Transform);
}
