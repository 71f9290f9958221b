/*
 * Changes how a view object's materials look, looked up by view id: a highlight rim, an alpha
 * fade, and the render state that follows from "_Surface". The first highlight write of a colour,
 * intensity or power puts the earlier value into the renderer's MaterialPoperty record. The fade
 * needs an order of calls: RecordMatOriAlpha first, then the two ChangeVOAlpha methods, which
 * compute from that record, then RecoverMatAlpha and EraseMatOriAlpha. The other methods switch
 * trail and skinned renderers, or pass terrain hole and rain calls to static delegates, which have
 * no effect until they are installed.
 */
using ViDizurevoz;
using ViDizurevoz.ComponentManagement;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Particles;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace Game.ComponentManagement;

// The highlight rim, the whole-object alpha fade and the opaque/transparent switch of the game's shaders, and small
// hooks that reach other parts of the scene by view id.
public sealed partial class GameComponentManager
{
    /// <summary>
    /// EnableHighlight writes this scale where "_Surface" is 2 or 4, and the constant below for
    /// other values.
    /// </summary>
    public const float ALPHA_TEST_MATERIAL_HIGH_LIGHT_NORMAL_SCALE = 6.0f;
    public const float OTHER_MATERIAL_HIGH_LIGHT_NORMAL_SCALE = 0.0f;
    public const string PASS_NAME_SHADOW_CASTER = "ShadowCaster";
    public const string RAIN_ON_WINDOW_FEATURE_NAME = "RainOnTheWindowFeature";

    /// <summary>
    /// The ids are resolved once here, so the loops over materials do not look properties up by
    /// string.
    /// </summary>
    static readonly int s_Alpha = Shader.PropertyToID("_Alpha");
    static readonly int s_HighlightColor = Shader.PropertyToID("_HighlightColor");
    static readonly int s_HighlightIntensity = Shader.PropertyToID("_HighlightIntensity");
    static readonly int s_HighlightPower = Shader.PropertyToID("_HighlightPower");
    static readonly int s_HighlightNormalScale = Shader.PropertyToID("_HighlightNormalScale");
    static readonly int s_Surface = Shader.PropertyToID("_Surface");
    static readonly int s_ZWrite = Shader.PropertyToID("_ZWrite");
    static readonly int s_SrcBlend = Shader.PropertyToID("_SrcBlend");
    static readonly int s_DstBlend = Shader.PropertyToID("_DstBlend");
    static readonly int s_TransparentBeforeBlit = Shader.PropertyToID("_TransparentBeforeBlit");
    static readonly int s_TransparentZWrite = Shader.PropertyToID("_TransparentZWrite");
    /// <summary>
    /// The pass name as a property id, so that case 3 of RefreshMaterialSurfaceType can ask
    /// HasProperty for it.
    /// </summary>
    static readonly int s_ShadowCasterProperty = Shader.PropertyToID(PASS_NAME_SHADOW_CASTER);

    /// <summary>
    /// Per view, the alpha each material had when the fade was recorded. The presence of a view's
    /// entry, even an empty one, is what marks it as recorded. Materials can die while they are
    /// keys here, so readers check IsAlive first.
    /// </summary>
    readonly Dictionary<int, Dictionary<Material, float>> m_CacheViewId2MaterialAlpha = [];

    /// <summary>Visits the enabled registered renderers with cached materials, each with its record.</summary>
    void ForEachEnabledCached(int viewId, Action<Material, MaterialPoperty> visit)
    {
        if (CachedRenderers(viewId) is not { } list)
            return;
        foreach (var (r, materials) in WithCachedMaterials(list))
        {
            // Fetched once per renderer, so its materials share one record; under one property key
            // TryAdd keeps the value of the first material visited.
            var record = GetMaterialProperty(r);
            foreach (var m in materials)
                if (EngineObject.IsAlive(m))
                    visit(m, record);
        }
    }

    // ---- Highlight ----

    public void SetHighlightColor(int viewId, string hexColor)
    {
        // An unregistered view or a colour string that does not parse leaves the materials and the
        // records untouched.
        if (!m_Renderers.ContainsKey(viewId) || !TryParseHtmlColor(hexColor, out var color))
            return;
        ForEachEnabledCached(
            viewId,
            (m, record) =>
            {
                if (!m.HasProperty(s_HighlightColor))
                    return;
                // Must come before SetColor. TryAdd ignores later calls, so the record keeps the
                // colour from before the first highlight and not an earlier highlight colour.
                record.ColorMap.TryAdd(
                    MaterialPoperty.RendererKey(s_HighlightColor),
                    m.GetColor(s_HighlightColor)
                );
                m.SetColor(s_HighlightColor, color);
            }
        );
    }

