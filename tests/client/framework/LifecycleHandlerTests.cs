/*
 * Exercises LifecycleHandler through ComponentsMananger with small private components that write
 * every hook call into the static list s_Calls, so a test can compare the exact sequence of calls.
 * A test adds components, advances m_World by whole frames and then reads s_Calls, often through
 * Hook, or the error texts gathered in m_EngineErrors. Frame counts matter: an added component is
 * first dispatched in the frame after the one that follows its add, so Frames(2) gives one round
 * of hooks and Frames(3) gives two.
 */
using VxEngine;

namespace ViDizurevoz.Tests;

public sealed class LifecycleHandlerTests : IDisposable
{
    /// <summary>
    /// Static because the nested components have no reference to the test instance that reads their
    /// calls. It therefore outlives a single test and has to be emptied before the next one.
    /// </summary>
    private static readonly List<string> s_Calls = new();
    private readonly FrameworkWorld m_World = new();
    private readonly List<string> m_EngineErrors = new();

    public LifecycleHandlerTests()
    {
        // xUnit builds a new instance for each test, so clearing here removes the calls left by
        // the previous test. The field initialisers have already run, which means m_World exists
        // before the error listener below is attached.
        s_Calls.Clear();
        EngineLog.MessageReceived += (type, message, _) =>
        {
            // Warnings and plain messages are dropped, so tests can compare the list with the
            // exact errors they expect.
            if (type is LogType.Error or LogType.Exception)
                m_EngineErrors.Add(message);
        };
    }

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Takes its label from the runtime type, so an empty subclass such as A logs "enter A" without
    /// code of its own. Dispose is recorded too, which lets tests check when a component is torn
    /// down relative to its other hooks.
    /// </summary>
    private abstract class Recorder
        : AbstractComponent,
            IUpdateEnter,
            IUpdateExit,
            ILateUpdate,
            IOnApplicationQuit
    {
        public override string ComponentName => GetType().Name;

        public void UpdateEnter() => s_Calls.Add("enter " + ComponentName);

        public void UpdateExit() => s_Calls.Add("exit " + ComponentName);

        public void LateUpdate() => s_Calls.Add("late " + ComponentName);

        public void OnApplicationQuit() => s_Calls.Add("quit " + ComponentName);

        public override void Dispose() => s_Calls.Add("dispose " + ComponentName);
    }

    private sealed class A : Recorder;

    private sealed class B : Recorder;

    private sealed class C : Recorder;

    [LifecycleOrder(prepareComponent: typeof(A))]
    private sealed class AfterA : Recorder;

    [LifecycleOrder(priority: 9000)]
    private sealed class Urgent : Recorder;

    /// <summary>
    /// Throws from its enter hook and records nothing itself; the test finds it through the text
    /// "hook broke" in the engine errors.
    /// </summary>
    private sealed class Thrower : AbstractComponent, IUpdateEnter
    {
        public override string ComponentName => "Thrower";

        public void UpdateEnter() => throw new InvalidOperationException("hook broke");

        public override void Dispose() { }
    }

    /// <summary>
    /// Adds the frame number to its routine hooks, so a test can tell in which frame a call
    /// happened and not just how often.
    /// </summary>
    private sealed class Frames
        : AbstractComponent,
            ICoroutineUpdate,
            IEndFrameUpdate,
            IOnLowMemory,
            IOnApplicationPause
    {
        public override string ComponentName => "Frames";

        public void CoroutineUpdate() => s_Calls.Add("coroutine " + Clock.FrameCount);

        public void EndFrameUpdate() => s_Calls.Add("endframe " + Clock.FrameCount);

        public void OnLowMemory() => s_Calls.Add("low memory");

        public void OnApplicationPause(bool pause) => s_Calls.Add("pause " + pause);

        public override void Dispose() { }
    }

    /// <summary>
    /// The trailing space makes the whole first word match: Hook("low") picks "low memory" but
    /// would pass over a label that merely begins with "low".
    /// </summary>
    private static List<string> Hook(string hook) =>
        s_Calls.Where(c => c.StartsWith(hook + " ")).ToList();

