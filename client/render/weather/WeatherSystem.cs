using System.Numerics;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.Rendering;

namespace VxGame.WeatherSystem;

#pragma warning disable CA1051, IDE1006 // Field names that scenes set and other parts read.

/// <summary>
/// Owns the weather and the time of day of a scene: the selected profile and its working copy, applied to the
/// render state, and one frame update that keeps the sky objects, lightning, water waves, screen-space particles,
/// special features and the sun flare in step with the camera and the player. Everything else reaches it through
/// <see cref="Instance"/> and the static control calls.
/// </summary>
public sealed partial class WeatherSystem : Behaviour
{
    public const string RAIN_EFFECT_KEYWORD = "_RAIN_EFFECT";
    public const string LIGHTNING_NAME = "Lightning";
    public const string LIGHT_NAME = "Lightning Light";
    public const float MIN_LIGHTNING_FREQUENCE = 50f;
    public const float MAX_LIGHTNING_FREQUENCE = 5f;
    public const float LIGHTNING_WAIT_TIME = 20f;
    public const float WAVE_FADE_IN_SPEED = 0.2f;
    public const float WAVE_FADE_OUT_SPEED = 0.2f;
    public const float DELTA_POS_THRESHOLD = 0.005f;
    public const string CLOUD_KEYWORD = "CLOUD_ON";
    public const string STAR_KEYWORD = "STAR_ON";
    public const float MOON_SIZE = 45f;

    static WeatherSystem? _instance;

    // Set in the scene; only read here.
    public WeatherProfileList? _weatherProfileList;

    /// <summary>The rain shadow: the world's streamed shadow trees and how the map around the camera is drawn.</summary>
    public GPURainShadow? RainShadow;
    public WeatherResources? _weatherResources;
    internal SpecialCompomentState specialCompomentState = new();

    // The weather in force.
    internal HourType _hourType;
    internal WeatherProfile? _weatherProfile;
    internal WeatherProfile? currentProfile;
    internal WeatherBlend? curItor;
    internal bool isLerpToWeather;
    int _weatherHour = 12;
    double lastDateTime;
    float deltaTime;
    WeatherContext? m_Context;

    // Seeded, so that a run's strikes fall the same way each time.
    System.Random m_Random = new(20261229);

    /// <summary>Seeds the strike positions and intervals (for repeatable runs and tests).</summary>
    public void SeedRandom(int seed) => m_Random = new System.Random(seed);

    /// <summary>The component's own wall-clock delta of the last frame update.</summary>
    public float OwnDeltaTime => deltaTime;

    /// <summary>Raised at the end of every frame update.</summary>
    public event Action? OnUpdate;

    /// <summary>Raised once per fixed step (lightning strikes advance here).</summary>
    public event Action? OnFixedUpdate;

    /// <summary>Raised with the hour whenever an hour is applied.</summary>
    public event Action<float>? OnTimeChanged;

    /// <summary>Raised at the end of every apply.</summary>
    public event Action? OnWeatherChanged;

    // Frame-update state.
    float lightningTimer;
    Vector3 startPos,
        endPos;
    Light? lightningLight;
    Vector3 lastPos;
    float waterWaveIntensity;
    bool waterWaveMoving;
    Transform? _moon;
    Transform? _starCloud;
    Material? starCloudMat;
    Color starCloudTintColor = Color.White;
    bool starCloudIsLoading;
    Vector2 CloudUVOffset;
    Camera? _sunflareCamera;
    Transform? FlareObject;

    internal readonly SpecialFeatureState rainbowState = new();
    internal readonly SpecialFeatureState auroraState = new();
    internal readonly SpecialFeatureState meteorState = new();
    internal readonly SpecialFeatureState flurrState = new();

    static readonly int s_TintColorId = Shader.PropertyToID("_TintColor");
    static readonly int s_CloudCoordId = Shader.PropertyToID("_CloudCoord");
    static readonly int s_WaterCharacterPosId = Shader.PropertyToID("_WaterCharacterPos");
    static readonly int s_WaterWaveIntensityId = Shader.PropertyToID("_WaterWaveIntensity");

    /// <summary>The scene's weather system: the cached one, else the first active one found (cached, possibly none).</summary>
    public static WeatherSystem? Instance
    {
        get
        {
            if (IsAlive(_instance))
                return _instance;
            _instance = Scenes.FindFirst<WeatherSystem>();
            return _instance;
        }
    }

    /// <summary>The forward direction of the scene's weather's main light; zero without either.</summary>
    public static Vector3 MainLightForward()
    {
        var light = Instance?.Context.GetMainLight();
        return IsAlive(light) ? light!.Transform.Forward : Vector3.Zero;
    }

    /// <summary>Whether a live weather system is cached; it does not search.</summary>
    public static bool IsVaild => IsAlive(_instance);

