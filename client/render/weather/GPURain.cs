using System.Numerics;
using VxEngine;
using VxEngine.Entities;

namespace VxGame.WeatherSystem;

/// <summary>The fixed sizes of the rain's particle layout: 8 layers of 32 x 32 drops.</summary>
public sealed class GlobalRainParameter
{
    /// <summary>Drops along one side of a rain region in one layer.</summary>
    internal int m_ParticleCountPerRegionSide = 32;

    /// <summary>Texels of one layer across.</summary>
    public int TextureWidth => m_ParticleCountPerRegionSide;

    /// <summary>Texels of one layer down.</summary>
    public int TextureHeight => m_ParticleCountPerRegionSide;

    /// <summary>Layers of drops.</summary>
    public int TextureSliceCount => 8;
}

/// <summary>
/// How one rain looks and moves: how many layers of drops live (<see cref="RainIntensity"/>, 0..8), the drops'
/// size, colour and speed, the regions they fill and the splashes on the ground. A weather profile carries one; the
/// rain simulation follows the one in force.
/// </summary>
public sealed class GPURainProfile
{
    /// <summary>Layers of drops alive, 0 to 8, fractions allowed.</summary>
    public float RainIntensity;

    /// <summary>Drop quad width, world units.</summary>
    internal float RainParticleWidth = 0.05f;

    /// <summary>Drop quad height, world units.</summary>
    internal float RainParticleHeight = 0.6f;

    /// <summary>Colour of near drops.</summary>
    internal Color RainBaseColor = new(1f, 1f, 1f, 0.5f);

    /// <summary>Share of the lightning brightness that does not reach the drops.</summary>
    internal float LightningLightAttenRatio = 0.1f;

    /// <summary>Fall speed, world units per second.</summary>
    public float m_Velocity = 30f;

    /// <summary>With <see cref="m_RelativeVelocityZ"/>, sets the wind drift (see <see cref="Velocity"/>).</summary>
    internal float m_RelativeVelocityX = 0.1f;

    /// <summary>See <see cref="m_RelativeVelocityX"/>.</summary>
    internal float m_RelativeVelocityZ = 0.1f;

    /// <summary>Horizontal random velocity range, as a fraction of <see cref="m_Velocity"/>.</summary>
    internal float m_HorizontalVelocityBias = 0.1f;

    /// <summary>Vertical random velocity range, as a fraction of <see cref="m_Velocity"/>.</summary>
    internal float m_VerticalVelocityBias = 0.5f;

    /// <summary>Multiplies the far region's alive layers.</summary>
    internal float FarRainIntensityScale = 1f;

    /// <summary>Multiplies the drop width in the far region.</summary>
    internal float FarRainParticleWidthScale = 1f;

    /// <summary>Multiplies the drop height in the far region.</summary>
    internal float FarRainParticleHeightScale = 2f;

    /// <summary>Colour of far drops; opaque black stands for <see cref="RainBaseColor"/>.</summary>
    internal Color m_FarRainBaseColor = new(0f, 0f, 0f, 1f);

    /// <summary>Multiplies velocity and velocity ranges in the far region.</summary>
    internal float FarRainVelocityScale = 2f;

    /// <summary>Side of the square near region, world units.</summary>
    internal float NearRainRegionLength = 30f;

    /// <summary>Height of the rain column, world units.</summary>
    internal float VerticalHeight = 30f;

    /// <summary>Share of the column below the centre position.</summary>
    internal float RatioToBottom = 0.3f;

    /// <summary>Carried and blended with the profile; nothing else reads it.</summary>
    internal float MinRainDeltaPerSecond = 0.2f;

    /// <summary>Side of the square splash region, world units.</summary>
    internal float SplashRegionLength = 30f;

    /// <summary>Shortest splash cycle, seconds.</summary>
    internal float SplashMinPeriod = 0.2f;

    /// <summary>Longest splash cycle, seconds.</summary>
    internal float SplashMaxPeriod = 0.3f;

    /// <summary>Smallest splash width, world units.</summary>
    internal float SplashMinWidth = 0.2f;

    /// <summary>Largest splash width, world units.</summary>
    internal float SplashMaxWidth = 0.4f;

    /// <summary>Splash height over width.</summary>
    internal float SplashAspect = 1f;

    /// <summary>Splash brightness.</summary>
    internal float SplashColorIntensity = 1f;

    /// <summary>Depth bias of splashes against the scene depth.</summary>
    internal float SplashDepthBias = 0.1f;

    /// <summary>The far region is this many times as wide as the near one.</summary>
    public float RainFarRegionLengthScale => 2f;

