using System.Numerics;
using VxEngine.Worlds;

namespace VxEngine.Particles;

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    /// <summary>Where it is.</summary>
    public Vector3 Position;

    /// <summary>Its own velocity (the over-life velocity is added on top, not kept here).</summary>
    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    internal float Lifetime;

    /// <summary>The size it started with.</summary>
    public float StartSize;

    /// <summary>Its rotation, radians.</summary>
    public float Rotation;

    /// <summary>The colour it started with.</summary>
    public Color StartColor;

    /// <summary>Its own random seed: its over-life draws come from it.</summary>
    internal uint RandomSeed;

    /// <summary>The frame of the texture sheet it started on.</summary>
    internal float StartFrame;

    /// <summary>Particles its birth sub-emitters still owe it (fractions carry over).</summary>
    internal float SubEmitDebt;

    /// <summary>The share (0..1) of its life gone.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>A point light that a particle carries this frame, in world space.</summary>
public struct ParticleLight
{
    /// <summary>Where the light is.</summary>
    public Vector3 Position;

    /// <summary>Its colour (sRGB).</summary>
    public Color Color;

    /// <summary>Its reach, metres.</summary>
    public float Range;

    /// <summary>Its intensity.</summary>
    public float Intensity;
}
