using System.Globalization;
using System.Text;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;

namespace ViDizurevoz.ViewObject;

/// <summary>
/// Sends a JSON text to an address from a worker and returns at once; nothing answers. The start-up layer installs
/// the client's HTTP utility here, which lies above the view objects.
/// </summary>
public delegate void BackgroundJsonPost(
    string url,
    string json,
    Dictionary<string, string> headers,
    float timeout
);

/// <summary>
/// Counts, while a tagged recording runs, the scene objects that view objects create and destroy per resource path
/// and frame, so that a QA run can see where creation spikes come from; the stop uploads the counts to the game
/// object statistics of the QA tools service.
/// </summary>
public static class VxGameObjectLifeRecorder
{
    /// <summary>The path of the upload on the QA tools service.</summary>
    public const string UploadPath = "/gameObjectStatistics/uploadGameObjectFileContent";

    /// <summary>Seconds an upload may take before it is given up.</summary>
    public const float UploadTimeout = 5f;

    private const int PathCapacity = 512;
    private const int FrameCapacity = 512;

    private static OrderedDictionary<string, OrderedDictionary<int, int>> s_CreateHistory = null!;
    private static OrderedDictionary<string, OrderedDictionary<int, int>> s_DestroyHistory = null!;
    private static OrderedDictionary<string, OrderedDictionary<int, int>> s_AsyncCreateHistory =
        null!;
    private static OrderedDictionary<string, OrderedDictionary<int, int>> s_AsyncDestroyHistory =
        null!;
    private static HashSet<string> s_AllNotLoadFromPoolPaths = null!;
    private static string? s_LastRecordTag;
    private static bool s_EnableRecord;

    static VxGameObjectLifeRecorder()
    {
        InitRecorder();
        // A recording belongs to one engine run: a later run in the same process starts with none.
        Engine.AddResetHook(StopWithoutUpload);
    }

    /// <summary>The sender of uploads; none until start-up installs the client's background POST.</summary>
    [Hook]
    public static BackgroundJsonPost? BackgroundPost { get; set; }

    /// <summary>
    /// The upload address: the QA tools service named by the framework settings ("QAToolsServiceAddress") and the
    /// upload path; empty while the settings name no service.
    /// </summary>
    public static string URL
    {
        get
        {
            string service = ViDizurevozSettings.Instance.QAToolsServiceAddress;
            return string.IsNullOrWhiteSpace(service) ? "" : service.TrimEnd('/') + UploadPath;
        }
    }

    /// <summary>The tag of the running recording; none when nothing records.</summary>
    public static string? RunningTag => s_EnableRecord ? s_LastRecordTag : null;

    public static void InitRecorder()
    {
        s_CreateHistory = new(PathCapacity, StringComparer.Ordinal);
        s_DestroyHistory = new(PathCapacity, StringComparer.Ordinal);
        s_AsyncCreateHistory = new(PathCapacity, StringComparer.Ordinal);
        s_AsyncDestroyHistory = new(PathCapacity, StringComparer.Ordinal);
        s_AllNotLoadFromPoolPaths = new(PathCapacity, StringComparer.Ordinal);
    }

    public static void Clear()
    {
        s_CreateHistory.Clear();
        s_DestroyHistory.Clear();
        s_AsyncCreateHistory.Clear();
        s_AsyncDestroyHistory.Clear();
        s_AllNotLoadFromPoolPaths.Clear();
    }

    public static void StartRecorder(string? tag)
    {
        if (string.IsNullOrEmpty(tag))
        {
            VxLog.Error("DEFAULT", "GameObjectRecorder input tag is null or empty", false);
            return;
        }
        if (s_EnableRecord)
        {
            VxLog.Error(
                "DEFAULT",
                "GameObjectRecorder is Running, current tag:" + s_LastRecordTag,
                false
            );
            return;
        }
        s_LastRecordTag = tag;
        s_EnableRecord = true;
    }

    public static void StopRecordGameObjectLife()
    {
        if (string.IsNullOrEmpty(s_LastRecordTag) || !s_EnableRecord)
        {
            VxLog.Error("DEFAULT", "GameObjectRecorder not Running", false);
            return;
        }
        PushAndClearGameObjectRecorder();
        s_LastRecordTag = null;
        s_EnableRecord = false;
    }

    /// <summary>Ends a running recording and drops its counts unsent, as a new process has none.</summary>
    private static void StopWithoutUpload()
    {
        Clear();
        s_LastRecordTag = null;
        s_EnableRecord = false;
    }

    public static void RecordCreate(string? resPath, bool isAsyncLoad, bool isNotLoadFromPool)
    {
        if (!s_EnableRecord || string.IsNullOrEmpty(resPath))
            return;
        if (isNotLoadFromPool)
            s_AllNotLoadFromPoolPaths.Add(resPath);
        Count(isAsyncLoad ? s_AsyncCreateHistory : s_CreateHistory, resPath);
    }

