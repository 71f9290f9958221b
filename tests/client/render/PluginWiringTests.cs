/*
 * Calls PluginsManager as scripts do and checks the effect in the weather, the regions, GI,
 * streaming, water, sound and the call profilers. Much of the state behind these calls is static
 * or belongs to singletons that outlive a test. The constructor therefore starts the physics
 * manager and the timer again, and Cleanup disposes the managers and resets the switches. Calls
 * that take effect at the next timer tick are followed by TimerTick.
 */
using System.Numerics;
using Game.Movement;
using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Lua;
using ViDizurevoz.Plugins;
using ViDizurevoz.Timer;
using VxEngine;
using VxEngine.Physics;
using VxGame.GI;
using VxGame.TresselStreaming;

namespace VxGame.WeatherSystem.Tests;

/// <summary>The plug-in manager's script calls, each checked by what changed in the subsystem it steers.</summary>
public sealed class PluginWiringTests : WeatherTest
{
    static PluginsManager Plugins => PluginsManager.Instance;

    public PluginWiringTests()
    {
        Game.Physics.GamePhysicsManager.Instance.OnAwake();
        // The timer lives across tests while the engine's clock restarts: start it again at this test's time.
        ((IGameManager)TimerManager.Instance).OnStart();
    }

    /// <summary>
    /// The engine's clock moves first and the timer is updated after it. The update is passed
    /// zeros, so time reaches the timer through the clock and not through these arguments.
    /// </summary>
    static void TimerTick()
    {
        Step(2);
        ((IUpdater)TimerManager.Instance).OnUpdate(0f, 0f);
    }

    protected override void Cleanup()
    {
        Game.Physics.GamePhysicsManager.Instance.OnDispose();
        Plugins.Dispose();
        WeatherSound.Clear();
        RegionWeatherManager.SetRegionWeatherOverrideState(false);
        StreamingManager.SetEnabledCustomLayerIds(null);
        LuaCallCsProfiler.Enabled = false;
        CsCallLuaProfiler.Enabled = false;
        base.Cleanup();
    }

    [Fact]
    public void Weather_calls_reach_the_weather_system()
    {
        var night = Night();
        var ws = AddWeather(List((6, Day()), (18, night)));

        // With a blend time of 0 the new profile is current at once, and the test need not step
        // through a transition.
        Plugins.SetWeatherLerpTime(0);
        Plugins.SetWeatherHour(20);
        Plugins.SetWeather(2);

        Assert.Equal(20, VxGame.WeatherSystem.WeatherSystem.Hour);
        Assert.Equal(2, VxGame.WeatherSystem.WeatherSystem.Weather);
        // Hour 20 falls in the band that starts at 18, and weather 2 still gives that band's night
        // profile.
        Assert.Same(night, ws.GetCurrentProfile());
    }

    [Fact]
    public void The_override_takes_the_weather_from_the_regions_and_gives_it_back()
    {
        Plugins.SetWeatherEnableOverrideState("Scene/none/missing.list");
        // The regions give way as soon as the call is made, before any tick and although the list
        // does not exist.
        Assert.True(RegionWeatherManager.IsOverriding);
        TimerTick();
        // A list that does not load is refused by name and nothing is held.
        Assert.Null(Plugins.OverrideProfileList);
        Assert.Contains(Errors, e => e.Contains("missing.list", StringComparison.Ordinal));

        Plugins.SetWeatherDisableOverrideState();

        Assert.False(RegionWeatherManager.IsOverriding);
    }

    [Fact]
    public void GI_components_switch_off_and_on_active_or_not()
    {
        var shown = new SceneObject("GI").AddComponent<GIManager>();
        var hidden = new SceneObject("GI hidden");
        var inactive = hidden.AddComponent<GIManager>();
        hidden.SetActive(false);

        Plugins.CloseGI();
        Assert.False(shown.Enabled);
        // Deactivating an object leaves its components' Enabled flags alone, so this one turns
        // false only if the call also finds components on inactive objects.
        Assert.False(inactive.Enabled);

        Plugins.OpenGI();
        Assert.True(shown.Enabled);
        Assert.True(inactive.Enabled);
    }

    [Fact]
    public void Streaming_layers_are_the_list_and_the_two_that_always_load()
    {
        PluginsManager.SetStreamingEnabledLayers([3, 7]);

        // The ids are sorted before the comparison, so the test does not depend on the order in
        // which they are held.
        Assert.Equal([-1, 0, 3, 7], StreamingManager.EnabledCustomLayerIds.Order());
    }

    /// <summary>
    /// The water's surface lies at 10, half a unit above the box's centre at 9.5. The point at -40
    /// is exactly 50 below it and still finds it. The points at 80 and -45 are 70 and 55 away and
    /// get -1, the answer for no water.
    /// </summary>
    [Theory]
    [InlineData(20f, 10f)]
    [InlineData(-40f, 10f)]
    [InlineData(80f, -1f)]
    [InlineData(-45f, -1f)]
    public void The_water_probe_finds_a_surface_within_50_m_of_the_point(float y, float expected)
    {
        var water = new SceneObject("Water") { Layer = LayerDefine.Water_INT };
        water.Transform.Position = new Vector3(0f, 9.5f, 0f);
        water.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        // The collider was placed without a physics step, so its transform is handed to the
        // physics before the probe looks for it.
        Physics.SyncTransforms();

        Assert.Equal(expected, Plugins.GetWaterSurfaceHeight(1f, y, 1f), 3);
    }

    [Fact]
    public void Init_installs_the_hooks_and_dispose_empties_the_camera_and_player_ones()
    {
        Plugins.Init();

        // No player exists here, so the installed hook answers with the origin instead of failing.
        Assert.Equal(Vector3.Zero, WeatherContext.GetCurrentPlayerPos!());
        Assert.False(Plugins.IsPlayerValid());
        Assert.NotNull(LogicInterface.GetCurrentCamera);
        Assert.Equal(
            GameMovementManager.NO_WATER,
            GameMovementManager.GetWaterSurfaceHeight(Vector3.Zero)
        );

        Plugins.Dispose();

        Assert.Null(WeatherContext.GetCurrentPlayerPos);
        Assert.Null(LogicInterface.GetCurrentCamera);
        // Dispose empties the current camera's hook but leaves the one for the priority camera
        // installed.
        Assert.NotNull(LogicInterface.GetPriorityCamera);
    }

    [Fact]
    public void Each_lightning_sound_registration_adds_one_more_call()
    {
        Plugins.RegisterPlayLightningSound();
        Plugins.RegisterPlayLightningSound();

        Assert.Equal(2, WeatherSound.ListenerCount);
    }

    [Fact]
    public void The_call_profilers_switch_at_the_next_timer_tick_and_count_calls()
    {
        Plugins.SetLuaCSCallProfileEnable(true);
        Assert.False(CsCallLuaProfiler.Enabled);

        TimerTick();
        Assert.True(CsCallLuaProfiler.Enabled);
        Assert.True(LuaCallCsProfiler.Enabled);

        // The profiler is already on and may have counted other calls, so it is emptied before the
        // two calls measured here.
        CsCallLuaProfiler.Clear();
        HostToScriptProfiler.StartRecorder("onTick");
        HostToScriptProfiler.StartRecorder("onTick");
        Assert.Equal(2, CsCallLuaProfiler.Calls("onTick"));
    }
}
