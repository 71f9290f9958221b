using System.Numerics;

namespace VxEngine;

/// <summary>How a blend moves from one camera to the next over its time.</summary>
public enum BlendStyle
{
    Cut = 0,
    EaseInOut = 1,
    EaseIn = 2,
    EaseOut = 3,
    HardIn = 4,
    HardOut = 5,
    Linear = 6,
}

/// <summary>A blend's style and length.</summary>
public readonly record struct BlendDefinition(BlendStyle Style, float Time)
{
    public static BlendDefinition Cut => new(BlendStyle.Cut, 0f);

    /// <summary>The blend weight at <paramref name="t"/> of the way through, 0..1.</summary>
    public float Evaluate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Style switch
        {
            BlendStyle.Cut => 1f,
            BlendStyle.EaseInOut => t * t * (3f - 2f * t),
            BlendStyle.EaseIn => t * t * (2f - t),
            BlendStyle.EaseOut => t * (1f + t - t * t),
            BlendStyle.HardIn => t * t * t,
            BlendStyle.HardOut => 1f - (1f - t) * (1f - t) * (1f - t),
            _ => t,
        };
    }

    public bool IsCut => Style == BlendStyle.Cut || Time <= 0f;
}

/// <summary>A blend for one pair of cameras, named by their scene objects; an empty name stands for any camera.</summary>
public sealed record CustomBlend(string From, string To, BlendDefinition Blend);

/// <summary>The blends between particular cameras, in place of the default one.</summary>
public sealed class CustomBlends
{
    public List<CustomBlend> Blends { get; } = [];

    /// <summary>The blend from one camera to another: an exact pair first, then one side named and the other any.</summary>
    public bool TryFind(string from, string to, out BlendDefinition blend)
    {
        CustomBlend? anyFrom = null,
            anyTo = null;
        foreach (var b in Blends)
        {
            bool fromMatches = b.From == from;
            bool toMatches = b.To == to;
            if (fromMatches && toMatches)
            {
                blend = b.Blend;
                return true;
            }
            if (b.From.Length == 0 && toMatches)
                anyFrom ??= b;
            else if (fromMatches && b.To.Length == 0)
                anyTo ??= b;
        }
        var found = anyFrom ?? anyTo;
        blend = found?.Blend ?? default;
        return found is not null;
    }
}

/// <summary>Something that yields a camera pose each frame: a virtual camera, or a blend still in progress.</summary>
public interface ICameraStateSource
{
    CameraState State { get; }
}

/// <summary>
/// A blend in progress from one pose source to a camera. When a new blend starts before this one ends, this one
/// becomes the new blend's source and goes on moving, so the picture never jumps.
/// </summary>
public sealed class CameraBlend : ICameraStateSource
{
    public CameraBlend(ICameraStateSource from, VirtualCameraBase to, BlendDefinition blend)
    {
        From = from;
        To = to;
        Definition = blend;
    }

    /// <summary>Where the blend comes from: a camera, or an earlier blend that had not ended.</summary>
    public ICameraStateSource From { get; }

    public VirtualCameraBase To { get; }

    public BlendDefinition Definition { get; }

    public float TimeInBlend { get; internal set; }

    /// <summary>The camera the blend leaves, when it left a camera rather than another blend.</summary>
    public VirtualCameraBase? CameraA => From as VirtualCameraBase;

    /// <summary>The camera the blend goes to.</summary>
    public VirtualCameraBase CameraB => To;

    public bool IsComplete => TimeInBlend >= Definition.Time;

    public float Weight =>
        Definition.Time > 0f ? Definition.Evaluate(TimeInBlend / Definition.Time) : 1f;

    public CameraState State => CameraState.Lerp(From.State, To.State, Weight);

    /// <summary>Whether a camera takes part in this blend, at either end or inside an earlier one.</summary>
    public bool Uses(VirtualCameraBase camera)
    {
        if (To == camera)
            return true;
        return From switch
        {
            VirtualCameraBase c => c == camera,
            CameraBlend b => b.Uses(camera),
            _ => false,
        };
    }

    /// <summary>Moves the blend on; earlier blends inside it move on too.</summary>
    internal void Advance(float deltaTime)
    {
        TimeInBlend += MathF.Max(0f, deltaTime);
        if (From is CameraBlend inner)
            inner.Advance(deltaTime);
    }

    /// <summary>Updates every camera the blend reads, once each.</summary>
    internal void UpdateCameras(Vector3 worldUp, float deltaTime)
    {
        // A camera switched off or destroyed mid-blend holds its last pose.
        if (EngineObject.IsAlive(To) && To.IsActiveAndEnabled)
            To.UpdateCameraState(worldUp, deltaTime);
        switch (From)
        {
            case VirtualCameraBase c when EngineObject.IsAlive(c) && c.IsActiveAndEnabled:
                c.UpdateCameraState(worldUp, deltaTime);
                break;
            case CameraBlend b:
                b.UpdateCameras(worldUp, deltaTime);
                break;
        }
    }
}

/// <summary>A fixed pose, the start of a blend from where the camera was when nothing else remains to blend from.</summary>
public sealed class StaticCameraState(CameraState state) : ICameraStateSource
{
    public CameraState State { get; } = state;
}
