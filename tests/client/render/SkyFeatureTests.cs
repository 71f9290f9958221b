/*
 * Checks the optional sky features of the weather system: rainbow, aurora, meteors, screen-space
 * particles and the moon. Asset loads are answered from a dictionary through the static
 * WeatherAssetLoader.Load hook, and Tinted builds small templates whose materials the features can
 * tint. A test adds a weather with its resources, flips a switch or profile flag, steps some
 * frames and inspects the spawned objects. Several tests also check ownership: material and mesh
 * copies made for a feature must go when the feature or the weather system does.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.WeatherSystem.Tests;

public sealed class SkyFeatureTests : WeatherTest
{
    readonly Dictionary<string, object> m_Assets = new(StringComparer.Ordinal);

    /// <summary>
    /// The callback runs before Load returns, so a feature has its asset in the same frame it asks.
    /// An unknown path gives null.
    /// </summary>
    public SkyFeatureTests() =>
        WeatherAssetLoader.Load = (path, _, done) => done(m_Assets.GetValueOrDefault(path));

    protected override void Cleanup() => WeatherAssetLoader.Load = (_, _, done) => done(null);

    /// <summary>
    /// Builds a node for every part of each slash-separated path and puts a renderer on the last
    /// one. Nodes that exist are reused: after "sphere_zone", the path "sphere_zone/front_plane"
    /// adds just the plane beneath it.
    /// </summary>
    static Template Tinted(string name, params string[] children)
    {
        var t = new Template(name);
        foreach (var path in children)
        {
            var parent = t.Root.Transform;
            foreach (var part in path.Split('/'))
            {
                var found = parent.Find(part);
                parent = found ?? t.Add(part, parent).Transform;
            }
            var r = parent.SceneObject.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            // A new material per path keeps the parts from sharing a tint. Its alpha starts at 1,
            // so a lower value seen later comes from the feature's fade.
            var m = new Material(Shader.Lit);
            m.SetColor("_TintColor", new Color(1f, 1f, 1f, 1f));
            r.Material = m;
        }
        return t;
    }

    // A day with a one-arc rainbow, switched on four frames ago.
    WeatherSystem ShownRainbow()
    {
        // The key lacks the "Assets/Res/" that the resource path carries, because the loader is
        // asked for the path without that prefix.
        m_Assets["weather/rainbow.template"] = Tinted("Rainbow", "arc");
        var ws = AddWeather(
            List((0, Day())),
            new WeatherResources { rainbowPrefab = "Assets/Res/weather/rainbow.template" }
        );
        WeatherSystem.SetRainbowState(true);
        Step(4);
        return ws;
    }

    [Fact]
    public void A_rainbow_loads_fades_in_follows_the_camera_and_goes_a_second_after_it_is_switched_off()
    {
        var ws = ShownRainbow();
        var state = ws.RainbowState;
        var rainbow = state.featureObject!;
        Assert.True(rainbow.ActiveSelf);
        // Four frames in, the fade is under way but unfinished, which shows that the rainbow does
        // not pop in at full strength.
        Assert.InRange(state.alpha, 0.1f, 0.99f);
        Assert.Equal(Camera.Transform.Position, rainbow.Transform.Position);
        Assert.Equal(state.alpha, state.matList[0].GetColor("_TintColor").A);

        WeatherSystem.SetRainbowState(false);
        // At 20 frames the rainbow is still fading and must exist; at 35 the second is over and it
        // must be destroyed.
        Step(20);
        Assert.True(EngineObject.IsAlive(rainbow));
        Step(15);
        Assert.False(EngineObject.IsAlive(rainbow));
        Assert.True(ws.specialCompomentState.rainbowEnable == false);
    }

    // The copies of a feature's materials are the weather's own: they go with the object they tint, and with the
    // weather system (a reboot) while the feature is still shown.
    [Fact]
    public void A_feature_s_material_copies_go_with_its_object_and_with_the_weather_system()
    {
        var ws = ShownRainbow();
        // The reference is taken while the rainbow shows, since the state's list is no way to
        // reach the old copy once the feature has gone.
        var faded = ws.RainbowState.matList[0];

        WeatherSystem.SetRainbowState(false);
        Step(35);
        Assert.False(EngineObject.IsAlive(faded), "the copy outlived the faded rainbow");

        WeatherSystem.SetRainbowState(true);
        Step(4);
        var shown = ws.RainbowState.matList[0];
        var rainbow = ws.RainbowState.featureObject!;
        EngineObject.Destroy(ws.SceneObject);
        // Destroy is followed by a frame so that the destruction is carried out before the checks.
        Step(1);
        Assert.False(EngineObject.IsAlive(rainbow));
        Assert.False(EngineObject.IsAlive(shown), "the copy outlived the weather system");
        Assert.Empty(ws.RainbowState.matList);
    }

    [Fact]
    public void A_preset_feature_starts_on_the_first_frame_and_a_bad_path_fails_like_a_missing_asset()
    {
        var ws = AddWeather(List((0, Day())), new WeatherResources { auroraPrefab = "aurora" });
        // Sets the flag directly instead of calling a switch method, as a weather whose feature is
        // on from the start would have it.
        ws.specialCompomentState.auroraEnable = true;

        Step(2);

        Assert.Contains(
            Errors,
            e => e.Contains("\"aurora\" is not an asset path", StringComparison.Ordinal)
        );
        // The failed load is reported but must not flip the flag to off.
        Assert.False(ws.specialCompomentState.auroraEnable == false);
    }

    [Fact]
    public void Feature_switches_do_nothing_without_a_weather_system()
    {
        // No weather was added, so the static switch has to return quietly instead of throwing.
        WeatherSystem.SetMeteorState(true);

        Assert.False(WeatherSystem.IsVaild);
    }

    [Fact]
    public void Screen_space_particles_follow_the_camera_along_the_wind_and_fade_indoors()
    {
        var tex = new Texture2D(2, 2, "rain streaks");
        m_Assets["weather/rain.png"] = tex;
        var p = Day();
        p.ScreenSpaceParticle = true;
        var wind = new SceneObject("Wind");
        // A yaw of 90 degrees turns the forward axis from +Z to +X, the direction the particles
        // are expected to face below.
        wind.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        wind.AddComponent<WindZone>();
        bool indoor = false;
        // The delegate captures the local variable, so setting it later moves the player indoors
        // without a new delegate.
        WeatherContext.GetIsIndoorDelegate = () => indoor;
        var ws = AddWeather(
            List((0, p)),
            new WeatherResources
            {
                ScreenSpaceParticle = Tinted(
                    "Particles",
                    "sphere_zone",
                    "sphere_zone/front_plane",
                    "sphere_zone/back_plane"
                ),
                SSPRainTexture = "Assets/Res/weather/rain.png",
            }
        );

        Step(3);
        var ssp = ws.ScreenSpaceParticleObject!;
        Assert.True(ssp.SceneObject.ActiveSelf);
        Assert.Equal(Camera.Transform.Position, ssp.Position);
        Assert.True(VxMath.Approximately(Vector3.UnitX, ssp.Forward, 1e-3f), $"{ssp.Forward}");
        var sphere = ssp.Find("sphere_zone")!.SceneObject.GetComponent<MeshRenderer>()!.Material!;
        Assert.Same(tex, sphere.GetTexture("_MainTex"));

        indoor = true;
        // Fifty frames let the indoor fade run almost to zero. The particle tint must follow it,
        // though the object itself is still there.
        Step(50);
        Assert.True(ws.IndoorAlpha < 0.01f, $"{ws.IndoorAlpha}");
        Assert.Equal(0f, sphere.GetColor("_NearColor").A, 2);

        // The flag is static, so the finally block resets it even when the assertion fails; left
        // on, it would hide particles in later tests.
        WeatherSystem.DisableScreenSpaceParticle = true;
        try
        {
            Step(1);
            Assert.False(ssp.SceneObject.ActiveSelf);
        }
        finally
        {
            WeatherSystem.DisableScreenSpaceParticle = false;
        }
    }

    [Fact]
    public void The_moon_far_out_is_never_culled_and_the_shared_sphere_keeps_its_bounds()
    {
        var moon = new Template("Moon");
        var body = moon.Root.AddComponent<MeshRenderer>();
        body.Mesh = Mesh.Sphere;
        body.Material = new Material(Shader.Lit);
        var sphereBounds = Mesh.Sphere.Bounds;
        var p = Night();
        p.isMoon = true;
        var ws = AddWeather(List((0, p)), new WeatherResources { Moon = moon });
        Step(2);

        var placed = ws.GetMoon()!;
        var r = placed.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.True(
            Vector3.Distance(placed.Position, Camera.Transform.Position) > 4000f,
            $"was {Vector3.Distance(placed.Position, Camera.Transform.Position)}, expected > 4000f"
        );
        // The moon sits over 4000 units away, yet its bounds must reach back to the camera so that
        // view culling cannot drop it. The widening belongs to a mesh copy, as changing the shared
        // sphere would affect all its users.
        Assert.True(r.Bounds.Contains(Camera.Transform.Position), $"moon bounds {r.Bounds}");
        Assert.Equal(sphereBounds, Mesh.Sphere.Bounds);
        // Fetched before the destroy, because the renderer holding it goes too. The weather system
        // owns this copy and must free it.
        var copy = r.Mesh;
        EngineObject.Destroy(ws.SceneObject);
        Step();
        Assert.False(EngineObject.IsAlive(copy));
    }
}
