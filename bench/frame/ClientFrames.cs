using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using ViDizurevoz.AppProcedure;
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.TresselStreaming;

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
    SceneSize Scene,
    int Streamed,
    int StreamedInView,
    string MainCamera,
    double MainThreadMs,
    long MedianBytes,
    long MaxBytes,
    int ZeroFrames,
    int Frames
)
{
    /// <summary>
    /// Why the measured frame does not show the world it stands for (far fewer draws than the streamed objects in
    /// the player's view), or null when it does.
    /// </summary>
    public string? NotTheWorld() =>
        StreamedInView == 0
            ? $"no streamed object lies in the main camera's view ({Streamed} streamed in)"
        : DrawCalls < StreamedInView * ClientFrames.DrawsPerStreamedInView
            ? string.Create(
                CultureInfo.InvariantCulture,
                $"the measured frame made {DrawCalls} draw calls for the {StreamedInView} streamed objects in the main camera's view (at least {ClientFrames.DrawsPerStreamedInView:F1} a object expected)"
            )
        : null;

    public void Print() =>
        Console.WriteLine(
            string.Create(
                CultureInfo.InvariantCulture,
                $"  the client's median frame: {UpdateMs:F2} ms before rendering (input, physics, behaviours, animation), {RenderMs:F2} ms rendering, {PresentMs:F2} ms from the frame's end to the next (swap, waiting for the GL); {MainThreadMs:F2} ms of the main thread's processor time"
            )
        );
}

