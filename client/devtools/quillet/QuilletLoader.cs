using VxEngine;

namespace VxGame.Quillet.Core;

/// <summary>A plug-in of the tool: initialised at the tool's start and told of connections.</summary>
public interface IQuilletPluginRuntime
{
    void Init();

    void OnConnected();

    void OnDisconnected();
}

/// <summary>
/// Starts the tool by itself from two engine start-up hooks: before the splash it resets the tool's folder, after
/// the first scene it reads the settings and, in a development build whose settings parse and enable it (or whose
/// run asked for it), issues the run's token and creates
/// "QuilletRuntime" with the server and the panel, publishes every handler type and initialises the plug-ins.
/// </summary>
public static class QuilletLoader
{
    static Action? s_OnLoaded;
    static bool s_Loaded;

    public static bool Loaded => s_Loaded;

    /// <summary>
    /// Whether this run was asked for the tools (the host's <c>--devtools</c>): they then start in a development
    /// build whose settings parse, whatever <see cref="QuilletCoreSettings.EnableQuilletRuntime"/> says.
    /// </summary>
    public static bool SwitchedOn { get; set; }

    [StartupHook(StartupPhase.BeforeSplash)]
    public static void TryResetQuilletDirectory()
    {
        // Uploaded content is mounted only where the tool itself would run.
        ViDizurevoz.Resource.VxGameAssetLoadProxy.ReloadFolderAllowed = static () =>
            ReadSettings(log: false) != null;
        // A release build keeps no tool folder to reset.
        if (App.IsDevelopmentBuild)
            FileHandler.TryResetQuilletDirectory();
    }

    /// <summary>
    /// The settings, when the tool may run: a development build whose settings file (the uploaded one first) parses
    /// and enables the tool; otherwise null.
    /// </summary>
    public static QuilletSettings? ReadSettings(bool log)
    {
        if (!App.IsDevelopmentBuild)
        {
            if (log)
                EngineLog.Info("Quillet@StartQuillet not a development build, Quillet stays off");
            return null;
        }
        string text;
        var hot = QuilletSettings.HotSettingsPath;
        if (File.Exists(hot))
        {
            if (log)
                EngineLog.Info("[Runtime]Quillet@StartQuillet use hotfix QuilletSettings file");
            text = File.ReadAllText(hot);
        }
        else
        {
            var packaged = QuilletSettings.PackagedSettingsPath;
            if (log)
                EngineLog.Info("Other Platform Deserialize");
            if (!File.Exists(packaged))
            {
                if (log)
                    EngineLog.Info(
                        "Quillet@StartQuillet no settings file at "
                            + packaged
                            + ", Quillet stays off"
                    );
                return null;
            }
            text = File.ReadAllText(packaged);
        }
        // The length only: the text holds the panel's secret.
        if (log)
            EngineLog.Info($"Quillet@StartQuillet settings read, {text.Length} characters");
        var settings = QuilletSettingsJson.Deserialize(text);
        if (QuilletSettingsJson.LastFailed)
        {
            if (log)
                EngineLog.Error(
                    "Failed to load quillet settings, make sure you have "
                        + QuilletSettings.PackagedSettingsPath
                        + "; Quillet stays off"
                );
            return null;
        }
        if (!QuilletCoreSettings.Instance.EnableQuilletRuntime && !SwitchedOn)
        {
            if (log)
                EngineLog.Info("QuilletRuntime is not enabled in settings");
            return null;
        }
        return settings;
    }

    [StartupHook(StartupPhase.AfterFirstScene)]
    public static void Initialize() => _ = TryStartQuilletRepeatedly();

    public static async Task TryStartQuilletRepeatedly()
    {
        await Task.Delay(1);
        if (!App.IsQuitting && QuilletPlayerServer.Instance == null)
            StartQuillet();
    }

    /// <summary>The start; returns whether the tool now runs.</summary>
    public static bool StartQuillet()
    {
        EngineLog.Info("Quillet@StartQuillet Enter StartQuillet");
        var settings = ReadSettings(log: true);
        if (settings == null)
            return false;
        QuilletSettings.Instance = settings;
        var runtime = new SceneObject("QuilletRuntime");
        if (QuilletPlayerServer.Instance != null)
        {
            EngineLog.Error("Quillet server already started!!!");
            EngineObject.DestroyNow(runtime);
            return false;
        }
        // Before anything listens: every door of the tool asks for this run's token.
        ToolToken.Issue();
        EngineLog.Info("Quillet@StartQuillet the tool's token is in " + ToolToken.FilePath);
        var server = runtime.AddComponent<QuilletPlayerServer>();
        RegisterRPCHandler(server);
        EngineLog.Info("Quillet server started!!!");
        runtime.AddComponent<QuilletRuntimeGUI>();
        QuilletGUI.InitQuilletGUI();
        s_OnLoaded?.Invoke();
        s_Loaded = true;
        return true;
    }

    /// <summary>Publishes every type marked as a handler, in assembly and then type order.</summary>
    public static void RegisterRPCHandler(QuilletPlayerServer server)
    {
        foreach (var assembly in StartupHooks.ProgramAssemblies())
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException e)
            {
                types = Array.FindAll(e.Types, t => t != null)!;
            }
            foreach (var type in types)
                if (type.IsDefined(typeof(QuilletRpcAttribute), false))
                    server.RegisterRpcHandler(type);
        }
    }

    public static void RegisterPlugin<T>(T plugin)
        where T : IQuilletPluginRuntime
    {
        if (plugin == null)
            return;
        s_OnLoaded += plugin.Init;
        if (s_Loaded)
            plugin.Init();
        QuilletPlayerConnection.RegisterConnection(plugin.OnConnected);
        QuilletPlayerConnection.RegisterDisconnection(plugin.OnDisconnected);
    }

    internal static void Reset()
    {
        s_OnLoaded = null;
        s_Loaded = false;
        SwitchedOn = false;
        ToolToken.Revoke();
        QuilletSettings.Instance = null;
        QuilletPlayerConnection.Reset();
        EditorConnection.Reset();
    }
}
