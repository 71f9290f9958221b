using System.Numerics;
using SharpGLTF.Schema2;
using VxEngine;

namespace VxTools.ContentBuilder;

/// <summary>
/// Cooks a glTF model (".gltf" or ".glb") into the engine's model format: every node keeps its name, so bones stay
/// named transforms; right-handed glTF is mirrored along z into the engine's left-handed space once, here. Mirroring
/// also turns glTF's counter-clockwise front faces into the engine's clockwise ones, so indices keep their order.
/// </summary>
public static class GltfCooker
{
    public static bool IsModel(string file) =>
        file.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase)
        || file.EndsWith(".glb", StringComparison.OrdinalIgnoreCase);

    /// <summary>The cooked file's path inside the package: the same name with the model extension.</summary>
    public static string CookedPath(string path) =>
        Path.ChangeExtension(path, ModelAssets.Extension).Replace('\\', '/');

    public static byte[] Cook(string file) => CookAll(file, CookedPath(file), static _ => { })[0].Bytes;

    /// <summary>
    /// The cooked model at <paramref name="cookedPath"/> and one clip file beside it per animation
    /// ("name@animation.vxclip"). Faults that can be mended are, and <paramref name="warn"/> hears of them.
    /// </summary>
    public static List<(string Path, byte[] Bytes)> CookAll(string file, string cookedPath, Action<string> warn)
    {
        ModelRoot gltf;
        try
        {
            gltf = ModelRoot.Load(file);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ContentFormatException(file, $"not a glTF model: {e.Message}");
        }
        var model = new ModelAssets.ModelData();
        var meshIndex = new Dictionary<SharpGLTF.Schema2.Mesh, int>();
        var nodeIndex = new Dictionary<Node, int>();
        var scene = gltf.DefaultScene ?? gltf.LogicalScenes.FirstOrDefault();
        if (scene == null)
            throw new ContentFormatException(file, "the model has no scene");
        foreach (var node in scene.VisualChildren)
            AddNode(file, node, -1, model, meshIndex, nodeIndex);
        var skins = new Dictionary<Skin, int>();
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
        var paths = Paths(model);
        var files = new List<(string, byte[])> { (cookedPath, ModelAssets.Write(model)) };
        string stem = cookedPath[..^ModelAssets.Extension.Length];
        foreach (var clip in GltfAnimation.CookClips(file, gltf, nodeIndex, paths))
            files.Add(($"{stem}@{clip.Name}{ClipAssets.Extension}", ClipAssets.Write(clip)));
        return files;
    }

    /// <summary>Each node's path below the model root, as animators name their bones.</summary>
    static string[] Paths(ModelAssets.ModelData model)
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

    static BoneWeight4[] Weights(string file, SharpGLTF.Schema2.Mesh mesh, int joints, Action<string> warn)
    {
        var weights = new List<BoneWeight4>();
        foreach (var prim in mesh.Primitives)
        {
            int n = prim.GetVertexAccessor("POSITION")?.Count ?? 0;
            GltfAnimation.AddWeights(file, mesh, prim, n, joints, weights, warn);
        }
        return [.. weights];
    }

    private static void AddNode(
        string file,
        Node node,
        int parent,
        ModelAssets.ModelData model,
        Dictionary<SharpGLTF.Schema2.Mesh, int> meshIndex,
        Dictionary<Node, int> nodeIndex
    )
    {
        var local = node.LocalTransform;
        var t = local.Translation;
        var r = local.Rotation;
        var entry = new ModelAssets.Node
        {
            Name = node.Name ?? $"node{node.LogicalIndex}",
            Parent = parent,
            Position = new Vector3(t.X, t.Y, -t.Z),
            Rotation = new Quaternion(-r.X, -r.Y, r.Z, r.W),
            Scale = local.Scale,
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
        int self = model.Nodes.Count;
        model.Nodes.Add(entry);
        nodeIndex[node] = self;
        foreach (var child in node.VisualChildren)
            AddNode(file, child, self, model, meshIndex, nodeIndex);
    }

    private static ModelAssets.MeshData CookMesh(string file, SharpGLTF.Schema2.Mesh mesh)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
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
                prim.GetVertexAccessor("POSITION")?.AsVector3Array()
                ?? throw new ContentFormatException(
                    file,
                    $"mesh \"{mesh.Name}\": a primitive without positions"
                );
            var n = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
            var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            int first = positions.Count;
            for (int i = 0; i < p.Count; i++)
            {
                positions.Add(new Vector3(p[i].X, p[i].Y, -p[i].Z));
                normals.Add(n != null ? new Vector3(n[i].X, n[i].Y, -n[i].Z) : new Vector3(0f, 1f, 0f));
                // glTF's texture origin is top left, the engine's bottom left.
                uvs.Add(uv != null ? new Vector2(uv[i].X, 1f - uv[i].Y) : Vector2.Zero);
            }
            for (int t = 0; t < targets; t++)
            {
                var accessors = t < prim.MorphTargetsCount ? prim.GetMorphTargetAccessors(t) : null;
                var dp = accessors != null && accessors.TryGetValue("POSITION", out var pa) ? pa.AsVector3Array() : null;
                var dn = accessors != null && accessors.TryGetValue("NORMAL", out var na) ? na.AsVector3Array() : null;
                for (int i = 0; i < p.Count; i++)
                {
                    shapePositions[t].Add(dp != null ? GltfAnimation.Mirror(dp[i]) : Vector3.Zero);
                    shapeNormals[t].Add(dn != null ? GltfAnimation.Mirror(dn[i]) : Vector3.Zero);
                }
            }
            var ix = prim.GetIndices();
            if (ix != null)
                foreach (uint i in ix)
                    indices.Add(first + (int)i);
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
            Indices = [.. indices],
        };
        var names = GltfAnimation.TargetNames(mesh, targets);
        for (int t = 0; t < targets; t++)
            data.Shapes.Add(new BlendShape(names[t], [.. shapePositions[t]], [.. shapeNormals[t]]));
        return data;
    }
}
