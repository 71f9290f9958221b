/*
 * Measures what it costs to call managers that do nothing, so that the time left is the loop and
 * the interface calls. Setup turns each entry of s_Table into a manager of the matching kind and
 * hands the list to a GameCoreEntry. Frames then drives that core through its passes. The
 * interfaces a class implements decide which of the core's counts it adds to.
 */
using BenchmarkDotNet.Attributes;
using ViDizurevoz;
using ViDizurevoz.Interfaces;

namespace Vx.Bench.Core;

/// <summary>34 managers with empty hooks, in the per-frame lists of the game's manager table, through all four passes.</summary>
[MemoryDiagnoser]
public class ManagerBenchmark
{
    public const int FramesPerInvoke = 1000;

    /// <summary>
    /// Supplies the lifecycle hooks every manager must have, and stands in the table by itself for
    /// positions without a per-frame pass.
    /// </summary>
    private class Manager : IGameManager
    {
        public void OnAwake() { }

        public void OnStart() { }

        public void OnReset() { }

        public void OnDispose() { }
    }

    /// <summary>
    /// The subclasses are named by the letters used in s_Table. A new combination needs a class
    /// here and an arm in the switch in Setup.
    /// </summary>
    private sealed class U : Manager, IUpdater
    {
        public void OnUpdate(float elapseSeconds, float realElapseSeconds) { }
    }

    private sealed class ULF : Manager, IUpdater, ILateUpdater, IFixedUpdater
    {
        public void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

        public void OnLateUpdate(float elapseSeconds, float realElapseSeconds) { }

        public void OnFixedUpdate(float elapseSeconds, float realElapseSeconds) { }
    }

    private sealed class UPL : Manager, IUpdater, IPreLateUpdate, ILateUpdater
    {
        public void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

        public void OnPreLateUpdate(float elapseSeconds, float realElapseSeconds) { }

        public void OnLateUpdate(float elapseSeconds, float realElapseSeconds) { }
    }

    private sealed class UL : Manager, IUpdater, ILateUpdater
    {
        public void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

        public void OnLateUpdate(float elapseSeconds, float realElapseSeconds) { }
    }

    private sealed class UF : Manager, IUpdater, IFixedUpdater
    {
        public void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

        public void OnFixedUpdate(float elapseSeconds, float realElapseSeconds) { }
    }

    private GameCoreEntry m_Core = null!;

    // The membership of each position of the manager table: update (U), pre-late (P), late (L), fixed (F).
    private static readonly string[] s_Table =
    [
        "U",
        "U",
        "",
        "U",
        "U",
        "U",
        "ULF",
        "",
        "U",
        "ULF",
        "U",
        "U",
        "U",
        "UPL",
        "U",
        "UL",
        "U",
        "UF",
        "U",
        "U",
        "UL",
        "U",
        "UL",
        "U",
        "U",
        "U",
        "U",
        "U",
        "U",
        "U",
        "",
        "",
        "",
        "U",
    ];

    [GlobalSetup]
    public void Setup()
    {
        var managers = new List<IGameManager>();
        foreach (var kind in s_Table)
        {
            // Anything unknown falls to the plain Manager, so a mistyped kind is not refused here;
            // it shows up as a wrong total in the check below.
            managers.Add(
                kind switch
                {
                    "U" => new U(),
                    "ULF" => new ULF(),
                    "UPL" => new UPL(),
                    "UL" => new UL(),
                    "UF" => new UF(),
                    _ => new Manager(),
                }
            );
        }
        m_Core = new GameCoreEntry();
        m_Core.InitCore(managers);
        // The totals follow from the table: 34 entries less 5 empty ones leave 29 updaters, one
        // UPL gives 1 pre-late, two ULF, one UPL and three UL give 6 late, and two ULF and one UF
        // give 3 fixed. Editing the table means editing these numbers.
        if (
            m_Core.UpdaterCount != 29
            || m_Core.PreLateUpdaterCount != 1
            || m_Core.LateUpdaterCount != 6
            || m_Core.FixedUpdaterCount != 3
        )
            throw new InvalidOperationException(
                "the benchmark's manager table differs from the game's"
            );
    }

    /// <summary>
    /// The loop count and OperationsPerInvoke must stay the same constant, as the reported time is
    /// the invocation's divided by it: 1,000 frames in 500,000 ns give 500 ns a frame.
    /// </summary>
    [Benchmark(OperationsPerInvoke = FramesPerInvoke, Description = "frame of 34 managers")]
    public void Frames()
    {
        for (var i = 0; i < FramesPerInvoke; i++)
        {
            // Fixed, update and late follow one another with constant times, so each frame does
            // identical work.
            m_Core.OnFixedUpdate(0.02f, 0.02f);
            m_Core.OnUpdate(0.033f, 0.033f);
            m_Core.OnLateUpdate(0.033f, 0.033f);
        }
    }
}