    public static void RecordDestroy(string? resPath, bool isAsyncDestroy)
    {
        if (!s_EnableRecord || string.IsNullOrEmpty(resPath))
            return;
        Count(isAsyncDestroy ? s_AsyncDestroyHistory : s_DestroyHistory, resPath);
    }

    /// <summary>Builds the upload of the running recording, hands it to the background POST and empties the maps.</summary>
    public static void PushAndClearGameObjectRecorder()
    {
        string projectName = ViDizurevozSettings.Instance.ProjectName;
        if (string.IsNullOrEmpty(projectName))
        {
            VxLog.Error("DEFAULT", "VxSettingInfo.json ProjectName isEmpty", false);
            return;
        }
        // The counts stay for the next upload, as with a missing project name: nothing was sent.
        string url = URL;
        if (url.Length == 0)
        {
            VxLog.Error(
                "DEFAULT",
                "GameObjectRecorder: VxSettingInfo.json names no QAToolsServiceAddress, the recording "
                    + s_LastRecordTag
                    + " is kept for the next upload",
                false
            );
            return;
        }
        var post = BackgroundPost;
        if (post == null)
        {
            VxLog.Error(
                "DEFAULT",
                "GameObjectRecorder: no HTTP sender is installed, the recording "
                    + s_LastRecordTag
                    + " is kept for the next upload",
                false
            );
            return;
        }
        string fileName = string.Format(
            CultureInfo.InvariantCulture,
            "{0}_{1:yyyy-MM-dd HH-mm-ss}",
            s_LastRecordTag,
            DateTime.Now
        );
        string body = UploadBody(projectName, fileName, Result().ToJson());
        post(url, body, new Dictionary<string, string>(), UploadTimeout);
        EngineLog.Info("GameObjectRecorder: uploading " + fileName + " to " + url);
        Clear();
    }

    /// <summary>The record of the running recording, as it is uploaded.</summary>
    public static RecordResult Result()
    {
        var all = new OrderedDictionary<
            string,
            OrderedDictionary<string, OrderedDictionary<string, int>>
        >(StringComparer.Ordinal)
        {
            ["create"] = Texts(s_CreateHistory),
            ["destroy"] = Texts(s_DestroyHistory),
            ["asyncCreate"] = Texts(s_AsyncCreateHistory),
            ["asyncDestroy"] = Texts(s_AsyncDestroyHistory),
        };
        return new RecordResult(all, [.. s_AllNotLoadFromPoolPaths]);
    }

    /// <summary>The upload's body: the project, the file name and the record's own JSON text as a string.</summary>
    public static string UploadBody(string projectName, string fileName, string fileContent)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("projectName", projectName);
            json.WriteString("fileName", fileName);
            json.WriteString("fileContent", fileContent);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static OrderedDictionary<string, OrderedDictionary<string, int>> Texts(
        OrderedDictionary<string, OrderedDictionary<int, int>> history
    )
    {
        var paths = new OrderedDictionary<string, OrderedDictionary<string, int>>(
            history.Count,
            StringComparer.Ordinal
        );
        foreach (var (path, frames) in history)
        {
            var texts = new OrderedDictionary<string, int>(frames.Count, StringComparer.Ordinal);
            foreach (var (frame, count) in frames)
                texts.Add(frame.ToString(CultureInfo.InvariantCulture), count);
            paths.Add(path, texts);
        }
        return paths;
    }

    private static void Count(
        OrderedDictionary<string, OrderedDictionary<int, int>> history,
        string path
    )
    {
        if (!history.TryGetValue(path, out var frames))
        {
            frames = new OrderedDictionary<int, int>(FrameCapacity);
            history.Add(path, frames);
        }
        int frame = (int)Clock.FrameCount;
        frames[frame] = frames.TryGetValue(frame, out int count) ? count + 1 : 1;
    }
}

/// <summary>What a recording uploads: its four histories by name, and the paths created without a pool.</summary>
public sealed class RecordResult(
    OrderedDictionary<string, OrderedDictionary<string, OrderedDictionary<string, int>>> allHistory,
    List<string> notLoadFromPoolResPaths
)
{
    /// <summary>"create", "destroy", "asyncCreate", "asyncDestroy": path, then frame number as text, to count.</summary>
    public OrderedDictionary<
        string,
        OrderedDictionary<string, OrderedDictionary<string, int>>
    > AllHistory { get; } = allHistory;

    public List<string> NotLoadFromPoolResPaths { get; } = notLoadFromPoolResPaths;

    /// <summary>The record as indented JSON, members and entries in the order they were recorded.</summary>
    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartObject("AllHistory");
            foreach (var (name, paths) in AllHistory)
            {
                json.WriteStartObject(name);
                foreach (var (path, frames) in paths)
                {
                    json.WriteStartObject(path);
                    foreach (var (frame, count) in frames)
                        json.WriteNumber(frame, count);
                    json.WriteEndObject();
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteStartArray("NotLoadFromPoolResPaths");
            foreach (var path in NotLoadFromPoolResPaths)
                json.WriteStringValue(path);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
