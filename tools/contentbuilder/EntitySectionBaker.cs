using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using VxEngine;
using VxEngine.Content;
using VxEngine.Worlds;
using VxGame.TresselStreaming;

namespace VxTools.ContentBuilder;

/// <summary>
/// Bakes the entity sections of a world: props drawn by the entity world instead of as scene objects. A section is
/// one box mesh and one lit material, written beside the world as "world/SCENE/sections/NAME.vxmesh" and ".vxmat",
/// and a world file of one render entity per item, stored as a range of its chunk's block file. The world file's
/// object table names the mesh and the material by path; the section's soft references are those paths, in table
/// order, so that what they load fills the table slot for slot.
/// </summary>
public static class EntitySectionBaker
{
    /// <summary>A section as authored: its name, the box of its mesh, its colour, its distances and its items.</summary>
    public sealed record Section(
        string Name,
        Vector3 Box,
        Vector4 Color,
        float Load,
        float Unload,
        List<Item> Items
    );

    /// <summary>One prop of a section: where its box stands, turned about the vertical by <c>Yaw</c> degrees.</summary>
    public sealed record Item(Vector3 Position, float Yaw, float Scale);

    /// <summary>The package path of a section's mesh.</summary>
    public static string MeshPath(string scene, string name) =>
        $"world/{scene.ToLowerInvariant()}/sections/{name}{MeshStreamAssets.Extension}";

    /// <summary>The package path of a section's material.</summary>
    public static string MaterialPath(string scene, string name) =>
        $"world/{scene.ToLowerInvariant()}/sections/{name}.vxmat";

    /// <summary>Whether a section's name is one that may stand in a path: lower-case letters, digits, "_" and "-".</summary>
    public static bool IsName(string name) =>
        name.Length is > 0 and <= 64
        && name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-');

    /// <summary>The mesh and material files of a section.</summary>
    public static List<(string Path, byte[] Bytes)> Files(string scene, Section section) =>
        [
            (MeshPath(scene, section.Name), MeshStreamAssets.Write(BoxMesh(section))),
            (MaterialPath(scene, section.Name), Material(section.Color)),
        ];