    public void EnableHighlight(int viewId, float intensity, float power)
    {
        // Numbers that fail the check stop the call before a material is written; the two zeros
        // only fill the check's remaining parameters.
        if (!Finite(nameof(EnableHighlight), intensity, power, 0f, 0f))
            return;
        ForEachEnabledCached(
            viewId,
            (m, record) =>
            {
                // Each property is tested on its own, so a material that has only one of them
                // still gets that one.
                if (m.HasProperty(s_HighlightIntensity))
                {
                    record.FloatMap.TryAdd(
                        MaterialPoperty.RendererKey(s_HighlightIntensity),
                        m.GetFloat(s_HighlightIntensity)
                    );
                    m.SetFloat(s_HighlightIntensity, intensity);
                }
                if (m.HasProperty(s_HighlightPower))
                {
                    record.FloatMap.TryAdd(
                        MaterialPoperty.RendererKey(s_HighlightPower),
                        m.GetFloat(s_HighlightPower)
                    );
                    m.SetFloat(s_HighlightPower, power);
                }
                if (m.HasProperty(s_Surface) && m.HasProperty(s_HighlightNormalScale))
                {
                    // The scale is derived afresh on each call: a "_Surface" of 4 gives 6, a 3
                    // gives 0. The cast drops any fraction.
                    int surface = (int)m.GetFloat(s_Surface);
                    m.SetFloat(
                        s_HighlightNormalScale,
                        surface is 2 or 4
                            ? ALPHA_TEST_MATERIAL_HIGH_LIGHT_NORMAL_SCALE
                            : OTHER_MATERIAL_HIGH_LIGHT_NORMAL_SCALE
                    );
                }
            }
        );
    }

    /// <summary>
    /// Turns the rim off through its intensity alone; colour, power and normal scale keep their
    /// values. It also records the intensity, so the earlier value is kept even when no
    /// EnableHighlight came before.
    /// </summary>
    public void DisableHighlight(int viewId) =>
        ForEachEnabledCached(
            viewId,
            (m, record) =>
            {
                if (!m.HasProperty(s_HighlightIntensity))
                    return;
                record.FloatMap.TryAdd(
                    MaterialPoperty.RendererKey(s_HighlightIntensity),
                    m.GetFloat(s_HighlightIntensity)
                );
                m.SetFloat(s_HighlightIntensity, 0f);
            }
        );

    // ---- Alpha fade ----

    public void RecordMatOriAlpha(int viewId)
    {
        // A view that already has a record is left alone. Otherwise a call in the middle of a fade
        // would take the faded value, say 0.4, as the one to recover.
        if (
            !m_Renderers.TryGetValue(viewId, out var list)
            || m_CacheViewId2MaterialAlpha.ContainsKey(viewId)
        )
            return;
        var record = new Dictionary<Material, float>();
        // Stored before the walk, so a view whose materials lack "_Alpha" also counts as recorded.
        m_CacheViewId2MaterialAlpha[viewId] = record;
        CheckCacheMaterials(viewId);
        // The Alive filter takes disabled renderers too, so one that is switched on during the
        // fade has its recorded value.
        foreach (var (r, materials) in WithCachedMaterials(list, RendererFilter.Alive))
        {
            foreach (var m in materials)
                if (EngineObject.IsAlive(m) && m.HasProperty(s_Alpha))
                    record[m] = m.GetFloat(s_Alpha);
        }
    }

    /// <summary>
    /// Writes the recorded values back but keeps the record, so another fade can start from the
    /// same values until EraseMatOriAlpha runs.
    /// </summary>
    public void RecoverMatAlpha(int viewId)
    {
        if (!m_CacheViewId2MaterialAlpha.TryGetValue(viewId, out var record))
            return;
        foreach (var (m, value) in record)
            if (EngineObject.IsAlive(m) && m.HasProperty(s_Alpha))
                m.SetFloat(s_Alpha, value);
    }

