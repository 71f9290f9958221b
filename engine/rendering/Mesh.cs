using System.Numerics;

namespace VxEngine.Rendering;

/// <summary>
/// Triangles with per-vertex positions, normals, tangents, texture coordinates and colours, split into sub-meshes
/// that each take one material. Front faces wind clockwise. The arrays are the mesh's own: after changing one, set it again;
/// changes reach the GPU at the next draw.
/// </summary>
public sealed partial class Mesh : EngineObject
{
    Vector3[] m_Positions = [];
    Vector3[] m_Normals = [];
    Vector2[] m_Uvs = [];
    Color[] m_Colors = [];
    readonly List<int[]> m_SubMeshes =
    [
        [],
    ];
    Bounds m_Bounds;
    GpuMesh? m_Gpu;
    bool m_Dirty = true;
    bool m_Broken;
    int[] m_SubMeshStarts = [0];
    int[] m_SubMeshLengths = [0];

    /// <summary>An empty mesh named <paramref name="name"/>, with one empty sub-mesh.</summary>
    public Mesh(string name = "Mesh")
        : base(name) => Loaded.Add(this);

    /// <summary>Every live mesh, for tools that count them and their bytes.</summary>
    public static LoadedObjects<Mesh> Loaded { get; } = new();

    /// <summary>Setting them also fits <see cref="Bounds"/> around them.</summary>
    public Vector3[] Positions
    {
        get => Alive(m_Positions);
        set
        {
            ThrowIfWritable();
            LeaveRawStreams();
            m_Positions = value ?? [];
            m_Dirty = true;
            RecalculateBounds();
        }
    }

    /// <summary>One per position, or none (then lighting treats every vertex as facing up).</summary>
    public Vector3[] Normals
    {
        get => Alive(m_Normals);
        set
        {
            ThrowIfWritable();
            LeaveRawStreams();
            m_Normals = value ?? [];
            m_Dirty = true;
        }
    }

    /// <summary>Texture coordinates, one per position, or none (then every vertex samples (0, 0)).</summary>
    public Vector2[] Uvs
    {
        get => Alive(m_Uvs);
        set
        {
            ThrowIfWritable();
            LeaveRawStreams();
            m_Uvs = value ?? [];
            m_Dirty = true;
        }
    }

    /// <summary>One per position, or none (white).</summary>
    public Color[] Colors
    {
        get => Alive(m_Colors);
        set
        {
            ThrowIfWritable();
            LeaveRawStreams();
            m_Colors = value ?? [];
            m_Dirty = true;
        }
    }

    /// <summary>The triangles of the first sub-mesh, three indices each.</summary>
    public int[] Indices
    {
        get => GetIndices(0);
        set => SetIndices(value, 0);
    }

    /// <summary>
    /// Number of sub-meshes, each drawn with its own material; at least 1. Setting it adds empty ones or drops the
    /// last.
    /// </summary>
    public int SubMeshCount
    {
        get
        {
            ThrowIfDestroyed();
            return m_Layout != null ? m_SubMeshDescriptors.Count : m_SubMeshes.Count;
        }
        set
        {
            ThrowIfWritable();
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            if (m_Layout != null)
            {
                while (m_SubMeshDescriptors.Count < value)
                    m_SubMeshDescriptors.Add(default);
                if (m_SubMeshDescriptors.Count > value)
                    m_SubMeshDescriptors.RemoveRange(value, m_SubMeshDescriptors.Count - value);
                m_Dirty = true;
                return;
            }
            while (m_SubMeshes.Count < value)
                m_SubMeshes.Add([]);
            if (m_SubMeshes.Count > value)
                m_SubMeshes.RemoveRange(value, m_SubMeshes.Count - value);
            m_Dirty = true;
        }
    }

    /// <summary>The box the renderer culls by; set it to cover a shader that moves vertices.</summary>
    public Bounds Bounds
    {
        get => Alive(m_Bounds);
        set
        {
            ThrowIfDestroyed();
            m_Bounds = value;
        }
    }

