using System.Numerics;
using Silk.NET.OpenGL;
using VxEngine.Worlds;

namespace VxEngine.Rendering;

/// <summary>What the passes of one camera's frame share: the camera, its target and matrices, and the settings in force.</summary>
public sealed class RenderingData
{
    internal uint Framebuffer;

    /// <summary>The scene image, while this camera is the last to draw into it and may resolve it for the passes after its geometry.</summary>
    internal RenderTarget? ResolvableScene;

    /// <summary>
    /// Whether the camera is lit by an empty ambient instead of the scene's (a feature sets it while the renderer is
    /// set up for the camera); false at the start of every camera.
    /// </summary>
    public bool NeutralAmbient { get; set; }

    /// <summary>The camera being drawn.</summary>
    public Camera Camera { get; internal set; } = null!;

    /// <summary>The renderer that draws it.</summary>
    public PipelineRenderer Renderer { get; internal set; } = null!;

    /// <summary>The pipeline settings in force.</summary>
    public RenderPipelineAsset Settings { get; internal set; } = null!;

    /// <summary>The camera's viewport in its target's pixels.</summary>
    public int X { get; internal set; }

    /// <summary>The camera's viewport in its target's pixels.</summary>
    public int Y { get; internal set; }

    /// <summary>Width of the viewport in pixels.</summary>
    public int Width { get; internal set; }

    /// <summary>Height of the viewport in pixels.</summary>
    public int Height { get; internal set; }

    /// <summary>Width of the whole target in pixels.</summary>
    public int TargetWidth { get; internal set; }

    /// <summary>Height of the whole target in pixels.</summary>
    public int TargetHeight { get; internal set; }

    /// <summary>World to camera space.</summary>
    public Matrix4x4 View { get; internal set; }

    /// <summary>Camera to clip space.</summary>
    public Matrix4x4 Projection { get; internal set; }

    /// <summary>World to clip space.</summary>
    public Matrix4x4 ViewProjection { get; internal set; }

    /// <summary>Whether the camera draws into the scene image (not a texture of its own).</summary>
    public bool IsSceneTarget { get; internal set; }

    /// <summary>Whether this camera takes a copy of its depth after the opaque objects ("vx_CameraDepthTexture").</summary>
    public bool RequiresDepthTexture { get; internal set; }

    /// <summary>Whether this camera takes a copy of its colour after the skybox ("vx_CameraOpaqueTexture").</summary>
    public bool RequiresOpaqueTexture { get; internal set; }

    /// <summary>Whether this camera draws its opaque geometry into depth alone before it shades it.</summary>
    public bool RequiresDepthPrepass { get; internal set; }

    /// <summary>
    /// Before a full-screen pass: a multisampled scene image is resolved once, and this pass and the ones after it
    /// draw into the plain image. Edges are all drawn by then, and a full-screen triangle gives every sample of a
    /// pixel the same value, so the picture is what resolving after each pass gave.
    /// </summary>
    internal void ResolveScene()
    {
        if (ResolvableScene is not { IsMultisampled: true } scene)
            return;
        scene.ResolveForDrawing();
        Framebuffer = scene.Framebuffer;
    }

    static uint s_FullScreenVao;
    static int s_FullScreenGeneration = -1;

    /// <summary>Full-screen draws of <see cref="DrawFullScreen(Material)"/> since the engine started.</summary>
    public static long FullScreenDraws { get; private set; }

    /// <summary>
    /// Draws <paramref name="material"/> once over the camera's viewport, as one triangle with identity view and
    /// projection, in the blend, depth and stencil state its properties ask for (no depth test by default, so that
    /// a pass which writes depth over a region writes it whatever was drawn before); back faces are not culled.
    /// </summary>
    public void DrawFullScreen(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (!Graphics.IsReady)
            return;
        var gl = Graphics.Gl;
        if (s_FullScreenVao == 0 || s_FullScreenGeneration != Graphics.Generation)
        {
            s_FullScreenVao = gl.CreateVertexArray();
            s_FullScreenGeneration = Graphics.Generation;
        }
        BindTarget();
        var program = material.Shader.ProgramFor(ShaderPass.ForwardLit, material);
        gl.UseProgram(program.Handle);
        material.Apply(program);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.Blend);
        gl.DepthMask(false);
        material.BeginRenderState(gl);
        // A material that asks for a depth test gets one.
        if (material.HasProperty(Shader.PropertyToID("_ZTest")))
            gl.Enable(EnableCap.DepthTest);
        gl.BindVertexArray(s_FullScreenVao);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        GpuMesh.DrawCalls++;
        FullScreenDraws++;
        Material.EndRenderState(gl, blended: false);
        gl.DepthFunc(DepthFunction.Lequal);
        gl.Disable(EnableCap.StencilTest);
        gl.DepthMask(true);
        gl.Enable(EnableCap.CullFace);
        gl.Enable(EnableCap.DepthTest);
    }

    /// <summary>
    /// Draws <paramref name="material"/> as <see cref="DrawFullScreen(Material)"/> does, but only over
    /// <paramref name="area"/> of the viewport (left, bottom, right, top in 0..1 of it, from its bottom left): a
    /// material that draws nothing outside that area costs only the pixels inside it. An empty area draws nothing.
    /// </summary>
    public void DrawFullScreen(Material material, Vector4 area)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (!Graphics.IsReady)
            return;
        // Rounded outwards, so that the pixels the area touches all draw.
        int x0 = X + (int)MathF.Floor(Math.Clamp(area.X, 0f, 1f) * Width),
            y0 = Y + (int)MathF.Floor(Math.Clamp(area.Y, 0f, 1f) * Height),
            x1 = X + (int)MathF.Ceiling(Math.Clamp(area.Z, 0f, 1f) * Width),
            y1 = Y + (int)MathF.Ceiling(Math.Clamp(area.W, 0f, 1f) * Height);
        if (x1 <= x0 || y1 <= y0)
            return;
        var gl = Graphics.Gl;
        gl.Enable(EnableCap.ScissorTest);
        gl.Scissor(x0, y0, (uint)(x1 - x0), (uint)(y1 - y0));
        DrawFullScreen(material);
        gl.Disable(EnableCap.ScissorTest);
    }

    /// <summary>Binds the camera's target and viewport, for a pass that draws into it.</summary>
    public void BindTarget()
    {
        var gl = Graphics.Gl;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, Framebuffer);
        gl.Viewport(X, Y, (uint)Width, (uint)Height);
    }
}
