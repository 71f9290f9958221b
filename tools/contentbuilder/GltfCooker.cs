using System.Numerics;
using System.Text.Json;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Worlds;

namespace VxTools.ContentBuilder;

/// <summary>
/// Cooks a glTF model (".gltf" or ".glb") into the engine's model format: every node keeps its name, so bones stay
/// named transforms; right-handed glTF is mirrored along z into the engine's left-handed space once, here. Mirroring
/// also turns glTF's counter-clockwise front faces into the engine's clockwise ones, so indices keep their order.
/// Skins, morph targets and animations come along (see <see cref="GltfAnimation"/>).
/// </summary>
public static class GltfCooker
{
    public static bool IsModel(string file) =>
        file.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase)
        || file.EndsWith(".glb", StringComparison.OrdinalIgnoreCase);

    /// <summary>The cooked file's path inside the package: the same name with the model extension.</summary>
    public static string CookedPath(string path) =>
        Path.ChangeExtension(path, ModelAssets.Extension).Replace('\\', '/');

    public static byte[] Cook(string file) =>
        CookAll(file, CookedPath(file), static _ => { })[0].Bytes;

    /// <summary>
    /// The cooked model at <paramref name="cookedPath"/> and one clip file beside it per animation
    /// ("name@animation.vxclip"). Faults that can be mended are, and <paramref name="warn"/> hears of them.
    /// </summary>
    public static List<(string Path, byte[] Bytes)> CookAll(
        string file,
        string cookedPath,
        Action<string> warn
    )
    {
        CheckUris(file);
        ModelRoot gltf;
        try
        {
            // The library's own validation takes time quadratic in the nodes; what the cook relies on it checks
            // itself as it goes (every node once, indices inside their vertices, accessors inside their buffers).
            gltf = ModelRoot.Load(file, new ReadSettings { Validation = ValidationMode.Skip });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ContentFormatException(file, $"not a glTF model: {e.Message}");
        }
        try
        {
            return CookModel(file, gltf, cookedPath, warn);
        }
        catch (Exception e) when (e is not (ContentFormatException or OutOfMemoryException))
        {
            throw new ContentFormatException(file, $"broken glTF model: {e.Message}");
        }
    }

    /// <summary>
    /// Refuses a buffer or image that the model names by a path leaving its folder: only data URIs and plain
    /// relative paths below the model's folder are read.
    /// </summary>
    private static void CheckUris(string file)
    {
        JsonElement root;
        try
        {
            byte[] bytes = File.ReadAllBytes(file);
            using var doc = JsonText.Parse(JsonPart(bytes));
            root = doc.RootElement.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException or ArgumentException)
        {
            throw new ContentFormatException(file, $"not a glTF model: {e.Message}");
        }
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentFormatException(
                file,
                "not a glTF model: the top level is not an object"
            );
        foreach (string list in (string[])["buffers", "images"])
        {
            if (!root.TryGetProperty(list, out var items) || items.ValueKind != JsonValueKind.Array)
                continue;
            int i = 0;
            foreach (var item in items.EnumerateArray())
            {
                if (
                    item.ValueKind == JsonValueKind.Object
                    && item.TryGetProperty("uri", out var uri)
                    && uri.ValueKind == JsonValueKind.String
                )
                {
                    string text;
                    try
                    {
                        text = uri.GetString()!;
                    }
                    catch (InvalidOperationException)
                    {
                        throw new ContentFormatException(
                            file,
                            $"{list}[{i}].uri: text that is not valid Unicode"
                        );
                    }
                    if (
                        !text.StartsWith("data:", StringComparison.Ordinal)
                        && !VfsPath.IsSafe(Uri.UnescapeDataString(text))
                    )
                        throw new ContentFormatException(
                            file,
                            $"{list}[{i}].uri: \"{text}\" is not a path inside the model's folder"
                        );
                }
                i++;
            }
        }
    }

    // A .glb holds its JSON in the first chunk; a .gltf is JSON throughout.
    private static ReadOnlyMemory<byte> JsonPart(byte[] bytes)
    {
        if (bytes.Length < 20 || BitConverter.ToUInt32(bytes, 0) != 0x46546C67)
            return bytes;
        uint length = BitConverter.ToUInt32(bytes, 12);
        if (BitConverter.ToUInt32(bytes, 16) != 0x4E4F534A || length > (uint)(bytes.Length - 20))
            throw new ArgumentException("the binary model's first chunk is not its JSON");
        return bytes.AsMemory(20, (int)length);
    }

    private static List<(string Path, byte[] Bytes)> CookModel(
        string file,
        ModelRoot gltf,
        string cookedPath,
        Action<string> warn
    )
    {
        var model = new ModelAssets.ModelData();
        var meshIndex = new Dictionary<SharpGLTF.Schema2.Mesh, int>();
        var nodeIndex = new Dictionary<Node, int>(ReferenceEqualityComparer.Instance);
        var scene = gltf.DefaultScene ?? gltf.LogicalScenes.FirstOrDefault();
        if (scene == null)
            throw new ContentFormatException(file, "the model has no scene");
        // Depth first without recursion, children in order: a chain of nodes may be as long as the file.
        var pending = new Stack<(Node Node, int Parent, int Depth)>();
        var seen = new HashSet<Node>(ReferenceEqualityComparer.Instance);
        var roots = scene.VisualChildren.ToList();
        // Roots after the first are placed under the first when the model loads.
        for (int i = roots.Count - 1; i >= 0; i--)
            pending.Push((roots[i], -1, i == 0 ? 0 : 1));
        while (pending.Count > 0)
        {
            var (node, parent, depth) = pending.Pop();
            if (depth >= ModelAssets.MaxDepth)
                throw new ContentFormatException(
                    file,
                    $"node \"{node.Name}\": nodes nest deeper than {ModelAssets.MaxDepth}"
                );
            if (!seen.Add(node))
                throw new ContentFormatException(
                    file,
                    $"node \"{node.Name}\" is reached twice: nodes form a tree, each with one parent"
                );
            int self = AddNode(file, node, parent, model, meshIndex);
            nodeIndex[node] = self;
            foreach (var child in node.VisualChildren.Reverse())
                pending.Push((child, self, depth + 1));
        }
        var skins = new Dictionary<Skin, int>(ReferenceEqualityComparer.Instance);
        foreach (var (node, index) in nodeIndex)
        {
            if (node.Skin == null || node.Mesh == null)
                continue;
            if (!skins.TryGetValue(node.Skin, out int s))
            {
                s = model.Skins.Count;
                model.Skins.Add(GltfAnimation.CookSkin(file, node.Skin, nodeIndex, warn));
                skins[node.Skin] = s;
            }
            model.Nodes[index].Skin = s;
            var mesh = model.Meshes[model.Nodes[index].Mesh];
            if (mesh.Weights.Length == 0)
                mesh.Weights = Weights(file, node.Mesh, model.Skins[s].Joints.Length, warn);
        }
        var files = new List<(string, byte[])> { (cookedPath, ModelAssets.Write(model)) };
        string stem = cookedPath[..^ModelAssets.Extension.Length];
        foreach (var clip in GltfAnimation.CookClips(file, gltf, nodeIndex, Paths(model)))
            files.Add(($"{stem}@{clip.Name}{ClipAssets.Extension}", ClipAssets.Write(clip)));
        return files;
    }

    /// <summary>Each node's path below the model root, as animators name their bones.</summary>
    internal static string[] Paths(ModelAssets.ModelData model)
    {
        var paths = new string[model.Nodes.Count];
        int root = -1;
        for (int i = 0; i < paths.Length; i++)
        {
            var n = model.Nodes[i];
            if (n.Parent < 0)
            {
                if (root < 0)
                {
                    root = i;
                    paths[i] = "";
                }
                else
                    paths[i] = n.Name; // later roots hang below the first
                continue;
            }
            paths[i] = paths[n.Parent].Length == 0 ? n.Name : paths[n.Parent] + "/" + n.Name;
        }
        return paths;
    }

    static BoneWeight4[] Weights(
        string file,
        SharpGLTF.Schema2.Mesh mesh,
        int joints,
        Action<string> warn
    )
    {
        var weights = new List<BoneWeight4>();
        foreach (var prim in mesh.Primitives)
        {
            int n = prim.GetVertexAccessor("POSITION")?.Count ?? 0;
            Checked(file, mesh, prim.GetVertexAccessor("JOINTS_0"), n);
            Checked(file, mesh, prim.GetVertexAccessor("WEIGHTS_0"), n);
            GltfAnimation.AddWeights(file, mesh, prim, n, joints, weights, warn);
        }
        return [.. weights];
    }

    private static int AddNode(
        string file,
        Node node,
        int parent,
        ModelAssets.ModelData model,
        Dictionary<SharpGLTF.Schema2.Mesh, int> meshIndex
    )
    {
        // A node may give its pose as a matrix: taken apart here into translation, rotation and scale.
        if (!Matrix4x4.Decompose(node.LocalMatrix, out var scale, out var r, out var t))
            throw new ContentFormatException(
                file,
                $"node {node.LogicalIndex} \"{node.Name}\": its matrix is not a translation, rotation and scale"
            );
        // A number past the float range reads as infinite; the client refuses such a model, so the cook does.
        if (
            !Finite(t)
            || !Finite(scale)
            || !Finite(new Vector3(r.X, r.Y, r.Z))
            || !float.IsFinite(r.W)
        )
            throw new ContentFormatException(
                file,
                $"node {node.LogicalIndex} \"{node.Name}\": its pose holds a number that is not finite"
            );
        var entry = new ModelAssets.Node
        {
            Name = node.Name ?? $"node{node.LogicalIndex}",
            Parent = parent,
            Position = new Vector3(t.X, t.Y, -t.Z),
            Rotation = new Quaternion(-r.X, -r.Y, r.Z, r.W),
            Scale = scale,
        };
        if (node.Mesh != null)
        {
            if (!meshIndex.TryGetValue(node.Mesh, out int m))
            {
                m = model.Meshes.Count;
                model.Meshes.Add(CookMesh(file, node.Mesh));
                meshIndex[node.Mesh] = m;
            }
            entry.Mesh = m;
        }
        model.Nodes.Add(entry);
        return model.Nodes.Count - 1;
    }

    private static bool Finite(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static ModelAssets.MeshData CookMesh(string file, SharpGLTF.Schema2.Mesh mesh)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Vector4>();
        bool colored = false;
        var indices = new List<int>();
        var color = Vector4.One;
        int targets = mesh.Primitives.Count > 0 ? mesh.Primitives.Max(p => p.MorphTargetsCount) : 0;
        var shapePositions = new List<Vector3>[targets];
        var shapeNormals = new List<Vector3>[targets];
        for (int t = 0; t < targets; t++)
        {
            shapePositions[t] = [];
            shapeNormals[t] = [];
        }
        foreach (var prim in mesh.Primitives)
        {
            if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES)
                throw new ContentFormatException(
                    file,
                    $"mesh \"{mesh.Name}\": only triangle lists are cooked"
                );
            var p =
                Checked(file, mesh, prim.GetVertexAccessor("POSITION"), -1)?.AsVector3Array()
                ?? throw new ContentFormatException(
                    file,
                    $"mesh \"{mesh.Name}\": a primitive without positions"
                );
            var n = Checked(file, mesh, prim.GetVertexAccessor("NORMAL"), p.Count)
                ?.AsVector3Array();
            var uv = Checked(file, mesh, prim.GetVertexAccessor("TEXCOORD_0"), p.Count)
                ?.AsVector2Array();
            // Vertex colours, where a primitive has them: cloth reads its marks from their red channel.
            var rgba = Checked(file, mesh, prim.GetVertexAccessor("COLOR_0"), p.Count)
                ?.AsColorArray();
            colored |= rgba != null;
            Checked(file, mesh, prim.IndexAccessor, -1);
            int first = positions.Count;
            for (int i = 0; i < p.Count; i++)
            {
                if (
                    !Finite(p[i])
                    || (n != null && !Finite(n[i]))
                    || (uv != null && !Finite(new Vector3(uv[i], 0f)))
                )
                    throw new ContentFormatException(
                        file,
                        $"mesh \"{mesh.Name}\": vertex {i} holds a number that is not finite"
                    );
                positions.Add(new Vector3(p[i].X, p[i].Y, -p[i].Z));
                normals.Add(
                    n != null ? new Vector3(n[i].X, n[i].Y, -n[i].Z) : new Vector3(0f, 1f, 0f)
                );
                // glTF's texture origin is top left, the engine's bottom left.
                uvs.Add(uv != null ? new Vector2(uv[i].X, 1f - uv[i].Y) : Vector2.Zero);
                var c = rgba != null ? rgba[i] : Vector4.One;
                colors.Add(float.IsFinite(c.X + c.Y + c.Z + c.W) ? c : Vector4.One);
            }
            if (positions.Count > ModelAssets.MaxVertices)
                throw new ContentFormatException(
                    file,
                    $"mesh \"{mesh.Name}\": more than {ModelAssets.MaxVertices} vertices"
                );
            for (int t = 0; t < targets; t++)
            {
                var accessors = t < prim.MorphTargetsCount ? prim.GetMorphTargetAccessors(t) : null;
                var dp =
                    accessors != null && accessors.TryGetValue("POSITION", out var pa)
                        ? Checked(file, mesh, pa, p.Count)!.AsVector3Array()
                        : null;
                var dn =
                    accessors != null && accessors.TryGetValue("NORMAL", out var na)
                        ? Checked(file, mesh, na, p.Count)!.AsVector3Array()
                        : null;
                for (int i = 0; i < p.Count; i++)
                {
                    shapePositions[t].Add(dp != null ? GltfAnimation.Mirror(dp[i]) : Vector3.Zero);
                    shapeNormals[t].Add(dn != null ? GltfAnimation.Mirror(dn[i]) : Vector3.Zero);
                }
            }
            var ix = prim.GetIndices();
            if (ix != null)
                foreach (uint i in ix)
                {
                    if (i >= (uint)p.Count)
                        throw new ContentFormatException(
                            file,
                            $"mesh \"{mesh.Name}\": index {i} is past its {p.Count} vertices"
                        );
                    indices.Add(first + (int)i);
                }
            else
                for (int i = 0; i < p.Count; i++)
                    indices.Add(first + i);
            var baseColor = prim.Material?.FindChannel("BaseColor");
            if (baseColor != null)
                color = baseColor.Value.Color;
        }
        var data = new ModelAssets.MeshData
        {
            Color = color,
            Positions = [.. positions],
            Normals = [.. normals],
            Uvs = [.. uvs],
            Colors = colored ? [.. colors] : [],
            Indices = [.. indices],
        };
        var names = GltfAnimation.TargetNames(mesh, targets);
        for (int t = 0; t < targets; t++)
            data.Shapes.Add(new BlendShape(names[t], [.. shapePositions[t]], [.. shapeNormals[t]]));
        return data;
    }

    /// <summary>
    /// The accessor, once its elements are known to lie inside its buffer view and, for a vertex attribute, to
    /// number <paramref name="vertices"/>: unchecked, the library reads what lies beyond or stops short silently.
    /// </summary>
    private static Accessor? Checked(
        string file,
        SharpGLTF.Schema2.Mesh mesh,
        Accessor? accessor,
        int vertices
    )
    {
        if (accessor == null)
            return null;
        var view =
            accessor.SourceBufferView
            ?? throw new ContentFormatException(
                file,
                $"mesh \"{mesh.Name}\": accessor {accessor.LogicalIndex} has no buffer view"
            );
        // The format's size is the whole element's: every component of it.
        long element = accessor.Format.ByteSize;
        long stride = view.ByteStride > 0 ? view.ByteStride : element;
        long end =
            accessor.Count == 0
                ? 0
                : accessor.ByteOffset + (accessor.Count - 1L) * stride + element;
        if (accessor.Count < 0 || accessor.ByteOffset < 0 || end > view.Content.Count)
            throw new ContentFormatException(
                file,
                $"mesh \"{mesh.Name}\": accessor {accessor.LogicalIndex} of {accessor.Count} elements runs past its {view.Content.Count}-byte buffer view"
            );
        if (vertices >= 0 && accessor.Count != vertices)
            throw new ContentFormatException(
                file,
                $"mesh \"{mesh.Name}\": accessor {accessor.LogicalIndex} has {accessor.Count} elements for {vertices} vertices"
            );
        return accessor;
    }
}
