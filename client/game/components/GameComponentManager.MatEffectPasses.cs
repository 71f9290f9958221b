/*
 * Applies a material effect to the cached materials of a view's renderers and undoes it when the
 * play stops. ApplyMatEffect and RevertMatEffect both put the play into the m_Pass fields and let
 * WalkMaterials run a renderer step, then a material step. The apply step notes prior values in
 * the renderer's MaterialPoperty before it writes, and the revert step reads them from there. A
 * stop must therefore pass the instance id and slots its play was applied with. After an apply
 * that reached a material, names that the view's materials lack are logged.
 */
using ViDizurevoz.ComponentManagement;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Scripting;
using GameLog = VxGame.Log.Log;

namespace Game.ComponentManagement;

// How one play of a material effect changes the cached instance materials, and how its stop puts them back.
// Fixed floats, vectors and colours record per renderer and those records stay, so every effect on a property
// returns to the first value recorded for it. Keywords and render queues are held per material by the plays that
// changed them: the last of overlapping plays to stop puts back the state from before the first.
public sealed partial class GameComponentManager
{
    /// <summary>Writes a play's arguments into the effect itself; later plays of the loaded effect keep them.</summary>
    [ScriptHidden]
    public void ReplaceMatEffectArgs(MatEffect matEffect, MatEffectArgs? matEffectArgs)
    {
        // Null means the effect keeps its values. Otherwise entries are matched by name, and a
        // name without an argument stays as it is; textures, tags, keywords and curves are not
        // replaced.
        if (matEffectArgs == null)
            return;
        // The entries are structs, so a changed copy is stored back at its index; assigning to the
        // list inside a foreach over it would throw.
        for (int i = 0; i < matEffect.FloatProperties.Count; i++)
            if (matEffectArgs.FloatArgs.TryGetValue(matEffect.FloatProperties[i].Name, out float f))
                matEffect.FloatProperties[i] = matEffect.FloatProperties[i] with { Value = f };
        for (int i = 0; i < matEffect.VectorProperties.Count; i++)
            if (
                matEffectArgs.Vector4Args.TryGetValue(matEffect.VectorProperties[i].Name, out var v)
            )
                matEffect.VectorProperties[i] = matEffect.VectorProperties[i] with { Value = v };
        for (int i = 0; i < matEffect.ColorProperties.Count; i++)
            if (matEffectArgs.ColorArgs.TryGetValue(matEffect.ColorProperties[i].Name, out var c))
                matEffect.ColorProperties[i] = matEffect.ColorProperties[i] with { Value = c };
    }

    /// <summary>Whether any keyword of the list is on for the material.</summary>
    [ScriptHidden]
    public static bool IsKeyWordConflict(Material material, List<string> keywordList)
    {
        foreach (var k in keywordList)
            if (material.IsKeywordEnabled(k))
                return true;
        return false;
    }

    /// <summary>
    /// The instance id goes into the upper 32 bits and the name's hash is ORed in, so one record
    /// can hold the same keyword for several materials. Id 5 with hash 7 gives 5 * 4294967296 + 7 =
    /// 21474836487.
    /// </summary>
    static long KeywordKey(Material m, string keyword) =>
        ((long)m.InstanceId << 32) | MaterialRamps.NameHash(keyword);

    // The play whose materials a pass walks, read by the pass's steps: the steps are made once, so that a play
    // and its stop make no closures. Saved and put back around each pass.
    MatEffect? m_PassEffect;
    int m_PassInstanceId;
    /// <summary>
    /// Set by ApplyMaterialStep; it tells ApplyMatEffect whether there was a material to judge the
    /// effect's names against.
    /// </summary>
    bool m_PassAnyMaterial;
    Func<MaterialRenderer, (Material[] Materials, MaterialPoperty Record)?>? m_ApplyRenderer;
    Action<Material, MaterialPoperty>? m_ApplyMaterial;
    Func<MaterialRenderer, (Material[] Materials, MaterialPoperty Record)?>? m_RevertRenderer;
    Action<Material, MaterialPoperty>? m_RevertMaterial;

