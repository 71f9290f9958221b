/*
 * Runs the performance bridge against a fake phone plug-in registered in place of the native
 * classes. The constructor selects the Android platform, and Phone names a maker before it asks
 * for the manager, because the channel is chosen from that name. Calls going down end up in the
 * plug-in's Calls list; messages coming up enter through OnNativeCall or NativeMessages.Deliver
 * and reach the subscribers as levels. Platform and registrations are static, so Dispose undoes
 * them before it disposes of the world.
 */
using PerformanceSDK;
using PerformanceSDK.Huawei;
using VxEngine;
using VxEngine.Particles;
using WyvlinkLib;
using WyvlinkSdk;

namespace ZtSDK.Tests;

/// <summary>A phone's performance plug-in: reports a manufacturer and records what the bridge sends.</summary>
sealed class FakePerformancePlugin : INativeObject
{
    /// <summary>
    /// Null makes the system info an empty object, with no maker in it.
    /// </summary>
    public string? Manufacturer;
    public bool RegisterAnswer = true;
    public int MainThread = 4711;
    public readonly List<string> Calls = [];

    /// <summary>
    /// The two queries are answered without being recorded, so Calls holds only what the bridge
    /// sends, in order. Other calls are noted as the method name and its first argument, if there
    /// is one.
    /// </summary>
    public object? Call(string method, params object?[] args)
    {
        switch (method)
        {
            case "GetSystemInfos":
                return Manufacturer is null
                    ? "{}"
                    : "{\"DeviceManufacturer\":\"" + Manufacturer + "\"}";
            case "GetMainThread":
                return MainThread;
            case "HuaweiRegister":
                // Noted before the answer is given, so a refused registration shows up in Calls
                // too.
                Calls.Add(method + " " + args[0]);
                return RegisterAnswer;
        }
        Calls.Add(args.Length > 0 ? method + " " + args[0] : method);
        return null;
    }
}

public sealed class PerformanceBridgeTests : IDisposable
{
    private readonly SdkWorld m_World = new(lua: true);
    private readonly FakePerformancePlugin m_Plugin = new();

    /// <summary>
    /// One plug-in stands behind both class names, which puts the calls to either into a single
    /// ordered list.
    /// </summary>
    public PerformanceBridgeTests()
    {
        NativeObjects.Register(PerformanceSDKAdapter.ManagerClass, () => m_Plugin);
        NativeObjects.Register(PerformanceSDKAdapter.SystemUtilClass, () => m_Plugin);
        VxPerformanceSDKManager.Platform = PerformanceSDKPlatform.Android;
    }

    public void Dispose()
    {
        VxPerformanceSDKManager.Platform = PerformanceSDKPlatform.Other;
        NativeObjects.Unregister(PerformanceSDKAdapter.ManagerClass);
        NativeObjects.Unregister(PerformanceSDKAdapter.SystemUtilClass);
        m_World.Dispose();
    }

    /// <summary>
    /// The maker must be set first: the manager reads it to choose its channel, and a later change
    /// would not reach a manager already made.
    /// </summary>
    private VxPerformanceSDKManager Phone(string maker)
    {
        m_Plugin.Manufacturer = maker;
        return VxPerformanceSDKManager.GetInstance();
    }

    /// <summary>
    /// Holds the list's lock for the whole scan, since a line added by another thread under that
    /// lock would otherwise break the enumeration.
    /// </summary>
    private bool Logged(string text)
    {
        lock (m_World.Log)
            foreach (var (_, line) in m_World.Log)
                if (line.Contains(text, StringComparison.Ordinal))
                    return true;
        return false;
    }

    /// <summary>
    /// "HUAWEI" shows that case does not matter, and "notvivophone" that the name need only contain
    /// the maker's. Xiaomi gets no channel and so no adapter, although an adapter class for it
    /// exists.
    /// </summary>
    [Theory]
    [InlineData("HUAWEI", PerformanceSDKChannel.Huawei, true)]
    [InlineData("vivo", PerformanceSDKChannel.Vivo, true)]
    [InlineData("notvivophone", PerformanceSDKChannel.Vivo, true)]
    [InlineData("Xiaomi", PerformanceSDKChannel.Unknown, false)]
    public void The_channel_comes_from_the_lower_cased_maker_and_only_huawei_and_vivo_turn_the_bridge_on(
        string maker,
        PerformanceSDKChannel channel,
        bool active
    )
    {
        var manager = Phone(maker);

        Assert.Equal(channel, manager.GetCurrentChannel());
        Assert.Equal(active, manager.GetPerformanceSDKChannelAdapter() is not null);
        manager.SubscribeThermal(_ => { });
        // Without an adapter the subscription ends in this log line; with one, the line must be
        // absent.
        Assert.Equal(!active, Logged("SubscribeThermalCallBack + Turbe doesnt Enabled!"));
        manager.LoginScene();
        Assert.Equal(active, m_Plugin.Calls.Count > 0);
        Assert.Equal(active, manager.CheckPermission());
    }

