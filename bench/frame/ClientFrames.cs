using System.Diagnostics;
using System.Globalization;
using VxEngine;

namespace Vx.Bench.Frame;

/// <summary>What the client's measured frames took and drew.</summary>
sealed record ClientReport(
    double MedianMs,
    double UpdateMs,
    double RenderMs,
    double PresentMs,
    int DrawCalls,
    long Triangles,
    long PrepassTriangles
)
{
    public void Print() =>
        Console.WriteLine(
            string.Create(
                CultureInfo.InvariantCulture,
                $"  the client's median frame: {UpdateMs:F2} ms before rendering (input, physics, behaviours, animation), {RenderMs:F2} ms rendering, {PresentMs:F2} ms from the frame's end to the next (swap, waiting for the GL)"
            )
        );
}

/// <summary>
/// Runs the client in this process on a fixed frame time, headless, and times the frames after a warm-up long enough
/// for the world around the player to stream in.
/// </summary>
static class ClientFrames
{
    public const int Width = 1280;
    public const int Height = 720;
    const int Warmup = 150;

    static readonly Stopwatch s_Clock = Stopwatch.StartNew();
    static readonly List<double> s_FrameStarts = [];
    static readonly List<double> s_RenderStarts = [];
    static readonly List<double> s_RenderEnds = [];
    static readonly List<int> s_DrawCalls = [];
    static readonly List<long> s_Triangles = [];
    static readonly List<long> s_PrepassTriangles = [];

    /// <summary>
    /// Runs the client for <paramref name="frames"/> measured frames; without <paramref name="depthPrepass"/> its
    /// cameras shade without laying their depth down first, to measure what the pre-pass saves.
    /// </summary>
    public static ClientReport? Run(int frames, string[] options, bool depthPrepass = true)
    {
        string root = FindRoot();
        if (!Directory.Exists(Path.Combine(root, "build", "content")))
        {
            Console.Error.WriteLine(
                "frame.client: the sample is not cooked (build/content): run ./vx cook first"
            );
            return null;
        }
        // The first handlers of each step: the frame's start, the renderer's start and its end.
        Engine.Input += () =>
        {
            s_FrameStarts.Add(Now());
            if (!depthPrepass)
                RenderPipeline.Asset.DepthPrepass = false;
        };
        Engine.Render += () => s_RenderStarts.Add(Now());
        Engine.EndOfFrame += () =>
        {
            s_RenderEnds.Add(Now());
            s_DrawCalls.Add(Renderer.LastFrameDrawCalls);
            s_Triangles.Add(Renderer.LastFrameTriangles);
            s_PrepassTriangles.Add(Renderer.LastFrameDepthPrepassTriangles);
        };
        var persistent = Path.Combine(root, "build", "bench", "frame-persistent");
        if (Directory.Exists(persistent))
            Directory.Delete(persistent, recursive: true);
        int rc = VxHost.Program.Main([
            "--root",
            root,
            "--headless",
            "--frames",
            (Warmup + frames + 1).ToString(CultureInfo.InvariantCulture),
            "--dt",
            "0.0166667",
            "--size",
            $"{Width}x{Height}",
            "--persistent",
            persistent,
            .. options,
        ]);
        if (rc != 0 || s_RenderEnds.Count < Warmup + frames + 1)
        {
            Console.Error.WriteLine(
                $"frame.client: the client ended with {rc} after {s_RenderEnds.Count} frames"
            );
            return null;
        }
        var whole = new List<double>();
        var update = new List<double>();
        var render = new List<double>();
        var present = new List<double>();
        int offset = s_FrameStarts.Count - s_RenderEnds.Count;
        for (int i = Warmup; i < Warmup + frames; i++)
        {
            double start = s_FrameStarts[i + offset];
            whole.Add(s_FrameStarts[i + offset + 1] - start);
            update.Add(s_RenderStarts[i] - start);
            render.Add(s_RenderEnds[i] - s_RenderStarts[i]);
            present.Add(s_FrameStarts[i + offset + 1] - s_RenderEnds[i]);
        }
        int last = Warmup + frames - 1;
        return new ClientReport(
            Median(whole),
            Median(update),
            Median(render),
            Median(present),
            s_DrawCalls[last],
            s_Triangles[last],
            s_PrepassTriangles[last]
        );
    }

    static double Now() => s_Clock.Elapsed.TotalMilliseconds;

    public static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "vx")))
            dir = dir.Parent;
        return dir?.FullName
            ?? throw new InvalidOperationException(
                "no repository above " + AppContext.BaseDirectory
            );
    }
}
