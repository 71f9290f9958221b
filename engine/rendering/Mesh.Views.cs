using System.Buffers.Binary;
using System.Numerics;
using VxEngine.Content;

namespace VxEngine.Rendering;

/// <summary>What the skinning pass reads of a mesh: per-vertex arrays and the indices of each sub-mesh.</summary>
internal sealed record SkinInput(
    Vector3[] Positions,
    Vector3[] Normals,
    Vector2[] Uvs,
    Color[] Colors,
    BoneWeight4[] Weights,
    int[][] SubMeshIndices
);

// Writable views of a raw mesh for jobs, and the decoding of raw streams for the skinning pass.
public sealed partial class Mesh
{
    SkinInput? m_RawSkin;

    /// <summary>
    /// The bytes of one stream of a raw mesh, to be written in place (by jobs, for instance); the mesh uploads them
    /// at its next draw or <see cref="UploadMeshData"/>. Nothing else may touch the mesh while a job holds the view.
    /// </summary>
    public Memory<byte> GetWritableVertexBufferData(int stream)
    {
        ThrowIfWritable();
        if (m_Layout == null || (uint)stream >= MaxVertexStreams || m_Streams[stream] == null)
            throw new ArgumentException(
                $"mesh \"{Name}\": stream {stream} holds no attribute of the layout"
            );
        MarkRawChanged();
        return m_Streams[stream];
    }

    /// <summary>The raw indices (2 or 4 bytes each, by <see cref="IndexFormat"/>), to be written in place.</summary>
    public Memory<byte> GetWritableIndexBufferData()
    {
        ThrowIfWritable();
        if (m_Layout == null)
            throw new InvalidOperationException(
                $"mesh \"{Name}\": only a raw mesh has raw indices"
            );
        MarkRawChanged();
        return m_IndexBytes;
    }

    /// <summary>The bytes of one stream of a raw mesh that keeps its CPU copy, for jobs that read it.</summary>
    public ReadOnlyMemory<byte> GetVertexBufferMemory(int stream)
    {
        ThrowIfWritable();
        ArgumentOutOfRangeException.ThrowIfNegative(stream);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(stream, MaxVertexStreams);
        return m_Streams[stream];
    }

    /// <summary>The raw indices of a mesh that keeps its CPU copy, for jobs that read them.</summary>
    public ReadOnlyMemory<byte> GetIndexBufferMemory()
    {
        ThrowIfWritable();
        return m_IndexBytes;
    }

    /// <summary>The raw indices of a mesh that keeps its CPU copy.</summary>
    public ReadOnlySpan<byte> GetIndexBufferData()
    {
        ThrowIfWritable();
        return m_IndexBytes;
    }

    /// <summary>Where <paramref name="attribute"/> lies in its stream's vertex, or -1 when the layout lacks it.</summary>
    public int GetVertexAttributeOffset(VertexAttribute attribute)
    {
        ThrowIfDestroyed();
        if (m_Layout == null)
            return -1;
        int stream = -1;
        foreach (var a in m_Layout)
            if (a.Attribute == attribute)
                stream = a.Stream;
        if (stream < 0)
            return -1;
        int offset = 0;
        foreach (var a in m_Layout)
        {
            if (a.Attribute == attribute)
                return offset;
            if (a.Stream == stream)
                offset += a.ByteSize;
        }
        return -1;
    }

    void MarkRawChanged()
    {
        m_Dirty = true;
        m_RawSkin = null;
        SkinVersion++;
    }

    /// <summary>The arrays the skinning pass reads; decoded once from the streams of a raw mesh.</summary>
    internal SkinInput SkinInputs()
    {
        if (m_Layout == null)
        {
            var lists = new int[m_SubMeshes.Count][];
            for (int s = 0; s < lists.Length; s++)
                lists[s] = m_SubMeshes[s];
            return new SkinInput(m_Positions, m_Normals, m_Uvs, m_Colors, m_BoneWeights, lists);
        }
        return m_RawSkin ??= DecodeRaw();
    }

