using System.Numerics;
using System.Text.Json;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Worlds;
using VxGame.BuildingStreaming;
using VxGameEditor.BuildingStreaming;

namespace VxTools.ContentBuilder;

/// <summary>
/// Exports a glTF scene as a building: a world file holding one template (a root entity with a linked group of
/// one entity per node), and its object table. A node with a mesh becomes a render entity (its mesh, material,
/// bounds, visibility and shadows); a node whose name ends in "_collider" becomes a box collider of its mesh's
/// bounds instead, drawn by nothing. Every entity carries the template tag, so only copies of it take part in
/// the game. glTF is right-handed: positions and rotations are mirrored along z, as the model cook does.
/// A node tagged <see cref="BuildingConversionTag"/> in its extras is the building: only it and what lies below it
/// are converted (untagged scenes convert whole); a node tagged <see cref="CameraFocusTag"/> gives its entity a
/// camera focus point.
/// <para>
/// Object table entries name what the game loads before it reads the world file: "MODEL#mesh/N" for glTF mesh
/// N of the cooked model at MODEL, and "MODEL#material/N" for glTF material N ("MODEL#material/none" when a
/// primitive has none).
/// </para>
/// </summary>
public static class BuildingExporter
{
    /// <summary>Sources that are exported as buildings besides being cooked as models.</summary>
    public static bool IsBuilding(string file) =>
        file.EndsWith(".building.gltf", StringComparison.OrdinalIgnoreCase)
        || file.EndsWith(".building.glb", StringComparison.OrdinalIgnoreCase);

    /// <summary>Where the world file of a building source goes: "dir/house.building.gltf" gives "dir/house.bytes".</summary>
    public static string WorldPath(string path) => StemOf(path) + ".bytes";

    /// <summary>Where its reference info goes: "dir/house.asset".</summary>
    public static string InfoPath(string path) => StemOf(path) + ".asset";

    static string StemOf(string path)
    {
        int at = path.LastIndexOf(".building.", StringComparison.OrdinalIgnoreCase);
        return (at >= 0 ? path[..at] : Path.ChangeExtension(path, null)).Replace('\\', '/');
    }

    /// <summary>The world file and its reference info (JSON: the file's size and its object table) for a building source.</summary>
    public static List<(string Path, byte[] Bytes)> Cook(string file, string path)
    {
        ModelRoot gltf;
        try
        {
            gltf = ModelRoot.Load(file, new ReadSettings { Validation = ValidationMode.Skip });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ContentFormatException(file, $"not a glTF model: {e.Message}");
        }
        var (world, objects) = Export(gltf, file, GltfCooker.CookedPath(path));
        var info = JsonSerializer.SerializeToUtf8Bytes(
            new Dictionary<string, object>
            {
                ["fileSize"] = world.Length,
                ["referencedEngineObjects"] = objects,
                ["collisionPath"] = Array.Empty<long>(),
                ["collisionLocalPosition"] = Array.Empty<float[]>(),
                ["collisionLocalRotation"] = Array.Empty<float[]>(),
            },
            new JsonSerializerOptions { WriteIndented = true }
        );
        return [(WorldPath(path), world), (InfoPath(path), info)];
    }