    /// <summary>The apply pass of one play.</summary>
    void ApplyMatEffect(int instanceId, int viewId, MatEffect effect, List<int>? slots)
    {
        // A pass started from within another would overwrite the fields; these copies let the
        // finally block hand the outer pass its values back, even after an exception.
        var (effectBefore, instanceBefore, anyBefore) = (
            m_PassEffect,
            m_PassInstanceId,
            m_PassAnyMaterial
        );
        m_PassEffect = effect;
        m_PassInstanceId = instanceId;
        m_PassAnyMaterial = false;
        List<MaterialRenderer>? list;
        bool anyMaterial;
        try
        {
            list = WalkMaterials(
                viewId,
                slots,
                m_ApplyRenderer ??= ApplyRendererStep,
                m_ApplyMaterial ??= ApplyMaterialStep
            );
            // Read before the finally block puts the outer pass's flag back.
            anyMaterial = m_PassAnyMaterial;
        }
        finally
        {
            (m_PassEffect, m_PassInstanceId, m_PassAnyMaterial) = (
                effectBefore,
                instanceBefore,
                anyBefore
            );
        }
        // With no material reached, for example when the slots match none, a missing name proves
        // nothing. The check looks at the view's whole list, not just the renderers and slots of
        // this play.
        if (anyMaterial && list is not null)
            ReportUnknownNames(effect, list);
    }

    (Material[] Materials, MaterialPoperty Record)? ApplyRendererStep(MaterialRenderer r)
    {
        var effect = m_PassEffect!;
        // Checked before the mask changes, so a renderer without cached materials is left as it
        // was.
        if (!m_CacheMaterials.TryGetValue(r, out var materials))
            return null;
        // Adds the effect's bits and keeps the others: 0001 with 0100 gives 0101.
        if (effect.RenderingLayerMask != 0)
            r.RenderingLayerMask |= effect.RenderingLayerMask;
        return (materials, GetMaterialProperty(r));
    }

    void ApplyMaterialStep(Material m, MaterialPoperty record)
    {
        var effect = m_PassEffect!;
        int instanceId = m_PassInstanceId;
        m_PassAnyMaterial = true;
        if (effect.EnableKeyWord.Length > 0)
        {
            // The hold comes before the change, as it reads the keyword's present state. It is
            // taken even if the conflict check then leaves the keyword as it is, so the stop
            // handles both cases alike.
            HoldKeyword(record, m, effect.EnableKeyWord, instanceId);
            if (!IsKeyWordConflict(m, m_KeywordList))
                m.EnableKeyword(effect.EnableKeyWord);
        }
        if (effect.DisableKeyWord.Length > 0)
        {
            HoldKeyword(record, m, effect.DisableKeyWord, instanceId);
            m.DisableKeyword(effect.DisableKeyWord);
        }
        if (effect.ChangeRenderQueue)
        {
            // This field follows each play, while hold.Queue is written for the first alone. From
            // queue 2000, play A setting 3000 and then B setting 3100 leave RenderQueue at 3000
            // and hold.Queue at 2000, the value to return to once both have stopped.
            record.RenderQueue = m.RenderQueue;
            var hold = record.Hold(record.QueueHolds, m.InstanceId, out bool fresh);
            if (fresh)
                hold.Queue = m.RenderQueue;
            if (!hold.Plays.Contains(instanceId))
                hold.Plays.Add(instanceId);
            m.RenderQueue = effect.RenderQueue;
        }
        ApplyFloatProperty(m, effect, record);
        ApplyVectorProperty(m, effect, record);
        ApplyColorProperty(m, effect, record);
        ApplyTextureProperty(m, effect, record);
        ApplyTags(m, effect, record);
    }

    /// <summary>
    /// Walks the materials both passes change: for each live renderer of the view that <paramref name="renderer"/>
    /// takes (it gives the renderer's materials and record, or null to pass it over), the live materials in the
    /// play's slots; only the first renderer taken when the view's renderers share their materials. Returns the
    /// view's renderers, or null when it has none.
    /// </summary>
    List<MaterialRenderer>? WalkMaterials(
        int viewId,
        List<int>? slots,
        Func<MaterialRenderer, (Material[] Materials, MaterialPoperty Record)?> renderer,
        Action<Material, MaterialPoperty> material
    )
    {
        // The steps look up m_CacheMaterials and pass over renderers without an entry, so the
        // cache check runs first.
        CheckCacheMaterials(viewId);
        bool same = m_UseSameMat.GetValueOrDefault(viewId);
        if (!m_Renderers.TryGetValue(viewId, out var list))
            return null;
        // The steps run inside this foreach and must not add or remove renderers of the view,
        // since changing the list ends the loop with an exception.
        foreach (var r in list)
        {
            if (!EngineObject.IsAlive(r) || renderer(r) is not (var materials, var record))
                continue;
            for (int i = 0; i < materials.Length; i++)
            {
                var m = materials[i];
                // Null slots mean all of them. Slots 0 and 2 on a renderer with three materials
                // skip index 1; a slot beyond the array matches nothing.
                if ((slots != null && !slots.Contains(i)) || !EngineObject.IsAlive(m))
                    continue;
                material(m, record);
            }
            // Shared materials are changed once. The loop ends after the first renderer that was
            // taken, so a dead or uncached one ahead of it does not use up the turn.
            if (same)
                break;
        }
        return list;
    }

