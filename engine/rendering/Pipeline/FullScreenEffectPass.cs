using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>
/// A screen effect: the camera's picture so far is copied aside, then the material draws over the whole viewport
/// reading the copy. Its shader reads "_PostSource" (the colour copy), "_PostDepth" (the depth copy, 0..1 as the
/// projection gives it) and "_PostTexelSize" (1 / width, 1 / height, width, height); what it draws replaces the
/// picture.
/// </summary>
public sealed class FullScreenEffectPass : RenderPass
{
    const int SourceUnit = 11;
    const int DepthUnit = 12;
    static RenderTarget? s_Source;

    /// <summary>Passes of this kind drawn since the engine started; a pass per effect per camera.</summary>
    public static long Executed { get; private set; }

    /// <summary>A pass at <paramref name="passEvent"/>, drawing nothing until it has a material.</summary>
    public FullScreenEffectPass(
        string name,
        RenderPassEvent passEvent = RenderPassEvent.BeforeRenderingPostProcessing
    )
        : base(name, passEvent) { }

    /// <summary>The material that draws the effect.</summary>
    public Material? Material { get; set; }

    // The part of the target the effect keeps to; the rest of the picture is left as it is.
    bool m_Scissored;
    int m_ScissorX,
        m_ScissorY,
        m_ScissorWidth,
        m_ScissorHeight;

    /// <summary>
    /// Keeps the next draws to a rectangle of the target, in its pixels: only that part is copied aside and drawn,
    /// so the effect must read nothing outside it.
    /// </summary>
    public void SetScissor(int x, int y, int width, int height)
    {
        m_Scissored = true;
        (m_ScissorX, m_ScissorY, m_ScissorWidth, m_ScissorHeight) = (
            x,
            y,
            Math.Max(width, 0),
            Math.Max(height, 0)
        );
    }

    /// <summary>Draws over the whole viewport again.</summary>
    public void ClearScissor() => m_Scissored = false;

    /// <inheritdoc/>
    public override void Configure(RenderingData data)
    {
        s_Source ??= new RenderTarget(SizedInternalFormat.Rgba16f, hasColor: true);
        s_Source.EnsureSize(data.TargetWidth, data.TargetHeight);
    }

    /// <inheritdoc/>
    public override void Execute(RenderingData data)
    {
        var material = Material;
        if (!EngineObject.IsAlive(material) || s_Source == null)
            return;
        var gl = Graphics.Gl;
        data.ResolveScene();
        int x0 = 0,
            y0 = 0,
            x1 = data.TargetWidth,
            y1 = data.TargetHeight;
        if (m_Scissored)
        {
            x0 = Math.Clamp(m_ScissorX, 0, data.TargetWidth);
            y0 = Math.Clamp(m_ScissorY, 0, data.TargetHeight);
            x1 = Math.Clamp(m_ScissorX + m_ScissorWidth, x0, data.TargetWidth);
            y1 = Math.Clamp(m_ScissorY + m_ScissorHeight, y0, data.TargetHeight);
            if (x0 == x1 || y0 == y1)
                return;
        }
        // Counted by the pixels it draws, which the scissor bounds.
        int record = Renderer.BeginPassRecord(
            Renderer.CameraRecordName(data.Camera),
            Name,
            samples: true
        );
        var program = material!.Shader.ProgramFor(ShaderPass.ForwardLit, material);
        int depth = program.Location("_PostDepth");
        // Colour and depth in one copy: every colour target keeps the same depth format (RenderTarget's rule), so
        // the copy's depth matches whatever the camera draws into. Depth is copied only for a shader that reads it.
        var copied = ClearBufferMask.ColorBufferBit;
        if (s_Source.Samples <= 1 && depth >= 0)
            copied |= ClearBufferMask.DepthBufferBit;
        gl.BlitNamedFramebuffer(
            data.Framebuffer,
            s_Source.Framebuffer,
            x0,
            y0,
            x1,
            y1,
            x0,
            y0,
            x1,
            y1,
            copied,
            BlitFramebufferFilter.Nearest
        );
        data.BindTarget();
        if (m_Scissored)
        {
            gl.Enable(EnableCap.ScissorTest);
            gl.Scissor(x0, y0, (uint)(x1 - x0), (uint)(y1 - y0));
        }
        gl.UseProgram(program.Handle);
        material.Apply(program);
        int source = program.Location("_PostSource");
        if (source >= 0)
        {
            gl.ProgramUniform1(program.Handle, source, SourceUnit);
            gl.BindTextureUnit(SourceUnit, s_Source.ColorTexture);
        }
        if (depth >= 0)
        {
            gl.ProgramUniform1(program.Handle, depth, DepthUnit);
            gl.BindTextureUnit(DepthUnit, s_Source.DepthTexture);
        }
        int texel = program.Location("_PostTexelSize");
        if (texel >= 0)
            program.Set(
                texel,
                new Vector4(
                    1f / data.TargetWidth,
                    1f / data.TargetHeight,
                    data.TargetWidth,
                    data.TargetHeight
                )
            );
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.Blend);
        gl.DepthMask(false);
        gl.BindVertexArray(Renderer.EmptyVertexArray);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        GpuMesh.DrawCalls++;
        if (m_Scissored)
            gl.Disable(EnableCap.ScissorTest);
        Renderer.EndPassRecord(record);
        gl.Enable(EnableCap.DepthTest);
        gl.Enable(EnableCap.CullFace);
        gl.DepthMask(true);
        gl.BindTextureUnit(SourceUnit, 0);
        gl.BindTextureUnit(DepthUnit, 0);
        Executed++;
    }

    internal static void Release()
    {
        s_Source?.Dispose();
        s_Source = null;
    }
}
