/*
 * Covers the helpers of RuntimeUtil and GameRuntimeUtil together with the frame rate counter and
 * the profiler callbacks. Each test gets a freshly initialised engine whose persistent data folder
 * is a unique temporary directory, removed afterwards. Time moves only when a test calls
 * Engine.Frame, directly or through RunSeconds, so routines run without real waiting. Tests that
 * need a running game call StartGame first, and the network tests collect their outcome in
 * m_heard.
 */
using System.Net;
using System.Numerics;
using Game.Runtime;
using ViDizurevoz.Runtime;
using ViDizurevoz.Utility;
using VxEngine;

namespace ViDizurevoz.Tests;

public sealed class RuntimeUtilTests : IDisposable
{
    /// <summary>
    /// The new Guid gives each test its own folder, so files from one run cannot affect another.
    /// The "N" format has no braces or hyphens.
    /// </summary>
    private readonly string m_folder = Path.Combine(
        Path.GetTempPath(),
        "vx-runtime-tests",
        Guid.NewGuid().ToString("N")
    );
    private readonly List<string> m_heard = [];

    public RuntimeUtilTests()
    {
        // The engine is global, so whatever an earlier test left is reset before it is initialised
        // with this test's folder.
        Engine.Reset();
        Engine.Initialize(new EngineOptions { PersistentDataPath = m_folder, ConsoleEcho = false });
    }

    public void Dispose()
    {
        Engine.Reset();
        // Not all tests create the folder, and Directory.Delete throws when it is absent.
        if (Directory.Exists(m_folder))
            Directory.Delete(m_folder, recursive: true);
    }

    private sealed class Host : Behaviour { }

    /// <summary>
    /// InitUpdate hands the host to RuntimeUtil, after which the tests can start routines on
    /// MainBehaviour.
    /// </summary>
    private static Host StartGame()
    {
        var host = new SceneObject("GameEntry").AddComponent<Host>();
        RuntimeUtil.InitUpdate(host);
        return host;
    }

    /// <summary>
    /// Ten frames of 0.1 make one simulated second, so the argument counts engine time and not real
    /// time.
    /// </summary>
    private static void RunSeconds(int seconds)
    {
        for (var i = 0; i < seconds * 10; i++)
            Engine.Frame(0.1);
    }

    [Fact]
    public void The_network_check_fails_at_once_before_the_game_has_started()
    {
        // Without StartGame there is no host to run a routine, so the failure callback has to run
        // inside this call; no frame is ever advanced.
        RuntimeUtil.CheckNetworkStatus(
            "http://localhost/",
            () => m_heard.Add("ok"),
            () => m_heard.Add("failed")
        );
        Assert.Equal(["failed"], m_heard);
    }

    /// <summary>
    /// The reply is already complete when the routine looks at it, so success must depend on the
    /// answer and not on a measured time above zero.
    /// </summary>
    [Fact]
    public void Any_ping_reply_passes_the_network_check_however_fast()
    {
        StartGame();
        RuntimeUtil.MainBehaviour!.StartRoutine(
            RuntimeUtil.CheckNetworkRoutine(
                "http://127.0.0.1/",
                3,
                () => 2,
                (_, _) => Task.FromResult(true), // a loopback reply takes no measurable time
                () => m_heard.Add("ok"),
                () => m_heard.Add("failed")
            )
        );

        RunSeconds(1);

        Assert.Equal(["ok"], m_heard);
    }

    [Fact]
    public void Unanswered_pings_fail_the_check_after_two_attempts_per_address()
    {
        StartGame();
        var pings = new List<IPAddress>();
        RuntimeUtil.MainBehaviour!.StartRoutine(
            RuntimeUtil.CheckNetworkRoutine(
                "http://127.0.0.1/",
                3,
                () => 2,
                (ip, _) =>
                {
                    pings.Add(ip);
                    // This task never completes, which stands for an address that does not answer.
                    return new TaskCompletionSource<bool>().Task;
                },
                () => m_heard.Add("ok"),
                () => m_heard.Add("failed")
            )
        );

        // After five seconds the check is still undecided, and within the next five it fails
        // exactly once. The host gives a single address, so two attempts make two loopback pings.
        RunSeconds(5);
        Assert.Empty(m_heard);
        RunSeconds(5);

        Assert.Equal(["failed"], m_heard);
        Assert.Equal([IPAddress.Loopback, IPAddress.Loopback], pings);
    }

