using VxEngine;
using VxEngine.Rendering;
using VxGame.Regions;
using VxGame.WeatherSystem;

namespace VxGame.EnvReflection;

/// <summary>
/// The environment map that characters mirror, following the region the player stands in: when the region's cube
/// changes it cross-fades over two seconds from what characters see now to that cube's layer of the reflection
/// array, redrawing every mip level of one of two targets in about eleven steps.
/// </summary>
public sealed class CharacterEnvReflectionBlend : IDisposable
{
    public static readonly int k_TextureSlot = Shader.PropertyToID("_TextureSlot");
    public static readonly int k_BlendWeight = Shader.PropertyToID("_BlendWeight");
    public static readonly int k_CharEnvMap_SourceTex = Shader.PropertyToID(
        "_CharEnvMap_SourceTex"
    );
    public static readonly int k_MipmapLevel = Shader.PropertyToID("_MipmapLevel");
    public const float k_WeightChangeThreshold = 0.1f;
    public const float k_totalBlendTime = 2.0f;
    public const string k_BlendMatPath = "Shader/CharacterEnvMapBlend.mat";

    // The blend material's shader; the material asset names no file of its own.
    const string BlendShaderName = "reflection-blend";

    private static CharacterEnvReflectionBlend? s_Instance;
    private static readonly Action s_Tick = () => s_Instance?.Tick();
    private static readonly WeatherRenderFeature.ApplyWeatherHandler s_RestoreCubemap =
        RestoreCubemap;

    private Material? m_blendCubeMat;
    private CommandList? m_cb;
    private RenderTexture?[] m_blendDest = new RenderTexture?[2];
    private int[][] m_blendTargetArray = new int[2][];
    private readonly Dictionary<int, int> m_regionToCubemapDic = new() { [0] = 1 };
    private int m_targetCubemapId;
    private float m_accTime;
    private int m_destIndex = 1;
    private float m_lastWeight = 1f;

    /// <summary>Blend steps drawn since the object was made, for tests and statistics.</summary>
    public int StepsDrawn { get; private set; }

    /// <summary>The weight of the last step drawn; 1 when no blend runs, -1 right after one starts.</summary>
    public float LastWeight => m_lastWeight;

    /// <summary>The cube id being blended towards.</summary>
    public int TargetCubemapId => m_targetCubemapId;

    /// <summary>The target that characters see.</summary>
    public RenderTexture? Current => m_blendDest[m_destIndex];

    private CharacterEnvReflectionBlend()
    {
        m_blendCubeMat = LoadBlendMaterial();
        m_cb = new CommandList("CharacterEnvReflectionCommand");
        for (int i = 0; i < 2; i++)
        {
            var target = new RenderTexture(
                EnvReflectionConstant.CubeSize,
                EnvReflectionConstant.CubeSize,
                useMipMap: true,
                name: "CharacterEnvReflectionRT_" + i
            )
            {
                MirrorWrap = true,
            };
            target.Create();
            m_blendDest[i] = target;
            var mips = new int[target.MipCount];
            for (int m = 0; m < mips.Length; m++)
                mips[m] = m;
            m_blendTargetArray[i] = mips;
        }
        RenderPipeline.BeginFrame += s_Tick;
        if (FindWeatherFeature() is { } feature)
            feature.AddApplyWeatherCallback(s_RestoreCubemap);
        else
            EngineLog.Error("cannot find WeatherSystem.WeatherRenderFeature");
    }

    /// <summary>The single blend, built at the first call.</summary>
    public static CharacterEnvReflectionBlend Instance =>
        s_Instance ??= new CharacterEnvReflectionBlend();

    /// <summary>Whether the blend exists, without making it.</summary>
    public static bool HasInstance => s_Instance != null;

    static Material? LoadBlendMaterial()
    {
        var shader = Shader.Find(BlendShaderName);
        if (shader.Error == null)
            return new Material(shader, Path.GetFileNameWithoutExtension(k_BlendMatPath));
        EngineLog.Error("cannot load Material: " + k_BlendMatPath);
        return null;
    }

