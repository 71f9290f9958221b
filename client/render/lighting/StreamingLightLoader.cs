/*
 * Streamed lights pass through here in three steps: LoadAsync queues the asset and requests its
 * flare texture, TextureRequest stores the texture when it arrives, and Update polls the queue and
 * builds the entries that are ready. CreateGoFromAsset does the building, copying a template whose
 * components are switched off, filling them from the record and enabling them in an order that
 * matters. The record's id, written at build time, is what Unload later uses to take the light out
 * of the light manager. The queue is static, so it is shared between instances, and Init replaces
 * it and makes the template before loading starts.
 */
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Particles;
using VxEngine.Rendering;
using VxGame.TresselStreaming;
using VxGame.WeatherSystem;

namespace VxGame.LightManager;

/// <summary>
/// Serves streamed lights: a light is a record of settings, built into a copy of a template object once its flare
/// texture (if any) has arrived, at most five a tick, and registered with the light manager until it unloads.
/// It sits with the lights rather than with streaming because it builds their components; streaming finds it by
/// discovery.
/// </summary>
public sealed class StreamingLightLoader : StreamingBaseLoader
{
    /// <summary>A light waiting to be built: the streamed asset and its layer root.</summary>
    public struct AssetProxy
    {
        internal StreamingAsset asset;
        internal SceneObject parent;
    }

    /// <summary>
    /// Counts only lights built; entries dropped as unloaded or still waiting for a texture cost
    /// nothing against it.
    /// </summary>
    public const int MaxBuiltPerTick = 5;

    /// <summary>
    /// Order is not kept, because RemoveAt moves the last entry into the gap.
    /// </summary>
    static List<AssetProxy> s_LoadingAssets = [];
    SceneObject? m_LightAsset;

    /// <summary>Lights waiting to be built.</summary>
    public static int PendingCount => s_LoadingAssets.Count;

    public override StreamingAssetType GetAssetType() => StreamingAssetType.Light;

    public override void Init()
    {
        s_LoadingAssets = [];
        CreateLightAsset();
    }

    void CreateLightAsset()
    {
        var so = new SceneObject("StreamingLightObjectAsset") { HideFlags = HideFlags.DontSave };
        // Components are off in the template so that a copy's stay off until CreateGoFromAsset has
        // filled them; VxLightData registers the light as soon as it is enabled.
        so.AddComponent<Light>().Enabled = false;
        so.AddComponent<AdditionalLightData>().Enabled = false;
        so.AddComponent<TODLight>().Enabled = false;
        so.AddComponent<VxLightData>().Enabled = false;
        so.AddComponent<VxLensFlare>().Enabled = false;
        m_LightAsset = so;
    }

    public override void LoadAsync(SceneObject targetRoot, StreamingAsset asset)
    {
        if (!GetValidData<StreamingAssetLightData>(asset, out var data))
            return;
        // Queued whether or not a texture is needed: Update is the one place that builds, so a
        // light without a flare waits for the next tick too.
        s_LoadingAssets.Add(new AssetProxy { asset = asset, parent = targetRoot });
        if (data!.useLensFlare && !data.lensFlareTexture.isEmpty)
            // Always at priority 0, whatever the asset's own.
            data.lensFlareTexture.LoadAsync(new TextureRequest(asset, data), 0);
    }

    sealed class TextureRequest(StreamingAsset asset, StreamingAssetLightData data)
        : ISoftAssetLoadCallback
    {
        public void OnSoftAssetLoaded(EngineObject? loaded, StatusCode status)
        {
            // When the asset is no longer marked as started by the time the texture arrives, the
            // texture is stored and then unloaded at once.
            bool started = asset.HasStartLoad;
            data.lensFlareTexture.SetLoaded(loaded);
            if (!started)
                data.lensFlareTexture.UnLoad(false);
            data.ReleaseAfterLoaded();
        }
    }

