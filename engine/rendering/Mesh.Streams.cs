using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace VxEngine.Rendering;

/// <summary>What a vertex attribute is; the number is its place in a vertex layout's order.</summary>
public enum VertexAttribute
{
    /// <summary>The position, read by every shader.</summary>
    Position = 0,

    /// <summary>The normal; a mesh without one lights as if facing up.</summary>
    Normal = 1,

    /// <summary>The tangent, with its handedness in the fourth component.</summary>
    Tangent = 2,

    /// <summary>The vertex colour, taken as linear; a mesh without one draws white.</summary>
    Color = 3,

    /// <summary>The first texture coordinate.</summary>
    TexCoord0 = 4,

    /// <summary>The second texture coordinate.</summary>
    TexCoord1 = 5,

    /// <summary>The third texture coordinate.</summary>
    TexCoord2 = 6,

    /// <summary>The fourth texture coordinate.</summary>
    TexCoord3 = 7,

    /// <summary>The fifth texture coordinate.</summary>
    TexCoord4 = 8,

    /// <summary>The sixth texture coordinate.</summary>
    TexCoord5 = 9,

    /// <summary>The seventh texture coordinate.</summary>
    TexCoord6 = 10,

    /// <summary>The eighth texture coordinate.</summary>
    TexCoord7 = 11,

    /// <summary>The skinning weights.</summary>
    BlendWeight = 12,

    /// <summary>The skinning bone indices.</summary>
    BlendIndices = 13,
}

/// <summary>How one component of a vertex attribute is stored.</summary>
public enum VertexAttributeFormat
{
    /// <summary>A 32-bit float.</summary>
    Float32 = 0,

    /// <summary>A 16-bit float.</summary>
    Float16 = 1,

    /// <summary>An unsigned byte read as 0..1.</summary>
    UNorm8 = 2,

    /// <summary>A signed byte read as -1..1.</summary>
    SNorm8 = 3,

    /// <summary>An unsigned 16-bit integer read as 0..1.</summary>
    UNorm16 = 4,

    /// <summary>A signed 16-bit integer read as -1..1.</summary>
    SNorm16 = 5,

    /// <summary>An unsigned byte read as its value.</summary>
    UInt8 = 6,

    /// <summary>A signed byte read as its value.</summary>
    SInt8 = 7,

    /// <summary>An unsigned 16-bit integer read as its value.</summary>
    UInt16 = 8,

    /// <summary>A signed 16-bit integer read as its value.</summary>
    SInt16 = 9,

    /// <summary>An unsigned 32-bit integer read as its value.</summary>
    UInt32 = 10,

    /// <summary>A signed 32-bit integer read as its value.</summary>
    SInt32 = 11,
}

/// <summary>The size of the indices of a mesh set from raw streams.</summary>
public enum IndexFormat
{
    /// <summary>16-bit indices: up to 65,536 vertices.</summary>
    UInt16 = 0,

    /// <summary>32-bit indices.</summary>
    UInt32 = 1,
}

/// <summary>
/// One attribute of a raw vertex layout: what it is, how its components are stored, how many there are (1 to 4)
/// and which of the four streams holds it. Within a stream the attributes lie one after another in layout order.
/// </summary>
public readonly record struct VertexAttributeDescriptor(
    VertexAttribute Attribute,
    VertexAttributeFormat Format = VertexAttributeFormat.Float32,
    int Dimension = 3,
    int Stream = 0
)
{
    /// <summary>The bytes of one component in a format.</summary>
    public static int ComponentSize(VertexAttributeFormat format) =>
        format switch
        {
            VertexAttributeFormat.Float32
            or VertexAttributeFormat.UInt32
            or VertexAttributeFormat.SInt32 => 4,
            VertexAttributeFormat.Float16
            or VertexAttributeFormat.UNorm16
            or VertexAttributeFormat.SNorm16
            or VertexAttributeFormat.UInt16
            or VertexAttributeFormat.SInt16 => 2,
            _ => 1,
        };

    /// <summary>The bytes of the attribute in one vertex.</summary>
    public int ByteSize => ComponentSize(Format) * Dimension;
}

/// <summary>One sub-mesh of a mesh set from raw streams: a range of its indices, offset by a base vertex.</summary>
public readonly record struct SubMeshDescriptor(int IndexStart, int IndexCount, int BaseVertex = 0);

