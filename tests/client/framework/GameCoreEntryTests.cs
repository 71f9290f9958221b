/*
 * Drives GameCoreEntry through its life cycle with small managers that append a line to one shared
 * list on each call, so the list shows the order across managers. InitCore sorts managers into
 * update, late update and fixed update groups by the interfaces they implement, and the core's own
 * hooks then run through those groups. Failures are logged rather than thrown, and tests read them
 * from the captured errors of the FrameworkWorld.
 */
using ViDizurevoz.Interfaces;

namespace ViDizurevoz.Tests;

public sealed class GameCoreEntryTests : IDisposable
{
    private readonly FrameworkWorld m_World = new();
    private readonly GameCoreEntry m_Core = new();
    private readonly List<string> m_Calls = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Implements only the life cycle calls and no update interface, so on its own it is awakened,
    /// reset and disposed but never updated. The derived classes add the hooks a test needs.
    /// </summary>
    private class Manager(string name, List<string> calls) : IGameManager
    {
        protected readonly string Name = name;
        protected readonly List<string> Calls = calls;

        public void OnAwake() => Calls.Add("awake " + Name);

        public void OnStart() => Calls.Add("start " + Name);

        public void OnReset() => Calls.Add("reset " + Name);

        public void OnDispose() => Calls.Add("dispose " + Name);
    }

    private sealed class Updater(string name, List<string> calls) : Manager(name, calls), IUpdater
    {
        public void OnUpdate(float elapseSeconds, float realElapseSeconds) =>
            Calls.Add($"update {Name} {elapseSeconds}");
    }

    /// <summary>
    /// Throws instead of recording, so its updates appear in the error log and not in the call
    /// list.
    /// </summary>
    private sealed class Thrower(List<string> calls) : Manager("thrower", calls), IUpdater
    {
        public void OnUpdate(float elapseSeconds, float realElapseSeconds) =>
            throw new InvalidOperationException("update broke");
    }

    private sealed class AllLate(string name, List<string> calls)
        : Manager(name, calls),
            IUpdater,
            IPreLateUpdate,
            ILateUpdater
    {
        /// <summary>
        /// Left empty so that the call list shows only the late hooks.
        /// </summary>
        public void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

        public void OnPreLateUpdate(float elapseSeconds, float realElapseSeconds) =>
            Calls.Add("prelate " + Name);

        public void OnLateUpdate(float elapseSeconds, float realElapseSeconds) =>
            Calls.Add("late " + Name);
    }

    private sealed class Late(string name, List<string> calls)
        : Manager(name, calls),
            ILateUpdater,
            IFixedUpdater
    {
        public void OnLateUpdate(float elapseSeconds, float realElapseSeconds) =>
            Calls.Add("late " + Name);

        public void OnFixedUpdate(float elapseSeconds, float realElapseSeconds) =>
            Calls.Add($"fixed {Name} {elapseSeconds} {realElapseSeconds}");
    }

    /// <summary>
    /// Both messages concern the same null entry, the third in the list: InitCore counts from 1 and
    /// reports 3, OnAwake counts from 0 and reports 2. The entry stays in the list, which is why
    /// OnAwake meets it again. Only b and d implement IUpdater, hence a count of 2.
    /// </summary>
    [Fact]
    public void A_null_entry_is_logged_by_its_position_and_the_others_are_sorted_and_awakened()
    {
        var managers = new List<IGameManager>
        {
            new Manager("a", m_Calls),
            new Updater("b", m_Calls),
            null!,
            new Updater("d", m_Calls),
        };

        m_Core.InitCore(managers);
        m_Core.OnAwake();

        Assert.Equal(
            [
                "GAME_CORE_ENTRY|init manager instance is null index = 3",
                "GAME_CORE_ENTRY| awake manager instance is null index = 2",
            ],
            m_World.Errors
        );
        Assert.Equal(["awake a", "awake b", "awake d"], m_Calls);
        Assert.Equal(2, m_Core.UpdaterCount);
    }

