using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Physics;
using VxGame.TresselStreaming;

namespace VxTools.ContentBuilder;

/// <summary>
/// Cooks streamed worlds authored as text (<c>world/NAME.world</c>) into their block files, one per chunk, each a
/// run of layer ranges, and the scene's layer graph. A world lists seeded scatter rules (which templates, how
/// many per chunk, which collider goes with each) and may add hand-placed layers of props, streamed lights and sound
/// emitters; the same seed gives the same bytes.
/// </summary>
public static class WorldExporter
{
    public const int ChunkSize = RuntimeConfig.SECTOR_SIZE;
    public const int GridSide = 32;

    /// <summary>The world sources under <paramref name="source"/>.</summary>
    public static List<string> Inputs(string source)
    {
        string folder = Path.Combine(source, "world");
        return Directory.Exists(folder)
            ? [.. Directory.GetFiles(folder, "*.world").Order(StringComparer.Ordinal)]
            : [];
    }

    /// <summary>The cooked files of every world: block files and layer graphs, by package path.</summary>
    public static List<(string Path, byte[] Bytes)> CookAll(
        string source,
        Func<string, string> relative,
        TextWriter log
    )
    {
        var files = new List<(string, byte[])>();
        foreach (var file in Inputs(source))
        {
            var world = WorldSource.Parse(File.ReadAllText(file), relative(file));
            if (world.Terrain != null)
                world.Ground = TerrainGround(source, world.Terrain, relative(file));
            RegionExporter.Extend(world, source, relative);
            files.AddRange(Cook(world, out int layers, out int assets));
            log.WriteLine($"  world {world.Scene}: {layers} layers, {assets} assets");
        }
        return files;
    }

    /// <summary>
    /// The ground of a terrain that the content builder bakes from <c>terrain/NAME/terrain.json</c>, as its colliders
    /// store it, so that props scattered over it stand on what the player walks on.
    /// </summary>
    static Func<float, float, float> TerrainGround(string source, string name, string file)
    {
        string json = Path.Combine(source, "terrain", name, "terrain.json");
        if (
            name.Length == 0
            || name.Contains('/')
            || name.Contains('\\')
            || name.Contains("..")
            || !File.Exists(json)
        )
            throw new ContentSourceException(
                file,
                0,
                $"terrain: no terrain \"{name}\" under terrain/"
            );
        return TerrainBaker
            .FieldOf(File.ReadAllText(json), Path.GetRelativePath(source, json))
            .Quantized;
    }

    /// <summary>The block files and the layer graph of one world.</summary>
    public static List<(string Path, byte[] Bytes)> Cook(
        WorldSource world,
        out int layerCount,
        out int assetCount
    )
    {
        StreamingPayloads.Register();
        StreamingAssetECSData.Register();
        var chunks = new SortedDictionary<(int, int), List<StreamingLayer>>();
        foreach (var layer in world.Layers())
        {
            var key = (layer.sectorIndex.x, layer.sectorIndex.y);
            if (!chunks.TryGetValue(key, out var list))
                chunks[key] = list = [];
            list.Add(layer);
        }
        var files = new List<(string, byte[])>();
        foreach (var section in world.Sections)
            files.AddRange(EntitySectionBaker.Files(world.Scene, section));
        var graph = new StreamingSceneFile.Graph { Resources = [.. world.ResourcePaths()] };
        string root = "scene/" + world.Scene.ToLowerInvariant() + "/releasedata/tressel";
        layerCount = assetCount = 0;
        foreach (var ((x, y), layers) in chunks)
        {
            string blockPath = $"{root}/block~/block_{x}_{y}.bin";
            long blockId = StreamingResourceIds.Of(blockPath, "");
            using var block = new MemoryStream();
            foreach (var layer in layers)
            {
                // A layer's instance blocks go just before it; its records name their ranges.
                foreach (var asset in layer.m_Assets)
                    if (
                        asset.m_data is StreamingAssetHIMRData himr
                        && world.SceneryBlocks.TryGetValue(himr, out var instanceBlock)
                    )
                    {
                        himr.BlockFileResourceId = blockId;
                        himr.FileOffset = (int)block.Length;
                        himr.FileSize = instanceBlock.Length;
                        block.Write(instanceBlock);
                    }
                    else if (
                        asset.m_data is StreamingAssetECSData section
                        && world.SectionBlocks.TryGetValue(section, out var sectionBlock)
                    )
                    {
                        section.BlockFileResourceId = blockId;
                        section.FileOffset = (int)block.Length;
                        section.FileSize = sectionBlock.Length;
                        block.Write(sectionBlock);
                    }
                    else if (
                        asset.m_data is StreamingAssetSSTData trees
                        && world.RainShadowBlocks.TryGetValue(trees, out var treeBlock)
                    )
                    {
                        trees.BlockFileResourceId = blockId;
                        trees.FileOffset = (int)block.Length;
                        trees.FileSize = treeBlock.Length;
                        block.Write(treeBlock);
                    }
                layer.BlockFileResourceId = blockId;
                byte[] bytes = StreamingLayerFile.Write(layer);
                graph.Layers.Add(
                    (
                        new StreamingLayerInfo
                        {
                            name = layer.name,
                            loadDistance = layer.loadDistance,
                            unloadDistance = layer.unloadDistance,
                            Bounds = layer.Bounds,
                            sectorIndex = layer.sectorIndex,
                            BlockFileResourceId = blockId,
                            FileOffset = (int)block.Length,
                            FileSize = bytes.Length,
                            RegionId = layer.RegionId,
                            IsHLOD = layer.IsHLOD,
                        },
                        blockPath
                    )
                );
                block.Write(bytes);
                layerCount++;
                assetCount += layer.m_Assets.Length;
            }
            files.Add((blockPath, block.ToArray()));
        }
        files.Add((StreamingSceneFile.PathOf(world.Scene), StreamingSceneFile.Write(graph)));
        return files;
    }
}