public sealed partial class Mesh
{
    /// <summary>Streams a vertex layout may use.</summary>
    public const int MaxVertexStreams = 4;

    VertexAttributeDescriptor[]? m_Layout;
    readonly int[] m_Strides = new int[MaxVertexStreams];
    readonly byte[]?[] m_Streams = new byte[]?[MaxVertexStreams];
    int m_VertexCount;
    byte[] m_IndexBytes = [];
    IndexFormat m_IndexFormat;
    readonly List<SubMeshDescriptor> m_SubMeshDescriptors = [];
    bool m_Readable = true;

    // The index ranges as uploaded, per sub-mesh.
    (int First, int Count)[] m_RawRanges = [];

    /// <summary>Whether the mesh is set from raw streams rather than from per-vertex arrays.</summary>
    public bool UsesRawStreams => Alive(m_Layout != null);

    /// <summary>
    /// Whether the mesh keeps its CPU copy. After <see cref="UploadMeshData"/> with markNoLongerReadable only the
    /// GPU holds the data: it draws, but cannot be changed, read or copied, nor uploaded again into a new context.
    /// </summary>
    public bool IsReadable => Alive(m_Readable);

    /// <summary>Vertices of the raw layout, or the positions of a mesh set from arrays.</summary>
    public int VertexCount => Alive(m_Layout != null ? m_VertexCount : m_Positions.Length);

    /// <summary>The size of the raw indices.</summary>
    public IndexFormat IndexFormat => Alive(m_IndexFormat);

    /// <summary>The attributes of the raw layout, in order; empty for a mesh set from arrays.</summary>
    public ReadOnlySpan<VertexAttributeDescriptor> GetVertexAttributes() =>
        Alive(m_Layout ?? []).AsSpan();

    /// <summary>The bytes of one vertex in a stream of the raw layout; 0 for a stream it does not use.</summary>
    public int GetVertexBufferStride(int stream)
    {
        ThrowIfDestroyed();
        ArgumentOutOfRangeException.ThrowIfNegative(stream);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(stream, MaxVertexStreams);
        return m_Layout != null ? m_Strides[stream] : 0;
    }

    /// <summary>
    /// Makes this a mesh of raw streams: <paramref name="vertexCount"/> vertices of the layout, each stream zeroed.
    /// The arrays (positions, normals, ...) are dropped. An attribute must appear once, in stream 0 to 3, with 1
    /// to 4 components whose bytes add up to a multiple of 4; the layout needs a position.
    /// </summary>
    public void SetVertexBufferParams(int vertexCount, params VertexAttributeDescriptor[] layout) =>
        SetVertexBufferParams(vertexCount, (ReadOnlySpan<VertexAttributeDescriptor>)layout);

    /// <summary>As above, for a layout held as a span.</summary>
    public void SetVertexBufferParams(
        int vertexCount,
        ReadOnlySpan<VertexAttributeDescriptor> layout
    )
    {
        ThrowIfWritable();
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        Span<int> strides = stackalloc int[MaxVertexStreams];
        bool position = false;
        for (int i = 0; i < layout.Length; i++)
        {
            var a = layout[i];
            if (!Enum.IsDefined(a.Attribute) || !Enum.IsDefined(a.Format))
                throw new ArgumentException(
                    $"mesh \"{Name}\": attribute {i} has no known kind or format"
                );
            if ((uint)a.Stream >= MaxVertexStreams)
                throw new ArgumentException(
                    $"mesh \"{Name}\": {a.Attribute} is in stream {a.Stream}; streams are 0 to 3"
                );
            if (a.Dimension is < 1 or > 4)
                throw new ArgumentException(
                    $"mesh \"{Name}\": {a.Attribute} has {a.Dimension} components; 1 to 4 are allowed"
                );
            if (a.ByteSize % 4 != 0)
                throw new ArgumentException(
                    $"mesh \"{Name}\": {a.Attribute} takes {a.ByteSize} bytes; an attribute's bytes must be a multiple of 4"
                );
            for (int j = 0; j < i; j++)
                if (layout[j].Attribute == a.Attribute)
                    throw new ArgumentException(
                        $"mesh \"{Name}\": {a.Attribute} appears twice in the layout"
                    );
            position |= a.Attribute == VertexAttribute.Position;
            strides[a.Stream] += a.ByteSize;
        }
        if (!position)
            throw new ArgumentException($"mesh \"{Name}\": the layout has no position");
        m_Layout = layout.ToArray();
        m_VertexCount = vertexCount;
        for (int s = 0; s < MaxVertexStreams; s++)
        {
            m_Strides[s] = strides[s];
            m_Streams[s] = strides[s] > 0 ? new byte[(long)strides[s] * vertexCount] : null;
        }
        m_Positions = [];
        m_Normals = [];
        m_Uvs = [];
        m_Colors = [];
        m_Tangents = [];
        m_Dirty = true;
    }

