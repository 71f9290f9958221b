using System.Globalization;
using Vx.Bench;
using Vx.Bench.Frame;
using VxEngine;
using VxEngine.Rendering;
using static Vx.Bench.FigureFields;

// frame.client: the sample world's frame, the whole client in this process (start-up, streaming, scripts,
// physics, rendering at 1280x720 on the machine's GL), measured frame end to frame end. The frame measured is the
// player's own camera on the streamed world where the game starts: the run (frame.lua) plays no opening
// cut-scene, ends the sample's quality tour at once on High, waits for the streaming to have loaded everything
// around the player and then lets a few frames settle. The run fails when the measured frame makes far fewer
// draws than there are streamed objects in the camera's view: it would be measuring something else.
// frame.floor: a bare GL program in the same process drawing as many triangles as the client's frame drew, in one
// draw, into a window of the same size. Their ratio is what the client spends above the cost of its triangles.
// The floor draws the triangles the client shades: those its depth pre-passes drew a second time are left out.
// frame.floor_msaa: the same floor drawn into a target with the client's scene samples and format (4 samples a
// pixel, 16-bit float colour, 24-bit depth), resolved into the window by one blit a frame, in turns with
// frame.floor in the one window; it shows what the client's multisampling alone costs those triangles. The aim is
// still taken against frame.floor.
// frame.replay: a run of the client traced at the GL by Debian's apitrace (in a child process: the tracer is loaded
// as the process starts), whose frames after the warm-up the tracer's player draws again on the same GL, stopped
// between its turns of frames, which alternate with the client's measured turns in this run. The client's frame
// against it is everything the engine adds to the GL work of its frame; --no-replay leaves it out.
// --alternate-depth-prepass turns the pre-pass on and off in turns within the one run and gives the client's frame
// with and without it, so that both sides see the same load; --prepass-renderers has the mesh renderers join the
// pre-pass; --alternate-front-to-back measures the order of opaque draws the same way, --alternate-light-lists
// the renderers' lists of the lights that reach them, --alternate-msaa the scene's multisampling, and
// --alternate-keyword WORD[,WORD] a global shader keyword (the VX_COST_NO_* words leave one term of the lit and
// terrain shaders out, to weigh what it costs). --passes prints where the frame goes, step by step, for each side
// of an alternation.
// Usage: Vx.Bench.Frame [FRAMES [--no-depth-prepass | --alternate-depth-prepass] [--prepass-renderers]
//        [--alternate-front-to-back | --alternate-light-lists | --alternate-msaa | --alternate-keyword WORDS]
//        [--passes] [--no-replay] [CLIENT OPTIONS...]]
var c = CultureInfo.InvariantCulture;

// The client alone, traced by the bench's own run for its replay: it reports nothing.
// With --passes the GL is finished around each of its steps as in the bench's own run, so that the trace's
// glFinish calls mark where each step begins and ends; the steps of each frame are written beside the trace.
if (args.Length > 1 && args[0] == ReplayFrames.CaptureArgument)
{
    var captured = new List<string>(args[2..]);
    bool capturePasses = captured.Remove("--passes");
    var traced = ClientFrames.Run(
        int.Parse(args[1], c),
        [.. captured],
        passes: capturePasses,
        stepsOut: capturePasses
            ? Environment.GetEnvironmentVariable(ReplayFrames.StepsVariable)
            : null
    );
    if (traced == null)
        return 1;
    // The player skips the frames this run took to get to the world.
    File.WriteAllText(
        Environment.GetEnvironmentVariable(ReplayFrames.WarmupVariable)!,
        ReplayFrames.TracedRunText(ClientFrames.Warmup, traced.DrawCalls, traced.Triangles)
    );
    return 0;
}
BenchFigures.Attach();
int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, c, out var n) ? n : 60;

// Arguments after the frame count go to the client as they are (--no-msaa, say), but for the bench's own
// --no-depth-prepass, which measures the client with its cameras shading without a pre-pass.
var options = new List<string>(args.Length > 1 ? args[1..] : []);
var prepass =
    options.Remove("--no-depth-prepass") ? PrepassMode.Off
    : options.Remove("--alternate-depth-prepass") ? PrepassMode.Alternate
    : PrepassMode.Settings;
bool depthPrepass = prepass != PrepassMode.Off;
bool passes = options.Remove("--passes");
bool replay = !options.Remove("--no-replay");
bool renderers = options.Remove("--prepass-renderers");
Alternation? alternate = null;
if (options.Remove("--alternate-front-to-back"))
    alternate = new(
        "frame.client_front_to_back",
        "opaque draws nearest first",
        "by material",
        on => Renderer.OpaqueFrontToBack = on
    );
else if (options.Remove("--alternate-light-lists"))
    alternate = new(
        "frame.client_light_lists",
        "each renderer's light loop over the lights that reach it",
        "over every light up to the last that reaches it",
        on => Renderer.OpaqueLightLists = on
    );
