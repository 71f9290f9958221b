using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Rendering;

/// <summary>How cached static slices are used by the main light's shadows.</summary>
public enum StaticShadowMapMode
{
    CopyToCSM = 0,
    SeparateFromCSM = 1,
    SeparateFromCSMAndUseESM = 2,
}

/// <summary>Whether a cascade's cache is decoded from the streamed sparse shadow tree instead of drawn.</summary>
public enum SSTShadowMode
{
    Disabled = 0,
    SampleInPixelShader = 1,
    DecodeToStaticShadowMap = 2,
}

/// <summary>
/// The static shadow cache's bookkeeping: per main-light cascade, the world area its cached depth of the static
/// world covers, and whether that cache must be made again because the cascade left the area, the sun turned, an
/// object inside it changed or a redraw was forced. Streaming and scripts report changed regions through the static
/// calls. The pipeline puts one into every renderer; it follows the static shadow settings of the pipeline asset.
/// </summary>
public sealed class StaticShadowMap : RendererFeature
{
    public const string FeatureName = "StaticShadowMap";
    public const int kMaxShadowCascades = 4;

    /// <summary>The global keyword that leaves the static lookup out of the lit shaders' variants.</summary>
    public const string LookupOffKeyword = "_STATIC_SHADOWS_OFF";

    /// <summary>Why the static map did not set up for a camera.</summary>
    public enum SetupErrorCode
    {
        NotEnabled = 0,
        NotSupportsMainLightStaticShadowMap = 1,
        NotSetSun = 2,
        NoMainLight = 3,
        MainLightNotCastShadows = 4,
        MainLightIsNotDirectionalLight = 5,
        MainLightShadowStrengthIsZero = 6,
        Success = 7,
    }

    /// <summary>One cascade's cache.</summary>
    public sealed class StaticShadowMapState
    {
        internal string name = "";
        internal Matrix4x4 viewMatrix = Matrix4x4.Identity;
        internal Matrix4x4 projectionMatrix = Matrix4x4.Identity;
        internal Vector4 m_StaticSphere;
        internal Vector4 m_CascadeSphere;
        internal bool m_ShadowConfigValid;
        internal bool m_NeedUpdate;

        // Whether the baked trees cover this cascade this frame (see IsCacheDecodedFromSST).
        internal bool m_CoveredByTrees;
    }

    static readonly List<StaticShadowMap> s_Instances = [];
    public static readonly string[] ShadowCacheStateNames =
    [
        "Static ShadowMap Depth Cache 0",
        "Static ShadowMap Depth Cache 1",
        "Static ShadowMap Depth Cache 2",
        "Static ShadowMap Depth Cache 3",
    ];

    /// <summary>Cache updates made per cascade since the start (a standing camera under a still sun makes none).</summary>
    public static readonly long[] RenderStaticShadowMapCount = new long[kMaxShadowCascades];

    /// <summary>Clip space, the box a cascade's cache covers.</summary>
    public static readonly Bounds ShadowBounds = new(Vector3.Zero, new Vector3(2f, 2f, 2f));

    readonly bool[] m_ForceUpdate = new bool[kMaxShadowCascades];
    StaticShadowMapState[] m_StaticShadowMapStates = [];

    // The settings as last copied from the pipeline asset and the sun; any change makes every cache again.
    float m_MaxShadowDistance = -1f;
    bool m_UseStaticShadowMap;
    int m_MainLightShadowmapResolution = -1;
    float m_StaticShadowDistance = -1f;
    int m_CascadeNum = -1;
    Vector3 m_StaticShadowCascadesSplit;
    bool m_IsSunCastingShadow;
    bool m_CanSwitchMainLightShadowsKeyword;
    Vector2 m_ESMData;
    bool m_StaticShadowDither;
    bool m_UseRobustShadowBias;
    float m_RobustShadowUniformBias;
    float m_RobustShadowSlopeBias;
    Vector4 m_ShadowBias;
    int m_ShadowTileResolution;
    int m_StaticShadowMapWidth;
    int m_StaticShadowMapHeight;

