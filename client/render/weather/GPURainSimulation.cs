using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.WeatherSystem;

/// <summary>What the rain simulation needs of the render pipeline: run a kernel over layers, make the drop texture.</summary>
#pragma warning disable IDE1006 // the rain's own name for it, without the interface prefix
public interface GPURainSimulateRenderer
#pragma warning restore IDE1006
{
    /// <summary>Runs <paramref name="kernel"/> over layers [firstLayer, firstLayer + layerCount).</summary>
    void DispatchKernel(GPURainSimulation.Kernels kernel, int firstLayer, int layerCount);

    /// <summary>Makes the drop texture for <paramref name="slice"/> layers of width x height drops.</summary>
    RenderTexture CreateRainParticleTexture(int width, int height, int slice);
}

/// <summary>
/// Turns the profile's intensity into layers of live drops: starts the rain, revives and kills layers as the
/// intensity moves, waits one fall time before resetting killed layers, and stops and frees the drop texture when
/// the rain ends. The far region follows the near one's survival rate one fall time late on the way up.
/// </summary>
public sealed class GPURainSimulation
{
    /// <summary>Where the rain is in its life.</summary>
    public enum RainState
    {
        /// <summary>No rain; no drop texture.</summary>
        Stopped = 0,

        /// <summary>Raining.</summary>
        Normal = 1,

        /// <summary>Layers were killed and wait one fall time to be reset.</summary>
        Dying = 2,
    }

    /// <summary>The rain kernels; each value is the kernel's index in the rain compute shader.</summary>
    public enum Kernels
    {
        /// <summary>Fills every drop of the layers with a fresh, dead state.</summary>
        InitParticleKernel = 0,

        /// <summary>Brings the layers' drops to life from the top of the column.</summary>
        ResurrectParticleKernel = 1,

        /// <summary>Lets the layers' drops finish their fall and not come back.</summary>
        KillParticleKernel = 2,

        /// <summary>Returns killed layers to the fresh, dead state.</summary>
        ResetParticleKernel = 3,

        /// <summary>Declared; never dispatched.</summary>
        CopyParticleKernel = 4,
    }

    /// <summary>A survival rate waiting to reach the far region.</summary>
    public struct PendingIntensity
    {
        /// <summary>Rain clock seconds (remapped) at which it was set.</summary>
        internal float time;

        /// <summary>Layers alive.</summary>
        internal float intensity;
    }

    /// <summary>The remapped clock starts here.</summary>
    public const float BASE_TIME = 1.0f;

    readonly GlobalRainParameter m_GlobalParameter;
    RainState m_State = RainState.Stopped;
    float m_StartTime;
    float m_CurrentUpdateTime;
    float m_PrevUpdateTime;
    float m_DeadTimeAnchor;
    float m_DyingOverdueTime;
    float m_LastComputeSurvivalRate;
    float m_FarRegionSurvivalRate;
    readonly LinkedList<PendingIntensity> m_PendingFarIntensities = new();

    // Nodes taken out of the pending list, kept for the next change of intensity: the weather turns all game long.
    readonly Stack<LinkedListNode<PendingIntensity>> m_SpareNodes = new();
    (int x, int y) m_DyingRanges;
    RenderTexture? m_RainParticleTexture;

    static readonly int s_RWRainParticleTexture = Shader.PropertyToID("RWRainParticleTexture");

    // Kept as the shaders spell it.
    static readonly int s_RainParicleCellSize = Shader.PropertyToID("RainParicleCellSize");
    static readonly int s_RainParticleSurvivalRate = Shader.PropertyToID(
        "RainParticleSurvivalRate"
    );
    static readonly int s_RainParticleTexture = Shader.PropertyToID("RainParticleTexture");
    static readonly int s_RainParticleTimeline = Shader.PropertyToID("RainParticleTimeline");
    static readonly int s_RainParticleVelocityBase = Shader.PropertyToID(
        "RainParticleVelocityBase"
    );
    static readonly int s_RainParticleVelocityBiasRange = Shader.PropertyToID(
        "RainParticleVelocityBiasRange"
    );
    static readonly int s_RainRegionSizes = Shader.PropertyToID("RainRegionSizes");
    static readonly int s_RainRegionTexelSize = Shader.PropertyToID("RainRegionTexelSize");
    static readonly int s_RainRegionVerticalRange = Shader.PropertyToID("RainRegionVerticalRange");
    static readonly int s_LightningScalar = Shader.PropertyToID("_LightningScalar");

