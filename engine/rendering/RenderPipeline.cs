namespace VxEngine.Rendering;

/// <summary>
/// The render pipeline's settings in force and the hooks of its frame. Each frame: <see cref="BeginFrame"/>; then
/// for every camera, lowest depth first: <see cref="BeginCamera"/>, the features' pre-cull step, culling (with
/// each visible renderer's <see cref="MeshRenderer.WillRender"/>), <see cref="VisibleLights"/>, the features
/// enqueue their passes, the camera's shader blocks are filled from the global shader values, flushed and bound,
/// the passes configure and execute in event order and clean up, and <see cref="EndCamera"/>; last the frame's
/// anti-aliasing, the UI and the picture to the window, and <see cref="EndFrame"/>. <see cref="BeginFrame"/> fires
/// with or without a window, so that per-frame work which feeds drawing runs the same in a headless test.
/// </summary>
public static class RenderPipeline
{
    static readonly List<Action> s_BeginFrame = [];
    static Action[] s_Snapshot = [];
    static long s_RaisedFrame = -1;
    static readonly Action s_OnRender = Raise;
    static RenderPipelineAsset? s_Asset;

    internal static readonly Hook<Camera> BeginCameraHook = new("begin-camera");
    internal static readonly Hook<Camera> EndCameraHook = new("end-camera");
    internal static readonly Hook<Camera> EndFrameHook = new("end-frame");
    internal static readonly Hook<Camera> VisibleLightsHook = new("visible-light");

    // A reset engine counts its frames from 0 again: the frame last raised is forgotten with it, or the first
    // frame after a reset that matches the last one's number would start without its listeners.
    static RenderPipeline() => Engine.AddResetHook(static () => s_RaisedFrame = -1);

    /// <summary>The settings in force; a default asset (one renderer, no features) until one is set.</summary>
    public static RenderPipelineAsset Asset
    {
        get => s_Asset ??= new RenderPipelineAsset();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            s_Asset = value;
        }
    }

    /// <summary>
    /// Disposes the settings in force with their renderers' features and puts a default asset in their place. A
    /// feature left running past a reset would go on drawing its effect into the next world.
    /// </summary>
    internal static void ResetAsset()
    {
        var old = s_Asset;
        s_Asset = new RenderPipelineAsset();
        old?.Dispose();
        DepthPyramid.ResetSwitches();
    }

    /// <summary>Uploads of shader blocks in the last drawn frame (one per camera per block that changed is the aim).</summary>
    public static int LastFrameBlockFlushes { get; internal set; }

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

    /// <summary>Raised for each camera before it culls and draws.</summary>
    public static event Action<Camera>? BeginCamera
    {
        add => BeginCameraHook.Add(value);
        remove => BeginCameraHook.Remove(value);
    }

    /// <summary>Raised for each camera after its passes ran.</summary>
    public static event Action<Camera>? EndCamera
    {
        add => EndCameraHook.Add(value);
        remove => EndCameraHook.Remove(value);
    }

    /// <summary>Raised after the frame's picture is finished; the camera is the last one drawn (or null).</summary>
    public static event Action<Camera>? EndFrame
    {
        add => EndFrameHook.Add(value);
        remove => EndFrameHook.Remove(value);
    }

    /// <summary>
    /// Raised for each camera after culling; <see cref="CurrentVisibleLights"/> holds the lights the camera sees
    /// (the main light first), which a listener may dim or switch before they are written for the shaders.
    /// </summary>
    public static event Action<Camera>? VisibleLights
    {
        add => VisibleLightsHook.Add(value);
        remove => VisibleLightsHook.Remove(value);
    }

    /// <summary>
    /// Edits each camera's culled light records after culling and <see cref="VisibleLights"/>; with none the
    /// culled list is used as it is.
    /// </summary>
    // Filled while the light manager's ticker is enabled (client/render/lighting), which the scene enables after start-up.
    [Hook(OnDemand = true)]
    public static SortAndTruncateVisibleLightsCallback? SortAndTruncateVisibleLightsCallback { get; set; }

    /// <summary>The light records of the camera being drawn, after <see cref="SortAndTruncateVisibleLightsCallback"/>.</summary>
    public static ReadOnlySpan<VisibleLight> CurrentVisibleLightRecords => Renderer.VisibleRecords;

    /// <summary>The lights the camera being drawn sees, valid during <see cref="VisibleLights"/> and its passes.</summary>
    public static IReadOnlyList<Light> CurrentVisibleLights => Renderer.VisibleLightList;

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

    /// <summary>A list of listeners raised from a snapshot, so that a listener may add or remove listeners.</summary>
    internal sealed class Hook<T>(string name)
    {
        readonly List<Action<T>> m_List = [];
        Action<T>[] m_Snapshot = [];

        public void Add(Action<T>? a)
        {
            if (a == null)
                return;
            m_List.Add(a);
            m_Snapshot = m_List.ToArray();
        }

        public void Remove(Action<T>? a)
        {
            if (a != null && m_List.Remove(a))
                m_Snapshot = m_List.ToArray();
        }

        public void Raise(T value)
        {
            foreach (var a in m_Snapshot)
            {
                try
                {
                    a(value);
                }
                catch (Exception e)
                {
                    EngineLog.Error($"rendering: a {name} listener failed: {e}");
                }
            }
        }
    }
}
