using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using VxEngine;
using VxEngine.Canvas;
using VxGame.Quillet.Core;
using static ViDizurevoz.VxUtility;

namespace VxGame.Quillet.Skelda;

/// <summary>The version-1 requests of the service: script console, script files and reload, log files, live logs.</summary>
public sealed partial class SkeldaClient
{
    public const int FILE_CHUNK_SIZE = 102400;
    public const int LOG_BUFFER_CAPACITY = 1024;
    public const int MAX_CONSOLE_RESULT_SIZE = 8192;

    static readonly string s_Stars = new('*', 60);

    public static readonly string CONSOLE_RESULT_SIZE_EXCEED_HINT =
        "\n"
        + s_Stars
        + "\n"
        + string.Format(
            CultureInfo.InvariantCulture,
            "* 控制台返回结果太长，已被截断至{0}个字符！\n",
            MAX_CONSOLE_RESULT_SIZE
        )
        + "*   - 对于大table打印，建议使用控制台内置的p(table)方法，\n*     仅打印一层内容，避免全量打印。\n"
        + s_Stars
        + "\n";

    internal void RegisterRequestHandlersV1()
    {
        m_RequestHandlersV1["console"] = HandleConsoleRequest;
        m_RequestHandlersV1["updateFile"] = HandleUpdateFileRequest;
        m_RequestHandlersV1["clearFiles"] = HandleClearFilesRequest;
        m_RequestHandlersV1["reloadLua"] = HandleReloadLuaRequest;
        m_RequestHandlersV1["logFileList"] = HandleLogFileListRequest;
        m_RequestHandlersV1["logFileData"] = HandleLogFileDataRequest;
        m_RequestHandlersV1["startUploadLog"] = HandleStartUploadLogRequest;
        m_RequestHandlersV1["stopUploadLog"] = HandleStopUploadLogRequest;
    }

    static JsonObject Params(JsonNode? parameters) =>
        parameters as JsonObject ?? throw new FormatException("\"params\" is not an object");

    static string TextParam(JsonNode? parameters, string name) =>
        Params(parameters)[name] is JsonValue value && value.TryGetValue<string>(out var text)
            ? text
            : throw new FormatException($"\"params\" has no text \"{name}\"");

    /// <summary>A console result longer than the limit is cut, with the hint on both sides.</summary>
    public static string CutConsoleResult(string result) =>
        result.Length > MAX_CONSOLE_RESULT_SIZE
            ? CONSOLE_RESULT_SIZE_EXCEED_HINT
                + result[..MAX_CONSOLE_RESULT_SIZE]
                + CONSOLE_RESULT_SIZE_EXCEED_HINT
            : result;

    static JsonObject? HandleConsoleRequest(string name, string requestId, JsonNode? parameters)
    {
        EngineLog.Info("HandleConsoleRequest");
        var command = TextParam(parameters, "command");
        var (result, error) = SkeldaLuaWrapper.ExecuteConsoleCommand("default", command);
        result = CutConsoleResult(result ?? "");
        ReportUsage("skelda_console", ("command", command));
        return new JsonObject { ["result"] = result, ["error"] = error };
    }

    static JsonObject? HandleUpdateFileRequest(string name, string requestId, JsonNode? parameters)
    {
        EngineLog.Info("HandleUpdateFileRequest");
        var path = TextParam(parameters, "path");
        var bytes = Convert.FromBase64String(TextParam(parameters, "file"));
        EngineLog.Info(
            string.Format(
                CultureInfo.InvariantCulture,
                "HandleUpdateFileRequest, filePath: {0}, contentSize: {1}",
                path,
                bytes.Length
            )
        );
        SkeldaUtil.WriteSkeldaFile(path, bytes);
        ReportUsage(
            "skelda_update_file",
            ("file_path", path),
            ("file_size", bytes.Length.ToString(CultureInfo.InvariantCulture))
        );
        return GenSuccessResponse(true);
    }

    static JsonObject? HandleClearFilesRequest(string name, string requestId, JsonNode? parameters)
    {
        EngineLog.Info("HandleClearFilesRequest");
        PopInfo("热更新脚本已清除，请重启游戏!");
        SkeldaUtil.RemoveSkeldaDirectory();
        ReportUsage("skelda_clear_files");
        return GenSuccessResponse(true);
    }

    static JsonObject? HandleReloadLuaRequest(string name, string requestId, JsonNode? parameters)
    {
        EngineLog.Info("HandleReloadLuaRequest");
        SkeldaUtil.TouchSkeldaDirectory();
        SkeldaLuaWrapper.ReloadLuaScripts();
        PopInfo("已执行完成脚本热更新指令");
        ReportUsage("skelda_reload_lua");
        return GenSuccessResponse(true);
    }

