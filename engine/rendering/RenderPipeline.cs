namespace VxEngine;

/// <summary>
/// The frame's hooks around drawing. <see cref="BeginFrame"/> fires once per frame before any camera renders,
/// with or without a window, so that per-frame work which feeds drawing (streaming, culling set-up) runs the same
/// in a headless test.
/// </summary>
public static class RenderPipeline
{
    static readonly List<Action> s_BeginFrame = [];
    static Action[] s_Snapshot = [];
    static long s_RaisedFrame = -1;
    static readonly Action s_OnRender = Raise;

    /// <summary>Raised at the start of every rendered frame, before the cameras draw.</summary>
    public static event Action? BeginFrame
    {
        add
        {
            if (value == null)
                return;
            s_BeginFrame.Add(value);
            s_Snapshot = s_BeginFrame.ToArray();
            // Hooked here too, so that it fires without a renderer; a reset engine loses it, so again each time.
            Engine.Render -= s_OnRender;
            Engine.Render += s_OnRender;
        }
        remove
        {
            if (value != null && s_BeginFrame.Remove(value))
                s_Snapshot = s_BeginFrame.ToArray();
        }
    }

    /// <summary>Fires <see cref="BeginFrame"/> unless it already fired this frame.</summary>
    internal static void Raise()
    {
        long frame = Clock.FrameCount;
        if (frame == s_RaisedFrame)
            return;
        s_RaisedFrame = frame;
        foreach (var action in s_Snapshot)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                EngineLog.Error($"rendering: a begin-frame listener failed: {e}");
            }
        }
    }
}
