using TSDK;
using ViDizurevoz.Core;
using VxEngine;
using VxEngine.Content;
using VxEngine.Scripting;
using VxGame.Log;
using WyvlinkLib;
using ZtSDK;
using LogLevel = VxGame.Log.LogLevel;

namespace ViDizurevoz.Sdk;

/// <summary>Sees one log record (text and engine log type) before it is reported.</summary>
public delegate void LogRecordObserver(string record, int logType);

/// <summary>
/// Turns the client's errors into exception reports for the SDK's monitor: it hooks the client log, tells script
/// errors from client errors, splits a script error into reason and stack, reports a repeated stack only at its
/// first, 500th and 501st sighting, and acts on the main thread only.
/// </summary>
[ScriptBound]
public sealed class SDKReportManager : BaseManager<SDKReportManager>
{
    public const string ClientExceptionName = "Client Exception";
    public const string ClientErrorName = "Client Error";
    public const string LuaExceptionName = "Lua Exception";
    private const string TracebackMarker = "stack traceback:";
    private const int LogTypeError = 0;
    private const int LogTypeException = 4;

    private MainSDK? m_SDK;
    internal string logFilterData = "";
    internal string logExtraData = "";
    internal LogRecordObserver? m_logExtraCallBack;
    internal LogRecordObserver? m_logFilterCallBack;
    internal int maxCount = 100;
    internal int frequency = 500;
    internal readonly Dictionary<int, int> hash2CountDict = [];
    public bool enableReportLog = true;

    public bool Init()
    {
        m_SDK ??= ZtSDKMgr.instance.SDK;
        Log.PostProcessFunction -= LogHandle;
        Log.PostProcessFunction += LogHandle;
        return true;
    }

    internal void Uninstall() => Log.PostProcessFunction -= LogHandle;

    // Set while a record is being reported: whatever the report itself logs is not reported again.
    private bool m_Reporting;

    private void LogHandle(LogLevel level, ReadOnlySpan<char> message)
    {
        if (m_Reporting)
            return;
        try
        {
            m_Reporting = true;
            int type = Log.LevelToLogType(level);
            // Only errors are reported and only the main thread reports: nothing else is copied out of the
            // log's buffer, so ordinary records cost one test.
            if ((type != LogTypeError && type != LogTypeException) || !Engine.IsMainThread)
                return;
            SDKRecordLog(message.ToString(), type);
        }
#pragma warning disable CA1031 // logging must never fail because of the reporter
        catch (Exception) { }
#pragma warning restore CA1031
        finally
        {
            m_Reporting = false;
        }
    }

    public void SDKRecordLog(string record, int logType)
    {
        if (!Engine.IsMainThread)
            return;
        bool outer = !m_Reporting;
        m_Reporting = true;
        try
        {
            Classify(record, logType);
        }
        finally
        {
            if (outer)
                m_Reporting = false;
        }
    }

    private void Classify(string record, int logType)
    {
        m_logFilterCallBack?.Invoke(record, logType);
        m_logExtraCallBack?.Invoke(record, logType);
        if (logType != LogTypeException && logType != LogTypeError)
            return;
        var name = logType == LogTypeException ? ClientExceptionName : ClientErrorName;
        if (
            !record.StartsWith("LuaException:", StringComparison.Ordinal)
            && !record.Contains(TracebackMarker, StringComparison.Ordinal)
        )
        {
            SDKLogException(name, record, record);
            return;
        }
        int at = record.IndexOf(TracebackMarker, StringComparison.Ordinal);
        if (at <= 0)
            SDKLogException(LuaExceptionName, "lua", record);
        else
            SDKLogException(
                LuaExceptionName,
                record[..at],
                record[(at + TracebackMarker.Length)..]
            );
    }

    public void SDKLogException(string name, string reason, string stack)
    {
        if (!Engine.IsMainThread || !enableReportLog || string.IsNullOrEmpty(reason))
            return;
        int key = StableHash(stack ?? "");
        if (hash2CountDict.TryGetValue(key, out int count))
        {
            count++;
            if (count < frequency)
            {
                hash2CountDict[key] = count;
                return;
            }
            hash2CountDict.Remove(key);
        }
        else
        {
            if (hash2CountDict.Count >= maxCount)
                RemoveCurrentLeastHashcode();
            hash2CountDict[key] = 1;
        }
        try
        {
            Report.Service?.Monitor.ReportException(
                new ExceptionInfo
                {
                    Name = name,
                    Reason = reason,
                    Stack = stack,
                    FilterJson = logFilterData,
                    ExtraParamsJson = logExtraData,
                }
            );
        }
        catch (FormatException e)
        {
            // Called from the log itself: the record goes on as written, and a warning (never reported) says why
            // this report was not sent.
            VxLog.Warning("SDK", e.Message + "; the report is not sent", false);
        }
    }

    /// <summary>A hash of the text that stays the same for the life of the process (FNV-1a).</summary>
    private static int StableHash(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text)
        {
            hash ^= c;
            hash *= 16777619;
        }
        return unchecked((int)hash);
    }

    internal void RemoveCurrentLeastHashcode()
    {
        var entries = new List<KeyValuePair<int, int>>(hash2CountDict);
        // A stable sort: equal counts keep the order the table holds them in.
        var ordered = new List<KeyValuePair<int, int>>(entries.Count);
        foreach (var e in entries)
        {
            int i = ordered.Count;
            while (i > 0 && ordered[i - 1].Value > e.Value)
                i--;
            ordered.Insert(i, e);
        }
        int remove = entries.Count / 2;
        hash2CountDict.Clear();
        for (int i = remove; i < ordered.Count; i++)
            hash2CountDict[ordered[i].Key] = ordered[i].Value;
    }

    public void SDKCustomEvent(
        string eventName,
        string metric,
        string category,
        string extraValue
    ) =>
        Report.Service?.Monitor.LogEvent(
            eventName,
            string.IsNullOrEmpty(metric) ? null : metric,
            string.IsNullOrEmpty(category) ? null : category,
            extraValue
        );

    public void InitCustomInfo(Dictionary<string, string> infos) =>
        Report.Service?.Monitor.AddCustomInfo(infos);

    public void InitTagList(Dictionary<string, string> tags) =>
        Report.Service?.Monitor.AddTags(tags);

    internal static void Reset()
    {
        InstanceSlot?.Uninstall();
        InstanceSlot = null;
    }
}

/// <summary>The game's filter on error reports: each names the build's release branch.</summary>
public static class SDKReportHelper
{
    /// <summary>The build's release branch.</summary>
    [Hook]
    internal static Func<string> ReleaseTag = () => AppBuildInfo.Instance?.ReleaseTag ?? "";

    public static void Init()
    {
        var manager = SDKReportManager.Instance;
        manager.m_logFilterCallBack -= extraInfo;
        manager.m_logFilterCallBack += extraInfo;
    }

#pragma warning disable IDE1006 // the observer keeps the game's name
    private static void extraInfo(string record, int logType)
#pragma warning restore IDE1006
    {
        if (logType != 0 && logType != 4)
            return;
        SDKReportManager.Instance.logFilterData = JSON.NewObject()
            .Set("Branch", ReleaseTag())
            .ToString();
    }
}
