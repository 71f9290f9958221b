using System.Collections;
using System.Numerics;
using ViDizurevoz;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace Game;

/// <summary>
/// Makes a view object appear or disappear over a fixed time: its parts scale and fade along their curves, its
/// particle materials fade, and a wave mesh opens or closes a sphere mask. Placed on an effect's root; every
/// curve and reference comes from the asset.
/// </summary>
public sealed class FXTransmitController : Behaviour
{
    /// <summary>One animated part of the effect; a value, so that a copy of the effect animates its own parts.</summary>
    public struct Info
    {
        internal Transform? m_gameObject;
        internal AnimationCurve? m_ScaleCurveX;
        internal AnimationCurve? m_ScaleCurveY;
        internal AnimationCurve? m_ScaleCurveZ;
        internal AnimationCurve? m_AlphaCurve;
        internal bool m_Alpha;
        internal bool m_Scale;
        internal Material? m_Material;
        internal int m_shaderPropertyID;

        /// <summary>Applies the part at a point of its curves (0 to 1; reversed when <paramref name="inverse"/>).</summary>
        public readonly void ApplyAnima(float normalTime, bool inverse)
        {
            float t = Math.Clamp(normalTime, 0f, 1f);
            if (inverse)
                t = 1f - t;
            // Only the x curve is read: the part scales alike on every axis.
            if (m_Scale && m_gameObject != null && m_ScaleCurveX != null)
            {
                float x = m_ScaleCurveX.Evaluate(t);
                m_gameObject.LocalScale = new Vector3(x, x, x);
            }
            if (m_Alpha && EngineObject.IsAlive(m_Material) && m_AlphaCurve != null)
                m_Material.SetFloat(m_shaderPropertyID, m_AlphaCurve.Evaluate(t));
        }
    }

    static readonly int s_Alpha = Shader.PropertyToID("_Alpha");
    static readonly int s_Brightness = Shader.PropertyToID("_Brightness");
    static readonly int s_SphereMaskOffsetRadius = Shader.PropertyToID("_SphereMaskOffsetRadius");
    static readonly int s_Stencil = Shader.PropertyToID("_Stencil");
    static readonly int s_StencilComp = Shader.PropertyToID("_StencilComp");
    static readonly int s_StencilOp = Shader.PropertyToID("_StencilOp");
    static readonly int s_StencilReadMask = Shader.PropertyToID("_StencilReadMask");
    static readonly int s_StencilWriteMask = Shader.PropertyToID("_StencilWriteMask");

    /// <summary>
    /// The stencil bit the wave mesh marks where its sphere mask lets it draw; the parts are cut out there. It lies
    /// above the four bits the building highlight reads, so the two never disturb each other.
    /// </summary>
    public const int CUTOUT_STENCIL_BIT = 16;

    internal List<Info> m_controls = [];
    internal Transform? m_WaveMesh;
    internal Material? m_WaveMeshMaterial;
    internal AnimationCurve? m_m_WaveMeshClipCurve;
    internal Transform? m_ParticleRoot;
    internal readonly List<(Material Material, int Property, float Original)> m_ParticleMaterials =
    [];
    internal AnimationCurve? m_ParticleAlphaCurve;
    internal float m_Duration = 1f;
    internal bool m_Fadeinout;
    internal LuaFunction? m_Callback;

    /// <summary>The play runs with stencil cut-out support on; a fade-out switches it off at its end.</summary>
    public static bool SupportStencilCutout { get; private set; }

    readonly List<MaterialRenderer> m_RendererSearch = [];

    // The materials each renderer drew with before it got copies of its own, given back when the copies go.
    readonly List<(MaterialRenderer Renderer, Material[] Shared)> m_SharedMaterials = [];

    Material OwnCopy(MaterialRenderer r)
    {
        m_SharedMaterials.Add((r, r.Materials));
        return r.InstanceMaterials[0];
    }

    protected override void OnEnable() => InitMaterials();

    protected override void OnDisable() => ReleaseMaterials();

    void InitMaterials()
    {
        for (int i = 0; i < m_controls.Count; i++)
        {
            var info = m_controls[i];
            if (
                !info.m_Alpha
                || info.m_gameObject?.SceneObject.GetComponent<MaterialRenderer>() is not { } r
                || r.Materials.Length == 0
            )
                continue;
            info.m_Material = OwnCopy(r);
            info.m_shaderPropertyID = info.m_Material.HasProperty(s_Alpha) ? s_Alpha : s_Brightness;
            m_controls[i] = info;
        }
        if (
            m_WaveMesh?.SceneObject.GetComponent<MaterialRenderer>() is
            { Materials.Length: > 0 } wave
        )
            m_WaveMeshMaterial = OwnCopy(wave);
        if (m_ParticleRoot == null)
            return;
        m_ParticleMaterials.Clear();
        m_RendererSearch.Clear();
        m_ParticleRoot.SceneObject.GetComponentsInChildren(m_RendererSearch);
        foreach (var r in m_RendererSearch)
        {
            if (r.Materials.Length == 0)
                continue;
            var m = OwnCopy(r);
            if (m.HasProperty(s_Alpha))
                m_ParticleMaterials.Add((m, s_Alpha, m.GetFloat(s_Alpha)));
            else if (m.HasProperty(s_Brightness))
                m_ParticleMaterials.Add((m, s_Brightness, m.GetFloat(s_Brightness)));
        }
        m_RendererSearch.Clear();
    }

