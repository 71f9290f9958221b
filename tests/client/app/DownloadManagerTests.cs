/*
 * Runs the download code against a real nginx serving files made for the test. The constructor
 * fills the content folder, starts the server, reports a local network and empties the shared
 * DownloadManager; Dispose takes this down again. A typical test fills a group, calls
 * StartDownload and steps frames through RunUntil, while the group's callbacks append to
 * m_Outcomes. The reachability override, the mobile-data permission and the manager are static, so
 * a test relies on the constructor having set them afresh.
 */
using ViDizurevoz.Download;
using ViDizurevoz.Runtime.AssetSystem;
using VxEngine;
using VxEngine.Entities;

namespace ViDizurevoz.App.Tests;

/// <summary>Download groups and tasks against nginx: ranges, resumes, limits, failures and the network check.</summary>
public sealed class DownloadManagerTests : IDisposable
{
    private readonly StartupWorld m_World = new();
    private readonly ContentServer m_Server;
    private readonly string m_Root;
    /// <summary>
    /// Callbacks append in the order they fire, so a test can check how many reports came as well
    /// as which came first.
    /// </summary>
    private readonly List<string> m_Outcomes = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, each row of a theory included, so a case
    /// starts with its own world, server and outcome list.
    /// </summary>
    public DownloadManagerTests()
    {
        m_Root = Path.Combine(m_World.Folder, "www");
        Directory.CreateDirectory(m_Root);
        var bytes = new byte[4000];
        // Byte i is i * 7 modulo 256, so byte 1000 is 88 and byte 1001 is 95. Neighbours differ
        // and the pattern repeats only after 256 bytes, which makes a range that is off by a few
        // bytes compare as wrong.
        for (int i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)(i * 7);
        File.WriteAllBytes(Path.Combine(m_Root, "big.data"), bytes);
        for (int i = 0; i < 50; i++)
            File.WriteAllText(Path.Combine(m_Root, $"f{i}.txt"), "file " + i);
        m_Server = new ContentServer(m_Root, Path.Combine(m_World.Folder, "nginx"));
        NetworkReachability.Override = () => NetworkReachability.ViaLocalAreaNetwork;
        DownloadGroup.IsCarrierDataNetworkAllowed = false;
        DownloadManager.Instance.Clear();
    }

    public void Dispose()
    {
        // The manager is emptied while nginx still runs. The world goes last because the server's
        // content and working folders lie inside its folder.
        DownloadManager.Instance.Clear();
        NetworkReachability.Override = null;
        m_Server.Dispose();
        m_World.Dispose();
    }

    /// <summary>
    /// Both callbacks write to the same list, a failure together with its reason, as in "failure
    /// Error".
    /// </summary>
    private DownloadGroup Group(bool checkCarrier = true) =>
        new(checkCarrier)
        {
            OnSuccess = () => m_Outcomes.Add("success"),
            OnFailure = reason => m_Outcomes.Add("failure " + reason),
        };

    /// <summary>
    /// Steps the manager and the world together until the condition holds, for at most 10000
    /// frames. The world's clock moves by 0.01 a frame, while the real sleep of a millisecond gives
    /// nginx and the sockets time to work. The condition is tested before the first frame, and the
    /// world's errors become the message if it never holds.
    /// </summary>
    private void RunUntil(Func<bool> done, Action? eachFrame = null)
    {
        for (int i = 0; i < 10000 && !done(); i++)
        {
            DownloadManager.Instance.Update();
            eachFrame?.Invoke();
            m_World.Frames(1, 0.01);
            Thread.Sleep(1);
        }
        Assert.True(done(), string.Join(" | ", m_World.Errors));
    }

    /// <summary>
    /// The server's log once it holds at least <paramref name="count"/> requests: nginx writes a line after the
    /// response has gone out, so the client can finish before the line is there.
    /// </summary>
    private List<(string Method, string Path, int Status, string Range, long Bytes)> LoggedRequests(
        int count
    )
    {
        var logged = m_Server.Requests();
        // The lambda stores each reading in logged, so the failure message gives the latest count.
        // More requests than asked for also end the wait and are returned, which lets callers
        // catch surplus ones with an exact check.
        bool complete = SpinWait.SpinUntil(
            () => (logged = m_Server.Requests()).Count >= count,
            TimeSpan.FromMinutes(1)
        );
        Assert.True(
            complete,
            $"the server logged {logged.Count} of the {count} requests made within a minute"
        );
        return logged;
    }

