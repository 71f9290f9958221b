using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxEngine.Worlds;
using VxGame.BuildingStreaming;

namespace Game.Building;

/// <summary>
/// Showing, hiding and restyling buildings by view id: their render entities (whose material is in each render
/// mesh value) and the ordinary renderers of their animated half, in the initial, unfilled or highlighted look;
/// and their animator or clip player.
/// </summary>
public sealed partial class GameBuildingManager
{
    readonly Dictionary<int, Animation> m_Animations = [];
    readonly Dictionary<int, Animator> m_Animators = [];

    public const float PROP_BASE_COLOR_ALPHA = 0.3f;
    public const int ACTIVE_STENCIL_READ_MASK = 15;
    public const int ACTIVE_STENCIL_ID = 1;
    public const string PASS_NAME_SHADOW_CASTER = "ShadowCaster";

    readonly Dictionary<int, WorldEntity[]> m_ViewId2RenderEntities = [];
    readonly Dictionary<int, MaterialRenderer[]> m_ViewId2Renderers = [];
    readonly Dictionary<WorldEntity, Material?> m_SharedRenderMeshes = [];
    readonly Dictionary<WorldEntity, Material> m_RenderMeshes = [];
    readonly Dictionary<MaterialRenderer, Material[]> m_SharedMaterials = [];
    readonly Dictionary<MaterialRenderer, Material[]> m_Materials = [];

    /// <summary>Values of the shaders' surface property.</summary>
    public enum SurfaceType
    {
        Opaque = 0,
        Emission = 1,
        Transparent = 2,
        AlphaTest = 3,
        Decal = 4,
    }

    static readonly int s_Surface = Shader.PropertyToID("_Surface");
    static readonly int s_TransparentZWrite = Shader.PropertyToID("_TransparentZWrite");
    static readonly int s_ZWrite = Shader.PropertyToID("_ZWrite");
    static readonly int s_TransparentBeforeBlit = Shader.PropertyToID("_TransparentBeforeBlit");
    static readonly int s_SrcBlend = Shader.PropertyToID("_SrcBlend");
    static readonly int s_DstBlend = Shader.PropertyToID("_DstBlend");
    static readonly int s_ZTest = Shader.PropertyToID("_ZTest");
    static readonly int s_Stencil = Shader.PropertyToID("_Stencil");
    static readonly int s_StencilComp = Shader.PropertyToID("_StencilComp");
    static readonly int s_StencilReadMask = Shader.PropertyToID("_StencilReadMask");
    static readonly int s_BaseColor = Shader.PropertyToID("_BaseColor");
    static readonly int s_EngineBaseColor = Shader.PropertyToID(Material.ColorProperty);
    static readonly int s_HighlightIntensity = Shader.PropertyToID("_HighlightIntensity");
    static readonly int s_HighlightPower = Shader.PropertyToID("_HighlightPower");
    static readonly int s_HighlightColor = Shader.PropertyToID("_HighlightColor");

    /// <summary>Registers a loaded building's renderers and render entities under its view id, and shows them.</summary>
    public void RegisterRenderers(int viewId)
    {
        if (!m_Buildings.TryGetValue(viewId, out var b) || b.Building is not { } placed)
            return;
        if (placed.AnimationBuilding is { } so && EngineObject.IsAlive(so))
        {
            var list = new List<MaterialRenderer>();
            so.GetComponentsInChildren(list);
            if (list.Count > 0)
            {
                foreach (var r in list)
                    m_SharedMaterials[r] = [.. r.Materials];
                m_ViewId2Renderers.Add(viewId, [.. list]);
            }
        }
        var streaming = BuildingStreamingManager.Instance;
        if (streaming.GetRenderEntities(placed.EntityBuilding) is { Length: > 0 } entities)
        {
            foreach (var e in entities)
                if (streaming.GetRenderMesh(e, out var mesh))
                {
                    m_SharedRenderMeshes[e] = mesh.Material as Material;
                    streaming.SetRenderMesh(e, mesh);
                }
            m_ViewId2RenderEntities.Add(viewId, entities);
        }
        SetRendererEnable(viewId, true);
    }