    /// <summary>
    /// The section's layer (one asset of type <see cref="StreamingAssetType.ECS"/>) and the world file that its
    /// record's range will hold once the block file is laid out.
    /// </summary>
    public static (StreamingLayer Layer, StreamingAssetECSData Record, byte[] World) Bake(
        string scene,
        Section section
    )
    {
        if (section.Items.Count == 0)
            throw new ArgumentException(
                $"section \"{section.Name}\" has no items: it would be empty"
            );
        var local = new Bounds(new Vector3(0, section.Box.Y / 2, 0), section.Box);
        var mesh = new ObjectReference(MeshPath(scene, section.Name));
        var material = new ObjectReference(MaterialPath(scene, section.Name));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        byte[] bytes;
        EngineObject[] objects;
        using (var world = new World("section export"))
        {
            var m = world.EntityManager;
            foreach (var item in section.Items)
            {
                var rotation = Quaternion.CreateFromAxisAngle(
                    VxMath.WorldUp,
                    item.Yaw * MathF.PI / 180f
                );
                var l2w =
                    Matrix4x4.CreateScale(item.Scale) * Matrix4x4.CreateFromQuaternion(rotation);
                l2w.Translation = item.Position;
                var box = local.Transformed(l2w);
                min = Vector3.Min(min, box.Min);
                max = Vector3.Max(max, box.Max);
                var e = m.CreateEntity(
                    ComponentType.ReadWrite<LocalToWorld>(),
                    ComponentType.ReadWrite<RenderBounds>(),
                    ComponentType.ReadWrite<WorldRenderBounds>(),
                    ComponentType.ReadWrite<RenderVisible>()
                );
                m.SetComponentData(e, new LocalToWorld { Value = l2w });
                m.SetComponentData(e, new RenderBounds { Value = local });
                m.SetComponentData(e, new WorldRenderBounds { Value = box });
                m.SetComponentData(e, new RenderVisible { Value = true });
                m.AddSharedComponentData(
                    e,
                    new RenderMesh
                    {
                        Mesh = mesh,
                        Material = material,
                        CastShadows = EntityShadowMode.On,
                        ReceiveShadows = true,
                    }
                );
            }
            bytes = WorldFile.Write(m, out objects);
        }
        // Never empty: a world file has its header at least, and a section of no bytes would never start.
        if (bytes.Length == 0)
            throw new InvalidOperationException($"section \"{section.Name}\" baked to no bytes");
        var softRefs = new SoftAsset[objects.Length];
        for (int i = 0; i < objects.Length; i++)
            softRefs[i] = new SoftAsset
            {
                ResourceId = StreamingResourceIds.Of(objects[i].Name, ""),
            };
        var record = new StreamingAssetECSData
        {
            softRefs = softRefs,
            guid = Guid(scene, section.Name),
            sceneSize = section.Items.Count,
            sharedComponentCount = objects.Length,
            FileSize = bytes.Length,
        };
        var bounds = new Bounds((min + max) / 2, max - min);
        var chunk = new Vector2Int(
            Math.Clamp(
                (int)MathF.Floor(bounds.Center.X / WorldExporter.ChunkSize),
                0,
                WorldExporter.GridSide - 1
            ),
            Math.Clamp(
                (int)MathF.Floor(bounds.Center.Z / WorldExporter.ChunkSize),
                0,
                WorldExporter.GridSide - 1
            )
        );
        var layer = new StreamingLayer
        {
            name = "section " + section.Name,
            loadDistance = section.Load,
            unloadDistance = section.Unload,
            sectorIndex = chunk,
            m_Assets =
            [
                new StreamingAsset
                {
                    type = StreamingAssetType.ECS,
                    Bounds = bounds,
                    m_data = record,
                },
            ],
            Bounds = bounds,
        };
        return (layer, record, bytes);
    }

    // The section's identity: the first 16 bytes of a digest of "scene/name", the same on every cook.
    static uint[] Guid(string scene, string name)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(scene.ToLowerInvariant() + "/" + name));
        var words = new uint[4];
        for (int i = 0; i < 4; i++)
            words[i] = BitConverter.ToUInt32(digest, i * 4);
        return words;
    }

    static byte[] Material(Vector4 color) =>
        JsonSerializer.SerializeToUtf8Bytes(
            new JsonObject
            {
                ["shader"] = "lit",
                ["color"] = new JsonArray(color.X, color.Y, color.Z, color.W),
            }
        );

    // A box standing on its origin: positions and normals in stream 0, texture coordinates in stream 1.
    static MeshStreamAssets.MeshStreamData BoxMesh(Section section)
    {
        var half = section.Box / 2;
        var centre = new Vector3(0, half.Y, 0);
        var rest = new List<float>();
        var uv = new List<Vector2>();
        var indices = new List<ushort>();
        BoxFaces.Add(centre, half, rest, uv, indices);
        return new MeshStreamAssets.MeshStreamData
        {
            Name = section.Name,
            VertexCount = uv.Count,
            Layout = [new(0, 0, 3, 0), new(1, 0, 3, 0), new(4, 0, 2, 1)],
            Streams =
            [
                MemoryMarshal.AsBytes(rest.ToArray().AsSpan()).ToArray(),
                MemoryMarshal.AsBytes(uv.ToArray().AsSpan()).ToArray(),
                [],
                [],
            ],
            WideIndices = false,
            IndexCount = indices.Count,
            Indices = MemoryMarshal.AsBytes(indices.ToArray().AsSpan()).ToArray(),
            SubMeshes = [new(0, indices.Count, 0)],
            BindPoses = [],
            Readable = false,
        };
    }
}
