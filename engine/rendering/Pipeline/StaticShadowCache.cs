using System.Numerics;

namespace VxEngine.Rendering;

/// <summary>How the sun's shadow takes the static cache.</summary>
public enum StaticShadowCacheMode
{
    /// <summary>
    /// Each tile of the sun's per-frame map starts from the cached depths under it and draws only what is not static
    /// over them; the lit shaders read the cache itself only beyond the per-frame map's cascades.
    /// </summary>
    CopyToCascades = 0,

    /// <summary>The lit shaders read the cache beside the per-frame map and take the darker of the two.</summary>
    Separate = 1,

    /// <summary>
    /// As <see cref="Separate"/>, reading an exponential map filtered from each tile once, when the tile is drawn
    /// (see <see cref="StaticShadowCache.Exponential"/>).
    /// </summary>
    SeparateExponential = 2,
}

/// <summary>
/// The sun's cached shadow of the static world: up to four cascades, each a tile of one depth atlas drawn from the
/// static shadow casters only and kept until the game asks for it again. While the cache is active the sun's
/// per-frame shadow map draws only what is not static, and lit surfaces take the darker of the two. The game
/// decides each frame which cascades to redraw (<see cref="SetCascade(int, Vector4, in Matrix4x4, bool)"/>); the engine draws them in the next shadow
/// pass.
/// </summary>
public static class StaticShadowCache
{
    /// <summary>Cascades the atlas can hold.</summary>
    public const int MaxCascades = 4;

    internal struct Cascade
    {
        internal Vector4 Sphere;
        internal Matrix4x4 View;
        internal Matrix4x4 WorldToClip;
        internal Matrix4x4 WorldToShadow;
        internal float Texel;
        internal float DepthTexel;
        internal bool Valid;
        internal bool Pending;
        internal MaterialPropertyBlock? Trees;
    }

    static readonly Cascade[] s_Cascades = new Cascade[MaxCascades];
    static readonly long[] s_SlicesDrawn = new long[MaxCascades];

    /// <summary>How the sun's shadow takes the cache (<see cref="StaticShadowCacheMode.Separate"/> by default).</summary>
    public static StaticShadowCacheMode Mode { get; set; } = StaticShadowCacheMode.Separate;

    /// <summary>Whether the cache is used this frame; the game sets it before the frame is drawn.</summary>
    public static bool IsActive { get; set; }

    /// <summary>How many cascades the atlas holds, 1..4; changing it drops every cascade.</summary>
    public static int CascadeCount
    {
        get;
        set
        {
            value = Math.Clamp(value, 1, MaxCascades);
            if (value == field)
                return;
            field = value;
            Invalidate();
        }
    } = MaxCascades;

    /// <summary>The atlas's side in texels (its height is half for two cascades); changing it drops every cascade.</summary>
    public static int Resolution
    {
        get;
        set
        {
            value = Math.Clamp(value, 64, 8192);
            if (value == field)
                return;
            field = value;
            Invalidate();
        }
    } = 2048;

    /// <summary>How dark the cached shadow is, 0..1; the sun's strength by default.</summary>
    public static float Strength { get; set; } = 1f;

    /// <summary>
    /// The sun's bias, scaling the lookups' offsets: X the depth bias (half a texel at 1), Y the offset along the
    /// normal (the filter's reach at 1). Ignored in depth while <see cref="RobustBias"/> is on.
    /// </summary>
    public static Vector2 SunBias { get; set; } = Vector2.One;

    /// <summary>Whether the depth bias is <see cref="UniformBias"/> plus <see cref="SlopeBias"/> per unit of slope to the sun.</summary>
    public static bool RobustBias { get; set; }

    /// <summary>The robust bias's fixed part, in texels of depth.</summary>
    public static float UniformBias { get; set; } = 0.5f;

    /// <summary>The robust bias's part per unit of the surface's slope to the sun (the tangent of its angle), in texels.</summary>
    public static float SlopeBias { get; set; } = 1f;

    /// <summary>Whether the cache is read through a kernel turned per shadow texel, for grain in place of stair-steps.</summary>
    public static bool Dither { get; set; }

    /// <summary>
    /// The exponential reading of <see cref="StaticShadowCacheMode.SeparateExponential"/>, or none: X the exponent
    /// per metre a point lies behind its caster (0 off), Y the share of the exponential shadow over the filtered one.
    /// </summary>
    public static Vector2 Exponential { get; set; }

    /// <summary>Slices drawn per cascade since the run began: a camera standing under a still sun adds none.</summary>
    public static long SlicesDrawn(int cascade) => s_SlicesDrawn[cascade];

