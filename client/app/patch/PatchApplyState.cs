/*
 * Applies downloaded patch data to the local packages without blocking the state machine. Enter
 * queues the sets that have changes and StartApply hands one to a pool thread, which runs
 * ApplyPackage. Update polls the running flag, shows progress, starts the next set when the worker
 * has ended and moves on once the queue is empty; Exit then counts and mounts the packages. The
 * two threads share the current set, the item counter, the failure text and the flag, so the order
 * in which these are written matters. Reset must come before a second Enter.
 */
using System.Globalization;
using ViDizurevoz.AppProcedure;
using ViDizurevoz.Localization;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Content;

namespace ViDizurevoz.PatchManagement.PatchState;

/// <summary>
/// Writes the downloaded files into the local packages on a worker, one set at a time; then records the package
/// count and the new version document and mounts the packages. A set that cannot be written whole keeps its old
/// list, and the version is not recorded, so the next start fetches the patch again.
/// </summary>
public sealed class PatchApply : PatchStateBase
{
    /// <summary>Bytes of file data after which a package is closed and the next one started.</summary>
    public const long PackageSplitSize = 0x60000000;

    /// <summary>
    /// Downloaded items handled so far over all sets, failed ones included. The worker increments
    /// it and Update reads it.
    /// </summary>
    private int m_QueueIndex;
    /// <summary>
    /// Entries of all sets, deletions included; a float, so that the division in Update gives a
    /// fraction.
    /// </summary>
    private float m_TotalFilesCount;
    /// <summary>
    /// Belongs to the worker while the flag is set; null again before the flag drops.
    /// </summary>
    private PatchDataInfo? m_currentPatchDataInfo;
    private bool m_IsApplyWorkRunning;
    private Queue<PatchDataInfo> m_PatchDataInfoQueue = new(4);
    private volatile string? m_Failure;
    private bool m_FailureShown;

    private static string P => VxPath.PersistentDataPath;

    /// <summary>Why writing failed, once it has.</summary>
    public string? Failure => m_Failure;

    /// <summary>
    /// Adds to the total without zeroing it first. With no changes at all nothing starts, and the
    /// first Update finds the queue empty and goes to the next state.
    /// </summary>
    public override void Enter()
    {
        m_PatchDataInfoQueue = new Queue<PatchDataInfo>(4);
        foreach (var set in PatchManager.Instance.PatchDataInfos)
        {
            m_TotalFilesCount += set.PatchList.Count;
            if (set.PatchList.Count > 0)
                m_PatchDataInfoQueue.Enqueue(set);
        }
        if (m_TotalFilesCount > 0)
            StartApply();
    }

