/*
 * Drives the cut-scene camera from the timeline in three ways: field of view from a curve, blended
 * framings that can also place actors, and stretches that suspend the camera's brain. Each way
 * pairs a clip, which builds its playable from a template behaviour, with a track and a mixer.
 * Field of view is set by the clip's own behaviour on the bound camera. A framing computes its
 * pose once at clip start, and its mixer then blends those poses by weight every frame. Framings
 * reach the camera and actors through the static CinematicGroup, so it must hold a camera before
 * they have any effect.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Cinematic;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Cameras;
using VxEngine.Rendering;
using VxEngine.Timeline;
using VxEngine.Worlds;

namespace ViDizurevoz.Runtime.Timeline;

/// <summary>Sets a camera's vertical field of view from a curve of horizontal angles, the form authoring tools export.</summary>
public sealed class CameraFovBehaviour : PlayableBehaviour
{
    internal AnimationClip? animationClip;
    private TimelinePlayable? m_Playable;

    [JsonInclude]
    internal CameraFovCurve? cameraFovCurve;

    public override void OnCreate(TimelinePlayable playable) => m_Playable = playable;

    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        float t = (float)playable.Time;
        // A missing or empty curve ends the frame here, which also keeps the last-key lookup below
        // within range.
        if (cameraFovCurve?.animationCurve is not { Length: > 0 } curve)
            return;
        var camera = binding as Camera;
        // Past the last key nothing is written, so the camera keeps the angle it had: with a last
        // key at 2 s, a frame at 2.5 s changes nothing.
        if (t > curve.Keys[^1].Time)
            return;
        // The curve value is a horizontal angle. For 90 degrees at 16:9, tan(45°) / 1.778 =
        // 0.5625, whose arctangent doubled gives about 58.7 degrees vertical.
        float v = curve.Evaluate(t);
        if (camera is not null)
            camera.FieldOfView = VerticalFov(v, camera.Aspect);
    }

    /// <summary>The vertical angle in degrees that shows a horizontal angle of <paramref name="horizontal"/> at <paramref name="aspect"/>.</summary>
    public static float VerticalFov(float horizontal, float aspect) =>
        2f * MathF.Atan(MathF.Tan(horizontal * 0.017453292f * 0.5f) / aspect) * 57.29578f;
}

public sealed class CameraFovClip : PlayableAsset
{
    internal CameraFovBehaviour template = new();

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        TimelinePlayable.FromTemplate(graph, template);
}

/// <summary>Visits its inputs; the clips set the field of view.</summary>
public sealed class CameraFovMixerBehaviour : PlayableBehaviour
{
    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        for (int i = 0; i < playable.InputCount; i++)
            _ = playable.GetInputWeight(i);
    }
}

public sealed class CameraFovTrack : TrackAsset<CameraFovClip, CameraFovMixerBehaviour>
{
    public override Type? BindingType => typeof(Camera);
}

/// <summary>How a framing clip's custom blend is shaped (kept for the authoring tool).</summary>
public enum TweenType
{
    Linear = 0,
    Deceleration = 1,
    Harmonic = 2,
    /// <summary>
    /// Uses the clip's own customCurve, which has to run from (0,0) to (1,1).
    /// </summary>
    Custom = 3,
}

/// <summary>
/// A camera framing: at its start the scene camera is placed from its start pose plus the framing's offsets, and up
/// to two actors are placed in the camera's space; the mixer blends the camera between framings by weight.
/// </summary>
public sealed class CameraStencilBehaviour : PlayableBehaviour
{
    private const float k_RightAngleInRads = 1.5707963705062866f;

    [JsonInclude]
    internal TweenType tweenType = TweenType.Linear;

    [JsonInclude]
    internal AnimationCurve customCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>
    /// Recomputed at clip start when there is framing data; the mixer reads it every frame as this
    /// framing's target position.
    /// </summary>
    [JsonInclude]
    internal Vector3 startingPosition;

    [JsonInclude]
    internal Quaternion startingRotation = Quaternion.Identity;
    private readonly AnimationCurve m_LinearCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>
    /// Starts with slope π/2 and arrives flat, so the movement is fastest at the beginning, close
    /// to sin(πt/2).
    /// </summary>
    private readonly AnimationCurve m_DecelerationCurve = new(
        new Keyframe(0f, 0f, -k_RightAngleInRads, k_RightAngleInRads),
        new Keyframe(1f, 1f, 0f, 0f)
    );
    /// <summary>
    /// Flat at both ends, so the movement eases in and out.
    /// </summary>
    private readonly AnimationCurve m_HarmonicCurve = new(
        new Keyframe(0f, 0f, 0f, 0f),
        new Keyframe(1f, 1f, 0f, 0f)
    );

    [JsonInclude]
    internal CameraStencilData? stencilData;

    [JsonInclude]
    internal bool isActorPosMatchStencil;
    internal SceneObject? actor1;
    internal SceneObject? actor2;

    [JsonInclude]
    internal string actor1Name = "";

    [JsonInclude]
    internal string actor2Name = "";

    public override void OnClipStart(TimelinePlayable playable, FrameData info) =>
        OnSelectStencilData();

    /// <summary>Places the scene camera and the actors for this framing.</summary>
    public void OnSelectStencilData()
    {
        // Without data the starting pose keeps its stored values, and the mixer still blends
        // towards them.
        if (stencilData is not { } data)
            return;
        var p0 = CinematicGroup.cameraInitPos;
        var f0 = CinematicGroup.cameraInitForward;
        if (CinematicGroup.cam is not { } cam)
            return;
        var t = cam.Transform;
        // The offset is added as it stands, not turned by the camera's initial direction.
        startingPosition = p0 + data.cameraVector;
        // The offset bends the view direction by vector addition: forward (0,0,1) plus (1,0,0)
        // looks along (1,0,1), 45 degrees to the side.
        startingRotation = VxMath.LookRotation(f0 + data.cameraForwardOff, VxMath.WorldUp);
        // The camera has to be placed before the actors, because their positions and rotations are
        // derived from this transform.
        t.Position = startingPosition;
        t.Rotation = startingRotation;
        if (string.IsNullOrEmpty(actor1Name) || !isActorPosMatchStencil)
            return;
        // The second actor depends on the first: if the first has no name or is not found, neither
        // is placed.
        if (CinematicGroup.GetActor(actor1Name) is not { } a1)
            return;
        a1.Position = t.TransformPoint(data.actor1LocalPosition);
        a1.Rotation = t.Rotation * data.actor1LocalRotation;
        // Only framing type 2 places a second actor.
        if (data.stencilType != 2 || string.IsNullOrEmpty(actor2Name))
            return;
        if (CinematicGroup.GetActor(actor2Name) is not { } a2)
            return;
        a2.Position = t.TransformPoint(data.actor2LocalPosition);
        a2.Rotation = t.Rotation * data.actor2LocalRotation;
        // Replaces the rotation just set, and needs both positions to be final. Only the second
        // actor is turned; the first keeps the framing's rotation.
        if (data.face2face)
            a2.LookAt(a1.Position, VxMath.WorldUp);
    }

    public float EvaluateCurrentCurve(float time)
    {
        // A custom curve with wrong end points is reported and yields 0, the start of the blend,
        // instead of a value that would jump at either end.
        if (tweenType == TweenType.Custom && !IsCustomCurveNormalised())
        {
            EngineLog.Error(
                "Custom Curve is not normalised.  Curve must start at 0,0 and end at 1,1."
            );
            return 0f;
        }
        return tweenType switch
        {
            TweenType.Linear => m_LinearCurve.Evaluate(time),
            TweenType.Deceleration => m_DecelerationCurve.Evaluate(time),
            TweenType.Harmonic => m_HarmonicCurve.Evaluate(time),
            _ => customCurve.Evaluate(time),
        };
    }

    public bool IsCustomCurveNormalised()
    {
        // An empty curve has no first or last key to index.
        if (customCurve.Length == 0)
            return false;
        var first = customCurve.Keys[0];
        var last = customCurve.Keys[^1];
        // Only the end keys are tested; keys between them may leave the 0 to 1 range.
        return VxMath.Approximately(first.Time, 0f)
            && VxMath.Approximately(first.Value, 0f)
            && VxMath.Approximately(last.Time, 1f)
            && VxMath.Approximately(last.Value, 1f);
    }

    /// <summary>
    /// Copies the object's name into the stored field, since placement finds actors by name and not
    /// by this reference. A missing object leaves the old name in place.
    /// </summary>
    public void Actor1Change()
    {
        if (EngineObject.IsAlive(actor1))
            actor1Name = actor1.Name;
    }

    public void Actor2Change()
    {
        if (EngineObject.IsAlive(actor2))
            actor2Name = actor2.Name;
    }

    public List<SceneObject> ActorList => CinematicGroup.ActorList;
}

public sealed class CameraStencilClip : PlayableAsset
{
    internal CameraStencilBehaviour template = new();

    /// <summary>
    /// Lets neighbouring framings overlap, which gives the mixer partial weights to blend.
    /// </summary>
    public override ClipCaps ClipCaps => ClipCaps.Blending;

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        TimelinePlayable.FromTemplate(graph, template);
}

/// <summary>Blends the scene camera between the framings' poses and the pose it had when the mixer first ran.</summary>
public sealed class CameraStencilMixerBehaviour : PlayableBehaviour
{
    internal bool m_FirstFrameHappened;
    internal Vector3 m_cameraInitPos;
    internal Quaternion m_cameraInitRotation;

    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        if (CinematicGroup.cam is not { } cam)
            return;
        var t = cam.Transform;
        // Captured once, before the first write below; taking it again later would feed the
        // blend's own result back into it.
        if (!m_FirstFrameHappened)
        {
            m_cameraInitPos = t.Position;
            m_cameraInitRotation = t.Rotation;
            m_FirstFrameHappened = true;
        }
        var p = Vector3.Zero;
        // An all-zero sum, not the identity, so that it adds no rotation of its own. Its dot
        // product with the first input is 0, so that input keeps its sign.
        var q = new Quaternion(0, 0, 0, 0);
        float w = 0f;
        for (int i = 0; i < playable.InputCount; i++)
        {
            float wi = playable.GetInputWeight(i);
            // An input without a framing adds nothing to w, so its share falls to the initial
            // pose.
            if (playable.GetInput(i)?.GetBehaviour<CameraStencilBehaviour>() is not { } b)
                continue;
            p += b.startingPosition * wi;
            // The stored rotation may not have unit length, which would distort its share of the
            // sum.
            var qi = NormalizeQuaternion(b.startingRotation);
            // q and -q are the same rotation, but adding opposite signs would cancel them out;
            // flipping keeps the blend on the shorter way round.
            if (Quaternion.Dot(q, qi) < 0f)
                qi = ScaleQuaternion(qi, -1f);
            q = AddQuaternions(q, ScaleQuaternion(qi, wi));
            w += wi;
        }
        // The initial pose takes the weight left over: inputs of 0.25 and 0.5 leave it 0.25. With
        // no framing active it takes all of it, and the camera returns to where it began.
        p += m_cameraInitPos * (1f - w);
        q = AddQuaternions(q, ScaleQuaternion(m_cameraInitRotation, 1f - w));
        t.Position = p;
        // The transform keeps rotations of unit length; the blend's sum is one only up to rounding.
        t.Rotation = q.LengthSquared() > 0f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    public override void OnDestroy(TimelinePlayable playable)
    {
        m_FirstFrameHappened = false;
        // These flags are static and outlive the graph, so they are cleared together with the
        // mixer's own.
        CinematicGroup.hasGetCameraInitPos = false;
        CinematicGroup.hasGetCameraInitForward = false;
    }

    public static float QuaternionMagnitude(Quaternion q) => MathF.Sqrt(Quaternion.Dot(q, q));

    public static Quaternion ScaleQuaternion(Quaternion q, float s) =>
        new(q.X * s, q.Y * s, q.Z * s, q.W * s);

    public static Quaternion AddQuaternions(Quaternion a, Quaternion b) =>
        new(a.X + b.X, a.Y + b.Y, a.Z + b.Z, a.W + b.W);

    public static Quaternion NormalizeQuaternion(Quaternion q)
    {
        float m = QuaternionMagnitude(q);
        // Zero length has no direction and would divide by zero, so it becomes the identity with a
        // warning.
        if (m > 0f)
            return ScaleQuaternion(q, 1f / m);
        EngineLog.Warning("Cannot normalize a quaternion with zero magnitude.");
        return Quaternion.Identity;
    }
}

/// <summary>The framing track; it moves the scene camera and takes no binding.</summary>
public sealed class CameraStencilTrack : TrackAsset<CameraStencilClip, CameraStencilMixerBehaviour>;

/// <summary>A stretch in which the camera follows its own animation rather than its virtual-camera brain.</summary>
public sealed class MayaCameraBehaviour : PlayableBehaviour;

public sealed class MayaCameraClip : PlayableAsset
{
    /// <summary>
    /// The behaviour has no hooks; the mixer acts on the clip's weight alone.
    /// </summary>
    internal MayaCameraBehaviour template = new();

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        TimelinePlayable.FromTemplate(graph, template);
}

/// <summary>Switches the bound camera's brain off while a clip has full weight, and back on (rotation reset) after.</summary>
public sealed class MayaCameraMixerBehaviour : PlayableBehaviour
{
    internal int m_InputCount;
    /// <summary>
    /// True for an input that had full weight on the last frame, so that its end is noticed once
    /// and the camera is not reset every frame.
    /// </summary>
    internal bool[] m_LastInputWeight = [];
    internal Transform? cameraTrans;
    private CameraBrain? m_Brain;

    public override void OnClipStart(TimelinePlayable playable, FrameData info)
    {
        m_InputCount = playable.InputCount;
        m_LastInputWeight = new bool[m_InputCount];
    }

    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        if (binding is not Transform camera)
            return;
        cameraTrans = camera;
        m_Brain = camera.SceneObject.GetComponent<CameraBrain>();
        for (int i = 0; i < m_InputCount && i < m_LastInputWeight.Length; i++)
        {
            // Only exactly full weight counts: during an ease in or out the brain stays in charge.
            if (playable.GetInputWeight(i) == 1f)
            {
                if (EngineObject.IsAlive(m_Brain))
                    m_Brain.Enabled = false;
                m_LastInputWeight[i] = true;
            }
            else if (m_LastInputWeight[i])
            {
                m_LastInputWeight[i] = false;
                // If a later input takes over in the same frame, the loop reaches it next and
                // switches the brain off again.
                RevertCamera();
            }
        }
    }

    /// <summary>
    /// Covers a graph that ends in the middle of a clip, when no further frame would see the weight
    /// drop.
    /// </summary>
    public override void OnDestroy(TimelinePlayable playable) => RevertCamera();

    /// <summary>
    /// Does nothing before the first bound frame, as both references are still empty. The rotation
    /// is reset relative to the parent.
    /// </summary>
    public void RevertCamera()
    {
        if (EngineObject.IsAlive(m_Brain))
            m_Brain.Enabled = true;
        if (EngineObject.IsAlive(cameraTrans))
            cameraTrans.LocalEulerAngles = Vector3.Zero;
    }
}

public sealed class MayaCameraTrack : TrackAsset<MayaCameraClip, MayaCameraMixerBehaviour>
{
    /// <summary>
    /// Bound to the transform, not the camera, because the mixer resets its rotation and finds the
    /// brain on its object.
    /// </summary>
    public override Type? BindingType => typeof(Transform);
}
