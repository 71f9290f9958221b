/*
 * Compares a storm scene at rain intensity 8 with the same scene at 0, in frame time and compute
 * dispatches. Populate loads the storm profile, overrides its intensity and wires a WeatherSystem
 * to it by hand, with a rain shadow. Measure walks the camera through the frames and works out the
 * dispatch average and the shadow redraws. Run measures dry before wet and divides the two
 * medians.
 */
using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.WeatherSystem;

namespace Vx.Bench.Lights;

/// <summary>
/// rain.storm: the sample's storm (rain at intensity 8) with its rain shadow over 1280 x 720, the camera walking
/// at 1.5 m/s: ms a frame, kernel dispatches a frame (aim: none while nothing changes) and rain shadow redraws;
/// against the same scene with the rain at 0.
/// </summary>
static class RainBenchmark
{
    /// <summary>
    /// Builds the scene and returns the weather system along with the camera, because Measure needs
    /// its RainShadow counter after the run.
    /// </summary>
    static (WeatherSystem Weather, Camera Camera) Populate(float intensity)
    {
        BenchWindow.FreshEngine();
        WeatherSystem.ResetStatics();
        GPURainManager.ResetStatics();
        RenderSettings.Sun = new SceneObject("Sun").AddComponent<Light>();
        var eye = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0f, 1.7f, 0f);
        var camera = eye.AddComponent<Camera>();
        new SceneObject("Wind").AddComponent<WindZone>();
        var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.CreatePlane(400f, 4);
        ground.Material = new Material(Shader.Lit);
        // The path is relative, so the process must start in the directory that holds the sample
        // folder; otherwise File.ReadAllBytes throws and the benchmark stops.
        string path = Path.Combine("sample", "weather", "storm.profile");
        var storm = WeatherData.ReadProfile(path, File.ReadAllBytes(path));
        // Overrides the intensity stored in the profile. The rest of the storm stays as loaded, so
        // the dry and wet runs differ in this one value.
        storm.GPURainProfile.RainIntensity = intensity;
        var list = new WeatherProfileList { Name = "bench.list" };
        // A single entry starting at 0 leaves the list no other profile to offer during the run.
        list.Profiles!.Add(new HourType { startTime = 0, DefaultProfile = storm });
        var ws = new SceneObject("Weather").AddComponent<WeatherSystem>();
        // The component is switched off while its profile list, resources and shadow are assigned,
        // and on again once they are all set. Enabling it earlier would let it start with those
        // fields unfilled.
        ws.Enabled = false;
        ws._weatherProfileList = list;
        ws._weatherResources = new WeatherResources();
        // With System.Numerics row vectors, the matrix maps world (x, y, z) to (x + 512, z + 512,
        // 100 - y): the ground plane becomes the map plane and height turns into depth. The
        // camera's start at (0, 1.7, 0) lands on (512, 512, 98.3), and ground at height 0 gets
        // depth 100, inside the zRange of 110.
        ws.RainShadow = new GPURainShadow
        {
            m_SSTSceneData = new SSTStreamingSceneData
            {
                forestSize = 2048,
                sectorSize = 2048,
                zRange = 110f,
                zOffsets = [0f],
                globalShadowTransform = new Matrix4x4(
                    1,
                    0,
                    0,
                    0,
                    0,
                    0,
                    -1,
                    0,
                    0,
                    1,
                    0,
                    0,
                    512,
                    512,
                    100,
                    1
                ),
            },
        };
        ws.Enabled = true;
        return (ws, camera);
    }

    static (FrameReport Report, double Dispatches, int Redraws) Measure(
        string name,
        float intensity
    )
    {
        var (ws, camera) = Populate(intensity);
        const int frames = 300,
            warmup = 30;
        // Read after Populate, so dispatches made while building the scene or by an earlier run
        // are left out.
        long before = ComputeShader.DispatchCount;
        var report = FrameHarness.Run(
            name,
            new FrameRun
            {
                Frames = frames,
                WarmupFrames = warmup,
                FrameSeconds = 1.0 / 30.0,
                BeforeFrame = i => camera.Transform.Position = new Vector3(0f, 1.7f, i * 0.05f),
            }
        );
        // The warm-up starts the rain (one dispatch of every layer, then the revival); the figure is the rest.
        double dispatches = (ComputeShader.DispatchCount - before) / (double)(frames + warmup);
        // RefreshCount needs no baseline, since Populate gave this run its own GPURainShadow. The
        // dispatch average spans all 330 frames: two start-up dispatches and nothing more come to
        // 0.006 a frame.
        return (report, dispatches, ws.RainShadow!.RefreshCount);
    }

    public static void Run()
    {
        // The discarded first run uses the rain at full strength, so the rain code is already
        // compiled when the measured runs begin.
        Measure("rain.storm (warm-up)", 8f);
        // Intensity 0 keeps the weather system, wind and shadow set up, so the ratio shows the
        // cost of the rain itself and not of having a weather system.
        var (dry, _, _) = Measure("rain.storm (no rain)", 0f);
        var (rain, dispatches, redraws) = Measure("rain.storm", 8f);
        var c = CultureInfo.InvariantCulture;
        // With medians of 2.2 ms wet and 2.0 ms dry, the ratio comes to 1.1.
        BenchFigures.Add(
            new BenchFigure(
                "rain.storm",
                rain.MedianFrameMs,
                "ms median frame",
                "no rain",
                rain.MedianFrameMs / dry.MedianFrameMs,
                "no dispatch while nothing changes",
                rain.ThreadBytesPerFrame
            )
        );
        BenchFigures.PrintAdded(
            string.Create(
                c,
                $"""
                rain.storm: rain at 8 with its shadow map, 1280 x 720, walking 1.5 m/s for 11 s
                  rain          {rain.MedianFrameMs:F3} ms median frame, {rain.WorstFrameMs:F3} ms worst, {rain.ThreadBytesPerFrame:F1} managed bytes a frame
                  no rain       {dry.MedianFrameMs:F3} ms median frame, {dry.ThreadBytesPerFrame:F1} managed bytes a frame
                  dispatches    {dispatches:F3} a frame (2 to start the rain, one decode per shadow map redraw, else none), {redraws} shadow map redraws
                  ratio         {rain.MedianFrameMs / dry.MedianFrameMs:F3}x
                """
            )
        );
        // Clears the last storm scene, so the next benchmark does not inherit its objects.
        Engine.Reset();
    }
}
