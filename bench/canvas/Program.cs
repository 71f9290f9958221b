/*
 * Maps four names to canvas benchmarks and returns the runner's exit code.
 */
using Vx.Bench;
using VxBench.Canvas;

return BenchRunner.Main(
    args,
    ("canvas.rebuild", CanvasFrames.Rebuild),
    ("canvas.text", TextLayout.Run),
    ("canvas.text_latin", LatinShaping.Run),
    ("canvas.draw", CanvasFrames.Draw)
);
