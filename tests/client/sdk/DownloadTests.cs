/*
 * Runs the public download service against the desktop host, with a loopback server as the source
 * of the files. The constructor installs the host and publishes one file, so a test creates a
 * task, attaches a Watch with Follow, starts the task and lets StepUntil step frames until the
 * awaited event is recorded. Finished files are then compared on disk under
 * DesktopSdkHost.DownloadFolder. The throttle and report arithmetic and the code conversion are
 * called directly, with times and codes passed in, so they depend on no real transfer.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using TSDK;
using ZtSDK.Desktop;

namespace ZtSDK.Tests;

using ErrorCode = TSDK.ErrorCode;
using Result = TSDK.Result;

/// <summary>Files fetched through the download service from a server on this machine by the desktop host.</summary>
public sealed class DownloadTests : IDisposable
{
    private readonly SdkWorld m_World = new();
    private readonly LoopbackServer m_Server = new();
    /// <summary>
    /// Random bytes make a part that is lost, repeated or misplaced show up when the file is
    /// compared; a regular pattern could hide it.
    /// </summary>
    private readonly byte[] m_File = RandomNumberGenerator.GetBytes(300_000);

    public DownloadTests()
    {
        m_World.Host();
        m_Server.Add("maps/harbour.bin", m_File);
    }

    public void Dispose()
    {
        m_Server.Dispose();
        m_World.Dispose();
    }

    private static IDownloadService Service => Download.Service!;

    // Transfers run on worker threads: frames are stepped until the event arrives or a generous real-time bound
    // passes, which only a broken transfer reaches.
    private void StepUntil(Func<bool> done)
    {
        var bound = Stopwatch.StartNew();
        while (!done() && bound.Elapsed < TimeSpan.FromSeconds(20))
            m_World.Step();
        // The condition is asked once more after the loop, so running out of time fails here, with
        // the whole log as the message.
        Assert.True(done(), m_World.AllLog());
    }

    private sealed class Watch
    {
        /// <summary>
        /// Names are kept in order of arrival, so a test can check what came first as well as what
        /// came at all.
        /// </summary>
        public readonly List<string> Events = [];
        public readonly List<double> Progress = [];
        public Result? Failure;
        public DownloadInfo? Last;
    }

    /// <summary>
    /// Has to be called before Start, or the start event may pass before anyone listens. Last is
    /// filled only by success and Failure only by a failed transfer, so a null in either means that
    /// event has not come.
    /// </summary>
    private static Watch Follow(IDownloadTask task)
    {
        var w = new Watch();
        task.DownloadStartEvent += i => w.Events.Add("start");
        task.DownloadProgressEvent += i =>
        {
            w.Events.Add("progress");
            w.Progress.Add(i.Progress);
        };
        task.DownloadPauseEvent += i => w.Events.Add("pause");
        task.DownloadSuccessEvent += i =>
        {
            w.Events.Add("success");
            w.Last = i;
        };
        task.DownloadFailedEvent += (r, i) =>
        {
            w.Events.Add("failed");
            w.Failure = r;
        };
        return w;
    }

    private static string Md5(byte[] bytes) =>
        Convert.ToHexString(MD5.HashData(bytes)).ToLowerInvariant();

    [Fact]
    public void A_file_downloads_with_progress_into_the_download_folder_and_passes_its_check()
    {
        var task = Service.CreateTask(
            new DownloadTaskConfig(m_Server.Url("maps/harbour.bin"))
            {
                FileName = "harbour.bin",
                FilePath = "maps",
                Md5Value = Md5(m_File),
            }
        )!;
        var w = Follow(task);

        task.Start();
        StepUntil(() => w.Events.Contains("success"));

        Assert.Equal("start", w.Events[0]);
        Assert.Contains("progress", w.Events);
        // FilePath in the config is a folder relative to the download folder, while the FilePath
        // reported on success is the full path of the file.
        var path = Path.Combine(DesktopSdkHost.DownloadFolder, "maps", "harbour.bin");
        Assert.Equal(path, w.Last!.FilePath);
        Assert.Equal(m_File, File.ReadAllBytes(path));
        Assert.Equal(m_File.Length, w.Last.TotalSize);
        Assert.Equal(DownloadStatus.Finished, task.QueryDownloadInfo()!.Status);
    }

    [Fact]
    public void A_throttled_transfer_makes_up_for_late_wake_ups_and_reports_on_a_schedule_of_tenths()
    {
        // 64 KB reads at 640 KB a second: each read is due a tenth of a second after the one before. The first
        // wake-up came 30 ms late, so the second read waits only 70 ms; a transfer behind its rate does not wait.
        var from = TimeSpan.FromSeconds(1);
        // At 640,000 bytes a second, 128,000 bytes are due 200 ms after the start, at 1200 ms. It
        // is 1130 ms now, which leaves 70.
        Assert.Equal(
            TimeSpan.FromMilliseconds(70),
            HostDownloader.ThrottleWait(from, 128_000, 640_000, TimeSpan.FromMilliseconds(1130))
        );
        // 64,000 bytes were due at 1100 ms and it is already 1150, so the wait is held at zero and
        // does not go negative.
        Assert.Equal(
            TimeSpan.Zero,
            HostDownloader.ThrottleWait(from, 64_000, 640_000, TimeSpan.FromMilliseconds(1150))
        );

        // Reads landing a little late still report every tenth; one far behind starts the schedule again.
        long due = 0;
        var reports = new List<long>();
        // After 104 the next report is due at 200, not 204, so 201 still counts, while 230 is
        // short of 300. At 700 the due time of 500 is long past and the schedule restarts from
        // there: 790 is too early for 800, and 801 is reported.
        foreach (long now in new long[] { 0, 104, 201, 230, 305, 402, 700, 790, 801 })
            if (now >= due)
            {
                reports.Add(now);
                due = HostDownloader.NextReport(now, due);
            }
        Assert.Equal([0, 104, 201, 305, 402, 700, 801], reports);
    }

    [Fact]
    public void A_paused_download_resumes_where_it_stopped()
    {
        // The closed gate holds the server back, so the transfer is still unfinished when Pause is
        // called. It must be opened again before the second Start, or the rest would not arrive.
        m_Server.Gate.Reset();
        var task = Service.CreateTask(new DownloadTaskConfig(m_Server.Url("maps/harbour.bin")))!;
        var w = Follow(task);
        task.Start();
        StepUntil(() => w.Events.Contains("progress"));

        task.Pause();
        StepUntil(() => w.Events.Contains("pause"));
        m_Server.Gate.Set();
        task.Start();
        StepUntil(() => w.Events.Contains("success"));

        // The range header shows that the second request asked for a part of the file; the
        // comparison below shows that the two parts join without gap or overlap.
        Assert.StartsWith("bytes=", m_Server.LastRange);
        Assert.Equal(m_File, File.ReadAllBytes(w.Last!.FilePath!));
    }

    /// <summary>
    /// The first row gives a well-formed digest that is not the file's, so the transfer itself
    /// succeeds and the check fails. The second asks for a path the server was never given.
    /// </summary>
    [Theory]
    [InlineData(
        "maps/harbour.bin",
        "0123456789abcdef0123456789abcdef",
        ErrorCode.DownloadMd5InvalidError
    )]
    [InlineData("maps/missing.bin", "", ErrorCode.DownloadHttp404Error)]
    public void A_failed_download_reports_its_code(string file, string md5, int code)
    {
        var task = Service.CreateTask(
            new DownloadTaskConfig(m_Server.Url(file)) { Md5Value = md5 }
        )!;
        var w = Follow(task);

        task.Start();
        StepUntil(() => w.Failure != null);

        Assert.Equal(code, w.Failure!.Error);
        // A failure may leave nothing under the final name, which without a FileName is the last
        // segment of the address.
        Assert.False(
            File.Exists(Path.Combine(DesktopSdkHost.DownloadFolder, Path.GetFileName(file)))
        );
    }

    [Theory]
    [InlineData("file:///etc/passwd", "", "passwd")]
    [InlineData("ftp://127.0.0.1/x", "", "x")]
    [InlineData("http://192.0.2.7/x.bin", "", "x.bin")]
    [InlineData("LOCAL", "../../outside", "x.bin")]
    [InlineData("LOCAL", "/tmp", "x.bin")]
    public void Addresses_that_are_not_http_or_not_local_and_paths_that_leave_the_download_folder_are_refused(
        string url,
        string folder,
        string name
    )
    {
        // Attribute arguments must be constants and the server's address is known only at run
        // time, so the rows carry a marker that is replaced here.
        if (url == "LOCAL")
            url = m_Server.Url("maps/harbour.bin");

        var task = Service.CreateTask(
            new DownloadTaskConfig(url) { FilePath = folder, FileName = name }
        );

        // Refusal shows as a null task, with no event or code to wait for; the request count shows
        // that the server was not contacted either.
        Assert.Null(task);
        Assert.Equal(0, m_Server.Requests);
    }

    [Fact]
    public void Removing_one_of_two_handlers_keeps_the_task_subscribed_for_the_other()
    {
        // Replaces the host set up by the constructor, so that messages are recorded and not
        // carried out.
        var native = m_World.Silent();
        var task = new DownloadTask("t1");
        DownloadProgressEventHandler a = _ => { };
        int heard = 0;
        DownloadProgressEventHandler b = _ => heard++;
        task.DownloadProgressEvent += a;
        task.DownloadProgressEvent += b;

        task.DownloadProgressEvent -= a;
        task.InvokeEvent("onProgress", new DownloadInfo(), new Result(0));
        task.DownloadProgressEvent -= b;

        Assert.Equal(1, heard);
        var targets = native.Targets();
        // Subscribe and unsubscribe do not pair up: two of the first against a single one of the
        // second, which is the last message sent.
        Assert.Equal(2, targets.Count(t => t == "downloader_subscribe"));
        Assert.Equal(1, targets.Count(t => t == "downloader_unSubscribe"));
        Assert.Equal("downloader_unSubscribe", targets[^1]);
    }

    /// <summary>
    /// Native codes are positive here, so they are negated and shifted by -60000: 3002 becomes
    /// -63002. Zero stays success.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1000, -61000)]
    [InlineData(3002, -63002)]
    [InlineData(4404, -64404)]
    public void Native_downloader_codes_move_into_the_download_range(int native, int code) =>
        Assert.Equal(code, DownloadInnerTools.ConvertErrorCode(native));
}
