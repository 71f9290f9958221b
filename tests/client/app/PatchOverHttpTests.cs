/*
 * Runs the whole patch chain against a real content server on local folders. A test writes a
 * build, publishes it under a version number, installs the client and starts it; RunUntil then
 * steps frames until the chain is done or a question is raised. Requests pass through a proxy
 * which can spoil, slow or record them, while the server keeps its own list. Faults and changes to
 * published files are usually set before Start, so that the first request already meets them.
 * Results are read back through the mounted files, the persistent folder, the dialogs and the
 * request lists.
 */
using ViDizurevoz.AppProcedure;
using ViDizurevoz.PatchManagement;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Worlds;
using State = ViDizurevoz.PatchManagement.PatchState.PatchStateBase.PatchState;

namespace ViDizurevoz.App.Tests;

/// <summary>Patching from a real nginx: the publisher's output, downloaded by range, applied and mounted.</summary>
public sealed class PatchOverHttpTests : IDisposable
{
    private readonly PatchWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// A copy of the base files with two of them replaced; "models/keep.bin" stays as it was, so a
    /// test can tell patched files from packaged ones.
    /// </summary>
    private static Dictionary<string, string> Changed() =>
        new(PatchWorld.BaseFiles)
        {
            ["scripts/hello.lua"] = "return 'new script'",
            ["textures/crate.png"] = "new texture " + new string('n', 5000),
        };

    [Fact]
    public void A_changed_script_and_texture_are_fetched_by_range_alone_and_read_after_the_update()
    {
        var data = Changed();
        // This file belongs to the start-up environment, which is published in a package of its
        // own, patchEnv.
        data["startup/ui/tips.asset"] = "{ \"Items\": [ { \"Title\": \"new tip\" } ] }";
        m_World.WriteBuild("v1", data, new() { ["strings/hello.txt"] = "ni hao, xin" });
        m_World.Publish("v1", 1);
        m_World.Install();
        m_World.Start();

        m_World.RunUntil(() => PatchWorld.ChainDone);

        Assert.Empty(m_World.Dialogs);
        Assert.True(m_World.GameStarted);
        Assert.Equal("return 'new script'", m_World.Read("scripts/hello.lua"));
        Assert.StartsWith("new texture ", m_World.Read("textures/crate.png"));
        // An unchanged file still reads as packaged after the patch is mounted.
        Assert.Equal(PatchWorld.BaseFiles["models/keep.bin"], m_World.Read("models/keep.bin"));
        Assert.Equal("ni hao, xin", m_World.Read("strings/hello.txt"));
        // The start-up environment is in use while the client runs: it is written aside for the next start.
        var env = new VxPackage();
        Assert.True(
            env.InitializeReadFromPath(Path.Combine(m_World.World.Persistent, "patchEnvTemp"))
        );
        Assert.True(env.TryGetEntry("startup/ui/tips.asset", out _));
        env.Dispose();
        var fetched = m_World.Server.Requests().Where(r => r.Path.EndsWith(".data")).ToList();
        // One request for each package that changed: the main files, the start-up environment and
        // the language.
        Assert.Equal(
            ["/1/patch.data", "/1/patchEnv.data", "/1/zh_cn.data"],
            fetched.Select(r => r.Path).Order()
        );
        // The two changed files lie back to back in the server's package: one range, and nothing else of it.
        var range = Assert.Single(fetched, r => r.Path == "/1/patch.data");
        // 206 is the HTTP status for partial content: the server honoured the range and did not
        // send the whole package.
        Assert.Equal(206, range.Status);
        Assert.Equal("/1/patch.data", range.Path);
        // The script has 19 bytes and the texture 12 + 5000, so the one range carries 5031 bytes.
        Assert.Equal("return 'new script'".Length + ("new texture ".Length + 5000), range.Bytes);
        Assert.Equal(1, Preferences.GetInt(PatchConst.PATCH_FILE_COUNT_RECORD_KEY, 0));
        var installed = AppVersionInfo.Parse(
            File.ReadAllBytes(Path.Combine(m_World.World.Persistent, "version_info"))
        );
        // The version document on disk moves to the published number once the update is through.
        Assert.Equal(1, installed.PatchVersion);
    }
}

