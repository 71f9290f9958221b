using ViDizurevoz.Sdk;
using VxEngine;
using VxEngine.Canvas;
using WyvlinkLib;
using ZtSDK.Desktop;

namespace ZtSDK.Tests;

/// <summary>The crash reporter's callback objects and crash text, the desktop's reporter, memory plug-in and notice.</summary>
public sealed class CrashReporterTests : IDisposable
{
    private readonly SdkWorld m_World = new(lua: true);
    private readonly List<(string Method, object? Argument)> m_Calls = [];

    public void Dispose()
    {
        NativeObjects.Unregister(NativeCrashCallbackManager.CrashCallbackControl);
        m_World.Dispose();
    }

    /// <summary>A crash reporter that keeps every call made of it.</summary>
    private void FakeReporter() =>
        NativeObjects.Register(
            NativeCrashCallbackManager.CrashCallbackControl,
            () => new Recorder(m_Calls)
        );

    private ICrashCallback LastCallback() =>
        (ICrashCallback)m_Calls.Last(c => c.Method == "SetCrashCallback").Argument!;

    private string LastText() =>
        (string)m_Calls.Last(c => c.Method == "SetCrashStackString").Argument!;

    [Fact]
    public void Each_registration_hands_the_reporter_a_new_callback_and_registers_it_again()
    {
        FakeReporter();
        var manager = NativeCrashCallbackManager.Instance;

        NativeSDK.NativeSDKManager.Instance.RegisterHeadsetPlugReceiver(null);
        NativeSDK.NativeSDKManager.Instance.RegisterHeadsetPlugReceiver(null);

        Assert.Equal(
            [
                "SetCrashCallback",
                "registerCrashCallback",
                "SetCrashCallback",
                "registerCrashCallback",
            ],
            m_Calls.Select(c => c.Method)
        );
        Assert.IsType<AndroidCrashCallback>(m_Calls[0].Argument);
        Assert.NotSame(m_Calls[0].Argument, m_Calls[2].Argument);
        Assert.Equal("ViDizurevoz.Sdk.NativeCrashCallbackManager", manager.SceneObject.Name);
    }

    [Fact]
    public void The_crash_text_is_the_environment_a_line_feed_and_the_script_traceback_asked_on_the_main_thread_only()
    {
        FakeReporter();
        var manager = NativeCrashCallbackManager.Instance;
        manager.RegisterCrashEnvironmentCallback(() => "first");
        manager.RegisterCrashEnvironmentCallback(() => "zone 101");
        manager.Init();
        var callback = LastCallback();

        // Scripts without a "traceback" still send the environment text.
        callback.getCrashInfo();
        Assert.Equal("zone 101\n", LastText());

        SdkWorld.Lua("function traceback() return 'stack: harbour.lua:12' end");
        callback.getCrashInfo();
        Assert.Equal("zone 101\nstack: harbour.lua:12", LastText());

        // A reporter asking from a thread of its own gets what can be had without the script engine.
        var crashThread = new Thread(callback.getCrashInfo);
        crashThread.Start();
        crashThread.Join();
        Assert.Equal("zone 101\n", LastText());

        manager.RegisterCrashEnvironmentCallback(() =>
            throw new InvalidOperationException("no zone")
        );
        callback.getCrashInfo();
        Assert.Equal("\nstack: harbour.lua:12", LastText());

        manager.UnRegisterCrashEnvironmentCallback();
        callback.getCrashInfo();
        Assert.Equal("\nstack: harbour.lua:12", LastText());
    }

    [Fact]
    public void Without_a_crash_reporter_the_game_goes_on_with_one_error_line()
    {
        NativeCrashCallbackManager.Instance.Init();

        Assert.Contains(
            m_World.Log,
            l => l.Type == LogType.Error && l.Text.Contains("SetCrashStackCb: no native class")
        );
    }

    [Fact]
    public void On_the_desktop_a_crash_is_written_to_a_file_with_the_game_s_text()
    {
        m_World.Host();
        SdkWorld.Lua("function traceback() return 'stack: harbour.lua:12' end");
        var manager = NativeCrashCallbackManager.Instance;
        manager.RegisterCrashEnvironmentCallback(() => "zone 101");
        manager.Init();

        string path = DesktopDevicePlugins.CrashReporter!.Write(
            new InvalidOperationException("boom")
        );

        Assert.StartsWith(Path.Combine(m_World.DataFolder, "crashes", "crash-"), path);
        string text = File.ReadAllText(path);
        Assert.Contains("InvalidOperationException: boom", text);
        Assert.EndsWith("zone 101\nstack: harbour.lua:12\n", text);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    [Fact]
    public void On_the_desktop_the_memory_plug_in_reports_the_process_and_a_notice_shows_for_two_seconds()
    {
        m_World.Host();

        var memory = JSON.TryParse(
            NativeObjects.Make("com.vx.psssdk.MemoryUtil").Call("GetAndroidMemoryStatesByPid")
                as string
        );
        Assert.NotNull(memory);
        Assert.True(
            DataUtils.GetInt(memory, "totalPss") > 0,
            $"was {DataUtils.GetInt(memory, "totalPss")}, expected > 0"
        );
        Assert.True(
            DataUtils.GetInt(memory, "javaHeap") > 0,
            $"was {DataUtils.GetInt(memory, "javaHeap")}, expected > 0"
        );

        var activity = (INativeObject)
            NativeObjects.Make("com.vx.engine.VxPlayerActivity").Call("currentActivity")!;
        var context = activity.Call("getApplicationContext");
        activity.Call(
            "runOnUiThread",
            (Action)(
                () =>
                    (
                        NativeObjects
                            .Make("android.widget.Toast")
                            .Call("makeText", context, "PSS 412 MB", 0) as INativeObject
                    )!.Call("show")
            )
        );
        Assert.Null(DesktopToast.Showing);
        m_World.Step();
        Assert.Equal("PSS 412 MB", DesktopToast.Showing);
        m_World.Step(30 * 2 + 2);
        Assert.Null(DesktopToast.Showing);
    }

    private sealed class Recorder(List<(string, object?)> calls) : INativeObject
    {
        public object? Call(string method, params object?[] args)
        {
            calls.Add((method, args.Length > 0 ? args[0] : null));
            return null;
        }
    }
}