    /// <summary>Shows or hides a building's registered render entities and renderers.</summary>
    public void SetRendererEnable(int viewId, bool isEnable)
    {
        if (m_ViewId2RenderEntities.TryGetValue(viewId, out var entities))
            foreach (var e in entities)
                BuildingStreamingManager.Instance.EnableRendering(e, isEnable);
        if (m_ViewId2Renderers.TryGetValue(viewId, out var renderers))
            foreach (var r in renderers)
                if (EngineObject.IsAlive(r))
                    r.Enabled = isEnable;
    }

    /// <summary>Forgets a building's registered renderers and their recorded materials.</summary>
    public void UnregisterRenderers(int viewId)
    {
        if (m_ViewId2RenderEntities.Remove(viewId, out var entities))
            foreach (var e in entities)
            {
                m_RenderMeshes.Remove(e);
                m_SharedRenderMeshes.Remove(e);
            }
        if (m_ViewId2Renderers.Remove(viewId, out var renderers))
            foreach (var r in renderers)
            {
                m_Materials.Remove(r);
                m_SharedMaterials.Remove(r);
            }
    }

    void WriteMaterial(WorldEntity e, Material? material)
    {
        var streaming = BuildingStreamingManager.Instance;
        if (!streaming.GetRenderMesh(e, out var mesh))
            return;
        mesh.Material = material;
        streaming.SetRenderMesh(e, mesh);
    }

    /// <summary>Shows a building unfilled: every material replaced by the look of the one unfilled material.</summary>
    public void SetBuildingUnFilled(int viewId)
    {
        var u = BuildingAssetLoader.Instance.GetUnFillMat();
        if (u is null)
            return;
        if (m_ViewId2RenderEntities.TryGetValue(viewId, out var entities))
            foreach (var e in entities)
            {
                if (m_RenderMeshes.TryGetValue(e, out var old) && old != u)
                    EngineObject.Destroy(old);
                m_RenderMeshes[e] = u;
                WriteMaterial(e, u);
            }
        if (m_ViewId2Renderers.TryGetValue(viewId, out var renderers))
            foreach (var r in renderers)
            {
                if (!EngineObject.IsAlive(r))
                    continue;
                DestroyCopies(r);
                r.Materials = [.. m_SharedMaterials.GetValueOrDefault(r) ?? r.Materials];
                var copies = r.InstanceMaterials;
                m_Materials[r] = copies;
                foreach (var c in copies)
                    c?.CopyPropertiesFrom(u);
            }
    }

    void DestroyCopies(MaterialRenderer r)
    {
        if (!m_Materials.Remove(r, out var copies))
            return;
        foreach (var c in copies)
            if (EngineObject.IsAlive(c))
                EngineObject.Destroy(c);
    }

    /// <summary>Returns a building to its initial materials.</summary>
    public void RestoreBuildingMaterial(int viewId)
    {
        if (m_ViewId2RenderEntities.TryGetValue(viewId, out var entities))
            foreach (var e in entities)
            {
                if (!m_RenderMeshes.Remove(e, out var replacement))
                    continue;
                WriteMaterial(e, m_SharedRenderMeshes.GetValueOrDefault(e));
                if (replacement != BuildingAssetLoader.Instance.GetUnFillMat())
                    EngineObject.Destroy(replacement);
            }
        if (m_ViewId2Renderers.TryGetValue(viewId, out var renderers))
            foreach (var r in renderers)
            {
                if (!m_Materials.ContainsKey(r))
                    continue;
                DestroyCopies(r);
                if (EngineObject.IsAlive(r) && m_SharedMaterials.TryGetValue(r, out var initial))
                    r.Materials = [.. initial];
            }
    }