/// <summary>
/// A streamed world as authored: the scene's name, the seed, the area, the kinds of prop scattered over it and
/// how many to a chunk, the layer distances, and hand-placed layers.
/// </summary>
public sealed class WorldSource
{
    public string Scene { get; set; } = "";
    public uint Seed { get; set; }
    public float Size { get; set; } = 2048;
    public int PerChunk { get; set; }
    public float LoadDistance { get; set; } = 160;
    public float UnloadDistance { get; set; } = 200;

    /// <summary>Squares left empty of scattered props and scenery: x0, z0, x1, z1 each.</summary>
    public List<Vector4> KeepClear { get; set; } = [];

    /// <summary>The baked terrain ("terrain/NAME" of the sample) whose ground the scattered props stand on, or none.</summary>
    public string? Terrain { get; set; }

    /// <summary>The ground height under a point for the scattered props; flat at 0 without a terrain.</summary>
    public Func<float, float, float>? Ground { get; set; }
    public List<PropKind> Props { get; set; } = [];
    public List<PlacedLayer> Placed { get; set; } = [];

    /// <summary>Layers built elsewhere (the region triggers, weather and reflection regions), cooked as they are.</summary>
    public List<StreamingLayer> Extra { get; set; } = [];

    /// <summary>Paths that soft references of the extra layers name.</summary>
    public List<string> ExtraResources { get; set; } = [];

    /// <summary>Instanced scenery scattered over the area, one block per kind and chunk.</summary>
    public List<SceneryKind> Scenery { get; set; } = [];
    public float SceneryLoadDistance { get; set; } = 400;
    public float SceneryUnloadDistance { get; set; } = 450;

    /// <summary>The baked instance block of each scenery record, filled as the layers are made.</summary>
    public Dictionary<StreamingAssetHIMRData, byte[]> SceneryBlocks { get; } = [];

    /// <summary>Props drawn by the entity world, one streamed section each.</summary>
    public List<EntitySectionBaker.Section> Sections { get; set; } = [];

    /// <summary>The world file of each section record, filled as the layers are made.</summary>
    public Dictionary<StreamingAssetECSData, byte[]> SectionBlocks { get; } = [];

    /// <summary>The rain shadow's grid, or none: without one the world casts no rain shadow of its own.</summary>
    public RainShadowBaker.Grid? RainShadow { get; set; }

    /// <summary>The shadow-tree block of each rain shadow record, filled as the layers are made.</summary>
    public Dictionary<StreamingAssetSSTData, byte[]> RainShadowBlocks { get; } = [];

    // What stands in the rain, filed by chunk: the scattered and hand-placed props, as the layers place them.
    readonly Dictionary<(int, int), List<Placement>> m_Occluders = [];

    /// <summary>
    /// A kind of instanced scenery: its shared data file, how many to a chunk, its size range, the local bounds of
    /// its mesh, how strongly it keeps to the forests (0: anywhere, 1: only in them), and the first interactive id
    /// of its instances (0: none).
    /// </summary>
    public sealed record SceneryKind(
        string Data,
        int PerChunk,
        float MinScale,
        float MaxScale,
        Vector3 MeshMin,
        Vector3 MeshMax,
        float Forest,
        int FirstId
    );

    public sealed record PropKind(
        string Template,
        string? Collider,
        float Weight,
        float MinScale,
        float MaxScale
    );

    /// <summary>
    /// One placed prop; its collider group streams under <paramref name="InteractiveId"/> when it has one (-1: none),
    /// so that a script can switch the group off and on by that id.
    /// </summary>
    public sealed record Placement(
        string Template,
        string? Collider,
        Vector3 Position,
        float Yaw,
        float Scale,
        int InteractiveId = -1
    );

    /// <summary>
    /// A placed sound emitter: a template whose own sound components make the sound, streamed in and out with its
    /// layer; <paramref name="Id"/> is stored with it for the game's own use.
    /// </summary>
    public sealed record Emitter(string Template, Vector3 Position, float Yaw, float Scale, int Id);

    /// <summary>
    /// A hand-placed layer: props, and the streamed lights and sound emitters that stand among them. A light is
    /// stored as its settings, which the client builds into a light of the light manager.
    /// </summary>
    public sealed record PlacedLayer(
        string Name,
        int Region,
        float Load,
        float Unload,
        List<Placement> Items
    )
    {
        public List<StreamingAssetLightData> Lights { get; init; } = [];
        public List<Emitter> Emitters { get; init; } = [];
    }

