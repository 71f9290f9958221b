/*
 * Times a night scene of 2,000 lamps with and without the light manager, and counts draw calls in
 * both cases. Run calls Measure, which has Populate build the scene and then hands FrameHarness a
 * callback that samples counters and moves the camera before each frame. Populate also points
 * LogicInterface.StreamingRefPosition at its camera. That delegate is static and outlives the
 * scene, so Run clears it before the last engine reset.
 */
using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame;
using VxGame.LightManager;

namespace Vx.Bench.Lights;

/// <summary>
/// lights.many: 2,000 street lamps on a 2 km street grid at night, about 256 of them within the camera's culled
/// lights, 100 with flares, the camera walking along the street; ms a frame, draw calls a frame and managed bytes a
/// frame, against the same lamps with no light manager (the pipeline's own nearest lights, no glows or flares).
/// </summary>
static class LightsBenchmark
{
    /// <summary>
    /// Builds the lamps and returns the camera. The lamps carry their light data and flare
    /// components in both variants; the flag only adds the ticker and the fake light feature, so
    /// the object count hardly differs.
    /// </summary>
    static Camera Populate(bool managed)
    {
        BenchWindow.FreshEngine();
        // Has to follow FreshEngine, whose RenderSettings.Reset would otherwise undo the dark
        // ambient colour.
        RenderSettings.AmbientColor = new Color(0.03f, 0.03f, 0.05f);
        LightManager.ResetStatics();
        LensFlareManager.ResetStatics();
        var sun = new SceneObject("Moon").AddComponent<Light>();
        sun.Intensity = 0.05f;
        RenderSettings.Sun = sun;
        var eye = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0f, 1.7f, 0f);
        var camera = eye.AddComponent<Camera>();
        camera.Far = 400f;
        var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.CreatePlane(2000f, 8);
        ground.Material = new Material(Shader.Lit);
        // Reads the position anew at each call, so the reference follows the walking camera. The
        // next Populate replaces the delegate with one for its own camera.
        LogicInterface.StreamingRefPosition = () => camera.Transform.Position;
        if (managed)
        {
            new SceneObject("Lights").AddComponent<LightManagerTicker>();
            DrawFakeLightFeature.Install();
        }
        var flareTexture = Texture2D.White;
        // 40 streets of 50 lamps, 12 m apart along z and 40 m apart across.
        for (int i = 0; i < 2000; i++)
        {
            var so = new SceneObject("Lamp");
            // The lamp stays inactive while its components are added and filled in, so that
            // activation at the end of the loop meets the final distances and colours, not
            // defaults.
            so.SetActive(false);
            // The remainder picks the street and the quotient the place along it: lamp 45 gives x
            // (5 - 20) * 40 = -600 and z 12 - 60 = -48. The grid spans x -800 to 760 and z -60 to
            // 528.
            so.Transform.Position = new Vector3((i % 40 - 20) * 40f, 5f, (i / 40) * 12f - 60f);
            var l = so.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Range = 14f;
            l.Intensity = 2f;
            l.Color = new Color(1f, 0.75f, 0.45f);
            var data = so.AddComponent<VxLightData>();
            data.loadDistance = 90f;
            data.useFakeLight = true;
            data.fakeLightLoadDistance = 300f;
            data.fakeLightQuadSize = 0.8f;
            // Picks 100 of the 2,000 lamps. As 20 divides 40, they fall on just two streets, x
            // -800 and x 0: 50 stand along the camera's own line, and the other 50 are far beyond
            // the flare distance of 200.
            if (i % 20 == 0)
            {
                var flare = so.AddComponent<VxLensFlare>();
                flare.texture = flareTexture;
                flare.minMaxDistance = new Vector2(0f, 200f);
            }
            so.SetActive(true);
        }
        return camera;
    }

    static (FrameReport Report, double Draws, int Visible) Measure(string name, bool managed)
    {
        var camera = Populate(managed);
        const int frames = 300,
            warmup = 30;
        long draws = 0;
        int visible = 0;
        // The callback runs before its frame is drawn, so the draw count and visible lights it
        // reads come from the frame before. Draws are summed for a mean, while the light count
        // keeps its peak.
        var report = FrameHarness.Run(
            name,
            new FrameRun
            {
                Frames = frames,
                WarmupFrames = warmup,
                FrameSeconds = 1.0 / 30.0,
                BeforeFrame = i =>
                {
                    draws += Renderer.LastFrameDrawCalls;
                    visible = Math.Max(visible, RenderPipeline.CurrentVisibleLights.Count);
                    camera.Transform.Position = new Vector3(0f, 1.7f, i * 0.05f);
                },
            }
        );
        // The sum covers warm-up frames too, hence the divisor of 330. The cast keeps the
        // fraction: 8,300 draws give 25.15, not 25.
        return (report, draws / (double)(frames + warmup), visible);
    }

    public static void Run()
    {
        // Runs the managed variant once and drops the result, so that first-use costs do not land
        // on the measured runs.
        Measure("lights.many (warm-up)", true);
        var (plain, plainDraws, _) = Measure("lights.many (no manager)", false);
        var (many, draws, _) = Measure("lights.many", true);
        var c = CultureInfo.InvariantCulture;
        // The ratio is managed over unmanaged: 3.0 ms against 2.5 ms gives 1.2, and a value below
        // 1 would mean the manager is the faster variant.
        BenchFigures.Add(
            new BenchFigure(
                "lights.many",
                many.MedianFrameMs,
                "ms median frame",
                "no manager",
                many.MedianFrameMs / plain.MedianFrameMs,
                "0 managed bytes a frame",
                many.ThreadBytesPerFrame
            )
        );
        BenchFigures.PrintAdded(
            string.Create(
                c,
                $"""
                lights.many: 2,000 lamps, 100 with flares, 1280 x 720, walking 1.5 m/s for 11 s
                  managed       {many.MedianFrameMs:F3} ms median frame, {many.WorstFrameMs:F3} ms worst, {draws:F1} draws a frame, {many.ThreadBytesPerFrame:F1} managed bytes a frame
                  no manager    {plain.MedianFrameMs:F3} ms median frame, {plainDraws:F1} draws a frame
                  ratio         {many.MedianFrameMs / plain.MedianFrameMs:F3}x
                """
            )
        );
        // Drops the delegate while ending the run; left in place, it would keep the last camera
        // reachable and go on answering with its position.
        LogicInterface.StreamingRefPosition = null!;
        Engine.Reset();
    }
}
