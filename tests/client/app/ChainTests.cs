/*
 * Drives AppManager's procedures from splash to game on the world's stepped frames and checks
 * their order, timing, waits and failure dialog, along with the version numbers read at start-up.
 * The constructor writes the build info before a test starts the chain; StartChain hooks the game
 * start-up event and starts the procedures, and Frames or RunChain moves them on. m_Events
 * collects what happened in order: hooks add entries, and RunChain adds a closing one once the
 * chain has ended. Tests that look at the panel or dialog build the panels before StartChain.
 */
using ViDizurevoz.AppProcedure;
using ViDizurevoz.Download;
using ViDizurevoz.PatchManagement;
using ViDizurevoz.PatchManagement.PatchState;
using VxEngine;

namespace ViDizurevoz.App.Tests;

/// <summary>The start-up chain from its first frame to the game, on a stepped clock.</summary>
public sealed class ChainTests : IDisposable
{
    private readonly StartupWorld m_World = new();
    private readonly List<string> m_Events = new();

    public ChainTests() => BuildInfoFile.Write(m_World);

    public void Dispose() => m_World.Dispose();

    private void StartChain()
    {
        // Hooked before the start, because a procedure's Enter can already run inside
        // StartProcedure.
        AppProcedureEvent.OnGameStartUp = () => m_Events.Add("game start-up");
        AppManager.StartProcedure();
    }

    /// <summary>Steps frames until the chain has passed its last procedure (or the frames run out).</summary>
    private int RunChain(int maxFrames = 60, double seconds = 0.1)
    {
        var frames = 0;
        for (; frames < maxFrames && !ChainDone; frames++)
            m_World.Frames(1, seconds);
        // Running out of frames leaves this entry out, so a stuck chain shows as a missing "start
        // game play" instead of an endless loop.
        if (ChainDone)
            m_Events.Add("start game play");
        return frames;
    }

    /// <summary>
    /// A null CurrentProcedure also fits a chain that was not started, so the list must hold
    /// procedures as well.
    /// </summary>
    private static bool ChainDone =>
        AppManager.CurrentProcedure == null && AppManager.Procedures.Count > 0;

    [Fact]
    public void Without_patching_the_chain_runs_each_procedure_in_order_and_starts_the_game_from_the_enter_game_state()
    {
        m_World.MountSample();
        StartupPanels.Build();
        StartChain();

        var procedures = new List<string>();
        for (var frame = 0; frame < 40 && !ChainDone; frame++)
        {
            // Read before the frame is stepped, and recorded only when it differs from the last
            // name, so a procedure that lasts many frames is listed once.
            var current = AppManager.CurrentProcedure!.GetType().Name;
            if (procedures.Count == 0 || procedures[^1] != current)
                procedures.Add(current);
            m_World.Frames(1);
        }
        // If the loop above has already finished the chain, this steps no frame and just adds the
        // closing entry that the check on m_Events expects.
        RunChain();

        Assert.Equal(
            [
                "AppProcedureSplash",
                "AppProcedureInitlize",
                "AppProcedureSDK",
                "AppProcedureMiniDownload",
                "AppProcedurePatch",
            ],
            procedures
        );
        // The game starts as the enter-game state is entered; the chain ends after that state's second.
        Assert.Equal(["game start-up", "start game play"], m_Events);
        int enter = m_World.EngineLines.IndexOf("patch state: EnterGame");
        int success = m_World.EngineLines.IndexOf("patch state: Success");
        // IndexOf gives -1 for a missing line, so these two conditions prove that both states were
        // logged, and in this order. The whole log serves as the failure message.
        Assert.True(enter >= 0 && success > enter, string.Join("\n", m_World.EngineLines));
        Assert.Null(AppManager.CurrentProcedure);
        // The start-up canvas is gone, the root stays; the download manager was initialised once.
        Assert.Null(SceneObject.Find("Canvas_Patch"));
        Assert.NotNull(SceneObject.Find("UIRoot"));
        Assert.Single(AppManager.Components);
        Assert.IsType<DownloadManager>(AppManager.Components[0]);
    }

