/*
 * Measures what eight fog volumes add to a frame by rendering the same street first without them
 * and then with them. Run calls Measure for each variant. Measure has Populate build a new scene,
 * notes the running counters, lets FrameHarness drive the frames, and returns the report with the
 * counter differences. The scene and counters live in static engine state, so Populate begins with
 * resets and Run ends with one.
 */
using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.Rendering;

namespace Vx.Bench.Lights;

/// <summary>
/// lights.fog: eight local fog volumes along a street at 1280 x 720 under a sun with four static shadow cascades,
/// the camera walking through them at 1.5 m/s: ms a frame and how often the static cascades and the fog volume
/// were redrawn, against the same street with no fog volume.
/// </summary>
static class FogBenchmark
{
    /// <summary>
    /// Builds the street and returns the camera that Measure moves. The flag decides only whether
    /// the fog feature and its volumes exist; sun, cascades and houses are the same either way, so
    /// the two timings can be compared.
    /// </summary>
    static Camera Populate(bool fog)
    {
        BenchWindow.FreshEngine();
        VolumetricFogFeature.ResetStatics();
        // The asset must be in place before its first renderer is fetched below, so that the
        // shadow feature is added to the pipeline that draws this scene.
        RenderPipeline.Asset = new RenderPipelineAsset
        {
            MainLightStaticShadows = true,
            StaticShadowDistance = 120f,
        };
        var renderer = RenderPipeline.Asset.Renderers[0];
        renderer.AddFeature(new StaticShadowMap());
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Shadows = LightShadows.Hard;
        sun.Transform.EulerAngles = new Vector3(40f, 30f, 0f);
        RenderSettings.Sun = sun;
        var eye = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0f, 1.7f, 0f);
        var camera = eye.AddComponent<Camera>();
        camera.Far = 400f;
        var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.CreatePlane(600f, 8);
        ground.Material = new Material(Shader.Lit);
        // Houses along both sides, for the cascades to hold.
        for (int i = 0; i < 40; i++)
        {
            var house = new SceneObject("House").AddComponent<MeshRenderer>();
            house.Mesh = Mesh.Cube;
            house.Material = new Material(Shader.Lit);
            // Each pair of indices shares one z: houses 0 and 1 stand at x -9 and 9 with z -20,
            // and houses 38 and 39 end the street at z 170.
            house.Transform.Position = new Vector3(i % 2 == 0 ? -9f : 9f, 3f, (i / 2) * 10f - 20f);
            house.Transform.LocalScale = new Vector3(6f, 6f, 8f);
        }
        if (fog)
        {
            VolumetricFogFeature.Install();
            var fogShader = Shader.Find("fog/volume");
            for (int i = 0; i < 8; i++)
            {
                var so = new SceneObject("Fog");
                // Volumes alternate between x -3 and 3 and step 12 along z, from 0 to 84; index 3
                // sits at x 3, z 36.
                so.Transform.Position = new Vector3((i % 2 - 0.5f) * 6f, 2f, i * 12f);
                so.Transform.LocalScale = new Vector3(10f, 4f, 14f);
                var r = so.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.Cube;
                var m = new Material(fogShader, "Fog volume");
                m.SetFloat("_FogDensity", 0.3f);
                m.SetFloat("_FogHeightFalloff", 0.5f);
                m.SetColor("_VolumetricFogColor", new Color(0.8f, 0.82f, 0.85f));
                m.SetFloat("_FogIntensity", 1f);
                r.Material = m;
                so.AddComponent<VolumetricFogRenderer>();
            }
        }
        return camera;
    }

    /// <summary>
    /// Adds up the redraw counts of the separate cascades, giving a running total that means
    /// something only as a difference between two readings.
    /// </summary>
    static long CascadeRedraws()
    {
        long n = 0;
        foreach (var c in StaticShadowMap.RenderStaticShadowMapCount)
            n += c;
        return n;
    }

    static (FrameReport Report, long Cascades, long Volumes) Measure(string name, bool fog)
    {
        var camera = Populate(fog);
        // Both baselines are read after Populate, so work done while building the scene or in an
        // earlier run stays out of the differences returned below.
        long cascades = CascadeRedraws();
        long volumes = ComputeShader.DispatchCount;
        // Moving 0.05 a frame at 30 frames a second gives 1.5 m/s; frame 100 puts the camera at z
        // 5. The position depends on the frame index and not on real time, so a slow machine walks
        // the same path.
        var report = FrameHarness.Run(
            name,
            new FrameRun
            {
                Frames = 300,
                WarmupFrames = 30,
                FrameSeconds = 1.0 / 30.0,
                BeforeFrame = i => camera.Transform.Position = new Vector3(0f, 1.7f, i * 0.05f),
            }
        );
        return (report, CascadeRedraws() - cascades, ComputeShader.DispatchCount - volumes);
    }

    public static void Run()
    {
        // The result is dropped. Running the fog variant first lets one-time costs such as JIT
        // compilation fall outside the two runs that are compared.
        Measure("lights.fog (warm-up)", true);
        var (clear, clearCascades, _) = Measure("lights.fog (no fog)", false);
        var (fog, cascades, volumes) = Measure("lights.fog", true);
        var c = CultureInfo.InvariantCulture;
        // The ratio divides fog by no fog: medians of 2.4 ms and 2.0 ms give 1.2, so a value above
        // 1 is the cost of the fog.
        BenchFigures.Add(
            new BenchFigure(
                "lights.fog",
                fog.MedianFrameMs,
                "ms median frame",
                "no fog",
                fog.MedianFrameMs / clear.MedianFrameMs,
                "cascades redrawn only when the sun or the world changes",
                fog.ThreadBytesPerFrame
            )
        );
        BenchFigures.PrintAdded(
            string.Create(
                c,
                $"""
                lights.fog: eight fog volumes, four static cascades, 1280 x 720, walking 1.5 m/s for 11 s
                  fog           {fog.MedianFrameMs:F3} ms median frame, {fog.WorstFrameMs:F3} ms worst, {fog.ThreadBytesPerFrame:F1} managed bytes a frame
                  no fog        {clear.MedianFrameMs:F3} ms median frame
                  redraws       {cascades} static cascade redraws over 330 frames ({clearCascades} without fog), {volumes} fog volume dispatches
                  ratio         {fog.MedianFrameMs / clear.MedianFrameMs:F3}x
                """
            )
        );
        Engine.Reset();
    }
}
