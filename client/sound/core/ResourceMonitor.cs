/*
 * Accumulates peak, total and latest figures from Summary, which has to be filled before each
 * Tick. UpdateResult then turns the total into a mean, and GetResultString formats the stored
 * values, so the mean it prints is the one from the last UpdateResult.
 */
using System.Globalization;
using VxEngine.Audio;

namespace VxGame.SoundSystem;

/// <summary>Collects the sound engine's CPU and memory figures frame by frame while monitoring is on.</summary>
public sealed class ResourceMonitor
{
    public const float TIME_OF_SOUND_FRAME = 21.333f;
    public const int MAX_TICK = 2000000;
    public const float MB_RATE = 1f / 1048576f;

    internal SoundEngineSummary Summary;
    internal float MaxCPUCost;
    internal float MeanCPUCost;
    /// <summary>
    /// A double, because adding up to two million small floats in single precision would lose
    /// digits.
    /// </summary>
    internal double TotalCPUCost;
    internal float LastCPUCost;
    internal float MaxReservedMemoryInMB;
    internal float LastReservedMemoryInMB;
    internal float LastUsedMemoryInMB;
    internal int tick;

    public void Reset()
    {
        TotalCPUCost = 0;
        tick = 0;
        MaxCPUCost = 0;
        MeanCPUCost = 0;
        MaxReservedMemoryInMB = 0;
        LastReservedMemoryInMB = 0;
        LastUsedMemoryInMB = 0;
    }

    public void Tick()
    {
        // Once the limit is reached every figure freezes, the latest ones included, until Reset
        // sets the count back to 0.
        if (tick >= MAX_TICK)
            return;
        float cpu = Summary.TotalCpu;
        MaxCPUCost = Math.Max(MaxCPUCost, cpu);
        LastReservedMemoryInMB = Summary.ReservedMemory * MB_RATE;
        LastUsedMemoryInMB = Summary.UsedMemory * MB_RATE;
        MaxReservedMemoryInMB = Math.Max(MaxReservedMemoryInMB, LastReservedMemoryInMB);
        TotalCPUCost += cpu;
        LastCPUCost = cpu;
        tick++;
    }

    /// <summary>
    /// Needs at least one Tick since Reset, as the total is divided by the tick count.
    /// </summary>
    public void UpdateResult() => MeanCPUCost = (float)(TotalCPUCost / tick);

    /// <summary>
    /// Turns a percentage of one sound frame into milliseconds: 50 gives 50 * 0.01 * 21.333,
    /// printed as "10.67".
    /// </summary>
    private static string Ms(double percent) =>
        string.Format(
            CultureInfo.InvariantCulture,
            "{0:0.00}",
            percent * 0.01 * TIME_OF_SOUND_FRAME
        );

    private static string Mb(float mb) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.00}", mb);

    public string GetResultString() =>
        "[SoundSystem] ResourceMonitor \tMaxCPU: "
        + Ms(MaxCPUCost)
        + "ms\tMeanCPU: "
        + Ms(MeanCPUCost)
        + "ms\tCurrentCPU: "
        + Ms(LastCPUCost)
        + "ms\tPeakReversedMemory: "
        + Mb(MaxReservedMemoryInMB)
        + "MB\tReservedMemory: "
        + Mb(LastReservedMemoryInMB)
        + "MB\tUsedMemory: "
        + Mb(LastUsedMemoryInMB)
        + "MB";
}
