using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

public sealed unsafe partial class DepthPyramid
{
    /// <summary>Side of the depth copy the pyramid is built from, in texels across; rows follow the aspect.</summary>
    public const int CaptureWidth = 160;

    uint m_ResolveFramebuffer;
    uint m_ResolveDepth;
    uint m_SmallFramebuffer;
    uint m_SmallDepth;
    int m_ResolveWidth;
    int m_ResolveHeight;
    int m_SmallHeight;

    // The pyramid on the GPU: a texture and a framebuffer for each level. Not one texture's mip levels: those halve
    // rounding down, ours round up, so that the last row and column of a level always have a texel above them.
    uint[] m_LevelTextures = [];
    uint[] m_LevelFramebuffers = [];
    int m_GpuTotal;

    // The graphics context the names above were made in. The main camera's pyramid outlives an engine run (a second
    // client in one process): in the next context those names mean nothing, or another object.
    int m_Generation = -1;

    // A read-back not yet taken up: its buffer, its fence and the view it was drawn with.
    uint m_ReadbackBuffer;
    nint m_ReadbackFence;
    System.Numerics.Matrix4x4 m_PendingViewProj;
    float m_PendingNear,
        m_PendingFar;
    bool m_PendingOrthographic;

    static uint s_ReduceKernel;
    static int s_KernelGeneration = -1;
    static GpuProgram? s_ReduceProgram;
    static int s_KernelSourceSize = -1,
        s_ProgramSourceSize = -1;

    /// <summary>Whether scenery and terrain test their boxes against the main camera's pyramid (the pipeline's switch).</summary>
    public static bool UseOcclusionCulling { get; set; } = true;

    /// <summary>
    /// Whether the pyramid's levels are reduced by a compute kernel (true, the default) or by drawing each level
    /// from the one below; both give the same pyramid.
    /// </summary>
    public static bool UseComputeShader { get; set; } = true;

    /// <summary>
    /// Whether a capture waits for its own read-back (true, the default), so that the next frame culls by it. Off,
    /// the read-back is taken up by the camera's next capture, when the GPU has long finished it: no frame waits,
    /// and culling works from a picture one frame older.
    /// </summary>
    public static bool WaitForReadback { get; set; } = true;

    /// <summary>Puts the pyramid switches back as a new engine run starts.</summary>
    internal static void ResetSwitches()
    {
        UseOcclusionCulling = true;
        UseComputeShader = true;
        WaitForReadback = true;
    }

    /// <summary>
    /// The pyramid a camera culls its renderers by: the main camera's is the one scenery and terrain use; another
    /// camera has its own while it culls by occlusion. Null until one was built.
    /// </summary>
    internal static DepthPyramid? Of(Camera camera) =>
        camera == Camera.Main ? Main : camera.m_OcclusionPyramid;

    /// <summary>
    /// Rebuilds the camera's pyramid from the depth its opaque pass just drew, when anything culls by it (the main
    /// camera while <see cref="UseOcclusionCulling"/> is on, any camera whose own occlusion culling is on): the
    /// depth is copied at full size (which also resolves a multisampled target) and scaled down to
    /// <see cref="CaptureWidth"/> texels across, the levels are reduced from that on the GPU and read back. The
    /// scaling keeps one sample in each block, so a gap narrower than a block may be missed: what lies behind it is
    /// then taken for hidden for the frame. With <paramref name="resolved"/> the camera's depth was already copied,
    /// single-sampled and at full size, into that framebuffer, and is scaled down from there.
    /// </summary>
    internal static void Capture(RenderingData data, uint resolved = 0)
    {
        var camera = data.Camera;
        if (!Captures(camera))
            return;
        if (data.Width <= 0 || data.Height <= 0)
            return;
        var pyramid =
            camera == Camera.Main
                ? Main ??= new DepthPyramid()
                : camera.m_OcclusionPyramid ??= new DepthPyramid();
        pyramid.CaptureFrom(data, resolved);
    }

    /// <summary>Whether <see cref="Capture"/> builds a pyramid for the camera: whether anything culls by it.</summary>
    internal static bool Captures(Camera camera) =>
        camera == Camera.Main && UseOcclusionCulling || camera.UseOcclusionCulling;

