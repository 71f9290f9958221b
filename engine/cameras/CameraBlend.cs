using System.Numerics;

namespace VxEngine.Cameras;

/// <summary>How a blend moves from one camera to the next over its time.</summary>
public enum BlendStyle
{
    /// <summary>No blend: the new camera takes over at once.</summary>
    Cut = 0,

    /// <summary>Slow at both ends, fastest in the middle.</summary>
    EaseInOut = 1,

    /// <summary>Slow at the start, then steady.</summary>
    EaseIn = 2,

    /// <summary>Steady, then slow at the end.</summary>
    EaseOut = 3,

    /// <summary>Starts very slowly (cubic) and arrives at full speed.</summary>
    HardIn = 4,

    /// <summary>Leaves at full speed and arrives very slowly (cubic).</summary>
    HardOut = 5,

    /// <summary>Even speed all the way.</summary>
    Linear = 6,
}

/// <summary>A blend's style and length.</summary>
public readonly record struct BlendDefinition(BlendStyle Style, float Time)
{
    /// <summary>A cut: the new camera takes over at once.</summary>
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

    /// <summary>Whether the blend is a cut, by its style or a length of 0 seconds or less.</summary>
    public bool IsCut => Style == BlendStyle.Cut || Time <= 0f;
}

/// <summary>A blend for one pair of cameras, named by their scene objects; an empty name stands for any camera.</summary>
public sealed record CustomBlend(string From, string To, BlendDefinition Blend);

/// <summary>The blends between particular cameras, in place of the default one.</summary>
public sealed class CustomBlends
{
    /// <summary>The pairs in the order they are searched; an exact pair wins over one side named.</summary>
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
    /// <summary>The pose this source gives now.</summary>
    CameraState State { get; }
}

/// <summary>
/// A blend in progress from one pose source to a camera. When a new blend starts before this one ends, this one
/// becomes the new blend's source and goes on moving, so the picture never jumps.
/// </summary>
public sealed class CameraBlend : ICameraStateSource
{
    /// <summary>
    /// A blend from <paramref name="from"/> (a camera, a blend in progress or a frozen pose) to <paramref name="to"/>,
    /// starting at weight 0.
    /// </summary>
    public CameraBlend(ICameraStateSource from, VirtualCameraBase to, BlendDefinition blend)
    {
        From = from;
        To = to;
        Definition = blend;
    }

    /// <summary>Where the blend comes from: a camera, or an earlier blend that had not ended.</summary>
    public ICameraStateSource From { get; }

    /// <summary>The camera the blend arrives at.</summary>
    public VirtualCameraBase To { get; }

    /// <summary>The blend's style and length in seconds.</summary>
    public BlendDefinition Definition { get; }

    /// <summary>Seconds of the blend that have passed.</summary>
    public float TimeInBlend { get; internal set; }

    /// <summary>The camera the blend leaves, when it left a camera rather than another blend.</summary>
    public VirtualCameraBase? CameraA => From as VirtualCameraBase;

    /// <summary>The camera the blend goes to.</summary>
    public VirtualCameraBase CameraB => To;

    /// <summary>Whether the blend has run its whole length.</summary>
    public bool IsComplete => TimeInBlend >= Definition.Time;

    /// <summary>How far the blend has gone, 0 (the source) to 1 (the destination), shaped by its style.</summary>
    public float Weight =>
        Definition.Time > 0f ? Definition.Evaluate(TimeInBlend / Definition.Time) : 1f;

    /// <summary>The pose between the two ends at <see cref="Weight"/>.</summary>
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
    /// <summary>The pose kept.</summary>
    public CameraState State { get; } = state;
}
