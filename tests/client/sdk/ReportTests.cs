/*
 * Drives script errors, logged records and direct report calls through the SDK report manager and
 * checks which arrive at the desktop host as exception reports. Each test calls StartReporting
 * first, which installs the host and then starts the helper and the manager. The tests step a few
 * engine frames before reading the host's list, so an empty list means a report was withheld and
 * not merely pending. The manager and the helper are reached through static members, so Dispose
 * has to undo what a test changed.
 */
using ViDizurevoz;
using ViDizurevoz.Sdk;
using VxEngine;
using VxEngine.Scripting;
using ZtSDK.Desktop;

namespace ZtSDK.Tests;

/// <summary>The client's errors reaching the SDK monitor as exception reports.</summary>
public sealed class ReportTests : IDisposable
{
    private readonly SdkWorld m_World = new(lua: true);

    public void Dispose()
    {
        // The tag source is a static delegate that one test replaces, so it is put back here or
        // later tests would report under that test's branch.
        SDKReportHelper.ReleaseTag = () => AppBuildInfo.Instance?.ReleaseTag ?? "";
        m_World.Dispose();
    }

    private DesktopSdkHost StartReporting()
    {
        var host = m_World.Host();
        SDKReportHelper.Init();
        SDKReportManager.Instance.Init();
        return host;
    }

    [Fact]
    public void A_script_error_reaches_the_host_split_into_reason_and_stack_with_the_branch()
    {
        var host = StartReporting();
        SDKReportHelper.ReleaseTag = () => "release/2026.12";
        // Indexing a nil local makes Lua raise "attempt to index", the text expected in the reason
        // below.
        SdkWorld.Lua("function broken() local t = nil; return t.field end");

        ViDizurevoz.Lua.LuaManager.Instance.CallFunction("broken", false);
        m_World.Step(3);

        var report = Assert.Single(host.ExceptionReports);
        Assert.Equal(SDKReportManager.LuaExceptionName, report.Name);
        Assert.Contains("attempt to index", report.Reason);
        Assert.DoesNotContain("stack traceback:", report.Reason);
        Assert.Contains("in function", report.Stack);
        Assert.Equal("{\"Branch\":\"release/2026.12\"}", report.Filters);
    }

    /// <summary>
    /// The first case is cut at "stack traceback:": the reason keeps its newline, the marker is
    /// dropped and the rest is the stack. Without the marker the reason is just "lua" and the whole
    /// record becomes the stack. A record without the LuaException prefix fills both fields
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(
        "LuaException:bad value\nstack traceback:\n\tmain.lua:3",
        "Lua Exception",
        "LuaException:bad value\n",
        "\n\tmain.lua:3"
    )]
    [InlineData("LuaException:no stack here", "Lua Exception", "lua", "LuaException:no stack here")]
    [InlineData(
        "DEFAULT|the world file is missing",
        "Client Error",
        "DEFAULT|the world file is missing",
        "DEFAULT|the world file is missing"
    )]
    public void Records_are_told_apart_and_split(
        string record,
        string name,
        string reason,
        string stack
    )
    {
        var host = StartReporting();

        SDKReportManager.Instance.SDKRecordLog(record, 0);
        m_World.Step(3);

        Assert.Equal(
            (name, reason, stack),
            (
                host.ExceptionReports[0].Name,
                host.ExceptionReports[0].Reason,
                host.ExceptionReports[0].Stack
            )
        );
    }

    [Fact]
    public void A_repeated_stack_is_reported_at_its_first_500th_and_501st_sighting()
    {
        var reports = StartReporting().ExceptionReports;
        var seen = new List<int>();
        for (int i = 1; i <= 1000; i++)
        {
            // Stepping inside the loop ties each report to the sighting that caused it. The result
            // 1, 500, 501, 1000 fits a count that starts over after 500, making sighting 501 a
            // first one again.
            int before = reports.Count;
            SDKReportManager.Instance.SDKLogException("Client Error", "boom", "same stack");
            m_World.Step(2);
            if (reports.Count > before)
                seen.Add(i);
        }

        Assert.Equal([1, 500, 501, 1000], seen);
    }

    [Fact]
    public void Errors_logged_on_another_thread_and_warnings_are_never_reported()
    {
        var host = StartReporting();

        var worker = new Thread(() => VxLog.Error("DEFAULT", "from a worker", false));
        worker.Start();
        // Joining before the frames are stepped ensures the worker's error has been logged, so the
        // empty results cannot come from a late thread.
        worker.Join();
        VxLog.Warning("DEFAULT", "only a warning", false);
        m_World.Step(3);

        Assert.Empty(host.ExceptionReports);
        Assert.Empty(SDKReportManager.Instance.hash2CountDict);
    }

    [Theory]
    [InlineData("{\"count\": ", "{}", "the metric is not a JSON text")]
    [InlineData("{}", "travel", "the category is not a JSON text")]
    public void A_custom_event_whose_metric_or_category_is_not_json_fails_naming_the_event(
        string metric,
        string category,
        string problem
    )
    {
        StartReporting();
        // The long brackets let the JSON quotes into the script unescaped, and pcall turns the
        // exception into a value stored in the global that is read back below.
        SdkWorld.Lua(
            $"local ok, e = pcall(function() ViDizurevoz.Sdk.SDKReportManager.Instance:SDKCustomEvent('ferry_boarded', [[{metric}]], [[{category}]], '') end) failure = e"
        );

        var failure = SdkWorld.Global("failure");
        Assert.Contains("event \"ferry_boarded\": " + problem, failure);
    }

    /// <summary>
    /// Each case breaks one field and leaves the other empty, so the second also shows that an
    /// empty filter passes the JSON check.
    /// </summary>
    [Theory]
    [InlineData("{\"Branch\": ", "", "the filter is not a JSON text")]
    [InlineData("", "[1, 2", "the extra data is not a JSON text")]
    public void An_exception_report_whose_filter_or_extra_data_is_not_json_is_refused_naming_it(
        string filter,
        string extra,
        string problem
    )
    {
        var host = StartReporting();

        var e = Assert.Throws<FormatException>(() =>
            TSDK.Report.Service!.Monitor.ReportException(
                new TSDK.ExceptionInfo
                {
                    Name = "boot",
                    Reason = "it broke",
                    Stack = "here",
                    FilterJson = filter,
                    ExtraParamsJson = extra,
                }
            )
        );

        Assert.Contains("exception \"boot\": " + problem, e.Message);
        m_World.Step(3);
        Assert.Empty(host.ExceptionReports);
    }

    [Fact]
    public void A_logged_error_whose_report_cannot_be_made_is_not_sent_and_the_next_report_goes()
    {
        var host = StartReporting();
        // The unfinished object spoils the report built from the record, yet recording does not
        // throw. Once the field is cleared, the single report holds the second failure, so the
        // first is not retried.
        SDKReportManager.Instance.logExtraData = "{\"oops\"";

        SDKReportManager.Instance.SDKRecordLog("DEFAULT|first failure", 0);
        m_World.Step(3);
        Assert.Empty(host.ExceptionReports);

        SDKReportManager.Instance.logExtraData = "";
        SDKReportManager.Instance.SDKRecordLog("DEFAULT|second failure", 0);
        m_World.Step(3);
        Assert.Contains("second failure", Assert.Single(host.ExceptionReports).Reason);
    }
}