    /// <summary>
    /// The range is the 100 bytes from 1000 to 1099. With 40 bytes on disk the request starts at
    /// 1000 + 40 = 1040 and the answer is appended. With no file, a file already 100 long or one of
    /// 130, the whole range is asked for again, and the file still ends up 100 bytes long.
    /// </summary>
    [Theory]
    [InlineData(-1, "bytes=1000-1099", 100)]
    [InlineData(40, "bytes=1040-1099", 100)]
    [InlineData(100, "bytes=1000-1099", 100)]
    [InlineData(130, "bytes=1000-1099", 100)]
    public void A_range_task_asks_only_for_what_its_file_lacks_and_appends_it(
        int localLength,
        string header,
        int finalLength
    )
    {
        var local = Path.Combine(m_World.Persistent, "part.tempdata");
        var source = File.ReadAllBytes(Path.Combine(m_Root, "big.data"));
        // A negative length means no local file. Up to 100 bytes the file is a true beginning of
        // the range, so appending gives the right content; the 130 bytes are zeros, so the last
        // comparison fails if they are kept.
        if (localLength >= 0)
            File.WriteAllBytes(
                local,
                localLength <= 100 ? source[1000..(1000 + localLength)] : new byte[localLength]
            );
        var group = Group();
        var task = group.AddTask(
            m_Server.Url + "big.data",
            local,
            DownloadTask.DownloadMode.RangeOffset,
            100,
            1000
        );
        group.StartDownload();

        RunUntil(() => m_Outcomes.Count > 0);

        Assert.Equal(header, task.RangeHeader);
        Assert.Equal(["success"], m_Outcomes);
        Assert.Equal(source[1000..(1000 + finalLength)], File.ReadAllBytes(local));
        // The header is checked as the task holds it and again as nginx received it; Single also
        // proves that one request was enough.
        Assert.Equal(header, LoggedRequests(1).Single().Range);
    }

    /// <summary>
    /// Starting one task a frame puts the fiftieth start in the fiftieth update at the earliest,
    /// hence at least 50 frames before success. The limit of 30 is checked separately, since how
    /// many overlap depends on how fast the server answers.
    /// </summary>
    [Fact]
    public void Fifty_tasks_of_one_group_start_one_a_frame_and_never_more_than_thirty_at_once()
    {
        var group = Group();
        for (int i = 0; i < 50; i++)
            group.AddBytesTask(m_Server.Url + $"f{i}.txt", (_, _) => { });
        group.StartDownload();
        int most = 0;
        int frames = 0;

        RunUntil(
            () => m_Outcomes.Count > 0,
            () =>
            {
                frames++;
                // Sampled straight after Update, so the tasks started in this frame are counted.
                most = Math.Max(most, DownloadManager.Instance.RunningCount);
            }
        );

        Assert.Equal(["success"], m_Outcomes);
        Assert.True(most <= 30, $"was {most}, expected <= 30");
        Assert.True(frames >= 50, $"was {frames}, expected >= 50");
        Assert.Equal(50, LoggedRequests(50).Count);
    }

    /// <summary>
    /// One file is absent at first, so nginx answers 404 for it while the other two arrive. The
    /// failure is reported only once all three have ended, which is why both good bodies are
    /// already there when it is seen.
    /// </summary>
    [Fact]
    public void A_group_reports_one_failure_after_its_last_task_and_a_retry_runs_only_the_failed_one()
    {
        var group = Group();
        var bodies = new List<string>();
        group.AddBytesTask(m_Server.Url + "f1.txt", (_, b) => bodies.Add("f1"));
        group.AddBytesTask(m_Server.Url + "missing.txt", (_, b) => bodies.Add("missing"));
        group.AddBytesTask(m_Server.Url + "f2.txt", (_, b) => bodies.Add("f2"));
        group.StartDownload();
        RunUntil(() => m_Outcomes.Count > 0);
        Assert.Equal(["failure Error"], m_Outcomes);
        // Sorted, because the tasks run side by side and may finish in a different order.
        Assert.Equal(["f1", "f2"], bodies.Order());

        File.WriteAllText(Path.Combine(m_Root, "missing.txt"), "now here");
        DownloadManager.Instance.Retry();
        RunUntil(() => m_Outcomes.Count > 1);

        Assert.Equal(["failure Error", "success"], m_Outcomes);
        Assert.Equal(["f1", "f2", "missing"], bodies.Order());
        // Three requests in the first round and one in the retry; a retry of the whole group would
        // make six.
        Assert.Equal(4, LoggedRequests(4).Count);
    }