    public override void Update()
    {
        int built = 0;
        // The loop header has no increment: after a removal, index i holds a different entry that
        // has not been checked yet. Only an entry that is still waiting moves i on, so it does not
        // hold up those behind it.
        for (int i = 0; i < s_LoadingAssets.Count; )
        {
            var entry = s_LoadingAssets[i];
            // Unload only marks the asset, so a light unloaded while still queued leaves the list
            // here, unbuilt.
            if (entry.asset.State == StreamingAssetState.Unloaded)
            {
                RemoveAt(i);
                continue;
            }
            if (entry.asset.data is StreamingAssetLightData data && data.SoftAssetAllLoaded())
            {
                entry.asset.AutoReleaseInstance = CreateGoFromAsset(entry.parent, data);
                RemoveAt(i);
                // The fifth build makes 5 > 4 true and ends the tick. Twelve ready lights
                // therefore take three ticks: 5, 5 and 2. The entry is removed before returning,
                // so it is not built twice.
                if (++built > MaxBuiltPerTick - 1)
                    return;
                continue;
            }
            i++;
        }
    }

    /// <summary>
    /// Fills the gap with the last entry instead of shifting the rest: removing index 1 from A, B,
    /// C, D leaves A, D, C.
    /// </summary>
    static void RemoveAt(int i)
    {
        int last = s_LoadingAssets.Count - 1;
        s_LoadingAssets[i] = s_LoadingAssets[last];
        s_LoadingAssets.RemoveAt(last);
    }

    public override void Unload(
        SceneObject? targetRoot,
        StreamingAsset asset,
        out object? customData
    )
    {
        customData = null;
        if (!GetValidData<StreamingAssetLightData>(asset, out var data))
            return;
        LightManager.Instance.Unload(data!.id);
        asset.State = StreamingAssetState.Unloaded;
    }

    public override bool Completed() => s_LoadingAssets.Count == 0;

    public override int RemainingTaskCount() => s_LoadingAssets.Count;

    public override void Release()
    {
        // Runs before the template is destroyed, since building a ready light copies it.
        Update();
        if (m_LightAsset != null)
            EngineObject.DestroyNow(m_LightAsset);
        m_LightAsset = null;
    }

    /// <summary>A copy of the template.</summary>
    public SceneObject InstantiateLightObject()
    {
        // Covers both a template never made and one destroyed since, for example by Release.
        if (!EngineObject.IsAlive(m_LightAsset))
            CreateLightAsset();
        return EngineObject.Instantiate(m_LightAsset!);
    }

