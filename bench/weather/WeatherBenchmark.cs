using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.WeatherSystem;
using static Vx.Bench.FigureFields;

namespace Vx.Bench.Weather;

/// <summary>
/// weather.blend: the sample's noon blending into its storm (rain at intensity 8, clouds, fog, the post-process
/// tint) over 30 seconds while the player runs across the plaza, with lamps that follow the hour: the weather's
/// CPU work a frame (its update and the blend's apply, uploads included, no drawing), its managed bytes, and the
/// weather block's uploads a frame; against the same weather standing still at noon.
/// </summary>
static class WeatherBenchmark
{
    static WeatherProfile Profile(string name)
    {
        string path = Path.Combine("sample", "weather", name);
        return WeatherData.ReadProfile(path, File.ReadAllBytes(path));
    }

    static WeatherSystem Populate()
    {
        Engine.Reset();
        // The GPU is ready, so the blocks really upload; nothing is drawn.
        BenchScreen.Open(64, 64);
        EngineLog.ConsoleEcho = false;
        RenderSettings.Reset();
        WeatherSystem.ResetStatics();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        RenderSettings.Sun = sun;
        var eye = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        new SceneObject("Wind").AddComponent<WindZone>();
        var noon = Profile("noon.profile");
        var storm = Profile("storm.profile");
        var list = new WeatherProfileList { Name = "bench.list" };
        list.Profiles!.Add(
            new HourType
            {
                startTime = 0,
                DefaultProfile = noon,
                SecondSpecialProfile = storm,
            }
        );
        var ws = new SceneObject("Weather").AddComponent<WeatherSystem>();
        ws.Enabled = false;
        ws._weatherProfileList = list;
        ws._weatherResources = new WeatherResources();
        ws.Enabled = true;
        for (int i = 0; i < 8; i++)
        {
            var tod = new SceneObject("Lamp").AddComponent<TODLight>();
            tod.LerpTime = 2;
            tod.OnTodChangedCallback.Add((_, _, _) => { });
        }
        return ws;
    }

    static (FrameReport Report, double Uploads) Measure(string name, bool blend)
    {
        var ws = Populate();
        var player = Vector3.Zero;
        WeatherContext.GetCurrentPlayerPos = () => player;
        WeatherSystem.SetLerpTime(30);
        if (blend)
            WeatherSystem.SetWeather(2);
        const int frames = 600,
            warmup = 60;
        long before = ConstantBuffer.FlushCount;
        int updates = 0;
        ws.OnUpdate += () => updates++;
        var report = FrameHarness.Run(
            name,
            new FrameRun
            {
                Frames = frames,
                WarmupFrames = warmup,
                FrameSeconds = 1.0 / 30.0,
                // The player runs at 6 m/s round the plaza.
                BeforeFrame = i =>
                    player = new Vector3(
                        MathF.Sin(i * 0.02f) * 12f,
                        0f,
                        MathF.Cos(i * 0.02f) * 12f
                    ),
            }
        );
        double uploads = (ConstantBuffer.FlushCount - before) / (double)(frames + warmup);
        BenchFigures.Print(name, $"{Measured(updates, "frame updates")} updates");
        if (blend && !ws.IsBlending)
            throw new InvalidOperationException(
                "weather.blend: the blend ended before the run did"
            );
        WeatherContext.GetCurrentPlayerPos = null;
        return (report, uploads);
    }

    public static void Run()
    {
        // A first run warms the engine, the driver and the code for both; then the baseline, then the blend.
        Measure("weather.blend (warm-up)", blend: true);
        var (steady, steadyUploads) = Measure("weather.blend (steady noon)", blend: false);
        var (blend, blendUploads) = Measure("weather.blend", blend: true);
        var c = CultureInfo.InvariantCulture;
        BenchFigures.Add(
            new BenchFigure(
                "weather.blend",
                blend.MedianFrameMs,
                "ms median frame",
                "steady noon",
                blend.MedianFrameMs / steady.MedianFrameMs,
                "0 bytes, one weather-block upload per apply",
                blend.ThreadBytesPerFrame
            )
        );
        BenchFigures.PrintAdded(
            string.Create(
                c,
                $"""
                weather.blend: noon to storm (rain 8) over 30 s, the player running, 8 lamps, no drawing
                  blending      {blend.MedianFrameMs:F4} ms median frame, {blend.WorstFrameMs:F4} ms worst, {blend.ThreadBytesPerFrame:F1} managed bytes a frame, {blendUploads:F2} block uploads a frame
                  steady noon   {steady.MedianFrameMs:F4} ms median frame, {steady.WorstFrameMs:F4} ms worst, {steady.ThreadBytesPerFrame:F1} managed bytes a frame, {steadyUploads:F2} block uploads a frame
                  ratio         {blend.MedianFrameMs
                    / steady.MedianFrameMs:F3}x (aim: 0 bytes; the weather block once per apply)
                """
            )
        );
        Engine.Reset();
    }
}
