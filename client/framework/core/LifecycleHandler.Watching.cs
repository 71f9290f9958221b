/*
 * Adds the watching mode to the dispatcher and holds the records it fills. Two sets of records
 * exist, each indexed by the hook constants: PriorityInfoList shows the sorted order and is
 * written by RefreshPriorityInfo, while MethodInfoList shows the last run with its times and is
 * written by RunWatched. Update refreshes the order before it runs its hooks, and Run hands over
 * to RunWatched while watching is on. Records are created once and overwritten in place, so what
 * GetExcuteInfo returns keeps changing as frames go by.
 */
using System.Diagnostics;
using VxEngine;

namespace ViDizurevoz;

/// <summary>What the watching mode recorded of one component at one position of a hook.</summary>
public sealed class LifecycleComponentExcuteInfo
{
    internal string ComponentName = "";

    /// <summary>The last call's duration in 100 ns units.</summary>
    internal long ExcuteTime;
    internal int Priority;
    internal int PrePriority;
    internal string PrepareCompontnName = "";
    internal bool ExcuteCorrect;
    internal bool Enable;
}

/// <summary>What the watching mode recorded of one hook.</summary>
public sealed class LifecycleMethodExcuteInfo
{
    /// <summary>
    /// Limits only what is recorded, not how many components a hook can run.
    /// </summary>
    public const int MaxPositions = 100;

    internal string MethodName = "";
    /// <summary>
    /// Can be larger than MaxPositions. Read no more positions than the smaller of the two, since
    /// the records behind them may hold data of an earlier run.
    /// </summary>
    internal int ComponentItemCount;
    internal int AddItemCount;
    internal int RemoveItemCount;

    /// <summary>The hook's total duration in 100 ns units.</summary>
    internal long ExcuteTime;
    internal readonly LifecycleComponentExcuteInfo[] ComponentExcuteInfos = CreatePositions();

    private static LifecycleComponentExcuteInfo[] CreatePositions()
    {
        var positions = new LifecycleComponentExcuteInfo[MaxPositions];
        // Creates all records up front, so that writing one during a run allocates no record
        // object.
        for (var i = 0; i < positions.Length; i++)
            positions[i] = new LifecycleComponentExcuteInfo();
        return positions;
    }
}

/// <summary>The watching records: per hook index, the last run and the current order.</summary>
public sealed class LifecycleExcuteInfo
{
    internal readonly LifecycleMethodExcuteInfo[] MethodInfoList = Create();
    internal readonly LifecycleMethodExcuteInfo[] PriorityInfoList = Create();

    private static LifecycleMethodExcuteInfo[] Create()
    {
        // The length has to match HookCount, because both lists are indexed with the hook
        // constants.
        var list = new LifecycleMethodExcuteInfo[10];
        for (var i = 0; i < list.Length; i++)
            list[i] = new LifecycleMethodExcuteInfo();
        return list;
    }
}

// The watching mode: while WatchingEnable is on, each hook's order and each component's call time are recorded.
public sealed partial class LifecycleHandler
{
    private static readonly LifecycleExcuteInfo m_ResultInfo = new();

    /// <summary>
    /// Indexed by the hook constants, so the order must follow their values 0 to 9. The run records
    /// get their names from the callers of Run, and these can differ: the dispose hook is OnDispose
    /// here and OnDestroy there.
    /// </summary>
    private static readonly string[] s_PriorityNames =
    [
        "UpdateEnter",
        "Update",
        "UpdateExit",
        "CoroutineUpdate",
        "LateUpdate",
        "EndFrameUpdate",
        "OnDispose",
        "OnApplicationPause",
        "OnApplicationQuit",
        "OnLowMemory",
    ];

    public static LifecycleExcuteInfo GetExcuteInfo() => m_ResultInfo;