    SkinInput DecodeRaw()
    {
        if (!m_Readable)
            return new SkinInput([], [], [], [], [], []);
        int n = m_VertexCount;
        var positions = new Vector3[n];
        Vector3[] normals = [];
        Vector2[] uvs = [];
        Color[] colors = [];
        BoneWeight4[] weights = m_BoneWeights;
        Span<float> c = stackalloc float[4];
        VertexAttributeDescriptor? weight = null,
            bone = null;
        foreach (var a in m_Layout!)
        {
            int offset = GetVertexAttributeOffset(a.Attribute);
            var bytes = m_Streams[a.Stream]!;
            int stride = m_Strides[a.Stream];
            switch (a.Attribute)
            {
                case VertexAttribute.Position:
                    for (int v = 0; v < n; v++)
                    {
                        Read(bytes.AsSpan(v * stride + offset), a, c);
                        positions[v] = new Vector3(c[0], c[1], c[2]);
                    }
                    break;
                case VertexAttribute.Normal:
                    normals = new Vector3[n];
                    for (int v = 0; v < n; v++)
                    {
                        Read(bytes.AsSpan(v * stride + offset), a, c);
                        normals[v] = new Vector3(c[0], c[1], c[2]);
                    }
                    break;
                case VertexAttribute.TexCoord0:
                    uvs = new Vector2[n];
                    for (int v = 0; v < n; v++)
                    {
                        Read(bytes.AsSpan(v * stride + offset), a, c);
                        uvs[v] = new Vector2(c[0], c[1]);
                    }
                    break;
                case VertexAttribute.Color:
                    colors = new Color[n];
                    for (int v = 0; v < n; v++)
                    {
                        Read(bytes.AsSpan(v * stride + offset), a, c);
                        colors[v] = Color.FromLinear(
                            new Vector4(c[0], c[1], c[2], a.Dimension > 3 ? c[3] : 1f)
                        );
                    }
                    break;
                case VertexAttribute.BlendWeight:
                    weight = a;
                    break;
                case VertexAttribute.BlendIndices:
                    bone = a;
                    break;
            }
        }
        if (weight is { } w && bone is { } b)
        {
            weights = new BoneWeight4[n];
            int wo = GetVertexAttributeOffset(w.Attribute),
                bo = GetVertexAttributeOffset(b.Attribute);
            Span<float> bc = stackalloc float[4];
            for (int v = 0; v < n; v++)
            {
                c.Clear();
                bc.Clear();
                Read(m_Streams[w.Stream].AsSpan(v * m_Strides[w.Stream] + wo), w, c);
                Read(m_Streams[b.Stream].AsSpan(v * m_Strides[b.Stream] + bo), b, bc);
                weights[v] = new BoneWeight4
                {
                    Bone0 = (int)bc[0],
                    Weight0 = c[0],
                    Bone1 = (int)bc[1],
                    Weight1 = w.Dimension > 1 ? c[1] : 0f,
                    Bone2 = (int)bc[2],
                    Weight2 = w.Dimension > 2 ? c[2] : 0f,
                    Bone3 = (int)bc[3],
                    Weight3 = w.Dimension > 3 ? c[3] : 0f,
                };
            }
        }
        var lists = new int[m_SubMeshDescriptors.Count][];
        for (int s = 0; s < lists.Length; s++)
            lists[s] = RawIndices(s);
        return new SkinInput(positions, normals, uvs, colors, weights, lists);
    }

    /// <summary>Reads the components of one attribute as floats (integers by value, normalised ones as fractions).</summary>
    static void Read(ReadOnlySpan<byte> at, VertexAttributeDescriptor a, Span<float> into)
    {
        int size = VertexAttributeDescriptor.ComponentSize(a.Format);
        for (int i = 0; i < a.Dimension && i < into.Length; i++)
        {
            var s = at.Slice(i * size);
            into[i] = a.Format switch
            {
                VertexAttributeFormat.Float32 => BinaryPrimitives.ReadSingleLittleEndian(s),
                VertexAttributeFormat.Float16 => (float)BinaryPrimitives.ReadHalfLittleEndian(s),
                VertexAttributeFormat.UNorm8 => s[0] / 255f,
                VertexAttributeFormat.SNorm8 => Math.Max((sbyte)s[0] / 127f, -1f),
                VertexAttributeFormat.UNorm16 => BinaryPrimitives.ReadUInt16LittleEndian(s)
                    / 65535f,
                VertexAttributeFormat.SNorm16 => Math.Max(
                    BinaryPrimitives.ReadInt16LittleEndian(s) / 32767f,
                    -1f
                ),
                VertexAttributeFormat.UInt8 => s[0],
                VertexAttributeFormat.SInt8 => (sbyte)s[0],
                VertexAttributeFormat.UInt16 => BinaryPrimitives.ReadUInt16LittleEndian(s),
                VertexAttributeFormat.SInt16 => BinaryPrimitives.ReadInt16LittleEndian(s),
                VertexAttributeFormat.UInt32 => BinaryPrimitives.ReadUInt32LittleEndian(s),
                _ => BinaryPrimitives.ReadInt32LittleEndian(s),
            };
        }
    }
}
