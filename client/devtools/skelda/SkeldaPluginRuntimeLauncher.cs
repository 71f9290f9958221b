using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Scripting;
using VxGame.Quillet.Core;

namespace VxGame.Quillet.Skelda;

/// <summary>
/// The remote development client's plug-in of the developer tool: once the tool runs and the game's script state
/// exists, it adds the client (and, when asked, the local HTTP service) to the tool's runtime object.
/// </summary>
public sealed class SkeldaPluginRuntimeLauncher : IQuilletPluginRuntime
{
    /// <summary>Waits for the script state at most this many times.</summary>
    public const int MAX_TRY_START_COUNT = 3000;

    /// <summary>Seconds between two looks for the script state.</summary>
    public const double TRY_START_SECONDS = 2;

    /// <summary>The developer tool's runtime scene object.</summary>
    public const string RuntimeObjectName = "QuilletRuntime";

    int m_TryStartCount;

    public SkeldaSetup Setup { get; private set; } = SkeldaSetup.Current;

    [StartupHook(StartupPhase.AfterFirstScene)]
    static void TryRegisterSkeldaRuntime()
    {
        EngineLog.Info("[Runtime]TryRegisterSkeldaRuntime Register Skelda");
        QuilletLoader.RegisterPlugin(new SkeldaPluginRuntimeLauncher());
    }

    public void OnConnected() => EngineLog.Info("Connection Skelda");

    public void OnDisconnected() => EngineLog.Info("Disconnection Skelda");

    /// <summary>
    /// Waits for the game's script state, then starts the client. A build that is not a development build starts
    /// nothing: the client runs scripts that arrive from outside.
    /// </summary>
    public void Init() => _ = InitTask();

    /// <summary>The start of <see cref="Init"/>, for those that wait for it.</summary>
    public async Task InitTask()
    {
        // The tool has read its settings by now.
        Setup = SkeldaSetup.FromSettings();
        SkeldaSetup.Current = Setup;
        if (!App.IsDevelopmentBuild)
        {
            EngineLog.Info("Quillet@Skelda not started: not a development build");
            return;
        }
        while (
            !App.IsQuitting && LuaManager.LuaState == null && m_TryStartCount < MAX_TRY_START_COUNT
        )
        {
            await Task.Delay(TimeSpan.FromSeconds(TRY_START_SECONDS));
            m_TryStartCount++;
        }
        if (LuaManager.LuaState == null)
        {
            EngineLog.Error(
                "[Runtime]Quillet@SkeldaPluginOnload LuaState is null, Skelda startup failed"
            );
            return;
        }
        Start();
    }

    void Start()
    {
        var settings = Setup.Settings;
        if (settings.EnableSkelda)
        {
            var runtime = SceneObject.Find(RuntimeObjectName);
            if (!SceneObject.IsAlive(runtime))
            {
                EngineLog.Error(
                    $"Quillet@Skelda: the tool's runtime object \"{RuntimeObjectName}\" is missing, Skelda not started"
                );
                return;
            }
            var client = runtime!.AddComponent<SkeldaClient>();
            client.Setup = Setup;
            client.InitConnection();
            if (settings.EnableSkeldaHttpService)
            {
                var http = runtime.AddComponent<SkeldaHttpServer>();
                http.Setup = Setup;
                http.StartListen();
            }
        }
        EngineLog.Info("Quillet@Skelda register success");
    }
}
