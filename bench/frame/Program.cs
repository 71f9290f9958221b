using System.Globalization;
using Vx.Bench;
using Vx.Bench.Frame;

// frame.client: the sample world's frame, the whole client in this process (start-up, streaming, scripts,
// physics, rendering at 1280x720 on the machine's GL), measured frame end to frame end after the world settled.
// frame.floor: a bare GL program in the same process drawing as many triangles as the client's frame drew, in one
// draw, into a window of the same size. Their ratio is what the client spends above the cost of its triangles.
// The floor draws the triangles the client shades: those its depth pre-passes drew a second time are left out.
// Usage: Vx.Bench.Frame [FRAMES [--no-depth-prepass] [CLIENT OPTIONS...]]
BenchFigures.Attach();
var c = CultureInfo.InvariantCulture;
int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, c, out var n) ? n : 60;

// Arguments after the frame count go to the client as they are (--no-msaa, say), but for the bench's own
// --no-depth-prepass, which measures the client with its cameras shading without a pre-pass.
var options = new List<string>(args.Length > 1 ? args[1..] : []);
bool depthPrepass = !options.Remove("--no-depth-prepass");
var client = ClientFrames.Run(frames, [.. options], depthPrepass);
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
return 0;
