using VxEngine;

namespace ViDizurevoz.Download;

/// <summary>A batch of downloads with one outcome: success once every task is done, failure once the last has ended with some failed.</summary>
public sealed class DownloadGroup
{
    public Action? OnSuccess;
    internal Action<DownloadFailedReason>? OnFailure;

    /// <summary>The player's consent to download over mobile data; it stays for the life of the process.</summary>
    public static bool IsCarrierDataNetworkAllowed;

    private readonly Queue<DownloadTask> m_TaskPool = new(4);
    private readonly List<DownloadTask> m_DownloadingList = new(4);
    private readonly Queue<DownloadTask> m_FailedList = new(4);
    private long m_TotalSize;
    private long m_LocalFileSize;
    private long m_DownloadedSize;
    private float m_Speed;
    private float m_TotalCount;
    private float m_FinishedCount;
    private DownloadGroupState m_GroupState;
    private float m_DownloadStartTime;

    // Downloads not yet finished whose size is still to come with their answer, and the bar's last known share.
    private readonly HashSet<DownloadTask> m_SizeUnknown = new(4);
    private float m_Progress;
    private readonly bool m_CheckCarrierDataNetwork;

    public DownloadGroup(bool checkCarrierDataNetwork = true) =>
        m_CheckCarrierDataNetwork = checkCarrierDataNetwork;

    public DownloadGroupState State => m_GroupState;
    public int PendingCount => m_TaskPool.Count;
    public int FailedCount => m_FailedList.Count;

    public DownloadTask AddTask(
        string url,
        string localPath,
        DownloadTask.DownloadMode mode,
        long fileSize = 0,
        ulong rangeOffset = 0,
        string md5 = "",
        bool retry = false,
        object? sender = null
    )
    {
        var task = new DownloadTask(url, localPath, mode, sender, fileSize, rangeOffset, md5)
        {
            OnTaskFinished = OnTaskFinished,
            OnProgressChange = OnTaskProgressChange,
        };
        task.OnSizeLearned = size =>
        {
            m_TotalSize += size;
            m_SizeUnknown.Remove(task);
        };
        if (fileSize <= 0)
            m_SizeUnknown.Add(task);
        m_LocalFileSize += task.DownloadedSize;
        m_DownloadedSize += task.DownloadedSize;
        m_TaskPool.Enqueue(task);
        if (!retry)
        {
            m_TotalSize += fileSize;
            m_TotalCount += 1;
        }
        return task;
    }

    public DownloadTask AddBytesTask(
        string url,
        Action<object?, byte[]?> callBack,
        object? sender = null,
        long fileSize = 0,
        ulong rangeOffset = 0,
        string md5 = "",
        bool retry = false
    )
    {
        var task = AddTask(
            url,
            "",
            DownloadTask.DownloadMode.BytesContent,
            fileSize,
            rangeOffset,
            md5,
            retry,
            sender
        );
        task.OnDownloaded = callBack;
        return task;
    }

    public void StartDownload() => DownloadManager.Instance.StartGroupDownload(this);

    /// <summary>
    /// The share downloaded. While a download not yet finished has still to say its size, the total is not known
    /// (a list whose answer has not come, beside its small signature already whole, would read as done): the share
    /// stays where it last was until every such size has come.
    /// </summary>
    public float GetProgress()
    {
        if (m_SizeUnknown.Count == 0)
            m_Progress = m_TotalSize < 1 ? 0 : (float)m_DownloadedSize / m_TotalSize;
        return m_Progress;
    }

    public float GetSpeed() => m_Speed;

    public float GetTotalSizeNeedDownload() => m_TotalSize - m_LocalFileSize;

    /// <summary>KB, truncated.</summary>
    public float GetTotalSize() => m_TotalSize / 1024;

    /// <summary>KB, truncated.</summary>
    public float GetDownloadedSize() => m_DownloadedSize / 1024;

    public bool IsCompleted() => m_GroupState == DownloadGroupState.Success;

    public DownloadTask? ProcessTask()
    {
        if (m_TaskPool.Count == 0 || m_GroupState == DownloadGroupState.Error)
            return null;
        if (m_DownloadStartTime == 0)
            m_DownloadStartTime = (float)Clock.RealTimeSinceStartup;
        m_GroupState = DownloadGroupState.Downloading;
        var task = m_TaskPool.Dequeue();
        m_DownloadingList.Add(task);
        task.StartDownload();
        return task;
    }

