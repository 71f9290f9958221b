using System.Numerics;
using VxEngine.Worlds;

namespace VxEngine.Rendering;

/// <summary>What a camera fills its viewport with before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>The skybox material of <see cref="RenderSettings.Skybox"/>, or the clear colour while there is none.</summary>
    Skybox,

    /// <summary>The clear colour.</summary>
    SolidColor,

    /// <summary>Only depth: what earlier cameras drew stays.</summary>
    Depth,

    /// <summary>Nothing.</summary>
    Nothing,
}

/// <summary>
/// Draws the layers in <see cref="CullingMask"/> into its <see cref="Viewport"/>. Every enabled camera draws each
/// frame, lowest <see cref="Depth"/> first. It looks along its transform's forward (+z); scale does not apply.
/// Screen points are window pixels from the bottom left; their z is the distance in front of the camera.
/// </summary>
public sealed partial class Camera : Behaviour
{
    /// <summary>The tag that marks <see cref="Main"/>.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>
    /// Whether the camera projects in parallel (<see cref="OrthographicSize"/>) rather than in perspective (<see
    /// cref="FieldOfView"/>).
    /// </summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in metres, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Distance in metres in front of the camera where drawing starts.</summary>
    public float Near { get; set; } = 0.3f;

    /// <summary>Distance in metres in front of the camera where drawing ends.</summary>
    public float Far { get; set; } = 1000f;

    /// <summary>The part of the window drawn into, 0..1 from the bottom left.</summary>
    public Rect Viewport { get; set; } = Rect.Full;

    /// <summary>Bit n set draws layer n.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>The colour (sRGB) the viewport is cleared to before the camera draws.</summary>
    public Color ClearColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>What the viewport is filled with before drawing.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>The index of the pipeline renderer that draws this camera; -1 (the default) takes the settings' default.</summary>
    public int RendererIndex { get; set; } = -1;

    /// <summary>Picks the renderer by index (-1 for the settings' default).</summary>
    public void SetRenderer(int index) => RendererIndex = index;

    /// <summary>Picks the renderer by name; false, and no change, when the settings have none of that name.</summary>
    public bool SetRenderer(string name)
    {
        int index = RenderPipeline.Asset.IndexOfRenderer(name);
        if (index < 0)
            return false;
        RendererIndex = index;
        return true;
    }

    /// <summary>Whether this camera copies its depth for shaders; null follows the pipeline settings.</summary>
    public bool? RequiresDepthTexture { get; set; }

    /// <summary>Whether this camera copies its colour for shaders; null follows the pipeline settings.</summary>
    public bool? RequiresOpaqueTexture { get; set; }

    /// <summary>
    /// Whether this camera lays the depth of its opaque geometry down before it shades it, so that each pixel is
    /// shaded once; null follows the pipeline settings.
    /// </summary>
    public bool? RequiresDepthPrepass { get; set; }

    /// <summary>Cameras draw in increasing depth; a later one draws over an earlier one.</summary>
    public float Depth { get; set; }

    /// <summary>
    /// The texture drawn into instead of the window; null draws to the window. Once a material shows the texture,
    /// the camera draws in a frame only when the one before drew something that shows it (and for its first
    /// picture there).
    /// </summary>
    public RenderTexture? TargetTexture { get; set; }

    // The target this camera last drew a frame into: a new target gets its first picture whether or not it is shown.
    internal RenderTexture? m_DrawnTarget;

    /// <summary>The enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var camera in Renderer.Cameras)
            {
                if (camera.SceneObject.Tag == MainCameraTag)
                    return camera;
            }
            return null;
        }
    }

    /// <summary>The viewport in window pixels, or in the target texture's pixels when there is one.</summary>
    public Rect PixelRect
    {
        get
        {
            var v = Viewport;
            var target = EngineObject.IsAlive(TargetTexture) ? TargetTexture : null;
            float w = target?.Width ?? Device.ScreenWidth,
                h = target?.Height ?? Device.ScreenHeight;
            return new Rect(v.X * w, v.Y * h, v.Width * w, v.Height * h);
        }
    }

    /// <summary>Width over height of the viewport.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 && r.Width > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to camera space, ignoring the transform's scale.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateLookToLeftHanded(t.Position, t.Forward, t.Up);
        }
    }

    /// <summary>Camera space to clip space, depth 0 at <see cref="Near"/> and 1 at <see cref="Far"/>.</summary>
    public Matrix4x4 ProjectionMatrix => Projection(Aspect);

    internal Matrix4x4 Projection(float aspect)
    {
        float near = MathF.Max(Near, 1e-4f);
        float far = MathF.Max(Far, near + 1e-3f);
        if (Orthographic)
        {
            float h = OrthographicSize * 2f;
            return Matrix4x4.CreateOrthographicLeftHanded(h * aspect, h, near, far);
        }
        float fov = Math.Clamp(FieldOfView, 0.01f, 179f) * (MathF.PI / 180f);
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, aspect, near, far);
    }

    /// <summary>The ray from the camera through a window pixel; it starts on the near plane.</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        var (x, y) = ToNormalized(screenPoint);
        var t = Transform;
        var rotation = t.Rotation;
        if (Orthographic)
        {
            var local = new Vector3(x * HalfWidth(), y * HalfHeight(), Near);
            return new Ray(t.Position + Vector3.Transform(local, rotation), t.Forward);
        }
        var direction = Vector3.Normalize(new Vector3(x * HalfWidth(), y * HalfHeight(), 1f));
        var world = Vector3.Transform(direction, rotation);
        return new Ray(t.Position + world * (Near / direction.Z), world);
    }

    /// <summary>Window pixels of a world point; z is its distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var t = Transform;
        var local = Vector3.Transform(worldPoint - t.Position, Quaternion.Conjugate(t.Rotation));
        float depth = local.Z;
        float scale = Orthographic ? 1f : depth;
        float x = Math.Abs(scale) < 1e-12f ? 0f : local.X / (HalfWidth() * scale);
        float y = Math.Abs(scale) < 1e-12f ? 0f : local.Y / (HalfHeight() * scale);
        var r = PixelRect;
        return new Vector3(
            r.X + (x * 0.5f + 0.5f) * r.Width,
            r.Y + (y * 0.5f + 0.5f) * r.Height,
            depth
        );
    }

    /// <summary>The world point at a window pixel, <paramref name="screenPoint"/>.Z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var (x, y) = ToNormalized(screenPoint);
        float depth = screenPoint.Z;
        float scale = Orthographic ? 1f : depth;
        var local = new Vector3(x * HalfWidth() * scale, y * HalfHeight() * scale, depth);
        var t = Transform;
        return t.Position + Vector3.Transform(local, t.Rotation);
    }

    (float X, float Y) ToNormalized(Vector3 screenPoint)
    {
        var r = PixelRect;
        float x = r.Width > 0 ? (screenPoint.X - r.X) / r.Width * 2f - 1f : 0f;
        float y = r.Height > 0 ? (screenPoint.Y - r.Y) / r.Height * 2f - 1f : 0f;
        return (x, y);
    }

    // Half the view's extent at distance 1 (perspective) or in metres (orthographic).
    float HalfHeight() =>
        Orthographic
            ? OrthographicSize
            : MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * (MathF.PI / 360f));

    float HalfWidth() => HalfHeight() * Aspect;

    /// <summary>Starts drawing this camera every frame.</summary>
    protected override void OnEnable() => Renderer.Register(this);

    /// <summary>Stops drawing this camera.</summary>
    protected override void OnDisable() => Renderer.Unregister(this);
}