    /// <summary>Builds one light from its record, registers it and returns its object.</summary>
    public SceneObject CreateGoFromAsset(SceneObject targetRoot, StreamingAssetLightData data)
    {
        var go = InstantiateLightObject();
        go.Name = data.type == 0 ? "spot_light" : "point_light";
        // The parent is set before the pose and scale, so those are written last. A root that died
        // while the light was queued leaves it without a parent.
        if (EngineObject.IsAlive(targetRoot))
            go.Transform.SetParent(targetRoot.Transform, false);
        go.Transform.SetPositionAndRotation(data.position, data.rotation);
        go.Transform.LocalScale = data.lossyScale;

        var light = go.GetComponent<Light>()!;
        // Unload looks the light up by this id, and VxLightData unregisters with the same one when
        // disabled.
        data.id = light.InstanceId;
        light.Type = data.type switch
        {
            0 => LightType.Spot,
            1 => LightType.Directional,
            _ => LightType.Point,
        };
        light.Range = data.range;
        light.Color = data.color;
        light.Intensity = data.intensity;
        light.SpotAngle = data.spotAngle;
        light.InnerSpotAngle = data.innerSpotAngle;
        light.Shadows = data.shadows switch
        {
            1 => LightShadows.Hard,
            2 => LightShadows.Soft,
            _ => LightShadows.None,
        };
        // Bounce intensity, the culling mask and the bounding overrides have no use in our pipeline yet.
        light.Enabled = true;

        var additional = go.GetComponent<AdditionalLightData>()!;
        additional.volumetricFogIntensity = data.volumetricFogIntensity;
        additional.useCorrectLightAttenuation = data.useCorrectLightAttenuation;
        additional.Enabled = true;

        // Must come before VxLightData is enabled, because its OnEnable subscribes only to a
        // time-of-day light that is already on. It then takes the current target, replacing the
        // colour and intensity set above; an intensity of 0.05, under the 0.1 threshold, switches
        // the light off.
        if (data.useTod)
        {
            var tod = go.GetComponent<TODLight>()!;
            tod.LerpTime = data.todLerpTime;
            tod.LightColor = Gradient(data.todLightColor);
            tod.LightIntensity = data.todLightIntensity;
            if (data.todLightIntensityMultiplier != null)
                tod.LightIntensityMultiplier = data.todLightIntensityMultiplier;
            tod.Enabled = true;
        }

        var lightData = go.GetComponent<VxLightData>()!;
        lightData.priority = data.priority;
        lightData.useShadowQualityLevel = data.useShadowQualityLevel;
        lightData.lightAttenuationDistance = data.lightAttenuationDistance;
        lightData.loadDistance = data.loadDistance;
        lightData.useFakeLight = data.useFakeLight;
        if (data.useFakeLight)
        {
            lightData.fakeLightLoadDistance = data.fakeLightLoadDistance;
            lightData.fakeLightColor = data.fakeLightColor;
            lightData.fakeLightQuadSize = data.fakeLightQuadSize;
        }
        // Enabled after its fields are set, as OnEnable hands this component to the light manager.
        lightData.Enabled = true;

        if (data.useLensFlare)
        {
            var flare = go.GetComponent<VxLensFlare>()!;
            // The texture is already stored by now, since Update builds only once the record's
            // soft assets are loaded. An object of another type gives null here.
            flare.texture = data.lensFlareTexture.Loaded as Texture2D;
            flare.size = data.lensFlareSize;
            flare.uv = new System.Numerics.Vector4(data.lensFlareUV.X, data.lensFlareUV.Y, 0f, 0f);
            flare.color = data.lensFlareColor;
            flare.posOffsetAndRotation = data.lensFlarePosOffsetAndRotation;
            flare.minMaxDistance = data.lensFlareMinMaxDistance;
            flare.fadeDistance = data.lensFlareFadeDistance;
            flare.minMaxScale = data.lensFlareMinMaxScale;
            // Spread into a new collection, so the flare does not share the record's own.
            flare.additionalControlPoints = [.. data.lensFlareAdditionalControlPoints];
            flare.Enabled = true;
        }

        LightManager.Instance.Load(go.Transform, light, lightData, additional, true);
        return go;
    }

    static VxEngine.Particles.Gradient Gradient(SerializedGradient? stored)
    {
        var g = new Gradient();
        // Both key lists are needed: if either is null or empty, the gradient is returned with no
        // stored keys applied.
        if (
            stored?.colorKeys is not { Length: > 0 } colors
            || stored.alphaKeys is not { Length: > 0 } alphas
        )
            return g;
        // The engine's gradient holds a bounded number of keys; the stored ones past that are dropped.
        int nc = Math.Min(colors.Length, VxEngine.Particles.Gradient.MaxKeys);
        int na = Math.Min(alphas.Length, VxEngine.Particles.Gradient.MaxKeys);
        // The counts are capped above, which bounds the stack space however many keys are stored.
        Span<VxEngine.Particles.GradientColorKey> c =
            stackalloc VxEngine.Particles.GradientColorKey[nc];
        Span<VxEngine.Particles.GradientAlphaKey> a =
            stackalloc VxEngine.Particles.GradientAlphaKey[na];
        for (int i = 0; i < nc; i++)
            c[i] = new VxEngine.Particles.GradientColorKey(colors[i].color, colors[i].time);
        for (int i = 0; i < na; i++)
            a[i] = new VxEngine.Particles.GradientAlphaKey(alphas[i].alpha, alphas[i].time);
        g.SetKeys(c, a);
        return g;
    }
}
