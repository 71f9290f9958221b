using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxGame.Rendering;

/// <summary>
/// The UI depth pre-pass: before the opaque objects, writes the nearest depth where the round minimap sits on the
/// screen, so that the world under the opaque map is never shaded. The minimap hands its place in through
/// <see cref="SetMapData"/>; until it does, the pass is not run.
/// </summary>
public sealed class DepthOnlyUIPass : RenderPass
{
    /// <summary>The minimap's edge in reference UI units.</summary>
    public const int MAP_TARGET_SIZE = 210;

    public const string ProfilerTag = "UI Depth Prepass";

    static readonly int s_OffsetUISize = Shader.PropertyToID("offsetUISize");
    static readonly int s_OffsetUIRadius = Shader.PropertyToID("offsetUIRadius");
    static readonly int s_SrcBlend = Shader.PropertyToID("_SrcBlend");
    static readonly int s_DstBlend = Shader.PropertyToID("_DstBlend");
    static readonly int s_ZWrite = Shader.PropertyToID("_ZWrite");
    static readonly int s_ZTest = Shader.PropertyToID("_ZTest");

#pragma warning disable CA2211 // The minimap's place, shared by every camera's pass.
    public static Vector2 s_MapPosition;
    public static Vector2 s_ScreenOffset;
    public static int s_MapDirty;
    public static Vector2 m_UIResolution = new(1920f, 1080f);
    public static float m_UVRadius = 0.5f;
#pragma warning restore CA2211

    /// <summary>
    /// Whether the minimap is on screen now (the installer asks the minimap manager). While it is not (its panel
    /// hidden, as in a cut-scene), the pass does not run: the depth it writes would keep the world out of a disc
    /// that no map covers, and the camera's clear colour would show there.
    /// </summary>
    public static Func<bool>? MapShown { get; set; }

    Material? m_PreUIDepthMaterial;
    int cachedWidth = -1;
    int cachedHeight = -1;
    int cachedDirty = -1;

    public DepthOnlyUIPass()
        : base("UI DepthOnlyPass", RenderPassEvent.BeforeRenderingOpaques - 1) { }

    /// <summary>How often the material was computed again (a new screen size or new map data).</summary>
    public int Recomputes { get; private set; }

    /// <summary>The material the pass draws with, once it has run.</summary>
    public Material? PreUIDepthMaterial => m_PreUIDepthMaterial;

    /// <summary>Keeps the minimap's place: the negated anchored position of its rectangle and the screen offset.</summary>
    public static void SetMapData(Vector2 screenOffset, RectTransform mapRect)
    {
        ArgumentNullException.ThrowIfNull(mapRect);
        s_MapPosition = -mapRect.AnchoredPosition;
        s_ScreenOffset = screenOffset;
        s_MapDirty++;
    }

    /// <summary>Forgets the minimap (a fresh engine, tests).</summary>
    public static void ResetStatics()
    {
        s_MapPosition = s_ScreenOffset = Vector2.Zero;
        s_MapDirty = 0;
        MapShown = null;
    }

    /// <summary>Writes the map's depth over the camera's target.</summary>
    public override void Execute(RenderingData data)
    {
        if (!EngineObject.IsAlive(m_PreUIDepthMaterial))
        {
            m_PreUIDepthMaterial = new Material(Shader.Find("ui-depth-prepass"), "PreUIDepth");
            // Colour kept (zero times the source plus the target), depth written whatever lies there.
            m_PreUIDepthMaterial.SetFloat(s_SrcBlend, 0f);
            m_PreUIDepthMaterial.SetFloat(s_DstBlend, 1f);
            m_PreUIDepthMaterial.SetFloat(s_ZWrite, 1f);
            m_PreUIDepthMaterial.SetFloat(s_ZTest, 8f);
            cachedDirty = -1;
        }
        int w = data.TargetWidth,
            h = data.TargetHeight;
        if (w != cachedWidth || h != cachedHeight || s_MapDirty != cachedDirty)
        {
            cachedWidth = w;
            cachedHeight = h;
            cachedDirty = s_MapDirty;
            Compute(w, h);
        }
        data.DrawFullScreen(m_PreUIDepthMaterial);
    }

    void Compute(int w, int h)
    {
        Recomputes++;
        float rw = m_UIResolution.X,
            rh = m_UIResolution.Y;
        float uiW,
            uiH;
        if (rh * w > rw * h)
        {
            uiH = rh;
            uiW = (float)w / h * rh;
        }
        else
        {
            uiW = rw;
            uiH = (float)h / w * rw;
        }
        float x0 = uiW - s_MapPosition.X - s_ScreenOffset.X;
        float y0 = s_MapPosition.Y + s_ScreenOffset.Y;
        const float Half = MAP_TARGET_SIZE / 2f;
        m_PreUIDepthMaterial!.SetVector(
            s_OffsetUISize,
            new Vector4((x0 - Half) / uiW, (y0 - Half) / uiH, (x0 + Half) / uiW, (y0 + Half) / uiH)
        );
        m_PreUIDepthMaterial.SetFloat(s_OffsetUIRadius, m_UVRadius * m_UVRadius);
    }
}

/// <summary>
/// Runs the <see cref="DepthOnlyUIPass"/> for the main camera once the minimap has told it where it sits, while the
/// minimap is on screen.
/// </summary>
public sealed class DepthOnlyUIFeature : RendererFeature
{
    public const string FeatureName = "DepthOnlyUIPass";

    readonly DepthOnlyUIPass m_Pass = new();

    static DepthOnlyUIFeature() =>
        RegisterType(FeatureName, static () => new DepthOnlyUIFeature { Name = FeatureName });

    /// <summary>The pass.</summary>
    public DepthOnlyUIPass Pass => m_Pass;

    /// <summary>The feature in the default renderer, added when missing.</summary>
    public static DepthOnlyUIFeature Install()
    {
        var asset = RenderPipeline.Asset;
        var renderer = asset.RendererAt(asset.DefaultRendererIndex) ?? asset.Renderers[0];
        if (renderer.FindFeature(FeatureName) is DepthOnlyUIFeature found)
            return found;
        var feature = new DepthOnlyUIFeature { Name = FeatureName };
        renderer.AddFeature(feature);
        return feature;
    }

    public override void Create() { }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        if (
            DepthOnlyUIPass.s_MapDirty > 0
            && ReferenceEquals(data.Camera, Camera.Main)
            && DepthOnlyUIPass.MapShown?.Invoke() != false
        )
            renderer.EnqueuePass(m_Pass);
    }
}
