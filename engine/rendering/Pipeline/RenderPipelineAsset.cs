using System.Numerics;
using System.Text.Json;
using VxEngine.Content;

namespace VxEngine.Rendering;

/// <summary>
/// The render pipeline's settings: its renderers with their features and the switches that change the picture
/// at run time. One asset is in force at a time (<see cref="RenderPipeline.Asset"/>); another can be swapped in
/// between frames. Settings files are JSON (docs/content-formats.md) read by <see cref="Read"/>.
/// </summary>
public sealed partial class RenderPipelineAsset : IDisposable
{
    /// <summary>The name of the renderer every asset starts with.</summary>
    public const string DefaultRendererName = "Forward";

    readonly List<PipelineRenderer> m_Renderers = [];

    /// <summary>Settings with one renderer, <see cref="DefaultRendererName"/>, without features.</summary>
    public RenderPipelineAsset()
        : this(true) { }

    RenderPipelineAsset(bool withDefault)
    {
        if (withDefault)
            m_Renderers.Add(new PipelineRenderer(DefaultRendererName));
    }

    /// <summary>The renderers, by index.</summary>
    public IReadOnlyList<PipelineRenderer> Renderers => m_Renderers;

    /// <summary>The renderer of cameras that pick none; kept within the list.</summary>
    public int DefaultRendererIndex
    {
        get => Math.Clamp(field, 0, Math.Max(0, m_Renderers.Count - 1));
        set => field = value;
    }

