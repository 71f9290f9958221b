/*
 * Moves each download from a checked request to a finished file while the caller only queues work
 * and drains results. Create validates the address and path and registers a HostTask, Control
 * starts or cancels it, and Transfer runs on the thread pool, writing to a ".part" file that takes
 * the final name once complete. Workers and Control put events in one queue, and Pump turns them
 * into messages for the host, so a client hears nothing until Pump is called. The task object is
 * shared between threads, with its status and counters under its own lock.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using VxEngine;
using WyvlinkLib;

namespace ZtSDK.Desktop;

/// <summary>
/// The native downloader on the desktop: single files over http(s) from this machine's own servers, written
/// inside the download folder, resumed with ranges after a pause, checked against their MD5, with progress at
/// most ten times a second. Transfers run on worker threads; their events reach the client on the main thread.
/// </summary>
internal sealed class HostDownloader(string root)
{
    // The downloader's own codes; the client turns code c into -(60000 + c).
    private const int IllegalSavePath = 1101;
    private const int UnknownLocalIO = 1999;
    private const int Md5Invalid = 2001;
    private const int NetworkNotAvailable = 3001;
    private const int UrlInvalid = 3003;
    private const int UnknownHost = 3210;
    /// <summary>
    /// Used for statuses outside 400 to 999, such as a 302, which is not followed. A status in that
    /// range is added to 4000 instead, so 404 becomes 4404.
    /// </summary>
    private const int UnknownHttp = 4999;

    private sealed class HostTask
    {
        internal string Id = "";
        internal string Url = "";
        internal string FileName = "";
        internal string Target = "";
        internal string Md5 = "";
        internal long ThrottleBytesPerSecond;
        /// <summary>
        /// Guards Status, Downloaded, Total and Speed, which the worker writes while EventOf reads
        /// them for a message.
        /// </summary>
        internal readonly object Lock = new();
        /// <summary>
        /// 0 until the first start, then 1 started, 2 succeeded, 3 failed, 4 paused, 5 deleted.
        /// </summary>
        internal int Status;
        internal long Downloaded;
        /// <summary>
        /// 0 while the length is unknown, which EventOf reports as progress 0.
        /// </summary>
        internal long Total;
        internal long Speed;
        internal bool Subscribed;
        /// <summary>
        /// Non-null from Start until the worker has ended, so null is the test for an idle task.
        /// </summary>
        internal CancellationTokenSource? Running;
        /// <summary>
        /// Tells the worker's cancellation handler whether it was cancelled by a delete or by a
        /// pause.
        /// </summary>
        internal bool Deleting;
    }

    /// <summary>
    /// Redirects stay off so that the address checked in Create is the one contacted; a redirect
    /// answer reaches Transfer as a failing status.
    /// </summary>
    private static readonly HttpClient s_Http = new(
        new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false }
    )
    {
        // Transfer asks for the headers first, so this limit covers the wait for them and not the
        // reading of a long body.
        Timeout = TimeSpan.FromSeconds(30),
    };

    private readonly string m_Root = Path.GetFullPath(root);
    private readonly Dictionary<string, HostTask> m_Tasks = new(StringComparer.Ordinal);
    /// <summary>
    /// Entries hold the task itself, not a copy of its numbers: the status and sizes in a message
    /// are those at the time of Pump, while the event name and code are those queued.
    /// </summary>
    private readonly ConcurrentQueue<(
        HostTask Task,
        string EventName,
        int Code,
        string Message
    )> m_Events = new();
    private int m_Next;

    public int MaxTasks { get; private set; } = 3;

    /// <summary>The id of a new task, or null for an address or a path that is refused (said once in the log).</summary>
    public string? Create(JSON? config)
    {
        var url = DataUtils.GetString(config, "URL");
        if (
            !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        )
        {
            EngineLog.Error("sdk host: a download of an address that is not http(s) was refused");
            return null;
        }
        if (!IsThisMachine(uri))
        {
            EngineLog.Error("sdk host: a download from another machine was refused: " + uri.Host);
            return null;
        }
        var fileName = DataUtils.GetString(config, "fileName");
        if (fileName.Length == 0)
            fileName = Path.GetFileName(uri.AbsolutePath);
        var folder = DataUtils.GetString(config, "filePath");
        string target;
        try
        {
            // Combine drops the root when a later part is rooted, and GetFullPath folds "..", so
            // only the resulting path can be checked, not the pieces.
            target = Path.GetFullPath(Path.Combine(m_Root, folder, fileName));
        }
        catch (ArgumentException)
        {
            target = "";
        }
        // The separator is part of the prefix so that a sibling folder such as "files2" does not
        // pass for a root named "files". A path that could not be built is empty and fails here
        // too.
        if (
            fileName.Length == 0
            || !target.StartsWith(m_Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)
        )
        {
            EngineLog.Error(
                "sdk host: a download whose file would lie outside the download folder was refused"
            );
            return null;
        }
        var task = new HostTask
        {
            Id = "dl" + (++m_Next).ToString(CultureInfo.InvariantCulture),
            Url = url,
            FileName = fileName,
            Target = target,
            Md5 = DataUtils.GetString(config, "md5Value").ToLowerInvariant(),
            ThrottleBytesPerSecond = DataUtils.GetLong(config, "throttleNetSpeed"),
        };
        // The entry stays after a delete, so Status still answers for the id and the task can be
        // started again.
        m_Tasks[task.Id] = task;
        return task.Id;
    }

    /// <summary>
    /// Judges the host as written, without looking the name up.
    /// </summary>
    private static bool IsThisMachine(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip));

    public JSON? Status(string taskId) =>
        m_Tasks.TryGetValue(taskId, out var task) ? EventOf(task, "", 0, "") : null;

    public void Control(string target, JSON? param)
    {
        // Handled before the lookup because this setting belongs to no task; for the other targets
        // an unknown task id is ignored.
        if (target == "downloader_setDownloadingTaskCountMax")
        {
            MaxTasks = Math.Max(1, DataUtils.GetInt(param, "maxTaskCount"));
            return;
        }
        if (!m_Tasks.TryGetValue(DataUtils.GetString(param, "taskId"), out var task))
            return;
        switch (target)
        {
            case "downloader_subscribe":
                task.Subscribed = true;
                return;
            case "downloader_unSubscribe":
                task.Subscribed = false;
                return;
            case "downloader_start":
                Start(task);
                return;
            case "downloader_pause":
                // Only requests the stop: the worker sets the status and queues onPause when it
                // unwinds. An idle task is left as it is.
                task.Running?.Cancel();
                return;
            case "downloader_delete":
                // Must be set before Cancel, because the worker reads it as soon as the
                // cancellation reaches it. An idle task has no worker to finish the delete, so
                // that is done here.
                task.Deleting = true;
                if (task.Running != null)
                    task.Running.Cancel();
                else
                    Deleted(task, param?["deleteFile"]?.AsBool ?? false);
                return;
            case "downloader_setThrottleNetSpeed":
                task.ThrottleBytesPerSecond = DataUtils.GetLong(param, "throttleNetSpeed");
                return;
        }
    }

    private void Deleted(HostTask task, bool deleteFile)
    {
        if (deleteFile)
        {
            File.Delete(task.Target + ".part");
            File.Delete(task.Target);
        }
        lock (task.Lock)
            task.Status = 5;
        m_Events.Enqueue((task, "onDelete", 0, ""));
    }

    private void Start(HostTask task)
    {
        // Keeps a second worker of the same task from opening the same ".part" file.
        if (task.Running != null)
            return;
        lock (task.Lock)
        {
            // A finished task is not fetched again; a failed, paused or deleted one may be.
            if (task.Status == 2)
                return;
            task.Status = 1;
        }
        task.Deleting = false;
        var cancel = new CancellationTokenSource();
        // Set, and onStart queued, before the worker exists: otherwise a quick worker could clear
        // Running first or queue its result ahead of onStart.
        task.Running = cancel;
        m_Events.Enqueue((task, "onStart", 0, ""));
        _ = Task.Run(() => Transfer(task, cancel.Token));
    }

    private async Task Transfer(HostTask task, CancellationToken cancel)
    {
        var part = task.Target + ".part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(part)!);
            // The length of the partial file is the resume point: with 1000 bytes on disk the
            // request asks for everything from offset 1000.
            long have = File.Exists(part) ? new FileInfo(part).Length : 0;
            using var request = new HttpRequestMessage(HttpMethod.Get, task.Url);
            if (have > 0)
                request.Headers.Range = new RangeHeaderValue(have, null);
            using var response = await s_Http
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel)
                .ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status != 200 && status != 206)
            {
                Finish(
                    task,
                    "onFailed",
                    status is >= 400 and < 1000 ? 4000 + status : UnknownHttp,
                    "HTTP " + status
                );
                return;
            }
            // A 200 carries the whole file even if a range was asked for, so the count restarts
            // and the partial file is overwritten instead of appended to.
            if (status == 200)
                have = 0;
            long length = response.Content.Headers.ContentLength ?? -1;
            lock (task.Lock)
            {
                task.Downloaded = have;
                // Content-Length covers only the body sent: resuming at 1000 with 4000 to come
                // gives a total of 5000.
                task.Total = length < 0 ? 0 : have + length;
            }
            // The inner block closes the file before it is hashed and moved below.
            await using (
                var file = new FileStream(
                    part,
                    have > 0 ? FileMode.Append : FileMode.Create,
                    FileAccess.Write,
                    FileShare.None
                )
            )
            {
                await using var body = await response
                    .Content.ReadAsStreamAsync(cancel)
                    .ConfigureAwait(false);
                var buffer = new byte[64 * 1024];
                var clock = Stopwatch.StartNew();
                long nextReport = 0;
                long sinceSpeed = 0;
                // The throttle keeps to its rate from where it was last set: a wake-up that comes late is made up on
                // the next read instead of slowing the whole transfer.
                long pacedLimit = 0;
                long pacedBytes = 0;
                TimeSpan pacedFrom = TimeSpan.Zero;
                long speedAt = 0;
                int read;
                while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
                    sinceSpeed += read;
                    long now = clock.ElapsedMilliseconds;
                    lock (task.Lock)
                    {
                        task.Downloaded += read;
                        if (now - speedAt >= 100)
                        {
                            // Bytes since the last sample, scaled to a second: 50000 bytes in 125
                            // ms give 400000.
                            task.Speed = sinceSpeed * 1000 / Math.Max(1, now - speedAt);
                            sinceSpeed = 0;
                            speedAt = now;
                        }
                    }
                    // Ten progress reports a second at most, on a schedule of tenths: a read that lands a little
                    // late does not push every later report back.
                    if (now >= nextReport)
                    {
                        // A report due at 300 and made at 340 puts the next at 400; made at 450, a
                        // full step late, it restarts the schedule at 550.
                        nextReport = NextReport(now, nextReport);
                        m_Events.Enqueue((task, "onProgress", 0, ""));
                    }
                    long limit = task.ThrottleBytesPerSecond;
                    // A limit changed during the transfer applies from the next read, with a fresh
                    // count so that bytes moved under the old limit are not charged to the new
                    // one.
                    if (limit != pacedLimit)
                    {
                        pacedLimit = limit;
                        pacedBytes = 0;
                        pacedFrom = clock.Elapsed;
                    }
                    if (limit > 0)
                    {
                        pacedBytes += read;
                        var wait = ThrottleWait(pacedFrom, pacedBytes, limit, clock.Elapsed);
                        if (wait > TimeSpan.Zero)
                            await Task.Delay(wait, cancel).ConfigureAwait(false);
                    }
                }
            }
            // Hashes the whole partial file, resumed bytes included; an empty MD5 skips the check.
            // On a mismatch the file is deleted, or the next start would resume from the bad
            // bytes.
            if (task.Md5.Length > 0 && DesktopSdkHost.Md5Of(part) != task.Md5)
            {
                File.Delete(part);
                Finish(task, "onFailed", Md5Invalid, "the file's MD5 does not match");
                return;
            }
            File.Move(part, task.Target, true);
            // Fills in the total when the server gave no length, so that a non-empty file ends at
            // progress 1.
            lock (task.Lock)
                task.Total = task.Downloaded;
            Finish(task, "onSuccess", 0, "");
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // The filter on the token admits only a pause or delete; the client's own timeout goes
            // to the later handler. A pause leaves the ".part" file for the next start to resume.
            task.Running = null;
            if (task.Deleting)
            {
                Deleted(task, true);
                return;
            }
            lock (task.Lock)
                task.Status = 4;
            m_Events.Enqueue((task, "onPause", 0, ""));
        }
        catch (HttpRequestException e)
        {
            Finish(
                task,
                "onFailed",
                e.HttpRequestError == HttpRequestError.NameResolutionError
                    ? UnknownHost
                    : NetworkNotAvailable,
                "the server could not be reached"
            );
        }
        catch (OperationCanceledException)
        {
            Finish(task, "onFailed", NetworkNotAvailable, "the server did not answer in time");
        }
        catch (IOException e)
        {
            Finish(task, "onFailed", UnknownLocalIO, e.Message);
        }
        catch (UnauthorizedAccessException)
        {
            Finish(task, "onFailed", IllegalSavePath, "the file cannot be written");
        }
        catch (InvalidOperationException)
        {
            Finish(task, "onFailed", UrlInvalid, "the address cannot be fetched");
        }
    }

    /// <summary>When the progress report after one that was due at <paramref name="due"/> and made at <paramref name="now"/> is due (milliseconds).</summary>
    internal static long NextReport(long now, long due) => now - due >= 100 ? now + 100 : due + 100;

    /// <summary>
    /// How long a transfer throttled to <paramref name="limit"/> bytes a second waits once it has moved
    /// <paramref name="bytes"/> since <paramref name="from"/>, with <paramref name="elapsed"/> gone.
    /// </summary>
    internal static TimeSpan ThrottleWait(TimeSpan from, long bytes, long limit, TimeSpan elapsed)
    {
        // 200000 bytes at 100000 a second, counted from 1 s, are due at 3 s; at 2.5 s elapsed the
        // wait is 0.5 s. A transfer behind its rate gives a negative value and waits zero.
        var wait = from + TimeSpan.FromSeconds((double)bytes / limit) - elapsed;
        return wait > TimeSpan.Zero ? wait : TimeSpan.Zero;
    }

    private void Finish(HostTask task, string eventName, int code, string message)
    {
        lock (task.Lock)
            task.Status = code == 0 ? 2 : 3;
        // Cleared before the event is queued, so a client that reacts to a failure by starting
        // again is not turned away.
        task.Running = null;
        m_Events.Enqueue((task, eventName, code, message));
    }

    private static JSON EventOf(HostTask task, string eventName, int code, string message)
    {
        // One lock around the whole message keeps its status, sizes and progress consistent with
        // each other.
        lock (task.Lock)
        {
            double progress = task.Total > 0 ? (double)task.Downloaded / task.Total : 0;
            return JSON.NewObject()
                .Set("taskId", task.Id)
                .Set("eventName", eventName)
                .Set("statusCode", task.Status)
                .Set("url", task.Url)
                .Set("currentUrl", task.Url)
                .Set("downloadedFilePath", task.Target)
                .Set("inputFileName", task.FileName)
                .Set("totalSize", task.Total)
                .Set("downloadedSize", task.Downloaded)
                .Set("progress", progress)
                .Set("downloadSpeed", task.Speed)
                .Set("code", code)
                .Set("message", message);
        }
    }

    /// <summary>Sends the events that the transfers left, on the main thread, to subscribed tasks.</summary>
    public void Pump(DesktopSdkHost host)
    {
        // Subscription is checked at this point, not when the event was queued; events of an
        // unsubscribed task are dropped, not kept for later.
        while (m_Events.TryDequeue(out var e))
            if (e.Task.Subscribed)
                host.SendDownloadEvent(EventOf(e.Task, e.EventName, e.Code, e.Message));
    }
}
