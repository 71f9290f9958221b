using System.Numerics;
using VxEngine.Worlds;

namespace VxEngine.Rendering;

// Dynamic batching: while it is on, the instances of small meshes that share a material (and layer and shadow
// settings) are put into one mesh in world space each pass, which draws once in place of one draw per mesh.
public sealed partial class EntityRenderSystem
{
    /// <summary>Meshes of more vertices than this are drawn by instancing alone, never merged.</summary>
    public const int DynamicBatchVertexLimit = 256;

    /// <summary>The merged mesh of one material, rebuilt each pass from what its members draw.</summary>
    sealed class Merge
    {
        internal int Index;
        internal RenderMesh Key;
        internal int Members;
        internal Mesh Mesh = null!;

        internal Vector3[] Positions = [];
        internal Vector3[] Normals = [];
        internal Vector2[] Uvs = [];
        internal Color[] Colors = [];
        internal Vector4[] Tangents = [];
        internal int[] Indices = [];
        internal int VertexCount;
        internal int IndexCount;
        internal bool AnyTangents;
        internal bool Appended;
    }

    // A mesh without normals is lit as facing up.
    static readonly Vector3 s_Up = new(0f, 1f, 0f);
    static readonly Matrix4x4[] s_MergedInstance = [Matrix4x4.Identity, Matrix4x4.Identity];
    readonly Dictionary<RenderMesh, Merge> m_Merges = [];
    readonly List<Merge> m_MergeList = [];

    /// <summary>Draws of merged meshes the last camera pass made in place of one draw per mesh.</summary>
    public int LastMergedDraws { get; private set; }

    static bool Mergeable(Mesh mesh, Material material, int subMesh) =>
        EngineObject.IsAlive(mesh)
        && EngineObject.IsAlive(material)
        // Blended instances draw one by one at their own depths; one merged mesh would have a single depth.
        && material.RenderQueue < Material.TransparentQueue
        && mesh.IsReadable
        && !mesh.UsesRawStreams
        && mesh.VertexCount > 0
        && mesh.VertexCount <= DynamicBatchVertexLimit
        && subMesh >= 0
        && subMesh < mesh.SubMeshCount;

    static RenderMesh MergeKey(in RenderMesh key)
    {
        var k = key;
        k.Mesh = null;
        k.SubMesh = 0;
        return k;
    }

    // Which batches merge this frame: those of small meshes whose material has at least two of them.
    void AssignMerges()
    {
        RemoveDeadMerges();
        foreach (var m in m_MergeList)
            m.Members = 0;
        foreach (var b in m_Batches)
            b.Merge = null;
        if (!RenderMeshSystemSwitches.DynamicRenderMeshBatch)
            return;
        foreach (var b in m_Batches)
        {
            if (
                b.Chunks.Count == 0
                || !Mergeable((Mesh)b.Key.Mesh!, (Material)b.Key.Material!, b.Key.SubMesh)
            )
                continue;
            var key = MergeKey(b.Key);
            if (!m_Merges.TryGetValue(key, out var merge))
            {
                merge = new Merge { Key = key, Mesh = new Mesh("DynamicBatch") };
                merge.Index = m_Group!.AddBatch(
                    merge.Mesh,
                    0,
                    (Material)key.Material!,
                    key.Layer,
                    (ShadowCastingMode)key.CastShadows,
                    key.ReceiveShadows,
                    key.StaticShadowCaster,
                    default,
                    0,
                    null,
                    ulong.MaxValue
                );
                m_Merges[key] = merge;
                m_MergeList.Add(merge);
            }
            merge.Members++;
            b.Merge = merge;
        }
        foreach (var b in m_Batches)
            if (b.Merge is { Members: < 2 })
                b.Merge = null;
    }

    // The merged mesh of a material that is destroyed can draw nothing again: it goes with its batch.
    void RemoveDeadMerges()
    {
        for (int i = m_MergeList.Count - 1; i >= 0; i--)
        {
            var m = m_MergeList[i];
            if (EngineObject.IsAlive(m.Key.Material))
                continue;
            m_Group!.RemoveBatch(m.Index);
            m_Merges.Remove(m.Key);
            m_MergeList.RemoveAt(i);
            if (EngineObject.IsAlive(m.Mesh))
                EngineObject.DestroyNow(m.Mesh);
        }
    }

