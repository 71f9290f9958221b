using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// Drivers build part of a draw's code from the vertex layout it reads (how each attribute is fetched and
// converted), the first time a program meets that layout. A warm-up that only compiles the program leaves that
// for the first real draw; drawing the variant once with an empty mesh of the layout does it ahead.
public sealed partial class Shader
{
    static RenderTarget? s_WarmTarget;
    static GpuMesh? s_WarmMesh;
    static int s_WarmGeneration;

    // Three vertices make one triangle; all zero, it covers no pixel and costs nothing to draw.
    const int WarmVertices = 3;
    static readonly byte[] s_WarmIndices = [0, 0, 1, 0, 2, 0];

    /// <summary>Layouts drawn by <see cref="WarmUp(ShaderPass, IReadOnlyList{string}, ReadOnlySpan{VertexAttributeDescriptor})"/> since start-up.</summary>
    public static int WarmedLayoutCount { get; private set; }

    /// <summary>
    /// Compiles the variant as <see cref="WarmUp(ShaderPass, IReadOnlyList{string})"/> does, then draws it once
    /// with three vertices of <paramref name="layout"/> into a target of its own, so that the first real draw of a
    /// mesh with that layout waits for nothing. False when the shader cannot be built; a layout a mesh could not
    /// have (no position, an attribute twice, a stream or component count out of range, bytes not a multiple of
    /// 4) throws. False without a device, which compiling needs.
    /// </summary>
    public bool WarmUp(
        ShaderPass pass,
        IReadOnlyList<string> keywords,
        ReadOnlySpan<VertexAttributeDescriptor> layout
    )
    {
        Span<int> strides = stackalloc int[Mesh.MaxVertexStreams];
        CheckLayout(layout, strides);
        if (!Graphics.IsReady)
            return false;
        var program = WarmUpProgram(pass, keywords);
        if (program == null)
            return false;
        DrawLayout(program, layout, strides);
        WarmedLayoutCount++;
        return true;
    }

    void CheckLayout(ReadOnlySpan<VertexAttributeDescriptor> layout, Span<int> strides)
    {
        bool position = false;
        for (int i = 0; i < layout.Length; i++)
        {
            var a = layout[i];
            if (
                !Enum.IsDefined(a.Attribute)
                || !Enum.IsDefined(a.Format)
                || (uint)a.Stream >= Mesh.MaxVertexStreams
                || a.Dimension is < 1 or > 4
                || a.ByteSize % 4 != 0
            )
                throw new ArgumentException(
                    $"shader \"{Name}\": warm-up layout attribute {i} ({a.Attribute}) is not one a mesh can have"
                );
            for (int j = 0; j < i; j++)
                if (layout[j].Attribute == a.Attribute)
                    throw new ArgumentException(
                        $"shader \"{Name}\": warm-up layout names {a.Attribute} twice"
                    );
            position |= a.Attribute == VertexAttribute.Position;
            strides[a.Stream] += a.ByteSize;
        }
        if (!position)
            throw new ArgumentException($"shader \"{Name}\": warm-up layout has no position");
    }

    static void DrawLayout(
        GpuProgram program,
        ReadOnlySpan<VertexAttributeDescriptor> layout,
        ReadOnlySpan<int> strides
    )
    {
        if (s_WarmGeneration != Graphics.Generation)
        {
            // Made in a context that is gone: their names mean nothing in this one.
            s_WarmTarget = null;
            s_WarmMesh = null;
            s_WarmGeneration = Graphics.Generation;
        }
        s_WarmTarget ??= new RenderTarget(SizedInternalFormat.Rgba8);
        s_WarmTarget.EnsureSize(1, 1);
        s_WarmMesh ??= new GpuMesh();
        var streams = new byte[]?[Mesh.MaxVertexStreams];
        for (int s = 0; s < streams.Length; s++)
            streams[s] = strides[s] > 0 ? new byte[strides[s] * WarmVertices] : null;
        s_WarmMesh.UploadStreams(layout, strides, streams, s_WarmIndices, wideIndices: false);
        var gl = Graphics.Gl;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, s_WarmTarget.Framebuffer);
        gl.Viewport(0, 0, 1, 1);
        gl.Disable(EnableCap.ScissorTest);
        gl.UseProgram(program.Handle);
        program.Set(program.ViewProjLocation, Matrix4x4.Identity);
        program.SetInstanced(false);
        program.SetObject(Matrix4x4.Identity, Matrix4x4.Identity);
        s_WarmMesh.Draw(0, WarmVertices);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }
}