    /// <summary>
    /// The triangles of sub-mesh <paramref name="subMesh"/>, three indices each; for a raw mesh a new array with its
    /// base vertex added. Throws when out of range.
    /// </summary>
    public int[] GetIndices(int subMesh)
    {
        ThrowIfDestroyed();
        return m_Layout != null ? RawIndices(subMesh) : m_SubMeshes[subMesh];
    }

    /// <summary>Sets the triangles of one sub-mesh, adding sub-meshes up to it when needed.</summary>
    public void SetIndices(int[] indices, int subMesh = 0)
    {
        ThrowIfWritable();
        LeaveRawStreams();
        ArgumentNullException.ThrowIfNull(indices);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException(
                $"mesh \"{Name}\": {indices.Length} indices is not a whole number of triangles"
            );
        }
        while (m_SubMeshes.Count <= subMesh)
            m_SubMeshes.Add([]);
        m_SubMeshes[subMesh] = indices;
        m_Dirty = true;
    }

    /// <summary>Fits <see cref="Bounds"/> around the positions.</summary>
    public void RecalculateBounds()
    {
        ThrowIfDestroyed();
        if (m_Layout != null)
        {
            RecalculateRawBounds();
            return;
        }
        if (m_Positions.Length == 0)
        {
            m_Bounds = default;
            return;
        }
        var min = m_Positions[0];
        var max = min;
        foreach (var p in m_Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        m_Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles, weighted by area; shared vertices blend their faces.</summary>
    public void RecalculateNormals()
    {
        ThrowIfDestroyed();
        var normals = new Vector3[m_Positions.Length];
        foreach (var indices in m_SubMeshes)
        {
            CheckIndices(indices);
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                int a = indices[i],
                    b = indices[i + 1],
                    c = indices[i + 2];
                // Clockwise front faces in a left-handed space: (b - a) x (c - a) points out of the front.
                var n = Vector3.Cross(
                    m_Positions[b] - m_Positions[a],
                    m_Positions[c] - m_Positions[a]
                );
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        for (int i = 0; i < normals.Length; i++)
        {
            var length = normals[i].Length();
            normals[i] = length > 1e-12f ? normals[i] / length : new Vector3(0f, 1f, 0f);
        }
        m_Normals = normals;
        m_Dirty = true;
    }

    /// <summary>Uploads changed data; returns the GPU side, or null when there is nothing to draw.</summary>
    internal GpuMesh? Prepare()
    {
        if (m_Dirty || (m_Gpu is not { IsCurrent: true } && !m_Broken))
        {
            m_Dirty = false;
            try
            {
                Upload();
                m_Broken = false;
            }
            catch (InvalidOperationException e)
            {
                // Reported once; the mesh is skipped until it changes.
                m_Broken = true;
                EngineLog.Error(e.Message);
            }
        }
        if (m_Gpu != null)
            m_Gpu.Points = m_Topology == MeshTopology.Points;
        return !m_Broken && m_Gpu is { IndexCount: > 0 } ? m_Gpu : null;
    }

    internal (int First, int Count) SubMeshRange(int subMesh)
    {
        if (m_Layout != null)
            return subMesh < m_RawRanges.Length ? m_RawRanges[subMesh] : (0, 0);
        if (subMesh >= m_SubMeshes.Count)
            return (0, 0);
        // A mesh whose data was let go keeps the lengths it uploaded.
        if (!m_Readable)
            return subMesh < m_SubMeshLengths.Length
                ? (m_SubMeshStarts[subMesh], m_SubMeshLengths[subMesh])
                : (0, 0);
        return (m_SubMeshStarts[subMesh], m_SubMeshes[subMesh].Length);
    }

    void Upload()
    {
        if (!m_Readable)
            throw new InvalidOperationException(
                $"mesh \"{Name}\": its data was let go after upload, so it cannot be uploaded into a new context"
            );
        if (m_Layout != null)
        {
            UploadRaw();
            return;
        }
        int n = m_Positions.Length;
        CheckLength(m_Normals.Length, n, nameof(Normals));
        CheckLength(m_Uvs.Length, n, nameof(Uvs));
        CheckLength(m_Colors.Length, n, nameof(Colors));
        CheckLength(m_Tangents.Length, n, nameof(Tangents));
        var vertices = Staging(ref s_StagingVertices, n);
        for (int i = 0; i < n; i++)
        {
            var p = m_Positions[i];
            var normal = m_Normals.Length > 0 ? m_Normals[i] : new Vector3(0f, 1f, 0f);
            var uv = m_Uvs.Length > 0 ? m_Uvs[i] : Vector2.Zero;
            var color = m_Colors.Length > 0 ? m_Colors[i].Linear : Vector4.One;
            vertices[i] = new GpuVertex
            {
                Px = p.X,
                Py = p.Y,
                Pz = p.Z,
                Nx = normal.X,
                Ny = normal.Y,
                Nz = normal.Z,
                U = uv.X,
                V = uv.Y,
                R = color.X,
                G = color.Y,
                B = color.Z,
                A = color.W,
            };
        }
        int total = 0;
        if (m_SubMeshStarts.Length != m_SubMeshes.Count)
        {
            m_SubMeshStarts = new int[m_SubMeshes.Count];
            m_SubMeshLengths = new int[m_SubMeshes.Count];
        }
        for (int s = 0; s < m_SubMeshes.Count; s++)
        {
            CheckIndices(m_SubMeshes[s]);
            m_SubMeshStarts[s] = total;
            m_SubMeshLengths[s] = m_SubMeshes[s].Length;
            total += m_SubMeshes[s].Length;
        }
        var indices = Staging(ref s_StagingIndices, total);
        for (int s = 0; s < m_SubMeshes.Count; s++)
        {
            var source = m_SubMeshes[s];
            for (int i = 0; i < source.Length; i++)
                indices[m_SubMeshStarts[s] + i] = (uint)source[i];
        }
        m_Gpu ??= new GpuMesh();
        m_Gpu.Upload(vertices, indices);
        UploadTangents();
    }

    // Uploads run on the main thread, which owns the context, so one staging buffer serves every mesh: a mesh that
    // changes every frame, or comes into view for the first time, leaves no garbage behind.
    static GpuVertex[] s_StagingVertices = new GpuVertex[1024];
    static uint[] s_StagingIndices = new uint[1536];

    static Span<T> Staging<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length)
            buffer = new T[Math.Max(length, buffer.Length * 2)];
        return buffer.AsSpan(0, length);
    }

    void CheckLength(int length, int positions, string what)
    {
        if (length != 0 && length != positions)
        {
            throw new InvalidOperationException(
                $"mesh \"{Name}\": {length} {what} for {positions} positions (give one each, or none)"
            );
        }
    }

    void CheckIndices(int[] indices)
    {
        foreach (var index in indices)
        {
            if ((uint)index >= (uint)m_Positions.Length)
            {
                throw new InvalidOperationException(
                    $"mesh \"{Name}\": index {index} is outside its {m_Positions.Length} positions"
                );
            }
        }
    }

    T Alive<T>(T value)
    {
        ThrowIfDestroyed();
        return value;
    }

    /// <summary>A copy with the vertices, sub-meshes and bounds.</summary>
    protected override EngineObject CreateCopy()
    {
        if (!m_Readable)
            throw new InvalidOperationException(
                $"mesh \"{Name}\": its data was let go after upload; it cannot be copied"
            );
        var copy = new Mesh(Name)
        {
            m_Positions = (Vector3[])m_Positions.Clone(),
            m_Normals = (Vector3[])m_Normals.Clone(),
            m_Uvs = (Vector2[])m_Uvs.Clone(),
            m_Colors = (Color[])m_Colors.Clone(),
            m_Tangents = (Vector4[])m_Tangents.Clone(),
            m_Bounds = m_Bounds,
        };
        copy.m_SubMeshes.Clear();
        foreach (var s in m_SubMeshes)
            copy.m_SubMeshes.Add((int[])s.Clone());
        CopyRawStreamsTo(copy);
        CopySkinTo(copy);
        return copy;
    }

    /// <summary>Frees the mesh's GPU buffers.</summary>
    protected override void OnObjectDestroyed()
    {
        m_Gpu?.Dispose();
        m_Gpu = null;
    }
}