/// <summary>
/// One step of the client's frame: its place, its last frame's counts, its median time over the frames it ran in and
/// how many of the recorded frames those were (a map redrawn every few frames runs in some of them), and the median
/// of its time before its closing wait for the GL (the engine's work and the calls handed to the driver).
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
    string Key = "",
    double SubmitMs = 0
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
/// Runs the client in this process on a fixed frame time, headless, and times the player's view of the streamed
/// world: the run plays no opening cut-scene (it is a script run, <c>frame.lua</c> beside this file), and the
/// measured frames start <see cref="Settle"/> frames after the streaming has loaded everything around the player
/// (the script ends the sample's quality tour on High first, as a player plays).
/// </summary>
static class ClientFrames
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>
    /// Frames drawn after the world is in before the first measured one: the shaders of what streamed in last
    /// compile and the sun's cached shadow tiles are drawn in them.
    /// </summary>
    public const int Settle = 30;

    /// <summary>Frames the world may take to stream in once the run is ready for it; then the run fails.</summary>
    public const int StreamingGuard = 3000;

    /// <summary>
    /// The measured frame draws the world only when it makes at least this share of one draw for each streamed
    /// object in the player's camera's view (an object draws once or more: shadows, pre-passes).
    /// </summary>
    public const double DrawsPerStreamedInView = 0.5;

    /// <summary>
    /// How far the traced run's draw calls in its last frame may differ from the client's, as a share of the client's,
    /// for its replay to stand for the client's frames (the world around a standing player varies a little).
    /// </summary>
    public const double TracedDrawsTolerance = 0.1;

    /// <summary>The frames before the first measured one, known once the world is in (int.MaxValue until then).</summary>
    public static int Warmup { get; private set; } = int.MaxValue;

    static readonly Stopwatch s_Clock = Stopwatch.StartNew();

    // The per-frame lists are made large enough for a whole run (start-up, streaming, warm-up and the measured
    // frames) before the client starts: growing one in a measured frame would count the bench's bytes as the client's.
    const int FramesKept = 16_384;

    static readonly List<double> s_FrameStarts = new(FramesKept);

    // The main thread's processor time at each frame's start: what the frame cost that thread, without the GL's
    // own threads and without the time it waited.
    static readonly List<double> s_FrameThreadTimes = new(FramesKept);
    static readonly List<double> s_ThreadPauses = new(FramesKept);

    static double ThreadMs() =>
        ThreadClock.Available ? ThreadClock.Nanoseconds() / 1e6 : double.NaN;

    // The main thread's allocated bytes at each frame's start, and at the end of the frame before (before another
    // side's turn ran between them): a frame's garbage is the step from the one to the next frame's other.
    static readonly List<long> s_FrameBytes = new(FramesKept);
    static readonly List<long> s_FrameEndBytes = new(FramesKept);
    static readonly List<double> s_RenderStarts = new(FramesKept);
    static readonly List<double> s_RenderEnds = new(FramesKept);
    static readonly List<int> s_DrawCalls = new(FramesKept);
    static readonly List<long> s_Triangles = new(FramesKept);
    static readonly List<long> s_PrepassTriangles = new(FramesKept);
    static readonly List<bool> s_SettingOn = new(FramesKept);
    static readonly List<double> s_Pauses = new(FramesKept);
    static SceneSize s_Scene = new(Width, Height, 1);
    static int s_Streamed;
    static int s_InView;
    static string s_MainCamera = "";
    static readonly Dictionary<
        string,
        (PassLine Line, List<double> Times, List<double> Submits)
    > s_Passes = [];
    static readonly Dictionary<
        string,
        (PassLine Line, List<double> Times, List<double> Submits)
    > s_OffPasses = [];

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
        // The world is in when a streaming step ends with nothing left to load around the player, the start-up
        // panels gone and the quality tour ended by the script; the measured frames start a few frames on.
        bool settled = false,
            streamed = false;
        int readyFrame = -1;
        var inWorld = new List<Bounds>();
        StreamingManager.OnAssetLoad += (type, bounds, _) =>
        {
            if (Draws(type))
                inWorld.Add(bounds);
        };
        StreamingManager.OnAssetUnload += (type, bounds, _) =>
        {
            if (Draws(type))
                inWorld.Remove(bounds);
        };
        // The start-up chain is through once the game has started and no start-up step runs: its panels are gone.
        StreamingManager.AfterStreamingUpdate += () =>
            streamed =
                settled
                && Game.GameEntry.Initialized
                && AppManager.CurrentProcedure == null
                && StreamingManager.Instance?.Completed() == true;
        // The first handlers of each step: the frame's start, the renderer's start and its end.
        bool settingsPrepass = true;
        Engine.Input += () =>
        {
            int frame = s_FrameStarts.Count;
            s_FrameEndBytes.Add(GC.GetAllocatedBytesForCurrentThread());
            // Another side's turn comes between two of the client's: its time and bytes are taken out of the frame
            // before.
            double paused = Now();
            double threadPaused = ThreadMs();
            if (betweenTurns != null && frame > Warmup && (frame - Warmup) % AlternateRun == 0)
                betweenTurns();
            s_Pauses.Add(Now() - paused);
            s_ThreadPauses.Add(ThreadMs() - threadPaused);
            s_FrameStarts.Add(Now());
            s_FrameThreadTimes.Add(ThreadMs());
            s_FrameBytes.Add(GC.GetAllocatedBytesForCurrentThread());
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
            int ended = s_RenderEnds.Count;
            if (Warmup == int.MaxValue && LuaManager.LuaState is { } lua)
            {
                settled = settled || lua.DoString<bool>("return frameBenchSettled == true");
                if (settled && readyFrame < 0)
                    readyFrame = ended;
                if (streamed)
                    Warmup = ended + Settle;
                else if (readyFrame >= 0 && ended - readyFrame > StreamingGuard)
                {
                    Console.Error.WriteLine(
                        $"frame.client: the start-up had not ended and the world around the player streamed in {StreamingGuard} frames after the quality tour ended"
                    );
                    App.Quit();
                }
            }
            // The view the measured frames drew, read in the frame after the last of them (the player stands
            // still), so that what reading it allocates is not counted as the client's.
            if (ended == Warmup + frames + 1)
            {
                s_InView = InView(inWorld);
                s_Streamed = inWorld.Count;
                s_MainCamera = Camera.Main?.Name ?? "";
                LuaManager.LuaState?.SetGlobal("frameBenchDone", true);
            }
            s_DrawCalls.Add(Renderer.LastFrameDrawCalls);
            s_Triangles.Add(Renderer.LastFrameTriangles);
            s_PrepassTriangles.Add(Renderer.LastFrameDepthPrepassTriangles);
            // As the renderer sizes its scene image; a new record only when it changes, so the bench's own
            // bookkeeping makes no garbage in the frames it measures.
            float scale = RenderSettings.RenderScale;
            int sceneWidth = Math.Max(1, (int)MathF.Round(Width * scale)),
                sceneHeight = Math.Max(1, (int)MathF.Round(Height * scale)),
                samples = Renderer.Multisampling ? Renderer.MultisampleCount : 1;
            if (
                s_Scene.Width != sceneWidth
                || s_Scene.Height != sceneHeight
                || s_Scene.SamplesPerPixel != samples
            )
                s_Scene = new SceneSize(sceneWidth, sceneHeight, samples);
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
            "--script",
            Path.Combine(root, "bench", "frame", "frame.lua"),
            "--dt",
            "0.0166667",
            "--size",
            $"{Width}x{Height}",
            "--persistent",
            persistent,
            .. options,
        ]);
        steps?.Dispose();
        if (rc != 0 || Warmup == int.MaxValue || s_RenderEnds.Count < Warmup + frames + 1)
        {
            Console.Error.WriteLine(
                $"frame.client: the client ended with {rc} after {s_RenderEnds.Count} frames"
            );
            return null;
        }
        var whole = new List<double>();
        var thread = new List<double>();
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
            thread.Add(
                s_FrameThreadTimes[i + offset + 1]
                    - s_FrameThreadTimes[i + offset]
                    - s_ThreadPauses[i + offset + 1]
            );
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
        var bytes = new List<long>();
        for (int i = Warmup; i < Warmup + frames; i++)
            bytes.Add(s_FrameEndBytes[i + offset + 1] - s_FrameBytes[i + offset]);
        bytes.Sort();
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
            s_Scene,
            s_Streamed,
            s_InView,
            s_MainCamera,
            Median(thread),
            bytes[bytes.Count / 2],
            bytes[^1],
            bytes.Count(b => b == 0),
            bytes.Count
        );
    }

    static List<PassLine> Lines(
        Dictionary<string, (PassLine Line, List<double> Times, List<double> Submits)> passes,
        List<string> order
    )
    {
        var lines = new List<PassLine>();
        foreach (var key in order)
            lines.Add(
                passes[key].Line with
                {
                    MedianMs = Median(passes[key].Times),
                    SubmitMs = Median(passes[key].Submits),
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
        Dictionary<string, (PassLine Line, List<double> Times, List<double> Submits)> into,
        List<string> order
    )
    {
        int place = 0;
        foreach (var (key, line) in steps)
        {
            if (!into.TryGetValue(key, out var entry))
            {
                entry = (line, [], []);
                order.Insert(place, key);
            }
            place = order.IndexOf(key) + 1;
            entry.Times.Add(line.MedianMs);
            entry.Submits.Add(line.SubmitMs);
            into[key] = entry with { Line = line };
        }
    }

    // The streamed kinds that put something on screen.
    static bool Draws(StreamingAssetType type) =>
        type is StreamingAssetType.GameObject or StreamingAssetType.HIMR or StreamingAssetType.ECS;

    // How many of the streamed objects' boxes the main camera's view holds.
    static int InView(List<Bounds> boxes)
    {
        var camera = Camera.Main;
        if (camera == null)
            return 0;
        var m = camera.ViewMatrix * camera.ProjectionMatrix;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        Span<Vector4> planes = [c4 + c1, c4 - c1, c4 + c2, c4 - c2, c3, c4 - c3];
        int count = 0;
        foreach (var b in boxes)
        {
            bool inside = true;
            foreach (var p in planes)
            {
                var n = new Vector3(p.X, p.Y, p.Z);
                float r =
                    MathF.Abs(n.X) * b.Extents.X
                    + MathF.Abs(n.Y) * b.Extents.Y
                    + MathF.Abs(n.Z) * b.Extents.Z;
                inside &= Vector3.Dot(n, b.Center) + p.W + r >= 0;
            }
            if (inside)
                count++;
        }
        return count;
    }

    static PassLine ToLine(this RenderPassRecord r) =>
        new(
            r.Camera,
            r.Pass,
            r.Depth,
            r.DrawCalls,
            r.Triangles,
            r.Samples,
            r.Milliseconds,
            SubmitMs: r.SubmitMilliseconds
        );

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