/// <summary>What a misbehaving server or network does to an update, and how retrying mends it.</summary>
public sealed class PatchFaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so every row of a theory starts with
    /// its own folders, server and proxy.
    /// </summary>
    private readonly PatchWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Publishes version 1 with a changed script and texture and installs the base client, but does
    /// not start it: the caller can still add faults or damage server files first.
    /// </summary>
    private void PublishChange()
    {
        var files = new Dictionary<string, string>(PatchWorld.BaseFiles)
        {
            ["scripts/hello.lua"] = "return 'new script'",
            ["textures/crate.png"] = "new texture " + new string('n', 5000),
        };
        m_World.WriteBuild("v1", files, new() { ["strings/hello.txt"] = "ni hao" });
        m_World.Publish("v1", 1);
        m_World.Install();
    }

    /// <summary>
    /// Where the bytes of patch.data gather before they are applied. Its length shows how much of a
    /// broken transfer was kept.
    /// </summary>
    private string TempFile =>
        Path.Combine(m_World.World.Persistent, "ResTemp", "patch.0.tempdata");

    [Theory]
    [InlineData("IndexTemp", false)]
    [InlineData("ResTemp", false)]
    [InlineData("IndexTemp", true)]
    [InlineData("ResTemp", true)]
    public void A_temporary_folder_that_is_a_link_becomes_a_folder_and_what_it_named_is_left_alone(
        string folder,
        bool dangling
    )
    {
        PublishChange();
        // Lies outside the test world's folders, so the world does not clean it up and the finally
        // block has to.
        string outside = Directory.CreateTempSubdirectory("vx-outside-").FullName;
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "not the game's");
        string link = Path.Combine(m_World.World.Persistent, folder);
        // In the dangling case the link names a folder that was never made.
        Directory.CreateSymbolicLink(link, dangling ? Path.Combine(outside, "gone") : outside);
        try
        {
            m_World.Start();

            // Stopping on a dialog as well lets a failed update show up in the next assertion
            // instead of waiting for a chain that cannot finish.
            m_World.RunUntil(() => PatchWorld.ChainDone || m_World.Dialogs.Count > 0);

            Assert.Empty(m_World.Dialogs);
            Assert.Equal("return 'new script'", m_World.Read("scripts/hello.lua"));
            // Nothing behind the link was deleted and nothing was written there; in the dangling
            // case its target was not created either.
            Assert.Equal(
                ["keep.txt"],
                Directory.GetFileSystemEntries(outside).Select(Path.GetFileName)
            );
            // A null link target means that the path is now an ordinary folder.
            Assert.Null(new DirectoryInfo(link).LinkTarget);
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    /// <summary>
    /// Every row but the stall steps 0.02 s a frame. At that rate 30 s of silence would take 1500
    /// frames; at 1.0 s it takes about 30.
    /// </summary>
    [Theory]
    [InlineData(FaultProxy.Fault.Cut, 0.02)]
    [InlineData(FaultProxy.Fault.Stall, 1.0)]
    [InlineData(FaultProxy.Fault.Flip, 0.02)]
    [InlineData(FaultProxy.Fault.IgnoreRange, 0.02)]
    [InlineData(FaultProxy.Fault.ServerError, 0.02)]
    public void A_broken_range_download_asks_and_agreeing_fetches_it_again(
        FaultProxy.Fault fault,
        double frameSeconds
    )
    {
        PublishChange();
        // The fault spoils one answer only: the request made after agreeing gets through.
        m_World.Proxy.Add("/1/patch.data", fault);
        m_World.Start();

        // A stall is only noticed after 30 s of silence: bigger frames bring the clock there.
        m_World.RunUntil(() => m_World.Dialogs.Count > 0, frameSeconds);
        // The question comes from the download state itself; the lists before it were fetched
        // without trouble.
        Assert.Equal(State.DownloadPatchFiles, PatchManager.Instance.CurrentStateKey);
        // A body that arrived but failed its digest says so; a transfer that broke off asks to download again.
        Assert.Equal(
            fault == FaultProxy.Fault.Flip
                ? AppTextContent.Instance.ERROR_MESSAGE_DATA_CHECK_FAILED
                : AppTextContent.Instance.ERROR_MESSAGE_DOWNLOAD_RETRY_LIST,
            m_World.Dialogs[^1].Message
        );
        // A temporary file that does not exist counts as nothing kept.
        long kept = File.Exists(TempFile) ? new FileInfo(TempFile).Length : 0;
        if (fault == FaultProxy.Fault.IgnoreRange)
            Assert.Equal(0, kept); // the whole file that came instead is never appended
        // The cut answer delivered 16 bytes, and they stay on disk for the retry to go on from.
        if (fault == FaultProxy.Fault.Cut)
            Assert.Equal(16, kept);

        m_World.Agree();
        m_World.RunUntil(() => PatchWorld.ChainDone);

        Assert.Empty(m_World.Dialogs);
        Assert.Equal("return 'new script'", m_World.Read("scripts/hello.lua"));
        var ranges = m_World.Proxy.Seen.Where(s => s.StartsWith("/1/patch.data")).ToList();
        // Exactly two requests: the spoiled one and its retry.
        Assert.Equal(2, ranges.Count);
        if (fault == FaultProxy.Fault.Cut)
        {
            // The second request asks only for what the first left out.
            var first = ranges[0].Split('=')[1].Split('-');
            // Taking the text after "=" and splitting it at "-" gives start and end. If the first
            // range were 100-5130, the second would have to be 116-5130: 16 bytes further on, with
            // the same end.
            var second = ranges[1].Split('=')[1].Split('-');
            Assert.Equal(long.Parse(first[0]) + 16, long.Parse(second[0]));
            Assert.Equal(first[1], second[1]);
        }
    }

    /// <summary>
    /// Each row names the file to slow down, the state that fetches it and a piece size small
    /// enough that one piece does not complete it.
    /// </summary>
    [Theory]
    [InlineData("/1/files_info", State.CheckFileInfo, 16)]
    [InlineData("/1/patch.data", State.DownloadPatchFiles, 1024)]
    public void A_slow_download_shows_its_state_and_how_far_it_has_come_while_it_runs(
        string path,
        State state,
        int piece
    )
    {
        PublishChange();
        m_World.Proxy.PieceBytes = piece;
        m_World.Proxy.Add(path, FaultProxy.Fault.Trickle);
        m_World.Start();
        var states = new List<string>();
        // -1 lies outside the range of a real value, so neither the wait nor the check on the
        // counts below can pass before the hooks have been called.
        float bar = -1;
        (float Done, float Total, float Speed) counted = (-1, -1, -1);
        PatchProxy.OnPatchStateChange = states.Add;
        PatchProxy.OnProgressBarChange = p => bar = p;
        PatchProxy.OnDownloadProgressChange = (done, total, speed) =>
            counted = (done, total, speed);

        // One piece of the answer has come and the rest is held back: the screen names the state and moves its bar
        // by the bytes that came.
        m_World.Proxy.Let(1);
        // Both conditions are needed: the bytes must have left the proxy, and the client must have
        // handled them and moved the bar to somewhere between empty and full.
        m_World.RunUntil(
            () => m_World.Proxy.TrickledBytes >= piece && bar is > 0 and < 1,
            maxFrames: 2000
        );
        Assert.Equal(state, PatchManager.Instance.CurrentStateKey);
        var texts = AppTextContent.Instance;
        Assert.Equal(
            state == State.CheckFileInfo ? texts.STATE_DIFF_FILES : texts.STATE_DOWNLOAD_FILE,
            states[^1]
        );
        Assert.True(
            counted.Total >= counted.Done && counted.Done >= 0,
            $"{counted.Done} KB of {counted.Total} KB"
        );
        // The hook counts in KB and the line shows MB with two decimals, so a total of 2048 must
        // read 2.00. The speed passed in is kept above zero whatever the hook last reported.
        if (state == State.DownloadPatchFiles)
            Assert.Contains(
                string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "{0:F2}",
                    counted.Total / 1024
                ),
                AppProcedurePanel.SpeedLine(
                    Math.Max(counted.Speed, 0.001f),
                    counted.Done,
                    counted.Total
                )
            );

        // Far more pieces than the answer has, so the rest flows without being held back again.
        m_World.Proxy.Let(100000);
        m_World.RunUntil(() => PatchWorld.ChainDone);
        Assert.Equal("return 'new script'", m_World.Read("scripts/hello.lua"));
    }

    /// <summary>
    /// Three pieces must leave the file unfinished. The range of patch.data is 5031 bytes, so three
    /// pieces of 1024 make 3072 and the bar still has some way to go.
    /// </summary>
    [Theory]
    [InlineData("/1/files_info", State.CheckFileInfo, 16)]
    [InlineData("/1/patch.data", State.DownloadPatchFiles, 1024)]
    public void The_start_up_panel_follows_a_slow_download_piece_by_piece(
        string path,
        State state,
        int piece
    )
    {
        PublishChange();
        // The sample's own start-up panel, which the chain finds and gives the patch system's hooks.
        BuildPanel();
        m_World.Proxy.PieceBytes = piece;
        m_World.Proxy.Add(path, FaultProxy.Fault.Trickle);
        m_World.Start();
        var texts = AppTextContent.Instance;
        string stateText =
            state == State.CheckFileInfo ? texts.STATE_DIFF_FILES : texts.STATE_DOWNLOAD_FILE;

        // Each piece that comes moves the bar; the state's name stays, and never reads as done.
        var shown = new List<int>();
        for (int pieces = 1; pieces <= 3; pieces++)
        {
            // Releases one more piece. TrickledBytes counts from the beginning, so the wait asks
            // for 1024, then 2048, then 3072 bytes in the patch.data row.
            m_World.Proxy.Let(1);
            // The percentage must exceed the last one recorded, or 0 at first, so the values in
            // the list rise strictly. Until the panel exists Panel() gives null and the condition
            // is simply false.
            m_World.RunUntil(() =>
                m_World.Proxy.TrickledBytes >= pieces * piece
                && Panel() is { } p
                && p.TextProcessName!.Value == stateText
                && Percent(p) > (shown.Count > 0 ? shown[^1] : 0)
            );
            var panel = Panel()!;
            Assert.Equal(state, PatchManager.Instance.CurrentStateKey);
            Assert.InRange(Percent(panel), 1, 99);
            shown.Add(Percent(panel));
            // The files come with their sizes: the line says how much of how much has come.
            if (state == State.DownloadPatchFiles)
                Assert.Matches(
                    @"\d+\.\d\d ?MB(/| of )\d+\.\d\d ?MB",
                    panel.TextDownloadSpeed!.Value
                );
        }

        m_World.Proxy.Let(100000);
        m_World.RunUntil(() => PatchWorld.ChainDone);
        Assert.Equal("return 'new script'", m_World.Read("scripts/hello.lua"));
    }

    [Fact]
    public void A_failed_file_download_leaves_no_speed_line_of_nothing_on_the_panel()
    {
        PublishChange();
        BuildPanel();
        m_World.Proxy.Add("/1/patch.data", FaultProxy.Fault.ServerError);
        m_World.Start();

        // Watches the dialog in use rather than the world's list, because the panel brings its own
        // message box for questions.
        m_World.RunUntil(() => AppProcedureDialog.Instance is { IsShown: true });
        var panel = Panel()!;
        Assert.Equal(State.DownloadPatchFiles, PatchManager.Instance.CurrentStateKey);
        // The transfer has stopped: nothing brings a speed line back while the question waits.
        m_World.World.Frames(5, 0.02);
        Assert.Equal("", panel.TextDownloadSpeed!.Value);
    }

    // The sample's start-up panel, made where the game makes its environment: after a first start has wiped the
    // file system, before the chain looks for the panel and gives it the patch system's hooks.
    private void BuildPanel() =>
        AppProcedureEvent.OnAppEnvironmentInit = () =>
        {
            // Mounted first, since the panel is built from the sample's content.
            m_World.World.MountSample();
            Assert.NotNull(StartupPanels.Build());
        };

    /// <summary>
    /// Looks the panel up afresh on each call and gives null while the root object or the panel is
    /// missing. Inactive panels are found too.
    /// </summary>
    private static AppProcedurePanel? Panel() =>
        SceneObject.Find(ViDizurevozSettings.Instance.AppUIRootName) is { } root
            ? root.GetComponentInChildren<AppProcedurePanel>(includeInactive: true)
            : null;

    /// <summary>
    /// Turns a text such as "37%" into 37. Text without a number makes the parse throw, so callers
    /// wait for the panel to show its state first.
    /// </summary>
    private static int Percent(AppProcedurePanel panel) =>
        int.Parse(
            panel.TextPercent!.Value.TrimEnd('%'),
            System.Globalization.CultureInfo.InvariantCulture
        );

    [Fact]
    public void A_download_cut_off_by_a_stopped_client_resumes_from_its_file_at_the_next_start()
    {
        PublishChange();
        m_World.Proxy.Add("/1/patch.data", FaultProxy.Fault.Cut);
        m_World.Start();
        m_World.RunUntil(() => m_World.Dialogs.Count > 0);
        // The bytes that came before the cut are already on disk, not just in memory, so they
        // outlast the process.
        Assert.Equal(16, new FileInfo(TempFile).Length);

        // The process ends here; the next one starts the chain afresh with the same folders.
        m_World.Restart();
        m_World.RunUntil(() => PatchWorld.ChainDone);

        Assert.Equal("return 'new script'", m_World.Read("scripts/hello.lua"));
        // The proxy's list runs on across the restart, so its first and last entries for the
        // package belong to the two separate starts. The later one begins 16 bytes further on.
        var last = m_World.Proxy.Seen.Where(s => s.StartsWith("/1/patch.data")).Last();
        var first = m_World.Proxy.Seen.First(s => s.StartsWith("/1/patch.data"));
        Assert.Equal(
            long.Parse(first.Split('=')[1].Split('-')[0]) + 16,
            long.Parse(last.Split('=')[1].Split('-')[0])
        );
    }

    [Fact]
    public void A_file_reverted_on_the_server_falls_back_to_the_packaged_copy()
    {
        PublishChange();
        m_World.Start();
        m_World.RunUntil(() => PatchWorld.ChainDone);
        Assert.Equal("return 'new script'", m_World.Read("scripts/hello.lua"));

        // Version 2 keeps the new texture exactly as version 1 had it and takes the script back to
        // its packaged text.
        var reverted = new Dictionary<string, string>(PatchWorld.BaseFiles)
        {
            ["textures/crate.png"] = "new texture " + new string('n', 5000),
        };
        m_World.WriteBuild("v2", reverted, new() { ["strings/hello.txt"] = "ni hao" });
        m_World.Publish("v2", 2);
        m_World.Restart();
        m_World.RunUntil(() => PatchWorld.ChainDone);

        Assert.Empty(m_World.Dialogs);
        Assert.Equal(PatchWorld.BaseFiles["scripts/hello.lua"], m_World.Read("scripts/hello.lua"));
        Assert.StartsWith("new texture ", m_World.Read("textures/crate.png"));
        // Nothing has to be fetched: the texture is already installed from version 1 and the
        // script is read from the package.
        Assert.DoesNotContain(m_World.Proxy.Seen, s => s.StartsWith("/2/patch.data"));
    }

    /// <summary>
    /// The rows damage the signature, the signed list itself and the language's list; all three
    /// must end in the same refusal.
    /// </summary>
    [Theory]
    [InlineData("1/files_info.sig")]
    [InlineData("1/files_info")]
    [InlineData("1/zh_cn.files_info")]
    public void A_list_that_is_forged_or_broken_is_refused_and_the_old_version_keeps_running(
        string file
    )
    {
        PublishChange();
        var path = Path.Combine(m_World.ServerRoot, file);
        var bytes = File.ReadAllBytes(path);
        // XOR with a non-zero value is certain to change the byte, for example 0x41 to 0x60, while
        // the file keeps its length.
        bytes[bytes.Length / 2] ^= 0x21;
        File.WriteAllBytes(path, bytes);
        m_World.Start();

        m_World.RunUntil(() => m_World.Dialogs.Count > 0);

        Assert.Equal(
            AppTextContent.Instance.ERROR_MESSAGE_DATA_CHECK_FAILED,
            m_World.Dialogs[^1].Message
        );
        // The logged error carries the versioned path, which tells which published version was
        // refused.
        Assert.Contains(m_World.World.Errors, e => e.Contains("/1/"));
        var installed = AppVersionInfo.Parse(
            File.ReadAllBytes(Path.Combine(m_World.World.Persistent, "version_info"))
        );
        // The refusal comes before anything is installed: the version stays at 0, no patch index
        // is written and no package data is requested.
        Assert.Equal(0, installed.PatchVersion);
        Assert.False(File.Exists(Path.Combine(m_World.World.Persistent, "patch.idx")));
        Assert.DoesNotContain(m_World.Proxy.Seen, s => s.Contains(".data"));
    }

    /// <summary>
    /// One row lacks the signature of the file list, the other that of the head code.
    /// </summary>
    [Theory]
    [InlineData("1/files_info.sig")]
    [InlineData("head_code.sig")]
    public void A_signature_the_server_lacks_is_a_failed_check_not_a_failed_download(string file)
    {
        PublishChange();
        // Deleted after publishing, which is what put it there. The file it signs is still served,
        // so only the check can fail.
        File.Delete(Path.Combine(m_World.ServerRoot, file));
        m_World.Start();

        m_World.RunUntil(() => m_World.Dialogs.Count > 0);

        Assert.Equal(
            AppTextContent.Instance.ERROR_MESSAGE_DATA_CHECK_FAILED,
            m_World.Dialogs[^1].Message
        );
        Assert.DoesNotContain(m_World.Proxy.Seen, s => s.Contains(".data"));
    }

    [Fact]
    public void A_server_that_refuses_connections_is_said_to_be_out_of_reach()
    {
        PublishChange();
        // Nothing listens where the client asks any more.
        m_World.Proxy.Dispose();
        m_World.Start();

        m_World.RunUntil(() => m_World.Dialogs.Count > 0);

        // A refused connection has its own message, different from the one for a transfer that
        // broke off midway.
        Assert.Equal(
            AppTextContent.Instance.ERROR_MESSAGE_NETWORK_NOT_AVALIBLE,
            m_World.Dialogs[^1].Message
        );
    }

    [Fact]
    public void A_package_index_that_disagrees_with_the_signed_list_is_called_a_failed_check()
    {
        // The index of one build served beside the signed list of another: an entry of the wrong size.
        PublishChange();
        var index = Path.Combine(m_World.ServerRoot, "1", "patch.idx");
        // Read before the second build is published, because that build uses the same version
        // number and replaces the file.
        var stale = File.ReadAllBytes(index);
        var files = new Dictionary<string, string>(PatchWorld.BaseFiles)
        {
            ["scripts/hello.lua"] = "return 'a newer and longer script'",
            ["textures/crate.png"] = "new texture " + new string('n', 7000),
        };
        m_World.WriteBuild("v1b", files, new() { ["strings/hello.txt"] = "ni hao" });
        m_World.Publish("v1b", 1);
        // The old index gives the script 19 bytes and the texture 5012, while the signed list now
        // says 34 and 7012, so neither entry fits.
        File.WriteAllBytes(index, stale);
        m_World.Start();

        m_World.RunUntil(() => m_World.Dialogs.Count > 0);

        Assert.Equal(
            AppTextContent.Instance.ERROR_MESSAGE_DATA_CHECK_FAILED,
            m_World.Dialogs[^1].Message
        );
        // The log names the index as the culprit, which the general message on the screen does
        // not.
        Assert.Contains(m_World.World.Errors, e => e.Contains("patch.idx: no entry of"));
    }

    [Fact]
    public void A_download_onto_a_full_disk_says_the_disk_is_full()
    {
        PublishChange();
        m_World.Start();
        // Once the folders of a first start are cleared, the temporary download file becomes a device on which
        // every write fails as on a full disk.
        m_World.RunUntil(() => PatchManager.Instance.CurrentStateKey == State.CheckFileInfo);
        // The folder may not exist yet at this point. The link has to be made after the first
        // start's wipe, which would remove it, and before the download state opens the file.
        Directory.CreateDirectory(Path.GetDirectoryName(TempFile)!);
        File.CreateSymbolicLink(TempFile, "/dev/full");

        m_World.RunUntil(() => m_World.Dialogs.Count > 0);

        Assert.Equal(AppTextContent.Instance.ERROR_MESSAGE_DISK_FULL, m_World.Dialogs[^1].Message);
        // The log says which file could not be written.
        Assert.Contains(m_World.World.Errors, e => e.Contains("patch.0.tempdata"));
    }

    [Fact]
    public void A_forged_head_code_is_not_run_and_agreeing_asks_for_the_head_code_again()
    {
        // The build's main files equal the base ones, so the head code is what this test turns on.
        m_World.WriteBuild("v1", PatchWorld.BaseFiles, new() { ["strings/hello.txt"] = "ni hao" });
        m_World.Publish("v1", 1, lua: "HEAD_CODE_RAN = true");
        m_World.Install();
        var head = Path.Combine(m_World.ServerRoot, "head_code");
        var genuine = File.ReadAllBytes(head);
        // Only the text changes and its signature stays, so the two no longer match. If the client
        // ran this text, os.exit would end the test process itself.
        File.WriteAllText(
            head,
            System
                .Text.Encoding.UTF8.GetString(genuine)
                .Replace("HEAD_CODE_RAN = true", "os.exit(1)")
        );
        m_World.Start();

        m_World.RunUntil(() => m_World.Dialogs.Count > 0);
        Assert.Equal(
            AppTextContent.Instance.ERROR_MESSAGE_DATA_CHECK_FAILED,
            m_World.Dialogs[^1].Message
        );
        Assert.Equal("", Lua.LuaManager.LuaHeadCodeString);

        // Puts the signed bytes back before agreeing, so that the second request gets a file which
        // passes the check.
        File.WriteAllBytes(head, genuine);
        m_World.Agree();
        m_World.RunUntil(() => PatchWorld.ChainDone);
        Assert.Equal("HEAD_CODE_RAN = true", Lua.LuaManager.LuaHeadCodeString);
        // The space after the name keeps requests for "/head_code.sig" out of the count. The two
        // left are the forged answer and the genuine one.
        Assert.Equal(2, m_World.Proxy.Seen.Count(s => s.StartsWith("/head_code ")));
    }

    /// <summary>
    /// A newer version is published here as well, so the silence comes from the build's own setting
    /// and not from a lack of anything to fetch.
    /// </summary>
    [Fact]
    public void With_patching_off_and_no_data_packages_no_server_is_asked()
    {
        PublishChange();
        // Parsed before the byte is changed; the assertion below shows that the flag was on, so
        // clearing it makes a difference.
        var info = AppBuildInfo.Parse(
            File.ReadAllBytes(Path.Combine(m_World.World.Packaged, "app_build_info"))
        );
        var bytes = File.ReadAllBytes(Path.Combine(m_World.World.Packaged, "app_build_info"));
        bytes[0] = 0; // PatchEnabled
        File.WriteAllBytes(Path.Combine(m_World.World.Packaged, "app_build_info"), bytes);
        Assert.True(info.PatchEnabled);
        m_World.Start();

        m_World.RunUntil(() => PatchWorld.ChainDone);

        Assert.True(m_World.GameStarted);
        // Both lists are checked, so a request that went round the proxy straight to the server
        // would be seen too.
        Assert.Empty(m_World.Proxy.Seen);
        Assert.Empty(m_World.Server.Requests());
    }
}
