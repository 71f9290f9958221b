using ViDizurevoz.AppProcedure;
using ViDizurevoz.Common;

namespace ViDizurevoz.Download;

/// <summary>
/// The start-up's download component: runs the tasks of every started group from the chain's frame, at most 30
/// at a time and one new task per group a frame, and pauses all of them when the network goes.
/// </summary>
public sealed class DownloadManager : Singleton<DownloadManager>, IAppComponent, IAppComponentUpdate
{
    private readonly int m_CountPerFrame = 30;
    private readonly List<DownloadTask> m_TaskList = new(8);
    private List<DownloadGroup>? m_TaskGroups;
    private bool m_Paused;

    internal Action<Action>? OnAllowCarrierDataNetworkConfirm;
    public static bool IsUserAllowCarrierDataNetwork;

    /// <summary>How many times the chain has initialised it (a reboot registers it again).</summary>
    public int InitCount { get; private set; }

    public bool IsPaused => m_Paused;
    public int RunningCount => m_TaskList.Count;
    public int GroupCount => m_TaskGroups?.Count ?? 0;

    public void Init()
    {
        InitCount++;
        OnAllowCarrierDataNetworkConfirm = null;
        IsUserAllowCarrierDataNetwork = false;
        m_Paused = false;
    }

    public void Update()
    {
        if (m_Paused || m_TaskGroups == null)
            return;
        bool stopped = false;
        for (int i = m_TaskGroups.Count - 1; i >= 0; i--)
        {
            var group = m_TaskGroups[i];
            if (group.IsCompleted())
            {
                m_TaskGroups.RemoveAt(i);
                continue;
            }
            if (!stopped && group.IsNetworkError())
            {
                // Every group stops, newer ones too: their running tasks are re-queued rather than lost.
                // Over a copy: a group that finishes as it stops may start another.
                foreach (var other in m_TaskGroups.ToArray())
                    if (!ReferenceEquals(other, group) && !other.IsCompleted())
                        other.Stop();
                stopped = true;
                m_Paused = true;
            }
        }
        if (stopped)
        {
            m_TaskList.Clear();
            return;
        }
        if (m_TaskList.Count < m_CountPerFrame)
        {
            foreach (var group in m_TaskGroups)
            {
                if (m_TaskList.Count >= m_CountPerFrame)
                    break;
                if (group.ProcessTask() is { } task)
                    m_TaskList.Add(task);
            }
        }
        for (int i = m_TaskList.Count - 1; i >= 0; i--)
        {
            var task = m_TaskList[i];
            if (task.State == DownloadTask.DownloadState.Downloading)
                task.Tick();
            else if (
                task.State is DownloadTask.DownloadState.Done or DownloadTask.DownloadState.Error
            )
                m_TaskList.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var task in m_TaskList)
            task.Dispose();
        m_TaskList.Clear();
    }

    public void Retry()
    {
        if (m_TaskGroups != null)
            foreach (var group in m_TaskGroups)
                group.RetryFailedList();
        m_Paused = false;
    }

    public void AllowCarrierDataNetwork()
    {
        DownloadGroup.IsCarrierDataNetworkAllowed = true;
        Retry();
    }

    internal void StartGroupDownload(DownloadGroup group) => (m_TaskGroups ??= new(8)).Add(group);

    /// <summary>Forgets every group and task (tests, and a reboot's fresh chain).</summary>
    internal void Clear()
    {
        Dispose();
        m_TaskGroups = null;
        m_Paused = false;
    }
}
