/*
 * Drives a light, the weather exposure and a look-at control from timeline clips. Light clips only
 * carry values: their mixer adds them up by weight, fills the remaining weight from the light's
 * captured state and restores that state on destruction. Exposure and look-at clips have no mixer
 * of their own here; each behaviour acts from its own OnFrame and undoes its effect at the clip's
 * pause. Captured defaults are valid only after the first effective frame, so the restore paths
 * first check that something was bound.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Cinematic;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Timeline;
using VxGame.PostProcessing;

namespace ViDizurevoz.Runtime.Timeline;

/// <summary>A light clip's values, or a curve to play them from.</summary>
public sealed class LightControlBehaviour : PlayableBehaviour
{
    [JsonInclude]
    internal Color color = Color.White;

    [JsonInclude]
    internal float intensity = 1f;

    [JsonInclude]
    internal float bounceIntensity = 1f;

    [JsonInclude]
    internal float range = 10f;

    /// <summary>
    /// Takes effect only together with a curve; without one the mixer uses the plain values above.
    /// </summary>
    [JsonInclude]
    internal bool Noise;

    [JsonInclude]
    internal float Frequency = 1f;

    [JsonInclude]
    internal float Amplitude = 1f;

    [JsonInclude]
    internal float duration = 1f;

    [JsonInclude]
    internal LightAnimationCurve? curve;
}

public sealed class LightControlClip : PlayableAsset
{
    internal LightControlBehaviour template = new();

    /// <summary>
    /// Lets clips overlap and cross-fade; the mixer's weighted sums depend on the resulting input
    /// weights.
    /// </summary>
    public override ClipCaps ClipCaps => ClipCaps.Blending;

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        TimelinePlayable.FromTemplate(graph, template);
}

/// <summary>
/// Blends the bound light's colour, intensity and range between the clips' values and the light's own, captured on
/// the first frame and given back when the graph goes.
/// </summary>
public sealed class LightControlMixerBehaviour : PlayableBehaviour
{
    internal Color m_DefaultColor;
    internal float m_DefaultIntensity;
    internal float m_DefaultBounceIntensity;
    internal float m_DefaultRange;
    /// <summary>
    /// The clips' share of intensity, bounce and range for this frame, either from a curve or from
    /// the weighted sums. The light's own share is added afterwards.
    /// </summary>
    internal float perlinIntensity;
    internal float perlinBounceIntensity;
    internal float perlinRange;
    internal Light? m_TrackBinding;
    internal bool m_FirstFrameHappened;
    internal LightAnimationCurve? m_LightAnimationCurve;

    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        m_TrackBinding = binding as Light;
        if (m_TrackBinding is not { } light)
            return;
        // Captured once, before the first write to the light; a later capture would take blended
        // values for the light's own.
        if (!m_FirstFrameHappened)
        {
            m_DefaultColor = light.Color;
            m_DefaultIntensity = light.Intensity;
            // The engine's lights cast no bounced light: the clip's bounce intensity is kept, not applied.
            m_DefaultBounceIntensity = 1f;
            m_DefaultRange = light.Range;
            m_FirstFrameHappened = true;
        }
        var c = Vector4.Zero;
        float sI = 0f,
            sB = 0f,
            sR = 0f,
            w = 0f;
        bool anyPlaying = false;
        for (int i = 0; i < playable.InputCount; i++)
        {
            float wi = playable.GetInputWeight(i);
            var input = playable.GetInput(i);
            if (input?.GetBehaviour<LightControlBehaviour>() is not { } b)
                continue;
            // Colour is summed over all light inputs, playing or not, unlike the intensity and
            // range taken below.
            c += new Vector4(b.color.R, b.color.G, b.color.B, b.color.A) * wi;
            sI += b.intensity * wi;
            sB += b.bounceIntensity * wi;
            sR += b.range * wi;
            if (input.PlayState == PlayState.Playing)
            {
                anyPlaying = true;
                m_LightAnimationCurve = b.curve;
                // A noise curve sets the three values outright in place of the sums. Otherwise the
                // sums so far are taken, and the last playing input decides: weights 0.25 and 0.75
                // with intensities 2 and 4 give 0.5, then 3.5.
                if (b.Noise && b.curve is { } curve)
                    curve.GetCurveValue(
                        (float)input.Time,
                        out perlinIntensity,
                        out perlinBounceIntensity,
                        out perlinRange
                    );
                else
                    (perlinIntensity, perlinBounceIntensity, perlinRange) = (sI, sB, sR);
            }
            w += wi;
        }
        if (!anyPlaying)
            // Between clips the light has its own values: the last clip's held values would add to them.
            (perlinIntensity, perlinBounceIntensity, perlinRange) = (0f, 0f, 0f);
        // The weight the clips leave over goes to the light's own values. A clip of intensity 4 at
        // weight 0.25 on a light of 2 gives 1 + 0.75 * 2 = 2.5; with no clip active, r is 1 and
        // the light looks as captured.
        float r = 1f - w;
        var rest = new Vector4(
            m_DefaultColor.R,
            m_DefaultColor.G,
            m_DefaultColor.B,
            m_DefaultColor.A
        );
        var mixed = c + rest * r;
        light.Color = new Color(mixed.X, mixed.Y, mixed.Z, mixed.W);
        // Weights that add up to more than 1 make r negative, so intensity and range are kept from
        // falling below 0.
        light.Intensity = MathF.Max(0f, perlinIntensity + r * m_DefaultIntensity);
        light.Range = MathF.Max(0f, perlinRange + r * m_DefaultRange);
    }

    public override void OnDestroy(TimelinePlayable playable)
    {
        m_FirstFrameHappened = false;
        // A binding is stored only on a frame that also has the defaults captured, so a live light
        // here has real values to get back.
        if (EngineObject.IsAlive(m_TrackBinding))
        {
            m_TrackBinding.Color = m_DefaultColor;
            m_TrackBinding.Intensity = m_DefaultIntensity;
            m_TrackBinding.Range = m_DefaultRange;
        }
    }
}

public sealed class LightControlTrack : TrackAsset<LightControlClip, LightControlMixerBehaviour>
{
    public override Type? BindingType => typeof(Light);
}

/// <summary>
/// Switches the weather post-processing to a manual exposure of <see cref="ExposureValue"/> for the clip and puts
/// the previous values back at its pause.
/// </summary>
public sealed class ExposureControlBehaviour : PlayableBehaviour
{
    public const string WeatherPostProcessing = "/WeatherSystem/WeatherPostProcessing";

    [JsonInclude]
    internal float ExposureValue = 0.05f;
    /// <summary>
    /// Set on the first frame and cleared by Reset, so the exposure is captured and overridden once
    /// per run of the clip.
    /// </summary>
    internal bool m_FirstFrameHappend;
    private PostProcessVolume? m_Volume;
    internal bool m_DefaultMode;
    internal float m_DefaultBrightness;

    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        if (m_FirstFrameHappend)
            return;
        // Set before the lookup, so a failed lookup is not repeated each frame but only after the
        // next pause.
        m_FirstFrameHappend = true;
        BindPostProcessGO();
    }

    public void BindPostProcessGO()
    {
        // Each step of the lookup may fail; the method then leaves everything untouched and
        // m_Volume stays null, which tells Reset that there is nothing to restore.
        if (
            SceneObject.Find(WeatherPostProcessing) is not { } so
            || so.GetComponent<PostProcessVolume>() is not { } volume
            || volume.profile is not { } profile
            || !profile.TryGetSettings<AutoExposureSimple>(out var exposure)
        )
            return;
        m_Volume = volume;
        // The old values must be read before the overrides. Calling this twice without Reset would
        // store the clip's own exposure as the default.
        m_DefaultMode = exposure.manualMode.value;
        m_DefaultBrightness = exposure.averageBrightness.value;
        exposure.manualMode.Override(true);
        exposure.averageBrightness.Override(ExposureValue);
    }

    public override void OnClipPause(TimelinePlayable playable, FrameData info) => Reset();

    public void Reset()
    {
        // Cleared even when no volume was found, so that the next run tries again.
        m_FirstFrameHappend = false;
        if (m_Volume is null)
            return;
        // Only the values go back: the override flags stay set.
        if (
            EngineObject.IsAlive(m_Volume)
            && m_Volume.profile is { } profile
            && profile.TryGetSettings<AutoExposureSimple>(out var exposure)
        )
        {
            exposure.manualMode.value = m_DefaultMode;
            exposure.averageBrightness.value = m_DefaultBrightness;
        }
        // Forgetting the volume makes a second Reset harmless: it returns before it could write
        // old values over newer ones.
        m_Volume = null;
    }
}

public sealed class ExposureControlClip : PlayableAsset
{
    internal ExposureControlBehaviour template = new() { ExposureValue = 0.05f };

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        TimelinePlayable.FromTemplate(graph, template);
}

/// <summary>The exposure track: no binding, no mixer of its own.</summary>
public sealed class ExposureControlTrack : TrackAsset;

/// <summary>Turns a character's head towards a point with a weight that follows a curve over the clip.</summary>
public sealed class LookAtControlBehaviour : PlayableBehaviour
{
    /// <summary>What a look-at clip looks at.</summary>
    public enum SomeEnum
    {
        Transform = 0,
        Coordinate = 1,
    }

    /// <summary>
    /// A fixed point, set when the playable is created and passed on unchanged each frame.
    /// </summary>
    [JsonInclude]
    internal Vector3 lookTarget;

    /// <summary>
    /// Maps the playable's time, not a fraction of the clip, to the weight: 0.25 at time 0, rising
    /// to 1 at 0.25 and still 1 at time 1.
    /// </summary>
    [JsonInclude]
    internal AnimationCurve headCurve = new(
        new Keyframe(0f, 0.25f),
        new Keyframe(0.25f, 1f),
        new Keyframe(1f, 1f)
    );
    private LookAtControl? m_LookAtControl;
    private Transform? m_Bound;

    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        if (binding is not Transform bound)
            return;
        // Remembered because the pause and destroy callbacks receive no binding.
        m_Bound = bound;
        float v = headCurve.Evaluate((float)playable.Time);
        // The component is looked up, or added when the object has none, and then reused for as
        // long as it lives.
        if (!EngineObject.IsAlive(m_LookAtControl))
            m_LookAtControl =
                bound.SceneObject.GetComponent<LookAtControl>()
                ?? bound.SceneObject.AddComponent<LookAtControl>();
        m_LookAtControl.ProcessTime(lookTarget, v);
    }

    public override void OnClipPause(TimelinePlayable playable, FrameData info)
    {
        // Both are null until a frame has run with a Transform bound, so a pause before that does
        // nothing. The component stays in place for the next run.
        if (EngineObject.IsAlive(m_Bound) && EngineObject.IsAlive(m_LookAtControl))
            m_LookAtControl.Reset();
    }

    public override void OnDestroy(TimelinePlayable playable)
    {
        if (EngineObject.IsAlive(m_Bound) && EngineObject.IsAlive(m_LookAtControl))
        {
            // Reset comes first, then the component is told that this behaviour is gone.
            m_LookAtControl.Reset();
            m_LookAtControl.OnBehaviourDestroyed();
        }
    }
}

public sealed class LookAtControlClip : PlayableAsset
{
    /// <summary>
    /// Chooses which of the two targets below CreatePlayable uses; the default is the transform.
    /// </summary>
    [JsonInclude]
    internal LookAtControlBehaviour.SomeEnum Toggle;

    [JsonInclude]
    internal ExposedReference<Transform> lookTarget;

    [JsonInclude]
    internal Vector3 LookTargetPosition;
    internal LookAtControlBehaviour template = new();

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner)
    {
        var p = TimelinePlayable.FromTemplate(graph, template);
        var b = p.GetBehaviour<LookAtControlBehaviour>()!;
        // Either choice ends as a position. A transform is read once, here, so the look-at point
        // does not follow it if it moves later. If the reference does not resolve, lookTarget
        // keeps the value it already has.
        if (Toggle == LookAtControlBehaviour.SomeEnum.Coordinate)
            b.lookTarget = LookTargetPosition;
        else if (lookTarget.Resolve(graph.Resolver) is { } target)
            b.lookTarget = target.Position;
        return p;
    }
}

/// <summary>The look-at track, bound to the character's transform; no mixer of its own.</summary>
public sealed class LookAtControlTrack : TrackAsset
{
    /// <summary>
    /// Matches the check in LookAtControlBehaviour.OnFrame, which ignores a binding of another
    /// type.
    /// </summary>
    public override Type? BindingType => typeof(Transform);
}
