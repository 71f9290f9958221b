using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using ViDizurevoz;
using ViDizurevoz.Common;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.QualityManager;

namespace VxGame.Rendering.Shaders;

/// <summary>One shader compile that happened while the game ran, as the report lists it.</summary>
public sealed class ShaderCollectInfo
{
    public string platform = "";
    public string keys = "";
    public string shadername = "";
    public string pass = "";
    public string stage = "";
    public string scenename = "";
    public string cameraName = "";
    public float millisecond;
    public int codeSize;
    public int globalMaximumLOD;
}

/// <summary>
/// A developer tool: records every shader compile that still happens while the game runs, once per message, and
/// writes (and uploads) the record so that the warm-up lists can be completed.
/// </summary>
public sealed partial class ShaderKeywordTools : Singleton<ShaderKeywordTools>
{
    string m_logDir = "";
    readonly List<ShaderCollectInfo> m_CollectInfos = [];
    readonly HashSet<int> m_Filter = [];
    readonly Action<string> m_OnCompile;

    Camera? m_Rendering;
    readonly Action<Camera> m_OnBeginCamera;
    readonly Action<Camera> m_OnEndCamera;

    public ShaderKeywordTools()
    {
        m_OnCompile = OnCompile;
        m_OnBeginCamera = c => m_Rendering = c;
        m_OnEndCamera = _ => m_Rendering = null;
    }

    /// <summary>The developer warm-up service's address; a setting. Empty: reports are written, not uploaded.</summary>
    public static string ServiceUrl { get; set; } = "";

    /// <summary>Uploads a written report (address, file, time-out in seconds): the start-up chain installs the web request manager.</summary>
    [Hook]
    public static Action<string, string, int>? Upload { get; set; }

    /// <summary>The local time that names a report; the wall clock unless a test fixes it.</summary>
    [Hook]
    internal static Func<DateTime> LocalTime { get; set; } = () => DateTime.Now;

    /// <summary>The compiles recorded and not yet reported.</summary>
    public IReadOnlyList<ShaderCollectInfo> Records => m_CollectInfos;

    /// <summary>Where reports are written.</summary>
    public string LogDir => m_logDir;

    public void RegisterReportShaderCompile()
    {
        Shader.VariantCompiled -= m_OnCompile;
        Shader.VariantCompiled += m_OnCompile;
        RenderPipeline.BeginCamera -= m_OnBeginCamera;
        RenderPipeline.BeginCamera += m_OnBeginCamera;
        RenderPipeline.EndCamera -= m_OnEndCamera;
        RenderPipeline.EndCamera += m_OnEndCamera;
        var revision = ViDizurevozSettings.Instance.GameResVersion.ToString(
            CultureInfo.InvariantCulture
        );
        m_logDir = Path.Combine(App.PersistentDataPath, "logs", "shaderKeywords", revision);
        Directory.CreateDirectory(m_logDir);
    }

    public void RemoveReportShaderCompile()
    {
        Shader.VariantCompiled -= m_OnCompile;
        RenderPipeline.BeginCamera -= m_OnBeginCamera;
        RenderPipeline.EndCamera -= m_OnEndCamera;
    }

    void OnCompile(string message)
    {
        var parts = Parts().Matches(message);
        var info = new ShaderCollectInfo
        {
            platform = QualityPlatform.RuntimePlatformName,
            globalMaximumLOD = Shader.GlobalMaximumLod,
        };
        if (parts.Count > 0)
            info.shadername = parts[0].Value;
        if (parts.Count > 1)
            info.pass = parts[1].Value.Contains("unnamed", StringComparison.Ordinal)
                ? ""
                : parts[1].Value;
        if (parts.Count > 2)
            info.stage = parts[2].Value;
        if (
            parts.Count > 3
            && float.TryParse(
                parts[3].Value,
                NumberStyles.Float,
                CultureInfo.InvariantCulture,
                out float ms
            )
        )
            info.millisecond = ms;
        if (parts.Count > 4)
        {
            if (
                int.TryParse(
                    parts[4].Value,
                    NumberStyles.Integer,
                    CultureInfo.InvariantCulture,
                    out int size
                )
            )
                info.codeSize = size;
            if (info.codeSize == 0)
                return;
        }
        var keys = Keywords().Match(message);
        info.keys =
            keys.Success && !keys.Value.Contains("no keywords", StringComparison.Ordinal)
                ? keys.Value
                : "";
        if (!m_Filter.Add(StableStringHash.Of(message)))
            return;
        info.scenename = Scenes.Active?.Name ?? "";
        info.cameraName = EngineObject.IsAlive(m_Rendering) ? m_Rendering!.SceneObject.Name : "";
        m_CollectInfos.Add(info);
    }

    /// <summary>
    /// Writes the records as a JSON file named for the device and the local time, then uploads it. A file of that
    /// name already there stops it (the records stay for the next report).
    /// </summary>
    public void OnReport()
    {
        if (m_CollectInfos.Count == 0)
            return;
        try
        {
            if (m_logDir.Length == 0)
                RegisterReportShaderCompile();
            var file = Path.Combine(
                m_logDir,
                SafeFileName(Device.Model)
                    + "-"
                    + LocalTime().ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture)
                    + ".json"
            );
            if (File.Exists(file))
                return;
            var json = JsonSerializer.Serialize(m_CollectInfos, s_Json);
            var part = file + ".part";
            File.WriteAllText(part, json);
            File.Move(part, file);
            m_CollectInfos.Clear();
            if (ServiceUrl.Length > 0 && Upload != null)
            {
                var revision = ViDizurevozSettings.Instance.GameResVersion.ToString(
                    CultureInfo.InvariantCulture
                );
                Upload(
                    (ServiceUrl.TrimEnd('/') + "/vx/warmup/" + revision).Replace('\\', '/'),
                    file,
                    30
                );
            }
        }
        catch (Exception e)
            when (e
                    is IOException
                        or UnauthorizedAccessException
                        or NotSupportedException
                        or ArgumentException
            )
        {
            EngineLog.Error("Shader SVC Info Report fail " + e.Message);
        }
    }

    /// <summary>The device's name made safe as a file name: no folders, no characters a file system refuses.</summary>
    public static string SafeFileName(string name)
    {
        var chars = (name ?? "").ToCharArray();
        var bad = Path.GetInvalidFileNameChars();
        for (int i = 0; i < chars.Length; i++)
            if (
                Array.IndexOf(bad, chars[i]) >= 0
                || chars[i] is '/' or '\\' or ':'
                || char.IsControl(chars[i])
            )
                chars[i] = '_';
        var s = new string(chars).Trim().TrimStart('.');
        if (s.Length > 64)
            s = s[..64];
        return s.Length == 0 ? "device" : s;
    }

    static readonly JsonSerializerOptions s_Json = new() { IncludeFields = true };

    [GeneratedRegex("(?<=: )([^:,])*(?<=,)?")]
    private static partial Regex Parts();

    [GeneratedRegex("(?<=keywords ).*([a-z]|[A-Z])")]
    private static partial Regex Keywords();
}