    /// <summary>
    /// The mean drop velocity: straight down at <see cref="m_Velocity"/>, drifting along the wind's horizontal
    /// direction by the length of the two relative components (their own direction is not used).
    /// </summary>
    public Vector3 Velocity
    {
        get
        {
            var d = new Vector3(1f, 0f, 0f);
            var weather = WeatherSystem.Instance;
            if (EngineObject.IsAlive(weather))
            {
                var wind = weather!.Context.GetWindDir();
                d = new Vector3(wind.X, 0f, wind.Z);
                float len = d.Length();
                d = len < 1e-5f ? Vector3.Zero : d / len;
            }
            float h = MathF.Sqrt(
                m_RelativeVelocityX * m_RelativeVelocityX
                    + m_RelativeVelocityZ * m_RelativeVelocityZ
            );
            return new Vector3(h * m_Velocity * d.X, -m_Velocity, h * m_Velocity * d.Z);
        }
    }

    /// <summary>The full width of the random velocity range per axis.</summary>
    public Vector3 MaxVelocityBias =>
        new(
            m_HorizontalVelocityBias * m_Velocity,
            m_Velocity * m_VerticalVelocityBias,
            m_HorizontalVelocityBias * m_Velocity
        );

    /// <summary>The far drops' colour: <see cref="m_FarRainBaseColor"/>, or the near colour for opaque black.</summary>
    public Color FarRainBaseColor
    {
        get
        {
            var c = m_FarRainBaseColor;
            var black = new Vector4(c.R, c.G, c.B, c.A - 1f);
            return black.Length() < 0.00001f ? RainBaseColor : c;
        }
        set => m_FarRainBaseColor = value;
    }

    /// <summary>The side of the near region, or of the far one.</summary>
    public float GetRainRegionLength(bool isFarRegion) =>
        isFarRegion ? RainFarRegionLengthScale * NearRainRegionLength : NearRainRegionLength;

    /// <summary>The time a drop takes to fall through the whole column.</summary>
    public float MaxPeriod => VerticalHeight / -Velocity.Y;

    /// <summary>The column's extent above the centre position.</summary>
    public float HeightToVerticalTop => VerticalHeight * (1f - RatioToBottom);

    /// <summary>A splash texture of 2 x 2 frames, each half the texture on a side.</summary>
    public Vector4 SplashAtlasSize => new(2f, 2f, 0.5f, 0.5f);

    /// <summary>Smallest width and height of a splash, then the largest.</summary>
    public Vector4 SplashScaleRange =>
        new(
            SplashMinWidth,
            SplashMinWidth * SplashAspect,
            SplashMaxWidth,
            SplashAspect * SplashMaxWidth
        );

    /// <summary>Scales the colours, the intensity and the splash brightness by <paramref name="t"/>, in place.</summary>
    public void FadeOut(float t)
    {
        FarRainBaseColor = Scale(FarRainBaseColor, t);
        RainIntensity *= t;
        RainBaseColor = Scale(RainBaseColor, t);
        SplashColorIntensity *= t;
    }

    static Color Scale(Color c, float t) => new(c.R * t, c.G * t, c.B * t, c.A * t);

    /// <summary>A field-by-field copy, or a default profile for a missing one.</summary>
    public static GPURainProfile Clone(GPURainProfile? from) =>
        from == null ? new GPURainProfile() : (GPURainProfile)from.MemberwiseClone();

    /// <summary>The blend of two profiles at <paramref name="t"/> (not clamped).</summary>
    public static GPURainProfile Lerp(GPURainProfile? from, GPURainProfile? to, float t)
    {
        var o = new GPURainProfile();
        LerpInto(from, to, t, o);
        return o;
    }

