using System.Numerics;
using System.Runtime.InteropServices;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Tests;
using VxGame.CharacterCombine.Runtime;

namespace AppearanceTests;

/// <summary>
/// Part meshes in the mergeable layout (positions and normals, then the first UVs alone, then two float weights
/// and two bone indices), merged through the real manager on the real job workers.
/// </summary>
public abstract class CombineFixture : OffscreenTest
{
    protected const int Width = 160,
        Height = 120;

    protected CombineFixture()
        : base(Width, Height)
    {
        MeshCombiner.s_KeepReadable = true;
    }

    protected override void Cleanup() => MeshCombiner.s_KeepReadable = false;

    protected static readonly VertexAttributeDescriptor[] Layout =
    [
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3, 0),
        new(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3, 0),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2, 1),
        new(VertexAttribute.BlendWeight, VertexAttributeFormat.Float32, 2, 2),
        new(VertexAttribute.BlendIndices, VertexAttributeFormat.UInt32, 2, 2),
    ];

    [StructLayout(LayoutKind.Sequential)]
    protected struct Skin
    {
        public float W0,
            W1;
        public uint B0,
            B1;
    }

    /// <summary>A part of quads, each vertex on one bone; <paramref name="subMeshes"/> split its indices.</summary>
    protected static Mesh Part(
        string name,
        Vector3[] positions,
        Vector2[] uvs,
        uint[] bones,
        int[] indices,
        int bindPoses,
        IndexFormat format = IndexFormat.UInt16,
        int[]? subMeshes = null,
        VertexAttributeDescriptor[]? layout = null
    )
    {
        var mesh = new Mesh(name);
        int n = positions.Length;
        mesh.SetVertexBufferParams(n, layout ?? Layout);
        var plain = new float[n * 6];
        for (int v = 0; v < n; v++)
        {
            plain[v * 6] = positions[v].X;
            plain[v * 6 + 1] = positions[v].Y;
            plain[v * 6 + 2] = positions[v].Z;
            plain[v * 6 + 5] = -1f;
        }
        if ((layout ?? Layout) == Layout)
        {
            mesh.SetVertexBufferData<float>(plain, 0);
            mesh.SetVertexBufferData<Vector2>(uvs, 1);
            var skin = new Skin[n];
            for (int v = 0; v < n; v++)
                skin[v] = new Skin { W0 = 1f, B0 = bones[v] };
            mesh.SetVertexBufferData<Skin>(skin, 2);
        }
        mesh.SetIndexBufferParams(indices.Length, format);
        if (format == IndexFormat.UInt16)
            mesh.SetIndexBufferData<ushort>(Array.ConvertAll(indices, i => (ushort)i));
        else
            mesh.SetIndexBufferData<int>(indices);
        subMeshes ??= [indices.Length];
        int start = 0;
        for (int s = 0; s < subMeshes.Length; s++)
        {
            mesh.SetSubMesh(s, new SubMeshDescriptor(start, subMeshes[s]));
            start += subMeshes[s];
        }
        var poses = new Matrix4x4[bindPoses];
        for (int b = 0; b < bindPoses; b++)
            poses[b] = Matrix4x4.CreateTranslation(0f, -b, 0f);
        mesh.BindPoses = poses;
        return mesh;
    }

    /// <summary>A quad of two triangles, bottom left at <paramref name="at"/>, UVs over the whole texture.</summary>
    protected static (Vector3[] Positions, Vector2[] Uvs, int[] Indices) Quad(
        Vector3 at,
        float size,
        int first = 0
    ) =>
        (
            [
                at,
                at + new Vector3(0f, size, 0f),
                at + new Vector3(size, size, 0f),
                at + new Vector3(size, 0f, 0f),
            ],
            [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
            [first, first + 1, first + 2, first, first + 2, first + 3]
        );

    protected static SubMeshCombineInstance Instance(
        Mesh mesh,
        int subMesh,
        Rect uv,
        Transform[] bones
    ) =>
        new()
        {
            DescriptorInstance = mesh.GetSubMesh(subMesh),
            MeshInstance = mesh,
            SubMeshIndex = subMesh,
            UV = uv,
            UVScale = Vector2.One,
            Bones = bones,
        };

    /// <summary>
    /// Merges and steps frames until the manager hands the result over; null when it never does. The frames go
    /// past the point where the manager waits for its jobs (30 frames overdue), so that a slow worker never makes
    /// a merge look refused.
    /// </summary>
    protected static (Mesh Mesh, List<Transform> Bones)? Merge(
        List<SubMeshCombineInstance> instances,
        int frames = 40
    )
    {
        (Mesh, List<Transform>)? result = null;
        CharacterCombineManager.Instance.CombinedMesh(
            new MeshCombineRequest(instances, (mesh, bones) => result = (mesh, bones))
        );
        for (int f = 0; f < frames && result == null; f++)
        {
            Engine.Frame(1.0 / 30.0);
            CharacterCombineManager.Instance.Update();
        }
        return result;
    }

    protected static Vector2[] Uvs(Mesh mesh) =>
        MemoryMarshal.Cast<byte, Vector2>(mesh.GetVertexBufferData(1)).ToArray();

    protected static Skin[] Skins(Mesh mesh) =>
        MemoryMarshal.Cast<byte, Skin>(mesh.GetVertexBufferData(2)).ToArray();

    protected static uint[] Indices(Mesh mesh) =>
        mesh.IndexFormat == IndexFormat.UInt32
            ? MemoryMarshal.Cast<byte, uint>(mesh.GetIndexBufferData()).ToArray()
            : Array.ConvertAll(
                MemoryMarshal.Cast<byte, ushort>(mesh.GetIndexBufferData()).ToArray(),
                i => (uint)i
            );
}