    /// <summary>Slices of every cascade drawn since the run began.</summary>
    public static long TotalSlicesDrawn
    {
        get
        {
            long n = 0;
            foreach (var c in s_SlicesDrawn)
                n += c;
            return n;
        }
    }

    /// <summary>The side of one cascade's tile, in texels.</summary>
    public static int TileResolution => CascadeCount == 1 ? Resolution : Resolution / 2;

    /// <summary>The atlas's size in texels.</summary>
    public static (int Width, int Height) AtlasSize =>
        (Resolution, CascadeCount == 2 ? Resolution / 2 : Resolution);

    /// <summary>
    /// Places cascade <paramref name="cascade"/>: the world sphere (centre, radius) its tile covers and the
    /// sun's view (world to light space, +z along the light). With <paramref name="redraw"/> the tile is drawn
    /// again from the static casters in the next shadow pass; without, the tile keeps what it holds.
    /// </summary>
    public static void SetCascade(int cascade, Vector4 sphere, in Matrix4x4 view, bool redraw) =>
        SetCascade(cascade, sphere, view, redraw, trees: null);

    /// <summary>
    /// Places cascade <paramref name="cascade"/> as <see cref="SetCascade(int, Vector4, in Matrix4x4, bool)"/>
    /// does; with <paramref name="trees"/>, a redraw first decodes the baked sparse shadow trees those values
    /// describe into the tile ("_SSTWorldToShadow", "_SSTShadowToWorld", "_ZRange", "_ForestSize", "_SectorSize",
    /// "_SSTSelfShadowBias", "_VisibleTreeRange" and the buffers "_SSTGlobalTable", "_SSTBuffer", "_ZOffsets"),
    /// and the static casters the bake does not hold are drawn over them. The view must look along the baked
    /// direction, or the decoded depths fall in the wrong places.
    /// </summary>
    public static void SetCascade(
        int cascade,
        Vector4 sphere,
        in Matrix4x4 view,
        bool redraw,
        MaterialPropertyBlock? trees
    )
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cascade);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(cascade, MaxCascades);
        ref var c = ref s_Cascades[cascade];
        if (!redraw && c.Valid)
            return;
        float r = MathF.Max(sphere.W, 1e-2f);
        // Casters outside the sphere, towards the sun, still throw shadows into it.
        const float Reach = 100f;
        var local = Vector3.Transform(new Vector3(sphere.X, sphere.Y, sphere.Z), view);
        var projection = Matrix4x4.CreateOrthographicOffCenterLeftHanded(
            local.X - r,
            local.X + r,
            local.Y - r,
            local.Y + r,
            local.Z - r - Reach,
            local.Z + r
        );
        c.Sphere = new Vector4(sphere.X, sphere.Y, sphere.Z, r);
        c.View = view;
        c.WorldToClip = view * projection;
        var (w, h) = AtlasSize;
        int tile = TileResolution;
        var (x, y) = TileOrigin(cascade);
        // Clip x and y -1..1 to the tile's part of the atlas, depth stays 0..1.
        var toTile =
            Matrix4x4.CreateScale(0.5f * tile / w, 0.5f * tile / h, 1f)
            * Matrix4x4.CreateTranslation((x + 0.5f * tile) / w, (y + 0.5f * tile) / h, 0f);
        c.WorldToShadow = c.WorldToClip * toTile;
        // One texel across and in depth; the lookups' offsets are worked out from these each frame, so that a
        // change of bias shows without drawing the tile again.
        c.Texel = 2f * r / tile;
        c.DepthTexel = c.Texel / (2f * r + Reach);
        c.Valid = true;
        c.Pending = true;
        c.Trees = trees;
    }

    /// <summary>Where cascade <paramref name="cascade"/>'s tile starts in the atlas, in texels.</summary>
    public static (int X, int Y) TileOrigin(int cascade)
    {
        int tile = TileResolution;
        return ((cascade & 1) * tile, (cascade >> 1) * tile);
    }

    /// <summary>Forgets every cascade: nothing is sampled until each is placed again.</summary>
    public static void Invalidate()
    {
        for (int i = 0; i < MaxCascades; i++)
            s_Cascades[i] = default;
    }

    /// <summary>Where a forced redraw of every cascade is taken: the game's static shadow map installs it.</summary>
    [Hook]
    public static Action? ForceUpdateHandler { get; set; }

    /// <summary>Where a change of the static world inside a box is taken: the game's static shadow map installs it.</summary>
    [Hook]
    public static Action<Bounds>? ObjectChangedHandler { get; set; }

    /// <summary>Asks for every cascade to be drawn again at its next update (streaming and scripts call this).</summary>
    public static void ForceUpdate() => ForceUpdateHandler?.Invoke();

    /// <summary>Reports that static casters inside <paramref name="bounds"/> were placed, changed or removed.</summary>
    public static void ObjectChanged(Bounds bounds) => ObjectChangedHandler?.Invoke(bounds);

    /// <summary>Back to a fresh start: off, four cascades, nothing cached, no slices counted.</summary>
    public static void Reset()
    {
        IsActive = false;
        Mode = StaticShadowCacheMode.Separate;
        CascadeCount = MaxCascades;
        Resolution = 2048;
        Strength = 1f;
        SunBias = Vector2.One;
        RobustBias = false;
        UniformBias = 0.5f;
        SlopeBias = 1f;
        Dither = false;
        Exponential = Vector2.Zero;
        Invalidate();
        Array.Clear(s_SlicesDrawn);
        Array.Clear(s_SlicesDecoded);
        Array.Clear(s_ExponentialFilters);
        Array.Clear(s_SlicesCopied);
    }

    internal static ref Cascade At(int cascade) => ref s_Cascades[cascade];

    internal static void CountDrawn(int cascade) => s_SlicesDrawn[cascade]++;

    static readonly long[] s_SlicesDecoded = new long[MaxCascades];

    /// <summary>Slices of cascade <paramref name="cascade"/> decoded from baked trees since the run began.</summary>
    public static long SlicesDecoded(int cascade) => s_SlicesDecoded[cascade];

    internal static void CountDecoded(int cascade) => s_SlicesDecoded[cascade]++;

    static readonly long[] s_ExponentialFilters = new long[MaxCascades];

    /// <summary>How often cascade <paramref name="cascade"/>'s exponential map was filtered since the run began: once a drawing of its tile.</summary>
    public static long ExponentialFilters(int cascade) => s_ExponentialFilters[cascade];

    internal static void CountFiltered(int cascade) => s_ExponentialFilters[cascade]++;

    static readonly long[] s_SlicesCopied = new long[MaxCascades];

    /// <summary>
    /// How often the cached depths were copied into cascade <paramref name="cascade"/> of the sun's per-frame map
    /// since the run began (<see cref="StaticShadowCacheMode.CopyToCascades"/>).
    /// </summary>
    public static long SlicesCopied(int cascade) => s_SlicesCopied[cascade];

    internal static void CountCopied(int cascade) => s_SlicesCopied[cascade]++;

    /// <summary>
    /// Whether the cache shadows the world point <paramref name="position"/>: the point lies farther from the sun
    /// than the depth its cascade's tile holds over it, by more than two texels of depth (the nearest cascade whose
    /// sphere holds the point decides, as the lookups pick it). Reads one texel back from the GPU, so it is for
    /// checks, not for every frame; a tile not drawn yet shadows nothing.
    /// </summary>
    public static bool Shadows(Vector3 position)
    {
        int i = CascadeOver(position);
        if (i < 0 || s_Cascades[i].Pending)
            return false;
        ref var c = ref s_Cascades[i];
        var p = Vector3.Transform(position, c.WorldToShadow);
        var (w, h) = AtlasSize;
        float stored = Renderer.ReadStaticShadowDepth((int)(p.X * w), (int)(p.Y * h));
        return !float.IsNaN(stored) && p.Z > stored + 2f * c.DepthTexel;
    }

    /// <summary>
    /// Whether the cache is in use and a cascade over <paramref name="position"/> takes its depths from baked trees:
    /// the nearest cascade whose sphere holds the point decides, as the lookups pick it.
    /// </summary>
    public static bool TreesShadow(Vector3 position)
    {
        int i = CascadeOver(position);
        return i >= 0 && s_Cascades[i].Trees != null;
    }

    // The nearest valid cascade whose sphere holds the point, as the lookups pick it, or -1 (also while the cache
    // is not in use).
    static int CascadeOver(Vector3 position)
    {
        if (!IsActive)
            return -1;
        for (int i = 0; i < CascadeCount; i++)
        {
            ref var c = ref s_Cascades[i];
            if (!c.Valid)
                continue;
            var centre = new Vector3(c.Sphere.X, c.Sphere.Y, c.Sphere.Z);
            if (Vector3.DistanceSquared(centre, position) <= c.Sphere.W * c.Sphere.W)
                return i;
        }
        return -1;
    }
}