    /// <summary>
    /// Copies whole vertices of one stream into the mesh, starting at vertex <paramref name="firstVertex"/>: the
    /// data's bytes must be a whole number of the stream's vertices and fit in the vertex count.
    /// </summary>
    public void SetVertexBufferData<T>(T[] data, int stream, int firstVertex = 0)
        where T : unmanaged => SetVertexBufferData((ReadOnlySpan<T>)data, stream, firstVertex);

    /// <summary>As above, for data held as a span.</summary>
    public void SetVertexBufferData<T>(ReadOnlySpan<T> data, int stream, int firstVertex = 0)
        where T : unmanaged
    {
        ThrowIfWritable();
        if (m_Layout == null)
            throw new InvalidOperationException(
                $"mesh \"{Name}\": set the vertex layout (SetVertexBufferParams) before its data"
            );
        ArgumentOutOfRangeException.ThrowIfNegative(firstVertex);
        if ((uint)stream >= MaxVertexStreams || m_Strides[stream] == 0)
            throw new ArgumentException(
                $"mesh \"{Name}\": stream {stream} holds no attribute of the layout"
            );
        var bytes = MemoryMarshal.AsBytes(data);
        int stride = m_Strides[stream];
        if (bytes.Length % stride != 0 || firstVertex + bytes.Length / stride > m_VertexCount)
            throw new ArgumentException(
                $"mesh \"{Name}\": {bytes.Length} bytes at vertex {firstVertex} are not whole {stride}-byte vertices within the {m_VertexCount} of stream {stream}"
            );
        bytes.CopyTo(m_Streams[stream].AsSpan(firstVertex * stride));
        m_Dirty = true;
        if (stream == PositionStream())
            RecalculateBounds();
    }

    /// <summary>Makes room for <paramref name="indexCount"/> indices of the format, zeroed, and one sub-mesh over all.</summary>
    public void SetIndexBufferParams(int indexCount, IndexFormat format)
    {
        ThrowIfWritable();
        ArgumentOutOfRangeException.ThrowIfNegative(indexCount);
        if (!Enum.IsDefined(format))
            throw new ArgumentException($"mesh \"{Name}\": no index format {(int)format}");
        m_IndexFormat = format;
        m_IndexBytes = new byte[(long)indexCount * IndexSize(format)];
        m_SubMeshDescriptors.Clear();
        m_SubMeshDescriptors.Add(new SubMeshDescriptor(0, indexCount));
        m_Dirty = true;
    }

    /// <summary>Copies indices (16- or 32-bit, by the format) into the mesh from index <paramref name="firstIndex"/>.</summary>
    public void SetIndexBufferData<T>(T[] data, int firstIndex = 0)
        where T : unmanaged => SetIndexBufferData((ReadOnlySpan<T>)data, firstIndex);

    /// <summary>As above, for data held as a span.</summary>
    public void SetIndexBufferData<T>(ReadOnlySpan<T> data, int firstIndex = 0)
        where T : unmanaged
    {
        ThrowIfWritable();
        ArgumentOutOfRangeException.ThrowIfNegative(firstIndex);
        var bytes = MemoryMarshal.AsBytes(data);
        int size = IndexSize(m_IndexFormat);
        if (
            bytes.Length % size != 0
            || (long)firstIndex * size + bytes.Length > m_IndexBytes.Length
        )
            throw new ArgumentException(
                $"mesh \"{Name}\": {bytes.Length} bytes at index {firstIndex} are not whole {size}-byte indices within the {m_IndexBytes.Length / size} set"
            );
        bytes.CopyTo(m_IndexBytes.AsSpan(firstIndex * size));
        m_Dirty = true;
    }

