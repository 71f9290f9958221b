/*
 * Drives the start-up chain on an in-process engine with a scripted SDK in place of the real one,
 * to check how an SDK failure holds, retries or is cut short by a quit. Each test queues failure
 * codes before it boots the game entry, then steps frames by hand until the chain reaches the SDK
 * and reads the codes back through the callback. The engine, the current SDK and the entry are
 * static state, so the constructor sets them up and Dispose puts them back for the next test.
 */
using Game;
using ViDizurevoz.AppProcedure;
using ViDizurevoz.Event;
using VxEngine;
using VxEngine.Content;
using EventArgs = ViDizurevoz.Event.EventArgs;

namespace VxHost.Tests;

/// <summary>The entry's start of the game SDK inside the start-up chain, and a quit before the game started.</summary>
public sealed class StartupSdkTests : IDisposable
{
    private readonly FailingSdk m_Sdk = new();

    private readonly string m_Data = Path.Combine(
        Path.GetTempPath(),
        "vx-sdk-" + Guid.NewGuid().ToString("N")
    );

    public StartupSdkTests()
    {
        Engine.Reset();
        Engine.Initialize(new EngineOptions { PersistentDataPath = m_Data, ConsoleEcho = false });
        VxGame.Log.Log.LogInit();
        Preferences.SetString("PreferredLanguage", "en_us");
        SampleScripts.Use();
        // Must be in place before a test calls Boot and steps frames, or the chain would start the
        // bridge SDK and the queued codes would go unread.
        StartupSdk.Current = m_Sdk;
    }

    public void Dispose()
    {
        StartupSdk.Current = new BridgeStartupSdk();
        // Null after the quit test, where the shutdown has already cleared the instance.
        GameEntry.Instance?.Dispose();
        Engine.Reset();
        if (Directory.Exists(m_Data))
            Directory.Delete(m_Data, recursive: true);
    }

    /// <summary>Fails its first initialisations with the given codes, then succeeds.</summary>
    private sealed class FailingSdk : IStartupSdk
    {
        public readonly Queue<int> Failures = new();
        public int Inits;
        public string Language = "";

        public void Init(Action<bool, int> callback)
        {
            Inits++;
            // Answers within the call, and the first argument is true even for a failure: the code
            // alone tells them apart, with 0 for success once the queue is empty.
            callback(true, Failures.Count > 0 ? Failures.Dequeue() : 0);
        }

        public void SetLanguage(string language) => Language = language;

        public void InitReport() { }

        public void RegisterCrashEnvironmentCallback(Func<string> callback) { }
    }

    private static void Boot()
    {
        new SceneObject("GameEntry").AddComponent<GameEntry>();
        VxFileSystem.SetVxfsDirectory(Path.Combine(Repository.Root, "sample"));
        StartupPanels.Build();
    }

    [Theory]
    [InlineData(-901003, true)]
    [InlineData(-901002, true)]
    [InlineData(-901001, false)]
    [InlineData(-901004, false)]
    public void An_SDK_failure_waits_for_the_players_answer_before_it_retries_or_quits(
        int code,
        bool network
    )
    {
        m_Sdk.Failures.Enqueue(code);
        Boot();
        // Three seconds of game time, in steps of 0.1.
        for (var frame = 0; frame < 30; frame++)
            Engine.Frame(0.1);

        // The question is up, nothing has quit and the chain waits at the SDK.
        var dialog = AppProcedureDialog.Instance!;
        Assert.True(dialog.IsShown);
        var texts = AppTextContent.Instance;
        Assert.Equal(
            network ? texts.SDK_INIT_NET_EXCEPTION : texts.SDK_INIT_UNKNOWN_EXCEPTION,
            dialog.Message
        );
        Assert.False(App.QuitRequested);
        Assert.IsType<AppProcedureSDK>(AppManager.CurrentProcedure);
        Assert.False(GameEntry.Initialized);

        // The network text retries on confirm, the other on cancel; the other button quits.
        if (network)
            dialog.OnButtonOKClick();
        else
            dialog.OnButtonCancelClick();
        for (var frame = 0; frame < 10 && !GameEntry.Initialized; frame++)
            Engine.Frame(0.1);

        // One call that took the queued code and one retry that found the queue empty and got 0.
        Assert.Equal(2, m_Sdk.Inits);
        Assert.False(App.QuitRequested);
        Assert.True(GameEntry.Initialized);
        Assert.Equal("en", m_Sdk.Language);
    }

    [Fact]
    public void Quitting_before_the_game_started_raises_the_quit_event_and_ends_the_chain_over_no_managers()
    {
        // The failure holds the chain at the SDK, so the shutdown below comes before the game has
        // initialised.
        m_Sdk.Failures.Enqueue(-901003);
        Boot();
        var heard = new List<int>();
        EventManager.Instance.RegisterEventListener(504, this, (EventArgs _) => heard.Add(504));
        for (var frame = 0; frame < 10; frame++)
            Engine.Frame(0.1);

        Engine.Shutdown();

        Assert.Equal([504], heard);
        Assert.Null(AppManager.CurrentProcedure);
        Assert.Empty(ViDizurevoz.GameCoreEntry.Instance.Managers);
        Assert.Null(GameEntry.Instance);
    }

    /// <summary>
    /// ko_kr expects the same name as zh_cn.
    /// </summary>
    [Theory]
    [InlineData("zh_cn", "zh-Hans")]
    [InlineData("en_us", "en")]
    [InlineData("ja_jp", "ja")]
    [InlineData("ko_kr", "zh-Hans")]
    public void The_SDK_hears_its_own_name_of_the_language(string language, string sdk) =>
        Assert.Equal(sdk, GameEntry.SdkLanguage(language));
}
