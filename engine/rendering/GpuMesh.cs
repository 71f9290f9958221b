using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>One vertex as the shaders read it: position, normal, texture coordinate and linear colour.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct GpuVertex
{
    internal float Px,
        Py,
        Pz;
    internal float Nx,
        Ny,
        Nz;
    internal float U,
        V;
    internal float R,
        G,
        B,
        A;

    public const int Stride = 12 * sizeof(float);
}

/// <summary>The vertex and index buffers of one mesh on the GPU.</summary>
internal sealed partial class GpuMesh : IDisposable
{
    public uint Vao { get; private set; }
    uint m_VertexBuffer;
    uint m_IndexBuffer;

    // Streams 1 to 3 of a mesh set from raw streams; stream 0 is the vertex buffer.
    readonly uint[] m_ExtraBuffers = new uint[3];
    bool m_RawLayout;
    DrawElementsType m_IndexType = DrawElementsType.UnsignedInt;
    int m_IndexSize = sizeof(uint);
    bool m_NoNormals;
    bool m_NoColors;

    int m_Generation;
    static int s_NextSortId;

    /// <summary>Draw calls issued since the run began, through any mesh.</summary>
    public static long DrawCalls;

    /// <summary>Triangles drawn through any mesh since the run began, instances counted each.</summary>
    public static long Triangles;

    /// <summary>Vertices sent through any mesh since the run began (one per index drawn), instances counted each.</summary>
    public static long Vertices;

    /// <summary>Triangles drawn by calls of more than one instance since the run began.</summary>
    public static long InstancedTriangles;

    /// <summary>A small number of this mesh, the lowest part of an opaque draw's sort key.</summary>
    internal readonly int SortId = Interlocked.Increment(ref s_NextSortId) & 0xFFFFF;

    public int IndexCount { get; private set; }

    /// <summary>Bytes of the vertex, tangent and index buffers of the last upload.</summary>
    public long Bytes { get; private set; }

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
        if (m_RawLayout)
            DeleteObjects();
        if (!IsCurrent)
        {
            m_Generation = Graphics.Generation;
            // Buffers of a lost context are gone with it.
            Array.Clear(m_ExtraBuffers);
            Vao = gl.CreateVertexArray();
            m_VertexBuffer = gl.CreateBuffer();
            m_IndexBuffer = gl.CreateBuffer();
            gl.VertexArrayVertexBuffer(Vao, 0, m_VertexBuffer, 0, GpuVertex.Stride);
            gl.VertexArrayElementBuffer(Vao, m_IndexBuffer);
            Attribute(gl, 0, 3, 0);
            Attribute(gl, 1, 3, 3);
            Attribute(gl, 2, 2, 6);
            Attribute(gl, 3, 4, 8);
            InstanceAttributes(gl);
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
        Bytes = (long)vertices.Length * GpuVertex.Stride + (long)indices.Length * sizeof(uint);
        m_IndexType = DrawElementsType.UnsignedInt;
        m_IndexSize = sizeof(uint);
        m_NoNormals = m_NoColors = false;
        m_NoTangents = true;
    }

