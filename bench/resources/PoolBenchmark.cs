/*
 * Compares taking instances from the resource system's pool with creating and destroying them
 * directly. Setup starts the bench world, holds every template and sends one instance of each
 * through the pool, so both benchmarks work on templates that are already loaded. Cleanup removes
 * that world again.
 */
using BenchmarkDotNet.Attributes;
using ViDizurevoz.Resource;
using VxEngine;

namespace VxBench.Resources;

/// <summary>resources.pool: take and return 10,000 pooled instances of 50 templates through the resource system.</summary>
[MemoryDiagnoser]
public class PoolBenchmark
{
    public const int Templates = 50;
    public const int Cycles = 10_000;

    private ResourceId[] m_Ids = [];
    private Template[] m_Templates = [];

    [GlobalSetup]
    public void Setup()
    {
        BenchWorld.Start(0, Templates);
        m_Ids = new ResourceId[Templates];
        m_Templates = new Template[Templates];
        for (int i = 0; i < Templates; i++)
        {
            m_Ids[i] = BenchWorld.Register(BenchWorld.TemplatePath(i), 0);
            // Held for the whole run, so that returning the last instance never releases the template.
            m_Templates[i] = ResourceSystem.LoadAsset<Template>(m_Ids[i], isOriginalAsset: true)!;
            // Taking and returning one instance up front moves the cost of creating it out of the
            // measured calls.
            var first = ResourceSystem.LoadAsset<SceneObject>(m_Ids[i])!;
            ResourceSystem.UnloadAsset(first, false);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => BenchWorld.Stop();

    [Benchmark(Description = "resources.pool", OperationsPerInvoke = Cycles)]
    public int TakeAndReturn()
    {
        // Adds up the lowest bits of the ids rather than counting living objects; returning the
        // sum keeps the loop's results in use.
        int alive = 0;
        for (int n = 0; n < Cycles; n++)
        {
            // Rotates through the 50 templates, 200 times each per call, with one instance out at
            // a time.
            var so = ResourceSystem.LoadAsset<SceneObject>(m_Ids[n % Templates])!;
            alive += so.InstanceId & 1;
            ResourceSystem.UnloadAsset(so, false);
        }
        return alive;
    }

    /// <summary>
    /// Does 1,000 cycles instead of 10,000. OperationsPerInvoke is cut by the same factor, so both
    /// results are per cycle and can be divided by each other; change the loop bound and the
    /// attribute together.
    /// </summary>
    [Benchmark(
        Baseline = true,
        Description = "Instantiate and destroy",
        OperationsPerInvoke = Cycles / 10
    )]
    public int InstantiateAndDestroy()
    {
        int alive = 0;
        for (int n = 0; n < Cycles / 10; n++)
        {
            var so = EngineObject.Instantiate(m_Templates[n % Templates]);
            alive += so.InstanceId & 1;
            EngineObject.DestroyNow(so);
        }
        return alive;
    }
}
