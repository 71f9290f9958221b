using System.Text;
using System.Text.Json;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.QualityManager;
using VxGame.Rendering.Shaders;

namespace ViDizurevoz.PatchManagement;

/// <summary>Warms the render pipeline's list of pipeline states, a number a frame, through the delegates of <see cref="PackagesProxy"/>.</summary>
public sealed class PreloadPSO : PatchPreloadInfo
{
    private float m_TotalCount;

    public override void Init()
    {
        if (PackagesProxy.Instance.GetPSOCount is { } count)
            m_TotalCount += count(ViDizurevozSettings.Instance.PSOFilePath);
    }

    public override void StartLoad()
    {
        var settings = ViDizurevozSettings.Instance;
        if (m_TotalCount > 0 && PackagesProxy.Instance.StartWarmupPSO is { } start)
            start(settings.PSOFilePath, settings.PSOWarmupCountPerFrame);
        else
            IsFinished = true;
    }

    public override void Update()
    {
        var rest = PackagesProxy.Instance.GetRestPSOCount;
        if (rest == null || rest() < 1)
            IsFinished = true;
    }

    public override float GetTotalCount() => m_TotalCount;

    public override float GetFinishedCount() =>
        PackagesProxy.Instance.GetRestPSOCount is { } rest ? m_TotalCount - rest() : 0;
}

/// <summary>The same warm-up on the iOS player, with a second list and, on a new installation, a time limit.</summary>
public sealed class PrelodPSOForIOS : PatchPreloadInfo
{
    public const string IosPlatform = "IPhonePlayer";

    private float m_TotalCount;
    private float m_WarmupStartTime;
    private float m_WarmupTimeOut;

    public override string GetTargetPlatform() => IosPlatform;

    public override void Init()
    {
        if (!PatchManager.Instance.IsClientFirstInstall)
            return;
        var settings = ViDizurevozSettings.Instance;
        if (PackagesProxy.Instance.GetPSOCount is { } count)
            m_TotalCount = count(settings.PSOFilePathForIOS);
        m_WarmupTimeOut += settings.PSOWarmupTimeOut;
    }

    public override void StartLoad()
    {
        var settings = ViDizurevozSettings.Instance;
        if (PackagesProxy.Instance.StartWarmupPSO is { } start)
        {
            m_WarmupStartTime = (float)Clock.RealTimeSinceStartup;
            start(settings.PSOFilePathForIOS, settings.PSOWarmupCountPerFrame);
        }
    }

    public override void Update()
    {
        var proxy = PackagesProxy.Instance;
        if (proxy.GetRestPSOCount == null)
        {
            IsFinished = true;
            return;
        }
        if (
            m_WarmupTimeOut > 0
            && (float)Clock.RealTimeSinceStartup - m_WarmupStartTime > m_WarmupTimeOut
        )
        {
            IsFinished = true;
            proxy.FinishPSOWarmup?.Invoke();
            return;
        }
        IsFinished = proxy.GetRestPSOCount() < 1;
    }

    public override float GetTotalCount() => m_TotalCount;

    public override float GetFinishedCount() =>
        IsFinished ? m_TotalCount
        : PackagesProxy.Instance.GetRestPSOCount is { } rest ? m_TotalCount - rest()
        : 0;
}

/// <summary>
/// Compiles a recorded list of shader variants, one a frame, with their keywords: the render pipeline's variant
/// list at "Shader/RuntimeCollectSvcRef/PLATFORM/null.asset" (the format of <see cref="ShaderVariantCollectionRef"/>).
/// Only the entries recorded at the engine's current global shader level of detail are compiled; the others, and
/// entries whose shader the build lacks, count as done. Nothing registers this step; it is added with
/// <see cref="PatchManager.AddPreloadInfo"/>.
/// </summary>
public sealed class ShaderPreload : PatchPreloadInfo
{
    public const string PRELOAD_SVC_PATH = "Shader/RuntimeCollectSvcRef/{0}/null.asset";
    public const string FramebufferFetchKeyword = "_FRAMEBUFFER_FETCH_RT1_DEPTH";

    /// <summary>Variants compiled together: emptied and filled with one variant for every compile here.</summary>
    internal sealed class ShaderVariantCollection
    {
        private readonly List<(Shader Shader, ShaderPass Pass, string[] Keywords)> m_Variants =
            new();

        public int Count => m_Variants.Count;

        public void Clear() => m_Variants.Clear();

        public void Add(Shader shader, ShaderPass pass, IEnumerable<string> keywords) =>
            m_Variants.Add((shader, pass, [.. keywords]));

        /// <summary>Compiles every variant now; false when one could not be compiled.</summary>
        public bool WarmUp()
        {
            bool all = true;
            foreach (var (shader, pass, keywords) in m_Variants)
                all &= shader.WarmUp(pass, keywords);
            return all;
        }
    }

    private ShaderVariantCollectionRef? m_ShaderVariantCollectionRef;
    private ShaderVariantCollection? m_ShaderVariantCollection;
    internal List<string> keys = new();
    private int m_WarmupIndex = -1;
    private VariantInfo? m_VariantInfo;
    private float m_FinishedCount;
    private float m_TotalCount;
    private object? m_Asset;
    private bool m_InfoNull = true;
    internal bool supportsFramebufferFetch;

