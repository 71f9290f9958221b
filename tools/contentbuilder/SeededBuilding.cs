/*
 * Turns a short JSON description into the package files of one box-shaped building. Cook reads and
 * checks the description, builds the model, then the world file, which refers to the model's
 * meshes by path and number, and then the info file, which needs the world's length and object
 * names. The order in which Model adds its meshes must agree with the mesh constants that World
 * uses. All shapes share one local space: the origin is at ground level in the middle of the
 * floor, Y is up and the front faces +Z. The building's size is applied separately to meshes,
 * bounds, colliders and door, so a change of shape must be carried through each of them.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Worlds;
using VxGame.BuildingStreaming;

namespace VxTools.ContentBuilder;

/// <summary>
/// Makes a building from seeded code: a cooked model of boxes (walls, roof, a row of windows, a plain far shape),
/// the building's world file (one template: a root with a linked group of render entities with levels of detail
/// and culling data, a box collider and a camera focus point), its reference info, and a collision template. A
/// ".building" file gives the seed, size and colours; one with "door" also gets an animated door template whose
/// clip swings the door open and shut; "detail" adds that many trim pieces as entities of their own.
/// </summary>
public static class SeededBuilding
{
    public const string Extension = ".building";

    /// <summary>Beyond this distance a building draws its plain far shape.</summary>
    public const float FarDistance = 60f;

    /// <summary>The layer of the buildings' entity colliders.</summary>
    public const int ConstructionLayer = 13;

    /// <summary>
    /// Case is ignored, so "House.BUILDING" counts too; Cook cuts the extension by length, which
    /// works for either spelling.
    /// </summary>
    public static bool IsBuilding(string file) =>
        file.EndsWith(Extension, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The checked form of a description: Read has already filled in defaults, bounded Size and
    /// clamped Detail, so the builders below use the values as they are.
    /// </summary>
    sealed record Spec(
        int Seed,
        Vector3 Size,
        Vector4 Wall,
        Vector4 Roof,
        bool Door,
        Vector4 DoorColor,
        int Detail
    );

    /// <summary>The files of one building source at <paramref name="packagePath"/> ("dir/house.building").</summary>
    public static List<(string Path, byte[] Bytes)> Cook(string file, string packagePath)
    {
        Spec spec;
        // A missing "size", a wrong value type or a number that does not fit is reported as one
        // content error naming the file. Failures to read the file itself are not caught here and
        // reach the caller as they are.
        try
        {
            spec = Read(File.ReadAllText(file));
        }
        catch (Exception e)
            when (e
                    is JsonException
                        or FormatException
                        or InvalidOperationException
                        or KeyNotFoundException
            )
        {
            throw new ContentFormatException(file, $"not a building description: {e.Message}");
        }
        // Expects a path ending in the extension, since the last nine characters are cut without a
        // check: "dir\house.building" becomes "dir/house". Every output path starts with this
        // stem.
        string stem = packagePath[..^Extension.Length].Replace('\\', '/');
        string name = Path.GetFileName(stem);
        string modelPath = stem + ModelAssets.Extension;
        string collisionPath = stem + "_collision" + TemplateAssets.Extension;
        var model = Model(name, spec);
        var (world, objects) = World(spec, modelPath, model.Meshes.Count);
        // The three collision entries are parallel arrays with one item each: a template path, its
        // offset and its rotation, here none (the quaternion 0, 0, 0, 1). A second collision
        // template would need an item in all three.
        var info = JsonSerializer.SerializeToUtf8Bytes(
            new Dictionary<string, object>
            {
                ["fileSize"] = world.Length,
                ["referencedEngineObjects"] = objects,
                ["collisionPath"] = new[] { collisionPath },
                ["collisionLocalPosition"] = new[] { new[] { 0f, 0f, 0f } },
                ["collisionLocalRotation"] = new[] { new[] { 0f, 0f, 0f, 1f } },
            },
            new JsonSerializerOptions { WriteIndented = true }
        );
        var files = new List<(string, byte[])>
        {
            (modelPath, ModelAssets.Write(model)),
            (stem + ".bytes", world),
            (stem + ".asset", info),
            (collisionPath, CollisionTemplate(name, spec.Size)),
        };
        // Neither the world file nor the info mentions the door template, so leaving it out
        // changes nothing in the other files.
        if (spec.Door)
            files.Add((stem + "_door" + TemplateAssets.Extension, DoorTemplate(name, spec)));
        return files;
    }

    static Spec Read(string text)
    {
        using var doc = JsonText.Parse(
            text,
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }
        );
        var r = doc.RootElement;
        // Vec has already refused NaN, which matters because NaN would pass the range test below.
        // Zero is refused and 200 is allowed; a fourth number in "size" is ignored.
        var size = Vec(r.GetProperty("size"));
        if (size.X is <= 0 or > 200 || size.Y is <= 0 or > 200 || size.Z is <= 0 or > 200)
            throw new FormatException("\"size\" must be three lengths from 0 to 200 m");
        // Everything but "size" is optional. A door needs a literal true, so "door": 1 gives none,
        // and "detail" is clamped, so 1000 becomes 256 and -5 becomes 0.
        return new Spec(
            r.TryGetProperty("seed", out var s) ? s.GetInt32() : 1,
            new Vector3(size.X, size.Y, size.Z),
            r.TryGetProperty("color", out var c) ? Vec(c) : new Vector4(0.8f, 0.75f, 0.65f, 1),
            r.TryGetProperty("roof", out var f) ? Vec(f) : new Vector4(0.55f, 0.2f, 0.15f, 1),
            r.TryGetProperty("door", out var d) && d.ValueKind == JsonValueKind.True,
            r.TryGetProperty("doorColor", out var dc)
                ? Vec(dc)
                : new Vector4(0.35f, 0.22f, 0.12f, 1),
            r.TryGetProperty("detail", out var dt) ? Math.Clamp(dt.GetInt32(), 0, 256) : 0
        );
    }

    /// <summary>
    /// Reads sizes and colours alike: three numbers are required, a fourth is kept as W (alpha for
    /// a colour) or defaults to 1, and further ones are dropped.
    /// </summary>
    static Vector4 Vec(JsonElement e)
    {
        var f = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (f.Length < 3 || f.Any(v => !float.IsFinite(v)))
            throw new FormatException("a vector needs three finite numbers");
        return new Vector4(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    // Mesh numbers in the model, and so in the object table.
    const int Body = 0,
        Roof = 1,
        Windows = 2,
        Far = 3;

    /// <summary>
    /// Builds the four meshes and a root node with one child node per mesh. The same seed and size
    /// give the same window gaps, because the random numbers are drawn in a fixed order, one per
    /// window slot.
    /// </summary>
    static ModelAssets.ModelData Model(string name, Spec spec)
    {
        var random = new Random(spec.Seed);
        var size = spec.Size;
        var model = new ModelAssets.ModelData();
        model.Nodes.Add(new ModelAssets.Node { Name = name });
        var body = new MeshBuilder();
        body.Box(new Vector3(0, size.Y * 0.5f, 0), size);
        var roof = new MeshBuilder();
        // An eave slab overhanging the walls by 0.3 on each side, from the wall top to 0.5 above
        // it. The smaller box below sits on it and ends at 1.3, the roof height that the far shape
        // and the roof's bounds also use.
        roof.Box(
            new Vector3(0, size.Y + 0.25f, 0),
            new Vector3(size.X + 0.6f, 0.5f, size.Z + 0.6f)
        );
        roof.Box(new Vector3(0, size.Y + 0.9f, 0), new Vector3(size.X * 0.6f, 0.8f, size.Z * 0.6f));
        var windows = new MeshBuilder();
        // Roughly one storey per 3 units of height and one window per 2.5 of width, rounded down
        // but at least one: a house 12.5 wide and 7 high gets 2 rows of 5.
        int floors = Math.Max(1, (int)(size.Y / 3f));
        int across = Math.Max(1, (int)(size.X / 2.5f));
        for (int f = 0; f < floors; f++)
        for (int i = 0; i < across; i++)
        {
            // Seeded gaps, so that a street of the same house does not look stamped.
            if (random.NextDouble() < 0.2)
                continue;
            // Centres each window in an equal share of the width: with 5 slots over 12.5, slot 0
            // lies at -5 and slot 2 at 0.
            float x = (i + 0.5f) / across * size.X - size.X * 0.5f;
            float y = 1.6f + f * 3f;
            // Tested after the random draw, so turning the door on or off leaves the other gaps
            // where they were. It drops the ground-floor slot at both front and back.
            if (f == 0 && spec.Door && i == across / 2)
                continue;
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                windows.Box(
                    new Vector3(x, y, side * (size.Z * 0.5f + 0.04f)),
                    new Vector3(1.1f, 1.3f, 0.1f)
                );
        }
        var far = new MeshBuilder();
        // One box as high as walls and roof together, so the outline keeps its height when the
        // detailed parts give way to it.
        far.Box(
            new Vector3(0, (size.Y + 1.3f) * 0.5f, 0),
            new Vector3(size.X, size.Y + 1.3f, size.Z)
        );
        var windowColor = new Vector4(0.18f, 0.22f, 0.3f, 1);
        // One colour stands for both parts, weighted towards the wall: the default colours give
        // (0.725, 0.585, 0.5). Alpha is set to 1 whatever the inputs hold.
        var farColor = (spec.Wall * 0.7f + spec.Roof * 0.3f) with { W = 1 };
        foreach (
            var (mesh, color) in new[]
            {
                (body, spec.Wall),
                (roof, spec.Roof),
                (windows, windowColor),
                (far, farColor),
            }
        )
        {
            // The node takes its mesh number from the count before the mesh is added, so it points
            // at the mesh that follows. A window mesh with no boxes is still added, which keeps
            // Far at number 3.
            model.Nodes.Add(
                new ModelAssets.Node
                {
                    Name = "part" + model.Meshes.Count,
                    Parent = 0,
                    Mesh = model.Meshes.Count,
                }
            );
            model.Meshes.Add(mesh.Build(color));
        }
        return model;
    }

    /// <summary>The world file of the building's template and the names of its object table.</summary>
    static (byte[] World, string[] Objects) World(Spec spec, string modelPath, int meshes)
    {
        BuildingComponents.Register();
        var size = spec.Size;
        using var world = new World("building cook");
        var m = world.EntityManager;
        var root = m.CreateEntity(
            ComponentType.ReadWrite<Translation>(),
            ComponentType.ReadWrite<Rotation>(),
            ComponentType.ReadWrite<LocalToWorld>(),
            ComponentType.ReadWrite<TemplateTag>(),
            ComponentType.ReadWrite<BuildingCullingData>()
        );
        m.SetComponentData(root, new Rotation { Value = Quaternion.Identity });
        m.SetComponentData(root, new LocalToWorld { Value = Matrix4x4.Identity });
        // The camera looks at the front door from a little above it.
        m.AddComponentData(
            root,
            new CameraFocusData
            {
                center = new Vector3(0, 1.5f, size.Z * 0.5f),
                normal = Vector3.UnitZ,
                height = size.Y,
            }
        );
        // Collects the root and, through Child, every entity made later; the linked group is
        // filled from it at the end. With "detail" 3 that is nine: the root, four parts, three
        // trim pieces and the collider.
        var members = new List<WorldEntity> { root };
        // One mesh and one material per number, named like "<model path>#mesh/2" for the windows.
        // They pair up because each mesh is built with a colour of its own.
        var references = new Dictionary<int, (ObjectReference Mesh, ObjectReference Material)>();
        for (int i = 0; i < meshes; i++)
            references[i] = (
                new ObjectReference($"{modelPath}#mesh/{i}"),
                new ObjectReference($"{modelPath}#material/{i}")
            );
        // Creates an entity parented to the root with no offset and records it as a member. New
        // parts should be made through here, or they will be missing from the linked group.
        WorldEntity Child()
        {
            var e = m.CreateEntity(
                ComponentType.ReadWrite<Parent>(),
                ComponentType.ReadWrite<Translation>(),
                ComponentType.ReadWrite<Rotation>(),
                ComponentType.ReadWrite<LocalToParent>(),
                ComponentType.ReadWrite<LocalToWorld>(),
                ComponentType.ReadWrite<TemplateTag>()
            );
            m.SetComponentData(e, new Parent { Value = root });
            m.SetComponentData(e, new Rotation { Value = Quaternion.Identity });
            m.SetComponentData(e, new LocalToParent { Value = Matrix4x4.Identity });
            m.SetComponentData(e, new LocalToWorld { Value = Matrix4x4.Identity });
            members.Add(e);
            return e;
        }
        // Adds one drawable part, shown between the two distances. World bounds equal local bounds
        // because the building is cooked at the origin without rotation.
        void Render(
            int mesh,
            Bounds bounds,
            float minDist,
            float maxDist,
            short priority,
            bool rainCaster
        )
        {
            var e = Child();
            m.AddComponentData(e, new RenderBounds { Value = bounds });
            m.AddComponentData(e, new WorldRenderBounds { Value = bounds });
            // Hidden until the first culling pass decides, so that every rain caster enters its set by a flip.
            m.AddComponentData(e, new RenderVisible { Value = false });
            m.AddComponentData(e, new RenderEnable { enabled = true });
            m.AddComponentData(e, new BuildingCullingData());
            m.AddComponentData(e, new CullingPriority { Priority = priority });
            var lod = new LodRequirement
            {
                MinDist = minDist,
                MaxDist = maxDist,
                WorldScale = 1,
                LodMask = 1,
            };
            m.AddComponentData(e, lod);
            m.AddComponentData(e, new RootLodRequirement { Lod = lod });
            if (rainCaster)
                m.AddComponentData(e, new BuildingShadowRainCaster());
            // The seed becomes the scene id, so buildings with the same seed carry the same tag.
            m.AddSharedComponentData(e, new FrozenRenderSceneTag { SceneId0 = (uint)spec.Seed });
            var (meshRef, materialRef) = references[mesh];
            m.AddSharedComponentData(
                e,
                new RenderMesh
                {
                    Mesh = meshRef,
                    Material = materialRef,
                    CastShadows = EntityShadowMode.On,
                    ReceiveShadows = true,
                    StaticShadowCaster = true,
                }
            );
        }
        var box = new Bounds(new Vector3(0, size.Y * 0.5f, 0), size);
        var roofBox = new Bounds(
            new Vector3(0, size.Y + 0.65f, 0),
            new Vector3(size.X + 0.6f, 1.3f, size.Z + 0.6f)
        );
        // The near parts end at FarDistance, exactly where the far shape begins, so there is
        // neither gap nor overlap. Roof and far shape are the rain casters, which leaves one
        // caster in range on either side of that distance.
        Render(Body, box, 0, FarDistance, 0, false);
        Render(Roof, roofBox, 0, FarDistance, 0, true);
        // The windows are the first detail to go.
        Render(Windows, box, 0, FarDistance, 40, false);
        Render(Far, box, FarDistance, float.MaxValue, 0, true);
        // Trim pieces: entities of their own over the windows, drawn near only.
        for (int i = 0; i < spec.Detail; i++)
            Render(Windows, box, 0, FarDistance * 0.5f, 60, false);
        var collider = Child();
        m.AddComponentData(
            collider,
            new PhysicsCollider
            {
                Shape = ColliderShape.Box,
                Center = new Vector3(0, size.Y * 0.5f, 0),
                Size = size,
                // Apart from the collision template's box on the default layer, so a ray can ask for either.
                Layer = ConstructionLayer,
            }
        );
        var group = m.AddBuffer<LinkedEntityGroup>(root);
        foreach (var member in members)
            group.Add(member);
        // The names keep the order in which the writer returned the objects, and Cook stores them
        // in the info file in that same order.
        var bytes = WorldFile.Write(m, out var objects);
        var names = new string[objects.Length];
        for (int i = 0; i < names.Length; i++)
            names[i] = objects[i].Name;
        return (bytes, names);
    }

    /// <summary>
    /// Invariant culture keeps the decimal point a dot on every machine; a comma, as in "1,5",
    /// would split one number into two inside a JSON array. Values are rounded to three decimals,
    /// so 12.3456 becomes 12.346.
    /// </summary>
    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    static string V(Vector3 v) => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]";

    /// <summary>
    /// Gives the same centre and size as the entity collider in World; change both together.
    /// </summary>
    static byte[] CollisionTemplate(string name, Vector3 size) =>
        System.Text.Encoding.UTF8.GetBytes(
            $$"""
            { "name": "{{name}}_collision", "collider": { "shape": "box", "size": {{V(
                size
            )}}, "center": {{V(new Vector3(0, size.Y * 0.5f, 0))}} } }
            """
        );

    // The door hangs from a hinge at its left edge on the front wall; its clip swings it open, holds, and shuts.
    static byte[] DoorTemplate(string name, Spec spec)
    {
        var c = spec.DoorColor;
        // The hinge is half a door width left of centre, and the door sits 0.6 right of it, so the
        // closed door spans -0.6 to 0.6. Its half thickness of 0.06 leaves 0.02 between door and
        // wall. The clip turns the hinge, not the door, which keeps the left edge in place; the
        // track's path must match the hinge's name.
        var hinge = new Vector3(-0.6f, 0, spec.Size.Z * 0.5f + 0.08f);
        return System.Text.Encoding.UTF8.GetBytes(
            $$"""
            {
              "name": "{{name}}_door",
              "children": [
                { "name": "hinge", "position": {{V(hinge)}},
                  "children": [ { "name": "door", "position": [0.6, 1.1, 0], "scale": [1.2, 2.2, 0.12],
                                  "renderer": { "mesh": "cube", "color": [{{F(c.X)}}, {{F(
                c.Y
            )}}, {{F(c.Z)}}] } } ] }
              ],
              "clipPlayer": {
                "clips": [ { "name": "open", "length": 4, "loop": true,
                             "tracks": [ { "path": "hinge", "yaw": [[0, 0], [1, -100], [3, -100], [4, 0]] } ] } ],
                "clip": "open"
              }
            }
            """
        );
    }

    /// <summary>Boxes into one mesh, each face with its own normal, front faces clockwise as the engine draws them.</summary>
    sealed class MeshBuilder
    {
        /// <summary>
        /// Positions, normals and UVs run in parallel, one entry per vertex, and the indices point
        /// into them. Anything that adds a vertex must extend all three.
        /// </summary>
        readonly List<Vector3> m_Positions = [];
        readonly List<Vector3> m_Normals = [];
        readonly List<Vector2> m_Uvs = [];
        readonly List<int> m_Indices = [];

        /// <summary>
        /// Appends 24 vertices and 36 indices. Corners are not shared between faces, since each
        /// face needs its own normal.
        /// </summary>
        public void Box(Vector3 center, Vector3 size)
        {
            var h = size * 0.5f;
            Span<Vector3> normals =
            [
                new Vector3(1, 0, 0),
                -new Vector3(1, 0, 0),
                new Vector3(0, 1, 0),
                -new Vector3(0, 1, 0),
                Vector3.UnitZ,
                -Vector3.UnitZ,
            ];
            foreach (var n in normals)
            {
                // Two axes across the face.
                var u = MathF.Abs(n.Y) > 0.5f ? new Vector3(1, 0, 0) : new Vector3(0, 1, 0);
                // The first axis must not be parallel to the normal, or this cross product would
                // be zero; that is why top and bottom faces use X instead of Y.
                var v = Vector3.Cross(n, u);
                var faceCenter = center + n * h;
                var du = u * h;
                var dv = v * h;
                // Taken before the corners are added, so the indices stay right when the mesh
                // already holds other boxes.
                int start = m_Positions.Count;
                Vector3[] corners =
                [
                    faceCenter - du - dv,
                    faceCenter - du + dv,
                    faceCenter + du + dv,
                    faceCenter + du - dv,
                ];
                foreach (var p in corners)
                {
                    m_Positions.Add(p);
                    m_Normals.Add(n);
                }
                // Same order as the corners above: U grows along the first axis, V along the
                // second.
                m_Uvs.Add(new(0, 0));
                m_Uvs.Add(new(0, 1));
                m_Uvs.Add(new(1, 1));
                m_Uvs.Add(new(1, 0));
                // Clockwise seen from outside: the winding's cross product points along the normal.
                bool along =
                    Vector3.Dot(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]), n)
                    > 0;
                // Swapping the last two indices of each triangle reverses its winding while
                // keeping the same two triangles.
                if (along)
                    m_Indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
                else
                    m_Indices.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
            }
        }

        /// <summary>
        /// Copies the lists, so boxes added afterwards do not change a mesh already built.
        /// </summary>
        public ModelAssets.MeshData Build(Vector4 color) =>
            new()
            {
                Color = color,
                Positions = [.. m_Positions],
                Normals = [.. m_Normals],
                Uvs = [.. m_Uvs],
                Indices = [.. m_Indices],
            };
    }
}
