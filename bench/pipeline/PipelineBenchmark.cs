/*
 * Builds one fixed scene, renders it twice through the frame harness, and reports what the
 * optional rendering features cost. Run drives it: Populate fills the engine with objects and
 * stores the sky material in s_Sky, then each call to Measure has Configure flip the feature
 * switches before the harness starts. Both measurements share the same live scene, so Populate
 * must run exactly once before them and the engine is reset only after the figures are printed.
 * The plain result serves as the denominator of the published ratio.
 */
using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace Vx.Bench.Pipeline;

/// <summary>
/// pipeline.frame: a sample-like scene (a ground, 400 crates, stones and balls of six materials, a sun with soft
/// shadows, twelve lamps, the weather's sky and fog) through the render pipeline with its optional features on
/// (skybox, point lights, FXAA, depth and colour copies, a feature with a pass of its own), against the same scene
/// with all of them off.
/// </summary>
static class PipelineBenchmark
{
    const int Width = 640,
        Height = 360;
    const int Objects = 400;
    const int Lamps = 12;

    /// <summary>
    /// Set by Populate and read by Configure, which assigns it or null as the skybox; calling
    /// Configure first would leave the full run without a sky.
    /// </summary>
    static Material? s_Sky;

    /// <summary>A feature whose one pass does nothing but run, as a weather feature's binding step would.</summary>
    sealed class BindFeature : RendererFeature
    {
        sealed class NothingPass() : RenderPass("Weather", RenderPassEvent.BeforeRenderingOpaques)
        {
            public override void Execute(RenderingData data) { }
        }

        /// <summary>
        /// Created once and enqueued again on each call, so the feature itself adds no allocation
        /// to the managed-bytes-per-frame figure.
        /// </summary>
        readonly NothingPass m_Pass = new();

        public override void Create() { }