    /// <summary>A stopped simulation over the given layout.</summary>
    public GPURainSimulation(GlobalRainParameter parameter) => m_GlobalParameter = parameter;

    /// <summary>The profile in force; none until the weather applies one, and nothing happens without it.</summary>
    public GPURainProfile? RainProfile { get; set; }

    /// <summary>Where the rain is in its life.</summary>
    public RainState State => m_State;

    /// <summary>Whether no rain runs.</summary>
    public bool IsRainStopped => m_State == RainState.Stopped;

    /// <summary>Drops along one side of a region in one layer.</summary>
    public int ParticleCountPerRegionSide => m_GlobalParameter.m_ParticleCountPerRegionSide;

    /// <summary>The drop texture, from the first start until the rain stops.</summary>
    public RenderTexture? RainParticleTexture => m_RainParticleTexture;

    /// <summary>The near region's layers alive now.</summary>
    public float SurvivalRate => m_LastComputeSurvivalRate;

    /// <summary>The far region's layers alive now.</summary>
    public float FarRegionSurvivalRate => m_FarRegionSurvivalRate;

    /// <summary>The killed layer range [x, y) awaiting reset; (0, 0) when none.</summary>
    public (int x, int y) DyingRange => m_DyingRanges;

    /// <summary>The remapped clock: now, at the last completed step, and the time stamp handed to the shaders.</summary>
    public Vector3 Timeline => new(m_CurrentUpdateTime, m_PrevUpdateTime, m_DeadTimeAnchor);

    /// <summary>How many splash quads to draw.</summary>
    public int RainSplashCount =>
        RainProfile == null
            ? 0
            : (int)
                MathF.Ceiling(m_LastComputeSurvivalRate * (int)(RainProfile.RainIntensity * 10f));

    /// <summary>Layers to draw in a region; dying near layers keep drawing until they are reset.</summary>
    public int GetVisibleLayerCount(bool isFarRegion)
    {
        if (RainProfile == null)
            return 0;
        if (isFarRegion)
            return (int)
                MathF.Ceiling(
                    MathF.Min(RainProfile.FarRainIntensityScale * m_FarRegionSurvivalRate, 8f)
                );
        return Math.Max(m_DyingRanges.y, (int)MathF.Ceiling(m_LastComputeSurvivalRate));
    }

    /// <summary>The remapped clock for engine time <paramref name="t"/>.</summary>
    public float GetRemappedTime(float t) => t - m_StartTime + BASE_TIME;

    /// <summary>Stops at once and returns the drop texture to the pool.</summary>
    public void StopImmediately()
    {
        m_State = RainState.Stopped;
        if (m_RainParticleTexture != null)
        {
            RenderTexture.ReleaseTemporary(m_RainParticleTexture);
            m_RainParticleTexture = null;
        }
    }

    /// <summary>Forwards one kernel run; nothing is swapped.</summary>
    public void DispatchAndSwap(
        GPURainSimulateRenderer renderer,
        Kernels kernel,
        int firstLayer,
        int layerCount
    ) => renderer.DispatchKernel(kernel, firstLayer, layerCount);

