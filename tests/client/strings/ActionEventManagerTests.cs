/*
 * Drives an ActionEventManager with hand-made animation reports and checks which script callbacks
 * come out, and in what order. The constructor wires in a ScriptsRecorder, which both supplies the
 * controller descriptions and writes down each callback as text. A test registers a view, feeds
 * frames through Report and reads the log with Take, which empties it so the next assertion sees
 * only newer calls. A description is read when a view registers, so a test that needs other frame
 * events must replace the Module entry first.
 */
using ViDizurevoz.ActionEvent;
using ViDizurevoz.Event;
using ViDizurevoz.ViewObject;
using static ViDizurevoz.ActionEvent.ActionEventData;

namespace ViDizurevoz.Tests.Strings;

public sealed class ActionEventManagerTests
{
    private const int Controller = 7001;
    private const int Other = 7002;
    private const int A = 11;
    private const int B = 22;
    private const int C = 33;
    /// <summary>
    /// Covers just the three states the tests play. A callback for another hash, such as the 0 that
    /// Report uses for "no next state", would throw on the lookup instead of passing unnoticed.
    /// </summary>
    private static readonly Dictionary<int, string> s_names = new()
    {
        [A] = "A",
        [B] = "B",
        [C] = "C",
    };

    private readonly ScriptsRecorder m_scripts = new();
    private readonly ActionEventManager m_manager = new();

    public ActionEventManagerTests()
    {
        // Set before a test registers a view, because registering reads the controller description
        // through Scripts.
        m_manager.Scripts = m_scripts;
        m_scripts.Module[Controller] = Describe(Controller);
        m_scripts.Module[Other] = Describe(Other);
    }

    // Every state gets: enter 1 (start), enter 2 (full), exit 1 (pre), exit 2 (left), and the frame events given.
    private static StateMachineEventData Describe(int hash, params FrameEvent[] frames) =>
        new()
        {
            Hash = hash,
            Layers =
            [
                new LayerEventData
                {
                    // Matches the one layer that Report fills in, index 0.
                    Index = 0,
                    States = [State(A, frames), State(B, frames), State(C, frames)],
                },
            ],
        };

    /// <summary>
    /// The position in each array decides the number a callback receives, counted from 1: "start"
    /// is enter 1 and "full" is enter 2. Reordering the entries breaks the lookup tables in
    /// ScriptsRecorder, which see only the number and not the Method text.
    /// </summary>
    private static StateEventData State(int hash, FrameEvent[] frames) =>
        new()
        {
            StateHash = hash,
            EnterEvents = [new() { Method = "start" }, new() { Method = "full", FullEnter = true }],
            ExitEvents = [new() { Method = "pre", PreExit = true }, new() { Method = "left" }],
            FrameEvents = frames,
        };

    /// <summary>
    /// Time is a fraction of one loop, while reported times keep counting up, so a repeating event
    /// at 0.97 is due at 0.97, 1.97 and so on.
    /// </summary>
    private static FrameEvent At(double time, bool repeat = false, bool notInTransition = false) =>
        new()
        {
            Method = "frame",
            Time = time,
            Repeat = repeat,
            NotInTransition = notInTransition,
        };

    /// <summary>
    /// Sends one frame for a single layer. Leaving next at 0 means that no transition is running.
    /// ReserveLayers has to come first, since the lines below index into Layers.
    /// </summary>
    private void Report(
        int viewId,
        int current,
        float time,
        int next = 0,
        float nextTime = 0,
        int hash = Controller
    )
    {
        var args = new AnimationDataArgs();
        args.ReserveLayers(1);
        args.ViewId = viewId;
        args.Hash = hash;
        args.Layers![0].Current = new() { NameHash = current, Time = time };
        args.Layers[0].Next = new() { NameHash = next, Time = nextTime };
        m_manager.OnReceivedAnimationData(args);
    }

    /// <summary>
    /// Copies before clearing, because Calls is one list that lives on in the recorder and the
    /// caller's result must survive the Clear.
    /// </summary>
    private List<string> Take()
    {
        var calls = m_scripts.Calls.ToList();
        m_scripts.Calls.Clear();
        return calls;
    }

    [Fact]
    public void A_transition_gives_enter_pre_exit_enter_exit_and_full_enter_in_order()
    {
        // The first report gives A start. The second names B as next, which gives A pre and B
        // start. The third has B as current, which gives A left and B full.
        m_manager.RegisterActionEventAgent(5, Controller);

        Report(5, A, 0.5f);
        Report(5, A, 0.6f, next: B, nextTime: 0.1f);
        Report(5, B, 0.3f);

        Assert.Equal(["5 A start", "5 A pre", "5 B start", "5 A left", "5 B full"], Take());
    }

