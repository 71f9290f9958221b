/*
 * Drives the shared PatchManager by hand, one OnUpdate per frame, and checks the calls, dialogs
 * and callbacks that come back. Tests of single transitions and questions start from Machine,
 * which registers two recording states and leaves the first current but not yet entered. The
 * recorders write to a static list that the constructor empties before each test. The manager,
 * PatchProxy and PatchStateBase are reached through statics as well, so each test owns a
 * StartupWorld and disposes it at the end.
 */
using ViDizurevoz.AppProcedure;
using ViDizurevoz.PatchManagement;
using ViDizurevoz.PatchManagement.PatchState;
using State = ViDizurevoz.PatchManagement.PatchState.PatchStateBase.PatchState;

namespace ViDizurevoz.App.Tests;

/// <summary>The patch manager's state machine with recording states.</summary>
public sealed class PatchStateMachineTests : IDisposable
{
    /// <summary>
    /// Static because the manager builds the recorders from a type argument, so a test has no
    /// chance to hand them a list. xUnit runs the tests of one class one after another, so clearing
    /// it per test is enough.
    /// </summary>
    private static readonly List<string> s_Calls = new();
    private readonly StartupWorld m_World = new();

    public PatchStateMachineTests() => s_Calls.Clear();

    public void Dispose() => m_World.Dispose();

    /// <summary>Records its calls; its update returns what <see cref="Next"/> says.</summary>
    private sealed class Recording : PatchStateBase
    {
        public Func<Recording, State>? Next;

        public override void Enter() => s_Calls.Add("enter " + CurrentState);

        public override State Update()
        {
            s_Calls.Add("update " + CurrentState);
            // With Next unset this yields the state's own key, which keeps the machine where it
            // is.
            return Next?.Invoke(this) ?? CurrentState;
        }

        public override void Reset() => s_Calls.Add("reset " + CurrentState);

        public override void Exit() => s_Calls.Add("exit " + CurrentState);
    }

    /// <summary>
    /// AddState does not hand back the state it makes, so each one is made current in turn to pick
    /// up its instance.
    /// </summary>
    private static PatchManager Machine(out Recording first, out Recording second)
    {
        var manager = PatchManager.Instance;
        manager.AddState<Recording>(State.CheckApplication, true, "first");
        manager.AddState<Recording>(State.CheckVersion, true, "second");
        manager.ChangeState(State.CheckApplication);
        first = (Recording)manager.CurrentPatchState!;
        manager.ChangeState(State.CheckVersion);
        second = (Recording)manager.CurrentPatchState!;
        // Changing state does not call Enter; that is left to the next OnUpdate, so a test's first
        // frame begins with "enter CheckApplication".
        manager.ChangeState(State.CheckApplication);
        // Drops whatever the switching above recorded, so a test sees only its own frames.
        s_Calls.Clear();
        return manager;
    }

    [Fact]
    public void A_state_that_names_another_is_left_in_the_same_frame_and_the_other_entered_and_updated_in_the_next()
    {
        var manager = Machine(out var first, out _);
        var stages = new List<string>();
        PatchProxy.OnPatchStateChange = stages.Add;
        first.Next = s => State.CheckVersion;

        manager.OnUpdate(0, 0);
        Assert.Equal(
            ["enter CheckApplication", "update CheckApplication", "exit CheckApplication"],
            s_Calls
        );
        s_Calls.Clear();
        manager.OnUpdate(0, 0);
        Assert.Equal(["enter CheckVersion", "update CheckVersion"], s_Calls);
        manager.OnUpdate(0, 0);
        Assert.Equal("update CheckVersion", s_Calls[^1]);
        // Three frames ran but only two names arrive: a stage is announced when its state is
        // entered, not on each update. The hook was set after Machine, so the switches made there
        // are absent.
        Assert.Equal(["first", "second"], stages);
    }

    [Fact]
    public void While_a_question_is_pending_the_state_is_neither_entered_nor_updated_and_cancel_pauses_until_continue()
    {
        var manager = Machine(out var first, out _);
        var shown = new List<PatchDialogInfo>();
        var paused = 0;
        PatchProxy.DisplayDialog = shown.Add;
        PatchProxy.OnPatchPause = () => paused++;
        var agreed = 0;
        first.SendConfirmPatchEvent(new PatchDialogInfo("retry?", 0, "", ""), () => agreed++, null);

        manager.OnUpdate(0, 0);
        Assert.Empty(s_Calls);

        // Cancelling does not answer the question: the machine pauses and the question stays
        // pending.
        shown[0].OnUserConfirmCancel!();
        Assert.True(manager.IsPaused);
        Assert.Equal(1, paused);
        Assert.True(first.IsWaitForUserConfirm());

        // Continuing counts as agreeing: it runs the agree action once and clears the question, so
        // the next frame can enter the state at last.
        manager.ContinuePatch();
        Assert.False(manager.IsPaused);
        Assert.Equal(1, agreed);
        Assert.False(first.IsWaitForUserConfirm());
        manager.OnUpdate(0, 0);
        Assert.Equal(["enter CheckApplication", "update CheckApplication"], s_Calls);
    }

