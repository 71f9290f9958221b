/*
 * Times whole engine frames with and without GPU particle systems and reports the ratio of the two
 * medians. Run calls Measure three times, and each call has Populate rebuild the engine's global
 * state before FrameHarness plays the frames. Nothing carries over between passes except the
 * running total in RenderTexture.BlitCount, which is why Measure works with a difference. The
 * figure and its printed text then go to BenchFigures.
 */
using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Rendering;
using VxGame.GpuParticleSystem;

namespace Vx.Bench.GpuParticles;

/// <summary>
/// gpuparticles.step: ten GPU particle systems of 65,536 particles each (256 x 256 state textures), emitting,
/// bursting and stepping every frame: the CPU time a frame (the systems' frames and the blits' submission; no
/// camera draws them, and nothing is read back), the managed bytes a frame and the blits a step; against the
/// same frames with no systems.
/// </summary>
static class StepBenchmark
{
    const int Systems = 10;

    /// <summary>
    /// A count of zero still resets the engine and opens the same screen, which makes the baseline
    /// differ from the measured pass only in its systems.
    /// </summary>
    static List<GPUParticleSystem> Populate(int count)
    {
        Engine.Reset();
        BenchScreen.Open(64, 64);
        EngineLog.ConsoleEcho = false;
        RenderSettings.Reset();
        var systems = new List<GPUParticleSystem>();
        for (int i = 0; i < count; i++)
        {
            var holder = new SceneObject("Storm " + i.ToString(CultureInfo.InvariantCulture));
            // The holder stays inactive until every field is set, so the system is activated with
            // its full configuration.
            holder.SetActive(false);
            holder.Transform.Position = new Vector3(i * 30f, 5f, 0f);
            var s = holder.AddComponent<GPUParticleSystem>();
            s.useFixedDeltaTime = true;
            // Equal to FrameSeconds in Measure, so blits counted per frame can be compared with an
            // aim given per step; change both together.
            s.fixedDeltaTime = 1f / 30f;
            s.emissionRate = new FloatCurveBundle(13000f, 13000f);
            s.bursts.Add(new GPUParticleSystemBurst(500, 1000, 0.5f, 1f, false));
            s.gravity = new SingleFloatCurveBundle(0.2f);
            s.useCircularForce = true;
            s.circularForce = new Vector3CurveBundle { value1 = new Vector3(0f, 1f, 0f) };
            s.sizeOverLifetime = new ShaderCurveBundle { mode = CurveMode.Curve };
            holder.SetActive(true);
            systems.Add(s);
        }
        return systems;
    }

    static (FrameReport Report, double Blits) Measure(string name, int count)
    {
        var systems = Populate(count);
        const int frames = 240,
            warmup = 30;
        // Read after Populate, so blits made during setup stay out of the count.
        long before = RenderTexture.BlitCount;
        var report = FrameHarness.Run(
            name,
            new FrameRun
            {
                Frames = frames,
                WarmupFrames = warmup,
                FrameSeconds = 1.0 / 30.0,
            }
        );
        // The counter also runs through the warm-up, so the divisor is 240 + 30 = 270 frames:
        // 10,800 blits give 40 a frame, or 4 for each of ten systems.
        double blits = (RenderTexture.BlitCount - before) / (double)(frames + warmup);
        // A system that stopped would make the frames cheaper and the figure meaningless, so the
        // run fails instead.
        foreach (var s in systems)
            if (s.state != GPUParticleSystem.GPUParticleSystemState.Playing)
                throw new InvalidOperationException(
                    $"{name}: {s.SceneObject.Name} stopped playing"
                );
        // Without systems the floating-point division by zero would give NaN or infinity, so zero
        // is returned.
        return (report, count == 0 ? 0 : blits / count);
    }

    public static void Run()
    {
        // The result is dropped: one-time costs such as JIT compilation fall here instead of in
        // the compared passes.
        Measure("gpuparticles.step (warm-up)", Systems);
        var (empty, _) = Measure("gpuparticles.step (no systems)", 0);
        var (step, blits) = Measure("gpuparticles.step", Systems);
        var c = CultureInfo.InvariantCulture;
        BenchFigures.Add(
            new BenchFigure(
                "gpuparticles.step",
                step.MedianFrameMs,
                "ms median frame",
                "the same frames with no systems",
                step.MedianFrameMs / empty.MedianFrameMs,
                "0 bytes, 4 blits a system a step",
                step.ThreadBytesPerFrame
            )
        );
        // Only prints; the figure was already recorded by Add, so it isn't counted twice.
        BenchFigures.PrintAdded(
            string.Create(
                c,
                $"""
                gpuparticles.step: {Systems} systems of 65,536 particles (13,000 a second each, bursts, circular force), no read-back
                  systems       {step.MedianFrameMs:F4} ms median frame, {step.WorstFrameMs:F4} ms worst, {step.ThreadBytesPerFrame:F1} managed bytes a frame, {blits:F2} blits a system a frame
                  no systems    {empty.MedianFrameMs:F4} ms median frame, {empty.ThreadBytesPerFrame:F1} managed bytes a frame
                  ratio         {step.MedianFrameMs
                    / empty.MedianFrameMs:F2}x (aim: 0 bytes; 4 blits a system a step)
                """
            )
        );
        Engine.Reset();
    }
}
