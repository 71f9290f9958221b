using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace VxEngine.Content;

/// <summary>
/// Cooked models (".vxmodel", see docs/content-formats.md): a node hierarchy with poses and meshes, in this
/// engine's left-handed space. The content builder writes them from glTF; this reads them into plain data on the
/// loading worker, and rendering builds their objects on the main thread (<c>ModelObjects</c>).
/// </summary>
public static class ModelAssets
{
    /// <summary>The file extension of cooked models.</summary>
    public const string Extension = ".vxmodel";

    /// <summary>The first four bytes of a cooked model ("VXMD", little-endian).</summary>
    public const uint Magic = 0x444D5856; // "VXMD"

    /// <summary>The format version this build writes and reads; files of another version are refused.</summary>
    public const ushort Version = 2;

    /// <summary>The header's flag for a colour stream after each mesh's skinning (none in older files).</summary>
    const ushort ColorsFlag = 1;

    /// <summary>The header's flag for a shader name after each mesh (the lit shader in files without it).</summary>
    const ushort ShadersFlag = 2;

    /// <summary>The header's flag for a tag name after each node (untagged in files without it).</summary>
    const ushort TagsFlag = 4;

    /// <summary>The header's flag for a material name after each mesh (the file's name in files without it).</summary>
    const ushort MaterialNamesFlag = 8;

    private const int MaxNodes = 65536;

    /// <summary>
    /// The most vertices one mesh may hold; a file that promises more is refused before anything is allocated.
    /// </summary>
    public const int MaxVertices = 1 << 24;

    /// <summary>How deep nodes may nest: transforms update their parents first, one call a level.</summary>
    public const int MaxDepth = 1024;

    /// <summary>One node of the hierarchy: its name, parent and local pose, and the mesh and skin it draws.</summary>
    public sealed class Node
    {
        /// <summary>
        /// The node's name, which becomes its scene object's name; animation paths and joints find nodes by it.
        /// </summary>
        public string Name = "";

        /// <summary>
        /// Index of the parent node in <see cref="ModelData.Nodes"/>, or -1 for a root. Parents come before their
        /// children.
        /// </summary>
        public int Parent = -1;

        /// <summary>Local position relative to the parent, in the engine's left-handed space (metres).</summary>
        public Vector3 Position;

        /// <summary>Local rotation relative to the parent.</summary>
        public Quaternion Rotation = Quaternion.Identity;

        /// <summary>Local scale relative to the parent.</summary>
        public Vector3 Scale = Vector3.One;

        /// <summary>Index into <see cref="ModelData.Meshes"/> of the mesh the node draws, or -1 for none.</summary>
        public int Mesh = -1;

        /// <summary>
        /// Index into <see cref="ModelData.Skins"/> of the skin that deforms the node's mesh, or -1 when it is rigid.
        /// </summary>
        public int Skin = -1;

        /// <summary>
        /// The tag the node's scene object carries (one of <see cref="Tags"/>), or empty for none. Lookups by tag
        /// find a character's head this way.
        /// </summary>
        public string Tag = "";
    }

    /// <summary>
    /// One mesh: its vertex streams, triangles, base colour, bone weights and blend shapes, in mesh space.
    /// </summary>
    public sealed class MeshData
    {
        /// <summary>
        /// The base colour of the mesh's material (linear RGBA, 0 to 1); white when the source names none.
        /// </summary>
        public Vector4 Color = Vector4.One;

        /// <summary>Vertex positions in mesh space.</summary>
        public Vector3[] Positions = [];

        /// <summary>
        /// Vertex normals in mesh space, one per position (the file stores one per vertex, and
        /// <see cref="Write(ModelData)"/> refuses another count).
        /// </summary>
        public Vector3[] Normals = [];

        /// <summary>Texture coordinates, one per position (the file stores one per vertex).</summary>
        public Vector2[] Uvs = [];

        /// <summary>
        /// Vertex colours (linear RGBA), one per position, or none. Cloth reads its marks from the red channel.
        /// </summary>
        public Vector4[] Colors = [];

        /// <summary>Triangle list: three indices into the vertex streams a triangle.</summary>
        public int[] Indices = [];

        /// <summary>Per vertex four joint numbers (into the skin's joints) and their weights; empty when not skinned.</summary>
        public BoneWeight4[] Weights = [];