    [Fact]
    public void Without_a_network_the_group_stops_reports_once_and_waits_for_a_retry()
    {
        // The override reads this captured variable at each call, so changing it later brings the
        // network back without a new override.
        int reach = NetworkReachability.NotReachable;
        NetworkReachability.Override = () => reach;
        var group = Group();
        group.AddBytesTask(m_Server.Url + "f1.txt", (_, _) => { });
        group.StartDownload();
        // Five updates with no network must give one report, not five, and leave the manager
        // paused with nothing sent.
        for (int i = 0; i < 5; i++)
            DownloadManager.Instance.Update();
        Assert.Equal(["failure NetworkNotReachable"], m_Outcomes);
        Assert.True(DownloadManager.Instance.IsPaused);
        Assert.Empty(m_Server.Requests());

        reach = NetworkReachability.ViaLocalAreaNetwork;
        DownloadManager.Instance.Retry();
        RunUntil(() => m_Outcomes.Count > 1);
        Assert.Equal("success", m_Outcomes[^1]);
    }

    [Theory]
    [InlineData(
        NetworkReachability.NotReachable,
        "http://127.0.0.1:8080/",
        NetworkReachability.ViaLocalAreaNetwork
    )]
    [InlineData(
        NetworkReachability.NotReachable,
        "http://localhost/res/",
        NetworkReachability.ViaLocalAreaNetwork
    )]
    [InlineData(
        NetworkReachability.NotReachable,
        "http://[::1]:9000/",
        NetworkReachability.ViaLocalAreaNetwork
    )]
    [InlineData(
        NetworkReachability.NotReachable,
        "http://127.3.0.9/",
        NetworkReachability.ViaLocalAreaNetwork
    )]
    [InlineData(
        NetworkReachability.NotReachable,
        "http://cdn.example.com/",
        NetworkReachability.NotReachable
    )]
    [InlineData(NetworkReachability.NotReachable, "", NetworkReachability.NotReachable)]
    [InlineData(
        NetworkReachability.ViaCarrierDataNetwork,
        "http://127.0.0.1/",
        NetworkReachability.ViaCarrierDataNetwork
    )]
    public void A_content_server_on_this_machine_is_reached_with_only_the_loopback_interface_up(
        int device,
        string server,
        int expected
    ) => Assert.Equal(expected, NetworkReachability.Reach(device, server));

    [Fact]
    public void On_mobile_data_only_a_checking_group_stops_until_mobile_data_is_allowed()
    {
        NetworkReachability.Override = () => NetworkReachability.ViaCarrierDataNetwork;
        // The group made with false skips the mobile-data check and must succeed first, which
        // shows that the connection itself works and that the later stop comes from the check.
        var unchecked_ = new DownloadGroup(false)
        {
            OnSuccess = () => m_Outcomes.Add("unchecked success"),
        };
        unchecked_.AddBytesTask(m_Server.Url + "f1.txt", (_, _) => { });
        unchecked_.StartDownload();
        RunUntil(() => m_Outcomes.Count > 0);
        var checking = Group();
        checking.AddBytesTask(m_Server.Url + "f2.txt", (_, _) => { });
        checking.StartDownload();
        DownloadManager.Instance.Update();
        Assert.Equal(["unchecked success", "failure CarrierDataNetworkNotAllowed"], m_Outcomes);

        // Giving permission also sets the stopped group going again; no call to Retry is needed.
        DownloadManager.Instance.AllowCarrierDataNetwork();
        RunUntil(() => m_Outcomes.Count > 2);
        Assert.Equal("success", m_Outcomes[^1]);
    }

