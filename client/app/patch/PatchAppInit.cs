/*
 * Prepares the persistent data folder for patching when the installed GUID differs from the one in
 * the preferences. CheckLocalGUID is the entry for builds with and without patching;
 * ClearPatchPath compares the GUIDs, deletes the old patch data, copies the packaged lists back
 * and then records the GUID. Because that mark is written last, an exception on the way leaves the
 * old one, and the next call does the work again.
 */
using System.Globalization;
using ViDizurevoz.AppProcedure;
using ViDizurevoz.Resource;
using ViDizurevoz.Runtime.AssetSystem;
using VxEngine;

namespace ViDizurevoz.PatchManagement;

/// <summary>
/// Clears and re-seeds the patch folders after a new installation. Start-up does this work in its initialisation
/// procedure; this is the same work for callers outside the chain.
/// </summary>
public static class PatchAppInit
{
    private static readonly string s_PersistentDataPath = VxPath.PersistentDataPath;

    private static string P => s_PersistentDataPath;

    /// <summary>
    /// Both branches refresh the client version once, after the files are in place: ClearPatchPath
    /// does it itself when patching is enabled, otherwise it is done here. A missing AppBuildInfo
    /// counts as patching disabled.
    /// </summary>
    public static void CheckLocalGUID()
    {
        if (AppBuildInfo.Instance?.PatchEnabled == true)
        {
            ClearPatchPath();
            return;
        }
        Preferences.SetInt(PatchConst.PATCH_FILE_COUNT_RECORD_KEY, 0);
        Preferences.Save();
        ClearPatchPath();
        UpdateClientVersion();
    }

    public static void ClearPatchPath()
    {
        string guid = ViDizurevozSettings.Instance.ApplicationGUID;
        string installed = Preferences.HasKey(PatchConst.PACKAGE_INSTALLED_KEY)
            ? Preferences.GetString(PatchConst.PACKAGE_INSTALLED_KEY, "")
            : "";
        // No mark or a different GUID means a new installation. Outside bundle mode only the
        // first-install flag is set and no file is touched, yet the GUID is still recorded below.
        if (installed.Length == 0 || installed != guid)
        {
            PatchManager.Instance.IsClientFirstInstall = true;
            var info = AppBuildInfo.Instance;
            if (info?.BundleMode == true)
            {
                Preferences.SetInt(PatchConst.PATCH_FILE_COUNT_RECORD_KEY, 0);
                Preferences.Save();
                DeleteFile(Path.Combine(P, PatchConst.VERSION_INFO_FILE_NAME));
                DeleteFile(Path.Combine(P, PatchConst.FILES_INFO_FILE_NAME));
                DeleteFolder("/languages");
                DeleteFolder(PatchConst.PATCH_RES_TEMP_FOLDER_NAME);
                DeleteFolder(PatchConst.PATCH_TEMP_FOLDER_NAME);
                DeleteFolder(PatchConst.PATCH_LANGUAGE_TEMP_FOLDER_NAME);
                DeleteFile(P + "/patch.idx");
                DeleteFile(P + "/patch.data");
                for (int i = 1; i <= 9; i++)
                {
                    DeleteFile(
                        P + string.Format(CultureInfo.InvariantCulture, "/patch.{0}.idx", i)
                    );
                    DeleteFile(
                        P + string.Format(CultureInfo.InvariantCulture, "/patch.{0}.data", i)
                    );
                }
                Preferences.SetInt(PatchConst.PATCH_FILE_COUNT_RECORD_KEY, 0);
                if (!EditorNetworkingFileSystem.IsUsingEditorNFS())
                {
                    Copy(
                        "res/" + PatchConst.VERSION_INFO_FILE_NAME,
                        PatchConst.VERSION_INFO_FILE_NAME
                    );
                    // PatchResFileInfo reads this copy as its installed list and logs an error
                    // when it is missing.
                    Copy("res/" + PatchConst.FILES_INFO_FILE_NAME, PatchConst.FILES_INFO_FILE_NAME);
                    string list = "languages/" + info.DefaultLanguage + ".files_info";
                    // The languages folder was removed above and File.WriteAllBytes creates no
                    // folders, so it must exist before the copy.
                    Directory.CreateDirectory(Path.Combine(P, "languages"));
                    Copy(list, list);
                }
            }
        }
        if (AppBuildInfo.Instance?.PatchEnabled == true)
            UpdateClientVersion();
        Preferences.SetString(PatchConst.PACKAGE_INSTALLED_KEY, guid);
        Preferences.Save();
    }

    /// <summary>
    /// Leaves the target unwritten, without an error, when the packaged file is absent or loads as
    /// null.
    /// </summary>
    private static void Copy(string packaged, string target)
    {
        if (
            AssetTools.IsStreamingAssetsExists(packaged)
            && AssetTools.LoadSyncFromStreamingAssets(packaged) is { } bytes
        )
            File.WriteAllBytes(Path.Combine(P, target), bytes);
    }

    public static void UpdateClientVersion() => AppManager.UpdateClientVersion();

    public static void DeleteFile(string path)
    {
        if (File.Exists(path))
            File.Delete(path);
    }

    /// <summary>
    /// Joined by plain concatenation, so the name must bring its own leading slash, as "/languages"
    /// does.
    /// </summary>
    public static void DeleteFolder(string folderPath) => PatchFolders.Remove(P + folderPath);
}
