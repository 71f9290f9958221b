using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace VxEngine;

/// <summary>
/// Cooked models (".vxmodel", see docs/content-formats.md): a node hierarchy with poses and meshes, in this
/// engine's left-handed space. The content builder writes them from glTF; a model loads as a <see cref="Template"/>
/// whose bones are named transforms. Read on the loading worker, built on the main thread.
/// </summary>
public static class ModelAssets
{
    public const string Extension = ".vxmodel";
    public const uint Magic = 0x444D5856; // "VXMD"
    public const ushort Version = 1;

    private const int MaxNodes = 65536;
    public const int MaxVertices = 1 << 24;

    public sealed class Node
    {
        public string Name = "";
        public int Parent = -1;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        public int Mesh = -1;
    }

    public sealed class MeshData
    {
        public Vector4 Color = Vector4.One;
        public Vector3[] Positions = [];
        public Vector3[] Normals = [];
        public Vector2[] Uvs = [];
        public int[] Indices = [];
    }

    public sealed class ModelData
    {
        public readonly List<Node> Nodes = [];
        public readonly List<MeshData> Meshes = [];
    }

    public static void Register() => VxFileSystem.RegisterLoader(Extension, Parse, Build);

    public static byte[] Write(ModelData model)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Version);
        w.Write((ushort)0);
        w.Write(model.Nodes.Count);
        w.Write(model.Meshes.Count);
        foreach (var n in model.Nodes)
        {
            var name = Encoding.UTF8.GetBytes(n.Name);
            w.Write((ushort)name.Length);
            w.Write(name);
            w.Write(n.Parent);
            Write(w, n.Position);
            w.Write(n.Rotation.X);
            w.Write(n.Rotation.Y);
            w.Write(n.Rotation.Z);
            w.Write(n.Rotation.W);
            Write(w, n.Scale);
            w.Write(n.Mesh);
        }
        foreach (var m in model.Meshes)
        {
            w.Write(m.Positions.Length);
            w.Write(m.Indices.Length);
            w.Write(m.Color.X);
            w.Write(m.Color.Y);
            w.Write(m.Color.Z);
            w.Write(m.Color.W);
            foreach (var p in m.Positions)
                Write(w, p);
            foreach (var p in m.Normals)
                Write(w, p);
            foreach (var p in m.Uvs)
            {
                w.Write(p.X);
                w.Write(p.Y);
            }
            foreach (int i in m.Indices)
                w.Write(i);
        }
        w.Flush();
        return stream.ToArray();
    }

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    /// <summary>The model of a file's bytes; every count and index is checked against what the file holds.</summary>
    public static object Parse(string path, byte[] bytes)
    {
        var r = new Reader(path, bytes);
        if (r.U32() != Magic)
            throw new ContentFormatException(path, "not a cooked model (bad magic)");
        if (r.U16() != Version)
            throw new ContentFormatException(
                path,
                "a cooked model of another version: cook it again"
            );
        r.U16();
        int nodes = r.Count(MaxNodes, "nodes");
        int meshes = r.Count(MaxNodes, "meshes");
        var model = new ModelData();
        for (int i = 0; i < nodes; i++)
        {
            var n = new Node { Name = r.Text() };
            n.Parent = r.I32();
            if (n.Parent < -1 || n.Parent >= i)
                throw new ContentFormatException(
                    path,
                    $"node {i} \"{n.Name}\": its parent must come before it"
                );
            n.Position = r.Vec3();
            n.Rotation = Quaternion.Normalize(new Quaternion(r.F32(), r.F32(), r.F32(), r.F32()));
            n.Scale = r.Vec3();
            n.Mesh = r.I32();
            if (n.Mesh < -1 || n.Mesh >= meshes)
                throw new ContentFormatException(
                    path,
                    $"node {i} \"{n.Name}\": mesh {n.Mesh} does not exist"
                );
            model.Nodes.Add(n);
        }
        for (int i = 0; i < meshes; i++)
        {
            int vertices = r.Count(MaxVertices, "vertices");
            int indices = r.Count(MaxVertices * 3, "indices");
            if (indices % 3 != 0)
                throw new ContentFormatException(
                    path,
                    $"mesh {i}: {indices} indices do not make whole triangles"
                );
            r.Need((long)vertices * 32 + (long)indices * 4 + 16);
            var m = new MeshData { Color = new Vector4(r.F32(), r.F32(), r.F32(), r.F32()) };
            m.Positions = new Vector3[vertices];
            m.Normals = new Vector3[vertices];
            m.Uvs = new Vector2[vertices];
            m.Indices = new int[indices];
            for (int v = 0; v < vertices; v++)
                m.Positions[v] = r.Vec3();
            for (int v = 0; v < vertices; v++)
                m.Normals[v] = r.Vec3();
            for (int v = 0; v < vertices; v++)
                m.Uvs[v] = new Vector2(r.F32(), r.F32());
            for (int x = 0; x < indices; x++)
            {
                int index = r.I32();
                if ((uint)index >= (uint)vertices)
                    throw new ContentFormatException(
                        path,
                        $"mesh {i}: index {index} is past its {vertices} vertices"
                    );
                m.Indices[x] = index;
            }
            model.Meshes.Add(m);
        }
        if (nodes == 0)
            throw new ContentFormatException(path, "a model has at least one node");
        return model;
    }

    /// <summary>The model's template: one object per node under the first root, meshes drawn with a lit colour.</summary>
    public static EngineObject[] Build(string path, object parsed)
    {
        var model = (ModelData)parsed;
        var meshes = new Mesh[model.Meshes.Count];
        var materials = new Material[model.Meshes.Count];
        string fileName = System.IO.Path.GetFileNameWithoutExtension(path);
        for (int i = 0; i < meshes.Length; i++)
        {
            var d = model.Meshes[i];
            meshes[i] = new Mesh($"{fileName}.{i}")
            {
                Positions = d.Positions,
                Normals = d.Normals,
                Uvs = d.Uvs,
            };
            meshes[i].SetIndices(d.Indices);
            meshes[i].RecalculateBounds();
            var c = d.Color;
            materials[i] = new Material(Shader.Lit, fileName)
            {
                Color = new Color(c.X, c.Y, c.Z, c.W),
            };
        }
        var objects = new SceneObject[model.Nodes.Count];
        SceneObject? root = null;
        try
        {
            for (int i = 0; i < objects.Length; i++)
            {
                var n = model.Nodes[i];
                var so = objects[i] = new SceneObject(n.Name);
                if (n.Parent >= 0)
                    so.Transform.SetParent(objects[n.Parent].Transform, keepWorldPose: false);
                else if (root == null)
                    root = so;
                else
                    so.Transform.SetParent(root.Transform, keepWorldPose: false);
                so.Transform.LocalPosition = n.Position;
                so.Transform.LocalRotation = n.Rotation;
                so.Transform.LocalScale = n.Scale;
                if (n.Mesh >= 0)
                {
                    var renderer = so.AddComponent<MeshRenderer>();
                    renderer.Mesh = meshes[n.Mesh];
                    renderer.Material = materials[n.Mesh];
                }
            }
            root!.Name = root.Name.Length > 0 ? root.Name : fileName;
            var result = new EngineObject[1 + meshes.Length + materials.Length];
            result[0] = new Template(root);
            meshes.CopyTo(result, 1);
            materials.CopyTo(result, 1 + meshes.Length);
            return result;
        }
        catch
        {
            if (EngineObject.IsAlive(root))
                EngineObject.DestroyNow(root);
            throw;
        }
    }

    private ref struct Reader(string path, byte[] bytes)
    {
        private readonly ReadOnlySpan<byte> m_Bytes = bytes;
        private int m_At;

        public void Need(long count)
        {
            if (count > m_Bytes.Length - m_At)
                throw new ContentFormatException(
                    path,
                    $"ends at byte {m_Bytes.Length}, before byte {m_At + count}: truncated"
                );
        }

        public uint U32()
        {
            Need(4);
            uint v = BinaryPrimitives.ReadUInt32LittleEndian(m_Bytes[m_At..]);
            m_At += 4;
            return v;
        }

        public ushort U16()
        {
            Need(2);
            ushort v = BinaryPrimitives.ReadUInt16LittleEndian(m_Bytes[m_At..]);
            m_At += 2;
            return v;
        }

        public int I32() => (int)U32();

        public float F32()
        {
            float f = BitConverter.Int32BitsToSingle(I32());
            if (!float.IsFinite(f))
                throw new ContentFormatException(
                    path,
                    $"byte {m_At - 4}: a number that is not finite"
                );
            return f;
        }

        public Vector3 Vec3() => new(F32(), F32(), F32());

        public int Count(int max, string what)
        {
            int n = I32();
            if (n < 0 || n > max)
                throw new ContentFormatException(path, $"{n} {what}: more than {max} or negative");
            return n;
        }

        public string Text()
        {
            int length = U16();
            Need(length);
            string s = Encoding.UTF8.GetString(m_Bytes.Slice(m_At, length));
            m_At += length;
            return s;
        }
    }
}