    /// <summary>
    /// One task gets the true digest and the other one that does not match. The group fails as a
    /// whole, yet the good file stays on disk and only the mismatching one is deleted.
    /// </summary>
    [Fact]
    public void A_whole_file_with_a_wrong_digest_is_deleted_and_fails_as_a_failed_check_with_the_mismatch_line()
    {
        var good = Path.Combine(m_World.Persistent, "good.txt");
        var bad = Path.Combine(m_World.Persistent, "bad.txt");
        var group = Group();
        group.AddTask(
            m_Server.Url + "f3.txt",
            good,
            DownloadTask.DownloadMode.Common,
            md5: AssetTools.GetBytesMD5("file 3"u8.ToArray())
        );
        group.AddTask(
            m_Server.Url + "f4.txt",
            bad,
            DownloadTask.DownloadMode.Common,
            md5: new string('0', 32)
        );
        group.StartDownload();

        RunUntil(() => m_Outcomes.Count > 0);

        Assert.Equal(["failure DataCheckFailed"], m_Outcomes);
        Assert.Equal("file 3", File.ReadAllText(good));
        Assert.False(File.Exists(bad));
        Assert.Contains(m_World.Errors, e => e.Contains("download done,but hash not match " + bad));
    }

    /// <summary>
    /// Nothing is started here, so the addresses are not contacted. The 1500 bytes count as 1 KB
    /// and the 900 bytes add nothing; summing first would give 2400 bytes, which is 2 KB.
    /// </summary>
    [Fact]
    public void Sizes_are_reported_in_whole_KB_and_an_empty_group_has_no_progress()
    {
        var group = new DownloadGroup();
        Assert.Equal(0, group.GetProgress());
        group.AddTask(
            "http://127.0.0.1:1/x",
            Path.Combine(m_World.Persistent, "x"),
            DownloadTask.DownloadMode.RangeOffset,
            1500
        );
        group.AddTask(
            "http://127.0.0.1:1/y",
            "",
            DownloadTask.DownloadMode.Common,
            900,
            retry: true
        );
        Assert.Equal(1, group.GetTotalSize());
    }

    /// <summary>
    /// The space becomes %20, the backslash a forward slash and the percent sign %25, while the
    /// colon, slashes, question mark and equals sign stay as they are.
    /// </summary>
    [Fact]
    public void Addresses_are_escaped_whole_with_reserved_characters_kept()
    {
        var task = new DownloadTask(
            @"http://h:80/a b\c%?q=1",
            "",
            DownloadTask.DownloadMode.BytesContent
        );
        Assert.Equal("http://h:80/a%20b/c%25?q=1", task.RemoteUrl);
    }

    /// <summary>
    /// Covers a matching digest, a wrong one and a file the server lacks. The last is given no
    /// digest, so its result comes from the request alone.
    /// </summary>
    [Fact]
    public void The_single_downloader_checks_the_digest_of_what_it_fetched()
    {
        var results = new List<string>();
        var right = new PatchManagement.PatchFileDownloader(
            m_Server.Url + "f5.txt",
            (r, _) => results.Add("right " + r),
            AssetTools.GetBytesMD5("file 5"u8.ToArray())
        );
        var wrong = new PatchManagement.PatchFileDownloader(
            m_Server.Url + "f6.txt",
            (r, _) => results.Add("wrong " + r),
            new string('0', 32)
        );
        var missing = new PatchManagement.PatchFileDownloader(
            m_Server.Url + "none.txt",
            (r, _) => results.Add("missing " + r)
        );
        right.StartDownload();
        wrong.StartDownload();
        missing.StartDownload();
        RunUntil(
            () => results.Count == 3,
            () =>
            {
                // These downloaders belong to no group, so the test ticks each of them itself in
                // every frame.
                right.Tick();
                wrong.Tick();
                missing.Tick();
            }
        );
        Assert.Equal(
            ["missing RequesetError", "right Completed", "wrong HashNotMatch"],
            results.Order()
        );
        // Asking for the digest of a file that does not exist gives an empty string, not an
        // exception.
        Assert.Equal("", DownloadUtil.GetFileMD5(Path.Combine(m_World.Folder, "none")));
    }
}