    /// <summary>What the weather works on: the main light, camera, wind zone, post-process volume, player, indoors.</summary>
    public WeatherContext Context => m_Context ??= new WeatherContext(this);

    /// <summary>The profile the frame update follows: the override while it is on, else the working profile.</summary>
    public WeatherProfile? GetActiveProfile() => overriddenState ? overrideProfile : currentProfile;

    /// <summary>The hour last applied.</summary>
    public int GetWeatherHour() => _weatherHour;

    /// <summary>The moon's transform, or none.</summary>
    public Transform? GetMoon() => _moon;

    /// <summary>The camera the sky update last followed.</summary>
    public Camera? GetCamera() => _sunflareCamera;

    /// <summary>The resources in use.</summary>
    public WeatherResources? Resources => _weatherResources;

    /// <summary>(dt / 20, dt, 2 dt, 3 dt) of the frame: the engine's while playing, the component's own otherwise.</summary>
    public Vector4 DeltaTime
    {
        get
        {
            // The client has no editing mode: the game always plays, so the engine's delta is the one.
            float dt = Clock.DeltaTime;
            return new Vector4(dt / 20f, dt, dt * 2f, dt * 3f);
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        _instance ??= this;
        WeatherRenderFeature.Install();
        GPURainRendererFeature.Install();
        RainOnTheWindowFeature.Install();
        // The lamps of the world fade and glow with the weather's scene: their manager runs beside it.
        LightManager.DrawFakeLightFeature.Install();
        // Local fog volumes and light shafts placed in the world draw with the weather's scene too.
        VxGame.Rendering.VolumetricFogFeature.Install();
        VxGame.Rendering.VolumetricLightFeature.Install();
        if (!EngineObject.IsAlive(SceneObject.GetComponent<LightManager.LightManagerTicker>()))
            SceneObject.AddComponent<LightManager.LightManagerTicker>();
        if (_weatherProfileList?.Profiles is { Count: > 0 } bands)
        {
            _hourType = bands[0];
            _weatherProfile = _hourType.DefaultProfile;
            currentProfile = WeatherProfile.Clone(_weatherProfile);
            ApplyValue(GetActiveProfile()!, false);
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // One frame update a frame: a running blend's step runs it, unless the override keeps the step from it.
        if (curItor != null)
        {
            curItor.Step();
            if (isLerpToWeather && !overriddenState)
                return;
        }
        MyUpdate();
    }

    /// <inheritdoc/>
    protected override void FixedUpdate() => OnFixedUpdate?.Invoke();

    /// <summary>The frame update: sky, lightning timer, particles, water waves, special features, sun flare.</summary>
    public void MyUpdate()
    {
        if (currentProfile == null || _weatherResources == null)
            return;
        double now = Clock.RealTimeSinceStartup;
        deltaTime = (float)(now - lastDateTime);
        lastDateTime = now;
        var camera = Context.GetMainCamera();
        var player = Context.GetPlayerPos();
        UpdateSkyComponent(camera);
        UpdateRainComponent(camera);
        UpdateSSPComponent(camera);
        UpdateScenePropComponent(player);
        UpdateSpecialFeatures(camera);
        UpdateSunFlareComponent(camera);
        OnUpdate?.Invoke();
    }

    void UpdateSkyComponent(Camera? camera)
    {
        if (IsAlive(camera))
            _sunflareCamera = camera;
        var p = GetActiveProfile();
        if (p == null)
            return;
        var res = _weatherResources!;
        if (p.isMoon && IsAlive(res.Moon))
        {
            if (!IsAlive(_moon))
            {
                var moon = Instantiate(res.Moon!, Transform);
                moon.HideFlags |= HideFlags.DontSave;
                _moon = moon.Transform;
                if (moon.ActiveSelf != p.isMoon)
                    moon.SetActive(p.isMoon);
                _moon.LocalScale = new Vector3(p.MoonSize * MOON_SIZE);
                NeverCullMoon(moon);
            }
            if (IsAlive(camera))
            {
                var eye = camera!.Transform.Position;
                _moon!.Position = eye + p.SkyLightDirection * 4500f;
                _moon.LookAt(eye);
            }
        }
        UpdateStarCloud(p, camera);
        if (p.Cloud)
            UpdateCloudUVOffset(p);
    }

    // The clouds drift with the profile's speed; the offset stays within (-1, 1).
    void UpdateCloudUVOffset(WeatherProfile p)
    {
        float k = DeltaTime.X * 0.05f;
        CloudUVOffset += new Vector2(k * p.CloudSpeed.X, k * p.CloudSpeed.Y);
        CloudUVOffset = new Vector2(CloudUVOffset.X % 1f, CloudUVOffset.Y % 1f);
        var coord = new Vector4(CloudUVOffset.X, CloudUVOffset.Y, 0f, 0f);
        if (ConstantBufferManager.Instance.Enabled)
        {
            var w = Wrapper<_Weather>.Instance;
            w.data._CloudCoord = coord;
            w.Flush();
        }
        else
            Shader.SetGlobalVector(s_CloudCoordId, coord);
    }

    void UpdateStarCloud(WeatherProfile p, Camera? camera)
    {
        bool hasCamera = IsAlive(camera);
        if (!hasCamera && p.isStar)
            return;
        if (!IsAlive(_starCloud) && p.isStarCloud && !starCloudIsLoading)
        {
            starCloudIsLoading = true;
            WeatherAssetLoader.LoadStored<Template>(
                _weatherResources!.StarCloudAssetPath,
                template =>
                {
                    starCloudIsLoading = false;
                    if (template == null || !IsAlive(this))
                        return;
                    var so = Instantiate(template, Transform);
                    so.HideFlags |= HideFlags.DontSave;
                    _starCloud = so.Transform;
                    var r = so.GetComponentInChildren<MeshRenderer>(true);
                    if (r != null)
                    {
                        starCloudMat = r.Material ?? new Material(Shader.Lit);
                        starCloudTintColor = starCloudMat.GetColor("_TintColor");
                    }
                }
            );
        }
        if (IsAlive(_starCloud) && !p.isStarCloud)
        {
            Destroy(_starCloud!.SceneObject);
            _starCloud = null;
            starCloudMat = null;
            return;
        }
        if (!IsAlive(_starCloud))
            return;
        var star = _starCloud!.SceneObject;
        if (star.ActiveSelf != p.isStarCloud)
            star.SetActive(p.isStarCloud);
        // Without a camera there is nowhere to put it; it stays where it was.
        if (!star.ActiveSelf || !hasCamera)
            return;
        _starCloud.LocalScale = p.StarCloudSize;
        _starCloud.LocalEulerAngles = p.StarCloudRoate;
        _starCloud.Position = camera!.Transform.Position + new Vector3(0f, 10000f, 0f);
        if (starCloudMat != null)
            starCloudMat.SetColor(
                s_TintColorId,
                starCloudTintColor with
                {
                    A = starCloudTintColor.A * p.StarCloudAlpha,
                }
            );
    }

    void UpdateRainComponent(Camera? camera)
    {
        var p = GetActiveProfile();
        if (p != null && p.Lightning && _weatherResources!.LightningAsset != null)
        {
            lightningTimer -= Clock.DeltaTime;
            if (lightningTimer < 0f)
            {
                RandomStrikePosition(camera);
                CreateLightning(startPos, endPos, false, camera);
                lightningTimer =
                    (
                        MIN_LIGHTNING_FREQUENCE
                        + (MAX_LIGHTNING_FREQUENCE - MIN_LIGHTNING_FREQUENCE) * p.LightningFrequency
                    ) * (0.8f + m_Random.NextSingle() * 0.4f);
            }
        }
        else
            lightningTimer = LIGHTNING_WAIT_TIME;
    }

    void RandomStrikePosition(Camera? camera)
    {
        if (!IsAlive(camera))
            return;
        var f = camera!.Transform.Forward * 1500f;
        float r = m_Random.NextSingle() * 3f;
        float angle =
            r < 2f
                ? (m_Random.NextSingle() * 2f - 1f) * MathF.PI / 4f
                : m_Random.NextSingle() * MathF.PI * 2f;
        float x = f.X * MathF.Cos(angle) - f.Z * MathF.Sin(angle);
        float z = f.X * MathF.Sin(angle) + f.Z * MathF.Cos(angle);
        var eye = camera.Transform.Position;
        startPos = new Vector3(eye.X + x, 1500f, eye.Z + z);
        endPos = new Vector3(eye.X + x, 300f, eye.Z + z);
    }

    /// <summary>Builds a bolt from start to end and starts its strike; nothing without a lightning asset.</summary>
    internal LightningObject? CreateLightning(
        Vector3 start,
        Vector3 end,
        bool hitGround,
        Camera? camera
    )
    {
        var asset = _weatherResources?.LightningAsset;
        if (asset == null)
            return null;
        var bolt = new SceneObject(LIGHTNING_NAME);
        bolt.HideFlags |= HideFlags.DontSave;
        var forward = VxMath.SafeNormalize(start - end);
        var camForward = IsAlive(camera) ? camera!.Transform.Forward : Vector3.UnitZ;
        var right = VxMath.SafeNormalize(Vector3.Cross(camForward, forward));
        var up = VxMath.SafeNormalize(Vector3.Cross(forward, right));
        bolt.Transform.Position = end;
        if (forward != Vector3.Zero)
            bolt.Transform.Rotation = VxMath.LookRotation(
                forward,
                up == Vector3.Zero ? Vector3.UnitX : up
            );
        var child = new SceneObject("Bolt");
        child.Transform.SetParent(bolt.Transform, keepWorldPose: false);
        // The mesh is made in the bolt's own frame, so the object's place and turn put it where it strikes.
        var local = bolt.Transform.WorldToLocalMatrix;
        var mesh = asset.GetPreGeneratedMesh(
            Vector3.Transform(start, local),
            Vector3.Transform(end, local),
            hitGround
        );
        var renderer = child.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(asset.LightingMaterial);
        var strike = bolt.AddComponent<LightningObject>();
        strike.OnInit(start, GetLightningLight(), asset.LightningCurve);
        return strike;
    }

    Light GetLightningLight()
    {
        if (IsAlive(lightningLight))
            return lightningLight!;
        var so = new SceneObject(LIGHT_NAME);
        so.HideFlags |= HideFlags.DontSave;
        lightningLight = so.AddComponent<Light>();
        lightningLight.Enabled = false;
        return lightningLight;
    }

    void UpdateScenePropComponent(Vector3 p)
    {
        float d = Vector3.Distance(p, lastPos);
        float rate;
        bool buffers = ConstantBufferManager.Instance.Enabled;
        if (d < DELTA_POS_THRESHOLD && !waterWaveMoving)
        {
            var at = new Vector4(p + VxMath.WorldUp, 0f);
            if (buffers)
            {
                var cb = Wrapper<_CharacterPosCb>.Instance;
                cb.data._WaterCharacterPos = at;
                cb.Flush();
            }
            else
                Shader.SetGlobalVector(s_WaterCharacterPosId, at);
            rate = WAVE_FADE_IN_SPEED;
        }
        else
        {
            if (d >= DELTA_POS_THRESHOLD)
                waterWaveMoving = true;
            rate = -WAVE_FADE_OUT_SPEED;
        }
        waterWaveIntensity = Math.Clamp(waterWaveIntensity + Clock.DeltaTime * rate, 0f, 1f);
        if (MathF.Abs(waterWaveIntensity) < 1e-6f)
            waterWaveMoving = false;
        if (buffers)
            Wrapper<_Weather>.Instance.data._WaterWaveIntensity = waterWaveIntensity;
        else
            Shader.SetGlobalFloat(s_WaterWaveIntensityId, waterWaveIntensity);
        lastPos = p;
    }

    /// <summary>The water ring's intensity now (0..1).</summary>
    public float WaterWaveIntensity => waterWaveIntensity;

    void UpdateSunFlareComponent(Camera? camera)
    {
        var p = GetActiveProfile();
        if (p == null)
            return;
        if (
            p.isSunflare
            && IsAlive(camera)
            && !IsAlive(FlareObject)
            && IsAlive(_weatherResources!.SunFlare)
        )
        {
            var flare = Instantiate(_weatherResources.SunFlare!, Transform);
            flare.HideFlags |= HideFlags.DontSave;
            FlareObject = flare.Transform;
        }
        if (IsAlive(FlareObject) && FlareObject!.SceneObject.ActiveSelf != p.isSunflare)
            FlareObject.SceneObject.SetActive(p.isSunflare);
    }

    // The moon stands 4,500 m out, past the far plane of the culling test: its renderer draws its own copy of the
    // mesh with bounds of 10,000 a side round its centre, so that it is never culled. The shared mesh is untouched.
    void NeverCullMoon(SceneObject moon)
    {
        var r = moon.GetComponentInChildren<MeshRenderer>(true);
        if (r == null || !IsAlive(r.Mesh))
            return;
        m_MoonMesh = Instantiate(r.Mesh!);
        m_MoonMesh.Bounds = new Bounds(Vector3.Zero, new Vector3(10000f));
        r.Mesh = m_MoonMesh;
    }

    Mesh? m_MoonMesh;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (IsAlive(m_MoonMesh))
            Destroy(m_MoonMesh);
        m_MoonMesh = null;
        if (IsAlive(_starCloud))
            Destroy(_starCloud!.SceneObject);
        _starCloud = null;
        RainShadow?.m_SSTSceneData?.ClearRainShadowTreeDatas();
        RainShadow?.Release();
        // The screen-space particles' copies of their materials are this system's own.
        foreach (var copy in (ReadOnlySpan<Material?>)[sphere, front, back])
            if (IsAlive(copy))
                Destroy(copy!);
        sphere = front = back = null;
        // So are the sky features' objects and the copies of their materials.
        foreach (
            var feature in (ReadOnlySpan<SpecialFeatureState>)
                [rainbowState, auroraState, meteorState, flurrState]
        )
            feature.Release();
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }
}

/// <summary>The wanted state of the four special sky features, as a scene presets it.</summary>
public sealed class SpecialCompomentState
{
    internal bool rainbowEnable;
    internal bool auroraEnable;
    internal bool meteorEnable;
    internal bool FlurrEnable;
}