    /// <summary>
    /// Call it before changing the keyword. KeyWordState is keyed by name and overwritten by each
    /// play, whereas the hold belongs to one material and takes Enabled from the first play: with
    /// the keyword off, A turns it on, B holds it too, and Enabled is still false.
    /// </summary>
    static void HoldKeyword(MaterialPoperty record, Material m, string keyword, int instanceId)
    {
        bool on = m.IsKeywordEnabled(keyword);
        record.KeyWordState[keyword] = on;
        var hold = record.Hold(record.KeywordHolds, KeywordKey(m, keyword), out bool fresh);
        if (fresh)
            hold.Enabled = on;
        if (!hold.Plays.Contains(instanceId))
            hold.Plays.Add(instanceId);
    }

    /// <summary>The revert pass of one stop.</summary>
    void RevertMatEffect(int instanceId, int viewId, MatEffect effect, List<int>? slots)
    {
        // Stops at zero, so a surplus stop cannot drive the count negative.
        if (effect.RefCount > 0)
            effect.RefCount--;
        var (effectBefore, instanceBefore) = (m_PassEffect, m_PassInstanceId);
        m_PassEffect = effect;
        m_PassInstanceId = instanceId;
        try
        {
            WalkMaterials(
                viewId,
                slots,
                m_RevertRenderer ??= RevertRendererStep,
                m_RevertMaterial ??= RevertMaterialStep
            );
        }
        finally
        {
            (m_PassEffect, m_PassInstanceId) = (effectBefore, instanceBefore);
        }
    }

    (Material[] Materials, MaterialPoperty Record)? RevertRendererStep(MaterialRenderer r)
    {
        var effect = m_PassEffect!;
        // The bits are cleared before the lookups, so they go even if the renderer has no cached
        // materials or record. Mask 0101 without 0100 gives 0001.
        if (effect.RenderingLayerMask != 0)
            r.RenderingLayerMask &= ~effect.RenderingLayerMask;
        return
            m_CacheMaterials.TryGetValue(r, out var materials)
            && m_CacheMaterialProperties.TryGetValue(r, out var record)
            ? (materials, record)
            : null;
    }

    void RevertMaterialStep(Material m, MaterialPoperty record)
    {
        var effect = m_PassEffect!;
        int instanceId = m_PassInstanceId;
        if (effect.EnableKeyWord.Length > 0)
            RevertKeyword(record, m, effect.EnableKeyWord, instanceId);
        if (effect.DisableKeyWord.Length > 0)
            RevertKeyword(record, m, effect.DisableKeyWord, instanceId);
        if (effect.ChangeRenderQueue)
        {
            // Three outcomes: Release hands back the queue from the hold; or no hold exists for
            // the material and the queue noted last in the record is used; or other plays still
            // hold it and the queue stays as it is.
            if (record.Release(record.QueueHolds, m.InstanceId, instanceId, out _, out int queue))
                m.RenderQueue = queue;
            else if (!record.QueueHolds.ContainsKey(m.InstanceId))
                m.RenderQueue = record.RenderQueue;
        }
        RevertFloatProperty(m, effect, record);
        RevertVectorProperty(m, effect, record);
        RevertColorProperty(m, effect, record);
        RevertTextureProperty(m, effect, record);
        RevertTags(m, effect, record);
    }

    /// <summary>
    /// Works like the queue: the hold's state first, then, if the material has no hold for this
    /// keyword, the state noted under its name. A name that was not noted counts as off.
    /// </summary>
    static void RevertKeyword(MaterialPoperty record, Material m, string keyword, int instanceId)
    {
        long key = KeywordKey(m, keyword);
        if (record.Release(record.KeywordHolds, key, instanceId, out bool before, out _))
            m.SetKeyword(keyword, before);
        else if (!record.KeywordHolds.ContainsKey(key))
            m.SetKeyword(keyword, record.KeyWordState.TryGetValue(keyword, out bool on) && on);
        // Otherwise another running play still holds the keyword as it set it.
    }

    /// <summary>
    /// This and the next two methods differ in type alone; each pairs a property list with the map
    /// and accessors of that type for ApplyFixed.
    /// </summary>
    [ScriptHidden]
    public void ApplyFloatProperty(
        Material material,
        MatEffect matEffect,
        MaterialPoperty cacheProperties
    ) =>
        ApplyFixed(
            material,
            matEffect.FloatProperties,
            cacheProperties.FloatMap,
            static (m, id) => m.GetFloat(id),
            static (m, id, v) => m.SetFloat(id, v)
        );

