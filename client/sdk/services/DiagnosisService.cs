using VxEngine;
using WyvlinkLib;

namespace TSDK;

#pragma warning disable CA1051 // record fields are the SDK's contract with games

/// <summary>The base of the content-delivery and network events; the name is the monitor event's.</summary>
public class DiagnosisCdnEvent
{
    internal string StartEventName = "";
    internal string? ExtraValueJson;
}

public sealed class DownloadCdnResourceFail : DiagnosisCdnEvent
{
    internal string? CdnIP;
    internal string? URL;
    internal string? ErrorCode;
    internal string? ErrorMessage;

    public DownloadCdnResourceFail() => StartEventName = "cdn_file_download_fail";
}

public sealed class StartUpdateCdnResource : DiagnosisCdnEvent
{
    internal string? ResourceVersion;

    public StartUpdateCdnResource() => StartEventName = "cdn_res_update_start";
}

public sealed class UpdateSuccessCdnResource : DiagnosisCdnEvent
{
    internal string? BundleVersion;
    internal double SuccessRate;
    internal double Duration;
    internal double Size;
    internal int FileCount;

    public UpdateSuccessCdnResource() => StartEventName = "cdn_res_update_finish";
}

public sealed class UpdateCdnResourceFail : DiagnosisCdnEvent
{
    internal string? ResourceVersion;
    internal int ErrorCode;
    internal string? ErrorMessage;

    public UpdateCdnResourceFail() => StartEventName = "cdn_res_update_fail";
}

/// <summary>A network quality sample of one game server.</summary>
public sealed class GameNetQuality : DiagnosisCdnEvent
{
    internal string? ServerIP;
    internal string? ServerType;
    internal double PingAverage;
    internal double PingMinimum;
    internal double PingMaximum;
    internal double PingStdDev;
    internal double PacketLossRate;

    public GameNetQuality() => StartEventName = "game_net_quality";
}

public interface IDiagnosisService
{
    void ReportCdnEvent(DiagnosisCdnEvent? diagnosisCdnEvent);
}

public static class Diagnosis
{
    public static IDiagnosisService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.Diagnosis) as IDiagnosisService;
}

/// <summary>Turns a content-delivery or network event into a monitor event with its metrics and category.</summary>
public sealed class DiagnosisService : IService, IDiagnosisService
{
    public void ReportCdnEvent(DiagnosisCdnEvent? diagnosisCdnEvent)
    {
        if (diagnosisCdnEvent == null)
        {
            SdkLogger.LogError("cdnEvent is null.");
            return;
        }
        var category = JSON.NewObject();
        JSON? metric = JSON.NewObject();
        switch (diagnosisCdnEvent)
        {
            case DownloadCdnResourceFail e:
                category
                    .Set("cdn_ip", e.CdnIP)
                    .Set("url", e.URL)
                    .Set("error_code", e.ErrorCode)
                    .Set("error_msg", e.ErrorMessage);
                metric = null;
                break;
            case GameNetQuality e:
                category.Set("server_ip", e.ServerIP).Set("server_type", e.ServerType);
                metric
                    .Set("ping_avg", e.PingAverage)
                    .Set("ping_min", e.PingMinimum)
                    .Set("ping_max", e.PingMaximum)
                    .Set("ping_stddev", e.PingStdDev)
                    .Set("packet_loss_rate", e.PacketLossRate);
                break;
            case StartUpdateCdnResource e:
                category.Set("res_version", e.ResourceVersion);
                metric = null;
                break;
            case UpdateSuccessCdnResource e:
                category.Set("bundle_version", e.BundleVersion);
                metric
                    .Set("success_rate", e.SuccessRate)
                    .Set("duration", e.Duration)
                    .Set("size", e.Size)
                    .Set("file_count", e.FileCount);
                break;
            case UpdateCdnResourceFail e:
                category
                    .Set("res_version", e.ResourceVersion)
                    .Set("error_code", e.ErrorCode)
                    .Set("error_msg", e.ErrorMessage);
                break;
        }
        ReportCdnExtraValueEvent(
            diagnosisCdnEvent.StartEventName,
            metric,
            category,
            diagnosisCdnEvent.ExtraValueJson
        );
    }

    internal static void ReportCdnExtraValueEvent(
        string eventName,
        JSON? metric,
        JSON? category,
        string? extraValueJson
    )
    {
        string? metricText = metric?.ToString();
        string? categoryText = category?.ToString();
        EngineLog.Warning(metricText ?? "null");
        EngineLog.Warning(categoryText ?? "null");
        Report.Service?.Monitor.LogEvent(eventName, metricText, categoryText, extraValueJson);
    }
}
