using Game;
using ViDizurevoz;
using ViDizurevoz.AppProcedure;
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Scripting;
using VxEngine.Worlds;
using VxGame.Log;

namespace VxHost.Tests;

/// <summary>A reboot asked for by scripts ends the running game and starts a new one in the same process.</summary>
public sealed class RebootTests : IDisposable
{
    private readonly List<string> m_Log = new();
    private readonly List<string> m_Records = new();
    private readonly LogTextHandler m_Write;

    public RebootTests()
    {
        Engine.Reset();
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Path.Combine(
                    Path.GetTempPath(),
                    "vx-reboot-" + Guid.NewGuid().ToString("N")
                ),
                ConsoleEcho = false,
            }
        );
        Log.LogInit();
        // Every record of the log module and of the native core log, where the scripts' print goes.
        m_Write = (_, text) =>
        {
            lock (m_Records)
                m_Records.Add(text.ToString());
        };
        Log.PostProcessFunction += m_Write;
        // As the desktop client starts its log: the core log hands the scripts' print back to the log module, and
        // print is an Info record, below the shipped default of Error.
        VxLog.VxLogInit();
        VxLog.SetVxClientLogLevel(LogLevel.Info);
        VxLog.SetEnable(true);
        SampleScripts.Use();
        Preferences.SetString("PreferredLanguage", "en_us");
        VxPath.DevelopmentLuaRoot = Path.Combine(RepositoryRoot(), "sample", "scripts");
        VxPath.Init();
        EngineLog.MessageReceived += (_, message, _) => m_Log.Add(message);
        Scenes.Register(AppManager.SplashScene, static _ => { });
        Scenes.Register(
            AppManager.StartupScene,
            static _ => new SceneObject("GameEntry").AddComponent<GameEntry>()
        );
        Scenes.Register("World", static _ => new SceneObject("Ground"));
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "vx")))
            dir = dir.Parent;
        return dir?.FullName
            ?? throw new DirectoryNotFoundException(
                "no repository above " + AppContext.BaseDirectory
            );
    }

    public void Dispose()
    {
        VxPath.DevelopmentLuaRoot = "";
        Log.PostProcessFunction -= m_Write;
        GameEntry.Instance?.Dispose();
        Engine.Reset();
    }

    [Fact]
    public void Resetting_the_game_twice_boots_a_fresh_game_each_time_and_leaves_nothing_behind()
    {
        Scenes.Load(AppManager.StartupScene, SceneLoadMode.Single);
        Scenes.Load("World", SceneLoadMode.Additive);
        var first = GameEntry.Instance!;
        RunUntilStarted();
        var keptAtFirstBoot = KeptAlive().Count;

        var entries = new List<GameEntry> { first };
        var states = new List<LuaState?> { LuaManager.LuaState };
        for (var reboot = 0; reboot < 2; reboot++)
        {
            // The script asks twice in one frame: one reboot.
            LuaManager.LuaState!.DoString(
                "Game.Runtime.GameRuntimeUtil.ResetGame() Game.Runtime.GameRuntimeUtil.ResetGame()"
            );
            Assert.Same(entries[^1], GameEntry.Instance); // the game runs on until the frame ends
            Engine.Frame(1.0 / 30);

            var entry = GameEntry.Instance!;
            Assert.DoesNotContain(entry, entries);
            Assert.False(EngineObject.IsAlive(entries[^1]));
            // The new entry runs the start-up chain again before its game starts.
            Assert.False(GameEntry.Initialized);
            RunUntilStarted();
            Assert.Same(entry, GameEntry.Instance);
            // What the new game makes goes into its start-up scene, as at the first boot.
            Assert.Equal(AppManager.StartupScene, Scenes.Active.Name);
            Assert.Null(Scenes.Get("Untitled"));
            // A new script state, in which the sample's game.lua booted again.
            Assert.DoesNotContain(LuaManager.LuaState, states);
            Assert.True(LuaManager.LuaState!.DoString<bool>("return Game.booted"));
            states.Add(LuaManager.LuaState);
            entries.Add(entry);
            Engine.Frame(1.0 / 30);
        }

        Assert.Equal(
            2,
            m_Log.Count(line => line.EndsWith("disposed TimerManager", StringComparison.Ordinal))
        );

        Assert.Null(Scenes.Get("World")); // the splash scene unloaded the game's scenes
        Assert.All(states[..^1], state => Assert.True(state!.IsDisposed));
        Assert.DoesNotContain(m_Log, line => line.Contains("Exception", StringComparison.Ordinal));
        // Three boots and two quits of the sample's scripts, and no resource left behind by either game.
        Assert.Equal(
            3,
            m_Records.Count(r => r.Contains("sample game booted", StringComparison.Ordinal))
        );
        Assert.Equal(
            2,
            m_Records.Count(r => r.Contains("sample game quits", StringComparison.Ordinal))
        );
        Assert.DoesNotContain(m_Records, r => r.Contains("未处理完成", StringComparison.Ordinal));
        var kept = KeptAlive();
        Assert.Single(kept, o => o.Name == "GameEntry");
        Assert.Single(kept, o => o.Name == AppManager.DriverName);
        Assert.Equal(keptAtFirstBoot, kept.Count);
        // Each boot ran the five procedures of its own chain once, and each reached the game.
        Assert.Equal(3, m_Log.Count(line => line == "start-up procedure: AppProcedurePatch"));
        Assert.Equal(3, m_Log.Count(line => line == "patch state: EnterGame"));
    }

    private static List<SceneObject> KeptAlive()
    {
        var kept = new List<SceneObject>();
        Scenes.KeepAliveScene.GetRootObjects(kept);
        return kept;
    }

    private void RunUntilStarted()
    {
        for (var frame = 0; frame < 300 && !GameEntry.Initialized; frame++)
            Engine.Frame(1.0 / 30);
        Assert.True(GameEntry.Initialized, string.Join("\n", m_Log));
    }
}