    [Fact]
    public void Off_the_phone_the_bridge_is_inert_and_the_editor_gets_its_adapter_with_turbo_off()
    {
        // Replaces the Android setting made in the constructor, and must come before the first
        // GetInstance.
        VxPerformanceSDKManager.Platform = PerformanceSDKPlatform.Other;
        var desktop = VxPerformanceSDKManager.GetInstance();
        Assert.Equal(PerformanceSDKChannel.Unknown, desktop.GetCurrentChannel());
        Assert.False(desktop.InitSDK());
        Assert.True(Logged("VxPerformanceSDKManager Only User In Android Platform Or Editor."));

        // GetInstance keeps its manager, so without this the editor part would get the desktop one
        // back.
        VxPerformanceSDKManager.Forget();
        VxPerformanceSDKManager.Platform = PerformanceSDKPlatform.Editor;
        var editor = VxPerformanceSDKManager.GetInstance();
        Assert.Equal(PerformanceSDKChannel.Editor, editor.GetCurrentChannel());
        Assert.IsType<PerformanceSDKEditor>(editor.GetPerformanceSDKChannelAdapter());
        editor.BattleScene(); // turbo off: nothing reaches the editor adapter's missing operation
        // With turbo on, the same call passes the manager's check and reaches the adapter, where
        // it throws.
        editor.EnableTurbo(true);
        Assert.Throws<NotImplementedException>(editor.BattleScene);
    }

    [Fact]
    public void Huawei_init_sends_its_two_messages_and_the_scenes_map_to_the_service_s_ids()
    {
        var manager = Phone("huawei");

        Assert.True(manager.InitSDK());
        // Init makes four calls in a fixed order: HuaweiInit, the two game-info messages, then
        // HuaweiRegister. Both messages are thus out before the registration's answer is known.
        Assert.Equal("HuaweiInit", m_Plugin.Calls[0]);
        Assert.StartsWith("HuaweiUpdateGameInfo {\"PackageName\":", m_Plugin.Calls[1]);
        Assert.Equal(
            "HuaweiUpdateGameInfo "
                + "{\"MessageType\":1,\"PictureQualityMaxLevel\":3,\"PictureQualityCurLevel\":3,"
                + "\"FrameRateMaxValue\":60,\"FrameRateCurValue\":50,\"ResolutionMaxValue\":\"1920x1080\","
                + "\"ResolutionCurValue\":\"1280x720\",\"AntiAliasing\":true,\"Shadow\":true,"
                + "\"MultiThread\":true,\"Particle\":true,\"HDMode\":true}",
            m_Plugin.Calls[2]
        );
        Assert.StartsWith("HuaweiRegister ", m_Plugin.Calls[3]);

        // Leaves only the scene messages for the comparison below.
        m_Plugin.Calls.Clear();
        manager.BattleScene();
        manager.WinBattleScene();
        manager.LoginScene();
        manager.MainScene();
        manager.Idle();
        manager.CrowdScene();
        string Scene(int id) => "HuaweiUpdateGameInfo " + new SceneMessage(id).ToJsonString();
        // Six calls give eight messages: a battle's start and its win each send a status first, 1
        // and 0, and then a scene. Login, main and idle share scene 4. Battle and crowd share
        // scene 7, but the battle message is written out because it has its own importance.
        Assert.Equal(
            [
                "HuaweiUpdateGameInfo {\"MessageType\":2,\"Status\":1}",
                "HuaweiUpdateGameInfo {\"MessageType\":3,\"SceneID\":7,\"ImportantLevel\":5}",
                "HuaweiUpdateGameInfo {\"MessageType\":2,\"Status\":0}",
                Scene(0),
                Scene(4),
                Scene(4),
                Scene(4),
                Scene(7),
            ],
            m_Plugin.Calls
        );
    }