    // This frame's flags.
    bool m_ShadowConfigChanged;
    bool m_AllCacheNeedUpdate;
    bool m_AnyCacheNeedUpdate;
    bool m_AllCacheDecodeFromSST;
    Vector2 m_CascadesBoundsBiasParams;
    Vector3 m_SunDirection;
    bool m_IsSunDirectionChanging;
    SetupErrorCode m_LastCode = SetupErrorCode.Success;

#pragma warning disable CA1051, IDE1006 // The tree's settings, as the sparse shadow tree writes them.
    internal SSTShadowMode m_SSTMainLightShadowMode;
    internal Vector4 m_SSTMainLightShadowCascadeFlags;
    internal StaticShadowMapMode m_Mode;
#pragma warning restore CA1051, IDE1006

    // The baked trees' values the decoded cascades were last made from; another set (or none) makes them again.
    MaterialPropertyBlock? m_Trees;
    Bounds m_TreeBounds;
    static readonly int s_TreeViewMatrix = Shader.PropertyToID("_SSTMainLightShadowViewMatrix");
    static readonly int s_TreeShadowToWorld = Shader.PropertyToID("_SSTShadowToWorld");
    static readonly int s_TreeForestSize = Shader.PropertyToID("_ForestSize");
    static readonly int s_TreeZRange = Shader.PropertyToID("_ZRange");

    /// <summary>The world box the baked trees in use cover, or none.</summary>
    public Bounds? TreeCoverage => m_Trees != null ? m_TreeBounds : null;

    // The world box of the tree grid's corners, through the whole depth span.
    static Bounds TreeBounds(MaterialPropertyBlock trees)
    {
        var toWorld = trees.GetMatrix(s_TreeShadowToWorld);
        float side = trees.GetFloat(s_TreeForestSize);
        float depth = trees.GetFloat(s_TreeZRange);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var p = Vector3.Transform(
                new Vector3((k & 1) * side, ((k >> 1) & 1) * side, ((k >> 2) & 1) * depth),
                toWorld
            );
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds((min + max) * 0.5f, max - min);
    }

    bool TreesReach(Vector4 sphere)
    {
        if (m_Trees == null)
            return false;
        var c = new Vector3(sphere.X, sphere.Y, sphere.Z);
        var nearest = Vector3.Clamp(c, m_TreeBounds.Min, m_TreeBounds.Max);
        return Vector3.DistanceSquared(nearest, c) <= sphere.W * sphere.W;
    }

    static readonly Action s_ForceUpdate = ForceUpdate;
    static readonly Action<Bounds> s_ObjectChanged = UpdateCacheIfCollideWithObject;

    static StaticShadowMap() => RegisterType(FeatureName, static () => new StaticShadowMap());

    public StaticShadowMap() => Name = FeatureName;

    /// <summary>The live static shadow maps.</summary>
    public static IReadOnlyList<StaticShadowMap> Instances => s_Instances;

    /// <summary>The cascades' caches.</summary>
    public IReadOnlyList<StaticShadowMapState> States => m_StaticShadowMapStates;

    /// <summary>Whether the cascade has a redraw forced that its next update has not made yet.</summary>
    public bool IsForced(int cascade) => m_ForceUpdate[cascade];

    /// <summary>Whether this frame's settings differed from the last frame's (every cache was made again).</summary>
    public bool ShadowConfigChanged => m_ShadowConfigChanged;

    /// <summary>Whether every cascade, or at least one, is made again this frame; set per camera before it draws.</summary>
    public bool AllCacheNeedUpdate => m_AllCacheNeedUpdate;

    public bool AnyCacheNeedUpdate => m_AnyCacheNeedUpdate;

    /// <summary>Whether every cascade is decoded from the shadow tree this frame.</summary>
    public bool AllCacheDecodeFromSST => m_AllCacheDecodeFromSST;

    /// <summary>The side of one cascade's tile and the atlas that holds them, in texels.</summary>
    public int ShadowTileResolution => m_ShadowTileResolution;

    public (int Width, int Height) StaticShadowMapSize =>
        (m_StaticShadowMapWidth, m_StaticShadowMapHeight);

