using System.Diagnostics;
using Game;
using Game.Sample;
using ViDizurevoz.AppProcedure;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Desktop;
using VxEngine.Particles;
using VxEngine.Rendering;

namespace VxHost;

/// <summary>The client executable: opens the window, loads the first scene and the sample world, runs frames.</summary>
public static partial class Program
{
    /// <summary>The first scene: it holds only the entry behaviour. A reboot of the game loads it again.</summary>
    public const string FirstScene = AppManager.StartupScene;

    public static int Main(string[] args)
    {
        // Before anything else logs: the log module captures the engine log from here on.
        VxGame.Log.Log.LogInit();
        var options = HostOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(
                error.StartsWith("usage:", StringComparison.Ordinal)
                    ? error
                    : $"Vx.Host: {error}\n{HostOptions.Usage}"
            );
            return 2;
        }
        if (options.Api != null)
            return PrintApi(options.Api);
        if (options.Script != null && !File.Exists(options.Script))
        {
            Console.Error.WriteLine($"Vx.Host: --script {options.Script}: no such file");
            return 2;
        }
        try
        {
            return Run(options);
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(
                $"Vx.Host: no display to open a window on ({e.Reason}): run with --headless, or under xvfb-run -s \"-screen 0 1280x720x24\""
            );
            return 1;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Vx.Host: {e.Message}");
            EngineLog.Exception(e);
            return 1;
        }
    }

    internal static int Run(HostOptions options)
    {
        using var signals = QuitSignals.Listen();
        var root = Path.GetFullPath(options.Root);
        // The packaged folder is what ./vx cooks (packages, tables and build information), or a published one.
        var (persistent, packaged) = PublishedRun.Folders(options, root);
        // The console the client was started from shows the scripts' prints (ScriptConsole, below) and the client's
        // warnings and errors; its plain records go to the core log file alone.
        // VX_CONSOLE=all shows every record there as well, as the log file has them.
        EngineLog.ConsoleFilter =
            Environment.GetEnvironmentVariable("VX_CONSOLE") == "all"
                ? LogType.Log
                : LogType.Warning;
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = persistent,
                PackagedDataPath = packaged,
                DeviceKind = options.Device,
                // A published build is a release build: the developer tools open nothing in it.
                DevelopmentBuild = options.Packaged == null,
            }
        );
        // Set anew for every run, so that a second client of this process reads only its own folders.
        ViDizurevoz.Resource.VxGameAssetLoadProxy.DevelopmentDataFolders.Clear();
        ViDizurevoz.Resource.VxGameAssetLoadProxy.DevelopmentLanguageFolder = null;
        ViDizurevoz.Resource.VxGameAssetLoadProxy.DevelopmentPackageFolder = null;
        if (options.Loose)
        {
            // What only the cook makes comes from the packages cooked into build/content, beneath the loose
            // folders, and the area triggers from beside them.
            string cooked = Path.Combine(root, "build", "content");
            ViDizurevoz.Resource.VxGameAssetLoadProxy.DevelopmentPackageFolder = cooked;
            if (File.Exists(cooked + ViDizurevoz.SceneManagement.AreaTriggerFile.AreaFile))
                ViDizurevoz.SceneManagement.AreaTriggerFile.DataFolder = cooked;
            ViDizurevoz.Resource.VxGameAssetLoadProxy.DevelopmentDataFolders.Add(
                Path.Combine(root, "sample")
            );
            ViDizurevoz.Resource.VxGameAssetLoadProxy.DevelopmentDataFolders.Add(
                Path.Combine(root, "build", "content", "loose")
            );
            ViDizurevoz.Resource.VxGameAssetLoadProxy.DevelopmentLanguageFolder = Path.Combine(
                root,
                "sample",
                "languages"
            );
        }
        // The framework paths and the core log file in the persistent folder, before the first scene loads. A loose
        // run takes the sample's scripts where they lie; otherwise they come from the mounted packages.
        ViDizurevoz.VxPath.DevelopmentLuaRoot = options.Loose
            ? Path.Combine(root, "sample", "scripts")
            : "";
        ViDizurevoz.VxPath.Init();
        // The desktop SDK host serves the sample's catalogue (the packaged copy in a published run).
        string catalogue = Path.Combine(root, "sample", "sdk", "catalogue.json");
        ViDizurevoz.AppProcedure.BridgeStartupSdk.CataloguePath = File.Exists(catalogue)
            ? catalogue
            : null;
        ViDizurevoz.VxLog.VxLogInit();
        VxGame.Quillet.Core.QuilletLoader.SwitchedOn = options.DevTools;
        StartupHooks.Run(StartupPhase.BeforeSplash);
        // The desktop client also shows its error records on the console it was started from, and the scripts'
        // prints and errors with the source files they come from.
        VxGame.Log.EngineConsole.Enable = true;
        ViDizurevoz.Lua.ScriptConsole.Enabled = true;
        ViDizurevoz.Lua.ScriptSources.Load(App.PackagedDataPath);
        // The desktop client keeps everything in its core log (a shipped phone build keeps Error); the console
        // shows Info and above.
        ViDizurevoz.VxLog.SetVxClientLogLevel(VxGame.Log.LogLevel.Debug);
        ViDizurevoz.VxLog.SetEnable(true);
        // The desktop client lets its scripts read the config tables directly (the switch is off by default): on
        // unless the player's preferences already say otherwise.
        if (
            !Preferences.HasKey(
                ViDizurevoz.Config.ConfigSystemConst.ENABLE_MMAP_CONFIG_SYSTEM_LUA_LIB
            )
        )
            Preferences.SetInt(
                ViDizurevoz.Config.ConfigSystemConst.ENABLE_MMAP_CONFIG_SYSTEM_LUA_LIB,
                1
            );
        using var window = new DesktopWindow(
            new WindowOptions
            {
                Title = "Vx",
                Width = options.Width,
                Height = options.Height,
                Headless = options.Headless,
                VSync = !options.Headless,
            }
        );
        Engine.Input += window.PumpEvents;
        Renderer.Initialize(window.GetProcAddress);
        Renderer.Multisampling = options.Multisampling;
        // A run on a fixed frame time comes out the same every time: loads finish in the frame after they start.
        BackgroundWork.Repeatable = options.FixedFrameTime != null;
        EngineLog.Info(
            $"window: {window.Width}x{window.Height} on \"{DesktopWindow.VideoDriver}\", OpenGL {Renderer.Description}"
        );

        Scenes.Register(FirstScene, BuildFirstScene);
        Scenes.Register(AppManager.SplashScene, BuildSplashScene);
        Scenes.Register(SampleWorld.SceneName, SampleWorld.Build);
        SampleOverlayHooks.Install();
        CanvasTemplates.Register();
        SampleIcons.RegisterAtlases();
        ParticleTemplates.Register();
        // The sample's painted UI pictures are mounted as the game starts, before its first frame: the HUD and
        // the panels ask for them at once, while the world is built only at the end of that frame. Every start
        // again, as a reboot unmounts everything.
        GameEntry.GameStarted += SampleIcons.Mount;
        // The world comes with every start of the game, also after a reboot.
        GameEntry.GameStarted += LoadWorldAfterStartup;
        GameEntry.GameStarted += NoteGameStartFrame;
        Scenes.Load(FirstScene, SceneLoadMode.Single);
        HotfixStartup.Run();
        StartupHooks.Run(StartupPhase.AfterFirstScene);
        BootStatus.CheckEnded();
        if (options.Script != null)
            PublishedRun.Prepare(
                ViDizurevoz.Lua.ScriptScenario.Start(
                    options.Script,
                    static () => GameEntry.Initialized,
                    static () => BootStatus.Failure,
                    picture: options.Screenshot != null,
                    // The errors the sample world logs on purpose at every start, for a script run from anywhere.
                    worldErrors: Path.Combine(
                        root,
                        "tests",
                        "scenarios",
                        ViDizurevoz.Lua.ScriptScenario.WorldErrorsFile
                    )
                ),
                options
            );

        long framesRun = RunFrames(window, options);
        bool reachedGame = GameEntry.Initialized;
        // A --frames run that a signal ended before its count ran out did not run what was asked: its picture is
        // not the run's last frame, and it fails.
        bool cutShort = options.Frames > 0 && framesRun < options.Frames && signals.Heard != null;

        if (options.Screenshot != null && Renderer.HasFrame && !cutShort)
        {
            Screenshot.Capture(options.Screenshot);
            EngineLog.Info($"screenshot: {Path.GetFullPath(options.Screenshot)}");
        }
        Engine.Shutdown();
        GameEntry.GameStarted -= SampleIcons.Mount;
        GameEntry.GameStarted -= LoadWorldAfterStartup;
        GameEntry.GameStarted -= NoteGameStartFrame;
        // The game counts its own frames from its start; say where the run's frames went between the two.
        if (options.Frames > 0 && s_GameStartFrames >= 0)
            Console.WriteLine(
                $"Vx.Host: {framesRun} frames run, {s_GameStartFrames} of them before the game started"
            );
        s_GameStartFrames = -1;
        Engine.Input -= window.PumpEvents;
        Renderer.Shutdown();
        ViDizurevoz.Lua.ScriptSources.Clear();
        ViDizurevoz.Lua.ScriptConsole.Enabled = false;
        BackgroundWork.Repeatable = false;
        if (cutShort)
        {
            Console.Error.WriteLine(
                $"Vx.Host: {signals.Heard} ended the run after {framesRun} of its {options.Frames} frames"
                    + (options.Screenshot != null ? "; no screenshot was written" : "")
            );
            return signals.ExitCode;
        }
        if (BootStatus.Failure is { } failure)
        {
            // Last, so that it is what a failed run leaves on the screen; the first error is most often the cause.
            Console.Error.WriteLine($"Vx.Host: the game failed to start: {failure}");
            if (BootStatus.FirstError != failure)
                Console.Error.WriteLine(
                    $"Vx.Host: the first error of the start-up was: {BootStatus.FirstError}"
                );
            return 1;
        }
        // A published build that was still updating (or stood at a retry dialog) when its frames ran out never
        // reached the game: that is a failed run, not a quiet one.
        if (options.Packaged != null && options.Frames > 0 && !reachedGame)
        {
            Console.Error.WriteLine(
                $"Vx.Host: the published build did not reach its game in {options.Frames} frames"
                    + (BootStatus.FirstError is { } first ? $"; its first error was: {first}" : "")
            );
            return 1;
        }
        // A scenario's verdict is the exit code; one that never ended (frames ran out) failed.
        return options.Script == null ? 0 : ViDizurevoz.Lua.ScriptScenario.ExitCode ?? 1;
    }

    static int PrintApi(string filter)
    {
        var reference = ViDizurevoz.Lua.ScriptApiReference.Write(filter);
        if (reference == null)
        {
            Console.Error.WriteLine(
                $"Vx.Host: no class bound to scripts has \"{filter}\" in its name"
            );
            return 1;
        }
        Console.Write(reference);
        return 0;
    }

    // The sample's scripts connect the world's objects once it is there, after the boot; it loads as the frame of
    // the boot ends, outside the pass that started the game.
    static long s_GameStartFrames = -1;

    static void NoteGameStartFrame() => s_GameStartFrames = Clock.FrameCount;

    static void LoadWorldAfterStartup() => Engine.EndOfFrame += LoadWorld;

    static void LoadWorld()
    {
        Engine.EndOfFrame -= LoadWorld;
        Scenes.Load(SampleWorld.SceneName, SceneLoadMode.Additive);
    }

    static void BuildFirstScene(Scene scene)
    {
        var entry = new SceneObject("GameEntry");
        entry.AddComponent<GameEntry>();
    }

    static void BuildSplashScene(Scene scene) => StartupPanels.BuildSplash();
}
