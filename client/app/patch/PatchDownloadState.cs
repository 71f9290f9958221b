/*
 * Fetches the patch data of all sets and lets the state machine move on only when every digest has
 * passed. Enter queues the missing ranges and hands files that are already whole to a worker; once
 * that answer is in, the download starts, or the state is done if nothing is left to fetch. When
 * the ranges are in, a second worker checks the digests of what was fetched, and a mismatch leads
 * to a question and a new download of the bad groups. Update is the hub: it collects the result of
 * either worker, reports progress and decides when to leave.
 */
using ViDizurevoz.AppProcedure;
using ViDizurevoz.Download;
using VxEngine;
using VxEngine.Entities;

namespace ViDizurevoz.PatchManagement.PatchState;

/// <summary>
/// Downloads the byte ranges of every set into temporary files, resuming partial ones, and checks each file
/// against its digest (on a worker) before the apply state may use it.
/// </summary>
public sealed class PatchDownloadFile : PatchStateBase
{
    internal int MaxDownloadCountLimit = 50;
    private bool m_DownloadCompleted;
    /// <summary>
    /// Null means that nothing is queued; the first AddRange creates it. StartOrFinish reads null
    /// as "no download needed".
    /// </summary>
    private DownloadGroup? m_DownloadGroup;
    private float m_TimeStartDownload;
    private bool m_Tracked;
    /// <summary>
    /// Groups queued in the current round only, so files that passed the resume check are not
    /// hashed a second time after the download.
    /// </summary>
    private readonly List<PatchDownloadGroup> m_Downloaded = new();
    /// <summary>
    /// A non-null task marks a check whose answer Update has still to take. The list beside it
    /// keeps the input, which stands in as the failing list if the worker throws.
    /// </summary>
    private Task<List<PatchDownloadItem>>? m_Checking;
    private List<PatchDownloadGroup>? m_CheckingGroups;
    private Task<List<PatchDownloadGroup>>? m_ResumeCheck;
    private List<PatchDownloadGroup>? m_Resumed;

    public bool IsDownloadCompleted => m_DownloadCompleted;
    public DownloadGroup? Group => m_DownloadGroup;

    public override void Enter()
    {
        NetworkRequired = true;
        NeedCarrierNetworkTips = true;
        DownloadFiles();
    }

    public void DownloadFiles()
    {
        m_DownloadGroup = null;
        m_Downloaded.Clear();
        var complete = new List<PatchDownloadGroup>();
        foreach (var set in PatchManager.Instance.PatchDataInfos)
        {
            set.CombinePatchFiles();
            if (set.DownloadingList.Count > 0)
                PatchFolders.Make(VxPath.PersistentDataPath + set.DownloadTempFolderName);
            foreach (var group in set.DownloadingList)
            {
                // A run of empty files has no range to ask for; its digests are checked all the same.
                if (group.Size == 0 || group.IsFileDownloaded())
                {
                    complete.Add(group);
                    continue;
                }
                AddRange(group);
            }
        }
        // Complete files left by an interrupted run are judged by their digests (on a worker); those that fail are
        // fetched again, and the download starts once the answer is in.
        if (complete.Count > 0)
        {
            // Kept outside the lambda so that Update can treat all of these groups as failing if
            // the task faults.
            m_Resumed = complete;
            m_ResumeCheck = Task.Run(() =>
            {
                var failing = new List<PatchDownloadGroup>();
                foreach (var group in complete)
                    if (group.FailingItems().Count > 0)
                        failing.Add(group);
                return failing;
            });
            // Ranges queued above stay unstarted until OnResumedChecked calls StartOrFinish, since
            // the failing files must join the same group first.
            return;
        }
        StartOrFinish();
    }

    private void StartOrFinish()
    {
        if (m_DownloadGroup != null)
            CheckNetwork();
        else
            m_DownloadCompleted = true;
    }

    private void OnResumedChecked(List<PatchDownloadGroup> failing)
    {
        // Cleared so that the next Update does not take the same answer again. After a faulted
        // task the parameter is the m_Resumed list itself, and it stays usable because only the
        // field is dropped.
        m_ResumeCheck = null;
        m_Resumed = null;
        foreach (var group in failing)
        {
            // The file must go first: it already counts as whole, and a resumed download would
            // otherwise build on bytes that failed their digest.
            if (File.Exists(group.FullPath))
                File.Delete(group.FullPath);
            AddRange(group);
        }
        StartOrFinish();
    }

    private void AddRange(PatchDownloadGroup group)
    {
        if (m_DownloadGroup == null)
        {
            m_DownloadGroup = new DownloadGroup(true)
            {
                OnSuccess = OnFilesDownloaded,
                OnFailure = OnFilesDownloadedFailed,
            };
        }
        // The group is passed as sender too, and its own offset and size name the range, so
        // CombinePatchFiles must have run before this.
        m_DownloadGroup.AddTask(
            group.Url,
            group.FullPath,
            DownloadTask.DownloadMode.RangeOffset,
            group.Size,
            group.BufferOffset,
            "",
            false,
            group
        );
        m_Downloaded.Add(group);
    }

