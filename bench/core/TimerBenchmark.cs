using BenchmarkDotNet.Attributes;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Timer;

namespace Vx.Bench.Core;

/// <summary>
/// 10,000 live repeating timers (intervals of 0.1 to 10 s) on the 128-slot wheel: ten minutes of 30 frames a second,
/// and single updates after a gap of one minute.
/// </summary>
[MemoryDiagnoser]
public class TimerBenchmark
{
    public const int Timers = 10_000;
    public const int Ticks = 600_000;
    public const int FrameMs = 33;
    public const int Frames = Ticks / FrameMs;
    public const int GapMs = 60_000;

    private long m_Now;
    private TimerManager m_Timers = null!;
    private int m_Fired;

    [GlobalSetup]
    public void Setup()
    {
        m_Now = 0;
        m_Timers = new TimerManager(() => m_Now);
        ((IGameManager)m_Timers).OnStart();
        var random = new Random(7);
        Action fire = () => m_Fired++;
        for (var i = 0; i < Timers; i++)
            m_Timers.AddTimer(random.Next(0, 1000), fire, random.Next(100, 10_000), -1);
        // Warm the timeout cache and the slots.
        Step(1000);
    }

    private void Step(int milliseconds)
    {
        m_Now += milliseconds;
        ((IUpdater)m_Timers).OnUpdate(0f, 0f);
    }

    [Benchmark(OperationsPerInvoke = Ticks, Description = "ten minutes at 30 fps, per tick")]
    public int TenMinutes()
    {
        for (var frame = 0; frame < Frames; frame++)
            Step(FrameMs);
        return m_Fired;
    }

    [Benchmark(Description = "first update after a one-minute gap")]
    public int AfterGap()
    {
        Step(GapMs);
        return m_Fired;
    }
}