    /// <summary>
    /// Sets sub-mesh <paramref name="index"/> of a raw mesh (adding empty ones up to it): its index range, whose
    /// triangles take the material of that slot, and the vertex its indices count from.
    /// </summary>
    public void SetSubMesh(int index, SubMeshDescriptor descriptor)
    {
        ThrowIfWritable();
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        int count = m_IndexBytes.Length / IndexSize(m_IndexFormat);
        if (
            descriptor.IndexStart < 0
            || descriptor.IndexCount < 0
            || (m_Topology == MeshTopology.Triangles && descriptor.IndexCount % 3 != 0)
            || (long)descriptor.IndexStart + descriptor.IndexCount > count
            || descriptor.BaseVertex < 0
        )
            throw new ArgumentException(
                $"mesh \"{Name}\": sub-mesh {index} ({descriptor.IndexStart}, {descriptor.IndexCount}, base {descriptor.BaseVertex}) is not whole triangles within the {count} indices"
            );
        while (m_SubMeshDescriptors.Count <= index)
            m_SubMeshDescriptors.Add(default);
        m_SubMeshDescriptors[index] = descriptor;
        m_Dirty = true;
    }

    /// <summary>A sub-mesh of a raw mesh.</summary>
    public SubMeshDescriptor GetSubMesh(int index)
    {
        ThrowIfDestroyed();
        return m_SubMeshDescriptors[index];
    }