    [Fact]
    public void A_refused_huawei_registration_still_sends_both_messages_and_broadcasts_no_thermal_level()
    {
        // Must be set before InitSDK, which returns the registration's answer.
        m_Plugin.RegisterAnswer = false;
        var manager = Phone("huawei");
        var levels = new List<PerformanceSDKThermalLevel>();
        manager.SubscribeThermal(levels.Add);

        Assert.False(manager.InitSDK());
        // Init, two messages and the registration: a refusal cuts nothing short, it only keeps the
        // thermal level from being broadcast.
        Assert.Equal(4, m_Plugin.Calls.Count);
        Assert.Empty(levels);

        m_Plugin.RegisterAnswer = true;
        // Now that the plug-in accepts, the permission check succeeds and broadcasts Normal, so
        // the subscriber gets a first level without any thermal message.
        Assert.True(manager.CheckPermission());
        Assert.Equal([PerformanceSDKThermalLevel.Normal], levels);
    }

    [Fact]
    public void Vivo_sends_its_own_scene_numbers_and_the_render_thread_id()
    {
        // A negative id shows that the number is sent as text with its sign, here as "-3" under
        // key 14.
        m_Plugin.MainThread = -3;
        var manager = Phone("vivo");

        Assert.True(manager.InitSDK());
        manager.LoginScene();
        manager.MainScene();
        manager.Idle();
        manager.WinBattleScene();

        Assert.Equal(
            [
                "VivoInit",
                "VivoUpdateGameInfo {\"14\":\"-3\"}",
                "VivoUpdateGameInfo {\"2\":\"3\"}",
                "VivoUpdateGameInfo {\"2\":\"4\"}",
                "VivoUpdateGameInfo {\"2\":\"21\"}",
                "VivoUpdateGameInfo {\"2\":\"20\"}",
            ],
            m_Plugin.Calls
        );
        // Fields that are not set are left out, so an empty message is a bare object, while a "0"
        // that was set is still written.
        Assert.Equal("{}", new AndroidMessageVivo().ToJsonString());
        Assert.Equal(
            "{\"2\":\"7\",\"14\":\"0\"}",
            new AndroidMessageVivo { Scene = "7", RenderThreadId = "0" }.ToJsonString()
        );
    }

    /// <summary>
    /// Vivo sends a reading that is cut into levels: above 45 is High, 41 to 45 Middle, 40 and
    /// below Normal, negative values included. Huawei sends the level itself, 1 for Middle and 2
    /// for High. Event type 257 is heard like 1; the two have the same low byte (257 = 256 + 1).
    /// </summary>
    [Theory]
    [InlineData("vivo", 1, "46", PerformanceSDKThermalLevel.High)]
    [InlineData("vivo", 1, "45", PerformanceSDKThermalLevel.Middle)]
    [InlineData("vivo", 1, "41", PerformanceSDKThermalLevel.Middle)]
    [InlineData("vivo", 1, "40", PerformanceSDKThermalLevel.Normal)]
    [InlineData("vivo", 1, "-5", PerformanceSDKThermalLevel.Normal)]
    [InlineData("huawei", 1, "2", PerformanceSDKThermalLevel.High)]
    [InlineData("huawei", 257, "1", PerformanceSDKThermalLevel.Middle)]
    public void A_thermal_message_reaches_the_subscriber_as_a_level(
        string maker,
        int eventType,
        string param,
        PerformanceSDKThermalLevel level
    )
    {
        var manager = Phone(maker);
        var heard = new List<PerformanceSDKThermalLevel>();
        manager.SubscribeThermal(heard.Add);

        // Goes by object and method name, so the test covers the route through the scene object as
        // well as the reading of the message, which a direct OnNativeCall would not.
        NativeMessages.Deliver(
            "PerformanceSDKAdapterCallBack",
            "NativeFunctionCall",
            "{\"eventType\":" + eventType + ",\"strParam\":\"" + param + "\"}"
        );

        Assert.Equal([level], heard);
    }

