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
/// Compiles a recorded list of shader variants, one a frame. The list is JSON in the packages at
/// "Shader/RuntimeCollectSvcRef/PLATFORM/null.asset": <c>{"variants":[{"shader":..,"passType":..,"keywords":[..],
/// "globalMaximumLOD":..}]}</c>. Our shaders have no keyword variants, so a variant compiles its shader's program.
/// </summary>
public sealed class ShaderPreload : PatchPreloadInfo
{
    public const string PRELOAD_SVC_PATH = "Shader/RuntimeCollectSvcRef/{0}/null.asset";
    public const string FramebufferFetchKeyword = "_FRAMEBUFFER_FETCH_RT1_DEPTH";

    /// <summary>The level of detail that entries must carry to be compiled; the engine has one.</summary>
    public static int GlobalMaximumLOD = int.MaxValue;

    public sealed class VariantInfo
    {
        public string? shader { get; set; }
        public int passType { get; set; }
        public List<string> keywords { get; set; } = new();
        public int globalMaximumLOD { get; set; } = int.MaxValue;
    }

    public sealed class VariantList
    {
        public List<VariantInfo> variants { get; set; } = new();
    }

    internal List<string> keys = new();
    internal bool supportsFramebufferFetch;
    private VariantList? m_Asset;
    private int m_WarmupIndex = -1;
    private VariantInfo? m_VariantInfo;
    private float m_FinishedCount;
    private float m_TotalCount;
    private bool m_InfoNull = true;

    /// <summary>The shader names compiled so far, in order.</summary>
    internal readonly List<string> Compiled = new();

    public override void Init()
    {
        string path = string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            PRELOAD_SVC_PATH,
            PatchManager.RunningPlatform
        );
        var bytes = VxFileSystem.ReadAll(path);
        if (bytes == null)
            return;
        try
        {
            m_Asset = JsonText.Deserialize<VariantList>(bytes) ?? throw new JsonException("null");
            m_TotalCount = m_Asset.variants.Count;
        }
        catch (JsonException e)
        {
            VxLog.Error("DEFAULT", path + ": not a shader variant list: " + e.Message, false);
            m_Asset = null;
        }
    }

    public override void StartLoad() => WarmUpNext();

    public void WarmUpNext()
    {
        m_WarmupIndex += 1;
        if (m_Asset != null && m_WarmupIndex < m_Asset.variants.Count)
        {
            m_VariantInfo = m_Asset.variants[m_WarmupIndex];
            m_InfoNull = string.IsNullOrEmpty(m_VariantInfo.shader);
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
            if (!m_InfoNull && info.globalMaximumLOD == GlobalMaximumLOD)
            {
                keys.Clear();
                foreach (var keyword in info.keywords)
                    if (keyword != FramebufferFetchKeyword || supportsFramebufferFetch)
                        keys.Add(keyword);
                try
                {
                    // Compiles now when the renderer is up; a shader that fails draws magenta later, as anywhere,
                    // and is said here once.
                    var shader = Shader.Find(info.shader!);
                    if (shader.IsValid)
                        Compiled.Add(info.shader!);
                    else
                        VxLog.Error(
                            "DEFAULT",
                            $"shader warm-up: \"{info.shader}\" could not be compiled: {shader.Error}",
                            false
                        );
                }
                catch (Exception e)
                    when (e is ArgumentException or InvalidOperationException or IOException)
                {
                    // The warm-up goes on with the next variant; this one is said, not lost.
                    VxLog.Error(
                        "DEFAULT",
                        $"shader warm-up: \"{info.shader}\" could not be compiled: {e.Message}",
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