    [Fact]
    public void The_enter_game_state_shows_for_a_second_of_frame_time_while_the_bar_fills()
    {
        var progress = new List<float>();
        PatchProxy.OnProgressBarChange = progress.Add;
        StartChain();
        var startFrame = 0;
        // Stops on the frame that raises the start-up event, which is where the enter-game state
        // begins, so the count in rest starts from there.
        for (; startFrame < 60 && m_Events.Count == 0; startFrame++)
            m_World.Frames(1, 0.05);
        int rest = RunChain(60, 0.05);

        // 20 frames of 50 ms in the enter-game state, then the success state ends on its first frame.
        Assert.InRange(rest, 20, 22);
        Assert.Equal(1f, progress[^1]);
        // A bar that jumped straight from 0 to 1 would pass the check on the last value; a sample
        // near one half shows that it fills gradually.
        Assert.Contains(progress, p => p is >= 0.45f and <= 0.55f);
    }

    [Fact]
    public void A_procedure_that_finishes_in_its_enter_still_gets_one_update_and_one_change_happens_a_frame()
    {
        StartChain();
        // The splash finished in Enter (no splash in this build): the chain is still on it until the first frame.
        Assert.IsType<AppProcedureSplash>(AppManager.CurrentProcedure);
        Assert.True(AppManager.CurrentProcedure!.IsFinished);
        m_World.Frames(1);
        Assert.IsType<AppProcedureInitlize>(AppManager.CurrentProcedure);
        m_World.Frames(1);
        Assert.IsType<AppProcedureSDK>(AppManager.CurrentProcedure);
    }

    [Fact]
    public void The_SDK_procedure_waits_for_the_game_to_say_its_SDK_is_ready()
    {
        var ready = false;
        AppProcedureEvent.OnSdkPrivacyProtection = () => m_Events.Add("privacy");
        AppProcedureEvent.IsSDKInitSuccess = () => ready;
        StartChain();
        // Two frames are enough to reach the SDK procedure, so still being on it after ten shows a
        // wait. The single "privacy" entry shows that the hook is raised once and not on each
        // frame.
        m_World.Frames(10);
        Assert.IsType<AppProcedureSDK>(AppManager.CurrentProcedure);
        Assert.Equal(["privacy"], m_Events);

        // The hook's closure reads this local at each call, so changing it is enough for the next
        // frame to get the new answer.
        ready = true;
        m_World.Frames(1);
        Assert.IsType<AppProcedureMiniDownload>(AppManager.CurrentProcedure);
    }

    [Fact]
    public void A_broken_download_package_list_is_reported_by_name_and_start_up_waits_at_the_dialog()
    {
        // The JSON itself is well formed; the entry's name points two folders up, and the list has
        // to be reported instead of downloaded.
        m_World.Package(
            AppProcedureMiniDownload.ListName,
            "{ \"datas\": [ { \"name\": \"../../outside\", \"size\": 4 } ] }"
        );
        m_World.MountSample();
        // The panels must exist before the chain meets the list: without a dialog instance a
        // question is only logged, and there would be no message to compare or button to press.
        StartupPanels.Build();
        StartChain();
        m_World.Frames(10);

        Assert.IsType<AppProcedureMiniDownload>(AppManager.CurrentProcedure);
        Assert.Contains(m_World.Errors, e => e.Contains("datas.info", StringComparison.Ordinal));
        var dialog = AppProcedureDialog.Instance!;
        Assert.True(dialog.IsShown);
        Assert.Equal(AppTextContent.Instance.APP_MINI_DOWNLOAD_DOWNLOAD_ERROR, dialog.Message);
        Assert.DoesNotContain("game start-up", m_Events);
        // Cancel quits.
        dialog.OnButtonCancelClick();
        Assert.True(VxEngine.App.QuitRequested);
    }

