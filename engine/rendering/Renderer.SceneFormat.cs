using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// The scene image in the format of the camera drawing into it: half floats for a camera that allows high dynamic
// range, 8 bits a channel for one that does not. The cameras on the screen share one picture, so a camera whose
// format differs from the one before it first takes that picture over into its own image.
public static partial class Renderer
{
    static RenderTarget? s_SceneHdr;
    static RenderTarget? s_SceneLdr;
    static GpuProgram? s_SceneCopyProgram;

    /// <summary>Scene images carried over from one format to the other since the run began.</summary>
    public static long SceneFormatChanges { get; private set; }

    /// <summary>Whether the scene image being drawn holds half floats (false: 8 bits a channel).</summary>
    public static bool SceneIsHdr => ReferenceEquals(s_Scene, s_SceneHdr);

    static void CreateSceneTargets()
    {
        s_SceneHdr = new RenderTarget(SizedInternalFormat.Rgba16f);
        s_Scene = s_SceneHdr;
    }

    static void SetSceneSamples(int samples)
    {
        if (s_SceneHdr != null)
            s_SceneHdr.Samples = samples;
        if (s_SceneLdr != null)
            s_SceneLdr.Samples = samples;
    }

    static void ReleaseSceneTargets()
    {
        s_SceneHdr?.Dispose();
        s_SceneLdr?.Dispose();
        s_SceneCopyProgram?.Dispose();
        s_SceneHdr = s_SceneLdr = s_Scene = null;
        s_SceneCopyProgram = null;
    }

    static RenderTarget SceneTargetFor(bool hdr)
    {
        if (hdr)
            return s_SceneHdr!;
        if (s_SceneLdr == null)
        {
            s_SceneLdr = new RenderTarget(SizedInternalFormat.Rgba8);
            s_SceneLdr.Samples = s_SceneHdr!.Samples;
        }
        return s_SceneLdr;
    }

    /// <summary>The format the frame's scene image starts in: that of the first camera drawn to the screen.</summary>
    static void BeginSceneFormat(int width, int height)
    {
        bool hdr = true;
        foreach (var camera in s_SortedCameras)
        {
            if (EngineObject.IsAlive(camera) && !EngineObject.IsAlive(camera.TargetTexture))
            {
                hdr = camera.AllowHDR;
                break;
            }
        }
        s_Scene = SceneTargetFor(hdr);
        s_Scene.EnsureSize(width, height);
        s_Scene.EndResolvedDrawing();
    }

    /// <summary>
    /// Makes the scene image the one in <paramref name="camera"/>'s format, carrying colour, depth and stencil over
    /// when the format changes: into 8 bits every channel stops at 1.
    /// </summary>
    static void UseSceneFormatOf(Camera camera, int width, int height)
    {
        var wanted = SceneTargetFor(camera.AllowHDR);
        if (ReferenceEquals(wanted, s_Scene))
            return;
        var from = s_Scene!;
        wanted.EnsureSize(width, height);
        wanted.EndResolvedDrawing();
        var gl = Graphics.Gl;
        from.Resolve();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, wanted.Framebuffer);
        gl.Viewport(0, 0, (uint)width, (uint)height);
        gl.Disable(EnableCap.ScissorTest);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.Blend);
        gl.ColorMask(true, true, true, true);
        var program = s_SceneCopyProgram ??= BuildInternal("scene-copy", "composite");
        gl.UseProgram(program.Handle);
        gl.BindTextureUnit(0, from.ColorTexture);
        gl.BindVertexArray(s_EmptyVao);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        gl.Enable(EnableCap.DepthTest);
        gl.Enable(EnableCap.CullFace);
        // Both keep the same depth format and samples, so depth and stencil copy sample for sample.
        gl.DepthMask(true);
        gl.StencilMask(0xFF);
        gl.BlitNamedFramebuffer(
            from.Framebuffer,
            wanted.Framebuffer,
            0,
            0,
            width,
            height,
            0,
            0,
            width,
            height,
            ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit,
            BlitFramebufferFilter.Nearest
        );
        s_Scene = wanted;
        SceneFormatChanges++;
    }
}