    [Fact]
    public void Empty_and_unreadable_messages_broadcast_nothing_and_two_subscriptions_cancel_one_at_a_time()
    {
        var manager = Phone("huawei");
        var first = new List<PerformanceSDKCPULimitLevel>();
        var second = new List<PerformanceSDKCPULimitLevel>();
        manager.SubscribeCPULimit(first.Add);
        manager.SubscribeCPULimit(second.Add);

        // None of these three gives an event to broadcast; they are logged and dropped without an
        // exception.
        manager.OnNativeCall("");
        manager.OnNativeCall("{}");
        manager.OnNativeCall("not json");
        Assert.True(Logged("NativeFunctionCall:{}"));
        Assert.True(Logged("NativeFunctionCall CallBackJson is Null!"));
        // Here the message can be read but its parameter is not a number. The FormatException
        // reaches the caller, and it is thrown before anything is broadcast.
        Assert.Throws<FormatException>(() =>
            manager.OnNativeCall("{\"eventType\":2,\"strParam\":\"hot\"}")
        );
        Assert.Empty(first);

        manager.OnNativeCall("{\"eventType\":2,\"strParam\":\"3\"}");
        // Removes the latest subscription only: the second list stops after level 3, while the
        // first still hears level 1.
        manager.CancelSubscribeCPULimit();
        manager.OnNativeCall("{\"eventType\":2,\"strParam\":\"1\"}");

        Assert.Equal(
            [PerformanceSDKCPULimitLevel.VerySerious, PerformanceSDKCPULimitLevel.Little],
            first
        );
        Assert.Equal([PerformanceSDKCPULimitLevel.VerySerious], second);
    }

    [Theory]
    [InlineData("vivo")]
    [InlineData("huawei")]
    public void Teardown_leaves_nothing_listening_then_ends_with_the_adapters_missing_dispose(
        string maker
    )
    {
        var manager = Phone(maker);
        var adapter = manager.GetPerformanceSDKChannelAdapter();
        Assert.NotNull(adapter);
        var heard = new List<PerformanceSDKThermalLevel>();
        manager.SubscribeThermal(heard.Add);

        // The exception comes from the adapter's own Dispose, the last step of the teardown, so
        // the checks below can rely on the earlier steps having run.
        Assert.Throws<NotImplementedException>(manager.dispose);
        // Gives a destruction that is put off to the end of the frame time to happen before
        // IsAlive asks.
        m_World.Step();

        // Every step before the adapter's ran; the adapter, whose teardown is not there, stays set.
        Assert.Same(adapter, manager.GetPerformanceSDKChannelAdapter());
        Assert.False(EngineObject.IsAlive(SceneObject.Find("PerformanceSDKAdapterCallBack")));
        // Broadcasts on the event itself, past the manager, to show that the subscription is gone
        // and not merely cut off from native messages.
        VxPerformanceSDKEventDefines.OnPerformanceSDKThermal.Broadcast(
            PerformanceSDKThermalLevel.High
        );
        Assert.Empty(heard);
        // The adapter is still set, so this second way of disposing runs into the same exception.
        Assert.Throws<NotImplementedException>(manager.Dispose);
    }

    [Fact]
    public void No_adapter_has_a_teardown()
    {
        // Made directly, without a manager, so the exception can only come from the adapters
        // themselves.
        IPerformanceAdapter[] adapters =
        [
            new PerformanceSDKEditor(),
            new PerformanceSDKHuaWei(),
            new PerformanceSDKMi(),
            new PerformanceSDKOppo(),
            new PerformanceSDKVivo(),
        ];
        foreach (var adapter in adapters)
            Assert.Throws<NotImplementedException>(adapter.Dispose);
    }

    [Fact]
    public void With_the_log_off_no_bridge_line_reaches_the_console_but_the_vivo_init_line_does()
    {
        var manager = Phone("vivo");
        manager.EnableLog(false);
        // Making the manager may have logged lines with the prefix searched for below; they have
        // to go first.
        lock (m_World.Log)
            m_World.Log.Clear();

        manager.InitSDK();
        manager.OnNativeCall("garbage");

        Assert.False(Logged("VxPerformanceSDK:"));
        // This line lacks the bridge's prefix and is written whatever EnableLog says.
        Assert.True(Logged("Call method Vivo Init"));
    }

    [Fact]
    public void A_script_hears_thermal_levels_through_the_facade()
    {
        // Set directly instead of through Phone, so that the script's GetFacade call is what
        // creates the manager.
        m_Plugin.Manufacturer = "huawei";
        SdkWorld.Lua(
            """
            local m = PerformanceSDK.VxPerformanceSDKManager.GetFacade()
            heard = "none"
            m:SubscribeThermalCallBack(function(level) heard = level end)
            """
        );

        // Current is read only now, as the script above has to run before there is a manager.
        VxPerformanceSDKManager.Current!.OnNativeCall("{\"eventType\":1,\"strParam\":\"2\"}");

        // "none" would mean that the callback never ran. The level arrives in the script as its
        // number, 2, not as an enum name.
        Assert.Equal("2", SdkWorld.Global("heard"));
    }
}
