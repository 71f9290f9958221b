using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vx.Bench;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.Profiling;

/// <summary>What a scene profiler that is built in, used and switched off again costs a drawn frame.</summary>
static class ProfilerIdle
{
    const int Width = 320,
        Height = 180,
        FramesPerRound = 40,
        Rounds = 11;

    public static void Run()
    {
        var profiler = GameScenePerformanceProfiler.Instance;
        var untouched = new double[Rounds];
        var off = new double[Rounds];
        var ratios = new double[Rounds];
        Time(); // the code compiled and the caches warm before any round counts
        for (int r = 0; r < Rounds; r++)
        {
            // Each round builds the scene afresh twice: once left as a build without the profiler draws it, once
            // after the profiler took statistics and measured overdraw and was switched off. Which goes first
            // alternates, so that neither always finds the other's leftovers in the caches.
            for (int side = 0; side < 2; side++)
            {
                bool used = (side == 0) == ((r & 1) == 0);
                Scene();
                if (used)
                {
                    profiler.Enable();
                    Step(4);
                    profiler.Disable();
                    profiler.StartRecordOverdraw(false);
                    Step(4);
                    profiler.EndRecordOverdraw();
                    off[r] = Time();
                }
                else
                    untouched[r] = Time();
            }
            ratios[r] = off[r] / untouched[r];
        }
        var onRounds = new double[3];
        for (int r = 0; r < onRounds.Length; r++)
        {
            Scene();
            profiler.Enable();
            onRounds[r] = Time();
            profiler.Disable();
        }
        double offMs = Median(off),
            untouchedMs = Median(untouched),
            ratio = Median(ratios),
            on = Median(onRounds);
        var sortedRatios = (double[])ratios.Clone();
        Array.Sort(sortedRatios);
        BenchFigures.Add(new BenchFigure("profiler.idle", offMs, "ms per drawn frame"));
        BenchFigures.PrintAdded(
            string.Create(
                CultureInfo.InvariantCulture,
                $"profiler.idle: {offMs * 1000:F1} us per drawn frame with the profiler built in, used and off; "
                    + $"{untouchedMs * 1000:F1} us with it never used (the frame of a build without it); ratio "
                    + $"{ratio:F3}x (median of {Rounds} paired rounds, quartiles {sortedRatios[Rounds / 4]:F3}x to "
                    + $"{sortedRatios[Rounds * 3 / 4]:F3}x); with its statistics on: {on * 1000:F1} us"
            )
        );
    }

    static void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
            Engine.Frame(1.0 / 60.0);
    }

    // Milliseconds per frame over a round, after a few frames that load what the scene needs.
    static double Time()
    {
        Step(10);
        long start = Stopwatch.GetTimestamp();
        Step(FramesPerRound);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / FramesPerRound;
    }

    static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    static void Scene()
    {
        Engine.Reset();
        RenderSettings.Reset();
        BenchScreen.Attach(Width, Height);
        var eye = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0f, 6f, -14f);
        eye.Transform.Rotation = VxMath.LookRotation(Vector3.Normalize(-eye.Transform.Position));
        eye.AddComponent<Camera>();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 3f);
        sun.Shadows = LightShadows.Soft;
        var materials = new[]
        {
            new Material(Shader.Lit, "red") { Color = new Color(0.8f, 0.2f, 0.2f) },
            new Material(Shader.Lit, "green") { Color = new Color(0.2f, 0.8f, 0.2f) },
        };
        for (int i = 0; i < 200; i++)
        {
            var so = new SceneObject("Cube");
            so.Transform.Position = new Vector3(i % 20 - 10, 0f, i / 20 - 5);
            var r = so.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            r.Material = materials[i % 2];
        }
    }
}
