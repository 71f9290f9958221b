using System.Globalization;
using Vx.Bench;
using Vx.Bench.Frame;

// frame.client: the sample world's frame, the whole client in this process (start-up, streaming, scripts,
// physics, rendering at 1280x720 on the machine's GL), measured frame end to frame end after the world settled.
// frame.floor: a bare GL program in the same process drawing as many triangles as the client's frame drew, in one
// draw, into a window of the same size. Their ratio is what the client spends above the cost of its triangles.
// The floor draws the triangles the client shades: those its depth pre-passes drew a second time are left out.
// --alternate-depth-prepass turns the pre-pass on and off in turns within the one run and gives the client's frame
// with and without it, so that both sides see the same load; --prepass-renderers has the mesh renderers join the
// pre-pass; --alternate-front-to-back measures the order of opaque draws the same way. --passes prints where the
// frame goes, step by step.
// Usage: Vx.Bench.Frame [FRAMES [--no-depth-prepass | --alternate-depth-prepass] [--prepass-renderers]
//        [--alternate-front-to-back] [--passes] [CLIENT OPTIONS...]]
BenchFigures.Attach();
var c = CultureInfo.InvariantCulture;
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
bool renderers = options.Remove("--prepass-renderers");
bool frontToBack = options.Remove("--alternate-front-to-back");
var client = ClientFrames.Run(frames, [.. options], prepass, passes, renderers, frontToBack);
if (client == null)
    return 1;
long shaded = client.Triangles - client.PrepassTriangles;
var floor = FloorFrames.Run(shaded, frames);
client.Print();
Console.WriteLine(
    string.Create(
        c,
        $"frame.floor: {floor:F2} ms median frame, {shaded} triangles in one draw at {ClientFrames.Width}x{ClientFrames.Height}"
    )
);
Console.WriteLine(
    string.Create(
        c,
        $"frame.client: {client.MedianMs:F2} ms median frame, {client.MedianMs / floor:F2}x the floor (aim: at most 1.3x), {client.DrawCalls} draw calls, {shaded} triangles shaded{(depthPrepass ? $" after {client.PrepassTriangles} in depth pre-passes" : ", no depth pre-pass")}"
    )
);
if (prepass == PrepassMode.Alternate)
    Console.WriteLine(
        string.Create(
            c,
            $"frame.client_prepass: {client.OnMedianMs:F2} ms median frame, with the depth pre-pass; {client.OffMedianMs:F2} ms without: {client.OnMedianMs / client.OffMedianMs:F3}x (turns of {ClientFrames.AlternateRun} frames in one run)"
        )
    );
if (frontToBack)
    Console.WriteLine(
        string.Create(
            c,
            $"frame.client_front_to_back: {client.OnMedianMs:F2} ms median frame, opaque draws nearest first; {client.OffMedianMs:F2} ms by material: {client.OnMedianMs / client.OffMedianMs:F3}x (turns of {ClientFrames.AlternateRun} frames in one run)"
        )
    );
if (passes)
{
    Console.WriteLine(
        "  where the frame goes (the GL finished around each step; a step includes those under it):"
    );
    Console.WriteLine(
        "  camera               step                          draws   triangles      samples        ms"
    );
    foreach (var p in client.Passes)
        Console.WriteLine(
            string.Create(
                c,
                $"  {p.Camera, -20} {new string(' ', p.Depth * 2) + p.Pass, -28} {p.DrawCalls, 7} {p.Triangles, 11} {(p.Samples < 0 ? "" : p.Samples.ToString(c)), 12} {p.MedianMs, 9:F2}"
            )
        );
}
return 0;
