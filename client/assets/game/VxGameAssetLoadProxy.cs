using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.Localization;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace ViDizurevoz.Resource;

/// <summary>
/// Start-up and shut-down of the game's assets: mounts the data, language and patch packages into the virtual file
/// system in a fixed order, patches after the data they amend.
/// </summary>
public static class VxGameAssetLoadProxy
{
    private static Vector3 s_LastPlayerPosition = Vector3.Zero;

    /// <summary>
    /// Folders that development runs read in place of the data packages (the sample folder and its compiled
    /// tables), and the folder whose subfolders stand in for the language packages. Empty in packaged runs.
    /// </summary>
    public static readonly List<string> DevelopmentDataFolders = [];

    public static string? DevelopmentLanguageFolder;

    /// <summary>
    /// The cooked folder whose data packages a development run mounts beneath <see cref="DevelopmentDataFolders"/>,
    /// so that what only the cook makes (models cooked from glTF, broken pieces, baked light, building
    /// information) still loads while every loose file wins over its cooked copy; null: none.
    /// </summary>
    public static string? DevelopmentPackageFolder;

    /// <summary>Hosts the game's resource system with the lifecycle dispatcher, which then drives its frame passes.</summary>
    public static void Init()
    {
        // Content reads the files; the projects that own the objects say how each becomes them.
        TemplateAssets.Register();
        TemplateRenderers.Register();
        TemplateCameras.Register();
        TemplateColliders.Register();
        TextureAssets.Register();
        ModelObjects.Register();
        CookedPartObjects.Register();
        AnimationAssets.Register();
        SceneAssets.Register();
        Game.Runtime.GameRuntimeUtil.ClearAssetPool = ResourceSystem.ClearAssetPool;
        ComponentsMananger.AddComponent<VxResourceSystem>();
    }

    /// <summary>
    /// Whether the developer tool's reload folder may be mounted: only in a development build, and the tool narrows it
    /// further to builds whose tool settings parse and enable it. A build without the tool keeps the default, so
    /// this is no hook the start-up check asks for.
    /// </summary>
    [Hook]
    public static Func<bool> ReloadFolderAllowed { get; internal set; } =
        static () => App.IsDevelopmentBuild;

    /// <summary>Mounts everything the game reads, in order: data, language, patches, the reload folder.</summary>
    public static void LoadDatas()
    {
        InitData("datas/data", true);
        InitData("languages/" + LocalizationManager.Instance.CurrentLanguage, false);
        LoadPatchs();
        string reload = VxPath.PersistentDataPath + "/quillet/reload/persist";
        if (Directory.Exists(reload) && ReloadFolderAllowed())
        {
            EngineLog.Debug("reload folder: " + reload);
            VxFileSystem.SetVxfsDirectory(reload);
        }
        else
            EngineLog.Debug("reload folder: " + reload + " (none)");
    }

    public static void InitData(string dataName, bool preferPersistent)
    {
        if (DevelopmentDataFolders.Count > 0)
            MountDevelopmentFolders(dataName);
        else if (AppBuildInfo.Instance?.BundleMode == true)
        {
            if (Directory.Exists("packed"))
                VxFileSystem.SetVxfsDirectory("packed");
            else
            {
                for (int index = 0; index < 10; index++)
                {
                    if (preferPersistent)
                        VxFile.SetVxfsPackage(dataName, index);
                    else
                        VxFile.SetStreamingVxfsPackage(dataName, index);
                }
            }
        }
        VxGame.LogicInterface.StreamingRefPosition = s_RefPosition;
    }

    private static readonly Func<Vector3> s_RefPosition = StreamingRefPosition;

    /// <summary>
    /// Where the player stands now, or null without one: the view-object manager above installs it as it is made.
    /// </summary>
    [Hook]
    public static Func<Vector3?>? PlayerPosition { get; set; }

    /// <summary>The last known player position, the streaming reference point.</summary>
    public static Vector3 StreamingRefPosition()
    {
        if (PlayerPosition?.Invoke() is { } position)
            s_LastPlayerPosition = position;
        return s_LastPlayerPosition;
    }

    public static void LoadPatchs()
    {
        for (int index = 0; index < 10; index++)
            VxFile.SetPersistentVxfsPackage("patch", index);
        for (int index = 0; index < 10; index++)
            VxFile.SetPersistentVxfsPackage(
                "languages/" + LocalizationManager.Instance.CurrentLanguage,
                index
            );
    }

    public static void Release()
    {
        VxGame.LogicInterface.StreamingRefPosition = null;
        if (ComponentsMananger.TryGetComponent<VxResourceSystem>() != null)
            ComponentsMananger.RemoveComponent<VxResourceSystem>();
    }

    private static void MountDevelopmentFolders(string dataName)
    {
        const string Languages = "languages/";
        if (dataName.StartsWith(Languages, StringComparison.Ordinal))
        {
            string folder = Path.Combine(
                DevelopmentLanguageFolder ?? "",
                dataName[Languages.Length..]
            );
            if (DevelopmentLanguageFolder != null && Directory.Exists(folder))
                VxFileSystem.SetVxfsDirectory(folder);
            return;
        }
        MountDevelopmentPackages(dataName);
        foreach (string folder in DevelopmentDataFolders)
            VxFileSystem.SetVxfsDirectory(folder);
    }

    // Mounted first, so that the loose folders mounted after them serve every path they hold.
    private static void MountDevelopmentPackages(string dataName)
    {
        if (DevelopmentPackageFolder is not { } cooked)
            return;
        int mounted = 0;
        for (int index = 0; index < 10; index++)
        {
            var (idx, pkg) = VxFile.Names(dataName, index);
            if (
                File.Exists(Path.Combine(cooked, idx))
                && VxFileSystem.SetVxfsPackage(Path.Combine(cooked, pkg))
            )
                mounted++;
        }
        if (mounted == 0)
            EngineLog.Warning(
                $"{cooked}: no cooked {dataName} package to read beneath the loose folders: what only the cook makes (models cooked from glTF, broken pieces, baked light, building information) does not load; ./vx cook makes it"
            );
    }
}
