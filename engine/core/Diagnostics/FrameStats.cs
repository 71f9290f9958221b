namespace VxEngine;

/// <summary>What one frame cost, as the engine measured it after rendering.</summary>
public readonly record struct FrameStats(
    long FrameCount,
    double RealDeltaSeconds,
    double CpuMilliseconds,
    long AllocatedBytes,
    int UpdatingBehaviours
);