        /// <summary>The mesh's blend shapes, in the order the source lists them.</summary>
        public readonly List<BlendShape> Shapes = [];

        /// <summary>The built-in shader the mesh draws with; empty for the lit one.</summary>
        public string Shader = "";

        /// <summary>
        /// The name of the mesh's material, or empty for the file's name. Face code finds a head's face material
        /// by its name.
        /// </summary>
        public string Material = "";
    }

    /// <summary>The joints of a skin (node indices) and, per joint, the matrix from mesh space into the joint's at bind time.</summary>
    public sealed class SkinData
    {
        /// <summary>
        /// The node indices (into <see cref="ModelData.Nodes"/>) of the skin's joints; bone numbers index this list.
        /// </summary>
        public int[] Joints = [];

        /// <summary>One per joint: the matrix from mesh space into the joint's space at bind time.</summary>
        public Matrix4x4[] InverseBindMatrices = [];
    }

    /// <summary>
    /// A whole model as plain data: what the reader returns on the loading worker and the content builder writes.
    /// </summary>
    public sealed class ModelData
    {
        /// <summary>The nodes, parents first.</summary>
        public readonly List<Node> Nodes = [];

        /// <summary>The meshes that nodes name by index.</summary>
        public readonly List<MeshData> Meshes = [];

        /// <summary>The skins that nodes name by index.</summary>
        public readonly List<SkinData> Skins = [];
    }