    /// <summary>The world file of <paramref name="gltf"/>'s default scene and its object table's names.</summary>
    public static (byte[] World, string[] Objects) Export(
        ModelRoot gltf,
        string file,
        string modelPath
    )
    {
        var scene =
            gltf.DefaultScene ?? throw new ContentFormatException(file, "the model has no scene");
        BuildingComponents.Register();
        using var world = new World("building export");
        var m = world.EntityManager;
        var root = m.CreateEntity(
            ComponentType.ReadWrite<Translation>(),
            ComponentType.ReadWrite<Rotation>(),
            ComponentType.ReadWrite<LocalToWorld>(),
            ComponentType.ReadWrite<TemplateTag>()
        );
        m.SetComponentData(root, new Rotation { Value = Quaternion.Identity });
        m.SetComponentData(root, new LocalToWorld { Value = Matrix4x4.Identity });
        var members = new List<WorldEntity> { root };
        var references = new Dictionary<string, ObjectReference>(StringComparer.Ordinal);
        ObjectReference Reference(string name)
        {
            if (!references.TryGetValue(name, out var r))
                references[name] = r = new ObjectReference(name);
            return r;
        }

        var seen = new HashSet<Node>();
        var stack = new Stack<(Node Node, WorldEntity Parent, Matrix4x4 ParentWorld, int Depth)>();
        if (Marked(gltf, file) is { } marked)
            stack.Push((marked, root, Matrix4x4.Identity, 1));
        else
            foreach (var n in scene.VisualChildren.Reverse())
                stack.Push((n, root, Matrix4x4.Identity, 1));
        while (stack.Count > 0)
        {
            var (node, parent, parentWorld, depth) = stack.Pop();
            if (!seen.Add(node))
                throw new ContentFormatException(
                    file,
                    $"node \"{node.Name}\" is reached twice: nodes form a tree"
                );
            if (depth > ModelAssets.MaxDepth)
                throw new ContentFormatException(
                    file,
                    $"node \"{node.Name}\": nodes nest deeper than {ModelAssets.MaxDepth}"
                );
            if (members.Count >= WorldFile.MaxEntities)
                throw new ContentFormatException(file, $"more than {WorldFile.MaxEntities} nodes");
            if (!Matrix4x4.Decompose(node.LocalMatrix, out var scale, out var r, out var t))
                throw new ContentFormatException(
                    file,
                    $"node {node.LogicalIndex} \"{node.Name}\": its matrix is not a translation, rotation and scale"
                );
            var position = new Vector3(t.X, t.Y, -t.Z);
            var rotation = new Quaternion(-r.X, -r.Y, r.Z, r.W);
            var local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation);
            local.Translation = position;
            var l2w = local * parentWorld;
            var e = m.CreateEntity(
                ComponentType.ReadWrite<Parent>(),
                ComponentType.ReadWrite<Translation>(),
                ComponentType.ReadWrite<Rotation>(),
                ComponentType.ReadWrite<LocalToParent>(),
                ComponentType.ReadWrite<LocalToWorld>(),
                ComponentType.ReadWrite<TemplateTag>()
            );
            m.SetComponentData(e, new Parent { Value = parent });
            m.SetComponentData(e, new Translation { Value = position });
            m.SetComponentData(e, new Rotation { Value = rotation });
            if (scale != Vector3.One)
                m.AddComponentData(e, new NonUniformScale { Value = scale });
            m.SetComponentData(e, new LocalToParent { Value = local });
            m.SetComponentData(e, new LocalToWorld { Value = l2w });
            members.Add(e);
            if (FocusOf(node, file) is { } focus)
                m.AddComponentData(e, focus);
            if (node.Mesh is { } mesh)
            {
                var bounds = MeshBounds(file, mesh);
                bool collider = (node.Name ?? "").EndsWith(
                    "_collider",
                    StringComparison.OrdinalIgnoreCase
                );
                if (collider)
                    m.AddComponentData(
                        e,
                        new PhysicsCollider
                        {
                            Shape = ColliderShape.Box,
                            Center = bounds.Center,
                            Size = bounds.Size,
                        }
                    );
                else
                {
                    m.AddComponentData(e, new RenderBounds { Value = bounds });
                    m.AddComponentData(
                        e,
                        new WorldRenderBounds { Value = bounds.Transformed(l2w) }
                    );
                    m.AddComponentData(e, new RenderVisible { Value = true });
                    var material = mesh.Primitives.Count > 0 ? mesh.Primitives[0].Material : null;
                    m.AddSharedComponentData(
                        e,
                        new RenderMesh
                        {
                            Mesh = Reference($"{modelPath}#mesh/{mesh.LogicalIndex}"),
                            Material = Reference(
                                material is null
                                    ? $"{modelPath}#material/none"
                                    : $"{modelPath}#material/{material.LogicalIndex}"
                            ),
                            CastShadows = EntityShadowMode.On,
                            ReceiveShadows = true,
                        }
                    );
                }
            }
            foreach (var child in node.VisualChildren.Reverse())
                stack.Push((child, e, l2w, depth + 1));
        }
        var group = m.AddBuffer<LinkedEntityGroup>(root);
        foreach (var member in members)
            group.Add(member);
        var bytes = WorldFile.Write(m, out var objects);
        var names = new string[objects.Length];
        for (int i = 0; i < names.Length; i++)
            names[i] = objects[i].Name;
        return (bytes, names);
    }

    // The one node marked as the building, or null when none is (the whole scene converts).
    static Node? Marked(ModelRoot gltf, string file)
    {
        Node? marked = null;
        foreach (var node in gltf.LogicalNodes)
        {
            if (!BuildingConversionTag.IsOn(node.Extras))
                continue;
            if (marked != null)
                throw new ContentFormatException(
                    file,
                    $"nodes \"{marked.Name}\" and \"{node.Name}\" are both marked {BuildingConversionTag.Key}: a building file holds one building"
                );
            marked = node;
        }
        return marked;
    }

    // A node's authored focus point, mirrored into the engine's space like the node itself.
    static CameraFocusData? FocusOf(Node node, string file)
    {
        CameraFocusTag? tag;
        try
        {
            tag = CameraFocusTag.From(node.Extras);
        }
        catch (FormatException e)
        {
            throw new ContentFormatException(
                file,
                $"node {node.LogicalIndex} \"{node.Name}\": {e.Message}"
            );
        }
        if (tag is null)
            return null;
        tag.center.Z = -tag.center.Z;
        tag.normal.Z = -tag.normal.Z;
        return tag.ToData();
    }

    // The box of every primitive's positions, mirrored into the engine's space.
    static Bounds MeshBounds(string file, SharpGLTF.Schema2.Mesh mesh)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var prim in mesh.Primitives)
        {
            var accessor =
                prim.GetVertexAccessor("POSITION")
                ?? throw new ContentFormatException(
                    file,
                    $"mesh \"{mesh.Name}\": a primitive without positions"
                );
            foreach (var p in accessor.AsVector3Array())
            {
                var q = new Vector3(p.X, p.Y, -p.Z);
                if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z))
                    throw new ContentFormatException(
                        file,
                        $"mesh \"{mesh.Name}\": a position that is not a number"
                    );
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
            }
        }
        return min.X > max.X ? default : Bounds.FromMinMax(min, max);
    }
}
