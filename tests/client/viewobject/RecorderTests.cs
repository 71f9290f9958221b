/*
 * Tests the recorder that counts object creates and destroys per resource path and frame while a
 * tag runs, then posts them as JSON when the recording stops. The tests feed it through the view
 * manager or directly, point the settings at a loopback HTTP service and read back what arrives.
 * Uploads leave from worker threads, so results come back through two blocking waits:
 * PostCatcher.Next for posts and WaitForLine for log lines. Recorder and settings outlive a test,
 * so the constructor saves what it changes and Dispose puts it back.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using ViDizurevoz;
using ViDizurevoz.Network.Http;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Canvas;
using VxGame.Log;

namespace ViewObjectTests;

public sealed partial class RecorderTests : ViewWorld
{
    private readonly ViDizurevozSettings m_Settings = ViDizurevozSettings.Instance;
    private readonly string m_ProjectName;
    private readonly string m_Address;
    private readonly List<string> m_Lines = new();
    private readonly LogTextHandler m_Hear;

    public RecorderTests()
    {
        m_ProjectName = m_Settings.ProjectName;
        m_Address = m_Settings.QAToolsServiceAddress;
        m_Settings.ProjectName = "vx-sample";
        // The start-up layer installs the same sender: the client's HTTP utility, posting from a worker.
        VxGameObjectLifeRecorder.BackgroundPost = static (url, json, headers, timeout) =>
            HttpUtil.SendPostRequestBackground(url, json, headers, timeout, null!);
        // Upload failures are logged from a worker, so the list has a lock, and the pulse wakes a
        // test waiting in WaitForLine.
        m_Hear = (_, text) =>
        {
            lock (m_Lines)
            {
                m_Lines.Add(text.ToString());
                Monitor.PulseAll(m_Lines);
            }
        };
        Log.PostProcessFunction += m_Hear;
    }

    public override void Dispose()
    {
        Log.PostProcessFunction -= m_Hear;
        // A test that failed midway can leave a recording running, but stopping an idle recorder
        // logs an error, hence the check. The stop comes before Clear because a skipped upload
        // keeps its counts, and before the settings are restored so that a late upload still uses
        // the test's address.
        if (VxGameObjectLifeRecorder.RunningTag != null)
            VxGameObjectLifeRecorder.StopRecordGameObjectLife();
        VxGameObjectLifeRecorder.Clear();
        VxGameObjectLifeRecorder.BackgroundPost = null;
        m_Settings.ProjectName = m_ProjectName;
        m_Settings.QAToolsServiceAddress = m_Address;
        base.Dispose();
    }

    [Fact]
    public void A_recording_uploads_its_counts_per_path_and_frame_as_json_to_the_qa_service()
    {
        using var service = new PostCatcher(HttpStatusCode.OK);
        // The upload path starts with a slash itself; the path check below fails if the two are
        // simply joined.
        m_Settings.QAToolsServiceAddress = service.Address + "/";

        // Recorded before a tag runs, so this path must be missing from the upload.
        VxGameObjectLifeRecorder.RecordCreate("models/early.tpl", false, true);
        // The empty tag is refused with an error, "city" starts the recording, and "again" is
        // refused because "city" is still running.
        Views.StartRecordGameObjectLife("");
        Views.StartRecordGameObjectLife("city");
        Views.StartRecordGameObjectLife("again");
        int id = Create("models/box.tpl");
        Frames(2);
        Views.DestroyViewObject(id, false);
        Frames(1);
        // Tree is checked against exact frames: three creates in this one, then one create and one
        // destroy in the next. If this is frame 100, the creates read "100=3 101=1".
        int frame = (int)Clock.FrameCount;
        for (int i = 0; i < 3; i++)
            VxGameObjectLifeRecorder.RecordCreate("models/tree.tpl", false, false);
        // Empty and null paths must leave no entry in either create history.
        VxGameObjectLifeRecorder.RecordCreate("", false, true);
        VxGameObjectLifeRecorder.RecordCreate(null, true, true);
        Frames(1);
        VxGameObjectLifeRecorder.RecordCreate("models/tree.tpl", false, false);
        VxGameObjectLifeRecorder.RecordDestroy("models/tree.tpl", false);
        Views.StopRecordGameObjectLife();
        Views.StopRecordGameObjectLife();

        var post = service.Next();
        Assert.Equal(VxGameObjectLifeRecorder.UploadPath, post.Path);
        Assert.Equal("application/json; charset=utf-8", post.ContentType);
        using var body = JsonDocument.Parse(post.Body);
        Assert.Equal(
            ["projectName", "fileName", "fileContent"],
            body.RootElement.EnumerateObject().Select(m => m.Name)
        );
        Assert.Equal("vx-sample", body.RootElement.GetProperty("projectName").GetString());
        Assert.Matches(FileName(), body.RootElement.GetProperty("fileName").GetString()!);
        // The file content is a string that itself holds JSON, so it needs a second parse.
        using var content = JsonDocument.Parse(
            body.RootElement.GetProperty("fileContent").GetString()!
        );
        var all = content.RootElement.GetProperty("AllHistory");
        Assert.Equal(
            ["create", "destroy", "asyncCreate", "asyncDestroy"],
            all.EnumerateObject().Select(m => m.Name)
        );
        Assert.Equal(["models/tree.tpl"], Paths(all.GetProperty("create")));
        Assert.Equal(
            $"{frame}=3 {frame + 1}=1",
            FrameCounts(all.GetProperty("create").GetProperty("models/tree.tpl"))
        );
        Assert.Equal(
            $"{frame + 1}=1",
            FrameCounts(all.GetProperty("destroy").GetProperty("models/tree.tpl"))
        );
        // The view manager's load is asynchronous, so box lands in the async histories; tree was
        // recorded with false as the second argument and stays in the plain ones.
        Assert.Equal(["models/box.tpl"], Paths(all.GetProperty("asyncCreate")));
        Assert.Equal(["models/box.tpl"], Paths(all.GetProperty("asyncDestroy")));
        Assert.Equal(
            ["models/box.tpl"],
            content
                .RootElement.GetProperty("NotLoadFromPoolResPaths")
                .EnumerateArray()
                .Select(p => p.GetString())
        );

        Assert.Contains(Errors, e => e.Contains("GameObjectRecorder input tag is null or empty"));
        Assert.Contains(Errors, e => e.Contains("GameObjectRecorder is Running, current tag:city"));
        Assert.Contains(Errors, e => e.Contains("GameObjectRecorder not Running"));
        Assert.Null(VxGameObjectLifeRecorder.RunningTag);
    }

    [Fact]
    public void Counts_whose_upload_was_skipped_go_with_the_next_and_an_empty_recording_sends_empty_histories()
    {
        using var service = new PostCatcher(HttpStatusCode.OK);
        m_Settings.QAToolsServiceAddress = service.Address;
        // An empty project name makes the stop skip its upload, yet the recording still ends and
        // its counts stay in the recorder.
        m_Settings.ProjectName = "";

        VxGameObjectLifeRecorder.StartRecorder("first");
        VxGameObjectLifeRecorder.RecordCreate("models/box.tpl", true, false);
        VxGameObjectLifeRecorder.StopRecordGameObjectLife();
        Assert.Contains(Errors, e => e.Contains("VxSettingInfo.json ProjectName isEmpty"));
        Assert.Null(VxGameObjectLifeRecorder.RunningTag);

        m_Settings.ProjectName = "vx-sample";
        // This recording counts nothing itself, so the box in its upload comes from "first".
        // Sending it empties the recorder, which leaves "third" with nothing to report.
        VxGameObjectLifeRecorder.StartRecorder("second");
        VxGameObjectLifeRecorder.StopRecordGameObjectLife();
        VxGameObjectLifeRecorder.StartRecorder("third");
        VxGameObjectLifeRecorder.StopRecordGameObjectLife();

        // Each post goes from a worker of its own: they may arrive in either order.
        var posts = new[] { service.Next(), service.Next() }
            .OrderBy(p => FileNameOf(p), StringComparer.Ordinal)
            .ToArray();
        Assert.StartsWith("second_", FileNameOf(posts[0]));
        var second = Content(posts[0]);
        Assert.Equal(
            ["models/box.tpl"],
            Paths(second.GetProperty("AllHistory").GetProperty("asyncCreate"))
        );
        var third = Content(posts[1]);
        foreach (var history in third.GetProperty("AllHistory").EnumerateObject())
            Assert.Empty(history.Value.EnumerateObject());
        Assert.Empty(third.GetProperty("NotLoadFromPoolResPaths").EnumerateArray());
    }

    [Fact]
    public void Without_a_service_address_nothing_is_sent_and_the_counts_are_kept()
    {
        m_Settings.QAToolsServiceAddress = "";
        VxGameObjectLifeRecorder.StartRecorder("town");
        VxGameObjectLifeRecorder.RecordCreate("models/box.tpl", false, false);
        VxGameObjectLifeRecorder.StopRecordGameObjectLife();

        Assert.Contains(Errors, e => e.Contains("names no QAToolsServiceAddress"));
        // Box was created in a single frame, so its per-frame collection holds one entry.
        var kept = VxGameObjectLifeRecorder.Result().AllHistory["create"];
        Assert.Single(kept["models/box.tpl"]);
    }

    /// <summary>
    /// Two ways to fail: the service answers 500, or the address names a port where nothing
    /// listens.
    /// </summary>
    [Theory]
    [InlineData(true, "500 (Internal Server Error)")]
    [InlineData(false, "Connection refused")]
    public void An_upload_that_does_not_arrive_is_logged_with_its_reason(
        bool listening,
        string reason
    )
    {
        using var service = new PostCatcher(HttpStatusCode.InternalServerError);
        string address = listening
            ? service.Address
            : $"http://127.0.0.1:{PostCatcher.ClosedPort()}";
        m_Settings.QAToolsServiceAddress = address;

        VxGameObjectLifeRecorder.StartRecorder("town");
        VxGameObjectLifeRecorder.RecordCreate("models/box.tpl", false, false);
        VxGameObjectLifeRecorder.StopRecordGameObjectLife();

        string line = WaitForLine("SendPostRequest failed.");
        Assert.Contains(address + VxGameObjectLifeRecorder.UploadPath, line);
        Assert.Contains(reason, line);
    }

    /// <summary>
    /// Returns the first logged line that contains the text anywhere. Searching before waiting
    /// finds a line that is already there, and Monitor.Wait releases the lock so that the log
    /// handler can add more. The test fails after 30 seconds without a new line; each new line
    /// starts that time afresh.
    /// </summary>
    private string WaitForLine(string start)
    {
        lock (m_Lines)
        {
            while (true)
            {
                var line = m_Lines.Find(l => l.Contains(start, StringComparison.Ordinal));
                if (line != null)
                    return line;
                Assert.True(Monitor.Wait(m_Lines, TimeSpan.FromSeconds(30)), "no line " + start);
            }
        }
    }

    private static string FileNameOf(PostCatcher.Request post)
    {
        using var body = JsonDocument.Parse(post.Body);
        return body.RootElement.GetProperty("fileName").GetString()!;
    }

    /// <summary>
    /// The outer document can be disposed because the content is taken out as a string. The inner
    /// one stays open, since a JsonElement cannot be read once its JsonDocument is disposed.
    /// </summary>
    private static JsonElement Content(PostCatcher.Request post)
    {
        using var body = JsonDocument.Parse(post.Body);
        return JsonDocument
            .Parse(body.RootElement.GetProperty("fileContent").GetString()!)
            .RootElement;
    }

    /// <summary>
    /// Keeps document order, so {"12":3,"13":1} becomes "12=3 13=1".
    /// </summary>
    private static string FrameCounts(JsonElement frames) =>
        string.Join(' ', frames.EnumerateObject().Select(f => f.Name + "=" + f.Value.GetInt32()));

    private static string[] Paths(JsonElement history) =>
        history.EnumerateObject().Select(p => p.Name).ToArray();

    [GeneratedRegex(@"^city_\d{4}-\d{2}-\d{2} \d{2}-\d{2}-\d{2}$")]
    private static partial Regex FileName();

    /// <summary>An HTTP service on a free loopback port that keeps each POST it receives and answers one status.</summary>
    private sealed class PostCatcher : IDisposable
    {
        public sealed record Request(string Path, string? ContentType, string Body);

        private readonly HttpListener m_Listener = new();
        private readonly BlockingCollection<Request> m_Requests = new();
        private readonly HttpStatusCode m_Status;
        public readonly string Address;

        public PostCatcher(HttpStatusCode status)
        {
            m_Status = status;
            Address = $"http://127.0.0.1:{ClosedPort()}";
            // HttpListener requires a prefix to end in a slash; Address goes without one so that a
            // path can be appended.
            m_Listener.Prefixes.Add(Address + "/");
            m_Listener.Start();
            // Started after the listener, because Serve leaves its loop once IsListening is false.
            new Thread(Serve) { IsBackground = true }.Start();
        }

        /// <summary>A loopback port that nothing listens on (free when asked).</summary>
        public static int ClosedPort()
        {
            // Port 0 lets the system pick a free port, and the number is known only after the
            // start.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }

        public Request Next()
        {
            Assert.True(
                m_Requests.TryTake(out var request, TimeSpan.FromSeconds(30)),
                "nothing was posted"
            );
            return request!;
        }

        /// <summary>
        /// Handles one request at a time. GetContext blocks until a request comes, and closing the
        /// listener makes it throw one of the exceptions caught below, which ends the thread
        /// quietly.
        /// </summary>
        private void Serve()
        {
            while (m_Listener.IsListening)
            {
                try
                {
                    var context = m_Listener.GetContext();
                    using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                    m_Requests.Add(
                        new Request(
                            context.Request.Url!.AbsolutePath,
                            context.Request.ContentType,
                            reader.ReadToEnd()
                        )
                    );
                    context.Response.StatusCode = (int)m_Status;
                    context.Response.Close();
                }
                catch (HttpListenerException)
                {
                    return;
                }
                catch (ObjectDisposedException)
                {
                    return;
                }
            }
        }

        public void Dispose() => m_Listener.Close();
    }
}