    /// <summary>One step of the rain at rain clock <paramref name="now"/>: kernels only where layers change.</summary>
    public void Step(GPURainSimulateRenderer renderer, float now)
    {
        var profile = RainProfile;
        if (profile == null)
            return;
        float intensity = profile.RainIntensity;
        if (m_State == RainState.Stopped)
        {
            if (intensity <= 0f)
                return;
            m_StartTime = now;
            m_CurrentUpdateTime = m_PrevUpdateTime = GetRemappedTime(now);
            SetSurvivalRate(0f);
            m_DeadTimeAnchor = 0f;
            m_State = RainState.Normal;
            m_RainParticleTexture ??= renderer.CreateRainParticleTexture(
                m_GlobalParameter.TextureWidth,
                m_GlobalParameter.TextureHeight,
                m_GlobalParameter.TextureSliceCount
            );
            DispatchAndSwap(
                renderer,
                Kernels.InitParticleKernel,
                0,
                m_GlobalParameter.TextureSliceCount
            );
            return;
        }
        // The rain clock restarts with a scene while the rain lives on: carry the remapped clock over the jump
        // instead of freezing until the new clock catches up.
        if (GetRemappedTime(now) < m_PrevUpdateTime)
            m_StartTime = now - m_PrevUpdateTime + BASE_TIME;
        m_CurrentUpdateTime = GetRemappedTime(now);
        if (m_CurrentUpdateTime - m_PrevUpdateTime < 0.001f)
            return;
        float last = m_LastComputeSurvivalRate;
        if (MathF.Abs(intensity - last) > 0.001f)
        {
            float lo = MathF.Min(intensity, last),
                hi = MathF.Max(intensity, last);
            SetSurvivalRate(intensity);
            int first = (int)MathF.Floor(lo),
                lastLayer = (int)MathF.Ceiling(hi),
                count = lastLayer - first;
            if (intensity < last)
            {
                m_DyingRanges = (
                    Math.Min(m_DyingRanges.x, first),
                    Math.Max(m_DyingRanges.y, lastLayer)
                );
                DispatchAndSwap(renderer, Kernels.KillParticleKernel, first, count);
                m_State = RainState.Dying;
                m_DyingOverdueTime = m_CurrentUpdateTime + profile.MaxPeriod;
            }
            else
                DispatchAndSwap(renderer, Kernels.ResurrectParticleKernel, first, count);
        }
        if (m_State == RainState.Dying)
        {
            if (m_CurrentUpdateTime > m_DyingOverdueTime)
            {
                DispatchAndSwap(
                    renderer,
                    Kernels.ResetParticleKernel,
                    m_DyingRanges.x,
                    m_DyingRanges.y - m_DyingRanges.x
                );
                m_DyingRanges = (0, 0);
                m_State = RainState.Normal;
            }
            else
            {
                m_PrevUpdateTime = m_CurrentUpdateTime;
                SyncFarRegionIntensity();
                return;
            }
        }
        m_DeadTimeAnchor = m_CurrentUpdateTime - 1f;
        if (intensity <= 0f)
            StopImmediately();
        m_PrevUpdateTime = m_CurrentUpdateTime;
        SyncFarRegionIntensity();
    }

    void SetSurvivalRate(float intensity)
    {
        float last = m_LastComputeSurvivalRate;
        float now = m_CurrentUpdateTime;
        if (intensity > last)
            AddPending(new PendingIntensity { time = now, intensity = intensity });
        else if (intensity < last)
        {
            float t = now;
            while (
                m_PendingFarIntensities.Count > 0
                && m_PendingFarIntensities.Last!.Value.intensity > intensity
            )
            {
                t = m_PendingFarIntensities.Last.Value.time;
                RemovePending(m_PendingFarIntensities.Last);
            }
            if (intensity > m_FarRegionSurvivalRate)
                AddPending(new PendingIntensity { time = t, intensity = intensity });
        }
        m_LastComputeSurvivalRate = intensity;
    }

    void AddPending(PendingIntensity pending)
    {
        if (m_SpareNodes.TryPop(out var node))
        {
            node.Value = pending;
            m_PendingFarIntensities.AddLast(node);
        }
        else
            m_PendingFarIntensities.AddLast(pending);
    }

    void RemovePending(LinkedListNode<PendingIntensity> node)
    {
        m_PendingFarIntensities.Remove(node);
        m_SpareNodes.Push(node);
    }

    void SyncFarRegionIntensity()
    {
        if (m_PendingFarIntensities.Count == 0)
        {
            m_FarRegionSurvivalRate = m_LastComputeSurvivalRate;
            return;
        }
        float period = RainProfile!.MaxPeriod;
        while (
            m_PendingFarIntensities.Count > 0
            && m_CurrentUpdateTime > m_PendingFarIntensities.First!.Value.time + period
        )
        {
            m_FarRegionSurvivalRate = m_PendingFarIntensities.First.Value.intensity;
            RemovePending(m_PendingFarIntensities.First);
        }
    }

