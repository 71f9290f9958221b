using ViDizurevoz.Localization;
using ViDizurevoz.PatchManagement;
using ViDizurevoz.Resource;
using ViDizurevoz.Runtime.AssetSystem;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace ViDizurevoz.AppProcedure;

/// <summary>
/// Prepares start-up in one step: paths, the wipe of downloaded data after a new installation, the patch
/// environment package, the runtime version, the language and its start-up texts, and the start-up panels.
/// </summary>
public sealed class AppProcedureInitlize : AppProcedureBase
{
    private EngineObject? m_RootAsset;
    private SceneObject? m_PatchCanvas;

    public override void Enter()
    {
        VxPath.Init();
        ScriptCalls.InitLogPath();
        if (AppBuildInfo.Instance?.PatchEnabled != true)
        {
            Preferences.SetInt(PatchConst.PATCH_FILE_COUNT_RECORD_KEY, 0);
            Preferences.Save();
        }
        // A failed wipe or copy is logged and start-up goes on: the chain must not wait on an unfinished procedure.
        try
        {
            ClearApplicationStorage();
            LoadVxfsData();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VxLog.Error("GameStartUp", "start-up storage: " + e.Message, false);
        }
        ViDizurevozSettings.Instance.ApplicationGUID = AppBuildId.Current;
        AppProcedureEvent.OnAppStartGamePlay = DestroyPanels;
        AppManager.UpdateClientVersion();
        try
        {
            LocalizationManager.Instance.Init();
        }
        catch (InvalidOperationException e)
        {
            // Without build information there is no default language: start-up goes on in the one it has.
            VxLog.Error("DEFAULT", e.Message, false);
        }
        AppTextContent.Init(LocalizationManager.Instance.CurrentLanguage);
        AppProcedureEvent.OnAppEnvironmentInit?.Invoke();
        LoadPanels();
        IsFinished = true;
    }

    /// <summary>On the first start of a new build, deletes what earlier builds downloaded and seeds the lists again.</summary>
    public void ClearApplicationStorage()
    {
        var guid = AppBuildId.Current;
        var stored = Preferences.HasKey(PatchConst.PACKAGE_INSTALLED_KEY)
            ? Preferences.GetString(PatchConst.PACKAGE_INSTALLED_KEY)
            : "";
        if (stored.Length == 0 || stored != guid)
        {
            EngineLog.Info("new installation: the downloaded patch files are wiped");
            PatchManager.Instance.IsClientFirstInstall = true;
            Preferences.SetInt(PatchConst.PATCH_FILE_COUNT_RECORD_KEY, 0);
            Preferences.Save();
            var root = VxPath.PersistentDataPath;
            DeleteFile(Path.Combine(root, PatchConst.VERSION_INFO_FILE_NAME));
            DeleteFile(Path.Combine(root, PatchConst.FILES_INFO_FILE_NAME));
            DeleteFolder("/languages");
            DeleteFolder("/datas/");
            DeleteFolder("/Hotfix/");
            DeleteFile(Path.Combine(root, "Mendrake", "Patches", "patch", "mendrake.all"));
            DeleteFolder(PatchConst.PATCH_RES_TEMP_FOLDER_NAME);
            DeleteFolder(PatchConst.PATCH_TEMP_FOLDER_NAME);
            DeleteFolder(PatchConst.PATCH_LANGUAGE_TEMP_FOLDER_NAME);
            VxFileSystem.Cleanup();
            DeleteVxfsFile("patchEnv");
            DeleteVxfsFile("patchEnvTemp");
            DeleteVxfsFile(PatchConst.PATCH_FILE_FOLDER);
            for (var i = 1; i <= 9; i++)
                DeleteVxfsFile(string.Format("patch.{0}", i));
            Preferences.SetInt(PatchConst.PATCH_FILE_COUNT_RECORD_KEY, 0);
            var info = AppBuildInfo.Instance;
            if (info?.BundleMode == true && !EditorNetworkingFileSystem.IsUsingEditorNFS())
            {
                CopyFromResFolder(PatchConst.VERSION_INFO_FILE_NAME);
                CopyFromResFolder(PatchConst.FILES_INFO_FILE_NAME);
                if (
                    AssetTools.IsStreamingAssetsResFolderExists(
                        PatchConst.APP_ENV_FILES_INFO_FILE_NAME
                    )
                )
                    CopyFromResFolder(PatchConst.APP_ENV_FILES_INFO_FILE_NAME);
                var languageList = "languages/" + info.DefaultLanguage + ".files_info";
                if (
                    AssetTools.IsStreamingAssetsExists(languageList)
                    && AssetTools.LoadSyncFromStreamingAssets(languageList) is { } list
                )
                {
                    Directory.CreateDirectory(Path.Combine(root, "languages"));
                    File.WriteAllBytes(Path.Combine(root, languageList), list);
                }
            }
        }
        Preferences.SetString(PatchConst.PACKAGE_INSTALLED_KEY, guid);
        Preferences.Save();
    }

