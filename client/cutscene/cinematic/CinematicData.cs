using System.Numerics;
using System.Text.Json.Serialization;
using VxEngine;
using VxEngine.Animation.Format;

namespace Cinematic;

/// <summary>An extra object to create under a path of the cut-scene.</summary>
public sealed class AdditionalItemInfo(
    string path,
    string name,
    Vector3 pos,
    Quaternion rot,
    Vector3 scale
)
{
    internal string path = path;
    internal string name = name;
    internal Vector3 pos = pos;
    internal Quaternion rot = rot;
    internal Vector3 scale = scale;
}

/// <summary>The local placement of an attached part.</summary>
public sealed class AttachTransformInfo(Vector3 pos, Quaternion rot, Vector3 scale)
{
    internal Vector3 pos = pos;
    internal Quaternion rot = rot;
    internal Vector3 scale = scale;
}

/// <summary>Marks an actor object of a cut-scene, so that the actor registry finds it.</summary>
public sealed class CinematicActor : Behaviour
{
    public SceneObject actor => SceneObject;

    public string actorName => SceneObject.Name;
}

/// <summary>Position and rotation curves extracted from an animation clip; entry i of the names says which channel curve i drives.</summary>
public sealed class CinematicActorMoveCurve
{
    [JsonInclude]
    internal AnimationCurve?[] animationCurves = new AnimationCurve?[7];

    [JsonInclude]
    internal string?[] animationCurvePropertyNames = new string?[7];
}

/// <summary>A horizontal field of view in degrees over a clip's local time.</summary>
public sealed class CameraFovCurve
{
    [JsonInclude]
    internal AnimationCurve animationCurve = new();
}

/// <summary>A camera framing: the camera's offset from its start pose and up to two actors placed in its space.</summary>
public sealed class CameraStencilData
{
    [JsonInclude]
    internal Vector3 actor1LocalPosition;

    [JsonInclude]
    internal Quaternion actor1LocalRotation = Quaternion.Identity;

    [JsonInclude]
    internal Vector3 actor2LocalPosition;

    [JsonInclude]
    internal Quaternion actor2LocalRotation = Quaternion.Identity;

    [JsonInclude]
    internal Vector3 cameraForwardOff;

    [JsonInclude]
    internal Vector3 cameraVector;

    [JsonInclude]
    internal Quaternion cameraRotation = Quaternion.Identity;

    [JsonInclude]
    internal int stencilType;

    [JsonInclude]
    internal bool face2face;
}

/// <summary>Intensity, bounce intensity and range of a light over a clip's local time.</summary>
public sealed class LightAnimationCurve
{
    [JsonInclude]
    internal AnimationCurve? IntensityCurve = new();

    [JsonInclude]
    internal AnimationCurve? BounceIntensityCurve = new();

    [JsonInclude]
    internal AnimationCurve? RangeCurve = new();

    public static float AxisValue(AnimationCurve? curve, float t) =>
        curve is null || curve.Length == 0 ? 0f : curve.Evaluate(t);

    public void GetCurveValue(
        float t,
        out float intensity,
        out float bounceIntensity,
        out float range
    )
    {
        intensity = AxisValue(IntensityCurve, t);
        bounceIntensity = AxisValue(BounceIntensityCurve, t);
        range = AxisValue(RangeCurve, t);
    }

    public static float AxisDuration(AnimationCurve? curve) =>
        curve is null || curve.Length < 2 ? 0f : curve.Keys[^1].Time - curve.Keys[0].Time;

    public float Duration =>
        MathF.Max(
            AxisDuration(IntensityCurve),
            MathF.Max(AxisDuration(BounceIntensityCurve), AxisDuration(RangeCurve))
        );
}
