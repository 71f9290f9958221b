using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// The skybox, the copies of depth and colour that later passes may read, and the frame's finish: anti-aliasing,
// scaling to the window with the UI at the window's size, and the encoding to sRGB.
public static partial class Renderer
{
    const int OpaqueTextureUnit = 13;
    const int DepthTextureUnit = 14;

    static RenderTarget? s_DepthCopy;
    static RenderTarget? s_ColorCopy;
    static RenderTarget? s_Full;
    static GpuProgram? s_FxaaProgram;
    static GpuProgram? s_CopyProgram;

    /// <summary>The vertex array of draws that make their vertices from their index (a full-screen triangle).</summary>
    internal static uint EmptyVertexArray => s_EmptyVao;

    static void ReleasePostTargets()
    {
        FullScreenEffectPass.Release();
        s_DepthCopy?.Dispose();
        s_ColorCopy?.Dispose();
        s_Full?.Dispose();
        s_FxaaProgram?.Dispose();
        s_CopyProgram?.Dispose();
        s_DepthCopy = s_ColorCopy = s_Full = null;
        s_FxaaProgram = s_CopyProgram = null;
    }

    /// <summary>Tells a program that reads the camera's copies which units they are on.</summary>
    static void SetCameraTextureUnits(GpuProgram program)
    {
        var gl = Graphics.Gl;
        if (program.CameraDepthTextureLocation >= 0)
            gl.ProgramUniform1(
                program.Handle,
                program.CameraDepthTextureLocation,
                DepthTextureUnit
            );
        if (program.CameraOpaqueTextureLocation >= 0)
            gl.ProgramUniform1(
                program.Handle,
                program.CameraOpaqueTextureLocation,
                OpaqueTextureUnit
            );
    }

    /// <summary>Binds the camera's copies for a program that reads them; none while the camera takes none.</summary>
    static void BindCameraTextures(GpuProgram program)
    {
        var gl = Graphics.Gl;
        if (program.CameraDepthTextureLocation >= 0)
        {
            bool has = s_Data.RequiresDepthTexture && s_DepthCopy != null;
            gl.BindTextureUnit(DepthTextureUnit, has ? s_DepthCopy!.DepthTexture : 0);
        }
        if (program.CameraOpaqueTextureLocation >= 0)
        {
            bool has = s_Data.RequiresOpaqueTexture && s_ColorCopy != null;
            gl.BindTextureUnit(OpaqueTextureUnit, has ? s_ColorCopy!.ColorTexture : 0);
        }
    }

    sealed class SkyboxPass() : RenderPass("DrawSkybox", RenderPassEvent.BeforeRenderingSkybox + 1)
    {
        public override void Execute(RenderingData data)
        {
            var material = RenderSettings.Skybox;
            if (
                data.Camera.ClearFlags != CameraClearFlags.Skybox
                || !EngineObject.IsAlive(material)
            )
                return;
            var gl = Graphics.Gl;
            data.BindTarget();
            var program = material.Shader.ProgramFor(ShaderPass.ForwardLit, material);
            gl.UseProgram(program.Handle);
            SetPassUniforms(program, data.ViewProjection);
            material.Apply(program);
            // Behind everything: the sky's triangle lies on the far plane and writes no depth.
            gl.DepthMask(false);
            gl.Disable(EnableCap.CullFace);
            gl.BindVertexArray(s_EmptyVao);
            gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
            GpuMesh.DrawCalls++;
            gl.Enable(EnableCap.CullFace);
            gl.DepthMask(true);
        }
    }

    sealed class CopyDepthPass() : RenderPass("CopyDepth", RenderPassEvent.AfterRenderingOpaques)
    {
        public override void Configure(RenderingData data)
        {
            s_DepthCopy ??= new RenderTarget(default, hasColor: false);
            s_DepthCopy.EnsureSize(data.TargetWidth, data.TargetHeight);
        }

        public override void Execute(RenderingData data)
        {
            if (!s_DepthCopyResolved)
                ResolveDepthCopy(data);
            s_DepthCopyResolved = false;
            // Programs that read it pick the new copy up with their next pass values.
            s_PassStamp++;
        }
    }