else if (options.Remove("--alternate-msaa"))
    alternate = new(
        "frame.client_msaa",
        $"the scene multisampled, {Renderer.MultisampleCount} samples a pixel",
        "one sample a pixel",
        on => Renderer.Multisampling = on
    );
else if (options.IndexOf("--alternate-keyword") is int k and >= 0 && k + 1 < options.Count)
{
    var words = options[k + 1].Split(',', StringSplitOptions.RemoveEmptyEntries);
    options.RemoveRange(k, 2);
    alternate = new(
        "frame.client_keyword",
        "without " + string.Join(", ", words),
        "with them",
        on =>
        {
            // On is the first turn: the keywords' variants compile in the warm-up, not in a measured frame.
            foreach (var w in words)
                if (on)
                    Shader.EnableGlobalKeyword(w);
                else
                    Shader.DisableGlobalKeyword(w);
        }
    );
}
if (prepass == PrepassMode.Alternate)
    alternate = null;

// The replay takes turns with the client's plain frames; an alternation of the client's own has them already.
string? noReplay =
    !replay ? "--no-replay"
    : alternate != null || prepass == PrepassMode.Alternate ? "the client alternates a setting"
    : ReplayFrames.Missing();
ReplayFrames.Player? player = null;
(int Warmup, int DrawCalls, long Triangles)? tracedRun = null;
var trace = Path.Combine(ClientFrames.FindRoot(), "build", "bench", "frame.trace");
if (noReplay == null)
{
    Directory.CreateDirectory(Path.GetDirectoryName(trace)!);
    // The traced run draws the warm-up and then enough frames for the player's turns, each of which leaves out the
    // frame it was stopped in.
    int turns = (frames + ClientFrames.AlternateRun - 1) / ClientFrames.AlternateRun;
    noReplay = ReplayFrames.Capture(
        trace,
        (turns + 1) * (ClientFrames.AlternateRun + 1),
        options,
        passes
    );
    if (noReplay == null)
    {
        tracedRun = ReplayFrames.TracedRun(trace, out noReplay);
        if (tracedRun is { } t)
            player = ReplayFrames.Player.Start(trace, t.Warmup, out noReplay);
    }
}
var replayTurns = new List<double>();
ClientReport? client;
using (player)
    client = ClientFrames.Run(
        frames,
        [.. options],
        prepass,
        passes,
        renderers,
        alternate,
        player == null ? null : () => replayTurns.Add(player.Turn(ClientFrames.AlternateRun))
    );
if (client == null)
    return 1;
if (client.NotTheWorld() is { } wrong)
{
    Console.Error.WriteLine("frame.client: not the world's frame: " + wrong);
    return 1;
}

// The replay stands for the measured frames only when the traced run drew the same world: its last frame's draws
// and triangles against the client's.
if (player != null && tracedRun is { } run)
{
    Console.WriteLine(
        $"  the traced run's last frame: {run.DrawCalls} draw calls and {run.Triangles} triangles; the client's: {client.DrawCalls} and {client.Triangles}"
    );
    if (
        Math.Abs(run.DrawCalls - client.DrawCalls)
        > client.DrawCalls * ClientFrames.TracedDrawsTolerance
    )
    {
        Console.Error.WriteLine(
            $"frame.replay: the traced run drew other frames than the client's: {run.DrawCalls} draw calls against {client.DrawCalls}"
        );
        return 1;
    }
}

