using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// Full-screen passes of a material into a render texture, outside any camera: how GPU simulations step state
// kept in textures. Each blit runs at once, in call order; the CPU waits for none of them.
public sealed partial class RenderTexture
{
    static uint s_PassVao;
    static int s_PassVaoGeneration = -1;

    /// <summary>Blits run since the engine started, for statistics and tests.</summary>
    public static long BlitCount { get; private set; }

    /// <summary>
    /// Draws <paramref name="material"/> over the whole of <paramref name="target"/>: one triangle that the
    /// material's vertex shader places from gl_VertexID, without blending, depth or culling, so every texel is
    /// written by the fragment shader. <paramref name="source"/>, when given, is bound as "_MainTex" first.
    /// Nothing happens without a graphics device.
    /// </summary>
    public static void Blit(
        Texture2D? source,
        RenderTexture target,
        Material material,
        ShaderPass pass = ShaderPass.ForwardLit
    )
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(material);
        target.ThrowIfDestroyed();
        if (source is not null)
            material.SetTexture(s_MainTexId, source);
        if (!Graphics.IsReady)
            return;
        var rt = target.EnsureTarget();
        DrawPass(material, pass, rt.Framebuffer, target.Width, target.Height);
    }

    // One full-screen triangle of the material into a framebuffer of that size.
    static void DrawPass(
        Material material,
        ShaderPass pass,
        uint framebuffer,
        int width,
        int height
    )
    {
        var gl = Graphics.Gl;
        var program = material.Shader.ProgramFor(pass, material);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, framebuffer);
        gl.Viewport(0, 0, (uint)width, (uint)height);
        gl.Disable(EnableCap.ScissorTest);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.Blend);
        gl.ColorMask(true, true, true, true);
        gl.UseProgram(program.Handle);
        material.Apply(program);
        if (s_PassVaoGeneration != Graphics.Generation)
        {
            s_PassVao = gl.CreateVertexArray();
            s_PassVaoGeneration = Graphics.Generation;
        }
        gl.BindVertexArray(s_PassVao);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        BlitCount++;
        GpuMesh.DrawCalls++;
        gl.Enable(EnableCap.DepthTest);
        gl.Enable(EnableCap.CullFace);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    static readonly int s_MainTexId = Shader.PropertyToID("_MainTex");
}

public sealed partial class RenderTexture
{
    /// <summary>Clears the depth alone; nothing happens without a graphics device.</summary>
    public void ClearDepth()
    {
        ThrowIfDestroyed();
        if (!Graphics.IsReady)
            return;
        var gl = Graphics.Gl;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, EnsureTarget().Framebuffer);
        gl.Disable(EnableCap.ScissorTest);
        gl.DepthMask(true);
        gl.StencilMask(0xFF);
        gl.Clear(ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }
}
