/*
 * Writes shader values, keywords, render queues and layer masks to the renderers registered under
 * a view id, at once or as a timed ramp. A typical setter refuses non-finite numbers, gets the
 * renderer list through CachedRenderers, turns the property name into an id, then walks the cached
 * materials and skips destroyed ones. Colour, float and vector setters store the old value in the
 * renderer's property record before writing; keywords, alpha, layer and render queue are written
 * without such a record. Timed changes go to one shared ramp table, where an older ramp on the
 * same material and property is killed before a new one starts.
 */
using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace ViDizurevoz.ComponentManagement;

// Shader values set on a registered view's cached instance materials. Setters record the value a property had
// before they first changed it (per material, or per renderer when the key is the property id alone), so that a
// restore returns to it.
public partial class ComponentManager
{
    /// <summary>
    /// Shared by the float and the colour intensity ramps. Entries are keyed by MaterialRamps.Id
    /// from the material and the property name, so a setter can stop exactly the ramp that would
    /// otherwise go on writing over its value.
    /// </summary>
    internal readonly MaterialRamps m_MaterialRamps = new();

    /// <summary>Material ramps still running, for tests.</summary>
    [ScriptHidden]
    public int MaterialRampCount => m_MaterialRamps.Count;

    /// <summary>The registered renderers of a view, with its materials cached first; null when it registered none.</summary>
    protected List<MaterialRenderer>? CachedRenderers(int viewId)
    {
        if (!m_Renderers.TryGetValue(viewId, out var list))
            return null;
        // Has to come before any WithCachedMaterials walk or m_CacheMaterials lookup, since the
        // setters write to the cached instances and not to the shared materials.
        CheckCacheMaterials(viewId);
        // This is the registered list itself, not a copy; the setters here only read it.
        return list;
    }

    /// <summary>Whether a script's number is usable; a NaN or infinite one is refused with a line naming the call.</summary>
    protected static bool Finite(string call, float value)
    {
        if (float.IsFinite(value))
            return true;
        VxGame.Log.Log.Error(
            "ComponentManager",
            $"{call}: {value.ToString(CultureInfo.InvariantCulture)} is not a number; nothing changed",
            false
        );
        return false;
    }

    /// <summary>
    /// Stops at the first bad value, so a call logs one line at most. Callers with only three
    /// numbers pass 0f as the fourth, which always passes.
    /// </summary>
    protected static bool Finite(string call, float a, float b, float c, float d) =>
        Finite(call, a) && Finite(call, b) && Finite(call, c) && Finite(call, d);

    public void RendererSetKeyword(int viewId, string keyword, bool value)
    {
        if (CachedRenderers(viewId) is not { } list)
            return;
        foreach (var (r, materials) in WithCachedMaterials(list))
        {
            foreach (var m in materials)
                if (EngineObject.IsAlive(m))
                    m.SetKeyword(keyword, value);
        }
    }

    public void RendererSetColorValue(
        int viewId,
        string property,
        float r,
        float g,
        float b,
        float a
    )
    {
        // The numbers are tested first, so a refused call does not even build the material cache.
        if (
            !Finite(nameof(RendererSetColorValue), r, g, b, a)
            || CachedRenderers(viewId) is not { } list
        )
            return;
        int id = GetPropertyId(property);
        var color = new Color(r, g, b, a);
        foreach (var (renderer, materials) in WithCachedMaterials(list))
        {
            var record = GetMaterialProperty(renderer);
            foreach (var m in materials)
            {
                if (!EngineObject.IsAlive(m) || !m.HasProperty(id))
                    continue;
                // TryAdd keeps the earliest value: a colour going from red to green to blue leaves
                // red in the record. The key holds the material instance, so each slot of a
                // renderer gets back its own colour. It must run before SetColor, or the new
                // colour would be recorded as the old one.
                record.ColorMap.TryAdd(
                    MaterialPoperty.MaterialKey(m.InstanceId, id),
                    m.GetColor(id)
                );
                m.SetColor(id, color);
            }
        }
    }

