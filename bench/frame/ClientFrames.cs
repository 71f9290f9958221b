using System.Diagnostics;
using System.Globalization;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace Vx.Bench.Frame;

/// <summary>
/// What the client's measured frames took and drew; with a setting alternated, the median frame of its turns on
/// and of its turns off (NaN otherwise).
/// </summary>
sealed record ClientReport(
    double MedianMs,
    double UpdateMs,
    double RenderMs,
    double PresentMs,
    int DrawCalls,
    long Triangles,
    long PrepassTriangles,
    double OnMedianMs,
    double OffMedianMs,
    IReadOnlyList<PassLine> Passes,
    IReadOnlyList<PassLine> OffPasses,
    IReadOnlyList<double> TurnMedians,
    SceneSize Scene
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
/// One step of the client's frame: its place, its last frame's counts, its median time over the frames it ran in and
/// how many of the recorded frames those were (a map redrawn every few frames runs in some of them).
/// </summary>
sealed record PassLine(
    string Camera,
    string Pass,
    int Depth,
    int DrawCalls,
    long Triangles,
    long Samples,
    double MedianMs,
    int Frames = 0,
    string Key = ""
);

/// <summary>
/// The size of the image the client's cameras drew into in its last measured frame (the window's at the render
/// scale) and its samples a pixel: the step table's samples are read against these.
/// </summary>
sealed record SceneSize(int Width, int Height, int SamplesPerPixel)
{
    public long Samples => (long)Width * Height * SamplesPerPixel;
}

/// <summary>A setting the measured frames turn on and off in turns, named for the report.</summary>
sealed record Alternation(string Figure, string On, string Off, Action<bool> Set);

/// <summary>How the measured frames choose their depth pre-pass.</summary>
enum PrepassMode
{
    /// <summary>As the pipeline's settings say.</summary>
    Settings,

    /// <summary>Never.</summary>
    Off,

    /// <summary>On and off in turns of <see cref="ClientFrames.AlternateRun"/> frames, the first of each turn left out.</summary>
    Alternate,
}

/// <summary>
/// Runs the client in this process on a fixed frame time, headless, and times the frames after a warm-up long enough
/// for the world around the player to stream in.
/// </summary>
static class ClientFrames
{
    public const int Width = 1280;
    public const int Height = 720;
    public const int Warmup = 150;

    static readonly Stopwatch s_Clock = Stopwatch.StartNew();
    static readonly List<double> s_FrameStarts = [];
    static readonly List<double> s_RenderStarts = [];
    static readonly List<double> s_RenderEnds = [];
    static readonly List<int> s_DrawCalls = [];
    static readonly List<long> s_Triangles = [];
    static readonly List<long> s_PrepassTriangles = [];
    static readonly List<bool> s_SettingOn = [];
    static readonly List<double> s_Pauses = [];
    static SceneSize s_Scene = new(Width, Height, 1);
    static readonly Dictionary<string, (PassLine Line, List<double> Times)> s_Passes = [];
    static readonly Dictionary<string, (PassLine Line, List<double> Times)> s_OffPasses = [];

    // The steps' keys in the order the table shows them.
    static readonly List<string> s_PassOrder = [];
    static readonly List<string> s_OffPassOrder = [];

    /// <summary>Frames in one turn of the alternating pre-pass.</summary>
    public const int AlternateRun = 8;

    /// <summary>
    /// Runs the client for <paramref name="frames"/> measured frames, with the depth pre-pass as
    /// <paramref name="prepass"/> chooses; with <paramref name="passes"/> each step of the frame is counted and
    /// timed (the GL waited for around each one, so the frame itself is slower); with
    /// <paramref name="prepassRenderers"/> the mesh renderers join the pre-pass; with
    /// <paramref name="alternate"/> that setting goes on and off in turns, and the report's two sides (and, with
    /// <paramref name="passes"/>, its two step tables) are those instead of the pre-pass's.
    /// </summary>
    public static ClientReport? Run(
        int frames,
        string[] options,
        PrepassMode prepass = PrepassMode.Settings,
        bool passes = false,
        bool prepassRenderers = false,
        Alternation? alternate = null,
        Action? betweenTurns = null,
        string? stepsOut = null
    )
    {
        var steps = stepsOut != null ? new StreamWriter(stepsOut) : null;
        string root = FindRoot();
        if (!Directory.Exists(Path.Combine(root, "build", "content")))
        {
            Console.Error.WriteLine(
                "frame.client: the sample is not cooked (build/content): run ./vx cook first"
            );
            return null;
        }
        // The first handlers of each step: the frame's start, the renderer's start and its end.
        bool settingsPrepass = true;
        Engine.Input += () =>
        {
            int frame = s_FrameStarts.Count;
            // Another side's turn comes between two of the client's: its time is taken out of the frame before.
            double paused = Now();
            if (betweenTurns != null && frame > Warmup && (frame - Warmup) % AlternateRun == 0)
                betweenTurns();
            s_Pauses.Add(Now() - paused);
            s_FrameStarts.Add(Now());
            if (frame == 0)
                settingsPrepass = RenderPipeline.Asset.DepthPrepass;
            RenderPipeline.Asset.DepthPrepass = prepass switch
            {
                PrepassMode.Off => false,
                PrepassMode.Alternate => frame < Warmup || (frame - Warmup) / AlternateRun % 2 == 0,
                _ => settingsPrepass,
            };
            bool firstHalf = frame < Warmup || (frame - Warmup) / AlternateRun % 2 == 0;
            alternate?.Set(firstHalf);
            s_SettingOn.Add(alternate != null ? firstHalf : RenderPipeline.Asset.DepthPrepass);
            if (prepassRenderers)
                RenderPipeline.Asset.DepthPrepassRenderers = true;
            Renderer.RecordPasses = Renderer.TimePasses = passes && frame >= Warmup;
        };
        Engine.Render += () => s_RenderStarts.Add(Now());
        Engine.EndOfFrame += () =>
        {
            s_RenderEnds.Add(Now());
            s_DrawCalls.Add(Renderer.LastFrameDrawCalls);
            s_Triangles.Add(Renderer.LastFrameTriangles);
            s_PrepassTriangles.Add(Renderer.LastFrameDepthPrepassTriangles);
            // As the renderer sizes its scene image.
            float scale = RenderSettings.RenderScale;
            s_Scene = new SceneSize(
                Math.Max(1, (int)MathF.Round(Width * scale)),
                Math.Max(1, (int)MathF.Round(Height * scale)),
                Renderer.Multisampling ? Renderer.MultisampleCount : 1
            );
            if (Renderer.RecordPasses)
            {
                bool on =
                    s_SettingOn[^1] || (alternate == null && prepass != PrepassMode.Alternate);
                var frameSteps = FrameSteps();
                KeepPasses(
                    frameSteps,
                    on ? s_Passes : s_OffPasses,
                    on ? s_PassOrder : s_OffPassOrder
                );
                if (steps != null)
                    ReplaySteps.Write(steps, [.. frameSteps.Select(f => (f.Line.Depth, f.Key))]);
            }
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
        steps?.Dispose();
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
        var withSetting = new List<double>();
        var withoutSetting = new List<double>();
        var turn = new List<double>();
        var turns = new List<double>();
        int offset = s_FrameStarts.Count - s_RenderEnds.Count;
        for (int i = Warmup; i < Warmup + frames; i++)
        {
            double start = s_FrameStarts[i + offset];
            double pause = s_Pauses[i + offset + 1];
            double frame = s_FrameStarts[i + offset + 1] - start - pause;
            whole.Add(frame);
            update.Add(s_RenderStarts[i] - start);
            render.Add(s_RenderEnds[i] - s_RenderStarts[i]);
            present.Add(s_FrameStarts[i + offset + 1] - s_RenderEnds[i] - pause);
            // A turn's median is taken without its first frame, which follows the other side's turn.
            if ((i - Warmup) % AlternateRun != 0)
                turn.Add(frame);
            if ((i - Warmup) % AlternateRun == AlternateRun - 1)
            {
                turns.Add(Median(turn));
                turn.Clear();
            }
            // The first frame of a turn pays for the switch (the scenery sorts its registry again): left out.
            if ((i - Warmup) % AlternateRun != 0)
                (s_SettingOn[i + offset] ? withSetting : withoutSetting).Add(frame);
        }
        int last = Warmup + frames - 1;
        return new ClientReport(
            Median(whole),
            Median(update),
            Median(render),
            Median(present),
            s_DrawCalls[last],
            s_Triangles[last],
            s_PrepassTriangles[last],
            withSetting.Count > 0 ? Median(withSetting) : double.NaN,
            withoutSetting.Count > 0 ? Median(withoutSetting) : double.NaN,
            Lines(s_Passes, s_PassOrder),
            Lines(s_OffPasses, s_OffPassOrder),
            turns,
            s_Scene
        );
    }

    static List<PassLine> Lines(
        Dictionary<string, (PassLine Line, List<double> Times)> passes,
        List<string> order
    )
    {
        var lines = new List<PassLine>();
        foreach (var key in order)
            lines.Add(
                passes[key].Line with
                {
                    MedianMs = Median(passes[key].Times),
                    Frames = passes[key].Times.Count,
                    Key = key,
                }
            );
        return lines;
    }

    // Steps are told apart by camera, name and depth; a name that comes twice in one frame (a camera's two
    // shadow slices of one name, say) is numbered by its turn. A step drawn inside another camera's pass (the sun's
    // map, drawn for the main camera in the pass of whichever camera comes first) is shown under the camera that drew
    // it, named for the one it was drawn for. A step first seen in a later frame (a map redrawn every few frames)
    // takes its place after the step before it in that frame, not at the table's end.
    static List<(string Key, PassLine Line)> FrameSteps()
    {
        var steps = new List<(string, PassLine)>();
        var seen = new Dictionary<string, int>();
        string top = "";
        foreach (var r in Renderer.LastFramePasses)
        {
            if (r.Depth == 0)
                top = r.Camera;
            var line = r.ToLine();
            if (r.Depth > 0 && r.Camera.Length > 0 && r.Camera != top)
                line = line with { Camera = top, Pass = $"{r.Pass} (for {r.Camera})" };
            string key = line.Camera + "/" + line.Pass + "/" + r.Depth;
            seen[key] = seen.GetValueOrDefault(key) + 1;
            steps.Add((key + "#" + seen[key], line));
        }
        return steps;
    }

    static void KeepPasses(
        List<(string Key, PassLine Line)> steps,
        Dictionary<string, (PassLine Line, List<double> Times)> into,
        List<string> order
    )
    {
        int place = 0;
        foreach (var (key, line) in steps)
        {
            if (!into.TryGetValue(key, out var entry))
            {
                entry = (line, []);
                order.Insert(place, key);
            }
            place = order.IndexOf(key) + 1;
            entry.Times.Add(line.MedianMs);
            into[key] = entry with { Line = line };
        }
    }

    static PassLine ToLine(this RenderPassRecord r) =>
        new(r.Camera, r.Pass, r.Depth, r.DrawCalls, r.Triangles, r.Samples, r.Milliseconds);

    static double Now() => s_Clock.Elapsed.TotalMilliseconds;

    public static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    public static string FindRoot()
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