    [Fact]
    public void An_agree_action_that_asks_again_leaves_the_new_question_pending()
    {
        Machine(out var first, out _);
        var shown = new List<PatchDialogInfo>();
        PatchProxy.DisplayDialog = shown.Add;
        // The second question is sent from inside the first one's agree action. Were the pending
        // question cleared after that action instead of before it, "two" would be wiped and
        // CurrentDialogInfo would be null.
        first.SendConfirmPatchEvent(
            new PatchDialogInfo("one", 0, "", ""),
            () => first.SendConfirmPatchEvent(new PatchDialogInfo("two", 0, "", ""), null, null),
            null
        );

        shown[0].OnUserConfirmOK!();

        Assert.Equal("two", first.CurrentDialogInfo!.Message);
        Assert.Equal(2, shown.Count);
    }

    [Fact]
    public void An_unknown_state_is_logged_and_stops_the_machine()
    {
        var manager = Machine(out _, out _);
        // Machine registers no Preload state. The log gives the key as its number, 16, not as its
        // name.
        manager.ChangeState(State.Preload);
        Assert.Null(manager.CurrentPatchState);
        Assert.Contains(
            m_World.Errors,
            e => e.EndsWith("not found patch state = 16", StringComparison.Ordinal)
        );
    }

    /// <summary>
    /// The size is need minus done: 1536 bytes are 1.50KB and 3145728 are 3.00MB. In the last row
    /// 100 - 500 is negative, so it shows as 0.00KB, and the wording changes to the plain mobile
    /// data question.
    /// </summary>
    [Theory]
    [InlineData(1536, 0, "1.50KB", true)]
    [InlineData(3145728, 0, "3.00MB", true)]
    [InlineData(100, 500, "0.00KB", false)]
    public void The_mobile_data_question_shows_what_is_left_to_download(
        long need,
        long done,
        string size,
        bool downloadText
    )
    {
        Machine(out var first, out _);
        PatchDialogInfo? shown = null;
        PatchProxy.DisplayDialog = d => shown = d;
        PatchStateBase.s_TotalNeedDownlodSize = need;
        PatchStateBase.s_TotalDownlodedSize = done;
        try
        {
            first.CarrierNetworkConfirm(null);
            var texts = AppTextContent.Instance;
            Assert.Equal(
                (
                    downloadText
                        ? texts.TIPS_CONFIRM_DOWNLOADPATCHFILE
                        : texts.TIPS_CONFIRM_CARRIE_DATA_CONFIRM
                ) + size,
                shown!.Message
            );
            // Agreeing also sets the permission that CarrierNetworkAllowed reports, which is
            // static and so is put back below.
            shown.OnUserConfirmOK!();
            Assert.True(first.CarrierNetworkAllowed());
            Assert.Null(first.CurrentDialogInfo);
        }
        finally
        {
            // Statics outlive the test, so they are restored even when an assertion throws.
            PatchStateBase.s_TotalNeedDownlodSize = 0;
            PatchStateBase.s_TotalDownlodedSize = 0;
            PatchStateBase.s_AllowCarrierDataNetwork = false;
        }
    }

    [Fact]
    public void Entering_the_game_hands_the_hot_fix_paths_over_once_and_starts_the_game_once()
    {
        var manager = PatchManager.Instance;
        var handed = new List<List<string>>();
        var started = 0;
        // Copies the list, because the manager's own list is empty afterwards and a kept reference
        // could be emptied with it.
        manager.SetMendrakePatchCallback(list => handed.Add([.. list]));
        manager.MendrakePatchPathList.AddRange(["a.diff", "b.diff"]);
        manager.OnGameStartup = () => started++;

        manager.InitGame();
        // The second call must neither hand over an empty list nor start the game again.
        manager.InitGame();

        Assert.Equal(
            [
                ["a.diff", "b.diff"],
            ],
            handed
        );
        Assert.Empty(manager.MendrakePatchPathList);
        Assert.Equal(1, started);
    }

    [Fact]
    public void With_patching_disabled_the_pass_enters_the_game_first_and_a_second_pass_after_it_runs_again()
    {
        BuildInfoFile.Write(m_World, patchEnabled: false);
        var manager = PatchManager.Instance;
        var stages = new List<string>();
        PatchProxy.OnPatchStateChange = stages.Add;
        var completed = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            manager.CheckPatch(() => s_Calls.Add("game"), () => completed++);
            // CheckPatch has already chosen the state before any frame runs.
            Assert.Equal(State.EnterGame, manager.CurrentPatchState!.CurrentState);
            // A finished pass leaves no current state. The cap of 40 frames keeps a stuck machine
            // from hanging the test; the completed count then fails instead.
            for (var frame = 0; frame < 40 && manager.CurrentPatchState != null; frame++)
            {
                m_World.Frames(1);
                manager.OnUpdate(0, 0);
            }
        }

        Assert.Equal(2, completed);
        Assert.Equal(["game", "game"], s_Calls);
        var texts = AppTextContent.Instance;
        Assert.Equal(
            [
                texts.STATE_ENTER_GAME,
                texts.STATE_SUCCESS,
                texts.STATE_ENTER_GAME,
                texts.STATE_SUCCESS,
            ],
            stages
        );
    }

    /// <summary>
    /// Neither the languages path nor res/a has an extension, so the folder decides, not the file
    /// ending.
    /// </summary>
    [Theory]
    [InlineData("lua/main.lua", true)]
    [InlineData("languages/en_us", true)]
    [InlineData("res/a", false)]
    public void Compressed_folders_are_lua_and_languages(string path, bool zipped) =>
        Assert.Equal(zipped, PatchUtil.IsZipFile(path));
}
