using VxEngine.Content;
using VxEngine.Worlds;

namespace VxEngine.Rendering;

/// <summary>
/// The objects of a cooked model (<see cref="ModelAssets"/>): its meshes, lit materials and template, made on the
/// main thread from what the loading worker read.
/// </summary>
public static class ModelObjects
{
    /// <summary>
    /// Called once with the root of each model that has a skinned node, as the model is built; animation sets it
    /// to give the root its animator.
    /// </summary>
    [Hook]
    public static Action<SceneObject>? SkinnedRoot { get; set; }

    /// <summary>Makes ".vxmodel" files load as templates: parsed on the reading worker, built on the main thread.</summary>
    public static void Register() =>
        VxFileSystem.RegisterLoader(ModelAssets.Extension, ModelAssets.Parse, Build);

    /// <summary>
    /// The model's template: one object per node under the first root, meshes drawn with a lit colour. A skinned
    /// node draws with a skinned renderer over its skin's joints, and the root then carries the animator.
    /// </summary>
    public static EngineObject[] Build(string path, object parsed)
    {
        var model = (ModelAssets.ModelData)parsed;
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
            // Any of the model's materials may take a normal map, which reads along the tangents.
            if (d.Normals.Length == d.Positions.Length && d.Uvs.Length == d.Positions.Length)
                meshes[i].RecalculateTangents();
            if (d.Colors.Length == d.Positions.Length && d.Colors.Length > 0)
            {
                var colors = new Color[d.Colors.Length];
                for (int v = 0; v < colors.Length; v++)
                    colors[v] = new Color(
                        d.Colors[v].X,
                        d.Colors[v].Y,
                        d.Colors[v].Z,
                        d.Colors[v].W
                    );
                meshes[i].Colors = colors;
            }
            if (d.Weights.Length == d.Positions.Length && d.Weights.Length > 0)
                meshes[i].BoneWeights = d.Weights;
            foreach (var shape in d.Shapes)
                meshes[i].AddBlendShape(shape);
            var c = d.Color;
            var color = new Color(c.X, c.Y, c.Z, c.W);
            string materialName = d.Material.Length > 0 ? d.Material : fileName;
            if (d.Shader.Length == 0)
                materials[i] = new Material(Shader.Lit, materialName) { Color = color };
            else
            {
                var shader = Shader.Find(d.Shader);
                if (shader.Error != null)
                    throw new ContentFormatException(path, $"mesh {i}: {shader.Error}");
                // The other built-in shaders take the colour as "_BaseColor".
                materials[i] = new Material(shader, materialName);
                materials[i].SetColor("_BaseColor", color);
            }
        }
        var objects = new SceneObject[model.Nodes.Count];
        SceneObject? root = null;
        bool skinned = false;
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
                if (n.Tag.Length > 0)
                    so.Tag = n.Tag;
                if (n.Mesh >= 0 && n.Skin < 0)
                {
                    var renderer = so.AddComponent<MeshRenderer>();
                    renderer.Mesh = meshes[n.Mesh];
                    renderer.Material = materials[n.Mesh];
                }
            }
            for (int i = 0; i < objects.Length; i++)
            {
                var n = model.Nodes[i];
                if (n.Skin < 0)
                    continue;
                var skin = model.Skins[n.Skin];
                var mesh = meshes[n.Mesh];
                mesh.BindPoses = skin.InverseBindMatrices;
                var renderer = objects[i].AddComponent<SkinnedMeshRenderer>();
                renderer.SharedMesh = mesh;
                renderer.Material = materials[n.Mesh];
                var bones = new Transform[skin.Joints.Length];
                for (int j = 0; j < bones.Length; j++)
                    bones[j] = objects[skin.Joints[j]].Transform;
                renderer.Bones = bones;
                if (!skinned)
                {
                    skinned = true;
                    SkinnedRoot?.Invoke(root!);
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
}