    /// <summary>
    /// Sends the mesh to the GPU now rather than at its next draw; with <paramref name="markNoLongerReadable"/>
    /// the CPU copy is let go (see <see cref="IsReadable"/>). Throws when the data is inconsistent.
    /// </summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        ThrowIfDestroyed();
        if (!m_Readable)
            return;
        if (!Graphics.IsReady)
            throw new InvalidOperationException($"mesh \"{Name}\": no renderer to upload to");
        m_Dirty = false;
        Upload();
        m_Broken = false;
        if (!markNoLongerReadable)
            return;
        // A skinned raw mesh keeps what the skinning pass reads; everything else of the CPU copy goes.
        if (m_Layout != null && GetVertexAttributeOffset(VertexAttribute.BlendIndices) >= 0)
            m_RawSkin ??= DecodeRaw();
        m_Readable = false;
        Array.Clear(m_Streams);
        m_IndexBytes = [];
        m_Positions = [];
        m_Normals = [];
        m_Uvs = [];
        m_Colors = [];
        m_Tangents = [];
        for (int s = 0; s < m_SubMeshes.Count; s++)
            m_SubMeshes[s] = [];
    }

    /// <summary>The bytes of one stream of a raw mesh that keeps its CPU copy; empty for an unused stream.</summary>
    public ReadOnlySpan<byte> GetVertexBufferData(int stream)
    {
        ThrowIfWritable();
        ArgumentOutOfRangeException.ThrowIfNegative(stream);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(stream, MaxVertexStreams);
        return m_Streams[stream];
    }

    int[] RawIndices(int subMesh)
    {
        ThrowIfWritable();
        var d = m_SubMeshDescriptors[subMesh];
        var result = new int[d.IndexCount];
        for (int i = 0; i < result.Length; i++)
            result[i] = (int)ReadIndex(d.IndexStart + i) + d.BaseVertex;
        return result;
    }

    static int IndexSize(IndexFormat format) => format == IndexFormat.UInt32 ? 4 : 2;

    int PositionStream()
    {
        foreach (var a in m_Layout!)
            if (a.Attribute == VertexAttribute.Position)
                return a.Stream;
        return -1;
    }

    /// <summary>Throws unless the mesh is alive and keeps its CPU copy.</summary>
    void ThrowIfWritable()
    {
        ThrowIfDestroyed();
        if (!m_Readable)
            throw new InvalidOperationException(
                $"mesh \"{Name}\": its data was let go after upload; it can no longer be changed"
            );
    }

    /// <summary>Fits the bounds around a raw layout's positions, when they are 32-bit floats.</summary>
    void RecalculateRawBounds()
    {
        int offset = 0,
            stream = -1;
        VertexAttributeDescriptor position = default;
        foreach (var a in m_Layout!)
        {
            if (a.Attribute == VertexAttribute.Position)
            {
                position = a;
                stream = a.Stream;
                break;
            }
        }
        foreach (var a in m_Layout)
        {
            if (a.Attribute == VertexAttribute.Position)
                break;
            if (a.Stream == stream)
                offset += a.ByteSize;
        }
        var bytes = m_Streams[stream];
        if (position.Format != VertexAttributeFormat.Float32 || bytes == null || m_VertexCount == 0)
        {
            m_Bounds = default;
            return;
        }
        int stride = m_Strides[stream];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int v = 0; v < m_VertexCount; v++)
        {
            var p = Vector3.Zero;
            for (int c = 0; c < position.Dimension && c < 3; c++)
                p[c] = BinaryPrimitives.ReadSingleLittleEndian(
                    bytes.AsSpan(v * stride + offset + c * 4)
                );
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        m_Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Checks the indices and sub-meshes of a raw mesh and sends it to the GPU.</summary>
    void UploadRaw()
    {
        int size = IndexSize(m_IndexFormat);
        int count = m_IndexBytes.Length / size;
        bool wide = m_IndexFormat == IndexFormat.UInt32;
        ReadOnlySpan<byte> indices = m_IndexBytes;
        // A base vertex is added into a copy of the indices, widened when it would overflow 16 bits.
        bool rebased = false;
        foreach (var d in m_SubMeshDescriptors)
            rebased |= d.BaseVertex != 0;
        uint[]? rebasedIndices = null;
        if (rebased)
        {
            rebasedIndices = new uint[count];
            for (int i = 0; i < count; i++)
                rebasedIndices[i] = ReadIndex(i);
            foreach (var d in m_SubMeshDescriptors)
                for (int i = d.IndexStart; i < d.IndexStart + d.IndexCount; i++)
                    rebasedIndices[i] += (uint)d.BaseVertex;
            indices = MemoryMarshal.AsBytes(rebasedIndices.AsSpan());
            wide = true;
        }
        // Kept while the sub-mesh count stays: meshes rewritten every frame (world-space bars) upload without garbage.
        if (m_RawRanges.Length != m_SubMeshDescriptors.Count)
            m_RawRanges = new (int, int)[m_SubMeshDescriptors.Count];
        for (int s = 0; s < m_SubMeshDescriptors.Count; s++)
        {
            var d = m_SubMeshDescriptors[s];
            for (int i = d.IndexStart; i < d.IndexStart + d.IndexCount; i++)
            {
                long index = rebasedIndices != null ? rebasedIndices[i] : ReadIndex(i);
                if (index >= m_VertexCount)
                    throw new InvalidOperationException(
                        $"mesh \"{Name}\": index {index} of sub-mesh {s} is outside its {m_VertexCount} vertices"
                    );
            }
            m_RawRanges[s] = (d.IndexStart, d.IndexCount);
        }
        m_Gpu ??= new GpuMesh();
        m_Gpu.UploadStreams(m_Layout, m_Strides, m_Streams, indices, wide);
    }

    uint ReadIndex(int i) =>
        m_IndexFormat == IndexFormat.UInt32
            ? BinaryPrimitives.ReadUInt32LittleEndian(m_IndexBytes.AsSpan(i * 4))
            : BinaryPrimitives.ReadUInt16LittleEndian(m_IndexBytes.AsSpan(i * 2));

    void CopyRawStreamsTo(Mesh copy)
    {
        if (m_Layout == null)
            return;
        copy.m_Layout = (VertexAttributeDescriptor[])m_Layout.Clone();
        copy.m_VertexCount = m_VertexCount;
        m_Strides.CopyTo(copy.m_Strides, 0);
        for (int i = 0; i < MaxVertexStreams; i++)
            copy.m_Streams[i] = (byte[]?)m_Streams[i]?.Clone();
        copy.m_IndexBytes = (byte[])m_IndexBytes.Clone();
        copy.m_IndexFormat = m_IndexFormat;
        copy.m_SubMeshDescriptors.AddRange(m_SubMeshDescriptors);
    }

    /// <summary>Leaves the raw layout: the arrays describe the mesh again.</summary>
    void LeaveRawStreams()
    {
        if (m_Layout == null)
            return;
        m_Layout = null;
        Array.Clear(m_Streams);
        Array.Clear(m_Strides);
        m_IndexBytes = [];
        m_SubMeshDescriptors.Clear();
        m_VertexCount = 0;
    }
}
