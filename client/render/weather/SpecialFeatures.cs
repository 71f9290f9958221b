using VxEngine;
using VxEngine.Rendering;

namespace VxGame.WeatherSystem;

/// <summary>One special sky feature's object and fade: off, loading, fading in, shown, fading out.</summary>
public sealed class SpecialFeatureState
{
#pragma warning disable CA1051, IDE1006
    internal SceneObject? featureObject;
    internal bool enable;
    internal float alpha;
    internal bool isLoading;
    internal float startFadeTime;
    internal readonly List<Material> matList = [];
#pragma warning restore CA1051, IDE1006

    /// <summary>Starts a fade in from 0; the frame step shows the object again.</summary>
    public void FadeIn()
    {
        startFadeTime = (float)Clock.Time;
        alpha = 0f;
        featureObject?.SetActive(false);
    }

    /// <summary>Starts a fade out from 1.</summary>
    public void FadeOut()
    {
        startFadeTime = (float)Clock.Time;
        alpha = 1f;
    }

    /// <summary>
    /// Destroys the copies of the object's materials, which are this feature's own (the object's template keeps
    /// the ones they were copied from).
    /// </summary>
    internal void DestroyMaterials()
    {
        foreach (var m in matList)
            if (EngineObject.IsAlive(m))
                EngineObject.Destroy(m);
        matList.Clear();
    }

    /// <summary>Destroys the feature's object and its material copies, for a weather system that goes.</summary>
    internal void Release()
    {
        if (EngineObject.IsAlive(featureObject))
            EngineObject.Destroy(featureObject!);
        featureObject = null;
        DestroyMaterials();
    }
}

// The rainbow, aurora, meteors and the GPU-particle weather: objects loaded on demand, kept at the camera and faded
// over a second through their materials' tint alpha.
public sealed partial class WeatherSystem
{
    static readonly List<MeshRenderer> s_FeatureRenderers = [];

    /// <summary>Switches the rainbow.</summary>
    public static void SetRainbowState(bool enable) =>
        SetFeature(
            enable,
            ws => ref ws.specialCompomentState.rainbowEnable,
            ws => ws.rainbowState,
            r => r.rainbowPrefab
        );

    /// <summary>Switches the aurora.</summary>
    public static void SetAuroraState(bool enable) =>
        SetFeature(
            enable,
            ws => ref ws.specialCompomentState.auroraEnable,
            ws => ws.auroraState,
            r => r.auroraPrefab
        );

    /// <summary>Switches the meteors.</summary>
    public static void SetMeteorState(bool enable) =>
        SetFeature(
            enable,
            ws => ref ws.specialCompomentState.meteorEnable,
            ws => ws.meteorState,
            r => r.meteorPrefab
        );

    /// <summary>Switches the GPU-particle weather effect.</summary>
    public static void SetFlurrState(bool enable) =>
        SetFeature(
            enable,
            ws => ref ws.specialCompomentState.FlurrEnable,
            ws => ws.flurrState,
            r => r.flurrPrefab
        );

    delegate ref bool WishField(WeatherSystem ws);

    static void SetFeature(
        bool enable,
        WishField wish,
        Func<WeatherSystem, SpecialFeatureState> state,
        Func<WeatherResources, string> path
    )
    {
        if (!IsVaild)
            return;
        var ws = _instance!;
        wish(ws) = enable;
        ws.SetSpecialFeatureState(
            enable,
            state(ws),
            ws._weatherResources != null ? path(ws._weatherResources) : "",
            ws.Transform
        );
    }

    /// <summary>Switches one feature: a fade in or out of its object, loading it first when it has none.</summary>
    public void SetSpecialFeatureState(
        bool enable,
        SpecialFeatureState state,
        string path,
        Transform parent
    )
    {
        if (enable == state.enable)
            return;
        state.enable = enable;
        if (enable)
        {
            if (state.isLoading)
                return;
            if (IsAlive(state.featureObject))
            {
                state.FadeIn();
                return;
            }
            state.isLoading = true;
            WeatherAssetLoader.LoadStored<Template>(
                path,
                template =>
                {
                    state.isLoading = false;
                    if (template == null || !IsAlive(parent) || !state.enable)
                        return;
                    var so = Instantiate(template, parent);
                    so.HideFlags |= HideFlags.DontSave;
                    state.featureObject = so;
                    state.FadeIn();
                    // Copies made for an object that went without fading out (its scene unloaded) go too.
                    state.DestroyMaterials();
                    s_FeatureRenderers.Clear();
                    so.GetComponentsInChildren(s_FeatureRenderers, true);
                    foreach (var r in s_FeatureRenderers)
                    {
                        var copy = new Material(r.Material!);
                        r.Material = copy;
                        state.matList.Add(copy);
                    }
                    s_FeatureRenderers.Clear();
                }
            );
            return;
        }
        if (!IsAlive(state.featureObject))
            return;
        if (!state.isLoading)
            state.FadeOut();
    }

    void UpdateSpecialFeatures(Camera? camera)
    {
        var wish = specialCompomentState;
        if (wish.rainbowEnable != rainbowState.enable)
            SetRainbowState(wish.rainbowEnable);
        StepFeature(rainbowState, camera);
        if (wish.auroraEnable != auroraState.enable)
            SetAuroraState(wish.auroraEnable);
        StepFeature(auroraState, camera);
        if (wish.meteorEnable != meteorState.enable)
            SetMeteorState(wish.meteorEnable);
        StepFeature(meteorState, camera);
        if (wish.FlurrEnable != flurrState.enable)
            SetFlurrState(wish.FlurrEnable);
        StepFeature(flurrState, camera);
    }

    static void StepFeature(SpecialFeatureState state, Camera? camera)
    {
        if (state.isLoading || !IsAlive(state.featureObject))
            return;
        float k = Math.Clamp((float)Clock.Time - state.startFadeTime, 0f, 1f);
        if (k < 1f)
        {
            state.alpha += ((state.enable ? 1f : 0f) - state.alpha) * k;
            foreach (var m in state.matList)
            {
                var c = m.GetColor("_TintColor");
                m.SetColor(s_TintColorId, c with { A = state.alpha });
            }
        }
        var so = state.featureObject!;
        // Without a camera there is no place to keep it at; it stays where it is.
        if (IsAlive(camera))
            so.Transform.Position = camera!.Transform.Position;
        if (!so.ActiveSelf)
            so.SetActive(true);
        if (k >= 0.99f && !state.enable)
        {
            Destroy(so);
            state.featureObject = null;
            state.DestroyMaterials();
        }
    }

    /// <summary>The rainbow's state.</summary>
    public SpecialFeatureState RainbowState => rainbowState;
}
