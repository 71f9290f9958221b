/*
 * Checks that the string manager and the action event manager react to global events between
 * OnStart and OnDispose and no longer afterwards. The tests raise events on the shared
 * EventManager and watch the effect from outside: the free count of a string pool, or the enter
 * calls counted by CountingScripts. One test also measures that repeated animation reports
 * allocate no memory.
 */
using Game.VxStringManagement;
using ViDizurevoz.ActionEvent;
using ViDizurevoz.Event;
using ViDizurevoz.Interfaces;
using ViDizurevoz.PoolSystem.Models;
using ViDizurevoz.ViewObject;
using VxGame;

namespace ViDizurevoz.Tests;

public sealed class ManagerEventsTests
{
    /// <summary>
    /// EventManager.Instance is shared by the tests, so it is reset before each one to start from a
    /// known state.
    /// </summary>
    public ManagerEventsTests() => EventManager.Instance.Reset();

    [Fact]
    public void The_string_manager_trims_the_pools_after_each_scene_load_until_disposed()
    {
        IGameManager manager = new VxStringManager();
        manager.OnStart();

        // The 60 strings go back to the pool when the block ends, so the braceless loop has to
        // stay inside the using. The event then trims the free strings to 48.
        using (VxString.Block())
            for (var i = 0; i < 60; i++)
                VxString.FormatInt(i, 19);
        EventManager.Instance.ExecuteEvent(EventDefine.ON_LOAD_SCENE_SUCCESS, null);
        Assert.Equal(48, VxString.FreeCount(19));

        manager.OnDispose();
        // The loop uses up the 48 strings left over and needs 12 more, so 60 are free when the
        // block ends. The count stays at 60 because the disposed manager no longer answers the
        // event; it would be 48 otherwise.
        using (VxString.Block())
            for (var i = 0; i < 60; i++)
                VxString.FormatInt(i, 19);
        EventManager.Instance.ExecuteEvent(EventDefine.ON_LOAD_SCENE_SUCCESS, null);
        Assert.Equal(60, VxString.FreeCount(19));
    }

    [Fact]
    public void Action_events_follow_the_animation_events_from_start_to_dispose()
    {
        var manager = new ActionEventManager();
        var scripts = new CountingScripts();
        manager.Scripts = scripts;
        ((IGameManager)manager).OnStart();
        // The pair 3 and 500 must equal the ViewId and Hash of the reports below, which is how a
        // report finds its agent.
        manager.RegisterActionEventAgent(3, 500);

        var report = EventArgsPool<AnimationDataArgs>.Get();
        void Raise(float time)
        {
            // Reserves the layer before Layers![0] is written. The fields are filled again on each
            // call because one report object serves them all.
            report.ReserveLayers(1);
            report.ViewId = 3;
            report.Hash = 500;
            report.Layers![0].Current = new() { NameHash = 9, Time = time };
            EventManager.Instance.ExecuteEvent(EventDefine.ON_ANIMATION_COMPONENT_UPDATE, report);
        }

        // The first report enters state 9 and the second finds it already current, so Enters is 1.
        // Replacing the animator makes the manager forget the state, and the report at 0.7 enters
        // it again, giving 2. After OnDispose the report at 0.8 changes nothing.
        Raise(0.5f);
        Raise(0.6f);
        EventManager.Instance.ExecuteEvent(
            EventDefine.ON_ANIMATION_COMPONENT_REPLACE_ANIMATOR,
            new ComponentDataArgs { ViewId = 3 }
        );
        Raise(0.7f);
        Assert.Equal(2, scripts.Enters);

        ((IGameManager)manager).OnDispose();
        Raise(0.8f);
        Assert.Equal(2, scripts.Enters);
        EventArgsPool<AnimationDataArgs>.Release(report);
    }

    [Fact]
    public void Steady_animation_reports_allocate_nothing()
    {
        var manager = new ActionEventManager();
        var scripts = new CountingScripts();
        manager.Scripts = scripts;
        ((IGameManager)manager).OnStart();
        manager.RegisterActionEventAgent(3, 500);
        var report = new AnimationDataArgs();
        void Raise(float time)
        {
            report.ReserveLayers(1);
            report.ViewId = 3;
            report.Hash = 500;
            report.Layers![0].Current = new() { NameHash = 9, Time = time };
            EventManager.Instance.ExecuteEvent(EventDefine.ON_ANIMATION_COMPONENT_UPDATE, report);
        }

        // Enters the state before the measurement starts, so one-time work is not counted. The
        // 1000 measured reports stay in the same state with times from 0.1 to 10.09.
        Raise(0.1f);
        // This counter covers the current thread alone, so work on other threads does not disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 1000; frame++)
            Raise(0.1f + frame * 0.01f);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, scripts.Enters);
        ((IGameManager)manager).OnDispose();
    }

    private sealed class CountingScripts : IActionEventScripts
    {
        public int Enters;

        public bool RequireDataModule() => true;

        /// <summary>
        /// Answers any controller hash with one layer holding state 9, the NameHash used in the
        /// reports, and a single enter event. The state needs that event for OnEnter to be called
        /// and counted.
        /// </summary>
        public ActionEventData.StateMachineEventData? ReadController(int controllerHash) =>
            new()
            {
                Hash = controllerHash,
                Layers =
                [
                    new()
                    {
                        States =
                        [
                            new() { StateHash = 9, EnterEvents = [new() { Method = "OnStart" }] },
                        ],
                    },
                ],
            };

        public void OnEnter(
            int viewId,
            int controllerHash,
            int layer,
            int stateHash,
            int eventNumber
        ) => Enters++;

        public void OnExit(
            int viewId,
            int controllerHash,
            int layer,
            int stateHash,
            int eventNumber
        ) { }

        public void OnFrame(
            int viewId,
            int controllerHash,
            int layer,
            int stateHash,
            int eventNumber
        ) { }
    }
}
