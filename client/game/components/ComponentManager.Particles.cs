using System.Globalization;
using System.Numerics;
using ViDizurevoz.Core.SimplePool;
using ViDizurevoz.GameObjectSystem.Managers;
using ViDizurevoz.GameObjectSystem.Recycler;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Particles;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxEngine.Tweening;
using VxEngine.Worlds;

namespace ViDizurevoz.ComponentManagement;

/// <summary>Which settings a particle recycler records for each particle system of an instance.</summary>
public enum RecyclerParticleRecoveryType
{
    BaseType = 0,
    FadeInOut = 1,
    AdaptShape = 2,
}

// The particle systems of view objects: found once below the scene object (active ones, depth-first, in
// hierarchy order: scripts index into that order), then driven by view id. Every setter walks the list in that
// order; a view id without particle systems makes it do nothing. A recycler attached to a pooled effect puts back
// what the scripts changed when the pool parks the instance.
public partial class ComponentManager
{
    protected readonly Dictionary<int, List<ParticleSystem>> m_ParticleSystems = [];
    readonly Dictionary<ParticleSystem, Tween> m_EmissionRamps = [];
    readonly Dictionary<long, FadeRamp> m_FadeRamps = [];

    // Shared by every instance for the life of the process, as the property blocks outlive the service.
    static readonly ViDizurevoz.Core.SimplePool.ObjectPool<MaterialPropertyBlock> s_BlockPool = new(
        null,
        null
    );
    const string TINT_COLOR = "_TintColor";

    sealed class FadeRamp
    {
        internal Tween? Tween;
        internal ParticleSystemRenderer? Renderer;
        internal MaterialPropertyBlock? Block;
    }

    // ---- Registration ----

    public void RegisterParticleSystem(int viewId)
    {
        var go = SceneObjectOf(viewId);
        if (go == null)
            return;
        var list = ListPool<ParticleSystem>.Get();
        go.GetComponentsInChildren(list);
        if (list.Count > 0 && m_ParticleSystems.TryAdd(viewId, list))
            return;
        list.Clear();
        ListPool<ParticleSystem>.Release(list);
    }

    public void UnregisterParticleSystem(int viewId)
    {
        if (!m_ParticleSystems.Remove(viewId, out var list))
            return;
        list.Clear();
        ListPool<ParticleSystem>.Release(list);
    }

    [ScriptHidden]
    public int GetRegisteredParticleSystemCount() => m_ParticleSystems.Count;

    // The game ends with effects still registered: their lists go back to the pool and their ramps stop, so that
    // the next game finds none of the last one's systems under its own view ids.
    void ClearParticleData()
    {
        foreach (var list in m_ParticleSystems.Values)
        {
            list.Clear();
            ListPool<ParticleSystem>.Release(list);
        }
        m_ParticleSystems.Clear();
        foreach (var tween in m_EmissionRamps.Values)
            if (tween.IsActive)
                tween.Kill();
        m_EmissionRamps.Clear();
        foreach (long rampId in m_FadeRamps.Keys.ToList())
            StopFade(rampId);
    }

    /// <summary>The registered particle systems of a view id, in the order the setters walk them; null without any.</summary>
    [ScriptHidden]
    public IReadOnlyList<ParticleSystem>? GetParticleSystems(int viewId) =>
        m_ParticleSystems.GetValueOrDefault(viewId);

    /// <summary>
    /// Records the registered particle systems' settings on the view's pooled instance, to be written back each
    /// time its pool parks it. An instance that already carries a recycle hook keeps the one it has.
    /// </summary>
    public void RegisterParticleSystemRecyclerByType(int viewId, int recyclerRecoveryType)
    {
        if (
            Game.ViewObject.GameViewObjectManager.Instance.GetViewObject(viewId)
            is not BaseViewObject vo
        )
        {
            VxLog.Error(
                "ComponentManager",
                string.Format(
                    CultureInfo.InvariantCulture,
                    "vorlan@viewId {0} is not baseViewObject",
                    viewId
                ),
                false
            );
            return;
        }
        var go = vo.GameObject;
        if (!EngineObject.IsAlive(go))
            return;
        var pools = GameObjectManager.Instance;
        if (pools.CheckHasRecycler(go) || !m_ParticleSystems.TryGetValue(viewId, out var list))
            return;
        var recycler = new ParticleRecycler();
        recycler.RecordAll(list, GetRecyclerRecordsListByType(list.Count, recyclerRecoveryType));
        pools.RegisterParticleRecycler(go, recycler);
    }

    /// <summary><paramref name="num"/> new records of the recovery type's kind; the framework knows only the common kind.</summary>
    [ScriptHidden]
    public virtual AbstractParticleRecycler[] GetRecyclerRecordsListByType(
        int num,
        int recyclerRecoveryType
    )
    {
        var records = new AbstractParticleRecycler[num];
        for (int i = 0; i < num; i++)
            records[i] = new CommonParticleRecycler();
        return records;
    }

