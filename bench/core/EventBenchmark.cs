/*
 * Setup fills the shared EventManager with listeners, Frame dispatches to them, and Cleanup
 * empties the manager again so that no listener outlives the benchmark.
 */
using BenchmarkDotNet.Attributes;
using ViDizurevoz.Event;
using EventArgs = ViDizurevoz.Event.EventArgs;

namespace Vx.Bench.Core;

/// <summary>A frame of 1,000 events, spread over 100 ids of 10 listeners each.</summary>
[MemoryDiagnoser]
public class EventBenchmark
{
    public const int EventsPerFrame = 1000;
    public const int Ids = 100;
    public const int ListenersPerId = 10;

    /// <summary>
    /// One argument object serves all dispatches, so the benchmark adds no allocation of its own.
    /// </summary>
    private readonly IntEvent m_Arg = new(1);
    private int m_Heard;

    [GlobalSetup]
    public void Setup()
    {
        var events = EventManager.Instance;
        events.Reset();
        Action<EventArgs> listener = _ => m_Heard++;
        for (var id = 0; id < Ids; id++)
        {
            for (var l = 0; l < ListenersPerId; l++)
                events.RegisterEventListener(id, new object(), listener);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EventManager.Instance.Reset();

    /// <summary>
    /// Each id comes up 10 times, making 10,000 listener calls per invocation; dividing by 1,000
    /// events yields the cost of one dispatch.
    /// </summary>
    [Benchmark(OperationsPerInvoke = EventsPerFrame, Description = "dispatch to 10 listeners")]
    public int Frame()
    {
        var events = EventManager.Instance;
        for (var i = 0; i < EventsPerFrame; i++)
            events.ExecuteEvent(i % Ids, m_Arg);
        return m_Heard;
    }
}
