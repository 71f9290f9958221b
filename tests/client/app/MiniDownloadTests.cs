using ViDizurevoz.AppProcedure;
using ViDizurevoz.Download;
using ViDizurevoz.Runtime.AssetSystem;
using VxEngine.Entities;

namespace ViDizurevoz.App.Tests;

/// <summary>
/// The small-download step against nginx: the packages the installation lacks come from the content server, a
/// package cut short earlier goes on from its bytes, a download the network cuts resumes after the player's retry,
/// and the panel hears the running group's progress and speed.
/// </summary>
public sealed class MiniDownloadTests : IDisposable
{
    private readonly StartupWorld m_World = new();
    private readonly ContentServer m_Server;
    private readonly string m_Root;
    private readonly List<float> m_Progress = new();
    private readonly List<(float Speed, float Downloaded, float Total)> m_Speeds = new();
    private int m_Reach = NetworkReachability.ViaLocalAreaNetwork;

    // Three packages; "a.data" is already there in part, as a download cut short on a run before.
    private static readonly (string Name, int Size)[] s_Packages =
    [
        ("a.data", 3000),
        ("b.data", 2000),
        ("c.data", 1000),
    ];

    public MiniDownloadTests()
    {
        m_Root = Path.Combine(m_World.Folder, "www");
        Directory.CreateDirectory(m_Root);
        foreach (var (name, size) in s_Packages)
            File.WriteAllBytes(Path.Combine(m_Root, name), Bytes(name, size));
        m_Server = new ContentServer(m_Root, Path.Combine(m_World.Folder, "nginx"));
        BuildInfoFile.Write(m_World, resUrl: m_Server.Url);
        m_World.Package(
            AppProcedureMiniDownload.ListName,
            """{ "datas": [ { "name": "a.data", "size": 3000 }, { "name": "b.data", "size": 2000 }, { "name": "c.data", "size": 1000 } ] }"""
        );
        m_World.MountSample();
        StartupPanels.Build();
        NetworkReachability.Override = () => m_Reach;
        DownloadGroup.IsCarrierDataNetworkAllowed = false;
        DownloadManager.Instance.Clear();
        AppProcedureEvent.OnMiniDownloadProgress = m_Progress.Add;
        AppProcedureEvent.OnMiniDownloadSpeed = (speed, downloaded, total) =>
            m_Speeds.Add((speed, downloaded, total));
    }

    public void Dispose()
    {
        AppProcedureEvent.OnMiniDownloadProgress = null;
        AppProcedureEvent.OnMiniDownloadSpeed = null;
        DownloadManager.Instance.Clear();
        NetworkReachability.Override = null;
        m_Server.Dispose();
        m_World.Dispose();
    }

    private static byte[] Bytes(string name, int size)
    {
        var bytes = new byte[size];
        for (int i = 0; i < size; i++)
            bytes[i] = (byte)(i * 13 + name[0]);
        return bytes;
    }

    private string Local(string name) => Path.Combine(m_World.Persistent, "datas", name);

    /// <summary>Steps the procedure and the download manager together, as the chain does, until done.</summary>
    private void RunUntil(AppProcedureMiniDownload step, Func<bool> done)
    {
        for (int i = 0; i < 10000 && !done(); i++)
        {
            DownloadManager.Instance.Update();
            step.Update();
            m_World.Frames(1, 0.01);
            Thread.Sleep(1);
        }
        Assert.True(
            done(),
            $"group {step.Group?.State} pending {step.Group?.PendingCount} failed {step.Group?.FailedCount}; dialog {AppProcedureDialog.Instance?.IsShown} \"{AppProcedureDialog.Instance?.Message}\"; "
                + string.Join(" | ", m_World.Errors)
                + "; requests "
                + string.Join(", ", m_Server.Requests())
        );
    }