    void ReleaseMaterials()
    {
        for (int i = 0; i < m_controls.Count; i++)
        {
            var info = m_controls[i];
            if (!EngineObject.IsAlive(info.m_Material))
                continue;
            EngineObject.DestroyNow(info.m_Material);
            info.m_Material = null;
            m_controls[i] = info;
        }
        foreach (var (m, _, _) in m_ParticleMaterials)
            if (EngineObject.IsAlive(m))
                EngineObject.DestroyNow(m);
        if (EngineObject.IsAlive(m_WaveMeshMaterial))
            EngineObject.DestroyNow(m_WaveMeshMaterial);
        m_WaveMeshMaterial = null;
        m_ParticleMaterials.Clear();
        // Every copy made for the play goes, not only those it animates: a particle whose material has neither
        // property, and the other slots of a renderer with several, got copies too, and each enable makes new ones.
        foreach (var (r, shared) in m_SharedMaterials)
        {
            if (!EngineObject.IsAlive(r))
                continue;
            foreach (var m in r.Materials)
                if (r.OwnsInstance(m) && Array.IndexOf(shared, m) < 0)
                    EngineObject.DestroyNow(m);
            r.Materials = shared;
        }
        m_SharedMaterials.Clear();
    }

    /// <summary>Starts one play of <see cref="m_Duration"/> seconds: a fade-in when true, a fade-out when false.</summary>
    public void PlayFx(bool fadeInOrOut, LuaFunction? callback)
    {
        m_Callback = callback;
        StartRoutine(Play(fadeInOrOut, m_Duration));
    }

    IEnumerator Play(bool fadeIn, float duration)
    {
        SupportStencilCutout = true;
        ApplyStencilCutout(true);
        float t = 0f;
        while (t <= duration)
        {
            t += Clock.DeltaTime;
            float n = duration > 0f ? Math.Clamp(t / duration, 0f, 1f) : 1f;
            float at = fadeIn ? n : 1f - n;
            foreach (var info in m_controls)
                info.ApplyAnima(at, false);
            ParticleAlphaAnima(at);
            SphereMaskAnima(at);
            yield return WaitEndOfFrame.Instance;
        }
        if (!fadeIn)
        {
            SupportStencilCutout = false;
            ApplyStencilCutout(false);
        }
        if (m_Callback != null)
            ScriptCalls.Call(m_Callback);
    }

    // The wave mesh marks the stencil inside its sphere mask (it draws first: opaque, or earlier in the queue); the
    // parts and particles skip marked pixels, so the opening sphere cuts the object out as it grows.
    void ApplyStencilCutout(bool on)
    {
        if (EngineObject.IsAlive(m_WaveMeshMaterial))
        {
            m_WaveMeshMaterial.SetFloat(s_Stencil, on ? CUTOUT_STENCIL_BIT : 0);
            m_WaveMeshMaterial.SetFloat(s_StencilComp, 8);
            m_WaveMeshMaterial.SetFloat(s_StencilOp, on ? 2 : 0);
            m_WaveMeshMaterial.SetFloat(s_StencilWriteMask, CUTOUT_STENCIL_BIT);
        }
        foreach (var info in m_controls)
            if (EngineObject.IsAlive(info.m_Material))
                CutOut(info.m_Material, on);
        foreach (var (m, _, _) in m_ParticleMaterials)
            if (EngineObject.IsAlive(m))
                CutOut(m, on);
    }

    static void CutOut(Material material, bool on)
    {
        material.SetFloat(s_Stencil, on ? CUTOUT_STENCIL_BIT : 0);
        // 6: drawn where the stored bit differs from the reference, that is, where the wave left no mark.
        material.SetFloat(s_StencilComp, on ? 6 : 8);
        material.SetFloat(s_StencilReadMask, CUTOUT_STENCIL_BIT);
    }

    void ParticleAlphaAnima(float at)
    {
        if (m_ParticleMaterials.Count == 0 || m_ParticleAlphaCurve == null)
            return;
        float f = m_ParticleAlphaCurve.Evaluate(at);
        foreach (var (m, property, original) in m_ParticleMaterials)
            if (EngineObject.IsAlive(m))
                m.SetFloat(property, f * original);
    }

    void SphereMaskAnima(float at)
    {
        if (EngineObject.IsAlive(m_WaveMeshMaterial) && m_m_WaveMeshClipCurve != null)
            m_WaveMeshMaterial.SetVector(
                s_SphereMaskOffsetRadius,
                new Vector4(0f, 0f, 0f, m_m_WaveMeshClipCurve.Evaluate(at))
            );
    }
}