    public override void Init()
    {
        string path = string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            PRELOAD_SVC_PATH,
            QualityPlatform.RuntimePlatformName
        );
        m_ShaderVariantCollection = new ShaderVariantCollection();
        var bytes = VxFileSystem.ReadAll(path);
        if (bytes != null)
        {
            try
            {
                var list = ShaderVariantCollectionRef.Read(path, bytes);
                // An entry whose shader the build lacks has none, as the scene warm-up reads the same lists.
                foreach (var v in list.Variants)
                {
                    var shader = v.shaderName.Length > 0 ? Shader.Find(v.shaderName) : null;
                    v.shader = shader is { IsValid: true } ? shader : null;
                }
                m_Asset = m_ShaderVariantCollectionRef = list;
                m_TotalCount = list.Variants.Count;
            }
            catch (InvalidDataException e)
            {
                VxLog.Error("DEFAULT", "shader warm-up: " + e.Message, false);
            }
        }
        var pipeline = RenderPipeline.Asset;
        supportsFramebufferFetch = (
            pipeline.RendererAt(pipeline.DefaultRendererIndex) ?? pipeline.Renderers[0]
        ).SupportsFramebufferFetch;
    }

    public override void StartLoad() => WarmUpNext();

    public void WarmUpNext()
    {
        m_WarmupIndex += 1;
        if (m_ShaderVariantCollectionRef is { } list && m_WarmupIndex < list.Variants.Count)
        {
            m_VariantInfo = list.Variants[m_WarmupIndex];
            m_InfoNull = m_VariantInfo.shader == null;
        }
        else
        {
            m_VariantInfo = null;
            m_InfoNull = true;
        }
    }

    public override void Update()
    {
        if (m_VariantInfo is { } info)
        {
            if (!m_InfoNull && info.globalMaximumLOD == Shader.GlobalMaximumLod)
            {
                keys.Clear();
                foreach (var keyword in info.keywords)
                    if (keyword != FramebufferFetchKeyword || supportsFramebufferFetch)
                        keys.Add(keyword);
                try
                {
                    m_ShaderVariantCollection!.Clear();
                    m_ShaderVariantCollection.Add(info.shader!, info.passType, keys);
                    if (!m_ShaderVariantCollection.WarmUp())
                        VxLog.Error(
                            "DEFAULT",
                            $"shader warm-up: \"{info.shaderName}\" could not be compiled: {info.shader!.Error}",
                            false
                        );
                }
                catch (Exception e)
                    when (e is ArgumentException or InvalidOperationException or IOException)
                {
                    // The warm-up goes on with the next variant; this one is said, not lost.
                    VxLog.Error(
                        "DEFAULT",
                        $"shader warm-up: \"{info.shaderName}\" could not be compiled: {e.Message}",
                        false
                    );
                }
            }
            m_FinishedCount += 1;
            WarmUpNext();
        }
        IsFinished = m_FinishedCount >= m_TotalCount || m_Asset == null;
    }

    public override float GetTotalCount() => m_TotalCount;

    public override float GetFinishedCount() => m_FinishedCount;

    public override void OnFinished()
    {
        if (m_Asset != null)
        {
            m_Asset = null;
            m_ShaderVariantCollectionRef = null;
        }
    }
}

/// <summary>
/// The pipeline-state warm-up of our renderer behind the delegates of <see cref="PackagesProxy"/>: a list file in
/// the packages names one shader program a line, and the listed programs are compiled a number a frame, each drawn
/// once with every vertex layout the build lists for it (<see cref="MeshFormatWarmup"/>), before the first frame of
/// play needs them. It starts only while the quality level allows it (<see cref="LaunchQuality.UseWarmup"/>).
/// </summary>
public static class PipelineStateWarmup
{
    private static readonly Queue<string> s_Pending = new();
    private static int s_PerFrame;
    private static long s_LastFrame = -1;

    /// <summary>Programs compiled by the warm-up, in order.</summary>
    public static readonly List<string> Compiled = new();

    public static void Install()
    {
        var proxy = PackagesProxy.Instance;
        proxy.GetPSOCount = file => ReadList(file).Count;
        proxy.StartWarmupPSO = (file, perFrame) =>
        {
            s_Pending.Clear();
            // Levels that leave the warm-up off (slow devices load faster without it) start nothing.
            if (!LaunchQuality.UseWarmup)
                return 0;
            foreach (var name in ReadList(file))
                s_Pending.Enqueue(name);
            s_PerFrame = Math.Max(1, perFrame);
            s_LastFrame = -1;
            return s_Pending.Count;
        };
        // Asked once a frame by the preload step: the frame's share is compiled first.
        proxy.GetRestPSOCount = () =>
        {
            if (s_LastFrame != Clock.FrameCount)
            {
                s_LastFrame = Clock.FrameCount;
                for (int i = 0; i < s_PerFrame && s_Pending.Count > 0; i++)
                {
                    string name = s_Pending.Dequeue();
                    try
                    {
                        var shader = Shader.Find(name);
                        if (shader.IsValid)
                            MeshFormatWarmup.WarmLayouts(shader, ShaderPass.ForwardLit, []);
                        Compiled.Add(name);
                    }
                    catch (ArgumentException e)
                    {
                        VxLog.Error("DEFAULT", "pipeline-state warm-up: " + e.Message, false);
                    }
                    if (s_Pending.Count == 0)
                        EngineLog.Info(
                            $"pipeline-state warm-up: {Compiled.Count} shader programs compiled"
                        );
                }
            }
            return s_Pending.Count;
        };
        proxy.FinishPSOWarmup = s_Pending.Clear;
    }

    public static List<string> ReadList(string file)
    {
        var names = new List<string>();
        var bytes = VxFileSystem.ReadAll(file);
        if (bytes == null)
            return names;
        foreach (var line in Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            var name = line.Trim();
            if (name.Length > 0 && name[0] != '#')
                names.Add(name);
        }
        return names;
    }
}