    void CaptureFrom(RenderingData data, uint resolved)
    {
        var gl = Graphics.Gl;
        if (m_Generation != Graphics.Generation)
        {
            ForgetGpu();
            m_Generation = Graphics.Generation;
        }
        int w = data.Width,
            h = data.Height;
        int sh = Math.Max(1, CaptureWidth * h / w);
        if (sh != m_SmallHeight)
        {
            ReleaseTargets(gl);
            m_SmallFramebuffer = Target(gl, CaptureWidth, sh, out m_SmallDepth);
            m_SmallHeight = sh;
        }
        // A read-back left from the frame before is taken up first: the GPU finished it long since.
        TakeUpReadback(gl);
        if (resolved == 0)
        {
            // The full-size copy is made when first needed: a pyramid built from the depth copy never needs it.
            if (w != m_ResolveWidth || h != m_ResolveHeight)
            {
                ReleaseResolve(gl);
                m_ResolveFramebuffer = Target(gl, w, h, out m_ResolveDepth);
                m_ResolveWidth = w;
                m_ResolveHeight = h;
            }
            gl.BlitNamedFramebuffer(
                data.Framebuffer,
                m_ResolveFramebuffer,
                data.X,
                data.Y,
                data.X + w,
                data.Y + h,
                0,
                0,
                w,
                h,
                ClearBufferMask.DepthBufferBit,
                BlitFramebufferFilter.Nearest
            );
            resolved = m_ResolveFramebuffer;
        }
        gl.BlitNamedFramebuffer(
            resolved,
            m_SmallFramebuffer,
            0,
            0,
            w,
            h,
            0,
            0,
            CaptureWidth,
            sh,
            ClearBufferMask.DepthBufferBit,
            BlitFramebufferFilter.Nearest
        );
        var camera = data.Camera;
        float near = MathF.Max(camera.Near, 1e-4f);
        float far = MathF.Max(camera.Far, near + 1e-3f);
        Reduce(gl, CaptureWidth, sh);
        if (WaitForReadback)
        {
            for (int l = 0; l < m_Levels; l++)
            {
                LevelSize(l, out int lw, out int lh);
                gl.GetTextureImage(
                    m_LevelTextures[l],
                    0,
                    PixelFormat.Red,
                    PixelType.Float,
                    (uint)(lw * lh * sizeof(float)),
                    m_Data + m_Offsets[l]
                );
            }
            Validate(data.ViewProjection, near, far, camera.Orthographic);
        }
        else
        {
            if (m_ReadbackBuffer == 0)
                m_ReadbackBuffer = gl.CreateBuffer();
            gl.NamedBufferData(
                m_ReadbackBuffer,
                (nuint)(m_GpuTotal * sizeof(float)),
                null,
                BufferUsageARB.StreamRead
            );
            gl.BindBuffer(BufferTargetARB.PixelPackBuffer, m_ReadbackBuffer);
            for (int l = 0; l < m_Levels; l++)
            {
                LevelSize(l, out int lw, out int lh);
                gl.GetTextureImage(
                    m_LevelTextures[l],
                    0,
                    PixelFormat.Red,
                    PixelType.Float,
                    (uint)(lw * lh * sizeof(float)),
                    (void*)(m_Offsets[l] * sizeof(float))
                );
            }
            gl.BindBuffer(BufferTargetARB.PixelPackBuffer, 0);
            m_ReadbackFence = gl.FenceSync(
                SyncCondition.SyncGpuCommandsComplete,
                SyncBehaviorFlags.None
            );
            m_PendingViewProj = data.ViewProjection;
            m_PendingNear = near;
            m_PendingFar = far;
            m_PendingOrthographic = camera.Orthographic;
        }
        data.BindTarget();
    }

    void TakeUpReadback(GL gl)
    {
        if (m_ReadbackFence == 0)
            return;
        gl.ClientWaitSync(m_ReadbackFence, SyncObjectMask.Bit, ulong.MaxValue);
        gl.DeleteSync(m_ReadbackFence);
        m_ReadbackFence = 0;
        gl.GetNamedBufferSubData(m_ReadbackBuffer, 0, (nuint)(m_GpuTotal * sizeof(float)), m_Data);
        Validate(m_PendingViewProj, m_PendingNear, m_PendingFar, m_PendingOrthographic);
    }

    void LevelSize(int level, out int width, out int height)
    {
        width = m_Width;
        height = m_Height;
        for (int l = 0; l < level; l++)
        {
            width = Math.Max(1, (width + 1) / 2);
            height = Math.Max(1, (height + 1) / 2);
        }
    }