    public void CheckNetwork()
    {
        if (NetworkReachability.Current != NetworkReachability.ViaCarrierDataNetwork)
        {
            StartDownloadFiles();
            return;
        }
        // Only the rest is put to the player: with 100 MB in total and 30 MB already on disk, the
        // dialog asks about 70 MB.
        float left = m_DownloadGroup!.GetTotalSize() - m_DownloadGroup.GetDownloadedSize();
        var dialog = new PatchDialogInfo_DownloadFiles(
            AppTextContent.Instance.TIPS_CONFIRM_DOWNLOADPATCHFILE + PatchUtil.GetSizeStr(left),
            left,
            0,
            "",
            ""
        );
        SendConfirmPatchEvent(dialog, StartDownloadFiles, null);
    }

    public void StartDownloadFiles()
    {
        if (m_DownloadGroup == null)
            return;
        m_DownloadGroup.StartDownload();
        // The start time and event 4 are taken once per instance, so a later call does not restart
        // the duration that Exit sends with event 5.
        if (!m_Tracked)
        {
            m_Tracked = true;
            m_TimeStartDownload = (float)Clock.RealTimeSinceStartup;
            AppManager.TrackSDKEvent(4, 0);
        }
    }

    /// <summary>The ranges are in: their digests are checked on a worker, and <see cref="Update"/> takes the answer.</summary>
    public void OnFilesDownloaded()
    {
        // The worker gets a copy, because a retry clears and refills m_Downloaded.
        var groups = new List<PatchDownloadGroup>(m_Downloaded);
        m_CheckingGroups = groups;
        m_Checking = Task.Run(() =>
        {
            var failing = new List<PatchDownloadItem>();
            foreach (var group in groups)
                failing.AddRange(group.FailingItems());
            return failing;
        });
    }

    private void OnDigestsChecked(List<PatchDownloadItem> failing)
    {
        var groups = m_CheckingGroups!;
        m_Checking = null;
        m_CheckingGroups = null;
        if (failing.Count == 0)
        {
            m_DownloadCompleted = true;
            return;
        }
        var bad = new List<PatchDownloadGroup>();
        // Failing items are traced back to the groups that hold them, as a group is the smallest
        // unit that can be fetched again. Two bad items in one group log two errors but put the
        // group in the list once.
        foreach (var group in groups)
        {
            foreach (var item in failing)
            {
                if (group.ItemList.Contains(item))
                {
                    VxLog.Error(
                        "DEFAULT",
                        "download done, but the digest does not match: "
                            + item.Path
                            + " in "
                            + group.Url,
                        false
                    );
                    if (!bad.Contains(group))
                        bad.Add(group);
                }
            }
        }
        foreach (var group in bad)
            if (File.Exists(group.FullPath))
                File.Delete(group.FullPath);
        AskAgain(
            AppTextContent.Instance.ERROR_MESSAGE_DATA_CHECK_FAILED,
            () =>
            {
                // A fresh group: the finished one is in state Success and the manager would drop it unrun.
                m_DownloadGroup = null;
                // Only the bad groups are queued again, so the next digest check covers just
                // these; the others have passed already.
                m_Downloaded.Clear();
                foreach (var group in bad)
                    AddRange(group);
                m_DownloadGroup!.StartDownload();
            }
        );
    }

    public void OnFilesDownloadedFailed(DownloadFailedReason reason)
    {
        var t = AppTextContent.Instance;
        AskAfterDownloadFailure(
            reason,
            t.ERROR_MESSAGE_NETWORK_NOT_AVALIBLE,
            t.TIPS_CONFIRM_CARRIE_DATA_CONFIRM,
            t.ERROR_MESSAGE_DOWNLOAD_RETRY_LIST
        );
    }

    public override PatchState Update()
    {
        if (m_DownloadCompleted)
            return NextState;
        // The checks run on workers; their results are read only once they have completed, so nothing blocks.
#pragma warning disable RS0030
        if (m_ResumeCheck is { IsCompleted: true } resumed)
        {
#pragma warning disable RS0030 // the task has completed: Result does not wait
            // A faulted check proves nothing about the files, so all of the resumed groups count
            // as failing and are fetched again.
            OnResumedChecked(resumed.IsCompletedSuccessfully ? resumed.Result : m_Resumed!);
#pragma warning restore RS0030
            return CurrentState;
        }
        if (m_Checking is { IsCompleted: true } checking)
        {
#pragma warning disable RS0030 // the task has completed: Result does not wait
            // If the worker threw, each item of the checked groups counts as failing, so no file
            // passes unchecked.
            OnDigestsChecked(
                checking.IsCompletedSuccessfully
                    ? checking.Result
                    : [.. m_CheckingGroups!.SelectMany(g => g.ItemList)]
            );
#pragma warning restore RS0030
            return m_DownloadCompleted ? NextState : CurrentState;
        }
#pragma warning restore RS0030
        if (m_DownloadGroup == null)
            return CurrentState;
        PatchProxy.ReportDownload(m_DownloadGroup);
        return CurrentState;
    }

    /// <summary>
    /// Enter leaves this flag alone, so a second run needs this call first; otherwise the first
    /// Update would return NextState at once.
    /// </summary>
    public override void Reset() => m_DownloadCompleted = false;

    public override void Exit() =>
        AppManager.TrackSDKEvent(5, (float)Clock.RealTimeSinceStartup - m_TimeStartDownload);
}
