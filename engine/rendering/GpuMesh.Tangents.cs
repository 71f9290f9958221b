using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// The tangents of a mesh built from arrays sit in a buffer of their own beside the interleaved vertices, so that a
// mesh without them costs nothing and the vertex layout every other mesh uses stays as it is.
internal sealed partial class GpuMesh
{
    /// <summary>Where the shaders read the tangent (w its handedness); a mesh without one reads (1, 0, 0, 1).</summary>
    public const uint TangentLocation = 12;

    // Binding 1 holds the instance matrices; a raw layout's streams take 2 to 4, so plain meshes lend binding 2.
    const uint TangentBinding = 2;

    bool m_NoTangents = true;

    /// <summary>Whether the vertices carry tangents to the GPU.</summary>
    public bool HasTangents => !m_NoTangents;

    /// <summary>
    /// Hands one tangent a vertex to the GPU after <see cref="Upload"/>, or switches them off for an empty span.
    /// </summary>
    public unsafe void UploadTangents(ReadOnlySpan<Vector4> tangents)
    {
        var gl = Graphics.Gl;
        if (tangents.IsEmpty)
        {
            gl.DisableVertexArrayAttrib(Vao, TangentLocation);
            m_NoTangents = true;
            return;
        }
        if (m_ExtraBuffers[0] == 0)
            m_ExtraBuffers[0] = gl.CreateBuffer();
        fixed (Vector4* t = tangents)
            gl.NamedBufferData(
                m_ExtraBuffers[0],
                (nuint)(tangents.Length * sizeof(Vector4)),
                t,
                BufferUsageARB.StaticDraw
            );
        gl.VertexArrayVertexBuffer(
            Vao,
            TangentBinding,
            m_ExtraBuffers[0],
            0,
            (uint)sizeof(Vector4)
        );
        gl.EnableVertexArrayAttrib(Vao, TangentLocation);
        gl.VertexArrayAttribFormat(Vao, TangentLocation, 4, VertexAttribType.Float, false, 0);
        gl.VertexArrayAttribBinding(Vao, TangentLocation, TangentBinding);
        m_NoTangents = false;
    }
}