    /// <summary>
    /// Uploads vertices in up to four streams with the layout given, and 16- or 32-bit indices. The layout is set
    /// up again each time, since it may change between uploads.
    /// </summary>
    public unsafe void UploadStreams(
        ReadOnlySpan<VertexAttributeDescriptor> layout,
        ReadOnlySpan<int> strides,
        byte[]?[] streams,
        ReadOnlySpan<byte> indices,
        bool wideIndices
    )
    {
        var gl = Graphics.Gl;
        DeleteObjects();
        m_Generation = Graphics.Generation;
        m_RawLayout = true;
        Vao = gl.CreateVertexArray();
        m_VertexBuffer = gl.CreateBuffer();
        m_IndexBuffer = gl.CreateBuffer();
        for (int i = 0; i < m_ExtraBuffers.Length; i++)
            m_ExtraBuffers[i] = gl.CreateBuffer();
        gl.VertexArrayElementBuffer(Vao, m_IndexBuffer);
        long total = indices.Length;
        for (int stream = 0; stream < 4; stream++)
        {
            uint buffer = stream == 0 ? m_VertexBuffer : m_ExtraBuffers[stream - 1];
            var bytes = streams[stream];
            if (bytes is { Length: > 0 })
            {
                total += bytes.Length;
                fixed (byte* b = bytes)
                    gl.NamedBufferData(buffer, (nuint)bytes.Length, b, BufferUsageARB.StaticDraw);
            }
            if (strides[stream] > 0)
                gl.VertexArrayVertexBuffer(
                    Vao,
                    StreamBinding(stream),
                    buffer,
                    0,
                    (uint)strides[stream]
                );
        }
        m_NoNormals = m_NoColors = m_NoTangents = true;
        Span<int> offsets = stackalloc int[4];
        bool hasNormal = false,
            hasColor = false,
            hasTangent = false;
        foreach (var a in layout)
        {
            hasNormal |= a.Attribute == VertexAttribute.Normal;
            hasColor |= a.Attribute == VertexAttribute.Color;
            hasTangent |= a.Attribute == VertexAttribute.Tangent;
        }
        foreach (var a in layout)
        {
            int offset = offsets[a.Stream];
            offsets[a.Stream] += a.ByteSize;
            int location = a.Attribute switch
            {
                // A mesh without a colour, normal or tangent lends that place to its fifth, sixth or seventh
                // texture coordinate, so that a layout of many sets (a bar's colours and fills) reaches its shader.
                VertexAttribute.TexCoord4 => hasColor ? -1 : 3,
                VertexAttribute.TexCoord5 => hasNormal ? -1 : 1,
                VertexAttribute.TexCoord6 => hasTangent ? -1 : 12,
                _ => AttributeLocation(a.Attribute),
            };
            if (location < 0)
                continue;
            m_NoNormals &= location != 1;
            m_NoColors &= location != 3;
            m_NoTangents &= location != TangentLocation;
            var (type, normalized) = GlFormat(a.Format);
            gl.EnableVertexArrayAttrib(Vao, (uint)location);
            gl.VertexArrayAttribFormat(
                Vao,
                (uint)location,
                a.Dimension,
                type,
                normalized,
                (uint)offset
            );
            gl.VertexArrayAttribBinding(Vao, (uint)location, StreamBinding(a.Stream));
        }
        InstanceAttributes(gl);
        fixed (byte* i = indices)
            gl.NamedBufferData(m_IndexBuffer, (nuint)indices.Length, i, BufferUsageARB.StaticDraw);
        m_IndexSize = wideIndices ? sizeof(uint) : sizeof(ushort);
        m_IndexType = wideIndices ? DrawElementsType.UnsignedInt : DrawElementsType.UnsignedShort;
        IndexCount = indices.Length / m_IndexSize;
        Bytes = total;
    }

    // Binding 1 holds the instance matrices, so streams 1 to 3 sit at bindings 2 to 4.
    static uint StreamBinding(int stream) => stream == 0 ? 0u : (uint)(stream + 1);

    /// <summary>
    /// Where the shaders read an attribute: the four that every shader may read at 0 to 3, then the tangent, the
    /// second texture coordinate and the blend weights and indices above the instance matrices, whose places the
    /// third and fourth texture coordinates take in meshes that are not skinned; -1 for the other texture
    /// coordinates, which stay in the buffer unread.
    /// </summary>
    internal static int AttributeLocation(VertexAttribute attribute) =>
        attribute switch
        {
            VertexAttribute.Position => 0,
            VertexAttribute.Normal => 1,
            VertexAttribute.TexCoord0 => 2,
            VertexAttribute.Color => 3,
            VertexAttribute.Tangent => 12,
            VertexAttribute.TexCoord1 => 13,
            VertexAttribute.BlendWeight => 14,
            VertexAttribute.BlendIndices => 15,
            // The third and fourth sets share the skinning places: a mesh carries one pair or the other.
            VertexAttribute.TexCoord2 => 14,
            VertexAttribute.TexCoord3 => 15,
            _ => -1,
        };

    static (VertexAttribType Type, bool Normalized) GlFormat(VertexAttributeFormat format) =>
        format switch
        {
            VertexAttributeFormat.Float16 => (VertexAttribType.HalfFloat, false),
            VertexAttributeFormat.UNorm8 => (VertexAttribType.UnsignedByte, true),
            VertexAttributeFormat.SNorm8 => (VertexAttribType.Byte, true),
            VertexAttributeFormat.UNorm16 => (VertexAttribType.UnsignedShort, true),
            VertexAttributeFormat.SNorm16 => (VertexAttribType.Short, true),
            VertexAttributeFormat.UInt8 => (VertexAttribType.UnsignedByte, false),
            VertexAttributeFormat.SInt8 => (VertexAttribType.Byte, false),
            VertexAttributeFormat.UInt16 => (VertexAttribType.UnsignedShort, false),
            VertexAttributeFormat.SInt16 => (VertexAttribType.Short, false),
            VertexAttributeFormat.UInt32 => (VertexAttribType.UnsignedInt, false),
            VertexAttributeFormat.SInt32 => (VertexAttribType.Int, false),
            _ => (VertexAttribType.Float, false),
        };