    static void BeginMerges(List<Merge> merges)
    {
        foreach (var m in merges)
        {
            m.VertexCount = 0;
            m.IndexCount = 0;
            m.AnyTangents = false;
            m.Appended = false;
        }
    }

    /// <summary>Adds the <paramref name="count"/> instances of <paramref name="instances"/> (model, then normal matrix) of a mesh.</summary>
    static void Append(Merge m, Mesh mesh, int subMesh, Matrix4x4[] instances, int count)
    {
        if (count == 0)
            return;
        m.Appended = true;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        var tangents = mesh.Tangents;
        var indices = mesh.GetIndices(subMesh);
        int nv = positions.Length;
        Grow(m, m.VertexCount + nv * count, m.IndexCount + indices.Length * count);
        if (tangents.Length == nv)
            m.AnyTangents = true;
        for (int i = 0; i < count; i++)
        {
            var model = instances[i * 2];
            var normal = instances[i * 2 + 1];
            int first = m.VertexCount;
            for (int v = 0; v < nv; v++)
            {
                int at = first + v;
                m.Positions[at] = Vector3.Transform(positions[v], model);
                m.Normals[at] = Vector3.Normalize(
                    Vector3.TransformNormal(normals.Length == nv ? normals[v] : s_Up, normal)
                );
                m.Uvs[at] = uvs.Length == nv ? uvs[v] : default;
                m.Colors[at] = colors.Length == nv ? colors[v] : Color.White;
                if (tangents.Length == nv)
                {
                    var t = Vector3.TransformNormal(
                        new Vector3(tangents[v].X, tangents[v].Y, tangents[v].Z),
                        model
                    );
                    m.Tangents[at] = new Vector4(Vector3.Normalize(t), tangents[v].W);
                }
                else
                    m.Tangents[at] = new Vector4(1f, 0f, 0f, 1f);
            }
            // A mirroring matrix turns the faces over: the winding is turned back.
            bool mirrored = model.GetDeterminant() < 0f;
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                int at = m.IndexCount + t;
                m.Indices[at] = first + indices[t];
                m.Indices[at + 1] = first + indices[mirrored ? t + 2 : t + 1];
                m.Indices[at + 2] = first + indices[mirrored ? t + 1 : t + 2];
            }
            m.VertexCount += nv;
            m.IndexCount += indices.Length - indices.Length % 3;
        }
    }

    static void Grow(Merge m, int vertices, int indices)
    {
        if (m.Positions.Length < vertices)
        {
            int n = Math.Max(vertices, m.Positions.Length * 2);
            Array.Resize(ref m.Positions, n);
            Array.Resize(ref m.Normals, n);
            Array.Resize(ref m.Uvs, n);
            Array.Resize(ref m.Colors, n);
            Array.Resize(ref m.Tangents, n);
        }
        if (m.Indices.Length < indices)
            Array.Resize(ref m.Indices, Math.Max(indices, m.Indices.Length * 2));
    }

    // Hands each merged mesh what its members appended; one without any draws nothing.
    int FinishMerges(BatchGroup group)
    {
        int draws = 0;
        foreach (var m in m_MergeList)
        {
            if (!m.Appended || m.IndexCount == 0)
            {
                group.SetInstanceMatrices(m.Index, 0, s_MergedInstance);
                continue;
            }
            var mesh = m.Mesh;
            int n = m.VertexCount;
            mesh.Positions = Fit(mesh.Positions, m.Positions, n);
            mesh.Normals = Fit(mesh.Normals, m.Normals, n);
            mesh.Uvs = Fit(mesh.Uvs, m.Uvs, n);
            mesh.Colors = Fit(mesh.Colors, m.Colors, n);
            mesh.Tangents = m.AnyTangents ? Fit(mesh.Tangents, m.Tangents, n) : [];
            mesh.SetIndices(Fit(mesh.GetIndices(0), m.Indices, m.IndexCount));
            group.SetInstanceMatrices(m.Index, 1, s_MergedInstance);
            draws++;
        }
        return draws;
    }

    // The mesh's own array when it has the length (a steady view makes no garbage), else a new one.
    static T[] Fit<T>(T[] own, T[] source, int count)
    {
        var to = own.Length == count ? own : new T[count];
        Array.Copy(source, to, count);
        return to;
    }

    void DestroyMerges()
    {
        foreach (var m in m_MergeList)
            if (EngineObject.IsAlive(m.Mesh))
                EngineObject.DestroyNow(m.Mesh);
        m_MergeList.Clear();
        m_Merges.Clear();
    }
}
