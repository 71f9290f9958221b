using System.Diagnostics;
using Game;
using Game.Sample;
using ViDizurevoz.AppProcedure;
using VxEngine;

namespace VxHost;

/// <summary>The client executable: opens the window, loads the first scene and the sample world, runs frames.</summary>
public static class Program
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
            Console.Error.WriteLine(error.StartsWith("usage:", StringComparison.Ordinal) ? error : $"Vx.Host: {error}\n{HostOptions.Usage}");
            return 2;
        }
        if (options.Script != null && !File.Exists(options.Script))
        {
            Console.Error.WriteLine($"Vx.Host: --script {options.Script}: no such file");
            return 2;
        }
        try
        {
            return Run(options);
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
        var root = Path.GetFullPath(options.Root);
        Engine.Initialize(new EngineOptions
        {
            PersistentDataPath = Path.Combine(root, "build", "persistent"),
            // The packaged folder is what ./vx cooks: packages, tables and build information.
            PackagedDataPath = options.Loose ? Path.Combine(root, "build", "content", "loose") : Path.Combine(root, "build", "content"),
        });
        if (options.Loose)
        {
            ViDizurevoz.Resource.VxGameAssetLoadProxy.DevelopmentDataFolders.Add(Path.Combine(root, "sample"));
            ViDizurevoz.Resource.VxGameAssetLoadProxy.DevelopmentDataFolders.Add(Path.Combine(root, "build", "content", "loose"));
            ViDizurevoz.Resource.VxGameAssetLoadProxy.DevelopmentLanguageFolder = Path.Combine(root, "sample", "languages");
        }
        // The framework paths and the core log file in the persistent folder, before the first scene loads. A loose
        // run takes the sample's scripts where they lie; otherwise they come from the mounted packages.
        ViDizurevoz.VxPath.DevelopmentLuaRoot = options.Loose ? Path.Combine(root, "sample", "scripts") : "";
        ViDizurevoz.VxPath.Init();
        ViDizurevoz.VxLog.VxLogInit();
        // The desktop client also shows its error records on the console it was started from.
        VxGame.Log.EngineConsole.Enable = true;
        // The desktop client keeps Info and above (a shipped phone build keeps Error), so that its console and its
        // core log show what the game does.
        ViDizurevoz.VxLog.SetVxClientLogLevel(VxGame.Log.LogLevel.Info);
        ViDizurevoz.VxLog.SetEnable(true);
        // The desktop client lets its scripts read the config tables directly (the switch is off by default): on
        // unless the player's preferences already say otherwise.
        if (!Preferences.HasKey(ViDizurevoz.Config.ConfigSystemConst.ENABLE_MMAP_CONFIG_SYSTEM_LUA_LIB))
            Preferences.SetInt(ViDizurevoz.Config.ConfigSystemConst.ENABLE_MMAP_CONFIG_SYSTEM_LUA_LIB, 1);
        using var window = new DesktopWindow(new WindowOptions
        {
            Title = "Vx",
            Width = options.Width,
            Height = options.Height,
            Headless = options.Headless,
            VSync = !options.Headless,
        });
        Engine.Input += window.PumpEvents;
        Renderer.Initialize(window.GetProcAddress);
        EngineLog.Info($"window: {window.Width}x{window.Height} on \"{DesktopWindow.VideoDriver}\", OpenGL {Renderer.Description}");

        Scenes.Register(FirstScene, BuildFirstScene);
        Scenes.Register(AppManager.SplashScene, static _ => { });
        Scenes.Register(SampleWorld.SceneName, SampleWorld.Build);
        SampleOverlayHooks.Install();
        // The world comes with every start of the game, also after a reboot.
        Scenes.Loaded += LoadWorldAfterStartup;
        Scenes.Load(FirstScene, SceneLoadMode.Single);
        if (options.Script != null)
            ViDizurevoz.Lua.ScriptScenario.Start(options.Script, static () => GameEntry.IsGameStarted);

        RunFrames(window, options.Frames);

        if (options.Screenshot != null && Renderer.HasFrame)
        {
            Screenshot.Capture(options.Screenshot);
            EngineLog.Info($"screenshot: {Path.GetFullPath(options.Screenshot)}");
        }
        Engine.Shutdown();
        Scenes.Loaded -= LoadWorldAfterStartup;
        Engine.Input -= window.PumpEvents;
        Renderer.Shutdown();
        // A scenario's verdict is the exit code; one that never ended (frames ran out) failed.
        return options.Script == null ? 0 : ViDizurevoz.Lua.ScriptScenario.ExitCode ?? 1;
    }

    static void LoadWorldAfterStartup(Scene scene, SceneLoadMode mode)
    {
        if (scene.Name == FirstScene)
            Scenes.Load(SampleWorld.SceneName, SceneLoadMode.Additive);
    }

    static void BuildFirstScene(Scene scene)
    {
        var entry = new SceneObject("GameEntry");
        entry.AddComponent<GameEntry>();
    }

    /// <summary>Runs frames with the real elapsed time until the app quits or <paramref name="frames"/> ran.</summary>
    static void RunFrames(DesktopWindow window, int frames)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (long frame = 0; frames == 0 || frame < frames; frame++)
        {
            double now = clock.Elapsed.TotalSeconds;
            Engine.Frame(now - last);
            last = now;
            window.SwapBuffers();
            if (App.QuitRequested) break;
            WaitForNextFrame(clock, now);
        }
    }

    /// <summary>Holds the frame rate at <see cref="Clock.TargetFrameRate"/> when one is set.</summary>
    static void WaitForNextFrame(Stopwatch clock, double frameStart)
    {
        int target = Clock.TargetFrameRate;
        if (target <= 0) return;
        double next = frameStart + 1.0 / target;
        double wait = next - clock.Elapsed.TotalSeconds;
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