    /// <summary>
    /// Drops the record without touching the materials; the next RecordMatOriAlpha takes whatever
    /// alpha they have by then.
    /// </summary>
    public void EraseMatOriAlpha(int viewId) => m_CacheViewId2MaterialAlpha.Remove(viewId);

    protected override void RecordFadeAlpha(int viewId) => RecordMatOriAlpha(viewId);

    protected override void ForgetFadeAlpha(int viewId)
    {
        // Recovering comes first, because after the erase there are no values left to write back.
        RecoverMatAlpha(viewId);
        EraseMatOriAlpha(viewId);
    }

    /// <summary>
    /// Blends from the recorded alpha towards targetAlpha. It starts from the record and not from
    /// the current value, so repeated calls with one asptio give the same result: recorded 0.8,
    /// target 0.2 and asptio 0.5 give 0.5. Without a record nothing happens.
    /// </summary>
    public void ChangeVOAlphaTo(int viewId, float targetAlpha, float asptio)
    {
        if (
            !Finite(nameof(ChangeVOAlphaTo), targetAlpha, asptio, 0f, 0f)
            || !m_CacheViewId2MaterialAlpha.TryGetValue(viewId, out var record)
        )
            return;
        // Keeps the blend between its two ends: an asptio of 1.3 counts as 1 and lands on
        // targetAlpha.
        float t = Math.Clamp(asptio, 0f, 1f);
        foreach (var (m, value) in record)
            if (EngineObject.IsAlive(m) && m.HasProperty(s_Alpha))
                m.SetFloat(s_Alpha, value + (targetAlpha - value) * t);
    }

    /// <summary>
    /// The way back: from startAlpha at 0 to each material's own recorded alpha at 1. Start 0.2,
    /// recorded 0.8 and asptio 0.25 give 0.35.
    /// </summary>
    public void ChangeVOAlphaToReverse(int viewId, float startAlpha, float asptio)
    {
        if (
            !Finite(nameof(ChangeVOAlphaToReverse), startAlpha, asptio, 0f, 0f)
            || !m_CacheViewId2MaterialAlpha.TryGetValue(viewId, out var record)
        )
            return;
        float t = Math.Clamp(asptio, 0f, 1f);
        foreach (var (m, value) in record)
            if (EngineObject.IsAlive(m) && m.HasProperty(s_Alpha))
                m.SetFloat(s_Alpha, startAlpha + (value - startAlpha) * t);
    }

    /// <summary>The alpha values recorded for a view's fade, for tests; null without a record.</summary>
    [ScriptHidden]
    public IReadOnlyDictionary<Material, float>? GetRecordedAlpha(int viewId) =>
        m_CacheViewId2MaterialAlpha.GetValueOrDefault(viewId);

    // ---- Surface type ----

    public void SetSurfaceTransparent(int viewId, bool value)
    {
        if (CachedRenderers(viewId) is not { } list)
            return;
        foreach (var (r, materials) in WithCachedMaterials(list))
        {
            foreach (var m in materials)
            {
                if (!EngineObject.IsAlive(m) || !m.HasProperty(s_Surface))
                    continue;
                // False writes 1 whatever the value was before. The number alone does not change
                // queue, blend or depth writes, so the refresh has to follow it.
                m.SetFloat(s_Surface, value ? 3f : 1f);
                RefreshMaterialSurfaceType(m);
            }
        }
    }