    // ---- Shape ----

    public void ParticleSystemShapeSetBase(
        int viewId,
        int shapeType,
        float angle,
        float radius,
        float radiusThickness,
        float arc,
        int arcMode,
        float arcSpread,
        float arcSpeed,
        float length,
        float boxThicknessX,
        float boxThicknessY,
        float boxThicknessZ
    )
    {
        if (!m_ParticleSystems.TryGetValue(viewId, out var list))
            return;
        foreach (var ps in list)
        {
            var shape = ps.Shape;
            shape.Enabled = true;
            shape.ShapeType = (ParticleSystemShapeType)shapeType;
            shape.Angle = angle;
            shape.Radius = radius;
            shape.RadiusThickness = radiusThickness;
            shape.Arc = arc;
            shape.ArcMode = (ParticleSystemShapeMultiModeValue)arcMode;
            shape.ArcSpread = arcSpread;
            shape.ArcSpeed = arcSpeed;
            shape.Length = length;
            shape.BoxThickness = new Vector3(boxThicknessX, boxThicknessY, boxThicknessZ);
        }
    }

    public void ParticleSystemShapeSetPosition(int viewId, float x, float y, float z)
    {
        if (m_ParticleSystems.TryGetValue(viewId, out var list))
            foreach (var ps in list)
                ps.Shape.Position = new Vector3(x, y, z);
    }

    public void ParticleSystemShapeSetRotation(int viewId, float x, float y, float z)
    {
        if (m_ParticleSystems.TryGetValue(viewId, out var list))
            foreach (var ps in list)
                ps.Shape.Rotation = new Vector3(x, y, z);
    }

    public void ParticleSystemShapeSetScale(int viewId, float x, float y, float z)
    {
        if (m_ParticleSystems.TryGetValue(viewId, out var list))
            foreach (var ps in list)
                ps.Shape.Scale = new Vector3(x, y, z);
    }

    // ---- Emission ----

    public void SetParticleSystemEmissionEnable(int viewId, bool enable)
    {
        if (!m_ParticleSystems.TryGetValue(viewId, out var list))
            return;
        foreach (var ps in list)
            if (ps.Emission.Enabled != enable)
                ps.Emission.Enabled = enable;
    }

    /// <summary>Scales each burst's maximum count (truncated) and the rate over time's constant maximum, from their current values.</summary>
    public void ParticleSystemApplyEmissionMulti(int viewId, float emissionMulti)
    {
        if (!m_ParticleSystems.TryGetValue(viewId, out var list))
            return;
        foreach (var ps in list)
        {
            var emission = ps.Emission;
            for (int i = 0; i < emission.BurstCount; i++)
            {
                var burst = emission.GetBurst(i);
                burst.MaxCount = (short)(int)(burst.MaxCount * emissionMulti);
                emission.SetBurst(i, burst);
            }
            var rate = emission.RateOverTime;
            rate.ConstantMax *= emissionMulti;
            emission.RateOverTime = rate;
        }
    }

    public void ParticleSystemApplyStartSizeMulti(int viewId, float multi)
    {
        if (!m_ParticleSystems.TryGetValue(viewId, out var list))
            return;
        foreach (var ps in list)
        {
            var main = ps.Main;
            var size = main.StartSize;
            size.ConstantMin *= multi;
            size.ConstantMax *= multi;
            main.StartSize = size;
            main.StartSizeMultiplier *= multi;
        }
    }

    /// <summary>Sets the rate over time on the systems whose object is named <paramref name="name"/>, or on all with an empty name.</summary>
    public void ParticleSystemSetEmission(int viewId, string? name, float rateOverTime)
    {
        if (!m_ParticleSystems.TryGetValue(viewId, out var list))
            return;
        foreach (var ps in list)
            if (NameMatches(ps, name))
                ps.Emission.RateOverTime = rateOverTime;
    }

    /// <summary>
    /// Ramps the rate over time to <paramref name="rateOverTimeTo"/> over <paramref name="duration"/> seconds,
    /// from <paramref name="rateOverTimeStart"/> when it is not negative; a target of 0 or less drops the bursts.
    /// A new ramp on a system stops the one running on it.
    /// </summary>
    public void ParticleSystemSetEmissionProcess(
        int viewId,
        string? name,
        float rateOverTimeStart,
        float rateOverTimeTo,
        float duration
    )
    {
        if (!m_ParticleSystems.TryGetValue(viewId, out var list))
            return;
        foreach (var ps in list)
        {
            if (!NameMatches(ps, name))
                continue;
            var emission = ps.Emission;
            if (rateOverTimeStart >= 0f)
                emission.RateOverTime = rateOverTimeStart;
            if (rateOverTimeTo <= 0f)
                emission.BurstCount = 0;
            if (m_EmissionRamps.Remove(ps, out var running))
                running.Kill();
            var system = ps;
            var tween = Tweens.To(
                () => system.Emission.RateOverTime.Constant,
                v =>
                {
                    if (EngineObject.IsAlive(system))
                        system.Emission.RateOverTime = v;
                },
                rateOverTimeTo,
                duration
            );
            tween.OnComplete = () => ForgetEmissionRamp(system, tween);
            m_EmissionRamps[ps] = tween;
        }
    }

