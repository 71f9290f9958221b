using System.Globalization;
using ViDizurevoz.Localization;
using ViDizurevoz.Runtime.AssetSystem;
using VxEngine;
using VxEngine.Content;

namespace ViDizurevoz.PatchManagement;

/// <summary>
/// One set of patchable packages (resources, the start-up environment, the current language): its three lists,
/// the changes between them, and the byte ranges to download.
/// </summary>
public abstract class PatchDataInfo
{
    internal string DownloadTempFolderName = "";
    internal string PatchDownloadUrlRoot = "";
    internal string TargetPackageFilePath = "";
    internal byte[]? RemoteFileInfoBytes;

    /// <summary>The detached signature of <see cref="RemoteFileInfoBytes"/>.</summary>
    internal byte[]? RemoteFileInfoSignature;
    internal string RemoteURL = "";
    internal Dictionary<string, PatchFileInfo>? LocalFilesInfo;
    internal Dictionary<string, PatchFileInfo>? BaseFilesInfo;
    internal Dictionary<string, PatchFileInfo>? RemoteFilesInfo;
    internal List<PatchDownloadItem> PatchList = new();
    internal List<PatchDownloadGroup> DownloadingList = new();

    public bool IsCompleted { get; set; }

    protected static string P => VxPath.PersistentDataPath;

    /// <summary>The server folder of the version: <c>PatchUrl</c> followed directly by the version.</summary>
    protected static string Root(AppVersionInfo remote) =>
        remote.PatchUrl + remote.PatchVersion.ToString(CultureInfo.InvariantCulture);

    public virtual void Enter(AppVersionInfo remote)
    {
        IsCompleted = false;
        RemoteFileInfoBytes = null;
        RemoteFileInfoSignature = null;
        RemoteFilesInfo = null;
        PatchList.Clear();
        DownloadingList.Clear();
    }

    public virtual void Reset() { }

    /// <summary>Where <see cref="WriteFilesInfo"/> puts the downloaded list.</summary>
    public abstract string LocalListPath { get; }

    /// <summary>Writes the downloaded list as the installed one: beside, then renamed over.</summary>
    public virtual bool WriteFilesInfo()
    {
        if (RemoteFileInfoBytes == null)
            return false;
        string path = LocalListPath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".new";
        File.WriteAllBytes(temp, RemoteFileInfoBytes);
        File.Move(temp, path, true);
        return true;
    }

    public virtual string GetRemotePatchFileName() => "patch";

    public virtual void AddPatchFile(PatchDownloadItem item) => PatchList.Add(item);

    public virtual void Exit()
    {
        LocalFilesInfo = null;
        BaseFilesInfo = null;
        RemoteFilesInfo = null;
        DownloadingList.Clear();
        PatchList.Clear();
        RemoteFileInfoBytes = null;
        RemoteFileInfoSignature = null;
        PatchFolders.Remove(P + DownloadTempFolderName);
        IsCompleted = true;
    }

    /// <summary>Loads the installed list (from a file) and the packaged one; a broken list is logged and counts as absent.</summary>
    protected void LoadLists(string localPath, bool localMustExist, string packagedPath)
    {
        LocalFilesInfo = null;
        if (File.Exists(localPath))
            LocalFilesInfo = PatchUtil.ReadLocalFileInfo(localPath, false);
        else if (localMustExist)
            VxLog.Error("DEFAULT", localPath + ": the installed file list is missing", false);
        BaseFilesInfo = AssetTools.IsStreamingAssetsExists(packagedPath)
            ? PatchUtil.ReadLocalFileInfo(packagedPath, true)
            : null;
    }

    /// <summary>Runs of files back to back in one server data file become one range, each under 2 GiB.</summary>
    public void CombinePatchFiles()
    {
        DownloadingList.Clear();
        if (PatchList.Count == 0)
            return;
        var sorted = new List<PatchDownloadItem>(PatchList);
        // Stable, so the order of equal offsets (empty files) is the list's.
        var ordered = sorted.OrderBy(i => i.BufferOffset).ToList();
        PatchList.Clear();
        PatchList.AddRange(ordered);
        PatchDownloadGroup? group = null;
        ulong previousEnd = 0;
        string name = GetRemotePatchFileName();
        foreach (var item in PatchList)
        {
            if (item.ModifyType == PatchFileAction.Delete)
                continue;
            bool fresh =
                group == null
                || item.PackageIndex != group.RemotePackageIndex
                || item.BufferOffset != previousEnd
                || group.Size + item.Size > PatchDownloadGroup.MaxSize;
            if (fresh)
            {
                int temp = DownloadingList.Count;
                string url =
                    item.PackageIndex == 0
                        ? PatchDownloadUrlRoot + "/" + name + ".data"
                        : PatchDownloadUrlRoot
                            + "/"
                            + string.Format(
                                CultureInfo.InvariantCulture,
                                "{0}.{1}.data",
                                name,
                                item.PackageIndex
                            );
                group = new PatchDownloadGroup(
                    DownloadTempFolderName
                        + string.Format(
                            CultureInfo.InvariantCulture,
                            "{0}.{1}.tempdata",
                            name,
                            temp
                        ),
                    url,
                    item.PackageIndex,
                    temp
                );
                DownloadingList.Add(group);
            }
            group!.AddItem(item);
            previousEnd = (ulong)item.BufferOffset + (ulong)item.Size;
        }
    }

