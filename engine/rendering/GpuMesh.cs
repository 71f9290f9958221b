using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace VxEngine;

/// <summary>One vertex as the shaders read it: position, normal, texture coordinate and linear colour.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct GpuVertex
{
    public float Px,
        Py,
        Pz;
    public float Nx,
        Ny,
        Nz;
    public float U,
        V;
    public float R,
        G,
        B,
        A;

    public const int Stride = 12 * sizeof(float);
}

/// <summary>The vertex and index buffers of one mesh on the GPU.</summary>
internal sealed class GpuMesh : IDisposable
{
    public uint Vao { get; private set; }
    uint m_VertexBuffer;
    uint m_IndexBuffer;

    int m_Generation;
    static int s_NextSortId;

    /// <summary>Draw calls issued since the run began, through any mesh.</summary>
    public static long DrawCalls;

    /// <summary>A small number of this mesh, the lowest part of an opaque draw's sort key.</summary>
    public readonly int SortId = Interlocked.Increment(ref s_NextSortId) & 0xFFFFF;

    public int IndexCount { get; private set; }

    /// <summary>The first attribute location of the per-instance matrices.</summary>
    public const uint InstanceLocation = 4;

    /// <summary>Bytes of one instance: its model and normal matrices.</summary>
    public const int InstanceStride = 128;

    /// <summary>The vertex buffer, which skinning reads from a source mesh and writes into a skinned copy.</summary>
    public uint VertexBuffer => m_VertexBuffer;

    /// <summary>False once the context it was made in is gone.</summary>
    public bool IsCurrent => Vao != 0 && m_Generation == Graphics.Generation;

    public unsafe void Upload(ReadOnlySpan<GpuVertex> vertices, ReadOnlySpan<uint> indices)
    {
        var gl = Graphics.Gl;
        if (!IsCurrent)
        {
            m_Generation = Graphics.Generation;
            Vao = gl.CreateVertexArray();
            m_VertexBuffer = gl.CreateBuffer();
            m_IndexBuffer = gl.CreateBuffer();
            gl.VertexArrayVertexBuffer(Vao, 0, m_VertexBuffer, 0, GpuVertex.Stride);
            gl.VertexArrayElementBuffer(Vao, m_IndexBuffer);
            Attribute(gl, 0, 3, 0);
            Attribute(gl, 1, 3, 3);
            Attribute(gl, 2, 2, 6);
            Attribute(gl, 3, 4, 8);
            // Locations 4 to 11: the instance's model and normal matrices, a column each, one step an instance.
            for (uint k = 0; k < 8; k++)
            {
                gl.EnableVertexArrayAttrib(Vao, InstanceLocation + k);
                gl.VertexArrayAttribFormat(
                    Vao,
                    InstanceLocation + k,
                    4,
                    VertexAttribType.Float,
                    false,
                    k * 16
                );
                gl.VertexArrayAttribBinding(Vao, InstanceLocation + k, 1);
            }
            gl.VertexArrayBindingDivisor(Vao, 1, 1);
            gl.VertexArrayVertexBuffer(Vao, 1, Renderer.EnsureInstanceBuffer(), 0, InstanceStride);
        }
        fixed (GpuVertex* v = vertices)
        {
            gl.NamedBufferData(
                m_VertexBuffer,
                (nuint)(vertices.Length * GpuVertex.Stride),
                v,
                BufferUsageARB.StaticDraw
            );
        }
        fixed (uint* i = indices)
        {
            gl.NamedBufferData(
                m_IndexBuffer,
                (nuint)(indices.Length * sizeof(uint)),
                i,
                BufferUsageARB.StaticDraw
            );
        }
        IndexCount = indices.Length;
    }

    void Attribute(GL gl, uint index, int size, int offsetFloats)
    {
        gl.EnableVertexArrayAttrib(Vao, index);
        gl.VertexArrayAttribFormat(
            Vao,
            index,
            size,
            VertexAttribType.Float,
            false,
            (uint)(offsetFloats * sizeof(float))
        );
        gl.VertexArrayAttribBinding(Vao, index, 0);
    }

    public unsafe void Draw(int firstIndex, int count)
    {
        var gl = Graphics.Gl;
        gl.BindVertexArray(Vao);
        DrawCalls++;
        gl.DrawElements(
            PrimitiveType.Triangles,
            (uint)count,
            DrawElementsType.UnsignedInt,
            (void*)(firstIndex * sizeof(uint))
        );
    }

    public unsafe void DrawInstanced(int firstIndex, int count, int instances)
    {
        var gl = Graphics.Gl;
        gl.BindVertexArray(Vao);
        DrawCalls++;
        gl.DrawElementsInstanced(
            PrimitiveType.Triangles,
            (uint)count,
            DrawElementsType.UnsignedInt,
            (void*)(firstIndex * sizeof(uint)),
            (uint)instances
        );
    }

    /// <summary>Draws instances whose matrices start at entry <paramref name="firstInstance"/> of the instance buffer.</summary>
    public unsafe void DrawInstances(int firstIndex, int count, int firstInstance, int instances)
    {
        var gl = Graphics.Gl;
        gl.BindVertexArray(Vao);
        DrawCalls++;
        gl.DrawElementsInstancedBaseInstance(
            PrimitiveType.Triangles,
            (uint)count,
            DrawElementsType.UnsignedInt,
            (void*)(firstIndex * sizeof(uint)),
            (uint)instances,
            (uint)firstInstance
        );
    }

    public void Dispose()
    {
        if (IsCurrent && Graphics.IsReady)
        {
            var gl = Graphics.Gl;
            gl.DeleteVertexArray(Vao);
            gl.DeleteBuffer(m_VertexBuffer);
            gl.DeleteBuffer(m_IndexBuffer);
        }
        Vao = m_VertexBuffer = m_IndexBuffer = 0;
        GC.SuppressFinalize(this);
    }

    ~GpuMesh()
    {
        GpuGarbage.Enqueue(GpuGarbage.Kind.VertexArray, Vao, m_Generation);
        GpuGarbage.Enqueue(GpuGarbage.Kind.Buffer, m_VertexBuffer, m_Generation);
        GpuGarbage.Enqueue(GpuGarbage.Kind.Buffer, m_IndexBuffer, m_Generation);
    }
}