    void ForgetEmissionRamp(ParticleSystem ps, Tween tween)
    {
        if (m_EmissionRamps.TryGetValue(ps, out var t) && ReferenceEquals(t, tween))
            m_EmissionRamps.Remove(ps);
    }

    /// <summary>The emission ramps still running, for tests.</summary>
    [ScriptHidden]
    public int EmissionRampCount => m_EmissionRamps.Count;

    static bool NameMatches(ParticleSystem ps, string? name) =>
        string.IsNullOrEmpty(name)
        || string.Equals(ps.SceneObject.Name, name, StringComparison.Ordinal);

    // ---- Start values ----

    /// <summary>Restarts each system whose start colour is a single colour with the new colour; others keep theirs.</summary>
    public void ParticleSystemSetStartColor(int viewId, float r, float g, float b, float a) =>
        SetStartColor(viewId, new Color(r, g, b, a));

    /// <summary>The same with an HTML colour: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public void ParticleSystemSetStartColor(int viewId, string? colorStr) =>
        SetStartColor(viewId, ParseHtmlColor(colorStr));

    void SetStartColor(int viewId, Color color)
    {
        if (!m_ParticleSystems.TryGetValue(viewId, out var list))
            return;
        foreach (var ps in list)
        {
            if (ps.Main.StartColor.Mode != ParticleSystemGradientMode.Color)
                continue;
            ps.Clear();
            ps.Main.StartColor = color;
            ps.Play();
        }
    }

    public void ParticleSystemSetStartSpeed(int viewId, float speed)
    {
        if (m_ParticleSystems.TryGetValue(viewId, out var list))
            foreach (var ps in list)
                ps.Main.StartSpeed = speed;
    }

    // ---- Tint fade ----

    /// <summary>
    /// Fades each particle renderer's "_TintColor" alpha to 0 over <paramref name="time"/> seconds through a
    /// property block; when the fade ends or is stopped the block is cleared and the material's colour shows again.
    /// </summary>
    public void ParticleSystemFadeout(int viewId, float time)
    {
        if (!m_ParticleSystems.TryGetValue(viewId, out var list))
            return;
        int tint = GetPropertyId(TINT_COLOR);
        foreach (var ps in list)
        {
            uint hash = (uint)ps.SceneObject.Name.GetHashCode(StringComparison.Ordinal);
            long rampId = ((long)hash << 32) | hash;
            StopFade(rampId);
            var renderer = ps.SceneObject.GetComponent<ParticleSystemRenderer>();
            if (renderer == null)
                continue;
            var block = s_BlockPool.Get();
            block.Clear();
            if (renderer.PropertyBlock != null)
                block.CopyFrom(renderer.PropertyBlock);
            var material = renderer.Material;
            if (material == null || !material.HasProperty(tint))
            {
                s_BlockPool.Release(block);
                renderer.PropertyBlock = null;
                continue;
            }
            var c = material.GetVector(tint);
            block.SetVector(tint, c);
            var fade = new FadeRamp { Renderer = renderer, Block = block };
            var tween = Tweens.To(
                () => block.GetVector(tint).W,
                a =>
                {
                    block.SetVector(tint, new Vector4(c.X, c.Y, c.Z, a));
                    if (EngineObject.IsAlive(renderer))
                        renderer.PropertyBlock = block;
                },
                0f,
                time
            );
            fade.Tween = tween;
            tween.OnComplete = () =>
            {
                if (m_FadeRamps.TryGetValue(rampId, out var f) && ReferenceEquals(f, fade))
                    StopFade(rampId);
            };
            m_FadeRamps[rampId] = fade;
        }
    }

    void StopFade(long rampId)
    {
        if (!m_FadeRamps.Remove(rampId, out var fade))
            return;
        if (fade.Tween is { IsActive: true } t)
            t.Kill();
        if (fade.Block != null)
        {
            fade.Block.Clear();
            s_BlockPool.Release(fade.Block);
        }
        if (EngineObject.IsAlive(fade.Renderer))
            fade.Renderer.PropertyBlock = null;
    }

    /// <summary>The tint fades still running, for tests.</summary>
    [ScriptHidden]
    public int FadeRampCount => m_FadeRamps.Count;

    // ---- Materials ----

