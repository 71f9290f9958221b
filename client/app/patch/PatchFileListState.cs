/*
 * Works out which files each set must add, update or delete, and where in the server's packages
 * their bytes lie. The work is a chain of callbacks: the lists and signatures arrive, all are
 * verified and parsed, each set is compared, the needed package indexes are fetched, and their
 * offsets are written into the patch items. Update only watches the completed flag and reports
 * progress. A failed check ends the chain at a question whose answer restarts the step that
 * failed. Opened packages are shared through one map until Reset disposes them and removes the
 * temporary folder.
 */
using System.Globalization;
using ViDizurevoz.AppProcedure;
using ViDizurevoz.Download;
using VxEngine;
using VxEngine.Content;

namespace ViDizurevoz.PatchManagement.PatchState;

/// <summary>
/// Fetches the server's file list of each set with its signature, compares it with the installed and packaged
/// lists, then fetches the index of every server package that holds a needed file to learn where its bytes lie.
/// </summary>
public sealed class PatchCheckFileInfo : PatchStateBase
{
    /// <summary>
    /// Holds first the list download and then the index download, so Update reports whichever is
    /// current.
    /// </summary>
    private DownloadGroup? m_DownloadGroup;
    private bool m_Completed;
    /// <summary>
    /// Keyed by package name without ".idx": the bare name for package 0, and name.1, name.2 and so
    /// on for the others. This class owns the packages and must dispose them.
    /// </summary>
    private readonly Dictionary<string, VxPackage> m_VxPackageMap = new(StringComparer.Ordinal);
    private readonly Dictionary<PatchDataInfo, byte[]?> m_Signatures = new();

    private static string P => VxPath.PersistentDataPath;

    public bool IsCompleted => m_Completed;

    public override void Enter()
    {
        m_Completed = false;
        DownloadRemoteFileInfos();
    }

    public void DownloadRemoteFileInfos()
    {
        var remote = s_RemoteAppVersionInfo!;
        m_Signatures.Clear();
        m_DownloadGroup = new DownloadGroup(true);
        foreach (var set in PatchManager.Instance.PatchDataInfos)
        {
            // The set takes in the remote version before its RemoteURL is read for the two tasks
            // below.
            set.Enter(remote);
            m_DownloadGroup.AddBytesTask(set.RemoteURL, OnFileInfoDownload, set);
            // A list the server holds unsigned fails its check below, rather than reading as a failed download.
            m_DownloadGroup
                .AddBytesTask(
                    set.RemoteURL + ContentSignature.Extension,
                    (sender, bytes) => ((PatchDataInfo)sender!).RemoteFileInfoSignature = bytes,
                    set
                )
                .MissingIsNoBytes = true;
        }
        m_DownloadGroup.OnSuccess = OnFilesInfoDownloaded;
        m_DownloadGroup.OnFailure = OnFileInfoDownloadFailed;
        m_DownloadGroup.StartDownload();
    }

    public void OnFileInfoDownload(object? sender, byte[]? bytes)
    {
        var set = (PatchDataInfo)sender!;
        set.RemoteFileInfoBytes = bytes;
    }

    /// <summary>
    /// Every list must be signed and whole: one that is not stops the run at a question, and nothing of this
    /// version is installed, so that the next attempt fetches it again.
    /// </summary>
    public void OnFilesInfoDownloaded()
    {
        // All lists are verified and parsed before any is compared, so a bad list in the last set
        // stops the run before a PatchList has been rebuilt from the new lists.
        foreach (var set in PatchManager.Instance.PatchDataInfos)
        {
            string? problem = ContentSignature.Verify(
                set.RemoteFileInfoBytes,
                set.RemoteFileInfoSignature,
                set.RemoteURL,
                ViDizurevozSettings.Instance.PatchPublicKey
            );
            // Parsing runs only on bytes whose signature has passed. A format error becomes the
            // same kind of problem text, so both cases share the path below.
            if (problem == null)
            {
                try
                {
                    set.RemoteFilesInfo = PatchUtil.ParseFileInfo(
                        set.RemoteFileInfoBytes,
                        set.RemoteURL
                    );
                }
                catch (ContentFormatException e)
                {
                    problem = e.Message;
                }
            }
            if (problem != null)
            {
                VxLog.Error(
                    "DEFAULT",
                    "[PatchCheckFileInfo]parse remotefileinfo error!! " + problem,
                    false
                );
                // The rejected list is dropped, so that nothing later can compare against it.
                set.RemoteFilesInfo = null;
                set.RemoteFileInfoBytes = null;
                AskAgain(
                    AppTextContent.Instance.ERROR_MESSAGE_DATA_CHECK_FAILED,
                    DownloadRemoteFileInfos
                );
                return;
            }
        }
        foreach (var set in PatchManager.Instance.PatchDataInfos)
            DiffPatchList(set);
        DownloadRemoteIndexFiles();
    }

