using System.Globalization;
using System.Text;
using System.Text.Json;
using ViDizurevoz.Download;
using ViDizurevoz.PatchManagement;
using ViDizurevoz.Runtime.AssetSystem;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace ViDizurevoz.AppProcedure;

/// <summary>
/// The start-up chain of the client: splash, initialisation, SDK, small download and patch, one after another,
/// stepped once a frame by the driver object "AppProcedureManager", with the application components that live
/// through start-up. A reboot runs the chain again from the splash scene.
/// </summary>
public static class AppManager
{
    /// <summary>The scene a reboot passes through: loading it alone unloads every scene of the game.</summary>
    public const string SplashScene = "Splash";

    /// <summary>The start-up scene: it brings a new game entry, whose creation starts the game again.</summary>
    public const string StartupScene = "Init";

    /// <summary>The name of the driver object.</summary>
    public const string DriverName = "AppProcedureManager";

    private static readonly List<AppProcedureBase> m_Procedures = new();
    private static AppProcedureBase? m_CurrentProcedure;

    // Never reset: after a reboot it points past the old procedures, so the chain runs only the new ones.
    private static int m_ProcedureIndex;
    private static readonly List<IAppComponentUpdate> m_UpdateList = new();
    private static readonly List<IAppComponent> m_ComponentList = new();
    private static bool s_RebootPending;

    /// <summary>The running procedure, or null before the first and after the last.</summary>
    public static AppProcedureBase? CurrentProcedure => m_CurrentProcedure;

    /// <summary>Every procedure appended so far, the old ones of earlier boots included.</summary>
    public static IReadOnlyList<AppProcedureBase> Procedures => m_Procedures;

    public static IReadOnlyList<IAppComponent> Components => m_ComponentList;

    public static void StartProcedure()
    {
        VxGameObjectLifeRecorder.BackgroundPost = static (url, json, headers, timeout) =>
            Network.Http.HttpUtil.SendPostRequestBackground(url, json, headers, timeout, null!);
        VxGame.Rendering.Shaders.ShaderKeywordTools.Upload = static (url, file, timeout) =>
            Network.GameWebRequestManager.Instance.UploadFile(url, file, timeout);
        m_ComponentList.Clear();
        m_UpdateList.Clear();
        AddComponent(DownloadManager.Instance);
        foreach (var component in m_ComponentList)
            component.Init();
        // A chain destroyed with its driver (a new engine in the same process) starts from its first procedure.
        if (m_Procedures.Count == 0)
            m_ProcedureIndex = 0;
        m_Procedures.Add(new AppProcedureSplash());
        m_Procedures.Add(new AppProcedureInitlize());
        m_Procedures.Add(new AppProcedureSDK());
        m_Procedures.Add(new AppProcedureMiniDownload());
        m_Procedures.Add(new AppProcedurePatch());
        if (!EngineObject.IsAlive(AppProcedureMono.Instance))
        {
            var driver = new SceneObject(DriverName);
            driver.AddComponent<AppProcedureMono>();
            SceneObject.KeepAlive(driver);
        }
        EnterNextProcedure();
    }

    public static void AddComponent<T>(T? component)
        where T : class, IAppComponent
    {
        if (component == null)
            return;
        m_ComponentList.Add(component);
        if (component is IAppComponentUpdate update)
            m_UpdateList.Add(update);
    }

    public static void EnterNextProcedure()
    {
        m_CurrentProcedure?.Exit();
        if (m_ProcedureIndex < m_Procedures.Count)
        {
            m_CurrentProcedure = m_Procedures[m_ProcedureIndex];
            m_ProcedureIndex++;
            EngineLog.Info("start-up procedure: " + m_CurrentProcedure.GetType().Name);
            m_CurrentProcedure.Enter();
        }
        else
        {
            m_CurrentProcedure = null;
            AppProcedureEvent.OnAppStartGamePlay?.Invoke();
        }
    }

    /// <summary>One step of the components and of the running procedure; at most one procedure change a frame.</summary>
    public static void Update()
    {
        for (var i = 0; i < m_UpdateList.Count; i++)
            m_UpdateList[i].Update();
        var procedure = m_CurrentProcedure;
        if (procedure == null)
            return;
        procedure.Update();
        if (procedure.IsFinished && ReferenceEquals(procedure, m_CurrentProcedure))
            EnterNextProcedure();
    }

    public static void Destroy()
    {
        foreach (var component in m_ComponentList)
            component.Dispose();
        m_ComponentList.Clear();
        m_UpdateList.Clear();
        foreach (var procedure in m_Procedures)
            procedure.Destroy();
        m_Procedures.Clear();
        m_CurrentProcedure = null;
    }

