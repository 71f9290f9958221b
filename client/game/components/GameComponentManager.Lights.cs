using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.ComponentManagement;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Particles;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxEngine.Tweening;

namespace Game.ComponentManagement;

// The lights and line renderers a view carries, and a camera's picture shown on a named part of a model (a screen
// in the world). Light ramps are keyed by view id, apart from the material ramps.
public sealed partial class GameComponentManager
{
    static readonly int s_MainTex = Shader.PropertyToID("_MainTex");
    readonly Dictionary<int, List<Tween>> m_LightRamps = [];
    readonly List<Light> m_LightSearch = [];
    readonly List<LineRenderer> m_LineSearch = [];
    readonly List<ParticleSystem> m_ParticleSearch = [];

    /// <summary>The scene object of a view that is a <see cref="BaseViewObject"/> with one, else null.</summary>
    static SceneObject? Usable(int viewId) => SceneObjectOf(viewId);

    public void RegisterLights(int viewId)
    {
        if (Usable(viewId) is not { } go || m_Lights.ContainsKey(viewId))
            return;
        m_LightSearch.Clear();
        go.GetComponentsInChildren(m_LightSearch);
        if (m_LightSearch.Count > 0)
            m_Lights[viewId] = [.. m_LightSearch];
        m_LightSearch.Clear();
    }

    public void UnregisterLights(int viewId) => m_Lights.Remove(viewId);

    /// <summary>The registered lights of a view, or null.</summary>
    [ScriptHidden]
    public Light[]? GetLights(int viewId) => m_Lights.GetValueOrDefault(viewId);

    public void SetLightActive(int viewId, bool active)
    {
        if (Usable(viewId) is not { } go)
            return;
        if (m_Lights.TryGetValue(viewId, out var lights))
            foreach (var l in lights)
                if (EngineObject.IsAlive(l))
                    l.Enabled = active;
        m_ParticleSearch.Clear();
        go.GetComponentsInChildren(m_ParticleSearch);
        foreach (var ps in m_ParticleSearch)
            ps.Lights.Enabled = active;
        m_ParticleSearch.Clear();
    }

    public void SetLightIntensity(int viewId, int val)
    {
        if (Usable(viewId) is null || !m_Lights.TryGetValue(viewId, out var lights))
            return;
        KillLightRamps(viewId);
        foreach (var l in lights)
            if (EngineObject.IsAlive(l))
                l.Intensity = val;
    }

    public void SetLightIntensityProcess(int viewId, int from, int to, float time)
    {
        if (
            !Finite(nameof(SetLightIntensityProcess), time)
            || Usable(viewId) is null
            || !m_Lights.TryGetValue(viewId, out var lights)
        )
            return;
        KillLightRamps(viewId);
        if (!m_LightRamps.TryGetValue(viewId, out var ramps))
            m_LightRamps[viewId] = ramps = [];
        foreach (var l in lights)
        {
            if (!EngineObject.IsAlive(l))
                continue;
            var light = l;
            light.Intensity = from;
            var tween = Tweens.To(
                () => light.Intensity,
                v =>
                {
                    if (EngineObject.IsAlive(light))
                        light.Intensity = v;
                },
                to,
                time
            );
            tween.OnComplete = () => ramps.Remove(tween);
            ramps.Add(tween);
        }
    }

    void KillLightRamps(int viewId)
    {
        if (!m_LightRamps.TryGetValue(viewId, out var ramps))
            return;
        foreach (var t in ramps)
            t.Kill();
        ramps.Clear();
    }

    /// <summary>Light ramps still running for a view, for tests.</summary>
    [ScriptHidden]
    public int LightRampCount(int viewId) =>
        m_LightRamps.TryGetValue(viewId, out var r) ? r.Count : 0;

    public void SetLightAngles(int viewId, int innerAngle, int outerAngle)
    {
        if (Usable(viewId) is null || !m_Lights.TryGetValue(viewId, out var lights))
            return;
        foreach (var l in lights)
        {
            if (!EngineObject.IsAlive(l))
                continue;
            l.InnerSpotAngle = innerAngle;
            l.SpotAngle = outerAngle;
        }
    }

    public void SetLightColor(int viewId, string hexColor)
    {
        if (
            !TryParseHtmlColor(hexColor, out var color)
            || Usable(viewId) is null
            || !m_Lights.TryGetValue(viewId, out var lights)
        )
            return;
        foreach (var l in lights)
            if (EngineObject.IsAlive(l))
                l.Color = color;
    }

