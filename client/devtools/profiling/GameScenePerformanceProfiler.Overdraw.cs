using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxEngine.Worlds;
using VxGame.Rendering;

namespace VxGame.Profiling;

// The overdraw measurement: after each frame of the main camera a hidden camera draws what the main camera sees
// with the overdraw renderer into a small float image, read back without waiting; the average number of layers
// over the covered pixels is the overdraw rate.
public sealed partial class GameScenePerformanceProfiler
{
    /// <summary>The height of the overdraw image in pixels; its width follows the main camera's aspect.</summary>
    public const int OverdrawImageHeight = 480;

    /// <summary>What the overdraw renderer adds to green for every fragment.</summary>
    public const float OverdrawStep = 0.04f;

#pragma warning disable CA1051, IDE1006 // The measurement's state under the names the profiling tools read.
    public float overDrawRate;
    public Camera? previewCamera;
    public Camera? overDrawCamera;
    public RenderTexture? overDrawRT;
    public Vector4[]? overDrawColorArray;
    public Camera? previewMainCamera;
#pragma warning restore CA1051, IDE1006

    private Action<Camera>? m_PrepareOverdrawCamera;
    private FloatReadbackCallback? m_OverDrawReadback;

    /// <summary>Whether an overdraw measurement runs.</summary>
    [ScriptHidden]
    public bool IsRecordingOverdraw => m_PrepareOverdrawCamera != null;

    /// <summary>
    /// Starts measuring overdraw on the main camera. With <paramref name="changeCamera"/> the main camera itself
    /// draws only the "Hidden" layer on black meanwhile (so the frame costs little besides the measurement); its
    /// settings come back at <see cref="EndRecordOverdraw"/>. A second start while measuring is refused: it would
    /// lose the main camera's saved settings.
    /// </summary>
    public void StartRecordOverdraw(bool changeCamera)
    {
        if (IsRecordingOverdraw)
            throw new InvalidOperationException(
                "scene profiler: an overdraw measurement is running; end it before starting another"
            );
        var main = MainCamera();
        int overdrawRenderer = OverdrawRenderer.Ensure(RenderPipeline.Asset);

        var saved = new SceneObject("previewMainCamera");
        previewMainCamera = saved.AddComponent<Camera>();
        CopyCamera(main, previewMainCamera);
        previewMainCamera.Enabled = false;

        if (changeCamera)
        {
            main.ClearColor = Color.Black;
            main.TargetTexture = null;
            main.ClearFlags = CameraClearFlags.SolidColor;
            main.CullingMask = 1 << Layers.NameToLayer("Hidden");
            main.RequiresDepthTexture = false;
            main.AllowHDR = false;
        }

        float aspect =
            main.PixelRect.Height > 0 ? main.PixelRect.Width / main.PixelRect.Height : 1f;
        int width = Math.Max(1, (int)MathF.Floor(aspect * OverdrawImageHeight));
        overDrawRT = RenderTexture.GetTemporary(
            width,
            OverdrawImageHeight,
            RenderTextureFormat.ARGBFloat
        );
        overDrawRT.Name = "_OverDrawRT";
        overDrawRT.HideFlags = HideFlags.DontSave;

        var cameraObject = new SceneObject("OverdrawCam");
        previewCamera = main;
        overDrawCamera = cameraObject.AddComponent<Camera>();
        // From the settings saved before the change: a main camera switched to the "Hidden" layer alone would
        // leave the overdraw camera nothing to draw.
        CopyCamera(previewMainCamera, overDrawCamera);
        overDrawCamera.ClearColor = Color.Black;
        overDrawCamera.ClearFlags = CameraClearFlags.SolidColor;
        overDrawCamera.RendererIndex = overdrawRenderer;
        overDrawCamera.RequiresOpaqueTexture = false;
        overDrawCamera.RequiresDepthTexture = false;
        (
            cameraObject.GetComponent<PostProcessLayer>()
            ?? cameraObject.AddComponent<PostProcessLayer>()
        ).Enabled = false;
        overDrawCamera.Enabled = false;

        overDrawColorArray = new Vector4[width * OverdrawImageHeight];
        m_OverDrawReadback ??= OverDrawReadback;
        m_PrepareOverdrawCamera = PrepareOverdrawCamera;
        // After the main camera's passes: the overdraw camera draws through the same pipeline, so it must not
        // start in the middle of another camera's frame.
        RenderPipeline.EndCamera += m_PrepareOverdrawCamera;
    }