    /// <summary>Sets the queue, blend, depth writes and shadow pass that the material's "_Surface" value asks for.</summary>
    [ScriptHidden]
    public static void RefreshMaterialSurfaceType(Material material)
    {
        int s = (int)material.GetFloat(s_Surface);
        // Cases 3 and 5 return with their own state. Cases 1, 2 and 4 set a queue and go on to the
        // opaque tail; an unlisted value gets the tail too but keeps its queue.
        switch (s)
        {
            case 1 or 2:
                material.RenderQueue = 2000;
                break;
            case 3:
                // The material chooses its own depth writes here; without "_TransparentZWrite" the
                // present "_ZWrite" stays.
                if (material.HasProperty(s_TransparentZWrite))
                    material.SetFloat(s_ZWrite, (int)material.GetFloat(s_TransparentZWrite));
                int queue = 3000;
                // Only materials with this property get the blend factors written. Its value is
                // read as a flag: 1 gives queue 2500, 0 gives 3000.
                if (material.HasProperty(s_TransparentBeforeBlit))
                {
                    material.SetFloat(s_SrcBlend, 5);
                    material.SetFloat(s_DstBlend, 10);
                    queue = material.GetFloat(s_TransparentBeforeBlit) > 0.5f ? 2500 : 3000;
                }
                material.RenderQueue = queue;
                if (material.HasProperty(s_ShadowCasterProperty))
                    material.SetShaderPassEnabled(PASS_NAME_SHADOW_CASTER, false);
                return;
            case 4:
                material.RenderQueue = 2450;
                break;
            // Unlike case 3, this asks the material for no optional property: blend, queue, depth
            // writes and shadow pass are all set outright.
            case 5:
                material.SetFloat(s_SrcBlend, 5);
                material.SetFloat(s_DstBlend, 10);
                material.RenderQueue = 3000;
                material.SetFloat(s_ZWrite, 0);
                material.SetShaderPassEnabled(PASS_NAME_SHADOW_CASTER, false);
                return;
        }
        // The opaque tail.
        material.SetFloat(s_SrcBlend, 1);
        material.SetFloat(s_DstBlend, 0);
        material.SetFloat(s_ZWrite, 1);
        // Undoes the switch-off of cases 3 and 5, so an object that returns from transparent has
        // its shadow pass again.
        material.SetShaderPassEnabled(PASS_NAME_SHADOW_CASTER, true);
    }

    // ---- Scene hooks ----

    public void SetTrialRendererActive(int viewId, bool active)
    {
        if (!m_Renderers.TryGetValue(viewId, out var list))
            return;
        foreach (var r in list)
            if (r is TrailRenderer && EngineObject.IsAlive(r))
                r.Enabled = active;
    }

    /// <summary>
    /// Sets whether the active skinned renderers of the view object's hierarchy bend their meshes also in frames
    /// in which nothing draws them (a clone whose pose is read off screen needs that).
    /// </summary>
    public void SetModelsSkinnedMeshRendererUpdateWhenOffscreen(int viewId, bool flag)
    {
        var go = ViewOfId(viewId)?.GameObject;
        if (!EngineObject.IsAlive(go))
            return;
        go!.GetComponentsInChildren(m_SkinnedScratch);
        foreach (var r in m_SkinnedScratch)
            r.UpdateWhenOffscreen = flag;
        // The list is shared between calls; clearing it keeps it from holding on to renderers.
        m_SkinnedScratch.Clear();
    }

    private readonly List<SkinnedMeshRenderer> m_SkinnedScratch = [];

    /// <summary>The terrain hole service's add (x, z, radius, giving the key) that the world installs; 0 without one.</summary>
    [ScriptHidden]
    [Hook]
    public static Func<float, float, float, int>? AddTerrainHole { get; set; }

    /// <summary>The terrain hole service's remove by key that the world installs.</summary>
    [ScriptHidden]
    [Hook]
    public static Action<int>? RemoveTerrainHole { get; set; }

    /// <summary>
    /// Gives the key that RemoveHole takes, or 0 when the radius fails the check, the view is not
    /// found or no service is installed.
    /// </summary>
    public int CreateHole(int viewId, float radius)
    {
        if (
            !Finite(nameof(CreateHole), radius)
            || ViewOfId(viewId) is not { } vo
            || AddTerrainHole is not { } add
        )
            return 0;
        var position = vo.GetPosition();
        return add(position.X, position.Z, radius);
    }

    public void RemoveHole(int holeId) => RemoveTerrainHole?.Invoke(holeId);

    /// <summary>
    /// The rain's setter of the lens drops' speed and rotation, which the render layer installs: it reaches the
    /// "RainOnTheWindowFeature" of the pipeline while the GPU rain runs.
    /// </summary>
    [ScriptHidden]
    [Hook]
    public static Action<float, float>? RainOnWindowParams { get; set; }

    public void setRainOnWindowParams(float speed, float rotation)
    {
        // Either value failing drops the pair, so speed is not applied without its rotation.
        if (
            !Finite(nameof(setRainOnWindowParams), speed)
            || !Finite(nameof(setRainOnWindowParams), rotation)
        )
            return;
        RainOnWindowParams?.Invoke(speed, rotation);
    }

    /// <summary>
    /// A view object of another type gives null, just like an unknown id.
    /// </summary>
    static BaseViewObject? ViewOfId(int viewId) =>
        Game.ViewObject.GameViewObjectManager.Instance.GetViewObject(viewId) as BaseViewObject;
}
