/*
 * Boots the game inside the benchmark's own process and measures how long a scripted reset takes
 * and how much managed memory stays behind. Run prepares the engine, registers the scenes and
 * loads the start-up one, then leaves the waiting to RunUntilStarted, which steps frames until
 * GameEntry.Initialized is set. The same wait ends each timed reboot, so both methods depend on
 * that one static flag.
 */
using System.Diagnostics;
using System.Globalization;
using Game;
using ViDizurevoz;
using ViDizurevoz.AppProcedure;
using ViDizurevoz.Lua;
using Vx.Bench;
using VxEngine;
using VxEngine.Scripting;
using static Vx.Bench.FigureFields;

namespace VxBench.Startup;

/// <summary>
/// startup.reboot: the client in this process (no window, no sample world scene), booted once, then rebooted twenty
/// times by its script: the time from the script's request to the new game's start, and the managed heap after each
/// (aim: flat).
/// </summary>
public static class Reboots
{
    private const int Count = 20;

    public static int Run(string root)
    {
        Engine.Reset();
        // The new GUID gives each run its own data folder, so nothing saved by an earlier run
        // affects the boot.
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Path.Combine(
                    Path.GetTempPath(),
                    "vx-bench-reboot-" + Guid.NewGuid().ToString("N")
                ),
                ConsoleEcho = false,
            }
        );
        VxGame.Log.Log.LogInit();
        Preferences.SetString("PreferredLanguage", "en_us");
        VxPath.DevelopmentLuaRoot = Path.Combine(root, "sample", "scripts");
        VxPath.Init();
        Scenes.Register(AppManager.SplashScene, static _ => { });
        Scenes.Register(
            AppManager.StartupScene,
            static _ => new SceneObject("GameEntry").AddComponent<GameEntry>()
        );
        Scenes.Load(AppManager.StartupScene, SceneLoadMode.Single);
        if (!RunUntilStarted())
        {
            Console.Error.WriteLine("startup.reboot: the first game did not start");
            return 1;
        }
        var times = new List<double>();
        var heaps = new List<double>();
        for (int i = 0; i < Count; i++)
        {
            var watch = Stopwatch.StartNew();
            LuaManager.LuaState!.DoString("Game.Runtime.GameRuntimeUtil.ResetGame()");
            // This frame runs before the flag is tested: while it is still set from the old game,
            // RunUntilStarted would return true without stepping.
            Engine.Frame(1.0 / 30);
            if (!RunUntilStarted())
            {
                Console.Error.WriteLine($"startup.reboot: reboot {i + 1} did not start a new game");
                return 1;
            }
            times.Add(watch.Elapsed.TotalMilliseconds);
            // The time is already recorded, so collecting is not counted. The second collection
            // frees objects whose finalizers ran after the first.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            heaps.Add(GC.GetTotalMemory(true) / (1024.0 * 1024));
        }
        GameEntry.Instance?.Dispose();
        Engine.Reset();
        var sorted = times.Order().ToList();
        BenchFigures.Print(
            "startup.reboot",
            $"{Measured(sorted[Count / 2], "ms"):F0} per reboot median of {Count}, {sorted[^1]:F0} ms worst, script request to the new game's start"
        );
        // The heaps stay in reboot order: index 4 is the fifth reboot and the last is index 19,
        // hence 15 reboots of growth.
        BenchFigures.Print(
            "startup.reboot_heap",
            $"{Measured(heaps[^1], "MB"):F1} managed heap after the last reboot, {heaps[0]:F1} MB after the first, {heaps[^1] - heaps[4]:F1} MB growth over the last 15 (aim {Aim("flat")})"
        );
        Console.WriteLine(
            "  heap after each reboot (MB): "
                + string.Join(
                    " ",
                    heaps.Select(h => h.ToString("F1", CultureInfo.InvariantCulture))
                )
        );
        return 0;
    }

    // The chain steps a clock of 1/30 s frames: the procedures and the enter-game state take what they take.
    private static bool RunUntilStarted()
    {
        // At most 600 frames of 1/30 s, which is 20 s of game time, not of real time.
        for (int frame = 0; frame < 600 && !GameEntry.Initialized; frame++)
            Engine.Frame(1.0 / 30);
        return GameEntry.Initialized;
    }
}