    public static int SortFunc(PatchDownloadItem a, PatchDownloadItem b) =>
        a.BufferOffset < b.BufferOffset ? -1 : 1;
}

/// <summary>The resource packages "patch", "patch.1", ...</summary>
public sealed class PatchResFileInfo : PatchDataInfo
{
    public override string LocalListPath => Path.Combine(P, PatchConst.FILES_INFO_FILE_NAME);

    public override void Enter(AppVersionInfo remote)
    {
        base.Enter(remote);
        TargetPackageFilePath = "/patch";
        DownloadTempFolderName = PatchConst.PATCH_RES_TEMP_FOLDER_NAME;
        PatchDownloadUrlRoot = Root(remote);
        // The slash before the version is kept: servers answer both this form and the doubled one.
        RemoteURL =
            remote.PatchUrl
            + "/"
            + remote.PatchVersion.ToString(CultureInfo.InvariantCulture)
            + "/files_info";
        LoadLists(LocalListPath, true, "res/files_info");
    }
}

/// <summary>The start-up environment package: written to "patchEnvTemp", copied over "patchEnv" at the next start.</summary>
public sealed class PatchAppStartUpFileInfo : PatchDataInfo
{
    public const string patchFileName = "patchEnvTemp";

    public override string LocalListPath => Path.Combine(P, patchFileName + ".files_info");

    public override string GetRemotePatchFileName() => "patchEnv";

    public override void Enter(AppVersionInfo remote)
    {
        base.Enter(remote);
        TargetPackageFilePath = "/" + patchFileName;
        DownloadTempFolderName = PatchConst.PATCH_ENV_FOLDER_NAME;
        PatchDownloadUrlRoot = Root(remote);
        RemoteURL = Root(remote) + "/patchEnv.files_info";
        LoadLists(
            Path.Combine(P, PatchConst.APP_ENV_FILES_INFO_FILE_NAME),
            false,
            "res/patchEnv.files_info"
        );
    }
}

/// <summary>The package of the current language.</summary>
public sealed class PatchLanguageFileInfo : PatchDataInfo
{
    private string m_DefaultLanguage = AppBuildInfo.Instance?.DefaultLanguage ?? "";

    public string Language => m_DefaultLanguage;

    public override string LocalListPath =>
        Path.Combine(P, "languages/" + m_DefaultLanguage + ".files_info");

    public override string GetRemotePatchFileName() => m_DefaultLanguage;

    public override void Enter(AppVersionInfo remote)
    {
        base.Enter(remote);
        m_DefaultLanguage = LocalizationManager.Instance.CurrentLanguage;
        TargetPackageFilePath = "/languages/" + m_DefaultLanguage;
        DownloadTempFolderName = PatchConst.PATCH_LANGUAGE_TEMP_FOLDER_NAME;
        PatchDownloadUrlRoot = Root(remote);
        RemoteURL = Root(remote) + "/" + m_DefaultLanguage + ".files_info";
        LoadLists(LocalListPath, false, "languages/" + m_DefaultLanguage + ".files_info");
    }
}

/// <summary>One byte range of one server data file, downloaded into one temporary file.</summary>
public sealed class PatchDownloadGroup
{
    /// <summary>The largest range one request asks for; longer runs are split.</summary>
    public const long MaxSize = int.MaxValue;

    internal int TempIndex;
    internal int RemotePackageIndex;
    internal ulong BufferOffset;
    internal string LocalSavePath;
    internal string Url;

    /// <summary>The sum of its files' sizes, in bytes (64-bit: a run can pass 2 GiB before it is split).</summary>
    internal long Size;
    internal List<PatchDownloadItem> ItemList = new();

    public PatchDownloadGroup(string localSavePath, string url, int remotePkgIndex, int tempIndex)
    {
        LocalSavePath = localSavePath;
        Url = url;
        RemotePackageIndex = remotePkgIndex;
        TempIndex = tempIndex;
    }

    public void AddItem(PatchDownloadItem item)
    {
        if (ItemList.Count == 0)
            BufferOffset = item.BufferOffset;
        Size += item.Size;
        ItemList.Add(item);
    }

    public string FullPath => VxPath.PersistentDataPath + LocalSavePath;

    public bool IsFileDownloaded()
    {
        try
        {
            var info = new FileInfo(FullPath);
            return info.Exists && info.Length >= Size;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Whether every file of the range matches its digest (run on a worker: it reads the whole file).</summary>
    public List<PatchDownloadItem> FailingItems()
    {
        var failing = new List<PatchDownloadItem>();
        if (Size == 0)
        {
            foreach (var item in ItemList)
                if (item.Hash != PatchUtil.EmptyMd5)
                    failing.Add(item);
            return failing;
        }
        try
        {
            using var file = new FileStream(
                FullPath,
                FileMode.Open,
                FileAccess.Read,
                FileShare.Read
            );
            foreach (var item in ItemList)
            {
                file.Position = (long)(item.BufferOffset - BufferOffset);
                string digest = PatchUtil.RangeMd5(file, item.Size);
                if (digest != item.Hash)
                    failing.Add(item);
            }
        }
        catch (IOException)
        {
            failing.Clear();
            failing.AddRange(ItemList);
        }
        return failing;
    }
}