    /// <summary>
    /// The scene is drawn at the window's size times this, then scaled to the window; the UI is drawn at the
    /// window's size whatever this is. Kept in 0.1..4.
    /// </summary>
    public float RenderScale
    {
        get;
        set => field = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.1f, 4f);
    } = 1f;

    /// <summary>How far in front of the main camera, in metres, shadows are drawn; kept in 1..10000.</summary>
    public float ShadowDistance
    {
        get;
        set => field = Math.Clamp(float.IsFinite(value) ? value : 60f, 1f, 10000f);
    } = 60f;

    /// <summary>Whether the main light casts its shadow map at all.</summary>
    public bool MainLightShadows { get; set; } = true;

    /// <summary>Whether soft shadows are filtered softly; off draws every shadow hard.</summary>
    public bool SoftShadows { get; set; } = true;

    /// <summary>How many point lights a camera draws besides the main light, nearest first; kept in 0..16.</summary>
    public int AdditionalLightsLimit
    {
        get;
        set => field = Math.Clamp(value, 0, AdditionalLightsBuffer.MaxLights);
    } = 8;

    /// <summary>
    /// Whether the additional lights that ask for a shadow cast one (on by default): spot and point lights get
    /// tiles of one shadow atlas, at most <see cref="MaxShadowedAdditionalLights"/> of them a camera.
    /// </summary>
    public bool AdditionalLightShadows { get; set; } = true;

    /// <summary>
    /// Whether the lit shaders may draw a variant without the additional lights' shadow lookup
    /// (<see cref="Renderer.AdditionalShadowsOffKeyword"/>) for a camera where no additional light casts a shadow,
    /// rather than skip the lookup at run time.
    /// </summary>
    public bool CanSwitchAdditionalLightShadowsKeyword { get; set; }

    /// <summary>How many additional lights a camera draws shadows for, those whose reach comes nearest first; kept in 0..8.</summary>
    public int MaxShadowedAdditionalLights
    {
        get;
        set => field = Math.Clamp(value, 0, 8);
    } = 4;

    /// <summary>The side of the additional lights' shadow atlas in texels, shared by all their slices; kept in 256..8192.</summary>
    public int AdditionalLightsShadowmapResolution
    {
        get;
        set => field = Math.Clamp(value, 256, 8192);
    } = 2048;

    /// <summary>Whether cameras copy their depth after the opaque objects for shaders to read.</summary>
    public bool DepthTexture { get; set; }

    /// <summary>Whether cameras copy their colour after the skybox for shaders to read.</summary>
    public bool OpaqueTexture { get; set; }

    /// <summary>
    /// Whether cameras draw their opaque geometry into depth alone first, then shade it against that depth without
    /// writing it, so that what is hidden is never shaded (on by default: a fragment-bound frame shades each pixel
    /// once). The picture is the same either way.
    /// </summary>
    public bool DepthPrepass { get; set; } = true;

    /// <summary>
    /// Whether the depth pre-pass draws the opaque mesh renderers too, and not only the batch groups (terrain,
    /// scenery: few triangles over much of the screen). Off by default: a mesh renderer is drawn twice with it, and
    /// where vertex work is what a frame waits for, that costs more than the shading it spares.
    /// </summary>
    public bool DepthPrepassRenderers { get; set; }

    /// <summary>Whether the scene image is smoothed along its edges by a fast approximate anti-aliasing pass.</summary>
    public bool Fxaa { get; set; }

    /// <summary>Adds a renderer at the end of the list.</summary>
    public void AddRenderer(PipelineRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (!m_Renderers.Contains(renderer))
            m_Renderers.Add(renderer);
    }

    /// <summary>The renderer at <paramref name="index"/>, or null outside the list.</summary>
    public PipelineRenderer? RendererAt(int index) =>
        (uint)index < (uint)m_Renderers.Count ? m_Renderers[index] : null;

    /// <summary>The index of the renderer named <paramref name="name"/>, or -1.</summary>
    public int IndexOfRenderer(string name)
    {
        for (int i = 0; i < m_Renderers.Count; i++)
        {
            if (string.Equals(m_Renderers[i].Name, name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    /// <summary>Disposes the renderers and their features.</summary>
    public void Dispose()
    {
        foreach (var r in m_Renderers)
            r.Dispose();
        m_Renderers.Clear();
    }

    /// <summary>
    /// Reads settings from JSON. Feature types must have been registered (<see cref="RendererFeature.RegisterType"/>);
    /// an unknown key, a wrong type, a value out of range, a duplicate renderer name or an unknown feature type is
    /// refused with an error naming <paramref name="file"/>.
    /// </summary>
    public static RenderPipelineAsset Read(string file, ReadOnlySpan<byte> json)
    {
        if (!System.Text.Unicode.Utf8.IsValid(json))
            throw new ContentFormatException(file, "not UTF-8 text");
        JsonDocument doc;
        try
        {
            doc = JsonText.Parse(
                json.ToArray(),
                new JsonDocumentOptions
                {
                    MaxDepth = 16,
                    CommentHandling = JsonCommentHandling.Skip,
                }
            );
        }
        catch (JsonException e)
        {
            throw new ContentFormatException(file, $"not JSON: {e.Message}");
        }
        using (doc)
        {
            var asset = new RenderPipelineAsset(false);
            try
            {
                ReadInto(file, doc.RootElement, asset);
            }
            catch
            {
                asset.Dispose();
                throw;
            }
            if (asset.m_Renderers.Count == 0)
                asset.m_Renderers.Add(new PipelineRenderer(DefaultRendererName));
            return asset;
        }
    }

    static void ReadInto(string file, JsonElement root, RenderPipelineAsset asset)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentFormatException(file, "the settings are not a JSON object");
        int defaultRenderer = 0;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "renderScale":
                    asset.RenderScale = Number(file, p, 0.1, 4);
                    break;
                case "shadowDistance":
                    asset.ShadowDistance = Number(file, p, 1, 10000);
                    break;
                case "shadowCascades":
                    asset.ShadowCascadeCount = Integer(file, p, 1, 4);
                    break;
                case "shadowCascadesSplit":
                    asset.ShadowCascadesSplit = Split(file, p);
                    break;
                case "mainLightShadows":
                    asset.MainLightShadows = Bool(file, p);
                    break;
                case "softShadows":
                    asset.SoftShadows = Bool(file, p);
                    break;
                case "additionalLightsLimit":
                    asset.AdditionalLightsLimit = Integer(
                        file,
                        p,
                        0,
                        AdditionalLightsBuffer.MaxLights
                    );
                    break;
                case "additionalLightShadows":
                    asset.AdditionalLightShadows = Bool(file, p);
                    break;
                case "maxShadowedAdditionalLights":
                    asset.MaxShadowedAdditionalLights = Integer(file, p, 0, 8);
                    break;
                case "additionalLightsShadowmapResolution":
                    asset.AdditionalLightsShadowmapResolution = Integer(file, p, 256, 8192);
                    break;
                case "depthTexture":
                    asset.DepthTexture = Bool(file, p);
                    break;
                case "depthPrepass":
                    asset.DepthPrepass = Bool(file, p);
                    break;
                case "depthPrepassRenderers":
                    asset.DepthPrepassRenderers = Bool(file, p);
                    break;
                case "opaqueTexture":
                    asset.OpaqueTexture = Bool(file, p);
                    break;
                case "fxaa":
                    asset.Fxaa = Bool(file, p);
                    break;
                case "defaultRenderer":
                    defaultRenderer = Integer(file, p, 0, 255);
                    break;
                case "renderers":
                    ReadRenderers(file, p.Value, asset);
                    break;
                default:
                    throw new ContentFormatException(file, $"unknown setting \"{p.Name}\"");
            }
        }
        int count = Math.Max(1, asset.m_Renderers.Count);
        if (defaultRenderer >= count)
            throw new ContentFormatException(
                file,
                $"\"defaultRenderer\" is {defaultRenderer}, but there are {count} renderers"
            );
        asset.DefaultRendererIndex = defaultRenderer;
    }

    static void ReadRenderers(string file, JsonElement list, RenderPipelineAsset asset)
    {
        if (list.ValueKind != JsonValueKind.Array)
            throw new ContentFormatException(file, "\"renderers\" is not a list");
        if (list.GetArrayLength() > 64)
            throw new ContentFormatException(file, "more than 64 renderers");
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
                throw new ContentFormatException(file, "a renderer is not an object");
            string? name = null;
            JsonElement features = default;
            foreach (var p in item.EnumerateObject())
            {
                if (p.Name == "name")
                    name = Text(file, p);
                else if (p.Name == "features")
                    features = p.Value;
                else
                    throw new ContentFormatException(file, $"unknown renderer key \"{p.Name}\"");
            }
            if (string.IsNullOrEmpty(name))
                throw new ContentFormatException(file, "a renderer has no \"name\"");
            if (asset.IndexOfRenderer(name) >= 0)
                throw new ContentFormatException(file, $"two renderers are named \"{name}\"");
            var renderer = new PipelineRenderer(name);
            asset.m_Renderers.Add(renderer);
            if (features.ValueKind == JsonValueKind.Undefined)
                continue;
            if (features.ValueKind != JsonValueKind.Array)
                throw new ContentFormatException(
                    file,
                    $"renderer \"{name}\": \"features\" is not a list"
                );
            if (features.GetArrayLength() > 64)
                throw new ContentFormatException(
                    file,
                    $"renderer \"{name}\": more than 64 features"
                );
            foreach (var f in features.EnumerateArray())
                renderer.AddFeature(ReadFeature(file, name, f));
        }
    }

    static RendererFeature ReadFeature(string file, string renderer, JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object)
            throw new ContentFormatException(
                file,
                $"renderer \"{renderer}\": a feature is not an object"
            );
        string? type = null,
            name = null;
        bool active = true;
        foreach (var p in item.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type":
                    type = Text(file, p);
                    break;
                case "name":
                    name = Text(file, p);
                    break;
                case "active":
                    active = Bool(file, p);
                    break;
                default:
                    throw new ContentFormatException(
                        file,
                        $"renderer \"{renderer}\": unknown feature key \"{p.Name}\""
                    );
            }
        }
        if (string.IsNullOrEmpty(type))
            throw new ContentFormatException(
                file,
                $"renderer \"{renderer}\": a feature has no \"type\""
            );
        var feature =
            RendererFeature.CreateOfType(type)
            ?? throw new ContentFormatException(
                file,
                $"renderer \"{renderer}\": no feature type \"{type}\""
            );
        feature.Name = string.IsNullOrEmpty(name) ? type : name;
        feature.SetActive(active);
        return feature;
    }

    static float Number(string file, JsonProperty p, double min, double max)
    {
        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out double v))
            throw new ContentFormatException(file, $"\"{p.Name}\" is not a number");
        if (!double.IsFinite(v) || v < min || v > max)
            throw new ContentFormatException(
                file,
                $"\"{p.Name}\" is {p.Value.GetRawText()}, outside {min.ToString(System.Globalization.CultureInfo.InvariantCulture)}..{max.ToString(System.Globalization.CultureInfo.InvariantCulture)}"
            );
        return (float)v;
    }

    // Three increasing shares of the shadow distance, each in 0..1.
    static Vector3 Split(string file, JsonProperty p)
    {
        var v = p.Value;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            throw new ContentFormatException(file, $"\"{p.Name}\" is not a list of three shares");
        Span<float> f = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            if (
                v[i].ValueKind != JsonValueKind.Number
                || !v[i].TryGetDouble(out double d)
                || !(d >= 0 && d <= 1)
                || (i > 0 && d < f[i - 1])
            )
                throw new ContentFormatException(
                    file,
                    $"\"{p.Name}\": {v[i].GetRawText()} is not a share in 0..1 at least the one before"
                );
            f[i] = (float)d;
        }
        return new Vector3(f[0], f[1], f[2]);
    }

    static int Integer(string file, JsonProperty p, int min, int max)
    {
        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
            throw new ContentFormatException(file, $"\"{p.Name}\" is not a whole number");
        if (v < min || v > max)
            throw new ContentFormatException(file, $"\"{p.Name}\" is {v}, outside {min}..{max}");
        return v;
    }

    static bool Bool(string file, JsonProperty p) =>
        p.Value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new ContentFormatException(file, $"\"{p.Name}\" is not true or false"),
        };

    static string Text(string file, JsonProperty p)
    {
        if (p.Value.ValueKind != JsonValueKind.String)
            throw new ContentFormatException(file, $"\"{p.Name}\" is not a text");
        var s = p.Value.GetString()!;
        if (s.Length > 128)
            throw new ContentFormatException(file, $"\"{p.Name}\" is longer than 128 characters");
        return s;
    }
}