        public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data) =>
            renderer.EnqueuePass(m_Pass);
    }

    static void Populate()
    {
        Engine.Reset();
        BenchScreen.Attach(Width, Height);
        EngineLog.ConsoleEcho = false;
        RenderSettings.Reset();

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        sun.AddComponent<Light>().Shadows = LightShadows.Soft;
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 6f, -18f);
        cameraObject.Transform.LookAt(new Vector3(0f, 1f, 6f), new Vector3(0f, 1f, 0f));
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.AddComponent<Camera>().ClearColor = new Color(0.5f, 0.7f, 0.9f);

        var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.CreatePlane(120f, 24);
        ground.Material = new Material(Shader.Lit) { Color = new Color(0.35f, 0.55f, 0.25f) };
        var meshes = new[] { Mesh.Cube, Mesh.Sphere, Mesh.CreateCube(0.6f) };
        var materials = new Material[6];
        for (int i = 0; i < materials.Length; i++)
            materials[i] = new Material(Shader.Lit)
            {
                Color = new Color(0.4f + i * 0.1f, 0.3f + i * 0.05f, 0.2f),
            };
        // The fixed seed gives the same positions and materials on every run, which keeps figures
        // comparable between runs.
        var random = new Random(7);
        for (int i = 0; i < Objects; i++)
        {
            var so = new SceneObject("Object");
            // NextSingle lies in 0 to 1 with 1 excluded, so x falls in -30 to 30 and z in -10 to
            // 50, mostly ahead of the camera at z = -18.
            so.Transform.Position = new Vector3(
                random.NextSingle() * 60f - 30f,
                0.5f,
                random.NextSingle() * 60f - 10f
            );
            var r = so.AddComponent<MeshRenderer>();
            // Meshes rotate by index while materials are drawn at random, so neighbouring objects
            // in creation order seldom share both.
            r.Mesh = meshes[i % meshes.Length];
            r.Material = materials[random.Next(materials.Length)];
        }
        for (int i = 0; i < Lamps; i++)
        {
            var lamp = new SceneObject("Lamp");
            // Places the lamps in a grid of four columns and three rows: i % 4 gives x = -12, -4,
            // 4 or 12, and the integer division i / 4 gives z = 0, 8 or 16. Lamp 6, for example,
            // stands at x = 4, z = 8.
            lamp.Transform.Position = new Vector3((i % 4 - 1.5f) * 8f, 2.5f, (i / 4) * 8f);
            var light = lamp.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Range = 6f;
            light.Color = new Color(1f, 0.8f, 0.5f);
        }
        s_Sky = new Material(Shader.Find("sky"));
        Shader.SetGlobalVector(Shader.PropertyToID("_SkyTint"), new Vector4(0.24f, 0.47f, 1f, 0f));
        Shader.SetGlobalFloat(Shader.PropertyToID("_SkyExposure"), 1.28f);
        Shader.SetGlobalFloat(Shader.PropertyToID("_SkyAtmosphereThickness"), 1.1f);
        Shader.SetGlobalVector(
            Shader.PropertyToID("_FogParam"),
            new Vector4(20f, 0.6f, 0.01f, 0.05f)
        );
        Shader.SetGlobalVector(Shader.PropertyToID("_FogColor"), new Vector4(0.6f, 0.7f, 0.8f, 1f));
        // Configure later reaches this feature as Features[0], so it has to stay the first one on
        // the renderer.
        RenderPipeline.Asset.Renderers[0].AddFeature(new BindFeature { Name = "Weather" });
    }

    /// <summary>
    /// Switches the optional features together and touches nothing else. The sun's soft shadows,
    /// the fog values, the lamps and all the meshes stay as Populate left them, so the difference
    /// between the two runs comes from these switches alone.
    /// </summary>
    static void Configure(bool features)
    {
        var asset = RenderPipeline.Asset;
        asset.Fxaa = features;
        asset.DepthTexture = features;
        asset.OpaqueTexture = features;
        // A limit of 0 takes the lamps out of the plain run without removing their objects; in the
        // full run the limit of 8 is below the 12 lamps in the scene.
        asset.AdditionalLightsLimit = features ? 8 : 0;
        RenderSettings.Skybox = features ? s_Sky : null;
        asset.Renderers[0].Features[0].SetActive(features);
    }

    /// <summary>
    /// Runs one configuration and returns the harness report with the mean number of constant
    /// buffer flushes a frame.
    /// </summary>
    static (FrameReport Report, double Flushes) Measure(string name, bool features)
    {
        Configure(features);
        const int frames = 240,
            warmup = 60;
        long before = ConstantBuffer.FlushCount;
        var report = FrameHarness.Run(
            name,
            new FrameRun { Frames = frames, WarmupFrames = warmup }
        );
        // The counter is read before the harness starts, so its difference also covers the
        // warm-up; the divisor is therefore 240 + 60 = 300 frames, not 240. The cast keeps the
        // fraction, so 450 flushes would give 1.5 rather than 1.
        double flushes = (ConstantBuffer.FlushCount - before) / (double)(frames + warmup);
        return (report, flushes);
    }

    public static void Run()
    {
        Populate();
        // The baseline runs first, so that warm-up favours the full pipeline no more than it.
        var (plain, plainFlushes) = Measure("pipeline.frame (optional features off)", false);
        var (full, fullFlushes) = Measure("pipeline.frame", true);
        var c = CultureInfo.InvariantCulture;
        // The ratio is full over plain, so 1.25 would mean that the features make the median frame
        // a quarter longer.
        BenchFigures.Add(
            new BenchFigure(
                "pipeline.frame",
                full.MedianFrameMs,
                "ms median frame",
                "optional features off",
                full.MedianFrameMs / plain.MedianFrameMs,
                "0 bytes, 1 block flush a frame for one camera",
                full.ThreadBytesPerFrame
            )
        );
        BenchFigures.PrintAdded(
            string.Create(
                c,
                $"""
                pipeline.frame: {Objects} objects, {Lamps} lamps, soft shadows, fog, {Width}x{Height}, one camera
                  features on   {full.MedianFrameMs:F3} ms median frame, {full.WorstFrameMs:F3} ms worst, {full.ThreadBytesPerFrame:F1} managed bytes a frame, {fullFlushes:F2} block flushes a frame
                  features off  {plain.MedianFrameMs:F3} ms median frame, {plain.WorstFrameMs:F3} ms worst, {plain.ThreadBytesPerFrame:F1} managed bytes a frame, {plainFlushes:F2} block flushes a frame
                  ratio         {full.MedianFrameMs
                    / plain.MedianFrameMs:F3}x (aim: 0 bytes, one flush a frame per camera)
                """
            )
        );
        Engine.Reset();
    }
}