// Each turn of the client's against the player's turn that followed it.
double? replayRatio = null;
if (player != null && replayTurns.Count > 0)
{
    var ratios = new double[Math.Min(replayTurns.Count, client.TurnMedians.Count)];
    for (int i = 0; i < ratios.Length; i++)
        ratios[i] = client.TurnMedians[i] / replayTurns[i];
    replayRatio = Paired.Median(ratios);
}
long shaded = client.Triangles - client.PrepassTriangles;
var (floor, floorMsaa) = FloorFrames.Run(shaded, frames, Renderer.MultisampleCount);
client.Print();
BenchFigures.Print(
    "frame.floor",
    $"{Measured(floor, "ms"):F2} median frame, {shaded} triangles in one draw at {ClientFrames.Width}x{ClientFrames.Height}"
);
BenchFigures.Print(
    "frame.floor_msaa",
    $"{Measured(floorMsaa, "ms"):F2} median frame, the same draw into a target of {Renderer.MultisampleCount} samples a pixel, resolved once into the window; the client is {client.MedianMs / floorMsaa:F2}x it"
);
BenchFigures.Print(
    "frame.client",
    $"{Measured(client.MedianMs, "ms"):F2} median frame, {Ratio(client.MedianMs / floor):F2} the floor's {Against(floor, "ms"):F2} (aim: {Aim("at most 1.3x")}), {(replayRatio is double rr ? rr.ToString("F2", c) + "x its replay (aim: at most 1.15x), " : "")}{client.DrawCalls} draw calls for the {client.StreamedInView} streamed objects in view, {shaded} triangles shaded{(depthPrepass ? $" after {client.PrepassTriangles} in depth pre-passes" : ", no depth pre-pass")}; {Bytes(client.MedianBytes)} managed bytes a frame on the main thread (median; the most {client.MaxBytes}, {client.ZeroFrames} of {client.Frames} frames at 0; aim 0, none over 1 MB)"
);
BenchFigures.Print(
    "frame.client_bytes",
    $"{Measured(client.MedianBytes, "B"):F0} of managed memory allocated on the main thread in the median steady frame, the most {client.MaxBytes} B, {client.ZeroFrames} of {client.Frames} frames at 0 (aim {Aim("0 B, no frame over 1 MB")})"
);
if (ThreadClock.Available)
    BenchFigures.Print(
        "frame.client_main_thread",
        $"{Measured(client.MainThreadMs, "ms"):F2} of the main thread's processor time a frame (median), the client's {(typeof(Engine).Assembly.GetCustomAttributes(typeof(System.Diagnostics.DebuggableAttribute), false) is [System.Diagnostics.DebuggableAttribute { IsJITOptimizerDisabled: true }] ? "debug" : "optimised")} build"
    );
if (replayRatio is double r)
    BenchFigures.Print(
        "frame.replay",
        $"{Measured(ClientFrames.Median(player!.Frames), "ms"):F2} median frame, the client's traced frames after the warm-up played again on the same GL with no engine (same draws, shaders, state, targets and triangles), in {replayTurns.Count} turns of {ClientFrames.AlternateRun} frames with the client's; the client is {Ratio(r):F2} it (aim: {Aim("at most 1.15x")})"
    );
else
    Console.WriteLine($"frame.replay: not run: {noReplay}");
if (replayRatio is double rc)
    BenchFigures.Print(
        "frame.client_replay",
        $"{Measured(client.MedianMs, "ms"):F2} median frame, its replay on the same GL {Against(ClientFrames.Median(player!.Frames), "ms"):F2}, turn by turn: {Ratio(rc):F2} (aim {Aim("at most 1.15x")})"
    );
if (prepass == PrepassMode.Alternate)
    BenchFigures.Print(
        "frame.client_prepass",
        $"{Measured(client.OnMedianMs, "ms"):F2} median frame, with the depth pre-pass; {Against(client.OffMedianMs, "ms"):F2} without: {Ratio(client.OnMedianMs / client.OffMedianMs):F3} (turns of {ClientFrames.AlternateRun} frames in one run)"
    );
if (alternate != null)
    BenchFigures.Print(
        alternate.Figure,
        $"{Measured(client.OnMedianMs, "ms"):F2} median frame, {alternate.On}; {Against(client.OffMedianMs, "ms"):F2} {alternate.Off}: {Ratio(client.OnMedianMs / client.OffMedianMs):F3} (turns of {ClientFrames.AlternateRun} frames in one run)"
    );

// The replay's split by step: the traced frames played once more with each call's CPU time profiled, summed
// between the glFinish calls the traced client made around each step.
StepTimes? replaySteps = null;
string noSteps = noReplay ?? "";
if (passes && player != null)
    replaySteps = ReplayFrames.ProfileSteps(trace, out noSteps);
if (passes)
{
    bool sides = alternate != null || prepass == PrepassMode.Alternate;
    PrintPasses(
        client.Passes,
        sides ? $" ({alternate?.On ?? "with the depth pre-pass"})" : "",
        client.Scene
    );
    if (replaySteps != null)
        PrintReplaySteps(client.Passes, replaySteps);
    else
        Console.WriteLine($"  the replay's split by step: not run: {noSteps}");
    PrintSplit(client, client.Passes, replaySteps);
    if (sides)
        PrintPasses(
            client.OffPasses,
            $" ({alternate?.Off ?? "without the depth pre-pass"})",
            client.Scene
        );
}
return 0;

void PrintPasses(IReadOnlyList<PassLine> lines, string side, SceneSize scene)
{
    Console.WriteLine(
        $"  where the frame goes{side} (the GL finished around each step; a step includes those under it; ms is the median of the frames it ran in):"
    );
    // Samples are the scene image's, at the render scale: against the window's pixels they would read as overdraw.
    Console.WriteLine(
        string.Create(
            c,
            $"  the scene image is {scene.Width}x{scene.Height} at {scene.SamplesPerPixel} samples a pixel, {scene.Samples} samples: a step's samples against these are the share of the picture it shaded"
        )
    );
    Console.WriteLine(
        "  camera               step                          draws   triangles      samples        ms  frames"
    );
    foreach (var p in lines)
        Console.WriteLine(
            string.Create(
                c,
                $"  {p.Camera, -20} {new string(' ', p.Depth * 2) + p.Pass, -28} {p.DrawCalls, 7} {p.Triangles, 11} {(p.Samples < 0 ? "" : p.Samples.ToString(c)), 12} {p.MedianMs, 9:F2} {p.Frames, 7}"
            )
        );
}