    // Rebuilds the order record of every hook whose array changed, or that was never recorded.
    private void RefreshPriorityInfo()
    {
        RefreshPriority(updateEnterComponents, UpdateEnterIdx);
        RefreshPriority(updateComponents, UpdateIdx);
        RefreshPriority(updateExitComponents, UpdateExitIdx);
        RefreshPriority(coroutineUpdateComponents, CoroutineUpdateIdx);
        RefreshPriority(lateUpdateComponents, LateUpdateIdx);
        RefreshPriority(endframeUpdateComponents, EndFrameUpdateIdx);
        RefreshPriority(onDisposeComponents, OnDisposeIdx);
        RefreshPriority(onApplicationPauseComponents, OnApplicationPauseIdx);
        RefreshPriority(onApplicationQuitComponents, OnApplicationQuitIdx);
        RefreshPriority(onLowMemoryComponents, OnLowMemoryIdx);
    }

    private void RefreshPriority<T>(ComponentsArray<T> components, int index)
        where T : class
    {
        // The first-time flag lets a hook with no components get its name and zero counts once,
        // although its array was never marked as changed.
        if (m_FirstCreate[index] && !components.isAddDirty && !components.isRemoveDirty)
            return;
        m_FirstCreate[index] = true;
        // Read before Sort, which merges the additions and sets this count back to zero.
        var added = components.toAddCount;
        components.Sort();
        var info = m_ResultInfo.PriorityInfoList[index];
        ResetInfo(info, s_PriorityNames[index], components.Total);
        info.AddItemCount = added;
        var positions = Math.Min(components.count, LifecycleMethodExcuteInfo.MaxPositions);
        for (var i = 0; i < positions; i++)
        {
            ref var entry = ref components.array[i];
            var record = info.ComponentExcuteInfos[i];
            record.ComponentName = entry.component.GetType().Name;
            record.Priority = entry.priority;
            record.PrePriority = entry.preparePriority;
            record.PrepareCompontnName = entry.prepareComponent?.Name ?? "";
            record.Enable = entry.isEnable;
        }
    }

    private static void RunWatched<T>(
        ComponentsArray<T> components,
        int index,
        string name,
        Action<T> hook
    )
        where T : class
    {
        var info = m_ResultInfo.MethodInfoList[index];
        ResetInfo(info, name, components.Total);
        for (var i = 0; i < components.count; i++)
        {
            ref var entry = ref components.array[i];
            var record =
                i < LifecycleMethodExcuteInfo.MaxPositions ? info.ComponentExcuteInfos[i] : null;
            // Only the flag changes for a disabled entry; the other fields keep what was last
            // written at this position.
            if (!entry.isEnable)
            {
                if (record != null)
                    record.Enable = false;
                continue;
            }
            var started = Stopwatch.GetTimestamp();
            try
            {
                hook(entry.handler);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
            // Taken after the catch, so for a component that throws, the time includes logging the
            // exception. One unit is 100 ns: a call of 1.5 ms gives 15000.
            var elapsed = Stopwatch.GetElapsedTime(started).Ticks;
            info.ExcuteTime += elapsed;
            // Reached from position 100 on. The exception is only logged, not thrown, and the time
            // has already been added to the hook's total.
            if (record == null)
            {
                // Only the first positions have records; the component ran all the same.
                EngineLog.Exception(
                    new IndexOutOfRangeException(
                        $"{name}: no watching record for position {i} ({entry.component.ComponentName})"
                    )
                );
                continue;
            }
            record.ComponentName = entry.component.GetType().Name;
            record.ExcuteTime = elapsed;
            record.Priority = entry.priority;
            record.PrePriority = entry.preparePriority;
            record.PrepareCompontnName = entry.prepareComponent?.Name ?? "";
            record.Enable = true;
        }
    }

    private static void ResetInfo(LifecycleMethodExcuteInfo info, string name, int items)
    {
        info.MethodName = name;
        info.ComponentItemCount = items;
        info.AddItemCount = 0;
        info.RemoveItemCount = 0;
        // Must return to zero because RunWatched adds each call's time to it. The records of the
        // single positions are not cleared here.
        info.ExcuteTime = 0;
    }
}