    /// <summary>
    /// Writes the blend of two profiles at <paramref name="t"/> into <paramref name="into"/>: between two rains
    /// the sizes and colours blend and the speeds and regions step at the half; towards or from a dry profile the
    /// rainy one fades.
    /// </summary>
    public static void LerpInto(
        GPURainProfile? from,
        GPURainProfile? to,
        float t,
        GPURainProfile into
    )
    {
        // Written straight into the output, every field from the two inputs alone: a blend step makes no garbage.
        from ??= s_Dry;
        to ??= s_Dry;
        if (from.RainIntensity != 0f && to.RainIntensity != 0f)
        {
            var d = into;
            d.FarRainBaseColor = Mix(from.FarRainBaseColor, to.FarRainBaseColor, t);
            d.RainIntensity = Mix(from.RainIntensity, to.RainIntensity, t);
            d.RainParticleWidth = Mix(from.RainParticleWidth, to.RainParticleWidth, t);
            d.RainParticleHeight = Mix(from.RainParticleHeight, to.RainParticleHeight, t);
            d.RainBaseColor = Mix(from.RainBaseColor, to.RainBaseColor, t);
            d.LightningLightAttenRatio = Mix(
                from.LightningLightAttenRatio,
                to.LightningLightAttenRatio,
                t
            );
            d.m_RelativeVelocityX = Mix(from.m_RelativeVelocityX, to.m_RelativeVelocityX, t);
            d.m_RelativeVelocityZ = Mix(from.m_RelativeVelocityZ, to.m_RelativeVelocityZ, t);
            d.m_HorizontalVelocityBias = Mix(
                from.m_HorizontalVelocityBias,
                to.m_HorizontalVelocityBias,
                t
            );
            d.FarRainParticleWidthScale = Mix(
                from.FarRainParticleWidthScale,
                to.FarRainParticleWidthScale,
                t
            );
            d.FarRainParticleHeightScale = Mix(
                from.FarRainParticleHeightScale,
                to.FarRainParticleHeightScale,
                t
            );
            d.FarRainIntensityScale = Mix(from.FarRainIntensityScale, to.FarRainIntensityScale, t);
            d.MinRainDeltaPerSecond = Mix(from.MinRainDeltaPerSecond, to.MinRainDeltaPerSecond, t);
            d.SplashMinWidth = Mix(from.SplashMinWidth, to.SplashMinWidth, t);
            d.SplashMaxWidth = Mix(from.SplashMaxWidth, to.SplashMaxWidth, t);
            d.SplashAspect = Mix(from.SplashAspect, to.SplashAspect, t);
            d.SplashColorIntensity = Mix(from.SplashColorIntensity, to.SplashColorIntensity, t);
            d.SplashDepthBias = Mix(from.SplashDepthBias, to.SplashDepthBias, t);
            var step = t < 0.5f ? from : to;
            d.m_Velocity = step.m_Velocity;
            d.m_VerticalVelocityBias = step.m_VerticalVelocityBias;
            d.FarRainVelocityScale = step.FarRainVelocityScale;
            d.NearRainRegionLength = step.NearRainRegionLength;
            d.VerticalHeight = step.VerticalHeight;
            d.RatioToBottom = step.RatioToBottom;
            d.SplashRegionLength = step.SplashRegionLength;
            d.SplashMinPeriod = step.SplashMinPeriod;
            d.SplashMaxPeriod = step.SplashMaxPeriod;
            return;
        }
        var rainy = from.RainIntensity != 0f ? from : to;
        rainy.CopyTo(into);
        into.FadeOut(from.RainIntensity != 0f ? 1f - t : t);
    }

    /// <summary>What a profile without rain blends as; only ever read.</summary>
    static readonly GPURainProfile s_Dry = new();

    void CopyTo(GPURainProfile into)
    {
        into.RainIntensity = RainIntensity;
        into.RainParticleWidth = RainParticleWidth;
        into.RainParticleHeight = RainParticleHeight;
        into.RainBaseColor = RainBaseColor;
        into.LightningLightAttenRatio = LightningLightAttenRatio;
        into.m_Velocity = m_Velocity;
        into.m_RelativeVelocityX = m_RelativeVelocityX;
        into.m_RelativeVelocityZ = m_RelativeVelocityZ;
        into.m_HorizontalVelocityBias = m_HorizontalVelocityBias;
        into.m_VerticalVelocityBias = m_VerticalVelocityBias;
        into.FarRainIntensityScale = FarRainIntensityScale;
        into.FarRainParticleWidthScale = FarRainParticleWidthScale;
        into.FarRainParticleHeightScale = FarRainParticleHeightScale;
        into.m_FarRainBaseColor = m_FarRainBaseColor;
        into.FarRainVelocityScale = FarRainVelocityScale;
        into.NearRainRegionLength = NearRainRegionLength;
        into.VerticalHeight = VerticalHeight;
        into.RatioToBottom = RatioToBottom;
        into.MinRainDeltaPerSecond = MinRainDeltaPerSecond;
        into.SplashRegionLength = SplashRegionLength;
        into.SplashMinPeriod = SplashMinPeriod;
        into.SplashMaxPeriod = SplashMaxPeriod;
        into.SplashMinWidth = SplashMinWidth;
        into.SplashMaxWidth = SplashMaxWidth;
        into.SplashAspect = SplashAspect;
        into.SplashColorIntensity = SplashColorIntensity;
        into.SplashDepthBias = SplashDepthBias;
    }

    static float Mix(float a, float b, float t) => a + (b - a) * t;

    static Color Mix(Color a, Color b, float t) =>
        new(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));
}