    /// <summary>
    /// Restarts the client from the splash scene. The reboot runs when the frame ends, so that the script or manager
    /// asking for it returns before the game it runs in goes away; asking again before then changes nothing.
    /// </summary>
    public static void RebootGame()
    {
        if (s_RebootPending)
            return;
        s_RebootPending = true;
        Engine.EndOfFrame += LoadSplash;
    }

    private static void LoadSplash()
    {
        Engine.EndOfFrame -= LoadSplash;
        s_RebootPending = false;
        Scenes.Load(SplashScene, SceneLoadMode.Single);
        OnSplashFinished();
    }

    /// <summary>The splash scene has loaded: the game unloads and the start-up scene brings a new entry.</summary>
    public static void OnSplashFinished()
    {
        AppProcedureEvent.OnGameUnload?.Invoke();
        // A patch pass of the game that ended (still showing its last state) goes with it: the new chain runs its own.
        PatchManagement.PatchManager.ResetOnLoad();
        VxFileSystem.Cleanup();
        Scenes.Load(StartupScene, SceneLoadMode.Additive);
    }

    public static void TrackSDKEvent(int actionId, float durations) =>
        AppProcedureEvent.SDKTrackEvent?.Invoke(actionId, durations);

    /// <summary>Works out the resource and hot-fix versions and the runtime version string ("1.0.0.1234").</summary>
    public static void UpdateClientVersion()
    {
        var settings = ViDizurevozSettings.Instance;
        var appVersion = AppBuildInfo.Instance?.AppVersion ?? "";
        if (settings.IsVersionInfoNeedUpdate())
        {
            var path = Path.Combine(
                VxPath.PersistentDataPath,
                PatchManagement.PatchConst.VERSION_INFO_FILE_NAME
            );
            if (File.Exists(path) && ReadVersion(File.ReadAllBytes(path), path) is { } installed)
            {
                settings.GameResVersion = installed.ResVersion;
                settings.HotfixVersion = installed.HotfixVersion;
            }
        }
        else
        {
            var bytes = AssetTools.LoadSyncFromStreamingAssetsResFolder(
                PatchManagement.PatchConst.VERSION_INFO_FILE_NAME
            );
            if (bytes != null && ReadVersion(bytes, "res/version_info") is { } packaged)
            {
                settings.GameResVersion = packaged.ResVersion;
                settings.HotfixVersion = packaged.HotfixVersion;
            }
        }
        settings.RuntimeAppVersion =
            appVersion
            + string.Format(CultureInfo.InvariantCulture, ".{0}", settings.GameResVersion);
    }

    // The version document read whole; one that does not parse, or lacks either number that start-up takes from
    // it, is said once, naming the file, and leaves the versions in force as they are.
    private static AppVersionInfo? ReadVersion(byte[] bytes, string name)
    {
        try
        {
            var info = AppVersionInfo.Parse(bytes);
            using var document = JsonText.Parse(Encoding.UTF8.GetString(bytes));
            var root = document.RootElement;
            foreach (var member in s_VersionMembers)
            {
                if (!root.TryGetProperty(member, out _))
                {
                    VxLog.Error(
                        "DEFAULT",
                        name + ": the version document has no \"" + member + "\"",
                        false
                    );
                    return null;
                }
            }
            return info;
        }
        catch (Exception e)
            when (e is JsonException or InvalidOperationException or FormatException)
        {
            VxLog.Error("DEFAULT", name + ": broken version document: " + e.Message, false);
            return null;
        }
    }

    private static readonly string[] s_VersionMembers = ["ResVersion", "HotfixVersion"];

    /// <summary>Asks before downloading over mobile data; nothing in start-up calls it (the small download asks itself).</summary>
    public static void OnCarrierDataNetworkConfirm(Action confirmAction) =>
        AppProcedureDialog.ShowUserConfirm(
            AppTextContent.Instance.APP_MINI_DOWNLOAD_NETWORK_CARRIE_DATA,
            confirmAction,
            null
        );

    /// <summary>Forgets the chain for a fresh engine (tests).</summary>
    public static void ResetForTests()
    {
        m_Procedures.Clear();
        m_CurrentProcedure = null;
        m_ProcedureIndex = 0;
        m_ComponentList.Clear();
        m_UpdateList.Clear();
        s_RebootPending = false;
    }
}

/// <summary>The hidden driver of the start-up chain: steps it each frame and destroys it when it goes.</summary>
public sealed class AppProcedureMono : Behaviour
{
    public static AppProcedureMono? Instance { get; private set; }

    protected override void Start() => Instance = this;

    protected override void Update() => AppManager.Update();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
        AppManager.Destroy();
    }
}