    // The levels from the small depth copy, each from the one below, by the kernel or by draws.
    void Reduce(GL gl, int width, int height)
    {
        int total = Layout(width, height);
        if (total != m_GpuTotal || m_LevelTextures.Length != m_Levels)
            MakeLevels(gl, total);
        for (int l = 0; l < m_Levels; l++)
        {
            LevelSize(l, out int lw, out int lh);
            uint source = l == 0 ? m_SmallDepth : m_LevelTextures[l - 1];
            int sw = width,
                shh = height;
            if (l > 0)
                LevelSize(l - 1, out sw, out shh);
            if (UseComputeShader)
                ReduceByKernel(gl, source, sw, shh, l, lw, lh);
            else
                ReduceByDraw(gl, source, sw, shh, l, lw, lh);
        }
        gl.MemoryBarrier(
            MemoryBarrierMask.TextureFetchBarrierBit
                | MemoryBarrierMask.TextureUpdateBarrierBit
                | MemoryBarrierMask.PixelBufferBarrierBit
        );
    }

    void ReduceByKernel(GL gl, uint source, int sw, int sh, int level, int lw, int lh)
    {
        // Made again in a new context: the old one took its programs with it.
        if (s_ReduceKernel == 0 || s_KernelGeneration != Graphics.Generation)
        {
            s_ReduceKernel = BuildKernel(gl);
            s_KernelGeneration = Graphics.Generation;
            s_KernelSourceSize = gl.GetUniformLocation(s_ReduceKernel, "vx_SourceSize");
            gl.ProgramUniform1(
                s_ReduceKernel,
                gl.GetUniformLocation(s_ReduceKernel, "vx_Source"),
                0
            );
        }
        gl.UseProgram(s_ReduceKernel);
        gl.ProgramUniform2(s_ReduceKernel, s_KernelSourceSize, sw, sh);
        gl.BindTextureUnit(0, source);
        gl.BindImageTexture(
            0,
            m_LevelTextures[level],
            0,
            false,
            0,
            BufferAccessARB.WriteOnly,
            InternalFormat.R32f
        );
        gl.DispatchCompute((uint)(lw + 7) / 8, (uint)(lh + 7) / 8, 1);
        gl.MemoryBarrier(
            MemoryBarrierMask.TextureFetchBarrierBit | MemoryBarrierMask.ShaderImageAccessBarrierBit
        );
    }