    /// <summary>
    /// The status delegate returns 0 here, against 2 in the tests above, which stops the check
    /// before a ping. The ping delegate throws so that a call to it could not pass unnoticed, and
    /// one frame is enough for the failure.
    /// </summary>
    [Fact]
    public void Without_a_network_the_check_fails_without_pinging()
    {
        StartGame();
        RuntimeUtil.MainBehaviour!.StartRoutine(
            RuntimeUtil.CheckNetworkRoutine(
                "http://127.0.0.1/",
                3,
                () => 0,
                (_, _) => throw new InvalidOperationException("no ping without a network"),
                () => m_heard.Add("ok"),
                () => m_heard.Add("failed")
            )
        );
        Engine.Frame(0.1);
        Assert.Equal(["failed"], m_heard);
    }

    /// <summary>
    /// Asking for 3 gives an empty string, while 1 lists IPv4 entries, loopback included. The
    /// numbering starts at 0 and each entry closes with a bracket, a space, a line feed and a tab,
    /// which callers may see in their output.
    /// </summary>
    [Fact]
    public void Addresses_are_listed_by_family_and_numbered_from_zero()
    {
        Assert.Equal("", RuntimeUtil.GetIP(3));
        var ipv4 = RuntimeUtil.GetIP(1);
        Assert.StartsWith("0 = [Type = \"Ipv4\", Address = ", ipv4);
        Assert.Contains("Address = 127.0.0.1] \n\t", ipv4);
        Assert.DoesNotContain("Ipv6", ipv4);
    }

    [Fact]
    public void An_unknown_device_model_reads_as_empty()
    {
        var model = Device.Model;
        Device.Model = "n/a";
        Assert.Equal("", RuntimeUtil.GetDeviceModel());
        // Device.Model is global, so the value saved above is put back for other tests.
        Device.Model = model;
    }

    [Theory]
    [InlineData(20, true)]
    [InlineData(21, false)]
    public void The_mouse_is_at_the_boundary_within_twenty_pixels_of_an_edge(int x, bool atEdge)
    {
        // Half the screen height keeps the pointer away from the top and bottom edges, so x alone
        // decides. The limit is inclusive: 20 counts as the edge and 21 does not.
        Input.SetMouse(new Vector2(x, Device.ScreenHeight / 2));
        Assert.Equal(atEdge, GameRuntimeUtil.IsInScreenBoundary());
        Assert.Equal(atEdge, GameRuntimeUtil.CheckResetCursorToCenter());
    }

    [Fact]
    public void A_large_copy_replaces_a_longer_target_with_exactly_the_source()
    {
        Directory.CreateDirectory(m_folder);
        var source = Path.Combine(m_folder, "source.bin");
        var target = Path.Combine(m_folder, "target.bin");
        var bytes = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(source, bytes);
        // The old target is 9000 bytes against a source of 5000, so a copy that failed to shorten
        // the file would leave a tail and break the comparison.
        File.WriteAllBytes(target, new byte[9000]);

        RuntimeUtil.CopyLargeFile(source, target);
        // A missing source must neither throw nor touch the target, which still has to equal the
        // first source.
        RuntimeUtil.CopyLargeFile(Path.Combine(m_folder, "missing.bin"), target);

        Assert.Equal(bytes, File.ReadAllBytes(target));
    }