    /// <summary>What an attribute the mesh lacks reads as: normals face up, colours are white.</summary>
    void SetMissingDefaults(GL gl)
    {
        if (m_NoNormals)
            gl.VertexAttrib3(1, 0f, 1f, 0f);
        if (m_NoColors)
            gl.VertexAttrib4(3, 1f, 1f, 1f, 1f);
        if (m_NoTangents)
            gl.VertexAttrib4(TangentLocation, 1f, 0f, 0f, 1f);
    }

    // Locations 4 to 11: the instance's model and normal matrices, a column each, read from binding 1 one step an
    // instance.
    void InstanceAttributes(GL gl)
    {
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

    /// <summary>Whether the indices list points rather than triangles.</summary>
    public bool Points { get; set; }

    // Points take their size from the vertex shader's gl_PointSize; a tessellated program takes triangles as patches.
    PrimitiveType Primitive(GL gl)
    {
        if (!Points)
            return GpuProgram.PatchesInUse(gl) ? PrimitiveType.Patches : PrimitiveType.Triangles;
        gl.Enable(EnableCap.ProgramPointSize);
        return PrimitiveType.Points;
    }

    public unsafe void Draw(int firstIndex, int count)
    {
        var gl = Graphics.Gl;
        gl.BindVertexArray(Vao);
        SetMissingDefaults(gl);
        DrawCalls++;
        Triangles += Points ? 0 : count / 3;
        Vertices += count;
        gl.DrawElements(Primitive(gl), (uint)count, m_IndexType, (void*)(firstIndex * m_IndexSize));
    }

    public unsafe void DrawInstanced(int firstIndex, int count, int instances)
    {
        var gl = Graphics.Gl;
        gl.BindVertexArray(Vao);
        SetMissingDefaults(gl);
        DrawCalls++;
        Triangles += Points ? 0 : (long)(count / 3) * instances;
        Vertices += (long)count * instances;
        if (instances > 1)
            InstancedTriangles += Points ? 0 : (long)(count / 3) * instances;
        gl.DrawElementsInstanced(
            Primitive(gl),
            (uint)count,
            m_IndexType,
            (void*)(firstIndex * m_IndexSize),
            (uint)instances
        );
    }

    /// <summary>Draws instances whose matrices start at entry <paramref name="firstInstance"/> of the instance buffer.</summary>
    public unsafe void DrawInstances(int firstIndex, int count, int firstInstance, int instances)
    {
        var gl = Graphics.Gl;
        gl.BindVertexArray(Vao);
        SetMissingDefaults(gl);
        DrawCalls++;
        Triangles += Points ? 0 : (long)(count / 3) * instances;
        Vertices += (long)count * instances;
        if (instances > 1)
            InstancedTriangles += Points ? 0 : (long)(count / 3) * instances;
        gl.DrawElementsInstancedBaseInstance(
            Primitive(gl),
            (uint)count,
            m_IndexType,
            (void*)(firstIndex * m_IndexSize),
            (uint)instances,
            (uint)firstInstance
        );
    }

    public void Dispose()
    {
        DeleteObjects();
        GC.SuppressFinalize(this);
    }

    void DeleteObjects()
    {
        if (IsCurrent && Graphics.IsReady)
        {
            var gl = Graphics.Gl;
            gl.DeleteVertexArray(Vao);
            gl.DeleteBuffer(m_VertexBuffer);
            gl.DeleteBuffer(m_IndexBuffer);
            foreach (var b in m_ExtraBuffers)
                if (b != 0)
                    gl.DeleteBuffer(b);
        }
        Vao = m_VertexBuffer = m_IndexBuffer = 0;
        Bytes = 0;
        Array.Clear(m_ExtraBuffers);
        m_RawLayout = false;
    }

    ~GpuMesh()
    {
        GpuGarbage.Enqueue(GpuGarbage.Kind.VertexArray, Vao, m_Generation);
        GpuGarbage.Enqueue(GpuGarbage.Kind.Buffer, m_VertexBuffer, m_Generation);
        GpuGarbage.Enqueue(GpuGarbage.Kind.Buffer, m_IndexBuffer, m_Generation);
        foreach (var b in m_ExtraBuffers)
            GpuGarbage.Enqueue(GpuGarbage.Kind.Buffer, b, m_Generation);
    }
}