    void ReduceByDraw(GL gl, uint source, int sw, int sh, int level, int lw, int lh)
    {
        if (s_ReduceProgram is not { IsCurrent: true })
        {
            s_ReduceProgram = BuildDrawProgram();
            s_ProgramSourceSize = s_ReduceProgram.Location("vx_SourceSize");
            gl.ProgramUniform1(s_ReduceProgram.Handle, s_ReduceProgram.Location("vx_Source"), 0);
        }
        var program = s_ReduceProgram;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, m_LevelFramebuffers[level]);
        gl.Viewport(0, 0, (uint)lw, (uint)lh);
        // The target has neither depth nor stencil; blending and the scissor are put back as they were.
        bool blend = gl.IsEnabled(EnableCap.Blend),
            scissor = gl.IsEnabled(EnableCap.ScissorTest);
        gl.Disable(EnableCap.Blend);
        gl.Disable(EnableCap.ScissorTest);
        gl.ColorMask(true, true, true, true);
        gl.UseProgram(program.Handle);
        gl.ProgramUniform2(program.Handle, s_ProgramSourceSize, sw, sh);
        gl.BindTextureUnit(0, source);
        gl.BindVertexArray(Renderer.EmptyVertexArray);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        if (blend)
            gl.Enable(EnableCap.Blend);
        if (scissor)
            gl.Enable(EnableCap.ScissorTest);
    }

    void MakeLevels(GL gl, int total)
    {
        ReleaseLevels(gl);
        m_LevelTextures = new uint[m_Levels];
        m_LevelFramebuffers = new uint[m_Levels];
        for (int l = 0; l < m_Levels; l++)
        {
            LevelSize(l, out int lw, out int lh);
            uint texture = gl.CreateTexture(TextureTarget.Texture2D);
            gl.TextureStorage2D(texture, 1, SizedInternalFormat.R32f, (uint)lw, (uint)lh);
            gl.TextureParameter(
                texture,
                TextureParameterName.TextureMinFilter,
                (int)TextureMinFilter.Nearest
            );
            gl.TextureParameter(
                texture,
                TextureParameterName.TextureMagFilter,
                (int)TextureMagFilter.Nearest
            );
            m_LevelTextures[l] = texture;
            uint fb = gl.CreateFramebuffer();
            gl.NamedFramebufferTexture(fb, FramebufferAttachment.ColorAttachment0, texture, 0);
            m_LevelFramebuffers[l] = fb;
        }
        m_GpuTotal = total;
    }

    static uint BuildKernel(GL gl)
    {
        var file = Path.Combine(Shader.Folder, "depth-pyramid.comp");
        uint program = GpuProgram.LinkCompute(gl, File.ReadAllText(file), out var failure);
        if (program == 0)
            throw new InvalidOperationException($"{file}: {failure}");
        return program;
    }

    static GpuProgram BuildDrawProgram()
    {
        var vs = Path.Combine(Shader.Folder, "composite.vert");
        var fs = Path.Combine(Shader.Folder, "depth-pyramid.frag");
        return GpuProgram.Build(File.ReadAllText(vs), vs, File.ReadAllText(fs), fs, out var error)
            ?? throw new InvalidOperationException(error);
    }

    static uint Target(GL gl, int width, int height, out uint depth)
    {
        uint fb = gl.CreateFramebuffer();
        depth = gl.CreateTexture(TextureTarget.Texture2D);
        gl.TextureStorage2D(
            depth,
            1,
            SizedInternalFormat.DepthComponent32f,
            (uint)width,
            (uint)height
        );
        gl.TextureParameter(
            depth,
            TextureParameterName.TextureMinFilter,
            (int)TextureMinFilter.Nearest
        );
        gl.TextureParameter(
            depth,
            TextureParameterName.TextureMagFilter,
            (int)TextureMagFilter.Nearest
        );
        gl.NamedFramebufferTexture(fb, FramebufferAttachment.DepthAttachment, depth, 0);
        gl.NamedFramebufferDrawBuffer(fb, ColorBuffer.None);
        gl.NamedFramebufferReadBuffer(fb, GLEnum.None);
        return fb;
    }

    void ReleaseLevels(GL gl)
    {
        foreach (var fb in m_LevelFramebuffers)
            gl.DeleteFramebuffer(fb);
        foreach (var texture in m_LevelTextures)
            gl.DeleteTexture(texture);
        m_LevelFramebuffers = [];
        m_LevelTextures = [];
        m_GpuTotal = 0;
    }

    void ReleaseTargets(GL gl)
    {
        ReleaseResolve(gl);
        if (m_SmallFramebuffer != 0)
        {
            gl.DeleteFramebuffer(m_SmallFramebuffer);
            gl.DeleteTexture(m_SmallDepth);
        }
        m_SmallFramebuffer = m_SmallDepth = 0;
        m_SmallHeight = 0;
    }

    void ReleaseResolve(GL gl)
    {
        if (m_ResolveFramebuffer != 0)
        {
            gl.DeleteFramebuffer(m_ResolveFramebuffer);
            gl.DeleteTexture(m_ResolveDepth);
        }
        m_ResolveFramebuffer = m_ResolveDepth = 0;
        m_ResolveWidth = m_ResolveHeight = 0;
    }

    // Drops the names of an earlier context without deleting them: that context took its objects with it.
    void ForgetGpu()
    {
        m_ResolveFramebuffer = m_ResolveDepth = m_SmallFramebuffer = m_SmallDepth = 0;
        m_ResolveWidth = m_ResolveHeight = m_SmallHeight = 0;
        m_LevelTextures = [];
        m_LevelFramebuffers = [];
        m_GpuTotal = 0;
        m_ReadbackBuffer = 0;
        m_ReadbackFence = 0;
        m_Valid = false;
    }

    // What the pyramid holds on the GPU, while its context lives.
    void ReleaseGpu()
    {
        if (!Graphics.IsReady || m_Generation != Graphics.Generation)
            return;
        var gl = Graphics.Gl;
        ReleaseTargets(gl);
        ReleaseLevels(gl);
        if (m_ReadbackFence != 0)
            gl.DeleteSync(m_ReadbackFence);
        if (m_ReadbackBuffer != 0)
            gl.DeleteBuffer(m_ReadbackBuffer);
        m_ReadbackFence = 0;
        m_ReadbackBuffer = 0;
    }
}