    public void SetLightRange(int viewId, float range)
    {
        if (
            !Finite(nameof(SetLightRange), range)
            || Usable(viewId) is null
            || !m_Lights.TryGetValue(viewId, out var lights)
        )
            return;
        foreach (var l in lights)
            if (EngineObject.IsAlive(l))
                l.Range = range;
    }

    public override void ClearLightData()
    {
        foreach (int viewId in m_LightRamps.Keys)
            KillLightRamps(viewId);
        m_LightRamps.Clear();
        base.ClearLightData();
    }

    // ---- Line renderers ----

    public void RegisterLineRenderers(int viewId)
    {
        if (Usable(viewId) is not { } go || m_LineRenderers.ContainsKey(viewId))
            return;
        m_LineSearch.Clear();
        go.GetComponentsInChildren(m_LineSearch);
        if (m_LineSearch.Count > 0)
            m_LineRenderers[viewId] = [.. m_LineSearch];
        m_LineSearch.Clear();
    }

    public void UnregisterLineRenderers(int viewId) => m_LineRenderers.Remove(viewId);

    /// <summary>
    /// Lays the view's lines along the points; a view without lines is stretched between the first two points
    /// instead (standing on the first, looking at the second, its length the distance). Fewer than two points for a
    /// stretch is the caller's error.
    /// </summary>
    [ScriptHidden]
    public void LineRenderersSetPostion(int viewId, Vector3[] postion, bool worldpos)
    {
        if (m_LineRenderers.TryGetValue(viewId, out var lines))
        {
            foreach (var line in lines)
            {
                if (!EngineObject.IsAlive(line))
                    continue;
                line.UseWorldSpace = worldpos;
                line.SetPositions(postion);
            }
            return;
        }
        var vo = Game.ViewObject.GameViewObjectManager.Instance.GetViewObject(viewId);
        if (vo == null)
            return;
        if (postion.Length < 2)
            throw new ArgumentException(
                $"LineRenderersSetPostion: view {viewId} has no lines, so it needs two points to stretch between; {postion.Length} given"
            );
        vo.SetPosition(postion[0]);
        vo.LookAt(postion[1]);
        var scale = vo.GetLocalScale();
        vo.SetScale(new Vector3(scale.X, scale.Y, Vector3.Distance(postion[0], postion[1])));
    }

    /// <summary>Scripts pass the points as one flat array of x, y, z triples.</summary>
    public void LineRenderersSetPostion(int viewId, float[] postion, bool worldpos)
    {
        var points = new Vector3[postion.Length / 3];
        for (int i = 0; i < points.Length; i++)
            points[i] = new Vector3(postion[3 * i], postion[3 * i + 1], postion[3 * i + 2]);
        LineRenderersSetPostion(viewId, points, worldpos);
    }

    // ---- Camera pictures ----

    /// <summary>Shows camera <paramref name="cameraViewId"/>'s target on the view's renderers named <paramref name="canvasName"/>.</summary>
    public void RendererSetTextureToCameraRT(int viewId, int cameraViewId, string canvasName)
    {
        var target = ComponentHooks.CameraTargetTexture?.Invoke(cameraViewId);
        if (target == null || !m_Renderers.TryGetValue(viewId, out var list))
            return;
        CheckCacheMaterials(viewId);
        var texture = target.Texture;
        foreach (var (r, materials) in WithCachedMaterials(list, RendererFilter.Alive))
        {
            if (r.SceneObject.Name != canvasName)
                continue;
            var record = GetMaterialProperty(r);
            foreach (var m in materials)
            {
                if (!EngineObject.IsAlive(m))
                    continue;
                record.TextureMap.TryAdd(
                    MaterialPoperty.MaterialKey(m.InstanceId, s_MainTex),
                    m.GetTexture(s_MainTex)
                );
                m.SetTexture(s_MainTex, texture);
            }
        }
    }

    /// <summary>Makes the view appear (true) or disappear through the transmit effect on its root; the callback runs at the end.</summary>
    public void PlayTransmitEffect(int viewId, bool fadeInOrOut, LuaFunction? callback)
    {
        if (SceneObjectOf(viewId)?.GetComponent<FXTransmitController>() is { } fx)
            fx.PlayFx(fadeInOrOut, callback);
    }
}