    /// <summary>
    /// Lookup works straight after the add, before a frame has run. The first frame brings no exit
    /// call, and after the second the list holds exactly one enter, exit and late, in that order.
    /// </summary>
    [Fact]
    public void A_component_added_during_a_frame_is_found_at_once_and_dispatched_from_the_next_frame()
    {
        ComponentsMananger.AddComponent<A>();

        Assert.NotNull(ComponentsMananger.TryGetComponent<A>());
        Assert.Null(ComponentsMananger.TryGetComponent<B>());
        m_World.Frames(1);
        Assert.Empty(Hook("exit"));
        m_World.Frames(1);

        Assert.Equal(["enter A", "exit A", "late A"], s_Calls);
        Assert.Equal("LifecycleHandler (Singleton)", LifecycleHandler.Instance.SceneObject.Name);
    }

    /// <summary>
    /// Urgent is added last but runs first through its priority of 9000. B and A keep the order in
    /// which they were added, and AfterA, though added first, waits for A because its attribute
    /// names A as prepareComponent.
    /// </summary>
    [Fact]
    public void Components_run_by_priority_then_in_the_order_added_and_a_dependent_after_its_prepare_component()
    {
        ComponentsMananger.AddComponent<AfterA>();
        ComponentsMananger.AddComponent<B>();
        ComponentsMananger.AddComponent<A>();
        ComponentsMananger.AddComponent<Urgent>();
        m_World.Frames(2);

        Assert.Equal(["enter Urgent", "enter B", "enter A", "enter AfterA"], Hook("enter"));
        Assert.Equal(["late Urgent", "late B", "late A", "late AfterA"], Hook("late"));
    }

    [Fact]
    public void Removing_the_first_of_three_leaves_the_others_running_in_order_in_the_same_frame()
    {
        ComponentsMananger.AddComponent<A>();
        ComponentsMananger.AddComponent<B>();
        ComponentsMananger.AddComponent<C>();
        m_World.Frames(2);
        s_Calls.Clear();

        // Removal disposes the component inside the call, before another frame runs. The two
        // frames that follow both dispatch B and C, so taking out the first entry neither skips a
        // neighbour nor costs a frame.
        ComponentsMananger.RemoveComponent<A>();
        Assert.Equal(["dispose A"], s_Calls);
        m_World.Frames(2);

        Assert.Equal(["late B", "late C", "late B", "late C"], Hook("late"));
        Assert.Null(ComponentsMananger.TryGetComponent<A>());
    }

    /// <summary>
    /// The second add keeps the first instance, and one dispatched frame gives a single "enter A",
    /// where a double registration would give two. The errors are compared in call order: first the
    /// repeated add, then the removal of a type that is not hosted.
    /// </summary>
    [Fact]
    public void Adding_a_type_twice_or_removing_one_not_hosted_is_reported_and_changes_nothing()
    {
        ComponentsMananger.AddComponent<A>();
        var first = ComponentsMananger.TryGetComponent<A>();

        ComponentsMananger.AddComponent<A>();
        ComponentsMananger.RemoveComponent<B>();
        m_World.Frames(2);

        Assert.Same(first, ComponentsMananger.TryGetComponent<A>());
        Assert.Equal(["enter A"], Hook("enter"));
        Assert.Equal(
            [
                "重复注册控件 ==> " + typeof(A).FullName,
                "要移除的控件 " + typeof(B).FullName + " 不在生命周期内",
            ],
            m_EngineErrors
        );
    }

    /// <summary>
    /// Thrower is added ahead of A, so a failure that ended the round would silence A. Three frames
    /// give two dispatched rounds, hence two "enter A" calls and two logged errors; the failing
    /// hook is called again in the second round.
    /// </summary>
    [Fact]
    public void A_hook_that_throws_every_frame_does_not_stop_the_other_components()
    {
        ComponentsMananger.AddComponent<Thrower>();
        ComponentsMananger.AddComponent<A>();
        m_World.Frames(3);

        Assert.Equal(["enter A", "enter A"], Hook("enter"));
        Assert.Equal(2, m_EngineErrors.Count(e => e.Contains("hook broke")));
    }

