using System.Numerics;
using VxEngine;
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
public sealed partial class WorldSource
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
}
