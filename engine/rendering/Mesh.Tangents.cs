using System.Numerics;

namespace VxEngine.Rendering;

// Tangents run along the first texture coordinate's u on the surface, so that a normal map's x reads along u and
// its y along v; w says which way v runs: the bitangent is w * cross(normal, tangent).
public sealed partial class Mesh
{
    Vector4[] m_Tangents = [];

    /// <summary>One per position (xyz along u, w the bitangent's sign), or none; normal maps need them.</summary>
    public Vector4[] Tangents
    {
        get => Alive(m_Tangents);
        set
        {
            ThrowIfWritable();
            LeaveRawStreams();
            m_Tangents = value ?? [];
            m_Dirty = true;
        }
    }

    /// <summary>
    /// Tangents from the triangles, their positions and texture coordinates, made square to the normals; a vertex
    /// whose triangles give no direction along u takes any direction square to its normal. Needs normals and
    /// texture coordinates.
    /// </summary>
    public void RecalculateTangents()
    {
        ThrowIfDestroyed();
        int n = m_Positions.Length;
        if (m_Normals.Length != n || m_Uvs.Length != n)
            throw new InvalidOperationException(
                $"mesh \"{Name}\": tangents need a normal and a texture coordinate for each of its {n} positions"
            );
        var alongU = new Vector3[n];
        var alongV = new Vector3[n];
        foreach (var indices in m_SubMeshes)
        {
            CheckIndices(indices);
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                int a = indices[i],
                    b = indices[i + 1],
                    c = indices[i + 2];
                var e1 = m_Positions[b] - m_Positions[a];
                var e2 = m_Positions[c] - m_Positions[a];
                var t1 = m_Uvs[b] - m_Uvs[a];
                var t2 = m_Uvs[c] - m_Uvs[a];
                float det = t1.X * t2.Y - t2.X * t1.Y;
                if (MathF.Abs(det) < 1e-12f)
                    continue;
                float r = 1f / det;
                var u = (e1 * t2.Y - e2 * t1.Y) * r;
                var v = (e2 * t1.X - e1 * t2.X) * r;
                alongU[a] += u;
                alongU[b] += u;
                alongU[c] += u;
                alongV[a] += v;
                alongV[b] += v;
                alongV[c] += v;
            }
        }
        var tangents = new Vector4[n];
        for (int i = 0; i < n; i++)
        {
            var normal = m_Normals[i];
            var t = alongU[i] - normal * Vector3.Dot(normal, alongU[i]);
            if (t.LengthSquared() < 1e-12f)
                t = Vector3.Cross(
                    normal,
                    MathF.Abs(normal.Y) < 0.99f ? VxMath.WorldUp : new Vector3(1f, 0f, 0f)
                );
            t = Vector3.Normalize(t);
            float w = Vector3.Dot(Vector3.Cross(normal, t), alongV[i]) < 0f ? -1f : 1f;
            tangents[i] = new Vector4(t, w);
        }
        m_Tangents = tangents;
        m_Dirty = true;
    }

    void UploadTangents()
    {
        CheckLength(m_Tangents.Length, m_Positions.Length, nameof(Tangents));
        m_Gpu!.UploadTangents(m_Tangents);
    }

    /// <summary>Whether the mesh's tangents reached the GPU, for tests.</summary>
    internal bool DrawsWithTangents => m_Gpu is { HasTangents: true };
}