    /// <summary>
    /// Highlights a building: each render entity's replacement (a copy of the highlight material, or of the
    /// unfilled one when the building is unfilled) and each renderer's own copies take the highlight look.
    /// </summary>
    public void EnableHighlight(int viewId, float intensity = 1f, float power = 5f)
    {
        var h = BuildingAssetLoader.Instance.GetHighlightMat();
        var u = BuildingAssetLoader.Instance.GetUnFillMat();
        if (m_ViewId2RenderEntities.TryGetValue(viewId, out var entities))
            foreach (var e in entities)
            {
                if (!m_RenderMeshes.TryGetValue(e, out var replacement) || replacement == u)
                {
                    // The unfilled material is shared by every unfilled building: the look goes on a copy.
                    var source = replacement ?? h;
                    if (source is null)
                        continue;
                    replacement = new Material(source);
                    m_RenderMeshes[e] = replacement;
                }
                EnableHighlight(replacement, intensity, power);
                WriteMaterial(e, replacement);
            }
        if (m_ViewId2Renderers.TryGetValue(viewId, out var renderers))
            foreach (var r in renderers)
            {
                if (!EngineObject.IsAlive(r))
                    continue;
                if (!m_Materials.TryGetValue(r, out var copies))
                    m_Materials[r] = copies = r.InstanceMaterials;
                foreach (var c in copies)
                    if (c is not null)
                        EnableHighlight(c, intensity, power);
            }
    }

    /// <summary>Gives one material the highlight look: see-through, drawn over everything, no shadow.</summary>
    [ScriptHidden]
    public static void EnableHighlight(Material material, float intensity, float power)
    {
        material.RenderQueue = 3000;
        if (material.HasProperty(s_Surface))
        {
            material.SetFloat(s_Surface, (float)SurfaceType.Transparent);
            if (material.HasProperty(s_TransparentZWrite))
                material.SetFloat(s_ZWrite, material.GetFloat(s_TransparentZWrite));
            float b = material.HasProperty(s_TransparentBeforeBlit)
                ? material.GetFloat(s_TransparentBeforeBlit)
                : 0f;
            material.SetFloat(s_SrcBlend, 5);
            material.SetFloat(s_DstBlend, 10);
            material.RenderQueue = b > 0.5f ? 2500 : 3000;
        }
        ShaderPasses.SetEnabled(material, ShaderPass.ShadowCaster, false);
        material.SetFloat(s_ZTest, BatchGroup.ZTestAlways);
        material.SetFloat(s_Stencil, ACTIVE_STENCIL_ID);
        material.SetFloat(s_StencilComp, 5);
        material.SetFloat(s_StencilReadMask, ACTIVE_STENCIL_READ_MASK);
        // The engine's lit shaders name the base colour without the underscore.
        int color =
            material.HasProperty(s_BaseColor) ? s_BaseColor
            : material.HasProperty(s_EngineBaseColor) ? s_EngineBaseColor
            : 0;
        if (color != 0)
        {
            var c = material.GetVector(color);
            material.SetVector(
                color,
                new System.Numerics.Vector4(c.X, c.Y, c.Z, PROP_BASE_COLOR_ALPHA)
            );
        }
        if (material.HasProperty(s_HighlightIntensity))
            material.SetFloat(s_HighlightIntensity, intensity);
        if (material.HasProperty(s_HighlightPower))
            material.SetFloat(s_HighlightPower, power);
    }

    /// <summary>Sets the highlight colour of one material when it has one.</summary>
    [ScriptHidden]
    public static void SetHighlightColor(Material material, Color color)
    {
        if (material.HasProperty(s_HighlightColor))
            material.SetColor(s_HighlightColor, color);
    }

    /// <summary>Sets a building's highlight colour from an HTML colour ("#RRGGBB", "#RRGGBBAA" or a name).</summary>
    public void SetHighlightColor(int viewId, string hexColor)
    {
        if (!TryParseHtmlColor(hexColor, out var color))
            return;
        if (m_ViewId2RenderEntities.TryGetValue(viewId, out var entities))
            foreach (var e in entities)
            {
                if (!m_RenderMeshes.TryGetValue(e, out var replacement))
                {
                    if (m_SharedRenderMeshes.GetValueOrDefault(e) is not { } initial)
                        continue;
                    m_RenderMeshes[e] = replacement = new Material(initial);
                }
                replacement.SetColor(s_HighlightColor, color);
                WriteMaterial(e, replacement);
            }
        if (m_ViewId2Renderers.TryGetValue(viewId, out var renderers))
            foreach (var r in renderers)
            {
                if (!EngineObject.IsAlive(r))
                    continue;
                if (!m_Materials.TryGetValue(r, out var copies))
                    m_Materials[r] = copies = r.InstanceMaterials;
                foreach (var c in copies)
                    c?.SetColor(s_HighlightColor, color);
            }
    }