    [ScriptHidden]
    public void ApplyVectorProperty(
        Material material,
        MatEffect matEffect,
        MaterialPoperty cacheProperties
    ) =>
        ApplyFixed(
            material,
            matEffect.VectorProperties,
            cacheProperties.VectorMap,
            static (m, id) => m.GetVector(id),
            static (m, id, v) => m.SetVector(id, v)
        );

    [ScriptHidden]
    public void ApplyColorProperty(
        Material material,
        MatEffect matEffect,
        MaterialPoperty cacheProperties
    ) =>
        ApplyFixed(
            material,
            matEffect.ColorProperties,
            cacheProperties.ColorMap,
            static (m, id) => m.GetColor(id),
            static (m, id, v) => m.SetColor(id, v)
        );

    // Records the material's value under the per-renderer key, when it has none yet, then sets the effect's.
    void ApplyFixed<TProperty, T>(
        Material material,
        List<TProperty> properties,
        Dictionary<long, T> record,
        Func<Material, int, T> get,
        Action<Material, int, T> set
    )
        where TProperty : struct, IMatFixedProperty<T>
    {
        foreach (var p in properties)
        {
            int id = GetPropertyId(p.PropertyName);
            if (!material.HasProperty(id))
                continue;
            // TryAdd keeps the first value, and it must run before set. At 0.2, play A writes 0.8
            // and B writes 0.5, yet the record stays 0.2. The key is made from the property id
            // alone, so the materials of one renderer share it.
            record.TryAdd(MaterialPoperty.RendererKey(id), get(material, id));
            set(material, id, p.PropertyValue);
        }
    }

    [ScriptHidden]
    public void ApplyTextureProperty(
        Material material,
        MatEffect matEffect,
        MaterialPoperty cacheProperties
    )
    {
        for (int i = 0; i < matEffect.TextureProperties.Count; i++)
        {
            var p = matEffect.TextureProperties[i];
            int id = GetPropertyId(p.Name);
            if (!material.HasProperty(id))
                continue;
            // Loads on first use, when the effect has a path but no texture yet. A failed load
            // empties the path, so the next play goes straight to setting null instead of trying
            // the file again.
            if (p.Value == null && p.Path.Length > 0)
            {
                // The effect keeps the texture for its lifetime; a file that is missing reads as no texture.
                p.Value = VxFileSystem.LoadAsset<Texture2D>(p.Path);
                p.Path = p.Value == null ? "" : p.Path;
                matEffect.TextureProperties[i] = p;
            }
            // The key includes the material, so each keeps its own texture. TryAdd leaves an
            // existing entry alone until a revert removes it.
            cacheProperties.TextureMap.TryAdd(
                MaterialPoperty.MaterialKey(material.InstanceId, id),
                material.GetTexture(id)
            );
            material.SetTexture(id, p.Value);
        }
    }

    [ScriptHidden]
    public void ApplyTags(Material material, MatEffect matEffect, MaterialPoperty cacheProperties)
    {
        if (matEffect.TagProperties == null)
            return;
        foreach (var p in matEffect.TagProperties)
        {
            // Recorded before the override is set, and keyed by tag name alone, so the materials
            // of a renderer share the entry made by the first.
            cacheProperties.TagMap.TryAdd(p.Name, material.GetTag(p.Name));
            material.SetOverrideTag(p.Name, p.Value);
        }
    }

    [ScriptHidden]
    public void RevertFloatProperty(
        Material material,
        MatEffect matEffect,
        MaterialPoperty cacheProperties
    )
    {
        foreach (var p in matEffect.FloatProperties)
            RevertFixed(material, p.Name, cacheProperties.FloatMap, s_SetFloat);
        // Curve names go through the same float map: one that is also in the fixed list is set to
        // the same value again, and one without a record is skipped.
        foreach (var c in matEffect.EnterCurves)
            RevertFixed(material, c.Name, cacheProperties.FloatMap, s_SetFloat);
        foreach (var c in matEffect.ExitCurves)
            RevertFixed(material, c.Name, cacheProperties.FloatMap, s_SetFloat);
    }

    [ScriptHidden]
    public void RevertVectorProperty(
        Material material,
        MatEffect matEffect,
        MaterialPoperty cacheProperties
    )
    {
        foreach (var p in matEffect.VectorProperties)
            RevertFixed(
                material,
                p.Name,
                cacheProperties.VectorMap,
                static (m, id, v) => m.SetVector(id, v)
            );
    }