    public void RendererSetColorValue(int viewId, string property, string hexColor)
    {
        // Text that does not parse changes nothing; the white that the parser hands out on failure
        // is not applied.
        if (TryParseHtmlColor(hexColor, out var c))
            RendererSetColorValue(viewId, property, c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// Sets a float at once (a duration of 0 or less) or ramps it from <paramref name="startValue"/>. This level
    /// changes every slot and records per material; the game level picks slots.
    /// </summary>
    public virtual void RendererSetFloatValue(
        int viewId,
        string property,
        float startValue,
        float endValue,
        float duration,
        List<int>? materialIndexes
    ) =>
        SetFloat(
            viewId,
            property,
            startValue,
            endValue,
            duration,
            null,
            perRendererWhenImmediate: false
        );

    /// <summary>The float setter of both levels: <paramref name="slots"/> null selects every slot.</summary>
    protected void SetFloat(
        int viewId,
        string property,
        float startValue,
        float endValue,
        float duration,
        List<int>? slots,
        bool perRendererWhenImmediate
    )
    {
        // startValue is tested even when the duration is 0 and it goes unused, so a NaN there
        // refuses an immediate set too.
        if (!Finite(nameof(RendererSetFloatValue), startValue, endValue, duration, 0f))
            return;
        if (CachedRenderers(viewId) is not { } list)
            return;
        int id = GetPropertyId(property);
        // A negative duration counts as immediate as well.
        bool immediate = duration <= 0f;
        foreach (var (r, materials) in WithCachedMaterials(list))
        {
            var record = GetMaterialProperty(r);
            for (int i = 0; i < materials.Length; i++)
            {
                var m = materials[i];
                // Slots are positions in the renderer's own material array, so the list {0, 2}
                // picks the first and third material of every renderer walked. An empty list
                // selects nothing, unlike null.
                if (slots != null && !slots.Contains(i))
                    continue;
                if (!EngineObject.IsAlive(m) || !m.HasProperty(id))
                    continue;
                // Only an immediate set with the flag on shares one record per renderer; a ramp
                // records per material whatever the flag says. With the flag on, duration 0 uses
                // RendererKey and duration 0.5 uses MaterialKey.
                long key =
                    immediate && perRendererWhenImmediate
                        ? MaterialPoperty.RendererKey(id)
                        : MaterialPoperty.MaterialKey(m.InstanceId, id);
                // Under RendererKey the first matching material decides: with slots holding 0.2
                // and 0.7, 0.2 is recorded and the second TryAdd does nothing.
                record.FloatMap.TryAdd(key, m.GetFloat(id));
                long ramp = MaterialRamps.Id(m, property);
                // Done for immediate sets too; a ramp left running would overwrite endValue at its
                // next step.
                m_MaterialRamps.Kill(ramp);
                if (immediate)
                {
                    m.SetFloat(id, endValue);
                    continue;
                }
                // Written before the ramp starts, because the ramp reads its starting point back
                // from the material through its getter.
                m.SetFloat(id, startValue);
                StartFloatRamp(ramp, m, id, endValue, duration);
            }
        }
    }

    // Apart from the setter, so that only a ramp allocates its steps: immediate sets run every frame for curves.
    void StartFloatRamp(long ramp, Material material, int id, float endValue, float duration) =>
        m_MaterialRamps.Start(
            ramp,
            material,
            () => material.GetFloat(id),
            v => material.SetFloat(id, v),
            endValue,
            duration
        );

    public void RendererSetSpecialFloatValue(
        int viewId,
        string property,
        string includeMatName,
        float value
    )
    {
        if (
            !Finite(nameof(RendererSetSpecialFloatValue), value)
            || CachedRenderers(viewId) is not { } list
        )
            return;
        int id = GetPropertyId(property);
        // Asks for RendererFilter.Alive where SetFloat takes the default filter, so the two can
        // reach different renderers.
        foreach (var (r, materials) in WithCachedMaterials(list, RendererFilter.Alive))
        {
            var record = GetMaterialProperty(r);
            foreach (var m in materials)
            {
                // The name test is an ordinal substring match, so it is case-sensitive: "Hair"
                // matches "HairFront" but not "hair".
                if (
                    !EngineObject.IsAlive(m)
                    || !m.HasProperty(id)
                    || !m.Name.Contains(includeMatName ?? "", StringComparison.Ordinal)
                )
                    continue;
                m_MaterialRamps.Kill(MaterialRamps.Id(m, property));
                record.FloatMap.TryAdd(MaterialPoperty.RendererKey(id), m.GetFloat(id));
                m.SetFloat(id, value);
            }
        }
    }

    public void RendererSetAlphaValue(int viewId, string property, float alpha)
    {
        if (
            !Finite(nameof(RendererSetAlphaValue), alpha) || CachedRenderers(viewId) is not { } list
        )
            return;
        int id = GetPropertyId(property);
        foreach (var (r, materials) in WithCachedMaterials(list))
        {
            // Only alpha is replaced; red, green and blue are read back from each material, so
            // slots with different colours keep them.
            foreach (var m in materials)
                if (EngineObject.IsAlive(m) && m.HasProperty(id))
                    m.SetColor(id, m.GetColor(id) with { A = alpha });
        }
    }

    public void RendererSetLayerValue(int viewId, uint layer)
    {
        if (CachedRenderers(viewId) is not { } list)
            return;
        // The mask belongs to the renderer, so the list is walked directly. The alive test comes
        // first so that Enabled is not read from a destroyed renderer, and a renderer without
        // cached materials is passed over.
        foreach (var r in list)
            if (EngineObject.IsAlive(r) && r.Enabled && m_CacheMaterials.ContainsKey(r))
                r.RenderingLayerMask = layer;
    }

    public void RendererSetRenderQueue(int viewId, int value)
    {
        if (CachedRenderers(viewId) is not { } list)
            return;
        foreach (var (r, materials) in WithCachedMaterials(list))
        {
            // The queue is a setting of the material itself, not a shader property, so there is no
            // HasProperty test.
            foreach (var m in materials)
                if (EngineObject.IsAlive(m))
                    m.RenderQueue = value;
        }
    }

    public void SetMaterialVectorProperty(int viewId, string property, Vector4 value)
    {
        if (
            !Finite(nameof(SetMaterialVectorProperty), value.X, value.Y, value.Z, value.W)
            || CachedRenderers(viewId) is not { } list
        )
            return;
        int id = GetPropertyId(property);
        foreach (var (r, materials) in WithCachedMaterials(list, RendererFilter.Alive))
        {
            var record = GetMaterialProperty(r);
            foreach (var m in materials)
            {
                if (!EngineObject.IsAlive(m))
                    continue;
                // One record per renderer: the vector of its first live material is kept, and
                // later materials or calls do not replace it.
                record.VectorMap.TryAdd(MaterialPoperty.RendererKey(id), m.GetVector(id));
                m.SetVector(id, value);
            }
        }
    }

    public void SetSpecifyMaterialColor(
        int viewId,
        string property,
        string includeMatName,
        float r,
        float g,
        float b,
        float a
    )
    {
        if (
            !Finite(nameof(SetSpecifyMaterialColor), r, g, b, a)
            || CachedRenderers(viewId) is not { } list
        )
            return;
        int id = GetPropertyId(property);
        // Red, green and blue go through Color.ToSrgb while alpha stays as given;
        // RendererSetColorValue writes all four unconverted.
        var gamma = new Color(Color.ToSrgb(r), Color.ToSrgb(g), Color.ToSrgb(b), a);
        foreach (var (renderer, materials) in WithCachedMaterials(list, RendererFilter.Alive))
        {
            var record = GetMaterialProperty(renderer);
            foreach (var m in materials)
            {
                if (
                    !EngineObject.IsAlive(m)
                    || !m.HasProperty(id)
                    || !m.Name.Contains(includeMatName ?? "", StringComparison.Ordinal)
                )
                    continue;
                record.ColorMap.TryAdd(MaterialPoperty.RendererKey(id), m.GetColor(id));
                m.SetColor(id, gamma);
            }
        }
    }

    public void MaterialColorIntencityProcess(
        int viewId,
        string property,
        string fromColorStr,
        float oriIntensity,
        float intensity,
        float duration
    )
    {
        if (!Finite(nameof(MaterialColorIntencityProcess), oriIntensity, intensity, duration, 0f))
            return;
        int id = GetPropertyId(property);
        // The result is not tested: text that does not parse leaves c white, and the ramp then
        // runs with white.
        TryParseHtmlColor(fromColorStr, out var c);
        // Intensity counts in powers of two: 2 multiplies by 4, so a red of 0.5 becomes 2, and -1
        // halves it. Alpha is not scaled; the target's is 1.
        float up = MathF.Pow(2f, intensity);
        var target = new Vector4(c.R * up, c.G * up, c.B * up, 1f);
        Vector4? start = null;
        // Picks the start. Above 0 the colour is scaled like the target, with alpha 1; exactly 0
        // uses the parsed colour with its own alpha; below 0 start stays null and the ramp leaves
        // from whatever the material shows now.
        if (oriIntensity > 0f)
        {
            float s = MathF.Pow(2f, oriIntensity);
            start = new Vector4(c.R * s, c.G * s, c.B * s, 1f);
        }
        else if (oriIntensity == 0f)
            start = new Vector4(c.R, c.G, c.B, c.A);
        if (CachedRenderers(viewId) is not { } list)
            return;
        foreach (var (r, materials) in WithCachedMaterials(list))
        {
            var record = GetMaterialProperty(r);
            foreach (var m in materials)
            {
                if (!EngineObject.IsAlive(m) || !m.HasProperty(id))
                    continue;
                record.ColorMap.TryAdd(MaterialPoperty.RendererKey(id), m.GetColor(id));
                long ramp = MaterialRamps.Id(m, property);
                m_MaterialRamps.Kill(ramp);
                if (start is { } s)
                    m.SetVector(id, s);
                var material = m;
                // Declared inside the loop so that each material's ramp has its own starting
                // vector.
                var from = Vector4.Zero;
                // The ramp animates a plain number from 0 to 1, used as the blend factor. The
                // getter captures the material's current vector as a side effect and reports 0;
                // the setter blends from there. From 1 to 3, a factor of 0.5 writes 2.
                m_MaterialRamps.Start(
                    ramp,
                    m,
                    () =>
                    {
                        from = material.GetVector(id);
                        return 0f;
                    },
                    t => material.SetVector(id, Vector4.Lerp(from, target, t)),
                    1f,
                    duration
                );
            }
        }
    }

    /// <summary>An HTML colour: '#' and 3, 4, 6 or 8 hexadecimal digits, or a colour name; false for anything else.</summary>
    [ScriptHidden]
    public static bool TryParseHtmlColor(string? text, out Color color)
    {
        // Callers get white whenever the result is false.
        color = Color.White;
        if (string.IsNullOrEmpty(text))
            return false;
        if (text[0] != '#')
        {
            if (!IsColorName(text))
                return false;
            color = ParseHtmlColor(text);
            return true;
        }
        var hex = text.AsSpan(1);
        // The digits are checked here so that ParseHtmlColor only sees well-formed text.
        // AllowHexSpecifier takes no sign, space or 0x prefix, and eight digits still fit a uint.
        // "#12345" fails on its length, "#12G" on its last character.
        if (
            hex.Length is not (3 or 4 or 6 or 8)
            || !uint.TryParse(
                hex,
                NumberStyles.AllowHexSpecifier,
                CultureInfo.InvariantCulture,
                out _
            )
        )
            return false;
        color = ParseHtmlColor(text);
        return true;
    }

    /// <summary>
    /// White from NamedColor is read as an unknown name, so the real name "white" needs its own
    /// test, in any letter case.
    /// </summary>
    static bool IsColorName(string name) =>
        name.Equals("white", StringComparison.OrdinalIgnoreCase) || NamedColor(name) != Color.White;
}