    public bool StartApply()
    {
        if (m_PatchDataInfoQueue.Count == 0)
            return false;
        m_currentPatchDataInfo = m_PatchDataInfoQueue.Dequeue();
        if (m_currentPatchDataInfo.PatchList.Count == 0)
            return false;
        Thread.MemoryBarrier();
        // Raised before the work is queued: otherwise an Update in between would see no worker and
        // could start another set or leave the state.
        Volatile.Write(ref m_IsApplyWorkRunning, true);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            // An exception that escapes a pool thread ends the process, so it is turned into a
            // failure text for Update to show.
            try
            {
                ApplyPackage();
            }
            catch (Exception e)
            {
                m_Failure = string.Format(
                    CultureInfo.InvariantCulture,
                    "[PatchApply] ApplyPackage failed e={0}",
                    e
                );
            }
            finally
            {
                // Cleared before the flag drops, since Update takes a set that is still present
                // with no worker running as a reason to leave the state.
                m_currentPatchDataInfo = null;
                Thread.MemoryBarrier();
                Volatile.Write(ref m_IsApplyWorkRunning, false);
            }
        });
        return true;
    }

    /// <summary>Runs on a worker: removals, copies out of the temporary files, then the new list.</summary>
    public void ApplyPackage()
    {
        var set = m_currentPatchDataInfo;
        if (set == null)
        {
            m_Failure = "[Patch Apply] PatchData Info is null";
            return;
        }
        string target = P + set.TargetPackageFilePath;
        RemoveFromLaterPackages(set, target);
        if (m_Failure != null)
            return;
        var package = new VxPackage();
        if (!package.InitializeWriteFromPath(target))
        {
            m_Failure = target + ": the package cannot be opened for writing";
            return;
        }
        var problems = new List<string>();
        try
        {
            // Deletions have no data to download, and CombinePatchFiles leaves them out of the
            // groups, so they are handled here from the full list.
            foreach (var item in set.PatchList)
                if (item.ModifyType == PatchFileAction.Delete)
                    package.RemoveFile(item.Path, false);
            // Counts only bytes written since the current package was opened in this run, not what
            // the package already held.
            long written = 0;
            int extra = 0;
            foreach (var group in set.DownloadingList)
            {
                foreach (var item in group.ItemList)
                {
                    if (item.Path.StartsWith("mendrake/", StringComparison.Ordinal))
                    {
                        // The list is shared through PatchManager and this runs on a worker; the
                        // lock protects only against code that locks the same list.
                        lock (PatchManager.Instance.MendrakePatchPathList)
                            PatchManager.Instance.MendrakePatchPathList.Add(item.Path);
                    }
                    written += item.Size;
                    // Item offsets refer to the server's data file, while the temporary file
                    // starts at the group's first item: with a group at 4096 and an item at 5000,
                    // reading starts at 904.
                    ulong offset = item.BufferOffset - group.BufferOffset;
                    bool ok =
                        item.Size == 0
                            ? package.UpdateFile(item.Path, ReadOnlySpan<byte>.Empty)
                            : package.UpdateFile(
                                item.Path,
                                P + group.LocalSavePath,
                                offset,
                                (int)item.Size,
                                false
                            );
                    // A failed item does not stop the loop, so the report names each one; a single
                    // entry is enough to fail the set below.
                    if (!ok)
                    {
                        string line =
                            "Error，Failed UpdateFile "
                            + item.Path
                            + " from "
                            + group.LocalSavePath
                            + string.Format(
                                CultureInfo.InvariantCulture,
                                " [{0} size: {1})",
                                offset,
                                item.Size
                            );
                        problems.Add(line);
                    }
                    Interlocked.Increment(ref m_QueueIndex);
                    // Tested after the write, so a package can pass the limit of 1.5 GiB by up to
                    // one file. The next is named by suffix: "/patch", then "/patch.1",
                    // "/patch.2".
                    if (written >= PackageSplitSize)
                    {
                        if (!package.FinalizeWrite())
                            problems.Add(target + ": the package index could not be written");
                        package.Dispose();
                        extra++;
                        package = new VxPackage();
                        string next =
                            target + string.Format(CultureInfo.InvariantCulture, ".{0}", extra);
                        if (!package.InitializeWriteFromPath(next))
                        {
                            m_Failure = next + ": the package cannot be opened for writing";
                            return;
                        }
                        written = 0;
                    }
                }
            }
        }
        finally
        {
            if (!package.FinalizeWrite())
                problems.Add(target + ": the package index could not be written");
            package.Dispose();
        }
        if (problems.Count > 0)
        {
            // Not recorded as installed: the old list stays, so the next run compares against it again.
            m_Failure = string.Join("\n", problems);
            return;
        }
        // The list is installed only after the package index is written, so it does not claim
        // files that failed. It must precede Exit, which clears the downloaded bytes and removes
        // the temporary folder.
        set.WriteFilesInfo();
        set.Exit();
    }

    /// <summary>
    /// The packages after the first (T.1, T.2, ...) are mounted after it and win: an updated or removed file must
    /// leave them too, or their stale copy would still be read.
    /// </summary>
    private void RemoveFromLaterPackages(PatchDataInfo set, string target)
    {
        for (int n = 1; n <= 9; n++)
        {
            string path = target + string.Format(CultureInfo.InvariantCulture, ".{0}", n);
            // Skips a gap instead of stopping, so a package with a higher number is still cleaned.
            if (!File.Exists(path + PackageIndex.IndexExtension))
                continue;
            using var later = new VxPackage();
            if (!later.InitializeWriteFromPath(path))
            {
                m_Failure = path + ": the package cannot be opened for writing";
                return;
            }
            bool changed = false;
            // The operator |= always evaluates its right side; with || the removals would stop
            // after the first success.
            foreach (var item in set.PatchList)
                changed |= later.RemoveFile(item.Path, false);
            if (changed && !later.FinalizeWrite())
                m_Failure = path + ": the package index could not be written";
        }
    }

    public override PatchState Update()
    {
        // A failure waits until the worker has ended. It is logged and shown once, and the state
        // then stays here until Reset clears it.
        if (m_Failure is { } failure && !Volatile.Read(ref m_IsApplyWorkRunning))
        {
            if (!m_FailureShown)
            {
                m_FailureShown = true;
                VxLog.Error("DEFAULT", failure, false);
                SendConfirmPatchEvent(
                    new PatchDialogInfo(
                        AppTextContent.Instance.ERROR_MESSAGE_LOCAL_APP_BROKEN,
                        0,
                        "",
                        ""
                    ),
                    PatchManager.Instance.RepairClient,
                    PatchManager.Instance.QuitApplication
                );
            }
            return CurrentState;
        }
        if (Volatile.Read(ref m_IsApplyWorkRunning))
        {
            if (m_TotalFilesCount > 0)
                PatchProxy.OnProgressBarChange?.Invoke(
                    Volatile.Read(ref m_QueueIndex) / m_TotalFilesCount
                );
            return CurrentState;
        }
        // The worker has cleared the current set by now, so this starts the next one, or leaves
        // when none is queued.
        if (m_currentPatchDataInfo != null || !StartApply())
            return NextState;
        return CurrentState;
    }

    /// <summary>
    /// A package counts only with both its index and its data file. With patch, patch.1 and patch.2
    /// present the count is 3 and SetPackage mounts numbers 0 to 2, which relies on the numbers
    /// having no gaps.
    /// </summary>
    public override void Exit()
    {
        int count = 0;
        for (int i = 0; i <= 9; i++)
        {
            string name = i == 0 ? "patch" : "patch." + i.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(P + "/" + name + ".idx") && File.Exists(P + "/" + name + ".data"))
                count++;
        }
        Preferences.SetInt(PatchConst.PATCH_FILE_COUNT_RECORD_KEY, count);
        Preferences.Save();
        SetPackage(count);
    }

    public void SetPackage(int packFilesCount)
    {
        if (s_RemoteAppVersionInfo is { } remote)
        {
            string path = Path.Combine(P, PatchConst.VERSION_INFO_FILE_NAME);
            // Written beside and renamed over, so an interrupted write leaves the old version
            // document intact. Without a remote version the document stays as it is and the
            // packages are still mounted.
            File.WriteAllBytes(path + ".new", remote.ToBytes());
            File.Move(path + ".new", path, true);
        }
        AppManager.UpdateClientVersion();
        // Mounted in ascending order because a later package wins over an earlier one.
        for (int i = 0; i < packFilesCount; i++)
            VxFile.SetPersistentVxfsPackage("patch", i);
        // No count is kept for language packages, so each number from 0 to 9 is tried.
        for (int i = 0; i <= 9; i++)
            VxFile.SetPersistentVxfsPackage(
                "languages/" + LocalizationManager.Instance.CurrentLanguage,
                i
            );
    }

    /// <summary>
    /// Without this, a second pass over 40 files would count to a total of 80, and an old failure
    /// would hold Update in this state. The queue needs no reset, as Enter replaces it.
    /// </summary>
    public override void Reset()
    {
        m_QueueIndex = 0;
        m_TotalFilesCount = 0;
        m_Failure = null;
        m_FailureShown = false;
    }
}
