using Game;
using ViDizurevoz;
using VxEngine;

namespace VxHost.Tests;

/// <summary>
/// A process can run one client after another (the host tests do): the second starts as a fresh process would,
/// with nothing of the first one's folders, tables or recordings reported at its start.
/// </summary>
public sealed class SecondClientTests : IDisposable
{
    private readonly List<string> m_Roots = [];

    public SecondClientTests() => AppBuildInfo.Reset();

    public void Dispose()
    {
        AppBuildInfo.Reset();
        foreach (var root in m_Roots)
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
    }

    [Theory]
    [InlineData("the whole client")]
    [InlineData("the game on an engine without its packages")]
    public void A_second_client_in_the_process_starts_as_clean_as_the_first(string first)
    {
        if (first == "the whole client")
        {
            var (firstExit, firstErrors) = RunClient();
            Assert.True(firstExit == 0, firstErrors);
        }
        else
            RunBareGame();

        var (exit, errors) = RunClient();

        Assert.True(exit == 0, errors);
    }

    [Fact]
    public void A_device_report_in_a_second_client_never_reaches_the_first_clients_scripts()
    {
        // The first client's scripts listen to the headset and it ends; the second reports a plug before its own
        // scripts listen.
        var (firstExit, firstErrors) = RunClient(
            "NativeSDK.NativeSDKManager.Instance:RegisterHeadsetPlugReceiver(function() end)\nscenario.quit(0)\n"
        );
        Assert.True(firstExit == 0, firstErrors);

        var (exit, errors) = RunClient(
            "NativeSDK.NativeSDKManager.Instance:DetectHeadsetPlug('1')\nscenario.quit(0)\n"
        );

        Assert.True(exit == 0, errors);
        Assert.DoesNotContain("state was closed", errors, StringComparison.Ordinal);
    }

    // As the engine's own tests start the game: no packages, no tables, the sample's scripts where they lie.
    private static void RunBareGame()
    {
        Engine.Reset();
        string persistent = Path.Combine(
            Path.GetTempPath(),
            $"vx-second-{Environment.ProcessId}-{Guid.NewGuid():N}"
        );
        Engine.Initialize(
            new EngineOptions { PersistentDataPath = persistent, ConsoleEcho = false }
        );
        try
        {
            VxGame.Log.Log.LogInit();
            Preferences.SetString("PreferredLanguage", "en_us");
            SampleScripts.Use();
            new SceneObject("GameEntry").AddComponent<GameEntry>();
            for (int frame = 0; frame < 30; frame++)
                Engine.Frame(1.0 / 30);
            Engine.Shutdown();
        }
        finally
        {
            Engine.Reset();
            if (Directory.Exists(persistent))
                Directory.Delete(persistent, recursive: true);
        }
    }

    // Each client has a root of its own, gone before the next one starts, as a test's is when it ends. Its scenario
    // quits at the first frame of the game, so the sample's recording of the goods yard is still running then.
    private (int Exit, string Errors) RunClient(
        string script = "assert(Game.booted)\nscenario.quit(0)\n"
    )
    {
        string root = Path.Combine(
            Path.GetTempPath(),
            $"vx-second-{Environment.ProcessId}-{Guid.NewGuid():N}"
        );
        m_Roots.Add(root);
        CookedSample.CopyTo(Path.Combine(root, "build", "content"));
        string scenario = Repository.WriteScenario(root, "start.lua", script);
        var run = InProcessClient.Run(root, scenario, frames: 60);
        Directory.Delete(root, recursive: true);
        return run;
    }
}