    /// <summary>
    /// Compares by path and hash. With local a:1, b:2, c:3 and remote a:1, b:9, d:4, a is skipped,
    /// b becomes Update, c Delete and d Add. If the packaged list also holds b:9, b becomes Delete
    /// instead. A missing local or remote list leaves PatchList empty, which later steps read as
    /// nothing to do.
    /// </summary>
    public static void DiffPatchList(PatchDataInfo set)
    {
        set.PatchList.Clear();
        var local = set.LocalFilesInfo;
        var remote = set.RemoteFilesInfo;
        if (local == null || remote == null)
            return;
        // The server's map is consumed as it is walked: a copy keeps the set's own for the record.
        var left = new Dictionary<string, PatchFileInfo>(remote, StringComparer.Ordinal);
        var basis = set.BaseFilesInfo;
        foreach (var (key, l) in local)
        {
            // Taking each match out of the copy means that what remains after the loop is exactly
            // the set of files the local list lacks.
            if (!left.Remove(key, out var s))
            {
                set.AddPatchFile(new PatchDownloadItem(key, "", 0, 0, PatchFileAction.Delete));
                continue;
            }
            if (l.Hash == s.Hash)
                continue;
            // The package already has the content the server wants, so the item is marked Delete
            // and no bytes are fetched for it.
            if (basis != null && basis.TryGetValue(key, out var b) && b.Hash == s.Hash)
                set.AddPatchFile(
                    new PatchDownloadItem(key, s.Hash, s.Size, s.Index, PatchFileAction.Delete)
                );
            else
                set.AddPatchFile(
                    new PatchDownloadItem(key, s.Hash, s.Size, s.Index, PatchFileAction.Update)
                );
        }
        foreach (var (key, s) in left)
            set.AddPatchFile(
                new PatchDownloadItem(key, s.Hash, s.Size, s.Index, PatchFileAction.Add)
            );
    }

    public void DownloadRemoteIndexFiles()
    {
        m_DownloadGroup = null;
        var remote = s_RemoteAppVersionInfo!;
        foreach (var set in PatchManager.Instance.PatchDataInfos)
        {
            if (set.PatchList.Count == 0)
                continue;
            // Stays at -1 when the set has only deletions, so the loop below does not run and no
            // index is requested.
            int largest = -1;
            foreach (var item in set.PatchList)
                if (item.ModifyType != PatchFileAction.Delete)
                    largest = Math.Max(largest, item.PackageIndex);
            // Package numbers are taken as running from 0 without gaps: items in packages 0 and 2
            // give a largest of 2, and the indexes of name, name.1 and name.2 are all fetched.
            for (int n = 0; n <= largest; n++)
            {
                string name =
                    n == 0
                        ? set.GetRemotePatchFileName()
                        : set.GetRemotePatchFileName()
                            + "."
                            + n.ToString(CultureInfo.InvariantCulture);
                // No separator is put between PatchUrl and PatchVersion, so PatchUrl has to end
                // with its own slash if one is needed.
                string address = string.Format(
                    CultureInfo.InvariantCulture,
                    "{0}{1}/{2}.idx",
                    remote.PatchUrl,
                    remote.PatchVersion,
                    name
                );
                string local = P + PatchConst.PATCH_TEMP_FOLDER_NAME + name + ".idx";
                // The folder is taken from the full local path, because the package name may
                // itself contain folders.
                PatchFolders.Make(Path.GetDirectoryName(local)!);
                m_DownloadGroup ??= new DownloadGroup(true);
                var task = m_DownloadGroup.AddTask(
                    address,
                    local,
                    DownloadTask.DownloadMode.Common,
                    sender: name
                );
                task.OnDownloaded = OnPackageIndexDownloaded;
            }
        }
        // No group means that no set needs bytes from the server, so the state is complete without
        // a download.
        if (m_DownloadGroup != null)
        {
            m_DownloadGroup.OnSuccess = OnAllPackageIndexDownloaded;
            m_DownloadGroup.OnFailure = OnAllPackageIndexDownloadedFailed;
            m_DownloadGroup.StartDownload();
        }
        else
            m_Completed = true;
    }