    /// <summary>
    /// Hands the shared rain values of a region to a drawing material (through <paramref name="block"/>) and, with
    /// a compute shader, to kernel <paramref name="kernelIndex"/>; kernels always get the near region's values.
    /// </summary>
    public void SetMaterialParams(
        MaterialPropertyBlock? block,
        ComputeShader? cs,
        int kernelIndex,
        Vector3 center,
        bool isFarRegion
    )
    {
        var p = RainProfile;
        if (p == null)
            return;
        float a = p.GetRainRegionLength(isFarRegion);
        int n = ParticleCountPerRegionSide;
        float cell = a / n;
        var v = p.Velocity;
        var b = p.MaxVelocityBias;
        float survival = m_LastComputeSurvivalRate;
        if (isFarRegion)
        {
            v *= p.FarRainVelocityScale;
            b *= p.FarRainVelocityScale;
            survival = m_FarRegionSurvivalRate * p.FarRainIntensityScale;
        }
        var timeline = new Vector4(m_CurrentUpdateTime, m_PrevUpdateTime, m_DeadTimeAnchor, 0f);
        var vertical = new Vector4(p.VerticalHeight, center.Y + p.HeightToVerticalTop, 0f, 0f);
        if (block != null)
        {
            block.SetVector(s_RainRegionTexelSize, new Vector4(n, n, 0f, 0f));
            if (m_RainParticleTexture != null)
                block.SetTexture(s_RainParticleTexture, m_RainParticleTexture.Texture);
            block.SetVector(s_RainParticleTimeline, timeline);
            block.SetFloat(s_RainParticleSurvivalRate, survival);
            block.SetVector(s_RainParticleVelocityBase, new Vector4(v, 0f));
            block.SetVector(s_RainParticleVelocityBiasRange, new Vector4(b, 0f));
            block.SetVector(s_RainParicleCellSize, new Vector4(cell, cell, 0f, 0f));
            block.SetVector(s_RainRegionSizes, new Vector4(a, a, 0f, 0f));
            block.SetVector(s_RainRegionVerticalRange, vertical);
            block.SetFloat(
                s_LightningScalar,
                GPURainManager.Instance.CurrentLightningIntensity
                    * (1f - p.LightningLightAttenRatio)
            );
        }
        if (cs != null && m_RainParticleTexture != null)
        {
            cs.SetTexture(kernelIndex, s_RWRainParticleTexture, m_RainParticleTexture);
            cs.SetTexture(kernelIndex, s_RainParticleTexture, m_RainParticleTexture);
            cs.SetInts(s_RainRegionTexelSize, n, n);
            cs.SetVector(s_RainParticleTimeline, timeline);
            cs.SetFloat(s_RainParticleSurvivalRate, survival);
            cs.SetVector(s_RainParticleVelocityBase, new Vector4(v, 0f));
            cs.SetVector(s_RainParticleVelocityBiasRange, new Vector4(b, 0f));
            cs.SetVector(s_RainParicleCellSize, new Vector4(cell, cell, 0f, 0f));
            cs.SetVector(s_RainRegionSizes, new Vector4(a, a, 0f, 0f));
            cs.SetVector(s_RainRegionVerticalRange, vertical);
        }
    }

    /// <summary>The splash values on a drawing material's block.</summary>
    public void SetSplashParams(MaterialPropertyBlock block)
    {
        var p = RainProfile;
        if (p == null)
            return;
        block.SetVector(
            s_SplashRegionSize,
            new Vector4(p.SplashRegionLength, p.SplashRegionLength, 0f, 0f)
        );
        block.SetVector(
            s_SplashPeriodRange,
            new Vector4(p.SplashMinPeriod, p.SplashMaxPeriod, 0f, 0f)
        );
        block.SetVector(s_SplashScaleFromTo, p.SplashScaleRange);
        block.SetVector(s_SplashAtlasSize, p.SplashAtlasSize);
        block.SetFloat(s_SplashColorIntensity, p.SplashColorIntensity);
        block.SetFloat(s_SplashDepthBias, p.SplashDepthBias);
    }

    static readonly int s_SplashRegionSize = Shader.PropertyToID("RainSplashRegionSize");
    static readonly int s_SplashPeriodRange = Shader.PropertyToID("RainSplashPeriodRange");
    static readonly int s_SplashScaleFromTo = Shader.PropertyToID("RainSplashScaleFromTo");
    static readonly int s_SplashAtlasSize = Shader.PropertyToID("RainSplashAtlasSize");
    static readonly int s_SplashColorIntensity = Shader.PropertyToID("RainSplashColorIntensity");
    static readonly int s_SplashDepthBias = Shader.PropertyToID("RainSplashDepthBias");
}