    [ScriptHidden]
    public void RevertColorProperty(
        Material material,
        MatEffect matEffect,
        MaterialPoperty cacheProperties
    )
    {
        foreach (var p in matEffect.ColorProperties)
            RevertFixed(
                material,
                p.Name,
                cacheProperties.ColorMap,
                static (m, id, v) => m.SetColor(id, v)
            );
    }

    static readonly Action<Material, int, float> s_SetFloat = static (m, id, v) =>
        m.SetFloat(id, v);

    // Puts back the value recorded under the per-renderer key; the record stays for the next play.
    void RevertFixed<T>(
        Material material,
        string name,
        Dictionary<long, T> record,
        Action<Material, int, T> set
    )
    {
        int id = GetPropertyId(name);
        if (
            material.HasProperty(id)
            && record.TryGetValue(MaterialPoperty.RendererKey(id), out var v)
        )
            set(material, id, v);
    }

    [ScriptHidden]
    public void RevertTextureProperty(
        Material material,
        MatEffect matEffect,
        MaterialPoperty cacheProperties
    )
    {
        foreach (var p in matEffect.TextureProperties)
        {
            int id = GetPropertyId(p.Name);
            long key = MaterialPoperty.MaterialKey(material.InstanceId, id);
            // Remove takes the record away with the restore, unlike the fixed values, so the next
            // play records whatever texture is there then. A recorded null clears the texture.
            if (material.HasProperty(id) && cacheProperties.TextureMap.Remove(key, out var t))
                material.SetTexture(id, t);
        }
    }

    [ScriptHidden]
    public void RevertTags(Material material, MatEffect matEffect, MaterialPoperty cacheProperties)
    {
        if (matEffect.TagProperties == null)
            return;
        // The recorded value stays in the map, so later plays return to the same one.
        foreach (var p in matEffect.TagProperties)
            if (cacheProperties.TagMap.TryGetValue(p.Name, out var v))
                material.SetOverrideTag(p.Name, v);
    }

    // An effect naming a property or keyword that none of the view's materials has is reported once per name,
    // with the asset; the rest of it plays.
    void ReportUnknownNames(MatEffect effect, List<MaterialRenderer> renderers)
    {
        // An empty keyword means the effect has none. Tags are not checked.
        if (effect.EnableKeyWord.Length > 0)
            ReportKeyword(effect, effect.EnableKeyWord, renderers);
        if (effect.DisableKeyWord.Length > 0)
            ReportKeyword(effect, effect.DisableKeyWord, renderers);
        foreach (var p in effect.FloatProperties)
            ReportProperty(effect, p.Name, renderers);
        foreach (var p in effect.VectorProperties)
            ReportProperty(effect, p.Name, renderers);
        foreach (var p in effect.ColorProperties)
            ReportProperty(effect, p.Name, renderers);
        foreach (var p in effect.TextureProperties)
            ReportProperty(effect, p.Name, renderers);
        foreach (var c in effect.EnterCurves)
            ReportProperty(effect, c.Name, renderers);
        foreach (var c in effect.ExitCurves)
            ReportProperty(effect, c.Name, renderers);
    }

    void ReportProperty(MatEffect effect, string name, List<MaterialRenderer> renderers)
    {
        // A name already logged skips the search; a name that is found is not marked, so it is
        // looked up again on the next play.
        if (effect.Reported(name))
            return;
        int id = GetPropertyId(name);
        foreach (var (r, materials) in WithCachedMaterials(renderers, RendererFilter.Any))
        foreach (var m in materials)
            if (EngineObject.IsAlive(m) && m.HasProperty(id))
                return;
        effect.MarkReported(name);
        GameLog.Error(
            "ComponentManager",
            $"material effect \"{effect.Name}\": no material has the property \"{name}\"; the rest plays",
            false
        );
    }

    void ReportKeyword(MatEffect effect, string keyword, List<MaterialRenderer> renderers)
    {
        if (effect.Reported(keyword))
            return;
        // Asks whether the shader knows the keyword, not whether it is on, since an effect may
        // well name one that is off.
        foreach (var (r, materials) in WithCachedMaterials(renderers, RendererFilter.Any))
        foreach (var m in materials)
            if (EngineObject.IsAlive(m) && m.Shader.NamesKeyword(keyword))
                return;
        effect.MarkReported(keyword);
        GameLog.Error(
            "ComponentManager",
            $"material effect \"{effect.Name}\": no shader of the materials knows the keyword \"{keyword}\"; the rest plays",
            false
        );
    }
}
