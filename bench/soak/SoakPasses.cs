using System.Diagnostics;
using System.Globalization;
using System.Text;
using VxEngine;
using VxEngine.Rendering;

namespace Vx.Bench.Soak;

/// <summary>
/// Where a soak frame's time goes, for --passes: one frame in <see cref="Every"/> has its render steps timed (the GL
/// finished around each, as the frame bench times them) and every frame is split into the time before rendering
/// and the rendering. The timed frames are slower by their waits, so the run's frame figures are not for judging.
/// </summary>
sealed class SoakPasses
{
    /// <summary>One frame timed in this many.</summary>
    public const int Every = 15;

    readonly Dictionary<
        string,
        (double Ms, long Draws, long Triangles, long Samples, int Depth)
    > m_Steps = new(StringComparer.Ordinal);
    readonly List<string> m_Order = [];
    long m_FrameStart;
    long m_RenderStart;
    long m_Frames;
    int m_TimedFrames;
    double m_BeforeMs;
    double m_RenderMs;
    double m_TimedRenderMs;

    public void Attach()
    {
        Engine.Input += OnInput;
        Engine.Render += OnRender;
        Engine.EndOfFrame += OnEndOfFrame;
    }

    public void Detach()
    {
        Engine.Input -= OnInput;
        Engine.Render -= OnRender;
        Engine.EndOfFrame -= OnEndOfFrame;
        Renderer.RecordPasses = Renderer.TimePasses = false;
    }

    void OnInput()
    {
        m_FrameStart = Stopwatch.GetTimestamp();
        Renderer.RecordPasses = Renderer.TimePasses = m_Frames % Every == Every - 1;
    }

    void OnRender() => m_RenderStart = Stopwatch.GetTimestamp();

    void OnEndOfFrame()
    {
        long now = Stopwatch.GetTimestamp();
        m_Frames++;
        if (m_FrameStart == 0 || m_RenderStart < m_FrameStart)
            return;
        double toMs = 1000.0 / Stopwatch.Frequency;
        double render = (now - m_RenderStart) * toMs;
        if (!Renderer.RecordPasses)
        {
            m_BeforeMs += (m_RenderStart - m_FrameStart) * toMs;
            m_RenderMs += render;
            return;
        }
        m_TimedFrames++;
        m_TimedRenderMs += render;
        foreach (var r in Renderer.LastFramePasses)
        {
            if (r.Depth > 2)
                continue;
            // A camera's passes are summed under its name: the cameras and the frame's own steps stand at depth 0,
            // a pass's parts (the opaque pass's renderers, skinned meshes and batches) at 2.
            string key =
                r.Depth == 0 ? Label(r.Camera, r.Pass)
                : r.Depth == 1 ? r.Camera + " / " + r.Pass
                : r.Camera + " / . " + r.Pass;
            if (!m_Steps.TryGetValue(key, out var s))
                m_Order.Add(key);
            m_Steps[key] = (
                s.Ms + r.Milliseconds,
                s.Draws + r.DrawCalls,
                s.Triangles + r.Triangles,
                s.Samples + Math.Max(0, r.Samples),
                r.Depth
            );
        }
    }

    static string Label(string camera, string pass) =>
        camera.Length == 0 ? pass
        : pass.Length == 0 ? camera
        : camera + " " + pass;

    /// <summary>The split of the untimed frames and the timed frames' steps, heaviest first within each camera.</summary>
    public string Format()
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        long untimed = m_Frames - m_TimedFrames;
        if (untimed > 0)
            text.AppendLine(
                string.Create(
                    c,
                    $"soak passes: {untimed} untimed frames, {m_BeforeMs / untimed:F1} ms before rendering and {m_RenderMs / untimed:F1} ms rendering a frame"
                )
            );
        if (m_TimedFrames == 0)
            return text.ToString();
        text.AppendLine(
            string.Create(
                c,
                $"soak passes: {m_TimedFrames} timed frames, {m_TimedRenderMs / m_TimedFrames:F1} ms rendering a frame with the waits; by step (ms a frame, draws, triangles, samples that passed the depth test where counted, share of the timed rendering):"
            )
        );
        foreach (var key in m_Order)
        {
            var (ms, draws, triangles, samples, depth) = m_Steps[key];
            double share = ms / m_TimedRenderMs;
            // Passes and parts under 1 % are left out; every camera and frame step is kept.
            if (depth > 0 && share < 0.01)
                continue;
            text.AppendLine(
                string.Create(
                    c,
                    $"  {key, -60} {ms / m_TimedFrames, 8:F2} ms {draws / m_TimedFrames, 6} draws {triangles / m_TimedFrames, 9} tris {samples / m_TimedFrames, 9} samples {share * 100, 5:F1} %"
                )
            );
        }
        return text.ToString();
    }
}
