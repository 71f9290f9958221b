using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxGame.QualityManager;

namespace VxGame.Rendering.Shaders;

/// <summary>
/// Compiles the shader variants a scene is known to use before they are first drawn, a few a frame while the scene
/// loads (its "_Load" list) and, where allowed, one a frame afterwards (its "_Free" list), so that no draw waits
/// for a compile. The lists live per platform under <see cref="SVCREF_PATH"/>.
/// </summary>
public sealed class ShaderKeywordManagement
    : BaseManager<ShaderKeywordManagement>,
        IGameManager,
        IUpdater
{
    public const string SVCREF_PATH = "Shader/RuntimeCollectSvcRef";
    public const string CONFIG_PATH = "svcMapConfig.txt";
    const string FramebufferFetchKeyword = "_FRAMEBUFFER_FETCH_RT1_DEPTH";

    /// <summary>Whether the lists are warmed in this state.</summary>
    public enum WarmUpState
    {
        None = 0,
        Loading = 1,
        FreeFrame = 2,
    }

#pragma warning disable CA2211, IDE1006 // Set by the patch step and patched code.
    public static bool supportsFramebufferFetch;
    public static bool supportFreeWarmUp;
    public static int frameThreshold = 5;
#pragma warning restore CA2211, IDE1006

    static readonly List<ShaderVariantCollectionRef> m_cacheSvcRef = [];

    /// <summary>Reads a file's bytes; the virtual file system unless set (tests).</summary>
    [Hook]
    internal static Func<string, byte[]?> ReadFile { get; set; } = VxFileSystem.ReadAll;

    SvcFileMapConfig? svcFileConfig;
    readonly HashSet<int> m_CacheWarmUp = [];
    ShaderVariantCollectionRef? m_LoadingSvcRef;
    ShaderVariantCollectionRef? m_FreeSvcRef;
    WarmUpState m_WarmUpState;
    int m_WarmUpStartIndex,
        m_WarmUpEndIndex,
        m_WarmUpCurIndex;
    readonly List<string> m_Keys = [];
    readonly Action m_OnPatchFinished;

    [ScriptHidden]
    public ShaderKeywordManagement() => m_OnPatchFinished = OnPatchFinished;

    /// <summary>Where the patch step reports that it finished; the app layer installs it at start-up.</summary>
    [Hook]
    public static Action<Action>? SubscribePatchFinished { get; set; }

    /// <summary>Removes the patch handler again; installed by start-up.</summary>
    [Hook]
    public static Action<Action>? UnsubscribePatchFinished { get; set; }

    /// <summary>Whether the pipeline renders with framebuffer fetch: its default renderer's switch.</summary>
    [Hook]
    internal static Func<bool> PipelineSupportsFramebufferFetch { get; set; } =
        DefaultRendererFetches;

    static bool DefaultRendererFetches()
    {
        var asset = RenderPipeline.Asset;
        return (
            asset.RendererAt(asset.DefaultRendererIndex) ?? asset.Renderers[0]
        ).SupportsFramebufferFetch;
    }

    public WarmUpState State => m_WarmUpState;

    /// <summary>The variant lists done warming, kept until the manager is disposed.</summary>
    public static IReadOnlyList<ShaderVariantCollectionRef> Finished => m_cacheSvcRef;

    public void OnAwake()
    {
        SubscribePatchFinished?.Invoke(m_OnPatchFinished);
        Game.Runtime.GameRuntimeUtil.WarmUpSceneVariantHook = WarmUpSceneShader;
        Game.Runtime.GameRuntimeUtil.GetWarmUpProgressHook = GetWarmUpProgress;
        Game.Runtime.GameRuntimeUtil.UploadShaderKeywordInfoHook = ShaderKeywordTools
            .Instance
            .OnReport;
    }

    public void OnStart()
    {
        var path = SVCREF_PATH + "/" + CONFIG_PATH;
        var bytes = ReadFile(path);
        if (bytes == null)
            return;
        try
        {
            svcFileConfig = SvcFileMapConfig.Read(path, bytes);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error(e.Message);
        }
    }

    public void OnReset() { }

    public void OnDispose()
    {
        UnsubscribePatchFinished?.Invoke(m_OnPatchFinished);
        m_LoadingSvcRef = m_FreeSvcRef = null;
        m_cacheSvcRef.Clear();
        // The lists are gone with the run that warmed them: the next one (a client run again in one process, on a
        // new device) warms its scenes afresh.
        m_CacheWarmUp.Clear();
        svcFileConfig = null;
        m_WarmUpState = WarmUpState.None;
        MeshFormatWarmup.Forget();
    }

    void OnPatchFinished() => supportsFramebufferFetch = PipelineSupportsFramebufferFetch();

    /// <summary>Starts warming a scene's lists at the current shader level; a second start of both does nothing.</summary>
    public void WarmUpSceneShader(string sceneName)
    {
        if (svcFileConfig == null)
            return;
        int key = unchecked((StableStringHash.Of(sceneName) << 16) | Shader.GlobalMaximumLod);
        if (!m_CacheWarmUp.Add(key))
            return;
        var platform = QualityPlatform.RuntimePlatformName;
        m_LoadingSvcRef = LoadList($"{SVCREF_PATH}/{platform}/{sceneName}_Load.asset");
        m_FreeSvcRef = LoadList($"{SVCREF_PATH}/{platform}/{sceneName}_Free.asset");
        if (m_LoadingSvcRef == null)
            return;
        if (platform == "Android")
            excludeAndroidShading(m_LoadingSvcRef);
        if (TryInitWarmUpIndex(m_LoadingSvcRef))
            m_WarmUpState = WarmUpState.Loading;
        else
            TryBeginFreeWarmUp();
    }

    ShaderVariantCollectionRef? LoadList(string path)
    {
        if (!svcFileConfig!.cacheHashCodes.Contains(StableStringHash.Of(path)))
            return null;
        var bytes = ReadFile(path);
        if (bytes == null)
            return null;
        try
        {
            var list = ShaderVariantCollectionRef.Read(path, bytes);
            foreach (var v in list.variants)
            {
                var shader = Shader.Find(v.shaderName);
                v.shader = shader.IsValid ? shader : null;
            }
            return list;
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    static void excludeAndroidShading(ShaderVariantCollectionRef list)
    {
        var gpu = GraphicsDevice.Name.ToLowerInvariant();
        bool mali = gpu.Contains("mali", StringComparison.Ordinal);
        bool adreno = gpu.Contains("adreno", StringComparison.Ordinal);
        for (int i = list.variants.Count - 1; i >= 0; i--)
        {
            var v = list.variants[i];
            if (
                v.shader == null
                || (mali && v.shaderName.Contains("AdrenoShading", StringComparison.Ordinal))
                || (adreno && v.shaderName.Contains("MaliShading", StringComparison.Ordinal))
            )
                list.variants.RemoveAt(i);
        }
    }

    bool TryInitWarmUpIndex(ShaderVariantCollectionRef list)
    {
        int level = Shader.GlobalMaximumLod;
        int start = list.variants.FindIndex(v => v.globalMaximumLOD == level);
        if (start < 0)
            return false;
        int end = start;
        while (end + 1 < list.variants.Count && list.variants[end + 1].globalMaximumLOD == level)
            end++;
        m_WarmUpStartIndex = m_WarmUpCurIndex = start;
        m_WarmUpEndIndex = end;
        return true;
    }

    void TryBeginFreeWarmUp() =>
        m_WarmUpState =
            supportFreeWarmUp && m_FreeSvcRef != null && TryInitWarmUpIndex(m_FreeSvcRef)
                ? WarmUpState.FreeFrame
                : WarmUpState.None;

    /// <summary>1 while not loading; otherwise the share of the loading run done. A run of one entry starts at 0.</summary>
    public float GetWarmUpProgress()
    {
        if (m_WarmUpState != WarmUpState.Loading)
            return 1f;
        int span = m_WarmUpEndIndex - m_WarmUpStartIndex;
        return span <= 0 ? 0f : (float)(m_WarmUpCurIndex - m_WarmUpStartIndex) / span;
    }

    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (m_WarmUpState == WarmUpState.FreeFrame)
            FreeStep();
        else if (m_WarmUpState == WarmUpState.Loading)
            for (int i = 0; i < frameThreshold && m_WarmUpState == WarmUpState.Loading; i++)
                LoadingStep();
    }

    void LoadingStep()
    {
        if (m_LoadingSvcRef == null)
            return;
        WarmUpVariant(m_LoadingSvcRef.variants[m_WarmUpCurIndex]);
        if (++m_WarmUpCurIndex > m_WarmUpEndIndex)
        {
            m_cacheSvcRef.Add(m_LoadingSvcRef);
            m_LoadingSvcRef = null;
            TryBeginFreeWarmUp();
        }
    }

    void FreeStep()
    {
        if (m_FreeSvcRef == null)
        {
            m_WarmUpState = WarmUpState.None;
            return;
        }
        WarmUpVariant(m_FreeSvcRef.variants[m_WarmUpCurIndex]);
        if (++m_WarmUpCurIndex > m_WarmUpEndIndex)
        {
            m_cacheSvcRef.Add(m_FreeSvcRef);
            m_FreeSvcRef = null;
            m_WarmUpState = WarmUpState.None;
        }
    }

    void WarmUpVariant(VariantInfo v)
    {
        if (ViDizurevoz.Resource.EditorNetworkingFileSystem.IsUsingEditorNFS())
            return;
        Shader.KeywordMismatchCheck = false;
        try
        {
            m_Keys.Clear();
            foreach (var k in v.keywords)
                if (supportsFramebufferFetch || k != FramebufferFetchKeyword)
                    m_Keys.Add(k);
            EngineLog.Info(
                $"@dq ShaderWarmup {v.shaderName}, {Shader.PassName(v.passType)}, {string.Concat(m_Keys.Select(k => k + "   "))},{m_WarmUpState},{Shader.GlobalMaximumLod}"
            );
            if (v.shader == null)
                throw new InvalidOperationException($"no shader \"{v.shaderName}\"");
            v.shader.WarmUp(v.passType, m_Keys);
            MeshFormatWarmup.WarmLayouts(v.shader, v.passType, m_Keys);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            EngineLog.Warning("@dq variant warm up failed :" + e.Message);
        }
        finally
        {
            Shader.KeywordMismatchCheck = true;
        }
    }
}