    private static void CopyFromResFolder(string name)
    {
        // A build that ships no such list has nothing to seed.
        if (
            AssetTools.IsStreamingAssetsResFolderExists(name)
            && AssetTools.LoadSyncFromStreamingAssetsResFolder(name) is { } bytes
        )
            File.WriteAllBytes(Path.Combine(VxPath.PersistentDataPath, name), bytes);
    }

    /// <summary>Mounts the patch environment package, taking a downloaded one over the packaged one.</summary>
    public void LoadVxfsData()
    {
        if (AppBuildInfo.Instance?.BundleMode != true)
            return;
        VxFile.SetStreamingVxfsPackage("patchEnv");
        var p = VxPath.PersistentDataPath + "/patchEnv";
        var t = VxPath.PersistentDataPath + "/patchEnvTemp";
        if (File.Exists(t + ".data"))
            File.Copy(t + ".data", p + ".data", overwrite: true);
        if (File.Exists(t + ".idx"))
        {
            File.Copy(t + ".idx", p + ".idx", overwrite: true);
            VxFile.SetVxfsPackage("patchEnv");
        }
        if (File.Exists(t + ".files_info"))
            File.Copy(t + ".files_info", p + ".files_info", overwrite: true);
        // A build that ships no environment package (a development cook) reads the start-up UI from its data.
        if (
            !VxFileSystem.Exists(
                AppProcedureUtils.VfsPrefix + ViDizurevozSettings.Instance.AppStartUIRootPath
            )
        )
            VxGameAssetLoadProxy.InitData("datas/data", true);
    }

    /// <summary>Finds or loads the start-up UI root and readies its patch canvas.</summary>
    public void LoadPanels()
    {
        var settings = ViDizurevozSettings.Instance;
        var root = SceneObject.Find(settings.AppUIRootName);
        if (root == null)
        {
            m_RootAsset = StartupPanels.LoadRoot();
            if (m_RootAsset is not Template template)
                return;
            root = EngineObject.Instantiate(template);
            root.Name = settings.AppUIRootName;
            SceneObject.KeepAlive(root);
        }
        m_PatchCanvas = root.Transform.Find("Canvas_Patch")?.SceneObject;
        if (m_PatchCanvas == null)
            return;
        m_PatchCanvas.SetActive(true);
        if (m_PatchCanvas.GetComponent<Canvas>() is { } canvas)
        {
            canvas.Enabled = true;
            canvas.SortingLayerName = "UI";
            canvas.SortingOrder = 1000;
        }
        if (m_PatchCanvas.GetComponent<CanvasScaler>() is { } scaler)
        {
            scaler.Enabled = true;
            // Matched by height on screens wider than the design, by width on narrower ones.
            VxGame.UI.Runtime.Core.UIScreenAdapter.UpdateScreenData();
            scaler.MatchWidthOrHeight = VxGame.UI.Runtime.Core.UIScreenAdapter.GetAdaptRate();
        }
        if (m_PatchCanvas.GetComponent<GraphicRaycaster>() is { } raycaster)
            raycaster.Enabled = true;
    }

    /// <summary>The chain is through: the patch canvas goes, the root stays.</summary>
    public void DestroyPanels()
    {
        if (EngineObject.IsAlive(m_PatchCanvas))
            EngineObject.DestroyNow(m_PatchCanvas);
        m_PatchCanvas = null;
        if (m_RootAsset != null)
            AppProcedureUtils.UnloadAsset(m_RootAsset);
        m_RootAsset = null;
    }

    public static void DeleteFile(string path)
    {
        if (File.Exists(path))
            File.Delete(path);
    }

    public static void DeleteFolder(string folderPath) =>
        PatchFolders.Remove(VxPath.PersistentDataPath + folderPath);

    public static void DeleteVxfsFile(string fileName)
    {
        var stem = VxPath.PersistentDataPath + "/" + fileName;
        DeleteFile(stem + ".idx");
        DeleteFile(stem + ".data");
        DeleteFile(stem + ".files_info");
    }

    public override void Update() { }

    public override void Exit() { }

    public override void Destroy() => DestroyPanels();
}
