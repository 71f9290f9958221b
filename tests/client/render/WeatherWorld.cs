using System.Numerics;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Tests;
using VxGame.PostProcessing;
using VxGame.Rendering;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace VxGame.WeatherSystem.Tests;

/// <summary>
/// A fresh engine drawing into the shared offscreen window, with a camera looking at a grey ground under the
/// sky, a sun, and the weather's process-wide state forgotten: each test builds the weather it needs.
/// </summary>
public abstract class WeatherTest : OffscreenTest
{
    protected const int Width = 96;
    protected const int Height = 64;
    protected readonly Camera Camera;
    protected readonly Light Sun;

    protected WeatherTest()
        : base(Width, Height) => (Camera, Sun) = BuildWorld();

    /// <summary>
    /// Wipes the engine as a new test would and builds the same world again, in the same process: what the world
    /// before left behind shows in the next one. Returns the new world's camera.
    /// </summary>
    protected static Camera StartOver()
    {
        Engine.Reset();
        RenderSettings.Reset();
        Renderer.Attach();
        Device.SetScreenSize(Width, Height);
        return BuildWorld().Camera;
    }

    static (Camera Camera, Light Sun) BuildWorld()
    {
        WeatherSystem.ResetStatics();
        SSTConfig.ResetStatics();
        GPURainManager.ResetStatics();
        LightningObject.ResetStrikes();
        PostProcessStack.Reset();
        Wrapper<_Weather>.Release();
        Wrapper<_GI>.Release();
        Wrapper<_CharacterPosCb>.Release();
        ConstantBufferManager.Release();
        WeatherContext.GetCurrentPlayerPos = null;
        WeatherContext.GetIsIndoorDelegate = null;
        Clock.FixedDeltaTime = 1f / 30f;
        Physics.Reset();
        Physics.Attach();

        var eye = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0f, 2f, -10f);
        eye.Transform.LookAt(new Vector3(0f, 2f, 0f), VxMath.WorldUp);
        var camera = eye.AddComponent<Camera>();
        camera.Far = 3000f;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        RenderSettings.Sun = sun;
        RenderSettings.Skybox = new Material(Shader.Find("sky"), "Sky");
        var ground = new SceneObject("Ground");
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreatePlane(400f, 4);
        r.Material = new Material(Shader.Lit) { Color = new Color(0.5f, 0.5f, 0.5f) };
        return (camera, sun);
    }

    /// <summary>A day profile: sun at 50 degrees, blue sky.</summary>
    protected static WeatherProfile Day(string name = "day") =>
        new()
        {
            Name = name,
            SceneLightDirection = new Vector3(50f, 0f, 0f),
            SceneLightIntensity = 1.5f,
            SkyTintColor = new Color(0.3f, 0.55f, 1f),
            Exposure = 1.2f,
            SkyFogIntensity = 0f,
        };

    /// <summary>A night profile: a weak blue moonlight, a dark sky.</summary>
    protected static WeatherProfile Night(string name = "night") =>
        new()
        {
            Name = name,
            isDayTime = false,
            SceneLightDirection = new Vector3(40f, 180f, 0f),
            SceneLightIntensity = 0.2f,
            SceneLightColor = new Color(0.6f, 0.7f, 1f),
            SkyTintColor = new Color(0.03f, 0.05f, 0.12f),
            Exposure = 0.4f,
            SkyFogIntensity = 0f,
            AmbientSkyColor = new Color(0.05f, 0.05f, 0.08f),
            AmbientEquatorColor = new Color(0.04f, 0.04f, 0.06f),
            AmbientGroundColor = new Color(0.02f, 0.02f, 0.02f),
        };

    /// <summary>A list of bands: (start hour, default profile) pairs.</summary>
    protected static WeatherProfileList List(params (int Start, WeatherProfile Profile)[] bands)
    {
        var list = new WeatherProfileList { Name = "test.list" };
        foreach (var (start, p) in bands)
            list.Profiles!.Add(new HourType { startTime = start, DefaultProfile = p });
        return list;
    }

    /// <summary>A weather system on the list, enabled (which applies the list's first band).</summary>
    protected static WeatherSystem AddWeather(
        WeatherProfileList? list,
        WeatherResources? resources = null
    )
    {
        var so = new SceneObject("Weather");
        var ws = so.AddComponent<WeatherSystem>();
        ws.Enabled = false;
        ws._weatherProfileList = list;
        ws._weatherResources = resources ?? new WeatherResources();
        ws.Enabled = true;
        return ws;
    }

    /// <summary>Steps frames without reading them back.</summary>
    protected static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Engine.Frame(1.0 / 30.0);
    }

    protected static float Luma(Color c) => (c.R + c.G + c.B) / 3f;
}