    static WeatherRenderFeature? FindWeatherFeature()
    {
        var asset = RenderPipeline.Asset;
        var renderers = asset.Renderers;
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].FindFeature(WeatherRenderFeature.FeatureName) is { } found)
                return found as WeatherRenderFeature;
        return null;
    }

    /// <summary>Blends towards the cube of <paramref name="regionId"/>, unless it has none or is the target already.</summary>
    public void SetTargetRegionCube(int regionId)
    {
        if (!m_regionToCubemapDic.TryGetValue(regionId, out int cube) || cube == m_targetCubemapId)
            return;
        m_targetCubemapId = cube;
        ResetBlendState();
        EnvReflectionManager.Instance.currentRegionCubeId = cube;
    }

    /// <summary>A region's map arrived; a region that is already current is picked up now.</summary>
    public void AddRegionToCubemap(int regionId, int cubemapId)
    {
        m_regionToCubemapDic[regionId] = cubemapId;
        if (
            RuntimeRegionManager.HasInstance
            && RuntimeRegionManager.Instance.GetTopPriorityRegionId(RegionType.EnvReflection)
                == regionId
        )
            SetTargetRegionCube(regionId);
    }

    /// <summary>Forgets a region's cube; region 0's (no region: the default cube) is kept.</summary>
    public void RemoveRegionToCubemap(int regionId)
    {
        if (regionId != 0)
            m_regionToCubemapDic.Remove(regionId);
    }

    /// <summary>Draws the default cube at full weight in the next frame's one step.</summary>
    public void InitCharacterDefaultCube()
    {
        ResetBlendState();
        m_targetCubemapId = EnvReflectionConstant.DefaultCubeId;
        m_accTime = k_totalBlendTime;
    }

    /// <summary>Publishes the map that characters see.</summary>
    public void ApplyCharacterEnvMap() =>
        Shader.SetGlobalTexture(
            EnvReflectionConstant.CharacterEnvMapPropID,
            m_blendDest[m_destIndex]?.Texture
        );

    /// <summary>Publishes the characters' map again when the weather feature binds its values for a camera.</summary>
    public static void RestoreCubemap() => s_Instance?.ApplyCharacterEnvMap();

    // A blend starts from what characters see now, which becomes the source, and writes the other target.
    void ResetBlendState()
    {
        m_accTime = 0f;
        m_lastWeight = -1f;
        Shader.SetGlobalTexture(k_CharEnvMap_SourceTex, m_blendDest[m_destIndex]?.Texture);
        m_destIndex = 1 - m_destIndex;
        ApplyCharacterEnvMap();
    }

    /// <summary>The frame's step: at most one blend step, and only once the weight has grown by 0.1.</summary>
    public void Tick()
    {
        if (m_lastWeight >= 1f)
            return;
        m_accTime += Clock.DeltaTime;
        float weight = m_accTime / k_totalBlendTime;
        if (weight - m_lastWeight < k_WeightChangeThreshold)
            return;
        m_lastWeight = weight;
        BlendOctToRT(m_targetCubemapId, weight);
    }

    void BlendOctToRT(int cubeId, float weight)
    {
        StepsDrawn++;
        var target = m_blendDest[m_destIndex];
        if (m_cb == null || !EngineObject.IsAlive(target))
            return;
        Shader.SetGlobalFloat(k_TextureSlot, EnvReflectionManager.Instance.GetTextureSlot(cubeId));
        Shader.SetGlobalFloat(k_BlendWeight, MathF.Min(1f, weight));
        // Without the material the steps still count, but draw nothing.
        if (m_blendCubeMat == null)
            return;
        var mips = m_blendTargetArray[m_destIndex];
        for (int i = 0; i < mips.Length; i++)
        {
            // Each level reads the same level of its sources: the value is set per pass on the material.
            m_cb.SetRenderTarget(target, mips[i]);
            m_cb.DrawFullScreenNow(LevelMaterial(i));
        }
        m_cb.ExecuteNow();
        m_cb.Clear();
    }

    // One copy of the blend material per level, so that each recorded pass keeps its own "_MipmapLevel".
    readonly List<Material> m_levelMaterials = [];

    Material LevelMaterial(int level)
    {
        while (m_levelMaterials.Count <= level)
        {
            var copy = new Material(
                m_blendCubeMat!.Shader,
                "CharacterEnvMapBlend_" + m_levelMaterials.Count
            );
            copy.SetFloat(k_MipmapLevel, m_levelMaterials.Count);
            m_levelMaterials.Add(copy);
        }
        return m_levelMaterials[level];
    }

    /// <summary>Stops the frame step, releases the list, material and targets, and forgets the instance.</summary>
    public void Dispose()
    {
        RenderPipeline.BeginFrame -= s_Tick;
        m_cb?.Dispose();
        m_cb = null;
        if (m_blendCubeMat != null)
            EngineObject.DestroyNow(m_blendCubeMat);
        m_blendCubeMat = null;
        foreach (var m in m_levelMaterials)
            EngineObject.DestroyNow(m);
        m_levelMaterials.Clear();
        for (int i = 0; i < 2; i++)
        {
            if (EngineObject.IsAlive(m_blendDest[i]))
            {
                m_blendDest[i]!.Release();
                EngineObject.DestroyNow(m_blendDest[i]!);
            }
            m_blendDest[i] = null;
        }
        if (ReferenceEquals(s_Instance, this))
            s_Instance = null;
        FindWeatherFeature()?.RemoveApplyWeatherCallback(s_RestoreCubemap);
    }
}

/// <summary>The region receiver of environment-reflection regions: forwards each switch to the characters' blend.</summary>
public sealed class RegionEventTransfer : IRegionEnvntReceiver
{
    public RegionType GetRegionType() => RegionType.EnvReflection;

    public void Init(string sceneName) { }

    public void Update() { }

    public void Release() { }

    public void SwitchRegion(int regionId) =>
        CharacterEnvReflectionBlend.Instance.SetTargetRegionCube(regionId);
}
