using System.Text.Json.Nodes;
using ViDizurevoz;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Canvas;
using VxGame.Log;
using static ViDizurevoz.VxUtility;

namespace VxGame.Quillet.Skelda;

/// <summary>Live log records forwarded to the service, and the device status sent every few seconds.</summary>
public sealed partial class SkeldaClient
{
    /// <summary>The last element of a sent batch when records were dropped for want of room.</summary>
    public const string LOG_OVERFLOW_MARKER =
        "---------------too many logs, some may lost-------------";

    /// <summary>Seconds between two device status notifications.</summary>
    public const double DEVICE_STATUS_SECONDS = 5;

    static readonly global::VxGame.Log.LogTextHandler s_LogHandle = LogHandle;

    bool m_EnableLogCallback;
    bool m_RecursiveLogGuard;
    readonly List<string> m_LogBuffer = new(LOG_BUFFER_CAPACITY + 1);

    // Guards the buffer and its guard flag: logging threads append, the main thread drains. Monitor locks are
    // re-entrant, so a record logged from inside an append or a drain on that thread meets the guard, not a wait.
    readonly Lock m_LogLock = new();

    bool m_DeviceDetailVisited;
    bool m_SyncingDeviceStatus;
    double m_NextDeviceStatusTime;

    void StopLogForwarding()
    {
        if (m_EnableLogCallback)
            global::VxGame.Log.Log.PostProcessFunction -= s_LogHandle;
        m_EnableLogCallback = false;
    }

    /// <summary>The log system's hook; the text is a reused buffer, so it is copied before it is kept. Any thread.</summary>
    public static void LogHandle(LogLevel level, ReadOnlySpan<char> message)
    {
        try
        {
            Instance?.SendLog(message.ToString());
        }
        catch (Exception)
        {
            // A failure here would log again, and a log hook must never fail its caller.
        }
    }

    /// <summary>Buffers one record while forwarding is on and the link is up; beyond the capacity it is dropped.</summary>
    public void SendLog(string text)
    {
        if (!m_EnableLogCallback)
            return;
        lock (m_LogLock)
        {
            if (m_RecursiveLogGuard || m_WebSocketProxy is not { Connected: true })
                return;
            if (m_LogBuffer.Count >= LOG_BUFFER_CAPACITY)
                return;
            m_RecursiveLogGuard = true;
            try
            {
                m_LogBuffer.Add(text);
            }
            finally
            {
                m_RecursiveLogGuard = false;
            }
        }
    }

    /// <summary>Sends the buffered records as one "log" notification, just before the proxy's sending pass.</summary>
    public void SendLogPatch()
    {
        if (!m_EnableLogCallback)
            return;
        lock (m_LogLock)
        {
            if (
                m_RecursiveLogGuard
                || m_WebSocketProxy is not { Connected: true }
                || m_LogBuffer.Count == 0
            )
                return;
            m_RecursiveLogGuard = true;
            try
            {
                if (m_LogBuffer.Count >= LOG_BUFFER_CAPACITY)
                    m_LogBuffer.Add(LOG_OVERFLOW_MARKER);
                var records = new JsonArray();
                foreach (var record in m_LogBuffer)
                    records.Add(record);
                SendNotification(
                    "log",
                    new JsonObject { ["log"] = records },
                    null,
                    null,
                    WebSocketProxy.SendChannel.LOG
                );
                m_LogBuffer.Clear();
            }
            finally
            {
                m_RecursiveLogGuard = false;
            }
        }
    }

    /// <summary>Once per client: starts the device status upload when the build and the settings allow it.</summary>
    public void OnVisitDeviceDetail()
    {
        if (m_DeviceDetailVisited)
            return;
        m_DeviceDetailVisited = true;
        if (Setup.DebugBuild && Setup.Settings.EnableSkeldaUploadStats)
        {
            EngineLog.Info("Skelda start uploading fps & mem");
            SyncDeviceStatus();
        }
    }

    /// <summary>Switches the frame-rate counter and the memory statistics on; the status then goes out every few seconds.</summary>
    public void SyncDeviceStatus()
    {
        RuntimeUtil.SwitchFPSCounter(true);
        SkeldaUtil.EnableMemoryStats();
        m_SyncingDeviceStatus = true;
        m_NextDeviceStatusTime = Clock.RealTimeSinceStartup + DEVICE_STATUS_SECONDS;
    }

    void UpdateDeviceStatus()
    {
        if (!m_SyncingDeviceStatus || Clock.RealTimeSinceStartup < m_NextDeviceStatusTime)
            return;
        m_NextDeviceStatusTime = Clock.RealTimeSinceStartup + DEVICE_STATUS_SECONDS;
        if (m_WebSocketProxy is { Connected: true })
            SendNotification(
                "deviceInfo",
                new JsonObject
                {
                    ["fps"] = RuntimeUtil.GetFPS(),
                    ["memory"] = SkeldaUtil.GetTotalMemoryUsed(),
                },
                null,
                null,
                WebSocketProxy.SendChannel.OTHER
            );
    }
}