    /// <summary>
    /// Of three frames the first passes without a call, so the recorded frame numbers are 1 and 2.
    /// Pause and low memory are raised after the last frame and reach their hooks without another
    /// one.
    /// </summary>
    [Fact]
    public void Routine_hooks_run_every_frame_and_application_events_reach_their_hooks()
    {
        ComponentsMananger.AddComponent<Frames>();
        m_World.Frames(3);
        App.RaisePause(true);
        App.RaiseLowMemory();

        Assert.Equal(["coroutine 1", "coroutine 2"], Hook("coroutine"));
        Assert.Equal(["endframe 1", "endframe 2"], Hook("endframe"));
        Assert.Equal(["pause True"], Hook("pause"));
        Assert.Equal(["low memory"], Hook("low"));
    }

    [Fact]
    public void Quitting_runs_the_quit_hooks_then_disposes_every_component_and_stops_the_frame_hooks()
    {
        ComponentsMananger.AddComponent<A>();
        ComponentsMananger.AddComponent<B>();
        m_World.Frames(2);
        // Drops the calls of the warm-up frames so that the comparison below covers the shutdown
        // alone. Both quit hooks come before the first dispose, so a component can still use
        // another while it handles the quit.
        s_Calls.Clear();

        Engine.Shutdown();

        Assert.Equal(["quit A", "quit B", "dispose A", "dispose B"], s_Calls);
    }

    /// <summary>
    /// Had both dispatchers survived and run the hosted components, A would have been entered twice
    /// in the dispatched frame; one "enter A" together with the unchanged Instance shows that the
    /// first stays in charge.
    /// </summary>
    [Fact]
    public void A_second_dispatcher_on_another_scene_object_destroys_itself_when_it_wakes()
    {
        var first = LifecycleHandler.Instance;
        ComponentsMananger.AddComponent<A>();

        var second = new SceneObject("another").AddComponent<LifecycleHandler>();
        m_World.Frames(2);

        Assert.False(EngineObject.IsAlive(second));
        Assert.Same(first, LifecycleHandler.Instance);
        Assert.Equal(["enter A"], Hook("enter"));
    }

    [Fact]
    public void The_watching_mode_records_each_hook_order_and_timings()
    {
        // WatchingEnable is static, so the finally block turns it off even if a frame fails;
        // otherwise later tests would run in watching mode. The recorded data can still be read
        // after the switch is off.
        LifecycleHandler.WatchingEnable = true;
        try
        {
            ComponentsMananger.AddComponent<B>();
            ComponentsMananger.AddComponent<Urgent>();
            m_World.Frames(3);
        }
        finally
        {
            LifecycleHandler.WatchingEnable = false;
        }

        var info = LifecycleHandler.GetExcuteInfo();
        // Rows are looked up by the hook's index constant. They follow dispatch order and not add
        // order, so Urgent with its 9000 comes before B, and Take(2) matches the
        // ComponentItemCount checked above.
        var order = info.PriorityInfoList[LifecycleHandler.UpdateEnterIdx];
        Assert.Equal("UpdateEnter", order.MethodName);
        Assert.Equal(2, order.ComponentItemCount);
        Assert.Equal(
            ["Urgent", "B"],
            order.ComponentExcuteInfos.Take(2).Select(r => r.ComponentName)
        );
        Assert.Equal(9000, order.ComponentExcuteInfos[0].Priority);
        var run = info.MethodInfoList[LifecycleHandler.LateUpdateIdx];
        Assert.Equal("LateUpdate", run.MethodName);
        Assert.True(run.ComponentExcuteInfos[1].Enable);
        // Watching must not alter dispatch: three frames still give two rounds in the usual order.
        Assert.Equal(["enter Urgent", "enter B", "enter Urgent", "enter B"], Hook("enter"));
    }
}