    public void OnPackageIndexDownloaded(object? sender, byte[]? bytes)
    {
        var name = (string)sender!;
        var package = new VxPackage();
        // The path is given without ".idx", although that is the file on disk. A package that
        // fails to open is not stored; if the map has no entry under its name,
        // OnAllPackageIndexDownloaded finds the gap and asks.
        if (package.InitializeReadFromPath(P + PatchConst.PATCH_TEMP_FOLDER_NAME + name))
        {
            // A retry fetches the same names again, so the package opened earlier is disposed
            // before its place is taken.
            if (m_VxPackageMap.Remove(name, out var old))
                old.Dispose();
            m_VxPackageMap[name] = package;
        }
    }

    public void OnAllPackageIndexDownloaded()
    {
        foreach (var set in PatchManager.Instance.PatchDataInfos)
        {
            foreach (var item in set.PatchList)
            {
                // A deletion reads nothing from a package, and its PackageIndex may point to one
                // whose index was not fetched.
                if (item.ModifyType == PatchFileAction.Delete)
                    continue;
                string name = set.GetRemotePatchFileName();
                string key =
                    item.PackageIndex != 0
                        ? name + "." + item.PackageIndex.ToString(CultureInfo.InvariantCulture)
                        : name;
                // An index that does not hold a file it should is a broken server: the run stops at a question.
                if (
                    !m_VxPackageMap.TryGetValue(key, out var package)
                    || !package.TryGetEntry(item.Path, out var entry)
                    || entry.Size != item.Size
                )
                {
                    VxLog.Error(
                        "DEFAULT",
                        $"{key}.idx: no entry of {item.Size} bytes for \"{item.Path}\"",
                        false
                    );
                    AskAgain(
                        AppTextContent.Instance.ERROR_MESSAGE_DATA_CHECK_FAILED,
                        DownloadRemoteIndexFiles
                    );
                    return;
                }
                // The offset is copied into the item now, because the packages are disposed when
                // this state exits.
                item.SetBufferOffset(GetFileOffset(name, item.PackageIndex, item.Path));
            }
        }
        m_Completed = true;
    }

    /// <summary>
    /// Returns 0 for an unknown package, which looks the same as a real offset of 0. Callers must
    /// first make sure that the entry exists, as OnAllPackageIndexDownloaded does.
    /// </summary>
    public uint GetFileOffset(string remoteFileName, int fileIndex, string path)
    {
        string key =
            fileIndex != 0
                ? remoteFileName + "." + fileIndex.ToString(CultureInfo.InvariantCulture)
                : remoteFileName ?? "";
        return m_VxPackageMap.TryGetValue(key, out var package) ? package.GetOffset(path) : 0;
    }

    /// <summary>
    /// The completed flag stays false, so Update holds this state while the question is open. The
    /// index handler below differs only in its last text.
    /// </summary>
    public void OnFileInfoDownloadFailed(DownloadFailedReason reason)
    {
        var t = AppTextContent.Instance;
        AskAfterDownloadFailure(
            reason,
            t.ERROR_MESSAGE_NETWORK_NOT_AVALIBLE,
            t.TIPS_CONFIRM_CARRIE_DATA_CONFIRM,
            t.ERROR_MESSAGE_DOWNLOAD_FILE_INFO
        );
    }

    public void OnAllPackageIndexDownloadedFailed(DownloadFailedReason reason)
    {
        var t = AppTextContent.Instance;
        AskAfterDownloadFailure(
            reason,
            t.ERROR_MESSAGE_NETWORK_NOT_AVALIBLE,
            t.TIPS_CONFIRM_CARRIE_DATA_CONFIRM,
            t.ERROR_MESSAGE_DOWNLOAD_INDEX_FILE
        );
    }

    public override PatchState Update()
    {
        if (!m_Completed)
        {
            // The lists and index files can take long on a slow line: the screen follows them as it does the files.
            if (m_DownloadGroup is { } group)
                PatchProxy.ReportDownload(group);
            return CurrentState;
        }
        // Even with all offsets known, the state is held for as long as WaitForProgress returns
        // true.
        return WaitForProgress(0) ? CurrentState : NextState;
    }

    public override void Exit() => Reset();

    public override void Reset()
    {
        foreach (var set in PatchManager.Instance.PatchDataInfos)
            set.Reset();
        // Packages are disposed before the folder with their index files is removed, since a file
        // still open can block the deletion on Windows.
        foreach (var package in m_VxPackageMap.Values)
            package.Dispose();
        m_VxPackageMap.Clear();
        PatchFolders.Remove(P + PatchConst.PATCH_TEMP_FOLDER_NAME);
    }
}
