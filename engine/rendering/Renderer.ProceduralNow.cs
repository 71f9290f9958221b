using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>What a procedural draw's vertex ids make.</summary>
public enum ProceduralTopology
{
    /// <summary>Every 4 vertex ids make a quad (ids 4q to 4q + 3: two triangles 0 1 2 and 2 1 3).</summary>
    Quads,

    /// <summary>Every vertex id is a point.</summary>
    Points,
}

// Draws with no vertex data, made at once inside a camera's pass: the vertex shader places every vertex from
// gl_VertexID and what the material and block hold (drops read from a state texture, glows from a light list).
public static partial class Renderer
{
    static uint s_QuadIndices;
    static int s_QuadIndexCount;
    static int s_QuadGeneration = -1;
    static uint s_EmptyVertexArray;

    internal static void SetPassValues(GpuProgram program, in Matrix4x4 viewProj) =>
        SetPassUniforms(program, viewProj);

    /// <summary>Procedural draws made with <see cref="DrawProceduralNow"/> since start-up, for tests and statistics.</summary>
    public static long ProceduralDraws { get; private set; }

    /// <summary>
    /// Draws <paramref name="vertexCount"/> vertices of <paramref name="topology"/> into the camera target of
    /// <paramref name="data"/> now, with the camera's view-projection, in <paramref name="pass"/> of the material's
    /// shader, alpha-blended and depth-tested without depth writes (the blended look), <paramref name="properties"/>
    /// over the material's values. Quads take 4 vertices each; a count that is not a multiple of 4 drops the rest.
    /// </summary>
    public static void DrawProceduralNow(
        RenderingData data,
        Material material,
        ProceduralTopology topology,
        int vertexCount,
        MaterialPropertyBlock? properties = null,
        ShaderPass pass = ShaderPass.ForwardLit
    )
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(material);
        if (topology == ProceduralTopology.Quads)
            vertexCount -= vertexCount % 4;
        if (vertexCount <= 0 || !Graphics.IsReady || !EngineObject.IsAlive(material))
            return;
        var gl = Graphics.Gl;
        if (s_QuadGeneration != Graphics.Generation)
        {
            s_QuadGeneration = Graphics.Generation;
            s_QuadIndices = 0;
            s_QuadIndexCount = 0;
            s_EmptyVertexArray = gl.CreateVertexArray();
        }
        data.BindTarget();
        gl.Enable(EnableCap.Blend);
        gl.BlendFuncSeparate(
            BlendingFactor.SrcAlpha,
            BlendingFactor.OneMinusSrcAlpha,
            BlendingFactor.One,
            BlendingFactor.OneMinusSrcAlpha
        );
        gl.Enable(EnableCap.DepthTest);
        gl.DepthMask(false);
        gl.Disable(EnableCap.CullFace);
        var program = material.Shader.ProgramFor(pass, material);
        gl.UseProgram(program.Handle);
        SetPassUniforms(program, data.ViewProjection);
        material.Apply(program);
        properties?.Apply(program);
        program.SetInstanced(false);
        program.SetObject(Matrix4x4.Identity, Matrix4x4.Identity);
        bool own = material.HasRenderState;
        if (own)
            material.BeginRenderState(gl);
        gl.BindVertexArray(s_EmptyVertexArray);
        if (topology == ProceduralTopology.Points)
            gl.DrawArrays(PrimitiveType.Points, 0, (uint)vertexCount);
        else
        {
            int quads = vertexCount / 4;
            EnsureQuadIndices(gl, quads);
            gl.VertexArrayElementBuffer(s_EmptyVertexArray, s_QuadIndices);
            unsafe
            {
                gl.DrawElements(
                    PrimitiveType.Triangles,
                    (uint)(quads * 6),
                    DrawElementsType.UnsignedInt,
                    null
                );
            }
        }
        gl.BindVertexArray(0);
        ProceduralDraws++;
        GpuMesh.DrawCalls++;
        if (own)
            Material.EndRenderState(gl, blended: true);
        gl.DepthMask(true);
        gl.Enable(EnableCap.CullFace);
        gl.Disable(EnableCap.Blend);
    }

    // One index buffer grows to the largest quad count asked for; quad q's ids are 4q..4q+3.
    static unsafe void EnsureQuadIndices(GL gl, int quads)
    {
        if (quads * 6 <= s_QuadIndexCount)
            return;
        int capacity = Math.Max(quads, 1024);
        var indices = new uint[capacity * 6];
        for (int q = 0; q < capacity; q++)
        {
            uint v = (uint)(q * 4);
            int i = q * 6;
            indices[i] = v;
            indices[i + 1] = v + 1;
            indices[i + 2] = v + 2;
            indices[i + 3] = v + 2;
            indices[i + 4] = v + 1;
            indices[i + 5] = v + 3;
        }
        if (s_QuadIndices != 0)
            gl.DeleteBuffer(s_QuadIndices);
        s_QuadIndices = gl.CreateBuffer();
        fixed (uint* p = indices)
            gl.NamedBufferData(
                s_QuadIndices,
                (nuint)(indices.Length * 4),
                p,
                BufferUsageARB.StaticDraw
            );
        s_QuadIndexCount = indices.Length;
    }
}