    static void ResolveDepthCopy(RenderingData data) =>
        Graphics.Gl.BlitNamedFramebuffer(
            data.Framebuffer,
            s_DepthCopy!.Framebuffer,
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

    // The camera's passes as they run, and which of them runs now.
    static IReadOnlyList<RenderPass>? s_Passes;
    static int s_PassIndex;

    /// <summary>The depth copy of the last camera that made one; 0 before any.</summary>
    internal static uint DepthCopyTexture => s_DepthCopy?.DepthTexture ?? 0;

    // Whether this camera's depth copy was already made, by the opaque pass, for its depth pyramid.
    static bool s_DepthCopyResolved;

    /// <summary>
    /// Whether the depth copy is made right after the running opaque pass with nothing drawn in between (only
    /// the after-opaque command lists run between, and the camera has none), over the camera's whole target, as
    /// the pyramid reads it: the copy then holds just what the pyramid would resolve.
    /// </summary>
    static bool DepthCopyComesNext(RenderingData data)
    {
        var passes = s_Passes;
        int i = s_PassIndex;
        return passes != null
            && data.RequiresDepthTexture
            && s_DepthCopy != null
            && data.X == 0
            && data.Y == 0
            && data.Width == data.TargetWidth
            && data.Height == data.TargetHeight
            && i + 2 < passes.Count
            && passes[i] == s_OpaquePass
            && passes[i + 1] == s_AfterOpaquePass
            && data.Camera.GetCommandListCount(CameraEvent.AfterOpaque) == 0
            && passes[i + 2] == s_CopyDepthPass;
    }

    sealed class CopyColorPass() : RenderPass("CopyColor", RenderPassEvent.AfterRenderingSkybox)
    {
        public override void Configure(RenderingData data)
        {
            s_ColorCopy ??= new RenderTarget(SizedInternalFormat.Rgba16f, hasColor: true);
            s_ColorCopy.EnsureSize(data.TargetWidth, data.TargetHeight);
        }

        public override void Execute(RenderingData data)
        {
            var target = s_ColorCopy!;
            Graphics.Gl.BlitNamedFramebuffer(
                data.Framebuffer,
                target.Framebuffer,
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
            s_PassStamp++;
        }
    }

    /// <summary>
    /// After the cameras: the UI over the scene and the picture to the window. At render scale 1 without
    /// anti-aliasing or a required final blit the UI draws straight over the scene image; otherwise the scene is
    /// first filtered (FXAA) or scaled into an image of the window's size ("FinalBlit"), and the UI draws over
    /// that, so it stays sharp.
    /// </summary>
    static void FinishFrame(int sceneW, int sceneH, int width, int height)
    {
        var asset = RenderPipeline.Asset;
        // The UI never draws into the kept interlaced picture: half its rows would show it a frame late.
        bool scaled = sceneW != width || sceneH != height || s_InterlacedFrame;
        bool smooth = asset.Fxaa || asset.RequireFinalBlitWithSmaa;
        if (!scaled && !smooth && !asset.RequireFinalBlit)
        {
            DrawOverlayPass(s_Scene!, sceneW, sceneH, width, height);
            Composite(s_Scene!, width, height);
            return;
        }
        var gl = Graphics.Gl;
        s_Full ??= new RenderTarget(SizedInternalFormat.Rgba16f);
        s_Full.EnsureSize(width, height);
        s_Scene!.Resolve();
        var program = smooth
            ? s_FxaaProgram ??= BuildInternal("fxaa", "composite")
            : s_CopyProgram ??= BuildInternal("copy", "composite");
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, s_Full.Framebuffer);
        gl.Viewport(0, 0, (uint)width, (uint)height);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        gl.UseProgram(program.Handle);
        program.Set(
            program.Location("vx_TexelSize"),
            new System.Numerics.Vector4(1f / sceneW, 1f / sceneH, sceneW, sceneH)
        );
        gl.BindTextureUnit(0, s_Scene.ColorTexture);
        gl.BindVertexArray(s_EmptyVao);
        int blit = BeginPassRecord("", "FinalBlit");
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        EndPassRecord(blit);
        gl.Enable(EnableCap.DepthTest);
        gl.Enable(EnableCap.CullFace);
        gl.DepthMask(true);
        gl.StencilMask(0xFF);
        gl.Clear(ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit);
        DrawOverlayPass(s_Full, width, height, width, height);
        Composite(s_Full, width, height);
    }
}