    /// <summary>An HTML colour: "#" with six or eight hexadecimal digits, or a colour name; false otherwise.</summary>
    public static bool TryParseHtmlColor(string? text, out Color color)
    {
        if (ViDizurevoz.CameraManagement.HtmlColor.TryParse(text, out color))
            return true;
        // A text that is no colour gives none, as it always has here, not the camera parser's white.
        color = default;
        return false;
    }

    /// <summary>Registers the first animator of a building's animated half.</summary>
    public void RegisterAnimator(int viewId)
    {
        if (
            m_Buildings.TryGetValue(viewId, out var b)
            && b.Building?.AnimationBuilding is { } so
            && EngineObject.IsAlive(so)
            && so.GetComponentInChildren<Animator>() is { } animator
        )
            m_Animators.Add(viewId, animator);
    }

    /// <summary>Forgets a building's animator.</summary>
    public void UnRegisterAnimator(int viewId) => m_Animators.Remove(viewId);

    /// <summary>Registers the first clip player of a building's animated half.</summary>
    public void RegisterAnimation(int viewId)
    {
        if (
            m_Buildings.TryGetValue(viewId, out var b)
            && b.Building?.AnimationBuilding is { } so
            && EngineObject.IsAlive(so)
            && so.GetComponentInChildren<Animation>() is { } animation
        )
            m_Animations.Add(viewId, animation);
    }

    /// <summary>Forgets a building's clip player.</summary>
    public void UnregisterAnimation(int viewId) => m_Animations.Remove(viewId);

    /// <summary>Sets a bool parameter of a building's registered animator.</summary>
    public void AniSetBool(int viewId, int hash, bool value)
    {
        if (m_Animators.TryGetValue(viewId, out var a) && EngineObject.IsAlive(a))
            a.SetBool(hash, value);
    }

    /// <summary>Plays a clip of a building's registered clip player (its default clip when null).</summary>
    public void PlayAnimation(int viewId, string? name = null)
    {
        if (m_Animations.TryGetValue(viewId, out var a) && EngineObject.IsAlive(a))
            a.Play(name);
    }

    /// <summary>Whether a clip (any clip when null) of a building's registered clip player plays.</summary>
    public bool IsAnimationPlaying(int viewId, string? name = null) =>
        m_Animations.TryGetValue(viewId, out var a) && EngineObject.IsAlive(a) && a.IsPlaying(name);

    void ClearRenderRegistry()
    {
        m_ViewId2RenderEntities.Clear();
        m_ViewId2Renderers.Clear();
        m_SharedRenderMeshes.Clear();
        m_RenderMeshes.Clear();
        m_SharedMaterials.Clear();
        m_Materials.Clear();
        m_Animations.Clear();
        m_Animators.Clear();
    }
}

/// <summary>The two shared materials that buildings' looks start from, loaded by logic id on first use.</summary>
public sealed class BuildingAssetLoader : ViDizurevoz.Core.BaseManager<BuildingAssetLoader>
{
    public const int BUILDING_UN_FILL_MATERIAL_ID = 1055;
    public const int BUILDING_HIGHLIGHT_MATERIAL_ID = 1469;

    Material? m_BuildingUnFillMat;
    Material? m_BuildingHighlightMat;

    /// <summary>The unfilled material, loaded on first use; null when it cannot be loaded.</summary>
    public Material? GetUnFillMat() =>
        EngineObject.IsAlive(m_BuildingUnFillMat)
            ? m_BuildingUnFillMat
            : m_BuildingUnFillMat = Load(BUILDING_UN_FILL_MATERIAL_ID);

    /// <summary>The highlight material, loaded on first use; null when it cannot be loaded.</summary>
    public Material? GetHighlightMat() =>
        EngineObject.IsAlive(m_BuildingHighlightMat)
            ? m_BuildingHighlightMat
            : m_BuildingHighlightMat = Load(BUILDING_HIGHLIGHT_MATERIAL_ID);

