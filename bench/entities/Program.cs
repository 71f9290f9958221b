using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Game.ViewObject;
using ViDizurevoz.Lua;
using static Vx.Bench.FigureFields;

namespace Vx.Bench.Entities;

public static class Program
{
    public static int Main(string[] args)
    {
        var config = Vx.Bench.BenchRunner.Config;
        var summaries = BenchmarkSwitcher
            .FromAssembly(typeof(Program).Assembly)
            .Run(args.Length > 0 ? args : ["--filter", "*"], config);
        foreach (var summary in summaries)
        {
            if (summary.BenchmarksCases.Any(b => b.Descriptor.Type == typeof(RotationsBenchmark)))
                PrintRotations(summary);
            else
                Print(summary);
        }
        return 0;
    }

    // One line a size; each says its time an entity against the smallest world's, the work being the same for
    // every entity.
    private static void PrintRotations(Summary summary)
    {
        var perEntity = new SortedDictionary<int, (double Ns, long Bytes)>();
        foreach (var report in summary.Reports)
        {
            if (report.ResultStatistics is not { } stats)
                continue;
            int n = (int)report.BenchmarkCase.Parameters[nameof(RotationsBenchmark.Entities)];
            perEntity[n] = (
                stats.Mean / n,
                report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? -1
            );
        }
        if (perEntity.Count == 0)
            return;
        double first = perEntity.First().Value.Ns;
        int firstN = perEntity.First().Key;
        foreach (var (n, (ns, bytes)) in perEntity)
            BenchFigures.Print(
                "entities.rotations_"
                    + n.ToString(System.Globalization.CultureInfo.InvariantCulture),
                $"{Measured(ns, "ns"):F2} an entity a frame among {n} entities all carrying a rotation ({ns * n / 1000:F1} us a frame), {Against(first, "ns"):F2} an entity among {firstN}: {Ratio(ns / first):F2} (aim {Aim("at most 1.3x: linear")}), {Bytes(bytes)} bytes a frame"
            );
    }

    // One line a figure: the name the issue gives it, time per unit and bytes per unit.
    private static void Print(Summary summary)
    {
        foreach (var report in summary.Reports)
        {
            var stats = report.ResultStatistics;
            if (stats is null)
                continue;
            var name = report.BenchmarkCase.Descriptor.WorkloadMethodDisplayInfo;
            long bytes = report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? -1;
            BenchFigures.Print(
                name,
                $"{Measured(stats.Mean, "ns"):F1} per {Unit(name)}, {Bytes(bytes)} bytes allocated (target {Aim("0 bytes")})"
            );
        }
    }

    private static string Unit(string name) =>
        name.EndsWith("replace", StringComparison.Ordinal) ? "call" : "frame";
}

/// <summary>One frame of the entity world: every registered system and 20 script systems over 2,000 entities.</summary>
[BenchmarkCategory("entities")]
public class SystemsBenchmark
{
    private readonly EntityWorldManager m_World = EntityWorldManager.Instance;

    [GlobalSetup]
    public void Setup()
    {
        m_World.Dispose();
        // The root system lists are the game's, lent as its managers are made.
        global::Game.GameHooks.Install();
        m_World.Init();
        // The script systems call real script functions through the Lua manager.
        LuaUpdateSystem.ScriptCall = null;
        LuaManager.Instance.OnAwake();
        var state = LuaManager.LuaState!;
        LuaBaseLibs.Open(state);
        state.DoString("steps = 0");
        for (int i = 0; i < 20; i++)
        {
            state.DoString("function script_system_" + i + "() steps = steps + 1 end");
            m_World.InsertLuaUpdateSystem(0, "script_system_" + i);
        }
        for (int id = 1; id <= 2000; id++)
            m_World.OnViewObjectCreated(id);
        // A few entities carry components that the systems look at; most groups stay empty.
        for (int id = 1; id <= 2000; id += 100)
            m_World.GetEntity(id)!.AddEntityRotation(id, 0f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaManager.Instance.OnDispose();
        LuaUpdateSystem.ScriptCall = null;
        m_World.Dispose();
    }

    [Benchmark(Description = "entities.systems")]
    public void Frame()
    {
        m_World.OnUpdate(0.033f, 0.033f);
        m_World.OnLateUpdate(0.033f, 0.033f);
        m_World.OnFixedUpdate(0.02f, 0.02f);
    }
}

/// <summary>
/// One frame of the entity world with every entity carrying a rotation, at three sizes: the systems' work is the
/// same for each entity, so the time an entity should not grow with the count.
/// </summary>
[BenchmarkCategory("entities")]
public class RotationsBenchmark
{
    private readonly EntityWorldManager m_World = EntityWorldManager.Instance;

    [Params(1000, 10_000, 100_000)]
    public int Entities { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_World.Dispose();
        global::Game.GameHooks.Install();
        m_World.Init();
        for (int id = 1; id <= Entities; id++)
        {
            m_World.OnViewObjectCreated(id);
            m_World.GetEntity(id)!.AddEntityRotation(id, 0f);
        }
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => m_World.Dispose();

    [Benchmark(Description = "entities.rotations")]
    public void Frame()
    {
        m_World.OnUpdate(0.033f, 0.033f);
        m_World.OnLateUpdate(0.033f, 0.033f);
        m_World.OnFixedUpdate(0.02f, 0.02f);
    }
}

/// <summary>Three replaces per entity over 1,000 entities through the generated accessors.</summary>
[BenchmarkCategory("entities")]
public class ReplaceBenchmark
{
    private const int Entities = 1000;
    private readonly GameEntity[] m_Entities = new GameEntity[Entities];

    [GlobalSetup]
    public void Setup()
    {
        var game = new GameContext();
        for (int i = 0; i < Entities; i++)
        {
            m_Entities[i] = game.CreateEntity();
            m_Entities[i].AddView(i + 1);
        }
        game.GetGroup(GameMatcher.EntityRotation);
        game.GetGroup(GameMatcher.AllOf(GameMatcher.SimpleMove, GameMatcher.MoveVelocity));
        Run(); // warm: every pool now holds the objects the steady state trades
    }

    [Benchmark(Description = "entities.replace", OperationsPerInvoke = Entities * 3)]
    public void Run()
    {
        var entities = m_Entities;
        for (int i = 0; i < entities.Length; i++)
        {
            var e = entities[i];
            e.ReplaceEntityRotation(i, 0.5f);
            e.ReplaceSimpleMove(1, -1, 90f);
            e.ReplaceMoveVelocity(3f, 0f, default, false, 0, default, "");
        }
    }
}
