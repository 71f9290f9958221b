using VxEngine;
using VxEngine.Rendering;

namespace VxGame.PostProcessing;

/// <summary>
/// Blends the enabled volumes' profiles each camera and draws what they ask for over the camera's picture, after
/// its transparent objects. With no volume (or weights of 0) the picture is left as it was.
/// </summary>
public static class PostProcessStack
{
    static readonly int s_TintColorId = Shader.PropertyToID("_TintColor");
    static readonly int s_AmountId = Shader.PropertyToID("_Amount");
    static readonly List<PostProcessVolume> s_Sorted = [];
    static readonly ColorTint s_Tint = new();
    static readonly Dictionary<Type, PostProcessEffectSettings> s_Blended = [];
    static readonly HashSet<Camera> s_Cameras = [];
    static readonly Predicate<Camera> s_Gone = static c => !EngineObject.IsAlive(c);
    static CommandList? s_List;
    static Material? s_Material;
    static bool s_Hooked;
    static int s_CameraLayers = -1;

    /// <summary>The layers whose volumes cameras read; every layer by default.</summary>
    public static int VolumeLayerMask { get; set; } = -1;

    /// <summary>The tint the volumes blended to for the last camera drawn.</summary>
    public static ColorTint Blended => s_Tint;

    internal static void Ensure()
    {
        if (s_Hooked)
            return;
        s_Hooked = true;
        RenderPipeline.BeginCamera -= OnBeginCamera;
        RenderPipeline.BeginCamera += OnBeginCamera;
    }

    /// <summary>The effect types the stack draws, by simple type name (as requests and files name them).</summary>
    public static readonly IReadOnlyDictionary<string, Func<PostProcessEffectSettings>> Types =
        new Dictionary<string, Func<PostProcessEffectSettings>>(StringComparer.Ordinal)
        {
            [nameof(ColorTint)] = static () => new ColorTint(),
            [nameof(Bloom)] = static () => new Bloom(),
            [nameof(ColorGrading)] = static () => new ColorGrading(),
            [nameof(Vignette)] = static () => new Vignette(),
            [nameof(DepthOfField)] = static () => new DepthOfField(),
            [nameof(RadialBlur)] = static () => new RadialBlur(),
            [nameof(AutoExposureSimple)] = static () => new AutoExposureSimple(),
            [nameof(SSAO)] = static () => new SSAO(),
        };

    /// <summary>The settings the volumes blended to for the last camera drawn, of type <typeparamref name="T"/>.</summary>
    public static T Get<T>()
        where T : PostProcessEffectSettings, new()
    {
        if (typeof(T) == typeof(ColorTint))
            return (T)(object)s_Tint;
        if (!s_Blended.TryGetValue(typeof(T), out var s))
        {
            s = new T();
            s.ResetToNeutral();
            s_Blended[typeof(T)] = s;
        }
        return (T)s;
    }

    /// <summary>Blends every effect type of the enabled volumes by priority, lower first (stable for equal ones).</summary>
    public static void BlendAll()
    {
        Blend(s_Tint);
        foreach (var s in s_Blended.Values)
            s.ResetToNeutral();
        foreach (var v in s_Sorted)
        {
            float w = Math.Clamp(v.weight, 0f, 1f);
            if (w <= 0f)
                continue;
            // By index: a foreach over the read-only list would box its enumerator every camera of every frame.
            var settings = v.ProfileInUse!.settings;
            for (int i = 0; i < settings.Count; i++)
            {
                var setting = settings[i];
                if (!setting.active || setting is ColorTint)
                    continue;
                if (!s_Blended.TryGetValue(setting.GetType(), out var into))
                {
                    into = (PostProcessEffectSettings)Activator.CreateInstance(setting.GetType())!;
                    into.ResetToNeutral();
                    s_Blended[setting.GetType()] = into;
                }
                setting.BlendInto(into, w);
            }
        }
    }

    /// <summary>Blends the enabled volumes' tint settings by priority, lower first (stable for equal ones).</summary>
    public static void Blend(ColorTint into)
    {
        into.ResetToNeutral();
        s_Sorted.Clear();
        var all = PostProcessVolume.All;
        for (int i = 0; i < all.Count; i++)
        {
            var v = all[i];
            if (
                EngineObject.IsAlive(v)
                && v.isGlobal
                && v.ProfileInUse != null
                && (VolumeLayerMask & s_CameraLayers & (1 << v.SceneObject.Layer)) != 0
            )
                s_Sorted.Add(v);
        }
        for (int i = 1; i < s_Sorted.Count; i++)
        {
            var item = s_Sorted[i];
            int j = i - 1;
            while (j >= 0 && s_Sorted[j].priority > item.priority)
            {
                s_Sorted[j + 1] = s_Sorted[j];
                j--;
            }
            s_Sorted[j + 1] = item;
        }
        foreach (var v in s_Sorted)
        {
            float w = Math.Clamp(v.weight, 0f, 1f);
            if (w <= 0f || !v.ProfileInUse!.TryGetSettings<ColorTint>(out var tint) || !tint.active)
                continue;
            tint.BlendInto(into, w);
        }
    }

    static void OnBeginCamera(Camera camera)
    {
        // A camera with a post-process layer reads only its layer's volumes, and none while the layer is off or its
        // pipeline data has post-processing off.
        var layer = camera.SceneObject.GetComponent<PostProcessLayer>();
        s_CameraLayers =
            !PipelineCameraData.RendersPostProcessing(camera) ? 0
            : layer == null ? -1
            : layer.Enabled ? layer.volumeLayer
            : 0;
        BlendAll();
        PostProcessFeature.EnsureOn(RenderPipeline.Asset);
        if (s_Tint.amount.value <= 0f && s_Cameras.Count == 0)
            return;
        if (!EngineObject.IsAlive(s_Material))
            s_Material = new Material(Shader.Find("postfx-tint"), "PostProcessTint")
            {
                RenderQueue = Material.TransparentQueue,
            };
        if (s_List == null || s_List.IsReleased)
        {
            s_List = new CommandList("PostProcessing");
            s_List.DrawFullScreen(s_Material!);
            s_Cameras.Clear();
        }
        if (!s_Cameras.Contains(camera))
        {
            // A camera destroyed since goes from the set as a new one comes: otherwise the cameras of every
            // game or scene that ended would stay, with their targets, for the whole run.
            s_Cameras.RemoveWhere(s_Gone);
            s_Cameras.Add(camera);
            camera.AddCommandList(CameraEvent.AfterTransparent, s_List);
        }
        s_Material!.SetColor(s_TintColorId, s_Tint.color.value);
        s_Material.SetFloat(s_AmountId, s_Tint.amount.value);
    }

    /// <summary>The cameras the stack's command list is on.</summary>
    internal static int CamerasHeld => s_Cameras.Count;

    /// <summary>Takes the stack off every camera (a new engine run).</summary>
    public static void Reset()
    {
        s_Blended.Clear();
        s_List?.Dispose();
        s_List = null;
        s_Cameras.Clear();
        s_Material = null;
        s_CameraLayers = -1;
    }
}