    /// <summary>
    /// Writes a model in the cooked format; the content builder and tests use it. A mesh whose normals, texture
    /// coordinates, bone weights or blend-shape deltas are not one per position is refused: the file stores one per
    /// vertex, so it would read back shifted.
    /// </summary>
    public static byte[] Write(ModelData model)
    {
        for (int i = 0; i < model.Meshes.Count; i++)
            CheckStreams(model, i);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Version);
        bool colored = model.Meshes.Exists(m => m.Colors.Length > 0);
        bool shaded = model.Meshes.Exists(m => m.Shader.Length > 0);
        bool tagged = model.Nodes.Exists(n => n.Tag.Length > 0);
        bool named = model.Meshes.Exists(m => m.Material.Length > 0);
        w.Write(
            (ushort)(
                (colored ? ColorsFlag : 0)
                | (shaded ? ShadersFlag : 0)
                | (tagged ? TagsFlag : 0)
                | (named ? MaterialNamesFlag : 0)
            )
        );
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
            w.Write(n.Skin);
            if (tagged)
                WriteText(w, n.Tag);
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
            WriteSkinning(w, m);
            if (colored)
            {
                w.Write(m.Colors.Length);
                foreach (var c in m.Colors)
                {
                    w.Write(c.X);
                    w.Write(c.Y);
                    w.Write(c.Z);
                    w.Write(c.W);
                }
            }
            if (shaded)
                WriteText(w, m.Shader);
            if (named)
                WriteText(w, m.Material);
        }
        w.Write(model.Skins.Count);
        foreach (var skin in model.Skins)
        {
            w.Write(skin.Joints.Length);
            foreach (int j in skin.Joints)
                w.Write(j);
            for (int j = 0; j < skin.Joints.Length; j++)
            {
                var m =
                    j < skin.InverseBindMatrices.Length
                        ? skin.InverseBindMatrices[j]
                        : Matrix4x4.Identity;
                for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    w.Write(m[r, c]);
            }
        }
        w.Flush();
        return stream.ToArray();
    }

    private static void CheckStreams(ModelData model, int index)
    {
        var m = model.Meshes[index];
        int vertices = m.Positions.Length;
        Check(m.Normals.Length, "normals");
        Check(m.Uvs.Length, "texture coordinates");
        if (m.Weights.Length > 0)
            Check(m.Weights.Length, "bone weights");
        if (m.Colors.Length > 0)
            Check(m.Colors.Length, "colours");
        foreach (var shape in m.Shapes)
            Check(shape.DeltaPositions.Length, $"position deltas in blend shape \"{shape.Name}\"");

        void Check(int count, string what)
        {
            if (count == vertices)
                return;
            string node = "";
            foreach (var n in model.Nodes)
                if (n.Mesh == index)
                {
                    node = $" (node \"{n.Name}\")";
                    break;
                }
            throw new ArgumentException(
                $"mesh {index}{node}: {count} {what} for {vertices} positions; give one per vertex",
                nameof(model)
            );
        }
    }

    private static void WriteSkinning(BinaryWriter w, MeshData m)
    {
        w.Write(m.Weights.Length > 0 ? 1 : 0);
        foreach (var b in m.Weights)
        {
            w.Write(b.Bone0);
            w.Write(b.Bone1);
            w.Write(b.Bone2);
            w.Write(b.Bone3);
            w.Write(b.Weight0);
            w.Write(b.Weight1);
            w.Write(b.Weight2);
            w.Write(b.Weight3);
        }
        w.Write(m.Shapes.Count);
        foreach (var shape in m.Shapes)
        {
            var name = Encoding.UTF8.GetBytes(shape.Name);
            w.Write((ushort)name.Length);
            w.Write(name);
            foreach (var d in shape.DeltaPositions)
                Write(w, d);
            for (int i = 0; i < shape.DeltaPositions.Length; i++)
                Write(w, i < shape.DeltaNormals.Length ? shape.DeltaNormals[i] : Vector3.Zero);
        }
    }

    private static void WriteText(BinaryWriter w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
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
        var r = new CookedReader(path, bytes);
        if (r.U32() != Magic)
            throw new ContentFormatException(path, "not a cooked model (bad magic)");
        ushort version = r.U16();
        if (version != 1 && version != Version)
            throw new ContentFormatException(
                path,
                "a cooked model of another version: cook it again"
            );
        ushort flags = r.Flags(
            ColorsFlag | ShadersFlag | TagsFlag | MaterialNamesFlag,
            "the header's flags"
        );
        bool colored = (flags & ColorsFlag) != 0;
        bool shaded = (flags & ShadersFlag) != 0;
        bool tagged = (flags & TagsFlag) != 0;
        bool named = (flags & MaterialNamesFlag) != 0;
        int nodes = r.Count(MaxNodes, "nodes");
        int meshes = r.Count(MaxNodes, "meshes");
        var model = new ModelData();
        var depths = new int[nodes];
        for (int i = 0; i < nodes; i++)
        {
            var n = new Node { Name = r.Text() };
            n.Parent = r.I32();
            if (n.Parent < -1 || n.Parent >= i)
                throw new ContentFormatException(
                    path,
                    $"node {i} \"{n.Name}\": its parent must come before it"
                );
            // Roots after the first are placed under the first.
            depths[i] = n.Parent >= 0 ? depths[n.Parent] + 1 : (i > 0 ? 1 : 0);
            if (depths[i] >= MaxDepth)
                throw new ContentFormatException(
                    path,
                    $"node {i} \"{n.Name}\": nodes nest deeper than {MaxDepth}"
                );
            n.Position = r.Vector3();
            n.Rotation = r.Rotation();
            n.Scale = r.Vector3();
            n.Mesh = r.I32();
            if (n.Mesh < -1 || n.Mesh >= meshes)
                throw new ContentFormatException(
                    path,
                    $"node {i} \"{n.Name}\": mesh {n.Mesh} does not exist"
                );
            if (version >= 2)
                n.Skin = r.I32();
            if (tagged)
            {
                n.Tag = r.Text();
                // A tag no table defines would fail only when the object is built, far from the file.
                if (n.Tag.Length > 0 && Tags.NameToValue(n.Tag) < 0)
                    throw new ContentFormatException(
                        path,
                        $"node {i} \"{n.Name}\": no tag \"{n.Tag}\" is defined"
                    );
            }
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
            var m = new MeshData
            {
                Color = new Vector4(r.Finite(), r.Finite(), r.Finite(), r.Finite()),
            };
            m.Positions = new Vector3[vertices];
            m.Normals = new Vector3[vertices];
            m.Uvs = new Vector2[vertices];
            m.Indices = new int[indices];
            for (int v = 0; v < vertices; v++)
                m.Positions[v] = r.Vector3();
            for (int v = 0; v < vertices; v++)
                m.Normals[v] = r.Vector3();
            for (int v = 0; v < vertices; v++)
                m.Uvs[v] = new Vector2(r.Finite(), r.Finite());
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
            if (version >= 2)
                ReadSkinning(path, ref r, m, i, vertices);
            if (colored)
            {
                int colors = r.Count(MaxVertices, "colours");
                if (colors != 0 && colors != vertices)
                    throw new ContentFormatException(
                        path,
                        $"mesh {i}: {colors} colours for {vertices} vertices"
                    );
                r.Need((long)colors * 16);
                m.Colors = new Vector4[colors];
                for (int v = 0; v < colors; v++)
                    m.Colors[v] = new Vector4(r.Finite(), r.Finite(), r.Finite(), r.Finite());
            }
            if (shaded)
                m.Shader = r.Text();
            if (named)
                m.Material = r.Text();
            model.Meshes.Add(m);
        }
        if (version >= 2)
        {
            int skins = r.Count(MaxNodes, "skins");
            for (int s = 0; s < skins; s++)
            {
                int joints = r.Count(MaxNodes, "joints");
                r.Need((long)joints * 68);
                var skin = new SkinData
                {
                    Joints = new int[joints],
                    InverseBindMatrices = new Matrix4x4[joints],
                };
                for (int j = 0; j < joints; j++)
                {
                    skin.Joints[j] = r.I32();
                    if ((uint)skin.Joints[j] >= (uint)nodes)
                        throw new ContentFormatException(
                            path,
                            $"skin {s}: joint {j} names node {skin.Joints[j]}, past its {nodes} nodes"
                        );
                }
                for (int j = 0; j < joints; j++)
                {
                    var m = new Matrix4x4();
                    for (int row = 0; row < 4; row++)
                    for (int c = 0; c < 4; c++)
                        m[row, c] = r.Finite();
                    skin.InverseBindMatrices[j] = m;
                }
                model.Skins.Add(skin);
            }
            foreach (var n in model.Nodes)
                if (n.Skin < -1 || n.Skin >= skins || (n.Skin >= 0 && n.Mesh < 0))
                    throw new ContentFormatException(
                        path,
                        $"node \"{n.Name}\": skin {n.Skin} does not exist or has no mesh"
                    );
            foreach (var n in model.Nodes)
                if (n.Skin >= 0)
                {
                    int count = model.Skins[n.Skin].Joints.Length;
                    foreach (var b in model.Meshes[n.Mesh].Weights)
                        if (
                            b.Bone0 >= count
                            || b.Bone1 >= count
                            || b.Bone2 >= count
                            || b.Bone3 >= count
                        )
                            throw new ContentFormatException(
                                path,
                                $"node \"{n.Name}\": a vertex names a joint past the skin's {count}"
                            );
                }
        }
        if (nodes == 0)
            throw new ContentFormatException(path, "a model has at least one node");
        r.End(version >= 2 ? "the last skin" : "the last mesh");
        return model;
    }

    private static void ReadSkinning(
        string path,
        ref CookedReader r,
        MeshData m,
        int mesh,
        int vertices
    )
    {
        int skinned = r.Count(1, "skinning flags");
        if (skinned == 1)
        {
            r.Need((long)vertices * 32);
            m.Weights = new BoneWeight4[vertices];
            for (int v = 0; v < vertices; v++)
            {
                var b = new BoneWeight4
                {
                    Bone0 = r.I32(),
                    Bone1 = r.I32(),
                    Bone2 = r.I32(),
                    Bone3 = r.I32(),
                };
                (b.Weight0, b.Weight1, b.Weight2, b.Weight3) = (
                    r.Finite(),
                    r.Finite(),
                    r.Finite(),
                    r.Finite()
                );
                if (b.Bone0 < 0 || b.Bone1 < 0 || b.Bone2 < 0 || b.Bone3 < 0)
                    throw new ContentFormatException(
                        path,
                        $"mesh {mesh}: vertex {v} names a negative joint"
                    );
                m.Weights[v] = b;
            }
        }
        int shapes = r.Count(1024, "blend shapes");
        for (int s = 0; s < shapes; s++)
        {
            string name = r.Text();
            r.Need((long)vertices * 24);
            var dp = new Vector3[vertices];
            var dn = new Vector3[vertices];
            for (int v = 0; v < vertices; v++)
                dp[v] = r.Vector3();
            for (int v = 0; v < vertices; v++)
                dn[v] = r.Vector3();
            m.Shapes.Add(new BlendShape(name, dp, dn));
        }
    }
}
