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

    public static byte[] Cook(string file)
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
        var scene = gltf.DefaultScene ?? gltf.LogicalScenes.FirstOrDefault();
        if (scene == null)
            throw new ContentFormatException(file, "the model has no scene");
        foreach (var node in scene.VisualChildren)
            AddNode(file, node, -1, model, meshIndex);
        return ModelAssets.Write(model);
    }

    private static void AddNode(
        string file,
        Node node,
        int parent,
        ModelAssets.ModelData model,
        Dictionary<SharpGLTF.Schema2.Mesh, int> meshIndex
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
        foreach (var child in node.VisualChildren)
            AddNode(file, child, self, model, meshIndex);
    }

    private static ModelAssets.MeshData CookMesh(string file, SharpGLTF.Schema2.Mesh mesh)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        var color = Vector4.One;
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
        return new ModelAssets.MeshData
        {
            Color = color,
            Positions = [.. positions],
            Normals = [.. normals],
            Uvs = [.. uvs],
            Indices = [.. indices],
        };
    }
}