    [Fact]
    public void A_target_that_takes_over_and_leaves_in_one_frame_pre_exits_itself()
    {
        m_manager.RegisterActionEventAgent(5, Controller);
        Report(5, A, 0.5f);
        Report(5, A, 0.6f, next: B, nextTime: 0.1f);
        Take();

        // One report does two jobs: B replaces A as the current state, and B is already on its way
        // to C. The finished transition has to be closed before B's own pre-exit, and C enters
        // last.
        Report(5, B, 0.3f, next: C, nextTime: 0.1f);

        Assert.Equal(["5 A left", "5 B full", "5 B pre", "5 C start"], Take());
    }

    [Fact]
    public void A_state_that_starts_over_exits_without_entering_again()
    {
        m_manager.RegisterActionEventAgent(5, Controller);
        Report(5, A, 0.8f);
        Take();

        // The time falls from 0.8 to 0.1 in the same state, which counts as a restart. Both exit
        // events come, but neither enter event follows.
        Report(5, A, 0.1f);

        Assert.Equal(["5 A pre", "5 A left"], Take());
    }

    [Fact]
    public void A_repeating_frame_event_fires_once_per_loop_also_when_the_wrap_skips_past_it()
    {
        // The order of the arguments gives the numbers: the event at 0.97 is frame1 and the one at
        // 0 is frame2.
        m_scripts.Module[Controller] = Describe(
            Controller,
            At(0.97, repeat: true),
            At(0, repeat: true)
        );
        m_manager.RegisterActionEventAgent(5, Controller);

        var fired = new List<string>();
        // From 0.95 to 1.05 the loop passes both 0.97 and 1.0, so both events fire although the
        // new fraction, 0.05, is below 0.97. 1.96 stops just short of 1.97, so frame1 waits for
        // the step to 2.02, where it fires along with frame2 at 2.0.
        foreach (var time in new[] { 0.5f, 0.95f, 1.05f, 1.5f, 1.96f, 2.02f, 2.5f })
        {
            Report(5, A, time);
            fired.Add(string.Join(",", Take().Where(c => c.Contains("frame"))));
        }

        // The event at 0 also fires on the first frame of a state that starts above 0.
        Assert.Equal(
            ["5 A frame2", "", "5 A frame1,5 A frame2", "", "", "5 A frame1,5 A frame2", ""],
            fired
        );
    }

    /// <summary>
    /// The window includes its start and excludes its end, so successive frames join without firing
    /// an event twice or losing it. With 0.25 then 0.5, the second frame owns 0.25 up to but not
    /// including 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.25, 0.25f, 0.5f, true)] // at the previous time: fires
    [InlineData(0.5, 0.25f, 0.5f, false)] // at the reported time: waits for the next frame
    [InlineData(0.1, 0.25f, 0.5f, false)]
    public void A_frame_event_fires_from_the_previous_time_up_to_the_reported_one(
        double at,
        float previous,
        float now,
        bool fires
    )
    {
        m_scripts.Module[Controller] = Describe(Controller, At(at));
        m_manager.RegisterActionEventAgent(5, Controller);
        Report(5, A, previous);
        // Drops what the first report fired. It covers the time from 0 to 0.25, so the event at
        // 0.1 belongs to it and must not count for the second.
        Take();

        Report(5, A, now);

        Assert.Equal(fires, Take().Contains("5 A frame1"));
    }

    [Fact]
    public void Not_in_transition_events_wait_while_a_next_state_is_reported()
    {
        m_scripts.Module[Controller] = Describe(Controller, At(0.55, notInTransition: true));
        m_manager.RegisterActionEventAgent(5, Controller);
        Report(5, A, 0.5f);
        Report(5, A, 0.6f, next: B, nextTime: 0.5f); // A passes 0.55 during the transition
        Assert.DoesNotContain(Take(), c => c.Contains("frame"));

        Report(5, B, 0.7f); // the target becomes current and passes 0.55
        Assert.Equal(["5 B frame1"], Take().Where(c => c.Contains("frame")));
    }

    [Fact]
    public void Views_of_one_controller_share_its_description_until_the_last_leaves()
    {
        // The description is read for the first view and then shared with the second, hence a
        // single read.
        m_manager.RegisterActionEventAgent(1, Controller);
        m_manager.RegisterActionEventAgent(2, Controller);
        Assert.Equal(1, m_scripts.Reads);

        // Deleting views that are not agents touches nobody's reference.
        m_manager.OnViewObjectDeleted(3);
        // Two strangers are deleted because the controller has two users: if each deletion gave up
        // a reference, the count would reach zero here and view 2 would fall silent below.
        m_manager.OnViewObjectDeleted(4);
        m_manager.RemoveActionEventAgent(1);

        Report(2, A, 0.5f);
        Assert.Equal(["2 A start"], Take());

        m_manager.OnViewObjectDeleted(2);
        // Hash 0 stands for no controller. The total of two reads below shows that this
        // registration read nothing.
        m_manager.RegisterActionEventAgent(9, 0);
        Report(9, A, 0.5f);
        Assert.Empty(Take());
        m_manager.RegisterActionEventAgent(9, Controller);
        Assert.Equal(2, m_scripts.Reads); // it was unloaded with its last agent
    }