    public void OnTaskFinished(DownloadTask task)
    {
        m_FinishedCount += 1;
        m_SizeUnknown.Remove(task);
        if (task.State == DownloadTask.DownloadState.Done)
            m_DownloadingList.Remove(task);
        else if (task.State == DownloadTask.DownloadState.Error)
            m_FailedList.Enqueue(task);
        if (m_TotalCount == m_FinishedCount)
        {
            if (m_FailedList.Count == 0)
            {
                m_GroupState = DownloadGroupState.Success;
                OnSuccess?.Invoke();
            }
            else
            {
                m_GroupState = DownloadGroupState.Error;
                OnFailure?.Invoke(FailureOf(m_FailedList));
            }
        }
    }

    // A full disk outweighs a failed check, which outweighs a server out of reach, which outweighs a plain failure:
    // the question names the worst.
    private static DownloadFailedReason FailureOf(IEnumerable<DownloadTask> failed)
    {
        var reason = DownloadFailedReason.Error;
        foreach (var task in failed)
        {
            if (task.FailReason == DownloadFailedReason.DiskFull)
                return DownloadFailedReason.DiskFull;
            if (task.FailReason == DownloadFailedReason.DataCheckFailed)
                reason = DownloadFailedReason.DataCheckFailed;
            else if (
                task.FailReason == DownloadFailedReason.NetworkNotReachable
                && reason == DownloadFailedReason.Error
            )
                reason = DownloadFailedReason.NetworkNotReachable;
        }
        return reason;
    }

    private void OnTaskProgressChange(long size)
    {
        m_DownloadedSize += size;
        float seconds = (float)Clock.RealTimeSinceStartup - m_DownloadStartTime;
        if (seconds > 0)
            m_Speed = (m_DownloadedSize - m_LocalFileSize) / 1024f / seconds;
    }

    public bool IsNetworkError()
    {
        if (
            m_GroupState
            is DownloadGroupState.NetworkError
                or DownloadGroupState.Error
                or DownloadGroupState.Success
        )
            return m_GroupState == DownloadGroupState.NetworkError;
        DownloadFailedReason? reason = null;
        int reach = NetworkReachability.Current;
        if (reach == NetworkReachability.NotReachable)
            reason = DownloadFailedReason.NetworkNotReachable;
        else if (
            reach == NetworkReachability.ViaCarrierDataNetwork
            && m_CheckCarrierDataNetwork
            && !IsCarrierDataNetworkAllowed
        )
            reason = DownloadFailedReason.CarrierDataNetworkNotAllowed;
        if (reason is not { } why)
            return false;
        // What came before the cut is kept: if that was all the group waited for, it has succeeded (or failed on
        // its own answers) and does not ask about the network.
        FinishAnswered();
        if (m_GroupState is DownloadGroupState.Success or DownloadGroupState.Error)
            return false;
        m_GroupState = DownloadGroupState.NetworkError;
        Stop();
        OnFailure?.Invoke(why);
        return true;
    }

    /// <summary>
    /// Stops the running tasks (a range file keeps what it has) and queues them to retry; a task whose answer has
    /// come finishes with it instead.
    /// </summary>
    public void Stop()
    {
        FinishAnswered();
        for (int i = m_DownloadingList.Count - 1; i >= 0; i--)
        {
            var task = m_DownloadingList[i];
            if (task.State != DownloadTask.DownloadState.Downloading)
                continue;
            task.Dispose();
            m_FailedList.Enqueue(task);
            m_TotalCount -= 1;
        }
        m_DownloadingList.Clear();
    }

    /// <summary>The tasks started and not yet finished.</summary>
    public IReadOnlyList<DownloadTask> Running => m_DownloadingList;

    // A request answered but not yet ticked is finished now, as its next tick would: dropping it would throw its
    // body away, and the retry of a range file already whole would ask for all of it again.
    private void FinishAnswered()
    {
        for (int i = m_DownloadingList.Count - 1; i >= 0; i--)
        {
            if (i >= m_DownloadingList.Count)
                continue;
            var task = m_DownloadingList[i];
            if (task.State == DownloadTask.DownloadState.Downloading && task.IsAnswered)
                task.Tick();
        }
    }

    public void RetryFailedList()
    {
        // A group that finished while stopped has nothing to retry.
        if (m_GroupState == DownloadGroupState.Success)
            return;
        if (m_FailedList.Count == 0)
        {
            m_GroupState = DownloadGroupState.None;
            return;
        }
        while (m_FailedList.Count > 0)
        {
            m_TaskPool.Enqueue(m_FailedList.Dequeue());
            m_TotalCount += 1;
        }
        m_GroupState = DownloadGroupState.Downloading;
    }
}