    /// <summary>Stands in for the config table's materials (tests, tools).</summary>
    [ScriptHidden]
    public Func<int, Material?>? LoadOverride { get; set; }

    readonly Dictionary<Material, EngineObject> m_Loaded = [];

    Material? Load(int logicId)
    {
        if (LoadOverride is { } load)
            return load(logicId);
        var asset = VxResourceSystem.LoadAsset<EngineObject>(logicId, isOriginalAsset: true);
        Material? material = asset switch
        {
            Material m => m,
            TextAsset text => ReadMaterial(text),
            _ => null,
        };
        if (material is not null && asset is not null)
            m_Loaded[material] = asset;
        return material;
    }

    /// <summary>
    /// A material file of the world ("NAME.mat.json"): a built-in "shader" (the lit one when left out) with a
    /// "color", a "renderQueue", and "floats" and "colors" by property name. Null, after an error naming the file,
    /// when it is not one or its shader does not build.
    /// </summary>
    public static Material? ReadMaterial(TextAsset text)
    {
        try
        {
            using var doc = JsonText.Parse(
                text.Bytes,
                new System.Text.Json.JsonDocumentOptions
                {
                    MaxDepth = 4,
                    CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
                }
            );
            var root = doc.RootElement;
            var shader = root.TryGetProperty("shader", out var name)
                ? Shader.Find(name.GetString() ?? "")
                : Shader.Lit;
            if (shader.Error is { } error)
            {
                ViDizurevoz.VxLog.Error(
                    "BuildingAssetLoader",
                    $"{text.Name}: shader \"{shader.Name}\" does not build: {error}",
                    false
                );
                return null;
            }
            var material = new Material(shader, text.Name);
            if (root.TryGetProperty("color", out var c))
                material.Color = ColorOf(c);
            if (root.TryGetProperty("renderQueue", out var q))
                material.RenderQueue = q.GetInt32();
            if (root.TryGetProperty("floats", out var floats))
                foreach (var p in floats.EnumerateObject())
                    material.SetFloat(p.Name, p.Value.GetSingle());
            if (root.TryGetProperty("colors", out var colors))
                foreach (var p in colors.EnumerateObject())
                    material.SetColor(p.Name, ColorOf(p.Value));
            return material;
        }
        catch (Exception e)
            when (e
                    is System.Text.Json.JsonException
                        or InvalidOperationException
                        or FormatException
                        or ArgumentException
            )
        {
            ViDizurevoz.VxLog.Error(
                "BuildingAssetLoader",
                $"{text.Name}: not a material file: {e.Message}",
                false
            );
            return null;
        }
    }

    static Color ColorOf(System.Text.Json.JsonElement e)
    {
        if (e.GetArrayLength() is < 3 or > 4)
            throw new FormatException("a colour is three or four numbers");
        return new Color(
            e[0].GetSingle(),
            e[1].GetSingle(),
            e[2].GetSingle(),
            e.GetArrayLength() > 3 ? e[3].GetSingle() : 1f
        );
    }

    void Release(Material material)
    {
        // At shutdown the resource system may already be gone, and with it what it lent.
        if (m_Loaded.Remove(material, out var asset) && ResourceSystem.IsValid)
            VxResourceSystem.UnloadAsset(asset, false);
        if (asset is not Material)
            EngineObject.Destroy(material);
    }

    /// <summary>Releases the unfilled material.</summary>
    public void ReleaseUnFillMat()
    {
        if (m_BuildingUnFillMat is null)
            return;
        if (LoadOverride is null)
            Release(m_BuildingUnFillMat);
        m_BuildingUnFillMat = null;
    }

    /// <summary>Releases the highlight material.</summary>
    public void ReleaseHighlightMat()
    {
        if (m_BuildingHighlightMat is null)
            return;
        if (LoadOverride is null)
            Release(m_BuildingHighlightMat);
        m_BuildingHighlightMat = null;
    }

    /// <summary>Releases the highlight material, then the unfilled one.</summary>
    public void CleanUpAssets()
    {
        ReleaseHighlightMat();
        ReleaseUnFillMat();
    }
}