    /// <summary>
    /// The nested path is created in one call. A path that climbs out with ".." is refused before
    /// anything is created. Deleting reports false for a missing folder and true for one it
    /// removed, here together with its subfolder.
    /// </summary>
    [Fact]
    public void Persistent_folders_are_made_inside_the_persistent_data_folder_only()
    {
        GameRuntimeUtil.CreatePersistentFolder("logs/today");
        Assert.True(Directory.Exists(Path.Combine(App.PersistentDataPath, "logs", "today")));

        Assert.Throws<ArgumentException>(() =>
            GameRuntimeUtil.CreatePersistentFolder("../escaped")
        );
        Assert.False(Directory.Exists(Path.Combine(App.PersistentDataPath, "..", "escaped")));

        Assert.False(GameRuntimeUtil.DeleteFolder(Path.Combine(m_folder, "missing")));
        Assert.True(GameRuntimeUtil.DeleteFolder(Path.Combine(App.PersistentDataPath, "logs")));
        Assert.False(Directory.Exists(Path.Combine(App.PersistentDataPath, "logs")));
    }

    [Fact]
    public void The_frame_rate_counter_measures_frames_over_unscaled_time()
    {
        StartGame();
        Assert.True(FPSCounter.Instance.Enable);

        // Forty frames of a fortieth add up to one second, so the counter should read about 40;
        // the tolerance of 1 allows for where the window ends.
        for (var i = 0; i < 40; i++)
            Engine.Frame(1.0 / 40);

        Assert.Equal(40, RuntimeUtil.GetFPS(), tolerance: 1);
        RuntimeUtil.SwitchFPSCounter(false);
        Assert.False(FPSCounter.Instance.Enable);
    }

    [Fact]
    public void The_frame_rate_window_refuses_nothing_or_less_and_a_second_start_keeps_one_routine()
    {
        StartGame();
        var counter = FPSCounter.Instance;

        // Zero and negative intervals are ignored without an exception, and 0.5005 reads back as
        // 0.5.
        counter.UpdateInterval = 0;
        counter.UpdateInterval = -1;
        counter.UpdateInterval = 0.5005f;
        Assert.Equal(0.5f, counter.UpdateInterval);
        counter.SwitchUpdateCoroutine(true);
        counter.SwitchUpdateCoroutine(true);
        // 45 frames of a thirtieth last 1.5 seconds, enough for three windows of half a second.
        for (var i = 0; i < 45; i++)
            Engine.Frame(1.0 / 30);

        // Frames of a 30th measured over half-second windows by one routine.
        Assert.Equal(30, counter.FPSValue, 2f);
        counter.SwitchUpdateCoroutine(false);
        Assert.False(counter.Enable);
    }

    /// <summary>
    /// The sample named "before" is begun with no callback registered and is lost without an error.
    /// Registering null for both callbacks detaches them again, so "after" is not heard either.
    /// </summary>
    [Fact]
    public void Game_samples_reach_the_registered_callbacks_only()
    {
        var seen = new List<string>();
        VxProfiler.Instance.BeginGameSample("before");
        VxProfiler.Instance.RegisterGameSampleCallback(seen.Add, () => seen.Add("end"));

        VxProfiler.Instance.BeginGameSample("x");
        VxProfiler.Instance.EndGameSample();
        VxProfiler.Instance.RegisterGameSampleCallback(null, null);
        VxProfiler.Instance.BeginGameSample("after");

        Assert.Equal(["x", "end"], seen);
    }

    /// <summary>
    /// Pointing along positive X gives a yaw of 90 degrees in Y and no pitch in X. The tolerance
    /// absorbs rounding in the conversion to angles.
    /// </summary>
    [Fact]
    public void Look_rotation_of_a_direction_reads_back_as_yaw_and_pitch()
    {
        var euler = GameRuntimeUtil.GetLookAtRot(new Vector3(1, 0, 0));
        Assert.Equal(90, euler.Y, tolerance: 1e-3);
        Assert.Equal(0, euler.X, tolerance: 1e-3);
    }
}