    [Fact]
    public void Missing_packages_download_from_the_content_server_resuming_what_is_there_and_after_a_cut()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Local("a.data"))!);
        File.WriteAllBytes(Local("a.data"), Bytes("a.data", 3000)[..1200]);
        var step = new AppProcedureMiniDownload();
        var dialog = AppProcedureDialog.Instance!;

        step.Enter();

        // The question counts only what is still to come: 1800 + 2000 + 1000 bytes.
        Assert.True(dialog.IsShown);
        Assert.Equal(AppProcedureMiniDownload.ConfirmText(4800), dialog.Message);
        Assert.Equal(4800, step.NeedBytes());
        dialog.OnButtonOKClick();
        // The first package starts, its answer comes whole, and the network goes before the next frame handles it:
        // the group keeps what came, stops and asks. The panel hears the group first with none of its bytes yet.
        // A loaded machine may let the whole answer come and be handled inside the first update (or start it only
        // at the next): then there is no running task to wait for, and the cut meets the next package instead.
        var group = step.Group!;
        step.Update();
        DownloadManager.Instance.Update();
        if (group.Running.Count > 0)
            AwaitAnswer(group);
        m_Reach = NetworkReachability.NotReachable;
        RunUntil(step, () => dialog.IsShown);
        Assert.Equal(AppTextContent.Instance.ERROR_MESSAGE_NETWORK_NOT_AVALIBLE, dialog.Message);
        Assert.False(step.IsFinished);

        m_Reach = NetworkReachability.ViaLocalAreaNetwork;
        dialog.OnButtonOKClick();
        RunUntil(step, () => step.IsFinished);

        foreach (var (name, size) in s_Packages)
            Assert.Equal(Bytes(name, size), File.ReadAllBytes(Local(name)));
        var requests = m_Server.Requests();
        // Asked once, from what was there: what came before the cut is not asked again.
        Assert.Equal("bytes=1200-2999", Assert.Single(requests, r => r.Path == "/a.data").Range);
        Assert.Null(step.Group);
        // The panel heard the running group every frame, in KB: from the bytes already there towards the whole.
        Assert.Equal(m_Progress.Count, m_Speeds.Count);
        Assert.Equal(1200f / 6000f, m_Progress[0], 3);
        // However the bytes fell into frames, the panel hears the download whole as it completes.
        Assert.Equal(1f, m_Progress[^1], 3);
        Assert.All(m_Progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(6000 / 1024, m_Speeds[^1].Total);
    }

    [Fact]
    public void A_cut_after_the_last_answer_has_come_finishes_the_download_without_asking()
    {
        // Only "c.data" is missing.
        foreach (var (name, size) in s_Packages[..2])
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Local(name))!);
            File.WriteAllBytes(Local(name), Bytes(name, size));
        }
        var step = new AppProcedureMiniDownload();
        var dialog = AppProcedureDialog.Instance!;
        step.Enter();
        // Taken before the download starts: a loaded machine may let the whole answer come and be handled inside
        // the first update, which ends the group and lets the step forget it.
        var group = step.Group!;
        dialog.OnButtonOKClick();
        DownloadManager.Instance.Update();
        if (group.Running.Count > 0)
            AwaitAnswer(group);
        bool failed = false;
        group.OnFailure += _ => failed = true;

        m_Reach = NetworkReachability.NotReachable;
        RunUntil(step, () => step.IsFinished);

        Assert.False(failed);
        Assert.Equal(DownloadGroupState.Success, group.State);
        Assert.Equal(Bytes("c.data", 1000), File.ReadAllBytes(Local("c.data")));
        Assert.Single(m_Server.Requests(), r => r.Path == "/c.data");
    }

    /// <summary>Waits, without a frame, until the group's running task has its answer from the server.</summary>
    private static void AwaitAnswer(DownloadGroup group)
    {
        var task = Assert.Single(group.Running);
        // A guard against a server that never answers, not a limit on how long it may take.
        for (int i = 0; i < 100000 && !task.IsAnswered; i++)
            Thread.Sleep(1);
        Assert.True(task.IsAnswered, "the content server did not answer " + task.RemoteUrl);
    }

    [Fact]
    public void A_package_the_server_lacks_fails_the_group_on_its_answer_not_after_the_silence()
    {
        // "b.data" was cut short on a run before, and the server has no such file any more.
        File.Delete(Path.Combine(m_Root, "b.data"));
        Directory.CreateDirectory(Path.GetDirectoryName(Local("b.data"))!);
        File.WriteAllBytes(Local("b.data"), Bytes("b.data", 2000)[..500]);
        var step = new AppProcedureMiniDownload();
        step.Enter();
        AppProcedureDialog.Instance!.OnButtonOKClick();
        double start = VxEngine.Clock.RealTimeSinceStartup;

        // From its first frame on the panel's own message box takes the questions: wait on the dialog in use.
        RunUntil(step, () => AppProcedureDialog.Instance is { IsShown: true });

        var dialog = AppProcedureDialog.Instance!;
        Assert.Equal(AppTextContent.Instance.APP_MINI_DOWNLOAD_DOWNLOAD_ERROR, dialog.Message);
        Assert.Equal(DownloadGroupState.Error, step.Group!.State);
        // The answer's status ended the task: the stepped clock is nowhere near the range handler's silence.
        Assert.True(
            VxEngine.Clock.RealTimeSinceStartup - start < CustomDownloadHandler.SilenceSeconds,
            $"the failure came after {VxEngine.Clock.RealTimeSinceStartup - start} s"
        );
        var failure = Assert.Single(m_World.Errors, e => e.Contains("/b.data"));
        Assert.Contains("responseCode: 404", failure);
        Assert.DoesNotContain(CustomDownloadHandler.SilenceSeconds + " seconds", failure);
        Assert.Contains(
            m_Server.Requests(),
            r => r.Path == "/b.data" && r.Range == "bytes=500-1999" && r.Status == 404
        );
        // The partial file is kept for a later resume.
        Assert.Equal(500, new FileInfo(Local("b.data")).Length);
    }
}