    [Fact]
    public void A_view_releases_the_controller_it_registered_even_after_its_controller_changed()
    {
        m_manager.RegisterActionEventAgent(1, Controller);
        m_manager.RegisterActionEventAgent(2, Other);
        // Moves view 1's reference from Controller to Other. Without it, removing view 2 would
        // unload Other and the next report would give no call.
        m_manager.RegisterActionEventAgent(1, Other); // re-registered after a controller change

        m_manager.RemoveActionEventAgent(2);
        Report(1, A, 0.5f, hash: Other);

        Assert.Equal(["1 A start"], Take());
        m_manager.RemoveActionEventAgent(1);
        Report(1, A, 0.5f, hash: Other);
        Assert.Empty(Take());
    }

    [Fact]
    public void After_a_reload_or_an_animator_change_playing_states_enter_again()
    {
        m_manager.RegisterActionEventAgent(1, Controller);
        m_manager.RegisterActionEventAgent(2, Controller);
        Report(1, A, 0.5f);
        Report(2, A, 0.5f);
        Take();

        // Forgets the playing states of view 2 only. View 1 goes from 0.5 to 0.6 in a known state
        // and stays silent, while view 2 enters A anew.
        m_manager.OnRemoveActionPreLayersData(new ComponentDataArgs { ViewId = 2 });
        Report(1, A, 0.6f);
        Report(2, A, 0.6f);
        Assert.Equal(["2 A start"], Take());

        m_manager.ReloadEventData();
        Report(1, A, 0.7f);
        Assert.Equal(["1 A start"], Take());

        // With no description left, ReadController returns null after the reload, and both views
        // then report without any callback, even view 2 with a state it had not played before.
        m_scripts.Module.Clear();
        m_manager.ReloadEventData();
        Report(1, A, 0.8f);
        Report(2, B, 0.1f);
        Assert.Empty(Take());
    }

    [Fact]
    public void A_report_with_fewer_layers_than_the_records_fails()
    {
        m_manager.RegisterActionEventAgent(5, Controller);
        var args = new AnimationDataArgs();
        args.ReserveLayers(2);
        args.ViewId = 5;
        args.Hash = Controller;
        // The first report fixes the view's record at two layers. The later one carries a single
        // layer for the same view, and the manager must throw because the record no longer fits.
        m_manager.OnReceivedAnimationData(args);

        args.ReserveLayers(1);
        args.ViewId = 5;
        args.Hash = Controller;

        Assert.Throws<InvalidOperationException>(() => m_manager.OnReceivedAnimationData(args));
    }

    /// <summary>
    /// Stands in for the script side. Each callback becomes "view state event", for example "5 A
    /// pre", so a test can compare order and content as plain strings.
    /// </summary>
    private sealed class ScriptsRecorder : IActionEventScripts
    {
        public readonly Dictionary<int, StateMachineEventData> Module = [];
        public readonly List<string> Calls = [];
        /// <summary>
        /// Counts calls to ReadController, including those that find nothing, which is how the
        /// tests observe sharing and unloading.
        /// </summary>
        public int Reads;

        public bool RequireDataModule() => true;

        public StateMachineEventData? ReadController(int controllerHash)
        {
            Reads++;
            return Module.GetValueOrDefault(controllerHash);
        }

        /// <summary>
        /// Event numbers start at 1, so index 0 is only a filler.
        /// </summary>
        private static readonly string[] s_enter = ["", "start", "full"];
        private static readonly string[] s_exit = ["", "pre", "left"];

        public void OnEnter(
            int viewId,
            int controllerHash,
            int layer,
            int stateHash,
            int eventNumber
        ) => Calls.Add($"{viewId} {s_names[stateHash]} {s_enter[eventNumber]}");

        public void OnExit(
            int viewId,
            int controllerHash,
            int layer,
            int stateHash,
            int eventNumber
        ) => Calls.Add($"{viewId} {s_names[stateHash]} {s_exit[eventNumber]}");

        public void OnFrame(
            int viewId,
            int controllerHash,
            int layer,
            int stateHash,
            int eventNumber
        ) => Calls.Add($"{viewId} {s_names[stateHash]} frame{eventNumber}");
    }
}
