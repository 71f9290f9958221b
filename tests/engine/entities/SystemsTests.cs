/*
 * Checks how a Systems list sorts its members into initialize, execute and cleanup steps and runs
 * them. The probes write to a shared log, so one comparison shows both which systems ran and in
 * what order. A probe may also carry a body that changes the list or throws in the middle of a
 * pass.
 */
using VxEngine;
using VxEngine.Entities;

namespace EntityTests;

public class SystemsTests
{
    private sealed class Probe(string name, List<string> log, Action? body = null)
        : IExecuteSystem,
            IInitializeSystem,
            ICleanupSystem
    {
        public void Initialize() => log.Add("init " + name);

        public void Execute()
        {
            log.Add(name);
            body?.Invoke();
        }

        public void Cleanup() => log.Add("cleanup " + name);
    }

    /// <summary>
    /// Implements only the execute step, so it must be missing from the other two.
    /// </summary>
    private sealed class ExecuteOnly(List<string> log) : IExecuteSystem
    {
        public void Execute() => log.Add("plain");
    }

    private sealed class Insertable : Systems
    {
        /// <summary>
        /// Touches the execute list alone, so a system inserted this way gets no initialize or
        /// cleanup call from it.
        /// </summary>
        public void Insert(int index, IExecuteSystem system) =>
            m_ExecuteSystems.Insert(index, system);
    }

    [Fact]
    public void Each_step_runs_its_own_systems_in_order()
    {
        var log = new List<string>();
        var systems = new Systems()
            .Add(new Probe("a", log))
            .Add(new ExecuteOnly(log))
            .Add(new Probe("b", log));

        systems.Initialize();
        systems.Execute();
        systems.Cleanup();

        Assert.Equal(["init a", "init b", "a", "plain", "b", "cleanup a", "cleanup b"], log);
    }

    [Fact]
    public void A_system_inserted_behind_the_running_one_runs_in_the_same_pass()
    {
        var log = new List<string>();
        var systems = new Insertable();
        // a runs at index 0, so inserting at 1 moves b to 2; the running pass must notice that the
        // list grew.
        systems.Add(new Probe("a", log, () => systems.Insert(1, new Probe("late", log))));
        systems.Add(new Probe("b", log));

        systems.Execute();

        Assert.Equal(["a", "late", "b"], log);
    }

    [Fact]
    public void A_failing_system_stops_the_pass_and_the_next_pass_starts_from_the_top()
    {
        var log = new List<string>();
        bool fail = true;
        var systems = new Systems()
            .Add(new Probe("a", log))
            .Add(
                new Probe(
                    "b",
                    log,
                    () =>
                    {
                        // The probe logs its name before its body runs, so b appears in the log
                        // even for the pass it breaks off.
                        if (fail)
                            throw new InvalidOperationException("boom");
                    }
                )
            )
            .Add(new Probe("c", log));

        Assert.Throws<InvalidOperationException>(systems.Execute);
        fail = false;
        systems.Execute();

        Assert.Equal(["a", "b", "a", "b", "c"], log);
    }
}