// The frame in its kinds of work: the main thread's time before rendering, then for each part of the rendering
// the client's time, the part of it spent before the GL was waited for, and the replay's calls for the same steps.
void PrintSplit(ClientReport report, IReadOnlyList<PassLine> lines, StepTimes? times)
{
    Console.WriteLine(
        "  the frame's split (a part's figures are the sums of its steps' medians; the GL finished around each step, so the client's submission is its engine work and the calls it handed the driver, and the rest of its time the driver's finishing them):"
    );
    BenchFigures.Print(
        "frame.split.update",
        $"{Measured(report.UpdateMs, "ms"):F2} on the main thread before rendering (input, physics, behaviours, scripts, animation)",
        "  "
    );
    var client = new Dictionary<string, double>();
    var submit = new Dictionary<string, double>();
    var replayed = new Dictionary<string, double>();
    var steps = new Dictionary<string, int>();
    for (int i = 0; i < lines.Count; i++)
    {
        var p = lines[i];
        if (FrameSplit.PartOf(p, report.MainCamera) is not { } part)
            continue;
        // The waits of the steps inside it (each its time after it was submitted) fall within its own submission.
        double inner = 0;
        for (int j = i + 1; j < lines.Count && lines[j].Depth > p.Depth; j++)
            inner += lines[j].MedianMs - lines[j].SubmitMs;
        client[part] = client.GetValueOrDefault(part) + p.MedianMs;
        submit[part] = submit.GetValueOrDefault(part) + Math.Max(0, p.SubmitMs - inner);
        steps[part] = steps.GetValueOrDefault(part) + 1;
        if (times?.Median(p.Key) is double ms)
            replayed[part] = replayed.GetValueOrDefault(part) + ms;
    }
    foreach (var part in FrameSplit.Parts)
    {
        if (!client.TryGetValue(part, out double ms))
            continue;
        string name = "frame.split." + part.Replace(' ', '_').Replace('-', '_');
        string what = $"{steps[part]} steps";
        if (replayed.TryGetValue(part, out double r) && r >= 0.05)
            BenchFigures.Print(
                name,
                $"{Measured(ms, "ms"):F2} in the client's {part} ({what}), {submit[part]:F2} ms of it submitting; the replay's calls {Against(r, "ms"):F2}: {Ratio(ms / r):F2} them",
                "  "
            );
        else
            BenchFigures.Print(
                name,
                $"{Measured(ms, "ms"):F2} in the client's {part} ({what}), {submit[part]:F2} ms of it submitting{(times == null ? "" : "; the replay spent almost nothing in them")}",
                "  "
            );
    }
}

// One figure for each step the replay timed: the sum of its calls' CPU times in the profiled replay against the
// client's own time for the step.
void PrintReplaySteps(IReadOnlyList<PassLine> lines, StepTimes times)
{
    Console.WriteLine(
        string.Create(
            c,
            $"  the replay's split by step ({times.Frames} traced frames summed between the client's glFinish around each step; {times.Unmatched} left out whose boundaries did not match its steps; ms is the median of the frames it ran in):"
        )
    );
    var named = new Dictionary<string, int>();
    foreach (var p in lines)
    {
        if (times.Median(p.Key) is not double ms)
            continue;
        var step = (p.Camera.Length > 0 ? p.Camera + "/" : "") + p.Pass.Trim();
        string name =
            "frame.replay_step."
            + string.Concat(
                step.Select(ch => char.IsAsciiLetterOrDigit(ch) || ch is '/' or '_' ? ch : '_')
            );
        named[name] = named.GetValueOrDefault(name) + 1;
        if (named[name] > 1)
            name += "_" + named[name].ToString(c);
        // A step the replay spent almost nothing in (a cull, an empty pass) has no ratio worth reading.
        if (ms < 0.05)
            BenchFigures.Print(
                name,
                $"{Measured(ms, "ms"):F2} in the replay's calls, {step} in {times.Times[p.Key].Count} frames; the client's step {Against(p.MedianMs, "ms"):F2}",
                "  "
            );
        else
            BenchFigures.Print(
                name,
                $"{Measured(ms, "ms"):F2} in the replay's calls, {step} in {times.Times[p.Key].Count} frames; the client's step {Against(p.MedianMs, "ms"):F2}: {Ratio(p.MedianMs / ms):F2} it",
                "  "
            );
    }
}
