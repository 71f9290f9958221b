using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>
/// Measures how bright each camera's picture is: the picture so far is scaled down to a few texels and read back
/// without waiting for the GPU, and their log-average luminance (linear light, so that a few bright lamps do not
/// outweigh a dark street) arrives a frame or more later.
/// </summary>
public sealed class LuminanceMeterPass : RenderPass
{
    const int Size = 16;

    sealed class Meter
    {
        internal RenderTexture? Small;
        internal float Luminance = -1f;
        internal bool Pending;
        internal FloatReadbackCallback? Done;
    }

    readonly Dictionary<Camera, Meter> m_Meters = [];
    readonly List<Camera> m_Gone = [];
    static RenderTarget? s_Copy;

    /// <summary>A meter at <paramref name="passEvent"/>, before the screen effects by default.</summary>
    public LuminanceMeterPass(
        RenderPassEvent passEvent = RenderPassEvent.BeforeRenderingPostProcessing - 1
    )
        : base("MeasureLuminance", passEvent) { }

    /// <summary>The last measured log-average luminance of <paramref name="camera"/>'s picture, or -1 before the first.</summary>
    public float LuminanceOf(Camera camera) =>
        m_Meters.TryGetValue(camera, out var m) ? m.Luminance : -1f;

    /// <inheritdoc/>
    public override void Configure(RenderingData data)
    {
        s_Copy ??= new RenderTarget(SizedInternalFormat.Rgba16f, hasColor: true);
        s_Copy.EnsureSize(data.TargetWidth, data.TargetHeight);
    }

    /// <inheritdoc/>
    public override void Execute(RenderingData data)
    {
        var camera = data.Camera;
        if (!m_Meters.TryGetValue(camera, out var meter))
        {
            ForgetDestroyedCameras();
            meter = new Meter();
            var m = meter;
            m.Done = (texels, width, height) =>
            {
                m.Pending = false;
                m.Luminance = LogAverage(texels);
            };
            m_Meters[camera] = meter;
        }
        // One measurement in flight per camera: a slow GPU makes the measurements rarer, never piles them up.
        if (meter.Pending || s_Copy == null)
            return;
        data.ResolveScene();
        var gl = Graphics.Gl;
        meter.Small ??= new RenderTexture(Size, Size, RenderTextureFormat.ARGBHalf);
        var small = meter.Small.EnsureTarget();
        // The picture at its own size first (a multisampled one resolves only so), then scaled down filtered.
        gl.BlitNamedFramebuffer(
            data.Framebuffer,
            s_Copy.Framebuffer,
            data.X,
            data.Y,
            data.X + data.Width,
            data.Y + data.Height,
            data.X,
            data.Y,
            data.X + data.Width,
            data.Y + data.Height,
            ClearBufferMask.ColorBufferBit,
            BlitFramebufferFilter.Nearest
        );
        gl.BlitNamedFramebuffer(
            s_Copy.Framebuffer,
            small.Framebuffer,
            data.X,
            data.Y,
            data.X + data.Width,
            data.Y + data.Height,
            0,
            0,
            Size,
            Size,
            ClearBufferMask.ColorBufferBit,
            BlitFramebufferFilter.Linear
        );
        meter.Pending = meter.Small.RequestFloatReadback(meter.Done!);
        data.BindTarget();
    }

    static float LogAverage(ReadOnlySpan<float> texels)
    {
        double sum = 0;
        int n = 0;
        for (int i = 0; i + 3 < texels.Length; i += 4)
        {
            float l = 0.2126f * texels[i] + 0.7152f * texels[i + 1] + 0.0722f * texels[i + 2];
            if (!float.IsFinite(l))
                continue;
            sum += Math.Log(Math.Max(l, 1e-4f));
            n++;
        }
        return n == 0 ? -1f : (float)Math.Exp(sum / n);
    }

    /// <summary>
    /// Gives back every camera's small picture; the feature that owns the meter calls this when its settings are
    /// replaced (a quality switch, a reboot). The copy of the picture is shared by every meter and stays.
    /// </summary>
    public void Release()
    {
        foreach (var m in m_Meters.Values)
            m.Small?.Release();
        m_Meters.Clear();
    }

    void ForgetDestroyedCameras()
    {
        m_Gone.Clear();
        foreach (var (c, m) in m_Meters)
            if (!EngineObject.IsAlive(c))
            {
                m_Gone.Add(c);
                m.Small?.Release();
            }
        foreach (var c in m_Gone)
            m_Meters.Remove(c);
    }
}