    /// <inheritdoc/>
    public override void Create() { }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (!s_Instances.Contains(this))
            s_Instances.Add(this);
        Array.Fill(m_ForceUpdate, true);
        InstallEngineHooks();
    }

    /// <summary>
    /// Lets streaming and the runtime utility, which lie below this layer, report changes through the engine:
    /// installed at start-up, and again by each map that wakes after an engine reset. With no live map they do nothing.
    /// </summary>
    public static void InstallEngineHooks()
    {
        StaticShadowCache.ForceUpdateHandler = s_ForceUpdate;
        StaticShadowCache.ObjectChangedHandler = s_ObjectChanged;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        s_Instances.Remove(this);
        if (s_Instances.Count == 0)
        {
            StaticShadowCache.IsActive = false;
            Shader.DisableGlobalKeyword(LookupOffKeyword);
        }
    }

    /// <summary>Marks every cascade that the bounds' sphere touches for a redraw.</summary>
    public static void UpdateCacheIfCollideWithObject(Bounds bounds) =>
        UpdateCacheIfCollideWithObject(new Vector4(bounds.Center, bounds.Size.Length() * 0.5f));

    /// <summary>Marks every cascade (not decoded from the tree) whose clip volume the sphere (centre, radius) touches.</summary>
    public static void UpdateCacheIfCollideWithObject(Vector4 sphere)
    {
        foreach (var map in s_Instances)
        {
            for (int i = 0; i < map.m_StaticShadowMapStates.Length; i++)
            {
                if (map.IsCacheDecodedFromSST(i))
                    continue;
                var s = map.m_StaticShadowMapStates[i];
                var c = Vector3.Transform(new Vector3(sphere.X, sphere.Y, sphere.Z), s.viewMatrix);
                var r = new Vector3(sphere.W);
                var a = Vector3.Transform(c - r, s.projectionMatrix);
                var b = Vector3.Transform(c + r, s.projectionMatrix);
                a.Z = -a.Z;
                b.Z = -b.Z;
                var min = Vector3.Min(a, b);
                var max = Vector3.Max(a, b);
                var clipMin = ShadowBounds.Min;
                var clipMax = ShadowBounds.Max;
                if (
                    min.X <= clipMax.X
                    && max.X >= clipMin.X
                    && min.Y <= clipMax.Y
                    && max.Y >= clipMin.Y
                    && min.Z <= clipMax.Z
                    && max.Z >= clipMin.Z
                )
                    s.m_ShadowConfigValid = false;
            }
        }
    }

    /// <summary>Makes every cascade of every static map redraw at its next update.</summary>
    public static void ForceUpdate()
    {
        foreach (var map in s_Instances)
            Array.Fill(map.m_ForceUpdate, true);
    }

    /// <summary>
    /// Whether the cascade's cache is decoded from the baked trees: the tree mode decodes, the cascade's flag is 1,
    /// and trees are in use that reach into the cascade. Elsewhere (a scene without a bake, a cascade beyond it)
    /// the cache is drawn from the static casters and follows the sun.
    /// </summary>
    public bool IsCacheDecodedFromSST(int cascade) =>
        m_SSTMainLightShadowMode == SSTShadowMode.DecodeToStaticShadowMap
        && Flag(m_SSTMainLightShadowCascadeFlags, cascade) == 1f
        && cascade < m_StaticShadowMapStates.Length
        && m_StaticShadowMapStates[cascade].m_CoveredByTrees;

    static float Flag(Vector4 v, int i) =>
        i switch
        {
            0 => v.X,
            1 => v.Y,
            2 => v.Z,
            _ => v.W,
        };

    /// <inheritdoc/>
    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        if (!data.IsSceneTarget || !ReferenceEquals(data.Camera, Camera.Main))
            return;
        UpdateShadowConfig(data.Settings);
        var code = PipelineCameraData.UsesStaticShadow(data.Camera)
            ? Setup(data.Settings)
            : SetupErrorCode.NotEnabled;
        SwitchLookupKeyword(code == SetupErrorCode.Success);
        if (code != SetupErrorCode.Success)
        {
            if (code != m_LastCode)
                EngineLog.Warning("StaticShadowMap.Setup Failed: " + code);
            m_LastCode = code;
            StaticShadowCache.IsActive = false;
            return;
        }
        m_LastCode = code;
        StaticShadowCache.IsActive = true;
        StaticShadowCache.CascadeCount = m_CascadeNum;
        StaticShadowCache.Resolution = m_MainLightShadowmapResolution;
        StaticShadowCache.Strength = RenderSettings.Sun!.ShadowStrength;
        ApplyLookupSettings();
        var trees = WeatherSystem.SSTConfig.IsUsingSSTMainLightShadows
            ? WeatherSystem.SSTConfig.MainLightShadowProperty
            : null;
        if (!ReferenceEquals(trees, m_Trees))
        {
            m_Trees = trees;
            m_TreeBounds = trees != null ? TreeBounds(trees) : default;
        }
        CalculateCacheUpdateFlags(data.Camera);
        for (int i = 0; i < m_StaticShadowMapStates.Length; i++)
        {
            var s = m_StaticShadowMapStates[i];
            if (!s.m_NeedUpdate)
            {
                // Kept as cached, unless the engine's atlas lost it (then it is drawn again in place).
                StaticShadowCache.SetCascade(
                    i,
                    s.m_StaticSphere,
                    s.viewMatrix,
                    redraw: false,
                    IsCacheDecodedFromSST(i) ? m_Trees : null
                );
                continue;
            }
            // The cache now covers a little more than the cascade, so that small moves keep it.
            var bias = m_CascadesBoundsBiasParams;
            s.m_StaticSphere = new Vector4(
                s.m_CascadeSphere.X,
                s.m_CascadeSphere.Y,
                s.m_CascadeSphere.Z,
                s.m_CascadeSphere.W * (1f + bias.X) + bias.Y
            );
            var decodeFrom = IsCacheDecodedFromSST(i) ? m_Trees : null;
            BuildMatrices(s);
            // The trees hold depths along the direction they were baked in: their cascade looks that way.
            if (decodeFrom != null)
                s.viewMatrix = BakedView(s, decodeFrom.GetMatrix(s_TreeViewMatrix));
            s.m_ShadowConfigValid = true;
            // Cleared once drawn: a forced redraw happens once, not every frame after.
            m_ForceUpdate[i] = false;
            RenderStaticShadowMapCount[i]++;
            // The engine draws this cascade's tile before the frame's opaque objects: the baked trees' depths
            // when it is decoded from them, and the static casters over them.
            StaticShadowCache.SetCascade(
                i,
                s.m_StaticSphere,
                s.viewMatrix,
                redraw: true,
                decodeFrom
            );
        }
    }

    /// <summary>
    /// Where the keyword may be switched, the lit shaders draw a variant without the static lookup while the cache
    /// is not in use; otherwise the lookup stays in every variant and finds no cascade.
    /// </summary>
    void SwitchLookupKeyword(bool inUse)
    {
        if (m_CanSwitchMainLightShadowsKeyword && !inUse)
            Shader.EnableGlobalKeyword(LookupOffKeyword);
        else
            Shader.DisableGlobalKeyword(LookupOffKeyword);
    }

    // The lookups' biases, kernel and exponential reading, as the settings and the sun say.
    void ApplyLookupSettings()
    {
        StaticShadowCache.SunBias = new Vector2(m_ShadowBias.X, m_ShadowBias.Y);
        StaticShadowCache.RobustBias = m_UseRobustShadowBias;
        StaticShadowCache.UniformBias = m_RobustShadowUniformBias;
        StaticShadowCache.SlopeBias = m_RobustShadowSlopeBias;
        StaticShadowCache.Dither = m_StaticShadowDither;
        StaticShadowCache.Mode = m_Mode switch
        {
            StaticShadowMapMode.CopyToCSM => StaticShadowCacheMode.CopyToCascades,
            StaticShadowMapMode.SeparateFromCSMAndUseESM =>
                StaticShadowCacheMode.SeparateExponential,
            _ => StaticShadowCacheMode.Separate,
        };
        StaticShadowCache.Exponential =
            m_Mode == StaticShadowMapMode.SeparateFromCSMAndUseESM ? m_ESMData : Vector2.Zero;
    }

    void UpdateShadowConfig(RenderPipelineAsset asset)
    {
        var sun = RenderSettings.Sun;
        bool sunAlive = EngineObject.IsAlive(sun);
        bool changed = false;
        Copy(ref m_MaxShadowDistance, asset.ShadowDistance, ref changed);
        Copy(ref m_UseStaticShadowMap, asset.MainLightStaticShadows, ref changed);
        Copy(ref m_MainLightShadowmapResolution, asset.MainLightShadowmapResolution, ref changed);
        Copy(ref m_StaticShadowDistance, asset.StaticShadowDistance, ref changed);
        Copy(ref m_CascadeNum, asset.StaticShadowCascadeCount, ref changed);
        Copy(ref m_StaticShadowCascadesSplit, asset.StaticShadowCascadesSplit, ref changed);
        Copy(ref m_CascadesBoundsBiasParams, asset.StaticShadowCascadesBoundsBias, ref changed);
        Copy(
            ref m_CanSwitchMainLightShadowsKeyword,
            asset.CanSwitchMainLightShadowsKeyword,
            ref changed
        );
        Copy(ref m_ESMData, asset.StaticShadowESMData, ref changed);
        var mode = (StaticShadowMapMode)asset.StaticShadowMapMode;
        if (mode != m_Mode)
        {
            m_Mode = mode;
            changed = true;
        }
        Copy(ref m_StaticShadowDither, asset.StaticShadowDither, ref changed);
        var treeMode = (SSTShadowMode)asset.SSTMainLightShadowMode;
        // Lit shaders here do not read the trees themselves: that mode leaves every cascade drawn.
        if (treeMode == SSTShadowMode.SampleInPixelShader)
            treeMode = SSTShadowMode.Disabled;
        if (treeMode != m_SSTMainLightShadowMode)
        {
            m_SSTMainLightShadowMode = treeMode;
            changed = true;
        }
        var flags = asset.SSTMainLightShadowCascadeFlags;
        if (flags != m_SSTMainLightShadowCascadeFlags)
        {
            m_SSTMainLightShadowCascadeFlags = flags;
            changed = true;
        }
        Copy(ref m_UseRobustShadowBias, asset.UseRobustShadowBias, ref changed);
        if (m_UseRobustShadowBias)
        {
            Copy(ref m_RobustShadowUniformBias, asset.RobustShadowUniformBias, ref changed);
            Copy(ref m_RobustShadowSlopeBias, asset.RobustShadowSlopeBias, ref changed);
        }
        Copy(
            ref m_ShadowBias,
            sunAlive
                ? new Vector4(sun!.ShadowBias, sun.ShadowNormalBias, 0f, 0f)
                : new Vector4(1f, 1f, 0f, 0f),
            ref changed
        );
        Copy(ref m_IsSunCastingShadow, sunAlive && sun!.Shadows != LightShadows.None, ref changed);
        // A turning sun makes the caches again without counting as a change of settings.
        var dir = sunAlive ? sun!.Transform.Forward : Vector3.Zero;
        m_IsSunDirectionChanging = Vector3.DistanceSquared(dir, m_SunDirection) > 1e-10f;
        m_SunDirection = dir;
        m_ShadowConfigChanged = changed;
        if (changed)
        {
            StaticShadowCache.Invalidate();
            m_StaticShadowMapStates = new StaticShadowMapState[m_CascadeNum];
            for (int i = 0; i < m_CascadeNum; i++)
                m_StaticShadowMapStates[i] = new StaticShadowMapState
                {
                    name = ShadowCacheStateNames[i],
                };
            Array.Fill(m_ForceUpdate, true);
        }
        // The largest tiles that put every cascade into a square atlas of the shadow map's side; two cascades
        // side by side need only half its height.
        m_ShadowTileResolution =
            m_CascadeNum <= 1 ? m_MainLightShadowmapResolution : m_MainLightShadowmapResolution / 2;
        m_StaticShadowMapWidth = m_MainLightShadowmapResolution;
        m_StaticShadowMapHeight =
            m_CascadeNum == 2 ? m_MainLightShadowmapResolution / 2 : m_MainLightShadowmapResolution;
    }

    static void Copy<T>(ref T stored, T value, ref bool changed)
        where T : IEquatable<T>
    {
        if (stored.Equals(value))
            return;
        stored = value;
        changed = true;
    }

    SetupErrorCode Setup(RenderPipelineAsset asset)
    {
        if (!IsActive)
            return SetupErrorCode.NotEnabled;
        if (!m_UseStaticShadowMap)
            return SetupErrorCode.NotSupportsMainLightStaticShadowMap;
        var sun = RenderSettings.Sun;
        if (sun == null)
            return SetupErrorCode.NotSetSun;
        if (!EngineObject.IsAlive(sun) || !sun.Enabled)
            return SetupErrorCode.NoMainLight;
        if (!m_IsSunCastingShadow)
            return SetupErrorCode.MainLightNotCastShadows;
        if (sun.Type != LightType.Directional)
            return SetupErrorCode.MainLightIsNotDirectionalLight;
        if (MathF.Abs(sun.ShadowStrength) < 1e-4f)
            return SetupErrorCode.MainLightShadowStrengthIsZero;
        return SetupErrorCode.Success;
    }

    /// <summary>Works out each cascade's sphere this frame and whether its cache must be made again.</summary>
    public void CalculateCacheUpdateFlags(Camera camera)
    {
        var t = camera.Transform;
        float tan = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        float aspect = camera.Aspect;
        Span<float> ends =
        [
            m_StaticShadowCascadesSplit.X,
            m_StaticShadowCascadesSplit.Y,
            m_StaticShadowCascadesSplit.Z,
            1f,
        ];
        float near = camera.Near;
        m_AllCacheNeedUpdate = true;
        m_AnyCacheNeedUpdate = false;
        m_AllCacheDecodeFromSST = true;
        for (int i = 0; i < m_StaticShadowMapStates.Length; i++)
        {
            float far =
                (i == m_StaticShadowMapStates.Length - 1 ? 1f : ends[i]) * m_StaticShadowDistance;
            far = MathF.Max(far, near + 0.01f);
            // The slice's bounding sphere: centred on its axis, through its far corners.
            float mid = (near + far) * 0.5f;
            float hf = tan * far,
                wf = hf * aspect;
            float hn = tan * near,
                wn = hn * aspect;
            float rFar = new Vector3(wf, hf, far - mid).Length();
            float rNear = new Vector3(wn, hn, mid - near).Length();
            var centre = t.Position + t.Forward * mid;
            var s = m_StaticShadowMapStates[i];
            s.m_CascadeSphere = new Vector4(centre, MathF.Max(rFar, rNear));
            // Coming under the trees, or leaving them, changes what the cache is made from.
            bool covered = TreesReach(s.m_CascadeSphere);
            if (covered != s.m_CoveredByTrees)
            {
                s.m_CoveredByTrees = covered;
                s.m_ShadowConfigValid = false;
            }
            var sc = new Vector3(s.m_StaticSphere.X, s.m_StaticSphere.Y, s.m_StaticSphere.Z);
            bool inside = Vector3.Distance(centre, sc) < s.m_StaticSphere.W - s.m_CascadeSphere.W;
            s.m_NeedUpdate = IsCacheDecodedFromSST(i)
                ? !s.m_ShadowConfigValid || !inside
                : !s.m_ShadowConfigValid || m_IsSunDirectionChanging || !inside;
            s.m_NeedUpdate |= m_ForceUpdate[i];
            m_AllCacheNeedUpdate &= s.m_NeedUpdate;
            m_AnyCacheNeedUpdate |= s.m_NeedUpdate;
            m_AllCacheDecodeFromSST &= IsCacheDecodedFromSST(i);
            near = far;
        }
    }

    // The baked view's rotation about the cache's centre, so that its lookups match the drawn cascades'.
    static Matrix4x4 BakedView(StaticShadowMapState s, Matrix4x4 baked)
    {
        baked.M41 = baked.M42 = baked.M43 = 0f;
        var centre = new Vector3(s.m_StaticSphere.X, s.m_StaticSphere.Y, s.m_StaticSphere.Z);
        return Matrix4x4.CreateTranslation(-centre) * baked;
    }

    void BuildMatrices(StaticShadowMapState s)
    {
        var dir =
            m_SunDirection.LengthSquared() > 0f
                ? Vector3.Normalize(m_SunDirection)
                : new Vector3(0f, -1f, 0f);
        var rotation = VxMath.LookRotation(
            dir,
            MathF.Abs(dir.Y) > 0.99f ? new Vector3(0f, 0f, 1f) : VxMath.WorldUp
        );
        var centre = new Vector3(s.m_StaticSphere.X, s.m_StaticSphere.Y, s.m_StaticSphere.Z);
        s.viewMatrix =
            Matrix4x4.CreateTranslation(-centre)
            * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));
        float r = MathF.Max(s.m_StaticSphere.W, 1e-3f);
        s.projectionMatrix = Matrix4x4.CreateScale(1f / r, 1f / r, 1f / r);
    }
}