    [Fact]
    public void A_manager_that_throws_every_update_is_logged_each_frame_and_every_later_manager_still_runs()
    {
        // The thrower stands between the other two, so c is updated only if the exception is
        // caught per manager and not around the whole loop.
        m_Core.InitCore([
            new Updater("a", m_Calls),
            new Thrower(m_Calls),
            new Updater("c", m_Calls),
        ]);

        m_Core.OnUpdate(0.5f, 0.25f);
        m_Core.OnUpdate(0.5f, 0.25f);

        Assert.Equal(["update a 0.5", "update c 0.5", "update a 0.5", "update c 0.5"], m_Calls);
        Assert.Equal(2, m_World.Errors.Count);
        Assert.All(
            m_World.Errors,
            e => Assert.StartsWith("OnUpdate|System.InvalidOperationException: update broke", e)
        );
    }

    [Fact]
    public void Every_pre_late_hook_runs_before_the_first_late_hook_and_late_hooks_keep_list_order()
    {
        // The manager with a pre-late hook is second on purpose. Its hook must still precede the
        // late hook of the first, which takes two full passes over the managers rather than both
        // hooks in turn for each.
        m_Core.InitCore([
            new Late("first", m_Calls),
            new AllLate("second", m_Calls),
            new Late("third", m_Calls),
        ]);

        m_Core.OnLateUpdate(0f, 0f);
        // The second manager is no IFixedUpdater, so the fixed pass goes from first to third.
        m_Core.OnFixedUpdate(0.02f, 0.04f);

        Assert.Equal(
            [
                "prelate second",
                "late first",
                "late second",
                "late third",
                "fixed first 0.02 0.04",
                "fixed third 0.02 0.04",
            ],
            m_Calls
        );
    }

    [Fact]
    public void Reset_and_dispose_reach_the_last_registered_manager_first_and_dispose_empties_the_callers_list()
    {
        var managers = new List<IGameManager>
        {
            new Updater("a", m_Calls),
            new Late("b", m_Calls),
            new Manager("c", m_Calls),
        };
        var disposed = new List<IGameManager>();
        // Raised once for each manager as it is disposed, which gives 3 below.
        m_Core.ManagerDisposed += disposed.Add;
        m_Core.InitCore(managers);

        m_Core.Reset();
        m_Core.OnDispose();
        // The update groups are empty after disposal, so these two calls must add nothing to the
        // list.
        m_Core.OnUpdate(0f, 0f);
        m_Core.OnLateUpdate(0f, 0f);

        Assert.Equal(
            ["reset c", "reset b", "reset a", "dispose c", "dispose b", "dispose a"],
            m_Calls
        );
        // The core works on the list it was given and clears that one, so a caller must not expect
        // to find its managers there after disposal.
        Assert.Empty(managers);
        Assert.Equal(0, m_Core.UpdaterCount + m_Core.LateUpdaterCount + m_Core.FixedUpdaterCount);
        Assert.Equal(3, disposed.Count);
    }

    [Fact]
    public void Hooks_before_init_do_nothing_and_a_second_init_runs_each_manager_twice()
    {
        // Before InitCore there are no managers, and the hooks must return quietly without logging
        // anything.
        m_Core.OnUpdate(0f, 0f);
        m_Core.OnLateUpdate(0f, 0f);
        m_Core.OnFixedUpdate(0f, 0f);
        Assert.Empty(m_World.Records);

        var managers = new List<IGameManager> { new Updater("a", m_Calls) };
        m_Core.InitCore(managers);
        // A further InitCore adds to the update group instead of replacing it, so a single
        // OnUpdate calls the same manager twice.
        m_Core.InitCore(managers);
        m_Core.OnUpdate(1f, 1f);

        Assert.Equal(["update a 1", "update a 1"], m_Calls);
        Assert.Equal("0.0.1", GameCoreEntry.Version);
    }
}
