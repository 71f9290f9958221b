using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine;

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
        gl.BlitNamedFramebuffer(
            data.Framebuffer,
            s_Source.Framebuffer,
            0,
            0,
            data.TargetWidth,
            data.TargetHeight,
            0,
            0,
            data.TargetWidth,
            data.TargetHeight,
            ClearBufferMask.ColorBufferBit,
            BlitFramebufferFilter.Nearest
        );
        if (s_Source.Samples <= 1)
            gl.BlitNamedFramebuffer(
                data.Framebuffer,
                s_Source.Framebuffer,
                0,
                0,
                data.TargetWidth,
                data.TargetHeight,
                0,
                0,
                data.TargetWidth,
                data.TargetHeight,
                ClearBufferMask.DepthBufferBit,
                BlitFramebufferFilter.Nearest
            );
        data.BindTarget();
        var program = material!.Shader.ProgramFor(ShaderPass.ForwardLit, material);
        gl.UseProgram(program.Handle);
        material.Apply(program);
        int source = program.Location("_PostSource");
        if (source >= 0)
        {
            gl.ProgramUniform1(program.Handle, source, SourceUnit);
            gl.BindTextureUnit(SourceUnit, s_Source.ColorTexture);
        }
        int depth = program.Location("_PostDepth");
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
