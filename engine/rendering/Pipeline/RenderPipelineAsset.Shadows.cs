using System.Numerics;

namespace VxEngine.Rendering;

// The static shadow cache's settings: the quality components write them, the static shadow map follows them.
public sealed partial class RenderPipelineAsset
{
    /// <summary>
    /// Whether the main light keeps a cached shadow map of the static world per cascade, redrawn only when its
    /// cascade leaves the cached area, the sun turns or something inside it changes.
    /// </summary>
    public bool MainLightStaticShadows { get; set; }

    /// <summary>
    /// How the sun's shadow takes the static cache: 0 copied into the per-frame map's cascades, 1 read apart
    /// (the default), 2 read apart through an exponential map filtered once each time a cascade is drawn
    /// (<see cref="StaticShadowESMData"/>). Kept in 0..2.
    /// </summary>
    public int StaticShadowMapMode
    {
        get;
        set => field = Math.Clamp(value, 0, 2);
    } = 1;

    /// <summary>How far, in metres, the static shadow cascades reach; kept in 0..10000.</summary>
    public float StaticShadowDistance
    {
        get;
        set => field = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 10000f);
    } = 150f;

    /// <summary>How many static cascades there are, 1..4.</summary>
    public int StaticShadowCascadeCount
    {
        get;
        set => field = Math.Clamp(value, 1, 4);
    } = 4;

    /// <summary>Where the static cascades end, as shares of <see cref="StaticShadowDistance"/>, the last ending at 1.</summary>
    public Vector3 StaticShadowCascadesSplit { get; set; } = new(0.067f, 0.2f, 0.5f);

    /// <summary>
    /// How much more than its cascade each static cache covers: the cache's radius is the cascade's times (1 + X),
    /// plus Y metres. A larger cache is redrawn less often as the camera moves. Each kept at 0 or above.
    /// </summary>
    public Vector2 StaticShadowCascadesBoundsBias
    {
        get;
        set =>
            field = new Vector2(
                float.IsFinite(value.X) ? MathF.Max(value.X, 0f) : 0.25f,
                float.IsFinite(value.Y) ? MathF.Max(value.Y, 0f) : 0f
            );
    } = new(0.25f, 0f);

    /// <summary>The side of the sun's shadow maps in texels, and of the per-object map by default; kept in 256..8192.</summary>
    public int MainLightShadowmapResolution
    {
        get;
        set => field = Math.Clamp(value, 256, 8192);
    } = 2048;

    /// <summary>How many cascades the sun's per-frame shadow map is cut into, 1..4 (4 by default).</summary>
    public int ShadowCascadeCount
    {
        get;
        set => field = Math.Clamp(value, 1, 4);
    } = 4;

    /// <summary>
    /// Where the sun's cascades end, as shares of the shadow distance, the last ending at 1; each kept in 0..1 and no
    /// smaller than the one before.
    /// </summary>
    public Vector3 ShadowCascadesSplit
    {
        get;
        set
        {
            float Share(float v, float min) => float.IsFinite(v) ? Math.Clamp(v, min, 1f) : min;
            float x = Share(value.X, 0f);
            float y = Share(value.Y, x);
            field = new Vector3(x, y, Share(value.Z, y));
        }
    } = new(0.067f, 0.2f, 0.467f);

    /// <summary>
    /// Frames between redraws of each cascade of the sun's per-frame shadow map; each rounded and kept in 1..30, 1
    /// by default (every frame).
    /// </summary>
    public Vector4 ShadowUpdateIntervals
    {
        get;
        set =>
            field = new Vector4(
                Interval(value.X),
                Interval(value.Y),
                Interval(value.Z),
                Interval(value.W)
            );
    } = Vector4.One;

    static float Interval(float frames) =>
        float.IsFinite(frames) ? Math.Clamp(MathF.Round(frames), 1f, 30f) : 1f;

    /// <summary>
    /// Whether the static cache's lookups take <see cref="RobustShadowUniformBias"/> and
    /// <see cref="RobustShadowSlopeBias"/> in place of the sun's bias: a fixed offset plus one that grows as the
    /// surface turns away from the sun.
    /// </summary>
    public bool UseRobustShadowBias { get; set; }

    /// <summary>The robust bias's fixed part, in texels of the static cache's depth; kept in 0..64.</summary>
    public float RobustShadowUniformBias
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0f, 64f) : 0.5f;
    } = 0.5f;

    /// <summary>The robust bias's part per unit of the surface's slope to the sun, in texels; kept in 0..64.</summary>
    public float RobustShadowSlopeBias
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0f, 64f) : 1f;
    } = 1f;

    /// <summary>
    /// Whether the static cache is read through a kernel turned per pixel, which trades the filter's stair-steps
    /// at shadow edges for fine grain.
    /// </summary>
    public bool StaticShadowDither { get; set; }

    /// <summary>
    /// The exponential reading of the static cache: X the exponent per metre a point lies behind its caster (sharper
    /// edges as it grows; 0.01..200), Y how much of the exponential shadow is taken over the filtered one (0..1). Read
    /// only in the exponential mode.
    /// </summary>
    public Vector2 StaticShadowESMData
    {
        get;
        set =>
            field = new Vector2(
                float.IsFinite(value.X) ? Math.Clamp(value.X, 0.01f, 200f) : 80f,
                float.IsFinite(value.Y) ? Math.Clamp(value.Y, 0f, 1f) : 1f
            );
    } = new(80f, 1f);

    /// <summary>
    /// Whether the static shadow map may switch the lit shaders' static-shadow lookup off while it is not in use,
    /// so that they draw a variant without it (cheaper per pixel) rather than skip it at run time.
    /// </summary>
    public bool CanSwitchMainLightShadowsKeyword { get; set; }

    /// <summary>
    /// How baked sparse shadow trees of the main light reach its static cascades, when a scene provides them: 0
    /// not at all, 1 sampled by the lit shaders (not drawn by this pipeline: taken as 0), 2 decoded into the static
    /// cascades that <see cref="SSTMainLightShadowCascadeFlags"/> marks. Kept in 0..2.
    /// </summary>
    public int SSTMainLightShadowMode
    {
        get;
        set => field = Math.Clamp(value, 0, 2);
    } = 2;

    /// <summary>Per static cascade, 1 where its cache is decoded from the baked trees (any other value: drawn).</summary>
    public Vector4 SSTMainLightShadowCascadeFlags { get; set; } = Vector4.One;

    /// <summary>Whether chosen objects get shadow maps of their own (per-object shadows).</summary>
    public bool PerObjectShadowMap { get; set; }
}