    /// <summary>
    /// Once the main camera has drawn: the overdraw camera, at the main camera's place, draws into the overdraw
    /// image and a read-back of it is asked for. Other cameras are passed over.
    /// </summary>
    private void PrepareOverdrawCamera(Camera camera)
    {
        if (!ReferenceEquals(camera, previewCamera) || !EngineObject.IsAlive(overDrawCamera))
            return;
        var t = overDrawCamera!.Transform;
        t.Position = camera.Transform.Position;
        t.Rotation = camera.Transform.Rotation;
        overDrawCamera.TargetTexture = overDrawRT;
        overDrawCamera.Render();
        overDrawRT!.RequestFloatReadback(m_OverDrawReadback!);
    }

    /// <summary>Takes a finished read-back: copies it and counts the rate; after the measurement ended, nothing.</summary>
    private void OverDrawReadback(ReadOnlySpan<float> texels, int width, int height)
    {
        var colors = overDrawColorArray;
        if (colors == null || colors.Length != width * height)
            return;
        for (int i = 0; i < colors.Length; i++)
            colors[i] = new Vector4(
                texels[i * 4],
                texels[i * 4 + 1],
                texels[i * 4 + 2],
                texels[i * 4 + 3]
            );
        var (covered, layers) = GetOverDrawData(colors, width, height);
        float rate = layers / covered;
        overDrawRate = float.IsNaN(rate) ? 0f : rate;
    }

    /// <summary>
    /// Counts over the image, row after row: a pixel with any green is covered, and adds green ÷ 0.04 rounded to
    /// the nearest whole number (halves to even) to the layers drawn.
    /// </summary>
    internal static (float Covered, float Layers) GetOverDrawData(
        ReadOnlySpan<Vector4> pixels,
        float width,
        float height
    )
    {
        float covered = 0f,
            layers = 0f;
        int w = (int)width,
            h = (int)height;
        for (int row = 0; row < h; row++)
        {
            for (int column = 0; column < w; column++)
            {
                float g = pixels[row * w + column].Y;
                if (g == 0f)
                    continue;
                covered++;
                layers += MathF.Round(g / OverdrawStep, MidpointRounding.ToEven);
            }
        }
        return (covered, layers);
    }

    /// <summary>The last measured overdraw rate as decimal text; "0" when not measuring.</summary>
    public string GetOverDrawRate() => overDrawRate.ToString(CultureInfo.InvariantCulture);

    /// <summary>Ends the measurement and gives the main camera its settings back; refused when none runs.</summary>
    public void EndRecordOverdraw()
    {
        if (m_PrepareOverdrawCamera == null)
            throw new InvalidOperationException(
                "scene profiler: no overdraw measurement is running"
            );
        RenderPipeline.EndCamera -= m_PrepareOverdrawCamera;
        m_PrepareOverdrawCamera = null;
        previewCamera = null;
        overDrawRate = 0f;
        if (EngineObject.IsAlive(overDrawCamera))
            EngineObject.DestroyNow(overDrawCamera!.SceneObject);
        overDrawCamera = null;
        if (overDrawRT != null)
            RenderTexture.ReleaseTemporary(overDrawRT);
        overDrawRT = null;
        overDrawColorArray = null;
        var main = FindMainCameraObject()?.GetComponent<Camera>();
        if (main != null && EngineObject.IsAlive(previewMainCamera))
        {
            CopyCamera(previewMainCamera!, main);
            main.Enabled = true;
        }
        if (EngineObject.IsAlive(previewMainCamera))
            EngineObject.DestroyNow(previewMainCamera!.SceneObject);
        previewMainCamera = null;
    }

    /// <summary>Bytes the measurement holds: its copy of the image.</summary>
    protected override ulong ProfilerBytes() =>
        base.ProfilerBytes() + (ulong)(overDrawColorArray?.Length ?? 0) * 16;

    /// <summary>Copies a camera's settings (not its enabled state or place).</summary>
    private static void CopyCamera(Camera from, Camera to)
    {
        to.FieldOfView = from.FieldOfView;
        to.Orthographic = from.Orthographic;
        to.OrthographicSize = from.OrthographicSize;
        to.Near = from.Near;
        to.Far = from.Far;
        to.Viewport = from.Viewport;
        to.CullingMask = from.CullingMask;
        to.ClearColor = from.ClearColor;
        to.ClearFlags = from.ClearFlags;
        to.RendererIndex = from.RendererIndex;
        to.RequiresDepthTexture = from.RequiresDepthTexture;
        to.RequiresOpaqueTexture = from.RequiresOpaqueTexture;
        to.Depth = from.Depth;
        to.TargetTexture = from.TargetTexture;
        to.AllowHDR = from.AllowHDR;
    }
}