    /// <summary>Every template path the world's soft references name.</summary>
    public IEnumerable<string> ResourcePaths()
    {
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var p in Props)
        {
            paths.Add(p.Template);
            if (p.Collider != null)
                paths.Add(p.Collider);
        }
        foreach (var kind in Scenery)
            paths.Add(kind.Data);
        foreach (var path in ExtraResources)
            paths.Add(path);
        foreach (var section in Sections)
        {
            paths.Add(EntitySectionBaker.MeshPath(Scene, section.Name));
            paths.Add(EntitySectionBaker.MaterialPath(Scene, section.Name));
        }
        foreach (var layer in Placed)
        {
            foreach (var item in layer.Items)
            {
                paths.Add(item.Template);
                if (item.Collider != null)
                    paths.Add(item.Collider);
            }
            foreach (var emitter in layer.Emitters)
                paths.Add(emitter.Template);
        }
        return paths;
    }

    /// <summary>The layers: one seeded "props" layer per chunk of the area, then the hand-placed ones.</summary>
    public IEnumerable<StreamingLayer> Layers()
    {
        int side = Math.Min(
            WorldExporter.GridSide,
            (int)MathF.Ceiling(Size / WorldExporter.ChunkSize)
        );
        float total = 0;
        foreach (var p in Props)
            total += p.Weight;
        for (int x = 0; x < side; x++)
        for (int z = 0; z < side; z++)
        {
            var random = new Random((int)(Seed ^ (uint)(x * 7919 + z * 104729)));
            var items = new List<Placement>();
            for (int i = 0; i < PerChunk && total > 0; i++)
            {
                var at = new Vector3(
                    (x + (float)random.NextDouble()) * WorldExporter.ChunkSize,
                    0,
                    (z + (float)random.NextDouble()) * WorldExporter.ChunkSize
                );
                if (Ground != null)
                    at.Y = Ground(at.X, at.Z);
                float pick = (float)random.NextDouble() * total;
                var kind = Props[^1];
                foreach (var p in Props)
                    if ((pick -= p.Weight) < 0)
                    {
                        kind = p;
                        break;
                    }
                float yaw = (float)random.NextDouble() * 360f;
                float scale =
                    kind.MinScale + (float)random.NextDouble() * (kind.MaxScale - kind.MinScale);
                if (Cleared(at))
                    continue;
                items.Add(new Placement(kind.Template, kind.Collider, at, yaw, scale));
                Occlude(items[^1]);
            }
            if (items.Count > 0)
                yield return Build($"props", 0, LoadDistance, UnloadDistance, items);
        }
        if (Scenery.Count > 0)
            for (int x = 0; x < side; x++)
            for (int z = 0; z < side; z++)
                if (SceneryLayer(x, z) is { } layer)
                    yield return layer;
        foreach (var layer in Placed)
        {
            foreach (var item in layer.Items)
                Occlude(item);
            yield return Build(layer);
        }
        foreach (var section in Sections)
        {
            var (layer, record, bytes) = EntitySectionBaker.Bake(Scene, section);
            SectionBlocks[record] = bytes;
            yield return layer;
        }
        // Last: every prop that keeps rain off the ground has been placed by now.
        if (RainShadow != null)
            foreach (var (layer, record, block) in RainShadowBaker.Layers(RainShadow, Size, TopAt))
            {
                RainShadowBlocks[record] = block;
                yield return layer;
            }
        foreach (var layer in Extra)
            yield return layer;
    }

    bool Cleared(Vector3 at)
    {
        foreach (var c in KeepClear)
            if (at.X >= c.X && at.X <= c.Z && at.Z >= c.Y && at.Z <= c.W)
                return true;
        return false;
    }

    // A prop's box is the one its streamed records carry: 2 x 4 x 2 of its scale, standing on its position.
    void Occlude(Placement item)
    {
        var key = (
            (int)MathF.Floor(item.Position.X / WorldExporter.ChunkSize),
            (int)MathF.Floor(item.Position.Z / WorldExporter.ChunkSize)
        );
        if (!m_Occluders.TryGetValue(key, out var list))
            m_Occluders[key] = list = [];
        list.Add(item);
    }

    /// <summary>The top of what stands at a point: the ground, or a prop's box over it.</summary>
    float TopAt(float x, float z)
    {
        float top = Ground?.Invoke(x, z) ?? 0f;
        int cx = (int)MathF.Floor(x / WorldExporter.ChunkSize),
            cz = (int)MathF.Floor(z / WorldExporter.ChunkSize);
        for (int dx = -1; dx <= 1; dx++)
        for (int dz = -1; dz <= 1; dz++)
        {
            if (!m_Occluders.TryGetValue((cx + dx, cz + dz), out var list))
                continue;
            foreach (var item in list)
                if (
                    MathF.Abs(x - item.Position.X) <= item.Scale
                    && MathF.Abs(z - item.Position.Z) <= item.Scale
                )
                    top = MathF.Max(top, item.Position.Y + 3 * item.Scale);
        }
        return top;
    }

    // Forests: a smooth field over the area, high in patches a few hundred metres across.
    float ForestDensity(float x, float z)
    {
        float a = MathF.Sin(x * 0.0061f + Seed % 97) * MathF.Cos(z * 0.0053f + Seed % 89);
        float b = MathF.Sin((x + z) * 0.0117f + 1.7f) * 0.5f;
        return Math.Clamp((a + b) * 0.8f + 0.35f, 0f, 1f);
    }

    StreamingLayer? SceneryLayer(int x, int z)
    {
        var assets = new List<StreamingAsset>();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int kindIndex = 0;
        foreach (var kind in Scenery)
        {
            var random = new Random(
                (int)(Seed ^ (uint)(x * 15485863 + z * 32452843 + kindIndex * 7))
            );
            var raw = new VxGame.HIMR.RawInstancesData();
            for (
                int tries = 0;
                raw.instances.Count < kind.PerChunk && tries < kind.PerChunk * 8;
                tries++
            )
            {
                var at = new Vector3(
                    (x + (float)random.NextDouble()) * WorldExporter.ChunkSize,
                    0,
                    (z + (float)random.NextDouble()) * WorldExporter.ChunkSize
                );
                float keep = 1f - kind.Forest + kind.Forest * ForestDensity(at.X, at.Z);
                if ((float)random.NextDouble() > keep)
                    continue;
                if (Cleared(at))
                    continue;
                if (Ground != null)
                    at.Y = Ground(at.X, at.Z);
                float scale =
                    kind.MinScale + (float)random.NextDouble() * (kind.MaxScale - kind.MinScale);
                raw.instances.Add(
                    new VxGame.HIMR.RawInstance
                    {
                        position = at,
                        rotation = Quaternion.CreateFromAxisAngle(
                            VxMath.WorldUp,
                            (float)random.NextDouble() * MathF.Tau
                        ),
                        scale = new Vector3(scale),
                    }
                );
            }
            kindIndex++;
            if (raw.instances.Count == 0)
                continue;
            byte[] bytes = VxGame.HIMR.InstanceBlockWriter.Bake(raw, kind.MeshMin, kind.MeshMax);
            var data = new StreamingAssetHIMRData
            {
                softRef = new SoftAsset { ResourceId = StreamingResourceIds.Of(kind.Data, "") },
                name = $"{Path.GetFileNameWithoutExtension(kind.Data)}_{x}_{z}",
                position = new Vector3(x * WorldExporter.ChunkSize, 0, z * WorldExporter.ChunkSize),
            };
            if (kind.FirstId > 0)
            {
                data.idList = new int[raw.bakedOrder.Length];
                int chunkBase = kind.FirstId + (x * WorldExporter.GridSide + z) * kind.PerChunk;
                for (int k = 0; k < data.idList.Length; k++)
                    data.idList[k] = chunkBase + raw.bakedOrder[k];
            }
            SceneryBlocks[data] = bytes;
            var centre = new Vector3(
                BitConverter.ToSingle(bytes, 0),
                BitConverter.ToSingle(bytes, 4),
                BitConverter.ToSingle(bytes, 8)
            );
            var extents = new Vector3(
                BitConverter.ToSingle(bytes, 12),
                BitConverter.ToSingle(bytes, 16),
                BitConverter.ToSingle(bytes, 20)
            );
            var box = new Bounds(centre, extents * 2);
            min = Vector3.Min(min, box.Min);
            max = Vector3.Max(max, box.Max);
            assets.Add(
                new StreamingAsset
                {
                    type = StreamingAssetType.HIMR,
                    Bounds = box,
                    m_data = data,
                }
            );
        }
        if (assets.Count == 0)
            return null;
        return new StreamingLayer
        {
            name = "scenery",
            loadDistance = SceneryLoadDistance,
            unloadDistance = SceneryUnloadDistance,
            sectorIndex = new Vector2Int(x, z),
            m_Assets = [.. assets],
            Bounds = new Bounds((min + max) / 2, max - min),
        };
    }

    private static StreamingLayer Build(PlacedLayer layer)
    {
        var built = Build(layer.Name, layer.Region, layer.Load, layer.Unload, layer.Items);
        if (layer.Lights.Count == 0 && layer.Emitters.Count == 0)
            return built;
        var assets = new List<StreamingAsset>(built.m_Assets);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        if (layer.Items.Count > 0)
        {
            min = built.Bounds.Min;
            max = built.Bounds.Max;
        }
        // A light's box is the reach of its light; an emitter's is a prop's, standing on its position.
        foreach (var light in layer.Lights)
        {
            var box = new Bounds(light.position, new Vector3(2 * light.range));
            min = Vector3.Min(min, box.Min);
            max = Vector3.Max(max, box.Max);
            assets.Add(
                new StreamingAsset
                {
                    type = StreamingAssetType.Light,
                    Bounds = box,
                    m_data = light,
                }
            );
        }
        foreach (var emitter in layer.Emitters)
        {
            var box = new Bounds(
                emitter.Position + new Vector3(0, emitter.Scale, 0),
                new Vector3(2 * emitter.Scale, 4 * emitter.Scale, 2 * emitter.Scale)
            );
            min = Vector3.Min(min, box.Min);
            max = Vector3.Max(max, box.Max);
            assets.Add(
                new StreamingAsset
                {
                    type = StreamingAssetType.Audio,
                    Bounds = box,
                    m_data = new StreamingAssetAudioData
                    {
                        softRef = new SoftAsset
                        {
                            ResourceId = StreamingResourceIds.Of(emitter.Template, ""),
                        },
                        id = emitter.Id,
                        position = emitter.Position,
                        rotation = Quaternion.CreateFromAxisAngle(
                            VxMath.WorldUp,
                            emitter.Yaw * MathF.PI / 180f
                        ),
                        lossyScale = new Vector3(emitter.Scale),
                    },
                }
            );
        }
        var centre = (min + max) / 2;
        built.m_Assets = [.. assets];
        built.Bounds = new Bounds(centre, max - min);
        built.sectorIndex = ChunkOf(centre);
        return built;
    }

    static Vector2Int ChunkOf(Vector3 centre) =>
        new(
            Math.Clamp((int)centre.X / WorldExporter.ChunkSize, 0, WorldExporter.GridSide - 1),
            Math.Clamp((int)centre.Z / WorldExporter.ChunkSize, 0, WorldExporter.GridSide - 1)
        );

    private static StreamingLayer Build(
        string name,
        int region,
        float load,
        float unload,
        List<Placement> items
    )
    {
        var assets = new List<StreamingAsset>();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var item in items)
        {
            var rotation = Quaternion.CreateFromAxisAngle(
                VxMath.WorldUp,
                item.Yaw * MathF.PI / 180f
            );
            var box = new Bounds(
                item.Position + new Vector3(0, item.Scale, 0),
                new Vector3(2 * item.Scale, 4 * item.Scale, 2 * item.Scale)
            );
            min = Vector3.Min(min, box.Min);
            max = Vector3.Max(max, box.Max);
            assets.Add(
                new StreamingAsset
                {
                    type = StreamingAssetType.GameObject,
                    Bounds = box,
                    m_data = new StreamingAssetPrefabData
                    {
                        softRef = new SoftAsset
                        {
                            ResourceId = StreamingResourceIds.Of(item.Template, ""),
                        },
                        position = item.Position,
                        rotation = rotation,
                        lossyScale = new Vector3(item.Scale),
                    },
                }
            );
            if (item.Collider == null)
                continue;
            assets.Add(
                new StreamingAsset
                {
                    type = StreamingAssetType.Collision,
                    Bounds = box,
                    m_data = new StreamingAssetCollisionData
                    {
                        name = Path.GetFileNameWithoutExtension(item.Collider),
                        interactiveId = item.InteractiveId,
                        position = item.Position,
                        rotation = rotation,
                        lossyScale = new Vector3(item.Scale),
                        softRefs =
                        [
                            new CollisionSoftRef
                            {
                                softRef = new SoftAsset
                                {
                                    ResourceId = StreamingResourceIds.Of(item.Collider, ""),
                                },
                            },
                        ],
                    },
                }
            );
        }
        var centre = (min + max) / 2;
        var chunk = ChunkOf(centre);
        return new StreamingLayer
        {
            name = name,
            loadDistance = load,
            unloadDistance = unload,
            RegionId = region,
            sectorIndex = chunk,
            hasGameObjectInAssets = true,
            m_Assets = [.. assets],
            Bounds = new Bounds(centre, max - min),
        };
    }

    /// <summary>Reads a world's text; faults name the file and the field.</summary>
    public static WorldSource Parse(string text, string file)
    {
        JsonElement root;
        try
        {
            using var doc = JsonText.Parse(
                text,
                new JsonDocumentOptions
                {
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                }
            );
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ContentSourceException(file, 0, $"not JSON: {e.Message}");
        }
        Fields(root, "", file);
        var world = new WorldSource
        {
            Scene = Text(root, "scene", file),
            Seed = (uint)Number(root, "seed", file),
            Size = Number(root, "size", file, 2048),
            PerChunk = (int)Number(root, "perChunk", file, 0),
            LoadDistance = Number(root, "loadDistance", file, 160),
            UnloadDistance = Number(root, "unloadDistance", file, 200),
        };
        if (world.Size <= 0 || world.Size > WorldExporter.GridSide * WorldExporter.ChunkSize)
            throw new ContentSourceException(
                file,
                0,
                $"size: expected metres from 1 to {WorldExporter.GridSide * WorldExporter.ChunkSize}"
            );
        if (world.PerChunk is < 0 or > 4096)
            throw new ContentSourceException(file, 0, "perChunk: expected 0 to 4096");
        if (world.UnloadDistance < world.LoadDistance)
            throw new ContentSourceException(
                file,
                0,
                "unloadDistance: must not be below loadDistance"
            );
        // One square as four numbers, or a list of them.
        if (root.TryGetProperty("keepClear", out var clear))
        {
            bool many =
                clear.ValueKind == JsonValueKind.Array
                && clear.GetArrayLength() > 0
                && clear[0].ValueKind == JsonValueKind.Array;
            List<JsonElement> squares = many ? [.. clear.EnumerateArray()] : [clear];
            int n = 0;
            foreach (var square in squares)
            {
                var v = Numbers(square, 4, many ? $"keepClear[{n++}]" : "keepClear", file);
                world.KeepClear.Add(new Vector4(v[0], v[1], v[2], v[3]));
            }
        }
        if (root.TryGetProperty("terrain", out _))
            world.Terrain = Text(root, "terrain", file);
        int i = 0;
        foreach (var p in Items(root, "props", "", file, required: false))
        {
            string at = Fields(p, $"props[{i++}]", file);
            var scale = p.TryGetProperty("scale", out var s)
                ? Numbers(s, 2, at + ".scale", file)
                : [1f, 1f];
            world.Props.Add(
                new PropKind(
                    Text(p, "template", file, at),
                    p.TryGetProperty("collider", out _) ? Text(p, "collider", file, at) : null,
                    Number(p, "weight", file, 1, at),
                    scale[0],
                    scale[1]
                )
            );
        }
        if (root.TryGetProperty("scenery", out var scenery))
        {
            Fields(scenery, "scenery", file);
            world.SceneryLoadDistance = Number(scenery, "loadDistance", file, 400, "scenery");
            world.SceneryUnloadDistance = Number(scenery, "unloadDistance", file, 450, "scenery");
            if (world.SceneryUnloadDistance < world.SceneryLoadDistance)
                throw new ContentSourceException(
                    file,
                    0,
                    "scenery.unloadDistance: must not be below loadDistance"
                );
            i = 0;
            foreach (var k in Items(scenery, "kinds", "scenery", file, required: true))
            {
                string at = Fields(k, $"scenery.kinds[{i++}]", file);
                var scale = k.TryGetProperty("scale", out var s)
                    ? Numbers(s, 2, at + ".scale", file)
                    : [1f, 1f];
                var bounds = Numbers(Required(k, "bounds", at, file), 6, at + ".bounds", file);
                int per = (int)Number(k, "perChunk", file, 0, at);
                if (per < 0 || per > 4096)
                    throw new ContentSourceException(file, 0, $"{at}.perChunk: expected 0 to 4096");
                world.Scenery.Add(
                    new SceneryKind(
                        Text(k, "data", file, at),
                        per,
                        scale[0],
                        scale[1],
                        new Vector3(bounds[0], bounds[1], bounds[2]),
                        new Vector3(bounds[3], bounds[4], bounds[5]),
                        Math.Clamp(Number(k, "forest", file, 0, at), 0f, 1f),
                        (int)Number(k, "firstId", file, 0, at)
                    )
                );
            }
        }
        if (root.TryGetProperty("rainShadow", out var rain))
        {
            Fields(rain, "rainShadow", file);
            var origin = Numbers(
                Required(rain, "origin", "rainShadow", file),
                2,
                "rainShadow.origin",
                file
            );
            int forest = (int)Number(rain, "forestSize", file, null, "rainShadow");
            if (
                forest < RainShadowBaker.TreeSize
                || forest > 8192
                || forest % RainShadowBaker.TreeSize != 0
            )
                throw new ContentSourceException(
                    file,
                    0,
                    $"rainShadow.forestSize: expected a multiple of {RainShadowBaker.TreeSize} up to 8192"
                );
            float depth = Number(rain, "depth", file, null, "rainShadow");
            if (depth <= 0)
                throw new ContentSourceException(file, 0, "rainShadow.depth: expected more than 0");
            float load = Number(rain, "loadDistance", file, 300, "rainShadow");
            float unload = Number(rain, "unloadDistance", file, 350, "rainShadow");
            if (unload < load)
                throw new ContentSourceException(
                    file,
                    0,
                    "rainShadow.unloadDistance: must not be below loadDistance"
                );
            world.RainShadow = new RainShadowBaker.Grid(
                new Vector2(origin[0], origin[1]),
                forest,
                Number(rain, "top", file, null, "rainShadow"),
                depth,
                load,
                unload
            );
        }
        i = 0;
        foreach (var l in Items(root, "layers", "", file, required: false))
        {
            string at = Fields(l, $"layers[{i++}]", file);
            var items = new List<Placement>();
            int k = 0;
            foreach (var item in Items(l, "items", at, file, required: false))
            {
                string it = Fields(item, $"{at}.items[{k++}]", file);
                var pos = Numbers(Required(item, "position", it, file), 3, it + ".position", file);
                int interactive = -1;
                if (item.TryGetProperty("interactiveId", out var idValue))
                {
                    if (!item.TryGetProperty("collider", out _))
                        throw new ContentSourceException(
                            file,
                            0,
                            $"{it}.interactiveId: only an item with a collider streams under an interactive id"
                        );
                    if (
                        idValue.ValueKind != JsonValueKind.Number
                        || !idValue.TryGetInt32(out interactive)
                        || interactive < 1
                    )
                        throw new ContentSourceException(
                            file,
                            0,
                            $"{it}.interactiveId: expected a whole number from 1"
                        );
                }
                items.Add(
                    new Placement(
                        Text(item, "template", file, it),
                        item.TryGetProperty("collider", out _)
                            ? Text(item, "collider", file, it)
                            : null,
                        new Vector3(pos[0], pos[1], pos[2]),
                        Number(item, "yaw", file, 0, it),
                        Number(item, "scale", file, 1, it),
                        interactive
                    )
                );
            }
            var lights = new List<StreamingAssetLightData>();
            k = 0;
            foreach (var light in Items(l, "lights", at, file, required: false))
                lights.Add(Light(light, Fields(light, $"{at}.lights[{k++}]", file), file));
            var emitters = new List<Emitter>();
            k = 0;
            foreach (var emitter in Items(l, "emitters", at, file, required: false))
            {
                string it = Fields(emitter, $"{at}.emitters[{k++}]", file);
                var pos = Numbers(
                    Required(emitter, "position", it, file),
                    3,
                    it + ".position",
                    file
                );
                float scale = Number(emitter, "scale", file, 1, it);
                if (scale <= 0)
                    throw new ContentSourceException(file, 0, $"{it}.scale: expected more than 0");
                emitters.Add(
                    new Emitter(
                        Text(emitter, "template", file, it),
                        new Vector3(pos[0], pos[1], pos[2]),
                        Number(emitter, "yaw", file, 0, it),
                        scale,
                        WholeNumber(emitter, "id", file, 0, it)
                    )
                );
            }
            // A layer of nothing would stream an empty box.
            if (items.Count == 0 && lights.Count == 0 && emitters.Count == 0)
                throw new ContentSourceException(
                    file,
                    0,
                    $"{at}: expected at least one of items, lights or emitters"
                );
            world.Placed.Add(
                new PlacedLayer(
                    Text(l, "name", file, at),
                    (int)Number(l, "region", file, 0, at),
                    Number(l, "loadDistance", file, world.LoadDistance, at),
                    Number(l, "unloadDistance", file, world.UnloadDistance, at),
                    items
                )
                {
                    Lights = lights,
                    Emitters = emitters,
                }
            );
        }
        i = 0;
        var sectionNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var sec in Items(root, "sections", "", file, required: false))
        {
            string at = Fields(sec, $"sections[{i++}]", file);
            string name = Text(sec, "name", file, at);
            if (!EntitySectionBaker.IsName(name))
                throw new ContentSourceException(
                    file,
                    0,
                    $"{at}.name: expected 1 to 64 lower-case letters, digits, \"_\" or \"-\""
                );
            if (!sectionNames.Add(name))
                throw new ContentSourceException(file, 0, $"{at}.name: \"{name}\" is named twice");
            var box = Numbers(Required(sec, "box", at, file), 3, at + ".box", file);
            if (box[0] <= 0 || box[1] <= 0 || box[2] <= 0)
                throw new ContentSourceException(file, 0, $"{at}.box: expected sizes above 0");
            var color = sec.TryGetProperty("color", out var c)
                ? Numbers(c, 4, at + ".color", file)
                : [1f, 1f, 1f, 1f];
            float load = Number(sec, "loadDistance", file, world.LoadDistance, at);
            float unload = Number(sec, "unloadDistance", file, world.UnloadDistance, at);
            if (unload < load)
                throw new ContentSourceException(
                    file,
                    0,
                    $"{at}.unloadDistance: must not be below loadDistance"
                );
            var items = new List<EntitySectionBaker.Item>();
            int k = 0;
            foreach (var item in Items(sec, "items", at, file, required: true))
            {
                string it = Fields(item, $"{at}.items[{k++}]", file);
                var pos = Numbers(Required(item, "position", it, file), 3, it + ".position", file);
                float scale = Number(item, "scale", file, 1, it);
                if (scale <= 0)
                    throw new ContentSourceException(file, 0, $"{it}.scale: expected more than 0");
                items.Add(
                    new EntitySectionBaker.Item(
                        new Vector3(pos[0], pos[1], pos[2]),
                        Number(item, "yaw", file, 0, it),
                        scale
                    )
                );
            }
            // A section of no entities would be stored as a range of no bytes, which never loads.
            if (items.Count == 0)
                throw new ContentSourceException(file, 0, $"{at}.items: expected at least one");
            world.Sections.Add(
                new EntitySectionBaker.Section(
                    name,
                    new Vector3(box[0], box[1], box[2]),
                    new Vector4(color[0], color[1], color[2], color[3]),
                    load,
                    unload,
                    items
                )
            );
        }
        return world;
    }

    /// <summary>
    /// A streamed light as authored, in the words of a template's managed light: <c>kind</c> ("point" or "spot"),
    /// <c>position</c>, <c>rotation</c> (Euler degrees; a spot shines along its forward), <c>range</c>,
    /// <c>intensity</c>, <c>color</c>, <c>spotAngle</c> and <c>innerSpotAngle</c>, <c>shadows</c>, <c>priority</c>,
    /// <c>loadDistance</c> (where the light manager fades it out), <c>lightAttenuationDistance</c> and the glow quad
    /// that stands in for it further out: <c>useFakeLight</c>, <c>fakeLightLoadDistance</c>,
    /// <c>fakeLightColor</c>, <c>fakeLightQuadSize</c>.
    /// </summary>
    private static StreamingAssetLightData Light(JsonElement e, string at, string file)
    {
        var pos = Numbers(Required(e, "position", at, file), 3, at + ".position", file);
        var euler = e.TryGetProperty("rotation", out var r)
            ? Numbers(r, 3, at + ".rotation", file)
            : [0f, 0f, 0f];
        string kind = e.TryGetProperty("kind", out _) ? Text(e, "kind", file, at) : "point";
        int type = kind switch
        {
            "spot" => 0,
            "point" => 2,
            _ => throw new ContentSourceException(
                file,
                0,
                $"{at}.kind: expected \"point\" or \"spot\", not \"{kind}\""
            ),
        };
        var light = new StreamingAssetLightData
        {
            type = type,
            position = new Vector3(pos[0], pos[1], pos[2]),
            rotation = VxMath.EulerToQuaternion(new Vector3(euler[0], euler[1], euler[2])),
            range = Positive(e, "range", file, null, at),
            intensity = NotNegative(e, "intensity", file, 1, at),
            color = ColorOf(e, "color", file, at),
            priority = WholeNumber(e, "priority", file, 0, at),
            loadDistance = Positive(e, "loadDistance", file, null, at),
            lightAttenuationDistance = NotNegative(e, "lightAttenuationDistance", file, 0, at),
        };
        if (type == 0)
        {
            light.spotAngle = Number(e, "spotAngle", file, 30, at);
            light.innerSpotAngle = Number(e, "innerSpotAngle", file, 0, at);
            if (light.spotAngle is < 1 or > 179)
                throw new ContentSourceException(
                    file,
                    0,
                    $"{at}.spotAngle: expected 1 to 179 degrees"
                );
            if (light.innerSpotAngle < 0 || light.innerSpotAngle > light.spotAngle)
                throw new ContentSourceException(
                    file,
                    0,
                    $"{at}.innerSpotAngle: expected 0 to the spot angle"
                );
        }
        else if (e.TryGetProperty("spotAngle", out _) || e.TryGetProperty("innerSpotAngle", out _))
            throw new ContentSourceException(
                file,
                0,
                $"{at}.spotAngle: only a spot light has a cone"
            );
        string shadows = e.TryGetProperty("shadows", out _) ? Text(e, "shadows", file, at) : "none";
        light.shadows = shadows switch
        {
            "none" => 0,
            "hard" => 1,
            "soft" => 2,
            _ => throw new ContentSourceException(
                file,
                0,
                $"{at}.shadows: expected \"none\", \"hard\" or \"soft\", not \"{shadows}\""
            ),
        };
        if (e.TryGetProperty("useFakeLight", out var fake))
        {
            if (fake.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new ContentSourceException(
                    file,
                    0,
                    $"{at}.useFakeLight: expected true or false"
                );
            light.useFakeLight = fake.ValueKind == JsonValueKind.True;
        }
        if (light.useFakeLight)
        {
            light.fakeLightLoadDistance = Positive(e, "fakeLightLoadDistance", file, null, at);
            if (light.fakeLightLoadDistance < light.loadDistance)
                throw new ContentSourceException(
                    file,
                    0,
                    $"{at}.fakeLightLoadDistance: must not be below loadDistance"
                );
            light.fakeLightColor = ColorOf(e, "fakeLightColor", file, at);
            light.fakeLightQuadSize = Positive(e, "fakeLightQuadSize", file, null, at);
        }
        return light;
    }

    private static float Positive(
        JsonElement e,
        string name,
        string file,
        float? fallback,
        string at
    )
    {
        float v = Number(e, name, file, fallback, at);
        return v > 0
            ? v
            : throw new ContentSourceException(file, 0, $"{at}.{name}: expected more than 0");
    }

    private static float NotNegative(
        JsonElement e,
        string name,
        string file,
        float fallback,
        string at
    )
    {
        float v = Number(e, name, file, fallback, at);
        return v >= 0
            ? v
            : throw new ContentSourceException(file, 0, $"{at}.{name}: expected 0 or more");
    }

    private static int WholeNumber(JsonElement e, string name, string file, int fallback, string at)
    {
        if (!e.TryGetProperty(name, out var v))
            return fallback;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)
            ? n
            : throw new ContentSourceException(file, 0, $"{at}.{name}: expected a whole number");
    }

    /// <summary>A colour of 3 or 4 numbers (alpha 1 when left out); white when the field is left out.</summary>
    private static Color ColorOf(JsonElement e, string name, string file, string at)
    {
        if (!e.TryGetProperty(name, out var v))
            return Color.White;
        int n = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : 0;
        if (n is not (3 or 4))
            throw new ContentSourceException(file, 0, $"{at}.{name}: expected 3 or 4 numbers");
        var c = Numbers(v, n, $"{at}.{name}", file);
        return new Color(c[0], c[1], c[2], n == 4 ? c[3] : 1f);
    }

    /// <summary>Checks that <paramref name="e"/>, the field <paramref name="at"/>, is an object; returns <paramref name="at"/>.</summary>
    private static string Fields(JsonElement e, string at, string file)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new ContentSourceException(
                file,
                0,
                $"{(at.Length > 0 ? at : "the top level")}: expected an object"
            );
        return at;
    }

    private static JsonElement Required(JsonElement e, string name, string at, string file) =>
        e.TryGetProperty(name, out var v)
            ? v
            : throw new ContentSourceException(file, 0, $"{at}.{name}: missing");

    /// <summary>The items of the list <paramref name="name"/>, none when it is left out and not required.</summary>
    private static JsonElement.ArrayEnumerator Items(
        JsonElement e,
        string name,
        string at,
        string file,
        bool required
    )
    {
        string field = at.Length > 0 ? $"{at}.{name}" : name;
        if (!e.TryGetProperty(name, out var v))
        {
            if (required)
                throw new ContentSourceException(file, 0, $"{field}: missing");
            v = s_NoItems;
        }
        if (v.ValueKind != JsonValueKind.Array)
            throw new ContentSourceException(file, 0, $"{field}: expected a list");
        return v.EnumerateArray();
    }

    private static readonly JsonElement s_NoItems = JsonDocument.Parse("[]").RootElement.Clone();

    private static string Text(JsonElement e, string name, string file, string at = "")
    {
        string field = at.Length > 0 ? $"{at}.{name}" : name;
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String)
            throw new ContentSourceException(file, 0, $"{field}: expected text");
        return v.GetString()!;
    }

    private static float Number(
        JsonElement e,
        string name,
        string file,
        float? fallback = null,
        string at = ""
    )
    {
        string field = at.Length > 0 ? $"{at}.{name}" : name;
        if (!e.TryGetProperty(name, out var v))
            return fallback ?? throw new ContentSourceException(file, 0, $"{field}: missing");
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle()))
            throw new ContentSourceException(file, 0, $"{field}: expected a number");
        return v.GetSingle();
    }

    private static float[] Numbers(JsonElement e, int count, string field, string file)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new ContentSourceException(file, 0, $"{field}: expected {count} numbers");
        var v = new float[count];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !float.IsFinite(x.GetSingle()))
                throw new ContentSourceException(file, 0, $"{field}: expected {count} numbers");
            v[i++] = x.GetSingle();
        }
        return v;
    }
}
