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

    /// <summary>The minimap's own rectangle, whose drawn place on the screen the hole follows.</summary>
    static RectTransform? s_MapRect;

    /// <summary>
    /// Whether the minimap is on screen now (the installer asks the minimap manager). While it is not (its panel
    /// hidden, as in a cut-scene), the pass does not run: the depth it writes would keep the world out of a disc
    /// that no map covers, and the camera's clear colour would show there.
    /// </summary>
    [Hook]
    internal static Func<bool>? MapShown { get; set; }

    Material? m_PreUIDepthMaterial;
    int cachedWidth = -1;
    int cachedHeight = -1;
    int cachedDirty = -1;
    Vector4 cachedBox = new(float.NaN);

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
        s_MapRect = mapRect;
        s_MapDirty++;
    }

    /// <summary>Forgets the minimap (a fresh engine, tests).</summary>
    public static void ResetStatics()
    {
        s_MapPosition = s_ScreenOffset = Vector2.Zero;
        s_MapDirty = 0;
        s_MapRect = null;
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
        // Where the map is drawn now, laid out by its canvas: the canvas fits the design to the screen, and the
        // scene image has the screen's proportions at any render scale. Without a canvas, the design's own sums.
        var box = MapOnScreen() ?? DesignBox(w, h);
        if (w != cachedWidth || h != cachedHeight || s_MapDirty != cachedDirty || box != cachedBox)
        {
            cachedWidth = w;
            cachedHeight = h;
            cachedDirty = s_MapDirty;
            cachedBox = box;
            Recomputes++;
            m_PreUIDepthMaterial!.SetVector(s_OffsetUISize, box);
            m_PreUIDepthMaterial.SetFloat(s_OffsetUIRadius, m_UVRadius * m_UVRadius);
        }
        // The shader writes only the disc: the draw keeps to the square around it.
        var material = m_PreUIDepthMaterial!;
        float radius = MathF.Sqrt(MathF.Max(material.GetFloat(s_OffsetUIRadius), 0f));
        data.DrawFullScreen(material, DiscArea(box, radius));
    }

    /// <summary>
    /// The part of the viewport the map's disc can cover (left, bottom, right, top from the bottom left), from its
    /// square (left, top, right, bottom from the top) and its radius in the square's 0..1 space; empty for an empty
    /// square.
    /// </summary>
    internal static Vector4 DiscArea(Vector4 box, float radius)
    {
        float w = box.Z - box.X,
            h = box.W - box.Y;
        if (!(w > 0f) || !(h > 0f))
            return Vector4.Zero;
        float reach = MathF.Abs(radius);
        float cx = (box.X + box.Z) * 0.5f,
            cy = (box.Y + box.W) * 0.5f;
        return new Vector4(
            cx - reach * w,
            1f - (cy + reach * h),
            cx + reach * w,
            1f - (cy - reach * h)
        );
    }

    /// <summary>
    /// The map's square as its canvas lays it out, in 0..1 of the screen (left, top, right, bottom, y down from the
    /// top); null while the map has no canvas. A turned map keeps its centre and its sides' lengths.
    /// </summary>
    static Vector4? MapOnScreen()
    {
        var rect = s_MapRect;
        if (!EngineObject.IsAlive(rect) || !rect.SceneObject.ActiveInHierarchy)
            return null;
        var root = Canvas.FindCanvas(rect.Transform)?.RootCanvas;
        if (root is null || root.SceneObject.GetComponent<RectTransform>() is not { } screen)
            return null;
        var camera = root.EventCamera;
        Span<Vector3> corners = stackalloc Vector3[4];
        screen.GetWorldCorners(corners);
        Vector2 bottom = ScreenRects.WorldToScreenPoint(camera, corners[0]),
            top = ScreenRects.WorldToScreenPoint(camera, corners[1]),
            right = ScreenRects.WorldToScreenPoint(camera, corners[3]);
        float sw = right.X - bottom.X,
            sh = top.Y - bottom.Y;
        if (!(MathF.Abs(sw) > 0f) || !(MathF.Abs(sh) > 0f))
            return null;
        rect.GetWorldCorners(corners);
        Span<Vector2> map = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
            map[i] = ScreenRects.WorldToScreenPoint(camera, corners[i]);
        var centre = (map[0] + map[1] + map[2] + map[3]) * 0.25f;
        float halfW = Vector2.Distance(map[1], map[2]) * 0.5f / MathF.Abs(sw),
            halfH = Vector2.Distance(map[0], map[1]) * 0.5f / MathF.Abs(sh);
        float x = (centre.X - bottom.X) / sw,
            y = (top.Y - centre.Y) / sh;
        var box = new Vector4(x - halfW, y - halfH, x + halfW, y + halfH);
        return float.IsFinite(box.X + box.Y + box.Z + box.W) ? box : null;
    }

    /// <summary>The map's square from its anchored place in the design resolution fitted to a w x h screen.</summary>
    static Vector4 DesignBox(int w, int h)
    {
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
        return new Vector4(
            (x0 - Half) / uiW,
            (y0 - Half) / uiH,
            (x0 + Half) / uiW,
            (y0 + Half) / uiH
        );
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
            // A photo or any picture into a texture of its own has no HUD over it: no hole either.
            && data.IsSceneTarget
            && DepthOnlyUIPass.MapShown?.Invoke() != false
        )
            renderer.EnqueuePass(m_Pass);
    }
}