    [Fact]
    public void An_empty_download_package_list_downloads_nothing()
    {
        m_World.Package(AppProcedureMiniDownload.ListName, "{ \"datas\": [] }");
        StartChain();
        RunChain();
        // RunChain adds this entry only after the last procedure has passed, so finding it shows
        // that an empty list does not hold up the chain.
        Assert.Contains("start game play", m_Events);
    }

    /// <summary>
    /// The limit belongs to KB: 1048576 / 1024 is 1024.00 and stays in KB, while one byte more
    /// switches to MB, where 1048577 / 1048576 rounds to 1.00. 512 bytes give 0.50KB.
    /// </summary>
    [Theory]
    [InlineData(1048576, "1024.00KB")]
    [InlineData(1048577, "1.00MB")]
    [InlineData(512, "0.50KB")]
    public void The_download_question_gives_the_size_in_KB_up_to_a_megabyte(
        long bytes,
        string shown
    )
    {
        Assert.EndsWith(shown, AppProcedureMiniDownload.ConfirmText(bytes));
    }

    [Fact]
    public void The_runtime_version_is_the_app_version_and_the_packaged_resource_version()
    {
        m_World.Package("res/version_info", "{ \"ResVersion\": 1234, \"HotfixVersion\": 5 }");
        AppManager.UpdateClientVersion();
        var settings = ViDizurevozSettings.Instance;
        // "1.0.0" is the default app version of BuildInfoFile.Write and 1234 is ResVersion.
        // HotfixVersion is kept apart and does not enter the text.
        Assert.Equal("1.0.0.1234", settings.RuntimeAppVersion);
        Assert.Equal(5, settings.HotfixVersion);

        // With the packaged document gone, a further update must leave the version as it was.
        File.Delete(Path.Combine(m_World.Packaged, "res", "version_info"));
        AppManager.UpdateClientVersion();
        Assert.Equal("1.0.0.1234", settings.RuntimeAppVersion);
    }

    /// <summary>
    /// Two cases lack one of the numbers and the third gives a number as text. The number that is
    /// good in such a document must not be taken over alone, or the two versions would come from
    /// different documents.
    /// </summary>
    [Theory]
    [InlineData("{ \"ResVersion\": 77 }", "HotfixVersion")]
    [InlineData("{ \"HotfixVersion\": 9 }", "ResVersion")]
    [InlineData("{ \"ResVersion\": \"77\", \"HotfixVersion\": 9 }", "broken version document")]
    public void A_version_document_without_either_number_is_said_by_name_and_changes_no_version(
        string document,
        string said
    )
    {
        // A good document first sets 1234 and 5, so a partly applied bad one would show up as 77
        // or 9 in the checks below.
        m_World.Package("res/version_info", "{ \"ResVersion\": 1234, \"HotfixVersion\": 5 }");
        AppManager.UpdateClientVersion();
        m_World.Package("res/version_info", document);
        AppManager.UpdateClientVersion();

        var settings = ViDizurevozSettings.Instance;
        Assert.Equal(1234, settings.GameResVersion);
        Assert.Equal(5, settings.HotfixVersion);
        Assert.Contains(m_World.Errors, e => e.Contains("res/version_info") && e.Contains(said));
    }

    [Fact]
    public void Quitting_destroys_the_chain_and_a_pass_cut_short_so_a_new_chain_starts_afresh()
    {
        StartChain();
        // Each procedure before the patch takes one frame here, so four frames bring the chain
        // into the patch procedure while its pass is still under way.
        m_World.Frames(4);
        Assert.IsType<AppProcedurePatch>(AppManager.CurrentProcedure);

        AppManager.Destroy();
        Assert.Null(AppManager.CurrentProcedure);
        Assert.Null(PatchManager.Instance.CurrentPatchState);

        // Drops the entries of the pass cut short; anything the destroyed chain still raised would
        // then appear as an extra entry in the final list.
        m_Events.Clear();
        StartChain();
        RunChain();
        Assert.Equal(["game start-up", "start game play"], m_Events);
    }
}