    public void ParticleSystemRendererSetFloatValue(int viewId, string property, float value)
    {
        if (!m_ParticleSystems.TryGetValue(viewId, out var list))
            return;
        int id = GetPropertyId(property);
        foreach (var ps in list)
        {
            var material = OwnMaterial(ps);
            if (material != null && material.HasProperty(id))
                material.SetFloat(id, value);
        }
    }

    public void ParticleSystemSetMaterialVectorProperty(
        int viewId,
        string property,
        float x,
        float y,
        float z,
        float w
    )
    {
        if (!m_ParticleSystems.TryGetValue(viewId, out var list))
            return;
        int id = GetPropertyId(property);
        foreach (var ps in list)
        {
            var material = OwnMaterial(ps);
            if (material != null && material.HasProperty(id))
                material.SetVector(id, new Vector4(x, y, z, w));
        }
    }

    public void ParticleSystemRendererSetKeyword(int viewId, string property, bool value)
    {
        if (!m_ParticleSystems.TryGetValue(viewId, out var list))
            return;
        foreach (var ps in list)
            OwnMaterial(ps)?.SetKeyword(property, value);
    }

    // The particle renderer's own copy of its material, never the shared asset.
    static Material? OwnMaterial(ParticleSystem ps)
    {
        var renderer = ps.SceneObject.GetComponent<ParticleSystemRenderer>();
        if (renderer == null || renderer.Materials.Length == 0)
            return null;
        return renderer.InstanceMaterials[0];
    }

    // ---- Fading the whole view's renderers ----

    public void StartPSFadeOut(int viewId)
    {
        RegisterRenderers(viewId, false);
        RecordFadeAlpha(viewId);
    }

    public void StopPSFadeOut(int viewId)
    {
        ForgetFadeAlpha(viewId);
        UnregisterRenderers(viewId);
    }

    /// <summary>Records the alpha a fade starts from; the game part keeps the record.</summary>
    protected virtual void RecordFadeAlpha(int viewId) { }

    /// <summary>Puts the recorded alpha back and forgets it.</summary>
    protected virtual void ForgetFadeAlpha(int viewId) { }

    // ---- HTML colours ----

    /// <summary>An HTML colour; anything else reads as opaque white.</summary>
    [ScriptHidden]
    public static Color ParseHtmlColor(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return Color.White;
        if (text[0] != '#')
            return NamedColor(text);
        var hex = text.AsSpan(1);
        if (
            !uint.TryParse(
                hex,
                NumberStyles.AllowHexSpecifier,
                CultureInfo.InvariantCulture,
                out uint v
            )
        )
            return Color.White;
        return hex.Length switch
        {
            3 => Short(v << 4 | 0xF),
            4 => Short(v),
            6 => Long(v << 8 | 0xFF),
            8 => Long(v),
            _ => Color.White,
        };

        static Color Short(uint v) =>
            new(
                ((v >> 12) & 0xF) / 15f,
                ((v >> 8) & 0xF) / 15f,
                ((v >> 4) & 0xF) / 15f,
                (v & 0xF) / 15f
            );

        static Color Long(uint v) =>
            new(
                ((v >> 24) & 0xFF) / 255f,
                ((v >> 16) & 0xFF) / 255f,
                ((v >> 8) & 0xFF) / 255f,
                (v & 0xFF) / 255f
            );
    }

    static Color NamedColor(string name) =>
        name.ToLowerInvariant() switch
        {
            "red" => new Color(1f, 0f, 0f),
            "cyan" or "aqua" => new Color(0f, 1f, 1f),
            "blue" => new Color(0f, 0f, 1f),
            "darkblue" => new Color(0f, 0f, 160f / 255f),
            "lightblue" => new Color(173f / 255f, 216f / 255f, 230f / 255f),
            "purple" => new Color(128f / 255f, 0f, 128f / 255f),
            "yellow" => new Color(1f, 1f, 0f),
            "lime" => new Color(0f, 1f, 0f),
            "fuchsia" or "magenta" => new Color(1f, 0f, 1f),
            "silver" => new Color(192f / 255f, 192f / 255f, 192f / 255f),
            "grey" or "gray" => new Color(128f / 255f, 128f / 255f, 128f / 255f),
            "black" => new Color(0f, 0f, 0f),
            "orange" => new Color(1f, 165f / 255f, 0f),
            "brown" => new Color(165f / 255f, 42f / 255f, 42f / 255f),
            "maroon" => new Color(128f / 255f, 0f, 0f),
            "green" => new Color(0f, 128f / 255f, 0f),
            "olive" => new Color(128f / 255f, 128f / 255f, 0f),
            "navy" => new Color(0f, 0f, 128f / 255f),
            "teal" => new Color(0f, 128f / 255f, 128f / 255f),
            _ => Color.White,
        };
}
