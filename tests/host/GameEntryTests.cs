using Game;
using Game.Runtime;
using Game.VxStringManagement;
using ViDizurevoz;
using ViDizurevoz.ActionEvent;
using ViDizurevoz.Event;
using ViDizurevoz.Timer;
using VxEngine;
using VxGame.Log;
using EventArgs = ViDizurevoz.Event.EventArgs;

namespace VxHost.Tests;

/// <summary>The entry behaviour on the real engine: it starts the managers, drives them and ends them.</summary>
public sealed class GameEntryTests : IDisposable
{
    private readonly List<string> m_Log = new();

    public GameEntryTests()
    {
        Engine.Reset();
        // Start-up work runs in step with the frames, so that what is ready in which frame does not depend on the
        // machine's load (as in a run with a fixed frame time).
        BackgroundWork.Repeatable = true;
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Path.Combine(
                    Path.GetTempPath(),
                    "vx-entry-" + Guid.NewGuid().ToString("N")
                ),
                ConsoleEcho = false,
            }
        );
        Log.LogInit();
        Preferences.SetString("PreferredLanguage", "en_us");
        SampleScripts.Use();
        EngineLog.MessageReceived += (_, message, _) => m_Log.Add(message);
    }

    public void Dispose()
    {
        GameEntry.Instance?.Dispose();
        VxGame.LogicInterface.Initialize = null;
        VxGame.LogicInterface.Dispose = null;
        Engine.Reset();
        BackgroundWork.Repeatable = false;
    }

    [Fact]
    public void The_entry_starts_the_managers_drives_them_each_frame_and_forwards_the_application_events()
    {
        var heard = new List<(int Id, int? Value)>();
        // A saved language: the start needs no build information then.
        Preferences.SetString(
            ViDizurevoz.Localization.LocalizationManager.PreferredLanguageKey,
            "en_us"
        );
        new SceneObject("GameEntry").AddComponent<GameEntry>();
        foreach (var id in new[] { 502, 503, 504 })
            EventManager.Instance.RegisterEventListener(
                id,
                this,
                (EventArgs args) => heard.Add((id, (args as IntEvent)?.Value))
            );
        var fired = 0;
        TimerManager.Instance.AddTimer(50, () => fired++, 100, -1);
        // The game's own start and quit hooks: the quit one runs before any manager is disposed.
        VxGame.LogicInterface.Initialize = () => m_Log.Add("logic started");
        VxGame.LogicInterface.Dispose = () => m_Log.Add("logic quit");

        for (var frame = 0; frame < 30; frame++)
            Engine.Frame(1.0 / 30);
        App.RaisePause(true);
        App.RaiseFocus(false);
        App.RaisePause(false);
        Engine.Shutdown();

        Assert.InRange(fired, 9, 10);
        Assert.Equal([(502, 1), (503, 0), (502, 0), (504, null)], heard);
        Assert.Contains("GAME_CORE_ENTRY|disposed TimerManager", m_Log);
        Assert.Single(m_Log, "logic started");
        Assert.Single(m_Log, "logic quit");
        Assert.True(
            m_Log.IndexOf("logic quit") < m_Log.IndexOf("GAME_CORE_ENTRY|disposed TimerManager"),
            "the quit hook ran after the managers were disposed"
        );
        Assert.Null(GameEntry.Instance);
        Assert.False(GameEntry.Initialized);
        Assert.Empty(GameCoreEntry.Instance.Managers);
    }

    [Fact]
    public void The_game_s_binding_list_names_its_managers_in_order_with_the_developer_tools_found_in_place()
    {
        var types = new Game.Lua.CustomSettingGameType().GetCustomSettingGameType();

        Assert.Equal(typeof(ViDizurevoz.SoundManagement.SoundManager), types[0]);
        Assert.Equal(typeof(List<long>), types[48]);
        // The three developer-tool types sit above start-up and are found by name.
        Assert.Equal("StreamingDataCollector", types[20].Name);
        Assert.Equal(typeof(ViDizurevoz.SceneManagement.TriggerInfo), types[21]);
        Assert.Equal("GameScenePerformanceProfiler", types[28].Name);
        Assert.Equal("GameStatePerformanceProfiler", types[29].Name);
        Assert.Equal(types.Count, types.Distinct().Count());
    }

    [Fact]
    public void The_manager_list_keeps_the_timer_manager_at_its_place_among_the_managers_that_exist()
    {
        var managers = GameManagers.Create();

        // Managers at places 2, 8, 32 and 33 of the table keep that order among the others.
        Type[] placed =
        [
            typeof(TimerManager),
            typeof(ActionEventManager),
            typeof(PCContextManager),
            typeof(VxStringManager),
        ];
        Assert.Equal(placed, managers.Select(m => m.GetType()).Where(placed.Contains));
        Assert.Same(VxGame.Rendering.Shaders.ShaderKeywordManagement.Instance, managers[0]);
        Assert.Same(TimerManager.Instance, managers[1]);
        Assert.NotSame(managers, GameManagers.Create());
    }
}