    /// <summary>A JSON integer as a 32-bit integer; anything else fails.</summary>
    public static int GetIntFromJsonData(JsonNode? value)
    {
        if (value is JsonValue number)
        {
            if (number.TryGetValue<int>(out var small))
                return small;
            if (number.TryGetValue<long>(out var large))
                return unchecked((int)large);
        }
        throw new FormatException(
            string.Format(
                CultureInfo.InvariantCulture,
                "cannot get integer from {0}",
                value?.ToJsonString() ?? "null"
            )
        );
    }

    static JsonObject? HandleLogFileListRequest(string name, string requestId, JsonNode? parameters)
    {
        var members = Params(parameters);
        var offset = members.ContainsKey("offset") ? GetIntFromJsonData(members["offset"]) : 0;
        var limit = members.ContainsKey("limit") ? GetIntFromJsonData(members["limit"]) : 100;
        EngineLog.Info("HandleLogFileListRequest");
        if (offset < 0 || limit < 0)
            throw new ArgumentOutOfRangeException(
                nameof(parameters),
                $"offset {offset} and limit {limit} must not be negative"
            );
        var directory = new DirectoryInfo(SkeldaUtil.GetLogDirectoryPath());
        var files = directory.Exists ? directory.GetFiles("*", SearchOption.AllDirectories) : [];
        // Newest first; ties keep the listing's order.
        var sorted = files.OrderByDescending(f => f.LastWriteTimeUtc).ToArray();
        var list = new JsonArray();
        for (var i = offset; i < sorted.Length && i - offset < limit; i++)
            list.Add(
                new JsonObject
                {
                    ["path"] = sorted[i].FullName,
                    ["size"] = sorted[i].Length,
                    ["time"] = sorted[i].LastWriteTime.ToString(CultureInfo.InvariantCulture),
                }
            );
        EngineLog.Info(
            string.Format(
                CultureInfo.InvariantCulture,
                "HandleLogFileListRequest, file count: {0}",
                sorted.Length
            )
        );
        return new JsonObject { ["list"] = list, ["total"] = sorted.Length };
    }

    JsonObject? HandleLogFileDataRequest(string name, string requestId, JsonNode? parameters)
    {
        var path = TextParam(parameters, "path");
        EngineLog.Info("HandleLogFileDataRequest, file path: " + path);
        // Only files of the log folder go out: anything else reads as missing, so the request cannot probe the disk.
        var file = LogFolder.Resolve(SkeldaUtil.GetLogDirectoryPath(), path);
        if (file == null || !File.Exists(file))
            return Chunk(path, Encoding.UTF8.GetBytes("file " + path + " not found"), true, true);
        try
        {
            using var stream = new FileStream(
                file,
                FileMode.Open,
                FileAccess.Read,
                FileShare.ReadWrite | FileShare.Delete
            );
            var buffer = new byte[FILE_CHUNK_SIZE];
            var first = true;
            while (true)
            {
                var count = stream.ReadAtLeast(buffer, FILE_CHUNK_SIZE, throwOnEndOfStream: false);
                var last = count < FILE_CHUNK_SIZE;
                SendNotification(
                    "logFileData",
                    Chunk(path, buffer.AsSpan(0, count), first, last),
                    "response",
                    requestId,
                    WebSocketProxy.SendChannel.FILE
                );
                first = false;
                if (last)
                    return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Chunk(
                path,
                Encoding.UTF8.GetBytes("读取日志文件失败：\n" + e + "\n" + e.Message),
                true,
                true
            );
        }
    }

    static JsonObject Chunk(string path, ReadOnlySpan<byte> bytes, bool start, bool end) =>
        new()
        {
            ["file"] = Convert.ToBase64String(bytes),
            ["path"] = path,
            ["type"] = "log",
            ["start"] = start,
            ["end"] = end,
        };

    JsonObject? HandleStartUploadLogRequest(string name, string requestId, JsonNode? parameters)
    {
        OnVisitDeviceDetail();
        EngineLog.Info("HandleStartUploadLogRequest");
        m_WebSocketProxy?.ClearChannel(WebSocketProxy.SendChannel.LOG);
        // Added once however many starts come: a second start must not send every record twice.
        if (!m_EnableLogCallback)
            global::VxGame.Log.Log.PostProcessFunction += s_LogHandle;
        m_EnableLogCallback = true;
        return GenSuccessResponse(true);
    }

    JsonObject? HandleStopUploadLogRequest(string name, string requestId, JsonNode? parameters)
    {
        EngineLog.Info("HandleStopUploadLogRequest");
        StopLogForwarding();
        m_WebSocketProxy?.ClearChannel(WebSocketProxy.SendChannel.LOG);
        return GenSuccessResponse(true);
    }

    /// <summary>A usage event of the remote development client.</summary>
    internal static void ReportUsage(
        string eventName,
        params (string Key, string Value)[] parameters
    )
    {
        var reporter = StaticTools.SkeldaDataReporter;
        if (reporter == null)
            return;
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in parameters)
            values[key] = value;
        _ = reporter.Report(eventName, values.Count == 0 ? null : values);
    }

    /// <summary>A three-second notice on the device.</summary>
    static void PopInfo(string text) => QuilletRuntimeGUI.PopInfo(text);
}
